using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ruva.Core.Checklist;

/// <summary>
/// Whether a question counts as answered, one small rule per question type. Each rule decides from the
/// question and its answer alone (null when there is none), so counting works without any widget; the
/// widgets call the same rules.
/// </summary>
public static class QuestionAnswered
{
    /// <summary>The answered test of the question's type. Display-only types are always answered,
    /// types without a widget and AdvancedCalculation (decided from its formula inputs) never.</summary>
    public static bool Test(Question question, IAnswerView? answer) => question.QuestionTypeId switch
    {
        QuestionTypeId.Information => true,

        QuestionTypeId.Boolean or QuestionTypeId.RAG or QuestionTypeId.Option or QuestionTypeId.Barcode
            or QuestionTypeId.Rating or QuestionTypeId.Date or QuestionTypeId.Signature
            or QuestionTypeId.Duration or QuestionTypeId.Agreement
            or QuestionTypeId.LocationDateTime or QuestionTypeId.SystemLookup or QuestionTypeId.DisplayJson
            or QuestionTypeId.UserSelector or QuestionTypeId.ViewDocument => HasText(answer),

        QuestionTypeId.RiskMatrix => RiskMatrix(answer),
        QuestionTypeId.Text => Text(question, answer),
        QuestionTypeId.Number => Number(question, answer),
        QuestionTypeId.Photo => Photo(answer),
        QuestionTypeId.Unit => Unit(question, answer),
        QuestionTypeId.CalculatedNumber => CalculatedNumber(answer),
        QuestionTypeId.PhotoOrReason => PhotoOrReason(answer),
        QuestionTypeId.AttachFile => AttachFile(answer),
        QuestionTypeId.MultirowNumbers => MultirowNumbers(question, answer),
        QuestionTypeId.OTP => Otp(answer),

        QuestionTypeId.ItemCount or QuestionTypeId.ItemRecount => ItemLines(question, answer, needsText: true),
        QuestionTypeId.ItemUsed or QuestionTypeId.ItemMovement or QuestionTypeId.ItemRequest
            or QuestionTypeId.ItemIntake or QuestionTypeId.ItemOrdered or QuestionTypeId.ItemHire
            or QuestionTypeId.ItemVerification or QuestionTypeId.ItemRepair or QuestionTypeId.ItemTimer
            or QuestionTypeId.ItemTravel or QuestionTypeId.ItemSelector or QuestionTypeId.ItemTracking
            or QuestionTypeId.ItemStock or QuestionTypeId.ItemWarehouseRelease
            or QuestionTypeId.ItemExternalSale => ItemLines(question, answer, needsText: false),
        QuestionTypeId.ItemWarrantyCheck => WarrantyCheck(answer),

        _ => false,
    };

    /// <summary>
    /// An answer whose chosen option requires a comment, or that forces one (<see cref="Question.IsForcedComment"/>),
    /// while it has none. The question then still needs something, whatever its type's answered test says.
    /// </summary>
    public static bool CommentMissing(Question question, IAnswerView? answer)
    {
        if (!HasText(answer) || !string.IsNullOrEmpty(answer!.Comment)) return false;
        if (question.IsForcedComment(answer)) return true;
        foreach (var option in question.QuestionOptions ?? [])
            if (option is { RequireComment: true } && CompletionCounting.IsChosen(option, answer.AnswerText)) return true;
        return false;
    }

    /// <summary>The common rule: an answer exists and its text is not empty.</summary>
    public static bool HasText(IAnswerView? answer) => !string.IsNullOrEmpty(answer?.AnswerText);

    /// <summary>A non-empty text that matches the question's pattern, when it has one.</summary>
    public static bool Text(Question question, IAnswerView? answer) =>
        HasText(answer) && MatchesPattern(answer!.AnswerText!, question.RegexValidation);

    /// <summary>A non-empty text, commented when an alert forces a comment, matching the pattern.
    /// "N/A" counts as answered; a lone "-" (a negative number begun) does not.</summary>
    public static bool Number(Question question, IAnswerView? answer)
    {
        if (!HasText(answer) || answer!.AnswerText!.Trim() == "-") return false;
        if (question.IsForcedComment(answer) && string.IsNullOrEmpty(answer!.Comment)) return false;
        return MatchesPattern(answer!.AnswerText!, question.RegexValidation);
    }

    public static bool Photo(IAnswerView? answer) => answer?.AnswerImages is { Count: > 0 };

    public static bool AttachFile(IAnswerView? answer) => answer?.AnswerImages is { Count: > 0 };

    /// <summary>Photos, or a reason text instead.</summary>
    public static bool PhotoOrReason(IAnswerView? answer) =>
        answer != null && (answer.AnswerImages is { Count: > 0 } || !string.IsNullOrEmpty(answer.AnswerText));

