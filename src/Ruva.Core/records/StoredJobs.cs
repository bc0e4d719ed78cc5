using System.IO.Enumeration;
using System.Text.Json;
using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>
/// What the sync phases need to know of a stored job to decide whether to read it: its header flags,
/// the checklists it names and where something of it waits for upload or has photos. Taken from the
/// job record alone (no other file is read), so a save can keep it up to date.
/// </summary>
public sealed record StoredJobFacts
{
    public Guid Id { get; init; }
    public JobStatus Status { get; init; }
    public UploadStatusId UploadStatus { get; init; }
    public bool AdHoc { get; init; }
    public bool OperatorCreated { get; init; }
    public bool Deleted { get; init; }

    /// <summary>The job's change marks, compared with the service's job list.</summary>
    public DateTimeOffset LastUpdated { get; init; }

    public DateTimeOffset? HeaderUpdated { get; init; }

    /// <summary>The job carries its checklist inside it.</summary>
    public bool HasEmbeddedChecklist { get; init; }

    /// <summary>The checklist of the job's links, else of its current log (the empty Guid for none).</summary>
    public Guid ChecklistId { get; init; }

    /// <summary>The checklist of the current log, else of the first link.</summary>
    public Guid CurrentChecklistId { get; init; }

    /// <summary>The checklist answered by the first log (the empty Guid when it has no answers).</summary>
    public Guid FirstLogChecklistId { get; init; }

    /// <summary>A log or one of its answer sections waits for upload.</summary>
    public bool LogsWait { get; init; }

    /// <summary>An answer photo or document waits for upload.</summary>
    public bool ImagesWait { get; init; }

    /// <summary>An item line or a line photo waits for upload.</summary>
    public bool LinesWait { get; init; }

    /// <summary>An answer holds a photo or document record.</summary>
    public bool HasImages { get; init; }

    /// <summary>An item line holds a photo record.</summary>
    public bool HasLinePhotos { get; init; }

    /// <summary>The ids of the answer trees of the job's logs.</summary>
    public IReadOnlyList<Guid> AnswerTreeIds { get; init; } = Array.Empty<Guid>();

    /// <summary>The facts of <paramref name="job"/>, walking its answer trees once.</summary>
    public static StoredJobFacts Of(JobDetail job)
    {
        bool logsWait = false, imagesWait = false, linesWait = false, hasImages = false, hasLinePhotos = false;
        var trees = new List<Guid>();
        foreach (var log in job.Logs ?? new List<Log>())
        {
            if (log is null) continue;
            if (log.UploadStatusId == UploadStatusId.MustUpload) logsWait = true;
            var tree = log.AnswerEvaluation;
            if (tree is null) continue;
            if (tree.Id != Guid.Empty) trees.Add(tree.Id);
            if (tree.AnswerSections?.Exists(s => s is { UploadStatusId: UploadStatusId.MustUpload }) == true) logsWait = true;
            foreach (var answer in AnswerWalks.AllAnswers(tree))
            {
                foreach (var image in answer.AnswerImages ?? new AnswerImages())
                {
                    if (image is null) continue;
                    hasImages = true;
                    if (image.UploadStatus == (int)UploadStatusId.MustUpload) imagesWait = true;
                }
                foreach (var line in answer.AnswerItems ?? new AnswerItems())
                {
                    if (line is null) continue;
                    if (line.UploadStatus == UploadStatusId.MustUpload) linesWait = true;
                    if (line.ItemImage is not { } photo) continue;
                    hasLinePhotos = true;
                    if (photo.UploadStatus == (int)UploadStatusId.MustUpload) linesWait = true;
                }
            }
        }
        var first = job.Logs is { Count: > 0 } logs ? logs[0]?.AnswerEvaluation : null;
        return new StoredJobFacts
        {
            Id = job.Id,
            Status = job.JobStatus,
            UploadStatus = job.UploadStatus,
            AdHoc = job.AdHoc,
            OperatorCreated = job.OperatorCreated,
            Deleted = job.Deleted,
            LastUpdated = job.LastUpdated,
            HeaderUpdated = job.HeaderUpdatedDate,
            HasEmbeddedChecklist = job.EvaluationDetails is not null,
            ChecklistId = job.GetEvaluationId(),
            CurrentChecklistId = JobDetail.GetChecklistId(job) ?? Guid.Empty,
            FirstLogChecklistId = first?.EvaluationId ?? Guid.Empty,
            LogsWait = logsWait,
            ImagesWait = imagesWait,
            LinesWait = linesWait,
            HasImages = hasImages,
            HasLinePhotos = hasLinePhotos,
            AnswerTreeIds = trees,
        };
    }
}

/// <summary>
/// The stored jobs, read one way everywhere: <see cref="Read"/> gives the job or, when there is none or
/// its file cannot be read, null (an unreadable file is logged with why and left in place). An index of
/// <see cref="StoredJobFacts"/> by job id, kept up to date by the store's saves and deletes and checked
/// against the files' sizes and times, lets a caller pick the jobs it needs without reading the others;
/// a file changed behind the store's back is read again. Main loop only.
/// </summary>
public static class StoredJobs
{
    private static readonly Dictionary<Guid, (long Length, DateTime Written, StoredJobFacts Facts)> Index = new();
    private static string? _indexFolder;

