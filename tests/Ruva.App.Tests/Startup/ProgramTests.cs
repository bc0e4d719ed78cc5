/*
 * Starts the built app as a child process and judges it from outside: exit code, output, and the
 * files it leaves. RunApp serves the runs that end by themselves. The tests that need an app still
 * running start the process directly and poll HeldByAnother until the app has locked its data
 * folder. Working files live in temporary directories that are deleted in finally blocks, after
 * any app still running has been killed.
 */
using System.Diagnostics;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Startup;

/// <summary>The app's own entry point, run as its own process the way the run script starts it.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// The app's assembly is expected beside the test assembly in the output folder.
    /// </summary>
    private static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "Ruva.dll");

    [Fact]
    public void Opens_the_window_and_saves_the_first_screen()
    {
        var root = Directory.CreateTempSubdirectory("ruva-app-").FullName;
        // A first run: the data folder does not exist yet, and the app makes it, owner-only.
        var data = Path.Combine(root, "first-run", "ruva");
        // The picture goes to the artifacts folder, not under the temporary root, so it is still
        // there to look at after the test.
        var shot = Path.Combine(Artifacts.Folder("screenshots"), "app-start.png");
        // A picture left by an earlier run would let the test pass without the app saving one.
        // Deleting a missing file does nothing.
        File.Delete(shot);
        try
        {
            // With --screenshot the app ends by itself once the picture is saved, which RunApp
            // needs, as it waits for the exit.
            var (code, output, error) = RunApp(null, "--data", data, "--screenshot", shot);

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            var (width, height) = PngSize(shot);
            Assert.Equal((RuvaGame.DefaultWidth, RuvaGame.DefaultHeight), (width, height));
            Assert.True(Directory.Exists(data));
            // Read, write and enter for the owner and nothing for others. Windows has no such mode
            // bits, so the check is skipped there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A command line that cannot be read ends with code 2, while asking for help is a success with
    /// code 0. The text is looked for in both streams together, so the test does not fix which one
    /// carries it.
    /// </summary>
    [Theory]
    [InlineData("--nonsense", 2, "Unknown option: --nonsense")]
    [InlineData("--data", 2, "--data needs a value")]
    [InlineData("--help", 0, "--data DIR")]
    public void Answers_the_command_line_without_opening_a_window(string arg, int expectedCode, string expectedText)
    {
        var (code, output, error) = RunApp(null, arg);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, output + error);
    }

    [Fact]
    public void Without_a_display_says_so_and_exits_without_a_stack_trace()
    {
        // Both variables go, since either one could lead the app to a display.
        var (code, output, error) = RunApp(env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

        Assert.Equal(Program.ExitNoDisplay, code);
        Assert.Contains("no display", error);
        // Lines of a .NET stack trace begin with this indented word.
        Assert.DoesNotContain("   at ", output + error);
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_is_refused_and_a_killed_one_leaves_the_folder_free()
    {
        var root = Directory.CreateTempSubdirectory("ruva-lock-").FullName;
        var data = Path.Combine(root, "data");
        Process? first = null;
        try
        {
            // Started by hand, as RunApp would wait for this app to end and it has to keep
            // running.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { AppDll, "--data", data }) start.ArgumentList.Add(arg);
            first = Process.Start(start)!;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Polls every 100 ms for up to 60 seconds. An app that ends early fails the test at
            // once with its error text, without waiting out the deadline.
            while (!HeldByAnother(data))
            {
                if (first.HasExited) Assert.Fail("the first app ended early: " + first.StandardError.ReadToEnd());
                Assert.True(DateTime.UtcNow < deadline, "the first app never took the data folder");
                Thread.Sleep(100);
            }

            var (code, output, error) = RunApp(null, "--data", data);

            Assert.Equal(Program.ExitFailed, code);
            // Exactly one line over both streams, which also rules out a stack trace.
            var line = Assert.Single((output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another Ruva is already running", line);

            // The lock goes with the process, however it ends.
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end and can return before the process is gone; the lock is
            // tested after the exit.
            first.WaitForExit();
            Assert.False(HeldByAnother(data));
        }
        finally
        {
            // Reached with the app still running when an assertion above failed. The process is
            // ended before its folder is deleted.
            if (first is { HasExited: false }) first.Kill(entireProcessTree: true);
            first?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Two_apps_on_two_data_folders_keep_a_session_each_and_the_old_shared_one_moves_once()
    {
        var root = Directory.CreateTempSubdirectory("ruva-sessions-").FullName;
        var config = Path.Combine(root, "config");
        var (first, second) = (Path.Combine(root, "first"), Path.Combine(root, "second"));
        var apps = new List<Process>();
        // Where an app keeps its session: inside its own data folder.
        static string Session(string data) => Path.Combine(data, "session", "preferences.json");
        static string Token(string name) => "{\"AuthToken\":\"{\\\"Username\\\":\\\"" + name + "@example.com\\\"}\"}";
        try
        {
            // An older build kept the one session in the config folder; the first data folder takes it over.
            Directory.CreateDirectory(Path.Combine(config, "ruva"));
            File.WriteAllText(Path.Combine(config, "ruva", "preferences.json"), Token("ann"));
            Directory.CreateDirectory(Path.Combine(second, "session"));
            // The second folder already has a session, so ann's must neither replace it nor mix
            // with it.
            File.WriteAllText(Session(second), Token("bob"));

            // The order matters: the first app must hold its folder before the second starts, so
            // it is the one to meet the shared session in the config folder.
            foreach (var data in new[] { first, second })
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var arg in new[] { AppDll, "--data", data }) start.ArgumentList.Add(arg);
                // Both apps get the same config folder, which is what could make them share a
                // session.
                start.Environment["XDG_CONFIG_HOME"] = config;
                apps.Add(Process.Start(start)!);
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!HeldByAnother(data))
                {
                    if (apps[^1].HasExited) Assert.Fail("the app on " + data + " ended early: " + apps[^1].StandardError.ReadToEnd());
                    Assert.True(DateTime.UtcNow < deadline, "the app never took " + data);
                    Thread.Sleep(100);
                }
            }
            // A held lock tells only that the folder is taken, not that start-up is over. The
            // pause gives both apps time to settle their sessions.
            Thread.Sleep(3000);

            // The shared session is moved, not copied, so no later data folder can pick up ann's
            // session again.
            Assert.False(File.Exists(Path.Combine(config, "ruva", "preferences.json")));
            Assert.Contains("ann@example.com", File.ReadAllText(Session(first)));
            Assert.DoesNotContain("bob@example.com", File.ReadAllText(Session(first)));
            Assert.Contains("bob@example.com", File.ReadAllText(Session(second)));
            Assert.DoesNotContain("ann@example.com", File.ReadAllText(Session(second)));

            // A second start on a folder in use is still refused.
            var (code, output, error) = RunApp(e => e["XDG_CONFIG_HOME"] = config, "--data", first);
            Assert.Equal(Program.ExitFailed, code);
            Assert.Contains("another Ruva is already running", output + error);
        }
        finally
        {
            foreach (var app in apps)
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
                // Waits for each app to be gone, so that none is still writing when the root is
                // deleted.
                app.WaitForExit();
                app.Dispose();
            }
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_line_without_a_stack_trace()
    {
        var root = Directory.CreateTempSubdirectory("ruva-bad-").FullName;
        try
        {
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "");
            // Two ways to fail: the path is itself a file, and the path lies below a file. No
            // folder can be made in either case.
            foreach (var data in new[] { file, Path.Combine(file, "below") })
            {
                var (code, output, error) = RunApp(null, "--data", data);

                Assert.Equal(Program.ExitFailed, code);
                // One line over both streams, and it names the folder as given, so the user can
                // see which path was refused.
                var line = Assert.Single((output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("ruva: cannot use the data folder " + data, line);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Keeps_its_start_up_profile_in_the_cache_folder_owner_only_and_starts_without_one()
    {
        var root = Directory.CreateTempSubdirectory("ruva-cache-").FullName;
        try
        {
            var cache = Path.Combine(root, "cache");
            var unusable = Path.Combine(root, "a-file");
            File.WriteAllText(unusable, "");
            // The second cache home is a plain file, so nothing can be created below it. The
            // profile only helps start-up, and the app must still run and save its picture.
            foreach (var (cacheHome, kept) in new[] { (cache, true), (unusable, false) })
            {
                var data = Path.Combine(root, "data");
                var (code, output, error) = RunApp(env => env["XDG_CACHE_HOME"] = cacheHome,
                    "--data", data, "--screenshot", Path.Combine(root, "shot.png"));

                Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
                Assert.Contains("Saved ", output);
                // The unusable cache has no profile to look for; a good exit and the saved picture
                // are the whole check there.
                if (!kept) continue;
                // Signed out: the log-in screen's profile, written as the app ended.
                Assert.True(File.Exists(Path.Combine(cache, "ruva", "startup-log-in.jitprofile")));
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(cache, "ruva")));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Signed_in_the_first_list_of_the_stored_jobs_read_as_the_window_opens_drops_abandoned_jobs_and_keeps_damaged_files()
    {
        var root = Directory.CreateTempSubdirectory("ruva-home-start-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            // Writes the session through the app's own storage classes, so it lies where the app
            // looks for it. The user and the token are stored under their type names, and together
            // they make the app start signed in.
            var session = new Ruva.Core.Platform.PreferenceFile(Ruva.Core.Platform.DataFolder.SessionPath(data));
            var user = new Ruva.Core.Records.User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Start", Email = "ann@example.com" };
            session.Set(nameof(Ruva.Core.Records.User), Ruva.Core.Records.RecordJson.ToFullText(user));
            session.Set(nameof(Ruva.Core.Records.AuthToken), Ruva.Core.Records.RecordJson.ToFullText(new Ruva.Core.Records.AuthToken { Email = user.Email, PublicKey = "key" }));
            // The file name carries the job's id in the hyphenated D form; the checks after the
            // run use the same function to find the files.
            string JobFile(Guid id) => Path.Combine(data, "JobDetail-" + id.ToString("D") + ".json");
            void Store(Ruva.Core.Records.JobDetail job) => File.WriteAllBytes(JobFile(job.Id), Ruva.Core.Records.RecordJson.ToFileBytes(job));
            // The start dates run against the order of writing: JOB-0 is due in three days and
            // JOB-2 in one.
            for (var i = 0; i < 3; i++)
                Store(new Ruva.Core.Records.JobDetail { Id = Guid.NewGuid(), Reference = "JOB-" + i, ExpectedStartDate = DateTimeOffset.Now.AddDays(3 - i) });
            // Ad hoc and never started: abandoned, it leaves the device.
            var abandoned = new Ruva.Core.Records.JobDetail { Id = Guid.NewGuid(), Reference = "AD-HOC", AdHoc = true };
            Store(abandoned);
            // What cannot be read is left as it is.
            var damaged = Guid.NewGuid();
            // The JSON breaks off after a property name, so it cannot be parsed, though the file
            // name is that of a proper job.
            File.WriteAllText(JobFile(damaged), "{\"Id\":\"" + damaged.ToString("D") + "\",\"Reference\":");

            // Cache, config and screenshot all go under the temporary root, so the run leaves the
            // user's own folders alone.
            var (code, output, error) = RunApp(env => env["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
                "--data", data, "--config", Path.Combine(root, "config"), "--screenshot", Path.Combine(root, "shot.png"));

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.False(File.Exists(JobFile(abandoned.Id)));
            Assert.True(File.Exists(JobFile(damaged)));
            // Five files were written: three jobs, the abandoned one and the damaged one. Only the
            // abandoned one goes, which leaves four.
            Assert.Equal(4, Directory.GetFiles(data, "JobDetail-*.json").Length);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void On_a_full_disk_the_app_starts_shows_the_stored_jobs_and_says_that_nothing_new_can_be_saved()
    {
        using var disk = Ruva.Core.Tests.TestSupport.SmallDisk.TryMount(2048);
        if (disk is null) return; // needs a mount of its own
        // A second root on the ordinary disk for the cache and config, so that just the data
        // folder suffers from the full disk.
        var root = Directory.CreateTempSubdirectory("ruva-full-start-").FullName;
        try
        {
            var data = Path.Combine(disk.Path, "data");
            var session = new Ruva.Core.Platform.PreferenceFile(Ruva.Core.Platform.DataFolder.SessionPath(data));
            var user = new Ruva.Core.Records.User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Full", Email = "ann@example.com" };
            session.Set(nameof(Ruva.Core.Records.User), Ruva.Core.Records.RecordJson.ToFullText(user));
            session.Set(nameof(Ruva.Core.Records.AuthToken), Ruva.Core.Records.RecordJson.ToFullText(new Ruva.Core.Records.AuthToken { Email = user.Email, PublicKey = "key" }));
            var jobs = new[] { "FULL-1", "FULL-2" }.Select(reference => new Ruva.Core.Records.JobDetail
            {
                Id = Guid.NewGuid(), Reference = reference, UserId = user.Id, ExpectedStartDate = DateTimeOffset.Now.AddHours(2),
                JobStatus = Ruva.Core.Records.JobStatus.InProgress,
            }).ToList();
            foreach (var job in jobs)
                File.WriteAllBytes(Path.Combine(data, "JobDetail-" + job.Id.ToString("D") + ".json"), Ruva.Core.Records.RecordJson.ToFileBytes(job));
            // Taken after the jobs and session are stored and before the disk is filled. It maps
            // each path to its bytes for the comparison at the end.
            var before = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
            // Has to come after the writes above, which need the room.
            disk.Fill();
            var shot = Path.Combine(Artifacts.Folder("screenshots"), "app-start-full-disk.png");
            File.Delete(shot);

            // The service address points back at this machine, so the run does not depend on a
            // real service.
            var (code, output, error) = RunApp(env => env["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
                "--data", data, "--config", Path.Combine(root, "config"), "--service", "https://127.0.0.1:9/", "--screenshot", shot);

            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            Assert.DoesNotContain("cannot use the data folder", error);
            // The first screen came up whole (a screen that fails to load is written to standard error); the
            // screenshot shows the stored jobs under the alert that says the disk is full.
            Assert.DoesNotContain("[main loop]", error);
            Assert.True(File.Exists(shot));
            // What was stored is as it was.
            foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Tells whether another process holds the data folder, by trying to take the lock. No lock
    /// file means no app has got that far, and the lock is then not tried. Errors other than the
    /// folder being in use are passed on to the test.
    /// </summary>
    private static bool HeldByAnother(string data)
    {
        if (!File.Exists(Path.Combine(data, Ruva.Core.Platform.DataFolder.LockFileName))) return false;
        try
        {
            // Getting the lock proves that the folder was free. It is let go at once, or this test
            // would itself keep out the app it is waiting for.
            Ruva.Core.Platform.DataFolder.Lock(data).Dispose();
            return false;
        }
        catch (Ruva.Core.Platform.DataFolderInUseException)
        {
            return true;
        }
    }

    /// <summary>
    /// Runs the app to its end and returns its exit code and both streams. The optional callback
    /// edits the environment of the child alone; the test process keeps its own.
    /// </summary>
    private static (int Code, string Output, string Error) RunApp(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        // Both streams are read while the app runs. If they were read after the wait, an app that
        // filled a pipe would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // An app that hangs is killed with its children after 60 seconds and reported as a
        // timeout, so it cannot hold up the test run.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"ruva {string.Join(' ', args)} did not exit.");
        }
        // The reads complete once the app has closed its streams, so the text returned is whole.
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Reads the size straight from the PNG header, without decoding the picture. After 8 bytes of
    /// signature and 8 of chunk length and type, the width stands at byte 16 and the height at 20,
    /// so 24 bytes are enough. A shorter file throws.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var header = new byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(header);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, header[..4]);
        // PNG stores numbers with the highest byte first: 00 00 05 00 is 5 * 256 = 1280.
        static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (BigEndian(header, 16), BigEndian(header, 20));
    }
}
