/*
 * Lets the operator complete a copied job and send it as a new one. Open puts the clone on the
 * home form; ToForm takes it from there, resets operators, tags and priority, and ShowValues fills
 * the cards. The edit clicks for operator, item and sites start a selection whose completion
 * handler writes into JobDetail, the very object the home form holds, and updates one label.
 * OnClickContinue runs SendCont, which checks with Incomplete, sends, and ends in CloseScene.
 * Sending blocks both Continue and Back while that runs.
 */
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>What an opening of the quick clone screen shows: the unsaved clone job.</summary>
public sealed record QuickCloneOptions(JobDetail CloneJob);

/// <summary>
/// Quick clone: the unsaved clone job that <see cref="CreateJobManager"/> built from a job of the options panel,
/// with its checklist, operator, item and sites, each of which the operator may change, and notes. Continue
/// sends it to the service once; the screen closes only when the service has taken it, so a refusal or a
/// failed request leaves every choice in place for another try. The clone is never stored on the device.
/// </summary>
[Screen(SceneName.QuickClone)]
public sealed partial class QuickClone : SceneForm
{
    public const string IncompleteTitle = "Job Clone Incomplete";
    public const string OfflineTitle = "You are offline";
    public const string OfflineText = "You need to be online to select a Operator";
    public const string ItemNotFoundText = "Item not found!";
    public const string SentText = "The job clone was sent.";

    /// <summary>
    /// After ToForm this is the same object as the home form's JobToClone, so an edit here changes
    /// that job directly.
    /// </summary>
    public JobDetail JobDetail = new();
    public Evaluation CurrentEval = new();
    public User User = new();
    /// <summary>
    /// Filled on first use by StoredItems; go through that method, as this is null until then.
    /// </summary>
    public Items? Items;
    public SiteList? Sites = new();
    public CategoryList CategoryList = new();
    public Guid selectionInstanceId;

    /// <summary>The clone's notes as they came from the source job; the typed notes are added to these on each send.</summary>
    private string? _sourceNotes;

    /// <summary>The send running now, if any; a second Continue meanwhile does nothing.</summary>
    public Task? Sending { get; private set; }

    /// <summary>
    /// Null when there is no home form or it is of another type, so callers use it with a null
    /// check.
    /// </summary>
    private static HomeForm? Home => AppGlobalsHelper.HomeForm as HomeForm;

    /// <summary>
    /// Hands the clone to the home screen, which holds it for the screen, and shows it: an open quick clone
    /// screen fills itself again, else the screen opens (and fills itself as it enters).
    /// </summary>
    public static void Open(HomeForm home, QuickCloneOptions options)
    {
        // Must be set first: both ways of showing the screen below end in ToForm, which reads the
        // clone from the home form.
        home.JobToClone = options.CloneJob;
        if (TempGlobalsHelper.Get<QuickClone>() is { } open) _ = open.ToForm();
        else home.Scenes.LoadScene(SceneName.QuickClone);
    }

    private SelectorManager Selector => SelectorManager.Current;

    protected internal override void OnEntering()
    {
        // Registers this instance so that Open can find and refill it instead of loading the scene
        // a second time.
        TempGlobalsHelper.Set(this);
        _ = ToForm();
    }

    protected internal override void OnExited()
    {
        // Clears the registration only while it still points here, so a late exit does not remove
        // another instance that has registered since.
        if (ReferenceEquals(TempGlobalsHelper.Get<QuickClone>(), this)) TempGlobalsHelper.Set<QuickClone>(null);
    }

    protected internal override void OnBack() => OnClickBack();

    // ---- fill ----

