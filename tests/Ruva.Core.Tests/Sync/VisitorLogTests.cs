/*
 * Loads a person and their visits through the client API from a local peer service while verbose
 * logging is captured in memory, then compares what the caller got with what the log holds. xUnit
 * awaits InitializeAsync before the test, so the bed is running when the body starts, and
 * DisposeAsync after it. The log writer, switch and level are static, so they are changed only
 * around the two loads.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync;

/// <summary>Visitor records reach the caller whole but never the diagnostic log.</summary>
public sealed class VisitorLogTests : IAsyncLifetime
{
    private SyncBed _bed = null!;

    public async Task InitializeAsync() => _bed = await SyncBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public void A_found_person_and_their_visits_are_not_written_to_the_log()
    {
        var party = Guid.NewGuid();
        var site = Guid.NewGuid();
        // The visit has no phone number, only a PartyID, so the PartyMobileNumber asserted below
        // has to come from the matching entry in Parties.
        _bed.Peer.Store.Put("TraceVisits", new JsonObject
        {
            ["CompanyID"] = _bed.CompanyId.ToString("D"),
            ["Parties"] = new JsonArray(new JsonObject
            {
                ["ID"] = party.ToString("D"), ["FirstName"] = "Zanele", ["LastName"] = "Mbeki", ["IdNumber"] = "9001015009081",
                ["MobileNumber"] = "+27825559999", ["ResidentialAddress"] = "7 Quiet Lane", ["DriversLicence"] = "DL-4242",
            }),
            ["Visits"] = new JsonArray(new JsonObject
            {
                ["VisitID"] = Guid.NewGuid().ToString("D"), ["PartyID"] = party.ToString("D"), ["SiteID"] = site.ToString("D"),
                ["VisitDate"] = "2026-06-02T10:10:00+02:00", ["LocationWithinSite"] = "Table 9",
            }),
        });
        var log = new StringWriter();
        var previous = AppLogger.Out;
        var level = Utils.LogLevelSetting;
        AppLogger.Out = log;
        GlobalsHelper.ShowLogs = true;
        Utils.LogLevelSetting = LogLevel.Verbose;
        CallReply<Party> found;
        CallReply<RequestResult<List<PartyVisit>>> visits;
        try
        {
            // Both routes carry the ID number, so logging a full route would fail the test just as
            // logging a reply would.
            found = _bed.Run(() => _bed.Api.Load<Party>(new ServiceRoute("Parties", "GetPartyByIdNoVisits").With(RouteText.Segment("9001015009081")).Options()));
            visits = _bed.Run(() => _bed.Api.Load<RequestResult<List<PartyVisit>>>(
                new ServiceRoute("Parties", "SearchVisitsByIdNumber").With("9001015009081").With(site).Options()));
        }
        finally
        {
            AppLogger.Out = previous;
            GlobalsHelper.ShowLogs = false;
            Utils.LogLevelSetting = level;
        }

        Assert.Equal("7 Quiet Lane", found.Value!.ResidentialAddress);
        Assert.Equal("+27825559999", Assert.Single(visits.Value!.Data!).PartyMobileNumber);
        var text = log.ToString();
        // Proves that the loads were logged to this writer; with an empty log the absence checks
        // below would pass without testing anything.
        Assert.Contains("Load Parties", text);
        foreach (var secret in new[] { "9001015009081", "+27825559999", "7 Quiet Lane", "DL-4242", "Zanele" })
            Assert.DoesNotContain(secret, text);
    }
}
