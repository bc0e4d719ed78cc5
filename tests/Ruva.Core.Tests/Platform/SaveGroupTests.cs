using System.Text;
using Ruva.Core.Platform;

namespace Ruva.Core.Tests.Platform;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SaveGroupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-group-").FullName;
    private readonly Action<string, string> _move = AtomicFile.MoveOver;
    private readonly List<string> _steps = new();
    private readonly TimeSpan _maxAge = SaveGroup.MaxAge;

    public SaveGroupTests()
    {
        SaveGroup.End();
        // Commits only where a test makes them, however slow the machine.
        SaveGroup.MaxAge = TimeSpan.FromHours(1);
        SaveGroup.Step = (step, path) => _steps.Add(step + " " + Path.GetFileName(path));
    }

    public void Dispose()
    {
        SaveGroup.Step = null;
        SaveGroup.MaxAge = _maxAge;
        AtomicFile.MoveOver = _move;
        SaveGroup.Abandon();
        SaveGroup.End();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Crash : Exception;

    private string File_(string name) => Path.Combine(_folder, name);

    private static string Content(string name, string version) => "{\"File\":\"" + name + "\",\"Version\":\"" + version + "\"}";

    private static readonly string[] Names = ["A.json", "B.json", "C.json"];

    private void WriteOld()
    {
        foreach (var name in Names) AtomicFile.WriteAllText(File_(name), Content(name, "old"));
    }

    private void SaveNewInGroup()
    {
        foreach (var name in Names.Append("New.json"))
            AtomicFile.WriteGrouped(File_(name), Encoding.UTF8.GetBytes(Content(name, "new")));
    }

    // What a restart finds: the process's pending state is gone and its leftovers are removed.
    private Dictionary<string, string?> AfterRestart()
    {
        SaveGroup.Abandon();
        AtomicFile.RemoveLeftovers(_folder);
        return Names.Append("New.json").ToDictionary(n => n, n => File.Exists(File_(n)) ? File.ReadAllText(File_(n)) : null);
    }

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
        _steps.Clear();
        SaveGroup.Step = (step, path) =>
        {
            var name = step + " " + Path.GetFileName(path);
            _steps.Add(name);
            if (crashAt is not null && name.StartsWith(crashAt, StringComparison.Ordinal)) throw new Crash();
        };
        var group = SaveGroup.Open();
        SaveNewInGroup();

        if (crashAt is null) group.Dispose();
        else Assert.Throws<Crash>(group.Dispose);
        var files = AfterRestart();

        var order = Names.Append("New.json").ToList();
        for (var i = 0; i < order.Count; i++)
        {
            var name = order[i];
            var expected = i < renamed ? Content(name, "new") : name == "New.json" ? null : Content(name, "old");
            Assert.True(expected == files[name], what + ": " + name + " holds " + (files[name] ?? "nothing"));
        }
        // Nothing is renamed before every file's content is flushed, and the folder is flushed after the renames.
        var full = new[] { "flush " + Path.GetFileName(_folder), "rename A.json", "rename B.json", "rename C.json", "rename New.json", "folder " + Path.GetFileName(_folder) };
        Assert.Equal(full.Take(_steps.Count), _steps);
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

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

            Assert.Equal(Content("A.json", "newer"), File.ReadAllText(AtomicFile.Current(File_("A.json"))));
            Assert.Equal(Content("B.json", "at once"), File.ReadAllText(AtomicFile.Current(File_("B.json"))));
            Assert.True(AtomicFile.Exists(File_("New.json")));
            Assert.False(File.Exists(File_("New.json")));
            Assert.Equal(new[] { "C.json", "New.json", "A.json" }, SaveGroup.PendingIn(_folder).Select(Path.GetFileName));
        }

        Assert.Equal(0, SaveGroup.PendingCount);
        Assert.Equal(Content("A.json", "newer"), File.ReadAllText(File_("A.json")));
        Assert.Equal(Content("B.json", "at once"), File.ReadAllText(File_("B.json")));
        Assert.Equal(Content("New.json", "new"), File.ReadAllText(File_("New.json")));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_file_that_cannot_be_put_in_place_keeps_its_old_content_and_the_commit_says_so(int files)
    {
        // Two files are flushed one by one, five by one flush of the file system.
        var names = Enumerable.Range(0, files).Select(i => "R" + i + ".json").ToList();
        foreach (var name in names) AtomicFile.WriteAllText(File_(name), Content(name, "old"));
        AtomicFile.MoveOver = (source, target) =>
        {
            if (target.EndsWith("R1.json", StringComparison.Ordinal)) throw new IOException("disk full");
            _move(source, target);
        };

        var group = SaveGroup.Open();
        foreach (var name in names) AtomicFile.WriteGrouped(File_(name), Encoding.UTF8.GetBytes(Content(name, "new")));
        var error = Assert.Throws<IOException>(group.Dispose);

        Assert.Contains("R1.json: disk full", error.Message);
        foreach (var name in names)
            Assert.Equal(Content(name, name == "R1.json" ? "old" : "new"), File.ReadAllText(File_(name)));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Saves_are_made_durable_once_enough_of_them_wait()
    {
        var limit = SaveGroup.MaxFiles;
        SaveGroup.MaxFiles = 3;
        try
        {
            using var group = SaveGroup.Open();
            for (var i = 0; i < 7; i++) AtomicFile.WriteGrouped(File_("F" + i + ".json"), Encoding.UTF8.GetBytes(Content("F", i.ToString())));

            Assert.Equal(1, SaveGroup.PendingCount);
            Assert.Equal(6, Directory.EnumerateFiles(_folder, "*.json").Count());
        }
        finally
        {
            SaveGroup.MaxFiles = limit;
        }
    }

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
            await MainLoop.NextFrame();
            await MainLoop.NextFrame();
            seen.Add((SaveGroup.PendingCount, File.Exists(path)));
        }));

        Assert.Equal(new[] { (1, false), (0, true) }, seen);
        Assert.Equal(Content("List.json", "1"), File.ReadAllText(path));
    }
}
