/*
 * Runs SignoffJobHelper over a stored checklist job and checks what the sign-off writes back.
 * Apart from the caption check, a test first shapes the checklist, job and logs held by _f, then
 * calls SignOff, which stores them, runs the helper through the bed and hands it back for its
 * outcome. Stored then reads the job from storage again, so the assertions see what was saved and
 * not just what changed in memory. xUnit builds a new instance for each test case, so the
 * completion count and the fixture start fresh. Changes made to _f after SignOff reach storage at
 * the next SignOff call.
 */
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.App.Tests.Runner;

public sealed class SignOffTests : IDisposable
{
    private readonly RunnerBed _bed = new();
    private readonly SignOffFixture _f = new();
    /// <summary>
    /// A fixed clock, so that stamps can be compared exactly. 12:00 at +02:00 is 10:00 UTC, and
    /// DateTimeOffset equality compares the instant, not the offset.
    /// </summary>
    private readonly DateTimeOffset _now = new(2026, 3, 4, 12, 0, 0, TimeSpan.FromHours(2));
    /// <summary>
    /// Counts calls of the completion callback: 1 means the sign-off ran to its end once, 0 that it
    /// stopped on the way.
    /// </summary>
    private int _completed;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Storing comes first, because the assertions read the job back from storage and whatever the
    /// test set up must already be there. The picker may stay null where no workflow rule fires,
    /// since nobody has to be chosen then.
    /// </summary>
    private SignoffJobHelper SignOff(IWorkflowUserPicker? picker = null)
    {
        _f.Store();
        _bed.Home.JobToLoad = _f.Job;
        var helper = new SignoffJobHelper { Now = () => _now, userPicker = picker, jobLauncher = new JobLauncher() };
        _bed.Run(helper.SignOff(_f.Checklist, _f.Job, () => _completed++));
        return helper;
    }

    /// <summary>
    /// Loads the job anew at each use, so tests keep it in a local when they check several things.
    /// It must be read after SignOff, as a copy loaded earlier does not follow later writes.
    /// </summary>
    private JobDetail Stored => AdapterFs.LoadJobDetailById<JobDetail>(_f.Job.Id)!;

