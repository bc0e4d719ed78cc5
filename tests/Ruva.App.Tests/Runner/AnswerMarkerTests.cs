using Myra.Graphics2D.UI;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// The marker that a question still needs an answer, met in the window: an option that requires a comment keeps
/// it until the comment is stored, after the pick and when the subsection is built again; a page break never has it.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class AnswerMarkerTests(UiHarness ui) : IDisposable
{
    private static readonly QuestionOption Good = new() { Id = Guid.NewGuid(), No = 1, Text = "Good" };
    private static readonly QuestionOption Damaged = new() { Id = Guid.NewGuid(), No = 2, Text = "Damaged", RequireComment = true };
    private static readonly Question Gate = new()
    {
        Id = Guid.NewGuid(), No = "1", Summary = "Gate", QuestionTypeId = QuestionTypeId.Option, QuestionSubTypeId = 601,
        QuestionOptions = [Good, Damaged],
    };
    private static readonly Question Break = new() { Id = Guid.NewGuid(), No = "2", Summary = "Next page", QuestionTypeId = QuestionTypeId.Page };

    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private PrefabQuestionBase Frame(Question q) => ui.On(() => _bed!.Form().qm.GetQuestionObject(q.Id)!);

    private bool Marked(Question q) => ui.On(() => Frame(q).imgIsAnswered.Visible);

    private void Reopen()
    {
        ui.On(() =>
        {
            foreach (var name in _bed!.Scenes.GetOpenScenes().AsEnumerable().Reverse().Where(n => n is SceneName.Assessment or SceneName.SectionsForm).ToList())
                _bed.Scenes.UnloadScene(name);
        }, frames: 2);
        _bed!.OpenChecklist();
    }

    [Fact]
    public void An_option_needing_a_comment_is_marked_until_the_comment_is_stored_and_a_page_break_never_is()
    {
        _bed = new ChecklistDeviceBed(ui, Gate, Break);
        _bed.OpenChecklist();
        Assert.Equal((true, false), (Marked(Gate), Marked(Break)));
        var gate = _bed.Widget<PrefabEmbeddedQuestionOption>(Gate.Id);

        // The pick is stored, and the question still asks for its comment.
        _bed.Click(() => gate.ButtonsOptionsPrefab.buttons[^1]);
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(Gate.Id)?.AnswerText == Damaged.Id.ToString("D"));
        Assert.True(Marked(Gate));
        Assert.True(ui.On(() => Frame(Gate).pnlForcedComment.Visible));

        Reopen();
        Assert.Equal((true, false), (Marked(Gate), Marked(Break)));

        _bed.Click(() => Frame(Gate).inpForcedComment);
        XDoTool.Type(_bed.Window, "Hinge bent");
        ui.PumpUntil(() => ui.On(() => Frame(Gate).inpForcedComment.Text) == "Hinge bent");
        XDoTool.Key(_bed.Window, "Tab");
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(Gate.Id)?.Comment == "Hinge bent");
        ui.Pump(2);
        Assert.False(Marked(Gate));

        Reopen();
        Assert.Equal((false, false), (Marked(Gate), Marked(Break)));

        // A plain option needs nothing more.
        gate = _bed.Widget<PrefabEmbeddedQuestionOption>(Gate.Id);
        _bed.Click(() => gate.ButtonsOptionsPrefab.buttons[0]);
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(Gate.Id)?.AnswerText == Good.Id.ToString("D"));
        Assert.False(Marked(Gate));
    }
}
