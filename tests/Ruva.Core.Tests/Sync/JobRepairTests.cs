/*
 * Checks how JobRepair sets upload marks on stored jobs, both in the narrow Repair and in
 * FullUpload. Job builds a job and saves it at once, JobRepair works on the saved files, and
 * Reload reads the result back, since the objects in the test's hands are not updated. Each test
 * therefore creates its TestFolders before its first job.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Sync;

public class JobRepairTests
{
    /// <summary>A job whose one log holds an uploaded answer tree: a photo, an item line with a photo, and a child answer with a photo.</summary>
    private static JobDetail Job(bool deviceCreated, UploadStatusId status = UploadStatusId.Uploaded, bool unsentLog = true)
    {
        // The child has a photo of its own, so marking that stops at the top-level answers is
        // noticed.
        var child = new Answer { Id = Guid.NewGuid(), AnswerImages = [new AnswerImage { UploadStatus = 100 }] };
        var answer = new Answer
        {
            Id = Guid.NewGuid(),
            AnswerImages = [new AnswerImage { UploadStatus = 100 }],
            AnswerItems = [new AnswerItem { UploadStatus = UploadStatusId.Uploaded, ItemImage = new AnswerImage { UploadStatus = 100 } }],
            ChildAnswers = [child],
        };
        var section = new AnswerSection { UploadStatusId = UploadStatusId.Uploaded };
        section.AnswerSubsections.Add(new AnswerSubsection { Answers = [answer] });
        var evaluation = new AnswerEvaluation();
        evaluation.AnswerSections.Add(section);
        // The header status and the log status are set independently. The defaults give the
        // mismatch Repair looks for: a header that says Uploaded over a log that must still be
        // sent.
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            AdHoc = deviceCreated,
            UploadStatus = status,
            Logs = [new Log { Id = Guid.NewGuid(), UploadStatusId = unsentLog ? UploadStatusId.MustUpload : UploadStatusId.Uploaded, AnswerEvaluation = evaluation }],
        };
        AdapterFs.Save(job);
        return job;
    }

    private static JobDetail Reload(JobDetail job) => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;

    /// <summary>
    /// Walks the fixed positions that Job fills and yields four values: the answer's photo, the
    /// item line, the line's photo and the child's photo. The line's status is an enum and the
    /// photos' are ints, so it is cast to let one check cover them all.
    /// </summary>
    private static IEnumerable<int> Marks(JobDetail job)
    {
        var answer = job.Logs![0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers[0];
        yield return answer.AnswerImages[0].UploadStatus;
        yield return (int)answer.AnswerItems[0].UploadStatus;
        yield return answer.AnswerItems[0].ItemImage!.UploadStatus;
        yield return answer.ChildAnswers[0].AnswerImages[0].UploadStatus;
    }

    [Fact]
    public void Repair_marks_only_device_created_jobs_with_unsent_content()
    {
        using var folders = new TestFolders();
        // Each of the other three jobs misses one condition: this one is not device-created,
        // deviceNothing has no unsent log, and alreadyMarked has its mark already. Only
        // deviceWaiting is left, hence the count of 1.
        var fromServer = Job(deviceCreated: false);
        var deviceWaiting = Job(deviceCreated: true);
        var deviceNothing = Job(deviceCreated: true, unsentLog: false);
        var alreadyMarked = Job(deviceCreated: true, status: UploadStatusId.MustUpload);
        var markedWritten = File.GetLastWriteTimeUtc(AdapterFs.BuildPathFromType<JobDetail>(alreadyMarked.Id));
        // Lets the clock move on, so that a rewrite of the marked job would show as a later write
        // time; equal times below mean its file was left alone.
        Thread.Sleep(20);

        Assert.Equal(1, JobRepair.Repair());

        Assert.Equal(UploadStatusId.Uploaded, Reload(fromServer).UploadStatus);
        Assert.Equal(UploadStatusId.MustUpload, Reload(deviceWaiting).UploadStatus);
        Assert.Equal(UploadStatusId.Uploaded, Reload(deviceNothing).UploadStatus);
        Assert.Equal(markedWritten, File.GetLastWriteTimeUtc(AdapterFs.BuildPathFromType<JobDetail>(alreadyMarked.Id)));
    }

    [Fact]
    public void Full_upload_marks_logs_sections_and_every_answer_part_but_not_a_server_job_itself()
    {
        using var folders = new TestFolders();
        var fromServer = Job(deviceCreated: false, unsentLog: false);
        var device = Job(deviceCreated: true, unsentLog: false);

        // Both jobs count, although the header of the one from the server keeps its status.
        Assert.Equal(2, JobRepair.FullUpload());

        var server = Reload(fromServer);
        Assert.Equal(UploadStatusId.Uploaded, server.UploadStatus);
        Assert.Equal(UploadStatusId.MustUpload, server.Logs![0].UploadStatusId);
        Assert.Equal(UploadStatusId.MustUpload, server.Logs[0].AnswerEvaluation!.AnswerSections[0].UploadStatusId);
        Assert.All(Marks(server), m => Assert.Equal(50, m));
        // The marks within the logs are enough to give the job content to upload, even with its
        // header at Uploaded.
        Assert.True(server.HasContentToUpload());
        Assert.Equal(UploadStatusId.MustUpload, Reload(device).UploadStatus);
    }

    [Fact]
    public void An_unreadable_job_file_is_skipped()
    {
        using var folders = new TestFolders();
        var good = Job(deviceCreated: true);
        // Named like a real job file, so that it is a candidate for the repair and fails on its
        // content, not its name.
        folders.WriteData($"JobDetail-{Guid.NewGuid():D}.json", "{ not json");

        // The count covers the good job only, and the unreadable file does not end the run with an
        // exception.
        Assert.Equal(1, JobRepair.Repair());
        Assert.Equal(UploadStatusId.MustUpload, Reload(good).UploadStatus);
    }
}