    /// <summary>Takes the clone job of the home screen and shows it; ends one frame later.</summary>
    public async Task ToForm()
    {
        Sites = AdapterFs.LoadSiteList<SiteList>(true) ?? new SiteList();
        User = AdapterLocal.LoadUser<User>() ?? new User();
        CategoryList = AdapterFs.Load<CategoryList>() ?? new CategoryList();
        // Drops the job shown before. If the home form holds no clone, the screen is left with an
        // empty job and ShowValues is not run.
        JobDetail = new JobDetail();
        if (Home?.JobToClone is not { } clone)
        {
            await MainLoop.NextFrame();
            return;
        }
        JobDetail = clone;
        CurrentEval = AdapterFs.Load<Evaluation>(clone.GetEvaluationId()) ?? new Evaluation();

        // The clone starts with the stored user as its only operator, without tags or priority.
        // This runs on every fill, so reopening an open screen also resets an operator picked
        // earlier.
        clone.Operators = new List<User> { User };
        clone.Tags = new List<Tag>();
        clone.PriorityID = JobPriorityID.None;
        if (Home?.ClonedFrom is { } source)
        {
            // The arrival date is taken over only when the source has one; the fields below are
            // copied even when they are null and then clear the clone's own value.
            if (source.ExpectedArrivalDate is { } arrival) clone.ExpectedArrivalDate = arrival;
            clone.ExpectedStartDate = source.ExpectedStartDate;
            clone.Reference = source.Reference;
            clone.OrderNumber = source.OrderNumber;
            clone.CloneJobNotes = source.CloneJobNotes;
        }
        // Has to come after the copy from the source job, so that it holds the notes SendCont will
        // build on.
        _sourceNotes = clone.CloneJobNotes;
        ShowValues();
        await MainLoop.NextFrame();
    }

    private void ShowValues()
    {
        txtChecklistans.Text = UiHelper.PlainText(CurrentEval.Name);
        ShowOperator();

        // A null or 0 classification means the checklist asks for no item, and the card is hidden.
        // Incomplete uses the same conditions for item and sites, so nothing is demanded for a
        // hidden card.
        pnlItem.Visible = CurrentEval.ItemClassificationId is > 0;
        if (pnlItem.Visible)
        {
            // Three outcomes: no stored item with that id gives the prompt, an item with a blank
            // name leaves the label as it is, and otherwise the name is shown.
            var item = JobDetail.ItemID is { } id ? StoredItems().FirstOrDefault(i => i is not null && i.ID == id) : null;
            txtItemans.Text = UiHelper.PlainText(item is null ? "Please select a Item" : Blank(item.Name) ? txtItemans.Text : item.Name);
        }

        pnlSite.Visible = !CurrentEval.NoSite;
        // Reads the Site object on the job itself, whereas the item and source site cards look
        // their record up by id in the stored lists.
        if (pnlSite.Visible)
            txtSite.Text = UiHelper.PlainText(JobDetail.Site is null ? "Please select a Site" : Blank(JobDetail.Site.Name) ? txtSite.Text : JobDetail.Site.Name);

        pnlSourceSite.Visible = CurrentEval.SourceSiteCaptureType == 2;
        if (pnlSourceSite.Visible)
        {
            var site = Sites?.FirstOrDefault(s => s is not null && s.ID == JobDetail.SourceSiteID);
            txtSourceSiteans.Text = UiHelper.PlainText(site is null ? "Please select a Source Site" : Blank(site.Name) ? txtSourceSiteans.Text : site.Name);
        }
    }

    private void ShowOperator() => txtOperatorans.Text = UiHelper.PlainText(User.FirstName + " " + User.LastName);

    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// Returns the held list if it has entries; otherwise loads from the device and keeps the
    /// result in Items. An empty list is not treated as loaded, so the next call reads again.
    /// </summary>
    private Items StoredItems() => Items is { Count: > 0 } held ? held : Items = AdapterFs.LoadItems<Items>(true) ?? new Items();

    // ---- edits ----

    public void OnClickEditChecklist() => Home?.createJobManager.StartChecklistOnlySelection();

