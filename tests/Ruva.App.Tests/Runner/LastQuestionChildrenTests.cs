/*
 * Runs one window test of how the checklist's list scrolls when a pick on its last question makes
 * it longer. The test builds nine questions, opens them in a device bed, wheels to the end, clicks
 * the last option button and waits for the scroll offset to grow. It then compares the global
 * positions of rows and scroll view. The helpers read the bed the test creates, so none of them
 * works before that assignment.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// Child questions that a pick adds under the last question of a subsection, in the window: with the list at its end
/// they are scrolled into view.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class LastQuestionChildrenTests(UiHarness ui) : IDisposable
{
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    /// <summary>
    /// Ids are new on each call, so frames can be looked up only through the questions returned
    /// here. The children hang on the second option alone, which is the button the test clicks.
    /// </summary>
    private static (Question[] All, Question Last, Question[] Children) Checklist()
    {
        var children = Enumerable.Range(1, 3).Select(i => new Question
        {
            Id = Guid.NewGuid(), No = "9." + i, Summary = "Damage detail " + i, QuestionTypeId = QuestionTypeId.Text, Active = true,
        }).ToArray();
        var last = new Question
        {
            Id = Guid.NewGuid(), No = "9", Summary = "Gate", QuestionTypeId = QuestionTypeId.Option, QuestionSubTypeId = 601,
            QuestionOptions =
            [
                new QuestionOption { Id = Guid.NewGuid(), No = 1, Text = "Good" },
                new QuestionOption { Id = Guid.NewGuid(), No = 2, Text = "Damaged", ChildQuestions = new Questions(children) },
            ],
        };
        var before = Enumerable.Range(1, 8).Select(i => new Question
        {
            Id = Guid.NewGuid(), No = i.ToString(System.Globalization.CultureInfo.InvariantCulture), Summary = "Reading " + i, QuestionTypeId = QuestionTypeId.Text,
        });
        return ([.. before, last], last, children);
    }

    private ScrollViewer Scroller => ui.On(() => _bed!.Form().qm.pnlContentScroller);

    private int ScrollY => ui.On(() => Scroller.ScrollPosition.Y);

    // The part of a widget's height that the list shows.
    private (int Top, int Bottom, int ViewTop, int ViewBottom) Place(Func<Widget> find) => ui.On(() =>
    {
        var w = find();
        var top = w.ToGlobal(Point.Zero).Y;
        var view = Scroller.ToGlobal(Point.Zero).Y;
        // Both ranges are global, so they compare directly: a row at 560 with height 60 ends at
        // 620, outside a view from 100 to 600.
        return (top, top + w.Bounds.Height, view, view + Scroller.ActualBounds.Height);
    });

    private void ScrollToEnd()
    {
        var at = _bed!.Centre(() => Scroller);
        XDoTool.Wheel(_bed.Window, at, 60);
        // Without the check above 0, an unscrollable list at offset 0 would count as being at its
        // end.
        ui.PumpUntil(() => ui.On(() => Scroller.ScrollMaximum.Y > 0 && Scroller.ScrollPosition.Y >= Scroller.ScrollMaximum.Y));
        ui.Pump(3);
    }

    [Fact]
    public void Children_added_under_the_last_question_at_the_end_of_the_list_are_scrolled_into_view()
    {
        var (all, last, children) = Checklist();
        _bed = new ChecklistDeviceBed(ui, all);
        _bed.OpenChecklist();
        ScrollToEnd();
        // Taken at the old end, so a larger offset later means the list both grew and moved.
        var before = ScrollY;
        var gate = _bed.Widget<PrefabEmbeddedQuestionOption>(last.Id);

        _bed.Click(() => gate.ButtonsOptionsPrefab.buttons[^1]);
        // The last child's frame must exist before the scroll is awaited and positions are
        // measured.
        ui.PumpUntil(() => ui.On(() => _bed.Form().qm.FindFrame(children[^1].Id) is not null));
        ui.PumpUntil(() => ScrollY > before);
        ui.Pump(3);

        var first = Place(() => _bed.Form().qm.FindFrame(children[0].Id)!.Root);
        Assert.True(first.Top >= first.ViewTop && first.Bottom <= first.ViewBottom, $"first child at {first}");
        var question = Place(() => _bed.Form().qm.FindFrame(last.Id)!.Root);
        // The question whose pick added them stays in view too.
        Assert.True(question.Top >= question.ViewTop, $"question at {question}");
        ui.ScreenshotsAtTwoWidths("last-question-children");
    }
}
