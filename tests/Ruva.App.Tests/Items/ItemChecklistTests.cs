/*
 * Drives the seeded stock checklist with clicks in the real window: from the section list to the
 * first item list question, on to the capture screen, and back again. The constructor fills a
 * temporary data folder with seed files and sets the process-wide prefabs, selector manager and
 * scanner, which the screens need before the job is opened. A scanner double supplies the code, so
 * no camera takes part. At the end the test compares the screen with the answer read back from the
 * saved job.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>The sample stock checklist run with its item questions: a line added from the checklist screen is in the job file.</summary>
[Collection(UiCollection.Name)]
public sealed class ItemChecklistTests : IDisposable
{
    /// <summary>
    /// Climbs five folders from the test output to reach the seed, so it depends on the depth of
    /// the build folder.
    /// </summary>
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    /// <summary>
    /// Must be the id inside the seeded j-1011.json, because the job is both opened and read back
    /// by it.
    /// </summary>
    private static readonly Guid JobId = Guid.Parse("06f5f8a8-594c-55c5-84b7-8dd837cef541");
    private const string EvaluationId = "823801e3-c26b-5a27-b3b2-b4c3709f1606";

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly ScannerDouble _scanner = new();

    public ItemChecklistTests(UiHarness ui)
    {
        _ui = ui;
        // A new folder for each test keeps answers saved by one run out of the next.
        var folder = Directory.CreateTempSubdirectory("ruva-item-run-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
            [SceneName.ItemList] = () => new ItemListForm(),
            [SceneName.ItemCapture] = () => new ItemCaptureForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        _ui.On(() =>
        {
            File.Copy(Path.Combine(Seed, "Evaluations", "stock-and-parts.json"), Path.Combine(folder, "Evaluation-" + EvaluationId + ".json"));
            File.Copy(Path.Combine(Seed, "Items.json"), Path.Combine(folder, "Items.json"));
            File.Copy(Path.Combine(Seed, "CategoryList.json"), Path.Combine(folder, "CategoryList.json"));
            // The job is parsed, set to in progress and saved through the app's own adapter
            // instead of being copied, so the seed file itself stays unchanged.
            var job = RecordJson.Parse<JobDetail>(File.ReadAllText(Path.Combine(Seed, "Jobs", "j-1011.json")))!;
            job.JobStatus = JobStatus.InProgress;
            AdapterFs.Save(job);
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            SelectorManager.Current = new SelectorManager(_shell.Scenes);
            ItemDevices.Scanner = _scanner;
            return 0;
        });
    }

    public void Dispose()
    {
        // Unloads from the last form to the first, and the loop ends because each unload takes a
        // form off the list. The scanner and selector manager are replaced afterwards, when no
        // screen is left to use them.
        _ui.On(() =>
        {
            // The checklist screen keeps timers while it is open; nothing may run on after the test.
            while (Scenes.Forms.Count > 0) Scenes.UnloadScene(Scenes.Forms[^1].Name);
            ItemDevices.Scanner = new BridgeScanner();
            SelectorManager.Current = new SelectorManager();
        }, frames: 2);
        // Comes last because Scenes, used above, is reached through the shell.
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    /// <summary>
    /// Takes the latest form of the type and throws when there is none, so a test waits for the
    /// screen before asking for it.
    /// </summary>
    private T Form<T>() where T : SceneForm => _ui.On(() => Scenes.Forms.OfType<T>().Last());

    /// <summary>
    /// Finds and measures the widget just before the click, so the point fits the current layout.
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));

    /// <summary>
    /// Reads the job back through the file adapter, not from the screen, and takes its last log.
    /// The result is null if the job, the log or its answer tree is missing.
    /// </summary>
    private static Answer? StoredAnswer(Guid questionId) =>
        AdapterFs.LoadJobDetailById<JobDetail>(JobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, questionId) : null;

    [Fact]
    public void A_line_added_from_the_checklist_screen_is_counted_and_saved_with_the_job()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[0].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        // The scene counts as loaded before its questions are ready, so the test also waits for
        // the build to complete and the loading to end; otherwise the widget lookup below could
        // find nothing.
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>() is { } f && f.Building is { IsCompleted: true } && !f.QuestionsLoading));
        // Stops here with the text of any error raised in the game loop, which would otherwise
        // show up later as an unexplained timeout.
        Assert.Empty(_ui.LoopErrors.Select(e => e.What + ": " + e.Error));
        // The first item question on the screen, whichever section the list put first.
        var widget = _ui.On(() => Form<AssessmentForm>().qm.Frames(Form<AssessmentForm>().Root)
            .Select(f => f.Widget).OfType<PrefabEmbeddedQuestionItemList>().First());
        var question = _ui.On(() => widget.Question!.question);
        // The first transaction type listed for this kind of question is the one the new line
        // should carry.
        var expectedType = Ruva.Core.Inventory.ItemQuestionTypes.For(question.QuestionTypeId, question.QuestionSubTypeId)[0];
        _ui.Screenshot("items-checklist-before");

        XDoTool.Click(window, Centre(() => widget.btnAddItems));
        _ui.PumpUntil(() => _ui.On(() => Scenes.TopForm is ItemListForm));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => Form<ItemListForm>().pnlAddButton));
        // The code may be scanned only once the capture screen has opened the scanner.
        _ui.PumpUntil(() => _scanner.IsOpen);
        // Taken from the catalogue the capture screen itself loads, so the code is one it can
        // find.
        var code = _ui.On(() => ItemCaptureForm.LoadCatalogue()[0].Code!);
        // The sample hire question asks for a serial number: it comes with the scanned code.
        _ui.On(() => _scanner.Scan(code + "|~|SN-T1"));
        XDoTool.Click(window, Centre(() => Form<ItemCaptureForm>().btnDone));
        _ui.PumpUntil(() => _ui.On(() => Scenes.TopForm is ItemListForm));
        _ui.Pump(2);
        // Going back from the list returns to the checklist, where the count and the answered
        // state are then checked.
        _shell.PressBack();
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        _ui.Pump(2);

        Assert.Equal("1", _ui.On(() => widget.txtItemItems.Text));
        Assert.False(_ui.On(() => Form<AssessmentForm>().qm.GetQuestionObject(question.Id)!.NeedsAnswer));
        var stored = StoredAnswer(question.Id)!;
        Assert.Equal("1", stored.AnswerText);
        var line = Assert.Single(stored.AnswerItems);
        // The stored code is the part before "|~|", without the serial, and AnswerID ties the line
        // to the answer that holds it.
        Assert.Equal((code, UploadStatusId.MustUpload, expectedType, stored.Id), (line.Code, line.UploadStatus, line.TransactionTypeID, line.AnswerID));
        _ui.Screenshot("items-checklist-after");
    }
}
