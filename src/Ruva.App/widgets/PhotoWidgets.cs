using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

/// <summary>
/// What the photo and attachment widgets share: the preview of the first attachment, one dot per attachment,
/// and the opening of the attachment screen on the answer's own list.
/// </summary>
public static class AttachmentPanels
{
    /// <summary>
    /// Opens the attachment screen on a copy of the list of the frame's question's answer (only shown, never changed,
    /// on a signed-off job); the edited copy comes back through <paramref name="changed"/>.
    /// </summary>
    public static void OpenFor(PrefabQuestionBase frame, IQuestionHost host, ImageCaptureMode mode, Action<AnswerImages>? changed)
    {
        var answer = host.GetQuestionAnswer(frame.QuestionId, frame.question);
        _ = frame.Services.OpenImages(new ImagesFormOptions
        {
            Question = frame.question,
            CaptureMode = mode,
            Heading = frame.question?.Summary,
            Images = Copies(answer.AnswerImages),
            ReadOnly = AnswerWrite.IsSignedOff(host.Job),
            OnChangeMade = changed,
        });
    }

    /// <summary>Records of their own with the same values, for a screen that edits them in place.</summary>
    public static AnswerImages Copies(IEnumerable<AnswerImage> images)
    {
        var list = new AnswerImages();
        foreach (var image in images) list.Add(image.Copy());
        return list;
    }

    /// <summary>
    /// Hands the list the attachment screen gave back to the host as one edit (with the answer text, when given).
    /// Returns the answer as it is stored afterwards, and whether the edit was taken.
    /// </summary>
    public static (IAnswerView Answer, bool Taken) StoreImages(PrefabEmbeddedQuestion widget, PrefabQuestionBase frame, IQuestionHost host, AnswerImages images, string? text = null)
    {
        var taken = host.StoreEdit(widget, new AnswerEdit.Images(frame.QuestionId, images, text));
        return (host.GetQuestionAnswer(frame.QuestionId, frame.question), taken);
    }

    /// <summary>The read-only mark and note every attachment-like widget shows, hidden until used.</summary>
    public static (Label Mark, Label Note) ReadOnlyMarks()
    {
        var mark = Theme.Label("Locked", Theme.FontSmall, true, Theme.TextMuted, "imgReadOnly");
        mark.Visible = false;
        var note = Theme.Label("Read only", Theme.FontSmall, false, Theme.TextMuted, "txtReadOnly");
        note.Visible = false;
        return (mark, note);
    }

    public static HorizontalStackPanel Dots(string id) => new() { Id = id, Spacing = 4, VerticalAlignment = VerticalAlignment.Center };

    public static void SetDots(HorizontalStackPanel panel, int count)
    {
        panel.Widgets.Clear();
        for (var i = 0; i < count; i++)
            panel.Widgets.Add(new Panel { Width = 8, Height = 8, Background = Theme.Brush(Theme.Primary) });
    }

    /// <summary>The earliest picture by the time it was taken.</summary>
    public static AnswerImage? First(IAnswerView? answer)
    {
        if (answer?.AnswerImages is not { Count: > 0 } images) return null;
        var sorted = images.ToList();
        sorted.Sort(AnswerImagesComparer.Instance);
        return sorted[0];
    }

    /// <summary>Shows a picture file scaled to at most 512 pixels; false (the preview unchanged) when the file is missing or unreadable.</summary>
    public static bool ShowPicture(Image target, string path)
    {
        if (!File.Exists(path) || MyraEnvironment.GraphicsDevice is not { } device) return false;
        try
        {
            using var bitmap = new TextureScaleHelper().LoadImageFromFile(path);
            var old = (target.Renderable as TextureRegion)?.Texture;
            var texture = TextureScaleHelper.ToTexture(device, bitmap);
            target.Renderable = new TextureRegion(texture);
            var ratio = (float)texture.Width / texture.Height;
            target.Height = 90;
            target.Width = (int)(90 * ratio);
            old?.Dispose();
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            AppLogger.LogError("Attachment preview not shown: " + e.Message);
            return false;
        }
    }
}

