using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// One row of the widget contract: a question of one type (in one of its looks), an answer stored for it and what
/// the widget then shows (a text among its shown texts, or for the widgets that show an answer by a look, a check of
/// that look), one edit done as the operator does it, and the formula input the stored answer gives (null for the
/// types that feed no calculation). <see cref="Stores"/> is how many answers that edit stores: one, or none for the
/// types that only show something.
/// </summary>
public sealed record WidgetCase(
    QuestionTypeId Type,
    Func<Question> NewQuestion,
    Func<Question, Answer> Stored,
    Shown Shows,
    Action<ContractBed, PrefabEmbeddedQuestion> Edit,
    CalculationComponent? Input = null,
    int Stores = 1,
    string? Look = null)
{
    /// <summary>The type, and the look when a type has more than one row.</summary>
    public string Name => Look is null ? Type.ToString() : Type + "/" + Look;
}

/// <summary>How a stored answer is seen on a widget: a text it shows, or a check of its look.</summary>
public sealed record Shown(string? Text, Func<PrefabEmbeddedQuestion, bool>? Look = null)
{
    public static implicit operator Shown(string text) => new(text);

    public static Shown By<T>(Func<T, bool> look) where T : PrefabEmbeddedQuestion => new(null, w => look((T)w));
}

/// <summary>
/// What every question widget must do, for every question type of <see cref="WidgetTypes"/>: building makes a new
/// widget under its frame and leaves the template alone; the completeness rule works on a template that was never
/// set up; a stored answer is shown without being reported back; an operator edit is stored once through the host;
/// a read-only question takes no edit; a calculating type reads its formula input from the stored answer.
/// Edits go through the real window (clicks and typing) where the widget takes them there; camera, scanner,
/// signature pad, pickers and item screens hand their result back the way those devices and screens do.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class WidgetContractTests(UiHarness ui) : StageTests
{
    public static TheoryData<string> AllCases => new(WidgetCases.All.Select(c => c.Name));

    private static WidgetCase Case(string name) => WidgetCases.All.Single(c => c.Name == name);

    [Fact]
    public void Every_type_of_the_widget_table_has_a_case()
    {
        var missing = WidgetTypes.Types.Except(WidgetCases.All.Select(c => c.Type)).ToList();
        Assert.True(missing.Count == 0, "no contract case for " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void Building_makes_a_new_widget_under_the_frame_and_leaves_the_template(string name)
    {
        var row = Case(name);
        ui.On(() =>
        {
            var template = WidgetTypes.Template(row.Type);
            var question = row.NewQuestion();
            Assert.Equal(row.Type, question.QuestionTypeId);
            var (frame, built, host) = ContractBed.BuildBare(template, question);

            Assert.NotSame(template, built.Widget);
            Assert.Null(template.Root);
            Assert.Same(frame, built.Widget.Question);
            Assert.Same(frame.pnlQuestionTypeContent, built.Widget.Root!.Parent);
            Assert.Equal(PrefabQuestionBase.NameFor(question.Id), frame.Root.Id);
            // Only an advanced calculation reports on its own: the result it works out.
            if (row.Type != QuestionTypeId.AdvancedCalculation) Assert.Empty(host.Stored);
            return 0;
        });
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void Completeness_is_decided_from_the_question_and_answer_on_a_bare_template(string name)
    {
        var row = Case(name);
        var question = row.NewQuestion();
        // Templates are made on the loop, like every widget.
        var template = ui.On(() => WidgetTypes.Template(row.Type));
        // An information question needs no answer.
        Assert.Equal(row.Type == QuestionTypeId.Information, template.IsAnswered(question, null));
        // An advanced calculation is complete when its formula has its inputs, whatever its stored text.
        Assert.Equal(row.Type != QuestionTypeId.AdvancedCalculation, template.IsAnswered(question, row.Stored(question)));
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void A_stored_answer_is_shown_without_being_reported_back(string name)
    {
        var row = Case(name);
        using var bed = new ContractBed(ui);
        var question = row.NewQuestion();
        var widget = bed.Build(question, row.Stored(question));
        Assert.Empty(bed.Stored(question));
        Assert.False(ui.On(() => bed.Stage.Frames[question.Id].NeedsAnswer));
        if (row.Shows.Text is { } text) Assert.Contains(text, ui.On(() => ContractBed.ShownTexts(widget)));
        if (row.Shows.Look is { } look) Assert.True(ui.On(() => look(widget)), "the stored answer is not shown");
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void An_operator_edit_is_stored_once(string name)
    {
        var row = Case(name);
        using var bed = new ContractBed(ui);
        var question = row.NewQuestion();
        var widget = bed.Build(question, null);
        var before = bed.Stored(question).Count;
        row.Edit(bed, widget);
        bed.Settle();
        Assert.Equal(row.Stores, bed.Stored(question).Count - before);
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void An_edit_the_host_refuses_leaves_the_whole_answer_as_it_was(string name)
    {
        var row = Case(name);
        foreach (var stored in new[] { false, true })
        {
            using var bed = new ContractBed(ui);
            var question = row.NewQuestion();
            // As on a signed-off job: the host records the report and writes nothing, so the answer must stay as it was:
            // its text, pictures, lines, chosen entry, scan type, comment and flags, with and without a stored answer.
            ui.On(() => bed.Stage.Host.RefusesWrites = true);
            var widget = bed.Build(question, stored ? row.Stored(question) : null);
            var before = ui.On(() => ContractBed.Whole(bed.Stage.Host.GetAnsweredStatus(question.Id)));
            row.Edit(bed, widget);
            bed.Settle();
            Assert.Equal(before, ui.On(() => ContractBed.Whole(bed.Stage.Host.GetAnsweredStatus(question.Id))));
        }
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void A_read_only_question_takes_no_edit(string name)
    {
        var row = Case(name);
        using var bed = new ContractBed(ui);
        var question = row.NewQuestion();
        question.Readonly = true;
        var widget = bed.Build(question, null);
        var before = bed.Stored(question).Count;
        row.Edit(bed, widget);
        bed.Settle();
        Assert.Equal(0, bed.Stored(question).Count - before);
    }

    [Theory]
    [MemberData(nameof(AllCases))]
    public void A_calculating_type_reads_its_input_from_the_stored_answer(string name)
    {
        var row = Case(name);
        var question = row.NewQuestion();
        Assert.Equal(row.Input != null, CalculationInputs.IsInputType(row.Type));
        var input = ui.On(() => WidgetTypes.Template(row.Type)).GetAnswerForCalculation(question, row.Stored(question));
        Assert.Equal(row.Input?.InputType ?? InputType.Unanswered, input.InputType);
        Assert.Equal(row.Input?.Value, input.Value);
    }
}

/// <summary>
/// The one place where a contract case's widget is built: the question's frame and widget shown in the real window
/// under a host that records what is stored, with every outside service the widgets reach (camera screen, scanner,
/// locator, clocks, one-time codes, workflow users and documents, alerts, the selection chain, stored look-ups)
/// replaced by a fake that answers at once. Disposing puts the real services back.
/// </summary>
public sealed class ContractBed : IDisposable
{
    public static readonly DateTimeOffset Now = new(2025, 6, 15, 9, 41, 27, TimeSpan.FromHours(2));

    private readonly UiHarness _ui;
    private readonly FakeImagesScreen _images = new();
    private readonly WidgetServices _services = AppGlobalsHelper.WidgetServices;
    private readonly IModalAlert? _alerts = ModalAlert.Service;
    private readonly SelectorManager _selectors;
    private readonly string _previousData, _dataFolder;

    public ContractBed(UiHarness ui)
    {
        _ui = ui;
        Stage = new WidgetStage(ui);
        ui.On(() => WidgetPopups.Register(Stage.Host.Popups));
        // Every frame the stage makes takes the run's services: here, fakes that answer at once.
        AppGlobalsHelper.WidgetServices = _images.Services with
        {
            OpenScanner = o =>
            {
                Scans.Add(o);
                return true;
            },
            CloseScanner = _ => { },
            Parties = new NoParties(),
            Clock = () => Now,
            Locate = () => Task.FromResult(new LocateOutcome(new Loc { Latitude = -33.9249, Longitude = 18.4241 }, null)),
            OneTimeCode = Otp,
            Workflow = Workflow,
            OpenViewer = o =>
            {
                if (o.DocumentDownload!.Success) o.onSeen!();
                return Task.FromResult(true);
            },
            OpenAddress = _ => { },
        };
        RecordingAlerts.Install();
        _selectors = ui.On(() => SelectorManager.Current);
        // A chain with no screens: it holds the selection the widget starts, and the test completes it.
        Selections = ui.On(() => new SelectorManager(new SceneHelper(new Panel(), new Dictionary<SceneHelper.SceneName, Func<SceneForm>>())));
        AppGlobalsHelper.WidgetServices = AppGlobalsHelper.WidgetServices with { PickUser = ManagerForm.PickUserThrough(() => Selections) };
        _previousData = ui.On(() => AdapterFs.DataPath);
        _dataFolder = WidgetStage.FreshDataFolder(ui);
        ui.On(() => AdapterFs.Save(new Lookups(
        [
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "M", Name = "Male" },
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "F", Name = "Female" },
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "X", Name = "Not said" },
        ])));
    }

    public WidgetStage Stage { get; }
    public List<BarcodeScannerOptions> Scans { get; } = new();
    public FakeOtp Otp { get; } = new();
    public FakeWorkflow Workflow { get; } = new();
    public SelectorManager Selections { get; }
    public FakeImagesScreen Images => _images;

    /// <summary>Builds and shows the question's frame and widget; a stored answer is in the host's list first.</summary>
    public PrefabEmbeddedQuestion Build(Question question, Answer? stored)
    {
        Stage.Show([question], stored is null ? [] : [stored]);
        return Stage.Widgets[question.Id];
    }

    /// <summary>On the loop, off screen: a frame for the question and a widget from <paramref name="template"/>, under a bare recording host.</summary>
    public static (PrefabQuestionBase Frame, WidgetBuilt Built, RecordingHost Host) BuildBare(PrefabEmbeddedQuestion template, Question question)
    {
        var host = new RecordingHost();
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        return (frame, template.Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host)), host);
    }

    /// <summary>
    /// The whole answer as its stored text (every field, lists and flags included), its own ids left out; an answer not
    /// there reads as an empty one (a host may make one when a widget asks for it).
    /// </summary>
    public static string Whole(Answer? answer)
    {
        var copy = answer?.WithText(answer.AnswerText) ?? new Answer();
        copy.Id = copy.QuestionId = Guid.Empty;
        return RecordJson.ToFullText(copy);
    }

    /// <summary>What the host stored for the question, in order.</summary>
    public List<(Guid QuestionId, string? Text, bool? NeedsAnswer)> Stored(Question question) =>
        _ui.On(() => Stage.Host.Stored.Where(s => s.QuestionId == question.Id).ToList());

    /// <summary>Lets work the edit started on the loop (a send, a fix, a download) finish.</summary>
    public void Settle() => _ui.Pump(4);

    public void Click(Func<Widget> find) => Stage.Click(find);

    /// <summary>A real click into the input, then one typed key: one change of its text.</summary>
    public void TypeInto(Func<Widget> input, string key)
    {
        Stage.Click(input);
        Stage.Type(key);
    }

    /// <summary>A real drag of the mouse across <paramref name="area"/>, from and to points relative to its top left.</summary>
    public void Drag(Func<Widget> area, (int X, int Y) from, (int X, int Y) to)
    {
        var origin = _ui.On(() => area().ToGlobal(Microsoft.Xna.Framework.Point.Zero));
        XDoTool.Drag(XDoTool.WindowOf(RuvaGame.Title), new(origin.X + from.X, origin.Y + from.Y), new(origin.X + to.X, origin.Y + to.Y), steps: 10);
        _ui.Pump(3);
    }

    /// <summary>Whether a pop-up of the stage is open.</summary>
    public bool PopupOpen => _ui.On(() => Stage.Host.Popups.IsOpen);

    /// <summary>On the loop, the way a screen or device outside the widget hands its result back.</summary>
    public void OnLoop(Action work) => _ui.On(work);

    /// <summary>The texts of the labels and inputs the widget shows (hidden ones left out).</summary>
    public static List<string> ShownTexts(PrefabEmbeddedQuestion widget) =>
        new[] { widget.Root! }.Concat(widget.Root!.GetChildren(true, _ => true))
            .Where(IsShownOnLoop)
            .Select(w => w switch { Label l => l.Text, TextBox t => t.Text, _ => null })
            .Where(t => !string.IsNullOrEmpty(t))
            .Select(t => t!)
            .ToList();

    public bool IsShown(Widget widget) => _ui.On(() => IsShownOnLoop(widget));

    private static bool IsShownOnLoop(Widget widget)
    {
        for (var w = widget; w is not null; w = w.Parent)
            if (!w.Visible) return false;
        return true;
    }

    public void Dispose()
    {
        _ui.On(() => _ui.Desktop.FocusedKeyboardWidget = null);
        AppGlobalsHelper.WidgetServices = _services;
        ModalAlert.Service = _alerts;
        _ui.On(() =>
        {
            SelectorManager.Current = _selectors;
            TempGlobalsHelper.Set(nameof(SelectorManager), _selectors);
            AdapterFs.DataPath = _previousData;
        });
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private sealed class NoParties : IPartyLookup
    {
        public Task<Party?> ById(string idNumber) => Task.FromResult<Party?>(null);
    }
}

[Collection(UiCollection.Name)]
public sealed class WidgetTableTests(UiHarness ui)
{
    [Theory]
    [InlineData(0)]
    [InlineData(47)]
    public void A_type_without_a_row_stops_the_run_table_and_is_named(int unknown)
    {
        var error = ui.On(() => Assert.Throws<ArgumentOutOfRangeException>(() => WidgetTypes.CreatePrefabs([QuestionTypeId.Text, (QuestionTypeId)unknown])));
        Assert.Contains("question type " + unknown + ".", error.Message);
    }
}
