using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>A widget host over one list of answers with the screen's real pop-up host; it records every store and confirmation.</summary>
public sealed class StageHost : IQuestionHost
{
    public Answers Answers { get; } = new();
    public List<(Guid QuestionId, string? Text, bool? NeedsAnswer)> Stored { get; } = new();
    public List<(Guid QuestionId, int Count)> Confirmations { get; } = new();
    public List<(Guid QuestionId, QuestionOption? Option)> ChildBuilds { get; } = new();

    /// <summary>What the operator answers to the child-answer warning.</summary>
    public bool ConfirmAnswer { get; set; } = true;

    public PopupManager Popups { get; } = new();

    PopupManager? IQuestionHost.Popups => Popups;

    public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => Answers.Add(questionId, null, question);

    public Answer? GetAnsweredStatus(Guid questionId) => Answers.FindByQuestion(questionId);

    /// <summary>Stores are recorded but not written, as on a signed-off job.</summary>
    public bool RefusesWrites { get; set; }

    public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
        StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);

    /// <summary>Every edit the operator made, as the widgets handed them.</summary>
    public List<AnswerEdit> Edits { get; } = new();

    public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
    {
        var questionId = AnswerWrite.QuestionOf(edit) ?? Guid.Empty;
        if (AnswerWrite.IsKeptForNextSave(edit)) return !RefusesWrites && HostAnswers.Apply(Answers, edit) != default;
        Edits.Add(edit);
        if (RefusesWrites)
        {
            Stored.Add((questionId, HostAnswers.TextOf(edit, GetAnsweredStatus(questionId)), needsAnswer));
            return false;
        }
        var answer = HostAnswers.Apply(Answers, edit).Answer;
        Stored.Add((questionId, HostAnswers.TextOf(edit, answer), needsAnswer));
        widget.Question?.SetAnsweredIndicator(needsAnswer ?? QuestionManager.NeedsAnswerAfterEdit(widget, widget.Question.question, answer));
        return true;
    }

    IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);
    IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);
    IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);

    public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers)
    {
        Stored.Add((questionId, "", true));
        if (RefusesWrites) return;
        HostAnswers.Apply(Answers, new AnswerEdit.Deselect(questionId, clearChildAnswers));
        widget.Question?.SetAnsweredIndicator(true);
    }

    public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option)
    {
        ChildBuilds.Add((questionId, option));
        container.Widgets.Clear();
        foreach (var child in option?.ChildQuestions ?? new Questions())
            container.Widgets.Add(Theme.Label(child.Summary, Theme.FontBody, false, Theme.Ink, "child-" + child.Id.ToString("D")));
        container.Visible = true;
        return Task.CompletedTask;
    }

    public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel)
    {
        Confirmations.Add((questionId, childAnswerCount));
        if (ConfirmAnswer) onConfirm();
        else onCancel?.Invoke();
    }

    public Answer ApplyDefault(Question question) => GetQuestionAnswer(question.Id, question);

    public JobDetail? Job => null;

    public bool QuestionsLoading => false;

    public string? Text(Guid questionId) => GetAnsweredStatus(questionId)?.AnswerText;
}

/// <summary>
/// Question frames shown in the real window, one under the other, with the pop-up host over them, so that
/// tests can click and type with real input (xdotool) and take screenshots.
/// </summary>
public sealed class WidgetStage
{
    private readonly UiHarness _ui;

    public WidgetStage(UiHarness ui) => LastHarness = _ui = ui;

    /// <summary>The window of the last stage, whose focus the test's end gives back.</summary>
    public static UiHarness? LastHarness { get; private set; }

    /// <summary>Points the record store at a new empty folder (earlier tests may have left it on one that is gone).</summary>
    public static string FreshDataFolder(UiHarness ui) => ui.On(() =>
    {
        var folder = Directory.CreateTempSubdirectory("ruva-widgets-").FullName;
        AdapterFs.DataPath = folder;
        return folder;
    });

    public StageHost Host { get; } = new();
    public Dictionary<Guid, PrefabQuestionBase> Frames { get; } = new();
    public Dictionary<Guid, PrefabEmbeddedQuestion> Widgets { get; } = new();
    public List<Guid> TabLog { get; } = new();

    /// <summary>Builds the questions' frames and widgets (stored answers first) and shows them.</summary>
    public WidgetStage Show(IEnumerable<Question> questions, params Answer[] stored)
    {
        _ui.Show(() =>
        {
            foreach (var a in stored) Host.Answers.Add(a);
            // The checklist screen's list, so that frames are laid out to its width.
            var list = new Ruva.App.Runner.QuestionListPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding) };
            foreach (var q in questions)
            {
                var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions
                {
                    services = AppGlobalsHelper.WidgetServices,
                    parent = list,
                    question = q,
                    getAnswerCallback = id => Host.GetQuestionAnswer(id),
                    hyperlink = "",
                    comments = "",
                    onKeyInputTab = id => TabLog.Add(id),
                    onKeyInputShiftTab = id => TabLog.Add(id),
                });
                frame.QuestionId = q.Id;
                frame.txtHeaderText.Text = q.Summary;
                var bar = (q.Text ?? "").IndexOf('|');
                frame.txtText.Text = bar < 0 ? q.Text ?? "" : q.Text![..bar];
                frame.FindAnswer = Host.GetAnsweredStatus;
                var built = WidgetTypes.Template(q.QuestionTypeId).Build(new QuestionBuild(q, frame, frame.pnlQuestionTypeContent, Host.GetAnsweredStatus(q.Id), Host));
                frame.SetAnsweredIndicator(built.NeedsAnswer);
                Frames[q.Id] = frame;
                Widgets[q.Id] = built.Widget;
            }
            var root = new Panel { Background = Theme.Brush(Theme.Background) };
            root.Widgets.Add(new ScrollViewer { Content = list, ShowHorizontalScrollBar = false });
            root.Widgets.Add(Host.Popups.Root);
            // The back key closes an open pop-up, as the checklist screen's navigator does.
            _shown = root;
            if (!_backHooked)
            {
                _ui.Desktop.KeyDown += (_, e) =>
                {
                    if (e.Data == Microsoft.Xna.Framework.Input.Keys.Escape && _shown != null) BackButtonClose.CloseLast(_shown);
                };
                _backHooked = true;
            }
            return root;
        });
        _ui.Pump(3);
        return this;
    }

    private static Widget? _shown;
    private static bool _backHooked;

    public T Widget<T>(Guid id) where T : PrefabEmbeddedQuestion => (T)Widgets[id];

    private string Window => XDoTool.WindowOf(RuvaGame.Title);

    public Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));

    /// <summary>A real mouse click on the widget's centre.</summary>
    public void Click(Func<Widget> find)
    {
        _ui.Pump(2);
        XDoTool.Click(Window, Centre(find));
        _ui.Pump(4);
    }

    /// <summary>Real typing into whatever has the keyboard focus.</summary>
    public void Type(string text)
    {
        XDoTool.Type(Window, text);
        _ui.Pump(4);
    }

    public void Key(string key)
    {
        XDoTool.Key(Window, key);
        _ui.Pump(3);
    }

    /// <summary>Clicks into the input and selects all of it, so that typing replaces it.</summary>
    public void ClickAndClear(Func<Widget> input)
    {
        Click(input);
        Key("ctrl+a");
        Key("BackSpace");
    }
}

/// <summary>UI tests on the widget stage: the keyboard focus they leave in the window is taken back afterwards.</summary>
public abstract class StageTests : IDisposable
{
    public void Dispose()
    {
        if (WidgetStage.LastHarness is { } ui) ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
    }
}
