/*
 * Checks the rules behind a job's action screen: which buttons and lines each form state shows,
 * when sign-off is offered, and how progress, durations, tags and notes read as text. The rules
 * judge a job by its last log, so JobWithLastLog builds a job with a single log to steer them. The
 * score test adds a checklist and matching answers, because sign-off also depends on the score a
 * checklist requires.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.Core.Records.JobState;

namespace Ruva.Core.Tests.Records;

public sealed class JobActionRulesTests
{
    /// <summary>
    /// A null percentage leaves the log without any AnswerEvaluation, which the sign-off rule
    /// treats differently from an evaluation at 0.
    /// </summary>
    private static JobDetail JobWithLastLog(JobTypeID type, LogTypeId logType, float? percent, DateTimeOffset? lastUpdated = null) => new()
    {
        JobTypeID = type,
        Logs =
        [
            new Log
            {
                LogTypeId = logType,
                LastUpdated = lastUpdated ?? default,
                AnswerEvaluation = percent is { } p ? new AnswerEvaluation { PercComplete = p } : null,
            },
        ],
    };

    [Fact]
    public void The_table_shows_the_buttons_and_lines_of_each_state()
    {
        var updated = new DateTimeOffset(2026, 5, 6, 14, 30, 0, TimeSpan.Zero);
        var job = JobWithLastLog(JobTypeID.SiteChecklist, LogTypeId.Update, 0.5f, updated);
        var table = JobActionRules.SetFormInfo(job);
        var standard = table[JobUsageType.Standard];
        // The expected line is built with the job's own GetLastUpdated, so this test does not fix
        // the date format.
        var lastUpdate = "Last update: " + job.GetLastUpdated();

        Assert.Equal((true, false, JobActionRules.StartHint, "START"), Row(standard[FormState.Start]));
        Assert.Equal((true, false, lastUpdate, "START"), Row(standard[FormState.ContinueStart]));
        Assert.Equal((false, true, lastUpdate, ""), Row(standard[FormState.UpdateAndEnd]));
        Assert.Equal((false, true, lastUpdate, ""), Row(standard[FormState.ContinueUpdateAndEnd]));
        Assert.Equal((true, false, "This checklist was completed on " + job.GetLastUpdated(), "OPEN"), Row(standard[FormState.CompletedAndStart]));
        Assert.Equal((false, false, "This checklist was completed on " + job.GetLastUpdated(), ""), Row(standard[FormState.CompletedNoButtons]));

        // A contract job reviews in every state, also where a standard job shows no buttons.
        foreach (var state in Enum.GetValues<FormState>())
            Assert.Equal((true, false, lastUpdate, "REVIEW"), Row(table[JobUsageType.Contract][state]));

        // A job without logs has no update time; the words "Job Not Started" take its place.
        Assert.Equal("Last update: Job Not Started", JobActionRules.SetFormInfo(new JobDetail())[JobUsageType.Standard][FormState.ContinueStart].LastVisitText);
    }

    /// <summary>
    /// Flattens the details in the order start button, stop button, line, button text, so that one
    /// assertion compares all four.
    /// </summary>
    private static (bool, bool, string, string) Row(JobActionFormDetails d) => (d.ShowStart, d.ShowStop, d.LastVisitText, d.StartButtonText);

    /// <summary>
    /// Halves round up: 12.5 gives 13% and 0.5 gives 1%, where rounding to even would give 12 and
    /// 0. The fill keeps the unrounded value. When the full or the zero state is hidden, text and
    /// fill are both empty.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true, "", 0f)]
    [InlineData(1f, true, true, "100%", 1f)]
    [InlineData(0.125f, true, true, "13%", 0.125f)]
    [InlineData(0.005f, true, true, "1%", 0.005f)]
    [InlineData(0f, true, false, "", 0f)]
    [InlineData(0f, true, true, "0%", 0f)]
    public void Progress_text_and_fill(float progress, bool showComplete, bool showNotStarted, string text, float fill) =>
        Assert.Equal((text, fill), JobActionRules.Progress(progress, showComplete, showNotStarted));

    /// <summary>
    /// With multiple visits the log type decides: a started visit must still be at 0, a stopped one
    /// at 1, a completed one passes even at 0, and an update does not pass even at 1. A site
    /// checklist needs 1, or a log without any evaluation.
    /// </summary>
    [Theory]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Started, 0f, true)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Started, 0.1f, false)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Stopped, 1f, true)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Stopped, 0.9f, false)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Completed, 0f, true)]
    [InlineData(JobTypeID.SiteMultipleVisits, LogTypeId.Update, 1f, false)]
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, 1f, true)]
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, 0.9f, false)]
    [InlineData(JobTypeID.SiteChecklist, LogTypeId.Update, null, true)]
    public void Sign_off_shows_for_a_finished_last_log(JobTypeID type, LogTypeId logType, float? percent, bool shown) =>
        Assert.Equal(shown, JobActionRules.ShowSignOffButton(JobWithLastLog(type, logType, percent), new Evaluation()));

    [Fact]
    public void A_required_score_above_the_score_hides_sign_off()
    {
        // One yes/no question worth 4 whose answer scores 3: 0.75.
        var option = new QuestionOption { Id = Guid.NewGuid(), Score = 3 };
        // The second option, worth 4, sets the most the question can score; the answer picks the
        // one worth 3.
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Option, Active = true, QuestionOptions = [option, new QuestionOption { Id = Guid.NewGuid(), Score = 4 }] };
        var sub = new Subsection { Id = Guid.NewGuid() };
        sub.Questions.Add(question);
        var section = new Section { Id = Guid.NewGuid() };
        section.Subsections.Add(sub);
        var eval = new Evaluation { ScoreRequired = 0.8 };
        eval.Sections.Add(section);
        // Progress is complete, so the sign-off rule for the last log is met and the score alone
        // decides.
        var job = JobWithLastLog(JobTypeID.SiteChecklist, LogTypeId.Update, 1f);
        var answers = new AnswerSubsection(sub.Id);
        // An option answer is stored as the option's id in text form. Question, subsection and
        // section ids must all match the checklist, or the answer would not be counted.
        answers.Answers.Add(new Answer { QuestionId = question.Id, AnswerText = option.Id.ToString() });
        var answerSection = new AnswerSection(section.Id);
        answerSection.AnswerSubsections.Add(answers);
        job.Logs[0].AnswerEvaluation!.AnswerSections.Add(answerSection);

        var score = job.Logs[0].AnswerEvaluation!.CalculateScore(eval);
        // Guards the fixture: without a score below 0.8 the next assertion would prove nothing
        // about the limit.
        Assert.True(score < 0.8, $"the fixture scores {score}");
        Assert.False(JobActionRules.ShowSignOffButton(job, eval));
        // Uses the calculated score itself as the limit, to show that an equal score is enough
        // without a rounding difference getting in the way.
        eval.ScoreRequired = score;
        Assert.True(JobActionRules.ShowSignOffButton(job, eval));
    }

    /// <summary>
    /// Days are left out when zero, hours are not. Seconds are cut off, so 45 minutes 59 seconds
    /// stays 45m, and the trailing blank belongs to the text.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 5, 0, "1d 2h 5m ")]
    [InlineData(0, 0, 45, 59, "0h 45m ")]
    public void Clock_duration(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, JobActionRules.DurationText(new TimeSpan(days, hours, minutes, seconds)));

    /// <summary>
    /// Seconds come in as milliseconds to test the cut: 4900 shows 04 and 59999 shows 59, never
    /// rounded up to the next minute. The day prefix appears only from one day on.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4900, "1.02:03:04")]
    [InlineData(0, 0, 0, 999, "00:00:00")]
    [InlineData(0, 23, 59, 59999, "23:59:59")]
    public void Visit_timer(int days, int hours, int minutes, int milliseconds, string text) =>
        Assert.Equal(text, JobActionRules.VisitTimerText(new TimeSpan(days, hours, minutes, 0).Add(TimeSpan.FromMilliseconds(milliseconds))));

    /// <summary>
    /// The number is read as bits: 1 is the timer, 2 the independent clock-in. 3 has both set and
    /// gives the clock-in, while 4 has neither and gives no mode.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, TimerTypeId.UseTimer)]
    [InlineData(2, TimerTypeId.IndependentClockIn)]
    [InlineData(3, TimerTypeId.IndependentClockIn)]
    [InlineData(4, null)]
    public void Clock_mode_bit_two_wins(int timerType, TimerTypeId? mode) => Assert.Equal(mode, JobActionRules.TimerMode(timerType));

    [Fact]
    public void Sign_off_question_names_the_sites()
    {
        const string ending = ".\n\nAre you ready to sign off this job, or do you want to review and sign off later?";
        var job = new JobDetail();
        Assert.Equal("Awesome, your job is complete" + ending, JobActionRules.JobCompleteText(job));
        // The same job gains its sites step by step: a destination alone reads "for", and a source
        // as well turns it into "from ... to".
        job.Site = new Site { Name = "Depot" };
        Assert.Equal("Awesome, your job is complete for Depot" + ending, JobActionRules.JobCompleteText(job));
        job.SourceSite = new Site { Name = "Yard" };
        Assert.Equal("Awesome, your job is complete from Yard to Depot" + ending, JobActionRules.JobCompleteText(job));
    }

    [Fact]
    public void Tags_and_notes_texts()
    {
        Assert.Equal("Urgent, Wet", JobActionRules.TagsText([new Tag { Name = "Urgent" }, new Tag { Name = "Wet" }]));
        var job = new JobDetail { Comments = "Gate code 12", JobLogAudits = [new JobLogAudit { Notes = "Sent back", DateTimeStamp = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero) }] };
        // Start and end are checked separately because the audit's time stamp stands between them,
        // and its format is not fixed here.
        Assert.StartsWith("Gate code 12\r\n\n", JobActionRules.NotesText(job));
        Assert.EndsWith(" - Sent back\n", JobActionRules.NotesText(job));
    }
}
