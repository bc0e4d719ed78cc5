using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ruva.Core.Platform;

/// <summary>
/// Group commit of crash-safe saves. While a group is open, <see cref="AtomicFile.WriteGrouped"/> writes each
/// new content to its temporary file at once and leaves the rest to <see cref="Commit"/>: one flush of the file
/// system for all the pending files, then their renames in the order they were saved, then one flush of each
/// folder. So a crash before the renames leaves every file as it was (the temporaries are removed at the next
/// start), and a crash between two renames leaves each file old or new, never empty or torn.
/// Until the commit, <see cref="AtomicFile.Current"/> names the temporary file, so reads see the newest content,
/// and <see cref="PendingIn"/> adds the files that exist only as pending saves to a folder's listing.
/// A commit happens when the owner asks (before a request that tells the service something the device's state
/// must already hold), when <see cref="MaxFiles"/> files wait, when the oldest has waited <see cref="MaxAge"/>
/// (checked at each save and by a timer on the main loop), and when the last open group closes.
/// The commits that nobody waits for (enough files, old enough, <see cref="CommitSoon"/>) run on a worker when the
/// group was opened on the main loop, one batch after the other, so the loop goes on meanwhile: the batch's files
/// stay pending until the worker is done with them (a read that finds a temporary file already renamed reads the
/// file itself, see <see cref="AtomicFile.OpenRead"/>), a save or delete of one of them waits for the worker, and a
/// commit that is asked for waits for it too before it commits the rest. A failure of such a commit is raised by
/// the next <see cref="Commit"/> or <see cref="CommitSoon"/>.
/// Main loop only (the worker aside).
/// </summary>
public static class SaveGroup
{
    private sealed class Pending(string path, string temp, int fd)
    {
        public string Path { get; } = path;
        public string Temp { get; } = temp;
        public int Fd { get; private set; } = fd;

        // Handed to the worker: from then on only the worker touches the descriptor and the temporary file.
        public bool Committing;

        // Set by the worker once the file is in place or its save failed: its temporary file is gone.
        private volatile bool _done;
        public bool Done { get => _done; set => _done = value; }

        public void Close()
        {
            if (Fd < 0) return;
            Libc.Close(Fd);
            Fd = -1;
        }

        // Flushes the temporary file's data and size, through its descriptor while it is open.
        public bool FlushData() => Fd >= 0 ? Libc.FDataSync(Fd) == 0 : WithDescriptor(Temp, Libc.O_WRONLY, Libc.FDataSync);
    }

    private static readonly Dictionary<string, Pending> PendingByPath = new(StringComparer.Ordinal);
    private static readonly List<Pending> Order = new();
    private static int _depth;
    private static int _generation;
    private static MainLoop? _loop;
    private static long _oldest;
    private static IDisposable? _timer;
    private static Exception? _lateFailure;
    // The worker's batches, chained so that they are committed in the order they were handed over.
    private static Task _worker = Task.CompletedTask;
    // Saves handed to the worker, in save order, until the loop has seen them done.
    private static readonly List<Pending> HandedOver = new();
    // The temporary files of those, by name.
    private static readonly HashSet<string> TempsOnWorker = new(StringComparer.Ordinal);

    /// <summary>A commit starts when this many files wait.</summary>
    public static int MaxFiles { get; set; } = 512;

