using System.Diagnostics;
using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;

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

    /// <summary>True while a list pass runs in batches.</summary>
    public bool IsBuilding => _pass is { IsCompleted: false };

    /// <summary>Raised after a pass has put its first rows in the view and again when the list is complete.</summary>
    public event Action<bool>? ListShown;

    // ---- the pass ----

    /// <summary>The list pass run at once: counts, deletes abandoned jobs, and returns (and keeps) the rows.</summary>
    public List<JobDetail> GetSortedJobsList()
    {
        _passGeneration++;
        var pass = new ListPass(this);
        foreach (var _ in pass.Run(() => false)) { }
        pass.Finish();
        return jobList;
    }

    /// <summary>The list pass and the view rebuilt at once.</summary>
    public void RebuildLocalList() => PopulateJobList(GetSortedJobsList());

    /// <summary>Rebuilds the local list in batches, one frame's budget at a time, after one frame.</summary>
    public void SetupJobList()
    {
        var generation = ++_passGeneration;
        _pass = MainLoop.Current.Start(() => SetupJobListCont(generation), "building the job list");
    }

    private async Task SetupJobListCont(int generation)
    {
        await MainLoop.NextFrame();
        if (generation != _passGeneration || !IsOpen) return;
        var pass = new ListPass(this);
        var clock = Stopwatch.StartNew();
        var shownFirst = false;
        foreach (var _ in pass.Run(() => clock.Elapsed.TotalMilliseconds > PassBudgetMs))
        {
            if (!shownFirst && pass.Rows.Count > 0)
            {
                // The first rows show while the rest is still read.
                shownFirst = true;
                jobList = pass.Rows.ToList();
                PopulateJobList(jobList);
                ListShown?.Invoke(false);
            }
            await MainLoop.NextFrame();
            if (generation != _passGeneration || !IsOpen) return;
            clock.Restart();
        }
        pass.Finish();
        PopulateJobList(jobList);
        ListShown?.Invoke(true);
    }

    /// <summary>One pass over the stored jobs, as a sequence of steps that may pause between jobs.</summary>
    private sealed class ListPass(HomeForm form)
    {
        public readonly List<JobDetail> Rows = new();
        private readonly List<Guid> _delete = new();

        public IEnumerable<bool> Run(Func<bool> pause)
        {
            var stored = new List<JobDetail>();
            foreach (var path in AdapterFs.Dir<JobDetail>())
            {
                try
                {
                    if (AdapterFs.Load<JobDetail>(path) is { } job) stored.Add(job);
                }
                catch (RecordFileException e)
                {
                    AppLogger.LogError("A stored job could not be read and is left out of the list: " + e.Message);
                }
                if (pause()) yield return false;
            }
            // Undated jobs first; equal dates keep the listing order (the sort is stable).
            var ordered = stored
                .OrderBy(j => j.ExpectedStartDate.HasValue)
                .ThenBy(j => j.ExpectedStartDate?.UtcDateTime ?? DateTime.MinValue)
                .ToList();

            form.JobCountByFilter[JobState.JobFilter.Inbox] = 0;
            form.JobCountByFilter[JobState.JobFilter.Review] = 0;
            form.JobCountByFilter[JobState.JobFilter.History] = 0;
            form.JobsToSync = 0;

            foreach (var listed in ordered)
            {
                if (listed.Id != Guid.Empty) Take(listed.Id);
                if (pause()) yield return true;
            }
        }

        private void Take(Guid id)
        {
            JobDetail job;
            try
            {
                job = AdapterFs.LoadJobDetailById<JobDetail>(id) ?? new JobDetail();
            }
            catch (Exception e)
            {
                AppLogger.LogError("Job " + id + " could not be read and is left out of the list: " + e.Message);
                return;
            }
            // Gone since the first read.
            if (job.Id == Guid.Empty) return;

            var status = job.GetJobStatus();
            if (status == JobStatus.NotStarted && (job.AdHoc || job.Anonymous))
            {
                _delete.Add(job.Id);
                return;
            }
            if (job.Deleted) return;
            if (job.HasContentToUpload()) form.JobsToSync++;
            var code = (int)status;
            if (code is >= 0 and <= 4) form.JobCountByFilter[JobState.JobFilter.Inbox]++;
            if (status == JobStatus.OperatorCompleted) form.JobCountByFilter[JobState.JobFilter.Review]++;
            if (code > 4) return;

            var keep = form.JobFilter switch
            {
                JobState.JobFilter.Inbox => form.JobFilterOption switch
                {
                    FilterOption.All => true,
                    FilterOption.NotStarted => status == JobStatus.NotStarted,
                    FilterOption.InProgress => status == JobStatus.InProgress,
                    FilterOption.Review => status is JobStatus.OperatorCompleted or JobStatus.OperatorSignedOff,
                    FilterOption.Filter => form.IsJobInReqFilter(job),
                    _ => false,
                },
                // The Review tab lists the jobs waiting in review.
                JobState.JobFilter.Review => status == JobStatus.OperatorCompleted,
                _ => false,
            };
            if (keep) Rows.Add(job);
        }

        public void Finish()
        {
            if (_delete.Count > 0)
            {
                if (GlobalsHelper.Sync is { } sync) sync.DeleteJobs(_delete);
                else foreach (var id in _delete) AdapterFs.Delete<JobDetail>(id);
            }
            form.jobList = Rows;
        }
    }

    // ---- inbox filter ----

    public bool IsJobInReqFilter(JobDetail job)
    {
        var request = Globals.InboxRequest;
        var start = string.IsNullOrEmpty(request.DateFrom) ? DateTimeOffset.Now.AddYears(-4) : ParseFilterDate(request.DateFrom);
        if (job.ExpectedStartDate is { } expected)
        {
            if (start is { } from && expected < from) return false;
            if (ParseFilterDate(request.DateTo) is { } to && expected > to.AddDays(1)) return false;
        }
        if (Set(request.ProjectID) && !SameGuid(job.ProjectID, request.ProjectID)) return false;
        if (Set(request.EvaluationID) && (job.EvaluationLogTypes.Count == 0 || !SameGuid(job.EvaluationLogTypes[0].EvaluationId, request.EvaluationID)))
            return false;
        if (Set(request.SiteID) && job.Site is { } site && !SameGuid(site.ID, request.SiteID)) return false;
        if (!string.IsNullOrWhiteSpace(request.JobReference) && !string.IsNullOrEmpty(job.Reference)
            && !job.Reference.ToLowerInvariant().Contains(request.JobReference.ToLowerInvariant(), StringComparison.Ordinal))
            return false;
        if (Set(request.ItemID) && (job.ItemID is not { } item || item == Guid.Empty || !SameGuid(item, request.ItemID)))
            return false;
        return true;

        static bool Set(string? id) => !string.IsNullOrEmpty(id);
        static bool SameGuid(Guid id, string? text) => string.Equals(id.ToString("D"), text, StringComparison.Ordinal);
    }

    /// <summary>A filter date, month first whatever the language; null when it cannot be read.</summary>
    private static DateTimeOffset? ParseFilterDate(string? text) =>
        DateTime.TryParseExact(text, "MM/dd/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? new DateTimeOffset(date, TimeZoneInfo.Local.GetUtcOffset(date))
            : null;

    private static string InboxDefaultDateTo() => DateTime.Today.AddDays(7).ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);

    public bool IsInboxFiltered()
    {
        var r = Globals.InboxRequest;
        return !string.IsNullOrEmpty(r.DateFrom) || r.DateTo != InboxDefaultDateTo()
               || !string.IsNullOrEmpty(r.ProjectID) || !string.IsNullOrEmpty(r.EvaluationID) || !string.IsNullOrEmpty(r.SiteID)
               || !string.IsNullOrEmpty(r.SourceSiteID) || !string.IsNullOrEmpty(r.JobReference) || !string.IsNullOrEmpty(r.ItemID);
    }

    public void ResetFullFilter()
    {
        InboxfilterApplied.Visible = false;
        var r = Globals.InboxRequest;
        r.DateFrom = "";
        r.DateTo = InboxDefaultDateTo();
        r.EvaluationID = null;
        r.ProjectID = null;
        r.SiteID = null;
        r.ItemID = null;
        r.JobReference = "";
        r.Search = "";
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

    public void OnFullFilter() => Scenes.LoadScene(Shell.SceneHelper.SceneName.FilterScene);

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
        string? text = option switch
        {
            FilterOption.NotStarted => "Not Started",
            FilterOption.InProgress => "In Progress",
            FilterOption.SignedOff => "Signed Off",
            FilterOption.Completed => "Completed",
            FilterOption.Review => "Review",
            _ => null,
        };
        if (option == FilterOption.Filter) return;
        FilterAppliedButton.Visible = text is not null;
        if (text is not null) FilterAppliedText.Text = text;
    }

    // ---- the view ----

    public void PopulateJobList() => PopulateJobList(jobList ?? GetSortedJobsList());

    public void PopulateJobList(List<JobDetail> rows)
    {
        jobList = rows;
        DateHeadingJobsList = new List<JobDetail>();
        _headingIds.Clear();
        var days = new HashSet<DateTime>();
        foreach (var job in rows)
        {
            if (job.ExpectedStartDate is { } start)
            {
                if (!days.Add(start.Date)) continue;
                _headingIds.Add(job.Id);
            }
            DateHeadingJobsList.Add(job);
        }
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
        row.SetPriority((int)job.PriorityID);
        row.SetDate(job);
        row.txtReferenceNumber.Text = UiHelper.PlainText((job.Reference ?? "").TrimStart());

        var place = job.Site is { Name: { Length: > 0 } name } ? name.TrimStart() : "";
        if (job.ItemID is { } itemId && itemId != Guid.Empty)
        {
            var item = job.GetItem(itemId);
            place = place.Length > 0 ? place + " | " + item.Name : item.Name ?? "";
        }
        row.txtSiteName.Text = UiHelper.PlainText(place.TrimStart());
        if (job.ContextUser is { } contextUser && row.txtContextUser is not null)
            row.txtContextUser.Text = UiHelper.PlainText(contextUser.FirstName + " " + contextUser.LastName);
        if (!string.IsNullOrEmpty(job.Description)) row.txtJobDescription.Text = UiHelper.PlainText(job.Description);
        row.txtChecklist.Text = UiHelper.PlainText(job.GetChecklistName());

        var status = (int)job.GetJobStatus();
        row.txtJobStatus.Text = SetStatus(status);
        SetProgressIcon(status, row, job);
        row.OpenCallback = OnJobSelected;
        if (job.isQRTracking())
        {
            row.btnOnClick.Enabled = false;
            row.DetailsGroup.Visible = false;
        }
        if (HasHeading(job))
        {
            row.Heading.Visible = true;
            row.prefabJobDateItem.Setup(Utils.GetDateString(job.ExpectedStartDate!.Value, DateFormat.ShortMonthName) ?? "");
        }
    }

    public static string SetStatus(int statusId) => statusId switch
    {
        1 => "Not Started",
        2 => "Started",
        3 => "In Review",
        4 => "Completed",
        9 => "Closed",
        _ => "",
    };

    /// <summary>Name, glyph and colour of the status icons.</summary>
    public static readonly IReadOnlyDictionary<int, (string Name, string Glyph, string Colour)> StatusIcons =
        new Dictionary<int, (string, string, string)>
        {
            [1] = ("remove-circle", "-", "F93324FF"),
            [2] = ("info", "i", "FF9A00FF"),
            [3] = ("pencil_square", "R", "E9A31FFF"),
            [4] = ("check-circle", "v", "3F9D2FFF"),
            [9] = ("check-circle", "v", "3F9D2FFF"),
        };

    public static void SetProgressIcon(int statusId, PrefabJobItem row, JobDetail jobdetail)
    {
        if (!StatusIcons.TryGetValue(statusId, out var icon)) return;
        row.IconName = icon.Name;
        row.icoIcon.Text = icon.Glyph;
        row.Icon.Background = Theme.Brush(UiHelper.ColorFromHexString(icon.Colour));
        row.icoPercv.Visible = false;
        if (statusId != 2) return;
        var last = jobdetail.Logs is { Count: > 0 } logs ? logs[^1] : null;
        var multiVisitDone = jobdetail.JobTypeID == JobTypeID.SiteMultipleVisits && last?.AnswerEvaluation is { PercComplete: >= 1 };
        if (multiVisitDone) return;
        row.icoPercv.Visible = true;
        row.txtPerc.Text = UiHelper.PlainText(jobdetail.GetCompletionPercentage());
    }

    // ---- row actions ----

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
        JobToLoad = stored;
        Scenes.LoadScene(SceneHelper.SceneName.JobActionScene);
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

    public void OnJobSelected(Guid jobId) => AppLogger.Log("Opening a job by id is not part of this build (" + jobId + ").");

    public void OnDetailsSelected(JobDetail job) => AppLogger.Log("The job detail screen is not part of this build.");

    public void OnMapSelected(double latitude, double longitude) => MapsHelper.OpenMaps(
        latitude.ToString(CultureInfo.InvariantCulture), longitude.ToString(CultureInfo.InvariantCulture));

    public void OnReportSelected(JobDetail job) => AppLogger.Log("Job reports are not part of this build.");

    public void OnOptions(JobDetail job) => AppLogger.Log("The job options panel is not part of this build.");

    public void DeleteJob(Guid jobId) => AppLogger.Log("Deleting a job from its action screen is not part of this build.");

    public void OnReassignJobToUser(User user) => AppLogger.Log("Reassignment is not part of this build.");

    /// <summary>Swipe-to-delete: the job, read again from its file, is marked deleted for the next sync to send.</summary>
    public void OnDeleteSelected(JobDetail job)
    {
        JobDetail? stored;
        try
        {
            stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id);
        }
        catch (Exception e)
        {
            AppLogger.LogError("Job " + job.Id + " could not be read and was not deleted: " + e.Message);
            return;
        }
        if (stored is null || stored.Id == Guid.Empty)
        {
            AppLogger.Log("Job " + job.Id + " is no longer stored; nothing to delete.");
        }
        else
        {
            stored.Deleted = true;
            stored.UploadStatus = UploadStatusId.MustUpload;
            AdapterFs.Save(stored);
            ShowToastMessage(JobDeletedText);
        }
        SetupJobList();
    }
}
