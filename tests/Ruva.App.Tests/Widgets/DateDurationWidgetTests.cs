/*
 * Checks the date and duration question widgets by working their own buttons, dialogs and pop-ups,
 * then reading what text reached the host and what the widget displays. The date helper assembles
 * a question, a PopupManager, a RecordingHost and a frame, and the template for the question type
 * builds the widget from them; the duration and mouse tests do the same inline. Answers the widget
 * reports land in host.Stored, and refusals or confirmations land in RecordingAlerts.
 * ModalAlert.Service is static and shared, so a test that installs the recorder relies on the
 * previous service being put back afterwards.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Widgets;

/// <summary>Records the alerts the widgets raise and answers a choice as told.</summary>
public sealed class RecordingAlerts : IModalAlert
{
    /// <summary>
    /// Plain alerts and choices go into the same list in the order raised, so a count of zero means
    /// that neither kind appeared.
    /// </summary>
    public List<(string Title, string Message)> Shown { get; } = new();
    /// <summary>
    /// False until a test sets it, so a choice counts as dismissed by default and its callback does
    /// not run.
    /// </summary>
    public bool Affirm { get; set; }

    public void Show(string title, string message, AlertIcon icon, string buttonText) => Shown.Add((title, message));

    /// <summary>
    /// The callback runs before this returns, so a test can check its effects straight after the
    /// click that raised the choice. A dismissal has no callback and leaves only the recorded
    /// entry.
    /// </summary>
    public void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative)
    {
        Shown.Add((title, message));
        if (Affirm) onAffirmative();
    }

    /// <summary>
    /// Replaces the static service for whatever runs next and does not remember the old one. The
    /// caller must have saved it beforehand and must restore it.
    /// </summary>
    public static RecordingAlerts Install()
    {
        var alerts = new RecordingAlerts();
        ModalAlert.Service = alerts;
        return alerts;
    }
}

[Collection(UiCollection.Name)]
public sealed class DateWidgetTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// The fixed "today" for the range rules and for the month a picker opens on. The extra 500 ms
    /// never shows in a stored answer, which ends at whole seconds, and its +02:00 offset is the
    /// one expected in newly stored values.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 6, 15, 9, 41, 27, 500, TimeSpan.FromHours(2));
    /// <summary>
    /// xUnit creates a new instance for each test case, so this is read before the test body can
    /// install a recorder, and Dispose puts it back even when an assertion fails.
    /// </summary>
    private readonly IModalAlert? _alerts = ModalAlert.Service;


    public void Dispose() => ModalAlert.Service = _alerts;

    /// <summary>
    /// Builds the widget through the registered template rather than by constructor, so the frame,
    /// content panel and stored answer are wired together. The range rule travels in the question's
    /// RegexValidation. Call it inside ui.On, as the tests here do.
    /// </summary>
    private static (PrefabEmbeddedQuestionDate Widget, RecordingHost Host, PopupManager Popups) Build(QuestionSubType? sub, string? stored = null, string? rule = null, bool optional = false)
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Date, QuestionSubTypeId = (int?)sub, Summary = "When", RegexValidation = rule, Optional = optional };
        var popups = new PopupManager();
        WidgetPopups.Register(popups);
        var host = new RecordingHost { Popups = popups };
        // Null means that no Answer exists at all; any other text, readable or not, becomes an
        // Answer that is given both to the host and to the build.
        var answer = stored == null ? null : new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = stored };
        if (answer != null) host.Answers.Add(answer);
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        // Set after Setup, which was given the ordinary services, and before the template builds
        // the widget. The with expression makes a copy, so the shared WidgetServices keeps its own
        // clock.
        frame.Services = AppGlobalsHelper.WidgetServices with { Clock = () => Now };
        var built = WidgetTypes.Template(QuestionTypeId.Date).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host));
        return ((PrefabEmbeddedQuestionDate)built.Widget, host, popups);
    }

    /// <summary>
    /// Stored text is month first and displayed text is day first: 03/07/2024 is 7 March and shows
    /// as 07/03/2024. Without a sub type the value shows as a plain date. Text in another layout,
    /// such as 2024-03-07, is not read, and the prompt appears instead of an error.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.DateTimeTime, "01/02/0001 23:15:00 +02:00", "23:15")]
    [InlineData(QuestionSubType.DateTimeTimeScroller, "01/02/0001 12:05:00 +02:00", "12:05")]
    [InlineData(QuestionSubType.DateTimeDate, "03/07/2024 12:00:01 +02:00", "07/03/2024")]
    [InlineData(QuestionSubType.DateTimeDateScroller, "03/07/2024 12:00:01 -05:00", "07/03/2024")]
    [InlineData(QuestionSubType.DateTimeCurrentDateAndTime, "03/07/2024 12:00:01 +02:00", "07/03/2024 12:00")]
    [InlineData(null, "03/07/2024 12:00:01 +02:00", "07/03/2024")]
    [InlineData(QuestionSubType.DateTimeDate, "2024-03-07", "SELECT DATE")]
    [InlineData(QuestionSubType.DateTimeTime, "", "SELECT TIME")]
    [InlineData(QuestionSubType.DateTimeCurrentDateAndTime, "", "SET TIME")]
    public void A_stored_answer_is_shown_in_its_sub_types_form(QuestionSubType? sub, string stored, string shown)
    {
        ui.On(() =>
        {
            var (widget, host, _) = Build(sub, stored);
            Assert.Equal(shown, widget.txtDisplayedDate.Text);
            // Showing a stored answer must not report it back, or merely opening a question would
            // count as answering it.
            Assert.Empty(host.Stored);
        });
    }

    /// <summary>
    /// Follows the two steps of the scroll picker: selecting a day only marks it, and btnSelect
    /// stores it and closes the pop-up. The stored time is 12:00:01 whatever the clock says.
    /// </summary>
    [Fact]
    public void A_date_picked_on_the_scroll_pop_up_is_stored_at_noon_with_the_dates_offset()
    {
        ui.On(() =>
        {
            var (widget, host, popups) = Build(QuestionSubType.DateTimeDateScroller);
            widget.btnUserSelect.DoClick();
            var form = (DateScrollPopupForm)popups.Form(PopupType.DateScroll);
            Assert.True(popups.IsOpen);
            Assert.Equal("15/06/2025", form.yearMonthAndDays.existingDateText);
            // The day list counts from zero, so index 2 is the 3rd; year and month stay at the
            // June 2025 preset.
            form.yearMonthAndDays.dayPrefabItems![2].OnSelect();
            form.yearMonthAndDays.btnSelect.DoClick();
            Assert.Equal("06/03/2025 12:00:01 +02:00", host.Stored.Single().Text);
            Assert.Equal("03/06/2025", widget.txtDisplayedDate.Text);
            Assert.False(popups.IsOpen);
        });
    }

    /// <summary>
    /// Each rule is tried at the day where its answer flips. BeforeToday refuses offset 0 and
    /// accepts -1, while the IncludingToday forms accept 0. An unknown rule name restricts nothing,
    /// so even 3000 days back, 29 March 2017, is accepted.
    /// </summary>
    [Theory]
    [InlineData("BeforeToday", 0, false)]
    [InlineData("BeforeToday", -1, true)]
    [InlineData("BeforeTodayIncludingToday", 0, true)]
    [InlineData("AfterToday", 0, false)]
    [InlineData("AfterToday", 1, true)]
    [InlineData("AfterTodayIncludingToday", 0, true)]
    [InlineData("AfterTodayIncludingToday", -1, false)]
    [InlineData("Whatever", -3000, true)]
    public void The_range_rule_refuses_days_at_its_edge(string rule, int daysFromToday, bool accepted)
    {
        ui.On(() =>
        {
            var alerts = RecordingAlerts.Install();
            var (widget, host, popups) = Build(QuestionSubType.DateTimeDateScroller, rule: rule);
            widget.btnUserSelect.DoClick();
            var day = Now.AddDays(daysFromToday);
            // Hands the day straight to the handler, so a date years away needs no scrolling. The
            // pop-up was opened first because a refusal is expected to leave it open.
            widget.OnDateScrollChosen(day);
            // Storing and alerting exclude each other: an accepted day gives one stored answer and
            // no alert, a refused one gives an alert and nothing stored.
            Assert.Equal(accepted, host.Stored.Count == 1);
            Assert.Equal(accepted, alerts.Shown.Count == 0);
            if (!accepted)
            {
                Assert.Equal(PrefabEmbeddedQuestionDate.OutOfRangeTitle, alerts.Shown[0].Title);
                Assert.True(popups.IsOpen); // the operator picks again
            }
        });
    }

    [Fact]
    public void A_day_picked_on_the_calendar_is_stored_at_noon_and_a_day_past_the_rule_is_refused()
    {
        ui.On(() =>
        {
            var alerts = RecordingAlerts.Install();
            var (widget, host, popups) = Build(QuestionSubType.DateTimeDate, rule: "BeforeTodayIncludingToday");
            widget.btnUserSelect.DoClick();
            // This sub type opens a DateDialog held by the widget itself, not a form in the
            // PopupManager, which is why popups stays closed.
            var calendar = Assert.IsType<DateDialog>(widget.OpenDialog);
            Assert.False(popups.IsOpen);
            Assert.Equal(new DateTime(2025, 6, 1), calendar.ShownMonth);
            // DayButton takes the day of the month, unlike the zero-based list of the scroll
            // picker. The 16th is tomorrow, one day past a rule that still allows today.
            calendar.DayButton(16)!.DoClick();
            Assert.Equal(PrefabEmbeddedQuestionDate.OutOfRangeTitle, alerts.Shown.Single().Title);
            Assert.Empty(host.Stored);

            widget.btnUserSelect.DoClick();
            ((DateDialog)widget.OpenDialog!).DayButton(3)!.DoClick();
            Assert.Equal("06/03/2025 12:00:01 +02:00", host.Stored.Single().Text);
            Assert.Null(widget.OpenDialog);
        });
    }

    /// <summary>
    /// Both time controls start from 23:15 and change only the minute, so 23:40 also proves that
    /// the hour was carried over. The date part, 01/02/0001, is 2 January. That spare day matters
    /// because 00:30 +02:00 on 1 January of year one would lie before the earliest instant a
    /// DateTimeOffset can hold.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.DateTimeTime)]
    [InlineData(QuestionSubType.DateTimeTimeScroller)]
    public void A_time_is_stored_on_the_second_of_January_of_year_one(QuestionSubType sub)
    {
        ui.On(() =>
        {
            var (widget, host, popups) = Build(sub, "01/02/0001 23:15:00 +02:00");
            widget.btnUserSelect.DoClick();
            if (sub == QuestionSubType.DateTimeTime)
            {
                // The time dialog, not the scroll pop-up.
                var dialog = Assert.IsType<TimeDialog>(widget.OpenDialog);
                Assert.False(popups.IsOpen);
                Assert.Equal((23, 15), (dialog.Hour, dialog.Minute));
                dialog.MinuteButton(40)!.DoClick();
                ((Button)dialog.FindChildById("btnTimeOk")).DoClick();
            }
            else
            {
                var picker = ((TimeScrollPopupForm)popups.Form(PopupType.TimeScroll)).hoursAndMins;
                Assert.Equal("23:15", picker.currentTime);
                // Minutes start at 0, so the index equals the minute, with no shift as there is
                // for days.
                picker.minutePrefabItems![40].OnSelect();
                picker.btnSelect.DoClick();
            }
            Assert.Equal("01/02/0001 23:40:00 +02:00", host.Stored.Single().Text);
            Assert.Equal("23:40", widget.txtDisplayedDate.Text);
        });
    }

    /// <summary>
    /// Clicks three times. The first has nothing to overwrite and stores at once, the second asks
    /// and is declined, and the third asks and is affirmed, giving the second stored entry.
    /// </summary>
    [Fact]
    public void Stamping_now_asks_first_when_a_value_exists()
    {
        ui.On(() =>
        {
            var alerts = RecordingAlerts.Install();
            var (widget, host, _) = Build(QuestionSubType.DateTimeCurrentDateAndTime);
            widget.btnUserSelect.DoClick();
            // A stamp keeps the actual clock time, 09:41:27, rather than the noon value used for
            // picked dates.
            Assert.Equal("06/15/2025 09:41:27 +02:00", host.Stored.Single().Text);
            Assert.Empty(alerts.Shown);

            widget.btnUserSelect.DoClick(); // "No"
            Assert.Equal(PrefabEmbeddedQuestionDate.ResetTitle, alerts.Shown.Single().Title);
            Assert.Single(host.Stored);
            alerts.Affirm = true;
            widget.btnUserSelect.DoClick();
            Assert.Equal(2, host.Stored.Count);
        });
    }

    [Fact]
    public void Dismissing_reports_the_value_again_and_clearing_reports_empty()
    {
        ui.On(() =>
        {
            var (widget, host, _) = Build(QuestionSubType.DateTimeDate, "03/07/2024 12:00:01 +02:00", optional: true);
            Assert.True(widget.pnlClearButton.Visible);
            widget.btnUserSelect.DoClick();
            ((Button)((DateDialog)widget.OpenDialog!).FindChildById("btnDateCancel")).DoClick();
            // Cancelling still reports to the host, with the unchanged text, so a cancel adds an
            // entry here instead of leaving the list empty.
            Assert.Equal("03/07/2024 12:00:01 +02:00", host.Stored.Single().Text);
            widget.btnClear.DoClick();
            // Reads the last entry because the cancel above has already added one.
            Assert.Equal("", host.Stored[^1].Text);
            Assert.Equal("SELECT DATE", widget.txtDisplayedDate.Text);
        });
        // Built with neither the optional flag nor a stored answer, the widget hides its clear
        // button.
        ui.On(() => Assert.False(Build(QuestionSubType.DateTimeDate).Widget.pnlClearButton.Visible));
    }

    /// <summary>
    /// German conventions put the day first and separate with dots, so code using the current
    /// culture could read 03/07 as 3 July or write dots for slashes. The calls run directly on the
    /// test's thread, where the culture is set, and finally restores it for later tests there.
    /// </summary>
    [Fact]
    public void Answers_are_read_and_written_in_the_invariant_culture_whatever_the_machines()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(new DateTime(2024, 3, 7, 12, 0, 1), PrefabEmbeddedQuestionDate.Parse("03/07/2024 12:00:01 +02:00")!.Value.DateTime);
            Assert.Equal("03/07/2024 12:00:01 +02:00", PrefabEmbeddedQuestionDate.Format(new DateTimeOffset(2024, 3, 7, 12, 0, 1, TimeSpan.FromHours(2))));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// An unbuilt widget is enough, since the calculation value comes only from the question and
    /// answer passed in. The offset is dropped without conversion, so 12:00:01 +02:00 stays
    /// 12:00:01, and unreadable text gives Unanswered rather than an exception.
    /// </summary>
    [Fact]
    public void A_calculation_reads_the_answers_clock_time_on_the_template()
    {
        var template = new PrefabEmbeddedQuestionDate();
        var q = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Date };
        var value = template.GetAnswerForCalculation(q, new Answer { AnswerText = "03/07/2024 12:00:01 +02:00" });
        Assert.Equal(InputType.Date, value.InputType);
        Assert.Equal(new DateTime(2024, 3, 7, 12, 0, 1), value.Value);
        Assert.Equal(InputType.Unanswered, template.GetAnswerForCalculation(q, new Answer { AnswerText = "soon" }).InputType);
    }
}

[Collection(UiCollection.Name)]
public sealed class DurationWidgetTests(UiHarness ui)
{
    [Fact]
    public void A_duration_chosen_in_the_pop_up_is_stored_and_shown()
    {
        ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Duration, QuestionSubTypeId = (int)QuestionSubType.HoursAndMinutes, Summary = "Travel" };
            var popups = new PopupManager();
            WidgetPopups.Register(popups);
            var host = new RecordingHost { Popups = popups };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            var widget = (PrefabEmbeddedQuestionDuration)WidgetTypes.Template(QuestionTypeId.Duration).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host)).Widget;
            widget.btnChooseOptions.DoClick();
            var picker = ((DurationPopupForm)popups.Form(PopupType.Duration)).hoursAndMins;
            // The column buttons carry their value in their id, so hh-01 and mm-30 together make
            // 01:30. Nothing is stored until btnSelect is clicked.
            Assert.True(picker.Root.Visible);
            ((Button)picker.Root.FindChildById("hh-01")).DoClick();
            ((Button)picker.Root.FindChildById("mm-30")).DoClick();
            picker.btnSelect.DoClick();
            Assert.Equal("01:30", host.Stored.Single().Text);
            Assert.Equal("01:30", widget.txtSelectedDuration.Text);
            Assert.False(popups.IsOpen);
        });
    }

    /// <summary>
    /// The preset happens while the widget is built: the pickers are read without opening the
    /// pop-up. Only the picker for the question's kind takes the stored value, and the other must
    /// stay at its default.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.HoursAndMinutes, "02:45")]
    [InlineData(QuestionSubType.MinutesAndSeconds, "12:30")]
    public void A_stored_duration_presets_the_screen_picker_of_its_kind(QuestionSubType sub, string stored)
    {
        ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Duration, QuestionSubTypeId = (int)sub, Summary = "Travel" };
            var popups = new PopupManager();
            WidgetPopups.Register(popups);
            var host = new RecordingHost { Popups = popups };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            var answer = new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = stored };
            WidgetTypes.Template(QuestionTypeId.Duration).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host));
            var form = (DurationPopupForm)popups.Form(PopupType.Duration);
            // The casts give both branches one tuple type, as the two pickers are reached through
            // differently typed members. The second branch swaps them, so preset is the picker
            // matching the sub type.
            var (preset, other) = sub == QuestionSubType.HoursAndMinutes
                ? ((TwoColumnScrollPicker)form.hoursAndMins, (TwoColumnScrollPicker)form.minsAndSecs)
                : (form.minsAndSecs, form.hoursAndMins);
            Assert.Equal(stored, preset.Value);
            Assert.Equal(TwoColumnScrollPicker.defaultValue, other.Value);
            Assert.False(popups.IsOpen);
            Assert.Empty(host.Stored);
        });
    }

    /// <summary>
    /// The sub type decides the units: 05:30 is five and a half minutes or five and a half hours,
    /// and no sub type reads as hours and minutes. Excess minutes carry over, so 1:75 is 1 h + 75
    /// min = 2:15. A third part is ignored, so 01:02:03 gives 1:02:00.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.MinutesAndSeconds, "05:30", 0, 5, 30)]
    [InlineData(QuestionSubType.HoursAndMinutes, "05:30", 5, 30, 0)]
    [InlineData(null, "1:75", 2, 15, 0)]
    [InlineData(QuestionSubType.HoursAndMinutes, "01:02:03", 1, 2, 0)]
    public void A_duration_feeds_calculations_as_a_time_span(QuestionSubType? sub, string text, int h, int m, int s)
    {
        var q = new Question { QuestionTypeId = QuestionTypeId.Duration, QuestionSubTypeId = (int?)sub };
        var value = new PrefabEmbeddedQuestionDuration().GetAnswerForCalculation(q, new Answer { AnswerText = text });
        Assert.Equal(InputType.TimeSpan, value.InputType);
        Assert.Equal(new TimeSpan(h, m, s), value.Value);
    }

    /// <summary>
    /// Text without a colon or with a part that is not a number must not pass as a zero duration,
    /// which a calculation would treat as a real answer.
    /// </summary>
    [Theory]
    [InlineData("0530")]
    [InlineData("ab:30")]
    [InlineData("")]
    public void A_duration_that_does_not_read_is_unanswered_for_calculations(string text) =>
        Assert.Equal(InputType.Unanswered, new PrefabEmbeddedQuestionDuration().GetAnswerForCalculation(new Question { QuestionTypeId = QuestionTypeId.Duration }, new Answer { AnswerText = text }).InputType);
}

/// <summary>
/// Covers what DoClick bypasses: real pointer clicks at window positions, which only work if the
/// controls are laid out, visible and not covered.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class DateWidgetMouseTests(UiHarness ui)
{

    private Microsoft.Xna.Framework.Point Centre(Widget widget) => ui.On(() => UiHarness.CentreOf(widget));

    /// <summary>
    /// Turns a day of the month into the zero-based row, so 16 reads index 15. The pop-up must be
    /// open and laid out before the position means anything.
    /// </summary>
    private Microsoft.Xna.Framework.Point Day(PopupManager popups, int day) =>
        Centre(((DateScrollPopupForm)popups.Form(PopupType.DateScroll)).yearMonthAndDays.dayPrefabItems![day - 1].background);

    [Fact]
    public void A_date_is_picked_with_the_mouse_and_a_day_past_the_rule_is_refused()
    {
        var services = AppGlobalsHelper.WidgetServices with { Clock = () => new DateTimeOffset(2025, 6, 15, 9, 0, 0, TimeSpan.FromHours(2)) };
        // Saved before the recorder goes in, because this class has no Dispose and relies on the
        // finally block.
        var previous = ModalAlert.Service;
        var alerts = RecordingAlerts.Install();
        var window = XDoTool.WindowOf(Ruva.App.RuvaGame.Title);
        RecordingHost host = null!;
        PopupManager popups = null!;
        try
        {
            ui.Show(() =>
            {
                var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Date, QuestionSubTypeId = (int)QuestionSubType.DateTimeDateScroller, Summary = "Installed on", RegexValidation = "BeforeTodayIncludingToday" };
                popups = new PopupManager();
                WidgetPopups.Register(popups);
                host = new RecordingHost { Popups = popups };
                var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
                frame.QuestionId = question.Id;
                frame.Services = services;
                WidgetTypes.Template(QuestionTypeId.Date).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host));
                var page = new Panel();
                page.Widgets.Add(frame.Root);
                // The pop-up root must be on the same page as the question, or its forms would
                // never be on screen to click.
                page.Widgets.Add(popups.Root);
                return page;
            });
            XDoTool.Click(window, ui.WindowPoint("btnUserSelect"));
            // The click arrives through the window system, so its effect has to be waited for. The
            // extra frames after it come before any row position is read.
            ui.PumpUntil(() => popups.IsOpen, what: "the date pop-up to open");
            ui.Pump(2);
            // Tomorrow is past the rule: refused, the pop-up stays.
            ui.Screenshot("date-scroll-popup-open");
            XDoTool.Click(window, Day(popups, 16));
            ui.Pump(2);
            // Marking the 16th raises nothing by itself; the rule is applied when the choice is
            // confirmed here.
            XDoTool.Click(window, Centre(((DateScrollPopupForm)popups.Form(PopupType.DateScroll)).yearMonthAndDays.btnSelect));
            ui.Pump(3);
            Assert.Equal(PrefabEmbeddedQuestionDate.OutOfRangeTitle, alerts.Shown.Single().Title);
            Assert.Empty(ui.On(() => host.Stored));
            Assert.True(ui.On(() => popups.IsOpen));
            // Today is within it.
            XDoTool.Click(window, Day(popups, 15));
            ui.Pump(2);
            ui.Screenshot("date-scroll-popup");
            XDoTool.Click(window, Centre(((DateScrollPopupForm)popups.Form(PopupType.DateScroll)).yearMonthAndDays.btnSelect));
            // Waits for the store, then checks for noon plus one second although the clock stands
            // at 09:00.
            ui.PumpUntil(() => host.Stored.Count == 1, what: "the date to be stored");
            Assert.Equal("06/15/2025 12:00:01 +02:00", ui.On(() => host.Stored[0].Text));
            Assert.False(ui.On(() => popups.IsOpen));
            ui.Screenshot("date-answered");
        }
        finally
        {
            ModalAlert.Service = previous;
        }
    }
}
