/*
 * Adds attachments to a checklist question: camera photos, gallery images, PDFs, spreadsheets and
 * web links. OnAddImageClicked runs the photo and gallery actions through AddActionCont, which
 * takes the position step, checks the limit and then waits for the camera or the picker. Documents
 * and links skip that sequence and start from their own buttons. The routes meet again in
 * NewRecord and Write: the file is written first, and only a successful write leads to the entry
 * in bImages and on screen. _pending, _photoDone and _replaced carry the state of the running
 * action, and AddActionCont's finally block clears the first and the last of them.
 */
using Myra;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using SkiaSharp;

namespace Ruva.App.Devices;

public sealed partial class ImagesForm
{
    /// <summary>
    /// The numbers in the limit texts are typed in, while LimitMessage compares with
    /// HighResolutionLimit and ImageLimit; change a limit and its texts together.
    /// </summary>
    public const string LimitTitle = "Too Many Images Loaded";
    public const string HighResolutionImageLimitText = "Oh No you’ve reached the high resolution image limit of 3, please contact your administrator.";
    public const string ImageLimitText = "Oh No you’ve reached the image limit of 30, please contact your administrator.";
    public const string HighResolutionFileLimitText = "Oh No you’ve reached the high resolution file limit of 3, please contact your administrator.";
    public const string FileLimitText = "Oh No you’ve reached the limit of 30 files, please contact your administrator.";
    public const string SizeLimitTitle = "File size limit reached";
    public const string InvalidTitle = "File invalid";
    public const string InvalidText = "Your file does not meet the requied validation.";
    public const string ErrorTitle = "Error";
    public const string ImageErrorText = "Couldn't load image";
    public const string DocumentErrorText = "Couldn't load document";
    public const string GeolocationTitle = "Geolocation failed";
    public const string ForcedGeolocationText = "This checklist requires GPS location for this image.";
    public const string LinkRefusedText = "Please enter a web address that starts with http:// or https://.";
    /// <summary>
    /// 2,097,152 bytes. Applies to spreadsheets, and to PDFs when the company sets no value or one
    /// below 2 MB; PdfLimitText spells out its own 2 for the same case.
    /// </summary>
    public const long DefaultDocumentLimit = 2 * 1024 * 1024;

    /// <summary>
    /// The position attempt of a capture (forced or plain): the app's location service. Without one the
    /// attempt fails with "GPS location not enabled in settings.".
    /// </summary>
    public static Func<bool, Task<LocateOutcome>> Locator { get; set; } = SharedLocator.Locate;

    /// <summary>
    /// Serves as both lock and cancel signal: non-null from the button press until AddActionCont's
    /// finally block. Cancelling does not clear it, so no new action can start before the old one
    /// has unwound.
    /// </summary>
    private CancellationTokenSource? _pending;
    /// <summary>
    /// Set while TakeNewPhoto waits. The result tells whether a photo was stored, but the waiting
    /// method needs only the completion.
    /// </summary>
    private TaskCompletionSource<bool>? _photoDone;
    /// <summary>
    /// The picture that gives way on a single-photo question. It is chosen before the capture and
    /// deleted after the new one is stored, so a cancelled or failed capture leaves it in place.
    /// </summary>
    private AnswerImage? _replaced;

    /// <summary>True while an add action waits (for a position, the camera or a picker).</summary>
    public bool CapturePending => _pending is not null;

    /// <summary>
    /// Starts an add action: 0 a camera photo, 1 a gallery image, 2 to 5 only the position step. One action at
    /// a time: the add buttons are off while it waits, and a press meanwhile does nothing.
    /// </summary>
    public void OnAddImageClicked(int id)
    {
        // The field is filled before the action starts, so a second press is refused even if the
        // buttons have not been redrawn yet.
        if (_pending is not null || !IsOpen) return;
        _pending = new CancellationTokenSource();
        SetAddButtonsEnabled(false);
        MainLoop.Current.Start(() => AddActionCont(id, _pending), "attachment add action");
    }

    /// <summary>Abandons the pending add action.</summary>
    public void CancelPendingCapture()
    {
        // Cancelling ends a camera wait at once. A position attempt does not receive the token;
        // LocationStep drops its outcome when it returns. A gallery pick ends when the picker
        // calls back.
        _pending?.Cancel();
        _photoDone?.TrySetResult(false);
    }

