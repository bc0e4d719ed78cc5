/*
 * Fixes how a stored answer text becomes the text people read. Format picks its rule from the
 * question's type, and for some types the subtype; FormatOneLine gives a version without line
 * breaks, and IsNegative judges the letter. Stored texts often pack several values between bars,
 * so many cases check what happens when the number of parts is wrong.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class AnswerTextTests
{
    /// <summary>
    /// The subtype picks the wording: Rating "3" is "3 Star", "Excellent" or "Okay". Duration
    /// "2:30" reads as hours and minutes under 21, as minutes and seconds under 22, and is empty
    /// under 5; the trailing space is part of the result. RiskMatrix "12|3|4" holds risk, severity
    /// and likelihood in that order: an unknown severity 9 leaves only its label, but a missing
    /// part empties the whole text.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Boolean, null, "T", "Yes")]
    [InlineData(QuestionTypeId.Boolean, null, "N", "N/A")]
    [InlineData(QuestionTypeId.Boolean, null, "", "")]
    [InlineData(QuestionTypeId.RAG, null, "A", "Fair")]
    [InlineData(QuestionTypeId.RAG, null, "x", "N/A")]
    [InlineData(QuestionTypeId.Number, null, " - ", "")]
    [InlineData(QuestionTypeId.Number, null, " . ", "")]
    [InlineData(QuestionTypeId.Rating, 400, "3", "3 Star")]
    [InlineData(QuestionTypeId.Rating, 401, "3", "Excellent")]
    [InlineData(QuestionTypeId.Rating, null, "3", "Okay")]
    [InlineData(QuestionTypeId.Rating, null, "9", "")]
    [InlineData(QuestionTypeId.Unit, null, "5|kg", "5")]
    [InlineData(QuestionTypeId.Unit, null, "5|kg|x", "5 kg x")]
    [InlineData(QuestionTypeId.Unit, null, "1|2|3|4|5", "")]
    [InlineData(QuestionTypeId.Signature, null, "abc", "Signed")]
    [InlineData(QuestionTypeId.CalculatedNumber, null, "12.5|3|4", "12.5")]
    [InlineData(QuestionTypeId.CalculatedNumber, null, "-|3", "")]
    [InlineData(QuestionTypeId.Duration, 21, "2:30", "2h 30m ")]
    [InlineData(QuestionTypeId.Duration, 22, "2:30", "2m 30s ")]
    [InlineData(QuestionTypeId.Duration, 5, "2:30", "")]
    [InlineData(QuestionTypeId.Agreement, 100, "6", "Strongly Agree")]
    [InlineData(QuestionTypeId.RiskMatrix, null, "12|3|4", "Severity: Serious\nLikelihood: Likely\nRisk: 12")]
    [InlineData(QuestionTypeId.RiskMatrix, null, "12|9|4", "Severity: \nLikelihood: Likely\nRisk: 12")]
    [InlineData(QuestionTypeId.RiskMatrix, null, "12|3", "")]
    [InlineData(QuestionTypeId.LocationDateTime, null, "-26.1234567890123,28.0473051234567|a|b", "Lat: -26.123456\nLong: 28.0473051\n")]
    [InlineData(QuestionTypeId.LocationDateTime, null, "1,2|a", "")]
    [InlineData(QuestionTypeId.Page, null, "2026-03-04T05:06:07+02:00", "2026-03-04 05:06:07")]
    [InlineData(QuestionTypeId.UserSelector, null, "x", "")]
    [InlineData(QuestionTypeId.ItemWarrantyCheck, null, "ok|2026", "ok")]
    [InlineData(QuestionTypeId.Text, null, "as typed", "as typed")]
    [InlineData(QuestionTypeId.ItemUsed, null, "2", "2")]
    public void Display_texts(QuestionTypeId type, int? subType, string text, string expected)
    {
        // Coordinates are cut to ten characters, sign and point included, not rounded:
        // -26.1234567890123 becomes -26.123456.
        var q = new Question { QuestionTypeId = type, QuestionSubTypeId = subType };
        Assert.Equal(expected, new Answer { AnswerText = text }.Format(q));
    }

    [Fact]
    public void Multirow_rows_are_labelled_from_the_question_text()
    {
        // The first part of the question text is a heading, and the rest label the rows in order.
        // Three values against two labels give an empty text rather than a partly labelled one.
        var q = new Question { QuestionTypeId = QuestionTypeId.MultirowNumbers, Text = "Readings|Front|Back" };
        Assert.Equal("Front: 1\nBack: 2\n", new Answer { AnswerText = "1|2" }.Format(q));
        Assert.Equal("", new Answer { AnswerText = "1|2|3" }.Format(q));
    }

    [Fact]
    public void Number_pattern_applies_only_to_numbers()
    {
        // The expected separators depend on the culture, so it is fixed for the length of the
        // test.
        using var culture = new CultureScope("en-US");
        var q = new Question { QuestionTypeId = QuestionTypeId.Number, Format = "#,##0.00" };
        Assert.Equal("1,234.50", new Answer { AnswerText = "1234.5" }.Format(q));
        // Text that is not a number comes back as it was typed.
        Assert.Equal("12abc", new Answer { AnswerText = "12abc" }.Format(q));
    }

    [Fact]
    public void Option_is_found_by_guid_value()
    {
        var q = new Question { QuestionTypeId = QuestionTypeId.Option };
        var option = RuleTree.Option(q, "Second");
        // Upper case differs from the usual form of the id as a string, so the match succeeds only
        // if the value is compared.
        var answer = new Answer { AnswerText = option.Id.ToString("D").ToUpperInvariant() };
        Assert.Same(option, answer.GetQuestionOption(q));
        Assert.Equal("Second", answer.Format(q));
        Assert.Null(new Answer { AnswerText = "not a guid" }.GetQuestionOption(q));
        Assert.Equal("not a guid", new Answer { AnswerText = "not a guid" }.Format(q));
    }

    [Fact]
    public void Vehicle_licence_barcode_shows_number_and_expiry()
    {
        var q = new Question { QuestionTypeId = QuestionTypeId.Barcode, QuestionSubTypeId = (int)QuestionSubType.ZaId };
        // Between the percent signs, the number shown is the sixth field and the expiry date the
        // last.
        var disc = "%MVL1CC%0129%4025T0HS%1%40250102N7LK%CX12ABGP%Sedan%VW%POLO%White%VIN%ENG%2027-05-31%";
        Assert.Equal("Vehicle Licence No: CX12ABGP (Date of Expiry: 2027-05-31)", new Answer { AnswerText = disc }.Format(q));
        // A scan that is not in the disc layout is shown unchanged.
        Assert.Equal("8001015009087", new Answer { AnswerText = "8001015009087" }.Format(q));
    }

    [Fact]
    public void One_line_lists_live_item_lines_and_never_breaks()
    {
        var item = new Question { QuestionTypeId = QuestionTypeId.ItemUsed };
        var answer = new Answer { AnswerText = "2" };
        answer.AnswerItems.Add(new AnswerItem { Code = "A1", Name = "Valve" });
        answer.AnswerItems.Add(new AnswerItem { Code = "B2", Name = "Seal", DeletedDate = DateTimeOffset.Now });
        // The line with a DeletedDate is left out; once the other is deleted too, the text falls
        // back to the stored "2".
        Assert.Equal("A1 - Valve", answer.FormatOneLine(item));
        answer.AnswerItems[0].DeletedDate = DateTimeOffset.Now;
        Assert.Equal("2", answer.FormatOneLine(item));

        var risk = new Question { QuestionTypeId = QuestionTypeId.RiskMatrix };
        // The line breaks that Format puts between the three parts become spaces here.
        Assert.Equal("Severity: Serious Likelihood: Likely Risk: 12", new Answer { AnswerText = "12|3|4" }.FormatOneLine(risk));
        var info = new Question { QuestionTypeId = QuestionTypeId.Information, Text = "Read me" };
        // An Information question has no answer of its own to show, so its question text is used.
        Assert.Equal("Read me", new Answer { AnswerText = "" }.FormatOneLine(info));
    }

    /// <summary>
    /// Negative is wider than alerting: RAG "A" is negative here, yet raises no alert even on a
    /// critical question. The letter counts only for the right type, so "F" typed as Text is not
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.RAG, "A", true)]
    [InlineData(QuestionTypeId.RAG, "G", false)]
    [InlineData(QuestionTypeId.Boolean, "F", true)]
    [InlineData(QuestionTypeId.Text, "F", false)]
    public void Negative_answers(QuestionTypeId type, string text, bool negative) =>
        Assert.Equal(negative, new Answer { AnswerText = text }.IsNegative(new Question { QuestionTypeId = type }));
}
