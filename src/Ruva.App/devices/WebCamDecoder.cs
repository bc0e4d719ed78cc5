using Ruva.Core.Platform;
using Ruva.Core.Records;
using ZXing;
using ZXing.Common;

namespace Ruva.App.Devices;

/// <summary>
/// Decodes the latest camera frame on one thread-pool worker, every <see cref="DecodeIntervalMilliseconds"/>.
/// The main loop copies each new frame and publishes it by reference (the frame is never changed afterwards);
/// the worker publishes each outcome as a new <see cref="DecodeResult"/>. Nothing is locked: both hand-overs
/// are single reference writes with release/acquire order. This is the only code of the app that runs on a
/// thread of its own; its results reach screens only through <see cref="Result"/>, read on the main loop.
/// </summary>
public sealed class WebCamDecoder
{
    /// <summary>The cancel token of one worker: one flag, set by the main loop, read by the worker once a pass.</summary>
    public sealed class Cancel
    {
        private bool _isPending;

        public bool IsPending
        {
            get => Volatile.Read(ref _isPending);
            set => Volatile.Write(ref _isPending, value);
        }
    }

    /// <summary>One decode outcome.</summary>
    public sealed record DecodeResult(bool Success, string Text, BarcodeFormat? Format)
    {
        public static readonly DecodeResult Empty = new(false, "", null);
    }

    private sealed record Frame(byte[] Pixels, int Width, int Height);

    private WebCamTexture? _webCam;
    private BarcodeReaderGeneric? _decoder;
    private Frame? _frame;
    private bool _needDecoding;
    private DecodeResult _result = DecodeResult.Empty;
    private Cancel? _cancel;
    private IDisposable? _frameHandler;
    private int _failures;
    private long _attempts;

    public WebCamDecoder()
    {
        Options = new DecodingOptions();
        DecodeIntervalMilliseconds = 100;
    }

    /// <summary>What the decoder looks for; set before <see cref="StartDecoding"/>.</summary>
    public DecodingOptions Options { get; set; }

    public int DecodeIntervalMilliseconds { get; set; }

    /// <summary>The last outcome of the worker.</summary>
    public DecodeResult Result => Volatile.Read(ref _result);

    /// <summary>Decode attempts made by the worker so far (any thread).</summary>
    public long Attempts => Interlocked.Read(ref _attempts);

    /// <summary>True while a worker is live.</summary>
    public bool IsDecoding => _cancel is not null;

    /// <summary>
    /// Starts the worker (when none runs) and the per-frame copy from <paramref name="webCam"/>; finishes once
    /// the camera plays.
    /// </summary>
    public async Task StartDecoding(WebCamTexture webCam)
    {
        _webCam = webCam;
        if (_cancel is null)
        {
            _cancel = new Cancel();
            var options = Options;
            options.TryHarder = true;
            _decoder = new BarcodeReaderGeneric { Options = options, AutoRotate = true };
            var token = _cancel;
            ThreadPool.QueueUserWorkItem(_ => Work(token));
        }
        _frameHandler ??= MainLoop.Current.OnFrame(CopyFrame);
        while (_webCam is { isPlaying: false }) await MainLoop.NextFrame();
    }

    /// <summary>Stops the camera and the worker; the worker ends after its current sleep.</summary>
    public void StopDecoding()
    {
        _webCam?.Stop();
        _webCam = null;
        Volatile.Write(ref _decoder, null);
        _frameHandler?.Dispose();
        _frameHandler = null;
        if (_cancel is { } cancel) cancel.IsPending = true;
        _cancel = null;
    }

    /// <summary>Copies the camera's current picture for the worker (main loop, every frame).</summary>
    public void CopyFrame()
    {
        if (_webCam is not { isPlaying: true } cam) return;
        cam.Update();
        if (cam.Current is not { } current) return;
        if (Volatile.Read(ref _frame) is { } last && ReferenceEquals(last.Pixels, current.Pixels)) return;
        // Frames from a source are immutable, so the reference is the copy the worker needs.
        Volatile.Write(ref _frame, new Frame(current.Pixels, current.Width, current.Height));
        Thread.MemoryBarrier();
        Volatile.Write(ref _needDecoding, true);
    }

    private void Work(Cancel token)
    {
        if (token.IsPending) return;
        byte[]? luminance = null;
        while (true)
        {
            if (Volatile.Read(ref _needDecoding) && Volatile.Read(ref _frame) is { } frame && Volatile.Read(ref _decoder) is { } decoder)
            {
                try
                {
                    luminance = Luminance(frame, luminance);
                    var found = decoder.Decode(new RGBLuminanceSource(luminance, frame.Width, frame.Height, RGBLuminanceSource.BitmapFormat.Gray8));
                    Interlocked.Increment(ref _attempts);
                    Volatile.Write(ref _result, found is null
                        ? DecodeResult.Empty
                        : new DecodeResult(true, found.Text ?? "", found.BarcodeFormat));
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref _failures) > 51)
                        AppLogger.LogError("Barcode decoding failed: " + e.GetType().Name + ": " + e.Message);
                }
            }
            Thread.Sleep(DecodeIntervalMilliseconds);
            if (token.IsPending) return;
        }
    }

    private static byte[] Luminance(Frame frame, byte[]? buffer)
    {
        var count = frame.Width * frame.Height;
        if (buffer is null || buffer.Length != count) buffer = new byte[count];
        var pixels = frame.Pixels;
        for (int i = 0, p = 0; i < count; i++, p += 4)
            buffer[i] = (byte)((pixels[p] * 77 + pixels[p + 1] * 150 + pixels[p + 2] * 29) >> 8);
        return buffer;
    }
}
