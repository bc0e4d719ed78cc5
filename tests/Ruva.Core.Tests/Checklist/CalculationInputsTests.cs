/*
 * Checks how stored answer texts become typed inputs for calculations. CalculationInputs.For picks
 * the reading by question type and returns a value with its InputType, or Unanswered when the text
 * does not fit. Stored texts have one fixed form, so some tests switch the culture to show that
 * the device's settings play no part.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Tests.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class CalculationInputsTests
{
    private static Question Q(QuestionTypeId type, int? subType = null) => new() { Id = Guid.NewGuid(), QuestionTypeId = type, QuestionSubTypeId = subType };

    private static Answer A(string text) => new() { AnswerText = text };

    /// <summary>
    /// A comma before three digits is dropped, so "1,234.5" gives 1234.5. "N/A" counts as 0 for a
    /// number question, but as unanswered for an advanced calculation.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Number, "1,234.5", 1234.5)]
    [InlineData(QuestionTypeId.Number, "-3", -3.0)]
    [InlineData(QuestionTypeId.Number, "N/A", 0.0)]
    [InlineData(QuestionTypeId.AdvancedCalculation, "12,000.25", 12000.25)]
    public void NumbersAreReadInTheSharedCultureWithCommasDropped(QuestionTypeId type, string text, double expected)
    {
        // A device culture with a decimal comma must not change what a stored answer means.
        using var _ = new CultureScope("de-DE");
        var input = CalculationInputs.For(Q(type), A(text));
        Assert.Equal(InputType.Decimal, input.InputType);
        Assert.Equal(expected, Assert.IsType<double>(input.Value));
    }

    /// <summary>
    /// "2,5" is refused, since dropping its comma would turn it into 25. Exponents and leading
    /// spaces are refused too. A calculated number needs its further parts filled, a location date
    /// needs a third part, and a text question gives no input even when it holds digits.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Number, "")]
    [InlineData(QuestionTypeId.Number, "2,5")]
    [InlineData(QuestionTypeId.AdvancedCalculation, "-5,3")]
    [InlineData(QuestionTypeId.Number, "1e5")]
    [InlineData(QuestionTypeId.Number, " 5")]
    [InlineData(QuestionTypeId.AdvancedCalculation, "N/A")]
    [InlineData(QuestionTypeId.CalculatedNumber, "12")]
    [InlineData(QuestionTypeId.CalculatedNumber, "12| |3")]
    [InlineData(QuestionTypeId.CalculatedNumber, "x|1")]
    [InlineData(QuestionTypeId.Date, "yesterday")]
    [InlineData(QuestionTypeId.LocationDateTime, "1,2|03/05/2024 10:00:00 +02:00")]
    [InlineData(QuestionTypeId.Duration, "90")]
    [InlineData(QuestionTypeId.Duration, "a:5")]
    [InlineData(QuestionTypeId.Text, "42")]
    public void UnreadableOrForeignTextsAreUnanswered(QuestionTypeId type, string text)
    {
        Assert.Equal(InputType.Unanswered, CalculationInputs.For(Q(type), A(text)).InputType);
        Assert.Equal(InputType.Unanswered, CalculationInputs.For(Q(type), null).InputType);
    }

    [Fact]
    public void CalculatedNumberGivesItsResultAsADecimal()
    {
        var input = CalculationInputs.For(Q(QuestionTypeId.CalculatedNumber), A("1,250.75|5|250.15"));
        Assert.Equal(InputType.Decimal, input.InputType);
        // The first part is the result, and it arrives as a decimal, where number questions give a
        // double.
        Assert.Equal(1250.75m, Assert.IsType<decimal>(input.Value));
    }

    /// <summary>
    /// The month comes first, so 03/05 is 5 March. With a location, the third part is read: 10:30,
    /// not 09:00.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Date, "03/05/2024 10:30:00 +02:00")]
    [InlineData(QuestionTypeId.LocationDateTime, "-26.1,28.0|03/05/2024 09:00:00 +02:00|03/05/2024 10:30:00 +02:00")]
    public void DatesKeepTheirClockReadingAndDropTheOffset(QuestionTypeId type, string text)
    {
        var input = CalculationInputs.For(Q(type), A(text));
        Assert.Equal(InputType.Date, input.InputType);
        var value = Assert.IsType<DateTime>(input.Value);
        Assert.Equal(new DateTime(2024, 3, 5, 10, 30, 0), value);
    }

    /// <summary>
    /// Minutes above 59 carry over: "1:75" is 2 hours 15 minutes. Subtype 22 reads "3:05:99" as 3
    /// minutes 5 seconds and ignores the third part.
    /// </summary>
    [Theory]
    [InlineData(null, "1:75", 2, 15, 0)]
    [InlineData(21, "3:05", 3, 5, 0)]
    [InlineData(22, "3:05:99", 0, 3, 5)]
    public void DurationsAreHoursAndMinutesUnlessMinutesAndSeconds(int? subType, string text, int h, int m, int s)
    {
        var input = CalculationInputs.For(Q(QuestionTypeId.Duration, subType), A(text));
        Assert.Equal(InputType.TimeSpan, input.InputType);
        Assert.Equal(new TimeSpan(h, m, s), input.Value);
    }

    [Fact]
    public void DateAnswerTextsRoundTripWhateverTheCulture()
    {
        // This culture uses a non-Gregorian calendar by default, so formatting with the current
        // culture would give another year.
        using var _ = new CultureScope("ar-SA");
        var date = new DateTimeOffset(2024, 3, 5, 10, 30, 0, TimeSpan.FromHours(2));
        var text = AnswerTextForms.Date(date);
        Assert.Equal("03/05/2024 10:30:00 +02:00", text);
        Assert.True(AnswerTextForms.TryReadDate(text, out var back));
        Assert.Equal(date, back);
    }
}
