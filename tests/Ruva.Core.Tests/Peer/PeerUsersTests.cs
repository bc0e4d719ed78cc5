/*
 * Checks the service's user routes: intro acceptance, consents, look-up by id and the filtered
 * user list. Each test starts its own seeded PeerSession, so its changes do not reach another
 * test, and posts with the header of a logged-in user. Where a test needs an id or a state that it
 * does not get through a route, it reads or changes the host's store directly and then checks the
 * effect through the service.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerUsersTests
{
    [Fact]
    public async Task Intro_acceptance_is_kept_per_user_and_handed_out_with_the_company()
    {
        await using var peer = await PeerSession.StartAsync();
        var olivia = await peer.LoginHeaderAsync();
        // The second user is the control. If the acceptance were stored on the company, the last
        // check would find a date for this user too.
        var sam = await peer.LoginHeaderAsync(PeerSession.SupervisorEmail, PeerSession.SupervisorPassword);
        Assert.Null(JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: olivia)).Body)!["IntroAcceptedDate"]);

        // 1 March 2024 08:30:00 +02:00 in the path form the client writes
        var (status, _) = await peer.PostAsync("Users/UpdateAcceptedDate/q2024-03-01T08c30c00p02c00q", tokenHeader: olivia);

        Assert.Equal(HttpStatusCode.OK, status);
        var accepted = (string?)JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: olivia)).Body)!["IntroAcceptedDate"];
        // DateTimeOffset equality compares instants, here 06:30 UTC, so the service may answer
        // with another offset and still pass.
        Assert.Equal(new DateTimeOffset(2024, 3, 1, 8, 30, 0, TimeSpan.FromHours(2)), DateTimeOffset.Parse(accepted!));
        Assert.Null(JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: sam)).Body)!["IntroAcceptedDate"]);
    }

    [Fact]
    public async Task Terms_and_marketing_consent_are_recorded_on_the_user()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();

        await peer.PostAsync("Users/UserHasAgreedToLatestTermsOfService", tokenHeader: header);
        await peer.PostAsync("Users/UpdateUserPreferenceForOrvaneMarketingContent/True", tokenHeader: header);
        // Sent after the accepted "True", so the consent read back below also shows that a refused
        // value leaves the earlier one in place.
        var refused = await peer.PostAsync("Users/UpdateUserPreferenceForOrvaneMarketingContent/Maybe", tokenHeader: header);

        var user = JsonNode.Parse((await peer.PostAsync("Users/GetUserForApp", tokenHeader: header)).Body)!;
        Assert.NotNull(user["OrvaneAcceptedDate"]);
        Assert.True((bool)user["OrvaneMarketingContentConsent"]!);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
    }

    [Fact]
    public async Task User_by_id_serves_colleagues_of_the_same_company_only()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // The id is taken from the store by e-mail address; Single fails the test if the seeded
        // user is missing or present twice.
        var sam = peer.Host.Store.All("Users").Single(u => (string?)u["Email"] == PeerSession.SupervisorEmail);

        var (_, body) = await peer.PostAsync($"Users/GetUserById/{sam["Id"]}", tokenHeader: header);
        Assert.Equal("Sam", (string?)JsonNode.Parse(body)!["FirstName"]);

        // The record stays in the store and only its company changes, so the empty reply below
        // comes from the company rule and not from a missing user. An id that is no GUID gets the
        // same empty body.
        peer.Host.Store.Modify("Users", Guid.Parse((string)sam["Id"]!), u => u["CompanyID"] = Guid.NewGuid().ToString());
        Assert.Equal("", (await peer.PostAsync($"Users/GetUserById/{sam["Id"]}", tokenHeader: header)).Body);
        Assert.Equal("", (await peer.PostAsync("Users/GetUserById/not-a-guid", tokenHeader: header)).Body);
    }

    [Fact]
    public async Task The_sample_company_has_contractors_for_its_induction_checklist_and_they_are_no_app_users()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // The status id is read from the seeded checklist, so the test does not depend on the
        // number that the sample data uses.
        var induction = peer.Host.Store.All("Evaluations").Single(e => (string?)e["Name"] == "Contractor induction");
        var status = (int)induction["EmployeeStatusId"]!;

        var asked = await peer.PostAsync("Users/GetUsersLite", "{\"Start\":0,\"Count\":100,\"Search\":\"\",\"AppUsersOnly\":false,\"EmployeeStatusId\":" + status + "}", header);
        // Takes the one array among the reply's members without relying on its name; none or two
        // would make Single throw.
        var people = JsonNode.Parse(asked.Body)!.AsObject().Select(p => p.Value).OfType<JsonArray>().Single();
        Assert.True(people.Count >= 2);

        // Here the status filter is dropped and AppUsersOnly is on. The raw body is searched, so
        // the name may not turn up in any field of the reply.
        var appUsers = await peer.PostAsync("Users/GetUsersLite", "{\"Start\":0,\"Count\":100,\"Search\":\"\",\"AppUsersOnly\":true}", header);
        Assert.DoesNotContain("Mokoena", appUsers.Body);
    }
}
