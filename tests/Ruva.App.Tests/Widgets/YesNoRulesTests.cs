/*
 * Checks the tap cycle and the alert mark of the Boolean and RAG button widgets, which share one
 * widget class. Build makes a frame and widget around a recording host; tests tap btnRAG or set
 * the alert inside ui.On, and assert afterwards on the values it returns.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class YesNoRulesTests(UiHarness ui)
{
    /// <summary>
    /// The expected list also sets the number of taps: "T,F,N,T" means four, the last showing that
    /// the cycle wraps to its start. RAG has one letter more, so it needs five taps to wrap.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Boolean, "T,F,N,T")]
    [InlineData(QuestionTypeId.RAG, "G,A,R,N,G")]
    public void Taps_from_a_fresh_question_store_the_cycle(QuestionTypeId type, string expected)
    {
        var stored = ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type };
            var (widget, host) = Build(question, null);
            foreach (var _ in expected.Split(',')) widget.btnRAG.DoClick();
            return string.Join(",", host.Stored.Select(s => s.Text));
        });
        Assert.Equal(expected, stored);
    }

    /// <summary>
    /// The cycle must resume from the stored answer, not restart: Boolean "F" goes to "N", where a
    /// fresh question would store "T".
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Boolean, "F", "N")]
    [InlineData(QuestionTypeId.RAG, "A", "R")]
    public void A_tap_after_a_rebuild_goes_on_from_the_stored_letter(QuestionTypeId type, string storedLetter, string next)
    {
        var text = ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type };
            var (widget, host) = Build(question, new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = storedLetter });
            widget.btnRAG.DoClick();
            return host.Stored.Single().Text;
        });
        Assert.Equal(next, text);
    }

    /// <summary>
    /// An alert needs both a negative letter and a high enough priority: "F" alerts at Critical but
    /// not at Medium. RAG "A" shows nothing even at Critical. A null colour means that the colour
    /// is not checked.
    /// </summary>
    public static TheoryData<QuestionTypeId, string?, PriorityId, bool, string?> Alerts() => new()
    {
        // type, answer text (null: no answer record), priority, alert shown, colour
        { QuestionTypeId.Boolean, "F", PriorityId.Critical, true, "FF0000" },
        { QuestionTypeId.Boolean, "F", PriorityId.Medium, false, null },
        { QuestionTypeId.Boolean, "N", PriorityId.Critical, false, null },
        { QuestionTypeId.RAG, "A", PriorityId.Critical, false, null },
        { QuestionTypeId.RAG, "R", PriorityId.High, true, "F9A51B" },
        { QuestionTypeId.RAG, null, PriorityId.Critical, false, null },
    };

    [Theory]
    [MemberData(nameof(Alerts))]
    public void A_negative_answer_to_an_important_question_shows_the_alert(QuestionTypeId type, string? text, PriorityId priority, bool shown, string? colour)
    {
        var (visible, shownColour) = ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, PriorityId = priority };
            var (widget, _) = Build(question, null);
            // The widget is built without an answer, so what shows afterwards comes from the
            // priority and answer passed here.
            widget.SetAlertStatus(priority, text == null ? null : new Answer { AnswerText = text });
            return (widget.pnlAlert.Visible, widget.icoAlert.TextColor);
        });
        Assert.Equal(shown, visible);
        if (colour != null) Assert.Equal(Ruva.App.Shell.UiHelper.ColorFromHexString(colour), shownColour);
    }

    /// <summary>
    /// A stored answer goes both into the host's list and into the build, so that widget and host
    /// start from the same state. Null stands for a question not yet answered.
    /// </summary>
    private static (PrefabEmbeddedQuestionButtonCycle, RecordingHost) Build(Question question, Answer? stored)
    {
        var host = new RecordingHost();
        if (stored != null) host.Answers.Add(stored);
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new Myra.Graphics2D.UI.VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        var built = WidgetTypes.Template(question.QuestionTypeId).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, stored, host));
        return ((PrefabEmbeddedQuestionButtonCycle)built.Widget, host);
    }
}
