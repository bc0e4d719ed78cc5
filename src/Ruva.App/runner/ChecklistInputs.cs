using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// Writes into a text or number question's input on the open checklist screen as typing would: the widget
/// stores the answer itself, through the same path as the operator's keys.
/// </summary>
public sealed class ChecklistInputs : IQuestionInputWriter
{
    public static readonly ChecklistInputs Instance = new();

    public bool TrySetInput(Question question, string text)
    {
        if (TempGlobalsHelper.Get<AssessmentForm>()?.qm?.MadeFrame(question.Id)?.Widget is not { } widget) return false;
        var input = widget switch
        {
            PrefabEmbeddedQuestionText t => t.txtInputField,
            PrefabEmbeddedQuestionNumber n => n.subtype == QuestionSubType.NumberStandardDecimal ? n.inpDecimal : n.inpPlusMinus,
            _ => null,
        };
        if (input is null || !input.AcceptsTyping) return false;
        input.Text = text;
        return true;
    }
}
