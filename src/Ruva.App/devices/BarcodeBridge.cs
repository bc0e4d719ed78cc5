using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// The one entry point for a barcode or QR code: <see cref="OpenBarcodeScanner"/> hands the request to the
/// chosen scanner screen and opens it over the caller; the outcome comes back only through the request's
/// callbacks, on the main loop; the caller closes the screen with <see cref="CloseBarcodeScanner"/>.
/// <code>
/// BarcodeBridge.OpenBarcodeScanner(new BarcodeScannerOptions
/// {
///     scanner = ScannerAsset.Dorvik,
///     barcodeTypes = BarcodeSymbologies.OneDimensional.ToList(),
///     sceneHelperClass = Scenes,
///     OnBarcodeScanned = (text, how) => { Use(text, how); Close(); },
///     OnNoBarcodeScanned = Close,
/// });
/// void Close() => BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, Scenes);
/// </code>
/// </summary>
public static class BarcodeBridge
{
    public static readonly IReadOnlyDictionary<ScannerAsset, SceneName> sceneNames = new Dictionary<ScannerAsset, SceneName>
    {
        [ScannerAsset.Tessik] = SceneName.BarcodeScanScene,
        [ScannerAsset.QR] = SceneName.QrScannerScene,
        [ScannerAsset.Dorvik] = SceneName.DorvikScannerScene,
    };

    /// <summary>
    /// Opens the request's scanner screen. While that screen is open a second request is refused (logged): the
    /// open scanner keeps reporting to its first caller. Returns whether the request was taken.
    /// </summary>
    public static bool OpenBarcodeScanner(BarcodeScannerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.OnBarcodeScanned);
        ArgumentNullException.ThrowIfNull(options.OnNoBarcodeScanned);
        var scenes = options.sceneHelperClass ?? AppGlobalsHelper.SceneHelper
            ?? throw new InvalidOperationException("A scan request needs the navigation service.");
        var name = sceneNames[options.scanner];
        if (scenes.IsLoaded(name))
        {
            AppLogger.LogError("A scanner is already open (" + name + "); the new scan request was refused.");
            return false;
        }
        switch (options.scanner)
        {
            case ScannerAsset.Dorvik:
                DorvikScannerForm.OnScanSuccess = options.OnBarcodeScanned;
                DorvikScannerForm.OnScanCancelCallback = options.OnNoBarcodeScanned;
                DorvikScannerForm.BarcodeTypes = options.barcodeTypes.ToList();
                DorvikScannerForm.OnCancel = options.OnCancel;
                DorvikScannerForm.isSingleItemSelector = options.isSingleItemSelector;
                DorvikScannerForm.OnSelectCallback = options.OnSelectCallback;
                DorvikScannerForm.OnScanSuccessCheckCallback = options.OnCheckBarcodeScanned;
                DorvikScannerForm.OnClearPreviousBarcode = options.OnClearPreviousAnswer;
                DorvikScannerForm.BarcodeTypesString = options.barcodeTypesString;
                DorvikScannerForm.BarcodeDescriptorString = options.barcodeDescriptorString;
                DorvikScannerForm.Question = options.Question;
                DorvikScannerForm.PreviouslySelectedBarcode = options.previouslySelectedBarcode;
                break;
            case ScannerAsset.QR:
                QrScannerSceneForm.OnScanSuccess = options.OnBarcodeScanned;
                QrScannerSceneForm.OnScanCancel = options.OnNoBarcodeScanned;
                QrScannerSceneForm.BarcodeTypes = options.barcodeTypes.ToList();
                QrScannerSceneForm.OnCancelCallback = options.OnCancel;
                QrScannerSceneForm.isSingleItemSelector = options.isSingleItemSelector;
                break;
            case ScannerAsset.Tessik:
                BarcodeScanForm.ScanSuccessCallback = options.OnBarcodeScanned;
                BarcodeScanForm.ScanCancelCallback = options.OnNoBarcodeScanned;
                BarcodeScanForm.BarcodeTypes = options.barcodeTypes.ToList();
                BarcodeScanForm.OnCancelCallback = options.OnCancel;
                BarcodeScanForm.isSingleItemSelector = options.isSingleItemSelector;
                break;
        }
        AppGlobalsHelper.isCameraActive = true;
        scenes.LoadScene(name, LoadSceneMode.Additive);
        return true;
    }

    /// <summary>Clears the camera flag and closes the scanner screen (a screen that is not open is ignored).</summary>
    public static void CloseBarcodeScanner(ScannerAsset scanner, SceneHelper? sceneHelper)
    {
        AppGlobalsHelper.isCameraActive = false;
        (sceneHelper ?? AppGlobalsHelper.SceneHelper)?.UnloadScene(sceneNames[scanner]);
    }
}
