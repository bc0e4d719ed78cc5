using System.Diagnostics;
using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

// The local list: the pass over the stored jobs, the inbox filter, the rows and swipe-to-delete.
public sealed partial class HomeForm : IContentFiller
{
    /// <summary>How long one frame of a list pass may work before it hands the frame back, in milliseconds.</summary>
    public static double PassBudgetMs = 12;

    /// <summary>The first job of each calendar day of <see cref="jobList"/>.</summary>
    public List<JobDetail> DateHeadingJobsList = new();

    private readonly HashSet<Guid> _headingIds = new();
    private int _passGeneration;
    private Task? _pass;
    private StoredJobReader? _reading;

    /// <summary>True while a list pass runs in batches.</summary>
    public bool IsBuilding => _pass is { IsCompleted: false };

    /// <summary>Raised after a pass has put its first rows in the view and again when the list is complete.</summary>
    public event Action<bool>? ListShown;

    private readonly TaskCompletionSource _firstShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends when the first list pass has put its rows in the view (or found none).</summary>
    public override Task FirstViewShown => _firstShown.Task;

    private void OnListShown(bool complete)
    {
        _firstShown.TrySetResult();
        ListShown?.Invoke(complete);
    }

    // ---- the pass ----

    /// <summary>The list pass run at once: counts, deletes abandoned jobs, and returns (and keeps) the rows.</summary>
    public List<JobDetail> GetSortedJobsList()
    {
        _passGeneration++;
        var pass = new ListPass(this, StoredJobReader.Start(ListPass.Skipped));
        pass.Reader.TakeAll();
        foreach (var _ in pass.Run(() => false)) { }
        pass.Finish();
        return jobList;
    }

    /// <summary>The list pass and the view rebuilt at once.</summary>
    public void RebuildLocalList() => PopulateJobList(GetSortedJobsList());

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
        if (generation != _passGeneration || !IsOpen) return;
        // A pass that replaced one still reading goes on with its reading while the store has not changed.
        var previous = _reading;
        var reader = previous is { IsCurrent: true } ? previous : StoredJobReader.Start(ListPass.Skipped);
        if (previous != reader) previous?.Cancel();
        _reading = reader;
        var pass = new ListPass(this, reader);
        while (!reader.TakeFinished())
        {
            await MainLoop.NextFrame();
            if (!IsOpen) reader.Cancel();
            if (generation != _passGeneration || !IsOpen) return;
        }
        var clock = Stopwatch.StartNew();
        var shownFirst = false;
        foreach (var _ in pass.Run(() => clock.Elapsed.TotalMilliseconds > PassBudgetMs))
        {
            if (!shownFirst && pass.Rows.Count > 0)
            {
                // The first rows show while the rest is still counted.
                shownFirst = true;
                jobList = pass.Rows.ToList();
                PopulateJobList(jobList);
                OnListShown(false);
            }
            await MainLoop.NextFrame();
            if (generation != _passGeneration || !IsOpen) return;
            clock.Restart();
        }
        if (_reading == reader) _reading = null;
        pass.Finish();
        PopulateJobList(jobList);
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

    // ---- inbox filter ----

    public bool IsJobInReqFilter(JobDetail job) => JobListRules.IsJobInReqFilter(job, Globals.InboxRequest, DateTimeOffset.Now);

    public bool IsInboxFiltered() => JobListRules.IsInboxFiltered(Globals.InboxRequest, DateTime.Today);

    public void ResetFullFilter()
    {
        InboxfilterApplied.Visible = false;
        JobListRules.ResetInboxFilter(Globals.InboxRequest, DateTime.Today);
        Globals.FilterInboxChecklist = Globals.FilterInboxProject = Globals.FilterInboxSite = "";
        Globals.FilterInboxItem = Globals.FilterInboxJobReference = "";
    }

    public void UnFilter()
    {
        ResetFullFilter();
        JobFilterOption = FilterOption.All;
    }

    public void OnUnFilter()
    {
        UnFilter();
        SetFilterButton(FilterOption.All);
        SetupJobList();
    }

    public void OnFullFilter()
    {
        Globals.FromList = JobFilter.Inbox;
        Scenes.LoadScene(Shell.SceneHelper.SceneName.FilterScene);
    }

    /// <summary>After the filter screen's Apply: a set filter is applied to the list (and marked), else cleared.</summary>
    public void OnFilterInbox()
    {
        if (IsInboxFiltered())
        {
            InboxfilterApplied.Visible = true;
            JobFilterOption = FilterOption.Filter;
            SetupJobList();
        }
        else
        {
            InboxfilterApplied.Visible = false;
            OnUnFilter();
        }
    }