    /// <summary>
    /// The order matters: the position comes first because NewRecord stamps Location on the record,
    /// and the limit is checked before the operator is sent to a camera or picker. Ids other than 0
    /// and 1 match no case below and end after the position step.
    /// </summary>
    private async Task AddActionCont(int id, CancellationTokenSource pending)
    {
        try
        {
            _ = AdapterLocal.Load<PhotoSettings>(true);
            if (!await LocationStep(pending.Token)) return;
            // The picture to be replaced is left out of the count, since it will be gone
            // afterwards. On a single-photo question with 1 stored picture, count is 1 - 1 = 0, so
            // the limit does not block the replacement.
            _replaced = SinglePhoto && id is 0 or 1 && bImages is { Count: > 0 } list ? list[0] : null;
            var count = (bImages?.Count ?? 0) - (_replaced is null ? 0 : 1);
            if (id is 0 or 1 && LimitMessage(count, HighResolutionImageLimitText, ImageLimitText) is { } refusal)
            {
                ModalAlert.Show(LimitTitle, refusal, AlertIcon.Information);
                return;
            }
            switch (id)
            {
                case 0:
                    await TakeNewPhoto(pending.Token);
                    break;
                case 1:
                    await MainLoop.NextFrame();
                    await PickGalleryImage();
                    break;
            }
        }
        finally
        {
            // Runs after success, refusal, cancellation and exceptions alike. Clearing _replaced
            // protects the old picture from a later store, and the reference check keeps this
            // action from clearing a source that belongs to another one. Buttons are enabled again
            // only while the form is still open.
            _replaced = null;
            if (ReferenceEquals(_pending, pending)) _pending = null;
            ShowWaiting(false);
            if (IsOpen) SetAddButtonsEnabled(true);
        }
    }

    // Waits for a new position when the question asks for one; false when the operator gave up.
    private async Task<bool> LocationStep(CancellationToken cancel)
    {
        // Without a geolocation flag the step succeeds at once and Location keeps its old value.
        // That value does not reach the record, because NewRecord tests the record and include
        // flags itself.
        var type = (CaptureTypeId)thisQuestion.PhotoCaptureType;
        var forced = type.HasFlag(CaptureTypeId.ForceGeolocationPermission);
        if (!forced && (type & (CaptureTypeId.RecordGeolocation | CaptureTypeId.IncludeGeolocation)) == 0) return true;
        // A position from an earlier capture does not stand for this one.
        Location = null;
        ShowWaiting(true);
        // One pass is one attempt. The loop ends with a fix, with a cancelled action or closed
        // form, or when the operator declines to retry. Declining ends the whole add action for
        // plain attempts too; forced changes the kind of attempt and adds a sentence to the
        // message.
        while (true)
        {
            var outcome = await Locator(forced);
            if (cancel.IsCancellationRequested || !IsOpen) return false;
            if (outcome.Location is { } fix)
            {
                Location = fix;
                ShowWaiting(false);
                return true;
            }
            Location = null;
            var text = outcome.Description ?? GeoLocateResults.FailedText;
            if (forced) text += "\n\n" + ForcedGeolocationText;
            // Cancellation and IsOpen are tested again because either can change while the
            // question is on screen.
            if (!await AskRetry(text) || cancel.IsCancellationRequested || !IsOpen) return false;
        }
    }

    /// <summary>A plain position attempt; <see cref="Location"/> holds the fix when it succeeds.</summary>
    public Task Locate() => LocateOnce(forced: false);

    /// <summary>A forced position attempt; <see cref="Location"/> holds the fix when it succeeds.</summary>
    public Task ForcedLocate() => LocateOnce(forced: true);

    /// <summary>
    /// A failed attempt leaves the earlier Location standing, unlike LocationStep, which clears it
    /// before asking.
    /// </summary>
    private async Task LocateOnce(bool forced)
    {
        if ((await Locator(forced)).Location is { } fix) Location = fix;
    }

    /// <summary>
    /// Turns the two button callbacks into an awaitable answer. Without a desktop there is no retry
    /// button to press, so the answer is false at once; otherwise the loop in LocationStep would
    /// wait forever.
    /// </summary>
    private Task<bool> AskRetry(string text)
    {
        var answer = new TaskCompletionSource<bool>();
        if (Scenes.Desktop is { } desktop)
            Alert.Show(desktop, GeolocationTitle, text, AlertKind.Information, "Retry Locate", "Cancel",
                () => answer.TrySetResult(true), () => answer.TrySetResult(false));
        else
        {
            ModalAlert.Show(GeolocationTitle, text, AlertIcon.Information);
            answer.TrySetResult(false);
        }
        return answer.Task;
    }

