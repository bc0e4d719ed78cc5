using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using SkiaSharp;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// Every question type that takes typed text, typed with real keys into the checklist screen at a fast and a slow
/// pace: what each box shows while typing and once left, and what the job file holds; then the subsection is left
/// and entered again, and the checklist closed and reopened, and every box must show its answer again; an edit of
/// one box changes only that piece of its answer.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class TypedAnswersTableTests : IDisposable
{
    /// <summary>
    /// One question of the table: how it is made, what is typed into each of its boxes (in order), what each box
    /// shows while it is typed in and once it is left, and the answer text stored.
    /// </summary>
    public sealed record Case(string Name, Action<Question> Make, string[] Typed, string[] Shown, string[] Left, string Stored);

    private static Action<Question> Number(int subType, string? format) => q =>
    {
        q.QuestionTypeId = QuestionTypeId.Number;
        q.QuestionSubTypeId = subType;
        q.Format = format;
    };

    public static readonly Case[] Cases =
    [
        new("text", q => q.QuestionTypeId = QuestionTypeId.Text, ["Pump 2, bay 3."], ["Pump 2, bay 3."], ["Pump 2, bay 3."], "Pump 2, bay 3."),
        new("number", Number(500, null), ["21.5"], ["21.5"], ["21.5"], "21.5"),
        new("number 0", Number(500, "0"), ["2500"], ["2500"], ["2500"], "2500"),
        new("number 0.0", Number(500, "0.0"), ["25"], ["25"], ["25.0"], "25"),
        new("number 0.0 decimals", Number(500, "0.0"), ["12.5"], ["12.5"], ["12.5"], "12.5"),
        new("number 0.00", Number(500, "0.00"), ["50000"], ["50000"], ["50000.00"], "50000"),
        new("number N2", Number(500, "N2"), ["2,500"], ["2,500"], ["2,500"], "2500"),
        new("number N2 grouped as typed", Number(500, "N2"), ["1234567.5"], ["1,234,567.5"], ["1,234,567.5"], "1234567.5"),
        new("number #,##0.00", Number(500, "#,##0.00"), ["1234.5"], ["1,234.5"], ["1,234.50"], "1234.5"),
        new("stepper", Number(501, null), ["12"], ["12"], ["12"], "12"),
        new("stepper with N/A", Number(502, null), ["-7"], ["-7"], ["-7"], "-7"),
        new("unit", q =>
        {
            q.QuestionTypeId = QuestionTypeId.Unit;
            q.UnitDetails = new QuestionUnit { NumMeasurements = 2, MeasurementUnit = "m", CalculatedUnit = "m²", CaptionOne = "Length", CaptionTwo = "Width", Factor = 1 };
        }, ["12.5", "8"], ["12.5", "8"], ["12.5", "8"], "100|12.5|8|"),
        new("calculated number 0.00", q =>
        {
            q.QuestionTypeId = QuestionTypeId.CalculatedNumber;
            q.Text = "Airflow|Airflow (l/s)|Duct area (m²)|Velocity (m/s)";
            q.Function = "[1]*[2]*1000";
            q.Format = "0.00";
        }, ["50000", "50000"], ["50000", "50000"], ["50000.00", "50000.00"], "2500000000000|50000|50000"),
        new("multi-row 0 to 400", q =>
        {
            q.QuestionTypeId = QuestionTypeId.MultirowNumbers;
            q.Text = "Phase currents (A)|L1|L2|L3";
            q.MinRange = 0;
            q.MaxRange = 400;
        }, ["12", "13", "14"], ["12", "13", "14"], ["12", "13", "14"], "12|13|14"),
    ];

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly SignOffFixture _fixture = new();
    private readonly Dictionary<string, Question> _questions = new();
    private readonly Subsection _other;

    public TypedAnswersTableTests(UiHarness ui)
    {
        _ui = ui;
        var folder = Directory.CreateTempSubdirectory("ruva-typed-table-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        _fixture.Subsection.Name = "Equipment";
        var no = 1;
        foreach (var c in Cases)
        {
            var q = _fixture.Add(QuestionTypeId.Text, (no++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            q.Summary = c.Name;
            q.Optional = true;
            c.Make(q);
            _questions[c.Name] = q;
        }
        _other = new Subsection { Id = Guid.NewGuid(), SectionId = _fixture.Section.Id, Name = "Other" };
        _other.Questions.Add(new Question { Id = Guid.NewGuid(), SubsectionId = _other.Id, No = "99", Summary = "Gate closed", QuestionTypeId = QuestionTypeId.Boolean, Active = true, Optional = true });
        _fixture.Section.Subsections.Add(_other);
        _fixture.Job.EvaluationLogTypes[0].LogTypeId = LogTypeId.Started;
        _ui.On(() =>
        {
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            _fixture.Store();
            return 0;
        });
    }

    public void Dispose()
    {
        _ui.On(() =>
        {
            _ui.Desktop.FocusedKeyboardWidget = null;
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    private AssessmentForm Checklist => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().Last());

    private string Window => XDoTool.WindowOf(RuvaGame.Title);

    private string? Stored(Question q) =>
        AdapterFs.LoadJobDetailById<JobDetail>(_fixture.Job.Id)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree
            ? EvaluationHelper.FindAnswerInAnswers(tree, q.Id)?.AnswerText
            : null;

    private void WaitBuilt(string subsection) => _ui.PumpUntil(() => _ui.On(() =>
        Scenes.Forms.OfType<AssessmentForm>().LastOrDefault() is { } f && f.Building is { IsCompleted: true } && !f.QuestionsLoading
        && f.am.CurrentSubSection?.Name == subsection));

    /// <summary>The boxes of a question that take typing, in order, brought into view first.</summary>
    private TextBox[] Boxes(Question q)
    {
        var boxes = _ui.On(() => Checklist.qm.GetQuestionObject(q.Id)!.Widget switch
        {
            PrefabEmbeddedQuestionText t => new TextBox[] { t.txtInputField },
            PrefabEmbeddedQuestionNumber n => [n.subtype == QuestionSubType.NumberStandardDecimal ? n.inpDecimal : n.inpPlusMinus],
            PrefabEmbeddedQuestionUnit u => u.txtDimension.Take(u.unitDetails.NumMeasurements).ToArray<TextBox>(),
            PrefabEmbeddedQuestionCalculatedNumber c => c.InputItems.Take(c.InputItems.Length - 1).Select(r => (TextBox)r!.txtInputField).ToArray(),
            PrefabEmbeddedQuestionMultirowNumber m => m.InputItems.Select(r => (TextBox)r.txtInputField).ToArray(),
            var other => throw new InvalidOperationException("No typed boxes in " + other),
        });
        _ui.Pump(2);
        return boxes;
    }

    private string[] Shown(Question q) => Boxes(q).Select(b => _ui.On(() => b.Text ?? "")).ToArray();

    private void ClickInto(TextBox box)
    {
        _ui.On(() =>
        {
            if (Checklist.qm.QuestionPanel is QuestionListPanel list) list.ScrollIntoView(box);
            return 0;
        }, frames: 2);
        XDoTool.Click(Window, _ui.On(() => UiHarness.CentreOf(box)));
        _ui.PumpUntil(() => _ui.On(() => box.IsKeyboardFocused));
    }

    private void TypeAt(string text, int delayMs)
    {
        XDoTool.TypeQuickly(Window, text, delayMs);
        // xdotool returns once the last key is sent; the window has all of it queued or handled by then.
        _ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
        _ui.Pump(3);
    }

    // Tab, as the operator moves on: the box loses the keyboard to the next box or question. After the subsection's
    // last question Tab goes nowhere, so the operator steps back with Shift+Tab instead.
    private void LeaveTheBox(TextBox box, bool lastQuestion)
    {
        XDoTool.Key(Window, lastQuestion ? "shift+Tab" : "Tab");
        _ui.PumpUntil(() => _ui.On(() => !box.IsKeyboardFocused));
        _ui.Pump(2);
    }

    private void Open()
    {
        _ui.Run(() => RunnerEntry.OpenJob(_fixture.Job.Id));
        // A checklist of one section opens on its first subsection.
        WaitBuilt("Equipment");
        _ui.Pump(2);
    }

    private void CheckEveryBox(string when)
    {
        foreach (var c in Cases)
        {
            var q = _questions[c.Name];
            Assert.True(c.Left.SequenceEqual(Shown(q)), $"{when}, {c.Name}: holds [{string.Join(", ", Shown(q))}]");
            Assert.Equal((c.Name, c.Stored), (c.Name, Stored(q)));
            // The box's text is drawn too, not only held.
            var boxes = Boxes(q);
            var path = _ui.Screenshot("typed-table-check");
            using var image = SKBitmap.Decode(path);
            for (var i = 0; i < boxes.Length; i++)
                Assert.True(HasInk(image, _ui.On(() => new Rectangle(boxes[i].ToGlobal(boxes[i].ActualBounds.Location), boxes[i].ActualBounds.Size))),
                    $"{when}, {c.Name}: box {i + 1} holds \"{c.Left[i]}\" but draws empty");
        }
    }

    // Dark pixels (the text's ink) inside the box.
    private static bool HasInk(SKBitmap image, Rectangle area)
    {
        for (var y = Math.Max(0, area.Top); y < Math.Min(image.Height, area.Bottom); y++)
            for (var x = Math.Max(0, area.Left); x < Math.Min(image.Width, area.Right); x++)
            {
                var p = image.GetPixel(x, y);
                if (p.Red < 120 && p.Green < 120 && p.Blue < 120) return true;
            }
        return false;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(150)]
    public void Every_typed_answer_is_stored_as_typed_and_shown_again_in_every_box(int msPerKey)
    {
        Open();
        foreach (var c in Cases)
        {
            var q = _questions[c.Name];
            var boxes = Boxes(q);
            for (var i = 0; i < c.Typed.Length; i++)
            {
                ClickInto(boxes[i]);
                TypeAt(c.Typed[i], msPerKey);
                Assert.Equal((c.Name, i, c.Shown[i]), (c.Name, i, _ui.On(() => boxes[i].Text ?? "")));
            }
            LeaveTheBox(boxes[^1], ReferenceEquals(c, Cases[^1]));
            Assert.True(c.Left.SequenceEqual(Shown(q)), $"{c.Name} once left shows [{string.Join(", ", Shown(q))}]");
            Assert.Equal((c.Name, c.Stored), (c.Name, Stored(q)));
        }

        // Away to the next subsection and back: every box shows its answer again.
        XDoTool.Click(Window, _ui.On(() => UiHarness.CentreOf(Checklist.NextButton)));
        WaitBuilt("Other");
        XDoTool.Click(Window, _ui.On(() => UiHarness.CentreOf(Checklist.PreviousButton)));
        WaitBuilt("Equipment");
        _ui.Pump(2);
        CheckEveryBox("back in the subsection");

        // Closed and opened again: the same.
        _ui.On(() =>
        {
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        Open();
        CheckEveryBox("reopened");
        var rows = _questions["multi-row 0 to 400"];
        if (msPerKey == 10)
        {
            _ui.On(() => Checklist.qm.GetQuestionObject(_questions["unit"].Id) != null, frames: 3);
            _ui.ScreenshotsAtTwoWidths("typed-table-reopened-equipment-unit");
            _ui.On(() => Checklist.qm.GetQuestionObject(rows.Id) != null, frames: 3);
            _ui.ScreenshotsAtTwoWidths("typed-table-reopened-equipment-rows");
        }

        // One edit: the second row only; the rest of the answer stays as it was.
        var l2 = Boxes(rows)[1];
        ClickInto(l2);
        XDoTool.Key(Window, "ctrl+a");
        TypeAt("20", msPerKey);
        LeaveTheBox(l2, lastQuestion: false);
        Assert.Equal("12|20|14", Stored(rows));
        Assert.Equal(["12", "20", "14"], Shown(rows));
        foreach (var c in Cases.Where(c => c.Name != "multi-row 0 to 400")) Assert.Equal((c.Name, c.Stored), (c.Name, Stored(_questions[c.Name])));
        Assert.Empty(_ui.LoopErrors);
    }
}
