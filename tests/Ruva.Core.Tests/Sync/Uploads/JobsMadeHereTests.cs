using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>
/// Which jobs the device counts as never sent (deleted on the device alone): only those made here whose header has
/// not gone out. Each row: what happens to the first send of a job made here, then whether it still counts as never sent.
/// </summary>
public sealed class JobsMadeHereTests : IAsyncLifetime
{
    private SyncBed _bed = null!;
    private SyncEngine _engine = null!;

    public async Task InitializeAsync()
    {
        _bed = await SyncBed.StartAsync();
        _engine = new SyncEngine(_bed.Api, new SyncProgress());
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    private JobDetail MadeHere(bool noted = true)
    {
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            CompanyID = _bed.CompanyId,
            Reference = "HERE-1",
            OperatorCreated = true,
            UploadStatus = UploadStatusId.MustUpload,
            JobStatus = JobStatus.NotStarted,
            CreatedByUserID = _bed.UserId,
        };
        if (noted) JobsMadeHere.Note(job.Id);
        AdapterFs.Save(job);
        return job;
    }

    [Theory]
    [InlineData(null, false)]                          // the service took it
    [InlineData(PeerFault.Refuse, true)]               // refused: the service does not hold it
    [InlineData(PeerFault.StoreThenDropReply, false)]  // stored there, the reply lost on the way
    [InlineData(PeerFault.ServerError, false)]         // no telling what the service did
    public void A_job_made_here_stays_never_sent_only_while_no_send_could_have_reached_the_service(PeerFault? fault, bool neverSent)
    {
        var job = MadeHere();
        Assert.True(JobsMadeHere.NeverSent(job.Id));
        if (fault is { } f) _bed.Control.FailNext("Jobs/CreateOperatorJobFromApp", 1, f);

        _bed.Run(() => _engine.sync());

        Assert.Equal(neverSent, JobsMadeHere.NeverSent(job.Id));
    }

    [Fact]
    public void A_job_sent_once_is_never_counted_as_never_sent_again_when_it_waits_for_upload_once_more()
    {
        var job = MadeHere();
        _bed.Run(() => _engine.sync());
        Assert.NotNull(_bed.Peer.Store.Find(PeerUploads.Jobs, job.Id));

        // A clock-in or a changed site marks it for upload again: still the service's job.
        var again = StoredJobs.Read(job.Id) ?? job;
        again.UploadStatus = UploadStatusId.MustUpload;
        again.ClockedIn = DateTimeOffset.Now;
        AdapterFs.Save(again);
        Assert.False(JobsMadeHere.NeverSent(job.Id));
    }

    [Fact]
    public void Jobs_not_noted_here_and_deleted_jobs_are_not_listed()
    {
        var other = MadeHere(noted: false);
        Assert.False(JobsMadeHere.NeverSent(other.Id));

        var gone = MadeHere();
        new SyncEngine(_bed.Api, new SyncProgress()).DeleteJobs([gone.Id]);
        Assert.False(JobsMadeHere.NeverSent(gone.Id));
        Assert.Empty(JobsMadeHere.Load());
    }
}
