/*
 * Pins the leave rules: how a date range becomes a number of leave days, which message refuses a
 * range, how leave types map to buttons, and how requests are stored and described. Counting and
 * validation share one small holiday table, so their results do not depend on the built-in list,
 * which has its own test. The storing test works inside its own TestFolders, which must exist
 * before the first Append.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class LeaveCountTests
{
    private static readonly PublicHoliday[] Holidays =
    [
        new() { date = new DateTime(2027, 4, 27), name = "Freedom Day" },          // a Tuesday
        new() { date = new DateTime(2027, 5, 1), name = "Workers' Day" },           // a Saturday
        new() { date = new DateTime(2027, 4, 27), name = "Freedom Day (again)" },   // listed twice: counted once
    ];

    /// <summary>
    /// Total includes both end days, and Leave is Total less Weekend less Holidays: 26 April to 3
    /// May is 8 - 2 - 1 = 5. The half-day flag matters only when the range is a single day, where 1
    /// becomes 0.5.
    /// </summary>
    public static TheoryData<string, string, bool, (int Total, int Weekend, int Holidays, float Leave)> Ranges => new()
    {
        // Friday to Monday: the weekend in between is not leave
        { "2027-04-23", "2027-04-26", false, (4, 2, 0, 2f) },
        // Monday to Monday over a weekday holiday and a holiday on a Saturday (counted as weekend only)
        { "2027-04-26", "2027-05-03", false, (8, 2, 1, 5f) },
        // one weekday, half day
        { "2027-04-26", "2027-04-26", true, (1, 0, 0, 0.5f) },
        // half day asked over two days counts whole days
        { "2027-04-26", "2027-04-28", true, (3, 0, 1, 2f) },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Counts_working_days_without_weekends_and_weekday_holidays(string from, string to, bool half,
        (int Total, int Weekend, int Holidays, float Leave) expected)
    {
        var days = LeaveCount.Count(DateTime.Parse(from), DateTime.Parse(to), half, Holidays);
        Assert.Equal(expected, (days.TotalDays, days.WeekendDays, days.PublicHolidayDaysNotInWeekends, days.LeaveDayCount));
    }

    /// <summary>
    /// Weekend and holiday messages name the end of the range at fault. In the reversed row both
    /// days are ordinary weekdays, Monday back to Friday, so only the working-day rule can refuse
    /// it. Null means the request is accepted.
    /// </summary>
    [Theory]
    [InlineData("2027-04-24", "2027-04-26", false, "Start date is on the weekend")]
    [InlineData("2027-04-23", "2027-04-25", false, "End date is on the weekend")]
    [InlineData("2027-04-27", "2027-04-28", false, "Start date is on Freedom Day")]
    [InlineData("2027-04-26", "2027-04-27", false, "End date is on Freedom Day")]
    [InlineData("2027-04-26", "2027-04-23", false, "At least one working day needs to be requested")]
    [InlineData("2027-04-26", "2027-04-26", true, null)]
    public void Validation_names_the_first_rule_that_fails(string from, string to, bool half, string? error) =>
        Assert.Equal(error, LeaveCount.GetValidationError(DateTime.Parse(from), DateTime.Parse(to), half, Holidays));

    [Fact]
    public void Type_ids_map_both_ways_and_unknown_values_fall_back_to_standard()
    {
        int[] buttons = [0, 1, 2, 3, 4, 5];
        Assert.Equal([1, 100, 200, 250, 280, 300], buttons.Select(b => (int)LeaveCount.ToLeaveTypeId(b)));
        Assert.Equal(buttons, buttons.Select(b => LeaveCount.ToButtonType(LeaveCount.ToLeaveTypeId(b))));
        // Neither 9 nor 7 is in the mapping, so each direction needs its own fallback; an unknown
        // status likewise reads as Requested.
        Assert.Equal(LeaveTypeId.Standard, LeaveCount.ToLeaveTypeId(9));
        Assert.Equal(0, LeaveCount.ToButtonType((LeaveTypeId)7));
        Assert.Equal("Requested", LeaveCount.StatusName((LeaveStatusId)42));
    }

    [Fact]
    public void Requests_are_appended_to_the_stored_list_without_the_counting_members()
    {
        using var folders = new TestFolders();
        var user = Guid.NewGuid();
        // TotalDays and publicHolidays are filled in here so that their absence from the stored
        // text below proves they were left out on writing, not merely unset.
        LeaveCount.Append(new LeaveRequest { IdLeaveRequest = Guid.NewGuid(), DeviceUserId = user, StartDate = new DateTime(2027, 4, 26), EndDate = new DateTime(2027, 4, 26), TotalDays = 1, publicHolidays = [DateTime.Today] });
        LeaveCount.Append(new LeaveRequest { IdLeaveRequest = Guid.NewGuid(), DeviceUserId = user, LeaveTypeId = LeaveTypeId.Sick });

        var stored = LeaveCount.Stored();
        Assert.Equal(2, stored.Count);
        Assert.All(stored, r => Assert.Equal(user, r.DeviceUserId));
        // The raw text is searched because a loaded record could not show whether the keys were in
        // the store.
        var text = AdapterLocal.GetText("LeaveRequests");
        Assert.DoesNotContain("TotalDays", text);
        Assert.DoesNotContain("publicHolidays", text);
        Assert.Equal("26 April 2027 - 26 April 2027", LeaveCount.DateRange(stored[0]));
        Assert.Equal("Sick leave: Requested", LeaveCount.StatusLine(stored[1]));
    }

    [Fact]
    public void The_built_in_holiday_list_reads()
    {
        var list = PublicHolidaysAdapterResource.Load();
        // One known entry proves that dates and names are parsed, and the next check that no entry
        // lacks its name.
        Assert.Contains(list, h => h.date == new DateTime(2026, 12, 25) && h.name == "Christmas Day");
        Assert.All(list, h => Assert.False(string.IsNullOrEmpty(h.name)));
    }
}
