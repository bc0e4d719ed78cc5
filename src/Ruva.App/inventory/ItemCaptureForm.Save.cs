/*
 * Checks the inputs, writes them into an AnswerItem and passes that line to the add or edit
 * callback in the options. The Done and add-another buttons both run ItemDetailsValid first; when
 * the question forces a location, saving waits until the locator calls back with a fix. SaveItem
 * does the writing for both, and also for items that the choosing code saves directly. After
 * add-another, ClearDetails empties the form and the choice of the next item begins.
 */
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using static Ruva.Core.Inventory.TransactionHelper;

namespace Ruva.App.Inventory;

// Done and add-another: validate, take a fix first when the question forces one, write the line and hand
// it to the opener.
public sealed partial class ItemCaptureForm
{
    public const string DuplicateSerial = "Item with current serial number already added";
    public const string NoFix = "Geolocation not found.";
    public const string FixFailed = "The GPS location has not been detected, please check your GPS availability.";

    /// <summary>
    /// Both validation and saving ask this, so for these types the quantity box is ignored: a "7"
    /// left in it is checked and stored as 1.
    /// </summary>
    private static bool FixedQuantityOfOne(Question q) =>
        q.QuestionTypeId is QuestionTypeId.ItemWarehouseRelease or QuestionTypeId.ItemExternalSale or QuestionTypeId.ItemWarrantyCheck;

    public void OnDoneButton()
    {
        if (!ItemDetailsValid()) return;
        // The locating road returns before anything is saved; DoneLocationFound does the save and
        // the closing later.
        if (Check(CheckType.ForceGeoLocate)) OnDoneButtonLocate();
        else if (SaveItem()) OnCancelButton();
    }

    public void OnAddAnotherButton()
    {
        if (!ItemDetailsValid()) return;
        if (Check(CheckType.ForceGeoLocate)) OnAddAnotherLocate();
        else AddAnother();
    }

    public void OnDoneButtonLocate() => Locate(DoneLocationFound, DoneLocationError);

    public void OnAddAnotherLocate() => Locate(AddAnotherLocationFound, AddAnotherLocationError);

    public void DoneLocationFound(Loc fix)
    {
        // The fix has to be stored first, as SaveItem refuses a line without one when the question
        // forces a location.
        Location = fix;
        if (SaveItem()) OnCancelButton();
    }

    public void DoneLocationError(Result error) => LocationFailed(error, OnDoneButtonLocate);

    public void AddAnotherLocationFound(Loc fix)
    {
        Location = fix;
        AddAnother();
    }

    public void AddAnotherLocationError(Result error) => LocationFailed(error, OnAddAnotherLocate);

    private static void Locate(Action<Loc> found, Action<Result> failed) => ItemDevices.Locator.Locate(found, failed, showSpinner: true);

    private void LocationFailed(Result error, Action retry)
    {
        // Drops an earlier fix, so that a failed attempt cannot save the line with an old
        // position. The retry action is the method that started the search, so a retry ends in the
        // same button's work.
        Location = null;
        AppLogger.LogError("GPS location failed on the item capture screen. " + error.FullDescription);
        if (Scenes.Desktop is { } desktop)
            Alert.Show(desktop, "Geolocation", FixFailed, AlertKind.Information, "Retry Locate", "Cancel", retry, null);
    }

    private void AddAnother()
    {
        // A refused save keeps the inputs on screen for correction.
        if (!SaveItem()) return;
        txtSerialNumber.Readonly = false;
        ClearDetails();
        if (!Check(CheckType.AutoStartItemSelector))
        {
            OnBarcodeButton();
            return;
        }
        // Presets are put back because cancelling a step can have reset these fields. ClearDetails
        // leaves them alone, so the next line starts at the item step with the same category and
        // sub-category.
        if (Q.ItemClassificationID is { } kind && kind != 0) classificationSelected = (ClassificationID)kind;
        if (Q.CategoryID is { } category && category != Guid.Empty) categorySelected = category;
        OnSelectItemFromList(classificationSelected, categorySelected, subcategorySelected);
    }

