using System.Globalization;
using System.Text.RegularExpressions;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// One question of a checklist. The constructor sets nothing: the option, picture and unit members stay
/// absent unless the file or reply holds them, and every operation here treats an absent list as empty.
/// </summary>
public partial class Question
{
    public Guid Id;
    public Guid SubsectionId;
    public string? No;
    public string? Format;
    public string? Function;
    public string? Summary;
    public string? Text;
    public QuestionTypeId QuestionTypeId;
    public int? QuestionSubTypeId;
    public bool Active;
    public int RoleId;
    public bool Notifiable;
    public bool Optional;
    public string? Hyperlink;
    public int MinRange;
    public int MaxRange;
    public bool Readonly;
    public string? DefaultAnswer;
    public string? BarcodeTypes;
    public int? ItemClassificationID;
    public int PhotoCaptureType;
    public int ConditionCaptureType;
    public bool QuantityFromJobDuration;
    public int CommentsCaptureType;
    public double? MinAlert;
    public double? MaxAlert;
    public string? RegexValidation;
    public int BatchCaptureType;
    public int ExpiryCaptureType;
    public int QuantityCaptureType;
    public int MeterReadingCaptureType;
    public string? Reference;
    public int OptionCaptureType;
    public string? OptionName;
    public int PhotoQualityId;
    public string? Image;
    public float? UnitPrice;
    public QuestionUnit? UnitDetails;
    public QuestionOptions? QuestionOptions;
    public QuestionImages? QuestionImages;
    public Guid? ParentOption;
    public Guid? SitePanelID;
    public Guid? CategoryID;
    public bool Hidden;
    public Guid workflowevaluation_idevaluation;
    public int SerialNumberCaptureType;
    public PriorityId PriorityId;
    public string? Score;
    public bool IncludeInJobDescription;

    /// <summary>The short label; a convenience name, never stored.</summary>
    [LookUp]
    public string? QuestionSummary => Summary;

    private static readonly CultureInfo Interchange = CultureInfo.InvariantCulture;

    public bool AnswerNotRequired() => IsDisplayOnly() || Optional;

    /// <summary>Types that take no answer at all (a page break, an item adjustment): never counted, never marked as needing one.</summary>
    public bool TakesNoAnswer() => QuestionTypeId is QuestionTypeId.Page or QuestionTypeId.ItemAdjustment;

    /// <summary>Read-only and display-only questions are left out of completion counting and scoring.</summary>
    public bool ExcludeFromScoring() => IsDisplayOnly();

    private bool IsDisplayOnly() =>
        Readonly || QuestionTypeId is QuestionTypeId.Information or QuestionTypeId.DisplayJson;

    public bool IsNumeric() => QuestionTypeId is QuestionTypeId.Number or QuestionTypeId.MultirowNumbers;

    /// <summary>
    /// Whether a numeric answer lies strictly outside the alert limits. Answer texts are read with the
    /// interchange culture ("." as decimal point), whatever the machine's locale.
    /// </summary>
    public bool IsOutOfMinMaxAlertRange(IAnswerView? answer) => IsOutsideAlertBounds(answer?.AnswerText);

    internal bool IsOutsideAlertBounds(string? text)
    {
        if (!MinAlert.HasValue && !MaxAlert.HasValue) return false;
        if (!Utils.TryReadNumber(text, out var value)) return false;
        return (MinAlert.HasValue && value < MinAlert.Value) || (MaxAlert.HasValue && value > MaxAlert.Value);
    }

    /// <summary>Whether the operator must comment on this answer.</summary>
    public bool IsForcedComment(IAnswerView? answer) =>
        IsNumeric() && IsOutOfMinMaxAlertRange(answer) && IsRequiredIfAlertAnswer();

    public bool IsRequiredIfAlertAnswer() => (CommentsCaptureType & (int)CaptureTypeId.RequiredIfAlertAnswer) != 0;

    public bool IncludeDateOnPhoto() => (PhotoCaptureType & (int)global::Ruva.Core.Checklist.PhotoCaptureType.IncludeDate) != 0;

    public global::Ruva.Core.Checklist.PhotoCaptureType GetPhotoCaptureType() =>
        (global::Ruva.Core.Checklist.PhotoCaptureType)PhotoCaptureType;

    public global::Ruva.Core.Checklist.ConditionCaptureType GetConditionCaptureType() =>
        (global::Ruva.Core.Checklist.ConditionCaptureType)ConditionCaptureType;

    public ClassificationID GetItemClassificationID() =>
        ItemClassificationID.HasValue ? (ClassificationID)ItemClassificationID.Value : ClassificationID.Unassigned;

    private static bool IsOptionalBit(int v) => (v & 1) != 0;
    private static bool IsRequiredBit(int v) => (v & 2) != 0;
    private static bool IsEitherBit(int v) => (v & 3) != 0;