public class PhotoQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>The attachment screen's list, to store: (widget, question id, list); true when the host took it.</summary>
    public Func<PrefabEmbeddedQuestionPhoto, Guid, AnswerImages, bool>? onChangeMade { get; set; }
    public Question? thisQuestion { get; set; }
}

public class PhotoOrReasonQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionPhotoOrReason, Guid, string>? textAnswerCallback { get; set; }
    /// <summary>A change of the photos, to store with the answer text it leaves: (widget, question id, list); true when the host took it.</summary>
    public Func<PrefabEmbeddedQuestionPhotoOrReason, Guid, AnswerImages, bool>? onPhotoChangeMade { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>The widget of photo questions: a take-photo button, or the first photo's preview and one dot per photo.</summary>
public sealed class PrefabEmbeddedQuestionPhoto : PrefabEmbeddedQuestion
{
    public const string questionTypeIcon = "Photo";

    public Button btnTakePhoto = null!;
    public HorizontalStackPanel pnlPhotoCounter = null!;
    public Image imgPreviewImage = null!;
    public Widget pnlPreview = null!;
    public Label QuestionTypeIcon = null!, imgReadOnly = null!, txtReadOnly = null!;
    public PhotoQuestionPrefabOptions? options;

    private IQuestionHost? _host;
    private bool _readOnly;

    public PrefabEmbeddedQuestionPhoto Setup(PhotoQuestionPrefabOptions setupOptions)
    {
        var widget = new PrefabEmbeddedQuestionPhoto { options = setupOptions };
        widget.Attach(widget.BuildTree(), setupOptions);
        widget.QuestionTypeIcon.Text = questionTypeIcon;
        widget.SetReadOnly(setupOptions.thisQuestion ?? setupOptions.question);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new PhotoQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            onChangeMade = (w, id, images) => host.StoreEdit(w, new AnswerEdit.Images(id, images)),
        });
        widget._host = host;
        if (build.StoredAnswer != null) widget.UpdateAnswer(build.StoredAnswer);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? ques)
    {
        if (ques?.Readonly != true) return;
        _readOnly = true;
        imgReadOnly.Visible = true;
        btnTakePhoto.Enabled = false;
        txtReadOnly.Visible = true;
        txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
    }

    public void UpdateAnswer(IAnswerView answer)
    {
        if (answer.AnswerImages is { Count: > 0 })
        {
            SetPhotoDotCounters(answer);
            SetupPreviewImage(answer);
        }
        else
        {
            pnlPreview.Visible = false;
            btnTakePhoto.Visible = true;
        }
    }

    public override bool Activate()
    {
        if (_readOnly) return false;
        OnPhotoQuestionButtonClicked();
        return true;
    }

    public void OnPhotoQuestionButtonClicked()
    {
        if (_readOnly || Question is not { } frame || _host is null) return;
        AttachmentPanels.OpenFor(frame, _host, ImageCaptureMode.Photo, OnChangeMade);
    }

    /// <summary>The attachment screen closed after changes: its list is stored, and the widget shows the answer as stored.</summary>
    public void OnChangeMade(AnswerImages images)
    {
        if (Question is not { } frame || _host is null) return;
        // Stored earliest first, as they are shown.
        images.Sort(AnswerImagesComparer.Instance);
        options?.onChangeMade?.Invoke(this, frame.QuestionId, images);
        var answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question);
        SetupPreviewImage(answer);
        SetPhotoDotCounters(answer);
    }

    public void SetPhotoDotCounters(IAnswerView answer) => AttachmentPanels.SetDots(pnlPhotoCounter, answer.AnswerImages?.Count ?? 0);

    public void SetupPreviewImage(IAnswerView? answer)
    {
        if (AttachmentPanels.First(answer) is not { } first)
        {
            pnlPreview.Visible = false;
            btnTakePhoto.Visible = true;
            return;
        }
        if (!File.Exists(first.GetPath())) return;
        AttachmentPanels.ShowPicture(imgPreviewImage, first.GetPath());
        pnlPreview.Visible = true;
        btnTakePhoto.Visible = false;
    }

    private Widget BuildTree()
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        btnTakePhoto = Theme.PrimaryButton("TAKE PHOTO", "btnTakePhoto").WithClick(OnPhotoQuestionButtonClicked);
        row.Widgets.Add(btnTakePhoto);
        var preview = new HorizontalStackPanel { Id = "pnlPreview", Spacing = 8, Visible = false };
        imgPreviewImage = new Image { Id = "imgPreviewImage", Width = 120, Height = 90 };
        var open = new Button { Id = "btnPreviewPhoto", Content = imgPreviewImage, Padding = new Thickness(0) };
        open.Click += (_, _) => OnPhotoQuestionButtonClicked();
        preview.Widgets.Add(open);
        pnlPhotoCounter = AttachmentPanels.Dots("pnlPhotoCounter");
        preview.Widgets.Add(pnlPhotoCounter);
        pnlPreview = preview;
        row.Widgets.Add(preview);
        (imgReadOnly, txtReadOnly) = AttachmentPanels.ReadOnlyMarks();
        row.Widgets.Add(imgReadOnly);
        row.Widgets.Add(txtReadOnly);
        return row;
    }
}

