/*
 * Runs the changes and links behind the buttons of the job action screen. A site, item or context
 * user change passes WarnThen, which may ask first, then starts a chain of selector steps; the
 * chain's completion callback reads the picked value, takes the job from Reload, changes it, marks
 * it MustUpload and passes it to SaveAndHold before the labels are refreshed. The arrival date
 * takes the same saving path from a date dialog, without the warning. selectionInstanceId ties a
 * callback to the chain started last, and the stored site, item and category lists are loaded once
 * and reused. Links leave the job unchanged and put their running work in LinkTask.
 */
using Ruva.App.Devices;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

// Corrections of an operator-created job (destination and source site, item, context user), a new arrival
// date, and the links out: details, maps, the source job's report and the item's other jobs. Every change
// is made on the job as stored, marked for upload and saved at once.
public sealed partial class JobActionForm
{
    public const string WarningTitle = "Warning!";
    public const string SiteWarning = "This Job contains System Reference fields, selecting a new site won't update any answers that have already been answered.";
    public const string SourceSiteWarning = "This Job contains System Reference fields, selecting a new source site won't update any answers that have already been answered.";
    public const string ItemWarning = "This Job contains System Reference fields, selecting a new Item won't update any answers that have already been answered.";
    public const string ContextUserWarning = "This Job contains System Reference fields, selecting a new Context User won't update any answers that have already been answered.";
    public const string ItemNotFoundText = "Item not found!";
    public const string OfflineTitle = "You are offline";
    public const string OfflineUserText = "You need to be online to select a Operator";

    /// <summary>
    /// Loaded by GetItemItems on first use and kept for later selections.
    /// </summary>
    public CategoryList? categoryList;
    /// <summary>
    /// The id of the selection started last; a new start overwrites it. GetItemItems and
    /// OnUserSelected use it to find their chain in the selector manager.
    /// </summary>
    public Guid selectionInstanceId;

    /// <summary>The last link, report or list opening started from this screen, if any.</summary>
    public Task? LinkTask { get; private set; }

    private SelectorManager Selectors => SelectorManager.Current;

    // ---- the warning step ----

    public Questions GetSystemReferenceQuestions(string reference)
    {
        // Stays empty when there is no checklist or nothing matches, and WarnThen then makes the
        // change without asking.
        var found = new Questions();
        // The stored checklist holds every section; the job's own copy may be a light record.
        var checklist = CurrentEval ?? JobToLoad?.GetEvaluation();
        // Sections, subsections and the search result may be null; each is skipped rather than
        // failing the search.
        foreach (var section in checklist?.Sections ?? [])
        foreach (var subsection in section?.Subsections ?? [])
            if (subsection?.FindQuestionsByIncompleteReferences(reference) is { } questions) found.AddRange(questions);
        return found;
    }

    // Goes on at once, or after "Ok" when the checklist fills answers from the job's data.
    private void WarnThen(string reference, string warning, Action change, bool allowed = false)
    {
        // Only an operator-created job may be changed, unless the caller passes allowed, as
        // OnItemChange does for checklists with AllowItemChange. Otherwise the click does nothing.
        if (JobToLoad is not { } job || !(job.OperatorCreated || allowed)) return;
        if (GetSystemReferenceQuestions(reference).Count == 0)
        {
            change();
            return;
        }
        // "Ok" runs the change and "Cancel" has no action. Without a desktop there is nowhere to
        // ask, so the change does not run.
        if (Desktop is { } desktop) Alert.Show(desktop, WarningTitle, warning, AlertKind.Information, "Ok", "Cancel", change, null);
    }

    // ---- sites ----

    public void OnDestinationSiteButton() => WarnThen("Job.Site.", SiteWarning, () => StartSiteChain(ChecklistSteps.Destination, GetDestinationClassifications, OnDestinationSelected, OnDestinationCancel));

    /// <summary>
    /// The description in ChecklistSteps.Source goes into the step here and is looked up again in
    /// OnSourceSelected; the two must match or the picked site is not found. The destination pair
    /// works the same way.
    /// </summary>
    public void OnSourceSiteButton() => WarnThen("Job.SourceSite.", SourceSiteWarning, () => StartSiteChain(ChecklistSteps.Source, GetSourceClassifications, OnSourceSelected, OnSourceCancel));

