/*
 * Fills in leave requests with mouse clicks and checks the summary, the stored request and the
 * list of requests. ChooseDay works the date dialog for both date buttons, and Text reads a label
 * of the open form by its Id. The dates are fixed in December 2026, so the weekends and holidays
 * in the range are known in advance. One test follows a request from the home menu to the list;
 * the other opens the screen directly and tries start dates that are refused.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell.AccountTwo;

[Collection(UiCollection.Name)]
public sealed class LeaveScreenTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty folder and the single
    /// stored request at its end is its own.
    /// </summary>
    private readonly AccountBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    private LeaveRequestForm Form => _bed.Form<LeaveRequestForm>();

    /// <summary>Opens the date dialog with a real click, moves to the day's month and clicks the day.</summary>
    private void ChooseDay(string button, DateTime day)
    {
        _bed.RealClick(button);
        var dialog = ui.On(() => Form.OpenDateDialog)!;
        Assert.NotNull(dialog);
        var month = new DateTime(day.Year, day.Month, 1);
        // Compares first days of months: for 24 December 2026 the target is 1 December, so a
        // dialog showing October takes two clicks on btnNextMonth. The limit of 60 ends the loop
        // if the dialog does not get there.
        for (var i = 0; i < 60 && ui.On(() => dialog.ShownMonth) != month; i++)
            _bed.RealClick(ui.On(() => dialog.ShownMonth) < month ? "btnNextMonth" : "btnPrevMonth");
        _bed.RealClick(() => dialog.DayButton(day.Day)!);
        // Picking a day closes the dialog without a further button.
        Assert.Null(ui.On(() => Form.OpenDateDialog));
    }

    private string Text(string id) => ui.On(() => UiHelper.TextAsString(Form.Root, id));

    [Fact]
    public void A_request_over_a_weekend_and_a_public_holiday_counts_its_working_days_and_is_kept_on_the_device()
    {
        var user = _bed.SignIn();
        _bed.OpenHome();
        _bed.RealClick("btnMenu");
        _bed.RealClick("btnLeave");
        Assert.Equal(SceneName.LeaveRequestScene, _bed.Top);
        Assert.Equal("Leave Request", Text("Title"));

        _bed.RealClick("btnLeaveSick");
        // Thursday 24 to Monday 28 December 2026: Christmas on the Friday, the Day of Goodwill on the Saturday.
        ChooseDay("btnStartDate", new DateTime(2026, 12, 24));
        // The last day has followed the first, which makes a one-day request, and a half day is on
        // offer for that.
        Assert.Equal(ui.On(() => Form.StartDateButtonText.Text), ui.On(() => Form.EndDateButtonText.Text));
        Assert.True(ui.On(() => Form.HalfDayCheckToggle.Enabled));
        ChooseDay("btnEndDate", new DateTime(2026, 12, 28));
        Assert.False(ui.On(() => Form.HalfDayCheckToggle.Enabled));
        _bed.RealClick("btnRequest");

        Assert.True(ui.IsShown("pnlLeaveSummary"));
        Assert.Equal("You have chosen Sick leave", Text("SummaryLeaveTypeText"));
        // The range has five days. Taking off the weekend of the 26th and 27th and the holiday on
        // the 25th leaves 2; the holiday on the 26th is not taken off a second time.
        Assert.Equal(("Thursday", "Monday", "2"), (Text("SummaryFromDayOfWeek"), Text("SummaryToDayOfWeek"), Text("SummaryNumberWorkingDays")));
        // Hidden rows are passed over, so the list holds what the operator sees.
        var rows = Enumerable.Range(0, 3).Where(i => ui.IsShown("SummaryInfoRow" + i))
            .Select(i => Text("SummaryInfoDayCounts" + i) + " " + Text("SummaryInfoCountLabels" + i)).ToList();
        Assert.Equal(["2 weekend days", "1 public holiday", "5 total days"], rows);
        ui.Screenshot("leave-summary");

        _bed.RealClick("btnSubmit");
        ui.PumpUntil(() => _bed.Top == SceneName.HomeScene);
        var stored = Assert.Single(LeaveCount.Stored());
        Assert.Equal((user.Id, LeaveTypeId.Sick, LeaveStatusId.Requested, new DateTime(2026, 12, 24), new DateTime(2026, 12, 28), false),
            (stored.DeviceUserId, stored.LeaveTypeId, stored.LeaveStatusId, stored.StartDate, stored.EndDate, stored.HalfDay));

        // The view panel lists it; back returns to the request panel, then leaves the screen.
        _bed.RealClick("btnMenu");
        _bed.RealClick("btnLeave");
        _bed.RealClick("btnViewLeaveRequests");
        ui.PumpUntil(() => ui.IsShown("pnlViewLeaveRequests"));
        Assert.Equal("24 December 2026 - 28 December 2026", Text("dateRangeLabel"));
        Assert.Equal("Sick leave: Requested", Text("leaveStatusLabel"));
        ui.Screenshot("leave-list");
        _bed.PressBack();
        Assert.True(ui.IsShown("pnlRequestLeave"));
        _bed.PressBack();
        Assert.Equal(SceneName.HomeScene, _bed.Top);
    }

    [Fact]
    public void A_half_day_on_one_weekday_and_refusals_for_a_holiday_or_a_weekend_start()
    {
        _bed.SignIn();
        ui.On(() => _bed.Scenes.LoadScene(SceneName.LeaveRequestScene, LoadSceneMode.Single), frames: 2);

        ChooseDay("btnStartDate", new DateTime(2026, 12, 25));
        _bed.RealClick("btnRequest");
        Assert.Equal("Start date is on Christmas Day", _bed.AlertMessage());
        _bed.RealClick("btnAlertOk");
        Assert.False(ui.IsShown("pnlLeaveSummary"));

        ChooseDay("btnStartDate", new DateTime(2026, 12, 19));   // Saturday; the last day stays the 25th
        _bed.RealClick("btnRequest");
        Assert.Equal("Start date is on the weekend", _bed.AlertMessage());
        _bed.PressBack();                                        // the back key closes the alert first
        Assert.Equal(SceneName.LeaveRequestScene, _bed.Top);

        // Choosing a last day before the first moves the first day to it.
        ChooseDay("btnEndDate", new DateTime(2026, 12, 15));
        Assert.Equal(new DateTime(2026, 12, 15), ui.On(() => Form.startDate));
        // 15 December 2026 is a Tuesday, so both dates now fall on one weekday and the half day
        // can be ticked.
        _bed.RealClick("HalfDayCheckToggle");
        _bed.RealClick("btnRequest");
        // One working day, halved.
        Assert.Equal("0.5", Text("SummaryNumberWorkingDays"));
        _bed.RealClick("btnSubmit");
        Assert.True(Assert.Single(LeaveCount.Stored()).HalfDay);
    }
}
