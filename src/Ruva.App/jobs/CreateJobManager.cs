/*
 * Turns a finished selection chain, or a job to clone, into a new job made by the operator. The
 * Start methods run a chain that ends in SetupNewJobData or SetUpNewJobDataClone. Both read the
 * stored records, gather the values the checklist asks for and pass them to
 * CreateOperatorCreatedJob. That method builds the job, checks its item and then either stores and
 * opens it or hands it unsaved to the quick clone screen. The running chain is remembered in
 * baseSelection and selectionInstanceId, which OnBackTo needs.
 */
using System.Globalization;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// Job creation by the operator: runs the chain that starts with a checklist, builds the new job from its
/// answers, stores it marked for upload and opens it on the job action screen. A cancelled chain leaves nothing.
/// </summary>
public sealed class CreateJobManager
{
    public const string AutoReferenceText = "Reference to be provided on sync";
    public const string FailureTitle = "Oops!";
    public const string FailureText = "An error occurred when creating your job. \n\nPlease try create the job again, if this issue persists please contact your administrator!";

    /// <summary>
    /// Root step of the current chain, replaced at each start and at each return to the checklist
    /// step.
    /// </summary>
    public SelectOptions baseSelection = new() { SelectorType = SelectorType.Checklist };
    /// <summary>
    /// Identifies the chain started last, so OnBackTo can find it in the selector manager.
    /// </summary>
    public Guid selectionInstanceId;
    /// <summary>
    /// Holds the item list between SetupNewJobData and CreateOperatorCreatedJob, so it is not
    /// loaded twice for one job.
    /// </summary>
    public ItemLites? items;

    private readonly SelectorManager? _ownManager;

    /// <summary>
    /// Current is looked up at each use, not stored, when no manager was passed in.
    /// </summary>
    private SelectorManager ActiveSelectors => _ownManager ?? SelectorManager.Current;

    /// <summary>Local time; tests fix it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    /// <summary>Shows the failure alert; tests record it instead.</summary>
    public static Action<string, string> ShowAlert = (title, text) => Ruva.Core.Sync.ModalAlert.Show(title, text, Ruva.Core.Sync.AlertIcon.Information, "OK");

    /// <summary>The job built last (saved, or refused by the item check).</summary>
    public JobDetail? LastBuilt { get; private set; }

    public CreateJobManager(SelectorManager? selectorManager = null)
    {
        _ownManager = selectorManager;
        baseSelection.OnBackTo = OnBackTo;
    }

    public void StartJobCreation() => StartChain(OnListSelected, onlyChecklist: false);

    /// <summary>The creation chain whose end builds an unsaved clone job for the quick clone screen.</summary>
    public void StartQuickCloneJobCreation() => StartChain(OnListSelectedQuickClone, onlyChecklist: false);

    /// <summary>The checklist step alone; the clone job is built again from its source job with the checklist picked.</summary>
    public void StartChecklistOnlySelection() => StartChain(SetUpNewJobDataClone, onlyChecklist: true);

    private void StartChain(Action<SelectOptions> onComplete, bool onlyChecklist)
    {
        // A new root for each start keeps the picks of an earlier chain out of this one.
        baseSelection = new SelectOptions { SelectorType = SelectorType.Checklist, OnBackTo = OnBackTo };
        selectionInstanceId = ActiveSelectors.StartSelection(new SelectionOptions
        {
            BaseSelection = baseSelection,
            OnComplete = onComplete,
            OnCancel = Cancel,
            UseBlankBackgroundOverlay = true,
            OnlyChecklist = onlyChecklist,
        });
    }

    /// <summary>Back into the checklist step: the next pick builds a fresh chain.</summary>
    public void OnBackTo()
    {
        // The later steps depend on the checklist, so those built for the previous pick are
        // dropped.
        baseSelection.ChildSelectionOptions = null;
        // If the chain is no longer running, only the children are cleared and no copy is made.
        if (ActiveSelectors.GetSelectionOptionsBase(selectionInstanceId) is { } running)
        {
            // The running chain and the field must share the same copy; otherwise the next step
            // back would clear the children of an object the chain no longer uses.
            var copy = baseSelection.ShallowCopy();
            running.BaseSelection = copy;
            baseSelection = copy;
        }
    }

