/*
 * Decides how an item question's line is captured: which inputs it shows, forces or starts by
 * itself, and whether the captured line may be saved. Both uses run through TransactionCheck,
 * which answers one CheckType from the question's settings, the allowed transaction types, the
 * barcode kinds and the line's presence state. CheckTransactionLogic sets the type on the options
 * and asks; IsItemTransactionValid asks in this way for one rule after another and stops at the
 * first failure. No state is kept between calls except in the options object handed in, whose type
 * field is overwritten by each check.
 */
using System.Globalization;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Inventory;

/// <summary>The transaction types an item question allows, in order; the first is a new line's default.</summary>
public class TransactionTypeIDs : List<TransactionTypeID>
{
    public TransactionTypeIDs() { }

    /// <summary>
    /// The list constructor copies the types in sequence order, so later changes to the source do
    /// not reach this list. A null sequence throws.
    /// </summary>
    public TransactionTypeIDs(IEnumerable<TransactionTypeID> types) : base(types) { }
}

/// <summary>What a validation of one item line is given.</summary>
public class ItemValidationOptions
{
    public Item? Item;
    /// <summary>
    /// Must describe the same line as the captured values below, since it decides which of them are
    /// demanded.
    /// </summary>
    public TransactionHelper.TransactionCheckOptions TransactionCheckOptions = new();
    /// <summary>
    /// Kept as typed text, so that an empty box and an unreadable number can both be refused.
    /// </summary>
    public string? Quantity;
    public AnswerImage? CapturedPhoto;
    /// <summary>
    /// Unknown counts as not captured.
    /// </summary>
    public ItemCondition CapturedCondition;
    /// <summary>
    /// Null and DateTimeOffset.MinValue both count as no date.
    /// </summary>
    public DateTimeOffset? ExpiryDate;
    public string? BatchNumber;
    public string? SerialNumber;
    public string? MeterReading;
    public QuestionOption? Option;
}

/// <summary>
/// The rules of item lines: which inputs an item question shows, forces and starts by itself, and whether a
/// captured line may be saved. Pure: no state, no files, no service.
/// </summary>
public static class TransactionHelper
{
    /// <summary>
    /// Each value selects one arm of the switch in TransactionCheck, and a value without an arm
    /// answers false. The numbering starts at 2, so options whose type was never set hold 0 and get
    /// false as well.
    /// </summary>
    public enum CheckType
    {
        AutoStartItemSelector = 2,
        HideQuantitySelector = 3,
        HideTransactionTypeSelector = 4,
        ShowDateButton = 5,
        MustSaveDate = 6,
        EnablePhotoCapture = 7,
        EnableConditionCapture = 8,
        AutoStartBarcodeReader = 10,
        PopulateInputs = 11,
        HideInputs = 12,
        ShowCheckedStatus = 13,
        HideItemSelector = 14,
        CheckedActive = 15,
        ForcePhotoCapture = 16,
        ForceConditionCapture = 17,
        ForceConditionCaptureByCheckedStatus = 18,
        ForcePhotoCaptureByCheckedStatus = 19,
        NoCheckOrCheckedActive = 20,
        ShowBatchNumberCapture = 21,
        ForceBatchNumberCapture = 22,
        ShowExpiryDateCapture = 23,
        ForceExpiryDateCapture = 24,
        HasSelectItemFromList = 25,
        QuantityRequired = 26,
        ForceMeterReadingCapture = 27,
        ForceGeoLocate = 28,
        DefaultQuantityToZero = 29,
        ShowMeterReadingCapture = 30,
        OverrideQuantityLabelWithDistance = 31,
        OverrideQuantityLabelWithDuration = 32,
        ForceOptionCapture = 33,
        ShowSerialNumberCapture = 34,
        ForceSerialNumberCapture = 35,
    }

