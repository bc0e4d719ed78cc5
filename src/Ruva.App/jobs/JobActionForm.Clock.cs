/*
 * Runs the clock-in, clock-out and visit timer of the job action screen. SetupTimer picks the
 * timer mode from the checklist and draws the clock panel; OnStartClock and OnStopClock change the
 * job, save it through SaveAndHold and redraw the affected parts. ApplyClockRules is asked during
 * a start and may clock in by itself or refuse, while UpdateVisitTimer runs from the periodic
 * update. The widgets, timertype, pos and CurrentEval are shared with the rest of the class, so
 * the template must be built first.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

// Clock in and out and the visit timer of the job action screen.
public sealed partial class JobActionForm
{
    public const string NoClockInTitle = "You did not clock in";
    public const string NoClockInText = "This checklist requires a clock in. You need to clock in before you can proceed to open the job";

    /// <summary>The current time; the local clock unless a test sets it.</summary>
    public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    /// <summary>
    /// A checklist without a timer type hides the whole panel. A type that TimerMode can't map
    /// leaves timertype as it was.
    /// </summary>
    private void SetupTimer(JobDetail job)
    {
        if (CurrentEval is null || CurrentEval.TimerType == 0)
        {
            pnlTimer.Visible = false;
            return;
        }
        if (JobActionRules.TimerMode(CurrentEval.TimerType) is { } mode) timertype = mode;
        pnlTimer.Visible = !(timertype == TimerTypeId.UseTimer && job.GetJobStatus() == JobStatus.NotStarted);
        setupClockedIn(job);
        setupClockedOut(job);
    }

    /// <summary>
    /// DateTimeOffset.MinValue stands for a time that was not set.
    /// </summary>
    private static bool Clocked(DateTimeOffset time) => time != DateTimeOffset.MinValue;

    public void setupClockedIn(JobDetail job)
    {
        JobActionRules.FillClockFromFirstLog(job);
        var clockedIn = Clocked(job.ClockedIn);
        // In UseTimer mode there is nothing to press before the start, because ApplyClockRules
        // clocks in then; the panel stays hidden until that has happened.
        if (timertype == TimerTypeId.UseTimer && !clockedIn)
        {
            pnlTimer.Visible = false;
            setupClockedInDuration(job);
            return;
        }
        pnlTimer.Visible = true;
        btnStartClock.Visible = !clockedIn;
        if (clockedIn)
        {
            UiHelper.ToText(pnlClockedIn, "txtClockedin", job.ClockedIn.ToLocalTime().ToString("HH:mm"));
            pnlClockedIn.Visible = true;
            btnClockOut.Visible = true;
        }
        else
        {
            btnClockOut.Visible = false;
        }
        setupClockedInDuration(job);
    }

    public void setupClockedOut(JobDetail job)
    {
        JobActionRules.FillClockFromFirstLog(job);
        var clockedOut = Clocked(job.ClockedOut);
        btnClockedOut.Visible = clockedOut;
        if (clockedOut) UiHelper.ToText(btnClockedOut, "txtClockedOut", job.ClockedOut.ToLocalTime().ToString("HH:mm"));
    }

    public void setupClockedInDuration(JobDetail job)
    {
        if (!Clocked(job.ClockedIn))
        {
            txtDuration.Visible = false;
            return;
        }
        txtDuration.Visible = true;
        // Clocked in at 09:00 and not yet out, at 09:45 this gives 45 minutes, growing with each
        // refresh; a clock-out at 10:00 freezes it at one hour.
        var end = Clocked(job.ClockedOut) ? job.ClockedOut : Now();
        txtDurationValue.Text = JobActionRules.DurationText(end - job.ClockedIn);
    }

    public void OnStartClock() => ClockIn();

    public void OnStopClock()
    {
        var job = Reload(JobToLoad!);
        var now = Now();
        job.ClockedOut = now;
        // The stop time also goes into the first log, which is marked for upload itself.
        if (job.Logs is { Count: > 0 } logs)
        {
            logs[0].TimerStop = now;
            logs[0].UploadStatusId = UploadStatusId.MustUpload;
        }
        // The clock times travel with the job: a clock-out after an upload must be sent again.
        job.UploadStatus = UploadStatusId.MustUpload;
        SaveAndHold(job);
        setupClockedOut(job);
        setupClockedInDuration(job);
    }

    private void ClockIn()
    {
        var job = Reload(JobToLoad!);
        job.ClockedIn = Now();
        job.UploadStatus = UploadStatusId.MustUpload;
        SaveAndHold(job);
        setupClockedIn(job);
    }

    /// <summary>The clock rules before a start: false when the start is refused.</summary>
    private bool ApplyClockRules()
    {
        var job = JobToLoad!;
        // A job already clocked in passes at once, so a later start never overwrites the first
        // clock-in.
        if (Clocked(job.ClockedIn) || CurrentEval is null || CurrentEval.TimerType == 0) return true;
        if (timertype == TimerTypeId.IndependentClockIn)
        {
            if (Desktop is { } desktop) Alert.Show(desktop, NoClockInTitle, NoClockInText, AlertKind.Information);
            return false;
        }
        if (timertype == TimerTypeId.UseTimer) ClockIn();
        return true;
    }

    private void UpdateVisitTimer()
    {
        var job = JobToLoad;
        if (jobLauncher is null || job is not { JobTypeID: JobTypeID.SiteMultipleVisits, Logs.Count: > 0 }) return;
        // pos can point past the end once the job has been replaced by one with fewer logs.
        if (pos >= job.Logs.Count) return;
        var started = job.Logs[pos].TimeStamp;
        if (started == DateTimeOffset.MinValue) return;
        if (CurrentEval is { TimerType: not 0 }) setupClockedInDuration(job);
        updateTimerText.Text = JobActionRules.VisitTimerText(Now() - started);
    }
}
