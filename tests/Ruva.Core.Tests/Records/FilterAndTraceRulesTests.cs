/*
 * Checks the rules for filter dates, which are kept as month-first text and shown day first, and
 * those for sending an ID, linking a telephone number and ordering visits. The rules take plain
 * values and return results, so nothing is stored and the tests need no set-up. Dates are fixed,
 * which keeps the results independent of the clock.
 */
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

/// <summary>The filter screen's date rules and find-and-trace's ID, order and telephone rules.</summary>
public sealed class FilterAndTraceRulesTests
{
    private static readonly DateTime Today = new(2026, 3, 9);

    /// <summary>
    /// From 9 March, the Inbox has an open start and ends seven days ahead, on the 16th; the other
    /// three lists start seven days back, on the 2nd, and end today.
    /// </summary>
    [Theory]
    [InlineData(JobFilter.Inbox, "", "03/16/2026")]
    [InlineData(JobFilter.pull, "03/02/2026", "03/09/2026")]
    [InlineData(JobFilter.History, "03/02/2026", "03/09/2026")]
    [InlineData(JobFilter.Document, "03/02/2026", "03/09/2026")]
    public void Each_list_has_its_own_default_dates(JobFilter list, string from, string to) =>
        Assert.Equal((from, to), JobFilterRules.Defaults(list, Today));

    /// <summary>
    /// Each row is converted both ways. Text in another form, such as 2026-03-16, passes through
    /// unchanged in both directions.
    /// </summary>
    [Theory]
    [InlineData("03/16/2026", "16/03/2026")]
    [InlineData("12/01/2026", "01/12/2026")]
    [InlineData("", "")]
    [InlineData("2026-03-16", "2026-03-16")]
    public void Stored_dates_are_shown_day_first_and_read_back_the_same(string stored, string shown)
    {
        Assert.Equal(shown, JobFilterRules.Shown(stored));
        Assert.Equal(stored, JobFilterRules.StoredFromShown(shown));
    }

    /// <summary>
    /// The turn of the year shows why dates must be compared and not texts: "12/31/2025" sorts
    /// after "01/01/2026" but is the day before. Equal days are accepted, and so is an open start.
    /// </summary>
    [Theory]
    [InlineData("03/10/2026", "03/09/2026", true)]
    [InlineData("03/09/2026", "03/09/2026", false)]
    [InlineData("12/31/2025", "01/01/2026", false)]
    // Month first: 01/02 is the 2nd of January, before the 1st of February.
    [InlineData("02/01/2026", "01/02/2026", true)]
    [InlineData("", "01/02/2026", false)]
    public void An_end_before_the_start_is_found_month_first(string from, string to, bool refused) =>
        Assert.Equal(refused, JobFilterRules.EndBeforeStart(from, to));

    /// <summary>
    /// Looks at characters and length, not at whether the number is a valid identity number: "AB-12
    /// 34" passes. Blanks around the ID are tolerated, blanks alone are not, and the last row is
    /// refused with 33 characters.
    /// </summary>
    [Theory]
    [InlineData("8001015009087", true)]
    [InlineData("  8001015009087 ", true)]
    [InlineData("AB-12 34", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("80/../01", false)]
    [InlineData("80%2F01", false)]
    [InlineData("id?x=1", false)]
    [InlineData("   ", false)]
    [InlineData("123456789012345678901234567890123", false)]
    public void Only_id_numbers_of_letters_digits_blanks_and_dashes_are_sent(string typed, bool sent) =>
        Assert.Equal(sent, FindAndTraceRules.IsSendableId(typed));

    /// <summary>
    /// Blanks, dashes, dots and brackets are dropped, but any other character refuses the whole
    /// number instead of being cut out. Null means no link, as for "12", which is too short.
    /// </summary>
    [Theory]
    [InlineData("+27825550301", "tel:+27825550301")]
    [InlineData("+27 82 555-0301", "tel:+27825550301")]
    [InlineData("(021) 555.0301", "tel:0215550301")]
    [InlineData("0825550301;ext=2", null)]
    [InlineData("+27+82", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("12", null)]
    [InlineData("", null)]
    public void Telephone_links_keep_only_digits_and_a_leading_plus(string number, string? link) =>
        Assert.Equal(link, FindAndTraceRules.PhoneLink(number));

    private static PartyVisit At(Guid party, int hour, int minute, string name = "") => new()
    {
        VisitID = Guid.NewGuid(),
        PartyID = party,
        PartyName = name,
        VisitDate = new DateTimeOffset(2026, 6, 2, hour, minute, 0, TimeSpan.FromHours(2)),
    };

    /// <summary>
    /// Each visit gets its own VisitID, so the person's entries at 10:10 and 11:30 can only be
    /// recognised by PartyID. Distance counts in both directions: A is 10 minutes away, B and D 20,
    /// C 35.
    /// </summary>
    [Fact]
    public void The_people_around_a_visit_are_closest_first_without_any_entry_of_the_visits_own_person()
    {
        var searched = Guid.NewGuid();
        var visit = At(searched, 10, 10);
        var seen = new[]
        {
            At(Guid.NewGuid(), 10, 45, "C"), At(searched, 10, 10), At(Guid.NewGuid(), 10, 0, "A"),
            At(Guid.NewGuid(), 9, 50, "B"), At(searched, 11, 30), At(Guid.NewGuid(), 10, 30, "D"),
        };
        // 09:50 and 10:30 are both 20 minutes from 10:10 and keep the service's order.
        Assert.Equal(["A", "B", "D", "C"], FindAndTraceRules.PeopleAround(seen, visit).Select(v => v.PartyName));
        Assert.Empty(FindAndTraceRules.PeopleAround(null, visit));
    }

    [Fact]
    public void Visits_are_listed_newest_first()
    {
        var party = Guid.NewGuid();
        var visits = new[] { At(party, 8, 0, "2 June"), At(party, 8, 0, "5 June"), At(party, 8, 0, "3 June") };
        // The dates become 2, 5 and 3 June, an order that is neither ascending nor descending, so
        // the list really has to be sorted.
        visits[1].VisitDate = visits[1].VisitDate.AddDays(3);
        visits[2].VisitDate = visits[2].VisitDate.AddDays(1);
        Assert.Equal(["5 June", "3 June", "2 June"], FindAndTraceRules.NewestFirst(visits).Select(v => v.PartyName));
    }
}