    /// <summary>The input of one check; built fresh for each question asked.</summary>
    public class TransactionCheckOptions
    {
        public CheckType type;
        public Question question = new();
        public TransactionTypeIDs transactionTypes = new();
        /// <summary>
        /// Barcode kinds as numbers separated by "|", for example "2|100".
        /// </summary>
        public string? barcodeTypes;
        public bool itemPreviouslyCaptured;
        /// <summary>
        /// 1 means marked present; 0 and values from 2 up count as not marked present. It affects a
        /// result only when itemPreviouslyCaptured and generated are both true.
        /// </summary>
        public int presentType;
        public bool generated;
        /// <summary>
        /// Read only by AutoStartItemSelector, and there only for a previously captured line.
        /// </summary>
        public bool editing;
    }

    /// <summary>The number culture of every quantity and meter reading typed, shown and stored.</summary>
    public static readonly CultureInfo NumberCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>An optional leading sign, digits and at most one "." point; no blanks.</summary>
    public const NumberStyles NumberStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>A typed quantity or reading: the one rule of typed numbers, where "," only groups thousands ("2,500" is 2500, "2,5" no number).</summary>
    public static bool TryParseNumber(string? text, out decimal value) => TypedNumber.TryReadDecimal(text, out value);

    /// <summary>
    /// The culture is fixed so that the device's language cannot change the decimal sign: 2.5 gives
    /// "2.5". No thousands separators are written, so 2500 gives "2500".
    /// </summary>
    public static string FormatNumber(float value) => value.ToString(NumberCulture);

    public static bool CheckTransactionLogic(CheckType checkType, TransactionCheckOptions options)
    {
        // Changes the caller's object. One options object can serve many checks in turn, but not
        // from several threads at once, as one check could then answer for another's type.
        options.type = checkType;
        return TransactionCheck(options);
    }

