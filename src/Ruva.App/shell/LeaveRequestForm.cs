/*
 * Builds the leave screen in code and takes a request from choosing type and days to storing it.
 * Build creates the widgets, then runs Start, which resets the type, loads the public holidays and
 * picks the section to show. The date setters keep the two days in order and enable the request
 * button; OnRequestLeaveClicked then validates, counts the days through LeaveCount and fills an
 * overlay with the result. The pending request waits in leaveRequest until OnLeaveSubmitClicked
 * appends it and closes the screen. ShowView reads the stored requests back into the list section.
 * The chosen type and the section to open are static, so they are shared between instances.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// The numbers double as indexes into TypeMarks, LeaveCount.TypeNames and leaveTypePanels, so a new
/// or reordered value must be matched in all three. Stored requests do not hold these numbers
/// directly: LeaveCount.ToLeaveTypeId converts them on saving and ToButtonType converts them back
/// for the list.
/// </summary>
public enum LeaveRequestType
{
    Standard = 0,
    Sick = 1,
    Maternal = 2,
    Paternal = 3,
    Family = 4,
    Study = 5,
}

/// <summary>
/// Chooses the section that Start shows first.
/// </summary>
public enum LeaveRequestFormTypeId
{
    RequestLeave = 1,
    ViewLeaveRequests = 2,
}

/// <summary>
/// Leave requests: a type, a first and a last day (a half day when both are the same), a summary that
/// counts the working days (weekends and public holidays left out), and a list of the requests made. The
/// requests are kept on this device only; they are not sent to the service.
/// </summary>
[Screen(SceneHelper.SceneName.LeaveRequestScene)]
public sealed class LeaveRequestForm : SceneForm
{
    public const string SavedText = "Leave request saved on this device.";

    /// <summary>
    /// Read by Start while the form is being built, so it must be set before then; changing it
    /// later does not switch the visible section. Being static, it keeps its value when the form is
    /// built again.
    /// </summary>
    public static LeaveRequestFormTypeId LeaveRequestFormType = LeaveRequestFormTypeId.RequestLeave;
    /// <summary>
    /// Start sets this back to Standard on each build, so a choice does not carry over to the next
    /// visit. After that it changes through SetLeaveTypeHighlight, which keeps it in step with the
    /// coloured button.
    /// </summary>
    public static LeaveRequestType LeaveType;
    /// <summary>
    /// The list as ShowView last read it. Submitting a request does not add to it; the new entry
    /// appears when ShowView reads the store again.
    /// </summary>
    public static LeaveRequests leaveRequests = new();

    public static readonly Color leaveTypeCircleHighlight = Theme.Primary;
    public static readonly Color leaveTypeIconHighlight = Theme.TextOnDark;
    public static readonly Color leaveTypeCircleNormal = Theme.Border;
    public static readonly Color leaveTypeIconNormal = Theme.Ink;
    /// <summary>
    /// One mark per leave type, indexed by the type's number. It needs at least as many entries as
    /// LeaveCount.TypeNames, because Build makes a button for each name and TypeButton looks up its
    /// mark here.
    /// </summary>
    private static readonly string[] TypeMarks = ["S", "+", "M", "P", "F", "E"];

    /// <summary>
    /// This and the other fields set to null! get their values in Build, so methods that touch
    /// widgets must not run before it.
    /// </summary>
    public SceneHelper sceneHelper = null!;
    /// <summary>
    /// Loaded by Start, and empty when the list cannot be read. It goes into both validation and
    /// counting, and its dates are copied into the request.
    /// </summary>
    public List<PublicHoliday> publicHolidays = new();
    /// <summary>
    /// DateTime.MinValue stands for "not chosen yet" in both date fields. Once either setter has
    /// run, both hold a day without a time and startDate is not after endDate.
    /// </summary>
    public DateTime startDate = DateTime.MinValue;
    public DateTime endDate = DateTime.MinValue;
    /// <summary>
    /// The request shown in the summary, not yet stored. Going back from the summary leaves it
    /// here, and the next valid request replaces it; submitting clears it.
    /// </summary>
    public LeaveRequest? leaveRequest;
    /// <summary>
    /// After Build this is the same widget as HalfDayCheckToggle, typed as a plain Widget, so a
    /// change to one shows on the other.
    /// </summary>
    public Widget HalfDayCheck = null!;
    public CheckButton HalfDayCheckToggle = null!;
    public Button btnRequest = null!;
    public User? User;
    public VerticalStackPanel pnlRequestLeave = null!, pnlLeaveSummary = null!, pnlViewLeaveRequests = null!;
    public Label Title = null!, StartDateButtonText = null!, EndDateButtonText = null!, SummaryLeaveTypeText = null!,
        SummaryFromDayOfWeek = null!, SummaryToDayOfWeek = null!, SummaryFromDate = null!, SummaryToDate = null!,
        SummaryNumberWorkingDays = null!;
    /// <summary>
    /// Runs in parallel with the two label lists below: index i in each belongs to the same summary
    /// row. BuildSummary fills them together and ShowRow relies on that.
    /// </summary>
    public readonly List<Widget> SummaryInfoRowsPanel = new();
    public readonly List<Label> SummaryInfoDayCounts = new(), SummaryInfoCountLabels = new();
    /// <summary>
    /// Panels in the order of LeaveRequestType, since SetLeaveTypeHighlight finds the chosen one by
    /// its position.
    /// </summary>
    public readonly List<Panel> leaveTypePanels = new();
    private VerticalStackPanel _rows = null!;
    /// <summary>
    /// Still refers to the last dialog after it has closed, so use OpenDateDialog, which also
    /// checks that it is visible.
    /// </summary>
    private DateDialog? _dialog;

    protected internal override Widget Build()
    {
        sceneHelper = AppGlobalsHelper.SceneHelper ?? Scenes;
        User = AdapterLocal.LoadUser<User>();
        var root = new Panel { Id = "scrLeave", Background = Theme.Brush(Theme.Background) };
        var page = Theme.Page("pnlLeavePage");
        var bar = Theme.TitleBar("Leave Request", "Title");
        // Relies on the title label being the first child of the bar; with another widget first,
        // the cast would throw.
        Title = (Label)UiHelper.ChildrenOf(bar).First();
        page.Widgets.Add(bar);

        pnlRequestLeave = Section("pnlRequestLeave");
        pnlRequestLeave.Widgets.Add(Theme.Label("Leave type", bold: true));
        var types = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var i = 0; i < 3; i++) types.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        // Fills a grid of three columns row by row. Family, number 4, lands in column 4 % 3 = 1
        // and row 4 / 3 = 1, the middle of the second row.
        for (var i = 0; i < LeaveCount.TypeNames.Length; i++)
        {
            var type = (LeaveRequestType)i;
            var cell = TypeButton(type);
            Grid.SetColumn(cell, i % 3);
            Grid.SetRow(cell, i / 3);
            types.Widgets.Add(cell);
        }
        pnlRequestLeave.Widgets.Add(types);
        pnlRequestLeave.Widgets.Add(DateRow("First day", "btnStartDate", out StartDateButtonText, OnStartDatePickerButtonClicked));
        pnlRequestLeave.Widgets.Add(DateRow("Last day", "btnEndDate", out EndDateButtonText, OnFinishDatePickerButtonClicked));
        // Disabled until DaysChanged finds that the first and last day are the same.
        HalfDayCheckToggle = new CheckButton { Id = "HalfDayCheckToggle", Content = Theme.Label("Half day"), Enabled = false };
        HalfDayCheck = HalfDayCheckToggle;
        pnlRequestLeave.Widgets.Add(HalfDayCheck);
        btnRequest = Theme.PrimaryButton("Request leave", "btnRequest").WithClick(OnRequestLeaveClicked);
        // There are no days to validate yet; DaysChanged enables the button once a day is picked.
        btnRequest.Enabled = false;
        pnlRequestLeave.Widgets.Add(btnRequest);
        pnlRequestLeave.Widgets.Add(Theme.SecondaryButton("View leave requests", "btnViewLeaveRequests").WithClick(OnViewLeaveRequestsClicked));
        pnlRequestLeave.Widgets.Add(Theme.SecondaryButton("Back", "btnBack").WithClick(OnBackClicked));
        page.Widgets.Add(pnlRequestLeave);

        pnlViewLeaveRequests = Section("pnlViewLeaveRequests");
        pnlViewLeaveRequests.Visible = false;
        _rows = new VerticalStackPanel { Id = "pnlLeaveRows", Spacing = 1, Background = Theme.Brush(Theme.Border) };
        pnlViewLeaveRequests.Widgets.Add(new ScrollViewer { Content = _rows, MaxHeight = 560 });
        pnlViewLeaveRequests.Widgets.Add(Theme.SecondaryButton("Back", "btnViewBack").WithClick(OnBackClicked));
        page.Widgets.Add(pnlViewLeaveRequests);
        root.Widgets.Add(page);

        pnlLeaveSummary = BuildSummary();
        // Added after the page so that the overlay is drawn on top of it.
        root.Widgets.Add(pnlLeaveSummary);
        // Has to come last: Start colours the type buttons, may fill _rows and sets the title, so
        // those widgets must already exist.
        Start();
        return root;
    }

    private static VerticalStackPanel Section(string id) => new()
    {
        Id = id,
        Spacing = Theme.Gap,
        Padding = new Thickness(Theme.Padding, 0, Theme.Padding, Theme.Padding),
    };

    /// <summary>
    /// Each type panel holds children with the same ids, "circle" and "Icon". SetLeaveTypeHighlight
    /// searches inside one panel at a time, so the repeated ids do not clash, but a search from the
    /// root could not tell them apart.
    /// </summary>
    private Panel TypeButton(LeaveRequestType type)
    {
        var panel = new Panel { Id = "pnlLeave" + type, HorizontalAlignment = HorizontalAlignment.Stretch };
        var stack = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Center };
        var circle = new Panel { Id = "circle", Width = 44, Height = 44, HorizontalAlignment = HorizontalAlignment.Center, Background = Theme.Brush(leaveTypeCircleNormal) };
        circle.Widgets.Add(new Label
        {
            Id = "Icon",
            Text = TypeMarks[(int)type],
            Font = Theme.Font(Theme.FontTitle, bold: true),
            TextColor = leaveTypeIconNormal,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        });
        stack.Widgets.Add(circle);
        var name = Theme.Label(LeaveCount.TypeNames[(int)type], Theme.FontSmall);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        stack.Widgets.Add(name);
        var button = new Button { Id = "btnLeave" + type, Content = stack, Background = null, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(2, 6) };
        button.OverBackground = Theme.Brush(Theme.Border);
        button.Click += (_, _) => OnLeaveTypeClicked(type);
        panel.Widgets.Add(button);
        // The position in this list must equal the type's number, which holds because Build calls
        // this method once per type in ascending order.
        leaveTypePanels.Add(panel);
        return panel;
    }

    /// <summary>
    /// Hands back the button's own label through text, so the date setters can replace "Choose a
    /// day" with the chosen date.
    /// </summary>
    private static Widget DateRow(string caption, string id, out Label text, Action onClick)
    {
        var row = new VerticalStackPanel { Spacing = 4 };
        row.Widgets.Add(Theme.Label(caption, Theme.FontSmall, color: Theme.TextMuted));
        var button = Theme.SecondaryButton("Choose a day", id).WithClick(onClick);
        // Needs SecondaryButton to use a Label as its content; any other content makes the cast
        // throw.
        text = (Label)button.Content;
        text.Id = id + "Text";
        row.Widgets.Add(button);
        return row;
    }

    /// <summary>
    /// Creates the overlay hidden and with empty labels. OnRequestLeaveClicked writes the values
    /// before showing it, so nothing here depends on the chosen days.
    /// </summary>
    private VerticalStackPanel BuildSummary()
    {
        var backdrop = new VerticalStackPanel
        {
            Id = "pnlLeaveSummary",
            Visible = false,
            Background = Theme.Brush(Theme.Backdrop),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        var card = new VerticalStackPanel
        {
            Spacing = Theme.Gap,
            Padding = new Thickness(20),
            Margin = new Thickness(Theme.Padding, 60, Theme.Padding, 0),
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            MaxWidth = 460,
        };
        SummaryLeaveTypeText = Theme.Label("", Theme.FontTitle, bold: true, id: "SummaryLeaveTypeText");
        card.Widgets.Add(SummaryLeaveTypeText);
        var days = new Grid { ColumnSpacing = Theme.Gap };
        days.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        days.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        SummaryFromDayOfWeek = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "SummaryFromDayOfWeek");
        SummaryFromDate = Theme.Label("", bold: true, id: "SummaryFromDate");
        SummaryToDayOfWeek = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "SummaryToDayOfWeek");
        SummaryToDate = Theme.Label("", bold: true, id: "SummaryToDate");
        var from = new VerticalStackPanel();
        from.Widgets.Add(Theme.Label("From", Theme.FontSmall, color: Theme.TextMuted));
        from.Widgets.Add(SummaryFromDayOfWeek);
        from.Widgets.Add(SummaryFromDate);
        var to = new VerticalStackPanel();
        to.Widgets.Add(Theme.Label("To", Theme.FontSmall, color: Theme.TextMuted));
        to.Widgets.Add(SummaryToDayOfWeek);
        to.Widgets.Add(SummaryToDate);
        // The "From" column sets no column of its own and stays in the default column 0.
        Grid.SetColumn(to, 1);
        days.Widgets.Add(from);
        days.Widgets.Add(to);
        card.Widgets.Add(days);
        // Three rows are enough because the summary shows at most weekend days, public holidays
        // and the total. A further kind of line needs another row here, or ShowRow runs past the
        // end of the lists.
        for (var i = 0; i < 3; i++)
        {
            var row = new HorizontalStackPanel { Id = "SummaryInfoRow" + i, Spacing = Theme.Gap, Visible = false };
            var count = Theme.Label("", bold: true, id: "SummaryInfoDayCounts" + i);
            var label = Theme.Label("", color: Theme.TextMuted, id: "SummaryInfoCountLabels" + i);
            row.Widgets.Add(count);
            row.Widgets.Add(label);
            SummaryInfoRowsPanel.Add(row);
            SummaryInfoDayCounts.Add(count);
            SummaryInfoCountLabels.Add(label);
            card.Widgets.Add(row);
        }
        var total = new HorizontalStackPanel { Spacing = Theme.Gap };
        SummaryNumberWorkingDays = Theme.Label("", Theme.FontHeading, bold: true, color: Theme.Primary, id: "SummaryNumberWorkingDays");
        total.Widgets.Add(SummaryNumberWorkingDays);
        var caption = Theme.Label("working days of leave");
        caption.VerticalAlignment = VerticalAlignment.Center;
        total.Widgets.Add(caption);
        card.Widgets.Add(total);
        var buttons = new Grid { ColumnSpacing = Theme.Gap };
        buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        buttons.Widgets.Add(Theme.SecondaryButton("Back", "btnSummaryBack").WithClick(OnLeaveSummaryBackClicked));
        var submit = Theme.PrimaryButton("Submit", "btnSubmit").WithClick(OnLeaveSubmitClicked);
        Grid.SetColumn(submit, 1);
        buttons.Widgets.Add(submit);
        card.Widgets.Add(buttons);
        backdrop.Widgets.Add(card);
        return backdrop;
    }

    /// <summary>
    /// Puts a freshly built form into its first state. It touches the widgets, so Build calls it
    /// after creating them.
    /// </summary>
    private void Start()
    {
        LeaveType = LeaveRequestType.Standard;
        SetLeaveTypeHighlight(LeaveType);
        try
        {
            publicHolidays = PublicHolidaysAdapterResource.Load();
        }
        catch (Exception e) when (e is FileNotFoundException or System.Text.Json.JsonException)
        {
            // A missing file or malformed JSON leaves the form usable with an empty holiday list,
            // so the count then has no public holidays to leave out. Other exceptions are not
            // caught here.
            AppLogger.LogError("Leave: the public holiday list could not be read (" + e.GetType().Name + ").");
            publicHolidays = new();
        }
        switch (LeaveRequestFormType)
        {
            case LeaveRequestFormTypeId.ViewLeaveRequests:
                // ShowView sets the visibility of both sections itself, so this case has nothing
                // more to switch.
                ShowView();
                break;
            case LeaveRequestFormTypeId.RequestLeave:
                pnlRequestLeave.Visible = true;
                pnlViewLeaveRequests.Visible = false;
                break;
        }
        Title.Text = LeaveRequestFormType == LeaveRequestFormTypeId.RequestLeave ? "Leave Request" : "View Leave Requests";
    }

    // ---- type ----

    public void OnLeaveStandardClicked() => OnLeaveTypeClicked(LeaveRequestType.Standard);
    public void OnLeaveSickClicked() => OnLeaveTypeClicked(LeaveRequestType.Sick);
    public void OnLeaveMaternalClicked() => OnLeaveTypeClicked(LeaveRequestType.Maternal);
    public void OnLeavePaternalClicked() => OnLeaveTypeClicked(LeaveRequestType.Paternal);
    public void OnLeaveFamilyClicked() => OnLeaveTypeClicked(LeaveRequestType.Family);
    public void OnLeaveStudyClicked() => OnLeaveTypeClicked(LeaveRequestType.Study);

    public void OnLeaveTypeClicked(LeaveRequestType type) => SetLeaveTypeHighlight(type);

    /// <summary>
    /// Both repaints the buttons and stores the choice. Each panel is repainted, so the previous
    /// choice need not be remembered: with Sick, number 1, the panel at index 1 gets the highlight
    /// colours and the others go back to normal.
    /// </summary>
    public void SetLeaveTypeHighlight(LeaveRequestType type)
    {
        for (var i = 0; i < leaveTypePanels.Count; i++)
        {
            var chosen = i == (int)type;
            if (leaveTypePanels[i].FindChildById("circle") is Panel circle)
                circle.Background = Theme.Brush(chosen ? leaveTypeCircleHighlight : leaveTypeCircleNormal);
            if (leaveTypePanels[i].FindChildById("Icon") is Label icon)
                icon.TextColor = chosen ? leaveTypeIconHighlight : leaveTypeIconNormal;
        }
        LeaveType = type;
    }

    // ---- days ----

    public void OnStartDatePickerButtonClicked() =>
        OpenDialog(startDate == DateTime.MinValue ? DateTime.Today : startDate, SetStartDate);

    /// <summary>
    /// Opens on the day already chosen, or on today when there is none. The dialog gets SetEndDate
    /// as its callback, so the form's dates change there and not here.
    /// </summary>
    public void OnFinishDatePickerButtonClicked() =>
        OpenDialog(endDate == DateTime.MinValue ? DateTime.Today : endDate, SetEndDate);

    /// <summary>
    /// Without a desktop there is nothing to show the dialog on, and the click has no effect.
    /// </summary>
    private void OpenDialog(DateTime on, Action<DateTime> chosen)
    {
        if (Scenes.Desktop is { } desktop) _dialog = DateDialog.Show(desktop, on, chosen);
    }

    /// <summary>The open date dialog, if any.</summary>
    public DateDialog? OpenDateDialog => _dialog is { Visible: true } d ? d : null;

    /// <summary>
    /// In a .NET format string "/" stands for the culture's date separator, not a literal slash. A
    /// culture that separates with dots shows 5 March 2024 as "2024 . 03 . 05".
    /// </summary>
    private static string ButtonDate(DateTime day) =>
        day.ToString("yyyy / MM / dd", CultureInfo.CurrentCulture);

    /// <summary>
    /// Keeps the range in order by moving the last day when needed. With the last day on 10 March,
    /// choosing 12 March as the first moves the last to 12 March too, while choosing 8 March leaves
    /// it alone. The first pick sets both days.
    /// </summary>
    public void SetStartDate(DateTime day)
    {
        // The time is dropped so that DaysChanged can compare the two values as whole days.
        startDate = day.Date;
        StartDateButtonText.Text = ButtonDate(startDate);
        if (endDate == DateTime.MinValue || endDate < startDate)
        {
            endDate = startDate;
            EndDateButtonText.Text = ButtonDate(endDate);
        }
        DaysChanged();
    }

    /// <summary>
    /// The mirror of SetStartDate: here the first day gives way. With the first day on 10 March,
    /// choosing 8 March as the last moves the first back to 8 March.
    /// </summary>
    public void SetEndDate(DateTime day)
    {
        endDate = day.Date;
        EndDateButtonText.Text = ButtonDate(endDate);
        if (startDate == DateTime.MinValue || startDate > endDate)
        {
            startDate = endDate;
            StartDateButtonText.Text = ButtonDate(startDate);
        }
        DaysChanged();
    }

    /// <summary>
    /// Runs after either setter, when both days are set and in order. A half day only applies to a
    /// single day, so a longer range clears and disables the box; moving from one single day to
    /// another keeps the tick.
    /// </summary>
    private void DaysChanged()
    {
        if (startDate == endDate) HalfDayCheckToggle.Enabled = true;
        else
        {
            HalfDayCheckToggle.IsChecked = false;
            HalfDayCheckToggle.Enabled = false;
        }
        btnRequest.Enabled = true;
    }

    // ---- summary ----

    public void OnRequestLeaveClicked()
    {
        var halfDay = HalfDayCheckToggle.IsChecked;
        // A non-null result is the message for the user and stops the request before anything is
        // counted or the pending request is replaced.
        if (LeaveCount.GetValidationError(startDate, endDate, halfDay, publicHolidays) is { } error)
        {
            if (Scenes.Desktop is { } desktop) Alert.Show(desktop, "Request not possible", error);
            return;
        }
        var days = LeaveCount.Count(startDate, endDate, halfDay, publicHolidays);
        SummaryLeaveTypeText.Text = string.Format("You have chosen {0} leave", LeaveCount.TypeNames[(int)LeaveType]);
        // The invariant culture gives English day names, matching the form's English text, while
        // the dates below follow the user's culture.
        SummaryFromDayOfWeek.Text = startDate.ToString("dddd", CultureInfo.InvariantCulture);
        SummaryToDayOfWeek.Text = endDate.ToString("dddd", CultureInfo.InvariantCulture);
        SummaryFromDate.Text = startDate.ToString("yyyy/MM/dd", CultureInfo.CurrentCulture);
        SummaryToDate.Text = endDate.ToString("yyyy/MM/dd", CultureInfo.CurrentCulture);
        SummaryNumberWorkingDays.Text = days.LeaveDayCount.ToString(CultureInfo.CurrentCulture);
        // The user may go back and ask again with other days, so rows left from an earlier summary
        // are hidden first.
        foreach (var row in SummaryInfoRowsPanel) row.Visible = false;
        if (days.WeekendDays > 0 || days.PublicHolidayDaysNotInWeekends > 0)
        {
            // Rows are filled from the top without gaps. With 2 weekend days, no public holiday
            // and 4 days in total, row 0 reads "2 weekend days" and row 1 "4 total days"; with
            // both kinds present the total moves to row 2. When neither occurs, no rows are shown.
            var next = 0;
            if (days.WeekendDays > 0) ShowRow(next++, days.WeekendDays, Plural("weekend day", days.WeekendDays));
            if (days.PublicHolidayDaysNotInWeekends > 0)
                ShowRow(next++, days.PublicHolidayDaysNotInWeekends, Plural("public holiday", days.PublicHolidayDaysNotInWeekends));
            ShowRow(next, days.TotalDays, "total days");
        }
        // Captures the choices at this moment; submitting stores this object and does not read the
        // form again. HalfDay follows from the counted result rather than from the tick box, and
        // comparing with 0.5f is exact because a float holds that value without rounding. With no
        // loaded user the user id is Guid.Empty.
        leaveRequest = new LeaveRequest
        {
            IdLeaveRequest = Guid.NewGuid(),
            DeviceUserId = User?.Id ?? Guid.Empty,
            LeaveTypeId = LeaveCount.ToLeaveTypeId((int)LeaveType),
            StartDate = startDate,
            EndDate = endDate,
            HalfDay = days.LeaveDayCount == 0.5f,
            RequestedDate = DateTime.Today,
            ActionDate = DateTime.MinValue,
            LeaveStatusId = LeaveStatusId.Requested,
            publicHolidays = publicHolidays.Select(h => h.date).ToList(),
            TotalDays = days.TotalDays,
            WeekendDays = days.WeekendDays,
            PublicHolidayDaysNotInWeekends = days.PublicHolidayDaysNotInWeekends,
        };
        pnlLeaveSummary.Visible = true;
    }

    /// <summary>
    /// Callers pass counts above zero, so 1 gives "weekend day" and 2 gives "weekend days".
    /// </summary>
    private static string Plural(string label, int count) => count >= 2 ? label + "s" : label;

    /// <summary>
    /// The index must be 0 to 2, the rows made by BuildSummary. The row becomes visible only after
    /// both labels hold their new text.
    /// </summary>
    private void ShowRow(int index, int count, string label)
    {
        SummaryInfoDayCounts[index].Text = count.ToString(CultureInfo.CurrentCulture);
        SummaryInfoCountLabels[index].Text = label;
        SummaryInfoRowsPanel[index].Visible = true;
    }

    /// <summary>
    /// Only hides the overlay; the chosen type, days and half-day tick stay as they were for
    /// another try.
    /// </summary>
    public void OnLeaveSummaryBackClicked() => pnlLeaveSummary.Visible = false;

    public void OnLeaveSubmitClicked()
    {
        // Nothing is pending before a valid request or after a submit, so a repeated click does
        // not store a second copy.
        if (leaveRequest is null) return;
        LeaveCount.Append(leaveRequest);
        // Cleared once stored, which is what makes the check at the top stop a second submit.
        leaveRequest = null;
        GlobalsHelper.CustomToastManager?.Show(SavedText);
        Leave();
    }

    // ---- view ----

    public void OnViewLeaveRequestsClicked() => MainLoop.Current.Start(async () =>
    {
        await MainLoop.NextFrame();
        // The form may have been closed during the awaited frame, in which case its widgets are
        // left alone.
        if (IsOpen) ShowView();
    }, nameof(OnViewLeaveRequestsClicked));

    /// <summary>
    /// Reached from Start and from the view button. It reads the store each time, so a request
    /// submitted on an earlier visit is included.
    /// </summary>
    private void ShowView()
    {
        leaveRequests = LeaveCount.Stored();
        // Rows from an earlier showing are removed first, or the list would repeat them.
        _rows.Widgets.Clear();
        if (leaveRequests.Count == 0)
        {
            var none = Theme.Label("No leave requests on this device", color: Theme.TextMuted, id: "txtNoLeave");
            none.Padding = new Thickness(12);
            _rows.Widgets.Add(none);
        }
        for (var i = 0; i < leaveRequests.Count; i++) _rows.Widgets.Add(LeaveItem(leaveRequests[i], i));
        pnlRequestLeave.Visible = false;
        pnlViewLeaveRequests.Visible = true;
        Title.Text = "View Leave Requests";
    }

    /// <summary>
    /// The index only makes the row's id unique; the content comes from the request.
    /// </summary>
    private static Widget LeaveItem(LeaveRequest request, int index)
    {
        var row = new Grid { Id = "leave-" + index, ColumnSpacing = 12, Padding = new Thickness(12, 10), Background = Theme.Brush(Theme.Surface) };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        // Turns the stored type id back into the button number, which must be a valid index into
        // TypeMarks.
        var type = LeaveCount.ToButtonType(request.LeaveTypeId);
        var icon = new Panel { Id = "leaveTypeIcon", Width = 36, Height = 36, Background = Theme.Brush(leaveTypeCircleHighlight), VerticalAlignment = VerticalAlignment.Center };
        icon.Widgets.Add(new Label { Text = TypeMarks[type], Font = Theme.Font(Theme.FontBody, bold: true), TextColor = leaveTypeIconHighlight, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center });
        row.Widgets.Add(icon);
        var texts = new VerticalStackPanel { Spacing = 2 };
        texts.Widgets.Add(Theme.Label(LeaveCount.DateRange(request), bold: true, id: "dateRangeLabel"));
        texts.Widgets.Add(Theme.Label(LeaveCount.StatusLine(request), Theme.FontSmall, color: Theme.TextMuted, id: "leaveStatusLabel"));
        Grid.SetColumn(texts, 1);
        row.Widgets.Add(texts);
        return row;
    }

    // ---- back ----

    protected internal override void OnBack() => OnBackClicked();

    /// <summary>
    /// Closes one layer per press: the date dialog, then the list, then the summary, and only then
    /// the screen. A form opened directly on the list therefore goes to the request section on the
    /// first press and leaves on the next.
    /// </summary>
    public void OnBackClicked()
    {
        if (OpenDateDialog is { } dialog)
        {
            dialog.Close();
            return;
        }
        if (pnlViewLeaveRequests.Visible)
        {
            pnlViewLeaveRequests.Visible = false;
            pnlRequestLeave.Visible = true;
            Title.Text = "Leave Request";
            return;
        }
        if (pnlLeaveSummary.Visible)
        {
            pnlLeaveSummary.Visible = false;
            return;
        }
        Leave();
    }

    /// <summary>
    /// The shared way out for a submitted request and for the last step back; it unloads the scene
    /// by name.
    /// </summary>
    private void Leave() => Scenes.UnloadScene(SceneHelper.SceneName.LeaveRequestScene);
}
