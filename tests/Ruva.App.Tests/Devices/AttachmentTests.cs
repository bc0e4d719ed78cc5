/*
 * Tests the attachment screen, ImagesForm, from capture to stored record and file. A test queues
 * the paths its picker will return, opens the form through Open, works its buttons, and then
 * compares form.bImages, the alerts shown and the image files on disk. Photo and gallery modes ask
 * the picker while opening, so their first answer must be queued before Open; mode All waits for a
 * button. The list the form reports through OnChangeMade lands in _handedBack. Dispose puts back
 * the static locator and clears the bed after each test.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using SkiaSharp;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

[Collection(UiCollection.Name)]
public sealed class AttachmentTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Stays null until Bed is first read, which lets Dispose tell whether there is anything to
    /// tear down.
    /// </summary>
    private DeviceBed? _bed;
    /// <summary>
    /// Captured when the test instance is built, before the test body can replace the static
    /// locator. xUnit builds a new instance per test, so each one restores what it found.
    /// </summary>
    private readonly Func<bool, Task<LocateOutcome>> _oldLocator = ImagesForm.Locator;
    /// <summary>
    /// Filled only by the form's OnChangeMade callback; null after the screen has closed therefore
    /// proves that no change was reported.
    /// </summary>
    private AnswerImages? _handedBack;

    private DeviceBed Bed => _bed ??= new DeviceBed(ui);

    /// <summary>
    /// The locator is static and would otherwise carry over into the next test. The field is used
    /// here instead of the Bed property, which would create a bed only to dispose of it.
    /// </summary>
    public void Dispose()
    {
        ImagesForm.Locator = _oldLocator;
        _bed?.Dispose();
    }

    /// <summary>
    /// Opens the form, pumps two frames so that work started by the opening can finish, and fetches
    /// the instance from TempGlobalsHelper. Tests in which the screen closes itself during the
    /// opening must ignore the result, as there may be no form left to return.
    /// </summary>
    private ImagesForm Open(ImageCaptureMode mode, Question? question = null, AnswerImages? images = null, bool single = false)
    {
        var bed = Bed;
        ui.Run(() => ImagesForm.Open(bed.Scenes, new ImagesFormOptions
        {
            Question = question,
            CaptureMode = mode,
            SinglePhoto = single,
            Heading = question?.Summary ?? "Photos",
            Images = images,
            OnChangeMade = list => _handedBack = list,
        }));
        ui.Pump(2);
        return ui.On(() => TempGlobalsHelper.Get<ImagesForm>())!;
    }

    /// <summary>
    /// Builds link records without writing files. DateTaken rises by one minute per index, so the
    /// order by date equals the order by index, and the address ends in the index: Links(3) ends in
    /// 0, 1 and 2.
    /// </summary>
    private static AnswerImages Links(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new AnswerImage { Id = Guid.NewGuid(), Extension = "link", ImageComment = "https://example.com/" + i, DateTaken = DateTimeOffset.Now.AddMinutes(i) })];

    private string Photo(string name, int width, int height, int? exif = null)
    {
        using var picture = Fixtures.Quarters(width, height);
        return Fixtures.WriteJpeg(Bed.Scratch("photos"), name, picture, exif);
    }

    /// <summary>
    /// Writes a file of exactly the given size that holds only the signature bytes followed by
    /// zeros, so size limits can be tested to the byte. The size must not be below the length of
    /// head, or CopyTo throws.
    /// </summary>
    private string FileOf(string name, long size, ReadOnlySpan<byte> head)
    {
        var path = Path.Combine(Bed.Scratch("documents"), name);
        var bytes = new byte[size];
        head.CopyTo(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Decodes the picture from the record's file, so the checks see what was written to disk. The
    /// caller disposes the bitmap.
    /// </summary>
    private static SKBitmap Stored(AnswerImage record) => ImageTransforms.DecodeUpright(File.ReadAllBytes(record.GetPath()))!;

    /// <summary>
    /// Orientations 6 and 8 swap the sides and 1 and 3 keep them. In the last case 3000 x 1500
    /// becomes 1500 x 3000 and is scaled by 1080 / 3000 = 0.36 to 540 x 1080; the 400 x 200 photos
    /// are below the limit and are not enlarged.
    /// </summary>
    [Theory]
    // EXIF orientation and size of the photo -> size stored (longer side at most 1080) and the colour top-left
    [InlineData(1, 400, 200, 400, 200, "Red")]
    [InlineData(3, 400, 200, 400, 200, "White")]
    [InlineData(6, 400, 200, 200, 400, "Blue")]
    [InlineData(8, 400, 200, 200, 400, "Green")]
    [InlineData(6, 3000, 1500, 540, 1080, "Blue")]
    public void Camera_photos_are_stored_upright_scaled_and_as_jpeg(int exif, int width, int height, int storedWidth, int storedHeight, string topLeft)
    {
        var path = Photo("photo.jpg", width, height, exif);
        // Queued before Open because photo mode asks for the picture as part of the opening.
        Bed.Picker.Answers.Enqueue(path);
        var form = Open(ImageCaptureMode.Photo, new Question { No = "2.1", Summary = "Meter photo", Text = "Photograph the meter" });
        var record = Assert.Single(form.bImages!);
        Assert.Equal(("jpg", DeviceOrientation.Portrait, (int)UploadStatusId.MustUpload, true),
            (record.Extension, record.Orientation, record.UploadStatus, record.IncludeInReport));
        // The question sets no PhotoCaptureType, so no position may be recorded.
        Assert.Null(record.Geolat);
        using var stored = Stored(record);
        Assert.Equal((storedWidth, storedHeight), (stored.Width, stored.Height));
        // Samples the middle of the top-left quarter, for example (100, 50) in a 400 x 200
        // picture, well away from the edges where JPEG compression mixes neighbouring colours.
        Assert.Equal(topLeft, ImageTransformTests.Name(stored.GetPixel(storedWidth / 4, storedHeight / 4)));
        // FF D8 starts every JPEG stream, so this checks the stored content and not just the
        // extension in the record.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(record.GetPath())[..2]);
        Assert.True(File.Exists(path), "the operator's own photo file is kept");
        Assert.Equal(1, form.EntryCount);
        ui.Click("btnContinue");
        // The form hands back its own list instance, not a copy.
        Assert.Same(form.bImages, _handedBack);
    }

    /// <summary>
    /// The longer side decides: 4000 x 3000 is scaled by 1280 / 4000 = 0.32 to 1280 x 960, while
    /// 1000 x 800 already fits and keeps its size.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 960)]
    [InlineData(1000, 800, 1000, 800)]
    public void Gallery_images_are_reduced_to_1280_pixels_and_keep_their_file_time(int width, int height, int storedWidth, int storedHeight)
    {
        var path = Photo("gallery.jpg", width, height);
        var written = new DateTime(2024, 3, 5, 10, 30, 0, DateTimeKind.Local);
        // Set after the file is written, since writing would replace the time. The record's
        // DateTaken must later equal this value and not the moment of attaching.
        File.SetLastWriteTime(path, written);
        Bed.Picker.Answers.Enqueue(path);
        var form = Open(ImageCaptureMode.AttachFileFromGallery);
        Assert.Equal(("Select an image", FilePickers.ImageFilter), Bed.Picker.Asked[0]);
        var record = Assert.Single(form.bImages!);
        // Unlike a camera capture, which is recorded as Portrait, a picture from the gallery gets
        // no known orientation.
        Assert.Equal(DeviceOrientation.Unknown, record.Orientation);
        Assert.Equal(new DateTimeOffset(written), record.DateTaken);
        using var stored = Stored(record);
        Assert.Equal((storedWidth, storedHeight), (stored.Width, stored.Height));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("pdf")]
    public void Pictures_that_cannot_be_read_are_refused_and_nothing_is_stored(string kind)
    {
        var folder = Bed.Scratch("bad-pictures");
        var path = Path.Combine(folder, "picture.jpg");
        // The first 40 bytes of a JPEG keep its signature but cannot be decoded. The "pdf" case
        // puts valid PDF content behind a .jpg name, and "missing" writes nothing, so the path
        // leads to no file.
        if (kind == "corrupt") File.WriteAllBytes(path, Fixtures.Jpeg(Fixtures.Quarters(64, 64))[..40]);
        if (kind == "pdf") File.WriteAllBytes(path, Fixtures.TextPdf(1));
        Bed.Picker.Answers.Enqueue(path);
        var form = Open(ImageCaptureMode.AttachFileFromGallery, new Question());
        Assert.Equal((ImagesForm.ErrorTitle, ImagesForm.ImageErrorText), Assert.Single(Bed.Alerts.Shown));
        Assert.Empty(form.bImages!);
        // The folder is checked as well as the list, because a file left behind without a record
        // would not show in bImages.
        Assert.Empty(Bed.ImageFiles());
    }

    [Fact]
    public void A_camera_that_returns_no_photo_closes_an_empty_screen_without_a_change()
    {
        // A null answer stands for a cancelled picker. With nothing attached, the screen closes
        // during the opening, which is why the result of Open is not used.
        Bed.Picker.Answers.Enqueue(null);
        Open(ImageCaptureMode.Photo, new Question());
        Assert.DoesNotContain(SceneName.ImagesForm, Bed.Shell.State().Open);
        Assert.Null(_handedBack);
    }

    /// <summary>
    /// A megabyte is 1048576 bytes and the limit itself is still allowed: 5242880 bytes pass at 5
    /// MB and one byte more is refused. A company limit of 1 still gives 2 MB, and so does none at
    /// all. Spreadsheets stay at 2 MB even when the company allows 5, so 2097153 bytes are refused.
    /// </summary>
    public static TheoryData<string, int?, long, string?, string?> DocumentCases => new()
    {
        // kind, company limit in MB, file size, alert title (null: stored), alert text
        { "pdf", 5, 5 * 1048576, null, null },
        { "pdf", 5, 5 * 1048576 + 1, ImagesForm.SizeLimitTitle, "Your file is over the 5 MB limit. Please compress the file." },
        { "pdf", 1, 2 * 1048576 + 1, ImagesForm.SizeLimitTitle, "Your file is over the 2 MB limit. Please compress the file." },
        { "pdf", null, 2 * 1048576, null, null },
        { "not-pdf", null, 1000, ImagesForm.ErrorTitle, ImagesForm.DocumentErrorText + ": this file is not a PDF document." },
        { "missing", null, 0, ImagesForm.ErrorTitle, ImagesForm.DocumentErrorText },
        { "xlsx", 5, 2097152, null, null },
        { "xlsx", 5, 2097153, ImagesForm.SizeLimitTitle, "Your file is over the 2 MB limit. Please compress the file." },
        { "xlsx-badname", null, 500, ImagesForm.InvalidTitle, ImagesForm.InvalidText },
        { "not-xlsx", null, 500, ImagesForm.ErrorTitle, ImagesForm.DocumentErrorText + ": this file is not a spreadsheet." },
    };

    [Theory]
    [MemberData(nameof(DocumentCases))]
    public void Documents_are_stored_byte_for_byte_or_refused_with_nothing_stored(string kind, int? companyMb, long size, string? title, string? text)
    {
        // DataPath must point into the bed before the company is saved, and the company must be
        // stored before the attachment is made, because its PDF limit is read from there.
        AdapterFs.DataPath = Bed.DataPath;
        AdapterFs.Save(new Company { ID = Guid.NewGuid(), AttachPdfMaxSizeInMb = companyMb });
        // Also true for "xlsx-badname" and "not-xlsx", so those kinds take the AttachExcel path
        // and get the name pattern.
        var spreadsheet = kind.Contains("xlsx");
        // The upper-case .PDF name checks that the extension is matched without regard to case and
        // recorded in lower case, while ImageComment keeps the name as it was.
        var path = kind switch
        {
            "pdf" => FileOf("Site Report.PDF", size, "%PDF-1.7\n"u8),
            "not-pdf" => FileOf("fake.pdf", size, "GIF89a"u8),
            "missing" => Path.Combine(Bed.Scratch("documents"), "gone.pdf"),
            "xlsx" => FileOf("stock-2024.xlsx", size, "PK\u0003\u0004"u8),
            "xlsx-badname" => FileOf("notes.xlsx", size, "PK\u0003\u0004"u8),
            _ => FileOf("table.xlsx", size, "<html>"u8),
        };
        // stock-2024.xlsx matches the pattern and notes.xlsx does not. table.xlsx does not match
        // either, yet its case expects the "not a spreadsheet" alert, so the content check must
        // come before the name check.
        var question = new Question { No = "4", Summary = "Files", RegexValidation = spreadsheet ? "^stock-\\d{4}\\.xlsx$" : null };
        var form = Open(ImageCaptureMode.All, question);
        // Mode All does not ask the picker while opening, so the answer can be queued after Open.
        Bed.Picker.Answers.Enqueue(path);
        ui.On(() => { if (spreadsheet) form.AttachExcel(); else form.AttachFile(); }, frames: 1);
        if (title is null)
        {
            var record = Assert.Single(form.bImages!);
            Assert.Equal(spreadsheet ? "xlsx" : "pdf", record.Extension);
            Assert.Equal(Path.GetFileName(path), record.ImageComment);
            Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(record.GetPath()));
            Assert.Empty(Bed.Alerts.Shown);
        }
        else
        {
            Assert.Equal((title, text), Assert.Single(Bed.Alerts.Shown));
            Assert.Empty(form.bImages!);
            Assert.Empty(Bed.ImageFiles());
        }
    }

    /// <summary>
    /// PhotoQualityId 1 raises imageQuality to 2160 and lowers the limit to three attachments; a
    /// plain question allows thirty. Links count towards both limits, so the lists can be filled
    /// without making any files.
    /// </summary>
    [Fact]
    public void The_count_limits_refuse_a_fourth_high_resolution_and_a_thirty_first_attachment()
    {
        var highResolution = new Question { No = "5", PhotoQualityId = 1 };
        var form = Open(ImageCaptureMode.All, highResolution, Links(3));
        Assert.Equal(2160, form.imageQuality);
        ui.Click("btnTakePhoto");
        ui.Click("btnAttachFile");
        ui.On(form.AttachExcel, frames: 1);
        Assert.Equal([
            (ImagesForm.LimitTitle, ImagesForm.HighResolutionImageLimitText),
            (ImagesForm.LimitTitle, ImagesForm.HighResolutionFileLimitText),
            (ImagesForm.LimitTitle, ImagesForm.HighResolutionFileLimitText)], Bed.Alerts.Shown);
        // The limit is checked before the picker opens, so the operator does not choose a file
        // only to have it refused.
        Assert.Empty(Bed.Picker.Asked);
        // The first screen has to close here, because Open refuses a second one while a form is
        // showing.
        ui.Click("btnContinue");

        Bed.Alerts.Shown.Clear();
        form = Open(ImageCaptureMode.All, new Question(), Links(30));
        ui.Click("btnAttachImage");
        ui.Click("btnAttachFile");
        Assert.Equal([(ImagesForm.LimitTitle, ImagesForm.ImageLimitText), (ImagesForm.LimitTitle, ImagesForm.FileLimitText)], Bed.Alerts.Shown);
        Assert.Equal(30, form.bImages!.Count);
    }

    [Fact]
    public void A_single_photo_is_replaced_only_once_the_new_one_is_stored()
    {
        Bed.Picker.Answers.Enqueue(Photo("first.jpg", 300, 200));
        var form = Open(ImageCaptureMode.Photo, new Question(), single: true);
        var first = Assert.Single(form.bImages!);

        // A cancelled retake must leave the first photo in place, both its record and its file.
        Bed.Picker.Answers.Enqueue(null);
        ui.Click("btnTakePhoto");
        Assert.Same(first, Assert.Single(form.bImages!));
        Assert.True(File.Exists(first.GetPath()));

        Bed.Picker.Answers.Enqueue(Photo("second.jpg", 200, 300));
        ui.Click("btnTakePhoto");
        ui.Pump(2);
        var second = Assert.Single(form.bImages!);
        Assert.NotEqual(first.Id, second.Id);
        // The old file goes only after the new photo is stored. The folder then holds one file,
        // named after the new record's id.
        Assert.False(File.Exists(first.GetPath()));
        Assert.Equal([second.Id.ToString("D") + ".jpg"], Bed.ImageFiles());
        Assert.Equal(1, form.EntryCount);
    }

    [Fact]
    public void Stored_documents_reopen_whatever_the_case_of_their_extension_and_records_without_files_stay()
    {
        // Three records, newest first: a PDF with an upper-case extension and a real file, a photo
        // whose file does not exist, and a record of a type the screen does not attach.
        var pdf = new AnswerImage { Id = Guid.NewGuid(), Extension = "PDF", ImageComment = "OLD.PDF", DateTaken = DateTimeOffset.Now };
        AdapterFs.DataPath = Bed.DataPath;
        pdf.SaveByteData(Fixtures.TextPdf(1));
        var lost = new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg", DateTaken = DateTimeOffset.Now.AddDays(-1) };
        var odd = new AnswerImage { Id = Guid.NewGuid(), Extension = "docx", DateTaken = DateTimeOffset.Now.AddDays(-2) };
        var form = Open(ImageCaptureMode.All, new Question(), [pdf, lost, odd]);
        // Only the PDF gets an entry to show, but all three records stay in the list, so opening
        // the screen loses no data. The list is put in order of DateTaken, oldest first.
        Assert.Equal(1, form.EntryCount);
        Assert.Equal(3, form.bImages!.Count);
        Assert.Equal([odd, lost, pdf], form.bImages);
    }

    /// <summary>
    /// With 64 the position is demanded but not stored; 64 | 16 = 80 demands and stores it; 32
    /// tries without forcing and stores it; 2 does not call the locator at all, which the null in
    /// the forced column stands for.
    /// </summary>
    [Theory]
    // capture type bits -> forced attempt, position stored
    [InlineData(64, true, false)]
    [InlineData(64 | 16, true, true)]
    [InlineData(32, false, true)]
    [InlineData(2, null, false)]
    public void Captures_wait_for_a_new_position_when_the_question_asks_for_one(int captureType, bool? forced, bool stored)
    {
        var attempts = new List<bool>();
        // Counts the fixes so that each has its own latitude: -33.9 + 1 = -32.9 for the first and
        // -31.9 for the second. A reused fix would show up as the same value twice.
        var fix = 0;
        ImagesForm.Locator = f =>
        {
            attempts.Add(f);
            fix++;
            return Task.FromResult(new LocateOutcome(new Loc { Latitude = -33.9 + fix, Longitude = 18.4 }, null));
        };
        Bed.Picker.Answers.Enqueue(Photo("a.jpg", 200, 100));
        // The opening takes the first photo and the button below takes the second, so two attempts
        // are expected.
        var form = Open(ImageCaptureMode.Photo, new Question { PhotoCaptureType = captureType });
        Bed.Picker.Answers.Enqueue(Photo("b.jpg", 200, 100));
        ui.Click("btnTakePhoto");
        ui.Pump(2);
        Assert.Equal(2, form.bImages!.Count);
        Assert.Equal(forced is { } f ? new[] { f, f } : [], attempts);
        // Each capture waited for a fix of its own.
        Assert.Equal(stored ? new double?[] { -32.9, -31.9 } : [null, null], form.bImages.Select(r => r.Geolat));
    }

    [Fact]
    public void A_failed_position_asks_to_retry_and_cancel_abandons_the_one_pending_capture()
    {
        // The opening's attempt fails and its retry succeeds; once the queue is empty, the locator
        // below answers every further call with a failure.
        var answers = new Queue<LocateOutcome>([new(null, "Location failed."), new(new Loc { Latitude = 1, Longitude = 2 }, null)]);
        var calls = 0;
        // Must be replaced before Open, since with this capture type the opening itself already
        // asks for a position.
        ImagesForm.Locator = _ =>
        {
            calls++;
            return Task.FromResult(answers.Count > 0 ? answers.Dequeue() : new LocateOutcome(null, "Location failed."));
        };
        var form = Open(ImageCaptureMode.All, new Question { PhotoCaptureType = 64 });
        // The opening's position step failed: the alert asks, and every add button waits.
        Assert.Equal(ImagesForm.GeolocationTitle, UiHelper.ShownText(ui.Find<Label>("txtAlertTitle").Text));
        Assert.Contains(ImagesForm.ForcedGeolocationText, UiHelper.ShownText(ui.Find<Label>("txtAlertMessage").Text));
        Assert.False(ui.On(() => form.btnTakePhoto.Enabled));
        // OK on the alert retries: this is call 2, which succeeds, ends the waiting and leaves its
        // position in form.Location.
        ui.Click("btnAlertOk");
        ui.PumpUntil(() => !form.CapturePending);
        Assert.Equal(2, calls);
        Assert.Equal(1, ui.On(() => form.Location!.Latitude));

        // A new capture needs a new fix; this one fails and the operator gives up.
        ui.Click("btnTakePhoto");
        Assert.True(ui.On(() => form.CapturePending));
        // Calls the handler directly while a capture is pending. The request must be ignored, so
        // the count stays at 3: the opening, its retry and this one capture.
        ui.On(() => form.OnAddImageClicked(0), frames: 1);
        Assert.Equal(3, calls);
        ui.Click("btnAlertCancel");
        ui.PumpUntil(() => !form.CapturePending);
        Assert.True(ui.On(() => form.btnTakePhoto.Enabled));
        // The position comes before the picture, so an abandoned capture has not reached the
        // picker.
        Assert.Empty(Bed.Picker.Asked);
        Assert.Empty(form.bImages!);
    }

    [Fact]
    public void Links_are_stored_as_typed_web_addresses_and_opened_only_after_asking()
    {
        var form = Open(ImageCaptureMode.AttachHyperlink, new Question());
        ui.Click("btnAttachHyperlink");
        // Saving an empty box closes the panel without an alert and without a record.
        ui.Click("btnSaveHyperlink");
        Assert.False(ui.IsShown("pnlHyperlink"));
        Assert.Empty(form.bImages!);

        ui.Click("btnAttachHyperlink");
        // An address that is not a web address is refused with an alert, and the panel stays open
        // so that it can be corrected.
        ui.Type("txtHyperlink", "file:///home/op/.config/ruva/prefs.json");
        ui.Click("btnSaveHyperlink");
        Assert.Equal(("Link not attached", ImagesForm.LinkRefusedText), Bed.Alerts.Shown[^1]);
        Assert.True(ui.IsShown("pnlHyperlink"));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // Empties the box so that the wait below can compare its text with the whole typed
        // address. From here on the input goes through the real window.
        ui.On(() => form.txtHyperlink.Text = "", frames: 1);
        XDoTool.Click(window, ui.WindowPoint("txtHyperlink"));
        XDoTool.Type(window, "https://docs.example.com/manual?id=7");
        // Typed keys arrive over several frames; pressing Return before the last one is in would
        // save a cut-off address.
        ui.PumpUntil(() => form.txtHyperlink.Text == "https://docs.example.com/manual?id=7");
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => form.bImages!.Count == 1);
        var link = Assert.Single(form.bImages!);
        Assert.Equal(("link", "https://docs.example.com/manual?id=7"), (link.Extension, link.ImageComment));
        // The address lives in ImageComment and the record's file is empty. Length throws when the
        // file is missing, so this also proves that it exists.
        Assert.Equal(0, new FileInfo(link.GetPath()).Length);

        ui.Click("btnOpen");
        Assert.Equal(("Open link", "Open docs.example.com in your browser?"), Bed.Alerts.Shown[^1]);
        // Called directly, because the screen itself would not store such an address; opening has
        // to check the scheme again for records that come from elsewhere.
        ui.On(() => ImagesForm.OpenLink("javascript:alert(1)"));
        Assert.Equal("Link not opened", Bed.Alerts.Shown[^1].Title);
    }

    [Fact]
    public void Deleting_selects_the_neighbour_and_removes_the_file_and_comments_mark_the_record()
    {
        var images = Links(3);
        AdapterFs.DataPath = Bed.DataPath;
        // Links() writes no files, so an empty one is saved for each record; otherwise the checks
        // for removed files would prove nothing.
        foreach (var image in images) image.SaveByteData([]);
        var form = Open(ImageCaptureMode.All, new Question(), images);
        // The newest record, the last in date order, is selected on opening.
        Assert.Equal(2, form.SelectedIndex);
        ui.Press(Microsoft.Xna.Framework.Input.Keys.Left);
        Assert.Equal(1, form.SelectedIndex);
        // The widget of an entry has the record's id as its own id, so it can be clicked by
        // record.
        ui.Click(images[0].Id.ToString("D"));
        Assert.Equal(0, form.SelectedIndex);
        Assert.Equal("https://example.com/0", ui.Find<TextBox>("Comments").Text);
        // The typed text is added to the existing comment, giving ".../0#2", and the edit marks
        // the record for upload again.
        ui.Type("Comments", "#2");
        Assert.Equal(("https://example.com/0#2", (int)UploadStatusId.MustUpload), (images[0].ImageComment, images[0].UploadStatus));

        // Kept in a variable because the form works on this same list, so images[2] no longer
        // exists after the deletion.
        var last = images[2];
        ui.Click(last.Id.ToString("D"));
        ui.Click("btnCameraDelete");
        ui.Pump(2);
        // Deleting index 2 of three leaves 0 and 1, so the selection moves to 1. After the last
        // deletion the index is -1, meaning no selection.
        Assert.Equal(1, form.SelectedIndex);
        Assert.False(File.Exists(last.GetPath()));
        ui.Click("btnCameraDelete");
        ui.Pump(2);
        ui.Click("btnCameraDelete");
        ui.Pump(2);
        Assert.Equal(-1, form.SelectedIndex);
        Assert.Empty(form.bImages!);
        Assert.Empty(Bed.ImageFiles());
        ui.On(() => Bed.Scenes.PressBack(), frames: 1);
        Assert.Same(form.bImages, _handedBack);
        Assert.DoesNotContain(SceneName.ImagesForm, Bed.Shell.State().Open);
    }

    [Fact]
    public void A_read_only_question_offers_no_add_or_delete_and_a_second_opening_is_refused()
    {
        var images = Links(1);
        var form = Open(ImageCaptureMode.All, new Question { Readonly = true }, images);
        // Open returns false while a form is showing, and the open form must keep its own images
        // instead of taking over the new ones.
        Assert.False(ui.Run(() => ImagesForm.Open(Bed.Scenes, new ImagesFormOptions { Images = Links(2) })));
        Assert.Same(images, form.bImages);
        foreach (var id in new[] { "btnTakePhoto", "btnAttachImage", "btnAttachFile", "btnAttachHyperlink", "btnAttachExcel", "btnCameraDelete" })
            Assert.False(ui.IsShown(id), id);
        Assert.True(ui.On(() => form.Comments.Readonly));
    }

    [Fact]
    public void The_in_app_camera_takes_its_photo_from_the_picture_one_second_after_the_shutter()
    {
        var folder = Bed.Scratch("camera");
        using (var scene = Fixtures.Quarters(640, 480)) Fixtures.WriteJpeg(folder, "scene.jpg", scene);
        // The frame source and the setting must both be in place before Open, because photo mode
        // chooses between the picker and the in-app camera while opening.
        CameraSources.Current = new FolderFrameSource(folder);
        AdapterLocal.Save(new UserSettings { OverrideDeviceCamera = true });
        var form = Open(ImageCaptureMode.Photo, new Question { No = "1", Summary = "Front of the unit" });
        Assert.True(ui.IsShown("pnlInAppCamera"));
        ui.Pump(5);
        ui.Screenshot("in-app-camera");
        // Taken before the click, so the measured difference covers the whole delay and cannot
        // come out too short.
        var pressed = DateTimeOffset.Now;
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), ui.WindowPoint("btnShutter"));
        ui.PumpUntil(() => form.pnlInAppCamera.IsCapturing);
        // The shutter is off while a capture runs, so a second press cannot start another.
        Assert.False(ui.On(() => form.pnlInAppCamera.Shutter.Enabled));
        ui.PumpUntil(() => form.bImages!.Count == 1, maxFrames: 300);
        var record = form.bImages![0];
        Assert.True(record.DateTaken - pressed >= TimeSpan.FromSeconds(1), $"taken {record.DateTaken - pressed} after the shutter");
        Assert.Equal(DeviceOrientation.Portrait, record.Orientation);
        // The scene is 640 x 480, yet the stored photo is 1280 x 720: the size comes from the
        // camera's picture format and not from the source image.
        using (var stored = Stored(record)) Assert.Equal((1280, 720), (stored.Width, stored.Height));
        Assert.False(ui.IsShown("pnlInAppCamera"));
        Assert.False(DeviceChange.isRunning);
        ui.Screenshot("attachment-screen-photo");
    }

    [Fact]
    public void A_camera_without_a_picture_stores_nothing_and_its_cancel_closes_an_empty_screen()
    {
        CameraSources.Current = new FolderFrameSource(Bed.Scratch("empty-camera"));
        AdapterLocal.Save(new UserSettings { OverrideDeviceCamera = true });
        var form = Open(ImageCaptureMode.Photo, new Question());
        ui.Click("btnShutter");
        // The alert comes only after the capture delay, hence the larger frame allowance.
        ui.PumpUntil(() => Bed.Alerts.Shown.Count == 1, maxFrames: 300);
        Assert.Equal((InAppCameraForm.NoPictureTitle, InAppCameraForm.NoPictureText), Bed.Alerts.Shown[0]);
        Assert.Empty(form.bImages!);
        Assert.Empty(Bed.ImageFiles());
        // The camera stays open after the failure so that the operator can try again; going back
        // then closes the empty screen along with it.
        Assert.True(ui.IsShown("pnlInAppCamera"));
        ui.On(() => Bed.Scenes.PressBack(), frames: 2);
        Assert.DoesNotContain(SceneName.ImagesForm, Bed.Shell.State().Open);
        Assert.Null(_handedBack);
    }

    [Fact]
    public void The_attachment_screen_shows_photos_documents_and_links_at_both_window_widths()
    {
        AdapterFs.DataPath = Bed.DataPath;
        var photo = new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg", DateTaken = DateTimeOffset.Now.AddMinutes(-3) };
        using (var picture = Fixtures.Quarters(800, 600)) photo.SaveByteData(ImageTransforms.EncodeJpeg(picture));
        var pdf = new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf", ImageComment = "Service sheet.pdf", DateTaken = DateTimeOffset.Now.AddMinutes(-2) };
        pdf.SaveByteData(Fixtures.TextPdf(2));
        var link = Links(1)[0];
        var form = Open(ImageCaptureMode.All, new Question { No = "3.4", Summary = "Evidence", Text = "Attach the photos and the service sheet" }, [photo, pdf, link]);
        // The link is the newest record and is selected on opening, so the photo has to be clicked
        // first. The zoom buttons show for a picture and are hidden for the PDF further down.
        ui.Click(photo.Id.ToString("D"));
        Assert.True(ui.IsShown("pnlZoomIn"));
        ui.Click("pnlZoomIn");
        ui.Click("pnlZoomIn");
        ui.Click("pnlZoomIn");
        Assert.Equal(5f, ui.On(() => form.SelectedScale));
        ui.Click("pnlZoomOut");
        ui.Click("pnlZoomOut");
        ui.Click("pnlZoomOut");
        ui.Screenshot("attachment-screen");
        ui.Click(pdf.Id.ToString("D"));
        Assert.False(ui.IsShown("pnlZoomIn"));
        // The window is shared by the tests of a run, so the finally block restores its size even
        // when a check fails.
        Bed.Resize(RuvaGame.DefaultWidth * 2, RuvaGame.DefaultHeight);
        try
        {
            ui.Screenshot("attachment-screen-wide");
            ui.Click("btnOpen");
            // Waits for the viewer to load; two pages match the document written by TextPdf(2).
            ui.PumpUntil(() => TempGlobalsHelper.Get<PDFData>() is { } v && v.Viewer.PageCount == 2);
            ui.Screenshot("attachment-pdf-open");
        }
        finally
        {
            Bed.Resize(RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        }
    }
}
