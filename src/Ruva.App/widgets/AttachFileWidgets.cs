/*
 * Lets an attach-file question collect attachments and shows the first one as a preview. Build
 * runs on one instance but fills and returns a new one: Setup makes the tree, attaches it and
 * applies the read-only state, then Build hands over the host and shows the stored answer. A click
 * on the attach button or the preview opens the attachment screen in the mode that Kind derives
 * from the sub type. The screen's list comes back through OnImagesChangeMade, which sends it to
 * the host and redraws from what the host then holds. The read-only flag and the host are shared
 * by these paths.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class AttachFileQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>The attachment screen's list, to store: (widget, question id, list); true when the host took it.</summary>
    public Func<PrefabEmbeddedQuestionAttachFile, Guid, AnswerImages, bool>? OnEmbeddedChangeCallback { get; set; }
    /// <summary>
    /// Selects caption, icon and screen mode through Kind; null or an unlisted value gives no kind,
    /// and then the screen does not open.
    /// </summary>
    public int? questionSubtype { get; set; }
    public IAnswerView? answer { get; set; }
    /// <summary>
    /// Asked first for the Readonly flag; Setup falls back to the question of the base options when
    /// this is null.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of attach-file questions: one attach button whose caption follows the sub type, or the first
/// attachment's preview (a picture, a document mark, or a link's address) and one dot per attachment.
/// </summary>
public sealed class PrefabEmbeddedQuestionAttachFile : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "Image", icon2TypeIcon = "File", icon3TypeIcon = "Link";

    /// <summary>
    /// btnOpenPreview wraps the preview picture or mark and opens the attachment screen; btnPreview
    /// carries a link's address and opens that address.
    /// </summary>
    public Button btnAttachFile = null!, btnPreview = null!, btnOpenPreview = null!;
    public Label txtButtonText = null!, txtPreview = null!, txtDocument = null!, QuestionTypeIcon = null!, txtReadOnly = null!;
    public HorizontalStackPanel pnlPhotoCounter = null!;
    public Image imgPreviewImage = null!;
    public Widget pnlPreview = null!;
    public AttachFileQuestionPrefabOptions? questionOptions;

    /// <summary>
    /// Set by Build after Setup returns. While it is null, OpenScreen and OnImagesChangeMade return
    /// without doing anything.
    /// </summary>
    private IQuestionHost? _host;
    private bool _readOnly;
    /// <summary>
    /// Address of the link last previewed, taken from the attachment's comment and read by the
    /// btnPreview click handler.
    /// </summary>
    private string _link = "";
    public const string LinkGlyph = "\ue157";
    public Label imgLinkIcon = null!;

    /// <summary>
    /// Single source for what a sub type means here, so caption, icon and screen mode stay in step.
    /// A new sub type needs a row here, or its button logs a message instead of opening the screen.
    /// </summary>
    public static (string Caption, string Icon, ImageCaptureMode Mode)? Kind(int? subType) => (QuestionSubType?)subType switch
    {
        QuestionSubType.AttachFileFromGallery => ("ATTACH IMAGE FILE", iconTypeIcon, ImageCaptureMode.AttachFileFromGallery),
        QuestionSubType.AttachAll => ("ATTACH FILE/IMAGE/HYPERLINK", icon2TypeIcon, ImageCaptureMode.All),
        QuestionSubType.AttachFile => ("ATTACH FILE", icon2TypeIcon, ImageCaptureMode.AttachFile),
        QuestionSubType.AttachHyperlink => ("ATTACH HYPERLINK", icon3TypeIcon, ImageCaptureMode.AttachHyperlink),
        QuestionSubType.AttachExcel => ("ATTACH EXCEL", icon2TypeIcon, ImageCaptureMode.Excel),
        _ => null,
    };

    public PrefabEmbeddedQuestionAttachFile Setup(AttachFileQuestionPrefabOptions options)
    {
        var widget = new PrefabEmbeddedQuestionAttachFile { questionOptions = options };
        // BuildTree assigns the control fields, so it has to run before CheckReadonly or
        // UpdateAnswer touches them.
        widget.Attach(widget.BuildTree(), options);
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        widget.CheckReadonly((options.thisQuestion ?? options.question)?.Readonly == true);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new AttachFileQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            questionSubtype = build.Question.QuestionSubTypeId, answer = build.StoredAnswer,
            OnEmbeddedChangeCallback = (w, id, images) => host.StoreEdit(w, new AnswerEdit.Images(id, images)),
        });
        widget._host = host;
        // Runs after Setup because it writes to the finished tree. With no stored attachments it
        // leaves the attach button showing and the preview hidden.
        widget.UpdateAnswer(build.StoredAnswer);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>Read-only questions keep their attachments: the attach button is off, the preview still opens them.</summary>
    public void CheckReadonly(bool @readonly)
    {
        // The switch goes one way: false changes nothing, so a widget once made read-only stays
        // so.
        if (!@readonly) return;
        _readOnly = true;
        btnAttachFile.Enabled = false;
        btnAttachFile.Background = Theme.Brush(UiHelper.ColorFromHexString("D9D9D9"));
        txtReadOnly.Visible = true;
        txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
    }

    public void UpdateAnswer(IAnswerView? answer)
    {
        // Without a kind the texts set earlier remain: "ATTACH FILE" from BuildTree and the icon
        // text from Setup.
        if (Kind(questionOptions?.questionSubtype) is { } kind)
        {
            txtButtonText.Text = kind.Caption;
            QuestionTypeIcon.Text = kind.Icon;
        }
        if (answer?.AnswerImages is { Count: > 0 })
        {
            SetPhotoDotCounters(answer);
            SetupPreviewImage(answer);
        }
        else
        {
            // A null answer, a null list and an empty list all end here, which also brings the
            // attach button back after the last attachment is removed.
            pnlPreview.Visible = false;
            btnAttachFile.Visible = true;
        }
    }

    /// <summary>
    /// Returns false for a read-only question and true otherwise, even when OpenScreen finds no
    /// kind and opens nothing.
    /// </summary>
    public override bool Activate()
    {
        if (_readOnly) return false;
        OnAttachButtonSelected();
        return true;
    }

    public void OnAttachButtonSelected() => OpenScreen(allowChanges: !_readOnly);

    private void OpenScreen(bool allowChanges)
    {
        if (Question is not { } frame || _host is null) return;
        if (Kind(questionOptions?.questionSubtype) is not { } kind)
        {
            AppLogger.Log("The attach question has no attachment kind; nothing to attach.");
            return;
        }
        // A null callback opens the screen without a way to hand back a changed list; this is how
        // a read-only question still shows its attachments.
        AttachmentPanels.OpenFor(frame, _host, kind.Mode, allowChanges ? OnImagesChangeMade : null);
    }

    public void OnImagesChangeMade(AnswerImages images)
    {
        if (_readOnly || Question is not { } frame || _host is null) return;
        // The returned bool is not looked at, because the answer is read back from the host next
        // and shows the outcome either way.
        questionOptions?.OnEmbeddedChangeCallback?.Invoke(this, frame.QuestionId, images);
        // The widget shows the answer as stored (as it was, when the host refused the list).
        var answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question);
        // SetupPreviewImage returns early on an empty list and would leave the old preview up, so
        // an emptied answer goes through UpdateAnswer, which hides it.
        if (answer.AnswerImages.Count > 0) SetupPreviewImage(answer);
        else UpdateAnswer(answer);
        // Needed on both paths: UpdateAnswer skips the dots when there are no attachments, so the
        // count is brought to 0 here.
        SetPhotoDotCounters(answer);
    }

    public void SetPhotoDotCounters(IAnswerView answer) => AttachmentPanels.SetDots(pnlPhotoCounter, answer.AnswerImages?.Count ?? 0);

    public void SetupPreviewImage(IAnswerView answer)
    {
        // Only the first attachment is previewed; the others show just as dots.
        if (answer.AnswerImages is not { Count: > 0 } images) return;
        var first = images[0];
        // Lower-cased so that "JPG" and "jpg" take the same case; an attachment without an
        // extension counts as a picture.
        var ext = first.Extension?.ToLowerInvariant();
        switch (ext)
        {
            case null or "" or "jpg" or "jpeg" or "png":
                // When the picture cannot be shown the method stops here, so the panel and the
                // attach button keep their present visibility.
                if (!AttachmentPanels.ShowPicture(imgPreviewImage, first.GetPath())) return;
                imgPreviewImage.Visible = true;
                imgLinkIcon.Visible = false;
                txtDocument.Visible = false;
                break;
            case "link":
                imgPreviewImage.Visible = false;
                txtDocument.Visible = false;
                imgLinkIcon.Visible = true;
                // For a link the comment field holds the address, which becomes both the button's
                // text and the click target.
                _link = first.ImageComment ?? "";
                txtPreview.Text = _link;
                btnPreview.Visible = true;
                break;
            default:
                imgPreviewImage.Visible = false;
                imgLinkIcon.Visible = false;
                txtDocument.Visible = true;
                // For example, "XLSX" was lowered to "xlsx" and gives "docpic2", while "pdf" gives
                // "docpic".
                txtDocument.Text = ext == "xlsx" ? "docpic2" : "docpic";
                break;
        }
        pnlPreview.Visible = true;
        // Preview and attach button take turns; from here on btnOpenPreview is the way into the
        // attachment screen.
        btnAttachFile.Visible = false;
    }

    /// <summary>The document mark shown for a file attachment: "docpic2" for a spreadsheet, "docpic" otherwise.</summary>
    public string DocumentMark => txtDocument.Text ?? "";

    /// <summary>Opens a link attachment: "www." addresses get "http://" in front; only web addresses open, after a confirmation.</summary>
    public void OnClickLink(string? url)
    {
        var address = url ?? "";
        if (address.StartsWith("www.", StringComparison.OrdinalIgnoreCase)) address = "http://" + address;
        Services.OpenAddress(address);
    }

    private Widget BuildTree()
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        btnAttachFile = Theme.PrimaryButton("ATTACH FILE", "btnAttachFile").WithClick(OnAttachButtonSelected);
        // Keeps the button's own label so that UpdateAnswer can change the caption. The cast
        // throws if PrimaryButton's content is not a Label.
        txtButtonText = (Label)btnAttachFile.Content;
        row.Widgets.Add(btnAttachFile);
        var preview = new HorizontalStackPanel { Id = "pnlPreview", Spacing = 8, Visible = false };
        imgPreviewImage = new Image { Id = "imgPreviewImage", Width = 120, Height = 90 };
        txtDocument = Theme.Label("", Theme.FontSmall, true, Theme.Header, "txtDocument");
        // A web link has no picture: its mark is the link glyph of the icon font.
        imgLinkIcon = Theme.Icon(LinkGlyph, 40, Theme.LinkText, "imgLinkIcon");
        imgLinkIcon.Visible = false;
        var face = new HorizontalStackPanel();
        face.Widgets.Add(imgPreviewImage);
        face.Widgets.Add(txtDocument);
        face.Widgets.Add(imgLinkIcon);
        btnOpenPreview = new Button { Id = "btnOpenPreview", Content = face, Padding = new Thickness(4) };
        // The flag is read at the click, not here, because CheckReadonly runs only after the tree
        // is built.
        btnOpenPreview.Click += (_, _) => OpenScreen(allowChanges: !_readOnly);
        preview.Widgets.Add(btnOpenPreview);
        txtPreview = Theme.Label("", Theme.FontSmall, false, Theme.Ink, "txtPreview");
        btnPreview = new Button { Id = "btnPreview", Content = txtPreview, Visible = false, Padding = new Thickness(6) };
        btnPreview.Click += (_, _) => OnClickLink(_link);
        preview.Widgets.Add(btnPreview);
        pnlPhotoCounter = AttachmentPanels.Dots("pnlPhotoCounter");
        preview.Widgets.Add(pnlPhotoCounter);
        pnlPreview = preview;
        row.Widgets.Add(preview);
        txtReadOnly = Theme.Label("Read only", Theme.FontSmall, false, Theme.TextMuted, "txtReadOnly");
        txtReadOnly.Visible = false;
        row.Widgets.Add(txtReadOnly);
        return row;
    }
}