    [Fact]
    public void The_plain_ending_marks_the_job_and_its_newest_log_and_saves()
    {
        var older = _f.AddLog(LogTypeId.Update, 30);
        var newest = _f.AddLog(LogTypeId.Update, 5);
        // Fixes the order of the two logs by their time stamps, one minute apart, whatever times
        // the numbers given to AddLog lead to.
        newest.TimeStamp = older.TimeStamp.AddMinutes(1);

        var helper = SignOff();

        var job = Stored;
        Assert.Equal(1, _completed);
        Assert.Equal(SignOffOutcome.SignedOff, helper.LastOutcome);
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload, _now), (job.JobStatus, job.UploadStatus, job.SignOffDate!.Value));
        // The newest log alone goes back to MustUpload; the older one keeps its Uploaded mark and
        // is not sent a second time.
        Assert.Equal((UploadStatusId.Uploaded, UploadStatusId.MustUpload), (job.Logs[0].UploadStatusId, job.Logs[1].UploadStatusId));
        Assert.Equal(_now, job.Logs[1].LastUpdated);
    }

    /// <summary>
    /// For this job type the sign-off appends a Completed log after Started and Stopped. That log
    /// has no answers of its own and carries the upload mark, while the job is signed off with its
    /// own mark still at Uploaded.
    /// </summary>
    [Fact]
    public void A_multi_visit_job_ends_its_visit_without_touching_the_job_upload_mark()
    {
        var f = _f;
        f.Job.JobTypeID = JobTypeID.SiteMultipleVisits;
        f.AddLog(LogTypeId.Started, 0);
        f.AddLog(LogTypeId.Stopped, 10);

        SignOff();

        var job = Stored;
        Assert.Equal([LogTypeId.Started, LogTypeId.Stopped, LogTypeId.Completed], job.Logs.Select(l => l.LogTypeId));
        var completed = job.Logs[2];
        Assert.Null(completed.AnswerEvaluation);
        Assert.Equal(UploadStatusId.MustUpload, completed.UploadStatusId);
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.Uploaded), (job.JobStatus, job.UploadStatus));
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Calculations_are_recomputed_on_the_signed_log_and_sent_again()
    {
        var a = _f.Add(QuestionTypeId.Number, "1", reference: "A");
        var b = _f.Add(QuestionTypeId.Number, "2", reference: "B");
        var total = _f.Add(QuestionTypeId.AdvancedCalculation, "3", function: "[A]+[B]");
        var firstVisit = _f.AddLog(LogTypeId.Update, 0, (a, "1"), (b, "1"), (total, "2"));
        // The stored total of 4 is deliberately stale: 2 + 3.5 gives 5.5, which the sign-off must
        // write. The first visit holds 1 + 1 = 2 and has to keep both its total and its Uploaded
        // section.
        var signed = _f.AddLog(LogTypeId.Update, 20, (a, "2"), (b, "3.5"), (total, "4"));

        SignOff();

        var job = Stored;
        Assert.Equal("2", SignOffFixture.AnswerOf(job.Logs[0], total).AnswerText);
        Assert.Equal("5.5", SignOffFixture.AnswerOf(job.Logs[1], total).AnswerText);
        Assert.Equal(UploadStatusId.MustUpload, job.Logs[1].AnswerEvaluation!.AnswerSections[0].UploadStatusId);
        Assert.Equal(UploadStatusId.Uploaded, job.Logs[0].AnswerEvaluation!.AnswerSections[0].UploadStatusId);
        _ = (firstVisit, signed);
    }

    [Theory]
    // the answer as typed, read-only -> the alert shown (null: signed off)
    [InlineData("not an address", false, SignoffJobHelper.InvalidEmailText)]
    [InlineData("", false, SignoffJobHelper.InvalidEmailText)]
    [InlineData("  ann@example.com ", false, null)]
    [InlineData("not an address", true, null)]
    public void E_mail_answers_that_change_the_job_must_be_addresses(string typed, bool readOnly, string? alert)
    {
        // The reference ties the answer to a field of the job, which is why it is checked as an
        // address. An empty answer fails like a malformed one, surrounding spaces are cut before
        // storing, and a read-only question passes whatever it holds.
        var email = _f.Add(QuestionTypeId.Text, "4", reference: "Job.Operator.Email", readOnly: readOnly);
        var log = _f.AddLog(LogTypeId.Update, 0, (email, typed));

        SignOff();

        if (alert is null)
        {
            Assert.Equal(1, _completed);
            Assert.Empty(_bed.Alerts.Shown);
            if (!readOnly) Assert.Equal("ann@example.com", SignOffFixture.AnswerOf(Stored.Logs[0], email).AnswerText);
            return;
        }
        Assert.Equal(("Question 4 Q4", alert), Assert.Single(_bed.Alerts.Shown));
        Assert.Equal(0, _completed);
        // The alert must also leave the stored job open, so the operator can correct the address
        // and sign off again.
        Assert.NotEqual(JobStatus.OperatorSignedOff, Stored.JobStatus);
        _ = log;
    }

    /// <summary>
    /// Plays the operator at the user list: it answers at once from a script, where null means
    /// backing out. A question beyond the end of the script throws IndexOutOfRangeException, so a
    /// script's length also limits how often the sign-off may ask.
    /// </summary>
    private sealed class Picker(params Guid?[] answers) : IWorkflowUserPicker
    {
        private int _next;
        public List<UserSelectorOptions> Headers { get; } = new();

        public void Pick(UserSelectorStartupData data, UserSelectorOptions headers, Action<Guid?> onPicked)
        {
            Headers.Add(headers);
            // The index moves on before the callback runs, so a callback that leads straight to
            // the next Pick gets the next answer and not the same one again.
            onPicked(answers[_next++]);
        }
    }

    /// <summary>
    /// A rule fires when the question's answer holds the given option. Each call makes new rule and
    /// destination ids, so a test can tell from the stored workflow which rule produced it.
    /// </summary>
    private EvaluationWorkflow Rule(Question question, QuestionOption option) => new()
    {
        ID = Guid.NewGuid(),
        DestinationEvaluationID = Guid.NewGuid(),
        QuestionID = question.Id,
        QuestionOptionID = option.Id,
        RelativeOperatorType = (int)RelativeOperatorType.OperatorToSelectOnJobSignoff,
    };

    [Fact]
    public void A_firing_workflow_rule_records_the_picked_user_and_signs_off_without_the_job_mark()
    {
        var yes = new QuestionOption { Id = Guid.NewGuid(), Text = "Yes" };
        var question = _f.Add(QuestionTypeId.Option, "5");
        question.QuestionOptions = [yes];
        var fires = Rule(question, yes);
        var silent = Rule(question, new QuestionOption { Id = Guid.NewGuid() });
        // The silent rule waits for an option that was not chosen and stands first, so taking the
        // first rule instead of the matching one would be noticed.
        _f.Checklist.EvaluationWorkflows = [silent, fires];
        _f.AddLog(LogTypeId.Update, 0, (question, yes.Id.ToString()));
        // A firing rule needs the network before a user can be picked; without it the sign-off
        // stops with the offline alert. The API object is a static, so the tests that depend on it
        // set it themselves.
        GlobalsHelper.AdapterOnlineApi = new AdapterOnlineApi { NetworkReachable = () => true };
        var chosen = Guid.NewGuid();
        var picker = new Picker(chosen);

        SignOff(picker);

        var job = Stored;
        var workflow = Assert.Single(job.UserWorkflows!);
        // The model reports every answer subsection holding the firing answer as a repeat of its own.
        var repeat = job.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Id;
        Assert.Equal((fires.ID, chosen, fires.DestinationEvaluationID, (Guid?)repeat), (workflow.EvaluationWorkflowID, workflow.UserID, workflow.DestinationEvaluationID, workflow.AnswerSubSectionId));
        // With a workflow recorded, the job becomes signed off but its own upload mark stays at
        // Uploaded, unlike the plain ending, which sets MustUpload.
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.Uploaded), (job.JobStatus, job.UploadStatus));
        Assert.Equal("Workflow", Assert.Single(picker.Headers).SelectFormHeaderText);
        Assert.Equal("Q5 = Yes", picker.Headers[0].QuestionOptionSubHeaderText);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_rule_firing_in_three_repeats_asks_three_times_and_keeps_each_repeat()
    {
        var yes = new QuestionOption { Id = Guid.NewGuid(), Text = "Yes" };
        var question = _f.Add(QuestionTypeId.Option, "5");
        question.QuestionOptions = [yes];
        var rule = Rule(question, yes);
        _f.Checklist.EvaluationWorkflows = [rule];
        var log = _f.AddLog(LogTypeId.Update, 0, (question, yes.Id.ToString()));
        // Two more repeats that fire, and one that does not.
        var section = log.AnswerEvaluation!.AnswerSections[0];
        foreach (var text in new[] { yes.Id.ToString(), "", yes.Id.ToString() })
        {
            var repeat = new AnswerSubsection(_f.Subsection.Id);
            repeat.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = text });
            section.AnswerSubsections.Add(repeat);
        }
        GlobalsHelper.AdapterOnlineApi = new AdapterOnlineApi { NetworkReachable = () => true };
        // Three different users, so that the comparison below also proves the order: the first
        // pick belongs to the first firing repeat, and so on.
        Guid[] users = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
        var picker = new Picker(users.Select(u => (Guid?)u).ToArray());

        SignOff(picker);

        // AddLog made repeat 0 and the loop added 1, 2 and 3 with yes, blank and yes. Index 2 is
        // therefore the blank one, and repeats 0, 1 and 3 must each have a workflow.
        var firing = section.AnswerSubsections.Where((_, i) => i != 2).Select(s => (Guid?)s.Id);
        var stored = Stored.UserWorkflows!;
        Assert.Equal(users, stored.Select(w => w.UserID));
        Assert.Equal(firing, stored.Select(w => w.AnswerSubSectionId));
        Assert.All(stored, w => Assert.Equal((rule.ID, rule.DestinationEvaluationID), (w.EvaluationWorkflowID!.Value, w.DestinationEvaluationID)));
        Assert.Equal(3, picker.Headers.Count);
        Assert.Equal(JobStatus.OperatorSignedOff, Stored.JobStatus);
    }

    [Fact]
    public void Offline_or_backing_out_of_the_picker_stops_the_sign_off_and_leaves_the_job_as_it_was()
    {
        var yes = new QuestionOption { Id = Guid.NewGuid(), Text = "Yes" };
        var question = _f.Add(QuestionTypeId.Option, "5");
        question.QuestionOptions = [yes];
        // Both rules wait for the same option, so one answer leads to two picks, and the second
        // can fail after the first has succeeded.
        _f.Checklist.EvaluationWorkflows = [Rule(question, yes), Rule(question, yes)];
        _f.AddLog(LogTypeId.Update, 0, (question, yes.Id.ToString()));

        GlobalsHelper.AdapterOnlineApi = new AdapterOnlineApi { NetworkReachable = () => false };
        var offline = SignOff(new Picker(Guid.NewGuid()));
        Assert.Equal((SignoffJobHelper.OfflineTitle, SignoffJobHelper.OfflineText), Assert.Single(_bed.Alerts.Shown));
        Assert.Equal(SignOffOutcome.StoppedOffline, offline.LastOutcome);

        // The first rule's user is chosen, then the operator backs out of the second one's list.
        GlobalsHelper.AdapterOnlineApi = new AdapterOnlineApi { NetworkReachable = () => true };
        var earlier = new UserWorkflow { EvaluationWorkflowID = Guid.NewGuid(), UserID = Guid.NewGuid() };
        // Set before the second SignOff, which stores the job again, so this workflow is on file
        // when the picks begin. It must be the sole one left afterwards: the first pick may not be
        // kept when the second is abandoned.
        _f.Job.UserWorkflows = [earlier];
        var backedOut = SignOff(new Picker(Guid.NewGuid(), null));
        Assert.Equal(SignOffOutcome.Abandoned, backedOut.LastOutcome);

        var stored = Stored;
        Assert.Equal(0, _completed);
        Assert.NotEqual(JobStatus.OperatorSignedOff, stored.JobStatus);
        Assert.Equal(earlier.UserID, Assert.Single(stored.UserWorkflows!).UserID);
        // The job in memory is checked as well as the stored one, since a pick left there would be
        // written by a later save.
        Assert.Same(earlier, Assert.Single(_f.Job.UserWorkflows!));
    }

    [Theory]
    // first log's stopwatch end (null: none, "min": the minimum date), job clocked out -> first log's end after sign-off
    [InlineData(null, false, null)]
    [InlineData("min", true, "clock")]
    [InlineData("min", false, "now")]
    public void Timer_checklists_close_the_first_log_s_stopwatch(string? timerStop, bool clockedOut, string? expected)
    {
        _f.Checklist.TimerType = 1;
        // 11:00 UTC is one hour after _now (10:00 UTC), so the clock-out time and the sign-off
        // time cannot be mistaken for each other.
        var clock = new DateTimeOffset(2026, 3, 4, 11, 0, 0, TimeSpan.Zero);
        if (clockedOut) _f.Job.ClockedOut = clock;
        var first = _f.AddLog(LogTypeId.Update, 0);
        // The minimum date marks a stopwatch that was started and not yet stopped, while null
        // means there is none. An open one is closed at the job's clock-out time if there is one,
        // otherwise at the sign-off time, which then becomes the clock-out too.
        first.TimerStop = timerStop is null ? null : DateTimeOffset.MinValue;

        SignOff();

        var stored = Stored;
        var stop = stored.Logs[0].TimerStop;
        switch (expected)
        {
            case null: Assert.Null(stop); break;
            case "clock": Assert.Equal(clock, stop); break;
            default:
                Assert.Equal(_now, stop);
                Assert.Equal(_now, stored.ClockedOut);
                break;
        }
        Assert.Equal(UploadStatusId.MustUpload, stored.Logs[0].UploadStatusId);
    }

    /// <summary>
    /// Numbers on either side of the captioned ones, here 0 and 7, give an empty caption and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(1, "=")]
    [InlineData(2, "Not Equal To")]
    [InlineData(6, "<=")]
    [InlineData(0, "")]
    [InlineData(7, "")]
    public void Comparison_captions(int op, string caption) => Assert.Equal(caption, SignoffJobHelper.GetComparisonOperatorAsStringCustom(op));
}
