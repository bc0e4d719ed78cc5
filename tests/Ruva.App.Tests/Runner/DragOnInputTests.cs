using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Tests.Devices;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// The mouse on an input of the checklist list, in the window: a drag that starts on the input scrolls the list and
/// leaves the input alone; a click without movement gives it the keyboard, and what is typed then is stored.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class DragOnInputTests(UiHarness ui) : IDisposable
{
    private ChecklistDeviceBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private static Question[] Questions() => Enumerable.Range(1, 10).Select(i => new Question
    {
        Id = Guid.NewGuid(), No = i.ToString(System.Globalization.CultureInfo.InvariantCulture), Summary = "Reading " + i,
        QuestionTypeId = QuestionTypeId.Text,
    }).ToArray();

    private ScrollViewer Scroller => ui.On(() => _bed!.Form().qm.pnlContentScroller);

    // The input of a question whose row is a widget now (looking it up does not scroll the list).
    private TextBox? Input(Question q) => ui.On(() => (_bed!.Form().qm.FindFrame(q.Id)?.Widget as PrefabEmbeddedQuestionText)?.txtInputField);

    [Fact]
    public void A_drag_from_an_input_scrolls_the_list_and_a_click_focuses_it()
    {
        var questions = Questions();
        _bed = new ChecklistDeviceBed(ui, questions);
        _bed.OpenChecklist();
        var second = Input(questions[1])!;
        var from = _bed.Centre(() => second);
        var before = ui.On(() => Scroller.ScrollPosition.Y);

        XDoTool.Drag(_bed.Window, from, new Point(from.X, from.Y - 200), steps: 10);
        ui.PumpUntil(() => ui.On(() => !ui.Desktop.IsTouchDown));
        ui.Pump(3);

        var scrolled = ui.On(() => Scroller.ScrollPosition.Y) - before;
        Assert.InRange(scrolled, 150, 250);
        Assert.False(ui.On(() => second.IsKeyboardFocused));
        Assert.False(ui.On(() => ui.Desktop.FocusedKeyboardWidget is AnswerInput));

        // A click without movement on an input in view gives it the keyboard at once: quick typing lands in it.
        var target = questions.Select(Input).OfType<TextBox>().First(box => ui.On(() =>
        {
            var top = box.ToGlobal(Point.Zero).Y;
            var view = Scroller.ToGlobal(Point.Zero).Y;
            return top > view + 10 && top + box.Bounds.Height < view + Scroller.ActualBounds.Height - 10;
        }));
        var question = questions.First(q => ReferenceEquals(Input(q), target));
        XDoTool.Click(_bed.Window, _bed.Centre(() => target));
        XDoTool.TypeQuickly(_bed.Window, "north", 10);
        ui.PumpUntil(() => ChecklistDeviceBed.Saved(question.Id)?.AnswerText == "north" || ui.On(() => target.Text) == "north");
        Assert.True(ui.On(() => target.IsKeyboardFocused));
        Assert.Equal("north", ui.On(() => target.Text));
        Assert.Equal(scrolled + before, ui.On(() => Scroller.ScrollPosition.Y));
    }
}
