using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>
/// The local list of the home screen: the pass over the stored jobs (read on workers, counted a frame's budget at a
/// time), the rows of the list view, the counters and empty states, the keyboard scrolling and swipe-to-delete.
/// Main loop only.
/// </summary>
public sealed class LocalJobList(HomeForm home) : IContentFiller
{
    /// <summary>How long one frame of a list pass may work before it hands the frame back, in milliseconds.</summary>
    public static double PassBudgetMs = 12;

    /// <summary>The first job of each calendar day of <see cref="HomeForm.jobList"/>.</summary>
    public List<JobDetail> DateHeadingJobsList = new();

    private readonly HashSet<Guid> _headingIds = new();
    private int _passGeneration;
    private Task? _pass;
    private StoredJobReader? _reading;

    // The reading the last whole list was made from, and the jobs of it that rows were filled from (the rows may change
    // those in memory): a list made again while the store holds the same files takes the others from it.
    private StoredJobReader? _lastRead;
    private Task<StoredJobReader?>? _aheadTake;
    private readonly HashSet<Guid> _filled = new();

    /// <summary>True while a list pass runs in batches.</summary>
    public bool IsBuilding => _pass is { IsCompleted: false };

    /// <summary>Raised after a pass has put its first rows in the view and again when the list is complete.</summary>
    public event Action<bool>? ListShown;

    private readonly TaskCompletionSource _firstShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly HashSet<Keys> _keysDown = new();

    /// <summary>Ends when the first list pass has put its rows in the view (or found none).</summary>
    public Task FirstViewShown => _firstShown.Task;

    private readonly TaskCompletionSource _wholeShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends when the first list pass has counted every stored job and listed all its rows.</summary>
    public Task WholeViewShown => _wholeShown.Task;

    /// <summary>Starts reading the stored jobs for the first list while the window opens (signed in, off the loop,
    /// before the loop runs): the first pass takes what was read when nothing changed the jobs since.</summary>
    public static void ReadAhead() => StoredJobReader.StartAhead(ListPass.Skipped, holdCollections: true);

    /// <summary>Drops the pass that runs now: the screen closed.</summary>
    public void StopPass()
    {
        _passGeneration++;
        // Closed before its first list was whole: it never will be.
        _wholeShown.TrySetCanceled();
    }

    private void OnListShown(bool complete)
    {
        _firstShown.TrySetResult();
        if (complete) _wholeShown.TrySetResult();
        ListShown?.Invoke(complete);
    }

    // ---- the pass ----

    /// <summary>The list pass run at once: counts, deletes abandoned jobs, and returns (and keeps) the rows.</summary>
    public List<JobDetail> GetSortedJobsList()
    {
        _passGeneration++;
        var pass = new ListPass(home, StoredJobReader.Start(ListPass.Skipped));
        pass.Reader.TakeAll();
        foreach (var _ in pass.Run(() => false)) { }
        pass.Finish();
        return home.jobList;
    }

    /// <summary>Rebuilds the local list after one frame: the stored jobs are read on workers while the loop
    /// goes on drawing, then counted and listed one frame's budget at a time.</summary>
    public void SetupJobList()
    {
        var generation = ++_passGeneration;

        _pass = MainLoop.Current.Start(() => SetupJobListCont(generation), "building the job list");
    }

    private async Task SetupJobListCont(int generation)
    {
        await MainLoop.NextFrame();
        if (generation != _passGeneration || !home.IsOpen) return;
        // A pass that replaced one still reading goes on with its reading while the store has not changed.
        var previous = _reading;
        if (previous is null)
        {
            // Whether the jobs read as the app opened are still what is stored is found on a worker: a pass that
            // replaces this one meanwhile waits for the same answer (once taken, there is none to take).
            _aheadTake ??= StoredJobReader.TakeAheadAsync();
            previous = await _aheadTake;
            if (generation != _passGeneration || !home.IsOpen) return;
            _aheadTake = null;
        }
        StoredJobReader reader;
        if (previous is { IsCurrent: true })
            reader = previous;
        else if (previous is null && _lastRead is { } last && await last.StillStored())
        {
            if (generation != _passGeneration || !home.IsOpen) return;
            reader = last;
            reader.ReadAgain(_filled.Contains);
            _filled.Clear();
        }
        else
        {
            if (generation != _passGeneration || !home.IsOpen) return;
            reader = StoredJobReader.Start(ListPass.Skipped);
            _filled.Clear();
        }
        if (previous != reader) previous?.Cancel();
        _reading = reader;
        var pass = new ListPass(home, reader);
        while (!reader.TakeFinished())
        {
            await MainLoop.NextFrame();
            if (!home.IsOpen) reader.Cancel();
            if (generation != _passGeneration || !home.IsOpen) return;
        }
        var clock = Stopwatch.StartNew();
        var shownFirst = false;
        foreach (var _ in pass.Run(() => clock.Elapsed.TotalMilliseconds > PassBudgetMs))
        {
            if (!shownFirst && pass.Rows.Count > 0)
            {
                // The first rows show while the rest is still counted.
                shownFirst = true;
                home.jobList = pass.Rows.ToList();
                PopulateJobList(home.jobList);
                OnListShown(false);
            }
            await MainLoop.NextFrame();
            if (generation != _passGeneration || !home.IsOpen) return;
            clock.Restart();
        }
        if (_reading == reader) _reading = null;
        _lastRead = reader;
        pass.Finish();
        PopulateJobList(home.jobList);
        OnListShown(true);
    }

