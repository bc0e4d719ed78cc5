/*
 * Checks the layout arithmetic on plain numbers, with no widgets, and the helpers that report
 * whether a property changed. The vertical tests work in two steps: VerticalInputHeight adds up
 * the children into totals, and VerticalPlaceY uses those totals to give each child a size and an
 * inset. Both steps must get the same children, padding and spacing, or the totals no longer
 * describe the stack being placed.
 */
using Ruva.App.Shell;

namespace Ruva.App.Tests.Shell;

public sealed class LayoutMathTests
{
    private static readonly GroupPadding NoPadding = new(0, 0, 0, 0);

    [Fact]
    public void Equal_slots_ignore_the_left_padding_and_centre_children_that_do_not_expand()
    {
        // A slot is (300 - 20) / 3 = 93.33 wide. A child of 40 is centred at 93.33 / 2 - 20 =
        // 26.67, and the next ones follow a slot apart; adding the left padding would have given
        // 36.67.
        var xs = LayoutMath.EqualSlotsX(300, new GroupPadding(10, 10, 0, 0), [40, 40, 40], forceExpandWidth: false);

        Assert.Equal([26.67f, 120f, 213.33f], xs.Select(x => MathF.Round(x.Inset, 2)));
        Assert.All(xs, x => Assert.Equal(40, x.Size));

        // An expanding child fills its whole slot, so it starts at the slot's edge.
        var expanded = LayoutMath.EqualSlotsX(300, new GroupPadding(10, 10, 0, 0), [40, 40, 40], forceExpandWidth: true);
        Assert.Equal(93.33f, MathF.Round(expanded[0].Size, 2));
        Assert.Equal(0, expanded[0].Inset);
    }

    [Theory]
    // group height, expected child size, expected second child's position
    [InlineData(150, 100, 110)]
    [InlineData(130, 75, 85)]
    public void A_capped_vertical_group_reports_the_cap_and_sizes_children_against_it(float height, float size, float secondAt)
    {
        // Each child has minimum 50, preferred 100 and no flexible share. With the spacing the
        // minimum is 110 and the preferred height 210, capped to 150.
        AxisSizes[] children = [new(50, 100, 0), new(50, 100, 0)];
        var totals = LayoutMath.VerticalInputHeight(children, NoPadding, spacing: 10, forceExpandHeight: true, forceMaxHeight: true, maxHeight: 150);

        Assert.Equal(110, totals.Min);
        Assert.Equal(150, totals.Preferred);

        // Children grow from minimum to preferred as the group goes from 110 to the cap of 150. At
        // 130 that is halfway, so each gets 75 and the second starts at 85; at 150 each gets its
        // full 100, although the stack then overflows the group.
        var ys = LayoutMath.VerticalPlaceY(height, NoPadding, children, totals, 10, forceExpandHeight: true, alignment: 0);
        Assert.Equal([size, size], ys.Select(y => y.Size));
        Assert.Equal([0f, secondAt], ys.Select(y => y.Inset));
    }

    [Fact]
    public void Without_the_cap_the_group_reports_its_full_preferred_height()
    {
        AxisSizes[] children = [new(50, 100, 0), new(50, 100, 0)];
        // maxHeight is still passed but has no effect with forceMaxHeight off: 100 + 100 + 10 =
        // 210.
        var totals = LayoutMath.VerticalInputHeight(children, NoPadding, 10, true, forceMaxHeight: false, maxHeight: 150);
        Assert.Equal(210, totals.Preferred);
    }