    public void OnClickEditOperator()
    {
        // Comparing with true also counts a missing API adapter as offline.
        if (GlobalsHelper.AdapterOnlineApi?.IsInternetConnection() != true)
        {
            ModalAlert.Show(OfflineTitle, OfflineText, AlertIcon.None, "OK");
            return;
        }
        selectionInstanceId = Selector.StartSelection(new SelectionOptions
        {
            BaseSelection = new SelectOptions
            {
                SelectorType = SelectorType.UserFull,
                StartupData = new QuickCloneUserSelectorStartupData { HeaderText = "" },
                OnStartup = _ => new QuickCloneUserSelectorOptions { HeaderText = "Select User" },
            },
            OnComplete = OnOperatorSelected,
        });
    }

    public void OnOperatorSelected(SelectOptions selection)
    {
        JobDetail.Operators ??= new List<User>();
        // Runs before User is replaced, so it takes out the previous operator. With operators [A]
        // and B picked, A is removed, User becomes B and the list ends as [B]. Without a result, A
        // is removed and added again, so the list is unchanged.
        JobDetail.Operators.RemoveAll(u => u is null || u.Id == User.Id);
        if (selection.GetSelectionByType(SelectorType.UserFull)?.Result?.ValueAs<User>() is { } picked) User = picked;
        JobDetail.UserId = User.Id;
        JobDetail.Operators.Add(User);
        ShowOperator();
    }

    public void OnClickEditItem()
    {
        // Checklists with catalogue steps go through a category and then an item; others use a
        // single scan step. OnItemSelected tells the two apart by looking for a scan step in the
        // selection.
        var first = ChecklistSteps.UsesCatalogueSteps(CurrentEval.BarcodeTypes)
            ? new SelectOptions
            {
                SelectorType = SelectorType.Category,
                Evaluation = CurrentEval,
                OnStartup = _ => new CategorySelectorData { items = Sorted(OfClassification()) },
                ChildSelectionOptions = new SelectOptions { SelectorType = SelectorType.Item, Evaluation = CurrentEval },
            }
            : new SelectOptions { SelectorType = SelectorType.ItemScan, Evaluation = CurrentEval, OnStartup = _ => ScanData() };
        // Set only now because the callback needs the finished first step: ItemData reads the
        // category from its Result, which exists once the operator has picked one. The scan step
        // has no child and is passed over.
        if (first.ChildSelectionOptions is { } itemStep) itemStep.OnStartup = _ => ItemData(first);
        selectionInstanceId = Selector.StartSelection(new SelectionOptions
        {
            BaseSelection = first,
            OnComplete = OnItemSelected,
            UseBlankBackgroundOverlay = true,
        });
    }

    /// <summary>
    /// Without a classification on the checklist, every non-null stored item qualifies.
    /// </summary>
    private IEnumerable<Item> OfClassification() =>
        CurrentEval.ItemClassificationId is { } kind
            ? StoredItems().Where(i => i is not null && (int)i.ItemClassificationID == kind)
            : StoredItems().Where(i => i is not null);

    private static Items Sorted(IEnumerable<Item> items)
    {
        // Sorts a copy, so the order of the list held in Items does not change.
        var list = new Items(items.ToList());
        list.Sort(new ItemsComparer());
        return list;
    }

    private ItemSelectorData ItemData(SelectOptions categoryStep)
    {
        var picked = categoryStep.Result?.ValueAs<Guid>() ?? Guid.Empty;
        // A pick that is not in CategoryList becomes null here, not Guid.Empty. The item filter
        // below then compares with null, while the selector data receives Guid.Empty as its
        // category.
        var categoryId = CategoryList.FirstOrDefault(c => c is not null && c.ID == picked)?.ID;
        var data = new ItemSelectorData
        {
            items = Sorted(StoredItems().Where(i => i is not null && (int)i.ItemClassificationID == (CurrentEval.ItemClassificationId ?? 0) && i.CategoryID == categoryId)),
            category = categoryId ?? Guid.Empty,
        };
        // Left at its default when the checklist has no classification or 0; the filter above
        // counts null as 0.
        if (CurrentEval.ItemClassificationId is { } kind and not 0) data.classification = (ClassificationID)kind;
        return data;
    }

