using System.Reflection;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// A headless bed for the runner's logic: fresh data and preference folders, a main loop on a manual
/// clock on the test thread, a stand-in home screen holding the open job, and alerts recorded instead of
/// shown. Everything it replaced is put back on dispose.
/// </summary>
public sealed class RunnerBed : IDisposable
{
    private static readonly FieldInfo CurrentLoop = typeof(MainLoop).GetField("_current", BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly string? _previousPrefs = AdapterLocal.PreferencePath;
    private readonly object? _previousLoop = CurrentLoop.GetValue(null);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly IModalAlert? _previousAlerts = ModalAlert.Service;
    private readonly IHomeForm? _previousHome = GlobalsHelper.HomeForm;
    private readonly GeoLocate? _previousGeo = AppGlobalsHelper.GeoLocate;
    private readonly AdapterOnlineApi? _previousApi = GlobalsHelper.AdapterOnlineApi;
    private readonly QuestionPrefabs? _previousPrefabs = GlobalsHelper.QuestionPrefabs;

    public RunnerBed()
    {
        Root = Directory.CreateTempSubdirectory("ruva-runner-").FullName;
        AdapterFs.DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(AdapterFs.DataPath);
        AdapterLocal.PreferencePath = Path.Combine(Root, "config");
        Loop = MainLoop.Install(Clock);
        ModalAlert.Service = Alerts;
        GlobalsHelper.HomeForm = Home;
        GlobalsHelper.AdapterOnlineApi = null;
        GlobalsHelper.QuestionPrefabs = new QuestionPrefabs();
        TempGlobalsHelper.Clear();
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
    }

    public string Root { get; }
    public ManualClock Clock { get; } = new();
    public MainLoop Loop { get; }
    public RecordedAlerts Alerts { get; } = new();
    public HeldJob Home { get; } = new();

    /// <summary>Runs the loop (one simulated second per frame at most) until the task ends.</summary>
    public void Run(Task task, double secondsPerFrame = 0.25) => MainLoop.RunUntil(task, maxFrames: 5000, secondsPerFrame: secondsPerFrame);

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="secondsPerFrame"/> long.</summary>
    public void Pump(int frames, double secondsPerFrame = 0.25)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(secondsPerFrame);
            Loop.RunFrame();
        }
    }

    /// <summary>Stores a signed-in operator.</summary>
    public User SignIn(params Guid[] roles)
    {
        var user = new User { Id = Guid.NewGuid(), CompanyID = Guid.NewGuid(), FirstName = "Ann", LastName = "Lee", Email = "ann@example.com" };
        if (roles.Length > 0) user.Roles = new Roles(roles.Select(r => new Role { ID = r }));
        AdapterLocal.Save(user);
        return user;
    }

    public void Dispose()
    {
        ModalAlert.Service = _previousAlerts;
        GlobalsHelper.HomeForm = _previousHome;
        AppGlobalsHelper.GeoLocate = _previousGeo;
        GlobalsHelper.AdapterOnlineApi = _previousApi;
        GlobalsHelper.QuestionPrefabs = _previousPrefabs;
        TempGlobalsHelper.Clear();
        CurrentLoop.SetValue(null, _previousLoop);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        AdapterLocal.PreferencePath = _previousPrefs;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The open job, as the home screen holds it.</summary>
public sealed class HeldJob : IHomeForm
{
    public JobDetail? JobToLoad { get; set; }
}

/// <summary>Alerts as they would have been shown: title and message.</summary>
public sealed class RecordedAlerts : IModalAlert
{
    public List<(string Title, string Message)> Shown { get; } = new();

    public void Show(string title, string message, AlertIcon icon, string buttonText) => Shown.Add((title, message));

    public void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative) =>
        Shown.Add((title, message));
}

/// <summary>A location service whose answers a test sets: off, stuck initialising, failing, or a fix.</summary>
public sealed class ScriptedLocationService : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Running;
    public LocationFix Fix { get; set; }
    public int Starts { get; private set; }
    public LocationServiceStatus Status { get; private set; }
    public LocationFix LastData => Fix;

    public void Start()
    {
        Starts++;
        Status = StatusAfterStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;
}
