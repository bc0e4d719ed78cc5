/*
 * Runs whole syncs from a device holding a FinishedJob to a local service, then compares both
 * sides. A typical test saves the fixture, gives the service the job's header, sets a fault or
 * refusal on the bed's control, syncs, checks what stayed waiting, syncs again and checks that the
 * rest arrived. The engine and the service last for one test, so requests add up over its syncs
 * and a repeat shows in the counts. In the status checks, 50 is a record still waiting and 100 one
 * that has been sent.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>Full syncs against the local service: what the device holds reaches it, once.</summary>
public sealed class UploadSyncTests : IAsyncLifetime
{
    private SyncBed _bed = null!;
    private SyncEngine _engine = null!;

    public async Task InitializeAsync()
    {
        _bed = await SyncBed.StartAsync();
        _engine = new SyncEngine(_bed.Api, new SyncProgress());
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// True when the sync succeeds within the given number of frames. Frames keep running while a
    /// reply is awaited, so a test with a slow reply needs a far higher limit.
    /// </summary>
    private bool Sync(int maxFrames = 50000) => _bed.Run(() => _engine.sync(), maxFrames);

    private PeerHost Peer => _bed.Peer;

    [Fact]
    public void A_finished_checklist_reaches_the_service_and_reads_back_equal()
    {
        // The header has to be there first: the service refuses answers and lines of a job it does
        // not hold.
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(Peer);

        Assert.True(Sync());

        var held = FinishedJob.OnService(Peer, fixture.Job.Id)!;
        var log = Assert.Single(held.Logs);
        Assert.Equal((fixture.Log.Id, fixture.Log.Comments, fixture.Log.DateStarted), (log.Id, log.Comments, log.DateStarted));

        // Both sections: the waiting one came with the answers, the sent one stays as the service had it (not at all).
        var tree = log.AnswerEvaluation!;
        // The fixture leaves LogId unset, so this also checks that the upload ties the evaluation
        // to its log.
        Assert.Equal((fixture.Log.AnswerEvaluation!.Id, fixture.Log.Id, fixture.Job.Id), (tree.Id, tree.LogId, tree.JobId));
        var section = Assert.Single(tree.AnswerSections);
        Assert.Equal(fixture.Waiting.Id, section.Id);
        var answers = section.AnswerSubsections[0].Answers;
        Assert.Equal(new[] { "T", "2" }, answers.Select(a => a.AnswerText));
        Assert.Equal("12.5", answers[0].ChildAnswers[0].AnswerText);

        // Photos: records in their answers, the bytes as files; an empty extension went as "jpg".
        foreach (var image in fixture.LogImages)
        {
            var stored = Held.Images(held).Contains(image.Id);
            Assert.True(stored, "image " + image.Id);
            var ext = string.IsNullOrEmpty(image.Extension) ? "jpg" : image.Extension;
            // Compares the file itself, because a photo's record and its bytes are stored apart
            // and one could arrive without the other.
            Assert.Equal(FinishedJob.BytesOf(image), File.ReadAllBytes(PeerUploads.FilePath(Peer.Context, image.Id, ext)));
        }
        var emptyExtension = answers[0].AnswerImages.Single(i => i.Id == fixture.PhotoAnswer.AnswerImages[1].Id);
        Assert.Equal("jpg", emptyExtension.Extension);
        // AnswerId is not set by the fixture; the photo must end up under the child answer, not
        // under its parent.
        Assert.Equal(fixture.Child.Id, answers[0].ChildAnswers[0].AnswerImages[0].AnswerId);

        // Item lines: the deleted one with its date, the other with its photo record and file.
        var lines = answers[1].AnswerItems;
        var line = lines.Single(l => l.ID == fixture.Line.ID);
        // AnswerID is likewise unset in the fixture and must name the answer that holds the line.
        Assert.Equal((fixture.Line.Code, fixture.Line.Quantity, fixture.Line.SerialNumber, fixture.ItemAnswer.Id),
            (line.Code, line.Quantity, line.SerialNumber, line.AnswerID));
        Assert.Equal(fixture.Line.ItemImage!.Id, line.ItemImage!.Id);
        Assert.Equal(FinishedJob.BytesOf(fixture.Line.ItemImage), File.ReadAllBytes(PeerUploads.FilePath(Peer.Context, line.ItemImage.Id, "jpg")));
        Assert.Equal(fixture.DeletedLine.DeletedDate, lines.Single(l => l.ID == fixture.DeletedLine.ID).DeletedDate);

        // The sign-off, with its date in the route and the workflow choices as the body.
        Assert.Equal(JobStatus.OperatorSignedOff, held.JobStatus);
        Assert.Equal(FinishedJob.SignedOff, held.SignOffDate);
        Assert.Equal(fixture.Job.UserWorkflows![0].UserID, Assert.Single(held.UserWorkflows!).UserID);
        var signOff = Assert.Single(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
        // SignedOff is 14:07:09.500 +02:00. In the route each colon becomes "c", the fraction
        // loses its trailing zeros and follows "__", the plus sign becomes "p", and a "q" stands
        // at each end.
        Assert.EndsWith("/" + fixture.Job.Id.ToString("D") + "/q2024-03-05T14c07c09__5p02c00q", signOff.Route);

        // Everything sent and the sign-off taken, the service no longer lists the job: it left the device.
        AssertLeftTheDevice(fixture);
    }

    /// <summary>
    /// Leaving means that both the stored job and its photo files are gone. It reads LogImages, so
    /// the fixture must still have its three answer photos.
    /// </summary>
    private static void AssertLeftTheDevice(FinishedJob fixture)
    {
        Assert.DoesNotContain(fixture.Job.Id, AdapterFs.LoadIds<JobDetail>());
        Assert.All(fixture.LogImages, i => Assert.False(File.Exists(i.GetPath()), "image file " + i.Id));
    }

    [Fact]
    public void A_sign_off_goes_once_in_three_syncs_and_the_job_leaves_when_the_service_stops_listing_it()
    {
        var fixture = new FinishedJob(_bed.CompanyId);
        // Set before Save and OnServiceAlready, so that both the device's and the service's copy
        // carry the user.
        fixture.Job.UserId = _bed.UserId;
        fixture.Save().OnServiceAlready(Peer);
        // While the service goes on listing the finished job it stays on the device, which lets
        // the statuses be read after the syncs.
        _bed.Control.ListDoneJobs = true;

        // The first sync sends everything; the other two would reveal anything sent again.
        for (var i = 0; i < 3; i++) Assert.True(Sync());

        Assert.Single(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
        Assert.Equal(1, (int)Assert.Single(Peer.Store.All(Ruva.Peer.Routes.JobsUploadRoutes.SignOffs))["Times"]!);
        // The name stands on both sides of the comparison only so that a failure tells which
        // record it was.
        Assert.All(Held.Statuses(fixture.Stored()), s => Assert.Equal((s.What, 100), s));
        // Nothing else went twice either.
        Assert.All(_bed.Control.Ledger, e => Assert.Equal((e.Route, e.RecordId, 1), (e.Route, e.RecordId, e.Times)));

        // Once the listing stops, the next sync removes the job without sending the sign-off
        // again.
        _bed.Control.ListDoneJobs = false;
        Assert.True(Sync());
        AssertLeftTheDevice(fixture);
        Assert.Single(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
    }

    [Fact]
    public void Signing_a_job_off_again_after_it_was_taken_announces_the_new_sign_off()
    {
        var fixture = new FinishedJob(_bed.CompanyId);
        fixture.Job.UserId = _bed.UserId;
        fixture.Save().OnServiceAlready(Peer);
        _bed.Control.ListDoneJobs = true;
        Assert.True(Sync());

        // Starts from the stored copy, which holds the statuses written by the first sync, so the
        // sign-off date is the only thing that changes.
        var job = fixture.Stored();
        job.SignOffDate = FinishedJob.SignedOff.AddHours(3);
        AdapterFs.Save(job);
        Assert.True(Sync());

        // One for each date: a sign-off already taken is sent again when its date differs from the
        // one announced.
        Assert.Equal(2, _bed.Control.ReceivedFor("Jobs/SignOffJobFromApp").Count);
    }

    /// <summary>
    /// Pairs each route with the phase that calls it. Logs and their answers go in the same phase,
    /// so UploadLogs appears twice.
    /// </summary>
    public static TheoryData<string, SyncPhase> Interruptions => new()
    {
        { "Jobs/UpdateJobDetails", SyncPhase.UploadJobs },
        { "Logs/UploadLog", SyncPhase.UploadLogs },
        { "AnswerEvaluations/UploadAnswerEvaluation", SyncPhase.UploadLogs },
        { "AnswerEvaluations/UploadLogImage", SyncPhase.UploadLogPhotos },
        { "AnswerItems/UploadAnswerItem", SyncPhase.UploadLogAnswerItems },
        { "AnswerItems/UploadAnswerItemImage", SyncPhase.UploadLogAnswerItemPhotos },
        { "Jobs/SignOffJobFromApp", SyncPhase.UploadJobStatuses },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_sync_interrupted_in_an_upload_phase_finishes_at_the_next_one_with_each_record_once(string route, SyncPhase phase)
    {
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(Peer);
        // Only the first request to the route fails, so the second sync meets a working service.
        _bed.Control.FailNext(route, 1, PeerFault.ServerError);

        Assert.False(Sync());
        // The failed phase is the last entry of the run: a server error stops the sync, and no
        // later phase starts.
        Assert.Equal((phase, PhaseOutcome.Failed), _engine.LastRun[^1]);
        Assert.Contains(_bed.Alerts.Shown, a => a.Title == "Connection to Servers");

        Assert.True(Sync());

        var held = FinishedJob.OnService(Peer, fixture.Job.Id)!;
        // Equality with a one-element list shows both that the log arrived and that it is not
        // there twice.
        Assert.Equal(new[] { fixture.Log.Id }, Held.Logs(held));
        Assert.Equal(new[] { fixture.Waiting.Id }, Held.Sections(held));
        // Both sides are sorted because the order of arrival is not part of the rule.
        Assert.Equal(fixture.LogImages.Select(i => i.Id).OrderBy(i => i), Held.Images(held).OrderBy(i => i));
        Assert.Equal(new[] { fixture.Line.ID, fixture.DeletedLine.ID }.OrderBy(i => i), Held.Lines(held).OrderBy(i => i));
        Assert.Single(Peer.Store.All(Ruva.Peer.Routes.JobsUploadRoutes.SignOffs));
        AssertLeftTheDevice(fixture);
    }

    [Fact]
    public void A_refused_log_keeps_its_job_whole_and_goes_when_the_service_takes_it()
    {
        var fixture = new FinishedJob(_bed.CompanyId);
        // This log has an evaluation but no sections. Inserting it at index 0 moves the fixture's
        // log to index 1, which the accessors survive because they start from Log and not from
        // Job.Logs.
        var refused = new Log { Id = Guid.NewGuid(), JobId = fixture.Job.Id, UploadStatusId = UploadStatusId.MustUpload, AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid() } };
        fixture.Job.Logs.Insert(0, refused);
        fixture.Save().OnServiceAlready(Peer);
        // The refusal is used up by the first sync; nothing lifts it before the second, which gets
        // the log through.
        _bed.Control.Refuse(PeerRefusal.Log, refused.Id);

        // A refused log does not fail the sync, unlike a server error: the other records still go
        // and the user gets a toast.
        Assert.True(Sync());

        // The other log's work went up; the refused log, the job and the sign-off wait on the device.
        var kept = fixture.Stored();
        Assert.Equal(UploadStatusId.MustUpload, kept.GetLog(refused.Id)!.UploadStatusId);
        Assert.All(fixture.LogImages, i => Assert.True(File.Exists(i.GetPath()), "image file " + i.Id));
        Assert.Equal(3, Held.Images(FinishedJob.OnService(Peer, fixture.Job.Id)!).Count);
        // The sign-off waits for every log, since a job signed off too early could leave the
        // device with work unsent.
        Assert.Empty(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
        Assert.Contains(_bed.Toasts.Shown, t => t.StartsWith("1 record was not accepted"));

        Assert.True(Sync());

        Assert.Contains(refused.Id, Held.Logs(FinishedJob.OnService(Peer, fixture.Job.Id)!));
        Assert.Single(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
        AssertLeftTheDevice(fixture);
    }

    public static TheoryData<PeerFault> CreationFaults => new() { PeerFault.Refuse, PeerFault.ForeignBody };

    [Theory]
    [MemberData(nameof(CreationFaults))]
    public void A_created_job_whose_creation_is_refused_or_answered_foreign_keeps_its_work_and_arrives_later(PeerFault fault)
    {
        // No header is given to the service here: it first learns of an ad hoc job through the
        // creation request.
        var fixture = new FinishedJob(_bed.CompanyId, adHoc: true).Save();
        _bed.Control.FailNext("Jobs/CreateAdhocJobFromApp", 1, fault);

        // The result is not checked, because the rule concerns what the device keeps and not how
        // the sync ends.
        Sync();

        var kept = fixture.Stored();
        Assert.Equal(fixture.Job.Id, kept.Id);
        Assert.Equal(UploadStatusId.MustUpload, kept.UploadStatus);
        Assert.Equal("T", kept.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText);
        // The sign-off must not overtake the creation, or it would name a job the service does not
        // hold.
        Assert.Empty(_bed.Control.ReceivedFor("Jobs/SignOffJobFromApp"));

        Assert.True(Sync());

        var held = FinishedJob.OnService(Peer, fixture.Job.Id)!;
        Assert.Equal(new[] { fixture.Log.Id }, Held.Logs(held));
        Assert.Contains(fixture.Waiting.Id, Held.Sections(held));
        Assert.Equal(3, Held.Images(held).Count);
        Assert.Single(Peer.Store.All(Ruva.Peer.Routes.JobsUploadRoutes.SignOffs));
        AssertLeftTheDevice(fixture);
    }

    [Fact]
    public void A_refused_log_keeps_its_job_while_an_accepted_log_still_has_a_photo_waiting()
    {
        var fixture = new FinishedJob(_bed.CompanyId);
        // Added last and without an evaluation, so the fixture's own log stays first and is
        // accepted.
        var refused = new Log { Id = Guid.NewGuid(), JobId = fixture.Job.Id, UploadStatusId = UploadStatusId.MustUpload };
        fixture.Job.Logs.Add(refused);
        fixture.Save().OnServiceAlready(Peer);
        // Deleted after Save, so the record still waits but has no bytes to send. The job now has
        // two reasons to stay: this photo and the refused log.
        File.Delete(fixture.Child.AnswerImages[0].GetPath());
        _bed.Control.Refuse(PeerRefusal.Log, refused.Id);

        Assert.True(Sync());

        var kept = fixture.Stored();
        Assert.Equal(UploadStatusId.MustUpload, kept.GetLog(refused.Id)!.UploadStatusId);
        Assert.Contains(Held.Statuses(kept), s => s == ("image " + fixture.Child.AnswerImages[0].Id, 50));
    }

    /// <summary>
    /// The last value is the message expected in the final status the device reports to the
    /// service; it differs between answer photos and line photos.
    /// </summary>
    public static TheoryData<PeerRefusal, string, string> RefusedPhotos => new()
    {
        { PeerRefusal.Photo, "AnswerEvaluations/UploadLogImage", "Image upload interrupted, resync will fix." },
        { PeerRefusal.ItemPhoto, "AnswerItems/UploadAnswerItemImage", "ItemImage upload interrupted, resync will fix." },
    };

    [Theory]
    [MemberData(nameof(RefusedPhotos))]
    public void A_refused_photo_ends_the_sync_with_please_resync_and_goes_at_the_next_sync(PeerRefusal kind, string route, string content)
    {
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(Peer);
        // The refusal goes by id, so the photo must be of the kind that the route in the row
        // carries.
        var photo = kind == PeerRefusal.Photo ? fixture.PhotoAnswer.AnswerImages[0] : fixture.Line.ItemImage!;
        _bed.Control.Refuse(kind, photo.Id);

        // A refused photo makes the sync fail, whereas a refused log lets it go on and succeed.
        Assert.False(Sync());

        Assert.Contains(("Image upload interrupted", "Please resync", AlertIcon.None, "OK"), _bed.Alerts.Shown);
        Assert.Equal(content, (string?)_bed.Control.SyncStatuses[^1]["ErrorMessage"]);
        // The tuple comparison tests the status alone, as the name is compared with itself; the
        // ending picks the photo, whether it is listed as "image" or "line photo".
        Assert.Contains(Held.Statuses(fixture.Stored()), s => s == (s.What, 50) && s.What.EndsWith(photo.Id.ToString()));

        Assert.True(Sync());
        AssertLeftTheDevice(fixture);
        // Two requests for this photo, the refused one and the accepted one, counted by id because
        // the route also carries other photos.
        Assert.Equal(2, _bed.Control.ReceivedFor(route).Count(r => r.Json?["Id"]?.GetValue<string>() == photo.Id.ToString("D")));
    }

    [Fact]
    public void A_photo_whose_file_is_missing_stays_waiting_and_the_next_photo_still_goes()
    {
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(Peer);
        var missing = fixture.PhotoAnswer.AnswerImages[0];
        File.Delete(missing.GetPath());

        Assert.True(Sync());

        var statuses = Held.Statuses(fixture.Stored());
        Assert.Contains(("image " + missing.Id, 50), statuses);
        // Of the three answer photos, the two with files were sent. The prefix "image " leaves out
        // the entry named "line photo".
        Assert.Equal(2, statuses.Count(s => s.What.StartsWith("image ") && s.Status == 100));
        Assert.False(File.Exists(PeerUploads.FilePath(Peer.Context, missing.Id, missing.Extension)));
        // No request goes out for the photo without a file, so two arrive and not three.
        Assert.Equal(2, _bed.Control.ReceivedFor("AnswerEvaluations/UploadLogImage").Count);
    }

    [Fact]
    public void Answers_and_lines_the_service_does_not_take_stay_waiting_and_the_sync_goes_on()
    {
        // The service never had this job: it refuses the answers and the line of a log marked sent.
        var fixture = new FinishedJob(_bed.CompanyId);
        // Job and log are marked as sent, so the sync does not deliver them first and the service
        // has nothing to attach the answers to.
        fixture.Job.UploadStatus = UploadStatusId.Uploaded;
        fixture.Job.JobStatus = JobStatus.OperatorCompleted;
        fixture.Log.UploadStatusId = UploadStatusId.Uploaded;
        // With the photos gone, only the section and the lines are left to be refused. LogImages
        // cannot be read after this.
        fixture.PhotoAnswer.AnswerImages.Clear();
        fixture.Child.AnswerImages.Clear();
        fixture.Save();

        Assert.True(Sync());

        var statuses = Held.Statuses(fixture.Stored());
        Assert.Contains(("section " + fixture.Waiting.Id, 50), statuses);
        Assert.Contains(("line " + fixture.Line.ID, 50), statuses);
        Assert.Contains(("line photo " + fixture.Line.ItemImage!.Id, 50), statuses);
        // A line's photo is held back until the service has taken the line.
        Assert.Empty(_bed.Control.ReceivedFor("AnswerItems/UploadAnswerItemImage"));
        // The answers of the log, then both lines.
        var warnings = _bed.Toasts.Shown.Where(t => t.Contains("not accepted by the service")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("1 record was", warnings[0]);
        // The two records are the live line and the deleted one, since deletions are uploaded as
        // well.
        Assert.StartsWith("2 records were", warnings[1]);
    }

    [Fact]
    public void An_answer_saved_while_its_section_is_on_the_way_stays_waiting_and_goes_next_time()
    {
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(Peer);
        // The delay of 400 ms opens a gap between the service storing the answers and the device
        // reading the reply; the edit below has to fall into it.
        _bed.Control.FailNext("AnswerEvaluations/UploadAnswerEvaluation", 1, PeerFault.SlowReply, TimeSpan.FromMilliseconds(400));
        var edited = false;
        // Runs on each frame of the loop, but the flag lets the edit happen only once, and only
        // after the request has arrived.
        var edit = _bed.Loop.OnFrame(() =>
        {
            // On its way: the service has it, and holds its reply back.
            if (edited || _bed.Control.ArrivedFor("AnswerEvaluations/UploadAnswerEvaluation") == 0) return;
            edited = true;
            var job = fixture.Stored();
            job.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText = "F";
            AdapterFs.Save(job);
        });

        // The high frame limit covers the frames that pass while the reply is held back.
        Assert.True(Sync(5_000_000));
        // Ends the frame callback before the next sync, which must run undisturbed.
        edit.Dispose();

        Assert.True(edited);
        var device = fixture.Stored();
        Assert.Equal("F", device.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText);
        // The reply confirms the old text "T". Marking the section as sent on that reply would
        // leave "F" on the device for good.
        Assert.Contains(("section " + fixture.Waiting.Id, 50), Held.Statuses(device));

        Assert.True(Sync());
        var held = FinishedJob.OnService(Peer, fixture.Job.Id)!;
        // The later text replaces the earlier one in the same section on the service.
        Assert.Equal("F", held.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText);
        AssertLeftTheDevice(fixture);
    }
}
