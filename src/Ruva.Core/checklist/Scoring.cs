using System.Globalization;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Points earned and possible over a log's answers. Sums are single precision; only answers and their direct child
/// answers count. Reads the definition and answer trees and changes neither.
/// </summary>
public partial class AnswerEvaluation
{
    /// <summary>Earned divided by possible over the whole tree: not-a-number when nothing was possible.</summary>
    public float CalculateScore(Evaluation eval)
    {
        float total = 0, score = 0;
        foreach (var answer in CountedAnswers(null))
            CalculateOptionQuestionByOptionId(eval, answer.QuestionId, answer.AnswerText ?? "", ref total, ref score);
        return score / total;
    }

    /// <summary>{possible, earned} over the answer sections of one section.</summary>
    public float[] CalculateScore(Evaluation eval, Guid SectionId)
    {
        float total = 0, score = 0;
        foreach (var answer in CountedAnswers(SectionId))
            CalculateOptionQuestionByOptionId(eval, answer.QuestionId, answer.AnswerText ?? "", ref total, ref score);
        return new[] { total, score };
    }

    /// <summary>Adds one answer's possible points to <paramref name="total"/> and its earned points to <paramref name="score"/>.</summary>
    public void CalculateOptionQuestionByOptionId(Evaluation eval, Guid optionId, string ansText, ref float total, ref float score)
    {
        var q = eval.FindQuestion(optionId);
        if (q is null || IsSkippedBySitePanel(q)) return;
        var t = ansText ?? "";

        switch (q.QuestionTypeId)
        {
            case QuestionTypeId.Boolean:
            {
                if (IsNotApplicable(t)) return;
                var parts = ScoreParts(q, 2, new[] { 0f, 1f });
                total += parts[1];
                if (t == "T") score += parts[1];
                else if (t == "F") score += parts[0];
                return;
            }
            case QuestionTypeId.RAG:
            {
                if (IsNotApplicable(t)) return;
                var parts = ScoreParts(q, 3, new[] { 0f, 0.5f, 1f });
                total += parts[2];
                score += t switch { "R" => parts[0], "A" => parts[1], "G" => parts[2], _ => 0f };
                return;
            }
            case QuestionTypeId.Rating:
            {
                var sub = q.QuestionSubTypeId;
                var read = sub switch { 400 => 5, 402 => 4, _ => 3 };
                var parts = ScoreParts(q, read, RatingDefaults(q));
                var padded = new float[5];
                Array.Copy(parts, padded, Math.Min(parts.Length, 5));
                total += sub switch { 400 => padded[4], 402 => padded[3], 401 => padded[2], _ => 0f };
                score += t switch
                {
                    "1" => padded[0], "2" => padded[1], "3" => padded[2], "4" => padded[3], "5" => padded[4], _ => 0f,
                };
                return;
            }
            case QuestionTypeId.Option:
            {
                var options = q.QuestionOptions ?? new QuestionOptions();
                if (options.Count == 0) return;
                var highest = options.Max(o => o.Score);
                if (highest == 0) return;
                QuestionOption? chosen = null;
                if (Guid.TryParse(t, out var chosenId)) chosen = options.Find(o => o.Id == chosenId);
                if (chosen is not null && (chosen.ScoreIsNull || IsNotApplicableOption(chosen.Text))) return;
                total += highest;
                if (chosen is not null) score += chosen.Score;
                return;
            }
            default:
            {
                if (string.IsNullOrEmpty(q.Score)) return;
                var value = Utils.TryReadNumber(q.Score, out var d)
                    ? (float)d
                    : 0f;
                total += value;
                if (t.Length > 0) score += value;
                return;
            }
        }
    }

    /// <summary>
    /// The answers that scoring and alerts visit: every answer of every repeat of the matching answer sections
    /// (all of them when <paramref name="sectionId"/> is none), each followed by its direct child answers.
    /// </summary>
    internal IEnumerable<Answer> CountedAnswers(Guid? sectionId)
    {
        if (AnswerSections is null) yield break;
        foreach (var section in AnswerSections)
        {
            if (sectionId.HasValue && section.SectionId != sectionId.Value) continue;
            if (section.AnswerSubsections is null) continue;
            foreach (var sub in section.AnswerSubsections)
            {
                if (sub.Answers is null) continue;
                foreach (var answer in sub.Answers)
                {
                    yield return answer;
                    if (answer.ChildAnswers is null) continue;
                    foreach (var child in answer.ChildAnswers) yield return child;
                }
            }
        }
    }

    private bool IsSkippedBySitePanel(Question q) => new SitePanelRule().Skips(q, null, JobId);

    /// <summary>
    /// An option that stands for "not applicable": its text is "NA" or "N/A", or holds one of them as a whole word.
    /// Words that merely contain the letters ("National", "Maintenance") are ordinary options.
    /// </summary>
    private static bool IsNotApplicableOption(string? text) =>
        NotApplicableWord.IsMatch((text ?? "").Trim());

