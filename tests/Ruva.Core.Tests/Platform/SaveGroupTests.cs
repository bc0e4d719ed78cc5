/*
 * Checks how saves made inside a SaveGroup wait as temporary files, how a commit flushes them,
 * renames them onto their targets and flushes the folder, and what readers see meanwhile. A test
 * opens a group, saves with AtomicFile.WriteGrouped and disposes the group, which commits.
 * SaveGroup.Step is called before a step is carried out, so a test can record, pause or crash the
 * commit there; AtomicFile.MoveOver lets it fail a rename. These hooks and limits are static: the
 * constructor and Dispose look after Step, MaxAge and MoveOver, while a test that changes MaxFiles
 * restores it itself.
 */
using System.Text;
using Ruva.Core.Platform;

namespace Ruva.Core.Tests.Platform;

/// <summary>
/// The test framework builds a new instance for each test case, so the folder and the step list
/// start empty, while the static state behind SaveGroup and AtomicFile carries over and has to be
/// reset.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SaveGroupTests : IDisposable
{
    /// <summary>
    /// The random part of this name also shows up in the recorded flush and folder steps, which is
    /// why expected steps are built from the folder's name.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-group-").FullName;
    private readonly Action<string, string> _move = AtomicFile.MoveOver;
    private readonly List<string> _steps = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor raises it to an hour.
    /// </summary>
    private readonly TimeSpan _maxAge = SaveGroup.MaxAge;

    public SaveGroupTests()
    {
        // Closes whatever group state an earlier test left in the static class, before this test
        // sets its own limits and hook.
        SaveGroup.End();
        // Commits only where a test makes them, however slow the machine.
        SaveGroup.MaxAge = TimeSpan.FromHours(1);
        // Keeps only the file name of the path, so steps read as "rename A.json" and can be
        // compared without the temporary folder's full path.
        SaveGroup.Step = (step, path) => _steps.Add(step + " " + Path.GetFileName(path));
    }

    /// <summary>
    /// The hooks are reset first, so that a crashing step or a failing move set by the test cannot
    /// act during the cleanup. Abandon then drops saves that a failed test left waiting, End closes
    /// the group state, and the folder goes last, when nothing refers to its files any more.
    /// </summary>
    public void Dispose()
    {
        SaveGroup.Step = null;
        SaveGroup.MaxAge = _maxAge;
        AtomicFile.MoveOver = _move;
        SaveGroup.Abandon();
        SaveGroup.End();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A type of its own, because Assert.Throws matches the exact type: a real IOException from the
    /// commit would not pass for the simulated crash.
    /// </summary>
    private sealed class Crash : Exception;

    private string File_(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The text carries both the file's name and the version, so a comparison catches content that
    /// is stale, cut short or put in the wrong file.
    /// </summary>
    private static string Content(string name, string version) => "{\"File\":\"" + name + "\",\"Version\":\"" + version + "\"}";

    /// <summary>
    /// The order counts: files are saved and renamed in this order, with New.json appended last,
    /// and the rename counts in CrashPoints rely on it.
    /// </summary>
    private static readonly string[] Names = ["A.json", "B.json", "C.json"];

    /// <summary>
    /// Must run before a group is opened, so that the old versions are the state on disk that a
    /// crash falls back to. New.json is left out on purpose: it covers a save with no earlier file.
    /// </summary>
    private void WriteOld()
    {
        foreach (var name in Names) AtomicFile.WriteAllText(File_(name), Content(name, "old"));
    }

    /// <summary>
    /// The caller must hold an open group, since WriteGrouped outside one saves at once and nothing
    /// would be left for the commit.
    /// </summary>
    private void SaveNewInGroup()
    {
        foreach (var name in Names.Append("New.json"))
            AtomicFile.WriteGrouped(File_(name), Encoding.UTF8.GetBytes(Content(name, "new")));
    }

    // What a restart finds: the process's pending state is gone and its leftovers are removed.
    private Dictionary<string, string?> AfterRestart()
    {
        // The pending state has to go before the files are looked at: a restarted process knows
        // nothing of it and has only the folder to go by.
        SaveGroup.Abandon();
        AtomicFile.RemoveLeftovers(_folder);
        // A missing file gives null and an empty one gives an empty string, so a file left empty
        // by a crash is not mistaken for one that was never created.
        return Names.Append("New.json").ToDictionary(n => n, n => File.Exists(File_(n)) ? File.ReadAllText(File_(n)) : null);
    }

    /// <summary>
    /// The second column is matched as the start of a step, so "flush" and "folder" need not
    /// include the random folder name. The third follows from the order A, B, C, New and from the
    /// hook running before its step: stopping at "rename C.json" leaves A and B renamed, so 2.
    /// </summary>
    public static TheoryData<string, string?, int> CrashPoints => new()
    {
        // where the commit stops        step that crashes   files renamed before it
        { "before the flush",            "flush",            0 },
        { "after the flush",             "rename A.json",    0 },
        { "between two renames",         "rename C.json",    2 },
        { "before the folder's flush",   "folder",           4 },
        { "not at all",                  null,               4 },
    };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_during_a_commit_leaves_each_file_old_or_new_never_empty_or_torn(string what, string? crashAt, int renamed)
    {
        WriteOld();
        // The later comparison of steps covers the commit alone, so anything recorded while the
        // old files were written is dropped.
        _steps.Clear();
        SaveGroup.Step = (step, path) =>
        {
            var name = step + " " + Path.GetFileName(path);
            // Recorded before the throw, so the step that crashes is the last in the list. A crash
            // at "rename C.json" leaves four entries: the flush and the renames of A, B and C, the
            // last of which did not happen.
            _steps.Add(name);
            if (crashAt is not null && name.StartsWith(crashAt, StringComparison.Ordinal)) throw new Crash();
        };
        var group = SaveGroup.Open();
        SaveNewInGroup();

        // Disposing the group is what commits, so the simulated crash comes out of Dispose.
        if (crashAt is null) group.Dispose();
        else Assert.Throws<Crash>(group.Dispose);
        var files = AfterRestart();

        var order = Names.Append("New.json").ToList();
        for (var i = 0; i < order.Count; i++)
        {
            var name = order[i];
            // With 2 files renamed, A and B (indexes 0 and 1) must be new, C must still be old,
            // and New.json must be missing because it had no old version.
            var expected = i < renamed ? Content(name, "new") : name == "New.json" ? null : Content(name, "old");
            Assert.True(expected == files[name], what + ": " + name + " holds " + (files[name] ?? "nothing"));
        }
        // Nothing is renamed before every file's content is flushed, and the folder is flushed after the renames.
        var full = new[] { "flush " + Path.GetFileName(_folder), "rename A.json", "rename B.json", "rename C.json", "rename New.json", "folder " + Path.GetFileName(_folder) };
        // A crashed commit records only the beginning of the sequence, so the full list is cut to
        // the recorded length before comparing. The four files share a single flush step, which
        // names the folder instead of a file.
        Assert.Equal(full.Take(_steps.Count), _steps);
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// Inside the group the target files lag behind, so the newest content is found through
    /// AtomicFile and SaveGroup; after the group the plain files must agree with it.
    /// </summary>
    [Fact]
    public void While_saves_wait_reads_and_listings_see_the_newest_content_and_later_saves_win()
    {
        WriteOld();
        using (SaveGroup.Open())
        {
            SaveNewInGroup();
            // A second save of the same file in the group replaces the first; a save made at once replaces a waiting one.
            AtomicFile.WriteGrouped(File_("A.json"), Encoding.UTF8.GetBytes(Content("A.json", "newer")));
            AtomicFile.WriteAllText(File_("B.json"), Content("B.json", "at once"));

            // Current gives the path that holds the newest content at this moment, which for a
            // waiting save is not the target itself.
            Assert.Equal(Content("A.json", "newer"), File.ReadAllText(AtomicFile.Current(File_("A.json"))));
            Assert.Equal(Content("B.json", "at once"), File.ReadAllText(AtomicFile.Current(File_("B.json"))));
            // AtomicFile counts a waiting save as existing, while File looks only at the target,
            // which is not there until the commit renames it.
            Assert.True(AtomicFile.Exists(File_("New.json")));
            Assert.False(File.Exists(File_("New.json")));
            // The order shows what became of the earlier saves: A.json was saved first but moved
            // to the end when saved again, and B.json left the list when it was written at once.
            Assert.Equal(new[] { "C.json", "New.json", "A.json" }, SaveGroup.PendingIn(_folder).Select(Path.GetFileName));
        }

        Assert.Equal(0, SaveGroup.PendingCount);
        Assert.Equal(Content("A.json", "newer"), File.ReadAllText(File_("A.json")));
        Assert.Equal(Content("B.json", "at once"), File.ReadAllText(File_("B.json")));
        Assert.Equal(Content("New.json", "new"), File.ReadAllText(File_("New.json")));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// One failing rename must not hold back the others: R1.json keeps its old content, while files
    /// before and after it get the new one. Both sizes are run because the flush takes a different
    /// path for few and for many files.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_file_that_cannot_be_put_in_place_keeps_its_old_content_and_the_commit_says_so(int files)
    {
        // Two files are flushed one by one, five by one flush of the file system.
        var names = Enumerable.Range(0, files).Select(i => "R" + i + ".json").ToList();
        foreach (var name in names) AtomicFile.WriteAllText(File_(name), Content(name, "old"));
        // Swapped in only after the old versions are written, because those writes must succeed.
        AtomicFile.MoveOver = (source, target) =>
        {
            if (target.EndsWith("R1.json", StringComparison.Ordinal)) throw new IOException("disk full");
            _move(source, target);
        };

        var group = SaveGroup.Open();
        foreach (var name in names) AtomicFile.WriteGrouped(File_(name), Encoding.UTF8.GetBytes(Content(name, "new")));
        var error = Assert.Throws<IOException>(group.Dispose);

        // The message has to name the file as well as the cause, as the commit covers several
        // files and the cause alone would not tell which one was left old.
        Assert.Contains("R1.json: disk full", error.Message);
        foreach (var name in names)
            Assert.Equal(Content(name, name == "R1.json" ? "old" : "new"), File.ReadAllText(File_(name)));
        // The temporary file of the failed rename must be gone too, not just those that were moved
        // into place.
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// With a limit of 3, seven saves commit at the third and the sixth, so before the group closes
    /// six files are in place and one waits.
    /// </summary>
    [Fact]
    public void Off_the_main_loop_saves_are_made_durable_at_once_when_enough_of_them_wait()
    {
        var limit = SaveGroup.MaxFiles;
        SaveGroup.MaxFiles = 3;
        try
        {
            // A thread that runs no loop: the commits happen in the save that reaches the limit.
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                try
                {
                    using var group = SaveGroup.Open();
                    // The commit is checked from inside the group, since disposing it would commit
                    // the last file and hide whether the limit had any effect.
                    for (var i = 0; i < 7; i++) AtomicFile.WriteGrouped(File_("F" + i + ".json"), Encoding.UTF8.GetBytes(Content("F", i.ToString())));

                    Assert.Equal(1, SaveGroup.PendingCount);
                    Assert.Equal(6, Directory.EnumerateFiles(_folder, "*.json").Count());
                }
                catch (Exception e)
                {
                    // An exception that escapes a thread ends the whole process, so it is carried
                    // over and thrown again on the test's thread after Join.
                    failure = e;
                }
            });
            thread.Start();
            thread.Join();
            if (failure is not null) throw failure;
        }
        finally
        {
            // The limit is static and Dispose does not restore it, so it must be put back even
            // when the test fails.
            SaveGroup.MaxFiles = limit;
        }
    }

    /// <summary>
    /// Covers the two cases with no group to wait for: none was opened, or End closed it while the
    /// caller still held it. Disposing the stale group afterwards must neither throw nor lose a
    /// file.
    /// </summary>
    [Fact]
    public void Outside_a_group_and_after_a_data_folder_change_saves_are_durable_at_once()
    {
        AtomicFile.WriteGrouped(File_("A.json"), Encoding.UTF8.GetBytes(Content("A.json", "alone")));
        Assert.Equal(Content("A.json", "alone"), File.ReadAllText(File_("A.json")));

        var group = SaveGroup.Open();
        AtomicFile.WriteGrouped(File_("B.json"), Encoding.UTF8.GetBytes(Content("B.json", "grouped")));
        SaveGroup.End();
        AtomicFile.WriteGrouped(File_("C.json"), Encoding.UTF8.GetBytes(Content("C.json", "after")));
        group.Dispose();

        Assert.Equal(0, SaveGroup.PendingCount);
        Assert.Equal(Content("B.json", "grouped"), File.ReadAllText(File_("B.json")));
        Assert.Equal(Content("C.json", "after"), File.ReadAllText(File_("C.json")));
    }

    /// <summary>
    /// The pair of snapshots tells the story: (1, false) is one save waiting and no file on disk,
    /// (0, true) is none waiting and the file in place.
    /// </summary>
    [Fact]
    public void A_save_kept_for_the_next_frame_reads_at_once_and_is_durable_once_that_frame_has_run()
    {
        var path = File_("List.json");
        MainLoop.Install(new ManualClock());
        var seen = new List<(int Pending, bool OnDisk)>();

        MainLoop.RunUntil(MainLoop.Current.Start(async () =>
        {
            SaveGroup.UntilNextFrame(() => AtomicFile.WriteGrouped(path, Encoding.UTF8.GetBytes(Content("List.json", "1"))));
            seen.Add((SaveGroup.PendingCount, File.Exists(path)));
            Assert.Equal(Content("List.json", "1"), File.ReadAllText(AtomicFile.Current(path)));
            // Two frames are awaited, so that the frame the save was kept for has run to its end,
            // whatever the order of work within it.
            await MainLoop.NextFrame();
            await MainLoop.NextFrame();
            seen.Add((SaveGroup.PendingCount, File.Exists(path)));
        }));

        Assert.Equal(new[] { (1, false), (0, true) }, seen);
        Assert.Equal(Content("List.json", "1"), File.ReadAllText(path));
    }

    // Saves in a group opened on a main loop, seven files with a limit of three: two batches go to the worker.
    private (IDisposable Group, List<string> Names) SaveSevenOnTheLoop(Action? beforeTheGroup = null)
    {
        MainLoop.Install(new ManualClock());
        // Callers must remember the old limit before calling this and restore it afterwards.
        SaveGroup.MaxFiles = 3;
        var names = Enumerable.Range(0, 7).Select(i => "W" + i + ".json").ToList();
        foreach (var name in names) AtomicFile.WriteAllText(File_(name), Content(name, "old"));
        // Runs once the old versions are on disk and before the first grouped save, so a failing
        // MoveOver set here affects only the commits.
        beforeTheGroup?.Invoke();
        var group = SaveGroup.Open();
        // W0 to W2 and W3 to W5 fill the two batches; W6 stays behind until the group is committed
        // or disposed.
        foreach (var name in names) AtomicFile.WriteGrouped(File_(name), Encoding.UTF8.GetBytes(Content(name, "new")));
        return (group, names);
    }

    /// <summary>
    /// Finds the newest content wherever it is held, unlike File.ReadAllText on the target, which
    /// shows only what has been renamed. The worker tests use both to tell the two apart.
    /// </summary>
    private string Read(string name) => Encoding.UTF8.GetString(AtomicFile.ReadAllBytes(File_(name)));

    /// <summary>
    /// Holds the worker in the middle of the first batch, checks reads and further saves in that
    /// state, then lets it go and checks the final files and the order of steps.
    /// </summary>
    [Fact]
    public void Commits_on_the_worker_keep_save_order_and_reads_and_later_saves_never_see_an_older_content()
    {
        var limit = SaveGroup.MaxFiles;
        // Two signals work as a pair: atW1 tells the test that the worker has reached the second
        // rename, and renameW1 lets the worker go on. The wait in the hook is bounded, so a failed
        // test cannot hold the worker for good.
        using var renameW1 = new ManualResetEventSlim();
        using var atW1 = new ManualResetEventSlim();
        // The hook runs on the worker while the test reads the steps, so the plain list filled by
        // the constructor's hook would not do.
        var steps = new System.Collections.Concurrent.ConcurrentQueue<string>();
        SaveGroup.Step = (step, path) =>
        {
            var name = step + " " + Path.GetFileName(path);
            steps.Enqueue(name);
            if (name == "rename W1.json")
            {
                // The worker stops between two renames of the first batch.
                atW1.Set();
                renameW1.Wait(TimeSpan.FromSeconds(10));
            }
        };
        try
        {
            var (group, names) = SaveSevenOnTheLoop();
            // Without this wait the checks below would race the worker and might find W0 not yet
            // renamed.
            Assert.True(atW1.Wait(TimeSpan.FromSeconds(10)));
            // W0 is in place, W1 and W2 wait as temporary files, the second batch waits for the first: every read
            // and existence check gives the new content, whichever file holds it right now.
            Assert.Equal(Content("W0.json", "new"), File.ReadAllText(File_("W0.json")));
            Assert.Equal(Content("W1.json", "old"), File.ReadAllText(File_("W1.json")));
            foreach (var name in names)
            {
                Assert.Equal(Content(name, "new"), Read(name));
                Assert.True(AtomicFile.Exists(File_(name)));
                // The content is plain ASCII, so its length in characters equals the file's length
                // in bytes.
                Assert.Equal(Content(name, "new").Length, AtomicFile.Info(File_(name)).Length);
            }
            // Three in each batch plus W6. W0 still counts although it is already renamed, because
            // its batch has not finished.
            Assert.Equal(7, SaveGroup.PendingCount);

            // A new save of a file on the worker does not wait for the worker (still stopped): it takes a temporary
            // file of its own, reads see it at once, and it is renamed after the worker's, so it wins.
            AtomicFile.WriteGrouped(File_("W2.json"), Encoding.UTF8.GetBytes(Content("W2.json", "newer")));
            // Shows that the save above returned while the worker was still stopped, rather than
            // after it had finished the batch.
            Assert.DoesNotContain("rename W2.json", steps);
            Assert.Equal(Content("W2.json", "newer"), Read("W2.json"));
            // Saved again before its commit, it replaces that temporary file, which goes.
            AtomicFile.WriteGrouped(File_("W2.json"), Encoding.UTF8.GetBytes(Content("W2.json", "newest")));
            Assert.Equal(Content("W2.json", "newest"), Read("W2.json"));
            // Has to come before Dispose, which waits for the batches on the worker.
            renameW1.Set();

            group.Dispose();
            foreach (var name in names)
                Assert.Equal(Content(name, name == "W2.json" ? "newest" : "new"), File.ReadAllText(File_(name)));
            Assert.Equal(0, SaveGroup.PendingCount);
            Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
            // Batch after batch, each renamed in save order only after its flush, each folder flushed after its renames.
            var renames = steps.Where(s => s.StartsWith("rename", StringComparison.Ordinal)).ToList();
            // W2 appears twice: once with its batch, then after W6 in the last commit, which
            // carries the version saved while the worker was stopped.
            Assert.Equal(new[] { "W0", "W1", "W2", "W3", "W4", "W5", "W6", "W2" }.Select(n => "rename " + n + ".json"), renames);
            var order = steps.ToList();
            // IndexOf finds the first occurrence, so these two checks compare the steps of the
            // first batch, in which W2 is the last rename.
            Assert.True(order.IndexOf("flush " + Path.GetFileName(_folder)) < order.IndexOf("rename W0.json"));
            Assert.True(order.IndexOf("rename W2.json") < order.IndexOf("folder " + Path.GetFileName(_folder)));
        }
        finally
        {
            // A check that fails early would leave the worker stopped, so it is released here as
            // well; setting the event twice does no harm.
            renameW1.Set();
            SaveGroup.MaxFiles = limit;
        }
    }

    /// <summary>
    /// A failure on the worker has no caller to throw to, so it is kept until the next commit on
    /// the loop.
    /// </summary>
    [Fact]
    public void A_commit_on_the_worker_that_fails_is_raised_by_the_next_commit_and_the_file_keeps_its_old_content()
    {
        var limit = SaveGroup.MaxFiles;
        try
        {
            var (group, names) = SaveSevenOnTheLoop(() => AtomicFile.MoveOver = (source, target) =>
            {
                if (target.EndsWith("W1.json", StringComparison.Ordinal)) throw new IOException("disk full");
                _move(source, target);
            });
            var error = Assert.Throws<IOException>(SaveGroup.Commit);
            Assert.Contains("W1.json: disk full", error.Message);
            // Not expected to throw: the failure was already raised by Commit and is reported
            // once.
            group.Dispose();
            foreach (var name in names)
                Assert.Equal(Content(name, name == "W1.json" ? "old" : "new"), File.ReadAllText(File_(name)));
            Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
        }
        finally
        {
            SaveGroup.MaxFiles = limit;
        }
    }

    /// <summary>
    /// Splits a grouped save in two: PrepareGrouped writes the temporary file ahead, on any thread,
    /// and WriteGrouped later takes it into the open group. Until it is taken it changes nothing
    /// for readers.
    /// </summary>
    [Fact]
    public async Task A_file_written_ahead_on_another_thread_is_saved_in_its_turn_and_one_not_saved_leaves_nothing()
    {
        AtomicFile.WriteAllText(File_("A.json"), Content("A.json", "old"));
        var ahead = (await Task.Run(() => AtomicFile.PrepareGrouped(File_("A.json"), Encoding.UTF8.GetBytes(Content("A.json", "ahead")))))!;
        var dropped = (await Task.Run(() => AtomicFile.PrepareGrouped(File_("B.json"), Encoding.UTF8.GetBytes(Content("B.json", "ahead")))))!;
        // Written ahead, not saved yet: the file still reads as it was.
        Assert.Equal(Content("A.json", "old"), Read("A.json"));

        // Outside a group it is not taken (the caller saves the usual way) and its temporary file goes.
        Assert.False(AtomicFile.WriteGrouped(File_("B.json"), dropped));
        // The pattern covers the target as well as names that extend it, so neither a saved B.json
        // nor its temporary file may remain.
        Assert.Empty(Directory.EnumerateFiles(_folder, "B.json*"));

        using (SaveGroup.Open())
        {
            AtomicFile.WriteGrouped(File_("C.json"), Encoding.UTF8.GetBytes(Content("C.json", "new")));
            // True means the group took the prepared file over, so the caller has nothing left to
            // save.
            Assert.True(AtomicFile.WriteGrouped(File_("A.json"), ahead));
            Assert.Equal(Content("A.json", "ahead"), Read("A.json"));
            // The list holds target paths, not the temporary files behind them.
            Assert.Contains(File_("A.json"), SaveGroup.PendingIn(_folder));
        }
        Assert.Equal(Content("A.json", "ahead"), File.ReadAllText(File_("A.json")));
        // Renamed in the order the saves were made, not the order the files were written.
        Assert.Equal(new[] { "rename C.json", "rename A.json" }, _steps.Where(s => s.StartsWith("rename", StringComparison.Ordinal)));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));

        // A later save of the file replaces one written ahead that waits, and its temporary file goes.
        var again = AtomicFile.PrepareGrouped(File_("A.json"), Encoding.UTF8.GetBytes(Content("A.json", "ahead again")))!;
        using (SaveGroup.Open())
        {
            Assert.True(AtomicFile.WriteGrouped(File_("A.json"), again));
            AtomicFile.WriteGrouped(File_("A.json"), Encoding.UTF8.GetBytes(Content("A.json", "last")));
        }
        Assert.Equal(Content("A.json", "last"), File.ReadAllText(File_("A.json")));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }
}
