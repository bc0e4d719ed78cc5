/*
 * Pins down how typed text is filtered, tidied, formatted and read as a number, and how strokes
 * become strings and come back. The filter tests pass one key with its position and expect the
 * character to insert, where '\0' means the key is refused. The ParseInput tests pass the whole
 * field text with a caret and expect both back; the key-by-key test feeds each result into the
 * next call as the previous text. The comma tests tie these together: a comma that is no thousands
 * separator must survive typing and then be refused by TypedNumber.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class TypedInputTests
{
    /// <summary>
    /// The minus is judged by the text, not by the caret: "-12" already holds one, so a second
    /// gives '\0', while "12" takes one even at position 1.
    /// </summary>
    [Theory]
    [InlineData("", 0, '-', '-')]
    [InlineData("12", 0, '-', '-')]
    [InlineData("-12", 2, '-', '\0')]
    [InlineData("12", 1, '-', '-')]   // no "-" in the text yet: accepted anywhere
    [InlineData("12", 2, '7', '7')]
    [InlineData("12", 2, 'a', '\0')]
    [InlineData("12", 2, '.', '\0')]
    public void Integer_filter(string text, int at, char typed, char expected) =>
        Assert.Equal(expected, Utils.ValidateIntegerInput(text, at, typed));

    /// <summary>
    /// Stricter about the minus than the integer filter: it passes at position 0 only, and only
    /// with allowNegative. A second dot is refused, and so is a comma straight after another, yet
    /// "1,2" takes a further comma because a digit stands between them.
    /// </summary>
    [Theory]
    [InlineData("1.5", 3, '.', true, '\0')]
    [InlineData("1,", 2, ',', true, '\0')]
    [InlineData("1,2", 3, ',', true, ',')]
    [InlineData("12", 1, '-', true, '\0')]
    [InlineData("12", 0, '-', true, '-')]
    [InlineData("12", 0, '-', false, '\0')]
    [InlineData("12", 2, 'x', true, '\0')]
    [InlineData("12", 2, '9', false, '9')]
    public void Decimal_filter(string text, int at, char typed, bool allowNegative, char expected) =>
        Assert.Equal(expected, Utils.ValidateDecimalInput(text, at, typed, allowNegative));

    /// <summary>
    /// Here Integer refuses a minus after a digit, which ValidateIntegerInput accepts, and refuses
    /// a digit placed ahead of the minus in "-1". Name sets the letter case from what stands before
    /// the caret: upper after a blank, lower inside a word. The neighbour after the caret counts
    /// too: in "a." at 1 a dot is refused because one already follows. TextInput turns curly quotes
    /// into straight ones instead of refusing them.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.Integer, "-1", 0, '5', '\0')]
    [InlineData(CharacterValidation.Integer, "1", 1, '-', '\0')]
    [InlineData(CharacterValidation.Decimal, "1.2", 3, '.', '\0')]
    [InlineData(CharacterValidation.Decimal, "12", 2, '.', '.')]
    [InlineData(CharacterValidation.Alphanumeric, "", 0, '_', '\0')]
    [InlineData(CharacterValidation.Name, "ab ", 2, 'c', 'C')]
    [InlineData(CharacterValidation.Name, "ab", 1, 'C', 'c')]
    [InlineData(CharacterValidation.Name, "o'b", 1, '\'', '\0')]
    [InlineData(CharacterValidation.Name, "ab", 1, '7', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "a@b", 3, '@', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "ab", 2, '@', '@')]
    [InlineData(CharacterValidation.EmailAddress, "a.", 1, '.', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "", 0, '.', '.')]
    [InlineData(CharacterValidation.MobileNumber, "", 0, '(', '(')]
    [InlineData(CharacterValidation.MobileNumber, "", 0, 'x', '\0')]
    [InlineData(CharacterValidation.TextInput, "", 0, '\u2019', '\'')]
    [InlineData(CharacterValidation.TextInput, "", 0, '\u201C', '"')]
    [InlineData(CharacterValidation.FormattedNumber, "", 0, '-', '\0')]
    [InlineData(CharacterValidation.None, "", 0, '%', '%')]
    public void Validate_modes(CharacterValidation mode, string text, int at, char typed, char expected) =>
        Assert.Equal(expected, Utils.Validate(text, at, typed, at, at, mode));

    /// <summary>
    /// Unfinished input such as "1." or "-" must come back unchanged, or the next key could not
    /// complete it. The caret moves with what is removed or added before it: "1a2b" loses two
    /// letters, so 4 becomes 2, and "12345" gains a separator, so 5 becomes 6.
    /// </summary>
    [Theory]
    [InlineData("1.50", 4, "", "1.50", 4)]
    [InlineData("1.", 2, "", "1.", 2)]
    [InlineData("1.0", 3, "", "1.0", 3)]
    [InlineData("-", 1, "", "-", 1)]
    [InlineData("", 0, "", "", 0)]
    [InlineData("1a2b", 4, "", "12", 2)]
    [InlineData("12345", 5, "N0", "12,345", 6)]
    [InlineData("1.2.3", 5, "", "1.23", 4)]
    [InlineData("1 000", 5, "", "1000", 4)]   // a blank is dropped, the value kept
    [InlineData("1-2", 3, "", "1-2", 3)]      // still no number: left as typed, never 0
    [InlineData(",", 1, "", ",", 1)]
    public void ParseInput_keeps_typing_going(string value, int caret, string format, string expected, int expectedCaret)
    {
        var r = Utils.ParseInput(value, caret, format);
        Assert.Equal((expected, expectedCaret), (r.value, r.caretPosition));
    }

    // Typed key by key at the end of the field, each key through the field's tidying as the number inputs do:
    // the text ends as typed (only regrouped where the format groups thousands) and reads as the number typed.
    [Theory]
    [InlineData("25", "0.0", "25")]
    [InlineData("12.5", "0.0", "12.5")]
    [InlineData("21.5", "0.0", "21.5")]
    [InlineData("50000", "0.00", "50000")]
    [InlineData("2,500", "N2", "2,500")]
    [InlineData("2500", "N2", "2,500")]
    [InlineData("1234.56", "#,##0.00", "1,234.56")]
    [InlineData("-1234567.5", "N0", "-1,234,567.5")]
    [InlineData("007", "0", "007")]
    [InlineData("1.50", "0.0", "1.50")]
    [InlineData("2,5", "0.0", "2,5")]
    [InlineData("12.5", "", "12.5")]
    public void Typing_key_by_key_keeps_every_digit(string keys, string format, string expected)
    {
        var text = "";
        var caret = 0;
        foreach (var key in keys)
        {
            // The text before the key goes in as the previous text, and the returned caret decides
            // where the next key lands. When "1234" turns into "1,234" the caret has to go from 4
            // to 5; left at 4, the following dot would give "1,23.4".
            var r = Utils.ParseInput(text.Insert(caret, key.ToString()), caret + 1, format, text, "");
            (text, caret) = (r.value, r.caretPosition);
        }
        Assert.Equal((expected, expected.Length), (text, caret));
    }

    [Theory]
    [InlineData("1,234", 1, '9', "19,234", 2)]   // typed in the middle: the caret stays after the new digit
    [InlineData("1,234", 0, '5', "51,234", 1)]
    [InlineData("12.5", 2, '0', "120.5", 3)]
    public void Typing_inside_a_grouped_number_keeps_the_caret_after_the_key(string text, int caret, char key, string expected, int expectedCaret)
    {
        var r = Utils.ParseInput(text.Insert(caret, key.ToString()), caret + 1, "N2", text, "");
        Assert.Equal((expected, expectedCaret), (r.value, r.caretPosition));
    }

    /// <summary>
    /// Unlike typing, leaving the field pads decimals, but only for patterns with zeros: "0.0"
    /// makes "2" into "2.0", while N2 groups "1234.5" without adding a digit. Text that is no
    /// number, such as "-" or "2,5", is shown as stored.
    /// </summary>
    [Theory]
    [InlineData("2", "0.0", "2.0")]
    [InlineData("2500", "N2", "2,500")]
    [InlineData("1234.5", "N2", "1,234.5")]
    [InlineData("50000", "0.00", "50000.00")]
    [InlineData("1234.5", "#,##0.00", "1,234.50")]
    [InlineData("12.5", "", "12.5")]
    [InlineData("-", "0.0", "-")]
    [InlineData("2,5", "0.0", "2,5")]
    public void A_left_field_shows_its_number_in_the_format(string stored, string format, string expected) =>
        Assert.Equal(expected, Utils.FormatForDisplay(stored, format));

    /// <summary>
    /// In a .NET pattern a comma groups only between digit placeholders; after the last one it
    /// divides by a thousand. So "0," does not group, while "#,##0," does both and counts as
    /// grouping.
    /// </summary>
    [Theory]
    [InlineData("N2", true)]
    [InlineData("n0", true)]
    [InlineData("#,##0.00", true)]
    [InlineData("0.00", false)]
    [InlineData("0", false)]
    [InlineData("#,##0,", true)]
    [InlineData("0,", false)]
    [InlineData("", false)]
    public void Which_formats_group_thousands(string format, bool expected) => Assert.Equal(expected, Utils.GroupsThousands(format));

    /// <summary>
    /// Each comma needs a digit before it and exactly three digits after it, and none may follow
    /// the dot. Anything else is refused rather than guessed at, since "2,5" could otherwise be
    /// stored as 25.
    /// </summary>
    [Theory]
    [InlineData("2,500", 2500.0)]
    [InlineData("1,234,567.5", 1234567.5)]
    [InlineData("-1,000", -1000.0)]
    [InlineData("0.6", 0.6)]
    [InlineData(".6", 0.6)]
    [InlineData("2,5", null)]
    [InlineData("2,50", null)]
    [InlineData("1,2345", null)]
    [InlineData("-5,3", null)]
    [InlineData(",500", null)]
    [InlineData("1.500,5", null)]
    [InlineData("2,500,", null)]
    [InlineData("-5abc,3", null)]
    public void A_comma_is_read_only_as_a_thousands_separator(string text, double? expected)
    {
        // Both readers must accept and refuse the same texts; the value itself is compared for
        // double only.
        Assert.Equal(expected.HasValue, TypedNumber.TryReadDouble(text, out var d));
        Assert.Equal(expected.HasValue, TypedNumber.TryReadDecimal(text, out _));
        if (expected is { } e) Assert.Equal(e, d);
        // Problem has to give a reason exactly when a comma made the text unreadable, and null
        // when the number was read.
        Assert.Equal(text.Contains(',') && !expected.HasValue, TypedNumber.Problem(text) != null);
    }

    /// <summary>
    /// What happens to a misplaced comma depends on the previous text. "1,2345" after "1,234" is
    /// regrouped to "12,345", because the comma was a proper separator before the key. "2,5" after
    /// "2" keeps its comma, because dropping it would silently change the number to 25.
    /// </summary>
    [Theory]
    [InlineData("2,5", "2", "2,5")]          // the operator's comma stays as typed
    [InlineData("-5abc,3", "", "-5,3")]       // letters go, the comma does not
    [InlineData("2,500", "2,50", "2,500")]    // a finished group is a thousands separator
    [InlineData("1,2345", "1,234", "12,345")] // the format's own separator moves as digits are typed
    [InlineData("12,45", "12,345", "1,245")]  // and when one is deleted
    [InlineData("1,234,", "1,234", "1,234,")] // a comma typed after a group is the operator's
    public void A_formatted_field_regroups_its_own_separators_but_keeps_a_typed_comma(string value, string previous, string expected) =>
        Assert.Equal(expected, Utils.ParseInput(value, value.Length, "N2", previous, "").value);

    [Fact]
    public void Bad_pattern_is_no_match()
    {
        // The pattern is searched for anywhere in the text, so a caller who means the whole text
        // has to anchor it with ^ and $, as in the next case.
        Assert.True(Utils.ValidateStringByRegex("abc123", "[0-9]+"));
        Assert.False(Utils.ValidateStringByRegex("abc", "^[0-9]+$"));
        // Regex throws on an unclosed group; the helper must answer false instead of passing the
        // exception on.
        Assert.False(Utils.ValidateStringByRegex("abc", "(unclosed"));
        // a runaway pattern hits its time limit and counts as no match instead of freezing the loop
        Assert.False(Utils.ValidateStringByRegex(new string('a', 40) + "!", "^(a+)+$"));
    }

    /// <summary>
    /// Groups are counted back from the dot, or from the end if there is none. Digits after the dot
    /// stay ungrouped, and a trailing dot is kept.
    /// </summary>
    [Theory]
    [InlineData("1234567", "1,234,567")]
    [InlineData("1234.5", "1,234.5")]
    [InlineData("12.", "12.")]
    public void FormatWithDecimal_groups_from_the_right(string value, string expected) =>
        Assert.Equal(expected, Utils.FormatWithDecimal(value));

    [Fact]
    public void IsNumeric_of_empty_is_false() => Assert.False(Utils.IsNumeric(""));

    [Fact]
    public void Strokes_encode_and_read_back()
    {
        // Each point is scaled by 100/165 and its axes are swapped: the first number is 80 minus
        // the scaled y, the second is 15 plus the scaled x. So (165, 0) gives "80,115" and (0,
        // 165) gives "-20,15". The empty stroke leaves no entry.
        var strokes = new List<IReadOnlyList<(float, float)>>
        {
            new[] { (0f, 0f), (165f, 0f) },
            Array.Empty<(float, float)>(),
            new[] { (0f, 165f) },
        };
        var arr = Utils.LineSegmentsToStringArr(strokes);
        Assert.Equal(new[] { "80,15 80,115", "-20,15" }, arr.l);

        var json = Utils.LineSegmentsToJsonString(strokes);
        Assert.Equal("{\"l\":[\"80,15 80,115\",\"-20,15\"]}", json);
        Assert.Equal(arr.l, Utils.JsonStringToStringArr(json)!.l);
        // The shifting reader takes the 80 and 15 off again but leaves scale and axes alone, so
        // "80,115" reads as (0, 100), not as the (165, 0) it came from.
        Assert.Equal(new[] { (0f, 0f), (0f, 100f) }, Utils.PointStringToVectorArrayShift(arr.l![0]));
    }

    [Fact]
    public void Strokes_use_a_dot_in_any_culture()
    {
        // German writes a decimal comma, the same sign that parts the two coordinates, so
        // culture-bound writing would break the format.
        using var culture = new CultureScope("de-DE");
        var arr = Utils.LineSegmentsToStringArr(new List<IReadOnlyList<(float, float)>> { new[] { (3f, 5f) } });
        Assert.DoesNotContain(",,", arr.l![0]);
        // From (3, 5): 80 - 500/165 is 76.97 and 15 + 300/165 is 16.82, which come back as 77 and
        // 17.
        Assert.Equal(new[] { (77f, 17f) }, Utils.PointStringToVectorArray(arr.l[0]));
    }
}
