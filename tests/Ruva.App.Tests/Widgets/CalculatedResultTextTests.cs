/*
 * Pins how a calculated result is turned into display text: a format adds thousands separators
 * even when it has none itself (1234.5 with "0" gives 1,235), halves round away from zero, and an
 * empty format leaves the result untouched.
 */
using Ruva.App.Widgets;

namespace Ruva.App.Tests.Widgets;

public sealed class CalculatedResultTextTests
{
    // (result as worked out, question format) -> what the result row shows
    [Theory]
    [InlineData("2500000000000", "0.00", "2,500,000,000,000.00")]
    [InlineData("-1234.5", "#,##0.00", "-1,234.50")]
    [InlineData("12.345", "N2", "12.35")]
    [InlineData("0.6", "0.0", "0.6")]
    [InlineData("1234.5", "0", "1,235")]
    [InlineData("1E+16", "0.00", "10,000,000,000,000,000.00")]
    [InlineData("2500000000000", "", "2500000000000")]
    [InlineData("", "0.00", "")]
    public void A_result_follows_its_questions_format(string result, string format, string shown) =>
        Assert.Equal(shown, PrefabEmbeddedQuestionCalculatedNumber.ShownResult(result, format));
}
