using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>A public holiday of the built-in list.</summary>
public class PublicHoliday
{
    public DateTime date;
    public string name = "";
}

public class PublicHolidays : List<PublicHoliday>
{
}

/// <summary>Reads the built-in public holiday list.</summary>
public static class PublicHolidaysAdapterResource
{
    public const string publicHolidaysFilePath = "PublicHolidays";

    public static PublicHolidays Load() => AdapterResource.Load<PublicHolidays>(publicHolidaysFilePath) ?? new PublicHolidays();
}

/// <summary>The days of a leave request, first and last day included.</summary>
public readonly record struct LeaveDays(int TotalDays, int WeekendDays, int PublicHolidayDaysNotInWeekends, float LeaveDayCount);

/// <summary>Counts and checks a leave request: weekends and the weekdays that are public holidays are not leave days.</summary>
public static class LeaveCount
{
    public static bool IsWeekend(DateTime day) => day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public static PublicHoliday? HolidayOn(DateTime day, IEnumerable<PublicHoliday>? holidays) =>
        holidays?.FirstOrDefault(h => h != null && h.date.Date == day.Date);

    public static LeaveDays Count(DateTime start, DateTime end, bool halfDay, IEnumerable<PublicHoliday>? holidays)
    {
        start = start.Date;
        end = end.Date;
        var holidayDates = new HashSet<DateTime>((holidays ?? []).Where(h => h != null).Select(h => h.date.Date));
        var total = end < start ? 0 : (int)(end - start).TotalDays + 1;
        int weekend = 0, onHoliday = 0;
        for (var day = start; day <= end; day = day.AddDays(1))
        {
            if (IsWeekend(day)) weekend++;
            else if (holidayDates.Contains(day)) onHoliday++;
        }
        float leave = start == end && halfDay ? 0.5f : total - weekend - onHoliday;
        return new LeaveDays(total, weekend, onHoliday, leave);
    }

    /// <summary>Why the request cannot be made, or null; the first failing rule wins.</summary>
    public static string? GetValidationError(DateTime start, DateTime end, bool halfDay, IEnumerable<PublicHoliday>? holidays)
    {
        var list = holidays?.ToList();
        if (IsWeekend(start)) return "Start date is on the weekend";
        if (IsWeekend(end)) return "End date is on the weekend";
        if (HolidayOn(start, list) is { } first) return "Start date is on " + first.name;
        if (HolidayOn(end, list) is { } last) return "End date is on " + last.name;
        if (Count(start, end, halfDay, list).LeaveDayCount <= 0) return "At least one working day needs to be requested";
        return null;
    }

    /// <summary>The stored id of a type button (0 Standard ... 5 Study).</summary>
    public static LeaveTypeId ToLeaveTypeId(int buttonType) => buttonType switch
    {
        1 => LeaveTypeId.Sick,
        2 => LeaveTypeId.Maternal,
        3 => LeaveTypeId.Paternal,
        4 => LeaveTypeId.FamilyResponsibility,
        5 => LeaveTypeId.Study,
        _ => LeaveTypeId.Standard,
    };

    public static int ToButtonType(LeaveTypeId id) => id switch
    {
        LeaveTypeId.Sick => 1,
        LeaveTypeId.Maternal => 2,
        LeaveTypeId.Paternal => 3,
        LeaveTypeId.FamilyResponsibility => 4,
        LeaveTypeId.Study => 5,
        _ => 0,
    };

    public static readonly string[] TypeNames = ["Standard", "Sick", "Maternal", "Paternal", "Family Responsibility", "Study"];

    public static string StatusName(LeaveStatusId status) => status switch
    {
        LeaveStatusId.CancelledByEmployee => "Cancelled",
        LeaveStatusId.Approved => "Approved",
        LeaveStatusId.Declined => "Declined",
        _ => "Requested",
    };

    /// <summary>A row of the request list: "{from} - {to}" with the days as "dd MMMM yyy".</summary>
    public static string DateRange(LeaveRequest request) =>
        string.Format(CultureInfo.InvariantCulture, "{0} - {1}",
            request.StartDate.ToString("dd MMMM yyy", CultureInfo.InvariantCulture),
            request.EndDate.ToString("dd MMMM yyy", CultureInfo.InvariantCulture));

    public static string StatusLine(LeaveRequest request) =>
        string.Format("{0} leave: {1}", TypeNames[ToButtonType(request.LeaveTypeId)], StatusName(request.LeaveStatusId));

    /// <summary>Appends a request to the list stored on this device.</summary>
    public static LeaveRequests Append(LeaveRequest request)
    {
        var list = AdapterLocal.LoadKey<LeaveRequests>("LeaveRequests") ?? new LeaveRequests();
        list.Add(request);
        AdapterLocal.SaveKey("LeaveRequests", list);
        return list;
    }

    public static LeaveRequests Stored() => AdapterLocal.LoadKey<LeaveRequests>("LeaveRequests") ?? new LeaveRequests();
}
