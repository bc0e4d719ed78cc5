using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// A subsection of 1,000 questions on the checklist screen with real keys and clicks: Tab reaches every question in
/// order while the list keeps only a few of them as widgets, answers go to the job file and show again when their
/// question scrolls back in, and an option far down shows and hides its child questions.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class LongChecklistTests : IDisposable
{
    private const int Count = 1000;
    private const int OptionAt = 990;
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    private static readonly Guid JobId = Guid.Parse("618ac382-5bf2-5026-a26a-9c5c328368ff");
    private static readonly Guid ChecklistId = Guid.Parse("0b703fae-eecd-5ad9-bb49-8b19c946ef74");

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly List<Guid> _questions = [];
    private readonly Guid _broken = Guid.NewGuid(), _working = Guid.NewGuid();
    private readonly Guid[] _children = [Guid.NewGuid(), Guid.NewGuid()];

    public LongChecklistTests(UiHarness ui)
    {
        _ui = ui;
        var folder = Directory.CreateTempSubdirectory("ruva-long-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        File.WriteAllText(Path.Combine(folder, "Evaluation-" + ChecklistId + ".json"), LongChecklist());
        File.Copy(Path.Combine(Seed, "Jobs", "j-2202.json"), Path.Combine(folder, "JobDetail-" + JobId + ".json"));
        _ui.On(() =>
        {
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            GlobalsHelper.QuestionPrefabs.Register(QuestionTypeId.Option, new TestOptionWidget());
            return 0;
        });
    }

    // The sample large checklist with one subsection of 1,000 questions (yes/no, traffic-light, text and number), one of them (near the end) an option
    // whose "Broken" shows two child questions.
    private string LongChecklist()
    {
        var checklist = JsonNode.Parse(File.ReadAllText(Path.Combine(Seed, "Evaluations", "warehouse-audit-large.json")))!;
        var section = checklist["Sections"]![0]!;
        var subsection = section["Subsections"]![0]!.DeepClone();
        var subsectionId = subsection["Id"]!.GetValue<string>();
        var questions = new JsonArray();
        for (var i = 0; i < Count; i++)
        {
            var id = Guid.NewGuid();
            _questions.Add(id);
            var question = new JsonObject
            {
                ["Id"] = id.ToString("D"), ["SubsectionId"] = subsectionId, ["No"] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Text"] = $"Is item {i + 1} in order?", ["Summary"] = $"Check {i + 1}", ["QuestionTypeId"] = 1, ["Active"] = true,
            };
            // Yes/no, traffic-light, text and number questions in turn (the last one is a yes/no).
            if (i != Count - 1) question["QuestionTypeId"] = new[] { 1, 4, 2, 3 }[i % 4];
            // The first asks for a comment above 10.
            if (i == 0)
            {
                question["QuestionTypeId"] = 3;
                question["MaxAlert"] = 10;
                question["CommentsCaptureType"] = 4;
            }
            if (i == OptionAt)
            {
                question["QuestionTypeId"] = 5;
                question["QuestionOptions"] = new JsonArray(
                    new JsonObject { ["Id"] = _working.ToString("D"), ["No"] = 1, ["Text"] = "Working" },
                    new JsonObject
                    {
                        ["Id"] = _broken.ToString("D"), ["No"] = 2, ["Text"] = "Broken",
                        ["ChildQuestions"] = new JsonArray(_children.Select((child, n) => (JsonNode)new JsonObject
                        {
                            ["Id"] = child.ToString("D"), ["SubsectionId"] = subsectionId, ["No"] = $"{i + 1}.{n + 1}",
                            ["Text"] = "What was found?", ["Summary"] = $"Found {n + 1}", ["QuestionTypeId"] = 1, ["Active"] = true,
                            ["ParentOption"] = _broken.ToString("D"),
                        }).ToArray()),
                    });
            }
            questions.Add(question);
        }
        subsection["Questions"] = questions;
        section["Subsections"] = new JsonArray(subsection);
        return checklist.ToJsonString();
    }

    public void Dispose()
    {
        _ui.On(() =>
        {
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    private AssessmentForm Form() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().Last());

    private PrefabQuestionBase? Frame(Guid questionId) => _ui.On(() => Form().qm.GetQuestionObject(questionId));

    private Point Centre(Func<Widget> find) => _ui.On(() =>
    {
        var w = find();
        var p = w.ToGlobal(Point.Zero);
        return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
    });

    private static Answer? StoredAnswer(Guid questionId) =>
        AdapterFs.LoadJobDetailById<JobDetail>(JobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, questionId) : null;

    private string Open()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        _ui.PumpUntil(() => _ui.On(() => Form() is { Building.IsCompleted: true, QuestionsLoading: false }), maxFrames: 3000);
        _ui.Pump(2);
        return window;
    }

    // Whether the live rows of the list cover the whole visible band of its scroll view (on the loop).
    private bool ViewCovered()
    {
        var form = Form();
        var top = form.pnlContentScroller.ToGlobal(Point.Zero).Y;
        var bottom = top + form.pnlContentScroller.ActualBounds.Height;
        var rows = form.QuestionPanel.Widgets.Where(w => w.Visible).Select(w => (Top: w.ToGlobal(Point.Zero).Y, Bottom: w.ToGlobal(Point.Zero).Y + w.Bounds.Height)).OrderBy(r => r.Top).ToList();
        var reached = top;
        foreach (var (rowTop, rowBottom) in rows)
        {
            if (rowTop > reached + form.QuestionPanel.Spacing) break;
            reached = Math.Max(reached, rowBottom);
        }
        return reached >= bottom;
    }

    // Scrolls through the list in jumps until the question's frame has been let go (not only taken out of the tree).
    private void LetGoOf(Guid question)
    {
        // The question the keys are on stays a widget wherever the list scrolls: the keys leave it first.
        _ui.On(() => _ui.Desktop.FocusedKeyboardWidget = null);
        var height = _ui.On(() => Form().QuestionPanel.Bounds.Height);
        for (var step = 0; step < 10; step++)
        {
            var y = height * step / 12;
            _ui.On(() => Form().pnlContentScroller.ScrollPosition = new Point(0, y), frames: 2);
        }
        Assert.Null(_ui.On(() => Form().qm.FindFrame(question)));
        Assert.True(_ui.On(() => Form().QuestionPanel.Widgets.Count) < 60);
    }

    [Fact]
    public void Tab_reaches_every_question_in_order_and_an_answer_far_down_is_stored_and_shown_again()
    {
        var window = Open();
        Assert.Equal(Count, _ui.On(() => Form().QuestionPanel.RowCount));
        _ui.ScreenshotsAtTwoWidths("runner-long-top");

        // Every focus the form takes, frame by frame.
        var walked = new List<Guid>();
        var widgets = 0;
        void Sample(double _)
        {
            var form = Scenes.Forms.OfType<AssessmentForm>().LastOrDefault();
            if (form == null) return;
            widgets = Math.Max(widgets, form.QuestionPanel.Widgets.Count);
            if (form.FocusedQuestionId != Guid.Empty && (walked.Count == 0 || walked[^1] != form.FocusedQuestionId)) walked.Add(form.FocusedQuestionId);
        }
        _ui.On(() => _ui.Game.Ticked += Sample);
        try
        {
            XDoTool.Key(window, "Tab");
            for (var round = 0; round < 80 && _ui.On(() => walked.Count == 0 || walked[^1] != _questions[^1]); round++)
            {
                // A batch of quick presses: the window queues them and hands them on one a frame.
                var args = new List<string> { "windowfocus", "--sync", window };
                for (var i = 0; i < 25; i++) args.AddRange(["keydown", "Tab", "sleep", "0.005", "keyup", "Tab", "sleep", "0.005"]);
                using var keys = System.Diagnostics.Process.Start("xdotool", args)!;
                keys.WaitForExit();
                _ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
            }
        }
        finally
        {
            _ui.On(() => _ui.Game.Ticked -= Sample);
        }
        // The screen may open with the keys in the first question that types (the third).
        var start = _ui.On(() => _questions.IndexOf(walked[0]));
        Assert.InRange(start, 0, 2);
        Assert.True(_questions.Skip(start).SequenceEqual(_ui.On(() => walked.ToList())),
            "walked " + Walk(walked));
        // The list never held more than a few screens of questions as widgets.
        Assert.InRange(widgets, 1, 60);
        _ui.ScreenshotsAtTwoWidths("runner-long-end");

        // Space answers the last question; the answer is in the job file and in the frame made when it scrolls back in.
        var last = _questions[^1];
        // The last batch of presses settles before the answer key, as a person sees the ring before pressing.
        _ui.PumpUntil(() => _ui.On(() => PrefabQuestionBase.Of(_ui.Desktop.FocusedKeyboardWidget)?.QuestionId == last));
        _ui.Pump(2);
        XDoTool.Key(window, "space");
        _ui.PumpUntil(() => StoredAnswer(last)?.AnswerText == "T");
        XDoTool.Press(window, "shift+Tab");
        _ui.PumpUntil(() => _ui.On(() => Form().FocusedQuestionId) == _questions[^2]);
        var before = Frame(last);
        LetGoOf(last);
        var again = Frame(last)!;
        Assert.NotSame(before, again);
        Assert.False(_ui.On(() => again.NeedsAnswer));
        Assert.Empty(_ui.LoopErrors);
    }

    // The question numbers walked, around the first step that is not one on from the one before.
    private string Walk(List<Guid> walked)
    {
        var numbers = _ui.On(() => walked.Select(id => _questions.IndexOf(id) + 1).ToList());
        var at = Enumerable.Range(1, Math.Max(0, numbers.Count - 1)).FirstOrDefault(i => Math.Abs(numbers[i] - numbers[i - 1]) != 1);
        return $"({numbers.Count} steps) ... " + string.Join(" ", numbers.Skip(Math.Max(0, at - 5)).Take(12));
    }

    [Theory]
    [InlineData(200, 5)]
    [InlineData(30, 40)] // and on at the first question, where Shift+Tab has nowhere to go

    public void Shift_Tab_steps_back_one_question_at_a_time_far_down_the_list(int from, int holdMs)
    {
        var window = Open();
        _ui.On(() => Form().Focus(Form().am.CurrentSubSection!.Questions!.F(_questions[from])!, false));
        _ui.PumpUntil(() => _ui.On(() => PrefabQuestionBase.Of(_ui.Desktop.FocusedKeyboardWidget)?.QuestionId == _questions[from]));
        _ui.Pump(2);
        var walked = new List<Guid>();
        void Sample(double _)
        {
            var form = Scenes.Forms.OfType<AssessmentForm>().LastOrDefault();
            if (form != null && form.FocusedQuestionId != Guid.Empty && (walked.Count == 0 || walked[^1] != form.FocusedQuestionId)) walked.Add(form.FocusedQuestionId);
        }
        _ui.On(() => _ui.Game.Ticked += Sample);
        const int steps = 60;
        try
        {
            for (var batch = 0; batch < steps / 20; batch++)
            {
                // Quick presses of Shift+Tab, Shift let go after each Tab, as fingers do.
                var hold = (holdMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var args = new List<string> { "windowfocus", "--sync", window };
                for (var i = 0; i < 20; i++)
                    args.AddRange(["keydown", "shift", "keydown", "Tab", "sleep", hold, "keyup", "Tab", "keyup", "shift", "sleep", "0.005"]);
                using var keys = System.Diagnostics.Process.Start("xdotool", args)!;
                keys.WaitForExit();
                _ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
            }
            _ui.Pump(3);
        }
        finally
        {
            _ui.On(() => _ui.Game.Ticked -= Sample);
        }
        var expected = Enumerable.Range(0, Math.Min(steps, from) + 1).Select(k => _questions[from - k]).ToList();
        Assert.True(expected.SequenceEqual(_ui.On(() => walked.ToList())), "walked " + Walk(walked));
        Assert.Empty(_ui.LoopErrors);
    }

    [Fact]
    public void The_comment_an_out_of_range_number_asks_for_is_in_the_Tab_order()
    {
        var window = Open();
        var first = _questions[0];
        var input = _ui.On(() => (TextBox)Frame(first)!.Root.FindChildById("inpDecimal")!);
        XDoTool.Click(window, Centre(() => input));
        _ui.Pump(2);
        XDoTool.Type(window, "12");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => Frame(first)!.pnlForcedComment.Visible));
        _ui.PumpUntil(() => _ui.On(() => ReferenceEquals(_ui.Desktop.FocusedKeyboardWidget, Frame(first)!.inpForcedComment)));
        XDoTool.Type(window, "Gauge reads high");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => Form().FocusedQuestionId) == _questions[1]);
        _ui.PumpUntil(() => StoredAnswer(first)?.Comment == "Gauge reads high");
        Assert.Equal("12", StoredAnswer(first)?.AnswerText);

        // Back: the comment first, then the number.
        XDoTool.Key(window, "shift+Tab");
        _ui.PumpUntil(() => _ui.On(() => ReferenceEquals(_ui.Desktop.FocusedKeyboardWidget, Frame(first)!.inpForcedComment)));
        XDoTool.Key(window, "shift+Tab");
        _ui.PumpUntil(() => _ui.On(() => ReferenceEquals(_ui.Desktop.FocusedKeyboardWidget, input)));
        Assert.Empty(_ui.LoopErrors);
    }

    [Fact]
    public void A_row_scrolled_back_is_reused_unless_its_answer_changed_meanwhile()
    {
        Open();
        var second = _questions[1];
        var first = Frame(second)!;
        void AwayAndBack() => _ui.On(() => Form().pnlContentScroller.ScrollPosition = new Point(0, 6000), frames: 2);

        AwayAndBack();
        Assert.Null(_ui.On(() => Form().qm.FindFrame(second)));
        Assert.Same(first, Frame(second));

        // An answer written to the answers (not through the widget) while the row is out of the tree shows when it is back.
        AwayAndBack();
        _ui.On(() => AnswerWrite.Apply(AssessmentManager.Instance, new AnswerEdit.Text(second, "T", ""), AnswerSave.None));
        var again = Frame(second)!;
        Assert.NotSame(first, again);
        Assert.False(_ui.On(() => again.NeedsAnswer));
    }

    [Fact]
    public void An_option_far_down_shows_and_hides_its_child_questions()
    {
        var window = Open();
        // The wheel scrolls the list a little a notch, however long it is (five notches skip no question unseen);
        // the rows it brings in are there as soon as they are in view.
        var middle = Centre(() => Form().pnlContentScroller);
        var view = _ui.On(() => Form().pnlContentScroller.ActualBounds.Height);
        for (var turn = 0; turn < 3; turn++)
        {
            var before = _ui.On(() => Form().pnlContentScroller.ScrollPosition.Y);
            XDoTool.Wheel(window, middle, 5);
            _ui.Pump(2);
            var moved = _ui.On(() => Form().pnlContentScroller.ScrollPosition.Y) - before;
            Assert.InRange(moved, 1, view - 1);
            Assert.True(_ui.On(() => ViewCovered()), "the rows in view are not all there");
        }
        _ui.ScreenshotsAtTwoWidths("runner-long-wheel");

        var option = _questions[OptionAt];
        Button OptionButton(Guid id) => ((TestOptionWidget)Frame(option)!.Widget!).Buttons[id];

        XDoTool.Click(window, Centre(() => OptionButton(_broken)));
        _ui.PumpUntil(() => _ui.On(() => Form().qm.FindFrame(_children[1]) != null));
        _ui.Pump(2);
        Assert.Equal(_broken.ToString("D"), StoredAnswer(option)?.AnswerText);
        _ui.Screenshot("runner-long-children");

        // The first child answered by a click; its answer sits under the option's.
        XDoTool.Click(window, Centre(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(_children[0])!.Widget!).btnRAG));
        _ui.PumpUntil(() => StoredAnswer(_children[0])?.AnswerText == "T");
        Assert.Equal(StoredAnswer(option)!.Id, StoredAnswer(_children[0])!.ParentId);

        // Scrolled away and back, the option's frame is made anew with its children and their answers.
        LetGoOf(option);
        _ui.PumpUntil(() => _ui.On(() => Form().qm.GetQuestionObject(_children[0]) is { NeedsAnswer: false }));

        // "Working" drops the children, after the operator confirms the loss of their answer.
        XDoTool.Click(window, Centre(() => OptionButton(_working)));
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.Widgets.LastOrDefault(w => w.Visible && w.FindChildById("btnAlertOk") != null) != null));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => _ui.Desktop.Widgets.Last(w => w.Visible && w.FindChildById("btnAlertOk") != null).FindChildById("btnAlertOk")));
        _ui.PumpUntil(() => _ui.On(() => Form().qm.FindFrame(_children[0]) == null && Form().qm.FindFrame(_children[1]) == null));
        Assert.Equal(_working.ToString("D"), StoredAnswer(option)?.AnswerText);
        Assert.Null(StoredAnswer(_children[0]));
        Assert.Empty(_ui.LoopErrors);
    }
}
