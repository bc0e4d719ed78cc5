/*
 * Checks how JobState turns a job's type and logs into what the job form needs: its state, the log
 * type behind a button, captions, the parent of a departure and checklists left partly done. Log
 * and Job build records in memory, and the tests pass them to the static methods imported from
 * JobState, so nothing has to be stored first. The last log in date order usually decides, which
 * is why Log lets a test choose the start minute.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.Core.Records.JobState;

namespace Ruva.Core.Tests.Records;

public sealed class JobStateTests
{
    /// <summary>
    /// A null percent gives a log without answers, unlike 0, which gives an answer tree with
    /// nothing done. Both times are set to the same minute, so they cannot disagree about the
    /// order; logs that leave the minute out tie at 08:00.
    /// </summary>
    private static Log Log(LogTypeId type, float? percent, int startedMinute = 0) => new()
    {
        Id = Guid.NewGuid(),
        LogTypeId = type,
        DateStarted = new DateTimeOffset(2026, 1, 1, 8, startedMinute, 0, TimeSpan.Zero),
        TimeStamp = new DateTimeOffset(2026, 1, 1, 8, startedMinute, 0, TimeSpan.Zero),
        AnswerEvaluation = percent is { } p ? new AnswerEvaluation { PercComplete = p } : null,
    };

    private static JobDetail Job(JobTypeID type, params Log[] logs) => new() { Id = Guid.NewGuid(), JobTypeID = type, Logs = logs.ToList() };

    /// <summary>
    /// An incomplete last log asks the user to continue it, and a complete one offers the next
    /// step. On visit jobs an incomplete arrival continues the start, while an incomplete update or
    /// departure continues the update and end. Zero counts as incomplete, and a Completed log
    /// without answers gives ContinueStart, not CompletedNoButtons.
    /// </summary>
    [Theory]
    // job type, last log type, its completion (null: no answers) -> form state
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, 1f, FormState.CompletedAndStart)]
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, 0.5f, FormState.ContinueStart)]
    [InlineData(JobTypeID.WorkplaceChecklist, LogTypeId.Update, 0.5f, FormState.ContinueStart)]
    [InlineData(JobTypeID.WorkplaceChecklist, LogTypeId.Update, 1f, FormState.Start)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Update, 0.5f, FormState.ContinueUpdateAndEnd)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Stopped, 0.5f, FormState.ContinueUpdateAndEnd)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Started, 0.5f, FormState.ContinueStart)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Started, 1f, FormState.UpdateAndEnd)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Update, 1f, FormState.UpdateAndEnd)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Stopped, 1f, FormState.Start)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.TravelStop, 1f, FormState.Start)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Completed, 1f, FormState.CompletedNoButtons)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Completed, null, FormState.ContinueStart)]
    [InlineData(JobTypeID.SiteSingleVisit, LogTypeId.Started, 1f, FormState.UpdateAndEnd)]
    [InlineData(JobTypeID.SiteSingleVisit, LogTypeId.Stopped, 1f, FormState.Start)]
    [InlineData(JobTypeID.SiteSingleVisit, LogTypeId.Stopped, 0f, FormState.ContinueUpdateAndEnd)]
    public void Form_state_follows_the_last_log(JobTypeID jobType, LogTypeId lastType, float? percent, FormState expected)
    {
        // A complete arrival comes first in all cases, so the log at minute 5 has to be the one
        // that decides.
        var job = Job(jobType, Log(LogTypeId.Started, 1, startedMinute: 0), Log(lastType, percent, startedMinute: 5));
        Assert.Equal(expected, GetState(job));
    }

    [Fact]
    public void A_job_without_logs_starts_and_the_logs_are_read_in_date_order()
    {
        Assert.Equal(FormState.Start, GetState(Job(JobTypeID.SiteMultipleVisits)));

        // The complete arrival was started later than the incomplete update, so it counts as the last log.
        var job = Job(JobTypeID.SiteMultipleVisits, Log(LogTypeId.Started, 1, startedMinute: 9), Log(LogTypeId.Update, 0.5f, startedMinute: 1));
        Assert.Equal(FormState.UpdateAndEnd, GetState(job));
        // The arrival was given first but is now at the end: the job's own list has been
        // reordered, so an index taken before the call may point at another log after it.
        Assert.Equal(LogTypeId.Started, job.Logs[^1].LogTypeId);
    }

    /// <summary>
    /// The last column is separate because the mapping does not always reverse. On a workplace
    /// checklist End makes an Update, and an Update belongs to Start, so the way back ends at a
    /// different button.
    /// </summary>
    [Theory]
    [InlineData(JobTypeID.SiteMultipleVisits, ButtonType.Start, LogTypeId.Started, ButtonType.Start)]
    [InlineData(JobTypeID.SiteMultipleVisits, ButtonType.End, LogTypeId.Stopped, ButtonType.End)]
    [InlineData(JobTypeID.SiteSingleVisit, ButtonType.Update, LogTypeId.Update, ButtonType.Update)]
    [InlineData(JobTypeID.SiteChecklist, ButtonType.Start, LogTypeId.Update, ButtonType.Start)]
    [InlineData(JobTypeID.WorkplaceChecklist, ButtonType.End, LogTypeId.Update, ButtonType.Start)]
    public void Buttons_make_log_types_and_log_types_belong_to_buttons(JobTypeID jobType, ButtonType button, LogTypeId logType, ButtonType backTo)
    {
        Assert.Equal(logType, GetLogType(button, jobType));
        Assert.Equal(backTo, GetButtonType(logType, jobType));
    }

    /// <summary>
    /// An Update is hidden on visit jobs but shown on a site checklist, so neither the log type nor
    /// the job type is enough alone.
    /// </summary>
    [Theory]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Update, false)]
    [InlineData(JobTypeID.SiteSingleVisit, LogTypeId.Update, false)]
    [InlineData(JobTypeID.SiteSingleVisit, LogTypeId.Started, true)]
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, true)]
    public void Completed_progress_is_hidden_only_for_visit_updates(JobTypeID jobType, LogTypeId logType, bool shown) =>
        Assert.Equal(shown, ShowCompletedProgress(logType, jobType));

    [Theory]
    [InlineData(JobTypeID.WorkplaceChecklist, "START", "Press to start a checklist\nLet's Go!")]
    [InlineData(JobTypeID.SiteChecklist, "START", "Press to start a checklist on this site\nLet's Go!")]
    [InlineData(JobTypeID.SiteMultipleVisits, "I'VE ARRIVED", "Press the button to start the job\nLet's go!")]
    [InlineData(JobTypeID.SiteSingleVisit, "START", "Press the button to start the job\nLet's go!")]
    public void Captions_by_job_type(JobTypeID jobType, string start, string hint)
    {
        var text = GetJobTypeText(jobType);
        // The update, end and timer captions are the same for the four job types, so only the
        // start caption and its hint are parameters.
        Assert.Equal((start, hint, "UPDATE", "I'M\nLEAVING", "00 : 00"), (text.StartButton, text.StartHintLabel, text.UpdateButton, text.EndButton, text.TimerLabel));
        // A job type without captions gives an object with a null StartButton; it neither throws
        // nor returns null.
        Assert.Null(GetJobTypeText((JobTypeID)7).StartButton);
    }

    [Fact]
    public void A_departure_points_at_the_latest_arrival_of_a_multi_visit_job()
    {
        // The four logs share one start time, so their place in the list makes Logs[3] the latest
        // arrival and not Logs[1]. Its checklist is at 0, which does not rule it out.
        var job = Job(JobTypeID.SiteMultipleVisits, Log(LogTypeId.Update, 1), Log(LogTypeId.Started, 1), Log(LogTypeId.Stopped, 1), Log(LogTypeId.Started, 0));
        Assert.Equal(job.Logs[3].Id, GetLogParentLog(LogTypeId.Stopped, job));
        Assert.Null(GetLogParentLog(LogTypeId.Update, job));
        // The same logs give no parent once the job is a single visit.
        job.JobTypeID = JobTypeID.SiteSingleVisit;
        Assert.Null(GetLogParentLog(LogTypeId.Stopped, job));
    }

    [Fact]
    public void Incomplete_checklists_are_the_first_of_their_type_and_not_older_than_the_open_arrival()
    {
        // The first departure is complete: a later partly done departure is not found.
        var job = Job(JobTypeID.SiteMultipleVisits, Log(LogTypeId.Stopped, 1, 1), Log(LogTypeId.Stopped, 0.5f, 2));
        Assert.Null(GetLastLogWithIncompleteChecklist(job, LogTypeId.Stopped));

        // An update started before the arrival that is still open belongs to an earlier visit.
        job = Job(JobTypeID.SiteMultipleVisits, Log(LogTypeId.Update, 0.3f, 1), Log(LogTypeId.Started, 0.5f, 2));
        Assert.Null(GetLastLogWithIncompleteChecklist(job, LogTypeId.Update));
        // The same two logs with their times swapped: the update at minute 2 is now later than the
        // open arrival at minute 1, so it belongs to the current visit.
        job = Job(JobTypeID.SiteMultipleVisits, Log(LogTypeId.Started, 0.5f, 1), Log(LogTypeId.Update, 0.3f, 2));
        // The job's own log object is returned, so what a caller changes on it changes the job.
        Assert.Same(job.Logs[1], GetLastLogWithIncompleteChecklist(job, LogTypeId.Update));

        // 0 % and 100 % are not partly complete; a found tree gets its log's id.
        Assert.False(LogHasIncompleteChecklist(Log(LogTypeId.Update, 0)));
        var partly = Log(LogTypeId.Update, 0.4f);
        Assert.True(LogHasIncompleteChecklist(partly));
        // The builder leaves LogId unset, so the value comes from the check above, which writes to
        // the answer tree as well as answering.
        Assert.Equal(partly.Id, partly.AnswerEvaluation!.LogId);
    }
}
