/*
 * Finds the catalogue item for a capture line and leaves it in itemFound, which the save code
 * reads. A scan goes from OnBarcodeButton through OnBarcodeScanned to a lookup by code; the list
 * walk goes from OnSelectItemFromList through SelectCategory, SelectSubCategory and SelectItem to
 * OnItemSelected. The steps pass their results on through the three selected fields, and
 * GetFilteredItemList reads those to narrow what the next step offers. Both roads load itemList on
 * first use and end in ShowChosenItem, or in SaveItem for question types that save at once.
 */
using Ruva.App.Selectors;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;
using static Ruva.Core.Inventory.TransactionHelper;

namespace Ruva.App.Inventory;

// Choosing the line's item: by a scanned code, or by walking classification, category, sub-category and
// item, each step its own one-step selection started when the previous one completes.
public sealed partial class ItemCaptureForm
{
    public const string ItemNotFound = "Item not found.";
    public const string NoCatalogue = "There is no item catalogue on this device yet. Please sync, then try again.";

    public Question currentQuestion = new();
    public ClassificationID classificationSelected;
    public Guid categorySelected;
    public Guid subcategorySelected;
    /// <summary>
    /// Decides how an empty sub-category is read by GetFilteredItemList: true makes it "no filter",
    /// false makes it "items without a sub-category". It starts true, so the steps before the
    /// sub-category one are not narrowed by it.
    /// </summary>
    public bool SubcategoryAutoSelected = true;
    /// <summary>
    /// Id of the step started last. Start replaces it for each step, so a result has to be read
    /// before the next step begins.
    /// </summary>
    public Guid selectionInstanceId;

    public async Task StartBarcodeScanner()
    {
        await MainLoop.NextFrame();
        OnBarcodeButton();
    }

    public async Task StartItemSelector()
    {
        await MainLoop.NextFrame();
        OnSelectItemFromList();
    }

    /// <summary>Chooses the road again for the current line.</summary>
    public void OnChangeItemButton()
    {
        // The list is chosen only when no scannable format is set and the question starts the item
        // selector by itself; otherwise the scanner opens.
        if (options.HasScannableFormat || !CheckTransactionLogic(CheckType.AutoStartItemSelector, editing: true)) OnBarcodeButton();
        else OnSelectItemFromList();
    }

    public void OnChangeItemButton(ItemCaptureFormOptions setupOptions)
    {
        options = setupOptions;
        OnChangeItemButton();
    }

    public void OnBarcodeButton() => ItemDevices.Scanner.Open(new ItemScanRequest
    {
        OnBarcodeScanned = OnBarcodeScanned,
        OnNoBarcodeScanned = CloseBarcodeScanner,
        OnSelectCallback = options.ShowSelectButton ? OnSelectCallback : null,
        BarcodeTypesString = options.BarcodeTypesString,
        BarcodeFormats = options.BarcodeTypes,
        Question = Q,
        OnCancel = OnCancelButton,
        isSingleItemSelector = options.isSingleItemSelector,
    });

    /// <summary>
    /// Shared way out of the scanner for a scan, a close and a switch to the list, so the camera
    /// flag is cleared and the scanner closed before anything else opens.
    /// </summary>
    private void LeaveScanner()
    {
        Shell.AppGlobalsHelper.isCameraActive = false;
        ItemDevices.Scanner.Close();
    }

    public void OnSelectCallback()
    {
        LeaveScanner();
        _ = StartItemSelector();
    }

    public void CloseBarcodeScanner()
    {
        LeaveScanner();
        // Without an item there is nothing to return to, so closing the scanner leaves the form
        // too; with one, the form stays as it was.
        if (itemFound is null) OnCancelButton();
    }