    private BarcodeSelectorData ScanData() => new()
    {
        barcodeTypes = CurrentEval.BarcodeTypes ?? "",
        description = CurrentEval.ItemClassificationId is { } kind and not 0 ? StringHelper.Depluralize(((ClassificationID)kind).ToString()) : "",
        classificationid = CurrentEval.ItemClassificationId,
        categoryid = CurrentEval.CategoryId,
    };

    /// <summary>
    /// Turns the finished selection into one stored item, by code after a scan or by id after a
    /// pick from the list, and writes it to the job only when it was found.
    /// </summary>
    public void OnItemSelected(SelectOptions selection)
    {
        Item? found;
        if (selection.GetSelectionByType(SelectorType.ItemScan) is { } scan)
        {
            var text = scan.Result?.ValueAs<string>() ?? "";
            // Matches a whole entry of the list separated by bars: "1|4" contains "4", but "14"
            // does not. On a match the licence number is extracted from the scanned text before
            // the lookup.
            if (!string.IsNullOrWhiteSpace(CurrentEval.BarcodeTypes) && CurrentEval.BarcodeTypes.Split('|').Contains("4"))
                text = Utils.GetVehicleLicenseNumber(text);
            // The category narrows the search only when the checklist names one; null and
            // Guid.Empty both mean searching by code alone.
            found = CurrentEval.CategoryId is { } category && category != Guid.Empty
                ? StoredItems().FindByCodeAndCategory(text, category)
                : StoredItems().FindByCode(text);
        }
        else
        {
            var id = selection.GetSelectionByType(SelectorType.Item)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
            found = id == Guid.Empty ? null : StoredItems().FirstOrDefault(i => i is not null && i.ID == id);
        }
        // Covers an unknown code as well as a selection without a result; the job and the label
        // keep the previous item.
        if (found is null)
        {
            ModalAlert.Show("", ItemNotFoundText, AlertIcon.None, "OK");
            return;
        }
        JobDetail.ItemID = found.ID;
        txtItemans.Text = UiHelper.PlainText(found.Name);
    }

    public void OnClickEditDestinationSite() => StartSiteSelection(ChecklistSteps.Destination);

    public void OnClickEditSourceSite() => StartSiteSelection(ChecklistSteps.Source);

    /// <summary>
    /// Serves both sites. The word in which picks the site classifications offered and, on
    /// completion, the field OnSiteSelected writes; anything other than Source is handled as the
    /// destination.
    /// </summary>
    private void StartSiteSelection(string which)
    {
        // The site list narrows by the checklist's site roles as it does when a job is created.
        Selector.selectedEval = CurrentEval;
        selectionInstanceId = Selector.StartSelection(new SelectionOptions
        {
            BaseSelection = new SelectOptions
            {
                SelectorType = SelectorType.Site,
                Description = which,
                Evaluation = CurrentEval,
                OnStartup = _ => which == ChecklistSteps.Source ? CurrentEval.GetSourceSiteClassifications() : CurrentEval.GetDestinationSiteClassifications(),
            },
            OnComplete = selection => OnSiteSelected(which, selection.Result?.ValueAs<Guid>() ?? Guid.Empty),
            OnCancel = () => { },
        });
    }

    public void OnSiteSelected(string which, Guid id)
    {
        // Ignores an empty selection and an id that is not in the loaded list. Sites is null once
        // CloseScene has run, so a selection that completes after that changes nothing either.
        if (id == Guid.Empty || Sites?.FirstOrDefault(s => s is not null && s.ID == id) is not { } site) return;
        if (which == ChecklistSteps.Source)
        {
            if (JobDetail.SourceSiteID == id) return;
            // Id and object are set together because they have different readers: ShowValues finds
            // the source site by its id, while Incomplete tests the object.
            JobDetail.SourceSiteID = id;
            JobDetail.SourceSite = site;
            txtSourceSiteans.Text = UiHelper.PlainText(site.Name);
            return;
        }
        // Picking the site the job already has, by either its id or its object, leaves job and
        // label untouched.
        if (JobDetail.SiteID == id || JobDetail.Site?.ID == id) return;
        JobDetail.SiteID = id;
        JobDetail.Site = site;
        txtSite.Text = UiHelper.PlainText(site.Name);
    }