    /// <summary>One pass over the stored jobs, as a sequence of steps that may pause between jobs. The
    /// files are read once, by the reader; what each job counts toward and which become rows is the pass model's.</summary>
    private sealed class ListPass(HomeForm form, StoredJobReader reader)
    {
        public const string Skipped = "left out of the list";

        private readonly JobListPass _model = new(form.JobFilter, form.JobFilterOption, form.IsJobInReqFilter);

        public StoredJobReader Reader => reader;

        public List<JobDetail> Rows => _model.Rows;

        public IEnumerable<bool> Run(Func<bool> pause)
        {
            Publish();
            foreach (var job in JobListPass.Order(reader.Jobs()))
            {
                if (job.Id != Guid.Empty)
                {
                    _model.Take(job);
                    Publish();
                }
                if (pause()) yield return true;
            }
        }

        private void Publish()
        {
            foreach (var (tab, count) in _model.JobCountByFilter) form.JobCountByFilter[tab] = count;
            form.JobsToSync = _model.JobsToSync;
        }

        public void Finish()
        {
            if (_model.ToDelete.Count > 0)
            {
                if (GlobalsHelper.Sync is { } sync) sync.DeleteJobs(_model.ToDelete);
                else foreach (var id in _model.ToDelete) AdapterFs.Delete<JobDetail>(id);
            }
            form.jobList = Rows;
        }
    }

    // ---- the view ----

    public void PopulateJobList() => PopulateJobList(home.jobList ?? GetSortedJobsList());

    public void PopulateJobList(List<JobDetail> rows)
    {
        home.jobList = rows;
        DateHeadingJobsList = JobListRules.DateHeadingJobs(rows);
        _headingIds.Clear();
        foreach (var job in DateHeadingJobsList)
            if (job.ExpectedStartDate.HasValue) _headingIds.Add(job.Id);
        home.listScrollRect.RebuildContent();
        UpdateUIStates();
    }

    public int GetItemCount() => home.jobList.Count;

    public int GetItemType(int index)
    {
        var job = home.jobList[index];
        return (job.ContextUser is not null ? 2 : 0) + (string.IsNullOrEmpty(job.Description) ? 0 : 1);
    }

    public int GetItemHeight(int index)
    {
        var job = home.jobList[index];
        return PrefabJobItem.HeightOf(job.ContextUser is not null, !string.IsNullOrEmpty(job.Description), HasHeading(job));
    }

