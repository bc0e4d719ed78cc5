/*
 * Exercises the job list and the visit search of the service against its seeded sample company,
 * signed in as the supervisor. Tab builds the request body for a server tab, and Post sends it,
 * insists on a 200 and parses the reply. The tests then page through the tabs, narrow the list one
 * filter at a time, and follow a person to their visits and the people nearby. Expected counts,
 * ids and names come from the seed data, so a change there has to be matched here.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.Core.Tests.Peer;

/// <summary>The sample company's server tabs page by page, the list filters, and the find-and-trace routes.</summary>
public sealed class PeerServerListTests
{
    private const string Mall = "af8918c4-40c7-54d5-b99d-accc5b10a668";
    private const string Lerato = "8001015009087";

    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");

    /// <summary>
    /// Builds a new object on each call, so callers can add filters without affecting one another.
    /// Anything but Pull and History gets the documents body, which ignores the start argument and
    /// asks for the first page.
    /// </summary>
    private static JsonObject Tab(string tab, int start) => tab switch
    {
        "Pull" => new JsonObject { ["Start"] = start, ["Count"] = 20, ["JobStatus"] = new JsonArray(2, 1, 0, 3, 4), ["JobsWithNoOperator"] = true, ["UserID"] = "" },
        "History" => new JsonObject { ["Start"] = start, ["Count"] = 20, ["JobStatus"] = new JsonArray(4, 9), ["UserID"] = Supervisor.ToString("D") },
        _ => new JsonObject { ["Start"] = 0, ["Count"] = 20, ["JobStatus"] = new JsonArray(2, 1, 0, 3, 4), ["UserID"] = "", ["DocumentsOnly"] = true },
    };

    /// <summary>
    /// An empty 200 becomes an empty object, so reading a member of it gives null instead of a
    /// parse error. Tests that care about an empty body call PostAsync directly.
    /// </summary>
    private static async Task<JsonNode> Post(PeerSession peer, string header, string route, JsonObject? body = null)
    {
        var (status, text) = await peer.PostAsync(route, body?.ToJsonString(), header);
        Assert.True(status == HttpStatusCode.OK, route + ": " + status + " " + text);
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!;
    }

    [Theory]
    [InlineData("Pull")]
    [InlineData("History")]
    [InlineData("Documents")]
    public async Task Each_server_tab_of_the_sample_fills_three_pages_with_the_default_week(string tab)
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync(PeerSession.SupervisorEmail, PeerSession.SupervisorPassword);
        // Runs from seven days ago to today, both in local time, and so names eight calendar days.
        var week = (From: DateTime.Today.AddDays(-7).ToString("MM/dd/yyyy"), To: DateTime.Today.ToString("MM/dd/yyyy"));

        var seen = new List<string>();
        for (var page = 0; page < 3; page++)
        {
            var body = Tab(tab, page * 20);
            body["DateFrom"] = week.From;
            body["DateTo"] = week.To;
            var reply = await Post(peer, header, "Jobs/GetJobs", body);
            Assert.True((bool)reply["Success"]!);
            var rows = reply["Data"]!.AsArray();
            // Three full pages mean that Pull and History must each hold at least 60 jobs inside
            // this range; the starts asked for are 0, 20 and 40.
            Assert.Equal(20, rows.Count);
            seen.AddRange(rows.Select(r => (string)r!["Id"]!));
            // The documents body starts at 0 whatever the page, so a second round would fetch the
            // same rows and fail the distinct check.
            if (tab == "Documents") break;
        }
        // A repeated id would mean that pages overlap, for instance through an unstable sort
        // order.
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public async Task Finished_sample_jobs_stay_at_the_service_and_a_second_store_gets_the_same_jobs()
    {
        await using var first = await PeerSession.StartAsync();
        await using var second = await PeerSession.StartAsync();
        var header = await first.LoginHeaderAsync(PeerSession.SupervisorEmail, PeerSession.SupervisorPassword);

        var lights = (await Post(first, header, "Jobs/GetJobLights")).AsArray().Select(l => (string)l!["Id"]!).ToHashSet();
        // Finished sample jobs are recognised by their reference prefix; a job without a reference
        // counts as empty text and is left out.
        var history = first.Host.Store.All("Jobs").Where(j => ((string?)j["Reference"] ?? "").StartsWith("HS-", StringComparison.Ordinal)).ToList();
        Assert.Equal(60, history.Count);
        Assert.DoesNotContain(history, j => lights.Contains((string)j["Id"]!));

        // Sorting removes the storage order from the comparison. Equal lists from two separately
        // started sessions show that seeding gives the same job ids on each run.
        static List<string> Ids(PeerSession p) => p.Host.Store.All("Jobs").Select(j => (string)j["Id"]!).Order().ToList();
        Assert.Equal(Ids(first), Ids(second));
    }

    [Fact]
    public async Task The_list_filters_narrow_by_site_checklist_reference_and_creation_day()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync(PeerSession.SupervisorEmail, PeerSession.SupervisorPassword);
        // Asks for up to 100 rows from the start, so the results fit one page, and lets the caller
        // change the body just before it is sent.
        async Task<List<JsonNode>> Pull(Action<JsonObject> filter)
        {
            var body = Tab("Pull", 0);
            body["Count"] = 100;
            filter(body);
            return (await Post(peer, header, "Jobs/GetJobs", body))["Data"]!.AsArray().Select(r => r!).ToList();
        }

        // The unfiltered list is the baseline: the site filter must return fewer rows than this,
        // but not none.
        var all = await Pull(_ => { });
        var site = await Pull(b => b["SiteID"] = Mall);
        Assert.NotEmpty(site);
        Assert.True(site.Count < all.Count);
        Assert.All(site, j => Assert.Equal(Mall, (string?)j["SiteID"]));

        // Takes the checklist id from a row that is known to be listed, so the filter has at least
        // one job to find.
        var checklist = (string)all[0]["EvaluationLogTypes"]![0]!["EvaluationId"]!;
        Assert.All(await Pull(b => b["EvaluationID"] = checklist), j => Assert.Equal(checklist, (string?)j["EvaluationLogTypes"]![0]!["EvaluationId"]));
        // The reference is sent in lower case and matches the upper-case one, and exactly one job
        // may come back.
        Assert.Equal(["PL-007"], (await Pull(b => b["JobReference"] = "pl-007")).Select(j => (string)j["Reference"]!));

        // The range covers creation days, the end day included; today alone holds every seventh job.
        var today = DateTime.Today.ToString("MM/dd/yyyy");
        var created = await Pull(b => { b["DateFrom"] = today; b["DateTo"] = today; });
        Assert.NotEmpty(created);
        Assert.All(created, j => Assert.Equal(DateTime.Today, DateTimeOffset.Parse((string)j["CreateDate"]!).Date));
        // A range that starts tomorrow must be empty, which shows that the start day is applied as
        // well as the end day.
        Assert.Empty(await Pull(b => { b["DateFrom"] = DateTime.Today.AddDays(1).ToString("MM/dd/yyyy"); b["DateTo"] = "12/31/2999"; }));
    }

    [Fact]
    public async Task Find_and_trace_routes_find_a_person_their_visits_and_the_people_around_a_visit()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync(PeerSession.SupervisorEmail, PeerSession.SupervisorPassword);

        // Blanks are put around the id number on purpose and escaped for the path; the person must
        // still be found.
        var party = await Post(peer, header, "Parties/GetPartyByIdNoVisits/" + Uri.EscapeDataString("  " + Lerato + " "));
        Assert.Equal("Lerato", (string?)party["FirstName"]);
        Assert.Empty((await peer.PostAsync("Parties/GetPartyByIdNoVisits/0000", tokenHeader: header)).Body);

        var visits = await Post(peer, header, "Parties/SearchVisitsByIdNumber/" + Lerato + "/" + Mall);
        Assert.True((bool)visits["Success"]!);
        var dates = visits["Data"]!.AsArray().Select(v => DateTimeOffset.Parse((string)v!["VisitDate"]!)).ToList();
        Assert.Equal(4, dates.Count);
        // The dates are compared with their own descending sort, so the service must return the
        // newest visit first.
        Assert.Equal(dates.OrderByDescending(d => d), dates);
        // A random site id matches no visit, and the reply then reports failure but still with
        // status 200, which Post requires.
        Assert.False((bool)(await Post(peer, header, "Parties/SearchVisitsByIdNumber/" + Lerato + "/" + Guid.NewGuid()))["Success"]!);

        // The people around the visit of the morning, within two hours; the searched person is listed too.
        var visit = visits["Data"]!.AsArray().Single(v => ((string)v!["LocationWithinSite"]!).EndsWith("table 4") && DateTimeOffset.Parse((string)v["VisitDate"]!).Minute == 10)!;
        // The visit's time goes into the path as ISO text, so it needs escaping first.
        var around = await Post(peer, header, "Parties/SearchVisitsBySiteAndDate/" + Mall + "/" + StringHelper.EscapeUriIso(DateTimeOffset.Parse((string)visit["VisitDate"]!)));
        var names = around["Data"]!.AsArray().Select(v => (string)v!["PartyName"]!).ToList();
        // Order and repeats both count: the searched person is listed twice, once for each of
        // their visits within the window.
        Assert.Equal(["Sipho Zulu", "Johan Pieterse", "Lerato Dube", "Ayesha Khan", "Lerato Dube"], names);
    }
}
