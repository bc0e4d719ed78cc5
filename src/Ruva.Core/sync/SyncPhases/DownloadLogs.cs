using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches each job named by <see cref="DownloadJobs"/> whole, with its logs, counts its completion
/// and replaces the stored file, unless the stored job still holds unsent work: then the stored file
/// stays, and the job is fetched again at a later sync, after its upload. A stored file that cannot be
/// read is copied aside before it is replaced. A job that arrives signed off is noted as announced.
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
        var accepted = AcceptedSignOffs.Load();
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
                // The row's test is the soundness check: a reply it took need not be walked again on the loop.
                if (reply.Value is not { } job || (!row.PassedLast && Sound(job, NotDownloadedText) is null))
                {
                    if (reply.Value is null) Fail(NotDownloadedText);
                    return;
                }
                Store(job, accepted, saves);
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

    private void Store(JobDetail job, AcceptedSignOffs accepted, SavesInOrder saves)
    {
        job.Evaluate(qp!);
        progressTotal = JobDetailsToDownload.Count;
        if (phaseOptions is not { isBackground: true })
            ReportProgress(progressCount, progressCount + 1, progressTotal);
        progressCount++;

        var stored = StoredJobs.Read(job.Id, "replaced by the service's copy", out var unreadable);
        if (stored is not null && DownloadHelpers.HoldsUnsentWork(stored))
        {
            AppLogger.Log("Job " + job.Id + " holds unsent work; the downloaded copy is not stored.");
            return;
        }
        // A file that cannot be read may hold work that never reached the service: it is never written over.
        if (unreadable && !KeptAside(job)) return;
        // A job that arrives signed off was signed off elsewhere (or its sign-off already reached the service):
        // it is not announced again. A sign-off made here that the service has not taken yet stays to be announced.
        // The mark is stored just before the job's file, with those of the jobs taken since the list was last stored.
        var marked = job.JobStatus == JobStatus.OperatorSignedOff && !SignOffWaits(stored, accepted);
        if (marked) accepted.Note(job, store: false);
        saves.Add(job, marked ? accepted : null);
    }

    /// <summary>
    /// The downloaded jobs on their way to their files, in the order they were taken. A job's file form is made on a
    /// worker while the loop takes the next reply (the job is the phase's alone from then on: nothing else holds it),
    /// and written there to a temporary file of its own; the loop puts each file among the group's saves itself, in
    /// order, once its form is ready, and all of them before the phase ends, so that the phase's saves are made
    /// durable when the phase's are. A form that could not be made is made again on the loop, which meets the same
    /// failure as it would have without the worker; a temporary file that could not be written is written there too.
    /// A job whose sign-off was noted as taken has the list of marks as it stood then made and written beside it, and
    /// stored just before its own file.
    /// </summary>
    private sealed class SavesInOrder
    {
        private sealed record Made(byte[] Form, PreparedTemp? Ahead, byte[]? MarksForm, PreparedTemp? MarksAhead);

        private readonly Queue<(JobDetail Job, AcceptedSignOffs? Marks, Task<Made> Made)> _waiting = new();

        public void Add(JobDetail job, AcceptedSignOffs? marks)
        {
            var path = AdapterFs.BuildPathFromType<JobDetail>(job.Id);
            var ahead = SaveGroup.IsOpen;
            // The list goes on changing on the loop: the worker writes a copy of it as it stands.
            var snapshot = marks is null ? null : new AcceptedSignOffs();
            snapshot?.AddRange(marks!);
            var marksPath = snapshot is null ? null : AdapterFs.BuildPathFromType(nameof(AcceptedSignOffs));
            _waiting.Enqueue((job, snapshot, Task.Run(() =>
            {
                var form = RecordJson.ToFileBytes(job);
                var marksForm = snapshot is null ? null : RecordJson.ToFileBytes(snapshot);
                return new Made(form, ahead ? AtomicFile.PrepareGrouped(path, form) : null,
                    marksForm, ahead && marksForm is not null ? AtomicFile.PrepareGrouped(marksPath!, marksForm) : null);
            })));
        }

        /// <summary>Writes the jobs whose forms are ready, up to the first that is not.</summary>
        public void SaveReady()
        {
            while (_waiting.TryPeek(out var next) && next.Made.IsCompleted) Save(_waiting.Dequeue());
        }

        /// <summary>Writes them all, waiting on the loop for the forms still being made.</summary>
        public async Task SaveAll()
        {
            try
            {
                while (_waiting.TryDequeue(out var next))
                {
                    try
                    {
                        await next.Made;
                    }
                    catch (Exception)
                    {
                        // Saved below on the loop, where the failure shows as the phase's own.
                    }
                    Save(next);
                }
            }
            finally
            {
                // A save that failed ends the phase: the files written ahead for the jobs after it go.
                while (_waiting.TryDequeue(out var left))
                {
                    if (await left.Made.ContinueWith(m => m.IsCompletedSuccessfully ? m.Result : null, TaskScheduler.Default) is not { } made) continue;
                    if (made.Ahead is { } ahead) AtomicFile.Discard(ahead);
                    if (made.MarksAhead is { } marksAhead) AtomicFile.Discard(marksAhead);
                }
            }
        }

        private static void Save((JobDetail Job, AcceptedSignOffs? Marks, Task<Made> Made) saved)
        {
            var made = saved.Made.IsCompletedSuccessfully ? saved.Made.Result : null;
            if (saved.Marks is { } marks)
            {
                if (made?.MarksForm is { } marksForm) AdapterFs.Save(marks, marksForm, made.MarksAhead);
                else AdapterFs.Save(marks);
            }
            if (made is not null) AdapterFs.Save(saved.Job, made.Form, made.Ahead);
            else AdapterFs.Save(saved.Job);
        }
    }

    private static bool SignOffWaits(JobDetail? stored, AcceptedSignOffs accepted) =>
        stored is { JobStatus: JobStatus.OperatorSignedOff } && !accepted.Holds(stored);

    // Copies the unreadable job file beside it before the service's copy takes its place; false (nothing is
    // replaced) when the copy cannot be made.
    private bool KeptAside(JobDetail job)
    {
        var path = AdapterFs.BuildPathFromType<JobDetail>(job.Id);
        var name = string.IsNullOrEmpty(job.Reference) ? job.Id.ToString("D") : job.Reference;
        try
        {
            var kept = StoredJobs.KeepAside(path);
            Engine.Note("Job " + name + " could not be read on this device: its file was kept as " + Path.GetFileName(kept)
                        + " and the service's copy was taken.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Note("Job " + name + " could not be read on this device and its file could not be kept aside ("
                        + e.Message + "): the service's copy was not taken.");
            return false;
        }
    }
}
