/*
 * Builds the question widgets for free text and for information items. In both classes Build calls
 * Setup, which creates, fills and returns a new instance, so the object it is called on serves as
 * a factory and keeps its own fields unset. A text edit travels from the input's TextChanged
 * through OnChange to the callback that Build supplies, which hands it to the host for storing.
 * Restoring a stored answer takes the same event path but is stopped by the changing flag.
 * Information items have no such path: they take over the frame's display and always count as
 * answered.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class TextQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionText, Guid, string?>? onEmbeddedChange { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Free-text questions: every keystroke is stored. Typographic quotes become straight ones. A question with a
/// pattern is answered only by a text that matches it, and the frame says "Please check your answer." until it does.
/// </summary>
public sealed class PrefabEmbeddedQuestionText : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "TXT";

    public AnswerInput txtInputField = null!;
    public Label QuestionTypeIcon = null!;
    public Action<PrefabEmbeddedQuestionText, Guid, string?>? OnChangeCallback;
    /// <summary>
    /// True only while UpdateAnswer writes the input, so that OnChange can tell a restored answer
    /// from an edit.
    /// </summary>
    public bool changing;
    public Action<Guid>? onKeyInputTab, onKeyInputShiftTab;
    public TextQuestionPrefabOptions? options;

    public PrefabEmbeddedQuestionText Setup(TextQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionText { OnChangeCallback = setup.onEmbeddedChange, options = setup };
        w.txtInputField = new AnswerInput("txtInputField", "Type your answer");
        w.QuestionTypeIcon = WidgetLook.TypeIcon(iconTypeIcon);
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        w.QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(w.txtInputField, 1);
        grid.Widgets.Add(w.QuestionTypeIcon);
        grid.Widgets.Add(w.txtInputField);
        w.Attach(grid, setup);
        // The question handed in wins over the frame's own; with neither, the input stays
        // editable.
        if ((setup.thisQuestion ?? setup.baseQuestionPrefab?.question)?.Readonly == true) w.CheckReadonly(true);
        w.txtInputField.CustomValidation = CustomOnValidateInput;
        // The Tab handlers are copied here, so replacing them in the frame's options later does
        // not reach this widget. Without a frame they stay null and Tab does nothing.
        w.onKeyInputTab = setup.baseQuestionPrefab?.options?.onKeyInputTab;
        w.onKeyInputShiftTab = setup.baseQuestionPrefab?.options?.onKeyInputShiftTab;
        // Not TextChangedByUser: the identity-number look-up writes this input in code as typing would.
        w.txtInputField.TextChanged += (_, _) => w.OnChange(w.txtInputField.Text ?? "");
        w.txtInputField.TabPressed += shift => w.OnTab(shift);
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var w = Setup(new TextQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            onEmbeddedChange = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        // Must be set on the returned widget, since OnChange drops every edit while the host is
        // null.
        w._host = host;
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.UpdateAnswer(build.StoredAnswer!.AnswerText!);
        // Called on w because the factory instance has no options and would return without
        // touching the message.
        w.ShowValidationMessage(build.Question, build.StoredAnswer);
        return new WidgetBuilt(w, !w.IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>
    /// Null until Build assigns it; a widget made by Setup alone therefore reports no edits, even
    /// with a callback given.
    /// </summary>
    private IQuestionHost? _host;

    public static char CustomOnValidateInput(string text, int charIndex, char addedChar) =>
        Utils.Validate(text, charIndex, addedChar, charIndex, charIndex, CharacterValidation.TextInput);

    public void UpdateAnswer(string answerText)
    {
        changing = true;
        try
        {
            txtInputField.SetText(answerText);
        }
        finally
        {
            // Reset even when SetText throws, otherwise every later edit would be silently
            // dropped.
            changing = false;
        }
    }

    public void OnChange(string value)
    {
        if (changing || Question == null || _host == null) return;
        // Checked on each change as well as in Setup, because code can raise TextChanged without
        // any typing.
        if (Question.question?.Readonly == true) return;
        OnChangeCallback?.Invoke(this, Question.QuestionId, value);
    }

    /// <summary>A non-empty text that matches the question's pattern.</summary>
    public override bool IsAnswered(Question question, IAnswerView? answer)
    {
        // Also rules out a null answer, which the null-forgiving access below relies on.
        if (!QuestionAnswered.HasText(answer)) return false;
        // Without a usable pattern any text counts. With a pattern such as ^\d{4}$, "12" leaves
        // the question open and "1234" answers it.
        if (!QuestionAnswered.HasUsablePattern(question.RegexValidation)) return true;
        return QuestionAnswered.MatchesPattern(answer!.AnswerText!, question.RegexValidation);
    }

    /// <summary>On a built widget a tested pattern shows or hides the frame's "Please check your answer."; an empty text leaves that message as it is.</summary>
    public override void ShowValidationMessage(Question question, IAnswerView? answer)
    {
        if (options == null || !QuestionAnswered.HasText(answer) || !QuestionAnswered.HasUsablePattern(question.RegexValidation)) return;
        Question?.ToggleValidationFailedMessage(!QuestionAnswered.MatchesPattern(answer!.AnswerText!, question.RegexValidation));
    }

    public void CheckReadonly(bool @readonly)
    {
        if (@readonly) txtInputField.MakeReadOnly();
    }

    public void SetFocus() => WidgetLook.TakeFocus(txtInputField);

    /// <summary>
    /// With a single input, the direction in last makes no difference. An input that does not
    /// accept typing returns false without taking the focus, a check SetFocus does not make.
    /// </summary>
    public override bool Focus(bool last) => txtInputField.AcceptsTyping && WidgetLook.TakeFocus(txtInputField);

    private void OnTab(bool shift)
    {
        if (Question == null) return;
        (shift ? onKeyInputShiftTab : onKeyInputTab)?.Invoke(Question.QuestionId);
    }
}

public class InformationQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Question? thisQuestion { get; set; }
}

/// <summary>Information items: the summary and text across the whole frame, no number, nothing to answer.</summary>
public sealed class PrefabEmbeddedQuestionInformation : PrefabEmbeddedQuestion
{
    public Label wideQuestionSummary = null!;
    public Label wideQuestionText = null!;
    public InformationQuestionPrefabOptions? options;

    public PrefabEmbeddedQuestionInformation Setup(InformationQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionInformation { options = setup };
        var q = setup.thisQuestion;
        w.wideQuestionSummary = Theme.Label(q?.Summary, Theme.FontTitle, true, Theme.Ink, "wideQuestionSummary");
        w.wideQuestionSummary.Wrap = true;
        w.wideQuestionText = Theme.Label(q?.Text, Theme.FontBody, false, Theme.Ink, "wideQuestionText");
        w.wideQuestionText.Wrap = true;
        var panel = new VerticalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        panel.Widgets.Add(w.wideQuestionSummary);
        panel.Widgets.Add(w.wideQuestionText);
        w.Attach(panel, setup);
        // The frame's own text, header and number are hidden because this panel shows the summary
        // and text itself; without a frame only the panel is built.
        if (setup.baseQuestionPrefab is { } frame)
        {
            frame.pnlQuestionText.Visible = false;
            frame.txtHeaderText.Visible = false;
            frame.pnlQuestionNumber.Visible = false;
            // Tests for null only, so an empty image collection also shows the padding.
            if (q?.QuestionImages != null) frame.pnlImageInfoQuestionPadding.Visible = true;
        }
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var w = Setup(new InformationQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question });
        // False means nothing is left to answer, in step with IsAnswered below; the text widget
        // passes the negated IsAnswered here.
        return new WidgetBuilt(w, false);
    }

    public override bool IsAnswered(Question question, IAnswerView? answer) => true;
}
