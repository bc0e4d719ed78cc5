using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Xunit;

namespace Ruva.App.Tests.Items;

/// <summary>The item screens driven with the real mouse and keyboard.</summary>
[Collection(UiCollection.Name)]
public sealed class ItemRealInputTests(UiHarness ui) : IDisposable
{
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    private Point Centre(Func<Widget> find) => ui.On(() =>
    {
        var widget = find();
        var topLeft = widget.ToGlobal(Point.Zero);
        return new Point(topLeft.X + widget.ActualBounds.Width / 2, topLeft.Y + widget.ActualBounds.Height / 2);
    });

    [Fact]
    public void An_operator_adds_a_line_by_typing_a_scanned_code_and_walks_the_catalogue_for_the_next()
    {
        ui.On(() => ItemDevices.Scanner = new TypedCodeScanner());
        var list = _bed.OpenList(ItemBed.UsedQuestion("1|100", q => q.SerialNumberCaptureType = 1));
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, Centre(() => list.pnlAddButton));
        ui.PumpUntil(() => ui.Desktop.Widgets.OfType<Window>().Any(w => w.Id == "pnlScanner"));
        ui.Pump(2);
        XDoTool.Type(window, "BLT-042|~|SN-5");
        ui.Pump(3);
        ui.Screenshot("items-scanner-typed");
        XDoTool.Key(window, "Return");
        ui.Pump(2);
        ui.PumpUntil(() => _bed.Capture.itemFound is not null);
        var capture = _bed.Capture;
        Assert.Equal(("V-belt A42", "SN-5"), ui.On(() => (capture.txtBarcodeItemName.Text, capture.txtSerialNumber.Text)));

        // Add another: the scanner opens again; its select-from-list button starts the catalogue walk.
        XDoTool.Click(window, Centre(() => capture.pnlAddItemButton));
        ui.PumpUntil(() => ui.Desktop.Widgets.OfType<Window>().Any(w => w.Id == "pnlScanner"));
        ui.Pump(2);
        XDoTool.Click(window, Centre(() => ui.Desktop.Widgets.OfType<Window>().Single(w => w.Id == "pnlScanner").FindChildById("btnScanSelect")!));
        ui.PumpUntil(() => _bed.Scenes.TopForm is Ruva.App.Selectors.ItemClassificationSelector);
        ui.Pump(2);
        XDoTool.Click(window, Centre(() => Ruva.App.Shell.UiHelper.GetChildObjectWithName(_bed.Scenes.TopForm!.Root, "classification-Asset")!));
        ui.PumpUntil(() => _bed.Scenes.TopForm is Ruva.App.Selectors.ItemSelector);
        ui.Pump(2);
        var drill = _bed.ItemCoded("DRL-020");
        XDoTool.Click(window, Centre(() => Ruva.App.Shell.UiHelper.GetChildObjectWithName(_bed.Scenes.TopForm!.Root, "item-" + drill.ID)!));
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemCaptureForm && capture.itemFound is not null);
        ui.Pump(2);
        XDoTool.Click(window, Centre(() => capture.btnDone));
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        ui.Pump(2);

        Assert.Equal(["BLT-042", "DRL-020"], _bed.Answer.AnswerItems.Select(l => l.Code).Order());
        Assert.Equal("SN-5", _bed.Answer.AnswerItems.Single(l => l.Code == "BLT-042").SerialNumber);
        ui.Screenshot("items-list-two-lines");
    }
}
