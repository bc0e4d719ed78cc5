/*
 * Plants item lines in an answer, opens the item list screen over them and checks what the rows
 * show and what reaches the stored answer. A test usually calls Line, then OpenList, finds its row
 * through Row, acts on it by mouse or by calling its handlers, and pumps frames before asserting.
 * Widgets are read through ui.On, while stored lines come from _bed.Stored or _bed.Answer. The
 * screen may work on its own copy of a line, so a check on a row and a check on the answer prove
 * different things.
 */
using Microsoft.Xna.Framework;
using Ruva.App.Inventory;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which these need
/// because they share a window, its keyboard focus and the mouse.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ItemListTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// bed and without lines left by another.
    /// </summary>
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Adds the line straight to the answer, so call it before OpenList if the list is to show it.
    /// The status starts as Uploaded so that a later MustUpload proves an edit was noticed. The
    /// callback runs last and can override any default, such as setting ItemID to null.
    /// </summary>
    private AnswerItem Line(string code, float quantity, Action<AnswerItem>? more = null)
    {
        var item = _bed.ItemCoded(code);
        var line = new AnswerItem
        {
            ID = Guid.NewGuid(), AnswerID = _bed.Answer.Id, ItemID = item.ID, Code = item.Code, Name = item.Name, Quantity = quantity,
            TransactionTypeID = TransactionTypeID.Used, UploadStatus = UploadStatusId.Uploaded,
        };
        more?.Invoke(line);
        _bed.Answer.AnswerItems.Add(line);
        return line;
    }

    /// <summary>
    /// Matches by line ID because several lines may share a code. Only indexes the scroller
    /// currently shows are searched, so First throws for a line that is scrolled or filtered away.
    /// Callers also use this inside ui.On, so On has to accept nested calls.
    /// </summary>
    private ItemListListItem Row(ItemListForm list, AnswerItem line) => ui.On(() =>
        list.itemScroller.ShownIndexes.Select(i => ItemListListItem.Of(list.itemScroller.RowAt(i))!).First(r => r.Options.answerItem.ID == line.ID));

    [Fact]
    public void Rows_count_up_and_down_with_the_mouse_and_never_below_zero_and_take_no_minus_sign()
    {
        var line = Line("FLT-100", 1);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // The row is looked up anew for each press, and three frames are pumped so the click has
        // taken effect before the next read.
        void Press(Func<ItemListListItem, Myra.Graphics2D.UI.Widget> button)
        {
            XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(button(Row(list, line)))));
            ui.Pump(3);
        }

        // From 1 the plus gives 2, then the four minus presses give 1, 0, 0 and 0. That is three
        // real changes, which is the count expected in _bed.Added.
        Press(r => r.btnPlus);
        Assert.Equal(2f, _bed.Stored(line).Quantity);
        Press(r => r.btnMinus);
        Press(r => r.btnMinus);
        Press(r => r.btnMinus);
        Press(r => r.btnMinus);
        Assert.Equal(0f, _bed.Stored(line).Quantity);
        Assert.Equal("0", ui.On(() => Row(list, line).txtUnit.Text));
        // A press that changes nothing reports nothing.
        Assert.Equal(3, _bed.Added.Count);
        // The line began as Uploaded, so this status comes from the edits; the ID check below
        // shows the same line was changed and no second one added.
        Assert.Equal(UploadStatusId.MustUpload, _bed.Stored(line).UploadStatus);
        Assert.Equal(line.ID, Assert.Single(_bed.Answer.AnswerItems).ID);

        // Selecting everything first makes the typed text replace the "0" instead of joining it.
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(Row(list, line).txtUnit)));
        ui.Pump(2);
        XDoTool.Key(window, "ctrl+a");
        XDoTool.Type(window, "-3");
        XDoTool.Key(window, "Tab");
        ui.Pump(3);
        // The minus sign alone is no number, so the field falls back at once and only the digit stays.
        Assert.Equal(3f, _bed.Stored(line).Quantity);
        Assert.DoesNotContain("-", ui.On(() => Row(list, line).txtUnit.Text));
        Assert.True(_bed.Answer.AnswerItems.All(l => l.Quantity >= 0));
    }

    [Fact]
    public void Typing_a_quantity_reads_the_application_number_format()
    {
        var line = Line("FLT-100", 1);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        var row = Row(list, line);
        ui.On(() =>
        {
            // The field is emptied so the old "1" cannot become part of the number.
            row.txtUnit.Text = "";
            row.txtUnit.SetKeyboardFocus();
        });
        // Characters go in one at a time and focus never leaves the field, so 2.5 must be stored
        // while typing, with the dot read as the decimal separator.
        foreach (var c in "2.5") ui.On(() => ui.Desktop.OnChar(c));
        ui.Pump(1);
        Assert.Equal(2.5f, _bed.Stored(line).Quantity);
    }

    [Fact]
    public void Deleting_a_line_keeps_it_and_earlier_unsent_deletions_in_the_answer_until_they_are_uploaded()
    {
        // Both lines are already deleted and differ in upload status: this one has been sent, the
        // next still has to be. That difference decides which survives the write-back at the end.
        var sentBefore = Line("GSK-001", 1, l => { l.DeletedDate = DateTimeOffset.Now.AddDays(-1); l.UploadStatus = UploadStatusId.Uploaded; });
        var pendingBefore = Line("BLT-042", 1, l => { l.DeletedDate = DateTimeOffset.Now.AddHours(-1); l.UploadStatus = UploadStatusId.MustUpload; });
        var kept = Line("FLT-100", 2);
        var doomed = Line("FLT-600", 1);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        // Four lines are in the answer, but two carry a DeletedDate, so the count is 2.
        Assert.Equal("2", ui.On(() => list.txtItemItemCount.Text));

        ui.On(() => Row(list, doomed).DeleteScroller.DoClick());
        ui.Pump(3);
        // Deleting only stamps the line and marks it for upload; Stored still finds it in the
        // answer.
        Assert.NotNull(_bed.Stored(doomed).DeletedDate);
        Assert.Equal(UploadStatusId.MustUpload, _bed.Stored(doomed).UploadStatus);
        // The answer text is the number of lines left, 1, and not the quantity of the kept line,
        // which is 2.
        Assert.Equal("1", _bed.Answer.AnswerText);
        Assert.Single(_bed.Deleted);
        Assert.Equal("1", ui.On(() => list.txtItemItemCount.Text));

        // An edit writes the list back: the pending deletions stay for the sync, the uploaded one may go.
        ui.On(() => Row(list, kept).btnPlus.DoClick());
        var ids = _bed.Answer.AnswerItems.Select(l => l.ID).ToHashSet();
        Assert.Contains(pendingBefore.ID, ids);
        Assert.Contains(doomed.ID, ids);
        Assert.Contains(kept.ID, ids);
        Assert.DoesNotContain(sentBefore.ID, ids);
    }

    [Fact]
    public void Tapping_a_row_edits_its_line_in_place()
    {
        // A fixed date makes the label text predictable, day first, and later shows that saving
        // kept the line's own date.
        var line = Line("FLT-100", 2, l => l.Date = new DateTimeOffset(2026, 3, 4, 10, 30, 0, TimeSpan.Zero));
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        ui.On(() => Row(list, line).OnItemSelected());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemCaptureForm);
        ui.Pump(3);
        var capture = _bed.Capture;
        Assert.Equal(("Oil filter", "2", "Date Created: 04/03/2026 10:30"),
            ui.On(() => (capture.txtBarcodeItemName.Text, capture.txtItemCount.Text, capture.txtDateCreated.Text)));
        // Opening an existing line must not ask for a scan, since its item is already known.
        Assert.Empty(_bed.Scanner.Requests);
        // One plus takes 2 to 3, and the third option button turns Used into Returned; both reach
        // the answer after Done, under the same line ID.
        ui.On(() => capture.OnPlusSelected());
        ui.On(() => capture.pnlOptionButtonThreeBg.DoClick());
        ui.On(() => capture.btnDone.DoClick());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);

        var saved = Assert.Single(_bed.Answer.AnswerItems);
        Assert.Equal(line.ID, saved.ID);
        Assert.Equal((3f, TransactionTypeID.Returned, new DateTimeOffset(2026, 3, 4, 10, 30, 0, TimeSpan.Zero)), (saved.Quantity!.Value, saved.TransactionTypeID, saved.Date!.Value));
    }

    [Fact]
    public void Search_is_offered_above_twenty_lines_and_finds_names_and_serial_numbers()
    {
        // Exactly twenty lines is the last count without a search panel; the line added below is
        // the twenty-first and brings it up.
        for (var i = 0; i < 20; i++) Line("FLT-100", 1, l => l.SerialNumber = "S" + i);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        Assert.False(ui.On(() => list.pnlSearch.Visible));

        // The list is unloaded first so that OpenList builds it again with the extra line.
        ui.On(() => _bed.Scenes.UnloadScene(SceneName.ItemList));
        // The line's own name is deliberately wrong: finding it by "v-BELT" shows that the search
        // uses the catalogue's name and ignores case.
        var special = Line("BLT-042", 1, l => { l.Name = "stale name"; l.SerialNumber = "XY-99"; });
        list = _bed.OpenList(ItemBed.UsedQuestion());
        Assert.True(ui.On(() => list.pnlSearch.Visible));
        ui.Type("inpSearch", "v-BELT");
        Assert.Equal([special.ID], ui.On(() => list.FilteredAddedItems.Select(l => l.ID).ToList()));
        ui.On(() => list.Clear());
        // Part of a serial number in lower case is enough: "xy-9" finds "XY-99", while S0 to S19
        // do not match.
        ui.Type("inpSearch", "xy-9");
        Assert.Equal([special.ID], ui.On(() => list.FilteredAddedItems.Select(l => l.ID).ToList()));
        ui.Screenshot("items-list-search");
    }

    [Fact]
    public void Outgoing_lines_show_the_stored_quantity_in_red()
    {
        var line = Line("FLT-100", 3, l => l.TransactionTypeID = TransactionTypeID.Out);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        var (text, colour) = ui.On(() => (Row(list, line).txtUnit.Text, Row(list, line).txtUnit.TextColor));
        // The text carries no minus sign, so colour alone marks the line as outgoing. Plus still
        // raises the stored figure, from 3 to 4.
        Assert.Equal("3", text);
        Assert.Equal(UiHelper.ColorFromHexString(ItemListListItem.NegativeColour), colour);
        ui.On(() => Row(list, line).btnPlus.DoClick());
        Assert.Equal(4f, _bed.Stored(line).Quantity);
    }

    [Fact]
    public void A_line_whose_item_left_the_catalogue_shows_as_discontinued_and_still_opens()
    {
        // Covers both ways to lose the item: an ID the catalogue does not know, and no ID at all.
        // Both lines keep the name copied by Line, yet the row must show the discontinued text.
        var line = Line("FLT-100", 1, l => l.ItemID = Guid.NewGuid());
        var orphan = Line("FLT-100", 1, l => l.ItemID = null);
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        Assert.Equal("Discontinued Item", ui.On(() => Row(list, line).ItemName.Text));
        Assert.Equal("Discontinued Item", ui.On(() => Row(list, orphan).ItemName.Text));
        ui.On(() => Row(list, orphan).OnItemSelected());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemCaptureForm);
        ui.Pump(3);
        // An exception in the game loop would not fail the test by itself, so the collected errors
        // are checked.
        Assert.Empty(ui.LoopErrors);
    }

    [Fact]
    public void A_question_without_transaction_types_refuses_to_capture_and_says_which()
    {
        var list = _bed.OpenList(ItemBed.UsedQuestion(more: q => q.Summary = "Hired plant"), []);
        // The types are removed after opening, so the check has to happen when the add button is
        // pressed. The list stays on top and the toast quotes the question's summary.
        ui.On(() => list.itemListOptions!.TransactionTypes.Clear());
        ui.On(() => list.pnlAddButton.DoClick());
        ui.Pump(3);
        Assert.Equal(SceneName.ItemList, _bed.TopName);
        Assert.Contains(_bed.Toasts, t => t.Contains("\"Hired plant\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_settles_generated_lines_that_were_not_confirmed_present()
    {
        // The comment and condition are filled in so there is something to wipe; the second line,
        // with PresentType 1, shows that a confirmed line keeps its comment.
        var absent = Line("FLT-100", 5, l => { l.Generated = true; l.PresentType = 2; l.Comment = "x"; l.ItemConditionID = ItemCondition.Fair; });
        var present = Line("FLT-600", 5, l => { l.Generated = true; l.PresentType = 1; l.Comment = "kept"; });
        var list = _bed.OpenList(ItemBed.UsedQuestion());
        // The screen edits its own copy of the line; the answer gets it when the screen hands its lines back.
        AnswerItem Shown() => Row(list, absent).Options.answerItem;
        // Each call moves the line to its next state: 2 goes to 0, and two more calls bring it
        // back to 2, where the quantity is 0 and the field is disabled.
        ui.On(() => Row(list, absent).OnItemChangeAction());
        Assert.Equal(0, ui.On(() => Shown().PresentType));
        ui.On(() => Row(list, absent).OnItemChangeAction());
        ui.On(() => Row(list, absent).OnItemChangeAction());
        Assert.Equal((2, 0f), ui.On(() => (Shown().PresentType, Shown().Quantity!.Value)));
        Assert.False(ui.On(() => Row(list, absent).txtUnit.Enabled));
        ui.Screenshot("items-list-generated");

        _bed.PressBack();
        Assert.Equal(1, _bed.Closed);
        var settled = _bed.Stored(absent);
        // Once the screen has closed, the unconfirmed line is still in the answer but has lost its
        // comment, condition and quantity.
        Assert.Equal(("", (ItemCondition?)null, 0f), (settled.Comment, settled.ItemConditionID, settled.Quantity!.Value));
        Assert.Equal("kept", _bed.Stored(present).Comment);
    }
}