    // ---- continue and close ----

    /// <summary>What is still missing before the clone can be sent, or null when nothing is.</summary>
    public static string? Incomplete(JobDetail job, Evaluation checklist)
    {
        // Only the first gap is reported, in the order item, site, source site. With
        // classification 3, an ItemID of null or Guid.Empty gives the item message even if the
        // site is missing too.
        if (checklist.ItemClassificationId is > 0 && (job.ItemID is not { } item || item == Guid.Empty)) return "Please select a Item";
        if (!checklist.NoSite && job.Site is null) return "Please select a site";
        if (checklist.SourceSiteCaptureType == 2 && job.SourceSite is null) return "Please select a source site";
        return null;
    }

    public void OnClickContinue()
    {
        if (Sending is { IsCompleted: false }) return;
        Sending = MainLoop.Current.Start(SendCont, "sending a job clone");
    }

    /// <summary>
    /// Checks, stamps and sends the clone. Every early return leaves the screen open and completes
    /// Sending, which lets Continue and Back work again.
    /// </summary>
    private async Task SendCont()
    {
        if (Incomplete(JobDetail, CurrentEval) is { } missing)
        {
            ModalAlert.Show(IncompleteTitle, missing, AlertIcon.None, "OK");
            return;
        }
        var now = DateTimeOffset.Now;
        // Builds on the saved source notes, not on the job's current ones, so a retry does not add
        // the typed text twice: source "A" and typed "B" give "A", an empty line and "B" on each
        // try. Null source notes count as empty.
        JobDetail.CloneJobNotes = _sourceNotes + "\n\n" + (inpNotes.Text ?? "");
        JobDetail.DateStarted = now;
        // Replaces the start date that ToForm copied from the source job; a retry takes the time
        // anew.
        JobDetail.ExpectedStartDate = now;
        btnContinue.Enabled = false;
        try
        {
            // A refusal, a failed request or a running sync has been shown to the operator by then; the
            // screen stays with every choice so that Continue can try again.
            if (GlobalsHelper.Sync is not { } sync
                || !await sync.CreateCloneJob(JobDetail, CurrentEval.AutoIncReference, CurrentEval.CloneAnswersViaReference, null, false))
                return;
        }
        finally
        {
            // Runs after a refusal and after an exception as well, so the button cannot stay
            // disabled.
            btnContinue.Enabled = true;
        }
        await MainLoop.NextFrame();
        CustomToastManager.Show(SentText);
        // Called directly because OnClickBack would do nothing here: Sending is not completed
        // until this method returns.
        CloseScene();
    }

    public void OnClickBack()
    {
        // Leaving during a send would clear the clone from the home form while its outcome is
        // still open.
        if (Sending is { IsCompleted: false }) return;
        CloseScene();
    }

    /// <summary>Closes the screen and forgets the clone.</summary>
    public void CloseScene()
    {
        // Empties the site list held by the service connection as well as this screen's own;
        // ToForm loads Sites again on the next fill.
        if (GlobalsHelper.Server is { } server) server.siteslist = new SiteList();
        Sites = null;
        if (Home is { } home)
        {
            // ToForm reads both: JobToClone decides whether there is anything to show, and
            // ClonedFrom supplies dates, references and notes. They are cleared together so that
            // neither outlives this clone.
            home.JobToClone = null;
            home.ClonedFrom = null;
        }
        // The clean-up above runs in any case; only the unloading depends on the screen being
        // open.
        if (IsOpen) Scenes.UnloadScene(SceneName.QuickClone);
    }
}
