/*
 * Pins down two decisions of UploadJobs that need no sync, service or files: whether an ad hoc job
 * counts as unstarted, and whether a job is due for automatic closing. Each test builds a
 * JobDetail in memory from its row and asks the rule directly. The closing rule is handed the
 * current time, so its limits can be tested exactly.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Tests.Sync.Uploads;

public sealed class UploadJobsRulesTests
{
    /// <summary>
    /// Fixed, so that a row of 3.0 days lies exactly on the limit however long the test takes.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 6, 10, 12, 0, 0, TimeSpan.FromHours(2));

    [Theory]
    [InlineData("no logs", true)]
    [InlineData("empty answers", true)]
    [InlineData("answer at 0 % completion", false)]
    [InlineData("answer in a later log", false)]
    [InlineData("signed off", false)]
    public void An_ad_hoc_job_is_unstarted_only_when_no_log_holds_any_answer(string kind, bool unstarted)
    {
        var job = new JobDetail { AdHoc = true, JobStatus = JobStatus.NotStarted };
        // Completion is 0 in both kinds of log, so only the presence of an answer can make the
        // result differ.
        Log LogWith(bool answered)
        {
            var sub = new AnswerSubsection(Guid.NewGuid());
            if (answered) sub.Answers.Add(new Answer { Id = Guid.NewGuid(), AnswerText = "T" });
            var section = new AnswerSection(Guid.NewGuid());
            section.AnswerSubsections.Add(sub);
            return new Log { AnswerEvaluation = new AnswerEvaluation { PercComplete = 0, AnswerSections = new AnswerSections { section } } };
        }
        // "no logs" matches no case and leaves the list empty. "signed off" has no logs either, so
        // its status alone makes it count as started.
        switch (kind)
        {
            case "empty answers": job.Logs.Add(LogWith(false)); break;
            case "answer at 0 % completion": job.Logs.Add(LogWith(true)); break;
            case "answer in a later log": job.Logs.Add(LogWith(false)); job.Logs.Add(LogWith(true)); break;
            case "signed off": job.JobStatus = JobStatus.OperatorSignedOff; break;
        }
        Assert.Equal(unstarted, UploadJobs.IsUnstartedAdHoc(job));
    }

    // Days before now of: the send-back entry, the expected start, the first log's start, the creation.
    [Theory]
    [InlineData(null, 4.0, null, 10.0, true)]        // no entry, no logs: expected start 4 days ago
    [InlineData(null, 3.0, null, 10.0, false)]       // exactly N days is not enough
    [InlineData(1.0, 7.0, null, 10.0, false)]        // sent back yesterday: counted from then
    [InlineData(null, 8.0, 1.0, 10.0, false)]        // started yesterday after an earlier expected start
    [InlineData(null, null, 1.0, 10.0, true)]        // logs but no expected start: creation date
    [InlineData(5.0, null, null, 2.0, false)]        // entry but no expected start: creation date
    public void Auto_close_counts_from_the_right_instant(double? sentBack, double? expected, double? started, double created, bool due)
    {
        // The limit is 3 days in every row. In the fourth, the expected start 8 days ago would be
        // due, but the log started 1 day ago counts and 1 is not more than 3.
        var job = new JobDetail
        {
            CreateDate = Now.AddDays(-created),
            ExpectedStartDate = expected is { } e ? Now.AddDays(-e) : null,
            EvaluationDetails = new Evaluation { AutoCloseAfterNoDays = 3 },
        };
        // The entry is recognised by its action, so it must carry SendBackAction.
        if (sentBack is { } s)
            job.JobLogAudits.Add(new JobLogAudit { Action = UploadJobs.SendBackAction, DateTimeStamp = Now.AddDays(-s) });
        if (started is { } st)
            job.Logs.Add(new Log { DateStarted = Now.AddDays(-st) });

        Assert.Equal(due, UploadJobs.IsDueForAutoClose(job, Now));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void Auto_close_without_a_number_of_days_never_picks_a_job(int? days)
    {
        // A year is far past any short limit, so the false comes from the missing number of days;
        // 0 means no automatic closing, not closing at once.
        var job = new JobDetail { CreateDate = Now.AddYears(-1), EvaluationDetails = new Evaluation { AutoCloseAfterNoDays = days } };
        Assert.False(UploadJobs.IsDueForAutoClose(job, Now));
    }
}