    public bool ConditionCaptureTypeOptional() => IsOptionalBit(ConditionCaptureType);
    public bool ConditionCaptureTypeRequired() => IsRequiredBit(ConditionCaptureType);
    public bool ConditionCaptureTypeOptionalOrRequired() => IsEitherBit(ConditionCaptureType);
    public bool OptionCaptureTypeOptional() => IsOptionalBit(OptionCaptureType);
    public bool OptionCaptureTypeRequired() => IsRequiredBit(OptionCaptureType);
    public bool OptionCaptureTypeOptionalOrRequired() => IsEitherBit(OptionCaptureType);
    public bool PhotoCaptureTypeOptional() => IsOptionalBit(PhotoCaptureType);
    public bool PhotoCaptureTypeRequired() => IsRequiredBit(PhotoCaptureType);
    public bool PhotoCaptureTypeOptionalOrRequired() => IsEitherBit(PhotoCaptureType);
    public bool BatchNumberCaptureTypeOptional() => IsOptionalBit(BatchCaptureType);
    public bool BatchNumberCaptureTypeRequired() => IsRequiredBit(BatchCaptureType);
    public bool BatchNumberCaptureTypeOptionalOrRequired() => IsEitherBit(BatchCaptureType);
    public bool SerialNumberCaptureTypeOptional() => IsOptionalBit(SerialNumberCaptureType);
    public bool SerialNumberCaptureTypeRequired() => IsRequiredBit(SerialNumberCaptureType);
    public bool SerialNumberCaptureTypeOptionalOrRequired() => IsEitherBit(SerialNumberCaptureType);
    public bool ExpiryDateCaptureTypeOptional() => IsOptionalBit(ExpiryCaptureType);
    public bool ExpiryDateCaptureTypeRequired() => IsRequiredBit(ExpiryCaptureType);
    public bool ExpiryDateCaptureTypeOptionalOrRequired() => IsEitherBit(ExpiryCaptureType);
    public bool QuantityCaptureTypeOptional() => IsOptionalBit(QuantityCaptureType);
    public bool QuantityCaptureTypeRequired() => IsRequiredBit(QuantityCaptureType);
    public bool QuantityCaptureTypeOptionalOrRequired() => IsEitherBit(QuantityCaptureType);
    public bool MeterReadingCaptureTypeOptional() => IsOptionalBit(MeterReadingCaptureType);
    public bool MeterReadingCaptureTypeRequired() => IsRequiredBit(MeterReadingCaptureType);
    public bool MeterReadingCaptureTypeOptionalOrRequired() => IsEitherBit(MeterReadingCaptureType);

    public bool MustIncludeInJobDescription() => IncludeInJobDescription && QuestionTypeId != QuestionTypeId.DisplayJson;

    public bool HasChildQuestions() =>
        QuestionTypeId == QuestionTypeId.Option && QuestionOptions != null
        && QuestionOptions.Exists(o => o.ChildQuestions is { Count: > 0 });

    /// <summary>The options by number; a new list (empty when the question has none).</summary>
    public QuestionOptions QuestionOptionsSortedByNumber() =>
        new((QuestionOptions ?? new QuestionOptions()).OrderBy(o => o, QuestionOptionNoComparer.Instance));

    /// <summary>Every option's child questions, option after option in number order.</summary>
    public List<Question> ChildQuestionsSortedByNo()
    {
        var result = new List<Question>();
        foreach (var option in QuestionOptionsSortedByNumber())
            if (option.ChildQuestions != null)
                result.AddRange(option.ChildQuestions.OrderBy(q => q, QuestionNoComparer.Instance));
        return result;
    }

    /// <summary>The child questions of the option that the answer chose, in number order.</summary>
    public List<Question> ChildQuestionsSortedByNo(Answer? ans)
    {
        if (ans == null || QuestionOptions == null) return new List<Question>();
        var chosen = QuestionOptions.F(ans.AnswerText);
        if (chosen?.ChildQuestions == null) return new List<Question>();
        return chosen.ChildQuestions.OrderBy(q => q, QuestionNoComparer.Instance).ToList();
    }

    /// <summary>Whether one "|"-separated element of <see cref="BarcodeTypes"/> is exactly the type's number.</summary>
    public bool HasBarcodeScanType(BarcodeTypeId barcodeTypeId)
    {
        if (string.IsNullOrEmpty(BarcodeTypes)) return false;
        var wanted = ((int)barcodeTypeId).ToString(Interchange);
        return BarcodeTypes.Split('|').Contains(wanted, StringComparer.Ordinal);
    }

    public string GetBarcodeScanPrompt(string? barcodeTypes) => GetBarcodeScanPrompt(barcodeTypes, "");

