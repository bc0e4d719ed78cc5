/*
 * Checks that the job store and its index see saves still waiting in an open SaveGroup, and that a
 * delete inside the group first writes out what came before it. SaveGroup.MaxAge is static, so the
 * constructor raises it for the test and Dispose puts the old value back.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public sealed class GroupedSaveStoreTests : IDisposable
{
    private readonly TestFolders _folders = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// change.
    /// </summary>
    private readonly TimeSpan _maxAge = SaveGroup.MaxAge;

    /// <summary>
    /// An hour is far longer than the test runs, so age should not end the wait and upset the
    /// pending count.
    /// </summary>
    public GroupedSaveStoreTests() => SaveGroup.MaxAge = TimeSpan.FromHours(1);

    public void Dispose()
    {
        SaveGroup.MaxAge = _maxAge;
        _folders.Dispose();
    }

    private static JobDetail Job(Guid id, string reference, JobStatus status = JobStatus.NotStarted) =>
        new() { Id = id, Reference = reference, JobStatus = status };

    [Fact]
    public void The_store_reads_lists_and_indexes_jobs_whose_saves_wait_and_a_delete_is_final()
    {
        var (kept, added, dropped) = (Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid());
        AdapterFs.Save(Job(kept, "old"));
        // Fills the index with the old job first, so later answers must come from a refreshed
        // entry.
        Assert.Single(StoredJobs.Facts());

        using (SaveGroup.Open())
        {
            AdapterFs.Save(Job(kept, "new", JobStatus.OperatorSignedOff));
            AdapterFs.Save(Job(added, "added"));
            AdapterFs.Save(Job(dropped, "dropped"));
            AdapterFs.Delete<JobDetail>(dropped);
            // The delete made what came before it durable; this one waits.
            AdapterFs.Save(Job(added, "added again"));
            Assert.Equal(1, SaveGroup.PendingCount);
            // The closing quote matters: the file still holds "added", while "added again" is
            // waiting.
            Assert.Contains("\"added\"", File.ReadAllText(AdapterFs.BuildPathFromType<JobDetail>(added)));
            var reader = StoredJobReader.Start();
            reader.TakeAll();
            // Equivalent ignores order; the reader must merge files with waiting saves.
            Assert.Equivalent(new[] { ("new", kept), ("added again", added) }, reader.Jobs().Select(j => (j.Reference, j.Id)));

            Assert.Equal("new", StoredJobs.Read(kept)!.Reference);
            Assert.Equal("added again", StoredJobs.Read(added)!.Reference);
            Assert.Equal("added again", AdapterFs.Load<JobDetail>(added)!.Reference);
            Assert.Equivalent(new[] { kept, added }, AdapterFs.LoadIds<JobDetail>());
            Assert.Equal(new[] { kept }, StoredJobs.Ids(f => f.Status == JobStatus.OperatorSignedOff));
            Assert.Equivalent(new[] { kept, added }, StoredJobs.Ids(_ => true));
        }

        Assert.Equal(0, SaveGroup.PendingCount);
        // Closing the group must leave no temporary file behind.
        Assert.Empty(Directory.EnumerateFiles(_folders.DataPath, "*" + AtomicFile.TempSuffix));
        Assert.Equal("added again", StoredJobs.Read(added)!.Reference);
        Assert.Null(StoredJobs.Read(dropped));
        // The index taken from the waiting file still holds for the file renamed into place: nothing is read again.
        var reads = AdapterFs.JobFileReads;
        Assert.Equivalent(new[] { kept, added }, StoredJobs.Ids(_ => true));
        Assert.Equal(reads, AdapterFs.JobFileReads);
    }
}
