using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Devices;

/// <summary>
/// The photo questions of the real checklist screen and the file dialog a photo opens, as they are drawn: no ring
/// of anything behind the dialog over it, readable rows and selections, and captions that show whole.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class DialogDrawingTests(UiHarness ui) : IDisposable
{
    private static readonly Guid PhotoId = Guid.NewGuid(), ReasonId = Guid.NewGuid();
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private ChecklistDeviceBed Open()
    {
        _bed = new ChecklistDeviceBed(ui,
            new Question { Id = PhotoId, No = "1", Summary = "Meter photo", QuestionTypeId = QuestionTypeId.Photo },
            new Question { Id = ReasonId, No = "2", Summary = "Seal photo", QuestionTypeId = QuestionTypeId.PhotoOrReason });
        _bed.OpenChecklist();
        return _bed;
    }

    [Fact]
    public void The_photo_dialog_shows_no_ring_of_what_lies_behind_and_its_rows_and_selected_text_read_at_4_5_to_1()
    {
        var bed = Open();
        var folder = bed.Scratch("gallery");
        Fixtures.WriteJpeg(folder, "meter.jpg", Fixtures.Quarters(40, 30));
        Fixtures.WriteJpeg(folder, "plan.jpg", Fixtures.Quarters(40, 30));
        ui.On(() => FilePickers.Current = new MyraFilePicker { Folder = folder });
        FileChooser Dialog() => ui.Desktop.Widgets.OfType<FileChooser>().Single();

        // From the keyboard: the question's button has the ring, Enter opens the photo's file dialog.
        ui.On(() => FocusNavigator.Focus(ui.Desktop, bed.Widget<PrefabEmbeddedQuestionPhoto>(PhotoId).btnTakePhoto), frames: 2);
        Assert.NotNull(ui.On(() => FocusRing.RingBounds(ui.Desktop)));
        XDoTool.Key(bed.Window, "Return");
        ui.PumpUntil(() => ui.On(() => ui.Desktop.Widgets.OfType<FileChooser>().Any()), maxFrames: 900);
        ui.Pump(3);

        // A press on the dialog's title (beside its text, clear of its close button) gives the dialog itself the
        // keys: nothing draws a ring then, on it or above it.
        var dialog = ui.On(() => Drawn.Box(Dialog()));
        XDoTool.Click(bed.Window, new Point(dialog.Center.X, dialog.Top + 12));
        ui.Pump(3);
        Assert.Same(ui.On(Dialog), ui.On(() => ui.Desktop.FocusedKeyboardWidget));
        Assert.Null(ui.On(() => FocusRing.RingBounds(ui.Desktop)));
        var shot = ui.Screenshot("photo-dialog-pressed");
        Assert.Equal(0, Drawn.Count(shot, new Rectangle(0, 0, 2 * RuvaGame.DefaultWidth, RuvaGame.DefaultHeight), Theme.FocusRing));

        // The first file selected, the mouse over the second, then a search typed and selected in its box.
        var (first, second) = ui.On(() => (Drawn.Box(Dialog().Entries.RowAt(0)!), Drawn.Box(Dialog().Entries.RowAt(1)!)));
        XDoTool.Click(bed.Window, first.Center);
        ui.Pump(3);
        XDoTool.Move(bed.Window, second.Center);
        ui.Pump(3);
        var rows = ui.Screenshot("photo-dialog-rows");
        XDoTool.Click(bed.Window, ui.On(() => UiHarness.CentreOf(Dialog().SearchBox)));
        XDoTool.Type(bed.Window, "jpg");
        XDoTool.Key(bed.Window, "ctrl+a");
        ui.PumpUntil(() => ui.On(() => Dialog().SearchBox.SelectStart != Dialog().SearchBox.SelectEnd));
        ui.Pump(2);
        var selected = ui.Screenshot("photo-dialog-selected-text");
        var selection = ui.On(() =>
        {
            var box = Dialog().SearchBox;
            var at = Drawn.Box(box);
            var width = (int)box.Font.MeasureString("jpg").X;
            return new Rectangle(at.X + box.BorderThickness.Left + box.Padding.Left + 1, at.Center.Y - 5, width - 2, 10);
        });

        var cases = new (string What, string Shot, Rectangle Area)[]
        {
            ("the selected file's row", rows, Inside(first)),
            ("the row under the mouse", rows, Inside(second)),
            ("the selected search text", selected, selection),
        };
        Assert.All(cases, c => Assert.True(Drawn.TextContrast(c.Shot, c.Area) >= 4.5,
            $"{c.What}: {Drawn.TextContrast(c.Shot, c.Area):0.0}:1 in {c.Shot}"));
        ui.ScreenshotsAtTwoWidths("photo-dialog");
    }

    // A row without its edges: the text and the row's own fill.
    private static Rectangle Inside(Rectangle row) => new(row.X + 4, row.Y + 4, row.Width - 8, row.Height - 8);

    [Fact]
    public void A_reason_instead_of_a_photo_leaves_the_take_photo_caption_whole_at_both_widths()
    {
        var bed = Open();
        var widget = bed.Widget<PrefabEmbeddedQuestionPhotoOrReason>(ReasonId);
        bed.Click(() => widget.btnReason);
        ui.PumpUntil(() => ui.On(() => widget.pnlHasReason.Visible));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        foreach (var (width, name) in new[] { (RuvaGame.DefaultWidth, "photo-or-reason"), (2 * RuvaGame.DefaultWidth, "photo-or-reason-wide") })
        {
            ui.ResizeWindow(window, width, RuvaGame.DefaultHeight);
            ui.Pump(3);
            ui.Screenshot(name);
            ui.On(() =>
            {
                var caption = (Label)widget.btnReasonTakePhoto.Content;
                var needed = caption.Font.MeasureString(caption.Text).X;
                Assert.True(needed <= caption.Bounds.Width, $"\"{caption.Text}\" needs {needed}px, has {caption.Bounds.Width} at {width}");
                var frame = Drawn.Box(widget.Question!.Root);
                Assert.True(frame.Contains(Drawn.Box(widget.btnReasonTakePhoto)), $"the button lies outside its question at {width}");
                Assert.True(Drawn.Box(widget.inpReason).Right <= Drawn.Box(widget.btnReasonTakePhoto).Left, "the reason box runs under the button");
            });
        }
        ui.ResizeWindow(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
    }
}