    public static bool TransactionCheck(TransactionCheckOptions options)
    {
        // A null question is treated as a blank one, so the checks below need no null test.
        var q = options.question ?? new Question();
        var qt = q.QuestionTypeId;
        var st = q.QuestionSubTypeId;
        var p = options.itemPreviouslyCaptured;
        var g = options.generated;
        var t = options.presentType;
        // The presence mark counts only for a line that is both generated and previously captured.
        // The combinations below are named once here because many arms share them.
        var checkedGenerated = p && g;
        var notMarkedPresent = t == 0 || t >= 2;
        var markedPresent = checkedGenerated && t == 1;
        // Opens the batch, serial and expiry inputs: a line not captured before has them, and a
        // captured one only when it is generated and marked present. With both flags set,
        // presentType 1 gives true and 2 gives false.
        var newOrPresent = !p || (g && t == 1);
        var barcodes = options.barcodeTypes;
        // The whole text must be "100", the select-from-list kind. With "2|100" scanning is
        // possible too, so the barcode reader still starts by itself for a new line.
        var onlySelectFromList = barcodes == "100";

        // In a pattern, "or" binds tighter than "&&" and "||", so "st is 727 or 732" is one test
        // of the sub type. For timer and travel questions 727 and 732 are the sub types whose
        // quantity is the answer itself: the quantity is shown, required and starts at zero. Other
        // timer and travel sub types show it only if the question's quantity capture is optional
        // or required, and do not require it.
        return options.type switch
        {
            CheckType.AutoStartItemSelector => p ? options.editing : qt is QuestionTypeId.ItemRequest or QuestionTypeId.ItemOrdered || onlySelectFromList,
            CheckType.HideQuantitySelector => qt is QuestionTypeId.ItemTimer or QuestionTypeId.ItemTravel or QuestionTypeId.ItemTracking
                ? st switch
                {
                    740 or 741 or 742 => true,
                    727 or 732 => false,
                    _ => !q.QuantityCaptureTypeOptionalOrRequired(),
                }
                : q.QuantityFromJobDuration,
            CheckType.HideTransactionTypeSelector => (options.transactionTypes?.Count ?? 0) <= 1,
            CheckType.ShowDateButton => qt == QuestionTypeId.ItemOrdered || (qt == QuestionTypeId.ItemMovement && st is 703 or 704),
            CheckType.MustSaveDate => qt == QuestionTypeId.ItemOrdered
                || (qt == QuestionTypeId.ItemMovement && options.transactionTypes is { } types
                    && (types.Contains(TransactionTypeID.Out) || types.Contains(TransactionTypeID.Transfer))),
            CheckType.EnablePhotoCapture => q.PhotoCaptureTypeOptionalOrRequired(),
            // Condition capture is a bit set like the other capture settings, so a shown condition is stored.
            CheckType.EnableConditionCapture => q.ConditionCaptureTypeOptionalOrRequired(),
            CheckType.AutoStartBarcodeReader => !p && !onlySelectFromList,
            CheckType.PopulateInputs => p,
            CheckType.HideInputs => checkedGenerated && notMarkedPresent,
            CheckType.ShowCheckedStatus => checkedGenerated,
            CheckType.HideItemSelector => checkedGenerated || string.IsNullOrWhiteSpace(barcodes) || !ListsSelectFromList(barcodes),
            CheckType.CheckedActive => markedPresent,
            CheckType.ForcePhotoCapture => q.PhotoCaptureTypeRequired() && (!checkedGenerated || notMarkedPresent),
            CheckType.ForceConditionCapture => q.ConditionCaptureTypeRequired() && (!checkedGenerated || notMarkedPresent),
            CheckType.ForceConditionCaptureByCheckedStatus => q.ConditionCaptureTypeRequired() && markedPresent,
            CheckType.ForcePhotoCaptureByCheckedStatus => q.PhotoCaptureTypeRequired() && markedPresent,
            CheckType.NoCheckOrCheckedActive => !g || (p && t == 1),
            CheckType.ShowBatchNumberCapture => q.BatchNumberCaptureTypeOptionalOrRequired() && newOrPresent,
            CheckType.ForceBatchNumberCapture => q.BatchNumberCaptureTypeRequired(),
            CheckType.ShowExpiryDateCapture => q.ExpiryDateCaptureTypeOptionalOrRequired() && newOrPresent,
            CheckType.ForceExpiryDateCapture => q.ExpiryDateCaptureTypeRequired(),
            CheckType.HasSelectItemFromList => ListsSelectFromList(barcodes),
            CheckType.QuantityRequired => qt is QuestionTypeId.ItemTimer or QuestionTypeId.ItemTravel
                ? st is 727 or 732
                : !q.QuantityFromJobDuration,
            CheckType.ForceMeterReadingCapture => q.MeterReadingCaptureTypeRequired(),
            CheckType.ForceGeoLocate => qt is QuestionTypeId.ItemTravel or QuestionTypeId.ItemTracking,
            CheckType.DefaultQuantityToZero => (qt is QuestionTypeId.ItemTimer or QuestionTypeId.ItemTravel) && st is 727 or 732,
            CheckType.ShowMeterReadingCapture => q.MeterReadingCaptureTypeOptionalOrRequired(),
            CheckType.OverrideQuantityLabelWithDistance => qt == QuestionTypeId.ItemTravel,
            CheckType.OverrideQuantityLabelWithDuration => qt == QuestionTypeId.ItemTimer,
            CheckType.ForceOptionCapture => q.OptionCaptureTypeRequired(),
            CheckType.ShowSerialNumberCapture => q.SerialNumberCaptureTypeOptionalOrRequired() && newOrPresent,
            CheckType.ForceSerialNumberCapture => q.SerialNumberCaptureTypeRequired(),
            _ => false,
        };
    }

