/*
 * Runs the attachment screen over two parallel lists: bImages holds the stored records that go
 * back to the caller, and _entries holds what is on display, with textures and widgets. Open loads
 * the scene and calls Start, which keeps the options and lets StartForm sort the records, build an
 * entry for each one that can be shown, and apply the read-only state. Selection runs through
 * SetToggle and OnToggleValueChanged, which derive SelectedIndex and visibility from the On flags.
 * Comment edits and deletions change the records in place and set changesMade. Unload passes the
 * list to OnChangeMade if that flag is set, and OnExited then frees the textures.
 */
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// The attachment screen: shows and edits the attachments of one answer (photos, gallery images, PDF
/// documents, spreadsheets and links). Every record it adds or changes is marked for upload and its file is
/// written (crash-safe) before the record joins the list; a deleted record's file is deleted. Saving the
/// answer is the caller's business. Open it with <see cref="Open"/>:
/// <code>
/// await ImagesForm.Open(scenes, new ImagesFormOptions
/// {
///     Question = question, CaptureMode = ImageCaptureMode.Photo, Heading = question.Summary,
///     Images = copyOfTheAnswersList, OnChangeMade = list => host.StoreEdit(widget, new AnswerEdit.Images(question.Id, list)),
/// });
/// </code>
/// </summary>
[Screen(SceneName.ImagesForm)]
public sealed partial class ImagesForm : SceneForm
{
    public const int HighResolutionLimit = 3;
    public const int ImageLimit = 30;
    public const int PhotoQualityHigh = 1;
    /// <summary>
    /// Upper bound of Entry.Scale. With steps of 1.5, zooming in goes 1, 2.5, 4, 5 and zooming out
    /// from there goes 3.5, 2, 1, as Zoom clamps both ends.
    /// </summary>
    public const int MaxZoomScale = 5;

    internal enum EntryKind
    {
        Picture,
        Pdf,
        Spreadsheet,
        Link,
    }

    /// <summary>
    /// The display side of one record, linked to it by Id. The widget fields stay null until
    /// AddImage fills them from MakeEntryWidgets, so an entry must not join _entries before that.
    /// </summary>
    internal sealed class Entry
    {
        public required Guid Id;
        public required EntryKind Kind;
        /// <summary>
        /// For a link this is the address itself, which OpenEntry passes to OpenLink; for a
        /// document it is the name shown on the card.
        /// </summary>
        public string? Comment;
        public byte[]? Document;
        /// <summary>
        /// Owned by the entry: DeleteAt disposes it for a single entry and OnExited for those that
        /// remain. Null for documents and links.
        /// </summary>
        public Texture2D? Texture;
        public bool ShowZoom;
        public float Scale = 1;
        /// <summary>
        /// Counts requests that affect Scroll.Enabled, so that a delayed switch-off in Zoom can see
        /// that a newer zoom has overtaken it.
        /// </summary>
        public int ScrollOffGeneration;
        public Panel Big = null!;
        public ScrollViewer Scroll = null!;
        public Image? Picture;
        public Button Thumb = null!;
        public Panel Highlight = null!;
        public bool On;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// _lockedByCaller keeps the option given to Start, while _readOnly is the result of StartForm
    /// combining it with the question's own Readonly flag.
    /// </summary>
    private bool _readOnly, _lockedByCaller;
    /// <summary>
    /// Undoes the key subscription made in OnEntering; null when there was no desktop to subscribe
    /// to.
    /// </summary>
    private Action? _keys;

    public string? Heading;
    public AnswerImages? bImages;
    public Action? OnChangeMade;
    public Question thisQuestion = new();
    public ImageCaptureMode imageCaptureMode;
    public int imageQuality = 1080;
    public int maxPixelDimensionSize = ImageTransforms.MaxGalleryDimension;
    public bool SinglePhoto;
    /// <summary>
    /// An index into _entries, not into bImages: records without an entry make the two lists
    /// differ. It is -1 when nothing is selected.
    /// </summary>
    public int SelectedIndex = -1;
    /// <summary>
    /// The selected record's Guid in "D" format. Lookups compare it as a string, so it must be
    /// written in that same format wherever it is set.
    /// </summary>
    public string currentImageGuid = "";
    /// <summary>
    /// Decides whether Unload calls OnChangeMade. Code that alters bImages must set it, or the
    /// caller is not told of the change.
    /// </summary>
    public bool changesMade;
    public bool changingComments;
    public Loc? Location;
    public InAppCameraForm pnlInAppCamera { get; } = new();

