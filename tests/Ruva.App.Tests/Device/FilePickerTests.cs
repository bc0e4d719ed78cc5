/*
 * Drives the Myra file dialog through MyraFilePicker, confirming it once for a file and cancelling
 * it once for a folder, then checks what reached the callback and that no dialog stays on the
 * desktop.
 */
using Myra.Graphics2D.UI.File;
using Ruva.App.Devices;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Devices;

[Collection(UiCollection.Name)]
public sealed class FilePickerTests(UiHarness ui) : IDisposable
{
    private readonly DeviceBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_file_dialog_hands_back_the_chosen_file_and_null_when_cancelled()
    {
        var folder = _bed.Scratch("pick");
        var photo = Fixtures.WriteJpeg(folder, "meter.jpg", Fixtures.Quarters(20, 20));
        var answers = new List<string?>();
        var picker = new MyraFilePicker();
        // Looked up at every call, so it finds the dialog open at that moment; Single throws when
        // there is none or more than one.
        FileDialog Dialog() => ui.Desktop.Widgets.OfType<FileDialog>().Single();

        ui.On(() => picker.PickFile("Select an image", FilePickers.ImageFilter, answers.Add), frames: 2);
        ui.Screenshot("file-dialog");
        ui.On(() =>
        {
            Dialog().FilePath = photo;
            Dialog().ButtonOk.DoClick();
        }, frames: 2);
        ui.On(() => picker.PickFolder("Save a copy", answers.Add), frames: 2);
        ui.On(() => Dialog().ButtonCancel.DoClick(), frames: 2);

        Assert.Equal([photo, null], answers);
        Assert.Empty(ui.On(() => ui.Desktop.Widgets.OfType<FileDialog>().ToList()));
    }
}
