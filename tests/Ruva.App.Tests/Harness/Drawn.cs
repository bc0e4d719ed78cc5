using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using SkiaSharp;

namespace Ruva.App.Tests.Harness;

/// <summary>What a screenshot shows in a widget's place: its colours as drawn, not as the widget tree says.</summary>
public static class Drawn
{
    /// <summary>The box a widget draws in window coordinates: its bounds less its margin (call on the loop).</summary>
    public static Rectangle Box(Widget w)
    {
        var at = w.ToGlobal(Point.Zero);
        var m = w.Margin;
        return new Rectangle(at.X + m.Left, at.Y + m.Top, w.Bounds.Width - m.Width, w.Bounds.Height - m.Height);
    }

    public static Color At(SKBitmap image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Color(p.Red, p.Green, p.Blue);
    }

    /// <summary>
    /// The contrast of the text drawn in <paramref name="area"/> of the screenshot: the commonest colour there is
    /// the background, and the pixel that stands out most from it is the text's ink.
    /// </summary>
    public static double TextContrast(string screenshot, Rectangle area)
    {
        using var image = SKBitmap.Decode(screenshot);
        var counts = new Dictionary<Color, int>();
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
            {
                var c = At(image, x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var background = counts.MaxBy(kv => kv.Value).Key;
        return counts.Keys.Max(c => Theme.Contrast(c, background));
    }

    /// <summary>How many pixels of <paramref name="colour"/> the screenshot has in <paramref name="area"/>.</summary>
    public static int Count(string screenshot, Rectangle area, Color colour)
    {
        using var image = SKBitmap.Decode(screenshot);
        var found = 0;
        area = Rectangle.Intersect(area, new Rectangle(0, 0, image.Width, image.Height));
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                if (At(image, x, y) == colour) found++;
        return found;
    }
}
