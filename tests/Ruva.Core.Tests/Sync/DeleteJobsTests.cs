/*
 * Checks that deleting jobs by id removes each job's stored file and its answer photos, and leaves
 * other jobs alone. StoredJob builds an answer tree with photos at several levels and saves it;
 * the test stores two such jobs, deletes one through the sync engine and then looks at the disk. A
 * TestFolders is held for the life of each test instance and disposed after it.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class DeleteJobsTests : IDisposable
{
    private readonly TestFolders _folders = new();

    /// <summary>
    /// The bytes are really written, because the test judges deletion by whether the image's file
    /// exists.
    /// </summary>
    private static AnswerImage Photo()
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg" };
        image.SaveByteData(new byte[] { 1, 2, 3 });
        return image;
    }

    // A job whose answer holds a photo, a child with a photo and an item line with a photo, and a grandchild with a photo.
    private static (JobDetail Job, List<AnswerImage> Photos) StoredJob()
    {
        var photos = new List<AnswerImage> { Photo(), Photo(), Photo(), Photo() };
        var grandchild = new Answer();
        grandchild.AnswerImages.Add(photos[3]);
        var child = new Answer();
        child.AnswerImages.Add(photos[1]);
        child.ChildAnswers.Add(grandchild);
        var answer = new Answer();
        answer.AnswerImages.Add(photos[0]);
        answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), ItemImage = photos[2] });
        answer.ChildAnswers.Add(child);
        var subsection = new AnswerSubsection();
        subsection.Answers.Add(answer);
        var section = new AnswerSection();
        section.AnswerSubsections.Add(subsection);
        var tree = new AnswerEvaluation();
        tree.AnswerSections.Add(section);
        var job = new JobDetail { Id = Guid.NewGuid() };
        job.Logs.Add(new Log { Id = Guid.NewGuid(), AnswerEvaluation = tree });
        job.Logs.Add(new Log { Id = Guid.NewGuid() }); // no answers yet
        // DeleteJobs is given ids only, so the photos have to be found through the saved job.
        AdapterFs.Save(job);
        return (job, photos);
    }

    [Fact]
    public void Deleting_jobs_removes_their_files_and_every_image_at_any_depth_and_passes_over_unknown_ids()
    {
        var (gone, gonePhotos) = StoredJob();
        var (kept, keptPhotos) = StoredJob();
        var engine = new SyncEngine(new AdapterOnlineApi(), new SyncProgress());

        // The unknown id comes first, so stopping at it would leave the real job's files behind
        // and fail the test.
        engine.DeleteJobs(new[] { Guid.NewGuid(), gone.Id });

        Assert.False(File.Exists(AdapterFs.BuildPathFromType<JobDetail>(gone.Id)));
        Assert.All(gonePhotos, p => Assert.False(File.Exists(p.GetPath())));
        Assert.True(File.Exists(AdapterFs.BuildPathFromType<JobDetail>(kept.Id)));
        Assert.All(keptPhotos, p => Assert.True(File.Exists(p.GetPath())));
    }

    public void Dispose() => _folders.Dispose();
}
