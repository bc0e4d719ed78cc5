/*
 * Runs the sync engine against the local service and checks what it does from start report to end
 * report, including failures, refusals and subscribers. Most tests build an engine from scripted
 * phases, run it on the bed's main loop, and compare three traces: the status reports the service
 * received, the engine's LastRun, and the text collected in _told. Subscribers hear of the end
 * with a delay, so tests that read _told first let the manual clock run on with Wait. Service
 * faults are armed by route before the call they should hit.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class SyncEngineTests : IAsyncLifetime
{
    private SyncBed _bed = null!;
    /// <summary>
    /// What the HomeScene subscriber was told. The test framework makes a new instance of the class
    /// for each test, so the list and the bed start fresh.
    /// </summary>
    private readonly List<string> _told = new();

    public async Task InitializeAsync() => _bed = await SyncBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Without arguments the engine falls back on its own phases, which is how the first test comes
    /// to see 22 results; with arguments it runs the given ones. HomeScene is subscribed first,
    /// ahead of whatever a test adds.
    /// </summary>
    private SyncEngine Engine(params ScriptedPhase[] phases)
    {
        var engine = new SyncEngine(_bed.Api, new SyncProgress(), phases);
        engine.Subscribe("HomeScene", ok => _told.Add("HomeScene " + ok));
        return engine;
    }

    private List<JsonObject> Reports => _bed.Control.SyncStatuses.ToList();

    /// <summary>
    /// Reduces the reports to their status numbers: 10 opens a run, 50 closes one that succeeded
    /// and 900 closes one that failed, so a good run reads 10, 50.
    /// </summary>
    private static IEnumerable<int> Ids(IEnumerable<JsonObject> reports) => reports.Select(r => (int)r["SyncStatusId"]!);

    [Fact]
    public void A_full_sync_runs_the_phases_in_their_order_between_the_start_and_end_reports()
    {
        var engine = Engine();
        var calls = new List<string>();
        engine.Subscribe("Second", ok => calls.Add("subscriber " + ok));

        var ok = _bed.Run(() => engine.sync(() => calls.Add("callback"), false));
        // Subscribers are told a tenth of a second after the end, so 0.2 seconds of manual time is
        // enough for them to have been called.
        _bed.Wait(0.2);

        Assert.True(ok);
        // Skipped phases get an entry in LastRun too, which is why it can be compared with the
        // full order.
        Assert.Equal(engine.SyncOrder, engine.LastRun.Select(r => r.Phase));
        Assert.Equal(22, engine.LastRun.Count);
        // Never run: the upcoming recurring jobs. The item-line photos run on the line phase's (empty) hand-over.
        // The bed's operator has no site or project role and its company no item catalogue.
        var skipped = new[]
        {
            SyncPhase.DownloadUpcomingRecurringJobs, SyncPhase.DownloadSiteRoles,
            SyncPhase.DownloadSites, SyncPhase.DownloadItems, SyncPhase.DownloadProjects,
        };
        Assert.All(engine.LastRun, r => Assert.Equal(
            skipped.Contains(r.Phase) ? PhaseOutcome.Skipped : PhaseOutcome.Completed, r.Outcome));
        Assert.Equal(new[] { 10, 50 }, Ids(Reports));
        Assert.All(Reports, r =>
        {
            Assert.Equal("", (string?)r["ErrorMessage"]);
            Assert.Equal(SyncBed.DeviceId, (string?)r["DeviceId"]);
            Assert.False(string.IsNullOrWhiteSpace((string?)r["AppNameVersion"]));
        });
        // The callback comes first because it belongs to the run itself, while the subscriber
        // waits for the delay.
        Assert.Equal(new[] { "callback", "subscriber True" }, calls);
        Assert.Equal(new[] { "HomeScene True" }, _told);
        Assert.False(engine.syncing);
        Assert.False(_bed.Overlay.Showing);
        // The overlay is hidden by now; these are the texts it was left with, not the last phase's
        // message.
        Assert.Equal(("Performing Sync", "Connecting to server."), (_bed.Overlay.Title, _bed.Overlay.Message));
        Assert.Equal(new[] { "ShowBg", "UpdateAll Downloading user details from the cloud." }, _bed.Overlay.Calls.Take(2));
    }

    /// <summary>
    /// The three ways a phase can fail: by saying so, by throwing, and through a request the
    /// service answers with an error.
    /// </summary>
    public static TheoryData<string> FailureKinds => new() { "fail", "throw", "request" };

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void A_failed_phase_ends_the_run_with_an_error_report_carrying_its_text(string kind)
    {
        // The fault is armed for each kind, but the failing phase calls this route in the
        // "request" case alone.
        _bed.Control.FailNext("Users/GetUserForApp", 1, PeerFault.ServerError);
        var runs = 0;
        var failing = new ScriptedPhase(SyncPhase.UploadLogs, async phase =>
        {
            // The phase fails on its first run and passes on the next, so the second sync at the
            // end of the test can succeed with the same engine.
            if (runs++ > 0) return;
            switch (kind)
            {
                case "fail":
                    phase.FailWith("Logs not uploaded");
                    break;
                case "throw":
                    throw new InvalidOperationException("file unreadable");
                case "request":
                    await phase.LoadThrough<User>(new AdapterOnlineOptions { RouteName = "Users", RouteAction = "GetUserForApp" });
                    break;
            }
        });
        var later = new ScriptedPhase(SyncPhase.UploadLogPhotos);
        var engine = Engine(new ScriptedPhase(SyncPhase.DownloadUser), failing, later);
        var called = false;

        var ok = _bed.Run(() => engine.sync(() => called = true, false));
        _bed.Wait(0.2);

        Assert.False(ok);
        Assert.False(called);
        Assert.Empty(later.Starts);
        // The failed phase is the last entry, so the run stopped there and recorded nothing for
        // the phase after it.
        Assert.Equal((SyncPhase.UploadLogs, PhaseOutcome.Failed), engine.LastRun[^1]);
        Assert.Equal(new[] { 10, 900 }, Ids(Reports));
        var sent = (string)Reports[1]["ErrorMessage"]!;
        // The operator's side and the service get the same text: what phaseResults holds is what
        // the 900 report carries.
        Assert.Equal(engine.phaseResults.content, sent);
        switch (kind)
        {
            case "fail": Assert.Equal("Logs not uploaded", sent); break;
            case "throw": Assert.Contains("file unreadable", sent); break;
            case "request": Assert.Contains("500 Internal Server Error|Injected failure", sent); break;
        }
        Assert.Equal(new[] { "HomeScene False" }, _told);
        Assert.False(engine.syncing);
        Assert.False(_bed.Overlay.Showing);

        // Nothing is left stuck: the next sync runs through.
        Assert.True(_bed.Run(() => engine.sync()));
    }

    [Fact]
    public void A_failed_phase_with_a_message_asks_the_operator_to_resync_under_that_title()
    {
        var engine = Engine(new ScriptedPhase(SyncPhase.UploadLogPhotos, p =>
        {
            // The first argument is the failure text, the second becomes the alert's title; the
            // test below with one argument expects no such title.
            p.FailWith("refused", "Image upload interrupted");
            return Task.CompletedTask;
        }));

        _bed.Run(() => engine.sync());

        Assert.Equal(("Image upload interrupted", "Please resync", AlertIcon.None, "OK"), Assert.Single(_bed.Alerts.Shown));
        // The message is emptied once shown, so it cannot come up again after a later run.
        Assert.Equal("", engine.phaseResults.message);
    }

    [Fact]
    public void While_a_sync_runs_a_second_sync_and_the_new_job_check_are_refused()
    {
        // Holds the first sync inside its phase until the test has tried the other two calls.
        var gate = new TaskCompletionSource();
        var engine = Engine(new ScriptedPhase(SyncPhase.DownloadUser, _ => gate.Task));
        bool? firstOk = null, secondOk = null, checkOk = null;

        _bed.Run(async () =>
        {
            var first = engine.sync();
            await Ruva.Core.Platform.MainLoop.Delay(0.5);
            Assert.True(engine.syncing);
            var second = engine.sync();
            var check = engine.NewJobCheck();
            // Checked before awaiting: a refused call comes back already completed and does not
            // queue behind the running sync, which is still held by the gate.
            Assert.True(second.IsCompleted && check.IsCompleted);
            secondOk = await second;
            checkOk = await check;
            gate.SetResult();
            firstOk = await first;
        });
        _bed.Wait(0.2);

        Assert.False(secondOk);
        Assert.False(checkOk);
        Assert.True(firstOk);
        // One pair of reports and one notice for three calls show that the refused ones reported
        // nothing and told no one.
        Assert.Equal(new[] { 10, 50 }, Ids(Reports));
        Assert.Equal(new[] { "HomeScene True" }, _told);
    }

    [Fact]
    public void A_refused_start_report_runs_no_phase()
    {
        // The start report is the first call to this route, so a single fault hits it and nothing
        // later.
        _bed.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);
        var first = new ScriptedPhase(SyncPhase.DownloadUser);
        var engine = Engine(first);

        Assert.False(_bed.Run(() => engine.sync()));
        _bed.Wait(0.2);

        Assert.Empty(first.Starts);
        Assert.Empty(engine.LastRun);
        Assert.Equal(new[] { "HomeScene False" }, _told);
        Assert.Equal("Connection to Servers", Assert.Single(_bed.Alerts.Shown).Title);
    }

    [Fact]
    public void Offline_the_sync_sends_nothing_and_tells_the_subscribers_it_failed()
    {
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        var engine = Engine();

        Assert.False(_bed.Run(() => engine.sync()));
        _bed.Wait(0.2);

        // Received stays empty, so even the start report is held back while offline.
        Assert.Empty(_bed.Control.Received);
        Assert.Equal(new[] { "Working Offline" }, _bed.Toasts.Shown);
        Assert.Equal(new[] { "HomeScene False" }, _told);
    }

    [Fact]
    public void A_hand_over_passes_a_skipped_phase_and_never_outlives_its_run()
    {
        var runs = 0;
        var giver = new ScriptedPhase(SyncPhase.UploadJobs, p =>
        {
            // Hands over on the first sync alone; the count is raised between the two syncs, not
            // in the phase.
            if (runs == 0) p.HandOver("ids");
            return Task.CompletedTask;
        });
        var skipped = new ScriptedPhase(SyncPhase.UploadLogs, check: () => false);
        var taker = new ScriptedPhase(SyncPhase.UploadLogPhotos);
        var engine = Engine(giver, skipped, taker);

        _bed.Run(() => engine.sync());
        runs++;
        _bed.Run(() => engine.sync());

        Assert.Empty(skipped.Starts);
        // In the first run "ids" passes the skipped phase and reaches the taker. In the second
        // nothing is handed over and the taker gets null, which it would not if the first blob had
        // been kept.
        Assert.Equal(new object?[] { "ids", null }, taker.Starts.Select(s => s.Blob));
        Assert.Contains((SyncPhase.UploadLogs, PhaseOutcome.Skipped), engine.LastRun);
    }

    [Fact]
    public void With_new_jobs_known_the_last_phase_is_left_out_and_the_flag_cleared()
    {
        var last = new ScriptedPhase(SyncPhase.CompleteSync);
        var engine = Engine(last);
        engine.isNewJobs = true;

        Assert.True(_bed.Run(() => engine.sync()));

        Assert.False(engine.isNewJobs);
        Assert.Empty(last.Starts);
        // Left out is an outcome of its own, distinct from skipped, and the run still closes as a
        // success with report 50.
        Assert.Equal((SyncPhase.CompleteSync, PhaseOutcome.LeftOut), engine.LastRun[^1]);
        Assert.Equal(new[] { 10, 50 }, Ids(Reports));
    }

    [Fact]
    public void A_subscriber_that_throws_is_dropped_and_the_others_are_still_told_once()
    {
        var engine = Engine();
        // HomeScene is taken off and added again so that the throwing subscriber is registered
        // before it; otherwise the test could pass without the engine surviving the throw.
        engine.Unsubscribe("HomeScene");
        engine.Subscribe("Broken", _ => throw new InvalidOperationException("gone"));
        engine.Subscribe("HomeScene", ok => _told.Add("HomeScene " + ok));

        _bed.Run(() => engine.sync());
        _bed.Wait(0.2);
        _bed.Run(() => engine.sync());
        _bed.Wait(0.2);

        // Two syncs give two notices, one each, so the throw neither stops the others nor makes
        // the engine tell them again.
        Assert.Equal(new[] { "HomeScene True", "HomeScene True" }, _told);
        Assert.False(engine.SyncFinishedSubscribers.ContainsKey("Broken"));
    }

    [Fact]
    public void Subscribers_are_told_a_tenth_of_a_second_after_the_end()
    {
        var engine = Engine();

        _bed.Run(() => engine.sync());
        _bed.Wait(0.05);
        Assert.Empty(_told);
        // Brings the total to 0.15 seconds, past the 0.1 second delay that the first wait of 0.05
        // stayed within.
        _bed.Wait(0.1);
        Assert.Equal(new[] { "HomeScene True" }, _told);
    }

    [Fact]
    public void A_background_sync_leaves_the_overlay_alone_and_tells_its_phases()
    {
        var phase = new ScriptedPhase(SyncPhase.DownloadItems);
        var engine = Engine(phase);

        // The second argument marks the run as a background one, which each phase can read from
        // its start.
        Assert.True(_bed.Run(() => engine.sync(null, true)));

        Assert.Empty(_bed.Overlay.Calls);
        Assert.True(Assert.Single(phase.Starts).IsBackground);
    }

    public static TheoryData<string, bool> RegistrationCases => new()
    {
        // what goes wrong, "regsync" still set afterwards
        { "nothing", false },
        { "start report", true },
        { "phase", true },
        { "end report", true },
    };

    /// <summary>
    /// Covers both ends of a run as well as its middle: even when the phases went well, a lost end
    /// report leaves the mark set, so the registration sync remains due.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegistrationCases))]
    public void The_registration_mark_is_cleared_only_by_a_sync_that_succeeded(string failure, bool stillPending)
    {
        var engine = Engine(new ScriptedPhase(SyncPhase.DownloadSettings, p =>
        {
            if (failure == "phase") p.FailWith("Settings not downloaded");
            // Armed from inside the phase, when the start report has already gone through, so the
            // next call to the route is the end report.
            if (failure == "end report") _bed.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);
            return Task.CompletedTask;
        }));
        // Armed before the run begins, so it is the start report that is refused.
        if (failure == "start report") _bed.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);

        var ok = _bed.Run(() => engine.regSync());

        Assert.Equal(!stillPending, ok);
        Assert.Equal(stillPending, SyncEngine.RegSyncPending());
        if (failure == "phase") Assert.Equal(new[] { 10, 900 }, Ids(Reports));
    }

    [Fact]
    public void The_new_job_check_runs_its_three_checks_without_status_reports()
    {
        var engine = Engine();
        var called = false;

        Assert.True(_bed.Run(() => engine.NewJobCheck(() => called = true, false)));

        Assert.True(called);
        Assert.False(engine.syncing);
        Assert.Empty(Reports);
        // Exactly one switch on and one off: the spinner is neither left turning nor touched per
        // check.
        Assert.Equal(new[] { true, false }, _bed.Spinner.Changes);
    }
}
