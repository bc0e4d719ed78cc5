/*
 * Carries the settings, presets and callbacks an opener gives the item capture screen.
 * ForBarcodeKinds makes the object from a question's barcode text, filling the format list, the
 * raw text and the select button flag; the opener then sets the callbacks, question and presets on
 * the result. HasScannableFormat is worked out from the format list on each read, so it follows
 * later changes to that list.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using ZXing;

namespace Ruva.App.Inventory;

/// <summary>What the opener hands the item capture screen.</summary>
public sealed class ItemCaptureFormOptions
{
    public List<BarcodeFormat> BarcodeTypes = new();
    public string BarcodeTypesString = "";
    public TransactionTypeIDs TransactionTypes = new();
    public Question Question = new();
    public Action<AnswerItem>? AddItemCallback;
    public Action<AnswerItem, bool>? EditItemCallback;
    public Func<IAnswerView?>? GetAnswerCallback;
    public bool ShowSelectButton;
    public AnswerItem? PresetAnswerItem;
    public Item? PresetItem;
    public Action? OnCancel;
    public bool isSingleItemSelector;
    public List<AnsItemIdAndSerialNum> AllItemIDandSerialNumbers = new();
    public bool NoDuplicateSerialNumbers;

    /// <summary>
    /// The options for the barcode kinds of a question: 1 the one-dimensional codes, 2 QR codes, 15 Data
    /// Matrix, 100 a select-from-list button; a blank text counts as "1".
    /// </summary>
    public static ItemCaptureFormOptions ForBarcodeKinds(string? kinds)
    {
        var text = string.IsNullOrWhiteSpace(kinds) ? "1" : kinds;
        var options = new ItemCaptureFormOptions { BarcodeTypesString = text };
        foreach (var part in text.Split('|'))
        {
            // A part that is not made of digits alone is skipped, so "1| 2|x" yields kind 1 only:
            // blanks and signs are not accepted.
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kind)) continue;
            switch ((BarcodeTypeId)kind)
            {
                case BarcodeTypeId.OneD: Add(options.BarcodeTypes, BarcodeFormat.All_1D); break;
                case BarcodeTypeId.QR: Add(options.BarcodeTypes, BarcodeFormat.QR_CODE); break;
                case BarcodeTypeId.DataMatrix: Add(options.BarcodeTypes, BarcodeFormat.DATA_MATRIX); break;
                // This kind adds no format, so "100" alone leaves the list empty and
                // HasScannableFormat false.
                case BarcodeTypeId.SelectFromList: options.ShowSelectButton = true; break;
            }
        }
        return options;

        static void Add(List<BarcodeFormat> formats, BarcodeFormat format)
        {
            // Repeated kinds count once: "2|1|2" gives QR_CODE, then All_1D.
            if (!formats.Contains(format)) formats.Add(format);
        }
    }

    /// <summary>Whether a camera can look for any of the formats.</summary>
    public bool HasScannableFormat =>
        BarcodeTypes.Contains(BarcodeFormat.DATA_MATRIX) || BarcodeTypes.Contains(BarcodeFormat.All_1D) || BarcodeTypes.Contains(BarcodeFormat.QR_CODE);
}