    private static readonly System.Text.RegularExpressions.Regex NotApplicableWord = new(
        @"(?<![A-Za-z0-9/])(NA|N/A)(?![A-Za-z0-9/])",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static bool IsNotApplicable(string t)
    {
        var upper = t.ToUpperInvariant();
        return upper is "N" or "NA" or "N/A";
    }

    /// <summary>
    /// The first <paramref name="count"/> "|"-separated parts of the score text as single-precision numbers; a part that is
    /// missing or unreadable makes it and every later value 0. An empty score text gives the defaults.
    /// </summary>
    private static float[] ScoreParts(Question q, int count, float[] defaults)
    {
        var values = new float[Math.Max(count, defaults.Length)];
        if (string.IsNullOrEmpty(q.Score))
        {
            Array.Copy(defaults, values, defaults.Length);
            return values;
        }
        var parts = q.Score.Split('|');
        for (var i = 0; i < count; i++)
        {
            if (i >= parts.Length
                || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                break;
            values[i] = v;
        }
        return values;
    }

    private static float[] RatingDefaults(Question q)
    {
        var table = GetScoresForQuestionType(q);
        return table is null ? Array.Empty<float>() : table.Select(d => (float)d).ToArray();
    }

    /// <summary>Whether any question of the section (child questions of options included) has a score table.</summary>
    public static bool HasScoredQuestions(Section section) =>
        section.Subsections?.Any(sub => sub?.Questions?.Any(IsOrHoldsScored) == true) == true;

    private static bool IsOrHoldsScored(Question? q) =>
        q != null && (GetScoresForQuestionType(q) is { Length: > 0 }
            || q.QuestionOptions?.Any(o => o?.ChildQuestions?.Any(IsOrHoldsScored) == true) == true);

    /// <summary>The question's score table, from its score text or the built-in defaults; none when the type has none.</summary>
    public static double[]? GetScoresForQuestionType(Question ques)
    {
        var empty = string.IsNullOrEmpty(ques.Score);
        var sub = ques.QuestionSubTypeId;
        if (empty)
        {
            switch (ques.QuestionTypeId)
            {
                case QuestionTypeId.Boolean: return new[] { 0d, 1d };
                case QuestionTypeId.RAG: return new[] { 0d, 0.5d, 1d };
                case QuestionTypeId.Option:
                {
                    var options = (ques.QuestionOptions ?? new QuestionOptions()).OrderBy(o => o.No).ToList();
                    var n = options.Count;
                    return Enumerable.Range(1, n).Select(k => (double)k / n).ToArray();
                }
                case QuestionTypeId.Rating:
                    return sub switch
                    {
                        400 => Enumerable.Range(1, 5).Select(k => k * 0.2).ToArray(),
                        401 => Enumerable.Range(1, 3).Select(k => k * 0.3333333333333333).ToArray(),
                        _ => null,
                    };
                case QuestionTypeId.Agreement:
                    return sub is 100 or 101 ? Enumerable.Range(1, 6).Select(k => k * 0.16666666666666666).ToArray() : null;
                default:
                    return null;
            }
        }

        var parts = ParseDoubles(ques.Score!);
        int? required = ques.QuestionTypeId switch
        {
            QuestionTypeId.Boolean => 2,
            QuestionTypeId.RAG => 3,
            QuestionTypeId.Rating => sub switch { 401 => 3, 400 => 5, _ => null },
            QuestionTypeId.Agreement => 6,
            _ => null,
        };
        if (required.HasValue && parts.Length != required.Value) return null;
        return parts;
    }

    /// <summary>(score, possible) of one answer; neither is set where the question has no table.</summary>
    public static (double? Score, double? Possible) GetQuestionScore(Answer? ans, Question ques)
    {
        var text = ans?.AnswerText ?? "";
        var goesOn = ques.QuestionTypeId is QuestionTypeId.Photo or QuestionTypeId.Information or QuestionTypeId.DisplayJson;
        if ((ans is null || text.Length == 0) && !goesOn) return (0, 0);
        if (ques.QuestionTypeId == QuestionTypeId.Photo && (ans?.AnswerImages is null || ans.AnswerImages.Count == 0)) return (0, 0);

        var t = GetScoresForQuestionType(ques);
        if (t is null) return (null, null);
        double? At(int i) => i >= 0 && i < t.Length ? t[i] : null;

        switch (ques.QuestionTypeId)
        {
            case QuestionTypeId.Boolean:
                return text switch { "T" => (At(1), At(1)), "F" => (At(0), At(1)), _ => (null, null) };
            case QuestionTypeId.RAG:
                return text switch { "R" => (At(0), At(2)), "A" => (At(1), At(2)), "G" => (At(2), At(2)), _ => (null, null) };
            case QuestionTypeId.Rating:
            {
                var n = ReadWhole(text);
                return ques.QuestionSubTypeId switch
                {
                    400 => (At(n - 1), At(4)),
                    401 => (At(n - 1), At(2)),
                    402 => (At(n - 1), null),
                    _ => (At(n - 1), At(n - 1)),
                };
            }
            case QuestionTypeId.Agreement:
                return (At(ReadWhole(text) - 1), At(5));
            default:
                return t.Length == 1 ? (At(0), At(0)) : (At(0), At(1));
        }
    }

    private static int ReadWhole(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n != 0 ? n : 1;

    private static double[] ParseDoubles(string score)
    {
        var parts = score.Split('|');
        var values = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            values[i] = Utils.TryReadNumber(parts[i], out var v) ? v : 0;
        return values;
    }
}

public partial class Question
{
    /// <summary>Whether the site is one of the site panel's sites.</summary>
    public bool isQuestionInSitePanels(SitePanel sitepanel, Guid SiteId) =>
        sitepanel.SitesIDs is not null && sitepanel.SitesIDs.Contains(SiteId);
}
