/*
 * Covers the list searches of the on-demand client: users in pages, sites and price units. User
 * pages are merged into one list by id, while units are replaced by each reply. User and site
 * searches share the syncing flag, so one that starts while the other is still running returns
 * false without a request.
 */
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class SearchTests : OnDemandTests
{
    [Fact]
    public void User_pages_merge_to_the_end_and_a_repeated_page_adds_nothing()
    {
        // With the operator the bed already has at the service, 131 users are to be found.
        for (var i = 0; i < 130; i++) AddUser("U" + i, "Name" + i.ToString("000"));

        Assert.True(Run(() => Server.LoadUsers(0, null, false)));
        // The first page is full with 100 users, so more may follow; the second starts at 100,
        // brings the last 31 and clears the flag.
        Assert.True(Server.LoadMore);
        Assert.True(Run(() => Server.LoadUsers(Server.users!.Count, null, false)));
        Assert.False(Server.LoadMore);
        // Starting at 30 returns users that are already held, and merging must leave the list at
        // 131.
        Assert.True(Run(() => Server.LoadUsers(30, null, false)));

        Assert.Equal(131, Server.users!.Count);
        Assert.Equal(131, Server.users.Select(u => u.Id).Distinct().Count());
        var first = Received("Users/GetUsersLite").First().Json!;
        Assert.Equal((0, 100, 36), ((int)first["Start"]!, (int)first["Count"]!, (int)first["SearchFieldType"]!));
    }

    [Fact]
    public void A_search_while_another_page_is_on_its_way_does_nothing_and_a_failure_frees_the_flag()
    {
        Bed.Control.FailNext("Users/GetUsersLite", 1, PeerFault.ServerError);
        var (first, second) = Run(async () =>
        {
            // Not awaited yet: the call runs up to its first wait and has set the flag by the time
            // LoadSites starts. Awaiting it here would remove the overlap.
            var running = Server.LoadUsers(0, "x", false);
            var overlapping = await Server.LoadSites(0, null, null);
            return (await running, overlapping);
        });

        Assert.False(first);
        Assert.False(second);
        Assert.Empty(Received("Sites"));
        // A flag left set after the failure would block each later search, as the next call shows.
        Assert.False(Server.syncing);
        Assert.True(Run(() => Server.LoadSites(0, null, null)));
        Assert.Null(Received("Sites/ReturnFilteredOperatorSitesForCompany").Single().Json!["SiteClassifications"]);
    }

    [Fact]
    public void Units_are_replaced_by_each_reply_and_left_empty_by_a_failure()
    {
        Bed.Peer.Store.Put("PricePers", new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["ID"] = 1, ["Name"] = "Unit" },
            new System.Text.Json.Nodes.JsonObject { ["ID"] = 2, ["Name"] = "Hour" }));

        Run(() => Server.LoadUnits());
        // The second load shows the replacement: if replies were appended, four names would be
        // listed.
        Run(() => Server.LoadUnits());
        Assert.Equal(new[] { "Unit", "Hour" }, Server.units!.Select(u => u.Name));

        Bed.Control.FailNext("Items/SearchPricePerApp", 1, PeerFault.ServerError);
        Assert.False(Run(() => Server.LoadUnits()));
        // After a failure the list is empty rather than null, and the old units are gone.
        Assert.Empty(Server.units!);
    }
}
