/*
 * Checks what a job record works out about itself, such as its status, progress, due date colour,
 * checklist, contacts and pending uploads, and how it is written to a file. The answers come from
 * the job's own fields and logs, and for checklists, items and projects also from stored records
 * that the job refers to by id. Tests that need such records open a TestFolders first, save
 * through AdapterFs and then question the job. Many logs here carry an AnswerEvaluation, whose
 * EvaluationId leads to the stored Evaluation.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class JobRecordTests
{
    /// <summary>
    /// A null percComplete gives a log without an answer tree, which is not the same as a tree at
    /// 0: a Completed log reports 0% without a tree, but 100% with one.
    /// </summary>
    private static Log LogWith(float? percComplete, int answered = 0, LogTypeId type = LogTypeId.Started) => new()
    {
        Id = Guid.NewGuid(),
        LogTypeId = type,
        AnswerEvaluation = percComplete == null ? null : new AnswerEvaluation { PercComplete = percComplete.Value, AnswerCount = answered },
    };

    /// <summary>
    /// A stored OperatorSignedOff wins over the logs, while the other stored values used here give
    /// way to the answers. At 0 the answer count decides: none counted is not started, one is in
    /// progress. A log without answers does not hold back a job whose other logs are at 1, but a
    /// log at 0.5 does.
    /// </summary>
    public static TheoryData<string, JobStatus, Log[], JobStatus> StatusCases => new()
    {
        { "no logs", JobStatus.InProgress, [], JobStatus.NotStarted },
        { "logs without answers", JobStatus.InProgress, [LogWith(null), LogWith(null)], JobStatus.NotStarted },
        { "answers, none counted", JobStatus.NotSet, [LogWith(0f)], JobStatus.NotStarted },
        { "some answered", JobStatus.NotSet, [LogWith(0f, answered: 1)], JobStatus.InProgress },
        { "one complete, one partial", JobStatus.NotSet, [LogWith(1f, 3), LogWith(0.5f, 1)], JobStatus.InProgress },
        { "all complete, stored as closed", JobStatus.JobClosed, [LogWith(1f, 3), LogWith(null), LogWith(1f, 2)], JobStatus.OperatorCompleted },
        { "signed off", JobStatus.OperatorSignedOff, [LogWith(0f)], JobStatus.OperatorSignedOff },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void StatusComesFromTheAnswers(string name, JobStatus stored, Log[] logs, JobStatus expected)
    {
        var job = new JobDetail { JobStatus = stored, Logs = [.. logs] };
        // Assert.True is used because it takes a message, so that a failure names its case.
        Assert.True(expected == job.GetJobStatus(), name);
        // Working out the status must not write it back to the record.
        Assert.Equal(stored, job.JobStatus);
    }

    [Theory]
    [InlineData(0.125f, LogTypeId.Started, "13%", 0.125f)]
    [InlineData(0.994f, LogTypeId.Started, "99%", 0.994f)]
    [InlineData(0.2f, LogTypeId.Completed, "100%", 1f)]
    [InlineData(null, LogTypeId.Completed, "0%", 0f)]
    public void CompletionPercentageOfTheLastLog(float? perc, LogTypeId type, string expected, float fraction)
    {
        // The first log is complete in all cases, so a result below 100% shows that the last log
        // alone counts. 0.125 is 12.5%, which rounds up to 13%, while the numeric form stays
        // unrounded. A Completed log with answers counts as full whatever its stored fraction, so
        // 0.2 gives 100%.
        var job = new JobDetail { Logs = [LogWith(1f), LogWith(perc, type: type)] };
        Assert.Equal(expected, job.GetCompletionPercentage());
        Assert.Equal(fraction, job.GetCompletionPercentageNum());
        Assert.Equal("0%", new JobDetail().GetCompletionPercentage());
    }

    /// <summary>
    /// For an open job FF8727FF covers the last 24 hours, the due moment included: -86399 and 0
    /// fall inside, -86400 is still too early and 1 is already late. Completed and signed off jobs
    /// keep 888888FF even ten days after the due date.
    /// </summary>
    [Theory]
    [InlineData(JobStatus.InProgress, 0, "FF8727FF")]
    [InlineData(JobStatus.InProgress, 1, "FF273EFF")]
    [InlineData(JobStatus.InProgress, -24 * 3600 + 1, "FF8727FF")]
    [InlineData(JobStatus.InProgress, -24 * 3600, "888888FF")]
    [InlineData(JobStatus.OperatorSignedOff, 10 * 86400, "888888FF")]
    [InlineData(JobStatus.OperatorCompleted, 10 * 86400, "888888FF")]
    public void DueDateColourAtAMoment(JobStatus status, int secondsAfterDue, string expected)
    {
        var due = new DateTimeOffset(2024, 3, 5, 17, 0, 0, TimeSpan.FromHours(2));
        var job = new JobDetail { JobStatus = status, ExpectedCompletionDate = due };
        // The due date is written at +02:00 and the moment in UTC, so the method has to compare
        // instants; comparing clock times would be two hours out.
        Assert.Equal(expected, job.GetExpectedCompletionDateColour(due.AddSeconds(secondsAfterDue).ToOffset(TimeSpan.Zero)));
    }

    /// <summary>
    /// A missing due date gets no colour of its own: the result is the one a job gets a second
    /// after it was due.
    /// </summary>
    [Fact]
    public void ADueDateNeverSetShowsAsOverdue() =>
        Assert.Equal("FF273EFF", new JobDetail().GetExpectedCompletionDateColour(DateTimeOffset.Now));

    [Fact]
    public void CurrentChecklistComesFromTheLastLogWithAnswers()
    {
        using var folder = new TestFolders();
        var first = new Evaluation { Id = Guid.NewGuid(), Name = "  Fire check", ReferenceName = "Order" };
        var linked = new Evaluation { Id = Guid.NewGuid(), Name = "Linked" };
        // The job holds only checklist ids, so the checklists must be stored before their names
        // can be read.
        AdapterFs.Save(first);
        AdapterFs.Save(linked);
        Log Answered(Evaluation e) => new() { AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = e.Id } };

        // The last log has no answers. For a multiple visit job the search goes back to the
        // earlier log that has them, and that checklist comes before the linked one.
        var visits = new JobDetail { JobTypeID = JobTypeID.SiteMultipleVisits, Logs = [Answered(first), new Log()] };
        visits.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = linked.Id });
        Assert.Equal(first.Id, JobDetail.GetChecklistId(visits));
        // The stored name begins with two spaces, which are trimmed.
        Assert.Equal("Fire check", visits.GetChecklistName());
        Assert.Equal("Order", visits.GetJobReferenceName());

        // Any other job type falls back to its checklist links when the last log has no answers.
        visits.JobTypeID = JobTypeID.SiteChecklist;
        Assert.Equal("Linked", visits.GetChecklistName());
        // The linked checklist has no ReferenceName, so the default caption is returned.
        Assert.Equal("Job Reference", visits.GetJobReferenceName());

        // The last log names a checklist that was never stored. GetChecklistName reports this and
        // does not fall back to the link, while GetEvaluationId on the same job returns the linked
        // id.
        var discontinued = new JobDetail { Logs = [new Log { AnswerEvaluation = new AnswerEvaluation { EvaluationId = Guid.NewGuid() } }] };
        discontinued.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = linked.Id });
        Assert.Equal("[ Checklist Discontinued ]", discontinued.GetChecklistName());
        // With neither logs nor links the two methods differ: one returns null, the other
        // Guid.Empty, so callers have to test for the right one.
        Assert.Null(JobDetail.GetChecklistId(new JobDetail()));
        Assert.Equal(Guid.Empty, new JobDetail().GetEvaluationId());
        Assert.Equal(linked.Id, discontinued.GetEvaluationId());
    }

    [Fact]
    public void ContractAndAutoNumberingComeFromTheFirstLogThatNamesThem()
    {
        using var folder = new TestFolders();
        var plain = new Evaluation { Id = Guid.NewGuid(), ContractName = "  " };
        var contract = new Evaluation { Id = Guid.NewGuid(), ContractName = "Service agreement", AutoIncReference = true };
        AdapterFs.Save(plain);
        AdapterFs.Save(contract);
        Log Run(Guid evaluation, Guid? treeId = null) => new() { AnswerEvaluation = new AnswerEvaluation { Id = treeId ?? Guid.NewGuid(), EvaluationId = evaluation } };

        // Mixes a log without answers, an empty tree id, a blank contract name and a checklist
        // that is not stored with the one that names a contract. None of them may hide the
        // contract or cause an exception.
        var job = new JobDetail { Logs = [new Log(), Run(contract.Id, Guid.Empty), Run(plain.Id), Run(Guid.NewGuid()), Run(contract.Id)] };
        Assert.Equal("Service agreement", job.GetContractName());
        Assert.Equal(JobUsageType.Contract, job.GetJobUsageType());
        Assert.True(job.HasAutoInc());

        // A contract name made only of spaces counts as no name, which gives null and the Standard
        // usage type.
        var standard = new JobDetail { Logs = [Run(plain.Id)] };
        Assert.Null(standard.GetContractName());
        Assert.Equal(JobUsageType.Standard, standard.GetJobUsageType());
        Assert.False(standard.HasAutoInc());
    }

    [Fact]
    public void ContactDetailsPreferTheContactPersonOverTheSite()
    {
        var site = new Site { ContactName = "Front desk", ContactNumber = "011 555 0100", ContactEmail = "desk@example.com" };
        // The fallback works field by field: the user supplies the name, while the empty mobile
        // number and the unset email are taken from the site.
        var job = new JobDetail { Site = site, ContextUser = new User { LastName = "Dlamini", MobileNumber = "" } };

        Assert.Equal("Dlamini", job.GetContactName());
        // Spaces are removed from the number, whether it comes from the site or from the user.
        Assert.Equal("0115550100", job.GetNumber());
        Assert.Equal("desk@example.com", job.GetEmail());
        Assert.True(job.HasContactInfo());

        job.ContextUser = new User { FirstName = "Thandi", LastName = "Dlamini", MobileNumber = "082 123 4567", Email = "t@example.com" };
        Assert.Equal(("Thandi Dlamini", "0821234567", "t@example.com"), (job.GetContactName(), job.GetNumber(), job.GetEmail()));
        Assert.Null(new JobDetail().GetSourceContactName());
        // A source site with no details filled in does not count as contact information.
        Assert.False(new JobDetail { SourceSite = new Site() }.HasSourceContactInfo());
    }

    [Fact]
    public void SiteTextsSkipEmptyLines()
    {
        var site = new Site { Reference = "ST-9", Address = new Address { Line1 = "1 Main Rd", Line2 = "", Suburb = "Rosebank" } };
        // The text form starts with the site reference and ends each line, the last included, with
        // a line break. The one-line form leaves the reference out and puts commas only between
        // parts.
        Assert.Equal("ST-9\n1 Main Rd\nRosebank\n", new JobDetail { Site = site }.GetSiteAdressText());
        // The site has no reference here, so the job's own SiteName takes its place.
        Assert.Equal("Depot\n", new JobDetail { SiteName = "Depot", Site = new Site() }.GetSiteAdressText());
        Assert.Equal("1 Main Rd, Rosebank", new JobDetail { Site = site }.GetSiteAdressOneLineText());
        Assert.Equal("", new JobDetail().GetSiteAdressOneLineText());
    }

    [Fact]
    public void CoordinatesNeedBothValues()
    {
        var address = new Address();
        address.Coords.Geometry.latitude = -26.1;
        var job = new JobDetail { Site = new Site { Address = address } };
        Assert.False(job.HasCoords());
        // Set through the address object the job already holds, so the next call has to read the
        // values again and not keep its first answer.
        address.Coords.Geometry.longitude = 28.0;
        Assert.True(job.HasCoords());
    }

    [Fact]
    public void CreatorNameIsLeftOutForTheSystemUser()
    {
        // The id decides, not the name: FirstName is filled in, yet the result is empty.
        Assert.Equal("", new JobDetail { CreatedBy = new User { Id = JobDetail.SystemUserId, FirstName = "System" } }.GetCreatedByUserName());
        Assert.Equal("Ann Lee", new JobDetail { CreatedBy = new User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Lee" } }.GetCreatedByUserName());
        Assert.Equal("", new JobDetail().GetCreatedByUserName());
    }

    [Fact]
    public void ContentToUploadIsFoundOnTheJobItsLogsOrTheirAnswers()
    {
        // Only a section inside the answer tree is marked here, so the last check passes only if
        // the search goes below the log itself.
        var waiting = new AnswerEvaluation();
        waiting.AnswerSections.Add(new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload });

        Assert.False(new JobDetail { Logs = [new Log { UploadStatusId = UploadStatusId.Uploaded }] }.HasContentToUpload());
        Assert.True(new JobDetail { UploadStatus = UploadStatusId.MustUpload }.HasContentToUpload());
        Assert.True(new JobDetail { Logs = [new Log(), new Log { UploadStatusId = UploadStatusId.MustUpload }] }.HasContentToUpload());
        Assert.True(new JobDetail { Logs = [new Log { AnswerEvaluation = waiting }] }.HasContentToUpload());
    }

    [Theory]
    [InlineData(EvaluationTypeId.Standard, false)]
    [InlineData(EvaluationTypeId.LocationTracking, true)]
    public void EveryLogOfALocationTrackingJobWaitsForUpload(EvaluationTypeId type, bool expected)
    {
        using var folder = new TestFolders();
        var checklist = new Evaluation { Id = Guid.NewGuid(), EvaluationTypeId = type };
        AdapterFs.Save(checklist);
        // The logs are already marked as uploaded, so a true result can come only from the type of
        // the stored checklist.
        Log Uploaded() => new() { UploadStatusId = UploadStatusId.Uploaded, AnswerEvaluation = new AnswerEvaluation { EvaluationId = checklist.Id } };
        var job = new JobDetail { Logs = [Uploaded(), Uploaded(), Uploaded()] };

        Assert.Equal(expected, job.HasContentToUpload());
        // Asks the logs one by one, since HasContentToUpload could be true because of a single
        // log.
        Assert.All(job.Logs, log => Assert.Equal(expected, log.MustUploadAnswerEvaluations(job)));
    }

    [Fact]
    public void TheLocationTrackingTestFollowsTheStoredChecklistAsItChanges()
    {
        using var folder = new TestFolders();
        var checklist = new Evaluation { Id = Guid.NewGuid(), EvaluationTypeId = EvaluationTypeId.LocationTracking };
        // The job stays the same through the whole test; only the stored checklist changes, so a
        // changed answer must come from storage.
        var job = new JobDetail { Logs = [new Log { UploadStatusId = UploadStatusId.Uploaded, AnswerEvaluation = new AnswerEvaluation { EvaluationId = checklist.Id } }] };

        // Not stored yet, then stored, then changed to a standard one, then deleted: each read as it stands.
        Assert.False(job.HasContentToUpload());
        AdapterFs.Save(checklist);
        Assert.True(job.HasContentToUpload());
        // The repeated read must agree with the first, and must not leave behind an answer that
        // hides the next save.
        Assert.True(job.HasContentToUpload());
        checklist.EvaluationTypeId = EvaluationTypeId.Standard;
        AdapterFs.Save(checklist);
        Assert.False(job.HasContentToUpload());
        checklist.EvaluationTypeId = EvaluationTypeId.LocationTracking;
        AdapterFs.Save(checklist);
        Assert.True(job.HasContentToUpload());
        // After deletion the job is back to the result it had before the checklist was first
        // stored.
        AdapterFs.Delete<Evaluation>(checklist.Id);
        Assert.False(job.HasContentToUpload());
    }

    [Fact]
    public void LookUpsReadTheStoredLists()
    {
        using var folder = new TestFolders();
        var item = new Item { ID = Guid.NewGuid(), Code = "PUMP-7" };
        var project = new Project { ID = Guid.NewGuid(), Name = "North" };
        var job = new JobDetail { ItemID = item.ID, ProjectID = project.ID, Operators = [new User { FirstName = "Op" }] };

        // Nothing is stored yet, and the look-ups return an empty record instead of null, so
        // callers can read its fields without a null check. An unknown id gives the same result
        // further down.
        Assert.Null(job.Item.Code);
        Assert.Null(job.Project.Name);

        // Items and projects are saved as whole lists, not as single records like the checklists.
        AdapterFs.Save(new Items { item });
        AdapterFs.Save(new Projects { project });
        Assert.Equal("PUMP-7", job.Item.Code);
        Assert.Equal("PUMP-7", job.GetItem(item.ID).Code);
        Assert.Null(job.GetItem(Guid.NewGuid()).Code);
        Assert.Equal("North", job.Project.Name);
        Assert.Equal("Op", job.Operator.FirstName);
        // A job without operators still returns a user object.
        Assert.NotNull(new JobDetail().Operator);
    }

    [Fact]
    public void FileFormPutsTheAuditRowsFirstAndLeavesOutLookUpsAndDefaults()
    {
        using var folder = new TestFolders();
        // The two flags are set to true so that their absence from the text proves that they are
        // not written; after parsing, NewOperatorCreatedAdhoc is false again.
        var job = new JobDetail
        {
            Id = new Guid("11111111-2222-3333-4444-555555555555"),
            Reference = "R-1",
            DateStarted = new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.FromHours(2)),
            ItemID = Guid.Empty,
            NewOperatorCreatedAdhoc = true,
            ForceJobOpenFirstTime = true,
        };
        job.JobLogAudits.Add(new JobLogAudit { Action = "Created" });

        var text = RecordJson.ToFileText(job);

        // The whole string is compared because the order of the properties is part of the check.
        // Empty lists and an empty ItemID are written, while unset values are left out, and the
        // start time keeps its +02:00 offset.
        Assert.Equal("{\"JobLogAudits\":[{\"Action\":\"Created\"}],\"DateStarted\":\"2024-03-05T09:00:00+02:00\",\"Logs\":[],"
            + "\"EvaluationLogTypes\":[],\"ItemID\":\"00000000-0000-0000-0000-000000000000\",\"Id\":\"11111111-2222-3333-4444-555555555555\","
            + "\"Reference\":\"R-1\"}", text);
        var back = RecordJson.Parse<JobDetail>(text)!;
        Assert.Equal((job.DateStarted, "R-1", false), (back.DateStarted, back.Reference, back.NewOperatorCreatedAdhoc));

        // Gives the look-ups something to work from, since an empty job might leave them out
        // merely for being unset.
        job.Operators = [new User { FirstName = "Ann" }];
        job.ItemID = Guid.NewGuid();
        var withLookUps = RecordJson.ToFileText(job);
        // The quotes and the colon make the match exact, so Item is not found in ItemID, nor
        // Operator in Operators.
        foreach (var lookUp in new[] { "Operator", "Company", "Project", "DateCreated", "CreatedFromItem", "CompletedDate", "Status", "Item" })
            Assert.DoesNotContain("\"" + lookUp + "\":", withLookUps);
    }
}
