/*
 * Tests two operations that the sync engine runs beside a full sync: cloning a job and creating an
 * item. Both report through their return value and a callback that runs on success. Cloning is
 * refused while the engine is busy. Creating an item takes several requests, first the item, then
 * the version bump and the catalogue, so a failure in between leaves the item at the service and
 * no catalogue on the device.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Peer;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class SideOperationTests : OnDemandTests
{
    /// <summary>
    /// Each test gets its own engine over the bed's request layer, with its own syncing flag and
    /// subscribers.
    /// </summary>
    private SyncEngine NewSync() => new(Bed.Api, new Ruva.Core.Sync.SyncProgress());

    [Fact]
    public void A_busy_engine_refuses_a_clone_and_tells_the_operator()
    {
        var sync = NewSync();
        // Set by hand to look like a sync in progress.
        sync.syncing = true;
        var called = false;

        Assert.False(Run(() => sync.CreateCloneJob(new JobDetail { SiteID = Guid.NewGuid() }, true, true, () => called = true)));

        Assert.False(called);
        Assert.Empty(Bed.Control.Received);
        Assert.Equal(Ruva.Core.Sync.Sync.SyncBusyToast, Assert.Single(Bed.Toasts.Shown));
        // The refused clone must leave the flag alone, since it belongs to the run that set it.
        Assert.True(sync.syncing);
    }

    [Fact]
    public void Only_a_clone_the_service_made_calls_back_and_a_refusal_shows_its_message()
    {
        var sync = NewSync();
        var calls = 0;

        Assert.True(Run(() => sync.CreateCloneJob(new JobDetail { Id = Guid.NewGuid(), SiteID = Guid.NewGuid() }, true, true, () => calls++)));
        // This job has no site, which makes the service refuse it. The refusal is a normal reply,
        // so its message is shown and the flag is released.
        Assert.False(Run(() => sync.CreateCloneJob(new JobDetail { Id = Guid.NewGuid() }, false, false, () => calls++)));

        Assert.Equal(1, calls);
        // The two boolean arguments become the last two segments of the route.
        Assert.Equal(new[] { "Jobs/CreateJob/True/True", "Jobs/CreateJob/False/False" }, Received("Jobs/CreateJob").Select(r => r.Route));
        Assert.Contains("no site", Assert.Single(Bed.Alerts.Shown).Message);
        Assert.False(sync.syncing);
    }

    [Fact]
    public void A_created_item_whose_version_bump_fails_tells_the_subscribers_and_writes_no_catalogue()
    {
        var sync = NewSync();
        var told = new List<bool>();
        sync.Subscribe("test", told.Add);
        // Targets the second request, so the item itself is created before the call fails.
        Bed.Control.FailNext("Items/IncrementItemVersion", 1, PeerFault.ServerError);
        var called = false;

        Assert.False(Run(() => sync.CreateNewItem(new Item { Name = "Valve" }, _ => called = true)));
        // Keeps the bed running a little longer, so that a late or repeated notice would be in the
        // list too.
        Bed.Wait(0.2);

        Assert.False(called);
        Assert.Equal(new[] { false }, told);
        Assert.False(AdapterFs.IsSaved<Items>());
        // Nothing is rolled back: the item remains at the service after the failed call.
        Assert.Single(Bed.Peer.Store.GetArray("Items"));
    }

    [Fact]
    public void A_created_item_brings_down_the_catalogue_and_records_the_item_version()
    {
        // Service and device both start at version 3, so the bump by one can be told from the
        // version recorded.
        Bed.Peer.Store.Put("Company", new JsonObject { ["ID"] = Bed.CompanyId.ToString("D"), ["ItemVersion"] = 3 });
        AdapterFs.Save(new Company { ItemVersion = 3 });
        var sync = NewSync();
        Ruva.Core.Sync.WebResponse? answer = null;

        Assert.True(Run(() => sync.CreateNewItem(new Item { Name = "Valve" }, r => answer = r)));

        Assert.True(answer!.Success);
        Assert.Equal("Valve", Assert.Single(AdapterFs.Load<Items>()!)!.Name);
        // The version recorded on the device is 3, while the service has gone on to 4.
        Assert.Equal(3, Ruva.Core.Sync.Versions.LoadStored()!.GetVersionNumber(Ruva.Core.Sync.CachedVersion.Items));
        Assert.Equal(4, (int)Bed.Peer.Store.GetObject("Company")!["ItemVersion"]!);
    }
}
