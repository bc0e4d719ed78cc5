using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// The kiosk's question builder: one question at a time in the kiosk frame, its summary and text wrapped onto
/// two lines each; option and rating questions get the kiosk's large buttons and move on at a press, every other
/// type gets the checklist's own widget and a "Next" button. Every answer is stored at once. Main loop only.
/// </summary>
public sealed class LandscapeKioskQuestionManager : IQuestionHost
{
    public const string questionGameObjectNamePrefix = PrefabQuestionBase.NamePrefix;
    public const int questionSummaryWidthCharLimit = 25;
    public const int questionTextWidthCharLimit = 61;
    public const int wordWrapLineLimit = 2;
    public const int wordWrapWhitespaceTolerance = 15;

    public LandscapeKioskAssessmentForm? af;
    /// <summary>The run answered; an empty one until <see cref="Setup"/>.</summary>
    public AssessmentManager am = new();
    public LandscapeKioskQuestionPrefabs qp = null!;
    public SceneHelper? sceneHelper;

    /// <summary>What the checklist's own widgets reach outside the checklist; the kiosk screen hands them.</summary>
    public WidgetServices Services
    {
        get => _services ?? WidgetServices.Unhanded("The kiosk's question renderer");
        set => _services = value;
    }

    private WidgetServices? _services;

    /// <summary>The pop-up host that the checklist's own widgets open their pickers in.</summary>
    public PopupManager? Popups { get; set; }

    public Dictionary<string, CalculationComponent> CalculationComponents(Question question) => am.CalculationComponents(question);

    public Question? QuestionByReference(string reference) => am.CurrentAssessment?.FindQuestionByReference(reference);

    /// <summary>The frame on show.</summary>
    public LandscapeKioskPrefabQuestionBase? Current { get; private set; }

    public JobDetail? Job => am.Job;

    public bool QuestionsLoading => af?.QuestionsLoading ?? false;

    public void Setup(AssessmentManager assessmentManager, LandscapeKioskAssessmentForm assessmentForm)
    {
        am = assessmentManager;
        af = assessmentForm;
        sceneHelper = AppGlobalsHelper.SceneHelper;
        qp = TempGlobalsHelper.Get<LandscapeKioskQuestionPrefabs>() ?? new LandscapeKioskQuestionPrefabs();
    }

    public LandscapeKioskPrefabQuestionBase SetQuestionContent(Question question, Container parentObject) =>
        SetQuestionContent(question, parentObject, false);

    public LandscapeKioskPrefabQuestionBase SetQuestionContent(Question question, Container parentObject, bool isChild)
    {
        var frame = qp.GetPrefab().Setup(new LandscapeKioskCommonQuestionPrefabOptions { parent = parentObject, question = question });
        SetCommonQuestionContent(frame, question, isChild);
        switch (question.QuestionTypeId)
        {
            case QuestionTypeId.Rating:
                qp.LandscapeKioskRatingQuestion.Setup(new LandscapeKioskRatingQuestionPrefabOptions
                {
                    parent = frame.pnlQuestionTypeContent,
                    baseQuestionPrefab = frame,
                    question = question,
                    OnChangeCallback = OnRatingUpdate,
                    questionSubType = question.QuestionSubTypeId is null or 0 ? QuestionSubType.RatingFiveStar : (QuestionSubType)question.QuestionSubTypeId.Value,
                });
                break;
            case QuestionTypeId.Option:
                qp.LandscapeKioskOptionQuestion.Setup(new LandscapeKioskOptionQuestionPrefabOptions
                {
                    parent = frame.pnlQuestionTypeContent,
                    baseQuestionPrefab = frame,
                    question = question,
                    options = question.QuestionOptions,
                    onChangeCallback = UpdatePopupAnswer,
                });
                break;
            default:
                qp.LandscapeKioskEmbeddedQuestion.Setup(
                    new LandscapeKioskCommonQuestionPrefabOptions { parent = frame.pnlQuestionTypeContent, baseQuestionPrefab = frame, question = question },
                    this, Services, GlobalsHelper.QuestionPrefabs ??= WidgetTypes.CreatePrefabs(), () => OnNext(frame));
                break;
        }
        Current = frame;
        return frame;
    }

    /// <summary>The frame's texts: two lines go to lines one and two, a single line to line two.</summary>
    public void SetCommonQuestionContent(LandscapeKioskPrefabQuestionBase frame, Question question, bool isChild)
    {
        Fill(frame.pnlQuestionSummaryLineOne, frame.pnlQuestionSummaryLineTwo, GetWrappedText(question.Summary, questionSummaryWidthCharLimit));
        Fill(frame.pnlQuestionTextLineOne, frame.pnlQuestionTextLineTwo, GetWrappedText(question.Text, questionTextWidthCharLimit));
    }

    private static void Fill(Label one, Label two, List<string> lines)
    {
        one.Text = lines.Count == 2 ? UiHelper.PlainText(lines[0]) : "";
        two.Text = lines.Count switch { 2 => UiHelper.PlainText(lines[1]), 1 => UiHelper.PlainText(lines[0]), _ => "" };
        // An empty line keeps no height, so a one-line text sits close to what follows.
        one.Visible = one.Text.Length > 0;
        two.Visible = two.Text.Length > 0;
    }

