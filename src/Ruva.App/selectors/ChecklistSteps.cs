/*
 * Works out which steps a chosen checklist adds to the chain and builds the startup record each of
 * them opens with. StepsFor reads the whole checklist and GetSelection ties each step to its
 * startup function. Those functions run later: they find the checklist through the result held in
 * Chain, then narrow the stored items, which are loaded once and kept. Chain and checklists must
 * therefore be set before any of them runs. OfferedTags and OfTag are separate helpers for
 * choosing a checklist by tag.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Selectors;

/// <summary>Startup record of an item-scan step.</summary>
public sealed class BarcodeSelectorData
{
    /// <summary>Barcode type numbers joined by "|"; blank counts as "1".</summary>
    public string barcodeTypes = "";

    /// <summary>The item classification word ("Vehicle"), or empty.</summary>
    public string description = "";
    /// <summary>
    /// Both ids are copied from the checklist and stay null when it sets none.
    /// </summary>
    public int? classificationid;
    public Guid? categoryid;
}

/// <summary>Startup record of the quick-clone user step.</summary>
public sealed class QuickCloneUserSelectorOptions
{
    public const string ContextUser = "ContextUser";

    public string? HeaderText;
    public string? SearchText;
    public int? EmploymentStatusId;
}

public sealed class QuickCloneUserSelectorStartupData
{
    public string? HeaderText;
}

/// <summary>
/// The steps a chosen checklist adds to a job-creation chain, and the startup functions of those steps.
/// The functions run after the checklist screen has closed, so this object keeps what they read.
/// </summary>
public sealed class ChecklistSteps
{
    public const string Source = "source";
    public const string Destination = "destination";

    /// <summary>The checklists that were on offer (light records).</summary>
    public List<Evaluation> checklists = new();

    /// <summary>The chosen checklist, read whole.</summary>
    public Evaluation? selectedEval;

    /// <summary>
    /// Filled on first use and then kept, so items stored later are not seen by this object.
    /// </summary>
    public Items? itemList;
    public CategoryList? categoryList;

    /// <summary>The running selection whose results the startup functions read.</summary>
    public Func<SelectOptions?> Chain = () => null;

    /// <summary>
    /// The whole text is compared, so "100" gives the catalogue steps while "1|100" gives the scan
    /// step.
    /// </summary>
    public static bool UsesCatalogueSteps(string? barcodeTypes) => string.IsNullOrEmpty(barcodeTypes) || barcodeTypes == "100";

    /// <summary>The steps that <paramref name="checklist"/> needs, in chain order.</summary>
    public List<SelectOptions> StepsFor(Evaluation checklist)
    {
        // For example, with ProjectRequired set, NoSite false, a source capture type other than 2,
        // classification 3 and no barcode types, the steps are Project, Site (destination),
        // Category and Item, provided neither a reference nor a context user is asked for.
        var steps = new List<SelectOptions>();
        if (checklist.ProjectRequired) steps.Add(GetSelection(SelectorType.Project, ""));
        if (checklist.SourceSiteCaptureType == 2) steps.Add(GetSelection(SelectorType.Site, Source));
        if (!checklist.NoSite) steps.Add(GetSelection(SelectorType.Site, Destination));
        // A null, zero or negative classification adds no item step of either kind.
        if (checklist.ItemClassificationId is > 0)
        {
            if (UsesCatalogueSteps(checklist.BarcodeTypes))
            {
                // Category has to come before Item, because GetItemItems filters by the category
                // result.
                steps.Add(GetSelection(SelectorType.Category, ""));
                steps.Add(GetSelection(SelectorType.Item, ""));
            }
            else
            {
                steps.Add(GetSelection(SelectorType.ItemScan, ""));
            }
        }
        // The operator types a reference only when the checklist does not number its jobs by
        // itself.
        if (checklist.OperatorCaptureJobReference && !checklist.AutoIncReference) steps.Add(GetSelection(SelectorType.JobReference, ""));
        if (checklist.ContextUserRequired && !checklist.SetContextUserToOperator) steps.Add(GetSelection(SelectorType.UserFull, ""));
        return steps;
    }

    public SelectOptions GetSelection(SelectorType type, string description)
    {
        var step = new SelectOptions { SelectorType = type, Description = description };
        // Both site steps have the same type, and only the description tells them apart. Project
        // and JobReference open without a startup function.
        step.OnStartup = type switch
        {
            SelectorType.Site when description == Source => GetSourceClassifications,
            SelectorType.Site => GetDestinationClassifications,
            SelectorType.Category => GetCategoryItems,
            SelectorType.Item => GetItemItems,
            SelectorType.ItemScan => GetScanData,
            SelectorType.UserFull => GetUserFullItems,
            _ => null,
        };
        return step;
    }

    /// <summary>The chosen checklist's light record, found by the chain's checklist result.</summary>
    private Evaluation? Chosen()
    {
        // A missing chain, step or result gives the empty id. When no record matches, the result
        // is null, which the startup functions have to allow for.
        var id = Chain()?.GetSelectionByType(SelectorType.Checklist)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        return checklists.FirstOrDefault(c => c.Id == id);
    }

    public object? GetSourceClassifications(object? _) => Chosen()?.GetSourceSiteClassifications();

    public object? GetDestinationClassifications(object? _) => Chosen()?.GetDestinationSiteClassifications();

    /// <summary>
    /// When nothing is stored, an empty list is kept, so the load is not tried again.
    /// </summary>
    private Items StoredItems() => itemList ??= AdapterFs.LoadItems<Items>(true) ?? new Items();

    private static Items Sorted(IEnumerable<Item> items)
    {
        // The rows are copied into a new list, so sorting leaves the order of the kept itemList
        // alone.
        var list = new Items(items.Where(i => i is not null).ToList());
        list.Sort(new ItemsComparer());
        return list;
    }

    /// <summary>
    /// Without a checklist or a classification id, the whole store is returned. Zero is not treated
    /// as missing here: it keeps only items whose classification is 0.
    /// </summary>
    private IEnumerable<Item> OfClassification(Evaluation? checklist) =>
        checklist?.ItemClassificationId is { } kind
            ? StoredItems().Where(i => i is not null && (int)i.ItemClassificationID == kind)
            : StoredItems();

    public object? GetCategoryItems(object? _)
    {
        var checklist = Chosen();
        var data = new CategorySelectorData { items = Sorted(OfClassification(checklist)) };
        // Left empty unless the checklist fixes a category. A set id makes the category step
        // report it without a tap.
        if (checklist?.CategoryId is { } category && category != Guid.Empty) data.CategoryID = category;
        return data;
    }

    public object? GetItemItems(object? _)
    {
        var checklist = Chosen();
        categoryList ??= AdapterFs.Load<CategoryList>() ?? new CategoryList();
        // Without a category result the id is empty, and only items carrying the empty category id
        // are left.
        var chosenCategory = Chain()?.GetSelectionByType(SelectorType.Category)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        var category = categoryList.FirstOrDefault(c => c != null && c.ID == chosenCategory);
        var categoryId = category?.ID ?? chosenCategory;
        var data = new ItemSelectorData
        {
            items = Sorted(OfClassification(checklist).Where(i => i.CategoryID == categoryId)),
            category = categoryId,
        };
        // A null or zero classification leaves the field at its default.
        if (checklist?.ItemClassificationId is { } kind and not 0) data.classification = (ClassificationID)kind;
        return data;
    }

    public object? GetScanData(object? _)
    {
        var checklist = Chosen();
        // A classification of 0 gives an empty description but is still passed on in
        // classificationid.
        return new BarcodeSelectorData
        {
            barcodeTypes = checklist?.BarcodeTypes ?? "",
            description = checklist?.ItemClassificationId is { } kind and not 0
                ? StringHelper.Depluralize(((ClassificationID)kind).ToString())
                : "",
            classificationid = checklist?.ItemClassificationId,
            categoryid = checklist?.CategoryId,
        };
    }

    /// <summary>
    /// Reads selectedEval, the whole record, where the other functions use the light one. If it is
    /// null, the status id stays null and does not fail.
    /// </summary>
    public object? GetUserFullItems(object? _) => new QuickCloneUserSelectorOptions
    {
        HeaderText = QuickCloneUserSelectorOptions.ContextUser,
        EmploymentStatusId = selectedEval?.EmployeeStatusId,
    };

    /// <summary>The tags worth offering: each once, visible in this app, by name.</summary>
    public static List<Tag> OfferedTags(IEnumerable<Evaluation> checklists)
    {
        var kept = new List<Tag>();
        foreach (var checklist in checklists)
        foreach (var tag in checklist.Tags ?? [])
        {
            // The same tag usually hangs on several checklists, and the first kept copy of an id
            // wins.
            if (tag is null || kept.Any(t => t.ID == tag.ID)) continue;
            // The value is a set of bits: the tag passes when the Ruvaworks bit is among them,
            // whatever else is set. A null value counts as hidden.
            if (tag.ClientAppVisible is not { } visible || (visible & (int)ClientAppVisible.Ruvaworks) == 0) continue;
            kept.Add(tag);
        }
        kept.Sort((a, b) => CatalogueOrder.CompareTexts(a.Name, b.Name));
        return kept;
    }

    /// <summary>
    /// Without a filter the caller gets the very list it passed in, so it must copy it before
    /// sorting or changing it.
    /// </summary>
    public static List<Evaluation> OfTag(List<Evaluation> checklists, Tag? tag) =>
        tag is null || tag.ID == Guid.Empty ? checklists : checklists.Where(c => (c.Tags ?? []).Any(t => t != null && t.ID == tag.ID)).ToList();
}
