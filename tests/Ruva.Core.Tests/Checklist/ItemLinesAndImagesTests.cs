/*
 * Pins the finders and sort orders of an answer's item lines, and the sort order of its images.
 * The first test puts one deleted and one kept line in the same list and shows which finders skip
 * the deleted one and which still count it. The sorting tests run shuffled lists through the
 * shared comparer instances, so a change in tie-breaking or null placement shows up as a different
 * sequence.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class ItemLinesAndImagesTests
{
    [Fact]
    public void Line_finders_see_deleted_lines_only_where_meant()
    {
        var option = Guid.NewGuid();
        var item = Guid.NewGuid();
        var deleted = new AnswerItem { ID = Guid.NewGuid(), ItemID = item, QuestionOptionID = option, DeletedDate = DateTimeOffset.Now, SerialNumber = "S1" };
        var kept = new AnswerItem { ID = Guid.NewGuid(), ItemID = Guid.NewGuid() };
        var lines = new AnswerItems { deleted, kept };

        Assert.Equal(new[] { kept }, lines.FindNonDeleted());
        Assert.Empty(new AnswerItems { deleted }.FindNonDeleted());
        Assert.True(lines.OptionSelectedInAnyItems(option));
        Assert.True(lines.ItemSelectedInAnyItems(item));
        // The kept line sets no option, so this pins that an unset option is not found by
        // searching for Guid.Empty.
        Assert.False(new AnswerItems { kept }.OptionSelectedInAnyItems(Guid.Empty));
        Assert.Same(kept, lines.F(kept.ID));
        var triples = lines.AllItemIDandSerialNumbers();
        Assert.Equal(new[] { deleted.ID, kept.ID }, triples.Select(t => t.AnswerItemID));
        Assert.Equal("S1", triples[0].SerialNumber);
    }

    [Theory]
    [InlineData("A1", "Pump", "A1 - Pump")]
    [InlineData("", "Pump", " - Pump")]
    [InlineData(null, null, " - ")]
    public void Code_hyphen_name(string? code, string? name, string expected) =>
        Assert.Equal(expected, new AnswerItem { Code = code, Name = name }.CodeHyphenName);

    [Fact]
    public void Lines_order_by_code_then_id_with_absent_codes_first()
    {
        // The expected order puts "b" before "B", which holds for en-US sorting; an ordinal
        // comparison would place "B" ahead of "a".
        using var culture = new CultureScope("en-US");
        var lowId = new Guid("00000000-0000-0000-0000-000000000001");
        var highId = new Guid("00000000-0000-0000-0000-000000000002");
        var lines = new List<AnswerItem>
        {
            new() { Code = "b", ID = lowId },
            new() { Code = "a", ID = highId },
            new() { Code = null, ID = highId },
            new() { Code = "a", ID = lowId },
            new() { Code = "B", ID = lowId },
        };
        lines.Sort(AnswerItemsComparer.Instance);
        // The code decides before the ID: the null code leads despite its high ID, and the two "a"
        // lines are then split by ID.
        Assert.Equal(new[] { (null, highId), ("a", lowId), ("a", highId), ("b", lowId), ("B", lowId) },
            lines.Select(l => (l.Code, l.ID)).ToArray());
    }

    [Fact]
    public void Images_order_by_date_taken_with_undated_first()
    {
        var now = DateTimeOffset.Now;
        var images = new List<AnswerImage>
        {
            new() { DateTaken = now },
            new() { DateTaken = null },
            new() { DateTaken = now.AddHours(-1) },
        };
        images.Sort(AnswerImagesComparer.Instance);
        Assert.Equal(new DateTimeOffset?[] { null, now.AddHours(-1), now }, images.Select(i => i.DateTaken));
    }
}
