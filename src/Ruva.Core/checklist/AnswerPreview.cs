namespace Ruva.Core.Checklist;

public partial class Answer
{
    /// <summary>
    /// A shallow copy of this answer with another text, to ask a rule about the answer as an edit would leave it
    /// before the edit is stored. The copy is never stored; its lists are this answer's own.
    /// </summary>
    public Answer WithText(string? text)
    {
        var copy = (Answer)MemberwiseClone();
        copy.AnswerText = text;
        return copy;
    }
}
