/*
 * Answers item questions on a running checklist from end to end, then compares the caption on
 * screen, the stored answer and what the local service received. A test calls Open first, because
 * it sets the _bed field that the helpers for showing codes, waiting, clicking and changing the
 * service's catalogue all read. Screen state is read through _ui.On, and PumpUntil runs frames
 * until a screen or value has appeared. SelectorManager.Current and ItemDevices.Scanner are shared
 * by the whole process, so Open sets them for its bed and Dispose puts the earlier scanner back.
 */
using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Inventory;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>
/// The item questions on the real checklist screen, answered with real clicks through the real scanner (codes
/// shown to the camera's test source), item selector and capture screens, against the local service.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ItemChecklistRealInputTests : IDisposable
{
    private static readonly Guid PickId = Guid.NewGuid();
    private readonly UiHarness _ui;
    /// <summary>
    /// Read while the test object is being built, before Open swaps in a BridgeScanner, so Dispose
    /// can restore the very same scanner.
    /// </summary>
    private readonly IItemScanner _scanner = ItemDevices.Scanner;
    /// <summary>
    /// Null until Open has run. The helpers use it with "!", so calling one of them before Open
    /// throws.
    /// </summary>
    private ChecklistDeviceBed? _bed;

    public ItemChecklistRealInputTests(UiHarness ui) => _ui = ui;

    public void Dispose()
    {
        // The bed is still null when a test fails before Open has built one, hence the conditional
        // call.
        _bed?.Dispose();
        ItemDevices.Scanner = _scanner;
    }

    private ChecklistDeviceBed Open(params Question[] questions)
    {
        // The field is set before the rest of the set-up, so Dispose still releases the bed if
        // registering, syncing or opening the checklist throws.
        var bed = _bed = new ChecklistDeviceBed(_ui, questions);
        _ui.On(() =>
        {
            // Each scene gets a factory rather than a form, so no screen is built until the scene
            // is asked for.
            foreach (var (name, make) in new (SceneName, Func<SceneForm>)[]
            {
                (SceneName.ItemSelectorItem, () => new ItemSelectorForm()),
                (SceneName.ItemCapture, () => new ItemCaptureForm()),
                (SceneName.ItemSelector, () => new ItemSelector()),
                (SceneName.ItemCategorySelector, () => new ItemCategorySelector()),
                (SceneName.ItemSubCategorySelector, () => new ItemSubCategorySelector()),
                (SceneName.ItemClassificationSelector, () => new ItemClassificationSelector()),
                (SceneName.CreateNewItem, () => new CreateNewItemForm()),
            })
                bed.Scenes.Register(name, make);
            // The selector manager has to work on this bed's scenes, because the tests look for
            // the selector screens in the same bed's TopForm.
            SelectorManager.Current = new SelectorManager(bed.Scenes);
            ItemDevices.Scanner = new BridgeScanner();
        });
        // The catalogue and the rest of the company's data come down as they would at log-in.
        bed.Sync();
        bed.OpenChecklist();
        return bed;
    }

    // An optional single item pick; its barcode kinds say what the scanner offers ("100": select from the list).
    private static Question SinglePick(string summary, string barcodeTypes) => new()
    {
        Id = PickId, No = "1", Summary = summary, QuestionTypeId = QuestionTypeId.ItemSelector,
        QuestionSubTypeId = (int)QuestionSubType.SingleSelection, Optional = true, BarcodeTypes = barcodeTypes,
    };

    /// <summary>
    /// Called before the click that opens the scanner, so the code is already in view when the
    /// camera starts.
    /// </summary>
    private void ShowCode(string code) => _bed!.ShowToCamera(BarcodeFormat.CODE_128, code);

    /// <summary>
    /// A test must wait here before it touches a control on a new screen, since OnTop searches just
    /// the screen that is on top at that moment.
    /// </summary>
    private void WaitForTop<T>() where T : SceneForm =>
        _ui.PumpUntil(() => _ui.On(() => _bed!.Scenes.TopForm is T), maxFrames: 1500);

    [Fact]
    public void An_item_pick_is_answered_cleared_with_the_deletion_sent_and_answered_again()
    {
        var bed = Open(SinglePick("Which unit", "1"));
        var widget = bed.Widget<PrefabEmbeddedQuestionItemSelect>(PickId);
        // Reads the caption afresh at each call, which lets it serve as a condition for PumpUntil.
        string Caption() => _ui.On(() => widget.txtAddItems.Text);

        ShowCode("AHU-0001");
        bed.Click(() => widget.btnSingle);
        _ui.PumpUntil(() => Caption() == "AHU-0001 - Air handling unit, rooftop", maxFrames: 1500);
        // The caption can change while another screen still covers the checklist, so the test also
        // waits for the checklist to be back on top before it goes on.
        _ui.PumpUntil(() => _ui.On(() => bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm));
        var saved = ChecklistDeviceBed.Saved(PickId)!;
        var first = Assert.Single(saved.AnswerItems);
        // AnswerText holds the number of lines that are not deleted: "1" here, "0" once cleared,
        // and "1" again after the second pick although two lines are stored by then.
        Assert.Equal(("1", "AHU-0001", (DateTimeOffset?)null), (saved.AnswerText, first.Code, first.DeletedDate));
        _ui.ScreenshotsAtTwoWidths("item-pick-answered");

        // Clearing keeps the stored line. It has the same ID but gains a DeletedDate and the
        // MustUpload status, which is how the next sync knows there is a deletion to send.
        bed.Click(() => widget.SingleSelectionEraser);
        Assert.Equal(PrefabEmbeddedQuestionItemSelect.SelectItemCaption, Caption());
        saved = ChecklistDeviceBed.Saved(PickId)!;
        Assert.Equal("0", saved.AnswerText);
        var cleared = Assert.Single(saved.AnswerItems);
        Assert.Equal(first.ID, cleared.ID);
        Assert.NotNull(cleared.DeletedDate);
        Assert.Equal(UploadStatusId.MustUpload, cleared.UploadStatus);
        _ui.Screenshot("item-pick-cleared");

        // The next sync sends the deletion.
        bed.Sync();
        // The same line can have been uploaded more than once, first as a live line and later as a
        // deleted one, so the uploads are narrowed to its ID and the last of them is the one
        // checked for a DeletedDate.
        var sent = bed.Peer.Control.ReceivedFor("AnswerItems/UploadAnswerItem").Select(r => r.Json).OfType<JsonObject>().Where(l => PeerJson.IdOf(l) == first.ID).ToList();
        Assert.NotEmpty(sent);
        Assert.NotNull(PeerJson.Member(sent[^1], "DeletedDate"));

        ShowCode("FLT-1001");
        bed.Click(() => widget.btnSingle);
        _ui.PumpUntil(() => Caption() == "FLT-1001 - Pleated air filter 592x592", maxFrames: 1500);
        _ui.PumpUntil(() => _ui.On(() => bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm));
        saved = ChecklistDeviceBed.Saved(PickId)!;
        Assert.Equal("1", saved.AnswerText);
        // The new pick is added beside the deleted line and does not revive it, so the two are
        // told apart by ID.
        Assert.Equal(2, saved.AnswerItems.Count);
        Assert.NotNull(saved.AnswerItems.Single(l => l.ID == first.ID).DeletedDate);
        var again = saved.AnswerItems.Single(l => l.ID != first.ID);
        Assert.Equal(("FLT-1001", (DateTimeOffset?)null), (again.Code, again.DeletedDate));
        _ui.ScreenshotsAtTwoWidths("item-pick-answered-again");
    }

    private static readonly Guid WarrantyId = Guid.NewGuid();
    /// <summary>
    /// Has to match an entry of the service's Items, as the lookups by this id use Single and throw
    /// when it is absent.
    /// </summary>
    private static readonly Guid AirHandler = Guid.Parse("3e24ee9d-75de-52d0-9696-c6f67d6332cc");

    private static Question Warranty() => new()
    {
        Id = WarrantyId, No = "1", Summary = "Warranty of the unit", QuestionTypeId = QuestionTypeId.ItemWarrantyCheck, BarcodeTypes = "1", SerialNumberCaptureType = 1,
    };

    // The service's catalogue entry of the air handler, changed (or removed when the change gives null).
    private void ChangeOnService(Func<JsonObject, JsonObject?> change) =>
        _bed!.Peer.Store.Update("Items", doc =>
        {
            var items = (JsonArray)doc!;
            var entry = items.OfType<JsonObject>().Single(i => PeerJson.IdOf(i) == AirHandler);
            var index = items.IndexOf(entry);
            // The index is taken before the removal, so a changed entry goes back to the same
            // place. The change gets a deep clone, and a null result leaves the entry out.
            items.RemoveAt(index);
            if (change((JsonObject)entry.DeepClone()) is { } changed) items.Insert(index, changed);
            return items;
        });

    private void CheckByScan(PrefabEmbeddedQuestionItemWarrantyCheck widget, string code)
    {
        // The count is taken before the click so that a repeated check waits for its own request:
        // if the first check left the count at 1, the second waits until it is above 1.
        var checks = _bed!.Peer.Control.ReceivedFor("Items/CheckWarrantyForAnswerItem").Count;
        ShowCode(code);
        _bed.Click(() => widget.btnSingle);
        _ui.PumpUntil(() => _bed.Peer.Control.ReceivedFor("Items/CheckWarrantyForAnswerItem").Count > checks, maxFrames: 1500);
        // A received request does not mean its reply has been handled, so the checklist must also
        // be on top with no sync running. A null Sync does not match the pattern and keeps the
        // wait going.
        _ui.PumpUntil(() => _ui.On(() => _bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm && GlobalsHelper.Sync is { syncing: false }));
        _ui.Pump(5);
    }

    /// <summary>
    /// Gives null when no alert is visible, which is what the tests expect after a check that was
    /// not refused.
    /// </summary>
    private Alert? ShownAlert() => _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible));

    /// <summary>
    /// The last part of a verdict is the number of days the test put on the service: 730 gives
    /// "Approved|30|730" and 10 gives "Declined|30|10". The third row scans a code with no serial
    /// after "|~|" and expects "No Sale Found". A null heading means the error panel should show in
    /// place of the verdict panel.
    /// </summary>
    [Theory]
    // the scanned code (code|~|serial), the warranty days the service holds, the stored verdict, the heading shown
    [InlineData("AHU-0001|~|SN-1", 730, "Approved|30|730", "Approved")]
    [InlineData("AHU-0001|~|SN-1", 10, "Declined|30|10", "Declined")]
    [InlineData("AHU-0001", 730, "No Sale Found", null)]
    public void A_warranty_check_stores_the_service_verdict(string code, int warrantyDays, string verdict, string? heading)
    {
        var bed = Open(Warranty());
        // The entry is changed after Open has synced, so the verdict has to come from what the
        // service holds at the time of the check.
        ChangeOnService(item =>
        {
            item["WarrantyDays"] = warrantyDays;
            return item;
        });
        var widget = bed.Widget<PrefabEmbeddedQuestionItemWarrantyCheck>(WarrantyId);
        CheckByScan(widget, code);

        Assert.Null(ShownAlert());
        var saved = ChecklistDeviceBed.Saved(WarrantyId)!;
        Assert.Equal(verdict, saved.AnswerText);
        Assert.Equal("AHU-0001", Assert.Single(saved.AnswerItems).Code);
        // A declined check or one without a sale also counts as answered, so this holds for all
        // three rows.
        Assert.False(_ui.On(() => widget.Question!.NeedsAnswer));
        if (heading is null)
            Assert.True(_ui.On(() => widget.pnlServerError.Visible && !widget.pnlCheckWarranty.Visible));
        else
            Assert.Equal((true, heading), _ui.On(() => (widget.pnlCheckWarranty.Visible, widget.txtCheckHeading.Text)));
        // Takes the part before the first "|" for the picture's name, so "Approved|30|730" becomes
        // "approved" and "No Sale Found" becomes "no-sale-found".
        _ui.ScreenshotsAtTwoWidths("warranty-" + verdict.Split('|')[0].Replace(' ', '-').ToLowerInvariant());
    }

    [Fact]
    public void A_refused_warranty_check_leaves_the_question_open_for_a_later_check()
    {
        var bed = Open(Warranty());
        // Removed from the service after the sync, so the app can still recognise the scanned code
        // while the service no longer knows the item.
        ChangeOnService(_ => null);
        var widget = bed.Widget<PrefabEmbeddedQuestionItemWarrantyCheck>(WarrantyId);
        CheckByScan(widget, "AHU-0001|~|SN-1");

        var refusal = ShownAlert();
        Assert.NotNull(refusal);
        // A missing label gives null here, so the comparison fails with a readable message instead
        // of a null reference.
        Assert.Equal("The item is not known to the service.", _ui.On(() => (refusal!.FindChildById("txtAlertMessage") as Label)?.Text));
        _ui.ScreenshotsAtTwoWidths("warranty-refused");
        bed.Click(() => refusal!.FindChildById("btnAlertOk")!);
        Assert.Null(ShownAlert());
        // The refused check leaves a saved answer without a verdict; null and empty text are both
        // accepted as that.
        Assert.Equal("", ChecklistDeviceBed.Saved(WarrantyId)!.AnswerText ?? "");
        Assert.True(_ui.On(() => widget.Question!.NeedsAnswer && !widget.pnlCheckWarranty.Visible));

        // Once the service knows the item, checking again gives the verdict.
        bed.Peer.Store.Update("Items", doc =>
        {
            var items = (JsonArray)doc!;
            // The entry is read again from the seed file, five folders above the test output,
            // because the store has lost it. The clone is needed since a JsonNode that already has
            // a parent cannot be added to another array.
            items.Add(JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed", "Items.json")))!
                .AsArray().OfType<JsonObject>().Single(i => PeerJson.IdOf(i) == AirHandler).DeepClone());
            return items;
        });
        CheckByScan(widget, "AHU-0001|~|SN-1");
        Assert.Null(ShownAlert());
        var saved = ChecklistDeviceBed.Saved(WarrantyId)!;
        Assert.Equal("Approved|30|730", saved.AnswerText);
        // Both scans leave a line, but the one from the refused check is now marked deleted, so a
        // single live line remains.
        Assert.Equal(2, saved.AnswerItems.Count);
        Assert.Single(saved.AnswerItems, l => l.DeletedDate is null);
        Assert.True(_ui.On(() => widget.pnlCheckWarranty.Visible && !widget.Question!.NeedsAnswer));
    }

    /// <summary>
    /// Looks the control up on the current top screen and throws with the id and screen name, so a
    /// wrong step shows itself at once.
    /// </summary>
    private Widget OnTop(string id) => UiHelper.GetChildObjectWithName(_bed!.Scenes.TopForm!.Root, id)
        ?? throw new InvalidOperationException($"No {id} on {_bed.Scenes.TopForm!.Name}");

    /// <summary>
    /// Passes the lookup as a function, so the control is found when the click is made.
    /// </summary>
    private void ClickOnTop(string id) => _bed!.Click(() => OnTop(id));

    [Fact]
    public void An_item_created_while_choosing_one_is_chosen_and_in_the_catalogue_after_the_next_sync()
    {
        // "1|100" offers both scanning and the list, which is why the scanner opens first and the
        // test then leaves it for the list.
        var bed = Open(SinglePick("Which filter", "1|100"));
        var widget = bed.Widget<PrefabEmbeddedQuestionItemSelect>(PickId);

        // Scanner, then "select from list": classification, sub-category, and the create button under the items.
        bed.Click(() => widget.btnSingle);
        WaitForTop<DorvikScannerForm>();
        ClickOnTop("btnSelectRectangle");
        WaitForTop<ItemClassificationSelector>();
        ClickOnTop("classification-Stock");
        WaitForTop<ItemSubCategorySelector>();
        ClickOnTop("category-" + ItemBed.Filters.ToString("D"));
        WaitForTop<ItemSelector>();
        ClickOnTop("btnCreateNewItem");
        WaitForTop<CreateNewItemForm>();
        var form = _ui.On(() => (CreateNewItemForm)bed.Scenes.TopForm!);
        // The form keeps a blank panel up at first, and typing has to wait until it is gone.
        _ui.PumpUntil(() => _ui.On(() => !form.pnlBlank.Visible), maxFrames: 3000);
        // Keys go to the window as a whole, so each field is clicked first to give it the focus.
        bed.Click(() => form.inpCode);
        XDoTool.Type(bed.Window, "FLT-2002");
        bed.Click(() => form.inpName);
        XDoTool.Type(bed.Window, "Carbon filter");
        _ui.Pump(3);
        // "Stock" was not typed: it comes from the classification chosen on the way here.
        Assert.Equal(("FLT-2002", "Carbon filter", "Stock"), _ui.On(() => (form.inpCode.Text, form.inpName.Text, form.inpClassification.Text)));
        _ui.ScreenshotsAtTwoWidths("new-item-typed");
        ClickOnTop("btnDone");
        WaitForTop<ItemSelector>();

        // Created on the service, and offered in the rebuilt list.
        var created = bed.Peer.Store.GetArray("Items").OfType<JsonObject>().Single(i => PeerJson.String(i, "Code") == "FLT-2002");
        // The sub-category likewise follows from the row tapped earlier, not from anything entered
        // on the form.
        Assert.Equal(ItemBed.Filters, PeerJson.Guid(created, "SubCategoryID"));
        var id = PeerJson.IdOf(created);
        // Rows are named after the item's id, so finding this one shows that the list now holds
        // the item the service created.
        _ui.PumpUntil(() => _ui.On(() => UiHelper.GetChildObjectWithName(bed.Scenes.TopForm!.Root, "item-" + id.ToString("D")) is not null));
        _ui.ScreenshotsAtTwoWidths("new-item-offered");
        ClickOnTop("item-" + id.ToString("D"));
        _ui.PumpUntil(() => _ui.On(() => bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm), maxFrames: 1500);
        _ui.Pump(3);
        Assert.Equal("FLT-2002 - Carbon filter", _ui.On(() => widget.txtAddItems.Text));
        Assert.Equal(id, Assert.Single(ChecklistDeviceBed.Saved(PickId)!.AnswerItems).ItemID);

        // The item is already chosen before this sync, which has two jobs: to bring the item into
        // the local catalogue and to upload the answer line that refers to it.
        bed.Sync();
        Assert.Contains(AdapterFs.LoadItems<Core.Records.Items>(true)!, i => i.ID == id && i.Code == "FLT-2002" && i.Name == "Carbon filter");
        Assert.Contains(bed.Peer.Control.ReceivedFor("AnswerItems/UploadAnswerItem"), r => PeerJson.Guid(r.Json, "ItemID") == id);
        _ui.ScreenshotsAtTwoWidths("new-item-chosen");
    }
}