    public void OnBarcodeScanned(string text)
    {
        LeaveScanner();
        itemList ??= LoadCatalogue();
        if (string.IsNullOrWhiteSpace(text)) return;
        // The types are split at "|" and compared as whole entries, so a type 1 would not match
        // inside 12. A vehicle text is reduced to its licence number before it is split and looked
        // up.
        if (options.BarcodeTypesString.Split('|').Contains(((int)BarcodeTypeId.Vehicle).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            text = Utils.GetVehicleLicenseNumber(text);
        var (code, serial) = SplitScannedCode(text);
        // A category preset on the question limits the lookup, so a code that exists only in
        // another category counts as not found.
        var item = Q.CategoryID is { } category && category != Guid.Empty
            ? itemList.FindByCodeAndCategory(code, category)
            : itemList.FindByCode(code);
        // An unknown code leaves itemFound untouched and offers the choice again, by scanner or by
        // list.
        if (item is null)
        {
            ShowWarning(ItemNotFound);
            OnChangeItemButton();
            return;
        }
        if (serial is not null)
        {
            txtSerialNumber.Text = serial;
            // A scanned serial number is locked against typing; AddAnother unlocks the box for the
            // next line.
            txtSerialNumber.Readonly = true;
        }
        itemFound = item;
        // These question types take the item as the whole answer, so the line is saved at once.
        // The form closes only if SaveItem handed the line over.
        if (Q.QuestionTypeId is QuestionTypeId.ItemSelector or QuestionTypeId.ItemWarrantyCheck)
        {
            if (SaveItem()) OnCancelButton();
            return;
        }
        ShowChosenItem(item);
    }

    /// <summary>A scanned text "code|~|serial": the first non-empty part is the code, the next the serial number.</summary>
    public static (string Code, string? Serial) SplitScannedCode(string text)
    {
        // "A12|~|S9" gives code "A12" and serial "S9"; "A12|~|" gives "A12" and no serial, as
        // empty parts are dropped; a text of separators alone gives an empty code.
        if (!text.Contains("|~|", StringComparison.Ordinal)) return (text, null);
        var parts = text.Split("|~|").Where(p => p.Length > 0).ToList();
        return (parts.ElementAtOrDefault(0) ?? "", parts.ElementAtOrDefault(1));
    }

    private void ShowChosenItem(Item item)
    {
        ShowItem(item);
        // When the quantity stands for a distance or a duration, the unit text is left alone, as
        // the item's price unit would not describe it.
        if (!Check(CheckType.OverrideQuantityLabelWithDistance) && !Check(CheckType.OverrideQuantityLabelWithDuration))
            txtQuantityUnit.Text = Shell.UiHelper.PlainText(item.PricePer?.Symbol ?? "");
    }

    /// <summary>Starts the walk; with all three values given it goes straight to the item step.</summary>
    public void OnSelectItemFromList(ClassificationID? classification = null, Guid? category = null, Guid? subcategory = null)
    {
        itemList ??= LoadCatalogue();
        if (itemList.Count == 0)
        {
            // Nothing to walk: say so and leave the screen as it is, so the operator can scan or close.
            ShowWarning(NoCatalogue);
            return;
        }
        // Guid.Empty counts as a given value here, so a caller such as AddAnother can pass fields
        // that were never narrowed and still reach the item step.
        if (classification is { } c && category is { } cat && subcategory is { } sub)
        {
            classificationSelected = c;
            categorySelected = cat;
            subcategorySelected = sub;
            SelectItem();
            return;
        }
        classificationSelected = ClassificationID.Unassigned;
        categorySelected = Guid.Empty;
        // A classification preset on the question takes the place of the first step.
        if (Q.ItemClassificationID is { } kind && kind != 0)
        {
            classificationSelected = (ClassificationID)kind;
            SelectCategory();
            return;
        }
        Start(SelectorType.Classification, _ => StartupRecord(new ClassificationSelectorData
        {
            allClassifications = Q.ItemClassificationID is { } only && only != 0
                ? ItemClassification.GetAllClassifications().Where(x => (int)x.ID == only).ToList()
                : ItemClassification.GetAllClassifications(),
        }), _ =>
        {
            classificationSelected = Result<ClassificationID>(SelectorType.Classification);
            SelectCategory();
        }, () => classificationSelected = ClassificationID.Unassigned);
    }

    public void SelectCategory()
    {
        if (Q.CategoryID is { } preset && preset != Guid.Empty)
        {
            categorySelected = preset;
            SelectSubCategory();
            return;
        }
        Start(SelectorType.Category, _ => StartupRecord(new CategorySelectorData()), _ =>
        {
            categorySelected = Result<Guid>(SelectorType.Category);
            SelectSubCategory();
        }, () =>
        {
            categorySelected = Guid.Empty;
            classificationSelected = ClassificationID.Unassigned;
        });
    }

    public void SelectSubCategory() =>
        Start(SelectorType.Subcategory, _ => StartupRecord(new SubCategorySelectorData { selectedcategory = categorySelected }), _ =>
        {
            subcategorySelected = Result<Guid>(SelectorType.Subcategory);
            // Must be set before SelectItem, whose startup filters the items by it. A missing
            // result counts as chosen by hand.
            SubcategoryAutoSelected = selectorManager.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection
                .GetSelectionByType(SelectorType.Subcategory)?.Result?.wasAutoSelected ?? false;
            SelectItem();
        }, () =>
        {
            categorySelected = Guid.Empty;
            subcategorySelected = Guid.Empty;
            // Goes back only when there is a real choice: a step with a single category would
            // complete at once and lead straight here again. The category is cleared first so that
            // it does not limit the count.
            if (CountCategories() > 1) SelectCategory();
        });

    public void SelectItem() =>
        Start(SelectorType.Item, _ => StartupRecord(new ItemSelectorData
        {
            classification = classificationSelected,
            category = categorySelected,
            subcategory = subcategorySelected,
        }), _ => OnItemSelected(), CancelItemSelection);

    public void CancelItemSelection()
    {
        subcategorySelected = Guid.Empty;
        if (CountSubCategories() > 1) SelectSubCategory();
        else if (CountCategories() > 1) SelectCategory();
        if (itemFound is not null) return;
        if (Check(CheckType.AutoStartItemSelector)) OnBack();
        else _ = StartBarcodeScanner();
    }

    /// <summary>Reloads the catalogue and runs the item step again (an item was just created).</summary>
    public void RebuildItemSelector()
    {
        // Loads even when a list is already held, because the held one lacks the new item. The
        // three chosen values stay, so the item step opens at the same place.
        itemList = LoadCatalogue();
        Scenes.UnloadScene(SceneName.ItemSelector);
        SelectItem();
    }

    public void OnItemSelected()
    {
        itemList ??= LoadCatalogue();
        // A completed step can still carry no found item; that case gives null and is handled like
        // an id missing from the catalogue.
        itemFound = selectorManager.IsSelectionFound(selectionInstanceId, SelectorType.Item)
            ? itemList.FindById(Result<Guid>(SelectorType.Item))
            : null;
        if (itemFound is null)
        {
            ShowWarning(ItemNotFound);
            if (Check(CheckType.AutoStartItemSelector)) OnBack();
            else _ = StartBarcodeScanner();
            return;
        }
        if (Q.QuestionTypeId == QuestionTypeId.ItemSelector)
        {
            if (SaveItem()) OnCancelButton();
            return;
        }
        // The form may have closed while the selector was up, so its widgets are not touched then.
        if (!IsOpen) return;
        ShowChosenItem(itemFound);
    }

    /// <summary>The catalogue items of the chosen classification, category and sub-category, by name and code.</summary>
    public Core.Records.Items GetFilteredItemList() => GetFilteredItemList(classificationSelected, categorySelected, subcategorySelected);

    /// <summary>
    /// Unassigned and an empty category each mean "no filter". With an empty sub-category, items
    /// with and without one pass if SubcategoryAutoSelected is true; if it is false, only those
    /// without one pass. A catalogue not yet loaded gives an empty list.
    /// </summary>
    public Core.Records.Items GetFilteredItemList(ClassificationID classification, Guid category, Guid subcategory)
    {
        var result = new Core.Records.Items((itemList ?? []).Where(item => item != null
            && (classification == ClassificationID.Unassigned || item.ItemClassificationID == classification)
            && (category == Guid.Empty || item.CategoryID == category)
            && (SubcategoryAutoSelected ? subcategory == Guid.Empty || item.SubCategoryID == subcategory : item.SubCategoryID == subcategory)));
        result.Sort(new ItemsComparer());
        return result;
    }

    private int CountCategories() => CountDistinct(item => item.CategoryID);

    private int CountSubCategories() => CountDistinct(item => item.SubCategoryID);

    /// <summary>
    /// Counts different keys, not items: three items in categories A, A and B give 2. The callers
    /// compare with 1 to see whether a step offers a choice.
    /// </summary>
    private int CountDistinct(Func<Item, Guid> key) =>
        GetFilteredItemList().Where(item => item.ItemClassificationID == classificationSelected).Select(key).Distinct().Count();

    /// <summary>
    /// Runs when a step starts up, so the items reflect the choices made up to then. It fills the
    /// given record in place and returns the same object.
    /// </summary>
    private T StartupRecord<T>(T record) where T : class
    {
        var items = GetFilteredItemList();
        switch (record)
        {
            case ClassificationSelectorData d: d.items = items; d.OnCancel = OnCancelButton; d.isSingleItemSelector = options.isSingleItemSelector; d.question = currentQuestion; break;
            case CategorySelectorData d: d.items = items; d.CategoryID = Q.CategoryID ?? Guid.Empty; d.OnCancel = OnCancelButton; d.isSingleItemSelector = options.isSingleItemSelector; d.question = currentQuestion; break;
            case SubCategorySelectorData d: d.items = items; d.OnCancel = OnCancelButton; d.isSingleItemSelector = options.isSingleItemSelector; d.question = currentQuestion; break;
            case ItemSelectorData d: d.items = items; d.OnCancel = OnCancelButton; d.isSingleItemSelector = options.isSingleItemSelector; d.question = currentQuestion; break;
        }
        return record;
    }

    private void Start(SelectorType type, Func<object?, object?> startup, Action<SelectOptions> complete, Action cancel)
    {
        // The id is known before the step starts: a step with one choice completes while it is being started.
        selectionInstanceId = Guid.NewGuid();
        selectorManager.StartSelection(new SelectionOptions
        {
            SelectionInstanceId = selectionInstanceId,
            BaseSelection = new SelectOptions { SelectorType = type, OnStartup = startup },
            OnComplete = complete,
            OnCancel = cancel,
        });
    }

    /// <summary>
    /// A missing step or result gives the type's default, which is Guid.Empty for the id steps.
    /// </summary>
    private T Result<T>(SelectorType type)
    {
        var step = selectorManager.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection.GetSelectionByType(type);
        return step?.Result is { } result ? result.ValueAs<T>()! : default!;
    }
}
