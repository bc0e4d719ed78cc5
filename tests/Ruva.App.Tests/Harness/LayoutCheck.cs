using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App.Tests.Harness;

/// <summary>Finds controls and texts that do not fit where they are drawn: outside a width, or cut short.</summary>
public static class LayoutCheck
{
    /// <summary>The width a scroll view gives its content: its own, less a vertical scroll bar it shows.</summary>
    public static Rectangle ListWidth(ScrollViewer scroller)
    {
        var at = scroller.ToGlobal(Point.Zero);
        var barShown = scroller.ShowVerticalScrollBar && scroller.Content is { } c && c.Bounds.Height > scroller.ActualBounds.Height;
        var bar = barShown ? Math.Max(scroller.VerticalScrollBackground?.Size.X ?? 0, scroller.VerticalScrollKnob?.Size.X ?? 0) : 0;
        return new Rectangle(at.X, at.Y, scroller.ActualBounds.Width - bar, scroller.ActualBounds.Height);
    }

    /// <summary>
    /// Every shown control or text under <paramref name="root"/> that reaches past the left or right edge of
    /// <paramref name="area"/>, and every label whose text is wider than the label on a single line it does not wrap.
    /// </summary>
    public static List<string> Clipped(Widget root, Rectangle area)
    {
        var found = new List<string>();
        Visit(root);
        return found;

        void Visit(Widget w)
        {
            if (!w.Visible) return;
            var at = w.ToGlobal(Point.Zero);
            var box = new Rectangle(at.X, at.Y, w.Bounds.Width, w.Bounds.Height);
            if (w != root && box.Width > 0 && (box.Left < area.Left - 1 || box.Right > area.Right + 1))
            {
                // The outermost one that does not fit says it all: what it holds goes with it.
                found.Add($"{Describe(w)} spans {box.Left}..{box.Right}, the list {area.Left}..{area.Right}");
                return;
            }
            if (w is Label { Text: { Length: > 0 } text } label && label.Font is { } font)
            {
                var needed = label.Wrap ? 0 : (int)Math.Ceiling(font.MeasureString(text).X) + label.Padding.Width;
                if (needed > w.Bounds.Width + 1) found.Add($"{Describe(w)} \"{text}\" needs {needed}px, has {w.Bounds.Width}");
            }
            foreach (var child in Children(w)) Visit(child);
        }
    }

    private static IEnumerable<Widget> Children(Widget w) => w switch
    {
        Container c => c.Widgets,
        ContentControl { Content: { } content } => [content],
        ScrollViewer { Content: { } content } => [content],
        _ => [],
    };

    private static string Describe(Widget w)
    {
        var path = new List<string>();
        for (Widget? x = w; x is not null && path.Count < 3; x = x.Parent) path.Add(string.IsNullOrEmpty(x.Id) ? x.GetType().Name : x.Id);
        return string.Join(" < ", path);
    }
}
