/*
 * Drives photo, file and barcode questions from the checklist through the attachment or scanner
 * screen and back. Each test builds a ChecklistDeviceBed, opens the checklist, sets what the
 * camera or file dialog will offer, then clicks as an operator would. Screens change over several
 * frames, so each action is followed by PumpUntil on a visible or saved state before the next one.
 * Results are checked both in the job file on disk and on the checklist widget.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using SkiaSharp;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

/// <summary>
/// Photos, files and codes captured on the real checklist screen through the real attachment and scanner screens,
/// with real clicks: each one ends up on the answer in the job file and in the widget.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ChecklistCaptureTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// The ids are shared by all tests of the class, but each bed has its own data folder, so
    /// answers do not mix.
    /// </summary>
    private static readonly Guid PhotoId = Guid.NewGuid(), FileId = Guid.NewGuid();
    /// <summary>
    /// Set by Open or by the test itself, so that Dispose can close the bed when an assertion
    /// fails; it stays null if the bed was never built. Attachments and BackToChecklist read it
    /// too.
    /// </summary>
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private static Question Photo() => new() { Id = PhotoId, No = "1", Summary = "Meter photo", Text = "Photograph the meter", QuestionTypeId = QuestionTypeId.Photo };

    private static Question GalleryFile() => new()
    {
        Id = FileId, No = "2", Summary = "Site plan", QuestionTypeId = QuestionTypeId.AttachFile, QuestionSubTypeId = (int)QuestionSubType.AttachFileFromGallery,
    };

    private ChecklistDeviceBed Open()
    {
        _bed = new ChecklistDeviceBed(ui, Photo(), GalleryFile());
        _bed.OpenChecklist();
        return _bed;
    }

    /// <summary>
    /// Follows the saved answer to its image file, so it proves that the picture reached the disk.
    /// It fails unless the answer has exactly one image, and the caller disposes the bitmap.
    /// </summary>
    private static SKBitmap StoredPicture(Guid questionId)
    {
        var record = Assert.Single(ChecklistDeviceBed.Saved(questionId)!.AnswerImages);
        return ImageTransforms.DecodeUpright(File.ReadAllBytes(record.GetPath()))!;
    }

    /// <summary>
    /// Throws unless exactly one attachment form is open, so call it after waiting for that form.
    /// </summary>
    private ImagesForm Attachments() => ui.On(() => _bed!.Scenes.Forms.OfType<ImagesForm>().Single());

    private void BackToChecklist()
    {
        _bed!.Click(() => Attachments().Root.FindChildById("btnContinue")!);
        ui.PumpUntil(() => ui.On(() => _bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm));
        ui.Pump(3);
    }

    [Fact]
    public void A_photo_taken_from_the_camera_source_is_stored_on_the_answer_and_previewed()
    {
        var bed = Open();
        var folder = bed.Scratch("camera");
        Fixtures.WriteJpeg(folder, "meter.jpg", Fixtures.Quarters(1280, 720));
        // The camera source is set before the click, so the live view opens on this picture and
        // not on the bed's test pattern.
        bed.ShowToCamera(folder);
        // With this setting the photo button opens the in-app camera; the file dialog test below
        // clicks the same button without it.
        ui.On(() => AdapterLocal.Save(new UserSettings { OverrideDeviceCamera = true }));
        var widget = bed.Widget<PrefabEmbeddedQuestionPhoto>(PhotoId);

        bed.Click(() => widget.btnTakePhoto);
        // Waits for a live frame as well as the panel, so the shutter is not clicked before there
        // is a picture to take.
        ui.PumpUntil(() => ui.On(() => _bed!.Scenes.Forms.OfType<ImagesForm>().FirstOrDefault() is { pnlInAppCamera: { IsShown: true, webCamTexture.Current: not null } }));
        ui.Pump(5);
        ui.Screenshot("capture-camera-live");
        var form = Attachments();
        bed.Click(() => form.pnlInAppCamera.Shutter);
        ui.PumpUntil(() => ui.On(() => form.bImages is { Count: 1 } && !form.pnlInAppCamera.IsShown), maxFrames: 900);
        ui.Pump(3);
        ui.ScreenshotsAtTwoWidths("capture-camera-taken");
        BackToChecklist();

        // The picture of the camera source, upright: red top-left, white bottom-right.
        using (var stored = StoredPicture(PhotoId))
        {
            Assert.Equal("Red", ImageTransformTests.Name(stored.GetPixel(stored.Width / 4, stored.Height / 4)));
            Assert.Equal("White", ImageTransformTests.Name(stored.GetPixel(stored.Width * 3 / 4, stored.Height * 3 / 4)));
        }
        // Taking the photo must also mark the job's latest log for upload.
        Assert.Equal(UploadStatusId.MustUpload, AdapterFs.LoadJobDetailById<JobDetail>(ChecklistDeviceBed.JobId)!.Logs[^1].UploadStatusId);
        Assert.True(ui.On(() => widget.pnlPreview.Visible && !widget.btnTakePhoto.Visible));
        Assert.Equal(1, ui.On(() => widget.pnlPhotoCounter.Widgets.Count));
        ui.ScreenshotsAtTwoWidths("capture-camera-answered");
    }

    [Theory]
    // the question: a photo taken with the device's camera application (a file dialog here), or an image file attached
    [InlineData("photo", "Take a photo")]
    [InlineData("gallery", "Select an image")]
    public void A_picture_chosen_in_the_file_dialog_is_stored_on_the_answer_and_previewed(string question, string title)
    {
        var bed = Open();
        var folder = bed.Scratch("gallery");
        Fixtures.WriteJpeg(folder, "plan.jpg", Fixtures.Quarters(400, 300));
        ui.On(() => FilePickers.Current = new MyraFilePicker { Folder = folder });
        // The button and the preview are functions because widgets must be looked up inside ui.On,
        // at the moment they are needed: Click does this for the button, and the assertion near
        // the end does it for the preview.
        var (id, button, preview) = question == "photo"
            ? (PhotoId, (Func<Widget>)(() => bed.Widget<PrefabEmbeddedQuestionPhoto>(PhotoId).btnTakePhoto), (Func<bool>)(() => bed.Widget<PrefabEmbeddedQuestionPhoto>(PhotoId).pnlPreview.Visible))
            : (FileId, () => bed.Widget<PrefabEmbeddedQuestionAttachFile>(FileId).btnAttachFile, () => bed.Widget<PrefabEmbeddedQuestionAttachFile>(FileId).pnlPreview.Visible);

        bed.Click(button);
        ui.PumpUntil(() => ui.On(() => ui.Desktop.Widgets.OfType<FileChooser>().Any()));
        Assert.Equal(title, ui.On(() => ui.Desktop.Widgets.OfType<FileChooser>().Single().Title));
        ui.Pump(3);
        ui.Screenshot("capture-file-dialog-" + question);
        // The file's row in the dialog, then Ok.
        FileChooser Dialog() => ui.Desktop.Widgets.OfType<FileChooser>().Single();
        bed.Click(() => Dialog().GetChildren(true, w => w is Label { Text: "plan.jpg" }).Single());
        // Clicking the row must have selected the full path before Ok is clicked.
        Assert.Equal(Path.Combine(folder, "plan.jpg"), ui.On(() => Dialog().FilePath));
        bed.Click(() => Dialog().ButtonOk);
        // The dialog closing is not enough: the picture must also have arrived on the attachment
        // form before going back.
        ui.PumpUntil(() => ui.On(() => !ui.Desktop.Widgets.OfType<FileChooser>().Any() && Attachments().bImages is { Count: 1 }));
        ui.Pump(3);
        ui.Screenshot("capture-file-stored-" + question);
        BackToChecklist();

        using (var stored = StoredPicture(id))
        {
            // The file keeps its 400 x 300 size. Point (100, 225) is a quarter across and three
            // quarters down, in the blue bottom-left part, so a turned or flipped picture would
            // fail.
            Assert.Equal((400, 300), (stored.Width, stored.Height));
            Assert.Equal("Blue", ImageTransformTests.Name(stored.GetPixel(100, 225)));
        }
        Assert.True(ui.On(preview));
        ui.ScreenshotsAtTwoWidths("capture-file-answered-" + question);
    }

    [Theory]
    // the question's sub type and the code shown to the camera; every sub type is read by the full scanner screen
    [InlineData(QuestionSubType.OneD, BarcodeFormat.EAN_13, "5901234123457", "ean")]
    [InlineData(QuestionSubType.QR, BarcodeFormat.QR_CODE, "SEAL-77|Gate 4", "qr")]
    [InlineData(QuestionSubType.DataMatrix, BarcodeFormat.DATA_MATRIX, "LOT 2291/B", "datamatrix")]
    public void A_code_shown_to_the_camera_is_scanned_into_the_barcode_question(QuestionSubType sub, BarcodeFormat format, string code, string screen)
    {
        var id = Guid.NewGuid();
        var bed = _bed = new ChecklistDeviceBed(ui, new Question { Id = id, No = "1", Summary = "Seal", QuestionTypeId = QuestionTypeId.Barcode, QuestionSubTypeId = (int)sub });
        bed.OpenChecklist();
        bed.ShowToCamera(format, code);
        var widget = bed.Widget<PrefabEmbeddedQuestionBarcode>(id);

        bed.Click(() => widget.btnScanBarcode);
        ui.PumpUntil(() => ui.On(() => bed.Scenes.Forms.OfType<DorvikScannerForm>().Any()));
        // Even the QR sub type must not open the separate QR scanner form.
        Assert.False(ui.On(() => bed.Scenes.Forms.OfType<QrScannerSceneForm>().Any()));
        ui.ScreenshotsAtTwoWidths("barcode-scanner-" + screen);
        // Nothing is clicked here: the scanner reads the code, saves the answer and closes by
        // itself. The answer may still be missing while polling, hence the null check.
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(id)?.AnswerText == code, maxFrames: 1500);
        ui.PumpUntil(() => ui.On(() => bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm));
        ui.Pump(3);

        Assert.Equal(Scantype.Scan, ChecklistDeviceBed.Saved(id)!.Scantype);
        Assert.Equal(code, ui.On(() => widget.txtScannedCode.Text));
        Assert.False(ui.On(() => widget.Question!.NeedsAnswer));
        ui.ScreenshotsAtTwoWidths("barcode-answered-" + screen);
    }

    [Fact]
    public void A_data_matrix_question_is_scanned_then_typed_over_by_hand_and_cleared_from_the_scanner()
    {
        var id = Guid.NewGuid();
        var bed = _bed = new ChecklistDeviceBed(ui, new Question
        {
            Id = id, No = "4", Summary = "Part label", Text = "Scan the label on the part", QuestionTypeId = QuestionTypeId.Barcode,
            QuestionSubTypeId = (int)QuestionSubType.DataMatrix, BarcodeTypes = "15|200",
        });
        bed.OpenChecklist();
        bed.ShowToCamera(BarcodeFormat.DATA_MATRIX, "PN-4471|~|SN-88");
        var widget = bed.Widget<PrefabEmbeddedQuestionBarcode>(id);
        // Null while no scanner is open, which lets the waits below poll for it.
        DorvikScannerForm? Scanner() => ui.On(() => bed.Scenes.Forms.OfType<DorvikScannerForm>().SingleOrDefault());
        void BackOnChecklist() => ui.PumpUntil(() => ui.On(() => bed.Scenes.TopForm is Ruva.App.Runner.AssessmentForm));

        bed.Click(() => widget.btnScanBarcode);
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(id)?.AnswerText == "PN-4471|~|SN-88", maxFrames: 1500);
        BackOnChecklist();
        Assert.Equal(Scantype.Scan, ChecklistDeviceBed.Saved(id)!.Scantype);

        // Opened again (no code in view now), the manual field starts from the stored answer.
        bed.ShowToCamera(bed.Scratch("empty"));
        ui.Pump(3);
        bed.Click(() => widget.btnScanBarcode);
        // The form can exist before its button is shown, so both are awaited before the click.
        ui.PumpUntil(() => Scanner() is not null && ui.IsShown("btnInputSquare"));
        Assert.Equal("PN-4471|~|SN-88", ui.On(() => ui.Find<TextBox>("inputTextSquare").Text));
        // A camera source was given: no hint about a missing camera.
        Assert.False(ui.IsShown("txtNoCameraSquare"));
        bed.Click(() => ui.Find<Button>("btnInputSquare"));
        ui.PumpUntil(() => ui.IsShown("pnlInputSquare"));
        Assert.Equal("Part label", Ruva.App.Shell.UiHelper.ShownText(ui.On(() => ui.Find<Label>("txtSummarySquare").Text)));
        ui.ScreenshotsAtTwoWidths("barcode-scanner-manual-entry");

        // The operator replaces the text with the keyboard and confirms with Enter.
        bed.Click(() => ui.Find<TextBox>("inputTextSquare"));
        XDoTool.Key(bed.Window, "ctrl+a");
        XDoTool.Key(bed.Window, "BackSpace");
        // The field starts with the old answer, so it must be seen empty before typing, or the new
        // text could mix with the old.
        ui.PumpUntil(() => ui.On(() => ui.Find<TextBox>("inputTextSquare").Text) == "");
        XDoTool.Type(bed.Window, "PN-4471 rev B");
        ui.PumpUntil(() => ui.On(() => ui.Find<TextBox>("inputTextSquare").Text) == "PN-4471 rev B");
        XDoTool.Key(bed.Window, "Return");
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(id)?.AnswerText == "PN-4471 rev B", maxFrames: 600);
        BackOnChecklist();
        // Typing over a scanned answer also changes its recorded scan type from Scan to
        // ManualCapture.
        Assert.Equal(Scantype.ManualCapture, ChecklistDeviceBed.Saved(id)!.Scantype);
        Assert.Equal("PN-4471 rev B", ui.On(() => widget.txtScannedCode.Text));

        // CLEAR in the scanner clears the stored answer; backing out leaves it cleared and the prompt shows.
        bed.Click(() => widget.btnScanBarcode);
        ui.PumpUntil(() => Scanner() is not null && ui.IsShown("btnInputSquare"));
        Assert.Equal("PN-4471 rev B", ui.On(() => ui.Find<TextBox>("inputTextSquare").Text));
        bed.Click(() => ui.Find<Button>("btnInputSquare"));
        ui.PumpUntil(() => ui.IsShown("pnlInputSquare"));
        bed.Click(() => ui.Find<Button>("btnClearTextSquare"));
        // The cleared answer reaches the job file while the scanner is still open, before Cancel
        // and Back are clicked.
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(id)?.AnswerText == "", maxFrames: 600);
        Assert.Equal("", ui.On(() => ui.Find<TextBox>("inputTextSquare").Text));
        // Two steps lead out: the first button cancels manual entry, the second leaves the
        // scanner.
        bed.Click(() => ui.Find<Button>("btnInputCancelSquare"));
        bed.Click(() => ui.Find<Button>("btnBackSquare"));
        BackOnChecklist();
        ui.Pump(3);
        Assert.Equal("SCAN DATA MATRIX", ui.On(() => widget.txtScannedCode.Text));
        // A cleared question counts as unanswered again, unlike after the scan in the test above.
        Assert.True(ui.On(() => widget.Question!.NeedsAnswer));
    }
}
