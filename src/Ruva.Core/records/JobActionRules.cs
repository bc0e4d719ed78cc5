/*
 * Turns a job's state into the texts, button switches and progress values of the job action
 * screen. SetFormInfo builds a whole lookup table at once, keyed first by the usage type that
 * JobDetail.GetJobUsageType yields and then by form state, and the caller picks the entry to show.
 * The other methods work independently of each other and keep no state between calls.
 * FillClockFromFirstLog is the one that writes to the job, so it has to run before code that
 * relies on the clock values.
 */
using System.Globalization;
using Ruva.Core.Checklist;
using static Ruva.Core.Records.JobState;

namespace Ruva.Core.Records;

/// <summary>What the job action screen shows in one form state.</summary>
public sealed record JobActionFormDetails
{
    public bool ShowStart { get; init; }
    public bool ShowStop { get; init; }
    public string LastVisitText { get; init; } = "";
    public string StartButtonText { get; init; } = "";
    public string StartButtonHintText { get; init; } = "";
    /// <summary>
    /// Settable after construction, unlike the other members: SetFormInfo leaves it empty for the
    /// caller to fill.
    /// </summary>
    public string ExpectedStartDateText { get; set; } = "";
}

/// <summary>The job action screen's rules that depend only on the job and its checklist.</summary>
public static class JobActionRules
{
    public const string StartHint = "Press this button to start the job.\nLet's Go!";

    /// <summary>The table of what each usage type shows per form state.</summary>
    public static Dictionary<JobUsageType, Dictionary<FormState, JobActionFormDetails>> SetFormInfo(JobDetail job)
    {
        // Empty when the job has no logs or its last log is null. The texts are fixed here, so the
        // table must be rebuilt after the last log changes.
        var updated = job.GetLastUpdated();
        var lastUpdate = "Last update: " + (updated.Length > 0 ? updated : "Job Not Started");
        var completed = "This checklist was completed on " + updated;
        // The states are listed by hand: a new FormState value needs an entry here, or indexing
        // the table with it throws.
        var standard = new Dictionary<FormState, JobActionFormDetails>
        {
            [FormState.Start] = new() { ShowStart = true, LastVisitText = StartHint, StartButtonText = "START", StartButtonHintText = StartHint },
            [FormState.ContinueStart] = new() { ShowStart = true, LastVisitText = lastUpdate, StartButtonText = "START", StartButtonHintText = StartHint },
            [FormState.UpdateAndEnd] = new() { ShowStop = true, LastVisitText = lastUpdate },
            [FormState.ContinueUpdateAndEnd] = new() { ShowStop = true, LastVisitText = lastUpdate },
            [FormState.CompletedAndStart] = new()
            {
                ShowStart = true, LastVisitText = completed, StartButtonText = "OPEN",
                StartButtonHintText = "Press this button to open the completed checklist.",
            },
            [FormState.CompletedNoButtons] = new() { LastVisitText = completed },
        };
        // One instance serves every contract state, so setting ExpectedStartDateText through one
        // state changes it for all of them.
        var review = new JobActionFormDetails
        {
            ShowStart = true, LastVisitText = lastUpdate, StartButtonText = "REVIEW",
            StartButtonHintText = "Press this button to review the contract.\nLet's Go!",
        };
        return new()
        {
            [JobUsageType.Standard] = standard,
            [JobUsageType.Contract] = Enum.GetValues<FormState>().ToDictionary(s => s, _ => review),
        };
    }

