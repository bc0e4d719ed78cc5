/*
 * Turns encoded image bytes into bitmaps of display size and uploads them as textures. Loading
 * decodes, copies to RGBA and passes the copy through ResizeTexture, which calls Bilinear only
 * when a side is too long. TextureResizer is a separate averaging scaler that the loading path
 * does not use. Both scalers compute into a plain byte array and finish in FromRgba. Returned
 * bitmaps and textures belong to the caller, who disposes them.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Ruva.App.Shell;

/// <summary>
/// Loads photos for display: decodes JPEG or PNG and scales the result so that its longer side is at most
/// 512 pixels (bilinear). Images are SkiaSharp bitmaps in RGBA; <see cref="ToTexture"/> makes one drawable.
/// </summary>
public sealed class TextureScaleHelper
{
    public const int MaxDisplaySize = 512;

    public SKBitmap LoadImageFromFile(string imagePath) => LoadImageFromByteArray(File.ReadAllBytes(imagePath));

    /// <summary>
    /// Throws FormatException when the data is not recognised, cannot be decoded or cannot be
    /// converted.
    /// </summary>
    public SKBitmap LoadImageFromByteArray(byte[] bytes)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(bytes)) ?? throw new FormatException("The data is not a JPEG or PNG image.");
        using var decoded = SKBitmap.Decode(codec) ?? throw new FormatException("The image could not be decoded.");
        // The copy is made even if the pixels are RGBA already, because the decoded bitmap is
        // disposed on return while this one is handed out.
        var image = decoded.Copy(SKColorType.Rgba8888) ?? throw new FormatException("The image could not be read.");
        ResizeTexture(ref image, MaxDisplaySize);
        return image;
    }

    /// <summary>Scales <paramref name="image"/> down so that neither side exceeds <paramref name="maxSize"/>, keeping its shape.</summary>
    public static void ResizeTexture(ref SKBitmap image, int maxSize)
    {
        // Small images are left as they are, never enlarged, and the caller keeps the same bitmap.
        if (image.Width <= maxSize && image.Height <= maxSize) return;
        var ratio = (float)image.Width / image.Height;
        int width, height;
        // The longer side becomes maxSize and the other follows the ratio: with 512, 4000 x 3000
        // gives 512 x 384 and 3000 x 4000 gives 384 x 512. A square takes the second branch with
        // ratio 1.
        if (image.Height < image.Width)
        {
            width = maxSize;
            height = (int)Math.Round(maxSize / ratio, MidpointRounding.ToEven);
        }
        else
        {
            height = maxSize;
            width = (int)Math.Round(ratio * maxSize, MidpointRounding.ToEven);
        }
        var scaled = Bilinear(image, width, height);
        // The bitmap passed in is disposed and the reference replaced, so other references to the
        // old one must not be used afterwards.
        image.Dispose();
        image = scaled;
    }

    /// <summary>A bilinear resample of <paramref name="image"/> to the new size, in a new RGBA bitmap.</summary>
    public static SKBitmap Bilinear(SKBitmap image, int newWidth, int newHeight)
    {
        // Null when no conversion is needed, so that only a copy made here is disposed and not the
        // caller's bitmap.
        using var source = image.ColorType == SKColorType.Rgba8888 ? null : image.Copy(SKColorType.Rgba8888);
        var src = source ?? image;
        var w = src.Width;
        var h = src.Height;
        var input = src.GetPixelSpan();
        var output = new byte[newWidth * newHeight * 4];
        for (var y = 0; y < newHeight; y++)
        {
            // Fractional source row for this output row. From 4 rows to 2, row 1 gives 1 * 3 / 2 =
            // 1.5, an even blend of source rows 1 and 2.
            var fy = (float)y * (h - 1) / newHeight;
            var y0 = (int)fy;
            var ty = Math.Clamp(fy - y0, 0f, 1f);
            // Keeps the lower neighbour inside the image; a source one row high blends that row
            // with itself.
            var y1 = Math.Min(y0 + 1, h - 1);
            for (var x = 0; x < newWidth; x++)
            {
                var fx = (float)x * (w - 1) / newWidth;
                var x0 = (int)fx;
                var tx = Math.Clamp(fx - x0, 0f, 1f);
                var x1 = Math.Min(x0 + 1, w - 1);
                for (var c = 0; c < 4; c++)
                {
                    // The four neighbours: the first digit steps right, the second down. The index
                    // takes rows as packed, four bytes a pixel with no padding.
                    float p00 = input[(y0 * w + x0) * 4 + c], p10 = input[(y0 * w + x1) * 4 + c];
                    float p01 = input[(y1 * w + x0) * 4 + c], p11 = input[(y1 * w + x1) * 4 + c];
                    // Blends along the row first, then between the two rows: 100 and 200 at tx
                    // 0.25 give 125.
                    var top = p00 + (p10 - p00) * tx;
                    var bottom = p01 + (p11 - p01) * tx;
                    output[(y * newWidth + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return FromRgba(output, newWidth, newHeight);
    }

    /// <summary>A drawable texture of the image.</summary>
    public static Texture2D ToTexture(GraphicsDevice device, SKBitmap image)
    {
        // Only RGBA pixels that are not marked unpremultiplied are uploaded directly; others go
        // through a temporary copy. The caller's image is not disposed.
        using var rgba = image.ColorType == SKColorType.Rgba8888 && image.AlphaType != SKAlphaType.Unpremul ? null : image.Copy(SKColorType.Rgba8888);
        var src = rgba ?? image;
        var texture = new Texture2D(device, src.Width, src.Height);
        texture.SetData(src.GetPixelSpan().ToArray());
        return texture;
    }

    /// <summary>
    /// Wraps raw pixels in a new bitmap marked as premultiplied. The array must hold exactly width
    /// * height * 4 bytes, since its length alone decides how much is written into the bitmap's
    /// memory.
    /// </summary>
    internal static SKBitmap FromRgba(byte[] pixels, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}

/// <summary>A box-filter scaler: each output pixel is the plain average of the source pixels under it.</summary>
public static class TextureResizer
{
    public static SKBitmap ResizeTexture(SKBitmap source, int NewWidth, int NewHeight)
    {
        using var copy = source.ColorType == SKColorType.Rgba8888 ? null : source.Copy(SKColorType.Rgba8888);
        var src = copy ?? source;
        int sw = src.Width, sh = src.Height;
        var input = src.GetPixelSpan();
        var output = new byte[NewWidth * NewHeight * 4];
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns; it is therefore cleared for each pixel.
        Span<float> sum = stackalloc float[4];
        for (var i = 0; i < NewWidth * NewHeight; i++)
        {
            var x = i % NewWidth;
            var y = i / NewWidth;
            // The box is centred on the output row's scaled start and reaches half a step either
            // way. From 4 rows to 2, row 0 averages source row 0, and row 1 averages source rows 1
            // and 2.
            var cy = (float)y / NewHeight * sh;
            var hy = (float)sh / NewHeight * 0.5f;
            var cx = (float)x / NewWidth * sw;
            var hx = (float)sw / NewWidth * 0.5f;
            // Rounding outwards counts a partly covered row or column in full, so neighbouring
            // boxes can overlap; the limits keep the box inside the source.
            var rowFrom = Math.Max((int)MathF.Floor(cy - hy), 0);
            var rowTo = Math.Min((int)MathF.Ceiling(cy + hy), sh);
            var colFrom = Math.Max((int)MathF.Floor(cx - hx), 0);
            var colTo = Math.Min((int)MathF.Ceiling(cx + hx), sw);
            sum.Clear();
            var count = 0;
            for (var sy = rowFrom; sy < rowTo; sy++)
            for (var sx = colFrom; sx < colTo; sx++)
            {
                var at = (sy * sw + sx) * 4;
                for (var c = 0; c < 4; c++) sum[c] += input[at + c];
                count++;
            }
            for (var c = 0; c < 4; c++)
                output[i * 4 + c] = count == 0 ? (byte)0 : (byte)MathF.Round(sum[c] / count);
        }
        return TextureScaleHelper.FromRgba(output, NewWidth, NewHeight);
    }
}