    public void OnFilterSelected(FilterOption option)
    {
        JobFilterOption = option;
        SetFilterButton(option);
        if (option == FilterOption.Filter) OnFullFilter();
        else SetupJobList();
    }

    public void SetFilterButton(FilterOption option)
    {
        if (option == FilterOption.Filter) return;
        var text = JobListRules.FilterButtonText(option);
        FilterAppliedButton.Visible = text is not null;
        if (text is not null) FilterAppliedText.Text = text;
    }

    // ---- the view ----

    public void PopulateJobList() => PopulateJobList(jobList ?? GetSortedJobsList());

    public void PopulateJobList(List<JobDetail> rows)
    {
        jobList = rows;
        DateHeadingJobsList = JobListRules.DateHeadingJobs(rows);
        _headingIds.Clear();
        foreach (var job in DateHeadingJobsList)
            if (job.ExpectedStartDate.HasValue) _headingIds.Add(job.Id);
        listScrollRect.RebuildContent();
        UpdateUIStates();
    }

    public int GetItemCount() => jobList.Count;

    public int GetItemType(int index)
    {
        var job = jobList[index];
        return (job.ContextUser is not null ? 2 : 0) + (string.IsNullOrEmpty(job.Description) ? 0 : 1);
    }

    public int GetItemHeight(int index)
    {
        var job = jobList[index];
        return PrefabJobItem.HeightOf(job.ContextUser is not null, !string.IsNullOrEmpty(job.Description), HasHeading(job));
    }

