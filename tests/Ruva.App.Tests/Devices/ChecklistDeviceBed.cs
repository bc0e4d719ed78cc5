using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

/// <summary>
/// The real checklist screen with the real attachment and scanner screens over it, on a one-subsection checklist
/// made of the questions a test gives, for a signed-in operator of a fresh local service. The camera is fed from
/// the test's frame source and the file dialogs are the app's own.
/// </summary>
public sealed class ChecklistDeviceBed : IDisposable
{
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    public static readonly Guid JobId = Guid.Parse("84b05742-8d67-53cb-98b6-77754ca916a6");
    private static readonly Guid ChecklistId = Guid.Parse("ab2d04f4-771e-55ba-bf76-068c8791096e");

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-device-peer-").FullName;
    private readonly string _scratch = Directory.CreateTempSubdirectory("ruva-device-scratch-").FullName;
    private readonly IFrameSource _oldCamera = CameraSources.Current;
    private readonly IFilePicker _oldPicker = FilePickers.Current;

    /// <summary>The checklist of <paramref name="questions"/>; the camera shows the test pattern until a test shows it something else.</summary>
    public ChecklistDeviceBed(UiHarness ui, params Question[] questions)
    {
        _ui = ui;
        Peer = TestPeer.Start(_peerFolder);
        Folder = Directory.CreateTempSubdirectory("ruva-device-run-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
            [SceneName.ImagesForm] = () => new ImagesForm(),
            [SceneName.DorvikScannerScene] = () => new DorvikScannerForm(),
            [SceneName.QrScannerScene] = () => new QrScannerSceneForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: TestPeer.Settings(Peer), dataFolder: Folder);
        CameraSources.Current = new TestPatternSource();
        FilePickers.Current = new MyraFilePicker();
        var user = Peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(Peer.Auth.IssueToken(user, null)).ToJsonString())!);

        var checklist = RecordJson.Parse<Evaluation>(File.ReadAllText(Path.Combine(Seed, "Evaluations", "widgets-tour.json")))!;
        var section = checklist.Sections[0];
        section.Subsections.RemoveRange(1, section.Subsections.Count - 1);
        var subsection = section.Subsections[0];
        subsection.Questions.Clear();
        foreach (var q in questions)
        {
            q.SubsectionId = subsection.Id;
            q.Active = true;
            subsection.Questions.Add(q);
        }
        checklist.Sections.RemoveRange(1, checklist.Sections.Count - 1);
        var text = RecordJson.ToFileText(checklist);
        File.WriteAllText(Path.Combine(Folder, "Evaluation-" + ChecklistId + ".json"), text);
        // The service holds the same checklist, so that a sync keeps it as it is.
        Peer.Store.Save("Evaluations", ChecklistId, (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(text)!);
        File.Copy(Path.Combine(Seed, "Jobs", "j-2401.json"), Path.Combine(Folder, "JobDetail-" + JobId + ".json"));
        ui.On(() =>
        {
            AdapterFs.Save(RecordJson.Parse<Lookups>(File.ReadAllText(Path.Combine(Seed, "Lookups.json")))!);
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
        });
        Window = XDoTool.WindowOf(RuvaGame.Title);
    }

    public PeerHost Peer { get; }
    public string Folder { get; }
    public string Window { get; }
    public SceneHelper Scenes => _shell.Manager.SceneHelper;

    public AssessmentForm Form() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().Last());

    /// <summary>Opens the job's checklist on its only subsection and waits until it is built.</summary>
    public void OpenChecklist()
    {
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().LastOrDefault() is { } f && f.Building is { IsCompleted: true } && !f.QuestionsLoading));
        _ui.Pump(3);
    }

    public T Widget<T>(Guid questionId) where T : PrefabEmbeddedQuestion =>
        _ui.On(() => (T)Form().qm.GetQuestionObject(questionId)!.Widget!);

    /// <summary>The answer as the job file on disk holds it.</summary>
    public static Answer? Saved(Guid questionId) =>
        AdapterFs.LoadJobDetailById<JobDetail>(JobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, questionId) : null;

    public Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));

    /// <summary>A real mouse click on the widget's centre.</summary>
    public void Click(Func<Widget> find)
    {
        _ui.Pump(2);
        XDoTool.Click(Window, Centre(find));
        _ui.Pump(3);
    }

    /// <summary>A new empty folder of this bed (removed with it) for pictures and files the test hands over.</summary>
    public string Scratch(string name) => Directory.CreateDirectory(Path.Combine(_scratch, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>From now on the camera sees the pictures of <paramref name="folder"/>.</summary>
    public void ShowToCamera(string folder) => CameraSources.Current = new FolderFrameSource(folder);

    /// <summary>From now on the camera sees one code.</summary>
    public void ShowToCamera(ZXing.BarcodeFormat format, string code) => CameraSources.Current = Fixtures.CodeCamera(Scratch("code"), format, code);

    /// <summary>A full sync with the local service, as the home screen's Sync button starts it.</summary>
    public void Sync() => _ui.Run(() => GlobalsHelper.Sync!.sync(), maxFrames: 6000);

    public void Dispose()
    {
        _ui.On(() =>
        {
            foreach (var window in _ui.Desktop.Widgets.OfType<Myra.Graphics2D.UI.Window>().ToList()) window.Close();
            foreach (var name in Scenes.GetOpenScenes().AsEnumerable().Reverse().ToList()) Scenes.UnloadScene(name);
            AppGlobalsHelper.isCameraActive = false;
            _ui.Desktop.FocusedKeyboardWidget = null;
        }, frames: 2);
        _shell.Dispose();
        CameraSources.Current = _oldCamera;
        FilePickers.Current = _oldPicker;
        TempGlobalsHelper.Clear();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var folder in new[] { _peerFolder, Folder, _scratch })
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
