using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The home screen and the real job action screen on the shared window, fresh data, a signed-in operator
/// and a configured position. Screens of the runner not under test are stand-ins unless a test gives them.
/// </summary>
public sealed class JobActionBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly GeoLocate? _previousGeo = AppGlobalsHelper.GeoLocate;
    private readonly bool _ownsFolder;

    public JobActionBed(UiHarness ui, string? location = "-33.9249,18.4241,5", ServiceSettings? settings = null,
        IReadOnlyDictionary<SceneName, Func<SceneForm>>? more = null, string? folder = null, bool escapeIsBack = false)
    {
        _ui = ui;
        Folder = folder ?? Directory.CreateTempSubdirectory("ruva-jobaction-").FullName;
        _ownsFolder = folder is null;
        Globals.StartUp = false;
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        HomeForm.KeyIsDown = _ => false;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new HomeForm(),
            [SceneName.JobActionScene] = () => new JobActionForm(),
            [SceneName.ExistingRegistrationScene] = () => new TestScreen(),
            [SceneName.Start] = () => new TestScreen(),
        };
        foreach (var (name, make) in more ?? new Dictionary<SceneName, Func<SceneForm>>()) screens[name] = make;
        AppGlobalsHelper.GeoLocate = new GeoLocate(ConfiguredLocationService.FromTexts(location));
        _shell = new ShellFixture(ui, screens: screens, settings: settings ?? new ServiceSettings { TrustedRootFile = null }, dataFolder: Folder, escapeIsBack: escapeIsBack);
        AppGlobalsHelper.GeoLocate.spinner = GlobalsHelper.Spinner;
    }

    public string Folder { get; }
    public SceneHelper Scenes => _shell.Manager.SceneHelper;
    public SceneName Top => _ui.On(() => Scenes.LastLoadedScene);
    public HomeForm Home => _ui.On(() => (HomeForm)Scenes.Forms.First(f => f is HomeForm));
    public JobActionForm? Action => _ui.On(() => Scenes.Forms.OfType<JobActionForm>().FirstOrDefault());

    public User SignIn()
    {
        var user = new User { Id = Guid.NewGuid(), CompanyID = Guid.NewGuid(), FirstName = "Ann", LastName = "Lee", Email = "ann@example.com" };
        AdapterLocal.Save(user);
        AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key", UserID = user.Id });
        return user;
    }

    /// <summary>A stored checklist of one yes/no question, and a stored job of the operator that needs it.</summary>
    public (JobDetail Job, Evaluation Checklist) StoreJob(JobTypeID type = JobTypeID.SiteChecklist, Action<Evaluation>? checklist = null, Action<JobDetail>? job = null)
    {
        var eval = new Evaluation { Id = Guid.NewGuid(), Name = "Fire door check", RequiresSignoff = true, Active = true };
        var section = new Section { Id = Guid.NewGuid(), Name = "Doors", EvaluationId = eval.Id, Active = true };
        var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id, Name = "Door 1" };
        sub.Questions.Add(new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, No = "1", Summary = "Door closes by itself", QuestionTypeId = QuestionTypeId.Boolean, Active = true });
        section.Subsections.Add(sub);
        eval.Sections.Add(section);
        checklist?.Invoke(eval);
        AdapterFs.Save(eval);

        var detail = HomeBed.Job("J-2041", DateTimeOffset.Now.AddHours(2), j =>
        {
            j.JobTypeID = type;
            j.UserId = AdapterLocal.LoadUser<User>()?.Id ?? Guid.Empty;
            j.EvaluationLogTypes = [new EvaluationLogType { EvaluationId = eval.Id, LogTypeId = LogTypeId.Update }];
            j.ChecklistList = [eval.Name!];
            j.Description = "Check every fire door on the ground floor.";
            j.Site = new Site { ID = Guid.NewGuid(), Name = "Harbour Offices", Address = new Address { Line1 = "1 Dock Road", Suburb = "Cape Town" } };
            j.Site.Address.Coords.Geometry.latitude = -33.9249;
            j.Site.Address.Coords.Geometry.longitude = 18.4241;
            job?.Invoke(j);
        });
        AdapterFs.Save(detail);
        return (detail, eval);
    }

    public void OpenHome()
    {
        _ui.On(() => Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single), frames: 1);
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene != SceneName.HomeScene || !((HomeForm)Scenes.TopForm!).IsBuilding));
        _ui.PumpUntil(() => _ui.On(() => !Home.IsBuilding && !Home.refreshJobs));
        _ui.Pump(2);
    }

    /// <summary>Taps the list row of the job with the real mouse and waits for the job action screen to fill.</summary>
    public JobActionForm TapRow(string reference)
    {
        _ui.PumpUntil(() => _ui.On(() => Home.listScrollRect.ShownIndexes.Any(i =>
            (PrefabJobItem.Of(Home.listScrollRect.RowAt(i)!)?.txtReferenceNumber.Text ?? "").Contains(reference, StringComparison.Ordinal))), maxFrames: 3000);
        var point = _ui.On(() =>
        {
            var row = Home.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(Home.listScrollRect.RowAt(i)!)!)
                .First(r => (r.txtReferenceNumber.Text ?? "").Contains(reference, StringComparison.Ordinal));
            return Centre(row.btnOnClick);
        });
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), point);
        _ui.PumpUntil(() => Action is { IsFilled: true });
        _ui.Pump(3);
        return Action!;
    }

    /// <summary>Clicks a widget of the top screen with the real mouse.</summary>
    public void Click(string id)
    {
        var point = WhereToClick(() => _ui.Desktop.Root!.FindChildById(id) ?? _ui.Desktop.Widgets.Select(w => w.FindChildById(id)).First(w => w is not null)!);
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), point);
        _ui.Pump(2);
    }

    /// <summary>
    /// The middle of the widget once the window has laid it out: a screen just opened is laid out on its first
    /// drawn frame, and until then its widgets have no size (their middle is the corner of their padding).
    /// </summary>
    public Point WhereToClick(Func<Widget> widget)
    {
        _ui.PumpUntil(() => _ui.On(() => widget().ActualBounds is { Width: > 0, Height: > 0 }));
        return _ui.On(() => Centre(widget()));
    }

    /// <summary>Resizes the window to <paramref name="width"/> at the default height, as a person dragging its edge would.</summary>
    public void ResizeTo(int width)
    {
        int Shown() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth);
        if (Shown() == width) return;
        XDoTool.Resize(XDoTool.WindowOf(RuvaGame.Title), width, RuvaGame.DefaultHeight);
        _ui.PumpUntil(() => Shown() == width);
        _ui.Pump(4);
    }

    /// <summary>
    /// The middle of what the widget draws, in window coordinates. The widget's origin is the corner of its
    /// margin, and its actual bounds (the content) sit inside margin, border and padding.
    /// </summary>
    public static Point Centre(Widget widget) => widget.ToGlobal(widget.ActualBounds.Center);

    public string? AlertTitle() => _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault() is { } alert
        ? UiHelper.TextAsString(alert, "txtAlertTitle") : null);

    public string? AlertMessage() => _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault() is { } alert
        ? UiHelper.TextAsString(alert, "txtAlertMessage") : null);

    public void Dispose()
    {
        _ui.On(() =>
        {
            foreach (var alert in _ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            foreach (var window in _ui.Desktop.Widgets.OfType<Window>().ToList()) window.Close();
            while (Scenes.Forms.Count > 0) Scenes.UnloadScene(Scenes.Forms[^1].Name);
            GlobalsHelper.HomeForm = null;
        }, frames: 1);
        _shell.Dispose();
        AppGlobalsHelper.GeoLocate = _previousGeo;
        Globals.StartUp = true;
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
