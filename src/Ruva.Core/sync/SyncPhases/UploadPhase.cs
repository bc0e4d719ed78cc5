using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Common ground of the upload phases. They work from the job files alone: each stored job is read
/// when its turn comes, and every Uploaded mark is written into a freshly read copy of the job file,
/// and only onto a record that is unchanged since it was sent (a screen may have saved the job while
/// the request was on its way; its newer content must stay waiting).
/// </summary>
public abstract class UploadPhase : SyncPhaseBase
{
    public override bool CheckPreRequisites() => true;

    /// <summary>Records the service did not take in this run (they stay waiting).</summary>
    protected int refusedCount;

    /// <summary>The stored job, or null when there is none or its file cannot be read (logged, left in place).</summary>
    public static JobDetail? ReadJob(Guid id) => StoredJobs.Read(id);

    /// <summary>The stored job for this phase's turn: null also when an earlier phase of this sync passed it over.</summary>
    protected JobDetail? TakeJob(Guid id) => Engine.PassedOverJobs.Contains(id) ? null : ReadJob(id);

    /// <summary>
    /// Reads what the job's checklist says (<paramref name="read"/>) before anything of the job is sent. False when
    /// the checklist cannot be read: the job is passed over for the rest of this sync, the checklist is fetched
    /// again by this sync's checklist download, and the sync's end report names the job.
    /// </summary>
    protected bool ChecklistRead<T>(JobDetail job, Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (Exception e) when (e is RecordFileException or IOException or UnauthorizedAccessException)
        {
            value = default!;
            AppLogger.LogError("The checklist of job " + job.Id + " could not be read: " + e.Message);
            Engine.PassedOverJobs.Add(job.Id);
            if (e is RecordFileException { RecordType: var type, FilePath: var path } && type == typeof(Evaluation)
                && Guid.TryParse(Path.GetFileNameWithoutExtension(path).AsSpan(nameof(Evaluation).Length + 1), out var id))
                Engine.UnreadableChecklists.Add(id);
            else
                Engine.UnreadableChecklists.UnionWith(ChecklistIdsOf(job));
            Engine.Note("Job " + (string.IsNullOrEmpty(job.Reference) ? job.Id.ToString("D") : job.Reference)
                        + " was not sent: its checklist could not be read on this device. The checklist is fetched again, and the job goes with the next sync.");
            return false;
        }
    }

    // Every checklist the job names: its current one and those its logs answer.
    private static IEnumerable<Guid> ChecklistIdsOf(JobDetail job) =>
        (job.Logs ?? new List<Log>()).Select(l => l?.AnswerEvaluation?.EvaluationId ?? Guid.Empty)
            .Append(JobDetail.GetChecklistId(job) ?? Guid.Empty)
            .Where(id => id != Guid.Empty);

    /// <summary>Reads the job afresh, lets <paramref name="change"/> edit it, and saves it when the change says so.</summary>
    public static bool ChangeJob(Guid id, Func<JobDetail, bool> change)
    {
        var job = ReadJob(id);
        if (job is null || !change(job)) return false;
        AdapterFs.Save(job);
        return true;
    }

    /// <summary>
    /// Lets <paramref name="change"/> edit the answer tree in every stored job holding it, each job read
    /// afresh; a job is saved when the change says so for one of its copies of the tree.
    /// </summary>
    protected static void ChangeTreeInJobs(Guid answerTreeId, Func<AnswerEvaluation, bool> change)
    {
        foreach (var jobId in StoredJobs.Ids(f => f.AnswerTreeIds.Contains(answerTreeId)))
            ChangeJob(jobId, job =>
            {
                var changed = false;
                foreach (var log in job.Logs ?? new List<Log>())
                {
                    var tree = log?.AnswerEvaluation;
                    if (tree is null || tree.Id == Guid.Empty || tree.Id != answerTreeId) continue;
                    changed |= change(tree);
                }
                return changed;
            });
    }