    /// <summary>
    /// Nothing to undo: this class builds and stores a job only once a chain completes.
    /// </summary>
    public void Cancel()
    {
    }

    public void OnListSelected(SelectOptions selection) => SetupNewJobData(selection, false);

    public void OnListSelectedQuickClone(SelectOptions selection) => SetupNewJobData(selection, true);

    /// <summary>
    /// Reads each step's result by type. A missing step gives an empty ID or a default and the job
    /// is still built; only an unreadable checklist stops the work here.
    /// </summary>
    public void SetupNewJobData(SelectOptions selection, bool isQuickClone)
    {
        // Read once, so that the arrival, the reference and the job's own time agree.
        var now = Now();
        var projects = AdapterFs.LoadProjects<Projects>(true) ?? new Projects();
        var user = AdapterLocal.LoadUser<User>() ?? new User();
        var checklistId = selection.GetSelectionByType(SelectorType.Checklist)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        // Everything below depends on the checklist's settings, so it is loaded first; without a
        // pick the empty ID is looked up.
        var checklist = AdapterFs.Load<Evaluation>(checklistId);
        if (checklist is null)
        {
            AppLogger.LogError("CreateJobManager: the chosen checklist " + checklistId + " could not be read.");
            ShowAlert(FailureTitle, FailureText);
            return;
        }

        Project? project = null;
        if (checklist.ProjectRequired)
        {
            var projectId = selection.GetSelectionByType(SelectorType.Project)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
            // A project that is not among the stored ones leaves null, and the job is made without
            // it.
            project = projects.FirstOrDefault(p => p is not null && p.ID == projectId);
        }

        var storedSites = AdapterFs.LoadSiteList<SiteList>(true) ?? new SiteList();
        // An empty or unknown ID gives null rather than an error.
        Site? Stored(Guid id) => id == Guid.Empty ? null : storedSites.FirstOrDefault(s => s is not null && s.ID == id);

        Site? sourceSite = null;
        DateTimeOffset endDate;
        // Only capture type 2 takes a source site and an arrival time; for any other type the end
        // date stays at MinValue.
        if (checklist.SourceSiteCaptureType == 2)
        {
            sourceSite = Stored(selection.GetSelectionByType(SelectorType.Site, ChecklistSteps.Source)?.Result?.ValueAs<Guid>() ?? Guid.Empty);
            endDate = OperatorJobRules.ArrivalOn(now);
        }
        else
        {
            endDate = DateTimeOffset.MinValue;
        }
        // Source and destination are both Site steps, so the second argument tells them apart.
        Site? destination = checklist.NoSite ? null
            : Stored(selection.GetSelectionByType(SelectorType.Site, ChecklistSteps.Destination)?.Result?.ValueAs<Guid>() ?? Guid.Empty);

        var contextUser = new User();
        // Three outcomes: a blank user when none is required, the operator when the checklist says
        // so, and otherwise the picked user, or a blank one without a pick.
        if (checklist.ContextUserRequired)
            contextUser = checklist.SetContextUserToOperator ? user : selection.GetSelectionByType(SelectorType.UserFull)?.Result?.ValueAs<User>() ?? new User();

        var itemId = Guid.Empty;
        // Null and 0 both fail this test, so such checklists make a job without an item.
        if (checklist.ItemClassificationId is > 0)
        {
            items ??= new ItemLites(AdapterFs.LoadItems<Items>(true));
            // The presence of a scan step decides, not its result: if the scan matches nothing,
            // the plain item step is not tried.
            if (selection.GetSelectionByType(SelectorType.ItemScan) is { } scan)
                itemId = OperatorJobRules.ResolveScannedItem(scan.Result?.ValueAs<string>(), checklist, items);
            else
                itemId = selection.GetSelectionByType(SelectorType.Item)?.Result?.ValueAs<Guid>() ?? Guid.Empty;
        }

        // Built first as the fallback: it stays when the reference step gave no result, and when
        // the checklist numbers its jobs itself.
        var reference = CreateJobReference(user, null, checklist, now);
        if (checklist.OperatorCaptureJobReference && !checklist.AutoIncReference)
            reference = selection.GetSelectionByType(SelectorType.JobReference)?.Result?.ValueAs<string>() ?? reference;

        CreateOperatorCreatedJob(new CreateOperatorJobOptions
        {
            user = user,
            sourcesite = sourceSite,
            endDate = endDate,
            destinationsite = destination,
            project = project,
            evaluation = checklist,
            currentTime = now,
            reference = reference,
            itemSelectedId = itemId,
            contextUser = contextUser,
        }, isQuickClone);
        // Dropped once the job is done, so the next creation reads the stored items again.
        items = null;
        if (GlobalsHelper.Server is { } server) server.siteslist = new SiteList();
    }

