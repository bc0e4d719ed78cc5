using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.Checklist;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public sealed class StoredJobsTests : IDisposable
{
    private readonly TestFolders _folders = new();
    private readonly StringWriter _log = new();
    private readonly TextWriter _previousLog = AppLogger.Out;
    private readonly LogLevel _previousLevel = Utils.LogLevelSetting;

    public StoredJobsTests()
    {
        AppLogger.Out = _log;
        GlobalsHelper.ShowLogs = true;
        Utils.LogLevelSetting = LogLevel.Verbose;
    }

    public void Dispose()
    {
        AppLogger.Out = _previousLog;
        Utils.LogLevelSetting = _previousLevel;
        _folders.Dispose();
    }

    private string JobFile(Guid id) => "JobDetail-" + id.ToString("D") + ".json";

    public static TheoryData<string, string?, bool, bool> FileCases => new()
    {
        // what the file holds            content (null: no file)           a job   logged
        { "a job",                        "{\"Id\":\"@\",\"Reference\":\"7\"}", true,   false },
        { "no file",                      null,                              false,  false },
        { "an empty file",                "",                                false,  false },
        { "a record without an id",       "{\"Reference\":\"7\"}",           false,  false },
        { "damaged JSON",                 "{\"Id\":\"@\",\"Reference\":",    false,  true },
        { "a value of the wrong kind",    "{\"Id\":\"@\",\"Logs\":12}",      false,  true },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void A_stored_job_is_read_or_skipped_with_the_reason_logged(string what, string? content, bool job, bool logged)
    {
        var id = Guid.NewGuid();
        if (content is not null) _folders.WriteData(JobFile(id), content.Replace("@", id.ToString("D")));

        var read = StoredJobs.Read(id, "left out");

        Assert.Equal(job, read is not null);
        if (job) Assert.Equal((id, "7"), (read!.Id, read.Reference));
        Assert.Equal(logged, _log.ToString().Contains("Job " + id + " could not be read and is left out"));
        // A damaged file is never removed: what it holds cannot be known.
        Assert.Equal(content is not null, File.Exists(_folders.Data(JobFile(id))));
        Assert.NotNull(what);
    }

    [Fact]
    public void The_worker_reader_gives_what_a_read_on_the_loop_gives_in_listing_order_each_file_read_once()
    {
        var expected = new List<Guid>();
        var damaged = new List<Guid>();
        // Enough files for several batches, good ones among an empty one, one without an id and damaged ones.
        string[] contents = ["{\"Id\":\"@\",\"Reference\":\"7\"}", "", "{\"Reference\":\"7\"}", "{\"Id\":\"@\",\"Reference\":", "{\"Id\":\"@\",\"Logs\":12}"];
        for (var i = 0; i < 300; i++)
        {
            var id = Guid.NewGuid();
            var content = i % 2 == 0 ? contents[0] : contents[i / 2 % contents.Length];
            _folders.WriteData(JobFile(id), content.Replace("@", id.ToString("D")));
            if (content.StartsWith("{\"Id\"") && content != contents[0]) damaged.Add(id);
        }
        foreach (var id in AdapterFs.LoadIds<JobDetail>())
            if (StoredJobs.Read(id, "read on the loop") is not null) expected.Add(id);
        var reads = AdapterFs.JobFileReads;

        var reader = StoredJobReader.Start("left out");
        reader.TakeAll();

        Assert.True(reader.Complete);
        Assert.Equal(expected, reader.Jobs().Select(j => j.Id));
        // Every file is read once; a damaged one again on the loop, which logs why it is left out.
        Assert.Equal(300 + damaged.Count, AdapterFs.JobFileReads - reads);
        Assert.All(damaged, id => Assert.Contains("Job " + id + " could not be read and is left out", _log.ToString()));
        Assert.True(reader.IsCurrent);
        AdapterFs.Save(new JobDetail { Id = Guid.NewGuid() });
        Assert.False(reader.IsCurrent);
    }

    private static readonly (string What, bool Taken)[] AheadChanges =
    [
        // what happened after the jobs were listed ahead      taken
        ("nothing",                                            true),
        ("a job saved",                                        false),
        ("a job deleted",                                      false),
        ("another data folder set",                            false),
        ("a job file changed by another program",              false),
        ("a job file added by another program",                false),
        ("a job file removed by another program",              false),
    ];

    // Each change, with the folder checked on the caller's thread and on a worker.
    public static TheoryData<string, bool, bool> AheadCases
    {
        get
        {
            var cases = new TheoryData<string, bool, bool>();
            foreach (var (what, taken) in AheadChanges)
                foreach (var onWorker in new[] { false, true })
                    cases.Add(what, taken, onWorker);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(AheadCases))]
    public async Task Jobs_read_ahead_are_taken_once_and_only_while_the_store_still_holds_what_was_read(string what, bool taken, bool onWorker)
    {
        var ids = new List<Guid>();
        for (var i = 0; i < 140; i++)
        {
            var id = Guid.NewGuid();
            _folders.WriteData(JobFile(id), "{\"Id\":\"" + id.ToString("D") + "\",\"Reference\":\"" + i + "\"}");
            ids.Add(id);
        }
        var damaged = Guid.NewGuid();
        _folders.WriteData(JobFile(damaged), "{\"Id\":\"" + damaged.ToString("D") + "\",\"Reference\":");
        var order = AdapterFs.LoadIds<JobDetail>().Where(id => id != damaged).ToList();

        StoredJobReader.StartAhead("left out");
        StoredJobReader.ListedAhead();
        using var other = what == "another data folder set" ? new TestFolders() : null;
        if (what == "a job saved") AdapterFs.Save(new JobDetail { Id = Guid.NewGuid() });
        if (what == "a job deleted") AdapterFs.Delete<JobDetail>(ids[0]);
        var changedFile = _folders.Data(JobFile(ids[5]));
        if (what == "a job file changed by another program")
        {
            var written = File.GetLastWriteTimeUtc(changedFile);
            _folders.WriteData(JobFile(ids[5]), "{\"Id\":\"" + ids[5].ToString("D") + "\",\"Reference\":\"changed elsewhere\"}");
            File.SetLastWriteTimeUtc(changedFile, written.AddSeconds(2));
        }
        if (what == "a job file added by another program")
            _folders.WriteData(JobFile(Guid.NewGuid()), "{\"Id\":\"" + Guid.NewGuid().ToString("D") + "\"}");
        if (what == "a job file removed by another program") File.Delete(changedFile);
        var reader = onWorker ? await StoredJobReader.TakeAheadAsync() : StoredJobReader.TakeAhead();

        Assert.Equal(taken, reader is not null);
        Assert.Null(StoredJobReader.TakeAhead());
        Assert.Null(await StoredJobReader.TakeAheadAsync());
        if (reader is null) return;
        reader.TakeAll();
        // What a read on the loop gives, in listing order; the damaged file logged as the list leaves it out.
        Assert.Equal(order, reader.Jobs().Select(j => j.Id));
        Assert.Contains("Job " + damaged + " could not be read and is left out", _log.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_facts_of_the_jobs_read_ahead_are_taken_and_a_file_changed_since_is_read_again(bool changedElsewhere)
    {
        var ids = Enumerable.Range(0, 20).Select(_ => Guid.NewGuid()).ToList();
        string Job(Guid id, int status) => "{\"Id\":\"" + id.ToString("D") + "\",\"JobStatus\":" + status + "}";
        foreach (var id in ids) _folders.WriteData(JobFile(id), Job(id, 1));
        StoredJobReader.StartAhead("left out");
        StoredJobReader.ListedAhead();
        if (changedElsewhere)
        {
            var file = _folders.Data(JobFile(ids[3]));
            var written = File.GetLastWriteTimeUtc(file);
            _folders.WriteData(JobFile(ids[3]), Job(ids[3], (int)JobStatus.OperatorSignedOff));
            File.SetLastWriteTimeUtc(file, written.AddSeconds(2));
        }
        // A job the store saves meanwhile is current too.
        AdapterFs.Save(new JobDetail { Id = ids[7], JobStatus = JobStatus.OperatorSignedOff });

        var signedOff = StoredJobs.Ids(f => f.Status == JobStatus.OperatorSignedOff);

        Assert.Equal(changedElsewhere ? new[] { ids[3], ids[7] }.OrderBy(id => id) : new[] { ids[7] }, signedOff.OrderBy(id => id));
        Assert.Equal(ids.OrderBy(id => id), StoredJobs.Facts().Select(f => f.Id).OrderBy(id => id));
    }

    [Fact]
    public void Scoring_and_completion_treat_a_damaged_job_alike_the_question_stays_in()
    {
        var jobId = Guid.NewGuid();
        _folders.WriteData(JobFile(jobId), "{\"Id\":\"" + jobId.ToString("D") + "\",\"Site\":");
        var panel = new SitePanel { ID = Guid.NewGuid(), SitesIDs = [Guid.NewGuid()] };
        AdapterFs.Save(panel);
        var checklist = new ChecklistBuilder().Section("S").Subsection("A").Q("q", QuestionTypeId.Boolean, sitePanel: panel.ID);
        var answers = new AnswerBuilder(checklist);
        answers.Answer("A", "q", "T");
        var tree = answers.Tree;
        tree.JobId = jobId;

        var scored = Record.Exception(() => tree.CalculateScore(checklist.Evaluation));
        var counted = Record.Exception(() => checklist.Evaluation.Evaluate(tree, new QuestionPrefabs(), null));

        Assert.Null(scored);
        Assert.Null(counted);
        Assert.Contains("Job " + jobId + " could not be read", _log.ToString());
    }

    // With a hundred other jobs stored, the listing reads the files' sizes and times on several workers.
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_index_follows_saves_deletes_and_files_changed_behind_the_store(int others)
    {
        var stored = Enumerable.Range(0, others).Select(_ => new JobDetail { Id = Guid.NewGuid() }).ToList();
        foreach (var job in stored) AdapterFs.Save(job);
        var waiting = new JobDetail { Id = Guid.NewGuid(), UploadStatus = UploadStatusId.MustUpload };
        var done = new JobDetail { Id = Guid.NewGuid(), UploadStatus = UploadStatusId.Uploaded };
        AdapterFs.Save(waiting);
        AdapterFs.Save(done);
        Assert.Equal(new[] { waiting.Id }, StoredJobs.Ids(f => f.UploadStatus == UploadStatusId.MustUpload));
        var readsAfterFirstPass = AdapterFs.JobFileReads;

        // Saves keep the index: listing again reads no file.
        waiting.UploadStatus = UploadStatusId.Uploaded;
        AdapterFs.Save(waiting);
        Assert.Empty(StoredJobs.Ids(f => f.UploadStatus == UploadStatusId.MustUpload));
        Assert.Equal(readsAfterFirstPass, AdapterFs.JobFileReads);

        // A file written without the store, a new one and a deleted one are all noticed.
        var written = "{\"Id\":\"" + done.Id.ToString("D") + "\",\"UploadStatus\":50,\"Reference\":\"changed outside\"}";
        File.WriteAllText(_folders.Data(JobFile(done.Id)), written);
        var added = new JobDetail { Id = Guid.NewGuid(), JobStatus = JobStatus.OperatorSignedOff };
        File.WriteAllBytes(_folders.Data(JobFile(added.Id)), RecordJson.ToFileBytes(added));
        AdapterFs.Delete<JobDetail>(waiting.Id);
        _folders.WriteData(JobFile(Guid.NewGuid()), "{ damaged");

        var facts = StoredJobs.Facts();

        Assert.Equal(stored.Select(j => j.Id).Append(added.Id).Append(done.Id).Order(), facts.Select(f => f.Id).Order());
        Assert.Equal(UploadStatusId.MustUpload, facts.Single(f => f.Id == done.Id).UploadStatus);
        Assert.Equal(JobStatus.OperatorSignedOff, facts.Single(f => f.Id == added.Id).Status);
    }

    [Fact]
    public void Facts_find_waiting_marks_at_every_depth_of_the_answer_tree()
    {
        var photo = new AnswerImage { Id = Guid.NewGuid(), UploadStatus = (int)UploadStatusId.MustUpload };
        var line = new AnswerItem { ID = Guid.NewGuid(), UploadStatus = UploadStatusId.Uploaded, ItemImage = new AnswerImage { Id = Guid.NewGuid(), UploadStatus = (int)UploadStatusId.Uploaded } };
        var child = new Answer { Id = Guid.NewGuid(), AnswerImages = [photo], AnswerItems = [line] };
        var tree = new AnswerEvaluation
        {
            Id = Guid.NewGuid(),
            EvaluationId = Guid.NewGuid(),
            AnswerSections = [new AnswerSection { Id = Guid.NewGuid(), UploadStatusId = UploadStatusId.Uploaded, AnswerSubsections = [new AnswerSubsection { Answers = [new Answer { Id = Guid.NewGuid(), ChildAnswers = [child] }] }] }],
        };
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [new Log { Id = Guid.NewGuid(), UploadStatusId = UploadStatusId.Uploaded, AnswerEvaluation = tree }] };

        var facts = StoredJobFacts.Of(job);

        Assert.Equal((false, true, false, true, true), (facts.LogsWait, facts.ImagesWait, facts.LinesWait, facts.HasImages, facts.HasLinePhotos));
        Assert.Equal(new[] { tree.Id }, facts.AnswerTreeIds);
        Assert.Equal(tree.EvaluationId, facts.FirstLogChecklistId);
    }
}
