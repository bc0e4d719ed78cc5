/*
 * Runs the real home screen over stored users, keys and job files, and checks start-up, tabs, the
 * job list, deleting, quitting, syncing and redrawing. Tests sign in and store jobs through
 * HomeBed, open the screen, wait for its list and then compare widgets, counters and files. The
 * list is rebuilt over several frames, so a wait must stand between a change and the reading of
 * rows. xUnit makes a new instance, and with it a new bed, for each case, while the UiHarness and
 * the static adapters are shared.
 */
using Microsoft.Xna.Framework;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// Membership of the collection supplies the shared harness and keeps these tests from running in
/// parallel with others on the same window.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class HomeScreenTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so the folder is empty and the switches are reset when a
    /// test signs in.
    /// </summary>
    private readonly HomeBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The gates clean up differently: "regsync" empties the data folder but keeps the stored
    /// operator, while "no user" and "intro not accepted" clear the operator and company but keep
    /// the job files and the token.
    /// </summary>
    public static TheoryData<string, (bool Wiped, bool TokenGone, bool OperatorGone)> Gates => new()
    {
        // gate                  data files wiped, token gone, operator and company gone
        { "regsync",             (true,  true,  false) },
        { "no user",             (false, false, true) },
        { "no token",            (false, true,  false) },
        { "intro not accepted",  (false, false, true) },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Each_start_up_gate_returns_to_log_in(string gate, (bool Wiped, bool TokenGone, bool OperatorGone) expected)
    {
        // This starting state passes the gates, with a user, a token and an accepted intro; the
        // switch below then breaks one condition.
        var company = new Company { ID = Guid.NewGuid(), IntroText = "Welcome", IntroAcceptedDate = DateTimeOffset.Now };
        _bed.SignIn(company: company);
        var job = HomeBed.Job("J-1", DateTimeOffset.Now);
        switch (gate)
        {
            case "regsync": AdapterLocal.SaveKey("regsync", true); break;
            case "no user": AdapterLocal.Delete<User>(); break;
            case "no token": AdapterLocal.Delete<AuthToken>(); break;
            case "intro not accepted": company.IntroAcceptedDate = DateTimeOffset.MinValue; AdapterFs.Save(company); break;
        }

        _bed.OpenHome();
        ui.PumpUntil(() => _bed.Top == SceneName.ExistingRegistrationScene);
        // The home screen must be closed, not just covered by the log-in screen.
        Assert.Equal(["ExistingRegistrationScene"], ui.On(() => _bed.Scenes.GetOpenSceneNames()));

        var files = Directory.EnumerateFiles(_bed.Folder, "*", SearchOption.AllDirectories).ToList();
        var wiped = files.Count == 0;
        // Holds the wipe to all or nothing: either no file is left or the job's file is still
        // there. A half-emptied folder fails here.
        Assert.NotEqual(wiped, files.Any(f => f.EndsWith($"JobDetail-{job.Id:D}.json")));
        // Both the user and the company key must be gone; a null key and an empty one count alike.
        var operatorGone = AdapterLocal.LoadUser<User>() is null && (AdapterLocal.LoadKey<string>("Company") ?? "") == "";
        Assert.Equal(expected, (wiped, AdapterLocal.Load<AuthToken>() is null, operatorGone));
    }

    [Fact]
    public void An_accepted_intro_or_no_stored_company_keeps_the_operator_home()
    {
        _bed.SignIn(company: new Company { ID = Guid.NewGuid(), IntroText = "Welcome", IntroAcceptedDate = DateTimeOffset.Now });
        // A flag left set from registration; opening the home screen must clear it.
        AdapterLocal.SaveKey("regstartup", true);
        _bed.OpenHome();
        // A gate could act a few frames after opening, so these frames give it the chance before
        // the scene is checked.
        ui.Pump(3);
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        Assert.False(AdapterLocal.LoadKey<bool>("regstartup"));
        // The first letter of each stored name part is raised and the rest lowered: "aNN" becomes
        // "Ann", and "van der merwe" becomes "Van der merwe", not "Van Der Merwe".
        Assert.Equal(("Ann Van der merwe", "ann@example.com"), ui.On(() => (_bed.Home.txtUser.Text, _bed.Home.navSubtitle.Text)));
        Assert.Same(_bed.Home, ui.On(() => GlobalsHelper.HomeForm));
    }

    /// <summary>
    /// The expected flags stand in the order history, pull, documents. The empty array signs in an
    /// operator with an empty role set, not with null roles.
    /// </summary>
    public static TheoryData<Guid[], bool, bool, bool> RoleTabs => new()
    {
        { [], false, false, false },
        { [RoleId.OperatorJobHistory], true, false, false },
        { [RoleId.PullUnassignedJobs, RoleId.DocumentManager], false, true, true },
    };

    [Theory]
    [MemberData(nameof(RoleTabs))]
    public void Server_tabs_are_shown_by_role(Guid[] roles, bool history, bool pull, bool documents)
    {
        _bed.SignIn(roles);
        _bed.OpenHome();
        // The two leading true values are the New and In Review tabs, which show even without a
        // role.
        Assert.Equal((true, true, history, pull, documents), ui.On(() =>
        {
            var h = _bed.Home;
            return (h.JobFilterTabNew.Visible, h.JobFilterTabInReview.Visible, h.JobFilterTabHistory.Visible, h.JobFilterTabPull.Visible, h.JobFilterTabDocuments.Visible);
        }));
    }

    public static TheoryData<JobFilter, Guid[], JobFilter> Restores => new()
    {
        { JobFilter.Review, [], JobFilter.Review },
        { JobFilter.pull, [RoleId.PullUnassignedJobs], JobFilter.pull },
        // A server tab whose role the operator no longer holds is not restored.
        { JobFilter.pull, [], JobFilter.Inbox },
        { JobFilter.History, [RoleId.PullUnassignedJobs], JobFilter.Inbox },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void The_last_tab_is_restored_when_the_operator_may_see_it(JobFilter stored, Guid[] roles, JobFilter shown)
    {
        _bed.SignIn(roles);
        // Stored before the screen opens, because start-up reads it.
        AdapterLocal.SaveKey("previousFilter", stored);
        _bed.OpenHome();
        Assert.Equal(shown, ui.On(() => _bed.Home.JobFilter));
        // The fallback is written back as well: a stored pull tab without its role leaves Inbox in
        // the store.
        Assert.Equal(shown, AdapterLocal.LoadKey<JobFilter>("previousFilter"));
        // Maps a filter to its tab's place in the menu. Three entries are enough because Restores
        // expects no other tab to be shown.
        var selectedChild = new Dictionary<JobFilter, int> { [JobFilter.Inbox] = 0, [JobFilter.Review] = 2, [JobFilter.pull] = 3 }[shown];
        var colours = ui.On(() => _bed.Home.pnlFilterMenu.Widgets
            .Select(t => ((Myra.Graphics2D.Brushes.SolidBrush)t.FindChildById("Selected")!.Background).Color).ToList());
        // One tab carries the dark marker and the rest are white, so a marker left on a previous
        // tab fails the test.
        Assert.Equal(UiHelper.ColorFromHexString("3F3F3FFF"), colours[selectedChild]);
        Assert.All(colours.Where((_, i) => i != selectedChild), c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Rows_are_grouped_by_day_in_start_order_with_status_priority_and_progress()
    {
        var user = _bed.SignIn();
        // A fixed day and offset keep the expected dates and times constant; the rows must show
        // the clock readings at this offset.
        var day = new DateTimeOffset(2030, 3, 5, 0, 0, 0, TimeSpan.FromHours(2));
        // Stored before EARLY although it starts later, so the expected order cannot come from the
        // order of creation.
        var late = HomeBed.Job("LATE", day.AddHours(15).AddMinutes(30), j => j.PriorityID = JobPriorityID.High);
        var early = HomeBed.Job("EARLY", day.AddHours(7).AddMinutes(5), j =>
        {
            // A fraction of 0.426 must show as 43%, which checks the rounding.
            j.Logs.Add(HomeBed.LogAt(j, 0.426f));
            j.UploadStatus = UploadStatusId.MustUpload;
            j.PriorityID = JobPriorityID.Medium;
        });
        // A job without a start date sorts first and gets neither a day heading nor a time.
        var undated = HomeBed.Job("UNDATED", null, j => j.Description = "Bring the ladder");
        var next = HomeBed.Job("NEXT", day.AddDays(1).AddHours(9), j =>
        {
            // NEXT and REVIEW both have complete logs; the sign-off is what makes one "Completed"
            // and leaves the other "In Review".
            j.Logs.Add(HomeBed.LogAt(j, 1f));
            j.JobStatus = JobStatus.OperatorSignedOff;
            j.ContextUser = new User { FirstName = "Sipho", LastName = "Dube" };
        });
        var review = HomeBed.Job("REVIEW", day.AddDays(2), j => j.Logs.Add(HomeBed.LogAt(j, 1f)));
        // Left out: a deleted job, an abandoned ad hoc job (removed from the device), an unreadable file.
        HomeBed.Job("GONE", day, j => { j.Deleted = true; j.UploadStatus = UploadStatusId.MustUpload; });
        var adhoc = HomeBed.Job("ADHOC", day, j => j.AdHoc = true);
        // One broken file must not keep the readable jobs off the list.
        File.WriteAllText(Path.Combine(_bed.Folder, $"JobDetail-{Guid.NewGuid():D}.json"), "{ not json");

        _bed.OpenHome();
        _bed.WaitForList();
        // Finger-sized rows: five of them are taller than the window; keep them all as widgets.
        ui.On(() => _bed.Home.listScrollRect.Overscan = 1000, frames: 1);

        var rows = _bed.Rows();
        Assert.Equal(["UNDATED", "EARLY", "LATE", "NEXT", "REVIEW"], rows.Select(r => r.txtReferenceNumber.Text));
        // A heading stands on the first row of a day. LATE shares 5 March with EARLY, so it has
        // none.
        Assert.Equal(
            [null, "05/03/2030", null, "06/03/2030", "07/03/2030"],
            ui.On(() => rows.Select(r => r.Heading.Visible ? UiHelper.ShownText(r.prefabJobDateItem.txtDate.Text) : null).ToList()));
        Assert.Equal(
            ["Not Started", "Started", "Not Started", "Completed", "In Review"],
            ui.On(() => rows.Select(r => r.txtJobStatus.Text).ToList()));
        Assert.Equal(
            ["remove-circle", "info", "remove-circle", "check-circle", "pencil_square"],
            rows.Select(r => r.IconName));
        Assert.Equal((true, "43%"), ui.On(() => (rows[1].icoPercv.Visible, rows[1].txtPerc.Text)));
        // A missing date gives an empty time, while REVIEW, which starts at midnight, shows
        // "00:00".
        Assert.Equal(["", "07:05", "15:30", "09:00", "00:00"], ui.On(() => rows.Select(r => r.txtTime.Text).ToList()));
        Assert.Equal(UiHelper.ColorFromHexString("F7AC59FF"), ui.On(() => rows[1].PriorityColor));
        Assert.Equal(UiHelper.ColorFromHexString("ED5565FF"), ui.On(() => rows[2].PriorityColor));
        // The stored name begins with two blanks, which the row trims.
        Assert.Equal("Site of EARLY", ui.On(() => rows[1].txtSiteName.Text));
        Assert.Equal(("Sipho Dube", true), ui.On(() => (rows[3].txtContextUser!.Text, rows[0].WithDescription)));
        Assert.Equal($"pnlJob-{early.Id:D}", ui.On(() => rows[1].Root.Id));

        var home = _bed.Home;
        // The review job is counted under Inbox too, giving 5 and 1. The sync count is 1 although
        // both EARLY and GONE are marked for upload.
        Assert.Equal((5, 1, 1), ui.On(() => (home.JobCountByFilter[JobFilter.Inbox], home.JobCountByFilter[JobFilter.Review], home.JobsToSync)));
        Assert.Equal(("5", "1", true, "1"), ui.On(() => (home.JobFilterCountNew.Text, home.JobFilterCountInReview.Text, home.syncCountNotification.Visible, home.syncCountText.Text)));
        // Building the list also deletes the file of the ad hoc job that has no logs.
        Assert.False(File.Exists(Path.Combine(_bed.Folder, $"JobDetail-{adhoc.Id:D}.json")));

        // The Review tab lists what waits in review; the counters stay.
        ui.On(() => home.OnClickInReview());
        _bed.WaitForList();
        Assert.Equal(["REVIEW"], _bed.Rows().Select(r => r.txtReferenceNumber.Text));
        // Changing tabs narrows the rows but not the Inbox counter, which still counts the five
        // jobs.
        Assert.Equal("5", ui.On(() => home.JobFilterCountNew.Text));
    }

    [Fact]
    public void No_jobs_shows_the_empty_state_and_ten_waiting_jobs_show_a_plus()
    {
        _bed.SignIn();
        _bed.OpenHome();
        // With nothing to count, the tab counter is empty rather than "0" and the sync badge is
        // hidden.
        Assert.Equal((true, "We could not find any outstanding jobs", "", false),
            ui.On(() => (_bed.Home.pnlNoJobs.Visible, _bed.Home.txtNoJobsMessage.Text, _bed.Home.JobFilterCountNew.Text, _bed.Home.syncCountNotification.Visible)));

        // At ten waiting jobs the badge changes from a number to "+", while the tab counter still
        // prints 10.
        for (var i = 0; i < 10; i++) HomeBed.Job("W" + i, DateTimeOffset.Now.AddHours(i), j => j.UploadStatus = UploadStatusId.MustUpload);
        // The jobs went straight to disk, so the screen has to be told to build its list again.
        ui.On(() => _bed.Home.refreshJobs = true);
        ui.Pump(2);
        _bed.WaitForList();
        Assert.Equal((false, "+", "10"), ui.On(() => (_bed.Home.pnlNoJobs.Visible, _bed.Home.syncCountText.Text, _bed.Home.JobFilterCountNew.Text)));
    }

    [Fact]
    public void Applying_an_inbox_filter_narrows_the_list()
    {
        _bed.SignIn();
        var site = new Site { ID = Guid.NewGuid(), Name = "North" };
        HomeBed.Job("AT-NORTH", DateTimeOffset.Now, j => j.Site = site);
        // Job gives every job a site with its own new ID, so this one differs from North by ID;
        // the name is not what the filter compares.
        HomeBed.Job("ELSEWHERE", DateTimeOffset.Now, j => j.Site!.Name = "South");
        // A job without a site passes the site filter and stays listed.
        HomeBed.Job("NO-SITE", DateTimeOffset.Now, j => j.Site = null);
        _bed.OpenHome();
        _bed.WaitForList();

        ui.On(() =>
        {
            // The filter is read from this static request, so it must be set before OnFilterInbox
            // applies it.
            Globals.InboxRequest.SiteID = site.ID.ToString("D");
            _bed.Home.OnFilterInbox();
        });
        _bed.WaitForList();
        // Sorting the references keeps the comparison independent of the row order.
        Assert.Equal(["AT-NORTH", "NO-SITE"], _bed.Rows().Select(r => r.txtReferenceNumber.Text).Order());
        Assert.True(ui.On(() => _bed.Home.InboxfilterApplied.Visible));
    }

    [Fact]
    public void Swipe_delete_is_offered_only_on_own_operator_created_jobs_not_signed_off()
    {
        var user = _bed.SignIn([RoleId.DeleteOwnJobsNotSignedOff]);
        var start = DateTimeOffset.Now.AddDays(1);
        // Start times a minute apart fix the row order, and the jobs differ in creator, origin or
        // sign-off. An operator-created job without a creator counts as the operator's own.
        HomeBed.Job("OWN", start, j => { j.OperatorCreated = true; j.CreatedByUserID = user.Id; });
        HomeBed.Job("NO-CREATOR", start.AddMinutes(1), j => j.OperatorCreated = true);
        HomeBed.Job("OTHERS", start.AddMinutes(2), j => { j.OperatorCreated = true; j.CreatedByUserID = Guid.NewGuid(); });
        HomeBed.Job("ASSIGNED", start.AddMinutes(3));
        // Like NO-CREATOR this job names no creator, so its completed log and sign-off are what
        // rule out the swipe.
        HomeBed.Job("SIGNED-OFF", start.AddMinutes(4), j =>
        {
            j.OperatorCreated = true;
            j.Logs.Add(HomeBed.LogAt(j, 1f));
            j.JobStatus = JobStatus.OperatorSignedOff;
        });
        _bed.OpenHome();
        _bed.WaitForList();
        Assert.Equal(
            [("OWN", true), ("NO-CREATOR", true), ("OTHERS", false), ("ASSIGNED", false), ("SIGNED-OFF", false)],
            ui.On(() => _bed.Rows().Select(r => (r.txtReferenceNumber.Text, r.SwipeToDeleteEnabled)).ToList()));

        // Without the role nothing can be swiped.
        AdapterLocal.Save(new User { Id = user.Id, FirstName = "Ann", Roles = new Roles() });
        // The form keeps the user in a static field, so saving changed roles has no effect on it
        // until the field is loaded again.
        ui.On(() => HomeForm.usr = AdapterLocal.LoadUser<User>());
        ui.On(() => _bed.Home.SetupJobList());
        _bed.WaitForList();
        Assert.All(_bed.Rows(), r => Assert.False(ui.On(() => r.SwipeToDeleteEnabled)));
    }

    [Fact]
    public void A_list_made_again_over_the_same_files_reads_only_the_jobs_of_its_rows_and_sees_what_changed_elsewhere()
    {
        _bed.SignIn();
        var start = DateTimeOffset.Now.AddDays(1);
        // Starts one minute apart make the list order equal the creation order, J-00 to J-39.
        var jobs = Enumerable.Range(0, 40).Select(i => HomeBed.Job($"J-{i:00}", start.AddMinutes(i))).ToList();
        _bed.OpenHome();
        _bed.WaitForList();
        var rows = _bed.Rows().Count;
        // Fewer rows than jobs must be in view, or the read count below could not tell a partial
        // read from a full one.
        Assert.InRange(rows, 1, 39);

        // A row's job changed in memory only, as a screen it was handed to may: the list shows its file again.
        ui.On(() => _bed.Home.jobList[0].Reference = "IN MEMORY");
        // JobFileReads is a running total, so the test compares differences.
        var before = AdapterFs.JobFileReads;
        ui.On(() => _bed.Home.SetupJobList());
        _bed.WaitForList();
        // Reading at least one file brings back the stored reference, and reading no more than the
        // rows in view shows that the other jobs were not read again.
        Assert.InRange(AdapterFs.JobFileReads - before, 1, rows);
        Assert.Equal("J-00", ui.On(() => _bed.Rows()[0].txtReferenceNumber.Text));
        // The list still holds all 40 jobs in order, although few of their files were read.
        Assert.Equal(jobs.Select(j => j.Id), ui.On(() => _bed.Home.jobList.Select(j => j.Id)));
        Assert.Equal("40", ui.On(() => _bed.Home.JobFilterCountNew.Text));

        // Another program rewrites a job file and adds one: every job is read again.
        var file = Path.Combine(_bed.Folder, "JobDetail-" + jobs[1].Id.ToString("D") + ".json");
        var written = File.GetLastWriteTimeUtc(file);
        // Written with File directly, past AdapterFs, so the change has to be noticed from the
        // folder itself.
        File.WriteAllText(file, File.ReadAllText(file).Replace("J-01", "ELSEWHERE"));
        // Moving the write time on by two seconds makes the change visible even if both writes
        // would get the same time stamp.
        File.SetLastWriteTimeUtc(file, written.AddSeconds(2));
        // Starts a minute before J-00, so it must become the first row.
        var added = new JobDetail { Id = Guid.NewGuid(), Reference = "ADDED", ExpectedStartDate = start.AddMinutes(-1), JobStatus = JobStatus.NotStarted };
        File.WriteAllText(Path.Combine(_bed.Folder, "JobDetail-" + added.Id.ToString("D") + ".json"), RecordJson.ToFileText(added));
        before = AdapterFs.JobFileReads;
        ui.On(() => _bed.Home.SetupJobList());
        _bed.WaitForList();
        // The 40 old files and the added one make 41; more reads are allowed because the rows may
        // load their jobs as well.
        Assert.True(AdapterFs.JobFileReads - before >= 41);
        Assert.Equal(["ADDED", "J-00", "ELSEWHERE"], ui.On(() => _bed.Rows().Take(3).Select(r => r.txtReferenceNumber.Text).ToList()));
        Assert.Equal("41", ui.On(() => _bed.Home.JobFilterCountNew.Text));
    }

    [Fact]
    public void Dragging_a_row_open_and_deleting_marks_the_job_for_upload_and_drops_the_row()
    {
        var user = _bed.SignIn([RoleId.DeleteOwnJobsNotSignedOff]);
        // Meets the conditions for swiping: operator-created, by this user, not signed off, and
        // the user holds the role.
        var job = HomeBed.Job("MINE", DateTimeOffset.Now.AddHours(1), j => { j.OperatorCreated = true; j.CreatedByUserID = user.Id; });
        // Starts an hour later, so MINE is the first row.
        HomeBed.Job("KEEP", DateTimeOffset.Now.AddHours(2));
        _bed.OpenHome();
        _bed.WaitForList();
        var row = _bed.Rows()[0];
        Assert.Equal("MINE", ui.On(() => row.txtReferenceNumber.Text));

        // A drag to the left opens the strip; the list takes the same events.
        ui.On(() =>
        {
            // Seven steps of 20 pixels take the pointer from 400 to 260. The first also moves down
            // by 2, as a hand would, and the drag must still count as sideways.
            var start = new Point(400, 300);
            row.DeleteScroller.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
            for (var x = 380; x >= 260; x -= 20)
                row.DeleteScroller.OnDrag(new PointerDrag(start, new Point(x, 302), new Point(-20, x == 380 ? 2 : 0)));
            row.DeleteScroller.OnEndDrag(new PointerDrag(start, new Point(260, 302), Point.Zero));
        });
        Assert.True(ui.On(() => row.DeleteScroller.IsOpen));
        // The card has moved left by exactly the width of the delete strip.
        Assert.Equal(-row.DeleteScroller.RevealWidth, ui.On(() => row.Card.Left));

        var toasts = (ToastManager)GlobalsHelper.CustomToastManager!;
        ui.On(() => row.btnDelete.DoClick());
        _bed.WaitForList();
        // The wait above can end before the rebuild has begun, so the row count itself is awaited
        // too.
        ui.PumpUntil(() => _bed.Rows().Count == 1);

        // Deleting keeps the file: the record is marked Deleted and MustUpload, so the deletion
        // can still be sent to the service.
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.True(stored.Deleted);
        Assert.Equal(UploadStatusId.MustUpload, stored.UploadStatus);
        Assert.Equal("Job deleted.", ui.On(() => toasts.CurrentText));
        Assert.Equal(["KEEP"], _bed.Rows().Select(r => r.txtReferenceNumber.Text));
        Assert.Equal("1", ui.On(() => _bed.Home.JobFilterCountNew.Text));
    }

    [Fact]
    public void Only_the_exit_toast_arms_the_quit()
    {
        _bed.SignIn();
        _bed.OpenHome();
        // Puts another toast on the screen first. If any visible toast armed the quit, the first
        // press of Back would already exit.
        ui.On(() => _bed.Home.ShowToastMessage("Job deleted."));
        _bed.PressBack();
        Assert.Equal(0, _bed.Exits);
        Assert.Equal(ToastManager.PressBackAgainText, ui.On(() => ((ToastManager)GlobalsHelper.CustomToastManager!).CurrentText));
        // The exit toast is now showing, so this press quits.
        _bed.PressBack();
        Assert.Equal(1, _bed.Exits);
    }

    [Fact]
    public void A_failed_sync_does_not_start_itself_again_every_frame()
    {
        _bed.SignIn();
        _bed.OpenHome();
        var ends = 0;
        var sync = ui.On(() => GlobalsHelper.Sync!);
        // Subscribed before a sync is triggered, so its end cannot be missed.
        ui.On(() => sync.Subscribe("test", _ => ends++));
        // No service answers: every sync fails.
        ui.On(() => sync.isNewJobs = true);
        ui.PumpUntil(() => ends == 1, maxFrames: 3000);
        // Gives a sync that restarts itself 120 frames to show up as a second end.
        ui.Pump(120);
        Assert.Equal(1, ends);
        // The hold stops automatic syncs after the failure; the flag that asked for one does not
        // start another.
        Assert.True(ui.On(() => _bed.Home.AutoSyncHeld));

        // The operator's own sync is always started.
        ui.On(() => _bed.Home.StartSync());
        // The second end shows that the hold does not apply to a sync started by hand.
        ui.PumpUntil(() => ends == 2, maxFrames: 3000);
    }

    [Fact]
    public void An_idle_home_screen_is_not_redrawn()
    {
        _bed.SignIn();
        HomeBed.Job("J-1", DateTimeOffset.Now);
        _bed.OpenHome();
        _bed.WaitForList();
        // Lets the drawing caused by opening the screen settle before the counts are taken.
        ui.Pump(20);

        // Real time, because the point is what the window does while nobody drives it.
        var before = ui.On(() => (ui.Loop.FrameCount, ui.Game.FramesDrawn));
        Thread.Sleep(600);
        var after = ui.On(() => (ui.Loop.FrameCount, ui.Game.FramesDrawn));
        // Without this check a stalled loop would also draw nothing and pass.
        Assert.True(after.FrameCount - before.FrameCount >= 10, $"the loop ran only {after.FrameCount - before.FrameCount} frames");
        // Reading the counts is itself work on the loop, which may draw a settle frame or two.
        Assert.True(after.FramesDrawn - before.FramesDrawn <= 6, $"{after.FramesDrawn - before.FramesDrawn} idle frames were drawn");
    }

    /// <summary>
    /// In the second case the window is activated without having been left; in the third it is left
    /// while another screen covers the home screen. Neither may start a sync.
    /// </summary>
    public static TheoryData<bool, bool, bool> FocusCases => new()
    {
        // lost first, another screen open over the home screen, a sync starts
        { true, false, true },
        { false, false, false },
        { true, true, false },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void Coming_back_to_the_window_checks_for_new_jobs_only_after_leaving_it_from_the_home_screen(
        bool lostFirst, bool screenOver, bool syncs)
    {
        _bed.SignIn();
        _bed.OpenHome();
        // The filter screen is loaded on top, so the home screen stays open beneath it and
        // _bed.Home still finds it.
        if (screenOver) ui.On(() => _bed.Scenes.LoadScene(SceneName.FilterScene), frames: 2);
        // Kept for comparison by reference: a different object afterwards means that a new sync
        // was started.
        var before = ui.On(() => _bed.Home.RunningSync);

        if (lostFirst) RaiseOnWindow("OnDeactivated");
        RaiseOnWindow("OnActivated");

        Assert.Equal(syncs, !ReferenceEquals(before, ui.On(() => _bed.Home.RunningSync)));
        // The flag must end up clear in each case, so that it does not linger into a later return
        // to the window.
        Assert.False(ui.On(() => _bed.Home.wasPaused));
    }

    /// <summary>Raises the window's Activated or Deactivated event, as the platform does when focus changes.</summary>
    private void RaiseOnWindow(string method) => ui.On(() =>
    {
        // These methods of Game are not public, so they are called by reflection; a wrong name
        // fails at once with a null reference.
        typeof(Microsoft.Xna.Framework.Game)
            .GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(ui.Game, [ui.Game, EventArgs.Empty]);
    }, frames: 1);
}