    /// <summary>True when the line may be saved; otherwise the reason is shown as a warning.</summary>
    public bool ItemDetailsValid()
    {
        var message = ValidationMessage();
        if (message.Length == 0) return true;
        ShowWarning(message);
        return false;
    }

    /// <summary>
    /// Returns the first problem found, or an empty text when the line is valid. The general
    /// transaction rules come first, then number formats, then the duplicate serial number.
    /// </summary>
    public string ValidationMessage()
    {
        var serial = string.IsNullOrEmpty(txtSerialNumber.Text) ? null : txtSerialNumber.Text;
        var message = IsItemTransactionValid(new ItemValidationOptions
        {
            Item = itemFound,
            TransactionCheckOptions = GetTransactionOptions(CheckType.MustSaveDate, false),
            Quantity = FixedQuantityOfOne(Q) ? "1" : txtItemCount.Text,
            CapturedPhoto = CapturedPhoto,
            CapturedCondition = ConditionID,
            BatchNumber = string.IsNullOrEmpty(txtBatchNumber.Text) ? null : txtBatchNumber.Text,
            SerialNumber = serial,
            ExpiryDate = ExpiryDate,
            MeterReading = txtMeterReading.Text,
            Option = optionSelected,
        });
        if (message.Length > 0) return message;

        // A number the operator typed must be read as typed, never replaced by a default.
        if (QuantityShown && !FixedQuantityOfOne(Q) && !string.IsNullOrEmpty(txtItemCount.Text) && !TryParseNumber(txtItemCount.Text, out _))
            return "The quantity \"" + txtItemCount.Text + "\" is not a number.";
        if (Check(CheckType.ShowMeterReadingCapture) && !string.IsNullOrEmpty(txtMeterReading.Text) && !TryParseNumber(txtMeterReading.Text, out _))
            return "The meter reading \"" + txtMeterReading.Text + "\" is not a number.";

        if (options.NoDuplicateSerialNumbers && itemFound is { } item)
        {
            if (SerialNumberRule.IsTaken(options.AllItemIDandSerialNumbers, item.ID, serial, Editing ? options.PresetAnswerItem : null))
                return DuplicateSerial;
        }
        return "";
    }

    private bool QuantityShown => pnlQuantity.Visible;

