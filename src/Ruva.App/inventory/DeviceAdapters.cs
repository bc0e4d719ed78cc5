using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using ZXing;

namespace Ruva.App.Inventory;

/// <summary>
/// The camera scanner screen (through the barcode bridge) for the item screens; where the build has no
/// scanner screen, the typed-code window stands in.
/// </summary>
public sealed class BridgeScanner : IItemScanner
{
    private readonly TypedCodeScanner _typed = new();
    private bool _typing;

    public void Open(ItemScanRequest request)
    {
        _typing = AppGlobalsHelper.SceneHelper?.IsAvailable(SceneHelper.SceneName.DorvikScannerScene) != true;
        if (_typing)
        {
            _typed.Open(request);
            return;
        }
        var formats = request.BarcodeFormats.SelectMany(f => f == BarcodeFormat.All_1D ? BarcodeSymbologies.OneDimensional : [f]).Distinct().ToList();
        if (formats.Count == 0) formats.AddRange(BarcodeSymbologies.OneDimensional);
        BarcodeBridge.OpenBarcodeScanner(new BarcodeScannerOptions
        {
            scanner = ScannerAsset.Dorvik,
            OnBarcodeScanned = (text, _) => request.OnBarcodeScanned?.Invoke(text),
            OnNoBarcodeScanned = () => request.OnNoBarcodeScanned?.Invoke(),
            barcodeTypes = formats,
            barcodeTypesString = request.BarcodeTypesString,
            Question = request.Question,
            sceneHelperClass = AppGlobalsHelper.SceneHelper,
            OnSelectCallback = request.OnSelectCallback,
            OnCancel = request.OnCancel,
            isSingleItemSelector = request.isSingleItemSelector,
        });
    }

    public void Close()
    {
        if (_typing) _typed.Close();
        else BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, AppGlobalsHelper.SceneHelper);
    }
}

/// <summary>
/// The attachment screen in single-photo mode for an item line's photo; where the build has no attachment
/// screen, a picture file chosen in a file dialog stands in.
/// </summary>
public sealed class AttachmentScreenPhotoTaker : IItemPhotoTaker
{
    public bool TakePhoto(Question question, AnswerImage? current, Action<AnswerImage?> onChange)
    {
        if (AppGlobalsHelper.SceneHelper is not { } scenes || !scenes.IsAvailable(SceneHelper.SceneName.ImagesForm))
            return new FilePhotoTaker().TakePhoto(question, current, onChange);
        var images = new AnswerImages();
        if (current is not null) images.Add(current);
        _ = ImagesForm.Open(scenes, new ImagesFormOptions
        {
            Question = question,
            CaptureMode = ImageCaptureMode.Photo,
            SinglePhoto = true,
            Heading = question.Summary,
            Images = images,
            OnChangeMade = list => onChange(list.FirstOrDefault()),
        });
        return true;
    }
}
