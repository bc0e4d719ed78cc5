using System.Collections.Concurrent;
using System.Runtime;
using System.Text.Json;
using Ruva.Core.Platform;

namespace Ruva.Core.Records;

/// <summary>
/// Every stored job read once, on workers, in batches: made on the main loop (which names each file's newest
/// content at that moment), or at the app's start before the loop runs (<see cref="StartAhead"/>), it reads and
/// parses off the loop, and <see cref="TakeFinished"/> on the loop takes the batches done so far. A file the
/// workers could not read (gone since, damaged) is read again on the loop through <see cref="StoredJobs.Read"/>,
/// which logs why it is left out.
/// </summary>
public sealed class StoredJobReader
{
    private const int BatchSize = 128;

    /// <summary>How many workers read the jobs.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly Guid[] _ids;
    private readonly JobDetail?[] _jobs;
    private readonly StoredJobFacts?[] _facts;
    private readonly bool[] _failed;
    private readonly ConcurrentQueue<int> _done = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _skipped;
    private readonly Task _work;
    private readonly (long Folder, long Type) _changes;
    private readonly string _folder;
    private readonly Dictionary<string, (long Length, DateTime Written)> _seen;
    private int _taken;

    private StoredJobReader(string skipped)
    {
        _skipped = skipped;
        _changes = AdapterFs.ChangeCount(nameof(JobDetail));
        _folder = AdapterFs.DataPath;
        // What the folder holds as the reading starts: another program may change it while the window opens.
        _seen = JobFiles(_folder);
        _ids = AdapterFs.LoadIds<JobDetail>().ToArray();
        var paths = new (string Newest, string Path)[_ids.Length];
        for (var i = 0; i < _ids.Length; i++)
        {
            var path = AdapterFs.BuildPathFromType<JobDetail>(_ids[i]);
            paths[i] = (AtomicFile.Current(path), path);
        }
        _jobs = new JobDetail?[_ids.Length];
        _facts = new StoredJobFacts?[_ids.Length];
        _failed = new bool[_ids.Length];
        var batches = (_ids.Length + BatchSize - 1) / BatchSize;
        var token = _cancel.Token;
        _work = batches == 0 ? Task.CompletedTask : Task.Run(() => Parallel.For(0, batches,
            new ParallelOptions { MaxDegreeOfParallelism = Workers, CancellationToken = token },
            batch =>
            {
                var end = Math.Min(_ids.Length, (batch + 1) * BatchSize);
                for (var i = batch * BatchSize; i < end && !token.IsCancellationRequested; i++)
                {
                    _jobs[i] = ReadOffLoop(paths[i].Newest, paths[i].Path, out var failed);
                    _failed[i] = failed;
                    // What the store's index keeps of a job, made here too (it only reads the job it is given).
                    if (_jobs[i] is { } job && paths[i].Newest == paths[i].Path) _facts[i] = StoredJobs.FactsOrNull(job);
                }
                _done.Enqueue(batch);
            }), token);
    }

    /// <summary>Starts reading every stored job; <paramref name="skipped"/> says in the log what becomes of an unreadable one.</summary>
    public static StoredJobReader Start(string skipped = "passed over") => new(skipped);

    private static Task<StoredJobReader>? _ahead;

