/*
 * Exercises the job calls of the on-demand client: paged history, search by reference,
 * reassigning, detail download and deletion. Jobs are put straight into the peer's store, the
 * client is called through the bed, and the outcome is checked on three sides: the returned flag
 * and callback, the requests the peer received, and the peer's store afterwards. Failures come
 * from an injected fault, from offline work, from a missing request layer or from a missing stored
 * user. Spinner, alerts and toasts are recorded by the bed, so the tests can also tell what the
 * operator would see.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class JobCallTests : OnDemandTests
{
    [Fact]
    public void History_pages_to_the_end_with_the_paging_flag_set_after_each_callback()
    {
        // With pages of 20, 45 jobs arrive as 20, 20 and 5, and the short third page ends the
        // loop.
        for (var i = 0; i < 45; i++) AddJob("J-" + (1000 + i));
        var held = new List<JobDetail>();
        var flagInCallback = new List<bool>();

        // The loop depends on LoadMore being true at the start and turning false after the last
        // page.
        while (Server.LoadMore)
        {
            var request = new Request { Start = held.Count, Count = 20, JobStatus = new[] { 4, 9 } };
            Assert.True(Run(() => Server.GetJobHistory(request, page =>
            {
                // Records the flag as the callback sees it. On the third page it is still true,
                // although only 5 jobs came, because it is updated after the callback returns.
                flagInCallback.Add(Server.LoadMore);
                held.AddRange(page);
            })));
        }

        Assert.Equal(45, held.Count);
        Assert.Equal(45, held.Select(j => j.Id).Distinct().Count());
        Assert.Equal(new[] { true, true, true }, flagInCallback);
        // Each start is the number of jobs already held, so a page that was skipped or read twice
        // would show here.
        Assert.Equal(new[] { 0, 20, 40 }, Received("Jobs/GetJobs").Select(r => (int)r.Json!["Start"]!));
        Assert.False(Bed.Spinner.Changes.Last());
    }

    [Fact]
    public void A_step_that_throws_is_a_failed_call_with_the_spinner_hidden()
    {
        // No request layer at all: every request step throws before anything is sent.
        var held = GlobalsHelper.AdapterOnlineApi;
        // This field is static and shared with other tests, which is why the finally block puts
        // the held value back.
        GlobalsHelper.AdapterOnlineApi = null;
        try
        {
            var bare = new Ruva.Core.Sync.Server(Bed.Spinner);
            var calls = new Func<Task<bool>>[]
            {
                () => bare.GetJobHistory(new Request(), _ => Assert.Fail("no page")),
                () => bare.ReassignJob(new Job { Id = Guid.NewGuid() }),
                () => bare.DeleteJobFromApp(Guid.NewGuid()),
            };
            foreach (var call in calls)
            {
                // The exception must not reach the caller: each call turns it into false and still
                // hides the spinner.
                Assert.False(Run(call));
                Assert.False(Bed.Spinner.Changes.Last());
            }
        }
        finally
        {
            GlobalsHelper.AdapterOnlineApi = held;
        }
    }

    [Fact]
    public void A_job_reference_becomes_the_search_and_stays_in_the_callers_request()
    {
        AddJob("J-7001");
        AddJob("J-8002");
        var request = new Request { Count = 20, JobReference = "8002" };
        List<JobDetail>? page = null;

        Run(() => Server.GetJobHistory(request, p => page = p));

        // Two jobs are stored, so a single result shows that the service really filtered by the
        // reference.
        Assert.Equal("J-8002", Assert.Single(page!).Reference);
        // The client writes the search into the caller's own request object, so a caller that
        // reuses it keeps the search for the next page.
        Assert.Equal(("8002", SearchFieldType.JobRef), (request.Search, request.SearchFieldType));
        var sent = Received("Jobs/GetJobs").Single().Json!;
        Assert.Equal(("8002", 1), ((string?)sent["Search"], (int)sent["SearchFieldType"]!));
    }

    [Fact]
    public void A_failed_or_offline_page_calls_nothing_and_keeps_the_paging_flag()
    {
        AddJob("J-1");
        // Starts as false, the opposite of the value the history loop begins with, so a failed
        // call that reset the flag would be noticed.
        Server.LoadMore = false;
        var called = false;
        // The fault covers one request. The second call fails for another reason, the offline
        // setting made below.
        Bed.Control.FailNext("Jobs/GetJobs", 1, PeerFault.ServerError);

        Assert.False(Run(() => Server.GetJobHistory(new Request { Count = 20 }, _ => called = true)));
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        Assert.False(Run(() => Server.GetJobHistory(new Request { Count = 20 }, _ => called = true)));

        Assert.False(called);
        Assert.False(Server.LoadMore);
        // The server error gives the one alert and the offline refusal gives the one toast;
        // neither call produces both.
        Assert.Equal("Connection to Servers", Assert.Single(Bed.Alerts.Shown).Title);
        Assert.Equal("Working Offline", Assert.Single(Bed.Toasts.Shown));
        Assert.False(Bed.Spinner.Changes.Last());
    }

    [Fact]
    public void Reassigning_to_a_user_sends_one_full_job_in_an_array_and_moves_it_at_the_service()
    {
        var jobId = AddJob("J-42");
        var other = Guid.NewGuid();
        Bed.Peer.Store.Save(PeerAuth.Users, other, new JsonObject { ["Id"] = other.ToString("D"), ["CompanyID"] = Bed.CompanyId.ToString("D") });
        var job = new JobDetail { Id = jobId, Reference = "J-42" };
        // The log is there to show that the whole job travels, not just its id.
        job.Logs.Add(new Log { Id = Guid.NewGuid() });

        Assert.True(Run(() => Server.ReassignJobToUser(job, other)));

        var sent = Assert.Single(Received("Jobs/ReassignJobs"));
        Assert.Equal("Jobs/ReassignJobs/" + other.ToString("D") + "/True", sent.Route);
        var array = Assert.IsType<JsonArray>(sent.Json);
        // The inner check proves that the array holds exactly one job, the outer one that this job
        // still carries its log.
        Assert.Single(Assert.IsType<JsonArray>(Assert.Single(array)!["Logs"]));
        Assert.Equal(other.ToString("D"), (string?)Bed.Peer.Store.Find("Jobs", jobId)!["UserId"]);
    }

    [Fact]
    public void Without_a_stored_user_the_guarded_calls_send_nothing_and_leave_the_spinner()
    {
        // Removes the user stored by the base class, which these calls need before they do
        // anything.
        AdapterLocal.Delete<User>();
        var called = false;

        Assert.False(Run(() => Server.DeleteJobFromApp(Guid.NewGuid())));
        Assert.False(Run(() => Server.ReassignJobToUser(new Job { Id = Guid.NewGuid() }, Guid.NewGuid())));
        Assert.False(Run(() => Server.DownloadJobDetail(new JobDetail(), _ => called = true)));
        Assert.False(Run(() => Server.GetReportsList(new JobDetail(), (_, _) => called = true)));

        Assert.False(called);
        Assert.Empty(Bed.Control.Received);
        // No change at all is expected: the calls return before the spinner is shown, so there is
        // nothing to hide.
        Assert.Empty(Bed.Spinner.Changes);
    }

    [Fact]
    public void A_job_detail_comes_with_its_logs_and_a_deleted_job_is_gone_at_the_service()
    {
        var jobId = AddJob("J-9", j => j["Logs"] = new JsonArray(LogWithAnswers(Guid.Empty, Guid.NewGuid(), Guid.NewGuid())));
        JobDetail? downloaded = null;

        // The job passed in has just an Id; the log checked below therefore comes from the
        // service.
        Assert.True(Run(() => Server.DownloadJobDetail(new JobDetail { Id = jobId }, j => downloaded = j)));
        Assert.True(Run(() => Server.DeleteJobFromApp(jobId)));

        Assert.Single(downloaded!.Logs);
        // The caller gives no user, so the id in the body comes from the stored operator.
        Assert.Equal(Bed.UserId.ToString("D"), (string?)Received("Jobs/GetJobDetailsWithLogsForUser").Single().Json!["UserID"]);
        Assert.Null(Bed.Peer.Store.Find("Jobs", jobId));
    }
}
