/*
 * Covers the job log record in two groups. LogRecordTests checks behaviour that depends only on
 * the log's own values: template text, clock type, validation, copying and ordering.
 * LogIdentityTests first stores an operator and a device, because a newly made log takes its
 * identity from that store, while a log read from a file must keep what the file says. It then
 * follows the log to its answer tree, which is made from job, log and operator and decides whether
 * answers still have to be uploaded.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

public class LogRecordTests
{
    /// <summary>
    /// The log type decides which mark becomes "in" and which "out": Started fills [current] with
    /// "in" and [!current] with "out", and Stopped swaps them. Text without marks comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(LogTypeId.Started, "Clock [current] now, [!current] later", "Clock in now, out later")]
    [InlineData(LogTypeId.Stopped, "Clock [current] now, [!current] later", "Clock out now, in later")]
    [InlineData(LogTypeId.Update, "no marks", "no marks")]
    public void Templates_fill_in_and_out(LogTypeId type, string template, string expected) =>
        Assert.Equal(expected, new Log { LogTypeId = type }.FillTemplate(template));

    [Fact]
    public void Clock_card_text_and_opposite_type()
    {
        Assert.Equal("PC-ClockCard-6", new Log { LogTypeId = LogTypeId.Stopped }.BarcodeTextFromScanType());
        Assert.Equal(LogTypeId.Stopped, new Log { LogTypeId = LogTypeId.Started }.OppositeScanType());
        // Collect is neither a start nor a stop, and its opposite is Started.
        Assert.Equal(LogTypeId.Started, new Log { LogTypeId = LogTypeId.Collect }.OppositeScanType());
    }

    /// <summary>
    /// Null and empty both count as a missing reference, and filling either field is enough. Update
    /// needs none. A valid log gives a null result, which is why message and control are both
    /// expected as null.
    /// </summary>
    [Theory]
    [InlineData(LogTypeId.Collect, "", "", "At least one reference is required.", "inpReference1")]
    [InlineData(LogTypeId.DropOff, null, "", "At least one reference is required.", "inpReference1")]
    [InlineData(LogTypeId.DropOff, "", "R2", null, null)]
    [InlineData(LogTypeId.Update, "", "", null, null)]
    public void Collect_and_drop_off_logs_need_a_reference(LogTypeId type, string? r1, string? r2, string? message, string? control)
    {
        var result = new Log { LogTypeId = type, Reference1 = r1, Reference2 = r2 }.Validate();
        Assert.Equal((message, control), (result?.Description, result?.Control));
    }

    [Fact]
    public void Shallow_copy_has_an_empty_answer_tree_and_leaves_the_original()
    {
        var answers = new AnswerEvaluation { Id = Guid.NewGuid() };
        var log = new Log { Id = Guid.NewGuid(), AnswerEvaluation = answers };
        var copy = log.ShallowCopy();
        Assert.Same(answers, log.AnswerEvaluation);
        // The copy gets a fresh tree with an empty id, not null and not the shared one, so changes
        // to the copy's answers cannot reach the source log.
        Assert.NotSame(answers, copy.AnswerEvaluation);
        Assert.Equal(Guid.Empty, copy.AnswerEvaluation!.Id);
        Assert.Equal(log.Id, copy.Id);
    }

    [Fact]
    public void Logs_order_by_start_instant()
    {
        // The two clock readings run against the real order: the earlier log reads 10:00 at
        // +02:00, which is 08:00 UTC, and the later one reads 08:01 at +00:00. Comparing clock
        // times without their offsets would sort them the wrong way round.
        var t = new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.FromHours(2));
        var later = new Log { DateStarted = t.ToOffset(TimeSpan.Zero).AddMinutes(1) };
        var earlier = new Log { DateStarted = t };
        var logs = new List<Log> { later, earlier };
        logs.Sort(LogDateComparer.Instance);
        Assert.Equal(new[] { earlier, later }, logs);
        // A null entry compares as equal instead of throwing.
        Assert.Equal(0, LogDateComparer.Instance.Compare(null, earlier));
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so each one starts with its own folders and a freshly
/// stored operator and device, and Dispose releases the folders afterwards.
/// </summary>
public sealed class LogIdentityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folders are in place when the
    /// constructor saves into them.
    /// </summary>
    private readonly Ruva.Core.Tests.TestSupport.TestFolders _folders = new();

    private readonly User _user = new() { Id = Guid.NewGuid(), CompanyID = Guid.NewGuid(), Email = "op@example.com" };

    public LogIdentityTests()
    {
        AdapterLocal.Save(_user);
        AdapterLocal.Save(new Device { Id = "desk-01", model = "Workstation" });
    }

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void A_new_log_takes_the_stored_operator_device_and_application()
    {
        var job = new JobDetail { Id = Guid.NewGuid() };
        var log = new Log(job, LogTypeId.Collect);
        Assert.Equal("desk-01", log.DeviceId);
        Assert.Equal(_user.Id, log.UserId);
        Assert.Equal(_user.CompanyID, log.CompanyId);
        Assert.Equal("op@example.com", log.UserEmail);
        Assert.Equal(job.Id, log.JobId);
        Assert.Equal(LogTypeId.Collect, log.LogTypeId);
        Assert.NotEqual(Guid.Empty, log.Id);
        Assert.Equal(log.TimeStamp, log.DateStarted);
        Assert.False(string.IsNullOrEmpty(log.App));
        Assert.Equal("", log.Reference1);
        Assert.True(log.IncludeInReport);

        // A collect log made this way has no reference yet.
        Assert.Equal("inpReference1", log.Validate()!.Control);
        // The constructor without arguments looks up the stored device too, not just the one that
        // takes a job.
        Assert.Equal("desk-01", new Log().DeviceId);
    }

    [Fact]
    public void Without_a_stored_user_or_device_the_identity_stays_empty()
    {
        // The constructor has already stored both records, so they must be deleted before the log
        // is made. The ids then stay at their defaults, and nothing throws.
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<Device>();
        var log = new Log();
        Assert.Null(log.DeviceId);
        Assert.Equal(Guid.Empty, log.UserId);
        Assert.Null(log.UserEmail);
    }

    [Fact]
    public void A_stored_log_keeps_its_own_identity_and_its_choices()
    {
        // A downloaded log that came without device and e-mail (left out as defaults), read while
        // another operator and device are stored here.
        var userId = Guid.NewGuid();
        var jobId = Guid.NewGuid();
        // Written by hand instead of through Save, so that the device and e-mail keys are truly
        // absent. In this literal only doubled braces insert values; single ones are JSON.
        File.WriteAllText(AdapterFs.BuildPathFromType<JobDetail>(jobId),
            $$"""{"Id":"{{jobId}}","Logs":[{"Id":"{{Guid.NewGuid()}}","UserId":"{{userId}}","IncludeInReport":false}]}""");

        var read = AdapterFs.LoadJobDetailById<JobDetail>(jobId)!.Logs.Single();
        Assert.Equal(userId, read.UserId);
        // Reading must not fill the gaps from the operator and device stored here, or someone
        // else's log would appear to come from this device.
        Assert.Null(read.DeviceId);
        Assert.Null(read.UserEmail);
        Assert.Null(read.App);
        Assert.Equal(Guid.Empty, read.CompanyId);
        Assert.False(read.IncludeInReport);

        // An old file without the key still reads the new-log value.
        Assert.True(RecordJson.Parse<Log>("{}")!.IncludeInReport);

        // Saved again, it still carries no identity of this device.
        var job = AdapterFs.LoadJobDetailById<JobDetail>(jobId)!;
        AdapterFs.Save(job);
        Assert.DoesNotContain("desk-01", File.ReadAllText(AdapterFs.BuildPathFromType<JobDetail>(jobId)));
    }

    [Fact]
    public void The_answer_tree_is_made_once_from_the_job_log_and_operator()
    {
        var evaluationId = Guid.NewGuid();
        var job = new JobDetail { Id = Guid.NewGuid() };
        // This entry ties the Update log type to a checklist, and the tree gets its EvaluationId
        // from it.
        job.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = evaluationId, LogTypeId = LogTypeId.Update });
        var log = new Log(job, LogTypeId.Update);

        var tree = log.CreateAnswerEvaluation(job, _user);
        // The second call returns the tree already held by the log, so the missing operator has no
        // effect on it.
        Assert.Same(tree, log.CreateAnswerEvaluation(job, null));
        Assert.Equal(evaluationId, tree.EvaluationId);
        Assert.Equal(job.Id, tree.JobId);
        Assert.Equal(log.Id, tree.LogId);
        Assert.Equal(LogTypeId.Update, tree.LogType);
        Assert.Equal(_user.CompanyID, tree.CompanyId);
        Assert.Equal(_user.Email, tree.EmailAddress);
        Assert.Equal("desk-01", tree.DeviceId);
        Assert.NotEqual(DateTimeOffset.MinValue, tree.DateCreated);

        // With no entry for the log type the evaluation id stays empty, and a null operator is
        // accepted even when the tree is first made.
        Assert.Equal(Guid.Empty, new Log().CreateAnswerEvaluation(new JobDetail(), null).EvaluationId);
    }

    [Fact]
    public void Answers_must_upload_when_a_section_waits_or_the_checklist_tracks_location()
    {
        // Stored before the tree refers to it, since the upload decision is given only the job and
        // must look the checklist up by id.
        var checklist = new Evaluation { Id = Guid.NewGuid(), EvaluationTypeId = EvaluationTypeId.Standard };
        AdapterFs.Save(checklist);
        var job = new JobDetail { Id = Guid.NewGuid() };
        var log = new Log(job, LogTypeId.Update);
        job.Logs.Add(log);
        var tree = log.CreateAnswerEvaluation(job, _user);
        tree.EvaluationId = checklist.Id;
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.Uploaded };
        tree.AnswerSections.Add(section);

        // Nothing calls for an upload yet: the only section is already uploaded and the checklist
        // is a standard one.
        Assert.False(log.MustUploadAnswerEvaluations(job));
        section.UploadStatusId = UploadStatusId.MustUpload;
        Assert.True(log.MustUploadAnswerEvaluations(job));

        section.UploadStatusId = UploadStatusId.Uploaded;
        checklist.EvaluationTypeId = EvaluationTypeId.LocationTracking;
        // Changing the object in memory is not enough; the new type counts once it is saved. The
        // section is back to Uploaded, so location tracking alone makes the result true.
        AdapterFs.Save(checklist);
        Assert.True(tree.MustUpload(job));
        // A log that has no answer tree has nothing to upload, whatever the job holds.
        Assert.False(new Log().MustUploadAnswerEvaluations(job));
    }
}
