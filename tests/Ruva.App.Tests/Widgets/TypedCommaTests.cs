/*
 * Types numbers with commas into three kinds of field and follows each through to the stored
 * answer and the visible message. The theory puts one typed form through a plain number, a
 * calculated number and a multi-row question on the same stage; the facts cover formatted fields
 * and results below one. A stored answer with several parts is joined by "|", so the expected
 * strings carry the empty parts too.
 */
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// Commas typed with real keys into the number, calculated-number and multi-row fields: a thousands group is read
/// as one, any other comma stays in the field with its message and gives no number.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class TypedCommaTests(UiHarness ui) : StageTests
{
    // typed, shown in the field, stored by the plain number field, stored by a row ("" = refused): the number, without its separators
    public static readonly TheoryData<string, string, string, string> Forms = new()
    {
        { "2,5", "2,5", "", "" },
        { "2,500", "2,500", "2500", "2500" },
        { "-5abc,3", "-5,3", "", "" },
        { "1,2345", "1,2345", "", "" },
        { "0.6", "0.6", "0.6", "0.6" },
    };

    /// <summary>
    /// A comma is read as a thousands separator only with the right digits behind it: "2,500" is
    /// 2500, while "2,5" and "1,2345" are refused. In "-5abc,3" the letters are dropped while
    /// typing and "-5,3" is left, which is refused as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_typed_into_each_field_is_stored_and_shown_as_meant(string typed, string shown, string storedNumber, string storedRow)
    {
        var number = Q.Of(QuestionTypeId.Number, 500);
        var calc = Q.Of(QuestionTypeId.CalculatedNumber, text: "Area|Total|Length|Width");
        calc.Function = "[1]*[2]";
        var rows = Q.Of(QuestionTypeId.MultirowNumbers, text: "Cable|Length|Spare");
        var stage = new WidgetStage(ui).Show([number, calc, rows]);
        var n = stage.Widget<PrefabEmbeddedQuestionNumber>(number.Id);
        var c = stage.Widget<PrefabEmbeddedQuestionCalculatedNumber>(calc.Id);
        var r = stage.Widget<PrefabEmbeddedQuestionMultirowNumber>(rows.Id);
        // One flag serves all three fields, which works because the two stored columns are empty
        // in the same rows. Keep that so when adding a row.
        var refused = storedNumber.Length == 0;

        stage.Click(() => n.inpDecimal);
        stage.Type(typed);
        Assert.Equal(shown, ui.On(() => n.inpDecimal.Text));
        Assert.Equal(storedNumber, stage.Host.Text(number.Id));
        Assert.Equal((refused, refused ? TypedNumber.CommaMessage : ""), ui.On(() => (n.txtNumberMessage.Visible, n.txtNumberMessage.Text)));
        Assert.True(ui.On(() => stage.Frames[number.Id].NeedsAnswer) == refused);

        stage.Click(() => c.InputItems[0]!.txtInputField);
        stage.Type(typed);
        // Tab moves on to the second input, which gets the factor 2.
        stage.Key("Tab");
        stage.Type("2");
        Assert.Equal(shown, ui.On(() => c.InputItems[0]!.txtInputField.Text));
        // "2,500" gives 5000 and "0.6" gives 1.2; a refused input makes the result 0. The
        // invariant culture keeps the point as decimal sign on any machine.
        var product = refused ? "0" : (double.Parse(storedRow, System.Globalization.CultureInfo.InvariantCulture) * 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The result comes first, then the inputs: "5000|2500|2", or "0||2" when the first input
        // is refused.
        Assert.Equal(product + "|" + storedRow + "|2", stage.Host.Text(calc.Id));
        // On screen the result is the third item, although it leads the stored text.
        Assert.Equal(product, ui.On(() => c.InputItems[2]!.txtInputField.Text));
        Assert.Equal(refused, ui.On(() => c.InputItems[0]!.txtNumberMessage.Visible));
        Assert.True(ui.On(() => stage.Frames[calc.Id].NeedsAnswer) == refused);

        stage.Click(() => r.InputItems[0].txtInputField);
        stage.Type(typed);
        Assert.Equal(shown, ui.On(() => r.InputItems[0].txtInputField.Text));
        // The second row was never typed into, so its part stays empty behind the bar.
        Assert.Equal(storedRow + "|", stage.Host.Text(rows.Id));
        Assert.Equal(refused, ui.On(() => r.InputItems[0].txtNumberMessage.Visible));
        if (typed == "2,5") ui.Screenshot("typed-comma-refused");
    }

    [Fact]
    public void A_formatted_field_groups_thousands_as_digits_are_typed_and_keeps_a_stray_comma_with_its_message()
    {
        var number = Q.Of(QuestionTypeId.Number, 500);
        number.Format = "N2";
        var rows = Q.Of(QuestionTypeId.MultirowNumbers, text: "Cable|Length|Spare");
        rows.Format = "N2";
        var stage = new WidgetStage(ui).Show([number, rows]);
        var n = stage.Widget<PrefabEmbeddedQuestionNumber>(number.Id);
        var r = stage.Widget<PrefabEmbeddedQuestionMultirowNumber>(rows.Id);

        stage.Click(() => n.inpDecimal);
        stage.Type("12345");
        Assert.Equal(("12,345", "12345"), (ui.On(() => n.inpDecimal.Text), stage.Host.Text(number.Id)));
        // Selecting all and deleting empties the field, so the next text does not join the old
        // digits.
        stage.Key("ctrl+a");
        stage.Key("BackSpace");
        stage.Type("2,5");
        Assert.Equal(("2,5", ""), (ui.On(() => n.inpDecimal.Text), stage.Host.Text(number.Id)));
        Assert.True(ui.On(() => n.txtNumberMessage.Visible));
        // Two more digits turn the refused "2,5" into the valid group "2,500": the number is
        // stored and the message goes.
        stage.Type("00");
        Assert.Equal(("2,500", "2500"), (ui.On(() => n.inpDecimal.Text), stage.Host.Text(number.Id)));
        Assert.False(ui.On(() => n.txtNumberMessage.Visible));

        stage.Click(() => r.InputItems[0].txtInputField);
        stage.Type("1234.5");
        Assert.Equal(("1,234.5", "1234.5|"), (ui.On(() => r.InputItems[0].txtInputField.Text), stage.Host.Text(rows.Id)));
        stage.Key("Tab");
        stage.Type("2,5");
        // The refused second row is stored as empty and leaves the first row's 1234.5 untouched.
        Assert.Equal(("2,5", "1234.5|"), (ui.On(() => r.InputItems[1].txtInputField.Text), stage.Host.Text(rows.Id)));
    }

    [Fact]
    public void Results_below_one_keep_their_leading_zero()
    {
        var calc = Q.Of(QuestionTypeId.CalculatedNumber, text: "Share|Part|Count|Total");
        calc.Function = "[1]/[2]";
        var stage = new WidgetStage(ui).Show([calc]);
        var c = stage.Widget<PrefabEmbeddedQuestionCalculatedNumber>(calc.Id);
        stage.Click(() => c.InputItems[0]!.txtInputField);
        stage.Type("3");
        stage.Key("Tab");
        stage.Type("5");
        // 3 divided by 5 must be stored and shown as "0.6", not ".6".
        Assert.Equal("0.6|3|5", stage.Host.Text(calc.Id));
        Assert.Equal("0.6", ui.On(() => c.InputItems[2]!.txtInputField.Text));
        // The unit widget's calculation keeps the zero too: 1.2 times 0.5 is 0.6.
        Assert.Equal("0.6", PrefabEmbeddedQuestionUnit.Calculate(["1.2", "0.5"], 1));
    }
}
