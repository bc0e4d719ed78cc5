/*
 * Computes a ring and filled discs pixel by pixel and keeps the resulting textures in static
 * fields for reuse. Ring and Disc first look in that cache, and on a miss fill a colour array and
 * hand it to Make for upload. A cached region whose texture was disposed counts as a miss, so it
 * is drawn again. The cache takes no lock.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;

namespace Ruva.App.Shell;

/// <summary>Small pictures drawn in code (the spinner's ring, the alert badges), made once per graphics device.</summary>
internal static class SpinnerArt
{
    private static TextureRegion? _ring;
    /// <summary>
    /// Keyed by the packed colour, alpha included, so two opacities of one colour get separate
    /// discs.
    /// </summary>
    private static readonly Dictionary<uint, TextureRegion> Discs = new();

    /// <summary>A three-quarter ring in the primary colour, fading towards its tail.</summary>
    public static TextureRegion Ring()
    {
        if (_ring is { Texture.IsDisposed: false }) return _ring;
        const int size = 64;
        var pixels = new Color[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x - centre;
            var dy = y - centre;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // Full strength from radius 20.5 to 29.5, falling to nothing at 19.5 and 30.5, which
            // smooths both rims.
            var edge = Math.Clamp(MathF.Min(r - 20f, 30f - r) + 0.5f, 0f, 1f);
            // Runs clockwise from 0 at the left: top 0.25, right 0.5, bottom 0.75.
            var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
            // The upper left quarter stays empty; from the top, opacity climbs from 0.25 to 1, for
            // example 0.5 at the right.
            var alpha = angle < 0.25f ? 0f : edge * (0.25f + 0.75f * (angle - 0.25f) / 0.75f);
            pixels[y * size + x] = Theme.Primary * alpha;
        }
        _ring = Make(size, pixels);
        return _ring;
    }

    /// <summary>A filled disc of one colour (alert badges).</summary>
    public static TextureRegion Disc(Color color)
    {
        if (Discs.TryGetValue(color.PackedValue, out var cached) && !cached.Texture.IsDisposed) return cached;
        const int size = 48;
        var pixels = new Color[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            // Solid up to radius 23 and clear from 24, a one-pixel soft rim.
            pixels[y * size + x] = color * Math.Clamp(size / 2f - r, 0f, 1f);
        }
        var made = Make(size, pixels);
        Discs[color.PackedValue] = made;
        return made;
    }

    private static TextureRegion Make(int size, Color[] pixels)
    {
        var texture = new Texture2D(MyraEnvironment.GraphicsDevice, size, size);
        texture.SetData(pixels);
        return new TextureRegion(texture);
    }
}
