using System.Runtime.InteropServices;
using SkiaSharp;

namespace Ruva.App.Devices;

/// <summary>
/// Quarter and half turns of RGBA pictures. With source width w and height h and a pixel (x, y) counted from
/// the bottom-left corner, <see cref="Rotation.Left"/> puts it at (h - 1 - y, x) and <see cref="Rotation.Right"/>
/// at (y, w - 1 - x) of a picture h wide and w high; <see cref="Rotation.HalfCircle"/> reverses the pixel order.
/// </summary>
public static class Texture2DExtensions
{
    public enum Rotation
    {
        Left = 0,
        Right = 1,
        HalfCircle = 2,
    }

    /// <summary>A new RGBA picture turned by <paramref name="rotation"/>; the source is released.</summary>
    public static SKBitmap RotateToNew(this SKBitmap texture, Rotation rotation)
    {
        var turned = Turned(texture, rotation);
        texture.Dispose();
        return turned;
    }

    /// <summary>A new RGBA picture turned by <paramref name="rotation"/>; the source is kept.</summary>
    public static SKBitmap Turned(SKBitmap source, Rotation rotation)
    {
        var (pixels, w, h) = Pixels(source);
        var output = new uint[pixels.Length];
        int newWidth = w, newHeight = h;
        switch (rotation)
        {
            case Rotation.HalfCircle:
                for (var i = 0; i < pixels.Length; i++) output[pixels.Length - 1 - i] = pixels[i];
                break;
            case Rotation.Left:
                // In top-down rows: (x, y) goes to (y, w - 1 - x).
                newWidth = h;
                newHeight = w;
                for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    output[(w - 1 - x) * newWidth + y] = pixels[y * w + x];
                break;
            case Rotation.Right:
                // In top-down rows: (x, y) goes to (h - 1 - y, x).
                newWidth = h;
                newHeight = w;
                for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    output[x * newWidth + (h - 1 - y)] = pixels[y * w + x];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(rotation), rotation, null);
        }
        return FromPixels(output, newWidth, newHeight);
    }

    /// <summary>A new RGBA picture mirrored left to right (or top to bottom).</summary>
    public static SKBitmap Mirrored(SKBitmap source, bool vertical)
    {
        var (pixels, w, h) = Pixels(source);
        var output = new uint[pixels.Length];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            output[vertical ? (h - 1 - y) * w + x : y * w + (w - 1 - x)] = pixels[y * w + x];
        return FromPixels(output, w, h);
    }

    private static (uint[] Pixels, int Width, int Height) Pixels(SKBitmap source)
    {
        using var copy = source.ColorType == SKColorType.Rgba8888 ? null : source.Copy(SKColorType.Rgba8888);
        var src = copy ?? source;
        var pixels = MemoryMarshal.Cast<byte, uint>(src.GetPixelSpan()).ToArray();
        return (pixels, src.Width, src.Height);
    }

    internal static SKBitmap FromPixels(uint[] pixels, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }
}
