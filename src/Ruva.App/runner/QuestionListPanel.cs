using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Runner;

/// <summary>
/// The question list: a vertical stack that draws only the frames lying in the visible part of its scroll view,
/// so that a long subsection scrolls as smoothly as a short one. The frames are stacked top to bottom, so the
/// first visible one is found by halving.
/// </summary>
public sealed class QuestionListPanel : VerticalStackPanel
{
    public override void InternalRender(RenderContext context)
    {
        var scroller = Scroller();
        if (scroller is null)
        {
            base.InternalRender(context);
            return;
        }
        // The visible band of the scroll view, in window coordinates (where the frames' positions are given, scrolled).
        var top = scroller.ToGlobal(Point.Zero).Y;
        var bottom = top + scroller.ActualBounds.Height;
        var children = Widgets;
        int low = 0, high = children.Count;
        while (low < high)
        {
            var mid = (low + high) / 2;
            var child = children[mid];
            if (child.ToGlobal(Point.Zero).Y + child.Bounds.Height < top) low = mid + 1;
            else high = mid;
        }
        for (var i = low; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ToGlobal(Point.Zero).Y > bottom) break;
            if (child.Visible) child.Render(context);
        }
    }

    // The scroll view offers its content any width; the frames are measured at the width it shows (less its
    // scroll bar), so that their texts wrap and no frame is wider than the list.
    protected override Point InternalMeasure(Point availableSize)
    {
        if (Scroller() is { ActualBounds.Width: > 0 } scroller)
        {
            var bar = scroller.ShowVerticalScrollBar ? Math.Max(scroller.VerticalScrollKnob?.Size.X ?? 0, scroller.VerticalScrollBackground?.Size.X ?? 0) : 0;
            availableSize.X = Math.Min(availableSize.X, Math.Max(1, scroller.ActualBounds.Width - bar));
        }
        var size = base.InternalMeasure(availableSize);
        return new Point(Math.Min(size.X, availableSize.X), size.Y);
    }

    private ScrollViewer? Scroller()
    {
        for (var w = Parent; w != null; w = w.Parent)
            if (w is ScrollViewer s) return s;
        return null;
    }
}
