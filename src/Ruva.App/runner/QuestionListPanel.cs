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
        var clip = context.Scissor;
        var origin = ToGlobal(Point.Zero);
        var children = Widgets;
        int low = 0, high = children.Count;
        while (low < high)
        {
            var mid = (low + high) / 2;
            var b = children[mid].ActualBounds;
            if (origin.Y + b.Bottom < clip.Top) low = mid + 1;
            else high = mid;
        }
        for (var i = low; i < children.Count; i++)
        {
            var child = children[i];
            var b = child.ActualBounds;
            if (origin.Y + b.Top > clip.Bottom) break;
            if (child.Visible) child.Render(context);
        }
    }
}