    /// <summary>The percentage text and fill of a progress button; a hidden full checklist shows neither.</summary>
    public static (string Text, float Fill) Progress(float progress, bool showComplete, bool showNotStarted)
    {
        // Only a progress of exactly 1 counts as full. The fill goes back to 0 as well, so no full
        // bar is left without its text.
        var hiddenFull = progress == 1 && !showComplete;
        if (hiddenFull) return ("", 0);
        if (progress == 0 && !showNotStarted) return ("", progress);
        var percent = (float)(progress * 100f);
        // Halves round away from zero: 0.125 gives 12.5 and shows "13%", where the default
        // rounding to even would give "12%".
        return (Math.Round(percent, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%", progress);
    }

    /// <summary>Whether the sign-off button shows for the job's last log.</summary>
    public static bool ShowSignOffButton(JobDetail job, Evaluation? eval)
    {
        if (job.Logs is not { Count: > 0 } logs) return false;
        var last = logs[^1];
        // The score is checked first, so it overrides the rules below for every job type, but only
        // once all is answered. With 80 required, a score of 79 hides the button and 80 passes on.
        // No checklist, or a required score that is null or 0, skips the check.
        if (eval?.ScoreRequired is > 0 && last?.AnswerEvaluation is { PercComplete: 1 } scored
            && eval.ScoreRequired.Value > scored.CalculateScore(eval))
            return false;
        if (last is null) return true;
        if (last.AnswerEvaluation is not { } answers) return true;
        // On multiple-visit jobs the last log's type decides too: a visit just started shows the
        // button only while nothing is answered, a stopped one only when all is. Other job types
        // look at completion alone.
        if (job.JobTypeID == JobTypeID.SiteMultipleVisits)
            return last.LogTypeId switch
            {
                LogTypeId.Started => answers.PercComplete == 0,
                LogTypeId.Completed => true,
                LogTypeId.Stopped => answers.PercComplete == 1,
                _ => false,
            };
        return answers.PercComplete == 1;
    }

    /// <summary>The sign-off question's body for the job's sites.</summary>
    public static string JobCompleteText(JobDetail job)
    {
        const string ending = ".\n\nAre you ready to sign off this job, or do you want to review and sign off later?";
        // The source site is named only together with a destination site; without a destination
        // the text names neither.
        if (job.Site is { } site)
            return job.SourceSite is { } source
                ? "Awesome, your job is complete from " + source.Name + " to " + site.Name + ending
                : "Awesome, your job is complete for " + site.Name + ending;
        return "Awesome, your job is complete" + ending;
    }

    /// <summary>"1d 2h 5m ": days when not 0, then hours and minutes, each followed by a blank.</summary>
    public static string DurationText(TimeSpan span)
    {
        // Hours and Minutes are the parts left after whole days, so 26 hours 5 minutes reads "1d
        // 2h 5m ". Seconds are dropped.
        var text = span.Days != 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + "d " : "";
        return text + span.Hours.ToString(CultureInfo.InvariantCulture) + "h " + span.Minutes.ToString(CultureInfo.InvariantCulture) + "m ";
    }

    /// <summary>"hh:mm:ss", preceded by "d." once a day has passed; fractions of a second are dropped.</summary>
    public static string VisitTimerText(TimeSpan span)
    {
        // For example, 93784.9 seconds become 93784 and read "1.02:03:04".
        var whole = TimeSpan.FromSeconds(Math.Floor(span.TotalSeconds));
        var clock = whole.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + whole.Minutes.ToString("00", CultureInfo.InvariantCulture)
            + ":" + whole.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return whole.Days >= 1 ? whole.Days.ToString(CultureInfo.InvariantCulture) + "." + clock : clock;
    }

    /// <summary>
    /// The trailing blank must go before the comma can be trimmed: "A, B, " becomes "A, B". A null
    /// tag adds just its separator, and no tags give the empty text.
    /// </summary>
    public static string TagsText(IEnumerable<Tag> tags) =>
        string.Concat(tags.Select(t => t?.Name + ", ")).TrimEnd().TrimEnd(',');

    public static string NotesText(JobDetail job)
    {
        var text = "";
        if (!string.IsNullOrEmpty(job.Comments)) text += job.Comments + "\r\n\n";
        if (!string.IsNullOrEmpty(job.CloneJobNotes)) text += job.CloneJobNotes + "\r\n\n";
        // Audit times follow the device's culture, unlike the fixed-culture numbers of the other
        // texts.
        foreach (var audit in job.JobLogAudits ?? new List<JobLogAudit>())
            text += audit.DateTimeStamp.ToString(CultureInfo.CurrentCulture) + " - " + audit.Notes + "\n";
        return text;
    }

    /// <summary>The clock mode of the checklist: bit 2 wins over bit 1; null when neither is set.</summary>
    public static TimerTypeId? TimerMode(int timerType) =>
        (timerType & (int)TimerTypeId.IndependentClockIn) != 0 ? TimerTypeId.IndependentClockIn
        : (timerType & (int)TimerTypeId.UseTimer) != 0 ? TimerTypeId.UseTimer
        : null;

    /// <summary>Fills an unset clock-in or clock-out from the first log's timer (in memory only).</summary>
    public static void FillClockFromFirstLog(JobDetail job)
    {
        if (job.Logs is not { Count: > 0 } logs || logs[0] is not { } first) return;
        // The minimum date marks an unset clock, and each side is filled on its own. A missing
        // timer leaves the mark in place, so a later call can still fill it; a value already set
        // is kept.
        if (job.ClockedIn == DateTimeOffset.MinValue) job.ClockedIn = first.TimerStart ?? DateTimeOffset.MinValue;
        if (job.ClockedOut == DateTimeOffset.MinValue) job.ClockedOut = first.TimerStop ?? DateTimeOffset.MinValue;
    }
}