    /// <summary>
    /// Starts a chain of a single site step. The startup function supplies the site classifications
    /// of the destination or source to the selector.
    /// </summary>
    private void StartSiteChain(string description, Func<object?, object?> startup, Action<SelectOptions> done, Action cancel)
    {
        var step = new SelectOptions { SelectorType = SelectorType.Site, Description = description, OnStartup = startup, Evaluation = CurrentEval };
        selectionInstanceId = Selectors.StartSelection(new SelectionOptions { BaseSelection = step, OnComplete = done, OnCancel = cancel });
    }

    public object? GetDestinationClassifications(object? _) => CurrentEval?.GetDestinationSiteClassifications();

    public object? GetSourceClassifications(object? _) => CurrentEval?.GetSourceSiteClassifications();

    /// <summary>
    /// The id and the site object are set together because FillCards prefers job.Site to the id;
    /// with only the id changed, the card would still show the old site.
    /// </summary>
    public void OnDestinationSelected(SelectOptions selection) => ChangeSite(selection, ChecklistSteps.Destination, (job, site) =>
    {
        job.SiteID = site.ID;
        job.Site = site;
    });

    public void OnSourceSelected(SelectOptions selection) => ChangeSite(selection, ChecklistSteps.Source, (job, site) =>
    {
        job.SourceSiteID = site.ID;
        job.SourceSite = site;
    });

    /// <summary>
    /// Nothing to undo: the job is not touched until ChangeSite runs on completion.
    /// </summary>
    public void OnDestinationCancel() { }

    public void OnSourceCancel() { }

    /// <summary>
    /// Common end of both site selections; apply decides which pair of fields receives the site.
    /// </summary>
    private void ChangeSite(SelectOptions selection, string description, Action<JobDetail, Site> apply)
    {
        // A missing step or a step without a result becomes Guid.Empty, and the next line then
        // leaves the job as it is. The same happens when the id is not among the stored sites.
        var id = selection.GetSelectionByType(SelectorType.Site, description)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        if (id == Guid.Empty || StoredSite(id) is not { } site || JobToLoad is not { } held) return;
        var job = Reload(held);
        apply(job, site);
        job.UploadStatus = UploadStatusId.MustUpload;
        SaveAndHold(job);
        // Must come after SaveAndHold, because the cards are filled from JobToLoad and not from
        // the local job.
        RefillCards();
    }

    // The cards are filled again from the changed job; the form state and the start rules are left alone, so
    // that a correction never starts the checklist by itself.
    private void RefillCards()
    {
        if (!IsOpen || JobToLoad is not { } job || CurrentEval is null) return;
        // FillCards can hide this container but does not show it again when job.Site is set.
        // Without this line, a job whose first site had no address would keep the card hidden
        // after a site with an address was picked.
        pnlSiteContainer.Visible = true;
        FillCards(job);
    }

    // ---- item ----

    // A checklist that allows item changes offers the button on any of its jobs, so the change runs there too.
    public void OnItemChange() => WarnThen("Job.Item.", ItemWarning, OnItemChangeCont, allowed: CurrentEval?.AllowItemChange == true);

    /// <summary>
    /// Depending on the checklist's barcode types, the operator picks a category and then an item,
    /// or scans one. OnNewItemSelected tells the two apart by whether the finished chain holds an
    /// ItemScan step.
    /// </summary>
    public void OnItemChangeCont()
    {
        if (CurrentEval is null) return;
        SelectOptions chain;
        if (ChecklistSteps.UsesCatalogueSteps(CurrentEval.BarcodeTypes))
        {
            chain = GetSelection(SelectorType.Category);
            // The item step hangs under the category step, so that GetItemItems can read the
            // chosen category from the same chain.
            chain.AddChildSelection(GetSelection(SelectorType.Item));
        }
        else chain = GetSelection(SelectorType.ItemScan);
        selectionInstanceId = Selectors.StartSelection(new SelectionOptions { BaseSelection = chain, OnComplete = OnNewItemSelected, UseBlankBackgroundOverlay = true });
    }

