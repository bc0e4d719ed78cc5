/*
 * Drives the real file dialog of MyraFilePicker on the shared window, partly by calls on the
 * dialog itself and partly by keys, clicks and wheel turns sent through XDoTool. Each test opens a
 * dialog with PickFile or PickFolder, finds it on the desktop through a local Dialog() lookup, and
 * ends it with OK or Cancel, which reaches the callback. Dialog() uses Single, so it throws unless
 * exactly one chooser is open; a dialog must be closed before the next one opens or the test ends.
 * Input sent to the window takes effect some frames later, so PumpUntil waits for its result
 * before the test goes on.
 */
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Devices;

[Collection(UiCollection.Name)]
public sealed class FilePickerTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own bed and data
    /// folder. The bed puts a FakePicker in FilePickers.Current; these tests go round it by calling
    /// a MyraFilePicker of their own.
    /// </summary>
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
            // The path is set straight on the dialog, so this covers the OK button and the
            // callback, not the choosing of a row.
            Dialog().FilePath = photo;
            Dialog().ButtonOk.DoClick();
        }, frames: 2);
        ui.On(() => picker.PickFolder("Save a copy", answers.Add), frames: 2);
        ui.On(() => Dialog().ButtonCancel.DoClick(), frames: 2);

        // One answer per dialog, in order: OK gave the path, and Cancel gave null rather than
        // leaving the callback uncalled.
        Assert.Equal([photo, null], answers);
        Assert.Empty(ui.On(() => ui.Desktop.Widgets.OfType<FileChooser>().ToList()));
    }

    [Fact]
    public void A_typed_path_opens_and_a_folder_of_3000_entries_lists_folders_first_by_name_and_searches()
    {
        var big = _bed.Scratch("big");
        // Empty files are enough, since the listing is checked by name alone. Four digits make
        // name order equal number order: img-0999 comes before img-1000.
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
        // Selects whatever the path box holds, so that the typed path replaces it instead of being
        // added to it.
        XDoTool.Press(window, "ctrl+a");
        XDoTool.TypeQuickly(window, big, 10);
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => ui.On(() => Dialog().Folder) == big);

        // Folders first, by name whatever their case; hidden ones and files of other kinds left out.
        var shown = ui.On(() => Dialog().Shown.ToList());
        Assert.Equal(["Alpha", "beta", "gamma", "zeta"], shown.Where(e => e.IsFolder).Select(e => e.Name));
        // The first file is at index 4, straight after the four visible folders, so no folder is
        // mixed in among the files.
        Assert.Equal(4, shown.FindIndex(e => !e.IsFolder));
        // 4 folders plus 2990 images; .hidden and the five text files are not counted.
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
        // The images run from 0000 to 2989, so 2718 is found in one name only.
        XDoTool.Type(window, "2718");
        ui.PumpUntil(() => ui.On(() => Dialog().Shown.Count) == 1);
        ui.Pump(2);
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(Dialog().Entries.RowAt(0)!)));
        // Waits until the click has chosen the file, because OK hands back what FilePath holds.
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

    [Fact]
    public void A_folder_without_images_says_so_and_a_search_that_finds_nothing_says_that()
    {
        var root = _bed.Scratch("empty-photos");
        var empty = Directory.CreateDirectory(Path.Combine(root, "photos")).FullName;
        // The text file keeps the folder from being truly empty: the message has to depend on the
        // image filter, not on the folder having no files at all.
        File.WriteAllBytes(Path.Combine(empty, "notes.txt"), []);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var picker = new MyraFilePicker { Folder = empty };
        FileChooser Dialog() => ui.Desktop.Widgets.OfType<FileChooser>().Single();
        (bool, string) Said() => ui.On(() =>
        {
            var label = (Myra.Graphics2D.UI.Label)Dialog().GetChildren(true, w => w.Id == "txtFilesEmpty").Single();
            return (label.Visible, UiHelper.ShownText(label.Text));
        });

        ui.On(() => picker.PickFile("Select an image", FilePickers.ImageFilter, _ => { }), frames: 3);
        Assert.Equal((true, "There are no images in this folder."), Said());
        ui.ScreenshotsAtTwoWidths("file-dialog-no-images");

        // Up, into the folder that holds the photo folder: a folder to open is not a file to choose, so it still says so.
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(Dialog().GetChildren(true, w => w.Id == "btnFolderUp").Single())));
        ui.PumpUntil(() => ui.On(() => Dialog().Folder) == root);
        Assert.Equal((true, "There are no images in this folder."), Said());

        // With an image there, nothing is said; a search that finds nothing says that.
        Fixtures.WriteJpeg(empty, "gate.jpg", Fixtures.Quarters(20, 20));
        ui.On(() => Dialog().Go(empty), frames: 2);
        // Only the flag matters here, as the text of a hidden label is not seen.
        Assert.False(Said().Item1);
        ui.On(() => FocusNavigator.Focus(ui.Desktop, Dialog().SearchBox));
        XDoTool.Type(window, "meter");
        ui.PumpUntil(() => ui.On(() => Dialog().SearchBox.Text) == "meter");
        ui.Pump(2);
        Assert.Equal((true, FileChooser.NoMatchText), Said());
        ui.On(() => Dialog().ButtonCancel.DoClick(), frames: 2);

        // The range cuts the fixed words off both ends, so "There are no images in this folder."
        // leaves "images". A null filter stands for files of any kind and gives the plain word
        // "files".
        Assert.Equal(["images", "PDF files", "spreadsheets", "files"],
            new[] { FilePickers.ImageFilter, FilePickers.PdfFilter, FilePickers.SpreadsheetFilter, null }
                .Select(f => FileChooser.NoFilesText(f)["There are no ".Length..^" in this folder.".Length]));
    }
}