    /// <summary>
    /// count is the number already attached, hence the &gt;= comparison: with a limit of 3, a count
    /// of 2 lets the third one in and a count of 3 is refused. A high-quality question below its
    /// own limit still has to pass the general one. Null means there is room.
    /// </summary>
    private string? LimitMessage(int count, string highResolutionText, string limitText)
    {
        if (thisQuestion.PhotoQualityId == PhotoQualityHigh && count >= HighResolutionLimit) return highResolutionText;
        if (count >= ImageLimit) return limitText;
        return null;
    }

    private async Task TakeNewPhoto(CancellationToken cancel)
    {
        // The callbacks capture the local variable, so a late answer completes this wait and not
        // that of a later photo. In the success callbacks the store method runs as the argument of
        // TrySetResult, so the picture is saved and _replaced used up before the wait ends and
        // AddActionCont clears it.
        var done = _photoDone = new TaskCompletionSource<bool>();
        // A token that is already cancelled runs this callback immediately, so the await below
        // cannot hang on it.
        using var registration = cancel.Register(() => done.TrySetResult(false));
        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        if (settings.OverrideDeviceCamera)
        {
            pnlInAppCamera.onPhotoTaken = (bytes, orientation, date, front) => done.TrySetResult(OnPhotoTaken(bytes, orientation, date, front));
            pnlInAppCamera.onPhotoCancel = () =>
            {
                OnPhotoCancel();
                done.TrySetResult(false);
            };
            pnlInAppCamera.StartCamera();
        }
        else
        {
            AppLogger.Log("TakePicture " + imageQuality + " started");
            // The desktop's camera application is a file dialog for a photo taken elsewhere.
            FilePickers.Current.PickFile("Take a photo", FilePickers.ImageFilter, path =>
            {
                AppLogger.Log("TakePicture " + imageQuality + " ended");
                done.TrySetResult(DeviceCameraCallback(path));
            });
        }
        await done.Task;
        // After a cancellation the in-app camera may still be showing and has to be closed here.
        // The wait is already complete, so a cancel callback arriving now no longer affects it.
        if (pnlInAppCamera.IsShown && cancel.IsCancellationRequested) pnlInAppCamera.CancelClicked();
        _photoDone = null;
    }