    /// <summary>Whether the "|"-separated barcode kinds include select-from-list (100).</summary>
    public static bool ListsSelectFromList(string? barcodeTypes)
    {
        // Blank text lists no kinds, so item selection from a list is not offered.
        if (string.IsNullOrWhiteSpace(barcodeTypes)) return false;
        var kind = ((int)BarcodeTypeId.SelectFromList).ToString(CultureInfo.InvariantCulture);
        // The separators are part of each comparison so that only a whole element matches: "100",
        // "1|100|2", "100|2" and "2|100" do, while "1100" does not. Elements are not trimmed, so
        // "2| 100" does not match either.
        return barcodeTypes == kind
            || barcodeTypes.Contains("|" + kind + "|", StringComparison.Ordinal)
            || barcodeTypes.StartsWith(kind + "|", StringComparison.Ordinal)
            || barcodeTypes.EndsWith("|" + kind, StringComparison.Ordinal);
    }

    /// <summary>The empty text when the line may be saved, else the message of the first rule that fails.</summary>
    public static string IsItemTransactionValid(ItemValidationOptions validationOptions)
    {
        var v = validationOptions;
        // Missing options are replaced by blank ones and stored back in the caller's object, so
        // the local function and the option name below can use them without a null test.
        var o = v.TransactionCheckOptions ??= new TransactionCheckOptions();
        bool Check(CheckType type) => CheckTransactionLogic(type, o);

        // Comes first, so a line without an item gets this message whatever else is missing.
        if (v.Item is null) return "No item selected.";
        // True for a line that is not generated, or for a generated one that was captured and is
        // marked present. A generated line with presentType 2 gives false and is not asked for a
        // quantity or an option.
        var live = Check(CheckType.NoCheckOrCheckedActive);
        // The text must also read as a number: "2,500" passes, while "2,5" gets the same message
        // as an empty box.
        if (Check(CheckType.QuantityRequired) && live && (string.IsNullOrEmpty(v.Quantity) || !TryParseNumber(v.Quantity, out _)))
            return "No quantity selected.";
        if (Check(CheckType.ForceBatchNumberCapture) && string.IsNullOrEmpty(v.BatchNumber)) return "No batch number captured.";
        if (Check(CheckType.ForceSerialNumberCapture) && string.IsNullOrEmpty(v.SerialNumber)) return "No serial number captured.";
        if (Check(CheckType.ForceMeterReadingCapture) && string.IsNullOrEmpty(v.MeterReading)) return "No meter reading captured.";
        if (Check(CheckType.ForceExpiryDateCapture) && (v.ExpiryDate is not { } expiry || expiry == DateTimeOffset.MinValue))
            return "No expiry date selected.";
        // The message uses the question's own word for its options, so an option name of "size"
        // gives "No size selected."
        if (Check(CheckType.ForceOptionCapture) && v.Option is null && Check(CheckType.NoCheckOrCheckedActive))
            return "No " + OptionName(o.question) + " selected.";
        // This check and the next split one requirement by presence, as the two photo checks do.
        // If the question requires a condition, a captured generated line with presentType 1 is
        // caught here, and one with presentType 0 or 2, or a line that is not generated, by the
        // next check. Both give the same message.
        if (Check(CheckType.ForceConditionCaptureByCheckedStatus) && v.CapturedCondition == ItemCondition.Unknown) return "No condition selected.";
        if (Check(CheckType.ForceConditionCapture) && v.CapturedCondition == ItemCondition.Unknown) return "No condition selected.";
        if (Check(CheckType.ForcePhotoCaptureByCheckedStatus) && v.CapturedPhoto is null) return "No photo captured.";
        if (Check(CheckType.ForcePhotoCapture) && v.CapturedPhoto is null) return "No photo captured.";
        // Callers must test for the empty text, which is the only result that allows saving.
        return "";
    }

    /// <summary>The question's name for its options, "option" when it names none.</summary>
    public static string OptionName(Question? question) =>
        string.IsNullOrWhiteSpace(question?.OptionName) ? "option" : question.OptionName;
}