    /// <summary>
    /// Opens the screen over the current one and starts it for <paramref name="options"/>; false (logged
    /// "ImagesForm not loaded") when the screen did not open, or when it is open already.
    /// </summary>
    public static async Task<bool> Open(SceneHelper scenes, ImagesFormOptions options)
    {
        // An open attachment screen keeps the list it was given; a second opening does not take it over.
        if (scenes.IsLoaded(SceneName.ImagesForm))
        {
            AppLogger.LogError("The attachment screen is already open; the new opening was refused.");
            return false;
        }
        if (await scenes.Open<ImagesForm>(SceneName.ImagesForm, form => form.Start(options)) is null)
        {
            AppLogger.LogError("ImagesForm not loaded");
            return false;
        }
        return true;
    }

    private void Start(ImagesFormOptions options)
    {
        Heading = options.Heading;
        bImages = options.Images;
        _lockedByCaller = options.ReadOnly;
        // The lambda reads bImages when it runs, not now. That matters because StartForm replaces
        // a null or empty list with a new one after this line. With ReadOnly set there is no
        // callback at all.
        OnChangeMade = options.OnChangeMade is { } changed && !options.ReadOnly ? () => changed(bImages!) : null;
        StartForm(options.Question, options.CaptureMode, options.SinglePhoto);
    }

    protected internal override void OnEntering()
    {
        AppGlobalsHelper.isCameraActive = true;
        if (Scenes.Desktop is { } desktop)
        {
            desktop.KeyDown += OnKey;
            // Keeps hold of the desktop that was subscribed to, so OnExited unsubscribes from that
            // same object without asking Scenes again.
            _keys = () => desktop.KeyDown -= OnKey;
        }
    }

    // Left and Right step through the attachments, as a swipe of the large views would.
    private void OnKey(object? sender, Myra.Events.GenericEventArgs<Microsoft.Xna.Framework.Input.Keys> e)
    {
        // Arrow keys belong to whatever lies in front: another screen, the camera or the link
        // panel. In a focused text box they move the caret, so they must not change the selection
        // as well.
        if (!IsOnTop || pnlInAppCamera.IsShown || pnlHyperlink.Visible || Scenes.Desktop?.FocusedKeyboardWidget is TextBox) return;
        var step = e.Data switch
        {
            Microsoft.Xna.Framework.Input.Keys.Left => -1,
            Microsoft.Xna.Framework.Input.Keys.Right => 1,
            _ => 0,
        };
        if (step == 0 || _entries.Count == 0) return;
        // The ends do not wrap. With three entries and index 2 selected, Right gives 3, which is
        // clamped back to 2. With nothing selected, counting starts at 0, so Right goes to index 1
        // if there is one.
        var next = Math.Clamp((SelectedIndex < 0 ? 0 : SelectedIndex) + step, 0, _entries.Count - 1);
        OnPreviewImageClicked(_entries[next].Id.ToString("D"));
    }

    protected internal override void OnExited()
    {
        AppGlobalsHelper.isCameraActive = false;
        _keys?.Invoke();
        _pending?.Cancel();
        pnlInAppCamera.Release();
        // The textures are graphics memory that the entries own, so they are disposed before the
        // list that refers to them is cleared.
        foreach (var entry in _entries) entry.Texture?.Dispose();
        _entries.Clear();
    }

    /// <summary>The back key closes the screen (the hyperlink and camera panels close first).</summary>
    protected internal override void OnBack() => Unload();

    public void StartForm(Question? question, ImageCaptureMode captureMode) => StartForm(question, captureMode, false);

