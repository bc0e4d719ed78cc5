/*
 * Prepares the home screen for a test and tears it down again: a temporary data folder, reset
 * static switches, and a ShellFixture whose screen table holds the real HomeForm. A test calls
 * SignIn, stores jobs with Job and then calls OpenHome, because start-up reads what is stored by
 * then. After a later change it calls WaitForList before reading Rows, since the list is built
 * over several frames. Screen state is read through _ui.On. The switches and the storage adapters
 * are static, so two beds must not be in use at once.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// A started root object on the shared window with the real home screen, a stand-in log-in screen, fresh
/// data and preference folders, and a signed-in operator. Nothing syncs unless a test asks for it.
/// </summary>
public sealed class HomeBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;

    public HomeBed(UiHarness ui, ServiceSettings? settings = null)
    {
        _ui = ui;
        Folder = Directory.CreateTempSubdirectory("ruva-home-").FullName;
        // Static values outlive a bed, so they are set here to keep an earlier test's values out.
        Globals.StartUp = false;
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        HomeForm.KeyIsDown = _ => false;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new HomeForm(),
            [SceneName.ExistingRegistrationScene] = () => new TestScreen(),
            [SceneName.FilterScene] = () => new TestScreen(),
            [SceneName.Start] = () => new TestScreen(),
        };
        // The shell gets the same folder that tests write to and inspect directly.
        _shell = new ShellFixture(ui, screens: screens, settings: settings ?? new ServiceSettings { TrustedRootFile = null }, dataFolder: Folder);
    }

    public string Folder { get; }
    public ManagerForm Manager => _shell.Manager;
    public SceneHelper Scenes => Manager.SceneHelper;
    public int Exits => _shell.Exits;
    public User User { get; private set; } = null!;

    public HomeForm Home => _ui.On(() => (HomeForm)Scenes.Forms.First(f => f is HomeForm));

    /// <summary>Stores an operator with the given roles, a token and (optionally) a company.</summary>
    public User SignIn(IEnumerable<Guid>? roles = null, Company? company = null)
    {
        // The odd capitals let a test check how the name is shown. Null roles leave Roles null,
        // which differs from passing an empty list.
        User = new User
        {
            Id = Guid.NewGuid(),
            FirstName = "aNN",
            LastName = "van der merwe",
            Email = "ann@example.com",
            Roles = roles is null ? null : new Roles(roles.Select(r => new Role { ID = r })),
        };
        AdapterLocal.Save(User);
        // Without a token the home screen's start-up goes back to log-in.
        AdapterLocal.Save(new AuthToken { Email = User.Email, PublicKey = "key" });
        if (company is not null) AdapterFs.Save(company);
        return User;
    }

    /// <summary>Opens the home screen alone and waits for its start-up and first list.</summary>
    public void OpenHome()
    {
        _ui.On(() => Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single), frames: 1);
        // The scene is checked first because start-up may already have moved on to log-in, where
        // the cast to HomeForm would fail.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene != SceneName.HomeScene || !((HomeForm)Scenes.TopForm!).IsBuilding));
        _ui.Pump(2);
    }

    /// <summary>
    /// A set refreshJobs is a rebuild not yet begun, so waiting on IsBuilding alone could end too
    /// early.
    /// </summary>
    public void WaitForList() => _ui.PumpUntil(() => _ui.On(() => !Home.IsBuilding && !Home.refreshJobs));

    public SceneName Top => _ui.On(() => Scenes.LastLoadedScene);

    /// <summary>The rows in view, top first.</summary>
    public List<PrefabJobItem> Rows() => _ui.On(() =>
        Home.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(Home.listScrollRect.RowAt(i)!)!).ToList());

    public void PressBack() => _shell.PressBack();

    /// <summary>
    /// Saves a job to disk; an open home screen shows it after its next rebuild. The site name
    /// starts with blanks so that trimming can be checked.
    /// </summary>
    public static JobDetail Job(string reference, DateTimeOffset? start, Action<JobDetail>? more = null)
    {
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            Reference = reference,
            ExpectedStartDate = start,
            ExpectedCompletionDate = new DateTimeOffset(1, 1, 1, 0, 0, 0, TimeSpan.Zero),
            JobStatus = JobStatus.NotStarted,
            PriorityID = JobPriorityID.Low,
            Site = new Site { ID = Guid.NewGuid(), Name = "  Site of " + reference },
        };
        // Runs before the save, so the caller's changes reach the file.
        more?.Invoke(job);
        AdapterFs.Save(job);
        return job;
    }

    /// <summary>A log whose answers are the given fraction complete.</summary>
    public static Log LogAt(JobDetail job, float complete, LogTypeId type = LogTypeId.Started) => new()
    {
        Id = Guid.NewGuid(),
        JobId = job.Id,
        LogTypeId = type,
        DateStarted = DateTimeOffset.Now,
        AnswerEvaluation = new AnswerEvaluation { PercComplete = complete, AnswerCount = complete > 0 ? 1 : 0, AllAnswerCount = 2 },
    };

    public void Dispose()
    {
        _ui.On(() =>
        {
            // ToList takes a copy because closing a window changes the collection being walked.
            // The scenes are then unloaded from the last one back.
            foreach (var window in _ui.Desktop.Widgets.OfType<Window>().ToList()) window.Close();
            while (Scenes.Forms.Count > 0) Scenes.UnloadScene(Scenes.Forms[^1].Name);
        }, frames: 1);
        // The shell goes before the folder that it works in.
        _shell.Dispose();
        try
        {
            // A file still in use must not fail the test, so an IOException just leaves the folder
            // behind.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