    /// <summary>
    /// Builds one step and pairs its type with the function that supplies its data; a type outside
    /// these three gets no startup function.
    /// </summary>
    public SelectOptions GetSelection(SelectorType type) => new()
    {
        SelectorType = type,
        Evaluation = CurrentEval,
        OnStartup = type switch
        {
            SelectorType.Category => GetCategoryItems,
            SelectorType.Item => GetItemItems,
            SelectorType.ItemScan => GetScanData,
            _ => null,
        },
    };

    /// <summary>
    /// Uses the same itemList as FillCards. When nothing is stored, an empty list is kept, so
    /// callers need no null check.
    /// </summary>
    private Items StoredItems() => itemList ??= AdapterFs.LoadItems<Items>(false) ?? new Items();

    /// <summary>
    /// Sorts a new list, so the shared itemList keeps its order. Null entries are dropped before
    /// the comparer sees them.
    /// </summary>
    private static Items SortedItems(IEnumerable<Item> items)
    {
        var list = new Items(items.Where(i => i is not null).ToList());
        list.Sort(new ItemsComparer());
        return list;
    }

    public object? GetCategoryItems(object? _)
    {
        // Without a classification the selector gets the whole stored list; otherwise only items
        // whose classification has the same number.
        var kind = CurrentEval?.ItemClassificationId;
        var data = new CategorySelectorData { items = SortedItems(kind is null ? StoredItems() : StoredItems().Where(i => i is not null && (int)i.ItemClassificationID == kind)) };
        if (CurrentEval?.CategoryId is { } category && category != Guid.Empty) data.CategoryID = category;
        return data;
    }

    public object? GetItemItems(object? _)
    {
        categoryList ??= AdapterFs.Load<CategoryList>() ?? new CategoryList();
        // Looks up the running chain by selectionInstanceId and takes the result of its category
        // step. If no category is found, Guid.Empty is used and only items with an empty category
        // id match.
        var chosen = Selectors.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection.GetSelectionByType(SelectorType.Category)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        var categoryId = categoryList.FirstOrDefault(c => c != null && c.ID == chosen)?.ID ?? chosen;
        var kind = CurrentEval?.ItemClassificationId;
        var data = new ItemSelectorData
        {
            items = SortedItems(StoredItems().Where(i => i is not null && (int)i.ItemClassificationID == kind && i.CategoryID == categoryId)),
            category = categoryId,
        };
        // For null or 0 the selector data keeps its own default classification.
        if (kind is { } k and not 0) data.classification = (ClassificationID)k;
        return data;
    }

    /// <summary>
    /// The description is the singular of the classification's enum name. Enum.IsDefined guards it:
    /// an undefined number would turn into its digits, such as "42", so an empty text is given
    /// instead.
    /// </summary>
    public object? GetScanData(object? _) => new BarcodeSelectorData
    {
        barcodeTypes = CurrentEval?.BarcodeTypes ?? "",
        description = CurrentEval?.ItemClassificationId is { } kind and not 0 && Enum.IsDefined((ClassificationID)kind)
            ? StringHelper.Depluralize(((ClassificationID)kind).ToString())
            : "",
        classificationid = CurrentEval?.ItemClassificationId,
        categoryid = CurrentEval?.CategoryId,
    };

