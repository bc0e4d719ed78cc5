/*
 * Opens the app's real window on a background thread and drives it from the bench, one change at a
 * time. RunWindow starts the game and hands it over once it has started; from then on
 * BenchWindow.On carries work to the window, Step and Until wait for frames, and the Ticked
 * handler records gaps while recording is on. The pop-up is measured first, then question frames
 * are built for a BenchHost from the factories in Families. At the end the game is told to exit
 * before its data folder is deleted.
 */
using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// The look-up list pop-up with the sample company's 5,000-entry list beside its first 50 entries in the same
/// run: time from opening to the first frame drawn, and the median frame while the list scrolls and while the
/// filter text changes; then the time to build one question frame with its widget, per widget family. Frames are
/// timed tick to tick with vertical sync and the fixed step off. Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- widget-lists`
/// </summary>
public sealed class WidgetListBench : IBenchmark
{
    private const int Frames = 120;
    private const int Rounds = 5;
    private const int BuildsPerFamily = 40;

    public string Name => "widget-lists";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ruva-bench-").FullName;
        // Set before the window thread starts, because RunWindow reads the data path for the
        // game's options.
        AdapterLocal.PreferencePath = data;
        AdapterFs.DataPath = data;
        var seed = BenchWindow.FindSeed();
        var big = RecordJson.Parse<Lookups>(File.ReadAllText(Path.Combine(seed, "BenchLookups.json")))!;
        var small = new Lookups(big.Take(50).ToList());