    /// <summary>
    /// Builds the clone job of the home screen's <see cref="HomeForm.ClonedFrom"/>: its checklist (or the one
    /// the checklist-only chain picked), and what that checklist asks for taken over from the source job
    /// where the device still holds it.
    /// </summary>
    public void SetUpNewJobDataClone(SelectOptions? selection)
    {
        // Without a home screen that has a job to clone, this returns without an alert.
        if (AppGlobalsHelper.HomeForm is not HomeForm { ClonedFrom: { } source }) return;
        var now = Now();
        // A checklist picked in the chain wins; with no selection or no pick, the source job's own
        // checklist is used.
        var checklistId = selection?.GetSelectionByType(SelectorType.Checklist)?.Result?.ValueAs<Guid>() ?? source.GetEvaluationId();
        var checklist = AdapterFs.Load<Evaluation>(checklistId);
        if (checklist is null)
        {
            AppLogger.LogError("CreateJobManager: the checklist " + checklistId + " of the job to clone could not be read.");
            ShowAlert(FailureTitle, FailureText);
            return;
        }
        var projects = AdapterFs.LoadProjects<Projects>(true) ?? new Projects();
        var storedSites = AdapterFs.LoadSiteList<SiteList>(true) ?? new SiteList();
        var user = AdapterLocal.LoadUser<User>() ?? new User();
        Site? Stored(Guid? id) => id is not { } wanted || wanted == Guid.Empty ? null : storedSites.FirstOrDefault(s => s is not null && s.ID == wanted);

        // Looked up in the stored list instead of taken from the source job, so a site no longer
        // on the device gives null.
        var destination = checklist.NoSite ? null : Stored(source.Site?.ID);
        Site? sourceSite = null;
        var endDate = DateTimeOffset.MinValue;
        if (checklist.SourceSiteCaptureType == 2)
        {
            sourceSite = Stored(source.SourceSite?.ID);
            endDate = OperatorJobRules.ArrivalOn(now);
        }
        // Only a checklist that lets the operator enter the reference takes over the source's;
        // otherwise it stays empty, and CreateJobReference is not called.
        var reference = checklist.OperatorCaptureJobReference && !checklist.AutoIncReference ? source.Reference : "";
        // Copied without a look at the catalogue; the item check in CreateOperatorCreatedJob comes
        // later.
        var itemId = checklist.ItemClassificationId is > 0 ? source.ItemID ?? Guid.Empty : Guid.Empty;
        var contextUser = checklist.ContextUserRequired && source.ContextUser is { } context ? context : new User();
        Project? project = null;
        if (checklist.ProjectRequired && source.ProjectID != Guid.Empty)
            project = projects.FirstOrDefault(p => p is not null && p.ID == source.ProjectID);

        // The final true marks a quick clone, so the job goes to the quick clone screen and is not
        // stored.
        CreateOperatorCreatedJob(new CreateOperatorJobOptions
        {
            user = user,
            sourcesite = sourceSite,
            endDate = endDate,
            destinationsite = destination,
            project = project,
            evaluation = checklist,
            currentTime = now,
            reference = reference,
            itemSelectedId = itemId,
            contextUser = contextUser,
        }, true);
        if (GlobalsHelper.Server is { } server) server.siteslist = new SiteList();
    }


