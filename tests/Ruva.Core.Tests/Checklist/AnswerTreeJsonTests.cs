/*
 * Checks that an answer tree survives being written to JSON text and read back through RecordJson,
 * and that odd input is handled predictably. One test writes a full tree, parses it and writes it
 * again; the others start from hand-made text, so they show what the parser does with absent keys,
 * a type tag and deep nesting.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Checklist;

public class AnswerTreeJsonTests
{
    [Fact]
    public void A_tree_with_repeats_child_answers_lines_and_images_round_trips()
    {
        var tree = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = Guid.NewGuid(), LogType = LogTypeId.Update };
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload, ProgressId = ProgressId.Partial };
        tree.AnswerSections.Add(section);
        var repeat = section.AnswerSubsections.AddRepeat(Guid.NewGuid());
        repeat.CreatedDate = new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.FromHours(2));
        var parentQuestion = Guid.NewGuid();
        var parent = repeat.Answers.Add(parentQuestion);
        parent.AnswerText = Guid.NewGuid().ToString("D");
        var child = repeat.Answers.Add(Guid.NewGuid(), parentQuestion);
        child.Scantype = Scantype.ManualCapture;
        child.AnswerItems.Add(new AnswerItem
        {
            ID = Guid.NewGuid(), AnswerID = child.Id, Code = "P1", Name = "Pump", Quantity = 2.5f,
            TransactionTypeID = TransactionTypeID.Used, ItemConditionID = ItemCondition.Unknown,
            ItemImage = new AnswerImage { Id = Guid.NewGuid(), AnswerId = child.Id, Extension = "jpg", UploadStatus = 50 },
        });
        child.AnswerImages.Add(new AnswerImage { Id = Guid.NewGuid(), ImageByteData = new byte[] { 1, 2, 3 }, DateTaken = repeat.CreatedDate });

        var text = RecordJson.ToFileText(tree);
        var read = RecordJson.Parse<AnswerEvaluation>(text)!;
        // Comparing the two texts covers the whole written tree: a value lost or altered in
        // reading shows up as a difference in the second text.
        Assert.Equal(text, RecordJson.ToFileText(read));

        var readChild = read.AnswerSections[0].AnswerSubsections[0].Answers.FindByQuestion(child.QuestionId)!;
        Assert.Equal(parent.Id, readChild.ParentId);
        Assert.Equal(ItemCondition.Unknown, readChild.AnswerItems[0].ItemConditionID);
        Assert.Equal(new byte[] { 1, 2, 3 }, readChild.AnswerImages[0].ImageByteData);
        Assert.Equal(repeat.CreatedDate, read.AnswerSections[0].AnswerSubsections[0].CreatedDate);
        // Unknown is written as the number 0, so a zero condition must appear in the text and not
        // be dropped as a default.
        Assert.Contains("\"ItemConditionID\":0", text);
        Assert.DoesNotContain("CodeHyphenName", text);
    }

    [Fact]
    public void Missing_keys_read_as_a_new_answer()
    {
        var answer = RecordJson.Parse<Answer>("{\"QuestionId\":\"" + Guid.NewGuid().ToString("D") + "\"}")!;
        Assert.Equal("", answer.AnswerText);
        Assert.Equal("", answer.AnswerExtra);
        Assert.Empty(answer.ChildAnswers);
        Assert.Empty(answer.AnswerItems);
        Assert.Null(answer.Tabledata);
        // The exact text fixes key names and their order: empty strings and lists are written,
        // while the null Tabledata is left out.
        Assert.Equal("{\"AnswerText\":\"\",\"AnswerExtra\":\"\",\"AnswerImages\":[],\"AnswerItems\":[],\"ChildAnswers\":[],\"TableColumnlist\":[]}",
            RecordJson.ToFileText(new Answer()));
    }

    [Fact]
    public void Type_tags_are_not_honoured_and_nesting_is_bounded()
    {
        var tagged = RecordJson.Parse<Answer>("{\"$type\":\"System.IO.FileInfo\",\"AnswerText\":\"T\"}")!;
        Assert.Equal("T", tagged.AnswerText);

        // Each of the 200 answers opens an object and an array, so the text is 400 levels deep and
        // must end in a JsonException.
        var deep = string.Concat(Enumerable.Repeat("{\"ChildAnswers\":[", 200)) + string.Concat(Enumerable.Repeat("]}", 200));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordJson.Parse<Answer>(deep));
    }
}
