/*
 * Adds one line to an item question by choosing from lists instead of scanning. The bed opens the
 * item list, and the test taps through the classification, sub-category and item screens to the
 * capture screen, waiting for each before it reads the rows. It then checks the line in the answer
 * and its row in the list.
 */
using Ruva.App.Inventory;
using Ruva.App.Selectors;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

[Collection(UiCollection.Name)]
public sealed class ItemJourneyTests(UiHarness ui) : IDisposable
{
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_line_is_added_by_walking_classification_category_sub_category_and_item()
    {
        // With "100" as the sole barcode kind, the add button leads straight to the classification
        // list and not to a scanner.
        var list = _bed.OpenList(ItemBed.UsedQuestion("100"));
        ui.Screenshot("items-list-empty");
        ui.On(() => list.pnlAddButton.DoClick());

        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemClassificationSelector);
        ui.Pump(2);
        Assert.Equal(["classification-Asset", "classification-Stock"], _bed.RowNames());
        ui.Screenshot("items-step-classification");
        _bed.Tap("classification-Stock");

        // Every stock item is a spare part, so the category step picks by itself and the sub-categories show.
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemSubCategorySelector);
        ui.Pump(2);
        // Rows are compared in order: the one with the empty id comes ahead of the two
        // sub-categories.
        Assert.Equal(["category-" + Guid.Empty, "category-" + ItemBed.Belts, "category-" + ItemBed.Filters], _bed.RowNames());
        ui.Screenshot("items-step-subcategory");
        _bed.Tap("category-" + ItemBed.Filters);

        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemSelector);
        ui.Pump(2);
        var oil = _bed.ItemCoded("FLT-100");
        // The items are not in code order, as FLT-600 stands before FLT-100.
        Assert.Equal(["item-" + _bed.ItemCoded("FLT-600").ID, "item-" + oil.ID], _bed.RowNames());
        Assert.Equal("Spare parts - Filters", ui.On(() => _bed.Top<ItemSelector>().page.txtTitle.Text));
        ui.Screenshot("items-step-item");
        _bed.Tap("item-" + oil.ID);

        var capture = _bed.Capture;
        Assert.Equal(SceneName.ItemCapture, _bed.TopName);
        Assert.Equal(("Oil filter", "FLT-100", "ea"), ui.On(() => (capture.txtBarcodeItemName.Text, capture.txtBarcodeItemDesc.Text, capture.txtQuantityUnit.Text)));
        // Emptied first so that the typed 3 does not join a quantity already in the field.
        ui.On(() => capture.txtItemCount.Text = "");
        ui.Type("txtItemCount", "3");
        ui.Screenshot("items-capture-filled");
        ui.On(() => capture.btnDone.DoClick());
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        ui.Pump(2);

        var line = Assert.Single(_bed.Answer.AnswerItems);
        Assert.Equal((oil.ID, 3f, TransactionTypeID.Used, UploadStatusId.MustUpload, _bed.Answer.Id),
            (line.ItemID!.Value, line.Quantity!.Value, line.TransactionTypeID, line.UploadStatus, line.AnswerID));
        Assert.NotEmpty(_bed.Added);
        Assert.Equal("1", ui.On(() => list.txtItemItemCount.Text));
        // Rows here are named after the line's ID, whereas the selector named them after the
        // item's.
        Assert.Equal(["item-" + line.ID], _bed.RowNames());
        ui.Screenshot("items-list-one-line");
    }
}
