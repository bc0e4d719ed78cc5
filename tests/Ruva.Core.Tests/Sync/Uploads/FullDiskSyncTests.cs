/*
 * Makes the data folder unwritable before or during a sync and checks the alert, the stored files
 * and what the service received. InitializeAsync puts the folder on a small mounted disk if it
 * can, and wraps AtomicFile.MoveOver so that writes can be made to fail and the disk filled
 * mid-sync. Each test saves finished jobs, causes the fault, runs a sync that must fail, lifts the
 * fault and runs another with a new engine. MoveOver and DataPath are static, so DisposeAsync
 * restores them.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;
using Ruva.Peer.Routes;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>
/// A data folder on a small file system of its own that fills up, or turns read-only, while work waits for the
/// service: the sync says why it stopped, nothing is sent or lost, and once the folder can be written again one
/// sync sends everything once. Where no file system can be mounted, the store's writes fail as a full disk's would.
/// </summary>
public sealed class FullDiskSyncTests : IAsyncLifetime
{
    /// <summary>
    /// Taken as the instance is made, before InitializeAsync puts its wrapper in place; the wrapper
    /// calls it and DisposeAsync puts it back.
    /// </summary>
    private readonly Action<string, string> _move = AtomicFile.MoveOver;
    private SyncBed _bed = null!;
    /// <summary>
    /// Null where no disk can be mounted; _failWrites then stands in for a full one.
    /// </summary>
    private SmallDisk? _disk;
    private string _data = "";
    private bool _failWrites;

    public async Task InitializeAsync()
    {
        _bed = await SyncBed.StartAsync();
        _disk = SmallDisk.TryMount(8192);
        _data = _disk is null ? _bed.Folders.DataPath : Path.Combine(_disk.Path, "data");
        DataFolder.Prepare(_data);
        AdapterFs.DataPath = _data;
        AtomicFile.MoveOver = (source, target) =>
        {
            // Throws before the real move, so the target file keeps its old content.
            if (_disk is null && _failWrites) throw new IOException("Could not flush " + source + ": No space left on device", 28);
            _move(source, target);
            // Fills the disk once the service holds the first record of the sync.
            if (_fillAfterFirstUpload && _bed.Control.Ledger.Count > 0)
            {
                // Cleared first, so the disk is filled once and not again at each later write.
                _fillAfterFirstUpload = false;
                if (_disk is null) _failWrites = true;
                else _disk.Fill();
            }
        };
    }

    /// <summary>
    /// Set by the second test after its jobs are saved, so that their own writes cannot set it off.
    /// </summary>
    private bool _fillAfterFirstUpload;

    public async Task DisposeAsync()
    {
        // The data path leaves the small disk before that disk is disposed, and the bed goes in
        // between, while its own folders are the current ones again.
        AtomicFile.MoveOver = _move;
        AdapterFs.DataPath = _bed.Folders.DataPath;
        await _bed.DisposeAsync();
        _disk?.Dispose();
    }

    [Fact]
    public void A_full_or_read_only_folder_stops_the_sync_with_its_cause_and_the_next_sync_sends_everything_once()
    {
        var fixture = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(_bed.Peer);
        var jobFile = AdapterFs.BuildPathFromType<JobDetail>(fixture.Job.Id);
        // Keeps the bytes of each stored file for comparison after the fault. The log file is left
        // out, so a change to it does not count as changed work.
        var waiting = Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("AppLogs.json", StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllBytes);

        // Pairs the text the alert must hold with a switch for the fault. Without a mounted disk
        // there is one case, as turning read-only cannot be imitated by the failing write.
        var faults = _disk is null
            ? new[] { (StorageFault.NoSpaceText, (Action<bool>)(on => _failWrites = on)) }
            : new[] { (StorageFault.NoSpaceText, (Action<bool>)(on => { if (on) _disk.Fill(); else _disk.Free(); })), (StorageFault.ReadOnlyText, _disk.ReadOnly) };
        foreach (var (cause, fault) in faults)
        {
            _bed.Control.Reset();
            _bed.Alerts.Shown.Clear();
            fault(true);

            Assert.False(_bed.Run(() => new SyncEngine(_bed.Api, new SyncProgress()).sync(), 5_000_000));

            var alert = Assert.Single(_bed.Alerts.Shown, a => a.Title == AdapterOnlineApi.StorageAlertTitle);
            Assert.Contains(cause, alert.Message);
            Assert.Contains(_data, alert.Message);
            Assert.DoesNotContain(_bed.Alerts.Shown, a => a.Title == AdapterOnlineApi.ConnectionAlertTitle);
            // The fault was there before the sync began, so not one record may have reached the
            // service.
            Assert.Empty(_bed.Control.Ledger);
            fault(false);
            // Nothing of the waiting work changed or went.
            foreach (var (path, bytes) in waiting) Assert.Equal(bytes, File.ReadAllBytes(path));
        }

        _bed.Control.Reset();
        Assert.True(_bed.Run(() => new SyncEngine(_bed.Api, new SyncProgress()).sync(), 5_000_000));

        Assert.NotEmpty(_bed.Control.Ledger);
        // Taken is 1 for each entry, so the stopped attempts did not lead to anything being sent
        // twice.
        Assert.All(_bed.Control.Ledger, e => Assert.Equal(1, e.Taken));
        var held = FinishedJob.OnService(_bed.Peer, fixture.Job.Id)!;
        Assert.Contains(fixture.Log.Id, Held.Logs(held));
        Assert.NotNull(_bed.Peer.Store.Find(JobsUploadRoutes.SignOffs, fixture.Job.Id));
        // The job file may be gone or still there; what may not be is a file that still holds
        // unsent work.
        Assert.False(File.Exists(jobFile) && DownloadHelpers.HoldsUnsentWork(DownloadHelpers.StoredJob(fixture.Job.Id)!));
    }

    [Fact]
    public void A_disk_that_fills_after_records_reached_the_service_says_where_the_sync_stopped_and_that_they_may_go_again()
    {
        var first = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(_bed.Peer);
        var second = new FinishedJob(_bed.CompanyId).Save().OnServiceAlready(_bed.Peer);
        _bed.Control.Reset();
        var engine = new SyncEngine(_bed.Api, new SyncProgress());
        _fillAfterFirstUpload = true;

        Assert.False(_bed.Run(() => engine.sync(), 5_000_000));

        // Proves the disk filled in mid-sync and not before it: at least one record had already
        // arrived.
        Assert.NotEmpty(_bed.Control.Ledger);
        var alert = Assert.Single(_bed.Alerts.Shown, a => a.Title == AdapterOnlineApi.StorageAlertTitle).Message;
        Assert.Contains(StorageFault.NoSpaceText, alert);
        // The step named to the operator is taken from the phase the engine recorded as failed, so
        // the test holds wherever the disk happens to fill.
        Assert.Contains("The sync stopped at the step \"" + SyncPhaseWords.Of(engine.phaseResults.phase) + "\".", alert);
        Assert.Contains("Nothing stored on this device was lost.", alert);
        Assert.Contains("What the sync sent before it stopped may be sent again at the next sync.", alert);
        Assert.DoesNotContain("Nothing was sent", alert);

        if (_disk is null) _failWrites = false;
        else _disk.Free();
        _bed.Control.Reset();
        Assert.True(_bed.Run(() => new SyncEngine(_bed.Api, new SyncProgress()).sync(), 5_000_000), "after the space came back");
        foreach (var fixture in new[] { first, second })
        {
            // Looks for the work on the service without counting sends, since records that arrived
            // before the stop may go again.
            Assert.Contains(fixture.Log.Id, Held.Logs(FinishedJob.OnService(_bed.Peer, fixture.Job.Id)!));
            Assert.NotNull(_bed.Peer.Store.Find(JobsUploadRoutes.SignOffs, fixture.Job.Id));
        }
    }
}
