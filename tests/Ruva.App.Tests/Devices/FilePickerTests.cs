using Ruva.App.Devices;
using Ruva.App.Shell;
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
        FileChooser Dialog() => ui.Desktop.Widgets.OfType<FileChooser>().Single();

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
        Assert.Empty(ui.On(() => ui.Desktop.Widgets.OfType<FileChooser>().ToList()));
    }

    [Fact]
    public void A_typed_path_opens_and_a_folder_of_3000_entries_lists_folders_first_by_name_and_searches()
    {
        var big = _bed.Scratch("big");
        for (var i = 0; i < 2990; i++) File.WriteAllBytes(Path.Combine(big, $"img-{i:D4}.jpg"), []);
        for (var i = 0; i < 5; i++) File.WriteAllBytes(Path.Combine(big, $"notes-{i}.txt"), []);
        foreach (var name in new[] { "zeta", "Alpha", "beta", "gamma", ".hidden" }) Directory.CreateDirectory(Path.Combine(big, name));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var answers = new List<string?>();
        var picker = new MyraFilePicker();
        FileChooser Dialog() => ui.Desktop.Widgets.OfType<FileChooser>().Single();

        ui.On(() => picker.PickFile("Select an image", FilePickers.ImageFilter, answers.Add), frames: 2);
        // Typed into the path box (as pasted from a file manager) and opened with Enter.
        ui.On(() => FocusNavigator.Focus(ui.Desktop, Dialog().GetChildren(true, w => w.Id == "inpFilePath").Single()));
        XDoTool.Press(window, "ctrl+a");
        XDoTool.TypeQuickly(window, big, 10);
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => ui.On(() => Dialog().Folder) == big);

        // Folders first, by name whatever their case; hidden ones and files of other kinds left out.
        var shown = ui.On(() => Dialog().Shown.ToList());
        Assert.Equal(["Alpha", "beta", "gamma", "zeta"], shown.Where(e => e.IsFolder).Select(e => e.Name));
        Assert.Equal(4, shown.FindIndex(e => !e.IsFolder));
        Assert.Equal(2994, shown.Count);
        Assert.Equal(Enumerable.Range(0, 2990).Select(i => $"img-{i:D4}.jpg"), shown.Skip(4).Select(e => e.Name));
        // Only the rows near the view are widgets, however long the folder.
        Assert.True(ui.On(() => Dialog().Entries.RowWidgetCount) < 40);
        ui.ScreenshotsAtTwoWidths("file-dialog-big-folder");

        // Scrolled to the end with the wheel, then narrowed by the search box.
        var list = ui.On(() => UiHarness.CentreOf(Dialog().Entries));
        XDoTool.Wheel(window, list, 30);
        ui.PumpUntil(() => ui.On(() => Dialog().Entries.ScrollOffset) > 0);
        ui.On(() => FocusNavigator.Focus(ui.Desktop, Dialog().SearchBox));
        XDoTool.Type(window, "2718");
        ui.PumpUntil(() => ui.On(() => Dialog().Shown.Count) == 1);
        ui.Pump(2);
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(Dialog().Entries.RowAt(0)!)));
        ui.PumpUntil(() => ui.On(() => Dialog().FilePath) is not null);
        ui.On(() => Dialog().ButtonOk.DoClick(), frames: 2);
        Assert.Equal([Path.Combine(big, "img-2718.jpg")], answers);

        // The next dialog opens where this pick was made.
        ui.On(() => picker.PickFile("Select an image", FilePickers.ImageFilter, answers.Add), frames: 2);
        Assert.Equal(big, ui.On(() => Dialog().Folder));
        // A path that names nothing says so and keeps the folder.
        ui.On(() => Dialog().Go(Path.Combine(big, "missing")), frames: 1);
        Assert.Equal((big, FileChooser.NotFoundText), ui.On(() => (Dialog().Folder, ((Myra.Graphics2D.UI.Label)Dialog().GetChildren(true, w => w.Id == "txtFileMessage").Single()).Text)));
        ui.On(() => Dialog().ButtonCancel.DoClick(), frames: 2);
    }
}
