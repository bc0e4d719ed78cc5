namespace Ruva.Core.Checklist;

/// <summary>
/// An answer as screens and widgets see it: every value, no setter. Changes go to <see cref="AnswerWrite"/> as
/// <see cref="AnswerEdit"/>s, so nothing but the writer changes the answer tree (and a signed-off job stays as it is).
/// </summary>
public interface IAnswerView
{
    Guid Id { get; }
    Guid QuestionId { get; }
    string? AnswerText { get; }
    string? AnswerExtra { get; }
    string? Comment { get; }
    Guid ParentId { get; }
    Scantype? Scantype { get; }
    string? Custom { get; }
    IReadOnlyList<AnswerImage> AnswerImages { get; }
    IReadOnlyList<AnswerItem> AnswerItems { get; }
    IReadOnlyList<IAnswerView> ChildAnswers { get; }
    IReadOnlyList<string> TableColumnlist { get; }
    IReadOnlyList<TableData>? Tabledata { get; }
}

public partial class Answer : IAnswerView
{
    Guid IAnswerView.Id => Id;
    Guid IAnswerView.QuestionId => QuestionId;
    string? IAnswerView.AnswerText => AnswerText;
    string? IAnswerView.AnswerExtra => AnswerExtra;
    string? IAnswerView.Comment => Comment;
    Guid IAnswerView.ParentId => ParentId;
    Scantype? IAnswerView.Scantype => Scantype;
    string? IAnswerView.Custom => Custom;
    IReadOnlyList<AnswerImage> IAnswerView.AnswerImages => AnswerImages ?? (IReadOnlyList<AnswerImage>)Array.Empty<AnswerImage>();
    IReadOnlyList<AnswerItem> IAnswerView.AnswerItems => AnswerItems ?? (IReadOnlyList<AnswerItem>)Array.Empty<AnswerItem>();
    IReadOnlyList<IAnswerView> IAnswerView.ChildAnswers => ChildAnswers ?? (IReadOnlyList<IAnswerView>)Array.Empty<IAnswerView>();
    IReadOnlyList<string> IAnswerView.TableColumnlist => TableColumnlist ?? (IReadOnlyList<string>)Array.Empty<string>();
    IReadOnlyList<TableData>? IAnswerView.Tabledata => Tabledata;
}

public static class AnswerViews
{
    /// <summary>
    /// The answer as an edit with <paramref name="text"/> would leave it, to ask a rule before the edit is stored;
    /// a copy that is never stored.
    /// </summary>
    public static IAnswerView WithText(this IAnswerView answer, string? text) =>
        answer is Answer stored ? stored.WithText(text) : new Answer { Id = answer.Id, QuestionId = answer.QuestionId, AnswerText = text, Comment = answer.Comment };

    /// <summary>
    /// The answer as an edit with these lines and text would leave it, to ask a rule before the edit is stored; a copy
    /// that is never stored.
    /// </summary>
    public static IAnswerView WithLines(this IAnswerView answer, IEnumerable<AnswerItem> lines, string? text)
    {
        var copy = (Answer)answer.WithText(text);
        copy.AnswerItems = new AnswerItems(lines);
        return copy;
    }

    /// <summary>The lines that are not deleted, in order.</summary>
    public static List<AnswerItem> NonDeletedLines(this IAnswerView answer) => answer.AnswerItems.Where(l => !l.DeletedDate.HasValue).ToList();
}
