/*
 * Drives the entry screen for one item line, whether new or already captured. OnEntering loads the
 * catalogue and company before any question is known; Setup then stores the opener's options, and
 * nearly everything else reads them through Q, Editing and Check. Each Check call packs the
 * current options and present type into a record for TransactionCheck, whose answer decides which
 * panels show. User handlers write their choice to a public field and repaint the matching button,
 * so fields and widgets must change together. Setup runs from defaults, through the edited line's
 * values, to question-type overrides, and that order decides which value wins.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;
using static Ruva.Core.Inventory.TransactionHelper;

namespace Ruva.App.Inventory;

/// <summary>
/// Captures one item line of an item question, or edits one: the item (scanned or walked through the
/// catalogue), the transaction type, the quantity and what else the question asks for. It never reads or
/// writes the job: the opener hands it an options record one frame after opening it and receives the line
/// through the record's callbacks.
/// </summary>
[Screen(SceneName.ItemCapture)]
public sealed partial class ItemCaptureForm : SceneForm
{
    /// <summary>
    /// For the expiry, condition, option and photo buttons, this colour marks an input still
    /// without a value and inactiveColor marks one that has been filled. On the two transaction
    /// buttons it is instead the background of the chosen one.
    /// </summary>
    public static readonly Color activeColor = new(1f, 0.6039216f, 0f, 1f);
    public static readonly Color inactiveColor = new(0.7f, 0.7f, 0.7f, 1f);
    public static readonly Color activeButtonColor = new(1f, 1f, 1f, 1f);
    public static readonly Color inactiveButtonColor = new(1f, 0.6039216f, 0f, 1f);

    /// <summary>
    /// The pop-up lists the conditions in this order. ItemCondition.Unknown is left out because the
    /// form uses it to mean that nothing has been chosen.
    /// </summary>
    public static readonly ItemCondition[] OfferedConditions =
        [ItemCondition.Excellent, ItemCondition.Fair, ItemCondition.Poor, ItemCondition.Damaged, ItemCondition.Unusable, ItemCondition.Obsolete];

    public Core.Records.Items? itemList;
    public Item? itemFound;
    public AnswerItem? answerItem;
    public TransactionTypeID? TransactionTypeID;
    public ItemCondition ConditionID;
    public DateTimeOffset? ExpiryDate;
    public QuestionOption? optionSelected;
    public AnswerImage? CapturedPhoto;
    /// <summary>
    /// Runs 0, 1, 2 for the three status panels; -1 means no status, which is what a new line keeps
    /// and which hides all three panels.
    /// </summary>
    public int presentTypeSelected = -1;
    public Loc? Location;
    public ItemCaptureFormOptions options = new();
    public Company? company;
    public ItemListForm? itemListForm;
    public SelectorManager selectorManager = null!;
    /// <summary>
    /// Maps button number 1 or 2 to its transaction type. It is filled only when the two-button
    /// selector is shown, so a lookup can miss.
    /// </summary>
    public readonly Dictionary<int, TransactionTypeID> TransactionTypeButtonReference = new();
    /// <summary>
    /// MinValue stands for no warning shown yet, which lets the first one through whatever the
    /// clock says.
    /// </summary>
    public DateTimeOffset lastWarning = DateTimeOffset.MinValue;

    /// <summary>The clock of the warning interval; tests move it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    /// <summary>Whether the last warning was shown or dropped, and its text (for tests and the diagnostic log).</summary>
    public string LastWarningText { get; private set; } = "";

    public ItemCaptureForm()
    {
        // Registered at construction, under the class name as key, so the instance can be looked
        // up before the scene is entered.
        TempGlobalsHelper.Set(nameof(ItemCaptureForm), this);
    }

    /// <summary>
    /// Runs before Setup has supplied the options, so only data that does not depend on the
    /// question may be loaded here.
    /// </summary>
    protected internal override void OnEntering()
    {
        selectorManager = SelectorManager.Current;
        itemList = LoadCatalogue();
        company = AdapterFs.Load<Company>();
        itemListForm = TempGlobalsHelper.Get<ItemListForm>();
    }

    /// <summary>
    /// Falls back to an empty catalogue when nothing could be loaded, so callers get a list and
    /// never null.
    /// </summary>
    public static Core.Records.Items LoadCatalogue() => AdapterFs.LoadItems<Core.Records.Items>(true) ?? new Core.Records.Items();

    /// <summary>
    /// Both the line and its item must be present. With only one of them the screen acts as for a
    /// new line: present type -1 and not generated.
    /// </summary>
    private bool Editing => options.PresetAnswerItem is not null && options.PresetItem is not null;

    /// <summary>The check options of the screen's line for one check.</summary>
    public TransactionCheckOptions GetTransactionOptions(CheckType type, bool editing) => new()
    {
        type = type,
        question = options.Question,
        transactionTypes = options.TransactionTypes,
        barcodeTypes = options.BarcodeTypesString,
        itemPreviouslyCaptured = Editing,
        presentType = Editing ? presentTypeSelected : -1,
        generated = Editing && options.PresetAnswerItem!.Generated,
        editing = editing,
    };

    /// <summary>
    /// Builds a fresh options record on every call, so the same check can give a different answer
    /// once the options or presentTypeSelected change. Do not cache results across such a change.
    /// </summary>
    public bool CheckTransactionLogic(CheckType type, bool editing = false) => TransactionCheck(GetTransactionOptions(type, editing));

    /// <summary>
    /// Leaves the editing flag false even while Editing is true; these checks learn of an existing
    /// line through itemPreviouslyCaptured and presentType.
    /// </summary>
    private bool Check(CheckType type) => CheckTransactionLogic(type);

    private Question Q => options.Question;

    /// <summary>Prepares the screen for the opener's options; called once, one frame after opening.</summary>
    public void Setup(ItemCaptureFormOptions setupOptions)
    {
        // Loads the company only if OnEntering has not already provided one; TypeName needs it for
        // the transaction type labels below.
        company ??= AdapterFs.Load<Company>();
        // Must come before anything that uses Q, Editing or Check, since all three read this
        // field. presentTypeSelected follows at once because every Check on an edited line passes
        // it on.
        options = setupOptions;
        currentQuestion = options.Question;
        presentTypeSelected = Editing ? options.PresetAnswerItem!.PresentType : -1;
        var answer = options.GetAnswerCallback?.Invoke();
        txtHeader.Text = UiHelper.PlainText(Q.Summary ?? "");
        ShowLineCount(answer);
        pnlCheckedScan.Visible = Check(CheckType.ShowCheckedStatus);

        // A null list counts as empty. Item selector questions are exempt because they hide the
        // type inputs and may have no types at all.
        if ((options.TransactionTypes?.Count ?? 0) == 0 && Q.QuestionTypeId != QuestionTypeId.ItemSelector)
        {
            // Without an allowed transaction type there is no type to save the line with.
            ShowWarning($"The question \"{Q.Summary}\" allows no transaction type; its lines cannot be captured.");
            AppLogger.LogError("Item capture refused: no transaction types for question " + Q.Id);
            // Closing is posted to the main loop instead of being called from inside Setup, and
            // the return leaves the rest of the screen unprepared.
            MainLoop.Current.Post(OnCancelButton);
            return;
        }

        // At most one of the two starts, the item selector taking precedence. Neither task is
        // awaited, so Setup goes on laying out the screen while the selector or scanner is still
        // pending.
        if (Check(CheckType.AutoStartItemSelector))
        {
            itemList = LoadCatalogue();
            _ = StartItemSelector();
        }
        else if (Check(CheckType.AutoStartBarcodeReader))
        {
            _ = StartBarcodeScanner();
        }

        txtDateCreated.Text = options.PresetAnswerItem?.Date is { } created && Editing
            ? "Date Created: " + created.ToString("dd'/'MM'/'yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture)
            : "";

        var live = Check(CheckType.NoCheckOrCheckedActive);
        pnlItemSelectButton.Visible = live && Check(CheckType.HasSelectItemFromList);
        txtQuantityUnit.Text = "";
        SetQuantityLabels(live);

        // Must run before PopulateExistingItems: it picks the first type as default and fills the
        // button map, and the edited line's own type then replaces that default.
        SetupTransactionTypes();
        pnlMeterReading.Visible = Q.MeterReadingCaptureTypeOptionalOrRequired();
        pnlBatchNumber.Visible = Q.BatchNumberCaptureTypeOptionalOrRequired();
        pnlSerialNumber.Visible = Q.SerialNumberCaptureTypeOptionalOrRequired();

        // A null or zero classification keeps the general button texts; a positive one puts the
        // enum name into both.
        if (Q.ItemClassificationID is > 0 and var kind)
        {
            txtAddItemText.Text = "Add " + (ClassificationID)kind;
            txtItemChangeButton.Text = "Change " + (ClassificationID)kind;
        }
        pnlImgPreview.Visible = Q.PhotoCaptureTypeOptionalOrRequired();
        if (Q.ConditionCaptureTypeOptionalOrRequired()) FillConditionPopup();
        if (Q.OptionCaptureTypeOptionalOrRequired()) FillOptionPopup();
        // Set before the inputs are populated, so that a stored quantity replaces the zero.
        if (Check(CheckType.DefaultQuantityToZero)) txtItemCount.Text = "0";

        if (Check(CheckType.PopulateInputs))
        {
            PopulateExistingItems();
            if (Check(CheckType.HideItemSelector)) pnlAddItemButton.Visible = false;
        }
        else
        {
            SetupConditionPanel(null);
        }
        // Comes last so that the rules of the question type override what the checks and the
        // edited line have set.
        ApplyQuestionTypeRules();
    }

    /// <summary>
    /// The unit and label texts change only for a duration or distance quantity, with duration
    /// tested first. Otherwise they stay as they were, and a hidden quantity returns before the
    /// labels are touched.
    /// </summary>
    private void SetQuantityLabels(bool live)
    {
        var hidden = Check(CheckType.HideQuantitySelector);
        pnlQuantity.Visible = live && !hidden;
        if (hidden) return;
        if (Check(CheckType.OverrideQuantityLabelWithDuration))
        {
            txtQuantityUnit.Text = "hr";
            txtQuantityLabel.Text = "Duration";
        }
        else if (Check(CheckType.OverrideQuantityLabelWithDistance))
        {
            txtQuantityUnit.Text = "km";
            txtQuantityLabel.Text = "Distance";
        }
    }

    private void ApplyQuestionTypeRules()
    {
        switch (Q.QuestionTypeId)
        {
            case QuestionTypeId.ItemSelector:
                HideTypeInputs();
                pnlCommentsSection.Visible = false;
                pnlQuantity.Visible = false;
                break;
            case QuestionTypeId.ItemTracking:
                // Tracking counts one piece per line. As this runs after populating in Setup, it
                // also replaces a default zero or a stored quantity.
                txtItemCount.Text = "1";
                break;
            case QuestionTypeId.ItemRecount:
                pnlAddItemButton.Visible = false;
                pnlAddItemPanel.Visible = false;
                break;
            case QuestionTypeId.ItemWarrantyCheck:
                pnlAddItemButton.Visible = false;
                HideTypeInputs();
                pnlCommentsSection.Visible = false;
                pnlQuantity.Visible = false;
                break;
            case QuestionTypeId.ItemWarehouseRelease or QuestionTypeId.ItemExternalSale:
                pnlQuantity.Visible = false;
                break;
        }
    }

    private void HideTypeInputs()
    {
        pnlTransactionTypeButtonSection.Visible = false;
        pnlTransactionTypePopupSection.Visible = false;
    }

    private void SetupTransactionTypes()
    {
        var types = options.TransactionTypes ?? new TransactionTypeIDs();
        // The first allowed type is preselected even when the selector stays hidden, so a new line
        // still has a type without the user choosing one.
        TransactionTypeID = types.Count > 0 ? types[0] : null;
        HideTypeInputs();
        if (Check(CheckType.HideTransactionTypeSelector)) return;
        // Three or more types go into the pop-up list. Fewer go onto the two buttons, and that
        // branch reads two entries from the list.
        if (types.Count >= 3)
        {
            pnlTransactionTypePopupSection.Visible = true;
            txtTransactionPopupChosen.Text = TypeName(types[0]);
            pnlTransactionTypePopupList.Widgets.Clear();
            foreach (var type in types)
            {
                var chosen = type;
                pnlTransactionTypePopupList.Widgets.Add(PopupRow("transaction-" + TypeName(type), TypeName(type), () => OnTransactionTypeSelected(chosen)));
            }
        }
        else
        {
            pnlTransactionTypeButtonSection.Visible = true;
            TransactionTypeButtonReference[1] = types[0];
            // The second type belongs to the widgets named "Three" but has key 2, so handlers must
            // pass 2 for that button.
            TransactionTypeButtonReference[2] = types[1];
            txtOptionButtonOne.Text = TypeName(types[0]);
            txtOptionButtonThree.Text = TypeName(types[1]);
            SetTransactionButtonSelected(1);
        }
    }

    /// <summary>
    /// Prefers the company's own wording and falls back to the enum name when there is no company
    /// or it has no name for the type.
    /// </summary>
    public string TypeName(TransactionTypeID type) => company?.GetTransactionTypeName(type) ?? type.ToString();

    private void FillConditionPopup()
    {
        pnlSelectConditionContent.Widgets.Clear();
        foreach (var condition in OfferedConditions)
        {
            var chosen = condition;
            pnlSelectConditionContent.Widgets.Add(PopupRow("condition-" + condition, condition.ToString(), () => OnConditionSelected((int)chosen)));
        }
    }

    private void FillOptionPopup()
    {
        pnlSelectOptionContent.Widgets.Clear();
        foreach (var option in Q.QuestionOptions ?? [])
        {
            var chosen = option;
            pnlSelectOptionContent.Widgets.Add(PopupRow("option-" + option.Id.ToString("D"), option.Text ?? "", () => OnOptionSelected(chosen)));
        }
    }

    /// <summary>Fills the inputs from the edited line.</summary>
    public void PopulateExistingItems()
    {
        // Requires an edited line with its item; calling this for a new line would fail on the
        // null preset.
        var line = options.PresetAnswerItem!;
        itemFound = options.PresetItem;
        ShowItem(itemFound!);
        var live = Check(CheckType.NoCheckOrCheckedActive);
        pnlItemSelectButton.Visible = !Check(CheckType.ShowCheckedStatus) && Check(CheckType.HasSelectItemFromList);
        SetQuantityLabels(live);
        if (!Check(CheckType.HideTransactionTypeSelector))
        {
            if (options.TransactionTypes.Count >= 3)
            {
                txtTransactionPopupChosen.Text = TypeName(line.TransactionTypeID);
                pnlTransactionTypePopupSection.Visible = true;
            }
            else if (TransactionTypeButtonReference.FirstOrDefault(b => b.Value == line.TransactionTypeID) is { Key: > 0 } button)
            {
                // When no button carries the line's type, FirstOrDefault yields a pair with key 0.
                // Real keys start at 1, so the Key > 0 test skips the repaint in that case.
                SetTransactionButtonSelected(button.Key);
            }
        }
        // Assigned after the button selection, so the stored type is kept even if it is not among
        // the types offered now.
        TransactionTypeID = line.TransactionTypeID;
        if (!Check(CheckType.HideQuantitySelector))
            txtItemCount.Text = line.Quantity is { } quantity ? FormatNumber(quantity) : "";
        txtItemComments.Text = line.Comment ?? "";
        pnlCommentsSection.Visible = live;
        // The item's price unit is shown only when the quantity is neither a duration nor a
        // distance; otherwise it would overwrite "hr" or "km".
        if (!Check(CheckType.OverrideQuantityLabelWithDistance) && !Check(CheckType.OverrideQuantityLabelWithDuration))
            txtQuantityUnit.Text = UiHelper.PlainText(itemFound?.PricePer?.Symbol ?? "");
        if (Check(CheckType.ShowCheckedStatus)) ShowPresentType();
        if (Q.BatchNumberCaptureTypeOptionalOrRequired() && !string.IsNullOrEmpty(line.BatchNumber)) txtBatchNumber.Text = line.BatchNumber;
        if (Q.SerialNumberCaptureTypeOptionalOrRequired() && !string.IsNullOrEmpty(line.SerialNumber))
        {
            txtSerialNumber.Text = line.SerialNumber;
            // A serial number that came with the line can be read but not retyped; an empty one
            // leaves the box open for entry.
            txtSerialNumber.Readonly = true;
        }
        // Zero counts as no reading, so the box is left as it is instead of showing 0.
        if (Q.MeterReadingCaptureTypeOptionalOrRequired() && line.MeterReading != 0)
            txtMeterReading.Text = line.MeterReading.ToString(NumberCulture);
        SetupConditionPanel(line);
    }

    private void ShowPresentType()
    {
        pnlCheckedUncheckedScan.Visible = presentTypeSelected == 0;
        pnlCheckedActionedScan.Visible = presentTypeSelected == 1;
        pnlCheckedNotActionedScan.Visible = presentTypeSelected == 2;
    }

    private void ShowItem(Item item)
    {
        pnlBarcodeNoItem.Visible = false;
        pnlItemPanel.Visible = true;
        txtBarcodeItemName.Text = UiHelper.PlainText(item.Name ?? "");
        txtBarcodeItemDesc.Text = UiHelper.PlainText(item.Code ?? "");
        txtBarcodeItemSupplierCode.Text = UiHelper.PlainText(string.IsNullOrEmpty(item.SupplierCode) ? "" : item.SupplierCode);
    }

    /// <summary>Shows the expiry, option, photo and condition inputs for the line (none for a new line).</summary>
    public void SetupConditionPanel(AnswerItem? line)
    {
        // When the check says the line is not active, all these panels are hidden and the method
        // returns before any button is painted or any value taken from the line.
        var live = Check(CheckType.NoCheckOrCheckedActive);
        pnlExpiryDatePanel.Visible = Q.ExpiryDateCaptureTypeOptionalOrRequired() && live;
        pnlOptionPanel.Visible = Q.OptionCaptureTypeOptionalOrRequired() && live;
        pnlPhotoCapture.Visible = Q.PhotoCaptureTypeOptionalOrRequired() && live;
        pnlConditionPanel.Visible = Q.ConditionCaptureTypeOptionalOrRequired() && live;
        pnlContainer.Visible = live && (pnlExpiryDatePanel.Visible || pnlOptionPanel.Visible || pnlPhotoCapture.Visible || pnlConditionPanel.Visible);
        if (!live) return;

        // Every button starts as unfilled; the block below repaints those for which the line holds
        // a value.
        Paint(btnExpiryDateBg, txtExpiryDateButtonText, "Expiry", activeColor);
        Paint(btnConditionBg, txtConditionButtonText, "Condition", activeColor);
        Paint(btnOptionBg, txtOptionButtonText, string.IsNullOrWhiteSpace(Q.OptionName) ? "Option" : Q.OptionName, activeColor);
        Paint(btnPhotoBg, txtPhotoButtonText, "Photo", activeColor);
        if (line is not null)
        {
            // MinValue is treated like null, as an expiry date that was never set. The required
            // icon further down uses the same rule.
            if (line.ExpiryDate is { } expiry && expiry != DateTimeOffset.MinValue)
            {
                ExpiryDate = expiry;
                Paint(btnExpiryDateBg, txtExpiryDateButtonText, Utils.FormatShortDateForDisplay(expiry), inactiveColor);
            }
            if (line.ItemConditionID is { } condition && condition != ItemCondition.Unknown)
            {
                ConditionID = condition;
                Paint(btnConditionBg, txtConditionButtonText, condition.ToString(), inactiveColor);
            }
            // The stored id must still match one of the question's options. If it does not,
            // optionSelected is not changed, and a required option with no earlier selection shows
            // its icon.
            if (line.QuestionOptionID is { } optionId && optionId != Guid.Empty
                && Q.QuestionOptions?.FirstOrDefault(o => o.Id == optionId) is { } option)
            {
                optionSelected = option;
                Paint(btnOptionBg, txtOptionButtonText, option.Text ?? "", inactiveColor);
            }
            if (line.ItemImage is { } photo)
            {
                CapturedPhoto = photo;
                Paint(btnPhotoBg, txtPhotoButtonText, "Photo", inactiveColor);
                ShowPreview(photo);
            }
        }
        // The icons are worked out from the fields, not from the line, so they must come after the
        // line's values are taken over. An icon shows only while a required value is missing.
        imgExpiryDateRequiredIcon.Visible = Q.ExpiryDateCaptureTypeRequired() && (ExpiryDate is not { } held || held == DateTimeOffset.MinValue);
        imgConditionRequiredIcon.Visible = Q.ConditionCaptureTypeRequired() && ConditionID == ItemCondition.Unknown;
        imgPhotoRequiredIcon.Visible = Q.PhotoCaptureTypeRequired() && CapturedPhoto is null;
        imgOptionRequiredIcon.Visible = Q.OptionCaptureTypeRequired() && optionSelected is null;
    }

    private static void Paint(Button button, Label label, string text, Color color)
    {
        label.Text = UiHelper.PlainText(text);
        button.Background = Theme.Brush(color);
    }

    // ---- transaction type ----

    public void OnTransactionButtonOne() => SetTransactionButtonSelected(1);

    public void OnTransactionButtonThree() => SetTransactionButtonSelected(2);

    /// <summary>
    /// Sets the type and repaints both buttons together, so exactly one looks chosen. A number
    /// without a mapped type changes nothing.
    /// </summary>
    public void SetTransactionButtonSelected(int button)
    {
        if (!TransactionTypeButtonReference.TryGetValue(button, out var type)) return;
        TransactionTypeID = type;
        var (chosen, other, chosenText, otherText) = button == 1
            ? (pnlOptionButtonOneBg, pnlOptionButtonThreeBg, txtOptionButtonOne, txtOptionButtonThree)
            : (pnlOptionButtonThreeBg, pnlOptionButtonOneBg, txtOptionButtonThree, txtOptionButtonOne);
        chosenText.TextColor = activeButtonColor;
        chosen.Background = Theme.Brush(activeColor);
        otherText.TextColor = inactiveButtonColor;
        other.Background = Theme.Brush(Theme.Surface);
    }

    public void OnTransactionButton()
    {
        // With a single allowed type there is nothing to choose, so the pop-up stays closed.
        if (options.TransactionTypes.Count > 1) pnlSelectTransactionTypePopup.Visible = true;
    }

    public void OnTransactionTypeSelected(TransactionTypeID type)
    {
        pnlSelectTransactionTypePopup.Visible = false;
        TransactionTypeID = type;
        txtTransactionPopupChosen.Text = TypeName(type);
    }

    // ---- condition, option, expiry, photo ----

    public void OnConditionButton() => pnlSelectCondition.Visible = true;

    public void OnConditionSelected(int condition)
    {
        pnlSelectCondition.Visible = false;
        ConditionID = (ItemCondition)condition;
        imgConditionRequiredIcon.Visible = false;
        Paint(btnConditionBg, txtConditionButtonText, ConditionID.ToString(), inactiveColor);
    }

    public void OnOptionButton() => pnlSelectOption.Visible = true;

    public void OnOptionSelected(QuestionOption option)
    {
        pnlSelectOption.Visible = false;
        optionSelected = option;
        imgOptionRequiredIcon.Visible = false;
        Paint(btnOptionBg, txtOptionButtonText, option.Text ?? "", inactiveColor);
    }

    public void OnExpiryDateButton()
    {
        var start = ExpiryDate is { } held && held != DateTimeOffset.MinValue ? held : DateTimeOffset.Now;
        if (Scenes.Desktop is { } desktop) ExpiryDatePicker.Show(desktop, start, OnExpiryDateChosen, OnExpiryDateDismissed);
    }

    public void OnExpiryDateChosen(DateTime day)
    {
        // Fixes the time near midday so that moderate time zone conversions keep the calendar day:
        // 12:00:01 at +02:00 is 10:00:01 UTC on the same date. The kind is Unspecified so that
        // DateTimeOffset accepts the offset given next.
        var noon = new DateTime(day.Year, day.Month, day.Day, 12, 0, 1, DateTimeKind.Unspecified);
        // Uses the local offset valid on the chosen day, not today's, so a date across a daylight
        // saving change gets the right one.
        ExpiryDate = new DateTimeOffset(noon, TimeZoneInfo.Local.GetUtcOffset(noon));
        imgExpiryDateRequiredIcon.Visible = false;
        Paint(btnExpiryDateBg, txtExpiryDateButtonText, Utils.FormatShortDateForDisplay(ExpiryDate.Value), inactiveColor);
    }

    /// <summary>
    /// Dismissing the picker keeps whatever expiry date was held before.
    /// </summary>
    public void OnExpiryDateDismissed() { }

    public void OnTakePhoto() => ItemDevices.Photos.TakePhoto(Q, CapturedPhoto, OnPhotoChangeMade);

    /// <summary>
    /// Receives the outcome of the photo screen. Null means there is no photo now: the button
    /// returns to its unfilled colour, the placeholder icon replaces the preview, and a required
    /// photo is flagged again.
    /// </summary>
    public void OnPhotoChangeMade(AnswerImage? photo)
    {
        CapturedPhoto = photo;
        Paint(btnPhotoBg, txtPhotoButtonText, "Photo", photo is null ? activeColor : inactiveColor);
        if (photo is null)
        {
            imgPreviewImage.Visible = false;
            imgPreviewPhotoIcon.Visible = true;
        }
        else
        {
            ShowPreview(photo);
        }
        imgPhotoRequiredIcon.Visible = Q.PhotoCaptureTypeRequired() && photo is null;
    }

    /// <summary>
    /// Owned by this form: ShowPreview disposes it when a new one replaces it, and OnExited
    /// releases the last one.
    /// </summary>
    private Microsoft.Xna.Framework.Graphics.Texture2D? _previewTexture;

    protected internal override void OnExited()
    {
        _previewTexture?.Dispose();
        _previewTexture = null;
    }

    private void ShowPreview(AnswerImage photo)
    {
        var path = photo.GetPath();
        // A photo whose file is missing stays in CapturedPhoto; only the preview is left
        // unchanged.
        if (!File.Exists(path)) return;
        try
        {
            using var stream = File.OpenRead(path);
            var texture = Microsoft.Xna.Framework.Graphics.Texture2D.FromStream(Myra.MyraEnvironment.GraphicsDevice, stream);
            // The old texture is released only after the new one has loaded, so a failed read
            // leaves the current preview usable.
            _previewTexture?.Dispose();
            _previewTexture = texture;
            imgPreviewImage.Renderable = new Myra.Graphics2D.TextureAtlases.TextureRegion(texture);
            imgPreviewImage.Visible = true;
            imgPreviewPhotoIcon.Visible = false;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException)
        {
            AppLogger.LogError("The photo preview could not be read: " + error.Message);
        }
    }

    // ---- quantity and present type ----

    public void OnPlusSelected() => StepQuantity(+1);

    public void OnMinusSelected() => StepQuantity(-1);

    /// <summary>
    /// An empty box gets its starting value on either button, without a step. Text that is not a
    /// number is left alone. Minus works only above 1: 2.5 goes to 1.5, then 0.5, and stays there,
    /// while 1 stays 1.
    /// </summary>
    private void StepQuantity(int step)
    {
        var text = txtItemCount.Text;
        if (string.IsNullOrEmpty(text))
        {
            txtItemCount.Text = Check(CheckType.DefaultQuantityToZero) ? "0" : "1";
            return;
        }
        if (!TryParseNumber(text, out var value)) return;
        if (step > 0) value += 1;
        else if (value > 1) value -= 1;
        txtItemCount.Text = value.ToString(NumberCulture);
    }

    public void OnCheckStatusButton()
    {
        // Cycles 0 to 1 to 2 and back to 0; a line at -1 starts at 0.
        presentTypeSelected = presentTypeSelected switch { 0 => 1, 1 => 2, _ => 0 };
        // The checks take the present type into account, so panel visibility has to be worked out
        // again from the edited line after each change.
        PopulateExistingItems();
    }

    // ---- warnings and closing ----

    /// <summary>A toast, unless the previous one of this screen showed 3 seconds ago or less.</summary>
    public bool ShowWarning(string message)
    {
        var now = Now();
        // Exactly 3 seconds still counts as too soon. A dropped warning leaves the time and text
        // untouched, so it does not extend the wait: with warnings at 0, 2 and 3.5 seconds, the
        // first and third are shown.
        if (lastWarning != DateTimeOffset.MinValue && (now - lastWarning).TotalSeconds <= 3) return false;
        lastWarning = now;
        LastWarningText = message;
        GlobalsHelper.CustomToastManager?.Show(message);
        return true;
    }

    public void OnCancelButton()
    {
        // Only the single-item mode tells the opener about the cancel, and it does so before the
        // scanner and this scene are closed.
        if (options.isSingleItemSelector) options.OnCancel?.Invoke();
        ItemDevices.Scanner.Close();
        Scenes.UnloadScene(SceneName.ItemCapture);
    }

    protected internal override void OnBack()
    {
        // Pop-ups close first (the navigator closes them as back-closable panels before asking the screen).
        // In single-item mode the opener is closed with this screen, so that no empty screen stays behind.
        if (options.isSingleItemSelector) OnCancelButton();
    }

    private void ShowLineCount(IAnswerView? answer) =>
        txtItemItemCount.Text = (answer?.NonDeletedLines().Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
