using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

/// <summary>One look of the yes/no or red-amber-green button: the answer letter and how it is drawn.</summary>
public sealed record RAGstate(string state, Color buttonColor, Color iconColor, string buttonText, int IconSize, string buttonImage, string iconImage);

/// <summary>The looks and answer cycles of the yes/no and red-amber-green buttons.</summary>
public static class ButtonStates
{
    // The desktop draws the state icons as short texts.
    public const string FilledCircleIcon = "";
    public const string BOOLbuttonTrue = "Yes";
    public const string BOOLbuttonFalse = "No";
    public const string RAGbuttonRed = "Red";
    public const string RAGbuttonAmber = "Amber";
    public const string RAGbuttonGreen = "Green";

    private static readonly Color White = UiHelper.ColorFromHexString("FFFFFF");

    private static RAGstate State(string letter, string caption, string colour, int size, string icon) =>
        new(letter, UiHelper.ColorFromHexString(colour), White, caption, size, FilledCircleIcon, icon);

    public static readonly RAGstate[] BOOLstates =
    [
        State("U", "", "696969", 27, FilledCircleIcon),
        State("F", "", "F75959", 22, BOOLbuttonFalse),
        State("T", "", "339966", 25, BOOLbuttonTrue),
        State("N", "N/A", "696969", 25, FilledCircleIcon),
    ];

    public static readonly RAGstate[] RAGstates =
    [
        State("U", "", "696969", 27, FilledCircleIcon),
        State("R", "", "F75959", 22, RAGbuttonRed),
        State("A", "", "FFCA02", 23, RAGbuttonAmber),
        State("G", "", "339966", 22, RAGbuttonGreen),
        State("N", "N/A", "696969", 25, FilledCircleIcon),
    ];

    /// <summary>"" or "N" → "T" → "F" → "N"; anything else unchanged.</summary>
    public static string GetNextBoolState(string? current) => current switch
    {
        "" or null or "N" => "T",
        "T" => "F",
        "F" => "N",
        _ => current,
    };

    /// <summary>"" or "N" → "G" → "A" → "R" → "N"; anything else unchanged.</summary>
    public static string GetNextRAGState(string? current) => current switch
    {
        "" or null or "N" => "G",
        "G" => "A",
        "A" => "R",
        "R" => "N",
        _ => current,
    };

    /// <summary>The look of a letter: the first entry with that state, else the unanswered one.</summary>
    public static RAGstate Find(RAGstate[] states, string? letter) => states.FirstOrDefault(s => s.state == letter) ?? states[0];
}

public class BoolQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Question? thisQuestion { get; set; }
}

public class RAGQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The one-button widgets of yes/no and red-amber-green questions: each tap steps the answer to the next
/// letter of the cycle, stores it at once and shows its look; a negative answer to a high or critical question
/// shows the alert icon. The letter the next tap starts from is the one shown, also after a rebuild.
/// </summary>
public abstract class PrefabEmbeddedQuestionButtonCycle : PrefabEmbeddedQuestion
{
    public Button btnRAG = null!;
    public Panel btnRAGImage = null!;
    public Label btnRAGIcon = null!;
    public Label btnRAGText = null!;
    public Label QuestionTypeIcon = null!;
    public Panel icoRAGImage = null!;
    public Label txtText = null!;
    public Panel pnlAlert = null!;
    public Label icoAlert = null!;

    /// <summary>The current answer letter; the next tap starts from it.</summary>
    public string StateLetter { get; set; } = "";

    /// <summary>The question shown.</summary>
    public Question? ThisQuestion { get; protected set; }

    private IQuestionHost? _host;
    private bool _readOnly;

    protected abstract RAGstate[] States { get; }

    /// <summary>The letter that alerts on an important question ("F" or "R").</summary>
    protected abstract string AlertLetter { get; }

    protected abstract string TypeIcon { get; }

    protected abstract string NextState(string? current);

    protected abstract PrefabEmbeddedQuestionButtonCycle NewWidget();

    protected PrefabEmbeddedQuestionButtonCycle SetupCycle(CommonQuestionPrefabOptions options, Question? thisQuestion)
    {
        var widget = NewWidget();
        widget.ThisQuestion = thisQuestion;
        widget.BuildTree(TypeIcon);
        widget.Attach(widget.btnRAG.Parent!, options);
        widget.ShowState("U");
        if (thisQuestion?.Readonly == true) widget.MakeReadOnly();
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = CreateFor(build);
        widget._host = build.Host;
        widget.btnRAG.Click += (_, _) => widget.Tap();
        var text = build.StoredAnswer?.AnswerText;
        if (string.IsNullOrEmpty(text)) return new WidgetBuilt(widget, true);
        widget.SetToState(text);
        widget.SetAlertStatus(build.Question.PriorityId, build.StoredAnswer);
        return new WidgetBuilt(widget, false);
    }

    protected abstract PrefabEmbeddedQuestionButtonCycle CreateFor(QuestionBuild build);

    public override bool Activate()
    {
        if (_readOnly || !btnRAG.Enabled) return false;
        Tap();
        return true;
    }

    /// <summary>Shows the letter's look and makes it the letter the next tap starts from.</summary>
    public void SetToState(string letter)
    {
        StateLetter = letter;
        ShowState(letter);
    }

