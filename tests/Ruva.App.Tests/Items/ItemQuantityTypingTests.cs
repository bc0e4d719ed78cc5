using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>
/// The item quantity fields typed with real keys at a fast and a slow pace: the list row's quantity and the capture
/// screen's, what each shows and what the line stores, and the list opened again showing every quantity.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ItemQuantityTypingTests(UiHarness ui) : IDisposable
{
    private readonly ItemBed _bed = new(ui);

    public void Dispose()
    {
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
        _bed.Dispose();
    }

    // typed, the quantity stored; what is shown is what was typed
    public static readonly (string Typed, float Stored)[] Forms =
    [
        ("12", 12f),
        ("2.5", 2.5f),
        ("2,500", 2500f),
        ("0.75", 0.75f),
    ];

    private static string Window => XDoTool.WindowOf(RuvaGame.Title);

    private ItemListListItem Row(ItemListForm list, Guid lineId) => ui.On(() =>
        list.itemScroller.ShownIndexes.Select(i => ItemListListItem.Of(list.itemScroller.RowAt(i))!).First(r => r.Options.answerItem.ID == lineId));

    private void TypeInto(TextBox box, string text, int msPerKey)
    {
        XDoTool.Click(Window, ui.On(() => UiHarness.CentreOf(box)));
        ui.PumpUntil(() => ui.On(() => box.IsKeyboardFocused));
        XDoTool.Key(Window, "ctrl+a");
        XDoTool.TypeQuickly(Window, text, msPerKey);
        ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
        ui.Pump(3);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(150)]
    public void Typed_quantities_are_stored_as_typed_and_shown_again(int msPerKey)
    {
        var item = _bed.ItemCoded("FLT-100");
        var line = new AnswerItem
        {
            ID = Guid.NewGuid(), AnswerID = _bed.Answer.Id, ItemID = item.ID, Code = item.Code, Name = item.Name, Quantity = 1,
            TransactionTypeID = TransactionTypeID.Used, UploadStatus = UploadStatusId.Uploaded,
        };
        _bed.Answer.AnswerItems.Add(line);
        var question = ItemBed.UsedQuestion();
        var list = _bed.OpenList(question);

        foreach (var (typed, stored) in Forms)
        {
            var box = Row(list, line.ID).txtUnit;
            TypeInto(box, typed, msPerKey);
            Assert.Equal((typed, typed, stored), (typed, ui.On(() => box.Text), _bed.Stored(line).Quantity));
            XDoTool.Key(Window, "Tab");
            ui.PumpUntil(() => ui.On(() => !box.IsKeyboardFocused));
            Assert.Equal((typed, typed, stored), (typed, ui.On(() => box.Text), _bed.Stored(line).Quantity));
        }

        // A new line through the capture screen, its quantity typed.
        var capture = _bed.AddLine(list);
        ui.On(() => _bed.Scanner.Scan("BLT-042"));
        ui.Pump(2);
        TypeInto(capture.txtItemCount, "2,500", msPerKey);
        Assert.Equal("2,500", ui.On(() => capture.txtItemCount.Text));
        XDoTool.Click(Window, ui.On(() => UiHarness.CentreOf(capture.btnDone)));
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemListForm);
        var added = _bed.Answer.AnswerItems.Single(l => l.Code == "BLT-042");
        Assert.Equal(2500f, added.Quantity);

        // The list closed and opened again shows each line's quantity.
        ui.On(() => _bed.Scenes.UnloadScene(SceneName.ItemList));
        ui.Pump(2);
        list = _bed.OpenList(question);
        Assert.Equal(("0.75", "2500"), ui.On(() => (Row(list, line.ID).txtUnit.Text, Row(list, added.ID).txtUnit.Text)));
        Assert.Equal((0.75f, 2500f), (_bed.Stored(line).Quantity, _bed.Stored(added).Quantity));
        if (msPerKey == 10) ui.Screenshot("items-quantities-typed-reopened");
        Assert.Empty(ui.LoopErrors);
    }
}