    [Fact]
    public void Spare_height_goes_to_flexible_children_and_a_rigid_stack_is_aligned()
    {
        // The preferred heights use 80 of 200. The spare 120 goes to the child with a flexible
        // share, making it 160.
        AxisSizes[] children = [new(20, 40, 1), new(20, 40, 0)];
        var totals = LayoutMath.VerticalInputHeight(children, NoPadding, 0, forceExpandHeight: false, false, 0);
        var ys = LayoutMath.VerticalPlaceY(200, NoPadding, children, totals, 0, forceExpandHeight: false, alignment: 0);
        Assert.Equal([160f, 40f], ys.Select(y => y.Size));

        // With no flexible child the spare 160 stays empty, and alignment 0.5 puts half of it
        // above the child.
        AxisSizes[] rigid = [new(20, 40, 0)];
        var rigidTotals = LayoutMath.VerticalInputHeight(rigid, NoPadding, 0, false, false, 0);
        var centred = LayoutMath.VerticalPlaceY(200, NoPadding, rigid, rigidTotals, 0, false, alignment: 0.5f);
        Assert.Equal(80, centred[0].Inset);
    }

    [Theory]
    [InlineData(LayoutMath.AspectMode.FitInParent, 0, -150)]
    [InlineData(LayoutMath.AspectMode.EnvelopeParent, 300, 0)]
    public void The_aspect_fitter_changes_size_only(LayoutMath.AspectMode mode, float dx, float dy)
    {
        // At ratio 2 in a 300 x 300 parent, fitting gives 300 x 150 and enveloping gives 600 x
        // 300. The delta is measured against the parent, so the child's own 10 x 10 does not
        // count.
        Assert.Equal((dx, dy), LayoutMath.AspectSizeDelta(mode, 2, 300, 300));
        Assert.Equal((300 + dx, 300 + dy), LayoutMath.AspectSize(mode, 2, 10, 10, 300, 300));
    }

    /// <summary>
    /// The driven side comes from the ratio of 2: 200 / 2 = 100, or 60 * 2 = 120. The parent size
    /// has no influence here.
    /// </summary>
    [Theory]
    [InlineData(LayoutMath.AspectMode.WidthControlsHeight, 200, 100)]
    [InlineData(LayoutMath.AspectMode.HeightControlsWidth, 120, 60)]
    [InlineData(LayoutMath.AspectMode.None, 200, 60)]
    public void One_axis_aspect_modes_drive_the_other_axis(LayoutMath.AspectMode mode, float width, float height) =>
        Assert.Equal((width, height), LayoutMath.AspectSize(mode, 2, 200, 60, 1000, 1000));

    [Fact]
    public void Rotated_content_fills_its_parent()
    {
        // After a quarter turn the content needs 100 x 200 to cover a 200 x 100 parent. The
        // anchors span half the width and twice the height, centred on 0.5, so they reach outside
        // 0 to 1.
        var (min, max) = LayoutMath.RotatedFillAnchors(200, 100);
        Assert.Equal((0.25f, -0.5f), min);
        Assert.Equal((0.75f, 1.5f), max);
        Assert.Equal((100f, 200f), LayoutMath.RotationFit(200, 100));
    }

    [Theory]
    [InlineData(500, 400, true)]
    [InlineData(300, 300, false)]
    public void The_horizontal_scroller_scrolls_only_when_the_content_is_too_wide(float content, float width, bool scrolls) =>
        Assert.Equal((width, scrolls), LayoutMath.HorizontalScroll(content, 400));

    [Fact]
    public void Property_helpers_report_a_change_only_when_the_value_differs()
    {
        var colour = Microsoft.Xna.Framework.Color.Red;
        // Colours are compared by value: these components equal Color.Red, so nothing changes.
        Assert.False(SetPropertyUtilityAlternative.SetColor(ref colour, new Microsoft.Xna.Framework.Color(255, 0, 0, 255)));
        Assert.True(SetPropertyUtilityAlternative.SetColor(ref colour, Microsoft.Xna.Framework.Color.Blue));

        var number = 3;
        Assert.False(SetPropertyUtilityAlternative.SetStruct(ref number, 3));
        Assert.True(SetPropertyUtilityAlternative.SetStruct(ref number, 4));
        Assert.Equal(4, number);

        // Null to null counts as no change, and null to a value as a change.
        string? text = null;
        Assert.False(SetPropertyUtilityAlternative.SetClass(ref text, null));
        Assert.True(SetPropertyUtilityAlternative.SetClass(ref text, "a"));
        Assert.False(SetPropertyUtilityAlternative.SetClass(ref text, "a"));
    }
}
