using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches each job named by <see cref="DownloadJobs"/> whole, with its logs, counts its completion
/// and replaces the stored file, unless the stored job still holds unsent work: then the stored file
/// stays, and the job is fetched again at a later sync, after its upload.
/// </summary>
public class DownloadLogs : SyncPhaseBase
{
    public const string NotDownloadedText = "Job not downloaded";

    /// <summary>The question templates the completion count uses.</summary>
    public QuestionPrefabs? qp;

    /// <summary>The ids of this run's jobs to fetch, in the order they were named.</summary>
    public List<Guid> JobDetailsToDownload = new();

    public override SyncPhase Phase => SyncPhase.DownloadLogs;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        JobDetailsToDownload = blob as List<Guid> ?? new List<Guid>();
        qp ??= GlobalsHelper.QuestionPrefabs ?? new QuestionPrefabs();
        var request = DownloadHelpers.JobListRequest();
        // Still one request at a time, each sent once the one before it has been answered; a sound answer sends the
        // next where it arrives, so that the next job is on its way while this one is read, counted and stored. A job
        // that cannot be read fails the phase: the one already on its way is not stored, and none after it is fetched.
        var row = new RequestRow<JobDetail>(Api,
            JobDetailsToDownload.Select(id => DownloadHelpers.Options(ServiceRoutes.JobWithLogs.With(id), request)).ToList(),
            job => DownloadHelpers.Malformed(job) is null, readsBeside: true);
        var saves = new SavesInOrder();
        try
        {
            for (var i = 0; i < row.Count; i++)
            {
                var reply = await row.Next();
                if (reply.Failed)
                {
                    Fail(reply.Failure!.FullDescription);
                    return;
                }
                if (reply.Value is not { } value || Sound(value, NotDownloadedText) is not { } job)
                {
                    if (reply.Value is null) Fail(NotDownloadedText);
                    return;
                }
                Store(job, saves);
                saves.SaveReady();
            }
        }
        finally
        {
            // Nothing of the phase outlives it: a request still out ends first, and every job taken is saved
            // before the phase ends (a failure further on does not undo the jobs stored before it).
            await row.End();
            await saves.SaveAll();
        }
    }

    private void Store(JobDetail job, SavesInOrder saves)
    {
        job.Evaluate(qp!);
        progressTotal = JobDetailsToDownload.Count;
        if (phaseOptions is not { isBackground: true })
            ReportProgress(progressCount, progressCount + 1, progressTotal);
        progressCount++;
        if (KeepsUnsentWork(job.Id)) return;
        saves.Add(job);
    }

    /// <summary>
    /// The downloaded jobs on their way to their files, in the order they were taken. A job's file form is made on a
    /// worker while the loop takes the next reply (the job is the phase's alone from then on: nothing else holds it);
    /// the loop writes each file itself, in order, once its form is ready, and all of them before the phase ends, so
    /// that the phase's saves are made durable when the phase's are. A form that could not be made is made again on
    /// the loop, which meets the same failure as it would have without the worker.
    /// </summary>
    private sealed class SavesInOrder
    {
        private readonly Queue<(JobDetail Job, Task<byte[]> Form)> _waiting = new();

        public void Add(JobDetail job) => _waiting.Enqueue((job, Task.Run(() => RecordJson.ToFileBytes(job))));

        /// <summary>Writes the jobs whose forms are ready, up to the first that is not.</summary>
        public void SaveReady()
        {
            while (_waiting.TryPeek(out var next) && next.Form.IsCompleted) Save(_waiting.Dequeue());
        }

        /// <summary>Writes them all, waiting on the loop for the forms still being made.</summary>
        public async Task SaveAll()
        {
            while (_waiting.TryDequeue(out var next))
            {
                try
                {
                    await next.Form;
                }
                catch (Exception)
                {
                    // Saved below on the loop, where the failure shows as the phase's own.
                }
                Save(next);
            }
        }

        private static void Save((JobDetail Job, Task<byte[]> Form) saved)
        {
            if (saved.Form.IsCompletedSuccessfully) AdapterFs.Save(saved.Job, saved.Form.Result);
            else AdapterFs.Save(saved.Job);
        }
    }

    private static bool KeepsUnsentWork(Guid id)
    {
        // A stored copy that cannot be read is replaced by the downloaded one.
        if (DownloadHelpers.StoredJob(id) is not { } stored || !DownloadHelpers.HoldsUnsentWork(stored)) return false;
        AppLogger.Log("Job " + id + " holds unsent work; the downloaded copy is not stored.");
        return true;
    }
}
