using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>
/// Orders questions by their number read as a version of one to four parts (2 before 10; 1 before 1.1;
/// 1.2 before 1.2.0 before 1.2.1; 1.9 before 1.10; "," reads as "."). Numbers that cannot be read so sort after all
/// readable ones, among themselves by ordinal text; an absent number comes first. The order is total.
/// </summary>
public sealed class QuestionNoComparer : IComparer<Question>
{
    public static readonly QuestionNoComparer Instance = new();

    public int Compare(Question? x, Question? y) => CompareNo(x?.No, y?.No);

    public static int CompareNo(string? x, string? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        var vx = TryReadVersion(x);
        var vy = TryReadVersion(y);
        if (vx != null && vy != null) return CompareVersions(vx, vy);
        if (vx != null) return -1;
        if (vy != null) return 1;
        return string.CompareOrdinal(x, y);
    }

    private static int CompareVersions(long[] a, long[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        // A missing part comes before any present part.
        return a.Length.CompareTo(b.Length);
    }

    internal static long[]? TryReadVersion(string? no)
    {
        if (no is null) return null;
        var parts = no.Replace(',', '.').Split('.');
        if (parts.Length > 4) return null;
        var result = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit)) return null;
            if (!long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out result[i])) return null;
            if (result[i] > int.MaxValue) return null;
        }
        return result;
    }
}

public sealed class QuestionOptionNoComparer : IComparer<QuestionOption>
{
    public static readonly QuestionOptionNoComparer Instance = new();

    public int Compare(QuestionOption? x, QuestionOption? y) =>
        x is null ? (y is null ? 0 : -1) : y is null ? 1 : x.No.CompareTo(y.No);
}

public sealed class SubsectionNoComparer : IComparer<Subsection>
{
    public static readonly SubsectionNoComparer Instance = new();

    public int Compare(Subsection? x, Subsection? y) =>
        x is null ? (y is null ? 0 : -1) : y is null ? 1 : x.No.CompareTo(y.No);
}

/// <summary>Sections by name in the current culture's collation; unnamed sections first.</summary>
public sealed class SectionNameComparer : IComparer<Section>
{
    public static readonly SectionNameComparer Instance = new();

    public int Compare(Section? x, Section? y) => NameOrder.Compare(x?.Name, y?.Name);
}

/// <summary>Checklists by name in the current culture's collation; unnamed ones first.</summary>
public sealed class EvaluationNameComparer : IComparer<Evaluation>
{
    public static readonly EvaluationNameComparer Instance = new();

    public int Compare(Evaluation? x, Evaluation? y) => NameOrder.Compare(x?.Name, y?.Name);
}

/// <summary>Checklists by start date, latest first.</summary>
public sealed class EvaluationStartDateComparer : IComparer<Evaluation>
{
    public static readonly EvaluationStartDateComparer Instance = new();

    public int Compare(Evaluation? x, Evaluation? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return y.StartDate.CompareTo(x.StartDate);
    }
}

/// <summary>Checklists by start date, latest first; equal dates by name, ascending.</summary>
public sealed class EvaluationStartDateNameComparer : IComparer<Evaluation>
{
    public static readonly EvaluationStartDateNameComparer Instance = new();

    public int Compare(Evaluation? x, Evaluation? y)
    {
        var c = EvaluationStartDateComparer.Instance.Compare(x, y);
        if (c != 0 || x is null || y is null) return c;
        return NameOrder.Compare(x.Name, y.Name);
    }
}

/// <summary>Answer subsections (repeats) by creation time, earliest first; undated ones first.</summary>
public sealed class AnswerSubsectionsComparer : IComparer<AnswerSubsection>
{
    public static readonly AnswerSubsectionsComparer Instance = new();

    public int Compare(AnswerSubsection? x, AnswerSubsection? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return Ticks(x.CreatedDate).CompareTo(Ticks(y.CreatedDate));
    }

    private static long Ticks(DateTimeOffset? d) => d?.UtcTicks ?? 0;
}

/// <summary>Item lines by code in the current culture's collation, then by id. Absent codes first.</summary>
public sealed class AnswerItemsComparer : IComparer<AnswerItem>
{
    public static readonly AnswerItemsComparer Instance = new();

    public int Compare(AnswerItem? x, AnswerItem? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        var c = NameOrder.Compare(x.Code, y.Code);
        return c != 0 ? c : x.ID.CompareTo(y.ID);
    }
}

/// <summary>Images by the time they were taken, earliest first; undated ones first.</summary>
public sealed class AnswerImagesComparer : IComparer<AnswerImage>
{
    public static readonly AnswerImagesComparer Instance = new();

    public int Compare(AnswerImage? x, AnswerImage? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return (x.DateTaken?.UtcTicks ?? 0).CompareTo(y.DateTaken?.UtcTicks ?? 0);
    }
}
