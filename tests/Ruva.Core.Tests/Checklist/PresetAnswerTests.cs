/*
 * Covers PresetAnswers, which turns a question's default answer or a job value into a preset text
 * and, for item selectors, a catalogue item, and JobReferenceFill, which puts job values into a
 * whole answer tree. The theories look at the preset alone; the later tests write it into an
 * Answer or run the fill over a checklist and check the texts, item lines and section counts left
 * behind. They share a catalogue with one pump and a stored language look-up with the one entry
 * "fr".
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

/// <summary>Default answers and job values: what each type starts from, and that nothing is stored that only looks answered.</summary>
public sealed class PresetAnswerTests : IDisposable
{
    /// <summary>
    /// Attributes accept only constants, so the theory rows repeat these ids as text; changing one
    /// here means changing the rows too.
    /// </summary>
    private static readonly Guid OptionA = Guid.Parse("0a000000-0000-0000-0000-000000000001");
    private static readonly Guid PumpId = Guid.Parse("0b000000-0000-0000-0000-000000000002");
    /// <summary>
    /// Name, code and id all differ, so a row that matches proves which of the three the selector
    /// was found by.
    /// </summary>
    private static readonly ItemLites Catalogue = new() { new ItemLite { ID = PumpId, Name = "Pump", Code = "P-1" } };

    /// <summary>
    /// Field initializers run before the constructor body, so the folders are set up by the time
    /// the constructor saves the look-ups.
    /// </summary>
    private readonly TestFolders _folders = new();

    /// <summary>
    /// PresetAnswers is handed the item catalogue but no look-ups, so the "fr" entry must be stored
    /// before a SystemLookup row runs. xUnit builds a new instance for each row, which repeats this
    /// setup every time.
    /// </summary>
    public PresetAnswerTests() =>
        AdapterFs.Save(new Lookups { new Lookup { QuestionSubTypeId = QuestionSubType.Language, Id = "fr", Name = "French" } });

    public void Dispose() => _folders.Dispose();

    // A text ending in a formula ("...|[1]*[2]") gives the question that formula (a calculated number's function).
    private static Question Q(QuestionTypeId type, string? defaultAnswer, string? text = null, string? reference = null) => new()
    {
        Id = Guid.NewGuid(),
        QuestionTypeId = type,
        DefaultAnswer = defaultAnswer,
        Text = text?.Contains('[') == true ? text[..text.LastIndexOf('|')] : text,
        Function = text?.Contains('[') == true ? text[(text.LastIndexOf('|') + 1)..] : null,
        Reference = reference,
        QuestionSubTypeId = type == QuestionTypeId.SystemLookup ? (int)QuestionSubType.Language : null,
        QuestionOptions = type == QuestionTypeId.Option ? new QuestionOptions { new QuestionOption { Id = OptionA, No = 1, Text = "A" } } : null,
    };

    /// <summary>
    /// For a calculated number, the text parts after the first two are the inputs, and each input
    /// receives the default. With Width and Depth and a default of 2, both inputs are 2 and the
    /// formula [1]*[2] gives 4, hence "4|2|2". Without a formula the leading result field just
    /// repeats the default, as in "1|1|1".
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Text, "none", null, "none")]
    [InlineData(QuestionTypeId.Number, "5", null, "5")]
    [InlineData(QuestionTypeId.Unit, "2|kg", null, "2|kg")]
    [InlineData(QuestionTypeId.Date, "01/02/2026 00:00:00 +00:00", null, "01/02/2026 00:00:00 +00:00")]
    [InlineData(QuestionTypeId.MultirowNumbers, "|1|2", null, "|1|2")]
    [InlineData(QuestionTypeId.OTP, "0000", null, "0000")]
    [InlineData(QuestionTypeId.CalculatedNumber, "1", "Area|Result|Width", "1|1")]
    [InlineData(QuestionTypeId.CalculatedNumber, "1", "Area|Result|Width|Depth", "1|1|1")]
    [InlineData(QuestionTypeId.CalculatedNumber, "2", "Area|Result|Width|Depth|[1]*[2]", "4|2|2")] // the result is the formula's
    [InlineData(QuestionTypeId.CalculatedNumber, "1", "Area|Result", null)] // no inputs: no default
    [InlineData(QuestionTypeId.Option, "0a000000-0000-0000-0000-000000000001", null, "0a000000-0000-0000-0000-000000000001")]
    [InlineData(QuestionTypeId.Option, "0a000000-0000-0000-0000-000000000009", null, null)] // names no option
    [InlineData(QuestionTypeId.SystemLookup, "fr", null, "fr")]
    [InlineData(QuestionTypeId.SystemLookup, "xx", null, null)] // names no look-up entry
    [InlineData(QuestionTypeId.ItemSelector, "Pump", null, "1")]
    [InlineData(QuestionTypeId.ItemSelector, "P-1", null, "1")]
    [InlineData(QuestionTypeId.ItemSelector, "0b000000-0000-0000-0000-000000000002", null, "1")]
    [InlineData(QuestionTypeId.ItemSelector, "Valve", null, null)] // not in the catalogue: no "1" without a line
    [InlineData(QuestionTypeId.Boolean, "T", null, null)] // takes no default
    [InlineData(QuestionTypeId.Number, "", null, null)]
    public void Defaults_by_type(QuestionTypeId type, string defaultAnswer, string? text, string? expected)
    {
        var preset = PresetAnswers.ForDefault(Q(type, defaultAnswer, text), () => Catalogue);
        // A default that cannot be used gives no preset at all, so a null expectation covers both
        // a missing preset and a missing text.
        Assert.Equal(expected, preset?.Text);
        // Text and item must agree: a matched selector carries the pump, while a failed match or
        // another type carries no item, which makes the right side false.
        Assert.Equal(type == QuestionTypeId.ItemSelector && expected != null, preset?.Item?.ID == PumpId);
    }

    /// <summary>
    /// The question's type and its reference both steer the result. A Boolean takes "True" or
    /// "false" and stores T or F, but "yes" gives nothing. The value "Pump" finds the item under
    /// Job.Reference and finds nothing under Job.Item_iditem, because there the value has to be an
    /// id.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Text, "Job.Reference", "R-7", "R-7")]
    [InlineData(QuestionTypeId.Number, "Job.Reference", "12", "12")]
    [InlineData(QuestionTypeId.Text, "Job.Reference", "", null)]
    [InlineData(QuestionTypeId.Boolean, "Job.Reference", "True", "T")]
    [InlineData(QuestionTypeId.Boolean, "Job.Reference", "false", "F")]
    [InlineData(QuestionTypeId.Boolean, "Job.Reference", "yes", null)]
    [InlineData(QuestionTypeId.SystemLookup, "Job.Reference", "fr", "fr")]
    [InlineData(QuestionTypeId.SystemLookup, "Job.Reference", "de", null)]
    [InlineData(QuestionTypeId.ItemSelector, "Job.Reference", "Pump", "1")] // by name
    [InlineData(QuestionTypeId.ItemSelector, "Job.Reference", "0b000000-0000-0000-0000-000000000002", "1")] // by id
    [InlineData(QuestionTypeId.ItemSelector, "Job.Item_iditem", "Pump", null)] // an item-id reference never matches by name
    [InlineData(QuestionTypeId.Photo, "Job.Reference", "R-7", null)] // the type takes no job value
    public void Job_values_by_type(QuestionTypeId type, string reference, string value, string? expected) =>
        Assert.Equal(expected, PresetAnswers.ForJobValue(Q(type, null, reference: reference), value, () => Catalogue)?.Text);

    [Fact]
    public void An_item_selector_referencing_the_jobs_item_id_is_filled_with_that_item()
    {
        // The id makes a round trip: it is read from the job as text through the same path the
        // question refers to, then matched against the catalogue.
        var job = new JobDetail { ItemID = PumpId };
        var preset = PresetAnswers.ForJobValue(Q(QuestionTypeId.ItemSelector, null, reference: "Job.ItemID"),
            job.GetDeepPropertyValueAsString("Job.ItemID"), () => Catalogue);
        Assert.Equal(("1", PumpId), (preset?.Text, preset?.Item?.ID));
    }

    [Fact]
    public void An_item_preset_fills_the_first_line_as_a_selection()
    {
        var answer = new Answer { Id = Guid.NewGuid() };
        // A fixed time lets the line's date be compared exactly.
        var now = new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
        // The preset is a nullable value, so it has to be unwrapped before WriteInto can change
        // the answer.
        PresetAnswers.ForDefault(Q(QuestionTypeId.ItemSelector, "Pump"), () => Catalogue)!.Value.WriteInto(answer, now);
        var line = Assert.Single(answer.AnswerItems!);
        // One write sets both halves of the answer: the text "1", and a line copied from the
        // catalogue with quantity 1. The line carries the answer's own id and is marked for upload
        // as a selection.
        Assert.Equal(("1", PumpId, "P-1", "Pump", 1f, TransactionTypeID.Select, UploadStatusId.MustUpload, answer.Id, now),
            (answer.AnswerText, line.ItemID, line.Code, line.Name, line.Quantity, line.TransactionTypeID, line.UploadStatus, line.AnswerID, line.Date));
    }

    [Fact]
    public void The_job_fill_answers_only_what_it_can_and_recounts_the_sections_it_touched()
    {
        // Each question stands for one outcome: a plain text to fill, one already answered, an
        // item found by name through the job's description, a type that takes no job value, and a
        // look-up the value does not match.
        var text = new Question { Id = Guid.NewGuid(), No = "1", QuestionTypeId = QuestionTypeId.Text, Reference = "Job.Reference" };
        var given = new Question { Id = Guid.NewGuid(), No = "2", QuestionTypeId = QuestionTypeId.Text, Reference = "Job.OrderNumber" };
        var item = new Question { Id = Guid.NewGuid(), No = "3", QuestionTypeId = QuestionTypeId.ItemSelector, Reference = "Job.Description" };
        var photo = new Question { Id = Guid.NewGuid(), No = "4", QuestionTypeId = QuestionTypeId.Photo, Reference = "Job.Reference" };
        var lookup = new Question { Id = Guid.NewGuid(), No = "5", QuestionTypeId = QuestionTypeId.SystemLookup, QuestionSubTypeId = (int)QuestionSubType.Language, Reference = "Job.Reference" };
        var sub = new Subsection { Id = Guid.NewGuid(), Questions = new Questions { text, given, item, photo, lookup } };
        var section = new Section { Id = Guid.NewGuid(), Subsections = new Subsections { sub } };
        var other = new Section { Id = Guid.NewGuid(), Subsections = new Subsections { new Subsection { Id = Guid.NewGuid(), Questions = new Questions { new Question { Id = Guid.NewGuid(), No = "1", QuestionTypeId = QuestionTypeId.Text } } } } };
        var checklist = new Evaluation { Id = Guid.NewGuid(), Sections = new Sections { section, other } };
        var prefabs = new QuestionPrefabs();
        var tree = new AnswerEvaluation { AnswerSections = new AnswerSections() };
        var answerSection = tree.AnswerSections.Add(section, prefabs);
        var answerSub = answerSection.AnswerSubsections.Add(sub.Id);
        // Entered before the fill, so the job's order number "O-1" is available for this question
        // and must still not replace it.
        answerSub.Answers.Add(given.Id).AnswerText = "typed by the operator";
        var otherSection = tree.AnswerSections.Add(other, prefabs);
        otherSection.AnswerSubsections.Add(other.Subsections[0].Id);
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "R-7", OrderNumber = "O-1", Description = "Pump" };

        // The fill adds two answers, the text and the item. With the one typed earlier, the
        // touched section counts 3.
        var touched = JobReferenceFill.Fill(checklist, tree, job, prefabs, () => Catalogue, DateTimeOffset.Now);

        // The other section's question has no reference, so that section must not be reported as
        // touched.
        Assert.Equal(new[] { answerSection }, touched);
        Assert.Equal("R-7", answerSub.Answers.FindByQuestion(text.Id)?.AnswerText);
        Assert.Equal("typed by the operator", answerSub.Answers.FindByQuestion(given.Id)?.AnswerText);
        Assert.Equal(PumpId, answerSub.Answers.FindByQuestion(item.Id)?.AnswerItems?.Single().ItemID);
        // Neither a photo nor a look-up that "R-7" does not name gets an answer, not even an empty one.
        Assert.Null(answerSub.Answers.FindByQuestion(photo.Id));
        Assert.Null(answerSub.Answers.FindByQuestion(lookup.Id));
        // The touched section is recounted with its new answers; the other is left as it was.
        Assert.Equal(3, answerSection.AnswerCount);
        Assert.Equal(0, otherSection.AnswerCount);
    }

    [Fact]
    public void A_filled_job_value_recomputes_the_calculation_that_uses_it()
    {
        var hours = new Question { Id = Guid.NewGuid(), No = "1", QuestionTypeId = QuestionTypeId.Number, Reference = "Job.Reference" };
        // The formula names the first question by its reference in brackets, so the value must be
        // filled in before this is worked out: 21 * 2 gives "42".
        var doubled = new Question { Id = Guid.NewGuid(), No = "2", QuestionTypeId = QuestionTypeId.AdvancedCalculation, Reference = "D", Function = "[Job.Reference]*2" };
        var sub = new Subsection { Id = Guid.NewGuid(), Questions = new Questions { hours, doubled } };
        var section = new Section { Id = Guid.NewGuid(), Subsections = new Subsections { sub } };
        var checklist = new Evaluation { Id = Guid.NewGuid(), Sections = new Sections { section } };
        var tree = new AnswerEvaluation { AnswerSections = new AnswerSections() };
        var answerSub = tree.AnswerSections.Add(section, new QuestionPrefabs()).AnswerSubsections.Add(sub.Id);

        // The checklist has no item selector, so the catalogue delegate may return null here.
        JobReferenceFill.Fill(checklist, tree, new JobDetail { Id = Guid.NewGuid(), Reference = "21" }, new QuestionPrefabs(), () => null, DateTimeOffset.Now);

        Assert.Equal("42", answerSub.Answers.FindByQuestion(doubled.Id)?.AnswerText);
    }
}
