using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Inventory;

/// <summary>One request to the scanner from the item screens.</summary>
public sealed class ItemScanRequest
{
    public Action<string>? OnBarcodeScanned;
    public Action? OnNoBarcodeScanned;

    /// <summary>Offers a select-from-list button when set.</summary>
    public Action? OnSelectCallback;
    public string BarcodeTypesString = "";

    /// <summary>What the camera looks for; <see cref="ZXing.BarcodeFormat.All_1D"/> stands for the one-dimensional codes.</summary>
    public List<ZXing.BarcodeFormat> BarcodeFormats = new();
    public Question? Question;
    public Action? OnCancel;
    public bool isSingleItemSelector;
}

/// <summary>Opens a scanner that hands one text back (or reports that none came).</summary>
public interface IItemScanner
{
    void Open(ItemScanRequest request);

    /// <summary>Closes the scanner screen when it is still open.</summary>
    void Close();
}

/// <summary>Asks the location service for one fix.</summary>
public interface IItemLocator
{
    void Locate(Action<Loc> found, Action<Result> failed, bool showSpinner);
}

/// <summary>Takes or replaces the one photo of an item line.</summary>
public interface IItemPhotoTaker
{
    /// <summary>Opens the capture; false when no capture screen is available. <paramref name="onChange"/> gets the photo held afterwards (none when removed).</summary>
    bool TakePhoto(Question question, AnswerImage? current, Action<AnswerImage?> onChange);
}

/// <summary>The device services the item screens use; the app fills them at start, tests put doubles in.</summary>
public static class ItemDevices
{
    public static IItemScanner Scanner = new BridgeScanner();
    public static IItemLocator Locator = new SharedFixLocator();
    public static IItemPhotoTaker Photos = new AttachmentScreenPhotoTaker();
}

/// <summary>The app's location service; without one the request fails as location switched off.</summary>
public sealed class SharedFixLocator : IItemLocator
{
    public void Locate(Action<Loc> found, Action<Result> failed, bool showSpinner) =>
        Ruva.App.Devices.SharedLocator.Locate(found, failed, showSpinner);
}