    /// <summary>A commit starts when the oldest waiting file has waited this long.</summary>
    public static TimeSpan MaxAge { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Below this many waiting files each is flushed on its own (fdatasync); from it on, the file system is
    /// flushed once (syncfs), which also writes out what other programs left unflushed on it.
    /// </summary>
    public static int FileSystemFlushFrom { get; set; } = 3;

    /// <summary>The steps of a commit, for tests that stop it at one: "flush" (folder), "rename" (path), "folder" (folder).</summary>
    internal static Action<string, string>? Step;

    /// <summary>
    /// While set, each grouped save is made durable as it is made (flush, rename, folder flush), as after a
    /// request whose reply the device must not forget: a job created or a sign-off taken by the service.
    /// Cleared when the first group opens.
    /// </summary>
    public static bool DurableAtOnce { get; set; }

    /// <summary>Whether saves are grouped now.</summary>
    public static bool IsOpen => _depth > 0;

    /// <summary>How many saves are not yet durable (waiting, or on the worker).</summary>
    public static int PendingCount => Order.Count + HandedOver.Count(p => !p.Done);

    /// <summary>
    /// Opens a group (groups nest; saves are grouped until the outermost one is disposed, which commits).
    /// A commit that fails on disposal is thrown from there.
    /// </summary>
    public static IDisposable Open()
    {
        // Groups belong to the main loop they were opened on; those of a loop gone are over.
        var loop = MainLoop.HasCurrent ? MainLoop.Current : null;
        if (_depth > 0 && loop != _loop) End();
        if (_depth++ == 0)
        {
            DurableAtOnce = false;
            _loop = loop;
            _timer = loop?.Every(MaxAge.TotalSeconds, CommitIfOld);
        }
        return new Closer(_generation);
    }

    /// <summary>
    /// Runs <paramref name="save"/> in a group that closes at the start of the next frame: what an event's
    /// handler saves is on screen at once and durable right after the frame that shows it. Off the main loop,
    /// or without one, the saves are durable at once.
    /// </summary>
    public static void UntilNextFrame(Action save)
    {
        if (!MainLoop.HasCurrent || !MainLoop.Current.IsOnLoopThread)
        {
            save();
            return;
        }
        var group = Open();
        try
        {
            save();
        }
        catch
        {
            group.Dispose();
            throw;
        }
        MainLoop.Current.Start(async () =>
        {
            await MainLoop.NextFrame();
            group.Dispose();
        }, "the saves of the last frame");
    }

    private sealed class Closer(int generation) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            if (generation != _generation || --_depth > 0) return;
            StopTimer();
            Commit();
        }
    }

    /// <summary>
    /// Makes the waiting saves durable and ends every open group (the data folder changes, or the loop that
    /// opened them is gone); later saves are made durable one by one until a group is opened again.
    /// </summary>
    public static void End()
    {
        _depth = 0;
        _generation++;
        _loop = null;
        StopTimer();
        Commit();
    }

    private static void StopTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    /// <summary>
    /// Makes every waiting save durable: flush, renames, folder flush. Raises an <see cref="IOException"/> when a
    /// file could not be made durable (that save is dropped: its file keeps its previous content), or when a
    /// commit started by the timer failed since the last call.
    /// </summary>
    public static void Commit()
    {
        WaitForWorker();
        if (Order.Count == 0)
        {
            ThrowLateFailure();
            return;
        }
        var batch = Order.ToList();
        Order.Clear();
        PendingByPath.Clear();
        try
        {
            CommitBatch(batch);
        }
        finally
        {
            // Also when a step was stopped: a process that ends closes them as well.
            foreach (var item in batch) item.Close();
        }
        ThrowLateFailure();
    }

    private static void CommitBatch(List<Pending> batch)
    {
        var failures = new List<string>();
        var durable = Flush(batch, failures);

        var folders = new List<string>();
        foreach (var item in durable)
        {
            try
            {
                Step?.Invoke("rename", item.Path);
                AtomicFile.MoveOver(item.Temp, item.Path);
                var folder = Path.GetDirectoryName(item.Path) ?? ".";
                if (!folders.Contains(folder)) folders.Add(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AtomicFile.TryDelete(item.Temp);
                failures.Add(item.Path + ": " + e.Message);
            }
        }
        // The renames themselves are durable only once their folder is.
        foreach (var folder in folders)
        {
            Step?.Invoke("folder", folder);
            if (!SyncFolder(folder)) failures.Add(folder + ": " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        if (failures.Count > 0)
            throw new IOException("Could not save " + string.Join("; ", failures));
    }

    /// <summary>
    /// Starts making the waiting saves durable without waiting for it: on the worker when the group belongs to
    /// this loop, else at once. Raises a failure of an earlier commit nobody waited for; one of this commit, when
    /// it runs on the worker, is raised by the next call or <see cref="Commit"/>.
    /// </summary>
    public static void CommitSoon()
    {
        if (Order.Count > 0) CommitUnasked();
        ThrowLateFailure();
    }

    /// <summary>Commits when a save waits longer than <see cref="MaxAge"/>; a failure is raised by the next <see cref="Commit"/>.</summary>
    // A commit draws nothing: the window is not redrawn for it.
    private static bool CommitIfOld()
    {
        if (Order.Count > 0 && Stopwatch.GetElapsedTime(_oldest) >= MaxAge) CommitUnasked();
        return false;
    }

    // A commit nobody waits for: on the worker when the group belongs to the loop this runs on, else here.
    private static void CommitUnasked()
    {
        if (_loop is not { } loop || !MainLoop.HasCurrent || MainLoop.Current != loop || !loop.IsOnLoopThread)
        {
            try
            {
                Commit();
            }
            catch (IOException e)
            {
                NoteLateFailure(e);
            }
            return;
        }
        var batch = Order.ToList();
        Order.Clear();
        foreach (var item in batch)
        {
            item.Committing = true;
            TempsOnWorker.Add(item.Temp);
        }
        HandedOver.AddRange(batch);
        _worker = _worker.ContinueWith(_ =>
        {
            try
            {
                CommitBatch(batch);
            }
            catch (Exception e)
            {
                NoteLateFailure(e as IOException ?? new IOException("Could not save: " + e.Message, e));
            }
            finally
            {
                foreach (var item in batch)
                {
                    item.Close();
                    item.Done = true;
                }
                loop.Post(Tidy);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Blocks until the worker has committed every batch handed to it.
    private static void WaitForWorker()
    {
        if (HandedOver.Count == 0) return;
        _worker.Wait();
        Tidy();
    }

    // Forgets the saves the worker is done with: their files are in place (or kept their old content).
    private static void Tidy()
    {
        if (HandedOver.Count == 0) return;
        var done = 0;
        while (done < HandedOver.Count && HandedOver[done].Done)
        {
            var item = HandedOver[done++];
            TempsOnWorker.Remove(item.Temp);
            if (PendingByPath.TryGetValue(item.Path, out var current) && current == item) PendingByPath.Remove(item.Path);
        }
        HandedOver.RemoveRange(0, done);
    }

    private static void NoteLateFailure(IOException e) => Interlocked.CompareExchange(ref _lateFailure, e, null);

    private static void ThrowLateFailure()
    {
        if (Interlocked.Exchange(ref _lateFailure, null) is not { } failure) return;
        throw new IOException(failure.Message, failure);
    }

    // Flushes the temporaries' data and sizes to disk and closes them; the ones that could not be flushed are
    // deleted and named in failures. Returns those that are durable.
    private static List<Pending> Flush(List<Pending> batch, List<string> failures)
    {
        Step?.Invoke("flush", Path.GetDirectoryName(batch[0].Path) ?? ".");
        // One flush for each folder's file system (a folder elsewhere gets its own).
        var fileSystemFlushed = batch.Count >= FileSystemFlushFrom
            && batch.Select(p => Path.GetDirectoryName(p.Path) ?? ".").Distinct().All(FlushFileSystemOf);

        var durable = new List<Pending>(batch.Count);
        foreach (var item in batch)
        {
            // Without a file system flush (or when it failed) each file is flushed on its own.
            var ok = fileSystemFlushed || item.FlushData();
            var error = ok ? "" : Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            item.Close();
            if (ok) durable.Add(item);
            else
            {
                AtomicFile.TryDelete(item.Temp);
                failures.Add(item.Path + ": " + error);
            }
        }
        return durable;
    }

    private static bool FlushFileSystemOf(string folder) => WithDescriptor(folder, Libc.O_RDONLY | Libc.O_DIRECTORY, Libc.SyncFs);

    private static bool SyncFolder(string folder) => WithDescriptor(folder, Libc.O_RDONLY | Libc.O_DIRECTORY, Libc.FSync);

    // Opens path, calls flush on its descriptor and closes it; false when the open or the flush failed (errno holds why).
    private static bool WithDescriptor(string path, int flags, Func<int, int> flush)
    {
        var fd = Libc.Open(path, flags | Libc.O_CLOEXEC, 0);
        if (fd < 0) return false;
        try
        {
            return flush(fd) == 0;
        }
        finally
        {
            Libc.Close(fd);
        }
    }

    internal static void Add(string path, string temp, int fd)
    {
        var item = new Pending(path, temp, fd);
        if (Order.Count == 0) _oldest = Stopwatch.GetTimestamp();
        PendingByPath[path] = item;
        Order.Add(item);
        // A batch this large is flushed by one flush of its file system, which needs no descriptor of the files:
        // closing them keeps a large batch clear of the process's limit on open files.
        if (Order.Count == FileSystemFlushFrom)
            foreach (var waiting in Order) waiting.Close();
        else if (Order.Count > FileSystemFlushFrom) item.Close();
        if (DurableAtOnce) Commit();
        else if (Order.Count >= MaxFiles || Stopwatch.GetElapsedTime(_oldest) >= MaxAge) CommitUnasked();
    }

    /// <summary>The temporary file holding the pending content of <paramref name="path"/>; null when none waits.</summary>
    internal static string? PendingTemp(string path) =>
        PendingByPath.Count == 0 || !PendingByPath.TryGetValue(path, out var item) || item.Done ? null : item.Temp;

    /// <summary>Whether the worker may be renaming <paramref name="path"/>'s temporary file into place right now.</summary>
    internal static bool IsCommitting(string path) =>
        HandedOver.Count > 0 && PendingByPath.TryGetValue(path, out var item) && item.Committing && !item.Done;

    /// <summary>
    /// Drops the pending save of <paramref name="path"/> (a newer save or a delete of the file follows); its
    /// temporary file is deleted when <paramref name="deleteTemp"/>, else left for the next save to replace.
    /// </summary>
    internal static void Forget(string path, bool deleteTemp = false)
    {
        // The worker renames by name: a new temporary file of the same name must wait until it is done.
        if (IsCommitting(path)) WaitForWorker();
        Drop(path, deleteTemp);
    }

    /// <summary>
    /// Drops the pending save of <paramref name="path"/> that a new save to the temporary file <paramref name="replacedBy"/>
    /// supersedes: the pending one's temporary file is deleted unless the new save rewrites it. A new save never writes
    /// a temporary file the worker still holds (<see cref="OnWorker"/>), so it waits for the worker only when
    /// <paramref name="waitForWorker"/>.
    /// </summary>
    internal static void Forget(string path, string replacedBy, bool waitForWorker = false)
    {
        if (waitForWorker && IsCommitting(path)) WaitForWorker();
        var old = PendingByPath.Count == 0 || !PendingByPath.TryGetValue(path, out var item) ? null : item.Temp;
        Drop(path, deleteTemp: old is not null && old != replacedBy);
    }

    private static void Drop(string path, bool deleteTemp)
    {
        if (PendingByPath.Count == 0 || !PendingByPath.TryGetValue(path, out var item) || item.Committing) return;
        PendingByPath.Remove(path);
        Order.Remove(item);
        item.Close();
        if (deleteTemp) AtomicFile.TryDelete(item.Temp);
    }

    /// <summary>Whether the worker may still rename the temporary file <paramref name="temp"/>: a new save must not write it.</summary>
    internal static bool OnWorker(string temp) => TempsOnWorker.Count > 0 && TempsOnWorker.Contains(temp);

    /// <summary>The paths in <paramref name="folder"/> whose content waits for the commit, in save order.</summary>
    public static IEnumerable<string> PendingIn(string folder)
    {
        if (PendingByPath.Count == 0) return Array.Empty<string>();
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        return HandedOver.Where(p => !p.Done).Concat(Order)
            .Where(p => p.Path.StartsWith(prefix, StringComparison.Ordinal) && p.Path.IndexOf('/', prefix.Length) < 0)
            .Select(p => p.Path).ToList();
    }

    /// <summary>
    /// Forgets every waiting save without touching the files, as a crash would (tests): the temporary files
    /// stay, to be removed like any leftover.
    /// </summary>
    internal static void Abandon()
    {
        WaitForWorker();
        foreach (var item in Order) item.Close();
        Order.Clear();
        PendingByPath.Clear();
        _lateFailure = null;
    }
}
