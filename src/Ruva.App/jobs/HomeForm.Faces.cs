/*
 * Gives other screens and templates one place to call while the work is done in collaborators: the
 * local list, inbox filter, server tabs, job opening, row options, offline and terms, syncs and
 * account. Instance members pass their arguments on unchanged and hand back the result, and hold
 * no state of their own, so a collaborator has to exist before one of its entries is used. The
 * static members need no open form, because they call the static rules of JobListRules and
 * LocalJobList. A change of behaviour therefore belongs in the collaborator, while a changed
 * signature here also reaches the callers.
 */
using Myra.Graphics2D.UI;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

// The home screen's entries that other screens, the template and the row templates call, each handed to the
// collaborator that does the work.
public sealed partial class HomeForm
{
    // ---- the local list ----

    public override Task FirstViewShown => LocalList.FirstViewShown;
    public override Task WholeViewShown => LocalList.WholeViewShown;
    public bool IsBuilding => LocalList.IsBuilding;
    /// <summary>
    /// Both accessors go to the event of LocalList, so a handler added here is removed by the same
    /// delegate here. The form keeps no delegate list of its own and cannot raise this event
    /// itself; only LocalList can.
    /// </summary>
    public event Action<bool>? ListShown { add => LocalList.ListShown += value; remove => LocalList.ListShown -= value; }
    /// <summary>
    /// The getter makes no copy: it asks LocalList again on each read, so a caller that keeps the
    /// result may hold a list LocalList has since replaced.
    /// </summary>
    public List<JobDetail> DateHeadingJobsList => LocalList.DateHeadingJobsList;
    public List<JobDetail> GetSortedJobsList() => LocalList.GetSortedJobsList();
    public void SetupJobList() => LocalList.SetupJobList();
    public void PopulateJobList() => LocalList.PopulateJobList();
    public void PopulateJobList(List<JobDetail> rows) => LocalList.PopulateJobList(rows);
    public void SetJobContent(PrefabJobItem row, JobDetail job) => LocalList.SetJobContent(row, job);
    public void UpdateUIStates() => LocalList.UpdateUIStates();
    public void OnDeleteSelected(JobDetail job) => LocalList.OnDeleteSelected(job);
    /// <summary>
    /// Goes to the type LocalJobList and not to the LocalList instance, so it can be asked without
    /// a form. A null user is accepted and passed on for the rule to decide.
    /// </summary>
    public static bool OperatorCreationEnabled(User? user) => LocalJobList.OperatorCreationEnabled(user);

    public static string SetStatus(int statusId) => JobListRules.StatusText(statusId);

    /// <summary>Name, glyph and colour of the status icons.</summary>
    public static IReadOnlyDictionary<int, StatusIcon> StatusIcons => JobListRules.StatusIcons;

    /// <summary>
    /// The icon is picked by the id passed in, not by one read from the job. GetValueOrDefault
    /// keeps an id without an entry from throwing: the row then receives the default StatusIcon,
    /// still with the text ProgressText gives.
    /// </summary>
    public static void SetProgressIcon(int statusId, PrefabJobItem row, JobDetail jobdetail) =>
        row.ShowStatusIcon(JobListRules.StatusIcons.GetValueOrDefault(statusId), JobListRules.ProgressText(statusId, jobdetail));

    // ---- the inbox filter ----

    public bool IsJobInReqFilter(JobDetail job) => Filter.IsJobInReqFilter(job);
    public bool IsInboxFiltered() => Filter.IsInboxFiltered();
    public void ResetFullFilter() => Filter.ResetFullFilter();
    public void UnFilter() => Filter.UnFilter();
    public void OnUnFilter() => Filter.OnUnFilter();
    public void OnFullFilter() => Filter.OnFullFilter();
    public void OnFilterInbox() => Filter.OnFilterInbox();
    public void OnFilterSelected(FilterOption option) => Filter.OnFilterSelected(option);
    public void SetFilterButton(FilterOption option) => Filter.SetFilterButton(option);

    // ---- the server tabs ----

    public HashSet<Guid> FirstJobs => ServerPages.FirstJobs;
    /// <summary>
    /// May be null, and awaiting a null task throws, so callers test it first. Each read asks
    /// ServerPages again; keep the task in a local variable between the test and the await.
    /// </summary>
    public Task? PageRequest => ServerPages.PageRequest;
    public float positionHistory => ServerPages.positionHistory;
    public void OnPull() => ServerPages.OnPull();
    public void OnHistory() => ServerPages.OnHistory();
    public void OnDocuments() => ServerPages.OnDocuments();
    /// <summary>
    /// The defaults declared here are the ones that count for callers of the form, as both values
    /// are passed on explicitly: GetPullRequest() becomes
    /// ServerPages.GetPullRequest(FilterOption.All, 0), whatever defaults that method declares.
    /// </summary>
    public Request GetPullRequest(FilterOption filter = FilterOption.All, int count = 0) => ServerPages.GetPullRequest(filter, count);
    public Request GetHistoryRequest(FilterOption filter = FilterOption.All, int count = 0) => ServerPages.GetHistoryRequest(filter, count);
    public Request GetDocumentRequest(FilterOption filter = FilterOption.All, int count = 0) => ServerPages.GetDocumentRequest(filter, count);
    public void OnPullComplete(List<JobDetail> jobs) => ServerPages.OnPullComplete(jobs);
    public void OnHistoryComplete(List<JobDetail> jobs) => ServerPages.OnHistoryComplete(jobs);
    public void OnDocumentComplete(List<JobDetail> jobs) => ServerPages.OnDocumentComplete(jobs);
    public void PopulateJobHistoryList(List<JobDetail> jobs) => ServerPages.PopulateJobHistoryList(jobs);
    public void OnRefreshComplete(List<JobDetail> jobs) => ServerPages.OnRefreshComplete(jobs);
    public void BuildListOfFirstJobId() => ServerPages.BuildListOfFirstJobId();
    public void CheckForChanges() => ServerPages.CheckForChanges();
    public void OnScroll(double position) => ServerPages.OnScroll(position);
    public void OnRefreshPull() => ServerPages.OnRefreshPull();
    public void OnRefreshHistory() => ServerPages.OnRefreshHistory();

