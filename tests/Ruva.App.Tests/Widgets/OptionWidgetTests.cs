/*
 * Checks the option question in its three forms: a check list, a row of up to five buttons, and a
 * pop-up list for longer choices. OptionFixtures builds the questions, and a WidgetStage shows
 * them and passes on clicks and keys. The choice is stored as the id of the option, in the host
 * that also records child questions built and confirmations asked. The tests compare that record
 * with what the widget shows after a choice, a second press, a cancelled change or a press on a
 * read-only question.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

internal static class OptionFixtures
{
    public static QuestionOption Option(string text, PriorityId priority = PriorityId.None, string? action = null, Questions? children = null) =>
        new() { Id = Guid.NewGuid(), Text = text, PriorityId = priority, ActionText = action, ChildQuestions = children };

    /// <summary>
    /// Sub type 600 gives the check list and 601 the buttons, as long as there are no more than
    /// five options. With null, the seven options of the keyboard test open the pop-up.
    /// </summary>
    public static Question Question(int? subType, params QuestionOption[] options) => new()
    {
        Id = Guid.NewGuid(),
        QuestionTypeId = QuestionTypeId.Option,
        QuestionSubTypeId = subType,
        Summary = "Condition of the gate",
        QuestionOptions = new QuestionOptions(options),
    };

    /// <summary>
    /// The captions count from 1 and the array from 0, so options[3] reads "Choice 4".
    /// </summary>
    public static QuestionOption[] Options(int n) => Enumerable.Range(1, n).Select(i => Option("Choice " + i)).ToArray();
}

[Collection(UiCollection.Name)]
public sealed class OptionWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// The last option goes to button five and the others fill up from button one, so two options
    /// use buttons 1 and 5, and 2 to 4 stay hidden. A test that presses the last option must
    /// therefore press buttons[4], however many options there are.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 5 })]
    [InlineData(3, new[] { 1, 2, 5 })]
    [InlineData(4, new[] { 1, 2, 3, 5 })]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 })]
    public void Inline_buttons_put_the_last_option_on_button_five_and_size_every_button_by_the_longest(int count, int[] buttons)
    {
        var options = OptionFixtures.Options(count);
        // The long text sits on the second option, which exists in each case. With two options it
        // is also the last, and so appears on button five.
        options[1].Text = "A much longer option";
        var q = OptionFixtures.Question(601, options);
        var w = new WidgetStage(ui).Show([q]).Widget<PrefabEmbeddedQuestionOption>(q.Id);
        ui.On(() =>
        {
            var subs = w.ButtonsOptionsPrefab;
            Assert.True(w.ShowsButtons);
            Assert.False(w.btnChooseOptions.Visible);
            Assert.Equal(buttons, Enumerable.Range(1, 5).Where(n => subs.buttons[n - 1].Visible).ToArray());
            Assert.Equal(options[^1].Text, subs.GetDisplayText(5)!.Text);
            // Each visible button carries the longest text hidden behind its own, which gives them
            // all the same size.
            Assert.All(buttons, n => Assert.Equal("A much longer option", subs.GetHiddenText(n)!.Text));
            // Buttons are numbered 1 to 5, and a number outside gives null, not an exception.
            Assert.Null(subs.GetDisplayText(6));
            return 0;
        });
    }

    [Fact]
    public void Six_options_open_the_list_pop_up_and_the_choice_is_stored_as_the_option_id()
    {
        // Six is one more than the buttons can hold, so sub type 601 falls back to the pop-up
        // here.
        var options = OptionFixtures.Options(6);
        options[3].PriorityId = PriorityId.High;
        options[3].ActionText = "Call the supervisor";
        var q = OptionFixtures.Question(601, options);
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionOption>(q.Id);
        Assert.True(ui.On(() => w.ShowsPopup && w.btnChooseOptions.Visible));

        stage.Click(() => w.btnChooseOptions);
        var form = ui.On(() => (OptionsListPopupForm)stage.Host.Popups.Form(PopupType.List));
        Assert.True(ui.On(() => form.Root.Visible));
        Assert.Equal(options.Select(o => o.Text), ui.On(() => form.Rows.Select(r => r.optionText.Text).ToList()));
        ui.Screenshot("option-popup-open");

        // Typing narrows the list.
        stage.Type("Choice 4");
        Assert.Equal(["Choice 4"], ui.On(() => form.Rows.Select(r => r.optionText.Text).ToList()));
        // The list is narrowed to one row, so row 0 is now "Choice 4", the option at index 3.
        stage.Click(() => form.Rows[0].Root);

        Assert.Equal(options[3].Id.ToString("D"), stage.Host.Text(q.Id));
        Assert.False(ui.On(() => stage.Host.Popups.IsOpen));
        Assert.Equal("Choice 4", ui.On(() => w.txtSelectedText.Text));
        Assert.True(ui.On(() => w.pnlAlert.Visible && w.icoAlert.TextColor == WidgetLook.HighAlert));
        Assert.Equal("Choice 4", ui.On(() => stage.Host.GetAnsweredStatus(q.Id)!.Format(q)));
        ui.Screenshot("option-popup-answered");

        // Opened again, the chosen row is bold in the active colour.
        stage.Click(() => w.btnChooseOptions);
        // Index 3 works again because the list opens with its full set of rows: the text typed
        // before no longer narrows it.
        Assert.Equal(OptionsListPopupForm.activeTextColor, ui.On(() => form.Rows[3].optionText.TextColor));
        stage.Key("Escape");
        Assert.False(ui.On(() => stage.Host.Popups.IsOpen));
    }

    [Fact]
    public void The_options_pop_up_works_from_the_keyboard()
    {
        var options = OptionFixtures.Options(7);
        var q = OptionFixtures.Question(null, options);
        var stage = new WidgetStage(ui).Show([q]);
        ui.On(() => stage.Widgets[q.Id].Focus(false));
        stage.Key("space");
        Assert.True(ui.On(() => stage.Host.Popups.IsOpen));
        // The first Down lands on the first row and the second on options[1], which Return chooses
        // while closing the pop-up.
        stage.Key("Down");
        stage.Key("Down");
        stage.Key("Return");
        Assert.Equal(options[1].Id.ToString("D"), stage.Host.Text(q.Id));
        Assert.False(ui.On(() => stage.Host.Popups.IsOpen));
    }

    [Fact]
    public void Buttons_select_deselect_and_show_the_alert_and_child_questions_by_mouse_and_keyboard()
    {
        var child = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Text, Summary = "What is broken?" };
        var options = new[]
        {
            OptionFixtures.Option("Good"),
            OptionFixtures.Option("Broken", PriorityId.Critical, "Lock the gate", new Questions { child }),
            OptionFixtures.Option("Missing"),
        };
        // Three options take buttons 1, 2 and 5, so "Broken" is on button two, at index 1 of the
        // array.
        var q = OptionFixtures.Question(601, options);
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionOption>(q.Id);
        var frame = stage.Frames[q.Id];

        stage.Click(() => w.ButtonsOptionsPrefab.buttons[1]);
        Assert.Equal(options[1].Id.ToString("D"), stage.Host.Text(q.Id));
        Assert.True(ui.On(() => w.pnlAlert.Visible && w.icoAlert.TextColor == WidgetLook.CriticalAlert));
        Assert.Equal("Lock the gate", ui.On(() => frame.txtActionText.Text));
        // Choosing the option builds its child questions, and the host records for which option it
        // was done.
        Assert.Equal(options[1], Assert.Single(stage.Host.ChildBuilds).Option);
        Assert.False(ui.On(() => frame.NeedsAnswer));
        ui.Screenshot("option-buttons-answered");

        // Pressing the chosen button again takes the answer back: all buttons orange, the alert gone.
        stage.Click(() => w.ButtonsOptionsPrefab.buttons[1]);
        // Taking the choice back stores an empty text, and the question needs an answer again.
        Assert.Equal("", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => Enumerable.Range(1, 5).All(n => !w.ButtonsOptionsPrefab.GetOptionBg(n)!.Visible)));
        Assert.False(ui.On(() => w.pnlAlert.Visible));
        Assert.True(ui.On(() => frame.NeedsAnswer));

        // Keyboard: the question takes the focus, arrows move along the buttons, Space chooses.
        ui.On(() => w.Focus(false));
        // The first press goes from the question to its first button. Three presses therefore end
        // on the third option, which sits on button five.
        stage.Key("Right");
        stage.Key("Right");
        stage.Key("Right");
        stage.Key("space");
        Assert.Equal(options[2].Id.ToString("D"), stage.Host.Text(q.Id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_an_option_whose_children_hold_answers_asks_first_and_cancel_shows_the_stored_answer_again(bool checkList)
    {
        var child = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Text, Summary = "Photo of the damage" };
        var options = new[] { OptionFixtures.Option("Broken", children: new Questions { child }), OptionFixtures.Option("Fine") };
        var q = OptionFixtures.Question(checkList ? 600 : 601, options);
        // The child's answer has no text but an image: it still counts as answered.
        var childAnswer = new Answer { Id = Guid.NewGuid(), QuestionId = child.Id, AnswerImages = new AnswerImages { new AnswerImage() } };
        // The stored choice is the option with the child question. Moving away from it is what
        // makes the widget ask.
        var stored = new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = options[0].Id.ToString("D") };
        var stage = new WidgetStage(ui).Show([q], stored, childAnswer);
        // The host stands in for the user and says no, so the change has to be undone.
        stage.Host.ConfirmAnswer = false;
        var w = stage.Widget<PrefabEmbeddedQuestionOption>(q.Id);

        // The second option is entry 1 of the check list, but button five in the row of buttons,
        // because it is the last.
        stage.Click(() => checkList ? w.StandardOptionsPrefab.optionList[1].Root : w.ButtonsOptionsPrefab.buttons[4]);

        Assert.Equal((q.Id, 1), Assert.Single(stage.Host.Confirmations));
        Assert.Empty(stage.Host.Stored);
        // A press could leave the new option marked although nothing was stored. After the
        // refusal, the view and the selected id must both point to the old option again.
        ui.On(() =>
        {
            if (checkList)
            {
                Assert.True(w.StandardOptionsPrefab.optionList[0].isActive);
                Assert.False(w.StandardOptionsPrefab.optionList[1].isActive);
            }
            else
            {
                Assert.True(w.ButtonsOptionsPrefab.GetOptionBg(1)!.Visible);
                Assert.False(w.ButtonsOptionsPrefab.GetOptionBg(5)!.Visible);
                Assert.Equal(options[0].Id.ToString("D"), w.ButtonsOptionsPrefab.selectedOptionId);
            }
            return 0;
        });

        // Confirmed, the change goes through.
        stage.Host.ConfirmAnswer = true;
        // The same press as before, so the host's answer alone makes the difference.
        stage.Click(() => checkList ? w.StandardOptionsPrefab.optionList[1].Root : w.ButtonsOptionsPrefab.buttons[4]);
        Assert.Equal(options[1].Id.ToString("D"), stage.Host.Text(q.Id));
    }

    [Fact]
    public void A_read_only_question_shows_its_stored_button_grey_and_ignores_presses()
    {
        var options = OptionFixtures.Options(3);
        var q = OptionFixtures.Question(601, options);
        // Set before the question is shown, as the widget takes its colours and its lock from it.
        q.Readonly = true;
        var stage = new WidgetStage(ui).Show([q], new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = options[0].Id.ToString("D") });
        var w = stage.Widget<PrefabEmbeddedQuestionOption>(q.Id);
        // Button five holds the third option, which is not the stored one, so a press that got
        // through would show up in Stored.
        stage.Click(() => w.ButtonsOptionsPrefab.buttons[4]);
        Assert.Empty(stage.Host.Stored);
        ui.On(() =>
        {
            Assert.True(w.ButtonsOptionsPrefab.GetOptionBg(1)!.Visible);
            // The chosen button has its background visible and its text in the read-only text
            // colour. An unchosen one has its text in the fill colour instead.
            Assert.Equal(WidgetLook.ReadOnlyText, w.ButtonsOptionsPrefab.GetDisplayText(1)!.TextColor);
            Assert.Equal(WidgetLook.ReadOnlyFill, w.ButtonsOptionsPrefab.GetDisplayText(5)!.TextColor);
            return 0;
        });
    }
}