    public void StartForm(Question? question, ImageCaptureMode captureMode, bool singlePhoto)
    {
        txtDeviceCameraQuality.Visible = false;
        SinglePhoto = singlePhoto;
        var hasQuestion = question is not null;
        // A null question becomes an empty one, so later code can read thisQuestion without a
        // check; the three question labels are hidden instead.
        thisQuestion = question ?? new Question();
        txtQuestionNo.Visible = txtSummary.Visible = txtText.Visible = hasQuestion;
        if (hasQuestion)
        {
            txtQuestionNo.Text = UiHelper.PlainText(thisQuestion.No);
            txtSummary.Text = UiHelper.PlainText(thisQuestion.Summary);
            txtText.Text = UiHelper.PlainText(thisQuestion.Text);
            txtText.Visible = !string.IsNullOrEmpty(thisQuestion.Text);
        }
        imageQuality = thisQuestion.PhotoQualityId == PhotoQualityHigh ? 2160 : 1080;
        imageCaptureMode = captureMode;
        ShowAddButtons(captureMode);
        txtHeading.Text = UiHelper.PlainText(Heading);
        SetComment("");
        // From here on bImages is not null. A filled list is the caller's own object, and it is
        // sorted and edited in place.
        if (bImages is not { Count: > 0 }) bImages = new AnswerImages();
        bImages.Sort(AnswerImagesComparer.Instance);
        // Goes through a copy of the list. Each LoadEntry that succeeds selects its entry, so the
        // last one shown in sort order ends up selected.
        foreach (var record in bImages.ToList()) LoadEntry(record);
        // Set after ShowAddButtons, because the block below must hide again the buttons which the
        // capture mode has just made visible.
        _readOnly = thisQuestion.Readonly || _lockedByCaller;
        if (_readOnly)
        {
            foreach (var b in AddButtons) b.Visible = false;
            btnCameraDelete.Visible = false;
            Comments.Readonly = true;
        }
        // Counts records and not entries: an answer whose files are missing still has records, so
        // it does not start a capture by itself.
        if (bImages.Count == 0 && !_readOnly) OnAddImageClicked((int)captureMode);
    }

    /// <summary>
    /// The order is a contract with the arrays in ShowAddButtons, which are matched to it by
    /// position: file, gallery image, photo, link, spreadsheet. For Photo the third flag is true,
    /// which is btnTakePhoto.
    /// </summary>
    private Button[] AddButtons => [btnAttachFile, btnAttachImage, btnTakePhoto, btnAttachHyperlink, btnAttachExcel];

    private void ShowAddButtons(ImageCaptureMode mode)
    {
        bool[]? shown = mode switch
        {
            ImageCaptureMode.Photo => [false, false, true, false, false],
            ImageCaptureMode.AttachFileFromGallery => [false, true, false, false, false],
            ImageCaptureMode.All => [true, true, true, true, false],
            ImageCaptureMode.AttachFile => [true, false, false, false, false],
            ImageCaptureMode.AttachHyperlink => [false, false, false, true, false],
            ImageCaptureMode.Excel => [false, false, false, false, true],
            _ => null,
        };
        // A mode without an arm above leaves the visibility of the buttons as it was.
        if (shown is null) return;
        var buttons = AddButtons;
        for (var i = 0; i < buttons.Length; i++) buttons[i].Visible = shown[i];
    }

    // Builds the entry of a stored record; a record whose file is missing, or of an unknown kind, gets none
    // and stays in the list.
    private void LoadEntry(AnswerImage record)
    {
        // Lower-cased so that "PDF" and "pdf" take the same path. A missing or empty extension
        // counts as a picture.
        var extension = record.Extension?.ToLowerInvariant();
        var name = record.Id.ToString("D");
        switch (extension)
        {
            case null or "" or "jpg" or "png" or "jpeg":
                var path = record.GetPath();
                if (!File.Exists(path)) return;
                Texture2D texture;
                try
                {
                    // The decoded picture is needed only until the texture has been made, so it is
                    // disposed at the end of the try block. A FormatException costs just this one
                    // entry, and loading goes on with the next record.
                    using var picture = new TextureScaleHelper().LoadImageFromFile(path);
                    texture = TextureScaleHelper.ToTexture(MyraEnvironment.GraphicsDevice, picture);
                }
                catch (FormatException e)
                {
                    AppLogger.LogError("Attachment picture not shown: " + e.Message);
                    return;
                }
                AddImage(new Entry { Id = record.Id, Kind = EntryKind.Picture, Texture = texture, ShowZoom = true }, name, "");
                break;
            case "pdf" or "xlsx":
                var bytes = ImageFiles.Read(record.GetPath());
                if (bytes is null) return;
                var kind = extension == "pdf" ? EntryKind.Pdf : EntryKind.Spreadsheet;
                AddImage(new Entry { Id = record.Id, Kind = kind, Document = bytes, Comment = record.ImageComment }, name, record.ImageComment);
                break;
            case "link":
                AddImage(new Entry { Id = record.Id, Kind = EntryKind.Link, Comment = record.ImageComment }, name, record.ImageComment);
                break;
        }
    }

