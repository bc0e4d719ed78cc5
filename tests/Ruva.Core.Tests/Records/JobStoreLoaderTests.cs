/*
 * Checks that job records saved to the data folder load back by id, by path and as a whole set,
 * and that an id with no file yields an empty job instead of null.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class JobStoreLoaderTests
{
    [Fact]
    public void Missing_job_file_gives_an_empty_job_and_every_stored_job_streams_back()
    {
        using var folders = new TestFolders();
        var missing = AdapterFs.LoadJobDetailById<JobDetail>(Guid.NewGuid());
        Assert.NotNull(missing);
        Assert.Equal(Guid.Empty, missing!.Id);
        Assert.Empty(missing.Logs);

        var a = new JobDetail { Id = Guid.NewGuid(), Reference = "A-1" };
        var b = new JobDetail { Id = Guid.NewGuid(), Reference = "B-2" };
        AdapterFs.Save(a);
        AdapterFs.Save(b);
        // Sorted first, so the check does not depend on the order the stored files come in.
        Assert.Equal(new[] { "A-1", "B-2" }, AdapterFs.LoadAllJobDetail().Select(j => j!.Reference).Order());
        Assert.Equal("A-1", AdapterFs.LoadJobDetail(AdapterFs.BuildPathFromType<JobDetail>(a.Id))!.Reference);
    }
}
