using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// Job history pages, a job's full detail, reassigning and deleting jobs. None of these changes a
// stored file: the job screens update the local store themselves.
public partial class Server
{
    /// <summary>
    /// One page of the job history. A set <see cref="Request.JobReference"/> becomes the search
    /// (kept in the caller's request). <paramref name="onComplete"/> gets the page's jobs before
    /// <see cref="LoadMore"/> takes the page's paging flag, so inside the callback it still holds
    /// the previous page's. Returns true when a page arrived.
    /// </summary>
    public async Task<bool> GetJobHistory(Request request, Action<List<JobDetail>>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!string.IsNullOrEmpty(request.JobReference))
        {
            request.Search = request.JobReference;
            request.SearchFieldType = SearchFieldType.JobRef;
        }
        SetSpinner(true);
        var (ok, page) = await Owned(() => Load<RequestResult<List<JobDetail>>>("Jobs", "GetJobs", request), nameof(GetJobHistory));
        SetSpinner(false);
        if (!ok || page is null) return false;
        onComplete?.Invoke(page.Data ?? new List<JobDetail>());
        LoadMore = page.CanPaginate;
        AppLogger.Log(DoneLine);
        return true;
    }

    /// <summary>
    /// The job with its logs as the service holds them for the stored user. On success the callback
    /// is called, also with null when the service sent nothing. Without a stored user nothing happens.
    /// </summary>
    public async Task<bool> DownloadJobDetail(JobDetail jobToDownload, Action<JobDetail?>? jobDownloadedCallback)
    {
        ArgumentNullException.ThrowIfNull(jobToDownload);
        if (StoredUser() is not { } user) return false;
        SetSpinner(true);
        var body = new Request { UserID = IdText(user.Id) };
        var (ok, job) = await Owned(
            () => Load<JobDetail>(ServiceRoutes.JobWithLogs.With(jobToDownload.Id), body), nameof(DownloadJobDetail));
        SetSpinner(false);
        if (!ok) return false;
        jobDownloadedCallback?.Invoke(job);
        AppLogger.Log(DoneLine);
        return true;
    }

    /// <summary>Takes the job over for the stored user. True when the service accepted the request.</summary>
    public async Task<bool> ReassignJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (StoredUser() is not { } user) return false;
        SetSpinner(true);
        var ok = await Owned(() => Send(ServiceRoutes.ReassignJobs.With(user.Id), OneJob(job)), nameof(ReassignJob));
        Finish(ok);
        return ok;
    }

    /// <summary>Gives the job to the user <paramref name="UserId"/>. True when the service accepted the request.</summary>
    public Task<bool> ReassignJobToUser(Job Job, Guid UserId) => ReassignJobToUser(true, Job, UserId);

    public async Task<bool> ReassignJobToUser(bool showSpinner, Job Job, Guid UserId)
    {
        ArgumentNullException.ThrowIfNull(Job);
        if (StoredUser() is null) return false;
        AppLogger.Log(Banner("Reassigning Job"));
        SetSpinner(showSpinner);
        var ok = await Owned(() => Send(ServiceRoutes.ReassignJobs.With(UserId).With("True"), OneJob(Job)), nameof(ReassignJobToUser));
        Finish(ok);
        return ok;
    }

    /// <summary>Deletes the job at the service. True when the service accepted the request.</summary>
    public Task<bool> DeleteJobFromApp(Guid JobId) => DeleteJob(true, JobId);

    public async Task<bool> DeleteJob(bool showSpinner, Guid JobId)
    {
        if (StoredUser() is null) return false;
        AppLogger.Log(Banner("Deleting Job"));
        SetSpinner(showSpinner);
        var ok = await Owned(() => Send(ServiceRoutes.DeleteJob.With(JobId)), nameof(DeleteJobFromApp));
        Finish(ok);
        return ok;
    }

    // An array of objects, so the job goes with every member of its own type (a JobDetail with its logs).
    private static object[] OneJob(Job job) => new object[] { job };
}
