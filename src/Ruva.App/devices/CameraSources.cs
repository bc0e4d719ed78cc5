using SkiaSharp;

namespace Ruva.App.Devices;

/// <summary>
/// The frame source of the run, chosen with <c>--camera-source</c>: "pattern" (a moving test pattern, the
/// default) or the path of a folder of JPEG/PNG images played in a loop.
/// </summary>
public static class CameraSources
{
    public const string PatternName = "pattern";

    public static IFrameSource Current { get; set; } = new TestPatternSource();

    /// <summary>The source named on the command line; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static IFrameSource Parse(string value)
    {
        if (value == PatternName) return new TestPatternSource();
        var path = value.StartsWith("folder:", StringComparison.Ordinal) ? value["folder:".Length..] : value;
        if (path.StartsWith("/dev/video", StringComparison.Ordinal))
            throw new ArgumentException("webcam devices are not supported by this build; use \"pattern\" or a folder of images.");
        if (!Directory.Exists(path))
            throw new ArgumentException($"the camera source \"{value}\" is neither \"pattern\" nor a folder.");
        return new FolderFrameSource(Path.GetFullPath(path));
    }
}

/// <summary>
/// A folder of images shown one after the other, each for <see cref="SecondsPerImage"/>, in name order, in a
/// loop. Each image is turned upright and fitted, centred on grey, into the requested size.
/// </summary>
public sealed class FolderFrameSource : IFrameSource
{
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png"];
    private readonly Dictionary<(int Index, int Width, int Height), CameraFrame?> _frames = new();
    private readonly string[] _files;
    private (int Index, int Width, int Height) _lastKey = (-1, 0, 0);

    public FolderFrameSource(string folder, double secondsPerImage = 1.5)
    {
        Folder = folder;
        SecondsPerImage = secondsPerImage;
        _files = Directory.EnumerateFiles(folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    public string Folder { get; }
    public double SecondsPerImage { get; }
    public string Description => "Images of " + Path.GetFileName(Folder);
    public bool IsTestPattern => false;

    public CameraFrame? FrameAt(double seconds, int requestedWidth, int requestedHeight)
    {
        if (_files.Length == 0) return null;
        var index = (int)(Math.Max(0, seconds) / SecondsPerImage) % _files.Length;
        var key = (index, requestedWidth, requestedHeight);
        if (!_frames.TryGetValue(key, out var frame))
        {
            // A frame is a few megabytes: keep only the ones of the last two images shown.
            if (_frames.Count >= 2) _frames.Remove(_frames.Keys.First(k => k != _lastKey));
            _frames[key] = frame = Load(_files[index], requestedWidth, requestedHeight, index);
        }
        _lastKey = key;
        return frame;
    }

    private static CameraFrame? Load(string file, int width, int height, long number)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
        using var picture = ImageTransforms.DecodeUpright(bytes);
        if (picture is null) return null;
        using var frame = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(frame))
        using (var image = SKImage.FromBitmap(picture))
        {
            canvas.Clear(new SKColor(0x80, 0x80, 0x80));
            var scale = Math.Min((float)width / picture.Width, (float)height / picture.Height);
            var w = picture.Width * scale;
            var h = picture.Height * scale;
            var at = new SKRect((width - w) / 2, (height - h) / 2, (width + w) / 2, (height + h) / 2);
            canvas.DrawImage(image, at, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        return new CameraFrame(frame.GetPixelSpan().ToArray(), width, height, number);
    }
}

/// <summary>
/// A made-up moving picture (colour bars and a sweeping block) at 30 frames a second, for machines without a
/// camera. Screens label it as a test pattern.
/// </summary>
public sealed class TestPatternSource : IFrameSource
{
    private const double FramesPerSecond = 30;
    private static readonly SKColor[] Bars =
    [
        new(0xC0, 0xC0, 0xC0), new(0xC0, 0xC0, 0x00), new(0x00, 0xC0, 0xC0), new(0x00, 0xC0, 0x00),
        new(0xC0, 0x00, 0xC0), new(0xC0, 0x00, 0x00), new(0x00, 0x00, 0xC0),
    ];

    private CameraFrame? _last;

    public string Description => "Test pattern";
    public bool IsTestPattern => true;

    public CameraFrame? FrameAt(double seconds, int requestedWidth, int requestedHeight)
    {
        var number = (long)(Math.Max(0, seconds) * FramesPerSecond);
        if (_last is { } last && last.Number == number && last.Width == requestedWidth && last.Height == requestedHeight) return last;
        using var frame = new SKBitmap(new SKImageInfo(requestedWidth, requestedHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(frame))
        using (var paint = new SKPaint())
        {
            var barWidth = (float)requestedWidth / Bars.Length;
            for (var i = 0; i < Bars.Length; i++)
            {
                paint.Color = Bars[i];
                canvas.DrawRect(i * barWidth, 0, barWidth + 1, requestedHeight * 0.75f, paint);
            }
            paint.Color = new SKColor(0x20, 0x20, 0x20);
            canvas.DrawRect(0, requestedHeight * 0.75f, requestedWidth, requestedHeight * 0.25f, paint);
            var block = requestedHeight * 0.2f;
            var x = (float)(number * 8 % Math.Max(1, (int)(requestedWidth - block)));
            paint.Color = SKColors.White;
            canvas.DrawRect(x, requestedHeight * 0.775f, block, block, paint);
        }
        return _last = new CameraFrame(frame.GetPixelSpan().ToArray(), requestedWidth, requestedHeight, number);
    }
}