    /// <summary>
    /// Of the distinct checklist ids, those whose stored checklist (read once each, only
    /// <paramref name="member"/>) passes <paramref name="test"/>. A checklist that cannot be read counts as
    /// passing, so that its jobs are read and handled as before.
    /// </summary>
    protected static HashSet<Guid> ChecklistsWhere(IEnumerable<Guid> ids, string member, Func<Evaluation, bool> test)
    {
        var passing = new HashSet<Guid>();
        foreach (var id in ids.Where(i => i != Guid.Empty).Distinct())
        {
            try
            {
                if (AdapterFs.Load<Evaluation>(id, member, "") is { } checklist && test(checklist)) passing.Add(id);
            }
            catch (Exception e) when (e is RecordFileException or IOException or UnauthorizedAccessException)
            {
                passing.Add(id);
            }
        }
        return passing;
    }

    /// <summary>The log as sent without its answers: the text that tells whether it changed since.</summary>
    public static string LogText(Log log)
    {
        var copy = log.ShallowCopy();
        copy.AnswerEvaluation = null;
        return RecordJson.ToFullText(copy);
    }

    /// <summary>An image's record as sent for the answer that holds it, without its bytes.</summary>
    public static string ImageText(AnswerImage image, Guid answerId)
    {
        var (held, bytes) = (image.AnswerId, image.ImageByteData);
        image.AnswerId = answerId;
        image.ImageByteData = null;
        try
        {
            return RecordJson.ToFullText(image);
        }
        finally
        {
            (image.AnswerId, image.ImageByteData) = (held, bytes);
        }
    }

    /// <summary>An item line's record for the answer that holds it, photo record included.</summary>
    public static string LineText(AnswerItem line, Guid answerId)
    {
        var held = line.AnswerID;
        line.AnswerID = answerId;
        try
        {
            return RecordJson.ToFullText(line);
        }
        finally
        {
            line.AnswerID = held;
        }
    }

    /// <summary>A load whose reply is true or false (see <see cref="ServiceCall.Flag"/>); a failed request fails the phase.</summary>
    protected async Task<CallReply<bool?>> LoadFlag(AdapterOnlineOptions options) => Failing(await Api.Flag(options));

    /// <summary>A send acknowledged by the service (see <see cref="ServiceCall.Acknowledged"/>); a failed request fails the phase.</summary>
    protected async Task<CallReply<bool?>> SendAcknowledged(AdapterOnlineOptions options) => Failing(await Api.Acknowledged(options));

    /// <summary>Marks the stored job's header to be sent again (a log of it was refused).</summary>
    protected static void ResendHeader(Guid jobId) =>
        ChangeJob(jobId, fresh =>
        {
            if (fresh.UploadStatus == UploadStatusId.MustUpload) return false;
            fresh.UploadStatus = UploadStatusId.MustUpload;
            return true;
        });

    /// <summary>Notes one record the service did not take; it stays waiting for the next sync.</summary>
    protected void Refused(string what)
    {
        refusedCount++;
        AppLogger.LogError(what + " was not accepted by the service; it stays waiting for the next sync.");
    }

    /// <summary>A warning that does not block, when records of this run were not accepted.</summary>
    protected void WarnRefused()
    {
        if (refusedCount == 0 || IsBackground) return;
        CustomToastManager.Show(refusedCount == 1
            ? "1 record was not accepted by the service and will be sent again at the next sync."
            : refusedCount + " records were not accepted by the service and will be sent again at the next sync.");
    }

    /// <summary>
    /// Puts the image's bytes into the record for sending. False when there is nothing to send: the
    /// file is missing or cannot be read (logged; the image stays waiting).
    /// </summary>
    protected static bool PrepareImage(AnswerImage image, string what)
    {
        if (string.IsNullOrEmpty(image.Extension)) image.Extension = "jpg";
        if (image.Extension == "link" || image.ImageByteData is { Length: > 0 }) return true;
        try
        {
            var path = image.GetPath();
            if (!File.Exists(path))
            {
                AppLogger.LogError("Image skipped: the file " + path + " of " + what + " " + image.Id +
                                   " is missing; it stays waiting for upload.");
                return false;
            }
            image.ImageByteData = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            AppLogger.LogError("Image skipped: the file of " + what + " " + image.Id + " could not be read (" +
                               e.Message + "); it stays waiting for upload.");
            return false;
        }
    }

    /// <summary>Reads the image's file into the record when it exists; a file that cannot be read is left for <see cref="PrepareImage"/>.</summary>
    protected static void TryLoad(AnswerImage image)
    {
        try
        {
            image.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            AppLogger.LogError("Image " + image.Id + " could not be read: " + e.Message);
        }
    }
}
