/*
 * Shows a question whose answer is one option's id, and stores, changes or clears that answer
 * through the host. Build calls Setup, which returns a new widget and settles on buttons, a check
 * list or a pop-up; only then is a stored answer put back. Choices arrive in
 * OnInLineOptionSelected or OnPopupSelected, and both ask the host for confirmation when the
 * option being left has answered child questions. The matching confirm method then updates
 * CurrentSelectedOptionId, the stored answer, the child questions, the alert marker and the action
 * text.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

public class OptionQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public QuestionOptions? options { get; set; }
    /// <summary>
    /// Highest number of options still shown inline: with a value of 5, five options are listed in
    /// place and six go to the pop-up.
    /// </summary>
    public int popupthreshold { get; set; } = ListPopups.OptionsThreshold;
    /// <summary>
    /// Takes precedence over the inherited question; Setup falls back to that one when this is
    /// null.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>A change that waits for the operator's confirmation (answers of child questions would be dropped).</summary>
public sealed record ConfirmCheckAnswerChangeCallback(Action<string, bool> CallbackAction, string OptionId, bool Activating);

/// <summary>
/// Holds a pop-up choice until it is confirmed. It needs no activating flag, because the pop-up
/// path only selects and never deselects.
/// </summary>
public sealed record ConfirmPopupAnswerChangeCallback(Action<QuestionOption> CallbackAction, QuestionOption Option);

/// <summary>
/// Option questions: up to five options inline (buttons for sub type 601, else a check list), more in the
/// options list pop-up. The answer is the chosen option's id; an option's child questions show under it, and
/// leaving an option whose child questions hold answers asks first.
/// </summary>
public sealed class PrefabEmbeddedQuestionOption : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "OPT";
    public const string ChooseText = "SELECT AN OPTION";

    public Button btnChooseOptions = null!;
    public Label txtSelectedText = null!;
    /// <summary>
    /// Build passes the frame's own panel here, so clearing it empties that part of the frame.
    /// Setup creates a panel only when none is given.
    /// </summary>
    public Container childQuestionContainer = null!;
    public readonly StandardOptionSubType StandardOptionsPrefab = new();
    public readonly ButtonsOptionSubType ButtonsOptionsPrefab = new();
    public Label QuestionTypeIcon = null!;
    public Panel pnlAlert = null!;
    public Label icoAlert = null!;
    public ChoiceKeys keys = null!;

    public QuestionOptions Options = new();
    public int popupThreshold = ListPopups.OptionsThreshold;
    /// <summary>
    /// The question data, read for Readonly and the sub type. The inherited Question is a different
    /// object: it supplies QuestionId and SetActionText to the selection code.
    /// </summary>
    public Question? question;
    /// <summary>
    /// Id of the accepted option, or null before the first answer and after a deselection. While a
    /// confirmation is open it still names the old option, and RevertToStored relies on that.
    /// </summary>
    public string? CurrentSelectedOptionId;
    public bool isLastQuestionInSubSection;

    /// <summary>
    /// Set by Build only after Setup has returned. While it is null, a selection changes the widget
    /// but stores nothing and asks for no confirmation.
    /// </summary>
    private IQuestionHost? _host;

    /// <summary>Which presentation was built.</summary>
    public bool ShowsButtons { get; private set; }
    public bool ShowsCheckList { get; private set; }
    /// <summary>
    /// Also true when Setup was given no option list, since neither inline control is filled then.
    /// </summary>
    public bool ShowsPopup => !ShowsButtons && !ShowsCheckList;

    /// <summary>
    /// Works as a factory: the settings go into a separate widget, so callers must continue with
    /// the return value and not with this instance. BuildTree has to run first, because Attach and
    /// the populate methods use the controls it creates.
    /// </summary>
    public PrefabEmbeddedQuestionOption Setup(OptionQuestionPrefabOptions options)
    {
        var w = new PrefabEmbeddedQuestionOption
        {
            Options = options.options ?? new QuestionOptions(),
            popupThreshold = options.popupthreshold,
            question = options.thisQuestion ?? options.question,
            childQuestionContainer = options.childQuestionContainer ?? new VerticalStackPanel(),
        };
        w.BuildTree();
        w.Attach(w._rootPanel, options);
        // Tests the list as it was passed in, not w.Options: a null list keeps the pop-up button,
        // although w.Options is then an empty list with a count of 0.
        if (options.options != null && options.options.Count <= options.popupthreshold)
        {
            if (w.question?.QuestionSubTypeId == (int)QuestionSubType.OptionButtons) w.PopulateButtonList();
            else w.PopulateCheckList();
        }
        if (w.question?.Readonly == true) w.SetToReadOnly();
        return w;
    }

    private VerticalStackPanel _rootPanel = null!;

    /// <summary>
    /// Creates the controls for all three presentations. The pop-up button starts visible, and a
    /// populate method hides it once an inline control is chosen.
    /// </summary>
    private void BuildTree()
    {
        _rootPanel = new VerticalStackPanel { Id = "PrefabEmbeddedQuestionOption", Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        QuestionTypeIcon = WidgetLook.TypeIcon(iconTypeIcon);
        txtSelectedText = Theme.Label(ChooseText, Theme.FontBody, true, WidgetLook.Orange, "txtSelectedText");
        btnChooseOptions = new Button
        {
            Id = "btnChooseOptions",
            Content = txtSelectedText,
            Padding = new Thickness(12, 10),
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            Border = Theme.Brush(WidgetLook.Orange),
            BorderThickness = new Thickness(1),
        };
        btnChooseOptions.Click += (_, _) => OnPopupButtonClicked();
        (pnlAlert, icoAlert) = WidgetLook.AlertMarker();
        keys = new ChoiceKeys();
        // The flags are read at each key press, so this can be wired before the presentation is
        // known. With the pop-up button, cursor steps do nothing.
        keys.Moved += step =>
        {
            if (ShowsButtons) ButtonsOptionsPrefab.MoveCursor(step);
            else if (ShowsCheckList) StandardOptionsPrefab.MoveCursor(step);
        };
        keys.Chosen += () => Activate();
        keys.TabPressed += shift => WidgetLook.TabToFrame(Question, shift);
        _rootPanel.Widgets.Add(WidgetLook.Row(QuestionTypeIcon, btnChooseOptions, pnlAlert, keys));
        _rootPanel.Widgets.Add(ButtonsOptionsPrefab.Root);
        _rootPanel.Widgets.Add(StandardOptionsPrefab.checklistContainer);
    }

    /// <summary>
    /// Restores the stored answer without going through OptionSelected, so building a widget does
    /// not store the answer again. The second value of WidgetBuilt is true while the question still
    /// counts as unanswered.
    /// </summary>
    public override WidgetBuilt Build(QuestionBuild build)
    {
        ListPopups.Ensure(build.Host.Popups);
        var w = Setup(new OptionQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            options = build.Question.QuestionOptions,
            childQuestionContainer = build.Frame.pnlChildQuestionContent,
        });
        w._host = build.Host;
        var text = build.StoredAnswer?.AnswerText;
        if (!string.IsNullOrEmpty(text))
        {
            w.SetToAnswer(text, build.Question);
            // A stored id that matches no option leaves the marker, the action text and the child
            // questions as they are.
            if (w.FindOption(text) is { } option)
            {
                w.SetAlertStatus(option.PriorityId);
                build.Frame.SetActionText(option.ActionText, option.PriorityId);
                if (option.ChildQuestions is { Count: > 0 }) _ = build.Host.ShowChildQuestions(build.Question.Id, w.childQuestionContainer, option);
            }
        }
        return new WidgetBuilt(w, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>
    /// Compares parsed Guids, so letter case and hyphens in the id text do not matter. Null, empty
    /// or malformed text gives null.
    /// </summary>
    public QuestionOption? FindOption(string? id) =>
        Guid.TryParse(id, out var g) ? Options.FirstOrDefault(o => o.Id == g) : null;

    /// <summary>
    /// Raises ShowsButtons, by which the key handlers, SetToAnswer and RevertToStored decide which
    /// control to address.
    /// </summary>
    private void PopulateButtonList()
    {
        btnChooseOptions.Visible = false;
        ShowsButtons = true;
        ButtonsOptionsPrefab.Root.Visible = true;
        ButtonsOptionsPrefab.Setup(new ButtonSubTypeOptions2 { question = question, OnButtonSelectedCallback = OnInLineOptionSelected });
        ButtonsOptionsPrefab.PopulateButtons(Options, question!);
    }

    /// <summary>
    /// Reports to the same callback as the buttons, so both inline presentations follow the same
    /// confirmation rule.
    /// </summary>
    private void PopulateCheckList()
    {
        btnChooseOptions.Visible = false;
        ShowsCheckList = true;
        StandardOptionsPrefab.Setup(new StandardSubTypeOptions2 { question = question, OnCheckSelectedCallback = OnInLineOptionSelected });
        StandardOptionsPrefab.PopulateCheckList(Options, question!);
    }

    /// <summary>
    /// Changes the pop-up button only; Focus, Activate and OnPopupButtonClicked each test Readonly
    /// themselves.
    /// </summary>
    private void SetToReadOnly()
    {
        btnChooseOptions.Enabled = false;
        txtSelectedText.TextColor = WidgetLook.ReadOnlyText;
        btnChooseOptions.Background = Theme.Brush(WidgetLook.ReadOnlyFill);
        btnChooseOptions.Border = Theme.Brush(WidgetLook.ReadOnlyFill);
    }

    /// <summary>
    /// Updates the display and stores nothing. The id is kept even when no option matches it, while
    /// the visible text or mark then stays unchanged.
    /// </summary>
    public void SetToAnswer(string optionId, Question? ques)
    {
        CurrentSelectedOptionId = optionId;
        var option = FindOption(optionId);
        if (ShowsPopup)
        {
            if (option != null) txtSelectedText.Text = UiHelper.PlainText(option.Text);
        }
        else if (ShowsButtons)
        {
            if (option != null) ButtonsOptionsPrefab.UpdateToAnswer(option.Id.ToString("D"), ques);
        }
        else if (option != null)
        {
            StandardOptionsPrefab.SetCheckOptionAnswer(option.Id.ToString("D"));
        }
    }

    public void SetAlertStatus(PriorityId priority) => WidgetLook.ShowAlert(pnlAlert, icoAlert, priority);

    /// <summary>
    /// Mouse clicks and the keyboard route through Activate both end here, so these guards cover
    /// both.
    /// </summary>
    public void OnPopupButtonClicked()
    {
        if (question?.Readonly == true || ListPopups.JustClosed) return;
        PopulatePopupList();
    }

    private void PopulatePopupList()
    {
        if (_host?.Popups is not { } popups || Question == null) return;
        // The preselected item comes from the host's stored answer, not from
        // CurrentSelectedOptionId. A missing or unparsable answer becomes Guid.Empty.
        var stored = _host.GetAnsweredStatus(Question.QuestionId)?.AnswerText;
        var selected = !string.IsNullOrEmpty(stored) && Guid.TryParse(stored, out var g) ? g : Guid.Empty;
        popups.Show(new OptionsListPopupOptions
        {
            PopupType = PopupType.List,
            OptionItems = Options,
            QuestionId = Question.QuestionId,
            OptionSelectedCallback = OnPopupSelected,
            selectedItemId = selected,
        });
    }

    /// <summary>
    /// When activating is false the option was switched off. That drops its child answers too, so
    /// it passes through the same check.
    /// </summary>
    public void OnInLineOptionSelected(string optionId, bool activating, ButtonRevert? revert, int previousButton, bool previousActivating)
    {
        // Counts for the option being left, not the new one. If option A has two answered child
        // questions and B is clicked, the count is 2 and the host asks; with no current option it
        // is 0 and the change goes ahead.
        var count = CurrentSelectedOptionId != null && FindOption(CurrentSelectedOptionId) is { } current
            ? GetAnsweredChildAnswers(current.ChildQuestions).Count
            : 0;
        if (count > 0 && _host != null && Question != null)
        {
            var confirm = new ConfirmCheckAnswerChangeCallback(OnInLineChangeAnswerConfirm, optionId, activating);
            // Nothing has been changed at this point; one of the two callbacks completes or undoes
            // the click later.
            _host.ConfirmChildAnswerLoss(Question.QuestionId, count,
                () => confirm.CallbackAction(confirm.OptionId, confirm.Activating),
                () => RevertToStored(revert, previousButton, previousActivating));
            return;
        }
        OnInLineChangeAnswerConfirm(optionId, activating);
    }

    /// <summary>After a cancelled change the inline controls show the stored answer again.</summary>
    private void RevertToStored(ButtonRevert? revert, int previousButton, bool previousActivating)
    {
        // CurrentSelectedOptionId was not touched by the cancelled change, so it is still the
        // answer to return to.
        if (ShowsButtons)
        {
            revert?.Invoke(previousButton, previousActivating, false);
            ButtonsOptionsPrefab.selectedOptionId = CurrentSelectedOptionId;
        }
        else if (ShowsCheckList)
        {
            StandardOptionsPrefab.SetCheckAnswer(CurrentSelectedOptionId, CurrentSelectedOptionId != null);
        }
    }

    public void OnInLineChangeAnswerConfirm(string optionId, bool activating)
    {
        if (activating)
        {
            CurrentSelectedOptionId = optionId;
            var option = FindOption(optionId);
            OptionSelected(optionId);
            // If the id matches no option, the marker and the action text fall back to
            // PriorityId.None.
            SetAlertStatus(option?.PriorityId ?? PriorityId.None);
            Question?.SetActionText(option?.ActionText, option?.PriorityId ?? PriorityId.None);
        }
        else
        {
            CurrentSelectedOptionId = null;
            OptionDeselected(optionId);
            SetAlertStatus(PriorityId.None);
            Question?.SetActionText("", PriorityId.None);
        }
    }

    /// <summary>
    /// Stores the answer before the child area is rebuilt. An option without child questions
    /// empties and hides that area, so questions of the previous option cannot linger.
    /// </summary>
    private void OptionSelected(string optionId)
    {
        if (_host == null || Question == null) return;
        _host.StoreAnswer(this, Question.QuestionId, optionId);
        Question.SetCommentIndicator();
        var option = FindOption(optionId);
        if (option?.ChildQuestions is { Count: > 0 })
        {
            _ = _host.ShowChildQuestions(Question.QuestionId, childQuestionContainer, option);
        }
        else
        {
            childQuestionContainer.Widgets.Clear();
            childQuestionContainer.Visible = false;
        }
    }

    private void OptionDeselected(string optionId)
    {
        childQuestionContainer.Widgets.Clear();
        if (_host != null && Question != null) _host.DeselectAnswer(this, Question.QuestionId, true);
    }

    /// <summary>The stored answers of the child questions that count as answered: a text or at least one image.</summary>
    public List<IAnswerView> GetAnsweredChildAnswers(Questions? childQuestions)
    {
        var found = new List<IAnswerView>();
        if (_host == null) return found;
        // Looks at direct child questions only, not at their own children. With one child holding
        // text, one holding only two images and one unanswered, the result has two entries.
        foreach (var child in childQuestions ?? new Questions())
        {
            if (child == null) continue;
            var answer = _host.GetAnsweredStatus(child.Id);
            if (answer != null && (!string.IsNullOrEmpty(answer.AnswerText) || answer.AnswerImages is { Count: > 0 })) found.Add(answer);
        }
        return found;
    }

    public void OnPopupSelected(string optionId)
    {
        // Compares text, so the id must be in the lower-case hyphenated "D" form; anything else is
        // ignored.
        var option = Options.FirstOrDefault(o => o.Id.ToString("D") == optionId);
        if (option == null) return;
        var count = CurrentSelectedOptionId != null && FindOption(CurrentSelectedOptionId) is { } current
            ? GetAnsweredChildAnswers(current.ChildQuestions).Count
            : 0;
        if (count > 0 && _host != null && Question != null)
        {
            var confirm = new ConfirmPopupAnswerChangeCallback(OnPopupChangeAnswerConfirm, option);
            // Cancelling needs no callback, because the button text and CurrentSelectedOptionId
            // still belong to the old option.
            _host.ConfirmChildAnswerLoss(Question.QuestionId, count, () => confirm.CallbackAction(confirm.Option), null);
            return;
        }
        CurrentSelectedOptionId = optionId;
        OnPopupChangeAnswerConfirm(option);
    }

    /// <summary>
    /// The child area is cleared before OptionSelected, which may start filling it for the new
    /// option; clearing afterwards could wipe those questions.
    /// </summary>
    public void OnPopupChangeAnswerConfirm(QuestionOption option)
    {
        childQuestionContainer.Widgets.Clear();
        childQuestionContainer.Visible = false;
        CurrentSelectedOptionId = option.Id.ToString("D");
        ListPopups.CloseAfterChoice(_host?.Popups);
        OptionSelected(CurrentSelectedOptionId);
        txtSelectedText.Text = UiHelper.PlainText(option.Text);
        SetAlertStatus(option.PriorityId);
        Question?.SetActionText(option.ActionText, option.PriorityId);
    }

    /// <summary>
    /// The key receiver is the single focus target, so the direction given by last makes no
    /// difference.
    /// </summary>
    public override bool Focus(bool last)
    {
        if (question?.Readonly == true) return false;
        return WidgetLook.TakeFocus(keys);
    }

    /// <summary>
    /// Returns true for a question that is not read-only, even when OnPopupButtonClicked declines
    /// to open the list.
    /// </summary>
    public override bool Activate()
    {
        if (question?.Readonly == true) return false;
        if (ShowsButtons) ButtonsOptionsPrefab.ChooseCursor();
        else if (ShowsCheckList) StandardOptionsPrefab.ChooseCursor();
        else OnPopupButtonClicked();
        return true;
    }
}