    /// <summary>The text shown above a scanner, e.g. "Scan Item Barcode, QR Code".</summary>
    public string GetBarcodeScanPrompt(string? barcodeTypes, string? descriptor)
    {
        var typesBlank = string.IsNullOrWhiteSpace(barcodeTypes);
        if (typesBlank && !QuestionSubTypeId.HasValue) return "";
        if (typesBlank && QuestionTypeId == QuestionTypeId.Barcode) barcodeTypes = "1";

        var start = string.IsNullOrWhiteSpace(descriptor) ? "Scan" : "Scan " + descriptor;
        var names = new System.Text.StringBuilder();
        foreach (var element in (barcodeTypes ?? "").Split('|'))
        {
            var name = GetScanNameByTypeString(element);
            if (name.Length == 0) continue;
            if (names.Length > 0) names.Append(',');
            names.Append(' ').Append(name);
        }
        if (names.Length == 0 && QuestionSubTypeId.HasValue)
            names.Append(' ').Append(GetScanNameByQuestionSubtype((QuestionSubType)QuestionSubTypeId.Value));
        return start + names;
    }

    /// <summary>The display name of one barcode type number; the empty text when it has none.</summary>
    public string GetScanNameByTypeString(string? barcodeTypeString)
    {
        var text = barcodeTypeString ?? "";
        var bar = text.IndexOf('|');
        if (bar >= 0) text = text[..bar];
        if (!int.TryParse(text, NumberStyles.Integer, Interchange, out var n) || n < 1 || n > 15) return "";
        return n switch
        {
            1 => "Barcode",
            2 => "QR Code",
            3 => "Drivers License",
            4 => "Vehicle License",
            10 => "ID",
            15 => "Data Matrix",
            _ => "",
        };
    }

    public string GetScanNameByQuestionSubtype(QuestionSubType questionSubType) => questionSubType switch
    {
        QuestionSubType.QR => "QR Code",
        QuestionSubType.Drivers => "Drivers License",
        QuestionSubType.Vehicle => "Vehicle License",
        QuestionSubType.ZaId => "ID",
        QuestionSubType.DataMatrix => "Data Matrix",
        _ => "Barcode",
    };

    private static readonly Regex ReferencePattern = new(@"\[.*?\]", RegexOptions.CultureInvariant);

    /// <summary>The distinct input references of the formula, in order of first appearance.</summary>
    public List<string> GetReferencesInFunction()
    {
        var result = new List<string>();
        if (string.IsNullOrWhiteSpace(Function)) return result;
        foreach (Match m in ReferencePattern.Matches(Function))
        {
            var reference = m.Value[1..^1];
            if (!result.Contains(reference, StringComparer.Ordinal)) result.Add(reference);
        }
        return result;
    }
}

public class Questions : List<Question>
{
    public Questions() { }

    public Questions(IEnumerable<Question> questions) : base(questions) { }
}

/// <summary>One option of an Option question. The constructor sets nothing.</summary>
public partial class QuestionOption
{
    public Guid Id;
    public int No;
    public string? Text;
    public Questions? ChildQuestions;
    public float Score;
    public bool RequireComment;
    public PriorityId PriorityId;
    public string? ActionText;
    public bool ScoreIsNull;
}

public class QuestionOptions : List<QuestionOption>
{
    public QuestionOptions() { }

    public QuestionOptions(IEnumerable<QuestionOption> options) : base(options) { }

    /// <summary>The option whose id, as lower-case hyphenated text, equals the given text exactly.</summary>
    public QuestionOption? F(string? QuestionOptionId)
    {
        if (QuestionOptionId == null) return null;
        return Find(o => string.Equals(o.Id.ToString("D"), QuestionOptionId, StringComparison.Ordinal));
    }

    /// <summary>The option whose text equals the given one after lower-casing both in the current culture.</summary>
    public QuestionOption? FindByName(string? text)
    {
        if (text == null) return null;
        var culture = CultureInfo.CurrentCulture;
        var wanted = text.ToLower(culture);
        return Find(o => o.Text != null && o.Text.ToLower(culture) == wanted);
    }
}

/// <summary>A reference picture of a question, kept as a file in the picture folder.</summary>
public partial class QuestionImage
{
    public Guid Id;
    public Guid QuestionId;
    public DateTimeOffset InsertedDate;
    public DateTimeOffset UpdatedDate;
    public DateTimeOffset? DeletedDate;
    public int Version;
    public byte[]? ImageByteData;
}

public class QuestionImages : List<QuestionImage>
{
}

/// <summary>Unit definition of a Unit question.</summary>
public class QuestionUnit
{
    public Guid ID;
    public string? Name;
    public int NumMeasurements;
    public string? MeasurementUnit;
    public string? CalculatedUnit;
    public string? CaptionOne;
    public string? CaptionTwo;
    public string? CaptionThree;
    public float Factor;
}

/// <summary>One input value of a formula.</summary>
public class CalculationComponent
{
    public InputType InputType;
    public object? Value;

    public CalculationComponent() { }

    public CalculationComponent(InputType inputType, object? value)
    {
        InputType = inputType;
        Value = value;
    }
}