        // Without this option the rest of RunAsync could continue inside the Started handler and
        // hold up the window thread.
        var started = new TaskCompletionSource<RuvaGame>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(started)) { IsBackground = true, Name = "window" };
        thread.Start();
        // A failure before the start arrives here as the exception RunWindow passes on; silence
        // ends in a timeout after 60 s.
        var game = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var ticks = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // Switched on just around the frame loops; ticks is cleared and read while it is off.
        var recording = false;
        game.Ticked += _ =>
        {
            var now = clock.Elapsed.TotalSeconds;
            if (recording) ticks.Add(now - last);
            // Updated even when not recording, so the first recorded gap is one tick long and does
            // not include the pause before it.
            last = now;
        };

        var popups = await BenchWindow.On(game, () =>
        {
            var manager = new PopupManager();
            ListPopups.Ensure(manager);
            game.Desktop.Root = manager.Root;
            return manager;
        });
        var form = await BenchWindow.On(game, () => (SystemLookupPopupForm)popups.Form(PopupType.LookupList));
        var figures = new Dictionary<string, List<double>>();
        // Makes the list on the first value for a key; "open 5000" ends with five values, one per
        // round.
        void Add(string key, double v) => (figures.TryGetValue(key, out var l) ? l : figures[key] = new List<double>()).Add(v);

        for (var round = 0; round < Rounds; round++)
        {
            foreach (var (label, list) in new[] { ("5000", big), ("50", small) })
            {
                // Starts from a closed pop-up, with a short wait so that its closing does not fall
                // in the measured time.
                await BenchWindow.On(game, popups.Hide);
                await Task.Delay(50);
                var drawn = await BenchWindow.On(game, () => game.FramesDrawn);
                var t0 = clock.Elapsed.TotalSeconds;
                await BenchWindow.On(game, () => popups.Show(new SystemLookupsListPopupOptions { PopupType = PopupType.LookupList, lookups = list, QuestionSubType = QuestionSubType.Language, OptionSelectedCallback = _ => { } }));
                // One frame may be drawn between reading the count and Show, so two more are
                // required: from 10 it waits for 12.
                await Until(game, () => game.FramesDrawn > drawn + 1);
                Add("open " + label, clock.Elapsed.TotalSeconds - t0);

                // At least 1, because the range is a divisor below and a list that fits its
                // viewport would give zero or less.
                var range = await BenchWindow.On(game, () => Math.Max(1, form.listScrollRect.ContentHeight - form.listScrollRect.ViewportHeight));
                ticks.Clear();
                recording = true;
                for (var i = 0; i < Frames; i++)
                {
                    var step = i;
                    // Jumps 97 further each frame and wraps: with a range of 1,000, step 10 goes
                    // to 970 and step 11 to 67.
                    await Step(game, () => form.listScrollRect.ScrollTo((step * 97) % range));
                }
                recording = false;
                Add("scroll " + label, Stats.Median(ticks));

                string[] filters = ["L", "La", "Lan", "Language 1", "Language 12", "Language 123", "x", ""];
                ticks.Clear();
                recording = true;
                for (var i = 0; i < Frames; i++)
                {
                    // Eight texts in turn, 15 passes in 120 frames. Neighbours differ, the last
                    // and first too, so the text changes at each step.
                    var text = filters[i % filters.Length];
                    await Step(game, () => form.FilterInput.Text = text);
                }
                recording = false;
                Add("filter " + label, Stats.Median(ticks));
            }
        }
        foreach (var what in new[] { "open", "scroll", "filter" })
        {
            var a = Stats.Median(figures[what + " 5000"]);
            var b = Stats.Median(figures[what + " 50"]);
            report.Figure($"{what}: 5,000 entries (median)", a * 1000, "ms");
            report.Figure($"{what}: 50 entries (median)", b * 1000, "ms");
            // 6 ms against 4 ms gives 1.5; near 1 means the length of the list hardly matters.
            report.Figure($"{what}: ratio 5,000 / 50", a / b, "");
        }

        // Building question frames, per family; Yes/no is the baseline family of the same run.
        var questions = Families();
        foreach (var (family, make) in questions)
        {
            var times = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // The 40 builds run as one piece of work on the window thread. Host and panel are
                // new each round, so answers and frames do not pile up across rounds.
                var seconds = await BenchWindow.On(game, () =>
                {
                    var host = new BenchHost(popups);
                    var panel = new VerticalStackPanel();
                    var watch = Stopwatch.StartNew();
                    for (var i = 0; i < BuildsPerFamily; i++)
                    {
                        var q = make();
                        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { parent = panel, question = q, getAnswerCallback = id => host.GetQuestionAnswer(id) });
                        frame.QuestionId = q.Id;
                        WidgetTypes.Template(q.QuestionTypeId).Build(new QuestionBuild(q, frame, frame.pnlQuestionTypeContent, null, host));
                    }
                    // 40 builds in 0.08 s give 0.002 s, reported as 2 ms.
                    return watch.Elapsed.TotalSeconds / BuildsPerFamily;
                });
                times.Add(seconds);
            }
            report.Figure($"build one question frame: {family} (median)", Stats.Median(times) * 1000, "ms");
        }

        // Exit is posted so that it runs on the game's own loop; Run then returns and the thread
        // can end.
        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Returns factories and not questions, so each build gets a new question with its own id.
    /// </summary>
    private static List<(string, Func<Question>)> Families()
    {
        static Question Q(QuestionTypeId t, int? sub = null, string? text = null) => new() { Id = Guid.NewGuid(), QuestionTypeId = t, QuestionSubTypeId = sub, Summary = t.ToString(), Text = text };
        static QuestionOptions Options(int n) => new(Enumerable.Range(1, n).Select(i => new QuestionOption { Id = Guid.NewGuid(), Text = "Option " + i }));
        return
        [
            ("yes/no (baseline)", () => Q(QuestionTypeId.Boolean)),
            ("option buttons", () => { var q = Q(QuestionTypeId.Option, 601); q.QuestionOptions = Options(4); return q; }),
            ("option check list", () => { var q = Q(QuestionTypeId.Option, 600); q.QuestionOptions = Options(5); return q; }),
            ("option pop-up", () => { var q = Q(QuestionTypeId.Option); q.QuestionOptions = Options(12); return q; }),
            ("text", () => Q(QuestionTypeId.Text)),
            ("information", () => Q(QuestionTypeId.Information, text: "Read this first.")),
            ("number decimal", () => Q(QuestionTypeId.Number, 500)),
            ("number stepper", () => Q(QuestionTypeId.Number, 502)),
            ("calculated number", () => { var q = Q(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width"); q.Function = "[1]*[2]"; return q; }),
            ("multi-row number", () => Q(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Noon|Evening")),
            ("rating", () => Q(QuestionTypeId.Rating, 400)),
            ("agreement", () => Q(QuestionTypeId.Agreement, 100)),
            ("system look-up", () => Q(QuestionTypeId.SystemLookup, 1006)),
            ("unit", () => { var q = Q(QuestionTypeId.Unit); q.UnitDetails = new QuestionUnit { NumMeasurements = 3, Factor = 1 }; return q; }),
            ("risk matrix", () => Q(QuestionTypeId.RiskMatrix, text: "Risk|Severity|Likelihood")),
        ];
    }

    /// <summary>A host that keeps answers in memory and stores nothing to disk.</summary>
    private sealed class BenchHost(PopupManager popups) : IQuestionHost
    {
        private readonly Answers _answers = new();
        public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => _answers.Add(questionId, null, question);
        public Answer? GetAnsweredStatus(Guid questionId) => _answers.FindByQuestion(questionId);
        public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
            StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);
        /// <summary>
        /// Wraps the host's answers in run records made for this call, so the app's own edit code
        /// does the change, with AnswerSave.None. True when the result is not the default;
        /// needsAnswer plays no part.
        /// </summary>
        public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null) =>
            AnswerWrite.Apply(new ChecklistRunRecords { CurrentAnswerSubSection = new AnswerSubsection { Answers = _answers } }, edit, AnswerSave.None) != default;
        IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);
        IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);
        IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);
        public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers) { }
        public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) => Task.CompletedTask;
        /// <summary>
        /// Agrees at once, so no dialog interrupts a build; onCancel is not called.
        /// </summary>
        public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) => onConfirm();
        public Answer ApplyDefault(Question question) => GetQuestionAnswer(question.Id, question);
        public PopupManager? Popups => popups;
        public JobDetail? Job => null;
        public bool QuestionsLoading => false;
    }

    /// <summary>One change per frame: the loop runs posted work between frames too, so wait for the next frame.</summary>
    private static async Task Step(RuvaGame game, Action work)
    {
        // The change and the frame number come from one piece of work, so no frame slips between
        // them. From 41 it waits for 42 or later.
        var frame = await BenchWindow.On(game, () => { work(); return game.Loop.FrameCount; });
        await Until(game, () => game.Loop.FrameCount > frame);
    }

    private static async Task Until(RuvaGame game, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!await BenchWindow.On(game, condition))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The window did not get there.");
            await Task.Delay(1);
        }
    }

    private static void RunWindow(TaskCompletionSource<RuvaGame> started)
    {
        try
        {
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            // Zero keeps the game from sleeping when its window has no focus, which would stretch
            // the frame times.
            var game = new RuvaGame(new AppOptions { DataFolder = AdapterFs.DataPath }, loop) { InactiveSleepTime = TimeSpan.Zero };
            game.Started += () =>
            {
                // With either on, a tick would last as long as the step or the display sets, and
                // not as long as the work takes.
                game.IsFixedTimeStep = false;
                game.VerticalSync = false;
                started.TrySetResult(game);
            };
            game.Run();
        }
        catch (Exception e)
        {
            // Passes a failed start to RunAsync. Once the task has its result, the call changes
            // nothing.
            started.TrySetException(e);
        }
    }
}
