/*
 * Tests questions answered with a list of item lines, first as rules and then on screen. The rule
 * tests make up answers with live and deleted lines, then ask for the count text or whether the
 * question counts as answered. The screen tests place the widget on the bed's top form over a
 * small host, which writes edits into a single list of answers and records what was stored. From
 * there they open the list form, and one of them scans an item, goes back and checks the count.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Items;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Widgets;

internal static class ItemAnswers
{
    /// <summary>
    /// The live lines come first and the deleted ones after them: 2 live and 1 deleted give C0, C1
    /// and a deleted C2, with "2" as the text. The callback runs on deleted lines too, after the
    /// defaults are set, so it can override them.
    /// </summary>
    public static Answer WithLines(Question question, int live, int deleted = 0, Action<AnswerItem>? more = null)
    {
        var answer = new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = live.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        for (var i = 0; i < live + deleted; i++)
        {
            var line = new AnswerItem { ID = Guid.NewGuid(), ItemID = Guid.NewGuid(), Code = "C" + i, Quantity = 1, DeletedDate = i >= live ? DateTimeOffset.Now : null };
            more?.Invoke(line);
            answer.AnswerItems.Add(line);
        }
        return answer;
    }
}

public sealed class ItemWidgetRuleTests
{
    /// <summary>
    /// Shared by the tests, so they must not change it. It sets no photo or condition capture, so
    /// its lines need neither.
    /// </summary>
    private static readonly Question Used = new() { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemUsed };

    [Fact]
    public void The_count_leaves_out_deleted_lines_and_reads_zero_without_a_line_list()
    {
        Assert.Equal("2", PrefabEmbeddedQuestionItemList.CountText(ItemAnswers.WithLines(Used, 2, deleted: 1)));
        // An answer whose line list is null must read as zero and not throw.
        Assert.Equal("0", PrefabEmbeddedQuestionItemList.CountText(new Answer { AnswerItems = null! }));
    }

    /// <summary>
    /// With PresentType 1, photo type 2 demands a photo and condition types 2 and 3 demand a
    /// condition, where Unknown counts as none given. With PresentType 2 or 0 the missing photo
    /// does not matter, and photo type 4 does not hold the answer back.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, null, false)]
    [InlineData(2, 0, 2, null, true)]
    [InlineData(2, 0, 0, null, true)]
    [InlineData(0, 2, 1, ItemCondition.Unknown, false)]
    [InlineData(0, 3, 1, null, false)]
    [InlineData(0, 2, 1, ItemCondition.Excellent, true)]
    [InlineData(4, 0, 1, null, true)]
    public void Generated_lines_marked_present_must_carry_a_required_photo_and_condition(int photo, int condition, int present, ItemCondition? lineCondition, bool answered)
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = photo, ConditionCaptureType = condition };
        // Generated has to be set for the rule under test to apply. No photo is added to the line,
        // so a case that demands one comes out as unanswered.
        var answer = ItemAnswers.WithLines(question, 1, more: l => { l.Generated = true; l.PresentType = present; l.ItemConditionID = lineCondition; });
        Assert.Equal(answered, WidgetTypes.Template(QuestionTypeId.ItemUsed).IsAnswered(question, answer));
    }

    [Fact]
    public void Only_the_count_needs_the_answer_text()
    {
        var count = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemCount };
        var answer = ItemAnswers.WithLines(count, 1);
        // A blank text beside one live line tells the two types apart: the count question reads as
        // unanswered, the used question as answered by its line.
        answer.AnswerText = "";
        Assert.False(WidgetTypes.Template(QuestionTypeId.ItemCount).IsAnswered(count, answer));
        Assert.True(WidgetTypes.Template(QuestionTypeId.ItemUsed).IsAnswered(Used, answer));
    }
}

[Collection(UiCollection.Name)]
public sealed class ItemWidgetScreenTests(UiHarness ui) : IDisposable
{
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Keeps the answers and a record of the stores side by side, so a test can check both what the
    /// widget reported and what the answer now holds. Child questions are left out, and a warning
    /// about losing their answers is confirmed at once.
    /// </summary>
    private sealed class Host : IQuestionHost
    {
        public readonly Answers Answers = new();
        public readonly List<(Guid, string?, bool?)> Stored = new();
        public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => Answers.Add(questionId, null, question);
        public Answer? GetAnsweredStatus(Guid questionId) => Answers.FindByQuestion(questionId);
        /// <summary>
        /// Plain text is wrapped as an edit, so both ways of storing share one path and one record.
        /// </summary>
        public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
            StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);
        public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
        {
            // The edit is applied before it is recorded, because an edit that carries no text of
            // its own is recorded with the answer's text after the write.
            var after = HostAnswers.Apply(Answers, edit).Answer;
            // Edits that are only kept for the next save change the answer but are not recorded as
            // stores. An edit that names no question is recorded under the empty id.
            if (!AnswerWrite.IsKeptForNextSave(edit)) Stored.Add((AnswerWrite.QuestionOf(edit) ?? Guid.Empty, HostAnswers.TextOf(edit, after), needsAnswer));
            return true;
        }
        /// <summary>
        /// The interface returns the view type, while the public methods return Answer for the
        /// tests. C# does not let a method with another return type implement the interface, so
        /// these explicit members forward to the public ones.
        /// </summary>
        IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);
        IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);
        IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);
        public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers) { }
        public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) => Task.CompletedTask;
        public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) => onConfirm();
        public Answer ApplyDefault(Question question) => GetQuestionAnswer(question.Id, question);
        public PopupManager? Popups => null;
        public JobDetail? Job => null;
        public bool QuestionsLoading => false;
    }

    private (PrefabEmbeddedQuestionItemList Widget, Host Host) Show(Question question)
    {
        var host = new Host();
        var widget = ui.On(() =>
        {
            // The home scene has to be loaded first, since the page is added to the root of
            // whichever form is on top.
            _bed.Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
            var page = new VerticalStackPanel();
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = page, question = question, hyperlink = "", comments = "" });
            frame.QuestionId = question.Id;
            var built = WidgetTypes.Template(question.QuestionTypeId).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host));
            ((Container)_bed.Scenes.TopForm!.Root).Widgets.Add(page);
            return (PrefabEmbeddedQuestionItemList)built.Widget;
        }, frames: 2);
        return (widget, host);
    }

    [Fact]
    public void The_widget_opens_the_list_and_shows_and_stores_the_new_count()
    {
        // Sub type 713 goes with returned items: the list must offer that transaction type alone,
        // and the line added must carry it.
        var question = ItemBed.UsedQuestion("1", q => q.QuestionSubTypeId = 713);
        var (widget, host) = Show(question);
        ui.Screenshot("items-widget-empty");
        ui.On(() => widget.btnAddItems.DoClick());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        ui.Pump(2);
        var list = _bed.Top<ItemListForm>();
        Assert.Equal([TransactionTypeID.Returned], ui.On(() => list.itemListOptions!.TransactionTypes.ToList()));

        var capture = _bed.AddLine(list);
        ui.On(() => _bed.Scanner.Scan("FLT-100"));
        ui.On(() => capture.btnDone.DoClick());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        _bed.PressBack();
        // The widget and the host are checked only once the list has closed.
        ui.PumpUntil(() => _bed.Scenes.TopForm is not ItemListForm);

        Assert.Equal("1", ui.On(() => widget.txtItemItems.Text));
        // The count is stored as text, and false says that the question no longer needs an answer.
        Assert.Equal((question.Id, "1", false), host.Stored.Last());
        var answer = host.GetAnsweredStatus(question.Id)!;
        Assert.Equal(TransactionTypeID.Returned, Assert.Single(answer.AnswerItems).TransactionTypeID);
        ui.Screenshot("items-widget-one-line");
    }

    [Fact]
    public void A_recount_captions_its_button_and_its_list_offers_no_add_button()
    {
        // The type is changed before Show, because the template is looked up by it when the widget
        // is built.
        var question = ItemBed.UsedQuestion("1", q => q.QuestionTypeId = QuestionTypeId.ItemRecount);
        var (widget, _) = Show(question);
        Assert.Equal("ENTER QUANTITIES", ui.On(() => widget.txtButton!.Text));
        ui.On(() => widget.btnAddItems.DoClick());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        ui.Pump(2);
        // The panel is still part of the form and is only hidden, so its visibility is checked and
        // not its absence.
        Assert.False(ui.On(() => _bed.Top<ItemListForm>().pnlAddButton.Visible));
    }
}