    public void OnNewItemSelected(SelectOptions selection)
    {
        if (CurrentEval is null || JobToLoad is not { } held) return;
        Item? item;
        if (selection.GetSelectionByType(SelectorType.ItemScan) is { } scan)
        {
            var code = scan.Result?.ValueAs<string>() ?? "";
            // The barcode types are numbers separated by "|", compared as whole entries: a type 1
            // is not found in "11|12". When the vehicle type is among them, the scanned text is
            // first reduced by GetVehicleLicenseNumber, and the lookup below uses that result.
            if (!string.IsNullOrWhiteSpace(CurrentEval.BarcodeTypes) && CurrentEval.BarcodeTypes.Split('|').Contains(((int)BarcodeTypeId.Vehicle).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                code = Utils.GetVehicleLicenseNumber(code);
            // When the checklist names a category, the code has to belong to an item of that
            // category; otherwise the code alone decides.
            item = CurrentEval.CategoryId is { } category && category != Guid.Empty
                ? StoredItems().FindByCodeAndCategory(code, category)
                : StoredItems().FindByCode(code);
        }
        else
        {
            var id = selection.GetSelectionByType(SelectorType.Item)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
            // The test against Guid.Empty keeps a selection without a result from matching a
            // stored item that has an empty id.
            item = StoredItems().FirstOrDefault(i => i is not null && i.ID == id && id != Guid.Empty);
        }
        // An unknown code or id ends here with a message, before the job is reloaded or marked for
        // upload.
        if (item is null)
        {
            if (Desktop is { } desktop) Alert.Show(desktop, "", ItemNotFoundText, AlertKind.None);
            return;
        }
        var job = Reload(held);
        job.ItemID = item.ID;
        job.UploadStatus = UploadStatusId.MustUpload;
        SaveAndHold(job);
        SetItemInfo(item);
    }

    public void SetItemInfo(Item item)
    {
        if (!string.IsNullOrWhiteSpace(item.Name)) Show(txtItemName, item.Name);
    }

    /// <summary>
    /// Falls back to "item" when there is no item or its name is blank; the list of other jobs then
    /// has the title "OPEN JOBS FOR ITEM".
    /// </summary>
    public string ItemName(Item? item) => item is { Name: { } name } && !string.IsNullOrWhiteSpace(name) ? name : "item";

    // ---- context user ----

    public void OnClickEditContextUser() => WarnThen("Job.ContextUser.", ContextUserWarning, OnClickEditContextUserCont);

    public void OnClickEditContextUserCont()
    {
        Selectors.selectedEval = CurrentEval;
        // Comparing with "!= true" makes a missing online adapter count as offline too.
        if (GlobalsHelper.AdapterOnlineApi?.IsInternetConnection() != true)
        {
            if (Desktop is { } desktop) Alert.Show(desktop, OfflineTitle, OfflineUserText, AlertKind.Information);
            return;
        }
        var step = new SelectOptions { SelectorType = SelectorType.UserFull, Evaluation = CurrentEval, OnStartup = OnSelectContextUserStartup };
        selectionInstanceId = Selectors.StartSelection(new SelectionOptions { BaseSelection = step, OnComplete = OnUserSelected });
    }

    public object? OnSelectContextUserStartup(object? _) => new QuickCloneUserSelectorOptions
    {
        HeaderText = QuickCloneUserSelectorOptions.ContextUser,
        EmploymentStatusId = CurrentEval?.EmployeeStatusId,
    };

    public void OnUserSelected(SelectOptions selection)
    {
        // Prefers the chain held by the selector manager and uses the one passed in only when the
        // manager no longer knows the id.
        var chain = Selectors.GetSelectionOptionsBase(selectionInstanceId)?.BaseSelection ?? selection;
        if (chain.GetSelectionByType(SelectorType.UserFull)?.Result?.ValueAs<User>() is { } user && JobToLoad is { } held)
        {
            // The id goes with the user and the job is marked for upload, so the service hears of the change.
            var job = Reload(held);
            job.ContextUser = user;
            job.ContextUserID = user.Id;
            job.UploadStatus = UploadStatusId.MustUpload;
            SaveAndHold(job);
        }
        // Runs even when no user was picked; the label then shows the user JobToLoad already has.
        // After a change it relies on SaveAndHold having run first.
        SetContextUserInfo();
    }

    public void SetContextUserInfo()
    {
        if (!string.IsNullOrEmpty(CurrentEval?.ContextUserName)) Show(txtContextUserLabel, CurrentEval.ContextUserName);
        Show(txtContextUser, JobToLoad?.ContextUser is { } user ? user.FirstName + " " + user.LastName : "");
    }

    // ---- arrival date ----

    public void OnDateButton()
    {
        // Only a job that already has an arrival date can be given another. The dialog starts at
        // the day in local time, which may differ from the day in the stored offset.
        if (JobToLoad?.ExpectedArrivalDate is not { } arrival || arrival == DateTimeOffset.MinValue || Desktop is not { } desktop) return;
        DateDialog.Show(desktop, arrival.LocalDateTime.Date, OnDateChosen);
    }

    /// <summary>The arrival becomes the chosen day at 07:01 local time.</summary>
    public void OnDateChosen(DateTime date)
    {
        if (JobToLoad is not { } held) return;
        var job = Reload(held);
        job.ExpectedArrivalDate = ArrivalOn(date);
        job.UploadStatus = UploadStatusId.MustUpload;
        SaveAndHold(job);
        Show(txtEndDate, job.GetExpectedDate());
    }

    /// <summary>
    /// The time of day is cut off first, so 15:30 on a day also gives 07:01. Marking the value as
    /// Local makes DateTimeOffset take the local offset; a value of kind Utc would get offset zero
    /// and show a different local time. The hours are added before the conversion, so the offset is
    /// the one valid at 07:01, even if the clocks changed that night.
    /// </summary>
    public static DateTimeOffset ArrivalOn(DateTime day) =>
        new(DateTime.SpecifyKind(day.Date, DateTimeKind.Local).AddHours(7).AddMinutes(1));

    public void OnDateDismissed() { }

    // ---- links ----

    public void OnClickDetailsSelected()
    {
        if (JobToLoad is { } job) LinkTask = MainLoop.Current.Start(() => DetailForm.Open(Scenes, job), "opening job details");
    }

    public void OnClickOpenMaps() => OpenMap(JobToLoad?.Site);

    public void OnClickOpenMapsSource() => OpenMap(JobToLoad?.SourceSite);

    private void OpenMap(Site? site)
    {
        // A site without a usable map link opens nothing and leaves LinkTask as it was.
        if (ContactLinks.Map(site?.Address) is { } link) LinkTask = DesktopLinks.Open(link);
    }

    public void OnViewSourceJobButton()
    {
        if (JobToLoad?.CreatedFromJobID is not { } sourceId || GlobalsHelper.Server is not { } server) return;
        LinkTask = MainLoop.Current.Start(async () =>
        {
            // The spinner is switched off in the finally block, so a failed download does not
            // leave it turning.
            GlobalsHelper.Spinner?.SetActive(true);
            try
            {
                await server.GetSourceJobReport(sourceId, OnSourceJobReportPdfDownloaded);
            }
            finally
            {
                GlobalsHelper.Spinner?.SetActive(false);
            }
        }, "the source job's report");
    }

    public void OnSourceJobReportPdfDownloaded(FileDownload file)
    {
        // The download may end after the operator has left the screen; the viewer must not open
        // then.
        if (!IsOpen) return;
        var options = new PdfOptions { name = file.FileName, FileDownload = file, PdfType = PdfType.Report };
        LinkTask = PDFData.Open(Scenes, options, "Source Job for " + JobToLoad?.Reference);
    }

    public void OnShowJobItemJobs()
    {
        // Needs a job with an item and a sync service. The downloaded jobs arrive in
        // OnClickShowJobItemJobsScene, which opens the list.
        if (JobToLoad is not { ItemID: { } itemId } || GlobalsHelper.Sync is not { } sync) return;
        LinkTask = sync.ShowOtherJobItemJobsDownload(OnClickShowJobItemJobsScene, false, itemId);
    }

    public void OnClickShowJobItemJobsScene(List<JobDetail> jobs)
    {
        // The screen may have closed during the download. The current job is passed along so that
        // ItemJobsRules.Listed can leave it out of the list by its id.
        if (!IsOpen || JobToLoad is not { } job) return;
        var name = ItemName(StoredItems().FirstOrDefault(i => i is not null && i.ID == job.ItemID));
        LinkTask = ShowOtherItemJobsForm.Open(Scenes, new ShowItemJobsOptions { joblist = jobs, itemname = name, currentjobdetail = job });
    }
}
