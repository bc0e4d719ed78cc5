using Ruva.Core.Platform;
using ZXing;

namespace Ruva.App.Devices;

/// <summary>
/// The camera of a scanner screen with its decoder and live picture: the configured frame source at
/// 1280 × 720 (or a requested size), decoded on the worker of <see cref="WebCamDecoder"/>. Screens call
/// <see cref="Update"/> once a frame and act on <see cref="TakeResult"/>. Main loop only.
/// </summary>
public sealed class CameraScanner
{
    public const int RequestedWidth = 1280;
    public const int RequestedHeight = 720;

    private WebCamDecoder.DecodeResult? _handled;

    public CameraScanner(string viewId, bool cover, int width = RequestedWidth, int height = RequestedHeight)
    {
        var clock = MainLoop.Current.Clock;
        Camera = new WebCamTexture(CameraSources.Current, "", width, height, () => clock.Now);
        View = new CameraView(viewId, cover) { Camera = Camera };
    }

    public WebCamTexture Camera { get; }
    public WebCamDecoder Decoder { get; } = new();
    public CameraView View { get; }

    /// <summary>True once the camera has delivered a picture.</summary>
    public bool IsReady => Camera.Current is not null;

    public bool IsScanning => Decoder.IsDecoding;

    public bool IsReleased { get; private set; }

    /// <summary>Starts the camera picture.</summary>
    public void Play()
    {
        if (!IsReleased) Camera.Play();
    }

    /// <summary>Stops the camera picture (scanning pauses with it).</summary>
    public void Pause() => Camera.Stop();

    /// <summary>Starts decoding for <paramref name="formats"/> (all symbologies when empty).</summary>
    public void StartScanning(IReadOnlyCollection<BarcodeFormat> formats)
    {
        if (IsReleased || Decoder.IsDecoding) return;
        Decoder.Options = new ZXing.Common.DecodingOptions
        {
            PossibleFormats = formats.Count > 0 ? formats.ToList() : null,
            TryHarder = true,
        };
        _handled = Decoder.Result;
        MainLoop.Current.Start(() => Decoder.StartDecoding(Camera), "scanner decoding");
    }

    public void Update()
    {
        if (IsReleased) return;
        Camera.Update();
        View.Refresh();
    }

    /// <summary>A successful decode not handed out before, or null.</summary>
    public WebCamDecoder.DecodeResult? TakeResult()
    {
        if (IsReleased || !Decoder.IsDecoding) return null;
        var result = Decoder.Result;
        if (!result.Success || ReferenceEquals(result, _handled)) return null;
        _handled = result;
        return result;
    }

    /// <summary>Stops decoding and the camera and drops the picture; nothing scans afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Decoder.StopDecoding();
        Camera.Stop();
        View.Release();
    }
}
