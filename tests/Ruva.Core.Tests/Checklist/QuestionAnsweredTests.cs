/*
 * Pins when a question counts as answered, when a required comment is missing, and how advanced
 * calculations get their result from inputs. The first class feeds rows of question and answer to
 * IsQuestionAnswered and CommentMissing. The second passes dictionaries of inputs to
 * AdvancedCalculation and to the IsQuestionAnswered overload that takes inputs in place of an
 * answer. The two routes do not mix: an advanced calculation with a stored answer text is
 * unanswered, and a number question stays unanswered when given inputs.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

public class QuestionAnsweredTests
{
    /// <summary>
    /// Shared by the rows and left without registered templates, so the answered rules are shown to
    /// work without any. The template test builds its own instance to keep its registrations out of
    /// this one.
    /// </summary>
    private static readonly QuestionPrefabs Prefabs = new();

    /// <summary>
    /// The defaults give a live line that is not generated and has no photo or condition, so each
    /// row spells out only what it is about. In the rows, present 1 is an item marked present and 2
    /// one marked not present.
    /// </summary>
    private static AnswerItem Line(bool deleted = false, bool generated = false, int present = 0,
        bool photo = false, ItemCondition? condition = null) => new()
    {
        ID = Guid.NewGuid(),
        DeletedDate = deleted ? DateTimeOffset.Now : null,
        Generated = generated,
        PresentType = present,
        ItemImage = photo ? new AnswerImage() : null,
        ItemConditionID = condition,
    };

    private static Answer Text(string? text) => new() { AnswerText = text };

    /// <summary>
    /// Several types pack bar-separated fields into the answer text. A calculated number has its
    /// result first and its inputs after it: "6|2|3" is answered, "6||3" is not, and "|2" is,
    /// because only the inputs are checked. A unit has one leading field and then its measurements:
    /// with NumMeasurements 3, "3|3||" has two of them blank, while with 2, "10|2.5|4|" is complete
    /// and "10|2.5" is one short. For multirow numbers a lone "3" is too few, unless the question
    /// text names just one row, as "Reading|Morning" does.
    /// </summary>
    public static TheoryData<string, Question, Answer?, bool> Cases => new()
    {
        { "information without answer", new() { QuestionTypeId = QuestionTypeId.Information }, null, true },
        { "page", new() { QuestionTypeId = QuestionTypeId.Page }, Text("x"), false },
        { "item adjustment", new() { QuestionTypeId = QuestionTypeId.ItemAdjustment }, Text("x"), false },
        { "advanced calculation by answer", new() { QuestionTypeId = QuestionTypeId.AdvancedCalculation }, Text("5"), false },
        { "unknown type", new() { QuestionTypeId = (QuestionTypeId)99 }, Text("x"), false },

        { "boolean N", new() { QuestionTypeId = QuestionTypeId.Boolean }, Text("N"), true },
        { "boolean empty", new() { QuestionTypeId = QuestionTypeId.Boolean }, Text(""), false },
        { "rag missing", new() { QuestionTypeId = QuestionTypeId.RAG }, null, false },
        { "risk matrix one side", new() { QuestionTypeId = QuestionTypeId.RiskMatrix }, Text("0|4|0"), false },
        { "risk matrix both sides", new() { QuestionTypeId = QuestionTypeId.RiskMatrix }, Text("12|4|3"), true },
        { "user selector", new() { QuestionTypeId = QuestionTypeId.UserSelector }, Text("u"), true },

        { "text no pattern blank", new() { QuestionTypeId = QuestionTypeId.Text }, Text(" "), true },
        { "text pattern match", new() { QuestionTypeId = QuestionTypeId.Text, RegexValidation = @"^\d{4}$" }, Text("1234"), true },
        { "text pattern mismatch", new() { QuestionTypeId = QuestionTypeId.Text, RegexValidation = @"^\d{4}$" }, Text("12345"), false },
        { "text broken pattern", new() { QuestionTypeId = QuestionTypeId.Text, RegexValidation = "([" }, Text("a"), true },

        { "number N/A", new() { QuestionTypeId = QuestionTypeId.Number }, Text("N/A"), true },
        { "number lone minus", new() { QuestionTypeId = QuestionTypeId.Number }, Text("-"), false },
        { "number alert without comment", new() { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 5, CommentsCaptureType = 4 }, Text("6"), false },
        { "number alert with comment", new() { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 5, CommentsCaptureType = 4 }, new Answer { AnswerText = "6", Comment = "hot" }, true },
        { "number alert comment not required", new() { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 5 }, Text("6"), true },

        { "multirow one row empty", new() { QuestionTypeId = QuestionTypeId.MultirowNumbers }, Text("|5"), false },
        { "multirow filled", new() { QuestionTypeId = QuestionTypeId.MultirowNumbers }, Text("3|5"), true },
        { "multirow pattern", new() { QuestionTypeId = QuestionTypeId.MultirowNumbers, RegexValidation = @"^\d+$" }, Text("3|5.5"), false },
        { "multirow single value", new() { QuestionTypeId = QuestionTypeId.MultirowNumbers }, Text("3"), false },
        { "multirow one row", new() { QuestionTypeId = QuestionTypeId.MultirowNumbers, Text = "Reading|Morning" }, Text("3"), true },

        { "unit missing measurement", new() { QuestionTypeId = QuestionTypeId.Unit, UnitDetails = new() { NumMeasurements = 3 } }, Text("3|3||"), false },
        { "unit all measurements", new() { QuestionTypeId = QuestionTypeId.Unit, UnitDetails = new() { NumMeasurements = 2 } }, Text("10|2.5|4|"), true },
        { "unit too few fields", new() { QuestionTypeId = QuestionTypeId.Unit, UnitDetails = new() { NumMeasurements = 2 } }, Text("10|2.5"), false },

        { "calculated number", new() { QuestionTypeId = QuestionTypeId.CalculatedNumber }, Text("6|2|3"), true },
        { "calculated number empty input", new() { QuestionTypeId = QuestionTypeId.CalculatedNumber }, Text("6||3"), false },
        { "calculated number no inputs", new() { QuestionTypeId = QuestionTypeId.CalculatedNumber }, Text("6"), false },
        { "calculated number empty result", new() { QuestionTypeId = QuestionTypeId.CalculatedNumber }, Text("|2"), true },

        { "photo none", new() { QuestionTypeId = QuestionTypeId.Photo }, Text("x"), false },
        { "photo one", new() { QuestionTypeId = QuestionTypeId.Photo }, new Answer { AnswerImages = { new AnswerImage() } }, true },
        { "attach one", new() { QuestionTypeId = QuestionTypeId.AttachFile }, new Answer { AnswerImages = { new AnswerImage() } }, true },
        { "photo or reason text", new() { QuestionTypeId = QuestionTypeId.PhotoOrReason }, Text("broken"), true },
        { "photo or reason nothing", new() { QuestionTypeId = QuestionTypeId.PhotoOrReason }, Text(""), false },

        { "otp four fields", new() { QuestionTypeId = QuestionTypeId.OTP }, Text("1|1|0820000000|1234"), false },
        { "otp five fields", new() { QuestionTypeId = QuestionTypeId.OTP }, Text("1|1|0820000000|1234|01/02/2026 10:00:00 +02:00"), true },

        { "item used lines without text", new() { QuestionTypeId = QuestionTypeId.ItemUsed }, new Answer { AnswerItems = { Line() } }, true },
        { "item count lines without text", new() { QuestionTypeId = QuestionTypeId.ItemCount }, new Answer { AnswerItems = { Line() } }, false },
        { "item recount lines and text", new() { QuestionTypeId = QuestionTypeId.ItemRecount }, new Answer { AnswerText = "1", AnswerItems = { Line() } }, true },
        { "item only deleted lines", new() { QuestionTypeId = QuestionTypeId.ItemMovement }, new Answer { AnswerText = "0", AnswerItems = { Line(deleted: true) } }, false },
        { "generated present without required photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 2 }, new Answer { AnswerItems = { Line(generated: true, present: 1) } }, false },
        { "generated not present without photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 2 }, new Answer { AnswerItems = { Line(generated: true, present: 2) } }, true },
        { "photo required with the date flag, no photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 2 | 8 }, new Answer { AnswerItems = { Line(generated: true, present: 1) } }, false },
        { "photo required with the alert flag, no photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 2 | 4 }, new Answer { AnswerItems = { Line(generated: true, present: 1) } }, false },
        { "photo required with the date flag, a photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 2 | 8 }, new Answer { AnswerItems = { Line(generated: true, present: 1, photo: true) } }, true },
        { "photo optional, no photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 1 }, new Answer { AnswerItems = { Line(generated: true, present: 1) } }, true },
        { "photo only on alert, no photo", new() { QuestionTypeId = QuestionTypeId.ItemUsed, PhotoCaptureType = 4 | 8 }, new Answer { AnswerItems = { Line(generated: true, present: 1) } }, true },
        { "generated present unknown condition", new() { QuestionTypeId = QuestionTypeId.ItemStock, ConditionCaptureType = 2 }, new Answer { AnswerItems = { Line(generated: true, present: 1, condition: ItemCondition.Unknown) } }, false },
        { "generated present excellent condition", new() { QuestionTypeId = QuestionTypeId.ItemStock, ConditionCaptureType = 2 }, new Answer { AnswerItems = { Line(generated: true, present: 1, condition: ItemCondition.Excellent) } }, true },
        { "item selector", new() { QuestionTypeId = QuestionTypeId.ItemSelector }, new Answer { AnswerItems = { Line() } }, true },
        { "warranty check without verdict", new() { QuestionTypeId = QuestionTypeId.ItemWarrantyCheck }, new Answer { AnswerItems = { Line() } }, false },
        { "warranty check with verdict", new() { QuestionTypeId = QuestionTypeId.ItemWarrantyCheck }, new Answer { AnswerText = "No Sale Found", AnswerItems = { Line() } }, true },
    };

    /// <summary>
    /// The item rows treat PhotoCaptureType as combined flags. With 2 set, a generated line marked
    /// present needs a photo, even when 4 or 8 is added; with 1, or with 4 and 8 alone, it does
    /// not. ConditionCaptureType 2 likewise refuses an Unknown condition. Deleted lines do not
    /// count, so an answer with nothing else is unanswered even if it has text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Answered_by_type(string name, Question question, Answer? answer, bool expected)
    {
        // The name only labels the row in the test results; the discard keeps the parameter in
        // use.
        _ = name;
        // Validation can overrule a filled text: with MaxAlert 5 and CommentsCaptureType 4, the
        // number 6 stays unanswered until a comment is given. A pattern that is not a valid
        // regular expression, such as "([", is ignored instead of blocking the answer.
        Assert.Equal(expected, Prefabs.IsQuestionAnswered(question, answer));
    }

    [Fact]
    public void Every_type_but_information_is_unanswered_without_an_answer()
    {
        // Casting a number to an enum works even where no member has that value, so the loop also
        // covers numbers without a named type.
        for (var t = 0; t <= 50; t++)
        {
            var q = new Question { QuestionTypeId = (QuestionTypeId)t };
            // The cast picks the overload: a bare null would fit both the answer and the
            // dictionary of inputs and would not compile.
            Assert.Equal(t == (int)QuestionTypeId.Information, Prefabs.IsQuestionAnswered(q, (Answer?)null));
        }
    }

    [Fact]
    public void Templates_exist_only_where_registered_and_never_for_types_without_a_widget()
    {
        var prefabs = new QuestionPrefabs();
        var template = new FixedTemplate();
        prefabs.Register(QuestionTypeId.Number, template);
        // Page gets the same template as Number, so the null below comes from the type itself and
        // not from a missing registration. Date shows the other case, a type that was never
        // registered.
        prefabs.Register(QuestionTypeId.Page, template);
        Assert.Same(template, prefabs.GetPrefab(QuestionTypeId.Number));
        Assert.Null(prefabs.GetPrefab(QuestionTypeId.Page));
        Assert.Null(prefabs.GetPrefab(QuestionTypeId.Date));
    }

    /// <summary>
    /// An option answer stores the chosen option's id as text, so the rows below write these ids in
    /// the "D" format.
    /// </summary>
    private static readonly Guid Plain = Guid.Parse("0c000000-0000-0000-0000-000000000001");
    private static readonly Guid NeedsComment = Guid.Parse("0c000000-0000-0000-0000-000000000002");

    /// <summary>
    /// Builds a new question on each call, so rows do not share an instance. The two options differ
    /// only in RequireComment.
    /// </summary>
    private static Question OptionQuestion() => new()
    {
        QuestionTypeId = QuestionTypeId.Option,
        QuestionOptions = [new QuestionOption { Id = Plain }, new QuestionOption { Id = NeedsComment, RequireComment = true }],
    };

    /// <summary>
    /// The last value tells whether a comment is missing, so true is the failing state for the
    /// operator. A number asks for one only beyond its limit: with MaxAlert 5, 6 needs a comment
    /// and 4 does not. Without an answer or a chosen option there is nothing to comment on, so the
    /// result is false.
    /// </summary>
    public static TheoryData<string, Question, Answer?, bool> CommentCases => new()
    {
        { "option needing a comment, none", OptionQuestion(), Text(NeedsComment.ToString("D")), true },
        { "option needing a comment, given", OptionQuestion(), new Answer { AnswerText = NeedsComment.ToString("D"), Comment = "seen" }, false },
        { "plain option", OptionQuestion(), Text(Plain.ToString("D")), false },
        { "no option chosen", OptionQuestion(), Text(""), false },
        { "no answer", OptionQuestion(), null, false },
        { "number forcing a comment", new() { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 5, CommentsCaptureType = 4 }, Text("6"), true },
        { "number inside its limits", new() { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 5, CommentsCaptureType = 4 }, Text("4"), false },
        { "look-up (never forces one)", new() { QuestionTypeId = QuestionTypeId.SystemLookup, CommentsCaptureType = 4 }, Text("fr"), false },
    };

    /// <summary>
    /// The comparison goes through Assert.True because it accepts a message, which puts the row's
    /// name into a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommentCases))]
    public void A_missing_required_comment(string name, Question question, Answer? answer, bool missing) =>
        Assert.True(missing == QuestionAnswered.CommentMissing(question, answer), name);

    /// <summary>
    /// The interface asks for no members, and the test compares references only, so an empty class
    /// is enough.
    /// </summary>
    private sealed class FixedTemplate : IQuestionTemplate
    {
    }
}

/// <summary>
/// Follows a formula from substitution to result. Keys in square brackets are replaced by inputs,
/// the expression is evaluated, and any failure ends as an empty string, which DescribeNoResult can
/// then explain to the operator.
/// </summary>
public class AdvancedCalculationTests
{
    private static Question Formula(string f) => new() { QuestionTypeId = QuestionTypeId.AdvancedCalculation, Function = f };

    /// <summary>
    /// The keys are the names used inside the brackets, without the brackets. ToDictionary throws
    /// on a repeated key, so each input may be given once per test.
    /// </summary>
    private static Dictionary<string, CalculationComponent> Inputs(params (string Key, CalculationComponent Value)[] items) =>
        items.ToDictionary(i => i.Key, i => i.Value);

    [Fact]
    public void Inputs_are_substituted_and_worked_out()
    {
        var two = new CalculationComponent(InputType.Decimal, 2.0);
        var threeHalf = new CalculationComponent(InputType.Decimal, 3.5);
        // 2 + 3.5 gives "5.5". The next lines show that a key may occur twice in a formula, that a
        // whole result is written without decimals, and that 5/2 is not cut to an integer. A
        // formula naming an input that is not there gives an empty text, not a partial sum.
        Assert.Equal("5.5", AdvancedCalculation.Calculate(Formula("[A]+[B]"), Inputs(("A", two), ("B", threeHalf))));
        Assert.Equal("4", AdvancedCalculation.Calculate(Formula("[A]*[A]"), Inputs(("A", two))));
        Assert.Equal("2.5", AdvancedCalculation.Calculate(Formula("5/[A]"), Inputs(("A", two))));
        Assert.Equal("", AdvancedCalculation.Calculate(Formula("[A]+[B]"), Inputs(("A", two))));
    }

    [Fact]
    public void Dates_enter_as_day_numbers_so_differences_are_days()
    {
        // Noon on the 1st to midnight at the start of the 11th is nine and a half days, so the
        // time of day must survive as a fraction.
        var start = new CalculationComponent(InputType.Date, new DateTime(2026, 3, 1, 12, 0, 0));
        var end = new CalculationComponent(InputType.Date, new DateTime(2026, 3, 11, 0, 0, 0));
        Assert.Equal("9.5", AdvancedCalculation.Calculate(Formula("[End]-[Start]"), Inputs(("Start", start), ("End", end))));
    }

    /// <summary>
    /// The text names what holds the result back. An input already given is passed over, so
    /// "[A]+[TEMP]" with A answered reports TEMP. A multirow question is reported as unusable, by
    /// the part of its text before the first bar. When the inputs are all there but the division by
    /// zero fails, no question is to blame and the short text is used. A time span as input gives
    /// its own text.
    /// </summary>
    [Theory]
    [InlineData("[TEMP]*9/5+32", "", "No result yet: 1.3 Plant room temperature (°C) has no answer")]
    [InlineData("[A]+[TEMP]", "A", "No result yet: 1.3 Plant room temperature (°C) has no answer")]
    [InlineData("[READINGS]", "", "No result yet: 2.5 Phase currents (A) cannot be used in a calculation")]
    [InlineData("[GONE]*2", "", "No result yet: the formula names GONE, which this checklist does not have")]
    [InlineData("[A]/0", "A", "No result yet")]
    [InlineData("[A]+[TRAVEL]", "A,TRAVEL", "cannot calculate")]
    public void The_no_result_text_names_the_question_the_formula_waits_for(string formula, string answered, string expected)
    {
        // Keyed by reference, as the formulas name the questions. GONE is left out on purpose, so
        // its look-up returns null and leads to the message about an unknown name.
        var checklist = new Dictionary<string, Question>
        {
            ["A"] = new() { No = "1.1", Text = "A", QuestionTypeId = QuestionTypeId.Number, Reference = "A" },
            ["TEMP"] = new() { No = "1.3", Text = "Plant room temperature (°C)", QuestionTypeId = QuestionTypeId.Number, Reference = "TEMP" },
            ["READINGS"] = new() { No = "2.5", Text = "Phase currents (A)|L1|L2|L3", QuestionTypeId = QuestionTypeId.MultirowNumbers, Reference = "READINGS" },
            ["TRAVEL"] = new() { No = "1.8", Text = "Travel", QuestionTypeId = QuestionTypeId.Duration, Reference = "TRAVEL" },
        };
        // Removing empty entries makes "" mean no inputs at all instead of one input with an empty
        // key. TRAVEL becomes a time span of five minutes, and other names become the number 2.
        var inputs = Inputs(answered.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => (r, r == "TRAVEL" ? new CalculationComponent(InputType.TimeSpan, TimeSpan.FromMinutes(5)) : new CalculationComponent(InputType.Decimal, 2.0)))
            .ToArray());
        Assert.Equal(expected, AdvancedCalculation.DescribeNoResult(Formula(formula), inputs, r => checklist.GetValueOrDefault(r)));
    }

    /// <summary>
    /// The input is present in both rows, so the formula itself is at fault: one lacks its right
    /// operand, the other calls an unknown function. Both must end in an empty text and not in an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("[A]+")]
    [InlineData("[A]+foo(1)")]
    public void A_formula_that_cannot_be_evaluated_gives_no_result(string formula)
    {
        var inputs = Inputs(("A", new CalculationComponent(InputType.Decimal, 1.0)));
        Assert.Equal("", AdvancedCalculation.Calculate(Formula(formula), inputs));
        Assert.False(new QuestionPrefabs().IsQuestionAnswered(Formula(formula), inputs));
    }

    [Fact]
    public void Answered_from_inputs_only_for_advanced_calculations()
    {
        var inputs = Inputs(("A", new CalculationComponent(InputType.Integer, 3)));
        var prefabs = new QuestionPrefabs();
        // 3 * 2 gives a result, so the question counts as answered. The next two lines change one
        // thing each: the same formula on a number question, and a formula whose input is missing.
        Assert.True(prefabs.IsQuestionAnswered(Formula("[A]*2"), inputs));
        Assert.False(prefabs.IsQuestionAnswered(new Question { QuestionTypeId = QuestionTypeId.Number, Function = "[A]*2" }, inputs));
        Assert.False(prefabs.IsQuestionAnswered(Formula("[B]*2"), inputs));
    }
}
