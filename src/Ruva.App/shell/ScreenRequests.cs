using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using ZXing;

namespace Ruva.App.Shell;

// The requests that question widgets and screens hand to the scanner, attachment, location and item screens.

/// <summary>Which scanner screen serves a request.</summary>
public enum ScannerAsset
{
    Tessik = 0,
    QR = 1,
    Dorvik = 2,
}

/// <summary>
/// One scan request. <see cref="OnBarcodeScanned"/> and <see cref="OnNoBarcodeScanned"/> must be set; the
/// other callbacks are optional. Symbologies are the decoding library's <see cref="BarcodeFormat"/> values.
/// </summary>
public sealed class BarcodeScannerOptions
{
    public ScannerAsset scanner;
    public Action<string, Scantype>? OnBarcodeScanned;
    public Action? OnNoBarcodeScanned;
    public List<BarcodeFormat> barcodeTypes = new();
    public string barcodeTypesString = "";
    public SceneHelper? sceneHelperClass;
    public Action? OnSelectCallback;
    public string? barcodeDescriptorString;
    public string previouslySelectedBarcode = "";
    public Func<string, bool>? OnCheckBarcodeScanned;
    public Action? OnClearPreviousAnswer;
    public Question? Question;
    public Action? OnCancel;
    public bool isSingleItemSelector;
}

/// <summary>Symbology sets of the decoding library named as the scan requests name them.</summary>
public static class BarcodeSymbologies
{
    /// <summary>
    /// The one-dimensional family: the eleven formats whose check digits hold. MSI, Plessey and the UPC/EAN extension
    /// are left out: their weak checks let a smudged code read as another.
    /// </summary>
    public static readonly BarcodeFormat[] OneDimensional =
    [
        BarcodeFormat.CODABAR, BarcodeFormat.CODE_39, BarcodeFormat.CODE_93, BarcodeFormat.CODE_128, BarcodeFormat.EAN_8,
        BarcodeFormat.EAN_13, BarcodeFormat.ITF, BarcodeFormat.RSS_14, BarcodeFormat.RSS_EXPANDED, BarcodeFormat.UPC_A,
        BarcodeFormat.UPC_E,
    ];

    /// <summary>Whether a request names a two-dimensional code that the square frame suits.</summary>
    public static bool WantsSquare(IEnumerable<BarcodeFormat> formats) =>
        formats.Any(f => f is BarcodeFormat.QR_CODE or BarcodeFormat.DATA_MATRIX);
}

/// <summary>Which add buttons an opening of the attachment screen offers.</summary>
public enum ImageCaptureMode
{
    Photo = 0,
    AttachFileFromGallery = 1,
    All = 2,
    AttachFile = 3,
    AttachHyperlink = 4,
    Excel = 5,
}

/// <summary>What an opening of the attachment screen works on, and where the edited list goes.</summary>
public sealed record ImagesFormOptions
{
    /// <summary>The question; null works with an empty question (no number, summary or text shown).</summary>
    public Question? Question { get; init; }

    public ImageCaptureMode CaptureMode { get; init; }

    /// <summary>The list holds at most one attachment (an item line's photo).</summary>
    public bool SinglePhoto { get; init; }

    /// <summary>The title; callers pass the question's summary.</summary>
    public string? Heading { get; init; }

    /// <summary>The list to edit (a copy of the answer's; the screen changes it in place); null starts an empty one.</summary>
    public AnswerImages? Images { get; init; }

    /// <summary>Nothing can be added, removed or changed (the job is signed off): the attachments are only shown.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>Called once when the screen closes after a change, with the edited list to store.</summary>
    public Action<AnswerImages>? OnChangeMade { get; init; }
}

/// <summary>The outcome of one position attempt for a capture: a fix, or the failure's description.</summary>
public sealed record LocateOutcome(Loc? Location, string? Description);

/// <summary>What an item question's widget hands the item list screen.</summary>
public sealed class ItemListOptions
{
    /// <summary>The question's barcode kinds joined by "|"; blank means one-dimensional codes.</summary>
    public string? BarcodeTypes;
    public Question? Question;
    /// <summary>The question's answer as stored (read only).</summary>
    public Func<IAnswerView?>? GetAnswerCallback;
    /// <summary>After a line was added or edited: the lines the answer is to hold (the widget hands them to the answer writer).</summary>
    public Action<IReadOnlyList<AnswerItem>>? OnItemAddedCallback;
    public Action? OnFormBack;
    public TransactionTypeIDs TransactionTypes = new();
    public bool AllowDeletion;
    /// <summary>After a line was deleted: the lines the answer is to hold, the deleted one marked so.</summary>
    public Action<IReadOnlyList<AnswerItem>>? OnDeletion;
    public Action? OnCancel;
}
