/*
 * Exercises the checklist definition records: how sections, questions and options are ordered,
 * which flags follow from a question's type and settings, what a scan prompt says, and how formula
 * references and replaced checklists are handled. Each test builds small records in memory and
 * calls members on them, so none relies on another having run. Question order is checked pair by
 * pair through the comparer, then through the sorted sequence a subsection returns. Tests whose
 * result could depend on collation or number format hold a CultureScope until they end.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class DefinitionTreeTests
{
    /// <summary>
    /// Sets nothing but the number, which is what the ordering reads. Null is accepted because a
    /// question without a number is itself an ordering case.
    /// </summary>
    private static Question Q(string? no) => new() { No = no };

    /// <summary>
    /// Parts compare as numbers, so 1.9 precedes 1.10 although text order would reverse them, and a
    /// shorter number precedes the longer one it begins. A comma reads as a point, which makes 1,5
    /// equal to 1.5. Five parts are too many to be readable, so 1.2.3.4.5 lands after 9.9.
    /// </summary>
    [Theory]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.20", "2.1", -1)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2.1", -1)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1,5", "1.5", 0)]
    [InlineData("1.2.3.4", "1.2.3.5", -1)]
    // Plain whole numbers read as numbers, before their own dotted children.
    [InlineData("2", "10", -1)]
    [InlineData("9", "45", -1)]
    [InlineData("1", "1.1", -1)]
    [InlineData("3", "1.1", 1)]
    [InlineData("3", "3,0", -1)]
    // Unreadable numbers sort after readable ones, absent ones first of all.
    [InlineData("3", "x", -1)]
    [InlineData("-3", "1", 1)]
    [InlineData("", "1", 1)]
    [InlineData("1.2.3.4.5", "9.9", 1)]
    [InlineData("1.a", "1.1", 1)]
    [InlineData("1..2", "1.1", 1)]
    [InlineData(null, "1.1", -1)]
    [InlineData(null, "3", -1)]
    [InlineData("3", "4", -1)]
    [InlineData("x", "y", -1)]
    public void Question_numbers_compare_as_versions_with_a_total_order(string? x, string? y, int expected)
    {
        // A comparer may return any positive or negative value, so just the sign is compared.
        Assert.Equal(expected, Math.Sign(QuestionNoComparer.Instance.Compare(Q(x), Q(y))));
        // Swapping the operands must flip the sign, or sorting could depend on the input order. An
        // expected 0 stays 0 both ways.
        Assert.Equal(-expected, Math.Sign(QuestionNoComparer.Instance.Compare(Q(y), Q(x))));
    }

    [Fact]
    public void Sorting_mixed_numbers_gives_the_same_order_whatever_the_input_order()
    {
        string?[] nos = { "2.1", "x", "1.10", "3", null, "1.9", "1.2.0", "1.2", "10", "1", "b", "" };
        // The absent number leads, readable numbers follow by value, and the unreadable ones close
        // in text order: empty, b, x. No two entries compare equal, so exactly one order is right.
        var expected = new string?[] { null, "1", "1.2", "1.2.0", "1.9", "1.10", "2.1", "3", "10", "", "b", "x" };
        // The fixed seed repeats the same shuffles on each run, so a failure can be reproduced.
        var rnd = new Random(7);
        for (var round = 0; round < 20; round++)
        {
            var shuffled = nos.OrderBy(_ => rnd.Next()).Select(Q).ToList();
            var sub = new Subsection { Questions = new Questions(shuffled) };
            Assert.Equal(expected, sub.QuestionsSortedByNo().Select(q => q.No));
        }
    }

    [Fact]
    public void Questions_numbered_1_to_45_sort_in_number_order()
    {
        var expected = Enumerable.Range(1, 45).Select(i => i.ToString()).ToList();
        // Ordinal text order feeds the questions in as 1, 10, 11 and so on, with 2 only after 19,
        // so a sort by text or one that kept the input order would fail.
        var sub = new Subsection { Questions = new Questions(expected.OrderBy(n => n, StringComparer.Ordinal).Select(Q)) };
        Assert.Equal(expected, sub.QuestionsSortedByNo().Select(q => q.No));
    }

    [Fact]
    public void Sections_by_name_put_unnamed_first_and_follow_the_culture()
    {
        // Pins the collation, because the expected order of alpha and Alpha depends on the
        // culture.
        using var culture = new CultureScope("en-US");
        var eval = new Evaluation();
        foreach (var n in new[] { "beta", null, "Alpha", "alpha", null, "Beta" })
            eval.Sections.Add(new Section { Name = n });
        // Culture collation puts lower case before upper case of the same word; ordinal would not.
        Assert.Equal(new string?[] { null, null, "alpha", "Alpha", "beta", "Beta" },
            eval.SectionsSortedByName().Select(s => s.Name));
        // The missing name is tried on either side, since the comparer has to handle null in both
        // arguments.
        Assert.True(SectionNameComparer.Instance.Compare(new Section(), new Section { Name = "a" }) < 0);
        Assert.True(SectionNameComparer.Instance.Compare(new Section { Name = "a" }, new Section()) > 0);
    }

    /// <summary>
    /// Item types are not one continuous range: 18, 21, 32 and 33 qualify, while 19 and 30 between
    /// them do not. The cast from int accepts any number, whether or not the enum names it, and 0
    /// and 47 fall to Standard.
    /// </summary>
    [Theory]
    [InlineData(18, QuestionFunctionality.Item)]
    [InlineData(33, QuestionFunctionality.Item)]
    [InlineData(21, QuestionFunctionality.Item)]
    [InlineData(32, QuestionFunctionality.Item)]
    [InlineData(35, QuestionFunctionality.Standard)]
    [InlineData(46, QuestionFunctionality.Standard)]
    [InlineData(19, QuestionFunctionality.Standard)]
    [InlineData(30, QuestionFunctionality.Standard)]
    [InlineData(0, QuestionFunctionality.Standard)]
    [InlineData(47, QuestionFunctionality.Standard)]
    public void Question_functionality_by_type(int type, QuestionFunctionality expected) =>
        Assert.Equal(expected, new Evaluation().GetQuestionFunctionality((QuestionTypeId)type));

    /// <summary>
    /// The two results part only for an optional text question, which may stay unanswered but still
    /// counts in scoring. Being read-only, or of a display type, sets both.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Information, false, false, true, true)]
    [InlineData(QuestionTypeId.DisplayJson, false, false, true, true)]
    [InlineData(QuestionTypeId.Text, true, false, true, false)]
    [InlineData(QuestionTypeId.Text, false, false, false, false)]
    [InlineData(QuestionTypeId.Number, false, true, true, true)]
    public void Not_required_and_excluded_questions(QuestionTypeId type, bool optional, bool readOnly, bool notRequired, bool excluded)
    {
        var q = new Question { QuestionTypeId = type, Optional = optional, Readonly = readOnly };
        Assert.Equal(notRequired, q.AnswerNotRequired());
        Assert.Equal(excluded, q.ExcludeFromScoring());
    }

    /// <summary>
    /// The bound itself is in range: 10 raises no alert, 9.5 does. Text that cannot be read as a
    /// number never counts as out of range here. A comma is not taken as a decimal point, since
    /// 1,000 read as 1 would fall below the minimum.
    /// </summary>
    [Theory]
    [InlineData("9.5", true)]
    [InlineData("10", false)]
    [InlineData("-", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("1,000", false)]
    [InlineData("-3", true)]
    public void Alert_range_with_only_a_minimum(string text, bool outOfRange)
    {
        var q = new Question { QuestionTypeId = QuestionTypeId.Number, MinAlert = 10 };
        Assert.Equal(outOfRange, q.IsOutOfMinMaxAlertRange(new Answer { AnswerText = text }));
    }

    [Fact]
    public void Alert_answers_are_read_with_a_decimal_point_whatever_the_locale()
    {
        // German format uses the point to group digits, so parsing 9.5 by the current culture
        // could give 95, which is above the maximum of 10.
        using var culture = new CultureScope("de-DE");
        var q = new Question { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 10, CommentsCaptureType = 4 };
        var answer = new Answer { AnswerText = "9.5" };
        Assert.False(q.IsOutOfMinMaxAlertRange(answer));
        Assert.False(q.IsForcedComment(answer));
        // The same answer object is changed, so the forced comment has to follow the current text
        // and not an earlier result.
        answer.AnswerText = "10.5";
        Assert.True(q.IsForcedComment(answer));
    }

    /// <summary>
    /// Names come from the bar-separated type numbers, or from the sub type when that text is empty
    /// or null. A number without a name is dropped, as 7 is from 3|4|7. A Barcode question left
    /// with no name still says Scan, while a Text question with neither source gets an empty
    /// prompt.
    /// </summary>
    [Theory]
    [InlineData("1|2", "Item", null, QuestionTypeId.Text, "Scan Item Barcode, QR Code")]
    [InlineData("", null, 1, QuestionTypeId.Barcode, "Scan Barcode")]
    [InlineData("5", null, 15, QuestionTypeId.Barcode, "Scan Data Matrix")]
    [InlineData("5", null, null, QuestionTypeId.Barcode, "Scan")]
    [InlineData("3|4|7", null, null, QuestionTypeId.Text, "Scan Drivers License, Vehicle License")]
    [InlineData(null, null, null, QuestionTypeId.Text, "")]
    [InlineData(null, null, 10, QuestionTypeId.Text, "Scan ID")]
    public void Barcode_scan_prompt(string? types, string? descriptor, int? subType, QuestionTypeId type, string expected)
    {
        var q = new Question { QuestionTypeId = type, QuestionSubTypeId = subType };
        Assert.Equal(expected, q.GetBarcodeScanPrompt(types, descriptor));
    }

    /// <summary>
    /// One name is returned at most: 10|2 gives ID alone, although 2 has the name QR Code in the
    /// prompt above. Numbers without a name and text that is no number give an empty string.
    /// </summary>
    [Theory]
    [InlineData("10|2", "ID")]
    [InlineData("0", "")]
    [InlineData("16", "")]
    [InlineData("x", "")]
    [InlineData("7", "")]
    [InlineData("15", "Data Matrix")]
    public void Scan_names_by_type_text(string text, string expected) =>
        Assert.Equal(expected, new Question().GetScanNameByTypeString(text));

    /// <summary>
    /// Whole entries between the bars are compared, so 12 does not match 2, and the entry with a
    /// leading space does not match either.
    /// </summary>
    [Theory]
    [InlineData("1|2", true)]
    [InlineData("12", false)]
    [InlineData("1| 2", false)]
    [InlineData("", false)]
    public void Barcode_type_membership_is_exact(string types, bool hasQr) =>
        Assert.Equal(hasQr, new Question { BarcodeTypes = types }.HasBarcodeScanType(BarcodeTypeId.QR));

    [Fact]
    public void Capture_type_tests_read_only_their_bits()
    {
        // The assertions below read bit 1 as optional, 2 as required and 8 as the date on the
        // photo. The serial number's 4 sets neither of the first two bits, so a test for any
        // non-zero value would fail.
        var q = new Question { PhotoCaptureType = 2 | 8, ConditionCaptureType = 1, SerialNumberCaptureType = 4 };
        Assert.True(q.PhotoCaptureTypeRequired());
        Assert.False(q.PhotoCaptureTypeOptional());
        Assert.True(q.PhotoCaptureTypeOptionalOrRequired());
        Assert.True(q.IncludeDateOnPhoto());
        Assert.True(q.ConditionCaptureTypeOptional());
        Assert.False(q.ConditionCaptureTypeRequired());
        Assert.False(q.SerialNumberCaptureTypeOptionalOrRequired());
    }

    [Fact]
    public void Option_finders_and_child_orders()
    {
        // This option is added first but numbered 2, and its children are out of order, so both
        // sorts have work to do.
        var a = new QuestionOption { Id = Guid.NewGuid(), No = 2, Text = "Äpfel", ChildQuestions = new Questions { Q("1.10"), Q("1.9") } };
        var b = new QuestionOption { Id = Guid.NewGuid(), No = 1, Text = "No", ChildQuestions = new Questions { Q("2.1") } };
        var c = new QuestionOption { Id = Guid.NewGuid(), No = 3, Text = "Maybe" };
        var q = new Question { QuestionTypeId = QuestionTypeId.Option, QuestionOptions = new QuestionOptions { a, b, c } };

        Assert.Same(a, q.QuestionOptions.F(a.Id.ToString("D")));
        // The id is matched as exact lower-case text, unlike the name below, which ignores case
        // even for Ä.
        Assert.Null(q.QuestionOptions.F(a.Id.ToString("D").ToUpperInvariant()));
        Assert.Same(a, q.QuestionOptions.FindByName("äPFEL"));
        Assert.Equal(new[] { b, a, c }, q.QuestionOptionsSortedByNumber());
        // Options go by their own number first and children are sorted within each, so 2.1 under
        // option 1 precedes 1.9 under option 2.
        Assert.Equal(new[] { "2.1", "1.9", "1.10" }, q.ChildQuestionsSortedByNo().Select(x => x.No));
        // An answer narrows the result to the children of the option whose id it holds.
        Assert.Equal(new[] { "1.9", "1.10" }, q.ChildQuestionsSortedByNo(new Answer { AnswerText = a.Id.ToString("D") }).Select(x => x.No));
        Assert.Empty(q.ChildQuestionsSortedByNo(new Answer { AnswerText = c.Id.ToString("D") }));
        // A null answer means nothing is chosen and gives no children, whereas the overload
        // without an argument returns those of all options.
        Assert.Empty(q.ChildQuestionsSortedByNo(null));
        Assert.True(q.HasChildQuestions());
        Assert.False(new Question { QuestionTypeId = QuestionTypeId.Option }.HasChildQuestions());
        Assert.Empty(new Question().QuestionOptionsSortedByNumber());
    }

    [Fact]
    public void Section_question_count_ignores_child_questions()
    {
        var child = new QuestionOption { ChildQuestions = new Questions { Q("9.1"), Q("9.2") } };
        var section = new Section
        {
            Subsections = new Subsections
            {
                new() { Questions = new Questions { Q("1.1"), Q("1.2"), new Question { QuestionOptions = new QuestionOptions { child } } } },
                new() { Questions = new Questions { Q("2.1"), Q("2.2"), Q("2.3"), Q("2.4") } },
            },
        };
        // Three questions and four make 7; counting 9.1 and 9.2 under the option would give 9.
        Assert.Equal(7, section.QuestionCount());
    }

    [Fact]
    public void Formula_references_are_distinct_in_order_of_appearance()
    {
        // The text between the brackets is kept as typed, spaces included, and the second A is not
        // repeated.
        Assert.Equal(new[] { "A", "b", " c " }, new Question { Function = "[A]*[b]+[A]/[ c ]" }.GetReferencesInFunction());
        // A reference runs from the first opening bracket to the nearest closing one, so the inner
        // opening bracket becomes part of the name.
        Assert.Equal(new[] { "[A" }, new Question { Function = "[[A]]" }.GetReferencesInFunction());
        Assert.Empty(new Question { Function = "A+B" }.GetReferencesInFunction());
        Assert.Empty(new Question { Function = "  " }.GetReferencesInFunction());
    }

    [Fact]
    public void AddSafe_moves_a_replaced_checklist_to_the_end()
    {
        var ids = Enumerable.Range(0, 3).Select(_ => Guid.NewGuid()).ToArray();
        var list = new Evaluations(ids.Select(id => new Evaluation { Id = id }));
        var replacement = new Evaluation { Id = ids[1], Name = "new" };
        list.AddSafe(replacement);
        // The old entry with the same id is removed and the new one appended, so the order 0, 1, 2
        // becomes 0, 2, 1.
        Assert.Equal(new[] { ids[0], ids[2], ids[1] }, list.Select(e => e.Id));
        Assert.Same(replacement, list.F(ids[1]));
    }
}