    /// <summary>"result|m1|...|mN": at least N + 1 fields and every measurement filled; the result is not tested.</summary>
    public static bool Unit(Question question, IAnswerView? answer)
    {
        if (answer == null) return false;
        var n = question.UnitDetails?.NumMeasurements ?? 0;
        var fields = (answer.AnswerText ?? "").Split('|');
        if (fields.Length < n + 1) return false;
        for (var i = 1; i <= n; i++)
            if (fields[i].Length == 0) return false;
        return true;
    }

    /// <summary>"result|input|...": at least one "|" and every input filled; the result is not tested.</summary>
    public static bool CalculatedNumber(IAnswerView? answer)
    {
        if (!HasText(answer) || !answer!.AnswerText!.Contains('|')) return false;
        var pieces = answer.AnswerText.Split('|');
        for (var i = 1; i < pieces.Length; i++)
            if (pieces[i].Length == 0) return false;
        return true;
    }

    /// <summary>"score|severity|likelihood": both sides chosen. A half-chosen risk ("0|4|0") is not answered.</summary>
    public static bool RiskMatrix(IAnswerView? answer)
    {
        if (!HasText(answer)) return false;
        var fields = answer!.AnswerText!.Split('|');
        return fields.Length < 3 || (fields[1].Trim() is not ("0" or "") && fields[2].Trim() is not ("0" or ""));
    }

    /// <summary>One value per row: every row filled and matching the pattern, and commented when forced.
    /// A question of one row stores its value alone, without "|".</summary>
    public static bool MultirowNumbers(Question question, IAnswerView? answer)
    {
        var oneRow = (question.Text ?? "").Split('|').Length == 2;
        if (!HasText(answer) || (!oneRow && !answer!.AnswerText!.Contains('|'))) return false;
        foreach (var piece in answer!.AnswerText!.Split('|'))
        {
            if (piece.Length == 0) return false;
            if (!MatchesPattern(piece, question.RegexValidation)) return false;
        }
        return !(question.IsForcedComment(answer) && string.IsNullOrEmpty(answer.Comment));
    }

    /// <summary>"matched|sent|mobile|code|time": all five fields present.</summary>
    public static bool Otp(IAnswerView? answer) => HasText(answer) && answer!.AnswerText!.Split('|').Length > 4;

    /// <summary>
    /// Item questions: at least one line that is not deleted, and no generated line marked present that
    /// lacks a photo or a condition which the question requires. ItemCount and ItemRecount also need the text.
    /// </summary>
    public static bool ItemLines(Question question, IAnswerView? answer, bool needsText)
    {
        if (answer == null) return false;
        if (needsText && string.IsNullOrEmpty(answer.AnswerText)) return false;
        var lines = answer.AnswerItems.Where(l => !l.DeletedDate.HasValue).ToList();
        if (lines.Count == 0) return false;
        foreach (var line in lines)
        {
            if (!line.Generated || line.PresentType != 1) continue;
            if (line.ItemImage == null && question.PhotoCaptureTypeRequired()) return false;
            if ((line.ItemConditionID is null or ItemCondition.Unknown)
                && question.ConditionCaptureTypeRequired()) return false;
        }
        return true;
    }

    /// <summary>A verdict text and at least one line that is not deleted.</summary>
    public static bool WarrantyCheck(IAnswerView? answer) =>
        answer != null && answer.AnswerItems.Any(l => !l.DeletedDate.HasValue) && HasText(answer);

    private static readonly ConcurrentDictionary<string, Regex?> Patterns = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the question's pattern matches anywhere in the text (no pattern: true). Patterns come from
    /// the service, so they run with a short time limit (a time-out counts as no match); a pattern that is no
    /// regular expression is logged once and the question is treated as having none.
    /// </summary>
    public static bool MatchesPattern(string text, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return true;
        var regex = Patterns.GetOrAdd(pattern, Compile);
        if (regex == null) return true;
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException e)
        {
            ChecklistLog.Error("regex pattern \"" + pattern + "\" ran out of time: " + e.Message);
            return false;
        }
    }

    /// <summary>True when the question has a pattern that is a valid regular expression.</summary>
    public static bool HasUsablePattern(string? pattern) => !string.IsNullOrEmpty(pattern) && Patterns.GetOrAdd(pattern, Compile) != null;

    private static Regex? Compile(string pattern)
    {
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
        }
        catch (ArgumentException e)
        {
            ChecklistLog.Error("regex pattern \"" + pattern + "\" is not valid and is ignored: " + e.Message);
            return null;
        }
    }
}