    public static string CreateJobReference(User usr, Site? site, Evaluation evaluation, DateTimeOffset currentTime)
    {
        // With automatic numbering the fixed text is returned, and neither the time nor the user
        // enters the reference.
        if (evaluation.AutoIncReference) return AutoReferenceText;
        return Stamp(currentTime) + " " + usr.Email + " (OC)";
    }

    /// <summary>The local date and time of a job reference: the year unpadded, every other part with two digits.</summary>
    public static string Stamp(DateTimeOffset time)
    {
        // Uses the device's time zone, whatever offset the value carries.
        var t = time.ToLocalTime();
        // The invariant culture keeps the format the same on every device; 9 hours, 5 minutes and
        // 2 seconds become 09:05:02.
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}-{2:00} {3:00}:{4:00}:{5:00}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
    }

    /// <summary>A checklist name as job references begin with it: its first 10 characters.</summary>
    public static string ShortName(string? name) => name is { Length: >= 10 } ? name[..10] : name ?? "";


    /// <summary>
    /// The order matters: the item check comes before evaluation and storage, so a refused job
    /// reaches neither and remains only in LastBuilt.
    /// </summary>
    public void CreateOperatorCreatedJob(CreateOperatorJobOptions options, bool isQuickClone)
    {
        var job = OperatorJobRules.BuildJob(options);
        LastBuilt = job;
        if (job.ItemID is { } itemId && itemId != Guid.Empty)
        {
            var categories = new CategoryLites(AdapterFs.Load<CategoryList>());
            // The clone path does not fill the field, so the list is loaded here.
            var itemLites = items ?? new ItemLites(AdapterFs.LoadItems<Items>(true));
            if (OperatorJobRules.ItemCheckFailure(job, options.user ?? new User(), itemLites, categories) is { } report)
            {
                AppLogger.LogError(report);
                // The report is sent only when online and with a server at hand. It is not
                // awaited, so the alert appears at once; the log entry and alert do not depend on
                // it.
                if (Utils.IsInternetConnection() && !Globals.IsWorkingOffline && GlobalsHelper.Server is { } server)
                    _ = server.SendErrorReport(report);
                ShowAlert(FailureTitle, FailureText);
                return;
            }
        }
        else
        {
            // Turns an empty ID into null, so that "no item" has a single form in the job.
            job.ItemID = null;
        }

        if (GlobalsHelper.QuestionPrefabs is { } qp)
        {
            // Runs before the job is stored or handed on, and is skipped when no question prefabs
            // are loaded.
            job.Evaluate(qp);
            _ = job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(qp);
        }

        // Without a home screen there is nothing to open: an ordinary job is still stored, while a
        // quick clone ends here.
        if (AppGlobalsHelper.HomeForm is not HomeForm home)
        {
            if (!isQuickClone) SaveMadeHere(job);
            return;
        }
        if (isQuickClone)
        {
            // The clone is never stored on the device: the service creates it for the chosen operator.
            QuickClone.Open(home, new QuickCloneOptions(job));
            return;
        }
        // Stored before the action screen opens, so that screen starts with a job already on the
        // device.
        SaveMadeHere(job);
        JobActionForm.Open(home.Scenes, new JobActionFormOptions(job), home);
    }

    /// <summary>Stores a job made on this device, noted as one the service has not heard of yet.</summary>
    public static void SaveMadeHere(JobDetail job)
    {
        // Noted before the save, so no job goes into storage here without its note.
        JobsMadeHere.Note(job.Id);
        AdapterFs.Save(job);
    }
}