public enum PhotoOrReasonMode
{
    PhotoButton = 0,
    ReasonInput = 1,
    PhotoPreview = 2,
}

/// <summary>
/// The widget of photo-or-reason questions: photos, or a typed reason instead, never both. Switching to the
/// reason while photos exist asks first; the emptied photo list is stored and saved before the files go.
/// </summary>
public sealed class PrefabEmbeddedQuestionPhotoOrReason : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "Photo";
    public const string RemovePhotosTitle = "Give a reason instead";
    public const string RemovePhotosText = "The photos of this question will be deleted. Give a reason instead?";

    public Widget pnldNoAnswer = null!, pnlHasReason = null!, pnlPreview = null!;
    public Button btnTakePhoto = null!, btnReason = null!, btnReasonTakePhoto = null!, btnPreviewReason = null!;
    public TextBox inpReason = null!;
    public HorizontalStackPanel pnlPhotoCounter = null!;
    public Image imgPreviewImage = null!;
    public Label QuestionTypeIcon = null!, txtReadOnlyPhoto = null!;
    public PhotoOrReasonQuestionPrefabOptions? options;
    public PhotoOrReasonMode currentMode = PhotoOrReasonMode.PhotoButton;

    private IQuestionHost? _host;
    private bool _readOnly;

    public PrefabEmbeddedQuestionPhotoOrReason Setup(PhotoOrReasonQuestionPrefabOptions setupOptions)
    {
        var widget = new PrefabEmbeddedQuestionPhotoOrReason { options = setupOptions };
        widget.Attach(widget.BuildTree(), setupOptions);
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        widget.SetReadOnly(setupOptions.thisQuestion ?? setupOptions.question);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new PhotoOrReasonQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            textAnswerCallback = (w, id, text) => host.StoreAnswer(w, id, text),
            onPhotoChangeMade = (w, id, images) => host.StoreEdit(w, new AnswerEdit.Images(id, images, w.PhotoChangeText(host.GetQuestionAnswer(id)))),
        });
        widget._host = host;
        if (build.StoredAnswer != null) widget.UpdateAnswer(build.StoredAnswer);
        widget.SetStateToMode(widget.currentMode, touchAnswer: false);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? ques)
    {
        if (ques?.Readonly != true) return;
        _readOnly = true;
        btnTakePhoto.Enabled = btnReason.Enabled = btnReasonTakePhoto.Enabled = btnPreviewReason.Enabled = false;
        inpReason.Readonly = true;
        txtReadOnlyPhoto.Visible = true;
        txtReadOnlyPhoto.TextColor = UiHelper.ColorFromHexString("777777");
    }

    public void UpdateAnswer(IAnswerView answer) => SetupAfterPhotoChange(answer, touchAnswer: false);

    public void UpdateAnswerInput(string answerText)
    {
        WriteReason(answerText);
        if (!string.IsNullOrEmpty(answerText)) SetStateToMode(PhotoOrReasonMode.ReasonInput, touchAnswer: false);
    }

    private void WriteReason(string? text)
    {
        inpReason.Text = text ?? "";
    }

    /// <summary>Shows the mode's panels; with <paramref name="touchAnswer"/> the answer follows the mode (a reason leaves no photos, photos leave no reason).</summary>
    public void SetStateToMode(PhotoOrReasonMode mode, bool touchAnswer = true)
    {
        currentMode = mode;
        var answer = Question is { } frame && _host != null && touchAnswer ? _host.GetQuestionAnswer(frame.QuestionId, frame.question) : null;
        pnlHasReason.Visible = mode == PhotoOrReasonMode.ReasonInput;
        inpReason.Enabled = mode == PhotoOrReasonMode.ReasonInput;
        pnldNoAnswer.Visible = mode == PhotoOrReasonMode.PhotoButton;
        pnlPreview.Visible = mode == PhotoOrReasonMode.PhotoPreview;
        if (mode is PhotoOrReasonMode.PhotoButton or PhotoOrReasonMode.PhotoPreview)
        {
            // The reason goes with the next report (see PhotoChangeText); the widget never writes the answer.
            WriteReason("");
        }
        else if (answer != null)
        {
            WriteReason(answer.AnswerText);
        }
    }

    /// <summary>The answer text a photo change reports: the stored reason while the reason is shown, else none (photos leave no reason).</summary>
    public string PhotoChangeText(IAnswerView answer) => currentMode == PhotoOrReasonMode.ReasonInput ? answer.AnswerText ?? "" : "";

    public void SetupAfterPhotoChange(IAnswerView answer, bool touchAnswer = true)
    {
        if (answer.AnswerImages is { Count: > 0 })
        {
            SetupPreviewImage(answer);
            SetStateToMode(PhotoOrReasonMode.PhotoPreview, touchAnswer);
            SetPhotoDotCounters(answer);
        }
        else if (!string.IsNullOrEmpty(answer.AnswerText))
        {
            WriteReason(answer.AnswerText);
            SetStateToMode(PhotoOrReasonMode.ReasonInput, touchAnswer);
        }
        else
        {
            SetStateToMode(PhotoOrReasonMode.PhotoButton, touchAnswer);
        }
    }

    public void SetupPreviewImage(IAnswerView answer)
    {
        if (AttachmentPanels.First(answer) is { } first) AttachmentPanels.ShowPicture(imgPreviewImage, first.GetPath());
    }

    public void SetPhotoDotCounters(IAnswerView answer) => AttachmentPanels.SetDots(pnlPhotoCounter, answer.AnswerImages?.Count ?? 0);

    public override bool Activate()
    {
        if (_readOnly) return false;
        if (currentMode == PhotoOrReasonMode.ReasonInput) return Focus(false);
        OnPhotoButton();
        return true;
    }

    public override bool Focus(bool last)
    {
        if (currentMode != PhotoOrReasonMode.ReasonInput || _readOnly || inpReason.Desktop == null) return false;
        inpReason.SetKeyboardFocus();
        return true;
    }

    private void FocusReason()
    {
        if (inpReason.Desktop != null) inpReason.SetKeyboardFocus();
    }

    public void OnPhotoButton()
    {
        if (_readOnly || Question is not { } frame || _host is null) return;
        AttachmentPanels.OpenFor(frame, _host, ImageCaptureMode.Photo, OnPhotoChangeMade);
    }

    public void OnPhotoChangeMade(AnswerImages images)
    {
        if (Question is not { } frame || _host is null) return;
        // The mode follows the list handed back; the reason it leaves is reported with it.
        var before = _host.GetQuestionAnswer(frame.QuestionId, frame.question);
        currentMode = images.Count > 0 ? PhotoOrReasonMode.PhotoPreview
            : !string.IsNullOrEmpty(before.AnswerText) ? PhotoOrReasonMode.ReasonInput : PhotoOrReasonMode.PhotoButton;
        options?.onPhotoChangeMade?.Invoke(this, frame.QuestionId, images);
        var answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question);
        SetupAfterPhotoChange(answer, touchAnswer: false);
        SetPhotoDotCounters(answer);
    }

    /// <summary>The reason buttons: straight to the reason input, or, while photos exist, after the operator agrees to lose them.</summary>
    public void OnSwitchButton()
    {
        if (_readOnly || Question is not { } frame || _host is null) return;
        var answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question);
        if (answer.AnswerImages is not { Count: > 0 })
        {
            SetStateToMode(PhotoOrReasonMode.ReasonInput);
            FocusReason();
            return;
        }
        ModalAlert.ShowChoice(RemovePhotosTitle, RemovePhotosText, AlertIcon.Information, "Delete photos", "Cancel", () => DropPhotosForReason(answer));
    }

    private void DropPhotosForReason(IAnswerView answer)
    {
        var dropped = answer.AnswerImages.ToList();
        SetStateToMode(PhotoOrReasonMode.ReasonInput);
        // The emptied list is stored and saved first; only then are the files removed (never when the host refused it).
        var taken = options?.onPhotoChangeMade?.Invoke(this, Question!.QuestionId, new AnswerImages()) ?? false;
        var stored = _host!.GetQuestionAnswer(Question!.QuestionId, Question.question);
        SetPhotoDotCounters(stored);
        if (!taken)
        {
            SetupAfterPhotoChange(stored, touchAnswer: false);
            return;
        }
        foreach (var image in dropped) image.Delete();
        FocusReason();
    }

    public void OnTextChange(string value)
    {
        if (_readOnly || Question is not { } frame) return;
        options?.textAnswerCallback?.Invoke(this, frame.QuestionId, value);
    }

    private Widget BuildTree()
    {
        // The type icon, then one of the three modes in the width that is left (the reason box takes what its
        // button does not need, so the button's caption shows whole at any width), then the read-only mark.
        var root = new Grid { ColumnSpacing = 12, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        root.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        root.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        root.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        root.Widgets.Add(QuestionTypeIcon);
        var modes = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(modes, 1);
        root.Widgets.Add(modes);

        var none = new HorizontalStackPanel { Id = "pnldNoAnswer", Spacing = 8 };
        btnTakePhoto = Theme.PrimaryButton("TAKE PHOTO", "btnTakePhoto").WithClick(OnPhotoButton);
        btnReason = Theme.SecondaryButton("GIVE REASON", "btnReason").WithClick(OnSwitchButton);
        none.Widgets.Add(btnTakePhoto);
        none.Widgets.Add(btnReason);
        pnldNoAnswer = none;

        var reason = new Grid { Id = "pnlHasReason", ColumnSpacing = 8, Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch };
        reason.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        reason.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        inpReason = Theme.Input("inpReason", "Reason for no photo");
        inpReason.TextChangedByUser += (_, _) => OnTextChange(inpReason.Text ?? "");
        btnReasonTakePhoto = Theme.SecondaryButton("TAKE PHOTO", "btnReasonTakePhoto").WithClick(OnPhotoButton);
        Grid.SetColumn(btnReasonTakePhoto, 1);
        reason.Widgets.Add(inpReason);
        reason.Widgets.Add(btnReasonTakePhoto);
        pnlHasReason = reason;

        var preview = new HorizontalStackPanel { Id = "pnlPreview", Spacing = 8, Visible = false };
        imgPreviewImage = new Image { Id = "imgPreviewImage", Width = 120, Height = 90 };
        var open = new Button { Id = "btnPreviewPhoto", Content = imgPreviewImage, Padding = new Thickness(0) };
        open.Click += (_, _) => OnPhotoButton();
        pnlPhotoCounter = AttachmentPanels.Dots("pnlPhotoCounter");
        btnPreviewReason = Theme.SecondaryButton("GIVE REASON", "btnPreviewReason").WithClick(OnSwitchButton);
        preview.Widgets.Add(open);
        preview.Widgets.Add(pnlPhotoCounter);
        preview.Widgets.Add(btnPreviewReason);
        pnlPreview = preview;

        modes.Widgets.Add(none);
        modes.Widgets.Add(reason);
        modes.Widgets.Add(preview);
        txtReadOnlyPhoto = Theme.Label("Read only", Theme.FontSmall, false, Theme.TextMuted, "txtReadOnlyPhoto");
        txtReadOnlyPhoto.Visible = false;
        txtReadOnlyPhoto.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(txtReadOnlyPhoto, 2);
        root.Widgets.Add(txtReadOnlyPhoto);
        return root;
    }
}
