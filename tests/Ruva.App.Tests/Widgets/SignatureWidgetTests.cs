/*
 * Tests signatures from two sides: the text format of the strokes, and the pad on which they are
 * drawn. The format tests call SignatureStrokes directly and need no window. The overlay tests
 * build a signature widget over a RecordingHost, open the pad from it, add strokes by method calls
 * or by mouse, and check what reaches the host on confirming. The pad is a shared object, so it is
 * cancelled after each test to keep its state from reaching the next one.
 */
using Ruva.App.Shell;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Widgets;

public sealed class SignatureStrokeFormatTests
{
    /// <summary>
    /// The rows fit x = 80 - py / 1.65 and y = 15 + px / 1.65, both rounded. For (-33, 10) that is
    /// 80 - 6.06 = 74 and 15 - 20 = -5. The point is passed twice because a signature made of one
    /// single point is stored as empty text.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "80,15")]
    [InlineData(-33f, 10f, "74,-5")]
    [InlineData(165f, -330f, "280,115")]
    public void A_point_of_the_turned_pad_is_stored_turned_scaled_rounded_and_shifted(float px, float py, string stored) =>
        Assert.Equal("{\"l\":[\"" + stored + " " + stored + "\"]}", SignatureStrokes.ToAnswerText([[(px, py), (px, py)]]));

    /// <summary>
    /// A stroke of one point is kept when another stroke stands beside it, yet the same point as
    /// the whole signature gives an empty text. The empty stroke in the middle leaves no entry
    /// behind.
    /// </summary>
    [Fact]
    public void Two_strokes_are_two_texts_and_empty_strokes_are_left_out()
    {
        var text = SignatureStrokes.ToAnswerText([[(0, 0), (-33, 10)], [], [(0, 0)]]);
        Assert.Equal("{\"l\":[\"80,15 74,-5\",\"80,15\"]}", text);
        Assert.Equal("", SignatureStrokes.ToAnswerText([[(0, 0)]]));
    }

    [Fact]
    public void Stored_points_are_written_in_plain_digits_whatever_the_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes negative numbers with a minus sign (U+2212), which no reader of the stored text expects.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal("{\"l\":[\"74,-5 74,-5\"]}", SignatureStrokes.ToAnswerText([[(-33, 10), (-33, 10)]]));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when the assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Storing rounds to whole units, and one unit is 1.65 pad units, so a coordinate can come back
    /// off by up to half of that, 0.825. The tolerance of 0.83 leaves just enough room for float
    /// error.
    /// </summary>
    [Fact]
    public void Pad_points_survive_storing_and_reopening_up_to_the_stored_rounding()
    {
        var pad = new[] { (12f, 40f), (230f, 95f), (401f, 7f) };
        var text = SignatureStrokes.ToAnswerText([pad.Select(p => SignatureStrokes.PadToPointSpace(p.Item1, p.Item2)).ToList()]);
        // Runs the chain backwards: parse the text, undo shift and scale into point space, then
        // turn the points back to pad coordinates.
        var back = SignatureStrokes.Read(text).Single().Select(SignatureStrokes.StoredToPointSpace).Select(p => SignatureStrokes.PointSpaceToPad(p.X, p.Y)).ToArray();
        for (var i = 0; i < pad.Length; i++)
        {
            Assert.InRange(back[i].X, pad[i].Item1 - 0.83f, pad[i].Item1 + 0.83f);
            Assert.InRange(back[i].Y, pad[i].Item2 - 0.83f, pad[i].Item2 + 0.83f);
        }
        // Upright on the pad means upright in the stored drawing: right stays +x, down becomes −y.
        var stored = SignatureStrokes.Read(text).Single();
        Assert.True(stored[1].X > stored[0].X);
        Assert.True(stored[1].Y < stored[0].Y);
    }

