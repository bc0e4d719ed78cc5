/*
 * Places the layout components as real Myra widgets and checks the rectangles they end up with.
 * Two tests build a tree in ui.Show, pump frames so that layout runs, and then measure with
 * Placed. The scroller test reads its element's properties directly and shows nothing.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell;

/// <summary>The layout components placing real widgets in the window.</summary>
[Collection(UiCollection.Name)]
public sealed class LayoutWidgetTests(UiHarness ui)
{
    /// <summary>
    /// Height acts as the preferred height, and LayoutElement attaches the minimum the group reads
    /// beside it. No width is set, so the block takes the width the group gives it.
    /// </summary>
    private static Widget Block(string id, int minHeight, int height)
    {
        var block = new Panel { Id = id, Height = height, Background = Theme.Brush(Theme.Primary) };
        LayoutElement.Set(block, minHeight: minHeight);
        return block;
    }

    /// <summary>Where a widget was drawn, relative to another one.</summary>
    private Rectangle Placed(string id, string relativeTo)
    {
        var widget = ui.Find(id);
        // Subtracting two global positions makes the result independent of where the root sits in
        // the window. Layout must have run first, or the bounds are not yet meaningful.
        var at = widget.ToGlobal(Point.Zero) - ui.Find(relativeTo).ToGlobal(Point.Zero);
        return new Rectangle(at.X, at.Y, widget.Bounds.Width, widget.Bounds.Height);
    }

    [Theory]
    [InlineData(150, 100, 110)]
    [InlineData(130, 75, 85)]
    public void A_capped_stack_places_its_children_against_the_cap(int groupHeight, int childHeight, int secondTop)
    {
        // The cap of 150 is below the 210 that two blocks of 100 and a spacing of 10 would prefer,
        // so the group must size its children against the cap.
        ui.Show(() =>
        {
            var group = new VerticalLayoutGroupEnhanced
            {
                Id = "grp", spacing = 10, forceMaxHeight = true, maxHeight = 150, childForceExpandHeight = false,
                Height = groupHeight, Width = 200, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top,
            };
            group.Widgets.Add(Block("a", 50, 100));
            group.Widgets.Add(Block("b", 50, 100));
            var root = new Panel();
            root.Widgets.Add(group);
            return root;
        });
        ui.Pump(2);

        // Everything is read in one call, so the values belong to the same layout.
        var (a, b, reported) = ui.On(() => (Placed("a", "grp"), Placed("b", "grp"), ((VerticalLayoutGroupEnhanced)ui.Find("grp")).ReportedHeight));
        // The reported height comes from the children and the cap, not from the group's own
        // height, so it is the same for both rows of data.
        Assert.Equal((150f, 110f), (reported.Preferred, reported.Min));
        Assert.Equal((0, childHeight, 200), (a.Y, a.Height, a.Width));
        // At height 130 the group is halfway between 110 and 150: the blocks are 75 high and the
        // second starts at 75 + 10.
        Assert.Equal((secondTop, childHeight), (b.Y, b.Height));
    }

    [Fact]
    public void The_scroller_is_as_wide_as_its_content_up_to_its_cap()
    {
        var (narrow, wide) = ui.On(() =>
        {
            var hint = new Label { Text = ">" };
            var element = new HorizontalScrollLayoutElement(new Panel { Width = 300, Height = 20 }, maxWidth: 400);
            element.m_ShowWhenScrollable.Add(hint);
            // The hint was added after construction, so a refresh is needed before its visibility
            // is right.
            element.RefreshLayout();
            // Copied out now, because swapping the content below changes the same element. That
            // assignment updates the layout without another refresh.
            var before = (element.Width, element.scrollEnabled, hint.Visible, element.scrollRect.Width);
            element.contentRectTransform = new Panel { Width = 500, Height = 20 };
            return (before, (element.Width, element.scrollEnabled, hint.Visible, element.scrollRect.Width));
        });
        Assert.Equal((300f, false, false, (int?)300), narrow);
        Assert.Equal((400f, true, true, (int?)400), wide);
    }

    [Fact]
    public void The_aspect_fitter_keeps_the_position_the_screen_gave()
    {
        ui.Show(() =>
        {
            var fitter = new PositionableAspectRatioFitter
            {
                Id = "fit", aspectMode = LayoutMath.AspectMode.FitInParent, aspectRatio = 2, Width = 300, Height = 300,
                HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top,
            };
            // The logo has no size of its own; it must get 300 x 150 from the fitter.
            fitter.Widgets.Add(new Panel { Id = "logo", Left = 0, Top = 40, Background = Theme.Brush(Theme.Header) });
            var root = new Panel();
            root.Widgets.Add(fitter);
            return root;
        });
        ui.Pump(2);
        var logo = ui.On(() => Placed("logo", "fit"));
        // Top stays at 40. Centring the logo in the fitter would have moved it to 75.
        Assert.Equal(new Rectangle(0, 40, 300, 150), logo);
    }
}
