/*
 * Obtains an item code for a selection step, by scanning or by picking from a list. OnEntering
 * loads the items and Setup opens the scanner, which asks OnCheckBarcodeSelected about a code and
 * reports the result to OnBarcodeSelected. If list picking is offered, OnSelectCallback closes the
 * scanner and starts a nested category-then-item selection, whose result also ends in
 * OnBarcodeSelected; backing out of it reopens the scanner. The outer selection is known by
 * selectionInstanceId and the nested one by subSelectionInstanceId, and both ways of choosing work
 * on itemList.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// The item-scan step: opens the scanner at once and accepts only codes of stored items of the step's
/// classification and category; where the barcode types allow it the item can be picked from the catalogue.
/// </summary>
[Screen(SceneName.BarcodeSelector)]
public sealed class BarcodeSelector : SelectorForm
{
    public const string NoMatchText = "Barcode does not match.";
    public const string NotFoundText = "Item not found.";

    public BarcodeSelectorData data = new();
    public Guid subSelectionInstanceId;
    /// <summary>
    /// Starts as the loaded items and is narrowed in place by OnCheckBarcodeSelected; the list pick
    /// reads the same field.
    /// </summary>
    public Items itemList = new();
    public CategoryList? categoryList;
    /// <summary>
    /// MinValue means that no warning has been shown yet.
    /// </summary>
    public DateTimeOffset lastWarning = DateTimeOffset.MinValue;
    public BarcodeScannerOptions? options;

    /// <summary>The clock of the warning limit; tests move it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    protected internal override Widget Build() =>
        new Panel { Id = nameof(BarcodeSelector), Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };

    protected internal override void OnEntering()
    {
        // A missing item store becomes an empty list, so scans are refused with a warning instead
        // of failing on null.
        itemList = AdapterFs.LoadItems<Items>(true) ?? new Items();
        base.OnEntering();
    }

    protected override void Setup(object? startup)
    {
        // Startup data of another type, or none, is replaced by default data, and the scanner
        // opens all the same.
        data = startup as BarcodeSelectorData ?? new BarcodeSelectorData();
        StartBarcodeScanner();
    }

    /// <summary>
    /// Compares whole entries between the bars: "1|100" offers the list, "1100" does not, and
    /// neither does an empty text.
    /// </summary>
    public static bool OffersListPick(string? barcodeTypes) =>
        !string.IsNullOrEmpty(barcodeTypes) && (barcodeTypes == "100" || barcodeTypes.Split('|').Contains("100"));

    /// <summary>The symbologies a barcode type text asks for, in entry order; repeats are kept.</summary>
    public static List<BarcodeFormat> GetBarcodeTypes(string? barcodeTypes)
    {
        // A blank text falls back to type 1, so the scanner is not left without a requested type.
        var text = string.IsNullOrWhiteSpace(barcodeTypes) ? "1" : barcodeTypes;
        var formats = new List<BarcodeFormat>();
        foreach (var entry in text.Split('|'))
        {
            // Entries that are not numbers are skipped, and numbers without a case below add
            // nothing, so a text made only of such entries gives an empty list.
            if (!int.TryParse(entry, out var number)) continue;
            switch ((BarcodeTypeId)number)
            {
                case BarcodeTypeId.OneD:
                    formats.AddRange([BarcodeFormat.CODABAR, BarcodeFormat.CODE_39, BarcodeFormat.CODE_93, BarcodeFormat.CODE_128, BarcodeFormat.EAN_8,
                        BarcodeFormat.EAN_13, BarcodeFormat.ITF, BarcodeFormat.RSS_14, BarcodeFormat.RSS_EXPANDED, BarcodeFormat.UPC_A, BarcodeFormat.UPC_E]);
                    break;
                case BarcodeTypeId.QR: formats.Add(BarcodeFormat.QR_CODE); break;
                case BarcodeTypeId.Vehicle: formats.Add(BarcodeFormat.PDF_417); break;
                case BarcodeTypeId.DataMatrix: formats.Add(BarcodeFormat.DATA_MATRIX); break;
            }
        }
        return formats;
    }

    /// <summary>
    /// Builds new options at each opening, because it runs on entering and again after a cancelled
    /// list pick. The list callback stays null when picking is not offered.
    /// </summary>
    public void StartBarcodeScanner()
    {
        options = new BarcodeScannerOptions
        {
            scanner = ScannerAsset.Dorvik,
            OnBarcodeScanned = OnBarcodeSelected,
            OnNoBarcodeScanned = CloseBarcodeScanner,
            barcodeTypes = GetBarcodeTypes(data.barcodeTypes),
            sceneHelperClass = Scenes,
            OnSelectCallback = OffersListPick(data.barcodeTypes) ? OnSelectCallback : null,
            barcodeTypesString = data.barcodeTypes,
            barcodeDescriptorString = data.description,
            OnCheckBarcodeScanned = OnCheckBarcodeSelected,
        };
        BarcodeBridge.OpenBarcodeScanner(options);
    }

    /// <summary>Accepts a decoded code only when it is the code of an item of the step's classification and category.</summary>
    public bool OnCheckBarcodeSelected(string barcodeScanned)
    {
        // An empty read is refused silently, without using up the warning limit.
        if (string.IsNullOrEmpty(barcodeScanned)) return false;
        var code = barcodeScanned;
        // The licence number replaces the raw text only if PDF_417 was requested and the step's
        // description equals this word; otherwise the code is compared as scanned.
        var vehicleWord = StringHelper.Depluralize(BarcodeTypeId.Vehicle.ToString());
        if ((options?.barcodeTypes.Contains(BarcodeFormat.PDF_417) ?? false) && !string.IsNullOrWhiteSpace(data.description) && data.description == vehicleWord)
            code = Utils.GetVehicleLicenseNumber(code);
        // The narrowed list is stored back. The step's data stays the same between scans, so
        // repeating the filter on a later scan removes nothing more.
        if (data.classificationid is { } kind) itemList = new Items(itemList.Where(i => i is not null && (int)i.ItemClassificationID == kind).ToList());
        // The empty Guid means no category limit, just as null does.
        if (data.categoryid is { } category && category != Guid.Empty) itemList = new Items(itemList.Where(i => i is not null && i.CategoryID == category).ToList());
        // Ordinal comparison: a difference in case or a stray space makes the code a mismatch.
        if (itemList.Any(i => i is not null && string.Equals(i.Code, code, StringComparison.Ordinal))) return true;
        ShowWarning(NoMatchText);
        return false;
    }

    public void ShowWarning(string text)
    {
        var now = Now();
        // The limit counts from the last warning shown, not the last one asked for, and covers all
        // texts together. After one at 0 s, those at 2 s and 3 s are dropped and one at 3.1 s
        // appears. It keeps repeated failed reads from piling up messages.
        if (lastWarning != DateTimeOffset.MinValue && now - lastWarning <= TimeSpan.FromSeconds(3)) return;
        lastWarning = now;
        CustomToastManager.Show(text);
    }

    public void OnBarcodeSelected(string barcodeScanned, Scantype captureType)
    {
        // Without a running selection nothing is reported, but scanner and screen still close. The
        // result is handed over before the screen closes.
        if (selectionInstanceId != Guid.Empty)
            selectorManager.OnSelection(selectionInstanceId, new SelectResult { type = typeof(string), value = barcodeScanned, scantype = captureType });
        BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, Scenes);
        CloseScene();
    }

    /// <summary>
    /// Called when the scanner ends without a code: steps back instead of reporting a result.
    /// </summary>
    public void CloseBarcodeScanner()
    {
        BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, Scenes);
        StepBack();
    }

    public void OnSelectCallback()
    {
        BarcodeBridge.CloseBarcodeScanner(ScannerAsset.Dorvik, Scenes);
        _ = StartListPick();
    }

    private async Task StartListPick()
    {
        // Lets one frame pass after the scanner was closed before the nested selection starts.
        await MainLoop.NextFrame();
        categoryList ??= AdapterFs.Load<CategoryList>() ?? new CategoryList();
        var nested = new SelectionOptions
        {
            BaseSelection = new SelectOptions { SelectorType = SelectorType.Category, OnStartup = GetCategoryItems },
            OnComplete = OnListSelected,
            OnCancel = OnListCanceled,
            UseBlankBackgroundOverlay = true,
        };
        // The item step is a child of the category step because GetItemItems needs the category
        // chosen there.
        nested.BaseSelection.AddChildSelection(new SelectOptions { SelectorType = SelectorType.Item, OnStartup = GetItemItems });
        // GetItemItems looks up the chosen category by this id.
        subSelectionInstanceId = selectorManager.StartSelection(nested);
    }

    /// <summary>The checklist of the outer chain: its checklist step's, else its base step's.</summary>
    private Evaluation? OuterChecklist()
    {
        var outer = selectorManager.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection;
        // A checklist chosen in the outer chain wins over the one attached to its base step; an
        // empty id counts as not chosen.
        if (outer?.GetSelectionByType(SelectorType.Checklist)?.Result?.ValueAs<Guid>() is { } id && id != Guid.Empty)
            return AdapterFs.Load<Evaluation>(id);
        return outer?.Evaluation;
    }

    private Items Candidates(Evaluation? checklist)
    {
        IEnumerable<Item> items = itemList.Where(i => i is not null);
        if (checklist?.ItemClassificationId is { } kind) items = items.Where(i => (int)i.ItemClassificationID == kind);
        // Sorts a copy, so the order of itemList stays as it is.
        var list = new Items(items.ToList());
        list.Sort(new ItemsComparer());
        return list;
    }

    /// <summary>
    /// Supplies the category step with the candidate items themselves, not with a list of
    /// categories.
    /// </summary>
    public object? GetCategoryItems(object? _) => new CategorySelectorData { items = Candidates(OuterChecklist()) };

    public object? GetItemItems(object? _)
    {
        var checklist = OuterChecklist();
        // Without a category result this is the empty Guid, and the filter below then keeps just
        // the items that carry that same id.
        var chosen = selectorManager.GetSelectionOptionsBase(subSelectionInstanceId)?.BaseSelection.GetSelectionByType(SelectorType.Category)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        var category = categoryList?.FirstOrDefault(c => c != null && c.ID == chosen)?.ID ?? chosen;
        var data = new ItemSelectorData { items = new Items(Candidates(checklist).Where(i => i.CategoryID == category).ToList()), category = category, OnCancel = OnListCanceled };
        // A classification of null or 0 leaves the selector's own default in place.
        if (checklist?.ItemClassificationId is { } kind and not 0) data.classification = (ClassificationID)kind;
        return data;
    }

    public void OnListSelected(SelectOptions nested)
    {
        var id = nested.GetSelectionByType(SelectorType.Item)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        if (itemList.FirstOrDefault(i => i is not null && i.ID == id) is not { } item)
        {
            ShowWarning(NotFoundText);
            return;
        }
        // Reports the item's code rather than its id, so the outer selection receives the same
        // kind of value as from a scan; the scan type tells the two apart.
        OnBarcodeSelected(item.Code ?? "", Scantype.SelectFromList);
    }

    /// <summary>
    /// Serves both the nested chain and the item step, so backing out of either returns to a
    /// freshly opened scanner.
    /// </summary>
    public void OnListCanceled() => StartBarcodeScanner();
}
