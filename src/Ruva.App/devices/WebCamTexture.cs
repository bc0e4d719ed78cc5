using SkiaSharp;

namespace Ruva.App.Devices;

/// <summary>One camera of the machine as the camera list reports it.</summary>
public sealed record WebCamDevice(string name, bool isFrontFacing);

/// <summary>
/// Where camera frames come from. A source hands out whole frames: each frame's pixel array is new and never
/// changed afterwards, so a reader on another thread always sees a complete picture.
/// </summary>
public interface IFrameSource
{
    /// <summary>A short name for the operator ("Test pattern", the folder's name ...).</summary>
    string Description { get; }

    /// <summary>True when the pictures are made up by the program and not taken by any camera.</summary>
    bool IsTestPattern { get; }

    /// <summary>The frame to show at <paramref name="seconds"/> of play time; null when the source has nothing to show.</summary>
    CameraFrame? FrameAt(double seconds, int requestedWidth, int requestedHeight);
}

/// <summary>A whole camera frame: RGBA rows from the top, never changed after it is made.</summary>
public sealed record CameraFrame(byte[] Pixels, int Width, int Height, long Number)
{
    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Pixels.CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }
}

/// <summary>
/// The live camera: the configured frame source played against the main loop's clock. <see cref="Update"/>
/// (once a frame) picks up the source's current frame. Main loop only.
/// </summary>
public sealed class WebCamTexture
{
    private readonly IFrameSource _source;
    private readonly Func<double> _now;
    private double _startedAt;
    private double _playedBefore;

    public WebCamTexture(IFrameSource source, string deviceName, int requestedWidth, int requestedHeight, Func<double> now)
    {
        _source = source;
        _now = now;
        this.deviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
    }

    public string deviceName { get; }
    public int requestedWidth { get; }
    public int requestedHeight { get; }
    public bool isPlaying { get; private set; }
    public IFrameSource Source => _source;

    /// <summary>The last frame picked up; null before the first or when the source gives none.</summary>
    public CameraFrame? Current { get; private set; }

    /// <summary>The width of the image; 16 until a frame has arrived, as cameras report while starting.</summary>
    public int width => Current?.Width ?? 16;

    public int height => Current?.Height ?? 16;

    /// <summary>True when the last <see cref="Update"/> picked up a frame that was not seen before.</summary>
    public bool didUpdateThisFrame { get; private set; }

    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        _startedAt = _now();
        Update();
    }

    public void Stop()
    {
        if (!isPlaying) return;
        _playedBefore += _now() - _startedAt;
        isPlaying = false;
    }

    public void Update()
    {
        didUpdateThisFrame = false;
        if (!isPlaying) return;
        var frame = _source.FrameAt(_playedBefore + _now() - _startedAt, requestedWidth, requestedHeight);
        if (frame is null || ReferenceEquals(frame, Current)) return;
        Current = frame;
        didUpdateThisFrame = true;
    }

    /// <summary>A copy of the current image's RGBA bytes; empty when there is no image yet.</summary>
    public byte[] GetPixels32() => Current is { } frame ? (byte[])frame.Pixels.Clone() : [];

    /// <summary>The cameras of this machine: the configured source is the one back camera.</summary>
    public static WebCamDevice[] devices => [new WebCamDevice(CameraSources.Current.Description, isFrontFacing: false)];
}