    /// <summary>Adds the large view and thumbnail of an entry and selects it.</summary>
    private void AddImage(Entry entry, string name, string? comments)
    {
        currentImageGuid = name;
        SetComment(comments ?? "");
        // Has to come before MakeEntryWidgets, which prints entry.Comment on the card. A comment
        // the entry already has is kept.
        entry.Comment ??= comments;
        var (big, scroll, picture, thumb, highlight) = MakeEntryWidgets(name, entry);
        entry.Big = big;
        entry.Scroll = scroll;
        entry.Picture = picture;
        entry.Thumb = thumb;
        entry.Highlight = highlight;
        // Count - 1 is the place just before the last child, txtWaiting, so that label stays above
        // the new view.
        pnlBigImages.Widgets.Insert(pnlBigImages.Widgets.Count - 1, big);
        pnlSmallImages.Widgets.Add(thumb);
        // The entry must be in the list before SetToggle, which walks _entries to switch this one
        // on and the others off.
        _entries.Add(entry);
        SetToggle(entry, true);
        SelectedIndex = _entries.Count - 1;
        LayOutPicture(entry);
        CentreCarousel();
        GlobalsHelper.Spinner?.SetActive(false);
        UpdateEmptyText();
    }

    /// <summary>A tap on a thumbnail: selects its attachment and shows its comment.</summary>
    public void OnPreviewImageClicked(string name)
    {
        var index = _entries.FindIndex(e => e.Id.ToString("D") == name);
        // A name can outlive its entry, for example in the delayed selection after a delete; it is
        // then ignored and the selection stays as it is.
        if (index < 0) return;
        SelectedIndex = index;
        SetToggle(_entries[index], true);
        currentImageGuid = name;
        SetComment(bImages?.FirstOrDefault(r => r.Id.ToString("D") == name)?.ImageComment ?? "");
        CentreCarousel();
    }

    // The toggle group: one entry on at a time; the selection, highlight and zoom buttons follow it.
    private void SetToggle(Entry entry, bool on)
    {
        foreach (var other in _entries)
        {
            // Switching an entry on turns all others off. Switching it off leaves the others as
            // they were. An entry that goes from on to off also loses its zoom, so it is back at
            // scale 1 when selected again.
            var now = ReferenceEquals(other, entry) ? on : !on && other.On;
            if (other.On && !now) ResetScale(other);
            other.On = now;
        }
        OnToggleValueChanged(on);
    }

    public void OnToggleValueChanged(bool on)
    {
        // SelectedIndex is worked out anew from the On flags, which are the source of truth; with
        // none on it stays -1 and both zoom buttons are hidden.
        SelectedIndex = -1;
        var selected = _entries.FindIndex(e => e.On);
        foreach (var entry in _entries)
        {
            entry.Big.Visible = entry.On;
            entry.Highlight.Background = Theme.Brush(entry.On ? Theme.Primary : Theme.Border);
        }
        if (selected >= 0) SelectedIndex = selected;
        var zoom = selected >= 0 && _entries[selected].ShowZoom;
        pnlZoomIn.Visible = pnlZoomOut.Visible = zoom;
    }

    public void ZoomIn() => Zoom(+1.5f);

    public void ZoomOut() => Zoom(-1.5f);