    /// <summary>Writes the inputs into the line and hands it to the opener; false when nothing was handed over.</summary>
    public bool SaveItem()
    {
        // Needed here as well as on the buttons, because the choosing code calls SaveItem without
        // locating first.
        if (Check(CheckType.ForceGeoLocate) && Location is null)
        {
            ShowWarning(NoFix);
            return false;
        }
        if (itemFound is not { } item) return false;
        var answer = options.GetAnswerCallback?.Invoke();
        // Read once, so that the line used, the rules for empty fields and the callback at the end
        // agree.
        var editing = Editing;
        var line = editing ? options.PresetAnswerItem! : new AnswerItem { ID = Guid.NewGuid() };
        answerItem = line;
        var now = DateTimeOffset.Now;

        // -1 means no present state was chosen, as ClearDetails sets it; the line then keeps its
        // own value.
        if (presentTypeSelected >= 0) line.PresentType = presentTypeSelected;
        line.AnswerID = answer?.Id ?? line.AnswerID;
        line.Code = item.Code;
        line.Comment = txtItemComments.Text;
        line.DeletedDate = null;
        line.Name = item.Name;
        line.WarrantyDays = item.WarrantyDays;
        // The first save sets the date and later edits keep it, while the update time moves with
        // each save.
        line.Date ??= now;
        line.DateLastUpdated = now;
        line.TransactionTypeID = Q.QuestionTypeId == QuestionTypeId.ItemSelector
            ? Core.Checklist.TransactionTypeID.Select
            : TransactionTypeID ?? line.TransactionTypeID;
        line.ItemID = item.ID;
        // Text that does not parse, an empty box included, is stored as 1. ValidationMessage turns
        // away unreadable typed text before the buttons get this far.
        line.Quantity = FixedQuantityOfOne(Q) ? 1 : TryParseNumber(txtItemCount.Text, out var quantity) ? (float)quantity : 1;
        line.QuantityFromJobDuration = Q.QuantityFromJobDuration;
        if (optionSelected is { } option) line.QuestionOptionID = option.Id;
        line.UploadStatus = UploadStatusId.MustUpload;
        if (Check(CheckType.EnableConditionCapture) && ConditionID != ItemCondition.Unknown) line.ItemConditionID = ConditionID;
        if (Check(CheckType.EnablePhotoCapture) && CapturedPhoto is { } photo)
        {
            // Ties the photo to this line; without an answer at hand, it keeps the answer id it
            // had.
            photo.AnswerItemID = line.ID;
            photo.AnswerId = answer?.Id ?? photo.AnswerId;
            line.ItemImage = photo;
        }

        // An edited line keeps what its shown fields hold, an emptied field included.
        var batch = txtBatchNumber.Text;
        // The && binds tighter than the ?:, so the test for text applies to new lines only.
        // Emptying the box on an edited line therefore stores null, and the same holds for the
        // serial number and expiry date.
        if (editing ? Q.BatchNumberCaptureTypeOptionalOrRequired() : Check(CheckType.ShowBatchNumberCapture) && !string.IsNullOrEmpty(batch))
            line.BatchNumber = string.IsNullOrEmpty(batch) ? null : batch;
        var serial = txtSerialNumber.Text;
        if (editing ? Q.SerialNumberCaptureTypeOptionalOrRequired() : Check(CheckType.ShowSerialNumberCapture) && !string.IsNullOrEmpty(serial))
            line.SerialNumber = string.IsNullOrEmpty(serial) ? null : serial;
        if (editing ? Q.ExpiryDateCaptureTypeOptionalOrRequired() : Check(CheckType.ShowExpiryDateCapture) && ExpiryDate is { } e && e != DateTimeOffset.MinValue)
            line.ExpiryDate = ExpiryDate is { } expiry && expiry != DateTimeOffset.MinValue ? expiry : null;

        // An empty or unreadable reading leaves the line's earlier value in place.
        if (Check(CheckType.ShowMeterReadingCapture) && TryParseNumber(txtMeterReading.Text, out var meter)) line.MeterReading = (double)meter;
        if (Check(CheckType.ForceGeoLocate) && Location is { } fix)
        {
            line.GeoLat = fix.Latitude;
            line.GeoLong = fix.Longitude;
        }

        if (editing) options.EditItemCallback?.Invoke(line, true);
        else options.AddItemCallback?.Invoke(line);
        // Comes after the callback and fetches the answer again, so the count can include the line
        // just handed over.
        ShowLineCount(options.GetAnswerCallback?.Invoke());
        // Records the serial number at once, so the next line added on this screen is checked
        // against it.
        if (options.NoDuplicateSerialNumbers)
            options.AllItemIDandSerialNumbers.Add(new AnsItemIdAndSerialNum { AnswerItemID = line.ID, ItemID = item.ID, SerialNumber = line.SerialNumber });
        return true;
    }

    /// <summary>Clears the inputs for the next line; the next line is a new one.</summary>
    public void ClearDetails()
    {
        txtItemCount.Text = Check(CheckType.DefaultQuantityToZero) ? "0" : "1";
        itemFound = null;
        answerItem = null;
        // Dropping the preset line keeps the next save from writing into the line just finished.
        options.PresetAnswerItem = null;
        options.PresetItem = null;
        // Back to "not chosen", since 0 and above are written to the line.
        presentTypeSelected = -1;
        ShowLineCount(options.GetAnswerCallback?.Invoke());
        CapturedPhoto = null;
        txtMeterReading.Text = "";
        txtBatchNumber.Text = "";
        txtSerialNumber.Text = "";
        txtItemComments.Text = "";
        imgPreviewImage.Visible = false;
        imgPreviewPhotoIcon.Visible = true;
        ConditionID = ItemCondition.Unknown;
        ExpiryDate = null;
        // The option goes with the line it was chosen for, as its button shows.
        optionSelected = null;
        pnlBarcodeNoItem.Visible = true;
        pnlItemPanel.Visible = false;
        SetupConditionPanel(null);
    }
}
