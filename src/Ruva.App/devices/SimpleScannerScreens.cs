using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// A plain full-screen scanner: the live camera picture fitted into the window, a cancel button and a status
/// line. It decodes from the first camera frame and hands the first decoded text that differs from the last
/// one to <see cref="OnDecoded"/>. Main loop only.
/// </summary>
public abstract class PlainScannerScreen : SceneForm
{
    private IDisposable? _frame;
    private string _resultString = "";

    /// <summary>What the screen asks for, and what to do on a desktop without a camera.</summary>
    public const string HoldUpText = "Hold the code up to the camera so that it fills the picture.";

    public const string PlainScanHint = HoldUpText + " No camera here? "
        + "Start the app with --camera-source and a folder of pictures of the code, or press CANCEL and type the code where the question offers it.";

    protected CameraScanner Scanner { get; private set; } = null!;
    protected Label UiText { get; private set; } = null!;

    /// <summary>The symbologies this opening looks for.</summary>
    protected abstract IReadOnlyCollection<BarcodeFormat> Formats { get; }

    protected abstract string ScreenId { get; }

    protected internal override Widget Build()
    {
        Scanner = new CameraScanner("View", cover: false);
        var page = new Grid { Id = ScreenId, Background = Theme.Brush(Color.Black) };
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.Widgets.Add(Scanner.View.Area);
        var bar = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), Background = Theme.Brush(Theme.Header) };
        UiText = Theme.Label(Scanner.Camera.Source.IsTestPattern ? PlainScanHint : HoldUpText, Theme.FontSmall, color: Color.White, id: "UiText");
        bar.Widgets.Add(UiText);
        bar.Widgets.Add(Theme.SecondaryButton("CANCEL", "CancelButton").WithClick(OnBack));
        Grid.SetRow(bar, 1);
        page.Widgets.Add(bar);
        return page;
    }

    protected internal override void OnEntering()
    {
        Scanner.Play();
        _frame = MainLoop.Current.OnFrame(OnFrame);
    }

    protected internal override void OnExited()
    {
        AppGlobalsHelper.isCameraActive = false;
        _frame?.Dispose();
        Scanner.Release();
    }

    private void OnFrame()
    {
        if (Scanner.IsReleased) return;
        Scanner.Update();
        if (Scanner.IsReady && !Scanner.IsScanning) Scanner.StartScanning(Formats);
        if (Scanner.TakeResult() is not { } result || result.Text == _resultString) return;
        _resultString = result.Text;
        AppLogger.Log("Decoded: [" + result.Format + "] " + result.Text.Length + " characters");
        Scanner.Release();
        OnDecoded(result.Text);
    }

    protected abstract void OnDecoded(string text);

    /// <summary>Stops the camera (no further result).</summary>
    protected void Stop() => Scanner.Release();
}

/// <summary>The raw-camera scanner screen: honours results, back-out, the single-item cancel and the symbologies.</summary>
[Screen(SceneName.BarcodeScanScene)]
public sealed class BarcodeScanForm : PlainScannerScreen
{
    public enum SceneResultId
    {
        NotPreviousScene = 0,
        Return = 1,
        Success = 2,
    }

    public static Action<string, Scantype>? ScanSuccessCallback;
    public static Action? ScanCancelCallback;
    public static List<BarcodeFormat> BarcodeTypes = new();
    public static Action? OnCancelCallback;
    public static bool isSingleItemSelector;

    public static string SuccessData = "";
    public static SceneResultId Result;

    protected override string ScreenId => "BarcodeScanScene";

    /// <summary>
    /// The request's symbologies: Code 39, PDF417 or QR Code each replace the set with that one; the
    /// one-dimensional family is added whole; others are ignored.
    /// </summary>
    protected override IReadOnlyCollection<BarcodeFormat> Formats => DecoderFormats(BarcodeTypes);

    public static List<BarcodeFormat> DecoderFormats(IEnumerable<BarcodeFormat> requested)
    {
        var set = new List<BarcodeFormat>();
        foreach (var format in requested)
        {
            if (format is BarcodeFormat.CODE_39 or BarcodeFormat.PDF_417 or BarcodeFormat.QR_CODE) set = [format];
            else if (BarcodeSymbologies.OneDimensional.Contains(format))
                set.AddRange(BarcodeSymbologies.OneDimensional.Where(f => !set.Contains(f)));
        }
        return set;
    }

    protected internal override void OnEntering()
    {
        SuccessData = "";
        base.OnEntering();
    }

    protected internal override void OnBack() => OnScanCancel();

    public void OnScanCancel()
    {
        Stop();
        if (isSingleItemSelector) OnCancelCallback?.Invoke();
        Result = SceneResultId.Return;
        ScanCancelCallback?.Invoke();
    }

    protected override void OnDecoded(string text) => OnScanSuccess(text);

    public void OnScanSuccess(string data)
    {
        SuccessData = data;
        Result = SceneResultId.Success;
        ScanSuccessCallback?.Invoke(data, Scantype.Scan);
    }
}

/// <summary>The QR scanner screen: reads QR codes and the one-dimensional family, whatever the request names.</summary>
[Screen(SceneName.QrScannerScene)]
public sealed class QrScannerSceneForm : PlainScannerScreen
{
    public static Action<string, Scantype>? OnScanSuccess;
    public static Action? OnScanCancel;
    public static List<BarcodeFormat> BarcodeTypes = new();
    public static Action? OnCancelCallback;
    public static bool isSingleItemSelector;

    protected override string ScreenId => "QrScannerScene";

    protected override IReadOnlyCollection<BarcodeFormat> Formats => BarcodeTypes;

    protected internal override void OnEntering()
    {
        BarcodeTypes = [BarcodeFormat.QR_CODE, .. BarcodeSymbologies.OneDimensional];
        base.OnEntering();
    }

    protected internal override void OnBack() => OnCancel();

    public void OnCancel()
    {
        if (isSingleItemSelector) OnCancelCallback?.Invoke();
        Stop();
        OnScanCancel?.Invoke();
    }

    protected override void OnDecoded(string text) => qrScanFinished(text);

    public void qrScanFinished(string dataText) => OnScanSuccess?.Invoke(dataText, Scantype.Scan);
}