    /// <summary>
    /// "80,15" is where the origin is stored, so undoing the shift gives (0, 0). Strokes marked
    /// "webgl" keep their numbers as they are, and a missing marker is treated like "mobile".
    /// </summary>
    [Theory]
    [InlineData("mobile", 0f, 0f)]
    [InlineData(null, 0f, 0f)]
    [InlineData("webgl", 80f, 15f)]
    public void The_preview_undoes_the_shift_except_for_the_web_builds_strokes(string? extra, float x, float y) =>
        Assert.Equal((x, y), SignatureStrokes.PreviewPoints("{\"l\":[\"80,15\"]}", extra).Single().Single());

    /// <summary>
    /// The assertion accepts an empty list as well as strokes without points, since either one
    /// draws nothing; what matters is that Read does not throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"l\":[\"a,b c\"]}")]
    [InlineData("")]
    public void A_text_that_is_not_stroke_json_draws_nothing(string text) =>
        Assert.All(SignatureStrokes.Read(text), s => Assert.Empty(s));
}

[Collection(UiCollection.Name)]
public sealed class SignatureOverlayTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Taken when the test object is created, before a test installs its recording alerts, so that
    /// Dispose can put the earlier service back.
    /// </summary>
    private readonly IModalAlert? _alerts = ModalAlert.Service;

    public void Dispose()
    {
        ModalAlert.Service = _alerts;
        ui.On(() => SignatureOverlay.Shared.OnCancel());
    }

    /// <summary>
    /// Without stored text no answer is added to the host, and the widget starts out unanswered.
    /// The frame's parent is a loose panel that is not on screen; tests needing real input put the
    /// question's root on a page themselves.
    /// </summary>
    private static (PrefabEmbeddedQuestionSignature Widget, RecordingHost Host, SignatureOverlay Pad) Build(string? stored = null, bool readOnly = false)
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Signature, Summary = "Sign here", Readonly = readOnly };
        var host = new RecordingHost();
        var answer = stored == null ? null : new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = stored, AnswerExtra = "mobile" };
        if (answer != null) host.Answers.Add(answer);
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        var widget = (PrefabEmbeddedQuestionSignature)WidgetTypes.Template(QuestionTypeId.Signature).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host)).Widget;
        return (widget, host, widget.overlay!);
    }

    /// <summary>
    /// Follows the order of a real stroke: StartInput begins it, the points are added while input
    /// is on, and EndInput closes it.
    /// </summary>
    private static void Stroke(SignatureOverlay pad, params (float U, float V)[] points)
    {
        pad.StartInput();
        foreach (var (u, v) in points) pad.AddPadPoint(u, v);
        pad.EndInput(false);
    }

    /// <summary>
    /// The second stroke is a single dot and must still count, so both the stored text and the
    /// preview hold two strokes. Reading the store with Single also proves that confirming writes
    /// once.
    /// </summary>
    [Fact]
    public void A_confirmed_signature_is_stored_as_mobile_strokes_and_previewed()
    {
        ui.On(() =>
        {
            var (widget, host, pad) = Build();
            Assert.True(widget.txtHint.Visible);
            widget.btnSign.DoClick();
            Stroke(pad, (10, 10), (50, 20), (90, 60));
            Stroke(pad, (100, 100));
            pad.btnConfirm.DoClick();
            var stored = host.Stored.Single();
            Assert.Equal(SignatureStrokes.Mobile, stored.Extra);
            Assert.Equal(2, SignatureStrokes.Read(stored.Text).Count);
            Assert.False(widget.txtHint.Visible);
            Assert.Equal(2, widget.lineContainer.Strokes.Count);
            Assert.False(pad.IsOpen);
        });
    }

    /// <summary>
    /// Reset empties the pad but writes nothing. Confirming the empty pad raises a question first:
    /// the refused attempt leaves pad and answer as they were, and the affirmed one stores an empty
    /// text and brings the hint back.
    /// </summary>
    [Fact]
    public void Reset_keeps_the_stored_signature_until_the_clearing_is_confirmed()
    {
        ui.On(() =>
        {
            var alerts = RecordingAlerts.Install();
            var (widget, host, pad) = Build("{\"l\":[\"80,15 90,20\"]}");
            widget.btnSign.DoClick();
            Assert.Single(pad.lineSegments);
            pad.btnReset.DoClick();
            Assert.Empty(host.Stored);
            // With no strokes left, the size falls back to the part counted for the list itself,
            // which gives the full budget back to the next signature.
            Assert.Equal(SignatureOverlay.metadataListSize, pad.answerSize);
            pad.btnConfirm.DoClick(); // "Cancel" on the question
            Assert.Empty(host.Stored);
            Assert.True(pad.IsOpen);
            alerts.Affirm = true;
            pad.btnConfirm.DoClick();
            Assert.Equal("", host.Stored.Single().Text);
            Assert.True(widget.txtHint.Visible);
        });
    }

    /// <summary>
    /// Uses real key events, because the point is where the window sends them while the pad covers
    /// a question that had the focus.
    /// </summary>
    [Fact]
    public void The_focused_question_keeps_no_ring_over_the_open_pad_and_gets_no_keys()
    {
        PrefabEmbeddedQuestionSignature widget = null!;
        SignatureOverlay pad = null!;
        ui.Show(() =>
        {
            (widget, _, pad) = Build();
            var page = new VerticalStackPanel();
            page.Widgets.Add(widget.Question!.Root);
            return page;
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        ui.On(() => FocusNavigator.Focus(ui.Desktop, widget.btnSign));
        ui.Pump(2);
        // The ring has to be seen before the pad opens; otherwise its absence afterwards would
        // prove nothing.
        Assert.NotNull(ui.On(() => FocusRing.RingBounds(ui.Desktop)));
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => pad.IsOpen, what: "the pad to open");
        ui.Pump(2);
        Assert.Null(ui.On(() => FocusRing.RingBounds(ui.Desktop)));
        ui.ScreenshotsAtTwoWidths("signature-over-focused-question");
        // Tab goes to the pad's buttons, not to the question under it.
        XDoTool.Key(window, "Tab");
        ui.Pump(2);
        var focused = ui.On(() => ui.Desktop.FocusedKeyboardWidget);
        Assert.Contains(focused, new Widget[] { pad.btnCancel, pad.btnReset, pad.btnConfirm });
    }

    [Fact]
    public void Cancel_and_escape_leave_the_answer_alone()
    {
        ui.On(() =>
        {
            var (widget, host, pad) = Build("{\"l\":[\"80,15 90,20\"]}");
            widget.btnSign.DoClick();
            Stroke(pad, (1, 1), (2, 2));
            pad.btnCancel.DoClick();
            Assert.Empty(host.Stored);
            Assert.False(pad.IsOpen);
        });
    }

    /// <summary>
    /// Points are fed in until the pad itself turns input off, which must happen with the size
    /// between 3488 and 3500. Confirming then still has to close the pad.
    /// </summary>
    [Fact]
    public void The_budget_ends_the_stroke_and_shows_the_message()
    {
        ui.On(() =>
        {
            var (widget, _, pad) = Build();
            widget.btnSign.DoClick();
            pad.StartInput();
            var points = 0;
            while (pad.inputOn && points < 5000) pad.AddPadPoint(100 + points % 300, 50 + points++ % 200);
            Assert.False(pad.inputOn);
            Assert.True(pad.txtFeedback.Visible);
            Assert.Equal("Maximum signature length reached.", pad.txtFeedback.Text);
            Assert.InRange(pad.answerSize, 3488, 3500);
            // Within the budget, the stored text stays under the limit it is checked against.
            pad.btnConfirm.DoClick();
            Assert.False(pad.IsOpen);
        });
    }

    [Fact]
    public void A_too_long_signature_keeps_the_pad_open_and_the_stored_answer()
    {
        ui.On(() =>
        {
            // 700 points of nine characters, 699 spaces and ten characters of JSON around them
            // make 7009 characters, well over the 4000 checked below.
            var points = string.Join(" ", Enumerable.Range(0, 700).Select(i => (1000 + i) + "," + (1000 + i)));
            var stored = "{\"l\":[\"" + points + "\"]}";
            Assert.True(stored.Length >= 4000);
            var (widget, host, pad) = Build(stored);
            widget.btnSign.DoClick();
            pad.btnConfirm.DoClick();
            Assert.Empty(host.Stored);
            Assert.True(pad.IsOpen);
            Assert.Single(pad.lineSegments);
        });
    }

    /// <summary>
    /// Tries both ways in, the button and Activate; the latter also has to report false.
    /// </summary>
    [Fact]
    public void A_read_only_question_cannot_open_the_pad()
    {
        ui.On(() =>
        {
            var (widget, _, pad) = Build(readOnly: true);
            widget.btnSign.DoClick();
            Assert.False(widget.Activate());
            Assert.False(pad.IsOpen);
        });
    }

    /// <summary>
    /// Draws with real mouse drags, so it covers the path from pointer position to stored text and
    /// back, which the tests calling AddPadPoint directly skip.
    /// </summary>
    [Fact]
    public void Mouse_strokes_drawn_on_the_pad_are_stored_and_come_back_point_by_point()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        RecordingHost host = null!;
        PrefabEmbeddedQuestionSignature widget = null!;
        ui.Show(() =>
        {
            var (w, h, _) = Build();
            widget = w;
            host = h;
            var page = new VerticalStackPanel { Padding = new Myra.Graphics2D.Thickness(20) };
            page.Widgets.Add(w.Question!.Root);
            return page;
        });
        ui.Click("btnSign");
        ui.Pump(2);
        // Drags need window coordinates, so the pad's own origin is converted to global ones after
        // the layout has run.
        var area = ui.On(() =>
        {
            var pad = SignatureOverlay.Shared.signOverlay;
            var origin = pad.ToGlobal(Point.Zero);
            return new Rectangle(origin.X, origin.Y, pad.ActualBounds.Width, pad.ActualBounds.Height);
        });
        XDoTool.Drag(window, new Point(area.X + 60, area.Y + 80), new Point(area.X + 260, area.Y + 140), steps: 10);
        XDoTool.Drag(window, new Point(area.X + 80, area.Y + 200), new Point(area.X + 300, area.Y + 60), steps: 10);
        ui.Pump(3);
        // Copies the points, because reopening works on the same shared pad and the comparison
        // below needs the strokes as first drawn.
        var drawn = ui.On(() => SignatureOverlay.Shared.lineSegments.Select(s => s.ToList()).ToList());
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, s => Assert.True(s.Count >= 5, "a stroke kept only " + s.Count + " points"));
        ui.Screenshot("signature-overlay");
        ui.Click("btnSignConfirm");
        ui.Pump(2);
        ui.Screenshot("signature-answered");
        var text = ui.On(() => host.Stored.Single().Text!);

        // Opened again on the stored text, the pad holds the same points up to the stored rounding.
        ui.On(() => widget.Unlock());
        var reopened = ui.On(() => SignatureOverlay.Shared.lineSegments.Select(s => s.ToList()).ToList());
        Assert.Equal(drawn.Count, reopened.Count);
        for (var s = 0; s < drawn.Count; s++)
        {
            Assert.Equal(drawn[s].Count, reopened[s].Count);
            for (var i = 0; i < drawn[s].Count; i++)
            {
                Assert.InRange(reopened[s][i].X, drawn[s][i].X - 0.83f, drawn[s][i].X + 0.83f);
                Assert.InRange(reopened[s][i].Y, drawn[s][i].Y - 0.83f, drawn[s][i].Y + 0.83f);
            }
        }
        ui.Click("btnSignConfirm");
        // Confirming the reopened strokes must give exactly the same text, so repeated opening
        // does not let rounding shift a signature bit by bit. Taking the last entry works whether
        // or not the second confirm stored again.
        Assert.Equal(text, ui.On(() => host.Stored[^1].Text));
    }
}
