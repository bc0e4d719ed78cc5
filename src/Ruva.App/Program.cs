using Ruva.Core.Platform;

namespace Ruva.App;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"ruva: {e.Message}");
            Console.Error.WriteLine("Try 'ruva --help'.");
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return ExitOk;
        }
        if (NoDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"ruva: cannot open the window: {reason}.");
            Console.Error.WriteLine("Run Ruva on a graphical desktop, or under a virtual display (xvfb-run -a ...).");
            return ExitNoDisplay;
        }

        // The screens are found (a walk over every type of the app) beside the window's opening.
        var screens = Task.Run(() => Ruva.App.Shell.SceneHelper.FindScreens(typeof(RuvaGame).Assembly));

        // The settings, the data folder and the session are read beside the window's opening too; the window
        // shows only once they are, and their errors end the app before it does.
        var prepared = Task.Run(() => Prepare(options));

        // A failure on the loop that no caller awaits still reaches a person: standard error always, and
        // AppLogs.json when the operator's display-logs setting is on.
        MainLoop.ErrorSink = (what, error) => Ruva.Core.Records.AppLogger.Failure($"[main loop] {what} failed: {error}");
        if (options.CameraSource is { } camera) Ruva.App.Devices.CameraSources.Current = camera;
        var loop = MainLoop.Install(new RealClock());
        RuvaGame? created = null;
        Exception? windowFailure = null;
        try
        {
            created = new RuvaGame(options, loop);
        }
        catch (Exception e)
        {
            windowFailure = e;
        }
        var start = prepared.GetAwaiter().GetResult();
        if (start.ExitCode is { } failed)
        {
            created?.Dispose();
            return failed;
        }
        using var heldLock = start.FolderLock!;
        var services = start.Services!;
        if (created is not { } game)
        {
            // Failing to create the window is a machine problem, not a bug: say so without a trace.
            Console.Error.WriteLine($"ruva: cannot open the window: {windowFailure!.Message}");
            return ExitNoDisplay;
        }
        Ruva.App.Shell.ManagerForm? root = null;
        game.Started += () =>
        {
            // The jobs read ahead were listed off the loop, which saves nothing before that is done.
            Ruva.Core.Records.StoredJobReader.ListedAhead();
            root = new Ruva.App.Shell.ManagerForm(game, services, screens.GetAwaiter().GetResult());
            root.Start();
            game.FirstScreenShown = loop.Start(async () =>
            {
                await root.FirstSceneLoaded!;
                // A first screen other than home lists no jobs: what was read ahead is let go.
                if (root.SceneHelper.TopForm is not Ruva.App.Jobs.HomeForm) Ruva.Core.Records.StoredJobReader.DropAhead();
                if (root.SceneHelper.TopForm is { } first) await first.FirstViewShown;
                if (start.SaveFault is { } fault)
                    Ruva.Core.Sync.ModalAlert.Show(Ruva.Core.Sync.AdapterOnlineApi.StorageAlertTitle,
                        Ruva.Core.Sync.AdapterOnlineApi.StorageAtStartAlertText(fault), Ruva.Core.Sync.AlertIcon.Error, "OK");
            }, "showing the first screen");
            game.WholeScreenShown = loop.Start(async () =>
            {
                await game.FirstScreenShown;
                if (root.SceneHelper.TopForm is { } first) await first.WholeViewShown;
            }, "showing the whole first screen");
            if (options.OpenJobId is { } jobId)
                loop.Start(async () =>
                {
                    await root.FirstSceneLoaded!;
                    await Ruva.App.Runner.RunnerEntry.OpenJob(jobId);
                }, "opening the job given on the command line");
            Ruva.App.Devices.DeviceChange.Watch(game, loop);
        };
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Exception e) when (!game.IsStarted)
            {
                Console.Error.WriteLine($"ruva: cannot open the window: {e.Message}");
                return ExitNoDisplay;
            }
        }
        root?.Dispose();
        KeepWaitingSaves();
        return ExitOk;
    }

    /// <summary>
    /// Reads the service settings and takes the data folder and its session, as the app needs them before its
    /// window shows; an exit code (its reason written to standard error) when it cannot go on.
    /// </summary>
    private static (int? ExitCode, Ruva.App.Shell.ServiceSettings? Services, IDisposable? FolderLock, string? SaveFault) Prepare(AppOptions options)
    {
        // Signed in (a session is kept), the home screen first reads every stored job, and the first job read
        // builds the job contracts, the longest part of it: they are built from the start, beside all else, on as
        // many threads as read the jobs (which wait for them).
        var jobContractsStarted = File.Exists(Path.Combine(DataFolder.SessionPath(options.ResolveDataFolder()), Ruva.Core.Platform.PreferenceFile.FileName));
        if (jobContractsStarted)
            _ = Ruva.Core.Records.RecordJson.PrepareContracts(Ruva.Core.Records.StoredJobReader.Workers, typeof(Ruva.Core.Records.JobDetail));
        Ruva.App.Shell.ServiceSettings services;
        try
        {
            services = Ruva.App.Shell.ServiceSettings.Load(options.ConfigFolder ?? Ruva.App.Shell.ServiceSettings.DefaultConfigFolder())
                .With(options.Services);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"ruva: {e.Message}");
            return (ExitUsage, null, null, null);
        }
        // The data folder is the platform's to provide: on this desktop the app makes it (owner-only) at start.
        // One running app per data folder: two would sync and rewrite the same files.
        var dataFolder = options.ResolveDataFolder();
        IDisposable folderLock;
        string? saveFault;
        try
        {
            DataFolder.Prepare(dataFolder);
            // A full disk still shows the stored work: the first screen then says that nothing new can be saved.
            folderLock = DataFolder.Lock(dataFolder, out saveFault);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"ruva: {e.Message}.");
            return (ExitFailed, null, null, null);
        }
        Ruva.Core.Records.AdapterFs.DataPath = dataFolder;
        // The session belongs to the data folder that the lock holds; one kept where earlier builds kept it (the user's
        // config folder, whatever --config names) moves there once.
        try
        {
            Ruva.Core.Records.AdapterLocal.PreferencePath = DataFolder.TakeOverSession(DataFolder.DefaultPreferencePath(), dataFolder);
        }
        catch (DataFolderException e)
        {
            folderLock.Dispose();
            Console.Error.WriteLine($"ruva: {e.Message}.");
            return (ExitFailed, null, null, null);
        }
        var firstScreen = FirstScreenProfile();
        StartJitProfile(firstScreen);
        // Signed in, the home screen lists the stored jobs first: they are read while the window opens.
        if (firstScreen == HomeProfile) Ruva.App.Jobs.LocalJobList.ReadAhead();
        // The job and checklist contracts are built while the window opens, not in the first frame that lists jobs;
        // only a head start, so at a low priority, never in the way of the window's own start.
        StartAtLowPriority(() => Ruva.Core.Records.RecordJson.PrepareContracts(jobContractsStarted
            ? [typeof(Ruva.Core.Checklist.Evaluation)]
            : [typeof(Ruva.Core.Records.JobDetail), typeof(Ruva.Core.Checklist.Evaluation)]));
        _ = Ruva.App.Shell.Theme.PreloadFonts();

        return (null, services, folderLock, saveFault);
    }

    // Held until the process ends: the runtime writes the start-up profile as it shuts down.
    private static FileStream? _jitProfileGuard;

    /// <summary>
    /// The runtime compiles on other cores, while the window opens, what the last start compiled on its way to
    /// the first screen: its start-up profile, recorded again by this start until compiling slows down and written
    /// as the app ends (never in a frame: writing it holds up the compiler). The profile is kept in the user's
    /// cache folder ($XDG_CACHE_HOME/ruva, else ~/.cache/ruva) and recorded by one app at a time; without the
    /// folder the app starts as it would without a profile. Each first screen has a profile of its own
    /// (<see cref="FirstScreenProfile"/>).
    /// </summary>
    private static void StartJitProfile(string name)
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            var folder = Path.Combine(cache, "ruva");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, DataFolder.PrivateFolderMode);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolder.PrivateFileMode;
            _jitProfileGuard = new FileStream(Path.Combine(folder, "startup.lock"), options);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(name + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another app records it, or there is no cache folder.
        }
    }

    /// <summary>The start-up profile of the screen this start opens first: log-in when no token is stored, else home.</summary>
    private static string FirstScreenProfile()
    {
        try
        {
            return Ruva.Core.Records.AdapterLocal.GetText(nameof(Ruva.Core.Records.AuthToken)).Length == 0 ? "startup-log-in" : HomeProfile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The session is read again, and its fault reported, as the first screen opens.
            return HomeProfile;
        }
    }

    private const string HomeProfile = "startup-home";

    /// <summary>
    /// Runs <paramref name="start"/> on a thread of its own at a low scheduling priority, which the threads it
    /// starts keep (on Linux, where a thread's priority of .NET changes nothing; elsewhere at the normal one).
    /// </summary>
    private static void StartAtLowPriority(Action start)
    {
        var thread = new Thread(() =>
        {
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    // The calling thread's nice value (Linux applies it per thread).
                    _ = setpriority(0, 0, 10);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                }
            }
            start();
        })
        { IsBackground = true, Name = "start-up head start" };
        thread.Start();
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern int setpriority(int which, uint who, int priority);

    // What a sync cut short by closing the window saved is kept: the saves still waiting are made durable.
    private static void KeepWaitingSaves()
    {
        try
        {
            Ruva.Core.Platform.SaveGroup.End();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("ruva: " + e.Message);
        }
    }

    /// <summary>Why no window can be opened here, or null when a display seems to be there.</summary>
    internal static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return "no display is available (DISPLAY is not set)";
        return null;
    }
}