    private bool HasHeading(JobDetail job) => job.ExpectedStartDate.HasValue && _headingIds.Contains(job.Id);

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var job = jobList[index];
        var row = (recycled is not null ? PrefabJobItem.Of(recycled) : null)
                  ?? PrefabJobItem.Create(withContextUser: (itemType & 2) != 0, withDescription: (itemType & 1) != 0);
        row.Setup(new JobItemOptions
        {
            job = job,
            DetailSelectedCallback = OnDetailsSelected,
            MapSelectedCallback = OnMapSelected,
            ReportSelectedCallback = OnReportSelected,
            OptionsCallback = OnOptions,
            OnDeleteCallback = OnDeleteSelected,
            jobScroller = listScrollRect,
            user = usr,
        });
        SetJobContent(row, job);
        return row.Root;
    }

    public void SetJobContent(PrefabJobItem row, JobDetail job)
    {
        job.Logs?.Sort(new LogDateComparer());
        row.Show(JobRow.Of(job, HasHeading(job)));
        row.OpenCallback = OnJobSelected;
    }

    public static string SetStatus(int statusId) => JobListRules.StatusText(statusId);

    /// <summary>Name, glyph and colour of the status icons.</summary>
    public static IReadOnlyDictionary<int, StatusIcon> StatusIcons => JobListRules.StatusIcons;

    public static void SetProgressIcon(int statusId, PrefabJobItem row, JobDetail jobdetail) =>
        row.ShowStatusIcon(JobListRules.StatusIcons.GetValueOrDefault(statusId), JobListRules.ProgressText(statusId, jobdetail));

    // ---- row actions ----

    /// <summary>The last opening of a job on the job action screen from this screen, if any.</summary>
    public Task? JobOpening { get; private set; }

    /// <summary>Opens a job of the local list on the job action screen; a signed-off job asks first.</summary>
    public void OnJobSelected(JobDetail job)
    {
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id) ?? job;
        if (stored.JobStatus == JobStatus.OperatorSignedOff)
        {
            if (Root.Desktop is not { } desktop) return;
            if (stored.JobTypeID == JobTypeID.SiteMultipleVisits)
                Alert.Show(desktop, "Job Signed Off", "This checklist was completed on " + stored.GetLastUpdated() + ".", AlertKind.Information, "Ok");
            else
                Alert.Show(desktop, "Job Already Signed Off", "This job has already been signed off, would you like to review this job?",
                    AlertKind.Information, "Review Job", "Cancel", () => UnSignOff(stored.Id), null);
            return;
        }
        JobOpening = MainLoop.Current.Start(() => OpenPrepared(stored, forceStart: false), "opening a job");
    }

    private void UnSignOff(Guid jobId)
    {
        var job = AdapterFs.LoadJobDetailById<JobDetail>(jobId);
        if (job is null) return;
        job.SignOffDate = null;
        job.JobStatus = JobStatus.OperatorCompleted;
        AdapterFs.Save(job);
        JobToLoad = job;
        Scenes.LoadScene(SceneHelper.SceneName.JobActionScene);
    }

    /// <summary>
    /// Opens a stored job by its id (the job search and notifications) and starts it at once. Only a job of the
    /// signed-in user opens: a job that is not stored, or belongs to someone else, opens nothing.
    /// </summary>
    public void OnJobSelected(Guid jobId)
    {
        if (!IsOwnStoredJob(jobId, out var job))
        {
            AppLogger.LogError("The job " + jobId + " is not a stored job of the signed-in user; it is not opened.");
            if (StoredJob(jobId) is not null) ShowToastMessage(OtherOperatorsJobText);
            return;
        }
        JobOpening = MainLoop.Current.Start(() => OpenPrepared(job, forceStart: true), "opening a job");
    }

    public const string OtherOperatorsJobText = "This job belongs to another operator, so it does not open here.";

    /// <summary>Whether the job with this id is stored and belongs to the signed-in user.</summary>
    public static bool IsOwnStoredJob(Guid jobId, out JobDetail job)
    {
        job = null!;
        if (AdapterLocal.LoadUser<User>() is not { } user) return false;
        JobDetail? stored;
        try
        {
            stored = AdapterFs.LoadJobDetailById<JobDetail>(jobId);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return false;
        }
        if (stored is null || stored.Id != jobId || stored.UserId != user.Id) return false;
        job = stored;
        return true;
    }

    // The default answers of sections the operator may never open are made and stored before the job opens,
    // so they are sent with the job whichever sections are worked through. The preparing is done in the first
    // step, so the job is saved in the same step it was read in and no sync can change its file in between.
    private async Task OpenPrepared(JobDetail job, bool forceStart)
    {
        if (GlobalsHelper.QuestionPrefabs is { } qp)
        {
            var preparing = job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(qp);
            AdapterFs.Save(job);
            await preparing;
            if (!IsOpen) return;
        }
        job.ForceJobOpenFirstTime = forceStart;
        JobToLoad = job;
        Scenes.LoadScene(SceneHelper.SceneName.JobActionScene);
        await MainLoop.NextFrame();
    }

    /// <summary>The last opening of the job detail screen from this screen, if any.</summary>
    public Task? DetailsOpening { get; private set; }

    public void OnDetailsSelected(JobDetail job) => DetailsOpening = MainLoop.Current.Start(() => DetailForm.Open(Scenes, job), "opening job details");

    /// <summary>A job of a server list: its details are downloaded with its logs first; a failed download opens nothing.</summary>
    public void OnDetailsSelectedHistory(JobDetail job)
    {
        pnlOptions.Visible = false;
        var from = Globals.FromList;
        DetailsOpening = MainLoop.Current.Start(async () =>
        {
            if (GlobalsHelper.Server is not { } server) return;
            JobDetail? downloaded = null;
            var ok = await server.DownloadJobDetail(job, j => downloaded = j);
            if (ok && downloaded is not null && IsOpen) await DetailForm.Open(Scenes, downloaded, from);
        }, "opening job details");
    }

    public void OnMapSelected(double latitude, double longitude)
    {
        if (ContactLinks.Map(latitude, longitude) is { } link) _ = DesktopLinks.Open(link);
    }

    public const string ReportUnsentText = "This job has not been uploaded yet. Please sync first";

    /// <summary>The reports of a job row; the contract preview for a job held by another operator.</summary>
    public ReportsPanel Reports = null!;

    private Widget BuildReportsPanel()
    {
        Reports = new ReportsPanel(() => Scenes, ReportsPanel.ReportTitle);
        return Reports.pnlReport;
    }

    public void OnReportSelected(JobDetail job)
    {
        pnlOptions.Visible = false;
        if (AdapterLocal.LoadUser<User>() is not { } user) return;
        if (job.Operators is { Count: > 0 } operators && operators[0] is { } first && first.Id != user.Id)
        {
            DetailsOpening = MainLoop.Current.Start(() => OpenContractPreview(job), "a contract preview");
            return;
        }
        if (job.UploadStatus == UploadStatusId.MustUpload)
        {
            ModalAlert.Show(PleaseSyncTitle, ReportUnsentText, AlertIcon.Error, "OK");
            return;
        }
        Reports.Open(job);
    }

    private async Task OpenContractPreview(JobDetail job)
    {
        if (GlobalsHelper.Server is not { } server) return;
        FileByte? contract = null;
        await server.GetContractPreviewPDF(job, (file, _) => contract = file);
        if (contract is null || !IsOpen) return;
        await PDFData.Open(Scenes, new PdfOptions { name = job.GetChecklistName(), FileByte = contract, PdfType = PdfType.Contract }, job.GetChecklistName());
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
            ShowToastMessage(JobDeletedText);
        }
        SetupJobList();
    }
}