    /// <summary>
    /// The stored job <paramref name="id"/>; null when no job is stored under it (no file, an empty file,
    /// a record without its id) or when its file cannot be read: then the reason is logged, saying that
    /// the job is <paramref name="skipped"/>, and the file stays as it is.
    /// </summary>
    public static JobDetail? Read(Guid id, string skipped = "passed over") =>
        ReadPath(AdapterFs.BuildPathFromType<JobDetail>(id), id, skipped, out _);

    /// <summary>
    /// As <see cref="Read(Guid, string)"/>; <paramref name="unreadable"/> tells a file that is there but holds no
    /// job that can be read (damaged, cut short, not a job) from no file at all.
    /// </summary>
    public static JobDetail? Read(Guid id, string skipped, out bool unreadable) =>
        ReadPath(AdapterFs.BuildPathFromType<JobDetail>(id), id, skipped, out unreadable);

    /// <summary>The facts of every stored job, in listing order; jobs not yet known are read once.</summary>
    public static List<StoredJobFacts> Facts()
    {
        var folder = AdapterFs.DataPath;
        if (_indexFolder != folder)
        {
            Index.Clear();
            _indexFolder = folder;
        }
        // The jobs the app read on workers as it opened need not be read again here, one by one on the loop.
        if (Index.Count == 0)
            foreach (var (id, length, written, facts) in StoredJobReader.TakeFactsAhead(folder))
                Index[id] = (length, written, facts);
        var result = new List<StoredJobFacts>();
        var seen = new HashSet<Guid>();
        foreach (var (id, path, length, written) in Listing(folder))
        {
            seen.Add(id);
            if (Index.TryGetValue(id, out var known) && known.Length == length && known.Written == written)
            {
                result.Add(known.Facts);
                continue;
            }
            Index.Remove(id);
            var job = ReadPath(path, id, "passed over", out _);
            if (job is null || FactsOf(job) is not { } facts) continue;
            Index[id] = (length, written, facts);
            result.Add(facts);
        }
        if (seen.Count != Index.Count)
            foreach (var gone in Index.Keys.Where(k => !seen.Contains(k)).ToList())
                Index.Remove(gone);
        return result;
    }

    /// <summary>The ids of the stored jobs whose facts match <paramref name="wanted"/>, in listing order.</summary>
    public static List<Guid> Ids(Func<StoredJobFacts, bool> wanted) =>
        Facts().Where(wanted).Select(f => f.Id).ToList();

    /// <summary>The stored jobs whose facts match <paramref name="wanted"/>, each read afresh; unreadable ones are skipped.</summary>
    public static IEnumerable<JobDetail> Where(Func<StoredJobFacts, bool> wanted)
    {
        foreach (var id in Ids(wanted))
            if (Read(id) is { } job)
                yield return job;
    }

    /// <summary>Ending of the copies of job files kept aside; no listing of the store takes such a name.</summary>
    public const string KeptAsideSuffix = ".unreadable";

    /// <summary>
    /// Copies the job file at <paramref name="path"/>, byte for byte, to a new file beside it whose name ends in
    /// <see cref="KeptAsideSuffix"/> and the time, made durable before this returns; the file itself stays as it
    /// is. Returns the copy's path. Throws the copy's IO failure.
    /// </summary>
    public static string KeepAside(string path)
    {
        var bytes = Platform.AtomicFile.ReadAllBytes(path);
        var stem = path + KeptAsideSuffix + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var kept = stem;
        for (var n = 2; File.Exists(kept); n++) kept = stem + "-" + n;
        Platform.AtomicFile.WriteAllBytes(kept, bytes);
        return kept;
    }

    /// <summary>Called by the store after it wrote a job file.</summary>
    internal static void Saved(object record, string path)
    {
        if (record is not JobDetail job || _indexFolder != AdapterFs.DataPathIfSet) return;
        var id = AdapterFs.GetId(job);
        if (path != AdapterFs.BuildPathFromType<JobDetail>(id)) return;
        try
        {
            // A pending save's temporary file becomes the job file by a rename: same size and time.
            var info = Platform.AtomicFile.Info(path);
            if (FactsOf(job) is { } facts) Index[id] = (info.Length, info.LastWriteTimeUtc, facts);
            else Index.Remove(id);
        }
        catch (IOException)
        {
            // The next listing reads the file again.
            Index.Remove(id);
        }
    }

