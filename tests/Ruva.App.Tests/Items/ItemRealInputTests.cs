/*
 * Follows an item line from the list's add button through a typed code, a camera or the catalogue
 * to the capture screen and back into the answer. Input goes to the game window through xdotool,
 * outside the game loop, so tests pump frames until the expected form or pop-up is there before
 * sending more. A test that needs its own scanner sets ItemDevices.Scanner before pressing add.
 * Screens are read through ui.On, and the saved lines through _bed.Answer.
 */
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

    /// <summary>
    /// Takes a function instead of a widget so that finding and measuring both happen inside ui.On,
    /// against the layout of that moment. Compute the point just before the click, as a layout
    /// change makes it stale.
    /// </summary>
    private Point Centre(Func<Widget> find) => ui.On(() => UiHarness.CentreOf(find()));

    [Fact]
    public void An_operator_adds_a_line_by_typing_a_scanned_code_and_walks_the_catalogue_for_the_next()
    {
        // Replaces the scanner for this test, so the code comes from the pop-up's text field and
        // not from a call to _bed.Scanner.Scan.
        ui.On(() => ItemDevices.Scanner = new TypedCodeScanner());
        var list = _bed.OpenList(ItemBed.UsedQuestion("1|100", q => q.SerialNumberCaptureType = 1));
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, Centre(() => list.pnlAddButton));
        // The scanner pop-up is a Myra window on the desktop, not a scene, so TopForm does not
        // reveal it and it is looked for by Id.
        ui.PumpUntil(() => ui.Desktop.Widgets.OfType<Window>().Any(w => w.Id == "pnlScanner"));
        ui.Pump(2);
        // The text splits at the "|~|" mark: "BLT-042" finds the item and "SN-5" fills the serial
        // number.
        XDoTool.Type(window, "BLT-042|~|SN-5");
        ui.Pump(3);
        ui.Screenshot("items-scanner-typed");
        XDoTool.Key(window, "Return");
        ui.Pump(2);
        // The item is looked up after Return, so the capture fields are read only once itemFound
        // is set.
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
        // Rows in the selectors are found by widget name, here "classification-" plus the name and
        // below "item-" plus the item's ID.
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

        // Done was clicked only once, for the drill, so the V-belt line must have been saved by
        // the add-another button. Sorting the codes keeps the check independent of line order.
        Assert.Equal(["BLT-042", "DRL-020"], _bed.Answer.AnswerItems.Select(l => l.Code).Order());
        Assert.Equal("SN-5", _bed.Answer.AnswerItems.Single(l => l.Code == "BLT-042").SerialNumber);
        ui.Screenshot("items-list-two-lines");
    }

    /// <summary>
    /// Waiting for xdotool to exit is not enough, because the game learns its new size later;
    /// frames are pumped until the reported width matches, then four more for the layout. Only the
    /// width is awaited, so a change of height alone would not be waited for.
    /// </summary>
    private void Resize(string window, int width, int height)
    {
        using var process = System.Diagnostics.Process.Start("xdotool", ["windowsize", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        process.WaitForExit();
        ui.PumpUntil(() => ui.Game.Window.ClientBounds.Width == width);
        ui.Pump(4);
    }

    [Fact]
    public void The_item_screens_lay_out_at_twice_the_default_width()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _bed.Answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), ItemID = _bed.ItemCoded("FLT-100").ID, Code = "FLT-100", Quantity = 2, TransactionTypeID = TransactionTypeID.Used });
        // The window is shared with other tests, so the default size is restored even when an
        // assertion fails.
        try
        {
            Resize(window, RuvaGame.DefaultWidth * 2, RuvaGame.DefaultHeight);
            var list = _bed.OpenList(ItemBed.UsedQuestion("1", q => q.ConditionCaptureType = 1));
            ui.Screenshot("items-list-wide");
            var capture = _bed.AddLine(list);
            ui.On(() => _bed.Scanner.Scan("FLT-600"));
            ui.Pump(2);
            ui.Screenshot("items-capture-wide");
            var (done, width) = ui.On(() => (capture.btnDone.ActualBounds, capture.Root.ActualBounds.Width));
            // The button has to end inside the screen's right edge and be wider than 100 pixels,
            // which catches both overflow and collapse.
            Assert.True(done.Right <= width && done.Width > 100, $"done button at {done} in a {width} px screen");
        }
        finally
        {
            Resize(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        }
    }

    [Fact]
    public void The_catalogue_walk_works_from_the_keyboard()
    {
        var list = _bed.OpenList(ItemBed.UsedQuestion("100"));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // For this question the add button leads directly to the classification selector, with no
        // scanner in between.
        ui.On(() => list.pnlAddButton.DoClick());

        ui.PumpUntil(() => _bed.Scenes.TopForm is Ruva.App.Selectors.ItemClassificationSelector);
        ui.Pump(2);
        // Nothing is clicked before typing, so each selector must take keyboard input as soon as
        // it opens; Return then picks from what the typed text leaves.
        XDoTool.Type(window, "sto");
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => _bed.Scenes.TopForm is Ruva.App.Selectors.ItemSubCategorySelector);
        ui.Pump(2);
        XDoTool.Type(window, "filt");
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => _bed.Scenes.TopForm is Ruva.App.Selectors.ItemSelector);
        ui.Pump(2);
        // Upper case still finds "Oil filter", so the item search ignores case.
        XDoTool.Type(window, "OIL");
        ui.Pump(2);
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemCaptureForm && _bed.Capture.itemFound is not null);
        Assert.Equal("FLT-100", ui.On(() => _bed.Capture.itemFound!.Code));
    }

    [Fact]
    public void A_code_seen_by_the_camera_chooses_the_item_with_its_serial_number()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-item-code-").FullName;
        ui.On(() =>
        {
            // The camera source is given the code text and barcode format, and BridgeScanner opens
            // the scanner scene that reads it. Both are set before the add button is pressed.
            Ruva.App.Devices.CameraSources.Current = Ruva.App.Tests.Devices.Fixtures.CodeCamera(folder, ZXing.BarcodeFormat.CODE_128, "BLT-042|~|SN-9");
            ItemDevices.Scanner = new BridgeScanner();
        });
        var list = _bed.OpenList(ItemBed.UsedQuestion("1", q => q.SerialNumberCaptureType = 1));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, Centre(() => list.pnlAddButton));
        ui.PumpUntil(() => _bed.Scenes.IsLoaded(Ruva.App.Shell.SceneHelper.SceneName.DorvikScannerScene));
        ui.Screenshot("items-camera-scanner");
        // No key or click confirms the code: it has to be recognised from the camera, which is why
        // up to 900 frames are allowed.
        ui.PumpUntil(() => _bed.Capture.itemFound is not null, maxFrames: 900);
        ui.Pump(2);
        var capture = _bed.Capture;
        Assert.False(_bed.Scenes.IsLoaded(Ruva.App.Shell.SceneHelper.SceneName.DorvikScannerScene));
        // By now the scanner scene has closed itself, and a serial number that came with the code
        // cannot be edited.
        Assert.Equal(("V-belt A42", "SN-9", true), ui.On(() => (capture.txtBarcodeItemName.Text, capture.txtSerialNumber.Text, capture.txtSerialNumber.Readonly)));
        XDoTool.Click(window, Centre(() => capture.btnDone));
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        Assert.Equal(("BLT-042", "SN-9"), (Assert.Single(_bed.Answer.AnswerItems).Code, _bed.Answer.AnswerItems[0].SerialNumber));
    }
}