    /// <summary>
    /// Starts reading every stored job before the main loop runs, so that the first list finds them read or
    /// being read. Call once the data folder is set and before the loop's first frame; the folder is listed on
    /// a worker, and <see cref="ListedAhead"/> waits for that before the loop may save. With
    /// <paramref name="holdCollections"/> (an app's start, where nothing else runs yet), no garbage collection
    /// runs until the jobs are read.
    /// </summary>
    public static void StartAhead(string skipped, bool holdCollections = false)
    {
        var ahead = Task.Run(() => ReadAhead(skipped, holdCollections));
        _ahead = _aheadForIndex = ahead;
        _aheadRead = ahead.ContinueWith(static started => started.IsCompletedSuccessfully ? started.Result._work : Task.CompletedTask,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static Task? _aheadRead;

    /// <summary>
    /// Once after <see cref="StartAhead"/>: a task that ends when the reading started ahead has read every job, was
    /// stopped or failed; null when none was started, or it was taken before. Work on the loop that would block on
    /// that reading (the stored jobs' facts, which take what it read) can await this first, so that the window goes
    /// on drawing meanwhile.
    /// </summary>
    public static Task? TakeAheadRead() => Interlocked.Exchange(ref _aheadRead, null);

    private static StoredJobReader ReadAhead(string skipped, bool holdCollections)
    {
        var held = holdCollections && HoldCollections();
        StoredJobReader reader;
        try
        {
            reader = new StoredJobReader(skipped);
        }
        catch
        {
            if (held) ReleaseCollections();
            throw;
        }
        if (held) reader._work.ContinueWith(static _ => ReleaseCollections(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return reader;
    }

    // Every job read ahead stays (the list keeps them all), so a collection while they are read only copies them,
    // and pauses the window's opening with it: none runs until they are read, unless the start takes more memory
    // than this, which ends the hold at once.
    private const long HeldBytes = 192L * 1024 * 1024;

    private static bool HoldCollections()
    {
        try
        {
            return GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(HeldBytes);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private static void ReleaseCollections()
    {
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The hold ended already: the start took more memory, or a collection was asked for.
        }
    }

    // The reading started ahead, for the store's index of job facts, which it fills once (whether a list took it or not).
    private static Task<StoredJobReader>? _aheadForIndex;

    /// <summary>
    /// Main loop: the facts of the jobs read ahead, each with the size and time its file had when the folder was
    /// listed (a file changed since shows another size or time, and the index reads it again), once and only for the
    /// data folder given; waits for the reading to end. Empty when there was none, it failed, or it was taken before.
    /// </summary>
    internal static List<(Guid Id, long Length, DateTime Written, StoredJobFacts Facts)> TakeFactsAhead(string folder)
    {
        var found = new List<(Guid, long, DateTime, StoredJobFacts)>();
        if (Interlocked.Exchange(ref _aheadForIndex, null) is not { } ahead || !Listed(ahead)) return found;
        var reader = ahead.Result;
        if (reader._folder != folder) return found;
        try
        {
            reader._work.Wait();
        }
        catch (AggregateException)
        {
            // Cancelled (the list read again) or failed: the jobs read before it stand.
        }
        for (var i = 0; i < reader._ids.Length; i++)
        {
            if (Volatile.Read(ref reader._facts[i]) is not { } facts) continue;
            if (reader._seen.TryGetValue(nameof(JobDetail) + "-" + AdapterFs.IdText(reader._ids[i]) + ".json", out var seen))
                found.Add((reader._ids[i], seen.Length, seen.Written, facts));
        }
        return found;
    }

    /// <summary>Blocks until the reading started ahead has listed the folder (the listing names pending saves, which
    /// only the loop makes): call on the loop before its first save.</summary>
    public static void ListedAhead() => Listed(_ahead);

    // False when the listing failed: the loop lists the folder again, and reports why.
    private static bool Listed(Task<StoredJobReader>? ahead)
    {
        try
        {
            ahead?.Wait();
            return true;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <summary>Main loop: the reader started ahead, once, when what it read is still what is stored (the same
    /// data folder, no job saved or deleted since it listed them, by this app or another program: every job file
    /// of the same size and time); else null, and its reading stops.</summary>
    public static StoredJobReader? TakeAhead()
    {
        if (Interlocked.Exchange(ref _ahead, null) is not { } ahead || !Listed(ahead)) return null;
        var reader = ahead.Result;
        if (reader.IsCurrent && reader.FolderUnchanged()) return reader;
        reader.Cancel();
        return null;
    }

    /// <summary>
    /// Main loop: as <see cref="TakeAhead"/>, with the folder listed on a worker while the loop goes on; null when
    /// there is no reading ahead to take or it no longer is what is stored (its reading then stops).
    /// </summary>
    public static async Task<StoredJobReader?> TakeAheadAsync()
    {
        if (Interlocked.Exchange(ref _ahead, null) is not { } ahead) return null;
        StoredJobReader reader;
        try
        {
            reader = await ahead;
        }
        catch (Exception)
        {
            // The listing failed: the list lists the folder again, and reports why.
            return null;
        }
        if (reader.IsCurrent && await Task.Run(reader.FolderUnchanged) && reader.IsCurrent) return reader;
        reader.Cancel();
        return null;
    }

    // Whether the job files are still those the reading started on, each of the same size and time: no other
    // program wrote, added or removed one meanwhile (the store's own saves are counted by IsCurrent).
    private bool FolderUnchanged()
    {
        var now = JobFiles(_folder);
        if (now.Count != _seen.Count) return false;
        foreach (var (name, state) in now)
            if (!_seen.TryGetValue(name, out var seen) || seen != state) return false;
        return true;
    }

    // The job files of the folder by name, with their size and time, from the listing's own entries.
    private static Dictionary<string, (long Length, DateTime Written)> JobFiles(string folder)
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return files;
        var entries = new System.IO.Enumeration.FileSystemEnumerable<(string Name, long Length, DateTime Written)>(folder,
            static (ref System.IO.Enumeration.FileSystemEntry entry) => (entry.FileName.ToString(), entry.Length, entry.LastWriteTimeUtc.UtcDateTime),
            new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = static (ref System.IO.Enumeration.FileSystemEntry entry) => !entry.IsDirectory
                && entry.FileName.StartsWith(nameof(JobDetail) + "-", StringComparison.Ordinal)
                && entry.FileName.EndsWith(".json", StringComparison.Ordinal),
        };
        foreach (var (name, length, written) in entries) files[name] = (length, written);
        return files;
    }

    /// <summary>
    /// Main loop: whether a complete reading still is what is stored, to be read from again: no job saved or deleted
    /// by the store since it listed them and every job file of the same size and time (the folder is listed on a
    /// worker; the store's saves are counted again once that is done).
    /// </summary>
    public async Task<bool> StillStored()
    {
        if (!Complete || !IsCurrent) return false;
        var unchanged = await Task.Run(FolderUnchanged);
        return unchanged && IsCurrent;
    }

    /// <summary>Main loop: reads again from their files the jobs of a complete reading that <paramref name="again"/>
    /// names (what the reading gave of them may have been changed in memory since).</summary>
    public void ReadAgain(Func<Guid, bool> again)
    {
        if (!Complete) throw new InvalidOperationException("The stored jobs are still being read.");
        for (var i = 0; i < _ids.Length; i++)
            if (_jobs[i] is not null && again(_ids[i])) _jobs[i] = StoredJobs.Read(_ids[i], _skipped);
    }

    /// <summary>Stops and forgets a reading started ahead that no list will take.</summary>
    public static void DropAhead()
    {
        // No sync waits for a list that is not made from it.
        _aheadRead = null;
        TakeAhead()?.Cancel();
    }

    /// <summary>Whether every batch has been taken.</summary>
    public bool Complete => _taken == (_ids.Length + BatchSize - 1) / BatchSize;

    /// <summary>Whether the store has saved or deleted no job since this reader started (and it was not cancelled):
    /// what it reads is then still what is stored.</summary>
    public bool IsCurrent => !_cancel.IsCancellationRequested && AdapterFs.ChangeCount(nameof(JobDetail)) == _changes;

    /// <summary>Stops the workers; what they have not read is never taken.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>Main loop: takes the batches finished so far; true when all are in.</summary>
    public bool TakeFinished()
    {
        while (_done.TryDequeue(out var batch))
        {
            var end = Math.Min(_ids.Length, (batch + 1) * BatchSize);
            for (var i = batch * BatchSize; i < end; i++)
                if (_failed[i]) _jobs[i] = StoredJobs.Read(_ids[i], _skipped);
            _taken++;
        }
        if (_work.IsFaulted) throw _work.Exception!.GetBaseException();
        return Complete;
    }

    /// <summary>Main loop: blocks until every batch is read, then takes them.</summary>
    public void TakeAll()
    {
        try { _work.Wait(); }
        catch (AggregateException e) { throw e.GetBaseException(); }
        TakeFinished();
    }

    /// <summary>The stored jobs read, in listing order, once <see cref="Complete"/>.</summary>
    public List<JobDetail> Jobs()
    {
        if (!Complete) throw new InvalidOperationException("The stored jobs are still being read.");
        var result = new List<JobDetail>(_jobs.Length);
        foreach (var job in _jobs) if (job is not null) result.Add(job);
        return result;
    }

    // The job, or null with failed set when the loop should try it again (to log why, or to find a save renamed since).
    private static JobDetail? ReadOffLoop(string newest, string path, out bool failed)
    {
        failed = false;
        foreach (var file in newest == path ? [path] : new[] { newest, path })
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                AdapterFs.CountRead(file);
                if (stream.Length == 0) return null;
                var job = RecordStream.ReadFirst<JobDetail>(stream, RecordJson.FileOptions);
                return job is null || job.Id == Guid.Empty ? null : job;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // A pending save renamed into place since it was named, or the job deleted: the loop looks again.
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
            {
                failed = true;
                return null;
            }
        }
        failed = true;
        return null;
    }
}
