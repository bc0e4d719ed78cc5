/*
 * Drives the PDF viewer and the contract viewer in the running game window and checks paging,
 * zoom, title layout, sharing and error messages. A test opens a screen through OpenViewer,
 * OpenContract or PDFData.OpenFile, acts on it by clicks, keys or direct calls, and reads the
 * result from the widgets or the viewer's state. Widget and viewer access is wrapped in ui.On, and
 * frames must be pumped after a change before its effect is checked. The static Globals carry
 * documents between screens, so Dispose clears them before the bed goes.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

[Collection(UiCollection.Name)]
public sealed class PdfViewerTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a bed,
    /// while the harness passed in is the collection's.
    /// </summary>
    private readonly DeviceBed _bed = new(ui);

    public void Dispose()
    {
        // These are static and would outlive the test: a document left here could turn up in the
        // next viewer that opens.
        Globals.fileChecklistPdf = null;
        Globals.pdfOptions = null;
        _bed.Dispose();
    }

    /// <summary>
    /// The options are assigned only after the scene has loaded, because the PDFData that receives
    /// them is looked up from the loaded scene. Passing null assigns nothing and just pumps frames,
    /// which lets a test see what the viewer does when no document is handed over.
    /// </summary>
    private PDFData OpenViewer(PdfOptions? options)
    {
        ui.On(() => _bed.Scenes.LoadScene(SceneName.PDFViewerScene), frames: 1);
        var viewer = ui.On(() => TempGlobalsHelper.Get<PDFData>())!;
        if (options is not null) ui.On(() => viewer.pdfOptions = options, frames: 3);
        else ui.Pump(4);
        return viewer;
    }

    /// <summary>
    /// Loads the scene first, then hands the download to the form it registered. The seen callback
    /// goes in as onSeen, so a test can count how often the form reports the document as viewed.
    /// </summary>
    private ContractViewerForm OpenContract(DocumentDownload download, Action? seen = null)
    {
        ui.On(() => _bed.Scenes.LoadScene(SceneName.ContractViewerScene), frames: 1);
        var viewer = ui.On(() => TempGlobalsHelper.Get<ContractViewerForm>())!;
        ui.On(() => viewer.ToForm(new ViewDocumentOptions { DocumentDownload = download, onSeen = seen }), frames: 3);
        return viewer;
    }

    /// <summary>
    /// PageNo counts from 0 while the label counts from 1: page 1 of 20 is PageNo 0, and the last,
    /// "20 / 20", is PageNo 19.
    /// </summary>
    [Fact]
    public void A_twenty_page_report_opens_on_page_one_and_pages_with_buttons_and_keys()
    {
        var pdf = Fixtures.TextPdf(20);
        ui.On(() => Globals.checklistName = "Pump inspection");
        var viewer = OpenViewer(new PdfOptions
        {
            name = "Report.pdf",
            FileDownload = new FileDownload { FileName = "Report.pdf", Data = Convert.ToBase64String(pdf) },
            PdfType = PdfType.Report,
        });
        Assert.Equal(20, ui.On(() => viewer.Viewer.PageCount));
        Assert.Equal("Pump inspection", UiHelper.ShownText(ui.Find<Label>("txtTitle").Text));
        Assert.Equal("1 / 20", UiHelper.ShownText(ui.Find<Label>("txtPage").Text));
        Assert.True(ui.On(() => viewer.Viewer.disablePrevious && !viewer.Viewer.disableNext));
        ui.Screenshot("pdf-viewer-report-page-1");

        // This click goes to the real window through the X server, so it arrives some frames
        // later; hence the wait for PageNo instead of an immediate assertion.
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.WindowPoint("btnNext"));
        ui.PumpUntil(() => viewer.Viewer.PageNo == 1);
        ui.Press(Microsoft.Xna.Framework.Input.Keys.PageDown);
        Assert.Equal(2, ui.On(() => viewer.Viewer.PageNo));
        ui.Press(Microsoft.Xna.Framework.Input.Keys.End);
        Assert.Equal("20 / 20", UiHelper.ShownText(ui.Find<Label>("txtPage").Text));
        Assert.True(ui.On(() => !viewer.Viewer.disablePrevious && viewer.Viewer.disableNext));
        // PageDown on the last page must change nothing: PageNo stays 19 and does not wrap or run
        // past the end.
        ui.Press(Microsoft.Xna.Framework.Input.Keys.PageDown);
        Assert.Equal(19, ui.On(() => viewer.Viewer.PageNo));
        ui.Press(Microsoft.Xna.Framework.Input.Keys.OemPlus);
        Assert.Equal(1.5f, ui.On(() => viewer.Viewer.Zoom));
        ui.Screenshot("pdf-viewer-report-last-page-zoomed");

        // Going back must both close the scene and drop the global document, so that nothing is
        // carried into a later opening.
        ui.On(() => _bed.Scenes.PressBack(), frames: 1);
        Assert.Null(Globals.fileChecklistPdf);
        Assert.DoesNotContain(SceneName.PDFViewerScene, _bed.Shell.State().Open);
    }

    [Fact]
    public void A_title_too_long_for_the_bar_ends_in_an_ellipsis_before_the_button_at_both_widths()
    {
        const string name = "Quarterly fire safety inspection of the north warehouse, its loading bays, offices, stairwells and the roof plant room";
        ui.On(() => Globals.checklistName = name);
        OpenViewer(new PdfOptions
        {
            name = "Report.pdf",
            FileDownload = new FileDownload { FileName = "Report.pdf", Data = Convert.ToBase64String(Fixtures.TextPdf(1)) },
            PdfType = PdfType.Report,
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // The second pass doubles the width, which proves that the title is cut to the current bar
        // and not to a width fixed when the screen opened.
        foreach (var (width, shot) in new[] { (RuvaGame.DefaultWidth, "pdf-viewer-long-title"), (2 * RuvaGame.DefaultWidth, "pdf-viewer-long-title-wide") })
        {
            ui.ResizeWindow(window, width, RuvaGame.DefaultHeight);
            var path = ui.Screenshot(shot);
            // Measured in one call so that all four values belong to the same layout. The full
            // name has to be wider than the label, or the test would prove nothing about the
            // ellipsis; the 2 pixels on the line height allow for rounding while still ruling out
            // a second line.
            var (title, button, tooWide, oneLine) = ui.On(() =>
            {
                var label = ui.Find<Label>("txtTitle");
                return (Drawn.Box(label), Drawn.Box(ui.Find("BtnShareAndroid")), label.Font.MeasureString(name).X > label.Bounds.Width,
                    label.Bounds.Height <= label.Font.LineHeight + 2);
            });
            Assert.True(tooWide, "the title fits: no ellipsis to see");
            Assert.True(oneLine, "the title wraps");
            Assert.True(title.Right <= button.Left, $"the title {title} runs under the button {button}");
            // Between the title's box and the button, no letter of the title is drawn.
            Assert.Equal(0, Drawn.Count(path, new Rectangle(title.Right, title.Top, button.Left - title.Right, title.Height), Theme.TextOnDark));
            Assert.True(Drawn.TextContrast(path, button) >= 4.5, "the button's caption is not readable on it");
        }
        // The window belongs to the shared harness, so later tests need it back at its default
        // size.
        ui.ResizeWindow(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
    }

    [Fact]
    public void Each_page_is_shown_at_its_own_size()
    {
        // Page sizes are in points and come out at 1.5 pixels a point: 595 x 842 gives 892.5 x
        // 1263, held as 892 x 1263, and 300 gives 450. A landscape and a small square page show
        // that the first page's size is not reused.
        var pdf = Fixtures.SizedPdf((595, 842), (842, 595), (300, 300));
        var viewer = OpenViewer(new PdfOptions { name = "mixed.pdf", FileByte = new FileByte { Data = pdf }, PdfType = PdfType.Contract });
        var sizes = new List<(int, int)>();
        for (var i = 0; i < 3; i++)
        {
            sizes.Add(ui.On(() => viewer.Viewer.texSize));
            // The third call happens on the last page, after its size has been recorded, so it has
            // no influence on the list.
            ui.On(() => viewer.Viewer.OnNext(), frames: 1);
        }
        Assert.Equal([(892, 1263), (1263, 892), (450, 450)], sizes);
    }

    [Fact]
    public void The_viewer_shows_only_the_document_handed_to_this_opening()
    {
        // A document left from an earlier opening must not be shown for this one.
        ui.On(() => Globals.pdfOptions = new PdfOptions { name = "other job.pdf", FileByte = new FileByte { Data = Fixtures.TextPdf(1) } });
        var viewer = OpenViewer(null);
        Assert.Equal(0, ui.On(() => viewer.Viewer.PageCount));
        Assert.Equal(PDFData.NoDocumentText, UiHelper.ShownText(ui.Find<Label>("txtError").Text));

        // Bytes that do not parse as a PDF must end in the error label with both page buttons
        // disabled, not in an exception.
        ui.On(() => viewer.pdfOptions = new PdfOptions { name = "bad.pdf", FileByte = new FileByte { Data = "not a pdf"u8.ToArray() } }, frames: 3);
        Assert.True(ui.IsShown("txtError"));
        Assert.True(ui.On(() => viewer.Viewer.disableNext && viewer.Viewer.disablePrevious));
    }

    [Fact]
    public void Sharing_copies_the_report_from_its_folder_or_saved_pdf_and_refuses_missing_or_escaping_files()
    {
        var pdf = Fixtures.TextPdf(1);
        // The file is placed in the saved PDF folder under the same name the download carries,
        // which is how the viewer finds it to share.
        Directory.CreateDirectory(Path.Combine(_bed.DataPath, PDFData.SavedPdfFolder));
        File.WriteAllBytes(Path.Combine(_bed.DataPath, PDFData.SavedPdfFolder, "Saved report.pdf"), pdf);
        var target = _bed.Scratch("share");
        var viewer = OpenViewer(new PdfOptions { FileDownload = new FileDownload { FileName = "Saved report.pdf", Data = Convert.ToBase64String(pdf) } });

        // The picker's answer has to be queued before the click that asks for it. Sharing twice
        // into one folder must keep the first copy and number the second, giving "Saved
        // report.pdf" and "Saved report (2).pdf".
        _bed.Picker.Answers.Enqueue(target);
        ui.Click("BtnShareAndroid");
        _bed.Picker.Answers.Enqueue(target);
        ui.Click("BtnShareAndroid");
        // Sorted because the order in which the file system lists a folder is not guaranteed.
        Assert.Equal(["Saved report (2).pdf", "Saved report.pdf"], Directory.GetFiles(target).Select(Path.GetFileName).Order());
        Assert.Equal(pdf, File.ReadAllBytes(Path.Combine(target, "Saved report.pdf")));

        // One name has no file behind it and the other climbs out of the folder. Both carry valid
        // PDF data, so the refusal rests on the file name alone.
        foreach (var name in new[] { "gone.pdf", "../../prefs.json" })
        {
            ui.On(() => viewer.pdfOptions = new PdfOptions { FileDownload = new FileDownload { FileName = name, Data = Convert.ToBase64String(pdf) } }, frames: 2);
            // An unchanged count shows that the refusal comes before the user is asked for a
            // target folder.
            var asked = _bed.Picker.Asked.Count;
            ui.Click("BtnShareAndroid");
            Assert.Equal(asked, _bed.Picker.Asked.Count);
            Assert.Equal((PDFData.MissingTitle, PDFData.MissingText), _bed.Alerts.Shown[^1]);
        }
        Assert.Equal(2, Directory.GetFiles(target).Length);
    }

    [Fact]
    public void A_file_opens_under_its_name_and_a_missing_one_says_so()
    {
        var path = Path.Combine(_bed.Scratch("files"), "Contract 7.pdf");
        File.WriteAllBytes(path, Fixtures.TextPdf(3));
        Assert.True(ui.Run(() => PDFData.OpenFile(_bed.Scenes, path)));
        ui.Pump(3);
        Assert.Equal(3, ui.On(() => TempGlobalsHelper.Get<PDFData>()!.Viewer.PageCount));
        Assert.Equal("Contract 7.pdf", UiHelper.ShownText(ui.Find<Label>("txtTitle").Text));
        // The first viewer is closed here so that the final check can tell whether the missing
        // file opened a new one.
        ui.Click("btnBack");
        Assert.False(ui.Run(() => PDFData.OpenFile(_bed.Scenes, path + ".gone")));
        Assert.Equal((PDFData.MissingTitle, PDFData.MissingText), _bed.Alerts.Shown[^1]);
        Assert.DoesNotContain(SceneName.PDFViewerScene, _bed.Shell.State().Open);
    }

    /// <summary>
    /// The cases are written as enabled flags while the viewer holds disabled ones, hence the
    /// negations below. With one page, first and last are the same page and both buttons stay
    /// disabled.
    /// </summary>
    [Theory]
    // pages -> previous enabled, next enabled on the first page; then on the last
    [InlineData(1, false, false, false, false)]
    [InlineData(3, false, true, true, false)]
    public void Contract_page_buttons_follow_the_page(int pages, bool prevFirst, bool nextFirst, bool prevLast, bool nextLast)
    {
        var seen = 0;
        var viewer = OpenContract(new DocumentDownload { Success = true, Data = Fixtures.TextPdf(pages), DocumentName = "Contract" }, () => seen++);
        // The document counts as seen once it is shown, before any paging.
        Assert.Equal(1, seen);
        Assert.Equal("Contract", UiHelper.ShownText(ui.Find<Label>("txtTitle").Text));
        Assert.Equal((!prevFirst, !nextFirst), ui.On(() => (viewer.Viewer.disablePrevious, viewer.Viewer.disableNext)));
        // Takes pages - 1 clicks to reach the last page: two for three pages, none for one.
        for (var i = 1; i < pages; i++) ui.Click("btnNext");
        Assert.Equal((!prevLast, !nextLast), ui.On(() => (viewer.Viewer.disablePrevious, viewer.Viewer.disableNext)));
        // Next is disabled here in both cases, so its caption must have the faded colour.
        Assert.Equal(UiHelper.ColorFromHexString("FFFFFF20"), ui.On(() => ((Label)viewer.Viewer.Next.Content).TextColor));
    }

    [Fact]
    public void Contract_zoom_stops_at_three_and_scrolling_ends_eight_frames_after_it_is_back_to_one()
    {
        var viewer = OpenContract(new DocumentDownload { Success = true, Data = Fixtures.TextPdf(2), DocumentName = "Contract" });
        // One more click than needed: in steps of 0.5, four take the zoom from 1 to 3 and the
        // fifth must be held at the limit.
        for (var i = 0; i < 5; i++) ui.Click("btnZoomIn");
        Assert.Equal((3f, true), ui.On(() => (viewer.Viewer.Zoom, viewer.Viewer.ScrollEnabled)));
        for (var i = 0; i < 4; i++) ui.On(() => viewer.ZoomOut());
        Assert.Equal(1f, ui.On(() => viewer.Viewer.Zoom));
        // Scrolling is still on right after the zoom returns to 1; it goes off only after a delay,
        // which the ten frames below outlast.
        Assert.True(ui.On(() => viewer.Viewer.ScrollEnabled));
        ui.Pump(10);
        Assert.False(ui.On(() => viewer.Viewer.ScrollEnabled));
    }

    [Fact]
    public void A_failed_download_shows_its_message_and_is_not_reported_seen()
    {
        var seen = 0;
        // The service's words for a contract of a job it does not hold.
        var viewer = OpenContract(new DocumentDownload { Success = false, Message = "The job cannot be found." }, () => seen++);
        Assert.Equal(0, seen);
        Assert.Equal("The job cannot be found.", UiHelper.ShownText(ui.Find<Label>("txtError").Text));
        // Readable: its text on its own ground reaches 4.5:1.
        var (ink, ground) = ui.On(() =>
        {
            var error = ui.Find<Label>("txtError");
            return (error.TextColor, Assert.IsType<Myra.Graphics2D.Brushes.SolidBrush>(error.Background).Color);
        });
        Assert.True(Theme.Contrast(ink, ground) >= 4.5, $"{Theme.Contrast(ink, ground):0.00}:1");
        ui.Pump(2);
        ui.Screenshot("contract-job-not-found");
        Assert.True(ui.On(() => viewer.Viewer.disableNext && viewer.Viewer.disablePrevious));
        ui.Click("btnBack");
        Assert.DoesNotContain(SceneName.ContractViewerScene, _bed.Shell.State().Open);
    }
}