    private void Zoom(float step)
    {
        if (SelectedIndex < 0 || SelectedIndex >= _entries.Count) return;
        var entry = _entries[SelectedIndex];
        entry.Scale = Math.Clamp(entry.Scale + step, 1, MaxZoomScale);
        if (step > 0)
        {
            entry.Scroll.Enabled = true;
            // Makes a switch-off that is still waiting from an earlier zoom out invalid, so it
            // cannot disable scrolling on a picture that has just been enlarged.
            entry.ScrollOffGeneration++;
        }
        LayOutPicture(entry);
        if (step < 0 && entry.Scale <= 1)
        {
            // Scrolling is switched off 8 frames after the scale is back at 1, and only if no
            // later zoom has changed the counter in the meantime.
            var generation = ++entry.ScrollOffGeneration;
            MainLoop.Current.Start(async () =>
            {
                await WaitFor.Frames(8);
                if (generation == entry.ScrollOffGeneration) entry.Scroll.Enabled = false;
            }, "attachment scroll off");
        }
    }

    /// <summary>The zoom scale of the selected attachment (1 when none).</summary>
    public float SelectedScale => SelectedIndex >= 0 && SelectedIndex < _entries.Count ? _entries[SelectedIndex].Scale : 1;

    private void ResetScale(Entry entry)
    {
        entry.Scale = 1;
        LayOutPicture(entry);
    }

    // Fits the picture into the large view at its zoom scale.
    private void LayOutPicture(Entry entry)
    {
        // Documents and links have no picture, so resetting or zooming their scale has no visible
        // effect.
        if (entry.Picture is not { } picture || entry.Texture is not { } texture) return;
        var area = pnlBigImages.ActualBounds;
        // Before the first layout pass the bounds are zero, so 448 by 360 stands in for them. The
        // scale multiplies the fitted size: a fit of 448 by 336 at scale 2.5 becomes 1120 by 840.
        var (w, h) = (area.Width > 0 ? area.Width : 448, area.Height > 0 ? area.Height : 360);
        var (fitW, fitH) = CameraView.FitSize(w, h, (float)texture.Width / texture.Height, cover: false);
        picture.Width = (int)(fitW * entry.Scale);
        picture.Height = (int)(fitH * entry.Scale);
        entry.Scroll.ShowHorizontalScrollBar = entry.Scroll.ShowVerticalScrollBar = entry.Scale > 1;
    }

    /// <summary>Edits of the comment field made by the operator: the selected record's comment.</summary>
    public void OnImageCommentAdded()
    {
        // Without the changingComments check, selecting an attachment would count as an edit and
        // mark its record for upload.
        if (changingComments || _readOnly) return;
        changesMade = true;
        var record = bImages?.FirstOrDefault(r => r.Id.ToString("D") == currentImageGuid);
        if (record is null) return;
        record.ImageComment = Comments.Text ?? "";
        // A changed comment has to reach the server too, so the record is marked for upload even
        // though its file is the same.
        record.UploadStatus = (int)UploadStatusId.MustUpload;
        if (_entries.FirstOrDefault(e => e.Id == record.Id) is { } entry) entry.Comment = record.ImageComment;
    }

    public bool ChangesMade() => changesMade;

    public void OnDeleteClicked()
    {
        if (SelectedIndex < 0 || SelectedIndex >= _entries.Count) return;
        DeleteAt(SelectedIndex);
    }

    private void DeleteAt(int index)
    {
        changesMade = true;
        // The guard in SetComment keeps this blank text from being written into the record as a
        // comment.
        SetComment("");
        var entry = _entries[index];
        entry.On = false;
        pnlBigImages.Widgets.Remove(entry.Big);
        pnlSmallImages.Widgets.Remove(entry.Thumb);
        // Disposed after the widgets that draw it have been taken out of the tree.
        entry.Texture?.Dispose();
        _entries.RemoveAt(index);
        if (bImages?.FirstOrDefault(r => r.Id == entry.Id) is { } record)
        {
            record.Delete();
            bImages.Remove(record);
        }
        SelectedIndex = -1;
        OnToggleValueChanged(false);
        UpdateEmptyText();
        if (_entries.Count == 0) return;
        // Selects the entry that moved into the gap, or the new last one. Deleting index 0 of
        // three selects the new index 0; deleting index 2 selects index 1.
        var next = Math.Min(index, _entries.Count - 1);
        var name = _entries[next].Id.ToString("D");
        MainLoop.Current.Start(async () =>
        {
            await MainLoop.NextFrame();
            // The selection waits one frame, and the screen may have closed by then. The name was
            // captured instead of the index, since the list may also have changed.
            if (IsOpen) OnPreviewImageClicked(name);
        }, "select after delete");
    }