    /// <summary>Called by the store after it deleted a file.</summary>
    internal static void Deleted(string path)
    {
        if (Index.Count == 0) return;
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.StartsWith(JobFilePrefix, StringComparison.Ordinal) && Guid.TryParse(name.AsSpan(JobFilePrefix.Length), out var id))
            Index.Remove(id);
    }

    /// <summary>Forgets the index (the data folder changed).</summary>
    internal static void Reset()
    {
        Index.Clear();
        _indexFolder = null;
    }

    // The facts of a job read from its file; null (logged) when the record holds what they cannot be taken from,
    // so that one such job is passed over and the others are still listed.
    /// <summary>What the index keeps of a job read elsewhere (off the loop too: it only reads the job); null when it cannot be taken.</summary>
    internal static StoredJobFacts? FactsOrNull(JobDetail job) => FactsOf(job);

    private static StoredJobFacts? FactsOf(JobDetail job)
    {
        try
        {
            return StoredJobFacts.Of(job);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            AppLogger.LogError("Job " + job.Id + " holds a record that cannot be taken and is passed over: " + e.Message);
            return null;
        }
    }

    private static JobDetail? ReadPath(string path, Guid id, string skipped, out bool unreadable)
    {
        unreadable = false;
        // Asking first is far cheaper than the loader's not-found exception, and a first sync asks for every job.
        if (!Platform.AtomicFile.Exists(path)) return null;
        try
        {
            // The streaming loader gives a blank record for a file gone since.
            var job = AdapterFs.LoadJobDetail(path);
            if (job is not null && job.Id != Guid.Empty) return job;
            // A file that is there and not empty but names no job is no job the store can read.
            unreadable = Platform.AtomicFile.Exists(path) && Platform.AtomicFile.Info(path).Length > 0;
            return null;
        }
        catch (Exception e) when (e is RecordFileException or JsonException or IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Job " + id + " could not be read and is " + skipped + ": " + e.Message);
            unreadable = true;
            return null;
        }
    }

    // From this many job files on, their sizes and times are read by a few workers at once.
    private const int ReadInParallelFrom = 64;

    private static List<(Guid Id, string Path, long Length, DateTime Written)> Listing(string folder)
    {
        var listing = new List<(Guid Id, string Path, long Length, DateTime Written)>();
        if (!Directory.Exists(folder)) return listing;
        var pending = Platform.SaveGroup.PendingIn(folder).ToHashSet(StringComparer.Ordinal);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // The names straight from the folder's entries, then the size and time of each file that is not a pending
        // save: one status call per file, which costs several times what the names cost, so a long listing has them
        // read by a few workers at once (they touch nothing but the file and their own slot).
        var names = new FileSystemEnumerable<string>(folder, static (ref FileSystemEntry entry) => entry.FileName.ToString(),
            new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = static (ref FileSystemEntry entry) => !entry.IsDirectory
                && entry.FileName.StartsWith(JobFilePrefix, StringComparison.Ordinal)
                && entry.FileName.EndsWith(".json", StringComparison.Ordinal),
        };
        var found = new List<(Guid Id, string Path, bool Pending)>();
        foreach (var name in names)
        {
            if (JobIdOf(name) is not { } id) continue;
            var path = folder + "/" + name;
            listed.Add(path);
            found.Add((id, path, pending.Contains(path)));
        }
        var status = new (long Length, DateTime Written, bool Gone)[found.Count];
        void Read(int i)
        {
            if (found[i].Pending) return;
            try
            {
                var file = new FileInfo(found[i].Path);
                status[i] = (file.Length, file.LastWriteTimeUtc, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone since it was listed, or not to be read: no job of the store.
                status[i].Gone = true;
            }
        }
        if (found.Count >= ReadInParallelFrom)
            Parallel.For(0, found.Count, new ParallelOptions { MaxDegreeOfParallelism = StoredJobReader.Workers }, Read);
        else
            for (var i = 0; i < found.Count; i++) Read(i);
        for (var i = 0; i < found.Count; i++)
        {
            var (id, path, isPending) = found[i];
            if (isPending) listing.Add(Newest(id, path));
            else if (!status[i].Gone) listing.Add((id, path, status[i].Length, status[i].Written));
        }
        // Jobs that exist only as pending saves so far.
        foreach (var path in pending.Where(p => !listed.Contains(p)))
        {
            if (JobIdOf(path[(path.LastIndexOf('/') + 1)..]) is not { } id) continue;
            listing.Add(Newest(id, path));
        }
        return listing;
    }

    // The newest content of a job file is its pending save's: the store noted its size and time when it wrote
    // the temporary file, which no one else writes.
    private static (Guid Id, string Path, long Length, DateTime Written) Newest(Guid id, string path)
    {
        if (Index.TryGetValue(id, out var known)) return (id, path, known.Length, known.Written);
        var temp = Platform.AtomicFile.Info(path);
        return (id, path, temp.Length, temp.LastWriteTimeUtc);
    }

    private const string JobFilePrefix = nameof(JobDetail) + "-";

    // The id of a job file's name "JobDetail-<id>.json"; null for any other name.
    private static Guid? JobIdOf(string name)
    {
        if (!name.StartsWith(JobFilePrefix, StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal)) return null;
        return Guid.TryParse(name.AsSpan(JobFilePrefix.Length, name.Length - JobFilePrefix.Length - 5), out var id) ? id : null;
    }
}