    private bool HasHeading(JobDetail job) => job.ExpectedStartDate.HasValue && _headingIds.Contains(job.Id);

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var job = home.jobList[index];
        var row = (recycled is not null ? PrefabJobItem.Of(recycled) : null)
                  ?? PrefabJobItem.Create(withContextUser: (itemType & 2) != 0, withDescription: (itemType & 1) != 0);
        row.Setup(new JobItemOptions
        {
            job = job,
            DetailSelectedCallback = home.OnDetailsSelected,
            MapSelectedCallback = home.OnMapSelected,
            ReportSelectedCallback = home.OnReportSelected,
            OptionsCallback = home.OnOptions,
            OnDeleteCallback = OnDeleteSelected,
            jobScroller = home.listScrollRect,
            user = HomeForm.usr,
        });
        SetJobContent(row, job);
        return row.Root;
    }

    public void SetJobContent(PrefabJobItem row, JobDetail job)
    {
        _filled.Add(job.Id);
        job.Logs?.Sort(new LogDateComparer());
        row.Show(JobRow.Of(job, HasHeading(job)));
        row.OpenCallback = home.OnJobSelected;
    }

    /// <summary>Swipe-to-delete: the job, read again from its file, is marked deleted for the next sync to send.</summary>
    public void OnDeleteSelected(JobDetail job)
    {
        var stored = StoredJobs.Read(job.Id, "not deleted");
        if (stored is null)
        {
            AppLogger.Log("Job " + job.Id + " is no longer stored; nothing to delete.");
        }
        else
        {
            AnswerWrite.MarkJobDeleted(stored);
            home.ShowToastMessage(HomeForm.JobDeletedText);
        }
        SetupJobList();
    }

    // ---- counters and empty states ----

    public void UpdateUIStates()
    {
        home.syncCountNotification.Visible = home.JobsToSync != 0;
        if (home.JobsToSync != 0) home.syncCountText.Text = home.JobsToSync > 9 ? "+" : home.JobsToSync.ToString(CultureInfo.InvariantCulture);

        HomeForm.usr = AdapterLocal.LoadUser<User>() ?? HomeForm.usr;
        var company = HomeAccount.StoredCompany();

        var inbox = home.JobCountByFilter[JobFilter.Inbox];
        var review = home.JobCountByFilter[JobFilter.Review];
        var (empty, quickAdd, noJobsText) = JobListRules.EmptyState(home.JobFilter, inbox, review, company, HomeForm.usr);
        home.btnQuickAdd.Visible = quickAdd;
        home.adHocJobController.NoJobsButton.Visible = quickAdd;
        home.txtNoJobsMessage.Text = noJobsText;
        home.pnlNoJobs.Visible = empty && !home.IsHistory;
        if (company is { AdHocEnabled: true }) home.pnlAdhocAction.Visible = empty;
        var creation = OperatorCreationEnabled(HomeForm.usr);
        home.PnlOperatorCreatedNoJobs.Visible = empty && creation;
        home.pnlOpCreateAction.Visible = creation;
        home.listScrollRect.BottomInset = creation ? HomeForm.FloatingButtonRoom : 0;
        home.btnFind.Visible = HomeForm.HasRole(HomeForm.usr, RoleId.ContactTracing);

        home.JobFilterCountNew.Text = inbox > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", inbox) : "";
        home.JobFilterCountInReview.Text = review > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", review) : "";
        home.JobFilterCountHistory.Text = "";

        home.JobFilterTabHistory.Visible = HomeForm.HasRole(HomeForm.usr, RoleId.OperatorJobHistory);
        home.JobFilterTabPull.Visible = HomeForm.HasRole(HomeForm.usr, RoleId.PullUnassignedJobs);
        home.JobFilterTabDocuments.Visible = HomeForm.HasRole(HomeForm.usr, RoleId.DocumentManager);
        home.LayOutTabs();
    }

    /// <summary>Whether the operator may create jobs: the role, no anonymous rating, and a creatable checklist stored.</summary>
    public static bool OperatorCreationEnabled(User? user) =>
        HomeForm.HasRole(user, RoleId.OperatorCreateJob) && !user!.HasAnonymousRatingRole() && Ruva.Core.Checklist.EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable");

    public bool KeyboardScroll()
    {
        bool Pressed(Keys key)
        {
            var down = HomeForm.KeyIsDown(key);
            var was = _keysDown.Contains(key);
            if (down) _keysDown.Add(key);
            else _keysDown.Remove(key);
            return down && !was;
        }

        var pageUp = Pressed(Keys.PageUp);
        var pageDown = Pressed(Keys.PageDown);
        var up = Pressed(Keys.Up);
        var down = Pressed(Keys.Down);
        if (!(pageUp || pageDown || up || down)) return false;
        var position = home.listScrollRect.VerticalNormalizedPosition;
        if (pageUp || (up && position + home.keyScrollAmount >= 1)) home.listScrollRect.VerticalNormalizedPosition = 1;
        else if (pageDown || (down && position - home.keyScrollAmount <= 0)) home.listScrollRect.VerticalNormalizedPosition = 0;
        else if (down) home.listScrollRect.VerticalNormalizedPosition = position - home.keyScrollAmount;
        else if (up) home.listScrollRect.VerticalNormalizedPosition = position + home.keyScrollAmount;
        if (home.PnlBlankOverlay.Visible) home.PnlBlankOverlay.Visible = false;
        return true;
    }
}