    /// <summary>Draws the look of a letter (the unanswered look for a letter of no state).</summary>
    public void ShowState(string letter)
    {
        var look = ButtonStates.Find(States, letter);
        btnRAGImage.Background = Theme.Brush(_readOnly ? UiHelper.ColorFromHexString("D9D9D9") : look.buttonColor);
        btnRAGIcon.Text = UiHelper.PlainText(look.iconImage);
        btnRAGIcon.TextColor = look.iconColor;
        btnRAGIcon.Font = Theme.Font(Math.Max(Theme.FontSmall, look.IconSize - 8), bold: true);
        btnRAGText.Text = UiHelper.PlainText(look.buttonText);
        txtText.Text = look.state == "U" ? "Tap to answer" : "";
    }

    /// <summary>Shows the alert icon for the alerting letter on a critical (red) or high (orange) question.</summary>
    public void SetAlertStatus(PriorityId priorityId, IAnswerView? answer)
    {
        if (answer == null || answer.AnswerText != AlertLetter || priorityId is not (PriorityId.Critical or PriorityId.High))
        {
            pnlAlert.Visible = false;
            return;
        }
        pnlAlert.Visible = true;
        icoAlert.TextColor = UiHelper.ColorFromHexString(priorityId == PriorityId.Critical ? "FF0000" : "F9A51B");
    }

    /// <summary>The read-only look: the button does not react and is greyed out, the hint is hidden. Never undone.</summary>
    protected void MakeReadOnly()
    {
        _readOnly = true;
        btnRAG.Enabled = false;
        icoRAGImage.Background = Theme.Brush(UiHelper.ColorFromHexString("D9D9D9"));
        txtText.Visible = false;
    }

    private void Tap()
    {
        if (_readOnly || _host is null || Question is null) return;
        var next = NextState(StateLetter);
        StateLetter = next;
        var id = Question.QuestionId;
        _host.StoreAnswer(this, id, next, "", needsAnswer: false);
        ShowState(next);
        SetAlertStatus(Question.question.PriorityId, _host.GetAnsweredStatus(id));
    }

    private void BuildTree(string typeIcon)
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label(typeIcon, Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);

        btnRAGImage = new Panel { Id = "btnRAGImage", Width = 64, Height = 48 };
        icoRAGImage = btnRAGImage;
        btnRAGIcon = new Label { Id = "btnRAGIcon", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Font = Theme.Font(Theme.FontBody, true) };
        btnRAGText = new Label { Id = "btnRAGText", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Font = Theme.Font(Theme.FontBody, true), TextColor = Color.White };
        var face = new Panel { Width = 64, Height = 48 };
        face.Widgets.Add(btnRAGImage);
        face.Widgets.Add(btnRAGIcon);
        face.Widgets.Add(btnRAGText);
        btnRAG = new Button { Id = "btnRAG", Content = face, Padding = new Thickness(0), Background = null, OverBackground = Theme.Brush(Theme.Border) };
        row.Widgets.Add(btnRAG);

        txtText = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtText");
        txtText.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(txtText);

        icoAlert = Theme.Label("!", Theme.FontTitle, true, Theme.Danger, "icoAlert");
        pnlAlert = new Panel { Id = "pnlAlert", Visible = false, VerticalAlignment = VerticalAlignment.Center };
        pnlAlert.Widgets.Add(icoAlert);
        row.Widgets.Add(pnlAlert);
    }
}

/// <summary>Yes/no questions: "T" yes, "F" no, "N" not applicable.</summary>
public sealed class PrefabEmbeddedQuestionBool : PrefabEmbeddedQuestionButtonCycle
{
    public const string questionTypeIcon = "Y/N";

    protected override RAGstate[] States => ButtonStates.BOOLstates;
    protected override string AlertLetter => "F";
    protected override string TypeIcon => questionTypeIcon;
    protected override string NextState(string? current) => ButtonStates.GetNextBoolState(current);
    protected override PrefabEmbeddedQuestionButtonCycle NewWidget() => new PrefabEmbeddedQuestionBool();

    public PrefabEmbeddedQuestionBool Setup(BoolQuestionPrefabOptions options) =>
        (PrefabEmbeddedQuestionBool)SetupCycle(options, options.thisQuestion);

    /// <summary>Greys the widget out when <paramref name="readonly"/> is set; a false flag changes nothing.</summary>
    public void CheckReadonly(bool @readonly)
    {
        if (@readonly) MakeReadOnly();
    }

    protected override PrefabEmbeddedQuestionButtonCycle CreateFor(QuestionBuild build) =>
        Setup(new BoolQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame, thisQuestion = build.Question });
}

/// <summary>Red-amber-green questions: "G", "A", "R", and "N" not applicable.</summary>
public sealed class PrefabEmbeddedQuestionRAG : PrefabEmbeddedQuestionButtonCycle
{
    public const string iconTypeIcon = "RAG";

    protected override RAGstate[] States => ButtonStates.RAGstates;
    protected override string AlertLetter => "R";
    protected override string TypeIcon => iconTypeIcon;
    protected override string NextState(string? current) => ButtonStates.GetNextRAGState(current);
    protected override PrefabEmbeddedQuestionButtonCycle NewWidget() => new PrefabEmbeddedQuestionRAG();

    public PrefabEmbeddedQuestionRAG Setup(RAGQuestionPrefabOptions options) =>
        (PrefabEmbeddedQuestionRAG)SetupCycle(options, options.thisQuestion);

    public void SetReadOnly(Question? question)
    {
        if (question?.Readonly == true) MakeReadOnly();
    }

    protected override PrefabEmbeddedQuestionButtonCycle CreateFor(QuestionBuild build) =>
        Setup(new RAGQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame, thisQuestion = build.Question });
}