    // ---- opening jobs ----

    public ReportsPanel Reports => Opener.Reports;
    public Task? DetailsOpening => Opener.DetailsOpening;
    public void OnJobSelected(JobDetail job) => Opener.OnJobSelected(job);
    /// <summary>
    /// The argument type picks the overload, and the two reach different methods of Opener. Passing
    /// job.Id in place of job is therefore not a neutral change.
    /// </summary>
    public void OnJobSelected(Guid jobId) => Opener.OnJobSelected(jobId);
    public void OnSearchedJobSelected(Guid jobId) => Opener.OnSearchedJobSelected(jobId);
    public void OnDetailsSelected(JobDetail job) => Opener.OnDetailsSelected(job);
    public void OnDetailsSelectedHistory(JobDetail job) => Opener.OnDetailsSelectedHistory(job);
    public void OnMapSelected(double latitude, double longitude) => Opener.OnMapSelected(latitude, longitude);
    public void OnReportSelected(JobDetail job) => Opener.OnReportSelected(job);
    public void OnNewJobNotificationLaunched(Guid jobId) => Opener.OnNewJobNotificationLaunched(jobId);
    public void LaunchNotificationJob() => Opener.LaunchNotificationJob();

    /// <summary>A job notification without a job: a sync brings whatever changed.</summary>
    public void OnOtherNotificationLaunched() => StartSync();

    // ---- the options of a job row ----

    public Dictionary<string, Button> OptionButtons => Options.OptionButtons;
    /// <summary>
    /// Reads and writes both land in Options, so a job set from another screen is the one Options
    /// sees, and null clears it.
    /// </summary>
    public Job? jobToReassign { get => Options.jobToReassign; set => Options.jobToReassign = value; }
    public JobDetail? ClonedFrom { get => Options.ClonedFrom; set => Options.ClonedFrom = value; }
    public JobDetail? JobToClone { get => Options.JobToClone; set => Options.JobToClone = value; }
    public Task? JobOperation => Options.JobOperation;
    public void OnOptions(JobDetail job) => Options.OnOptions(job);
    public void OnReassign(JobDetail job) => Options.OnReassign(job);
    /// <summary>
    /// Takes no job, so Options has to know it from its own state before the user is chosen;
    /// ReassignJobToUser gets the job as an argument instead.
    /// </summary>
    public void OnReassignJobToUser(User user) => Options.OnReassignJobToUser(user);
    public Task ReassignJobToUser(JobDetail job, Guid userId) => Options.ReassignJobToUser(job, userId);
    public void OnDelete(JobDetail job) => Options.OnDelete(job);
    public void DeleteJob(Guid jobId) => Options.DeleteJob(jobId);
    /// <summary>
    /// Only this overload returns a task. A caller that must wait for the deletion, or see it fail,
    /// needs the JobDetail form, since the Guid form returns nothing to await.
    /// </summary>
    public Task DeleteJob(JobDetail job) => Options.DeleteJob(job);
    public void QuickCloneJob(JobDetail job) => Options.QuickCloneJob(job);

    // ---- work offline and the terms ----

    public void WorkOfflineOnline() => OfflineAndTerms.WorkOfflineOnline();
    public void SetOffline() => OfflineAndTerms.SetOffline();
    public void SetOnline() => OfflineAndTerms.SetOnline();
    public void WorkOfflineCheckPopup() => OfflineAndTerms.WorkOfflineCheckPopup();
    public void OnClickAgreeTermsAndAgreements() => OfflineAndTerms.OnClickAgreeTermsAndAgreements();
    public void OnClickTermsOfService() => OfflineAndTerms.OnClickTermsOfService();
    public void OnClickPrivacyPolicy() => OfflineAndTerms.OnClickPrivacyPolicy();
    public void OnClickAgreeAndContinue() => OfflineAndTerms.OnClickAgreeAndContinue();

    // ---- syncs ----

    public bool AutoSyncHeld => Syncs.AutoSyncHeld;
    public Task? RunningSync => Syncs.RunningSync;
    /// <summary>
    /// Kept apart from the overload with newJobCheck, so Syncs and not this class decides what a
    /// plain start means. OnOtherNotificationLaunched comes through here too.
    /// </summary>
    public void StartSync() => Syncs.StartSync();
    public void StartSync(bool newJobCheck) => Syncs.StartSync(newJobCheck);
    /// <summary>
    /// Unlike StartSync, hands its task to the caller, who can await the end and observes its
    /// exceptions only by doing so.
    /// </summary>
    public Task syncbusy(bool newJobCheck) => Syncs.syncbusy(newJobCheck);
    public Task<bool> beginNewJobCheck() => Syncs.beginNewJobCheck();
    public Task beginSync() => Syncs.beginSync();
    public void OnSyncCompleted(bool success) => Syncs.OnSyncCompleted(success);

    // ---- the account entries ----

    public void CheckLogo() => Account.CheckLogo();
    public void UserReset() => Account.UserReset();
    public void UserResetProcess() => Account.UserResetProcess();
    public void OnClickChat() => Account.OnClickChat();
    public void OnToggleDeviceCamera() => Account.OnToggleDeviceCamera();
}
