/*
 * Checks the number widgets: measurements multiplied into one result, a formula over several
 * inputs, and a list of number rows. The arithmetic is tested by calling the static Calculate and
 * CalculateResult directly. The other tests show questions on a WidgetStage, send clicks and keys,
 * and read the text the host stored. In that text the fields are joined by bars, with an empty
 * place for an input not yet filled. Whether the question still needs an answer is read from its
 * frame.
 */
using System.Globalization;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class UnitWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// All three captions are set even for fewer measurements, so that n alone decides what the
    /// widget shows. The unit of the result is cubic for three and square otherwise.
    /// </summary>
    private static Question Unit(int n, float factor = 1)
    {
        var q = Q.Of(QuestionTypeId.Unit);
        q.UnitDetails = new QuestionUnit { NumMeasurements = n, Factor = factor, CaptionOne = "Length", CaptionTwo = "Width", CaptionThree = "Height", MeasurementUnit = "m", CalculatedUnit = n == 3 ? "m³" : "m²" };
        return q;
    }

    /// <summary>
    /// Blank fields and a lone minus are left out of the product, so "3" with two blanks gives 3. A
    /// text such as "2,5" is no number in the fixed culture and leaves no result at all. 1.23456 *
    /// 0.5 = 0.61728 is cut to 0.617, yet 0.0001 stays whole. Results from a thousand up get a
    /// comma.
    /// </summary>
    [Theory]
    [InlineData(new[] { "2.5", "4" }, 1f, "10")]
    [InlineData(new[] { "3", "", "" }, 1f, "3")]
    [InlineData(new[] { "1", "1" }, 0.0001f, "0.0001")]
    [InlineData(new[] { "1.23456" }, 0.5f, "0.617")]
    [InlineData(new[] { "2,5", "4.5" }, 1f, null)]
    [InlineData(new[] { "1234.5" }, 1f, "1,234.5")]
    [InlineData(new[] { "-", "4" }, 1f, "4")]
    [InlineData(new[] { "0" }, 1f, "0")]
    [InlineData(new[] { "2", "3" }, 100f, "600")]
    public void The_result_multiplies_the_numbers_and_the_factor_in_the_fixed_culture(string[] inputs, float factor, string? result)
    {
        var previous = CultureInfo.CurrentCulture;
        // Under German rules "2.5" and "2,5" would swap their meaning, so a calculation that used
        // the current culture would fail the cases above.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(result, PrefabEmbeddedQuestionUnit.Calculate(inputs, factor));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// No number at all gives null, which keeps an untouched question apart from a typed 0, whose
    /// result is "0".
    /// </summary>
    [Fact]
    public void Nothing_numeric_gives_no_result() => Assert.Null(PrefabEmbeddedQuestionUnit.Calculate(["", "-"], 1));

    [Fact]
    public void Typed_measurements_store_result_and_fields_by_the_number_of_measurements()
    {
        var two = Unit(2);
        var three = Unit(3);
        var stage = new WidgetStage(ui).Show([two, three]);
        var w = stage.Widget<PrefabEmbeddedQuestionUnit>(two.Id);
        // With two measurements the third field and the second multiplication sign stay hidden.
        Assert.False(ui.On(() => w.pnlDimensionBlock[2].Visible || w.pnlSecondMultiplyBlock.Visible));

        stage.Click(() => w.txtDimension[0]);
        // The x is typed on purpose: the field must drop it and keep 2.5.
        stage.Type("2.5x");
        stage.Key("Tab");
        stage.Type("4");
        // The result comes first, then three places for the fields. The third stays empty as this
        // question has two measurements.
        Assert.Equal("10|2.5|4|", stage.Host.Text(two.Id));
        Assert.Equal("10", ui.On(() => w.txtCalculatedResult.Text));
        Assert.False(ui.On(() => stage.Frames[two.Id].NeedsAnswer));
        Assert.Equal("10 2.5 4", stage.Host.GetAnsweredStatus(two.Id)!.Format(two));

        var t = stage.Widget<PrefabEmbeddedQuestionUnit>(three.Id);
        stage.Click(() => t.txtDimension[0]);
        stage.Type("3");
        // A result is worked out and stored from the first field on, but the question counts as
        // unanswered until its three fields are filled.
        Assert.Equal("3|3||", stage.Host.Text(three.Id));
        Assert.True(ui.On(() => stage.Frames[three.Id].NeedsAnswer));
        ui.Screenshot("unit-answered");

        stage.Key("BackSpace");
        // Emptying the last filled field clears the result too, while the bars remain, so the
        // stored text is not empty.
        Assert.Equal("|||", stage.Host.Text(three.Id));
        Assert.Equal("", ui.On(() => t.txtCalculatedResult.Text));
    }

    [Fact]
    public void A_stored_answer_is_reported_again_only_when_its_worked_out_form_differs()
    {
        var same = Unit(2);
        var stale = Unit(2);
        var stage = new WidgetStage(ui).Show([same, stale], Q.A(same, "10|2.5|4|"), Q.A(stale, "99|2.5|4|"));
        // 2.5 * 4 = 10 agrees with the first stored answer, so showing it stores nothing. The
        // second says 99 and is stored anew with 10.
        Assert.Equal((stale.Id, "10|2.5|4|"), Assert.Single(stage.Host.Stored.Select(s => (s.QuestionId, s.Text))));
    }
}

