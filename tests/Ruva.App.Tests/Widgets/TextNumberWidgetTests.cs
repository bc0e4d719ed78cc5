/*
 * Drives the text, information and number question widgets with clicks and typed keys and compares
 * three things: the text in the field, the answer that reaches the stage's host, and the state of
 * the frame around the question. A test usually builds questions with Q.Of, shows them on a new
 * WidgetStage, fetches a widget by question id and reads widget state through ui.On. Rules that
 * need no screen are checked directly on static helpers, on the widget templates or on
 * QuestionPrefabs, so the same rule may be met both through the keyboard and as a plain call.
 */
using Microsoft.Xna.Framework;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// one harness and its keyboard focus.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class TextWidgetTests(UiHarness ui) : StageTests
{
    [Fact]
    public void Typed_text_is_stored_at_each_key_and_a_pattern_refuses_text_with_its_message()
    {
        // The pattern wants exactly four digits, so the fifth typed digit breaks it and deleting
        // that digit repairs it.
        var q = Q.Of(QuestionTypeId.Text);
        q.RegexValidation = @"^\d{4}$";
        var free = Q.Of(QuestionTypeId.Text);
        var stage = new WidgetStage(ui).Show([q, free]);
        var w = stage.Widget<PrefabEmbeddedQuestionText>(q.Id);
        var frame = stage.Frames[q.Id];

        stage.Click(() => w.txtInputField);
        stage.Type("12345");
        // A refused text is still stored whole; the pattern decides the frame's state and message,
        // not what is kept.
        Assert.Equal("12345", stage.Host.Text(q.Id));
        // Five keys give five stores, one for each key. The count is filtered by question because
        // the stage shows two.
        Assert.Equal(5, stage.Host.Stored.Count(s => s.QuestionId == q.Id));
        Assert.True(ui.On(() => frame.NeedsAnswer && frame.pnlQuestionFeedback.Visible && frame.txtValidationFailed.Text == PrefabQuestionBase.ValidationFailedText));
        ui.Screenshot("text-pattern-refused");

        stage.Key("BackSpace");
        Assert.Equal("1234", stage.Host.Text(q.Id));
        // Both signs of refusal must be gone once "1234" matches, hence the "or" inside a False
        // check.
        Assert.False(ui.On(() => frame.NeedsAnswer || frame.pnlQuestionFeedback.Visible));

        // Tab leaves the input for the next question.
        stage.Key("Tab");
        Assert.Equal(q.Id, Assert.Single(stage.TabLog));

        // A lone blank answers a question without a pattern.
        stage.Click(() => stage.Widget<PrefabEmbeddedQuestionText>(free.Id).txtInputField);
        stage.Type(" ");
        Assert.Equal(" ", stage.Host.Text(free.Id));
        Assert.False(ui.On(() => stage.Frames[free.Id].NeedsAnswer));
        ui.Screenshot("text-answered");
    }

    /// <summary>
    /// The typed character arrives at position 2, just behind "it". The é row shows that a
    /// character which is not a curly quote passes unchanged.
    /// </summary>
    [Theory]
    [InlineData('\u2018', '\'')]
    [InlineData('\u2019', '\'')]
    [InlineData('\u201C', '"')]
    [InlineData('\u201D', '"')]
    [InlineData('é', 'é')]
    public void Typographic_quotes_become_straight_ones(char typed, char stored) =>
        Assert.Equal(stored, PrefabEmbeddedQuestionText.CustomOnValidateInput("it", 2, typed));

    /// <summary>
    /// "([" cannot be compiled as a regular expression, and the row expects "anything" to count as
    /// answered instead of an exception. With a working pattern the empty text is unanswered, since
    /// it lacks the four digits.
    /// </summary>
    [Theory]
    [InlineData(null, "x", true)]
    [InlineData(@"^\d{4}$", "1234", true)]
    [InlineData(@"^\d{4}$", "12345", false)]
    [InlineData("([", "anything", true)]
    [InlineData(@"^\d{4}$", "", false)]
    public void Completeness_follows_the_pattern_and_an_unusable_pattern_counts_as_none(string? pattern, string text, bool answered)
    {
        var q = Q.Of(QuestionTypeId.Text);
        q.RegexValidation = pattern;
        var template = WidgetTypes.Template(QuestionTypeId.Text);
        // The template and the QuestionPrefabs lookup are asked the same thing, so the two routes
        // cannot drift apart unnoticed.
        Assert.Equal(answered, template.IsAnswered(q, Q.A(q, text)));
        Assert.Equal(answered, new QuestionPrefabs().IsQuestionAnswered(q, Q.A(q, text)));
    }

    [Fact]
    public void A_read_only_text_shows_grey_and_takes_no_typing()
    {
        var q = Q.Of(QuestionTypeId.Text);
        q.Readonly = true;
        var stage = new WidgetStage(ui).Show([q], Q.A(q, "Stored"));
        var w = stage.Widget<PrefabEmbeddedQuestionText>(q.Id);
        stage.Click(() => w.txtInputField);
        stage.Type("more");
        Assert.Equal("Stored", stage.Host.Text(q.Id));
        // The answer handed to Show does not count as a store, so an empty list proves that
        // neither the click nor the typing wrote anything.
        Assert.Empty(stage.Host.Stored);
        Assert.True(ui.On(() => w.txtInputField.TextColor == WidgetLook.ReadOnlyText && !w.txtInputField.Enabled));
    }

    [Fact]
    public void An_information_item_hides_the_number_and_is_always_answered()
    {
        var q = Q.Of(QuestionTypeId.Information, text: "Wear a hard hat on site.");
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionInformation>(q.Id);
        Assert.True(ui.On(() => !stage.Frames[q.Id].pnlQuestionNumber.Visible && w.wideQuestionText.Text == "Wear a hard hat on site."));
        // Answered even with no answer object at all, so the item cannot hold up a checklist.
        Assert.True(w.IsAnswered(q, null));
        Assert.False(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
    }
}

[Collection(UiCollection.Name)]
public sealed class NumberWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// Builds a number question with limits. Subtypes 501 and 502 both use the stepper, but the
    /// tests expect the N/A button hidden for 501 and use it with 502.
    /// </summary>
    private static Question Stepper(int sub, int min, int max)
    {
        var q = Q.Of(QuestionTypeId.Number, sub);
        q.MinRange = min;
        q.MaxRange = max;
        return q;
    }

    public enum Step { Minus, Plus, Min, Max, NA }

    /// <summary>
    /// With limits 0 and 0, Plus still reaches 1, so that pair does not act as a ceiling. An empty
    /// field counts as the minimum: with 5 to 10, Minus stays at 5 and Plus gives 6. From "N/A"
    /// both buttons land on 5, the minimum itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "", Step.Minus, "0")]
    [InlineData(0, 0, "", Step.Plus, "1")]
    [InlineData(5, 10, "", Step.Minus, "5")]
    [InlineData(5, 10, "", Step.Plus, "6")]
    [InlineData(5, 10, "10", Step.Plus, "10")]
    [InlineData(5, 10, "N/A", Step.Minus, "5")]
    [InlineData(5, 10, "N/A", Step.Plus, "5")]
    [InlineData(5, 10, "7", Step.Max, "10")]
    [InlineData(5, 10, "7", Step.Min, "5")]
    [InlineData(5, 10, "7", Step.NA, "N/A")]
    public void Stepper_buttons_store_the_clamped_value(int min, int max, string start, Step step, string stored)
    {
        // An empty start passes no answer at all, which is different from passing an answer with
        // empty text.
        var q = Stepper(502, min, max);
        var stage = new WidgetStage(ui).Show([q], start.Length > 0 ? [Q.A(q, start)] : []);
        var w = stage.Widget<PrefabEmbeddedQuestionNumber>(q.Id);
        // The buttons are clicked in code, not with the mouse. Step.Min maps to btnPlus2, the
        // button that jumps to the lower limit whatever its name suggests.
        ui.On(() =>
        {
            (step switch { Step.Minus => w.btnMinus, Step.Plus => w.btnPlus, Step.Min => w.btnPlus2, Step.Max => w.btnMax, _ => w.btnNA }).DoClick();
            return 0;
        });
        Assert.Equal(stored, stage.Host.Text(q.Id));
        Assert.Equal(stored, ui.On(() => w.inpPlusMinus.Text));
    }

    [Fact]
    public void Typing_into_the_stepper_refuses_letters_and_stores_an_out_of_range_value_as_empty()
    {
        var q = Stepper(501, 5, 10);
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionNumber>(q.Id);
        var frame = stage.Frames[q.Id];
        Assert.True(ui.On(() => w.txtMin.Text == "5" && w.txtMax.Text == "10" && !w.btnNA.Visible));

        stage.Click(() => w.inpPlusMinus);
        // The letter is dropped, leaving "12". That is above the maximum of 10, so the field keeps
        // it while the stored answer is empty and the question stays open.
        stage.Type("1a2");
        Assert.Equal("12", ui.On(() => w.inpPlusMinus.Text));
        Assert.Equal("", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => frame.NeedsAnswer));

        stage.ClickAndClear(() => w.inpPlusMinus);
        stage.Type("7");
        Assert.Equal("7", stage.Host.Text(q.Id));
        Assert.False(ui.On(() => frame.NeedsAnswer));
        ui.Screenshot("number-stepper-answered");

        // A lone "-" is kept while a negative number is typed, but it answers nothing and steps do nothing.
        stage.ClickAndClear(() => w.inpPlusMinus);
        stage.Type("-");
        Assert.Equal("-", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => frame.NeedsAnswer));
        // Counting stores, instead of comparing texts, also catches a click that stores the same
        // "-" again.
        var before = stage.Host.Stored.Count;
        stage.Click(() => w.btnPlus);
        Assert.Equal(before, stage.Host.Stored.Count);
    }

    [Fact]
    public void The_decimal_face_groups_as_typed_stores_the_number_refuses_a_second_point_and_shows_stored_numbers_formatted()
    {
        var q = Q.Of(QuestionTypeId.Number, 500);
        q.Format = "N2";
        var plain = Q.Of(QuestionTypeId.Number, 500);
        var stored = Q.Of(QuestionTypeId.Number, 500);
        stored.Format = "0.00";
        var stage = new WidgetStage(ui).Show([q, plain, stored], Q.A(stored, "3"));
        var w = stage.Widget<PrefabEmbeddedQuestionNumber>(q.Id);

        stage.Click(() => w.inpDecimal);
        stage.Type("1234.5");
        // Group commas belong to the display only; the stored text has none, so it can be parsed
        // without knowing the format.
        Assert.Equal("1,234.5", ui.On(() => w.inpDecimal.Text));
        Assert.Equal("1234.5", stage.Host.Text(q.Id));
        Assert.Equal("3.00", ui.On(() => stage.Widget<PrefabEmbeddedQuestionNumber>(stored.Id).inpDecimal.Text));

        stage.Click(() => stage.Widget<PrefabEmbeddedQuestionNumber>(plain.Id).inpDecimal);
        // The second point and the letter are dropped and the digits around them kept: "3.1.4x"
        // becomes "3.14".
        stage.Type("3.1.4x");
        Assert.Equal("3.14", stage.Host.Text(plain.Id));
        ui.Screenshot("number-decimal-answered");
    }

    /// <summary>
    /// A lone minus is no number and comes back as it is; an empty format leaves the text alone.
    /// </summary>
    [Theory]
    [InlineData("1234.5", "N2", "1,234.5")]
    [InlineData("3", "0.00", "3.00")]
    [InlineData("-", "N2", "-")]
    [InlineData("12", "", "12")]
    public void Stored_numbers_are_shown_in_the_format(string stored, string format, string shown) =>
        Assert.Equal(shown, PrefabEmbeddedQuestionNumber.ValidateForDisplay(stored, format));

    /// <summary>
    /// The limits themselves are allowed: 9.99 is below 10 and alerts, 10 does not. "1,000" must be
    /// read as a thousand, because read as 1 it would stay under the limit of 5. Medium priority
    /// shows no alert even at 1 against a minimum of 10.
    /// </summary>
    [Theory]
    [InlineData(PriorityId.Critical, 10d, null, "9.99", "FF0000")]
    [InlineData(PriorityId.Critical, 10d, null, "10", null)]
    [InlineData(PriorityId.High, null, 5d, "5.5", "F9A51B")]
    [InlineData(PriorityId.High, null, 5d, "1,000", "F9A51B")]
    [InlineData(PriorityId.Medium, 10d, null, "1", null)]
    [InlineData(PriorityId.Critical, 10d, null, "", null)]
    public void The_alert_shows_beyond_the_limits_in_the_priority_colour(PriorityId priority, double? min, double? max, string answer, string? colour)
    {
        var q = Q.Of(QuestionTypeId.Number, 500);
        q.PriorityId = priority;
        q.MinAlert = min;
        q.MaxAlert = max;
        var stage = new WidgetStage(ui).Show([q], Q.A(q, answer));
        var shown = ui.On(() => stage.Widget<PrefabEmbeddedQuestionNumber>(q.Id).AlertShown);
        Assert.Equal(colour == null ? null : Ruva.App.Shell.UiHelper.ColorFromHexString(colour), shown);
    }

    /// <summary>
    /// "N/A" takes part in a calculation as 0, while an empty text and a lone minus are unanswered.
    /// A null value in a row means that only the type is compared.
    /// </summary>
    [Theory]
    [InlineData("", InputType.Unanswered, null)]
    [InlineData("N/A", InputType.Decimal, 0d)]
    [InlineData("1,234.5", InputType.Decimal, 1234.5)]
    [InlineData("-", InputType.Unanswered, null)]
    [InlineData("-2", InputType.Decimal, -2d)]
    public void Calculations_read_the_number_in_the_fixed_culture(string text, InputType type, double? value)
    {
        var q = Q.Of(QuestionTypeId.Number, 500);
        var c = WidgetTypes.Template(QuestionTypeId.Number).GetAnswerForCalculation(q, Q.A(q, text));
        Assert.Equal(type, c.InputType);
        if (value != null) Assert.Equal(value.Value, (double)c.Value!, 6);
    }

    [Fact]
    public void Na_is_answered_and_a_lone_minus_is_not()
    {
        var q = Q.Of(QuestionTypeId.Number, 502);
        var prefabs = new QuestionPrefabs();
        Assert.True(prefabs.IsQuestionAnswered(q, Q.A(q, "N/A")));
        Assert.False(prefabs.IsQuestionAnswered(q, Q.A(q, "-")));
        // Formatting the answer must let "N/A" through as text, although the question is a number.
        Assert.Equal("N/A", Q.A(q, "N/A").Format(q));
    }
}