    /// <summary>The device camera's answer: a photo file, or none.</summary>
    public bool DeviceCameraCallback(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            AppLogger.Log("PHOTO TAKEN FAILURE s=");
            // Unload is called only when the question has no attachments; with some present the
            // form stays as it is. OnPhotoCancel follows the same rule.
            if (bImages is not { Count: > 0 }) Unload();
            return false;
        }
        AppLogger.Log("PHOTO TAKEN SUCCESS s=" + Path.GetFileName(path));
        return OnPhotoTakenDeviceCamera(path);
    }

    /// <summary>
    /// Stores a photo file of the camera application: upright by its EXIF orientation, at most
    /// <see cref="imageQuality"/> on its longer side, as JPEG. The file itself is the operator's and is kept.
    /// </summary>
    public bool OnPhotoTakenDeviceCamera(string path)
    {
        if (!File.Exists(path)) return false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("could not load image: " + e.Message);
            ModalAlert.Show(ErrorTitle, ImageErrorText, AlertIcon.Information);
            return false;
        }
        var picture = ImageTransforms.DecodeUpright(bytes);
        if (picture is null)
        {
            ModalAlert.Show(ErrorTitle, ImageErrorText, AlertIcon.Information);
            return false;
        }
        // Fit hands back either the same bitmap or a scaled one whose source it has released, so
        // disposing the result is enough.
        using var fitted = ImageTransforms.Fit(picture, imageQuality);
        // DecodeUpright has already turned the pixels, so the record says Portrait. The time is
        // that of adding the photo, whereas a gallery image gets its file time.
        return StorePicture(ImageTransforms.EncodeJpeg(fitted), DeviceOrientation.Portrait, DateTimeOffset.Now);
    }

    /// <summary>
    /// Stores a picture from the in-app camera or the gallery: decoded, turned upright by the capture's device
    /// orientation, written as JPEG and added to the list. False (nothing stored) when the bytes are no picture.
    /// </summary>
    public bool OnPhotoTaken(byte[] image, DeviceOrientation orientation, DateTimeOffset lastModifiedDate, bool frontCamera)
    {
        var picture = ImageTransforms.DecodeUpright(image);
        if (picture is null)
        {
            AppLogger.LogError("could not decode image");
            ModalAlert.Show(ErrorTitle, ImageErrorText, AlertIcon.Information);
            return false;
        }
        // This turn comes on top of the EXIF turn made by DecodeUpright. A 1280 x 720 picture
        // taken in LandscapeLeft becomes 720 x 1280; the record keeps LandscapeLeft as its
        // orientation although its pixels are already turned.
        using var upright = ImageTransforms.TurnUpright(picture, orientation);
        return StorePicture(ImageTransforms.EncodeJpeg(upright), orientation, lastModifiedDate);
    }

    public void OnPhotoCancel()
    {
        if (bImages is not { Count: > 0 }) Unload();
    }

    /// <summary>
    /// Common end of the camera and gallery routes. If the write fails, the list, changesMade and
    /// the picture to be replaced stay untouched.
    /// </summary>
    private bool StorePicture(byte[] jpeg, DeviceOrientation orientation, DateTimeOffset taken)
    {
        var record = NewRecord("jpg", "", orientation, taken);
        if (!Write(record, jpeg)) return false;
        changesMade = true;
        bImages!.Add(record);
        var name = record.Id.ToString("D");
        // By now the picture is stored and listed, so a failure to show it is just logged and the
        // method still reports success.
        try
        {
            using var shown = new TextureScaleHelper().LoadImageFromFile(record.GetPath());
            AddImage(new Entry { Id = record.Id, Kind = EntryKind.Picture, Texture = TextureScaleHelper.ToTexture(MyraEnvironment.GraphicsDevice, shown), ShowZoom = true }, name, "");
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            AppLogger.LogError("Stored photo not shown: " + e.Message);
        }
        ReplaceSinglePhoto();
        return true;
    }

    // With a single photo, the old one goes only once the new one is stored.
    private void ReplaceSinglePhoto()
    {
        if (_replaced is not { } old) return;
        // Cleared before deleting, so the old picture is handled once per action.
        _replaced = null;
        var index = _entries.FindIndex(e => e.Id == old.Id);
        if (index >= 0)
        {
            DeleteAt(index);
            return;
        }
        // A listed picture can lack an entry on screen, for instance when showing it failed in
        // StorePicture. Its record is then deleted and taken off the list directly.
        old.Delete();
        bImages?.Remove(old);
    }

    /// <summary>
    /// Awaiting the picker keeps _pending set and the add buttons off until it answers. The form
    /// may have closed meanwhile, hence the IsOpen test before storing.
    /// </summary>
    private async Task PickGalleryImage()
    {
        var picked = new TaskCompletionSource<string?>();
        FilePickers.Current.PickFile("Select an image", FilePickers.ImageFilter, path => picked.TrySetResult(path));
        var path = await picked.Task;
        if (IsOpen) OnGalleryImageSelected(path);
    }

    /// <summary>A gallery pick: reduced to 1280 pixels on its longer side (nearest neighbour) and stored with its file time.</summary>
    public bool OnGalleryImageSelected(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path)) bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("could not load image: " + e.Message);
        }
        // A missing or unreadable file leaves bytes null and ends in the same message as a file
        // that is no picture.
        var picture = bytes is null ? null : ImageTransforms.DecodeUpright(bytes);
        if (picture is null)
        {
            ModalAlert.Show(ErrorTitle, ImageErrorText, AlertIcon.Information);
            return false;
        }
        changesMade = true;
        byte[] jpeg;
        try
        {
            // For example, 4000 x 2000 has the ratio 2 and becomes 1280 x 640, while 800 x 600
            // stays as it is. ScaleNearest returns the source itself when the size is unchanged
            // and otherwise releases it, so scaled is the one bitmap left to dispose.
            var (width, height) = ImageTransforms.GallerySize(picture.Width, picture.Height);
            using var scaled = ImageTransforms.ScaleNearest(picture, width, height);
            jpeg = ImageTransforms.EncodeJpeg(scaled);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            AppLogger.LogError("Gallery image not stored: " + e.Message);
            return false;
        }
        return StorePicture(jpeg, DeviceOrientation.Unknown, FileTime(path));
    }

    public void AttachFile() => PickDocument(FilePickers.PdfFilter, "Select a PDF document", OnDocumentFileSelected);

    public void AttachExcel() => PickDocument(FilePickers.SpreadsheetFilter, "Select a spreadsheet", OnDocumentExcelSelected);

    /// <summary>
    /// Does not set _pending and takes no position step, but gives way to an add action that is
    /// waiting. The limit counts everything in bImages, pictures included. The handler's result is
    /// ignored because the handlers show their own messages.
    /// </summary>
    private void PickDocument(string filter, string title, Func<string?, bool> selected)
    {
        if (_pending is not null) return;
        if (LimitMessage(bImages?.Count ?? 0, HighResolutionFileLimitText, FileLimitText) is { } refusal)
        {
            ModalAlert.Show(LimitTitle, refusal, AlertIcon.Information);
            return;
        }
        FilePickers.Current.PickFile(title, filter, path =>
        {
            if (IsOpen) selected(path);
        });
    }

    /// <summary>The PDF size limit in bytes: the company's value in MB when it is at least 2, else 2 MB.</summary>
    public static long PdfLimitBytes(int? companyMb) => companyMb is >= 2 ? companyMb.Value * 1024L * 1024L : DefaultDocumentLimit;

    /// <summary>The refusal text of a too large PDF.</summary>
    public static string PdfLimitText(int? companyMb) =>
        "Your file is over the " + (companyMb is > 2 ? companyMb.Value : 2) + " MB limit. Please compress the file.";

    /// <summary>A picked PDF: refused when over the company's size limit or not a PDF, else stored byte for byte.</summary>
    public bool OnDocumentFileSelected(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var companyMb = AdapterFs.Load<Company>()?.AttachPdfMaxSizeInMb;
        // Limit and text come from the same value: 5 gives 5,242,880 bytes and "5 MB"; none, or 1,
        // gives 2,097,152 bytes and "2 MB". Null means that ReadDocument has already told the
        // operator why.
        if (ReadDocument(path, PdfLimitBytes(companyMb), PdfLimitText(companyMb)) is not { } bytes) return false;
        // The marker may begin up to 1024 bytes into the file, so a PDF with some bytes in front
        // of its header is accepted.
        if (!StartsWith(bytes, "%PDF-"u8, 1024))
        {
            ModalAlert.Show(ErrorTitle, DocumentErrorText + ": this file is not a PDF document.", AlertIcon.Information);
            return false;
        }
        return StoreDocument(path, bytes, EntryKind.Pdf);
    }

    /// <summary>
    /// A picked spreadsheet: at most 2 MB, an .xlsx file, and with a validation pattern on the question, a file
    /// name that matches it.
    /// </summary>
    public bool OnDocumentExcelSelected(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (ReadDocument(path, DefaultDocumentLimit, PdfLimitText(null)) is not { } bytes) return false;
            // A zip archive with content begins with these four bytes, so they are expected at the
            // very start.
            if (!StartsWith(bytes, "PK\u0003\u0004"u8, 0))
            {
                ModalAlert.Show(ErrorTitle, DocumentErrorText + ": this file is not a spreadsheet.", AlertIcon.Information);
                return false;
            }
            // A spreadsheet is a zip archive; the question's pattern applies to its file name.
            if (!string.IsNullOrEmpty(thisQuestion.RegexValidation)
                && !Utils.ValidateStringByRegex(Path.GetFileName(path), thisQuestion.RegexValidation))
            {
                ModalAlert.Show(InvalidTitle, InvalidText, AlertIcon.Information);
                return false;
            }
            return StoreDocument(path, bytes, EntryKind.Spreadsheet);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // ReadDocument and Write deal with their own file errors; this covers the rest, such
            // as a failure to read the file time, and logs it without a message.
            AppLogger.LogError("OnDocumentExcelSelected: " + e.Message);
            return false;
        }
    }

    private static byte[]? ReadDocument(string path, long limit, string limitText)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                AppLogger.LogError("could not load document");
                ModalAlert.Show(ErrorTitle, DocumentErrorText, AlertIcon.Information);
                return null;
            }
            // Tested before reading so that an oversized file is not loaded into memory, and again
            // on the bytes read because the file can grow in between. A file of exactly the limit
            // passes.
            if (info.Length > limit)
            {
                ModalAlert.Show(SizeLimitTitle, limitText, AlertIcon.Information);
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length > limit)
            {
                ModalAlert.Show(SizeLimitTitle, limitText, AlertIcon.Information);
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("could not load document: " + e.Message);
            ModalAlert.Show(ErrorTitle, DocumentErrorText, AlertIcon.Information);
            return null;
        }
    }

    private static bool StartsWith(byte[] bytes, ReadOnlySpan<byte> marker, int within)
    {
        // The slice is cut to the file's length, so a short or empty file gives false instead of
        // an exception. With within = 1024 and a 5-byte marker it spans 1029 bytes, which makes
        // 1024 the last offset at which the marker can start.
        var head = bytes.AsSpan(0, Math.Min(bytes.Length, within + marker.Length));
        return within == 0 ? head.StartsWith(marker) : head.IndexOf(marker) >= 0;
    }

    private bool StoreDocument(string path, byte[] bytes, EntryKind kind)
    {
        var fileName = Path.GetFileName(path);
        // "Plan.PDF" gives the extension "pdf", while the file name keeps its spelling and becomes
        // the record's comment.
        var extension = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        var record = NewRecord(extension, fileName, DeviceOrientation.Portrait, FileTime(path));
        if (!Write(record, bytes)) return false;
        changesMade = true;
        bImages!.Add(record);
        AddImage(new Entry { Id = record.Id, Kind = kind, Document = bytes, Comment = fileName }, record.Id.ToString("D"), fileName);
        return true;
    }

    public void OnClickAttachHyperLink()
    {
        txtHyperlink.Text = "";
        pnlHyperlink.Visible = true;
        Scenes.Desktop?.FocusedKeyboardWidget = txtHyperlink;
    }

    /// <summary>Stores the typed web address as a link attachment; only absolute http/https addresses are taken.</summary>
    public void AttachHyperLink()
    {
        var text = (txtHyperlink.Text ?? "").Trim();
        if (text.Length == 0)
        {
            CancelHyperLink();
            return;
        }
        // A refused address leaves the panel open with the typed text, so it can be corrected.
        // Empty input closes the panel without a message.
        if (LinkHost(text) is null)
        {
            ModalAlert.Show("Link not attached", LinkRefusedText, AlertIcon.Information);
            return;
        }
        var record = NewRecord("link", text, DeviceOrientation.Portrait, DateTimeOffset.Now);
        // A link has no content of its own: the address is kept in the record's comment and the
        // stored data is empty. The panel closes below even when the write fails.
        if (Write(record, []))
        {
            changesMade = true;
            bImages!.Add(record);
            AddImage(new Entry { Id = record.Id, Kind = EntryKind.Link, Comment = text }, record.Id.ToString("D"), text);
        }
        CancelHyperLink();
    }

    public void OnClickCancelAttachHyperLink() => CancelHyperLink();

    public void CancelHyperLink()
    {
        txtHyperlink.Text = "";
        pnlHyperlink.Visible = false;
    }

    /// <summary>
    /// Builds the record in memory; nothing is stored until Write is called with it.
    /// </summary>
    private AnswerImage NewRecord(string extension, string comment, DeviceOrientation orientation, DateTimeOffset taken)
    {
        var record = new AnswerImage
        {
            Id = Guid.NewGuid(),
            IncludeInReport = true,
            UploadStatus = (int)UploadStatusId.MustUpload,
            ImageComment = comment,
            Orientation = orientation,
            Extension = extension,
            DateTaken = taken,
        };
        var type = (CaptureTypeId)thisQuestion.PhotoCaptureType;
        // The force flag is not tested here: coordinates are recorded when the question asks to
        // record or include them and a position is known.
        if ((type & (CaptureTypeId.RecordGeolocation | CaptureTypeId.IncludeGeolocation)) != 0 && Location is { } fix)
        {
            record.Geolat = fix.Latitude;
            record.Geolong = fix.Longitude;
        }
        return record;
    }

    /// <summary>
    /// False means the operator has been told, and the caller must then leave the list and the
    /// screen unchanged. Other kinds of exception pass through to the caller.
    /// </summary>
    private static bool Write(AnswerImage record, byte[] bytes)
    {
        try
        {
            record.SaveByteData(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Attachment not stored: " + e.Message);
            ModalAlert.Show(ErrorTitle, "The attachment could not be stored on this device.", AlertIcon.Error);
            return false;
        }
    }

    private static DateTimeOffset FileTime(string path)
    {
        var local = File.GetLastWriteTime(path);
        // Uses the offset in force at the file's own time, not today's. In a zone with +01:00 in
        // winter and +02:00 in summer, a file from July keeps +02:00 when it is added in January.
        return new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local));
    }

    private void SetAddButtonsEnabled(bool enabled)
    {
        foreach (var button in AddButtons) button.Enabled = enabled;
    }

    private void ShowWaiting(bool waiting)
    {
        // txtWaiting stands for both waiting controls: when it exists, btnCancelWaiting must exist
        // as well.
        if (txtWaiting is null) return;
        txtWaiting.Visible = waiting;
        btnCancelWaiting.Visible = waiting;
    }
}
