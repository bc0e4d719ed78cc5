using Ruva.Core.Checklist;
using SkiaSharp;
using static Ruva.App.Devices.Texture2DExtensions;

namespace Ruva.App.Devices;

/// <summary>Decoding, turning upright, scaling and JPEG encoding of photos and gallery images.</summary>
public static class ImageTransforms
{
    /// <summary>The JPEG quality of every stored photo and image.</summary>
    public const int JpegQuality = 75;

    /// <summary>The longest side kept of a gallery image.</summary>
    public const int MaxGalleryDimension = 1280;

    /// <summary>
    /// Decodes a JPEG or PNG into RGBA and turns it upright by its EXIF orientation; null when the bytes are
    /// not a picture this build can read.
    /// </summary>
    public static SKBitmap? DecodeUpright(byte[] bytes)
    {
        try
        {
            using var codec = SKCodec.Create(new SKMemoryStream(bytes));
            if (codec is null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                bitmap.Dispose();
                return null;
            }
            return Upright(bitmap, codec.EncodedOrigin);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The picture turned and mirrored so that an image stored with <paramref name="origin"/> shows upright.</summary>
    public static SKBitmap Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        SKBitmap Then(SKBitmap from, Func<SKBitmap, SKBitmap> step)
        {
            var next = step(from);
            from.Dispose();
            return next;
        }

        return origin switch
        {
            SKEncodedOrigin.TopRight => Then(bitmap, b => Mirrored(b, vertical: false)),
            SKEncodedOrigin.BottomRight => bitmap.RotateToNew(Rotation.HalfCircle),
            SKEncodedOrigin.BottomLeft => Then(bitmap, b => Mirrored(b, vertical: true)),
            SKEncodedOrigin.LeftTop => Then(bitmap.RotateToNew(Rotation.Right), b => Mirrored(b, vertical: false)),
            SKEncodedOrigin.RightTop => bitmap.RotateToNew(Rotation.Right),
            SKEncodedOrigin.RightBottom => Then(bitmap.RotateToNew(Rotation.Right), b => Mirrored(b, vertical: true)),
            SKEncodedOrigin.LeftBottom => bitmap.RotateToNew(Rotation.Left),
            _ => bitmap,
        };
    }

    /// <summary>The picture as JPEG bytes.</summary>
    public static byte[] EncodeJpeg(SKBitmap bitmap, int quality = JpegQuality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("The picture could not be encoded as JPEG.");
        return data.ToArray();
    }

    /// <summary>
    /// Turns a stored picture upright by the device orientation of its capture: upside-down portrait two
    /// quarter-turns counter-clockwise, landscape left one counter-clockwise, landscape right one clockwise.
    /// </summary>
    public static SKBitmap TurnUpright(SKBitmap bitmap, DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.PortraitUpsideDown => bitmap.RotateToNew(Rotation.Left).RotateToNew(Rotation.Left),
        DeviceOrientation.LandscapeLeft => bitmap.RotateToNew(Rotation.Left),
        DeviceOrientation.LandscapeRight => bitmap.RotateToNew(Rotation.Right),
        _ => bitmap,
    };

    /// <summary>
    /// The size a gallery image is reduced to: unchanged when neither side exceeds 1280; else the longer side
    /// 1280 and the other 1280 divided by longer / shorter, in single precision, truncated.
    /// </summary>
    public static (int Width, int Height) GallerySize(int width, int height)
    {
        if (width <= MaxGalleryDimension && height <= MaxGalleryDimension) return (width, height);
        var longer = Math.Max(width, height);
        var shorter = Math.Min(width, height);
        var other = (int)(MaxGalleryDimension / ((float)longer / shorter));
        return width >= height ? (MaxGalleryDimension, other) : (other, MaxGalleryDimension);
    }

    /// <summary>A nearest-neighbour rescale into a new RGBA picture; the source is released.</summary>
    public static SKBitmap ScaleNearest(SKBitmap source, int width, int height)
    {
        if (source.Width == width && source.Height == height) return source;
        var scaled = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(scaled))
        using (var image = SKImage.FromBitmap(source))
        {
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
        }
        source.Dispose();
        return scaled;
    }

    /// <summary>Reduces a picture so that its longer side is at most <paramref name="maxSize"/> (bilinear); the source is released when scaled.</summary>
    public static SKBitmap Fit(SKBitmap source, int maxSize)
    {
        Shell.TextureScaleHelper.ResizeTexture(ref source, maxSize);
        return source;
    }
}