    /// <summary>
    /// Back, DONE and the back key all end in Unload, so leaving by any of them hands over the
    /// edits; none of them discards changes.
    /// </summary>
    public void OnBackClicked() => Unload();

    public void OnContinueClicked() => Unload();

    /// <summary>Closes the screen when the list is empty.</summary>
    public void IfNoImagesGoBack()
    {
        if (bImages is not { Count: > 0 }) Unload();
    }

    /// <summary>Closes the screen, handing the edited list back first when anything changed.</summary>
    public void Unload()
    {
        // A second call after closing does nothing, so the list is not handed over twice.
        if (!IsOpen) return;
        _pending?.Cancel();
        if (changesMade) OnChangeMade?.Invoke();
        AppGlobalsHelper.isCameraActive = false;
        Scenes.UnloadScene(SceneName.ImagesForm);
    }

    /// <summary>The number of entries shown (records without a file have none).</summary>
    public int EntryCount => _entries.Count;

    internal IReadOnlyList<Entry> Entries => _entries;

    private void SetComment(string text)
    {
        // Raised around the assignment because setting Text triggers OnImageCommentAdded.
        changingComments = true;
        Comments.Text = text;
        Comments.CursorPosition = text.Length;
        changingComments = false;
    }

    private void CentreCarousel()
    {
        if (SelectedIndex < 0 || SelectedIndex >= _entries.Count) return;
        var thumb = _entries[SelectedIndex].Thumb;
        var view = CarouselScrollRect.ActualBounds.Width;
        // Left edge of the selected thumbnail. Subtracting half the view and adding 34, half a
        // thumbnail, centres it. With a spacing of 8 and a view of 400, index 5 starts at 380 and
        // scrolls to 214; index 1 gives -90, which becomes 0.
        var x = SelectedIndex * (thumb.Width ?? 68) + SelectedIndex * pnlSmallImages.Spacing;
        CarouselScrollRect.ScrollPosition = new Microsoft.Xna.Framework.Point(Math.Max(0, x - view / 2 + 34), 0);
    }

    private void UpdateEmptyText()
    {
        // Goes by entries, so the text also shows when there are records but none of them could be
        // displayed.
        if (pnlBigImages.FindChildById("txtNoAttachments") is { } empty) empty.Visible = _entries.Count == 0;
    }

    private void OpenEntry(Entry entry)
    {
        switch (entry.Kind)
        {
            case EntryKind.Pdf or EntryKind.Spreadsheet when entry.Document is { } bytes:
                ShowDocument(entry, bytes);
                break;
            case EntryKind.Link:
                OpenLink(entry.Comment);
                break;
        }
    }

    // Documents open in the PDF viewer with this opening's options only.
    private void ShowDocument(Entry entry, byte[] bytes)
    {
        Globals.fileChecklistPdf = null;
        var options = new PdfOptions
        {
            name = entry.Comment,
            FileByte = new FileByte { Data = bytes },
            PdfType = PdfType.Contract,
            filename = entry.Id.ToString("D"),
        };
        Globals.pdfOptions = options;
        // The viewer is started as a main loop task, so the click handler returns without waiting
        // for it to open.
        MainLoop.Current.Start(() => PDFData.Open(AppGlobalsHelper.SceneHelper ?? Scenes, options), "show attachment document");
    }

    /// <summary>Opens a web link after the operator agreed to its host; other links are refused.</summary>
    public static void OpenLink(string? url)
    {
        // Does not depend on an open form. The question names only the host, so the operator
        // judges the site and not a long address.
        if (LinkHost(url) is not { } host)
        {
            ModalAlert.Show("Link not opened", "Only web addresses (http or https) can be opened.", AlertIcon.Information);
            return;
        }
        ModalAlert.ShowChoice("Open link", "Open " + host + " in your browser?", AlertIcon.Information, "Open", "Cancel",
            () => Links.Open(url));
    }

    /// <summary>The host of an absolute http or https address; null for anything else.</summary>
    public static string? LinkHost(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
            ? uri.Host
            : null;
}
