/*
 * Runs the home screen's server-backed tabs in the real window against a local service and checks
 * both the rows held and the requests the service received. The constructor clears the service's
 * jobs, keeping a copy of one as a template, and stores an operator with the roles for the three
 * tabs. Each test adds its own jobs before opening the home screen, then changes tabs or turns the
 * wheel and waits for Home.PageRequest to complete. Failed and slow replies are set up on the
 * service just before the request they should hit.
 */
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The Pull, History and Documents tabs against the local service, signed in as the sample operator. The
/// service's jobs are replaced by each test's own: unassigned open jobs for Pull, the operator's signed-off
/// jobs for History.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ServerJobListTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
    private const string GetJobs = "Jobs/GetJobs";

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-server-list-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private readonly JsonObject _template;

    public ServerJobListTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        var jobs = _peer.Store.All(Jobs);
        // Cloned before the jobs are deleted, so new jobs can be shaped like a real one.
        _template = (JsonObject)jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1001").DeepClone();
        foreach (var job in jobs) _peer.Store.Delete(Jobs, PeerJson.IdOf(job));

        _bed = new HomeBed(ui, TestPeer.Settings(_peer));
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        var stored = RecordJson.Parse<User>(user.ToJsonString())!;
        stored.Roles = new Roles(new[] { RoleId.PullUnassignedJobs, RoleId.OperatorJobHistory, RoleId.DocumentManager }.Select(r => new Role { ID = r }));
        AdapterLocal.Save(stored);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        // The filter request is shared static state; a fresh one keeps values from an earlier test
        // out of the page requests.
        Globals.Request = new Request();
    }

    public void Dispose()
    {
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Puts <paramref name="count"/> jobs on the service, newest first in the service's order.</summary>
    private void ServiceJobs(string prefix, int count, bool unassigned, int status, int firstDay = 0)
    {
        for (var i = 0; i < count; i++)
        {
            // Each job needs its own clone, as the changes below would otherwise alter the
            // template.
            var job = (JsonObject)_template.DeepClone();
            var id = Guid.NewGuid();
            job["Id"] = PeerJson.Id(id);
            job["Reference"] = prefix + (i + 1).ToString("000");
            // An unassigned job has the empty id as its user and, on the next line, no operators
            // either.
            job["UserId"] = PeerJson.Id(unassigned ? Guid.Empty : TestPeer.OperatorId);
            if (unassigned) job["Operators"] = new JsonArray();
            job["JobStatus"] = status;
            job["Logs"] = new JsonArray();
            // Each job is created a minute before the previous one, which makes number 001 the
            // newest.
            job["CreateDate"] = PeerJson.Date(DateTimeOffset.Now.AddMinutes(-i));
            // Integer division puts three jobs on each day: i from 0 to 2 falls on firstDay, 3 to
            // 5 on the day before, and so on.
            job["ExpectedStartDate"] = PeerJson.Date(DateTimeOffset.Now.Date.AddDays(firstDay - i / 3).AddHours(9));
            _peer.Store.Save(Jobs, id, job);
        }
    }

    private HomeForm Home => _bed.Home;

    private List<string> Held() => _ui.On(() => Home.jobHistoryList.Select(j => j.Reference ?? "").ToList());

    /// <summary>
    /// A request that failed is completed as well, so this returns after an error too; the tests
    /// then look at the rows and the message.
    /// </summary>
    private void WaitForPage() => _ui.PumpUntil(() => _ui.On(() => Home.PageRequest is { IsCompleted: true }), maxFrames: 3000);

    private Point Centre(Func<Widget> find) => _ui.On(() =>
    {
        var w = find();
        var p = w.ToGlobal(Point.Zero);
        return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
    });

    private void ClickTab(string window, Func<Widget> tab)
    {
        XDoTool.Click(window, Centre(tab));
        // A tab's request may not exist yet right after the click, so its presence is awaited
        // before its end.
        _ui.PumpUntil(() => _ui.On(() => Home.PageRequest is not null));
        WaitForPage();
        _ui.Pump(2);
    }

    /// <summary>Turns the wheel over the list until it is past the end (a request then starts when one may).</summary>
    private void WheelToEnd(string window)
    {
        XDoTool.Wheel(window, Centre(() => Home.scrollerHistory), 40);
        // These frames let the list react to the wheel and start a request. Where none may start,
        // the earlier completed one ends the wait at once.
        _ui.Pump(4);
        WaitForPage();
        _ui.Pump(2);
    }

    private List<JsonNode> Requests() => _peer.Control.ReceivedFor(GetJobs).Select(r => r.Json!).ToList();

    private void CloseAlert()
    {
        // The text for a timeout is put together before the wait begins, so its counts and offsets
        // are those from the start of the wait.
        _ui.PumpUntil(() => _ui.IsShown("dlgAlert"), what: "an alert; requests " + Requests().Count + ", offset " + _ui.On(() => Home.scrollerHistory.ScrollOffset + "/" + Home.scrollerHistory.ContentHeight + " pos " + Home.positionHistory));
        _ui.Click("btnAlertOk");
        _ui.Pump(2);
    }

    [Fact]
    public void Pull_pages_past_the_end_and_a_failed_page_keeps_the_rows_and_says_so()
    {
        // With 20 to a page, 45 jobs make two full pages and one of 5. The signed-off jobs below
        // are there to show that Pull leaves them out.
        ServiceJobs("P-", 45, unassigned: true, status: 1);
        ServiceJobs("H-", 5, unassigned: false, status: 4);
        _bed.OpenHome();
        var window = XDoTool.WindowOf(RuvaGame.Title);

        ClickTab(window, () => Home.JobFilterTabPull);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "P-" + i.ToString("000")), Held());
        var first = Requests().Single();
        Assert.Equal((0, 20, true, ""), ((int)first["Start"]!, (int)first["Count"]!, (bool)first["JobsWithNoOperator"]!, (string)first["UserID"]!));
        Assert.Equal([2, 1, 0, 3, 4], first["JobStatus"]!.AsArray().Select(s => (int)s!));
        Assert.True(_ui.On(() => Home.PnlHistory.Visible && !Home.listScrollRect.Visible));
        _ui.Screenshot("server-list-pull");

        // The next page fails: the request layer tells, the tab says so and keeps its rows.
        _peer.Control.FailNext(GetJobs, 1, PeerFault.ServerError);
        WheelToEnd(window);
        CloseAlert();
        Assert.Equal(2, Requests().Count);
        // The failed request asked for the second page, starting at 20, and the 20 rows already
        // held stay in place.
        Assert.Equal(20, (int)Requests()[1]["Start"]!);
        Assert.Equal(20, Held().Count);
        Assert.True(_ui.IsShown("txtHistoryMessage"));
        _ui.Screenshot("server-list-page-failed");

        // Until the tab opens again, no further page is asked for.
        WheelToEnd(window);
        Assert.Equal(2, Requests().Count);

        // Opening the tab again clears the message and begins at the first page, which is why the
        // starts below run 0, 20, 0, 20, 40.
        ClickTab(window, () => Home.JobFilterTabPull);
        Assert.False(_ui.IsShown("txtHistoryMessage"));
        WheelToEnd(window);
        Assert.Equal(40, Held().Count);
        WheelToEnd(window);
        Assert.Equal(Enumerable.Range(1, 45).Select(i => "P-" + i.ToString("000")), Held());
        Assert.Equal([0, 20, 0, 20, 40], Requests().Select(r => (int)r["Start"]!));

        // The last page said there are no more: a drag past the end asks for nothing.
        var asked = Requests().Count;
        WheelToEnd(window);
        Assert.Equal(asked, Requests().Count);
    }

    [Fact]
    public void A_page_that_arrives_after_the_operator_changed_tabs_is_dropped()
    {
        // With three jobs to a day, H-001 to H-003 start today and H-004 yesterday, so an
        // ascending order puts H-004 first.
        ServiceJobs("P-", 3, unassigned: true, status: 1);
        ServiceJobs("H-", 4, unassigned: false, status: 4);
        _bed.OpenHome();

        // Only the next request is delayed, so this must be set before the Pull tab opens;
        // History's request then gets its reply without the delay.
        _peer.Control.FailNext(GetJobs, 1, PeerFault.SlowReply, TimeSpan.FromSeconds(1.5));
        _ui.On(() => Home.OnPull());
        // The task is kept because opening History replaces Home.PageRequest, and the test must
        // still wait for the old one to end.
        var slow = _ui.On(() => Home.PageRequest!);
        _ui.Pump(2);
        _ui.On(() => Home.OnHistory());
        WaitForPage();
        _ui.PumpUntil(() => slow.IsCompleted, maxFrames: 3000);
        _ui.Pump(2);

        // History's first page comes ordered by expected start, equal starts in the service's order.
        Assert.Equal(["H-004", "H-001", "H-002", "H-003"], Held());
        // The request at index 0 is Pull's, so History's is the second.
        var history = Requests()[1];
        Assert.Equal(TestPeer.OperatorId.ToString("D"), (string)history["UserID"]!);
        Assert.Equal([4, 9], history["JobStatus"]!.AsArray().Select(s => (int)s!));
        // The late Pull reply must neither add its rows nor bring its tab back.
        Assert.Equal(JobFilter.History, _ui.On(() => Home.JobFilter));
    }

    [Fact]
    public void Documents_never_pages_and_rows_show_day_headings_and_the_no_operator_mark()
    {
        // A first day of 1 puts D-001 to D-003 on tomorrow and D-004 on today, so the first four
        // rows cross one change of day.
        ServiceJobs("D-", 25, unassigned: true, status: 1, firstDay: 1);
        _bed.OpenHome();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        ClickTab(window, () => Home.JobFilterTabDocuments);
        Assert.Equal(20, Held().Count);
        Assert.True((bool)Requests()[0]["DocumentsOnly"]!);

        // The heading is read as null where its panel is hidden, so the comparison checks that
        // only the first row of a day shows one.
        var rows = _ui.On(() => Home.scrollerHistory.ShownIndexes
            .Select(i => JobHistorySelectorItem.Of(Home.scrollerHistory.RowAt(i))!)
            .Select(r => (r.txtReferenceNumber.Text, r.pnlDateGroup.Visible ? r.txtDateGroup.Text : null, r.IconNoOperator.Visible))
            .Take(4).ToList());
        Assert.Equal([("D-001", "Tomorrow", true), ("D-002", null, true), ("D-003", null, true), ("D-004", "Today", true)], rows);
        _ui.Screenshot("server-list-documents");

        // Five jobs are still on the service, yet scrolling past the end must leave the request
        // count at one.
        WheelToEnd(window);
        Assert.Single(Requests());
    }
}