[Collection(UiCollection.Name)]
public sealed class CalculatedNumberWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// A blank input counts as 0, so 3 * blank gives 0, and "1,000" is read as 1000. Division by
    /// zero, a formula with an operand missing and inputs such as "Abs(-5)", which are expressions
    /// and not numbers, give an empty result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("[1]*[2]", new[] { "3", "4" }, "12")]
    [InlineData("[1]*[2]", new[] { "3", "" }, "0")]
    [InlineData("[1]/[2]", new[] { "1", "0" }, "")]
    [InlineData("[1]+[2]", new[] { "1.5", "-2" }, "-0.5")]
    [InlineData("[1]*2", new[] { "1,000" }, "2000")]
    [InlineData("[1]*[2]", new[] { "1)*(1000", "2" }, "")]
    [InlineData("[1]*[2]", new[] { "Abs(-5)", "2" }, "")]
    [InlineData("[1] +", new[] { "1" }, "")]
    public void Only_numbers_reach_the_formula_and_a_failure_gives_no_result(string function, string[] inputs, string result) =>
        Assert.Equal(result, PrefabEmbeddedQuestionCalculatedNumber.CalculateResult(function, inputs));

    [Fact]
    public void Typed_inputs_store_the_result_and_the_values_and_show_the_result_row()
    {
        // The text holds the heading, the caption of the result and then one caption for each
        // input. The second question leaves the result caption empty and so gets no result row.
        var q = Q.Of(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width");
        q.Function = "[1]*[2]";
        var noResult = Q.Of(QuestionTypeId.CalculatedNumber, text: "Area||Length|Width");
        noResult.Function = "[1]*[2]";
        var stage = new WidgetStage(ui).Show([q, noResult]);
        var w = stage.Widget<PrefabEmbeddedQuestionCalculatedNumber>(q.Id);
        // Two inputs and, in the last place, the result row. That place is kept but null when
        // there is no result caption.
        Assert.Equal(3, ui.On(() => w.InputItems.Length));
        Assert.Null(ui.On(() => stage.Widget<PrefabEmbeddedQuestionCalculatedNumber>(noResult.Id).InputItems[2]));

        stage.Click(() => w.InputItems[0]!.txtInputField);
        stage.Type("3");
        // The blank second input counts as 0, so the result is 3 * 0 = 0 while the question still
        // needs an answer.
        Assert.Equal("0|3|", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        stage.Key("Tab");
        stage.Type("4");
        Assert.Equal("12|3|4", stage.Host.Text(q.Id));
        Assert.Equal("12", ui.On(() => w.InputItems[2]!.txtInputField.Text));
        Assert.Equal("12", stage.Host.GetAnsweredStatus(q.Id)!.Format(q));
        Assert.False(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        ui.Screenshot("calculated-answered");

        // Tab from the last input goes to the next question, not into the result row.
        stage.Key("Tab");
        // The log has one entry although Tab was pressed twice, so the first press moved inside
        // the question and was not logged.
        Assert.Equal(q.Id, Assert.Single(stage.TabLog));
    }

    [Fact]
    public void A_stored_answer_shows_its_result_worked_out_again()
    {
        var q = Q.Of(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width");
        q.Function = "[1]*[2]";
        var stage = new WidgetStage(ui).Show([q], Q.A(q, "999|3|4"));
        // The row shows 3 * 4 = 12 instead of the stored 999, but nothing is stored by showing it.
        // Here the unit widget differs, which reports a stale result at once.
        Assert.Equal("12", ui.On(() => stage.Widget<PrefabEmbeddedQuestionCalculatedNumber>(q.Id).InputItems[2]!.txtInputField.Text));
        Assert.Empty(stage.Host.Stored);
        // For calculations the first field of the stored text is taken, as a decimal.
        var c = WidgetTypes.Template(QuestionTypeId.CalculatedNumber).GetAnswerForCalculation(q, Q.A(q, "12|3|4"));
        Assert.Equal((InputType.Decimal, 12m), (c.InputType, (decimal)c.Value!));
    }
}

[Collection(UiCollection.Name)]
public sealed class MultirowNumberWidgetTests(UiHarness ui) : StageTests
{
    [Fact]
    public void Each_row_stores_its_value_in_its_place_and_the_question_is_answered_when_all_are_filled()
    {
        var q = Q.Of(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Evening");
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionMultirowNumber>(q.Id);
        // Starts in the second row, to show that a value keeps its place, "|5", while the row
        // before it is empty.
        stage.Click(() => w.InputItems[1].txtInputField);
        stage.Type("5");
        Assert.Equal("|5", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        stage.Key("shift+Tab");
        stage.Type("3");
        Assert.Equal("3|5", stage.Host.Text(q.Id));
        Assert.False(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        Assert.Equal("Morning: 3\nEvening: 5\n", stage.Host.GetAnsweredStatus(q.Id)!.Format(q));
        ui.Screenshot("multirow-answered");
    }

    [Fact]
    public void Every_value_of_the_range_can_be_typed_and_an_outside_value_is_pulled_in_when_editing_ends()
    {
        var q = Q.Of(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Evening");
        q.MinRange = 10;
        q.MaxRange = 20;
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionMultirowNumber>(q.Id);
        stage.Click(() => w.InputItems[0].txtInputField);
        // The 1 lies below the range of 10 to 20 but is needed on the way to 15, so it stays in
        // the field and is not stored yet.
        stage.Type("1");
        Assert.Equal("|", stage.Host.Text(q.Id));
        stage.Type("5");
        Assert.Equal("15|", stage.Host.Text(q.Id));
        stage.Key("Tab");
        stage.Type("25");
        Assert.Equal("15|", stage.Host.Text(q.Id));
        // Return ends the editing, and that is when 25 is pulled in to 20 and stored. Until then
        // the text in the field and the stored answer differ.
        stage.Key("Return");
        Assert.Equal("15|20", stage.Host.Text(q.Id));
        Assert.Equal("20", ui.On(() => w.InputItems[1].txtInputField.Text));
    }

    /// <summary>
    /// "3|5" passes a pattern that allows digits alone, so the pattern is tried on each row's value
    /// and not on the whole text, where the bar would fail it. In "3|5.5" the second row fails.
    /// </summary>
    [Theory]
    [InlineData("Readings|Morning", "3", null, true)]
    [InlineData("Readings|Morning|Evening", "|5", null, false)]
    [InlineData("Readings|Morning|Evening", "3|5.5", @"^\d+$", false)]
    [InlineData("Readings|Morning|Evening", "3|5", @"^\d+$", true)]
    public void Completeness_needs_every_row_and_one_row_needs_no_separator(string text, string answer, string? pattern, bool answered)
    {
        var q = Q.Of(QuestionTypeId.MultirowNumbers, text: text);
        q.RegexValidation = pattern;
        Assert.Equal(answered, WidgetTypes.Template(QuestionTypeId.MultirowNumbers).IsAnswered(q, Q.A(q, answer)));
    }

    [Fact]
    public void A_single_row_question_shows_its_stored_value_and_a_failing_pattern_shows_the_message()
    {
        var one = Q.Of(QuestionTypeId.MultirowNumbers, text: "Reading|Meter");
        var digits = Q.Of(QuestionTypeId.MultirowNumbers, text: "Readings|Morning|Evening");
        digits.RegexValidation = @"^\d+$";
        // "42" has no bar and belongs to the single row. The other answer has a value in both
        // rows, so it is the pattern that leaves it unanswered.
        var stage = new WidgetStage(ui).Show([one, digits], Q.A(one, "42"), Q.A(digits, "3|5.5"));
        Assert.Equal("42", ui.On(() => stage.Widget<PrefabEmbeddedQuestionMultirowNumber>(one.Id).InputItems[0].txtInputField.Text));
        Assert.False(ui.On(() => stage.Frames[one.Id].NeedsAnswer));
        Assert.True(ui.On(() => stage.Frames[digits.Id].NeedsAnswer && stage.Frames[digits.Id].pnlQuestionFeedback.Visible));
    }
}