    /// <summary>
    /// At most two lines of <paramref name="charLimit"/> characters: a line that would end inside a word breaks at
    /// its last blank when that lies within the tolerance of its end, else the word is cut and the line ends in "-".
    /// Text beyond the second line is left out.
    /// </summary>
    public static List<string> GetWrappedText(string? text, int charLimit)
    {
        text ??= "";
        var lines = new List<string>();
        var start = 0;
        for (var pass = 0; pass < wordWrapLineLimit; pass++)
        {
            var length = Math.Min(charLimit, text.Length - start);
            if (length <= 0) break;
            var piece = text.Substring(start, length);
            var line = piece;
            var end = start + length;
            if (end < text.Length && !char.IsWhiteSpace(piece[^1]) && !char.IsWhiteSpace(text[end]))
            {
                var blank = LastBlank(piece);
                if (blank > length - wordWrapWhitespaceTolerance)
                {
                    length = blank;
                    line = piece[..blank];
                }
                else line = piece + "-";
            }
            lines.Add(line.Trim());
            start += length;
        }
        return lines;
    }

    private static int LastBlank(string piece)
    {
        for (var i = piece.Length - 1; i >= 0; i--)
            if (char.IsWhiteSpace(piece[i])) return i;
        return -1;
    }

    // ---- answers ----

    public void OnRatingUpdate(LandscapeKioskPrefabQuestionRating widget, Guid questionId, string ratingText) => UpdateAnswer(questionId, ratingText);

    public void UpdatePopupAnswer(Guid questionId, Guid optionId) => UpdateAnswer(questionId, optionId.ToString("D"));

    /// <summary>Stores a press: the answer recorded and marked for upload, the kiosk moved on, the job written.</summary>
    public void UpdateAnswer(Guid questionId, string answerText)
    {
        if (af is not { AcceptsAnswers: true } form || Current?.QuestionId != questionId) return;
        // Recorded, the run marked changed and the log and answer section marked for upload; written below.
        AnswerWrite.Apply(am, new AnswerEdit.Text(questionId, answerText), AnswerSave.None);
        form.OnQuestionAnswered();
        form.Save();
    }

    private void OnNext(LandscapeKioskPrefabQuestionBase frame)
    {
        if (af is not { AcceptsAnswers: true } form || !ReferenceEquals(Current, frame)) return;
        form.OnQuestionAnswered();
        form.Save();
    }

    public Answer GetQuestionAnswer(Guid questionId) => GetQuestionAnswer(questionId, null);

    public Answer GetQuestionAnswer(Guid questionId, Question? question = null)
    {
        var answers = am.CurrentAnswerSubSection!.Answers ??= new Answers();
        return answers.FindByQuestion(questionId) ?? answers.Add(questionId, null, question);
    }

    public Answer? GetAnsweredStatus(Guid questionId) => am.CurrentAnswerSubSection?.Answers?.FindByQuestion(questionId);

    IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);

    IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);

    // ---- the host of the checklist's own widgets ----

    public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
        StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);

    public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
    {
        var questionId = AnswerWrite.QuestionOf(edit);
        if (af is not { AcceptsAnswers: true } || Current is null || Current.QuestionId != questionId) return false;
        if (AnswerWrite.IsKeptForNextSave(edit)) return AnswerWrite.Apply(am, edit, AnswerSave.None) != default;
        if (AnswerWrite.Apply(am, edit, AnswerSave.Job) == default) return false;
        af.OnAcitivity();
        if (Current.Control is LandscapeKioskPrefabQuestionEmbedded embedded && embedded.StandardFrame?.question is { } question)
            embedded.SetNeedsAnswer(!question.AnswerNotRequired() && (needsAnswer ?? QuestionManager.NeedsAnswerAfterEdit(widget, question, GetAnsweredStatus(question.Id))));
        return true;
    }

    public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers)
    {
        if (af is not { AcceptsAnswers: true } || Current?.QuestionId != questionId) return;
        AnswerWrite.Apply(am, new AnswerEdit.Deselect(questionId, clearChildAnswers), AnswerSave.Job);
        if (Current.Control is LandscapeKioskPrefabQuestionEmbedded embedded && embedded.StandardFrame?.question is { } question)
            embedded.SetNeedsAnswer(!question.AnswerNotRequired());
    }

    // Only the questions of the subsection are asked: option children are not.
    public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) => Task.CompletedTask;

    public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) => onConfirm();

    /// <summary>An unanswered question starts from its default answer, recorded by the writer (the next save keeps it).</summary>
    public IAnswerView ApplyDefault(Question question)
    {
        var answer = GetQuestionAnswer(question.Id, question);
        if (string.IsNullOrEmpty(answer.AnswerText) && !string.IsNullOrEmpty(question.DefaultAnswer))
            AnswerWrite.Apply(am, new AnswerEdit.Text(question.Id, question.DefaultAnswer), AnswerSave.None);
        return answer;
    }
}
