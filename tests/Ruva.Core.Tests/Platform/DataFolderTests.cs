/*
 * Checks how DataFolder prepares, locks and hands a session to a data folder, and that files
 * written by AtomicFile come out owner-only. Tests build their folders under a temporary root that
 * Dispose removes; the storage fault test uses a small mounted disk instead. The usual order is
 * Prepare first and then Lock or TakeOverSession on the prepared path. Failures are judged by
 * exception type and message text, since callers must be able to tell a folder in use from one
 * that cannot be used.
 */
using Ruva.Core.Platform;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ruva-folder-").FullName;

    /// <summary>
    /// The link targets made by the tests also lie under this root, so one recursive delete removes
    /// them along with the links.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Prepare_makes_an_existing_loose_folder_and_everything_in_it_owner_only()
    {
        // Unix file modes do not exist on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_root, "data");
        var sub = Path.Combine(data, "img");
        Directory.CreateDirectory(sub);
        File.SetUnixFileMode(data, (UnixFileMode)0x1ED); // 0755
        File.SetUnixFileMode(sub, (UnixFileMode)0x1FD); // 0775
        var record = Path.Combine(data, "Contact-1.json");
        var photo = Path.Combine(sub, "a.jpg");
        File.WriteAllText(record, "{}");
        File.WriteAllText(photo, "x");
        File.SetUnixFileMode(record, (UnixFileMode)0x1A4); // 0644
        File.SetUnixFileMode(photo, (UnixFileMode)0x1B6); // 0666
        // A link inside points outside the folder: its target keeps its mode.
        var outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "");
        File.SetUnixFileMode(outside, (UnixFileMode)0x1A4);
        File.CreateSymbolicLink(Path.Combine(data, "link"), outside);
        // So does a linked folder outside, and what it holds.
        var outsideFolder = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outsideFolder);
        var outsideFile = Path.Combine(outsideFolder, "b.jpg");
        File.WriteAllText(outsideFile, "x");
        File.SetUnixFileMode(outsideFolder, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(outsideFile, (UnixFileMode)0x1A4);
        // This link sits one level down, in the subfolder, so a walk that followed links below the
        // top level would reach b.jpg and change its mode.
        Directory.CreateSymbolicLink(Path.Combine(sub, "linked"), outsideFolder);

        DataFolder.Prepare(data);

        Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(data));
        Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(sub));
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(record));
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(photo));
        Assert.Equal((UnixFileMode)0x1A4, File.GetUnixFileMode(outside));
        Assert.Equal((UnixFileMode)0x1ED, File.GetUnixFileMode(outsideFolder));
        Assert.Equal((UnixFileMode)0x1A4, File.GetUnixFileMode(outsideFile));
    }

    [Fact]
    public void Files_written_in_the_folder_are_owner_only_even_where_the_umask_is_loose()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_root, "Job-1.json");

        // No mode is passed here, so the owner-only result has to come from the method's own
        // default.
        AtomicFile.WriteAllText(path, "{}");
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(path));
        // Replacing keeps it private too (the new file is renamed over the old one).
        AtomicFile.WriteAllText(path, "{\"a\":1}");
        Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Prepare_refuses_a_path_that_is_a_file_in_one_line()
    {
        var file = Path.Combine(_root, "file");
        File.WriteAllText(file, "");

        // The second path runs through a file, so no folder can be created there. Both cases must
        // give the same message form, which names the path that was asked for and not the file in
        // its way.
        foreach (var path in new[] { file, Path.Combine(file, "below") })
        {
            var e = Assert.ThrowsAny<DataFolderException>(() => DataFolder.Prepare(path));
            Assert.StartsWith("cannot use the data folder " + path + ": ", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_released()
    {
        var data = Path.Combine(_root, "data");
        DataFolder.Prepare(data);

        var held = DataFolder.Lock(data);
        // The second attempt comes from the same process, so the lock must also exclude its own
        // holder and not only other processes.
        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolder.Lock(data));
        Assert.Contains("another Ruva is already running", refused.Message);
        held.Dispose();

        DataFolder.Lock(data).Dispose();
        // The lock file outlives the lock, so finding it does not mean that the folder is taken.
        // Its text is the process id and a newline, just once, although the lock was taken twice.
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(data, DataFolder.LockFileName)));
    }

    [Fact]
    public void A_full_data_folder_is_still_taken_and_a_read_only_one_says_so_and_not_that_another_app_holds_it()
    {
        using var disk = SmallDisk.TryMount(1024);
        if (disk is null) return; // needs a mount of its own
        var data = Path.Combine(disk.Path, "data");
        DataFolder.Prepare(data);

        // Full, the folder is still taken (the stored work can be shown) and the fault is named.
        disk.Fill();
        // This overload hands storage trouble back beside a lock that is really held: a second
        // attempt inside the block is still refused, even with no space left.
        using (DataFolder.Lock(data, out var fault))
        {
            Assert.Equal(StorageFault.NoSpaceText, fault);
            Assert.Throws<DataFolderInUseException>(() => DataFolder.Lock(data));
        }
        disk.Free();

        disk.ReadOnly(true);
        // Either call may be the one that fails on a read-only disk, so both stand in the same
        // lambda.
        var readOnly = Assert.ThrowsAny<DataFolderException>(() =>
        {
            DataFolder.Prepare(data);
            DataFolder.Lock(data).Dispose();
        });
        // ThrowsAny also accepts derived exceptions, so the in-use type has to be ruled out
        // separately.
        Assert.IsNotType<DataFolderInUseException>(readOnly);
        Assert.EndsWith(": " + StorageFault.ReadOnlyText, readOnly.Message);
        disk.ReadOnly(false);

        // Held by another process, it still says so.
        using var held = DataFolder.Lock(data);
        Assert.Throws<DataFolderInUseException>(() => DataFolder.Lock(data));
    }

    [Fact]
    public void A_session_of_the_config_folder_moves_into_the_first_data_folder_once()
    {
        var config = Path.Combine(_root, "config");
        Directory.CreateDirectory(config);
        // Two files lie in the old folder, and only the one holding the session may move;
        // settings.json must stay where it is.
        File.WriteAllText(Path.Combine(config, PreferenceFile.FileName), "{\"AuthToken\":\"t\"}");
        File.WriteAllText(Path.Combine(config, "settings.json"), "{}");
        var first = Path.Combine(_root, "first");
        var second = Path.Combine(_root, "second");
        DataFolder.Prepare(first);
        DataFolder.Prepare(second);

        var session = DataFolder.TakeOverSession(config, first);

        Assert.Equal(Path.Combine(first, DataFolder.SessionFolderName), session);
        Assert.Equal("{\"AuthToken\":\"t\"}", File.ReadAllText(Path.Combine(session, PreferenceFile.FileName)));
        // The session is moved and not copied. A copy left behind would be picked up by the second
        // data folder below.
        Assert.False(File.Exists(Path.Combine(config, PreferenceFile.FileName)));
        Assert.True(File.Exists(Path.Combine(config, "settings.json")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(Path.Combine(session, PreferenceFile.FileName)));
        // Another data folder starts without a session; the first keeps its own, also when an old file turns up again.
        DataFolder.TakeOverSession(config, second);
        Assert.False(File.Exists(Path.Combine(second, DataFolder.SessionFolderName, PreferenceFile.FileName)));
        // The file that turns up again holds "{}" while the kept one holds a token, so the last
        // comparison shows which of them survived.
        File.WriteAllText(Path.Combine(config, PreferenceFile.FileName), "{}");
        DataFolder.TakeOverSession(config, first);
        Assert.Equal("{\"AuthToken\":\"t\"}", File.ReadAllText(Path.Combine(session, PreferenceFile.FileName)));
    }
}
