/*
 * Tests the photo, photo-or-reason and attach-file question widgets without the real attachment
 * screen. Build puts a widget on a frame whose OpenImages service is FakeImagesScreen, which keeps
 * the options of each opening. A test then calls CloseWith, which hands a new image list to the
 * OnChangeMade callback of the latest opening, the same way changed images come back to the
 * widget. The results are read from the widget's controls and from RecordingHost, which holds the
 * stores and the answers.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Sync;
using SkiaSharp;

namespace Ruva.App.Tests.Widgets;

/// <summary>Stands in for the attachment screen: records each opening and can close it with a changed list.</summary>
public sealed class FakeImagesScreen
{
    /// <summary>The run's services with this screen in place of the attachment screen.</summary>
    public WidgetServices Services => AppGlobalsHelper.WidgetServices with
    {
        OpenImages = o =>
        {
            // Recorded before the completed task is returned, so the options are there for
            // CloseWith as soon as the click that opened the screen is over.
            Openings.Add(o);
            return Task.FromResult(true);
        },
    };

    /// <summary>
    /// The last entry is the opening that CloseWith answers. Entries are not taken out, so Single
    /// also proves that a click opened the screen just once.
    /// </summary>
    public List<ImagesFormOptions> Openings { get; } = new();

    /// <summary>
    /// Needs at least one earlier opening, otherwise the index throws. Called with no images it
    /// passes an empty list, not null, which stands for the operator removing everything. It can be
    /// called again for the same opening.
    /// </summary>
    public void CloseWith(params AnswerImage[] images)
    {
        var list = new AnswerImages();
        list.AddRange(images);
        Openings[^1].OnChangeMade!(list);
    }

    /// <summary>
    /// Writes a real PNG to the path the image gives for itself, so that the widget can decode it
    /// and tests can check whether the file exists. The image object is made first because its path
    /// is needed for the write.
    /// </summary>
    public static AnswerImage Picture(DateTimeOffset taken, int width = 800, int height = 600)
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "png", DateTaken = taken };
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.SteelBlue);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        ImageFiles.Write(image.GetPath(), data.ToArray());
        return image;
    }
}

[Collection(UiCollection.Name)]
public sealed class PhotoWidgetTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// New for each test, as xUnit makes a new instance of the class, so its openings start empty.
    /// </summary>
    private readonly FakeImagesScreen _screen = new();
    /// <summary>
    /// Read when the instance is made, before the test body runs, so Dispose puts back the earlier
    /// alert service even if the test installed a recorder.
    /// </summary>
    private readonly IModalAlert? _alerts = ModalAlert.Service;

    public void Dispose()
    {
        ModalAlert.Service = _alerts;
    }

    /// <summary>
    /// A stored answer gets the new question's Id before it joins the host, so callers need not set
    /// it. T has to be the widget class that the template makes for the type, or the cast throws.
    /// Passing services replaces the fake screen altogether.
    /// </summary>
    private (T Widget, RecordingHost Host, Answer? Stored) Build<T>(QuestionTypeId type, Answer? stored = null, bool readOnly = false, int? sub = null, WidgetServices? services = null) where T : PrefabEmbeddedQuestion
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, Summary = "Evidence", Readonly = readOnly, QuestionSubTypeId = sub };
        var host = new RecordingHost();
        if (stored != null)
        {
            stored.QuestionId = question.Id;
            host.Answers.Add(stored);
        }
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        frame.Services = services ?? _screen.Services;
        return ((T)WidgetTypes.Template(type).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, stored, host)).Widget, host, stored);
    }

    /// <summary>
    /// Follows one question from empty to three photos and back. The images are handed over out of
    /// order (3, 1 and 2 January) to show that the widget's answer sorts them by date taken and
    /// does not keep the order given.
    /// </summary>
    [Fact]
    public void Photos_show_the_earliest_one_and_a_dot_each_and_removing_all_brings_the_button_back()
    {
        ui.On(() =>
        {
            var (widget, host, _) = Build<PrefabEmbeddedQuestionPhoto>(QuestionTypeId.Photo);
            widget.btnTakePhoto.DoClick();
            Assert.Equal(ImageCaptureMode.Photo, _screen.Openings.Single().CaptureMode);
            var late = FakeImagesScreen.Picture(new DateTimeOffset(2025, 1, 3, 0, 0, 0, TimeSpan.Zero));
            // 800 pixels high, so decoding it at full size would break the 512 limit checked
            // below.
            var early = FakeImagesScreen.Picture(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero), 400, 800);
            _screen.CloseWith(late, early, FakeImagesScreen.Picture(new DateTimeOffset(2025, 1, 2, 0, 0, 0, TimeSpan.Zero)));
            Assert.Equal(3, widget.pnlPhotoCounter.Widgets.Count);
            Assert.True(widget.pnlPreview.Visible);
            Assert.False(widget.btnTakePhoto.Visible);
            // The first image in the answer is the one from 1 January, although it was passed
            // second.
            Assert.Equal(early.Id, host.GetAnsweredStatus(widget.Question!.QuestionId)!.AnswerImages[0].Id);
            // Decoded scaled: the preview's texture is no larger than 512 pixels a side.
            var texture = ((Myra.Graphics2D.TextureAtlases.TextureRegion)widget.imgPreviewImage.Renderable).Texture;
            Assert.True(texture.Height <= 512 && texture.Width <= 512);
            Assert.Null(host.Stored.Single().NeedsAnswer);
            Assert.True(WidgetTypes.Template(QuestionTypeId.Photo).IsAnswered(widget.Question.question, host.GetAnsweredStatus(widget.Question.QuestionId)));

            widget.pnlPreview.Visible = true;
            // Uses the same opening again with an empty list: the preview goes, the button returns
            // and the question is no longer answered.
            _screen.CloseWith();
            Assert.False(widget.pnlPreview.Visible);
            Assert.True(widget.btnTakePhoto.Visible);
            Assert.False(WidgetTypes.Template(QuestionTypeId.Photo).IsAnswered(widget.Question.question, host.GetAnsweredStatus(widget.Question.QuestionId)));
        });
    }

    /// <summary>
    /// A photo-or-reason answer holds one or the other, so a new photo has to blank both the stored
    /// text and the input box.
    /// </summary>
    [Fact]
    public void A_reason_is_stored_and_taking_a_photo_afterwards_clears_it()
    {
        // Built in its own ui.On call, because the clicks and typing that follow are driven from
        // the test through the harness.
        var (widget, host, _) = ui.On(() => Build<PrefabEmbeddedQuestionPhotoOrReason>(QuestionTypeId.PhotoOrReason));
        Assert.Equal(PhotoOrReasonMode.PhotoButton, ui.On(() => widget.currentMode));
        // The frame's parent is the stack panel made in Build, so showing the parent brings the
        // whole question onto the window.
        ui.Show(() => widget.Question!.Root.Parent!);
        ui.Click("btnReason");
        Assert.Equal(PhotoOrReasonMode.ReasonInput, ui.On(() => widget.currentMode));
        ui.Type("inpReason", "Meter behind locked door");
        ui.On(() =>
        {
            // The last store is read, because typing may have stored the text more than once on
            // the way.
            Assert.Equal("Meter behind locked door", host.Stored[^1].Text);
            widget.btnReasonTakePhoto.DoClick();
            _screen.CloseWith(FakeImagesScreen.Picture(DateTimeOffset.Now));
            Assert.Equal(PhotoOrReasonMode.PhotoPreview, widget.currentMode);
            // The text is stored as an empty string, not null.
            Assert.Equal("", host.Stored[^1].Text);
            Assert.Equal("", widget.inpReason.Text);
        });
    }

    /// <summary>
    /// The first click is declined and must leave the file, the image list and the host as they
    /// were. The second is affirmed and must store the empty list first and delete the file after
    /// that, so that a stored answer doesn't point to a file already gone.
    /// </summary>
    [Fact]
    public void Giving_a_reason_asks_before_the_photos_go_and_deletes_their_files_only_after_the_store()
    {
        ui.On(() =>
        {
            var alerts = RecordingAlerts.Install();
            // The picture is on disk before the widget is built, so the widget opens in preview
            // mode and the later file checks have something to look at.
            var picture = FakeImagesScreen.Picture(DateTimeOffset.Now);
            var stored = new Answer { Id = Guid.NewGuid(), AnswerImages = [picture] };
            var (widget, host, _) = Build<PrefabEmbeddedQuestionPhotoOrReason>(QuestionTypeId.PhotoOrReason, stored);
            Assert.Equal(PhotoOrReasonMode.PhotoPreview, widget.currentMode);

            widget.btnPreviewReason.DoClick(); // declined
            Assert.Single(alerts.Shown);
            Assert.True(File.Exists(picture.GetPath()));
            Assert.Single(stored.AnswerImages);
            Assert.Empty(host.Stored);

            // Wraps the widget's own store callback to note whether the file exists at the moment
            // of the store, then passes the call on so that the store still takes place. The final
            // list of a single true means one store, with the file still there.
            var filesAtStore = new List<bool>();
            var storeImages = widget.options!.onPhotoChangeMade!;
            widget.options!.onPhotoChangeMade = (w, id, images) =>
            {
                filesAtStore.Add(File.Exists(picture.GetPath()));
                return storeImages(w, id, images);
            };
            alerts.Affirm = true;
            widget.btnPreviewReason.DoClick();
            Assert.Equal([true], filesAtStore);
            Assert.Empty(stored.AnswerImages);
            Assert.False(File.Exists(picture.GetPath()));
            Assert.Equal(PhotoOrReasonMode.ReasonInput, widget.currentMode);
        });
    }

    /// <summary>
    /// Stored text without images picks the reason input over the photo button, and opening it must
    /// not store anything.
    /// </summary>
    [Fact]
    public void A_stored_reason_opens_in_the_reason_input()
    {
        ui.On(() =>
        {
            var (widget, host, _) = Build<PrefabEmbeddedQuestionPhotoOrReason>(QuestionTypeId.PhotoOrReason, new Answer { Id = Guid.NewGuid(), AnswerText = "No access" });
            Assert.Equal(PhotoOrReasonMode.ReasonInput, widget.currentMode);
            Assert.Equal("No access", widget.inpReason.Text);
            Assert.Empty(host.Stored);
        });
    }

    /// <summary>
    /// The sub-type decides two things together: the caption on the button and the capture mode
    /// given to the screen when it is clicked.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.AttachFileFromGallery, "ATTACH IMAGE FILE", ImageCaptureMode.AttachFileFromGallery)]
    [InlineData(QuestionSubType.AttachAll, "ATTACH FILE/IMAGE/HYPERLINK", ImageCaptureMode.All)]
    [InlineData(QuestionSubType.AttachFile, "ATTACH FILE", ImageCaptureMode.AttachFile)]
    [InlineData(QuestionSubType.AttachHyperlink, "ATTACH HYPERLINK", ImageCaptureMode.AttachHyperlink)]
    [InlineData(QuestionSubType.AttachExcel, "ATTACH EXCEL", ImageCaptureMode.Excel)]
    public void The_attach_button_follows_the_sub_type(QuestionSubType sub, string caption, ImageCaptureMode mode)
    {
        ui.On(() =>
        {
            var (widget, _, _) = Build<PrefabEmbeddedQuestionAttachFile>(QuestionTypeId.AttachFile, sub: (int)sub);
            Assert.Equal(caption, widget.txtButtonText.Text);
            widget.btnAttachFile.DoClick();
            Assert.Equal(mode, _screen.Openings.Single().CaptureMode);
        });
    }

    /// <summary>
    /// The second attachment is a pdf in both cases, so the xlsx case shows that the first
    /// attachment chooses the mark. No file is written for either one, so the choice rests on the
    /// extension alone. Both are still counted with a dot.
    /// </summary>
    [Theory]
    [InlineData("xlsx", "docpic2")]
    [InlineData("pdf", "docpic")]
    public void A_document_is_previewed_with_its_mark(string extension, string mark)
    {
        ui.On(() =>
        {
            var stored = new Answer { Id = Guid.NewGuid(), AnswerImages = [new AnswerImage { Id = Guid.NewGuid(), Extension = extension }, new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" }] };
            var (widget, _, _) = Build<PrefabEmbeddedQuestionAttachFile>(QuestionTypeId.AttachFile, stored, sub: (int)QuestionSubType.AttachAll);
            Assert.Equal(mark, widget.DocumentMark);
            Assert.Equal(2, widget.pnlPhotoCounter.Widgets.Count);
            Assert.False(widget.btnAttachFile.Visible);
        });
    }

    [Fact]
    public void A_link_opens_once_per_click_with_http_in_front_of_www()
    {
        var opened = new List<string>();
        // Addresses are collected in a list in place of being opened, so the test can count them
        // and starts no browser.
        var services = AppGlobalsHelper.WidgetServices with { OpenAddress = opened.Add };
        ui.On(() =>
        {
            var stored = new Answer { Id = Guid.NewGuid(), AnswerImages = [new AnswerImage { Id = Guid.NewGuid(), Extension = "link", ImageComment = "www.example.com/manual" }] };
            var (widget, _, _) = Build<PrefabEmbeddedQuestionAttachFile>(QuestionTypeId.AttachFile, stored, sub: (int)QuestionSubType.AttachHyperlink, services: services);
            // The preview is set up twice more after the build. If each setup added another click
            // handler, the single click below would open the address several times.
            widget.SetupPreviewImage(stored);
            widget.SetupPreviewImage(stored);
            Assert.Equal("www.example.com/manual", widget.txtPreview.Text);
            // Its preview is the link glyph, not an empty picture.
            Assert.True(widget.imgLinkIcon.Visible && !widget.imgPreviewImage.Visible && !widget.txtDocument.Visible);
            Assert.Equal(PrefabEmbeddedQuestionAttachFile.LinkGlyph, widget.imgLinkIcon.Text);
            widget.btnPreview.DoClick();
            // The scheme is added only to the address that is opened; the preview text above stays
            // as it was stored.
            Assert.Equal(["http://www.example.com/manual"], opened);
        });
        // Only web addresses are opened, and only after the operator agrees.
        Assert.Null(ImagesForm.LinkHost("file:///etc/passwd"));
    }

    /// <summary>
    /// Checks three separate ways in: the button, Activate, and the change callback called
    /// directly, as if a screen were still open. The last must drop the images without storing
    /// them.
    /// </summary>
    [Fact]
    public void A_read_only_attach_question_takes_no_new_attachment()
    {
        ui.On(() =>
        {
            var (widget, host, _) = Build<PrefabEmbeddedQuestionAttachFile>(QuestionTypeId.AttachFile, readOnly: true, sub: (int)QuestionSubType.AttachFile);
            Assert.False(widget.btnAttachFile.Enabled);
            Assert.False(widget.Activate());
            widget.OnImagesChangeMade([new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" }]);
            Assert.Empty(host.Stored);
        });
    }
}
