/*
 * Covers questions answered by picking an item, at two levels. The warranty tests call static
 * functions with hand-built replies and need no screen: a reply is either written into the answer,
 * with null returned, or turned into a message for the caller. The flow tests build a widget from
 * its template over a recording host and work the real screens, with scans from a scanner double.
 * They follow a pick or a deletion through the widget's caption, the lines of its answer and the
 * text last stored with the host.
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
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Widgets;

public sealed class WarrantyReplyTests
{
    /// <summary>
    /// One picked line with no answer text set, which is the state before a warranty reply has come
    /// in.
    /// </summary>
    private static Answer Picked(DateTimeOffset? date = null) => new()
    {
        Id = Guid.NewGuid(),
        AnswerItems = new AnswerItems([new AnswerItem { ID = Guid.NewGuid(), ItemID = Guid.NewGuid(), Code = "DRL-018", SerialNumber = "S1", Date = date }]),
    };

    /// <summary>
    /// The date goes on the reply's own line, which is a different object from the line picked in
    /// the answer.
    /// </summary>
    private static RequestResult<WarrantyCheckInformtation> Verdict(string verdict, double days, int period, DateTimeOffset? lineDate) => new()
    {
        Success = true,
        Data = new WarrantyCheckInformtation
        {
            ApprovedDeclined = verdict, NumDaysPassedSinceSaleDate = days, WarrantyPeriod = period,
            AnswerItem = new AnswerItem { Date = lineDate },
        },
    };

    /// <summary>
    /// Days are rounded to a whole number with halves going to the even neighbour: 120.5 becomes
    /// 120 and 121.5 becomes 122. Only "Approved" in exactly that case marks the line as actioned;
    /// "approved" is kept in the text but leaves the mark off.
    /// </summary>
    [Theory]
    [InlineData("Approved", 120.5, 365, "Approved|120|365", true)]
    [InlineData("Approved", 121.5, 365, "Approved|122|365", true)]
    [InlineData("approved", 10, 30, "approved|10|30", false)]
    [InlineData("Declined", 400, 365, "Declined|400|365", false)]
    public void A_verdict_is_written_to_the_text_and_the_first_line(string verdict, double days, int period, string text, bool actioned)
    {
        var sold = new DateTimeOffset(2024, 3, 10, 9, 0, 0, TimeSpan.Zero);
        var answer = Picked();
        Assert.Null(PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(answer, Verdict(verdict, days, period, sold)));
        Assert.Equal(text, answer.AnswerText);
        Assert.Equal(actioned, answer.AnswerItems[0].Actioned);
        // The expiry is counted from the date on the reply's line, so 10 March 2024 plus 365 days
        // gives 10 March 2025.
        Assert.Equal(sold.AddDays(period), answer.AnswerItems[0].ExpiryDate);
    }

    [Fact]
    public void A_reply_line_without_a_date_leaves_the_expiry_alone()
    {
        var answer = Picked();
        // The reply has a period of 30 days but no date to count it from, so the expiry stays null
        // and is not reckoned from today.
        PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(answer, Verdict("Approved", 1, 30, null));
        Assert.Null(answer.AnswerItems[0].ExpiryDate);
    }

    [Fact]
    public void No_sale_is_a_verdict_but_another_refusal_or_an_empty_success_leaves_the_question_unanswered()
    {
        var noSale = Picked();
        // This failure is a finding in itself: null is returned and the message becomes the answer
        // text. The refusal below comes back as a message instead, with the text left empty.
        Assert.Null(PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(noSale, new RequestResult<WarrantyCheckInformtation> { Success = false, Message = "No Sale Found" }));
        Assert.Equal("No Sale Found", noSale.AnswerText);

        var refused = Picked();
        Assert.Equal("Not authorised", PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(refused, new RequestResult<WarrantyCheckInformtation> { Success = false, Message = "Not authorised" }));
        Assert.Equal("", refused.AnswerText);
        // The picked line is still there, so this shows that a line without a verdict does not
        // answer the question.
        Assert.False(QuestionAnswered.WarrantyCheck(refused));

        var empty = Picked();
        // A success without data and a reply that is null altogether give the same message, and
        // neither may throw.
        Assert.Equal(PrefabEmbeddedQuestionItemWarrantyCheck.UnreadableReply,
            PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(empty, new RequestResult<WarrantyCheckInformtation> { Success = true }));
        Assert.Equal("", empty.AnswerText);
        Assert.Equal(PrefabEmbeddedQuestionItemWarrantyCheck.UnreadableReply, PrefabEmbeddedQuestionItemWarrantyCheck.ApplyReply(Picked(), null));
    }

    /// <summary>
    /// Thirty days before 10 March 2024 is 9 February, as that February has 29 days, and the date
    /// is shown day first. Where the days are missing or not a number, the result is empty text and
    /// no exception.
    /// </summary>
    [Theory]
    [InlineData("Approved|30|365", "09/02/2024")]
    [InlineData("Approved", "")]
    [InlineData("Approved|x|365", "")]
    public void The_sale_date_is_the_line_date_less_the_days_since_the_sale(string text, string shown)
    {
        var line = new AnswerItem { Date = new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.Zero) };
        Assert.Equal(shown, PrefabEmbeddedQuestionItemWarrantyCheck.SaleDate(line, text.Split('|')));
    }
}

/// <summary>The two pick widgets over the real item selector and capture screens, with the scanner double.</summary>
[Collection(UiCollection.Name)]
public sealed class ItemSelectFlowTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ItemBed _bed;

    public ItemSelectFlowTests(UiHarness ui)
    {
        _ui = ui;
        _bed = new ItemBed(ui);
        ui.On(() =>
        {
            _bed.Scenes.Register(SceneName.ItemSelectorItem, () => new ItemSelectorForm());
            // This is state shared by the whole process, so it is set before the home scene loads
            // and before Build reads the widget services.
            AppGlobalsHelper.SceneHelper = _bed.Scenes;
            _bed.Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
        });
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own bed and gives it up
    /// here.
    /// </summary>
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The frame comes first because the widget is built into its content panel. FindAnswer points
    /// at the host, so that the frame looks up answers where the widget stores them. T must be the
    /// class that the question's type builds, or the cast throws.
    /// </summary>
    private (T Widget, RecordingHost Host, Question Question) Build<T>(Question question) where T : PrefabEmbeddedQuestion => _ui.On(() =>
    {
        var host = new RecordingHost();
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        frame.FindAnswer = host.GetAnsweredStatus;
        var built = WidgetTypes.Template(question.QuestionTypeId).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host));
        return ((T)built.Widget, host, question);
    });

    private void PickByScan(Action open, string code)
    {
        // Counted before the screen is opened, so that the wait ends on the new request and not on
        // one left from an earlier pick.
        var before = _bed.Scanner.Requests.Count;
        _ui.On(open);
        _ui.PumpUntil(() => _bed.Scanner.Requests.Count > before);
        _ui.On(() => _bed.Scanner.Scan(code));
        _ui.Pump(3);
    }

    [Fact]
    public void A_single_selection_is_answered_cleared_with_the_deletion_kept_for_upload_and_answered_again()
    {
        var (widget, host, question) = Build<PrefabEmbeddedQuestionItemSelect>(new Question
        {
            Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemSelector, QuestionSubTypeId = (int)QuestionSubType.SingleSelection,
            Summary = "Which drill", Optional = true, BarcodeTypes = "1",
        });

        PickByScan(() => widget.btnSingle.DoClick(), "DRL-018");
        // After a single pick by scan, the selector scene must not be among the open ones.
        Assert.DoesNotContain(SceneName.ItemSelectorItem, _ui.On(() => _bed.Scenes.openScenes.ToList()));
        Assert.Equal("DRL-018 - Cordless drill", _ui.On(() => widget.txtAddItems.Text));
        Assert.Equal("1", host.Stored[^1].Text);
        Assert.False(host.Stored[^1].NeedsAnswer);
        var first = Assert.Single(widget.Answer!.AnswerItems);

        _ui.On(() => widget.SingleSelectionEraser.DoClick());
        Assert.Equal("SELECT ITEM", _ui.On(() => widget.txtAddItems.Text));
        Assert.Equal("0", host.Stored[^1].Text);
        Assert.True(host.Stored[^1].NeedsAnswer);
        // Erasing does not remove the line: it stays in the answer with a deletion date and is
        // marked for upload, while the stored count falls to 0 and the question needs an answer
        // again.
        var cleared = widget.Answer!.AnswerItems.Single(l => l.ID == first.ID);
        Assert.NotNull(cleared.DeletedDate);
        Assert.Equal(UploadStatusId.MustUpload, cleared.UploadStatus);

        PickByScan(() => widget.btnSingle.DoClick(), "DRL-020");
        Assert.Equal("DRL-020 - Hammer drill", _ui.On(() => widget.txtAddItems.Text));
        var lines = widget.Answer!.AnswerItems;
        // The new pick is added beside the deleted line and does not replace it, so there are two
        // lines, but the stored count is 1 as only the live one counts.
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines, l => l.ID == first.ID && l.DeletedDate != null);
        Assert.Equal("1", host.Stored[^1].Text);
    }

    [Fact]
    public void A_multiple_selection_lists_its_lines_and_a_delete_reaches_the_answer()
    {
        var (widget, host, _) = Build<PrefabEmbeddedQuestionItemSelect>(new Question
        {
            Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.ItemSelector, QuestionSubTypeId = (int)QuestionSubType.MultipleSelection,
            Summary = "Tools taken", BarcodeTypes = "1",
        });
        _ui.On(() => widget.btnMulti.DoClick());
        // A multiple selection goes through the selector form, so the scans that follow are
        // started from its add button and not from the widget.
        _ui.PumpUntil(() => _bed.Scenes.TopForm is ItemSelectorForm);
        var selector = (ItemSelectorForm)_ui.On(() => _bed.Scenes.TopForm!);
        PickByScan(() => selector.btnAddItem.DoClick(), "DRL-018");
        PickByScan(() => selector.btnAddItem.DoClick(), "FLT-100");
        _ui.Pump(4);
        Assert.Equal("2", _ui.On(() => widget.txtItemItems.Text));
        Assert.Equal(2, _ui.On(() => selector.ItemListItemContent.Widgets.Count));
        _ui.Screenshot("item-selector-rows");

        var doomed = widget.Answer!.AnswerItems.First(l => l.Code == "FLT-100");
        // A row is named "item-" followed by its line's id in hyphenated form, so the right delete
        // button is found whatever the order of the rows.
        _ui.On(() => ((Button)UiHelper.GetChildObjectWithName(selector.Root, "item-" + doomed.ID.ToString("D"))!.FindChildById("btnDelete")!).DoClick());
        _ui.Pump(4);
        // The deleted line stays in the answer with its date set, while the stored count and the
        // visible rows both drop from 2 to 1.
        Assert.NotNull(widget.Answer!.AnswerItems.Single(l => l.ID == doomed.ID).DeletedDate);
        Assert.Equal("1", host.Stored[^1].Text);
        Assert.Equal(1, _ui.On(() => selector.ItemListItemContent.Widgets.Count));

        _ui.On(() => selector.OnBack());
        Assert.DoesNotContain(SceneName.ItemSelectorItem, _ui.On(() => _bed.Scenes.openScenes.ToList()));
    }
}
