/*
 * Covers the job action screen from a home row tap to starting, clocking, visiting and signing off
 * a job. Each test builds its own bed, signs in, stores J-2041 in the state it needs, opens home
 * and taps the row, in that order, since the tap works on what is already stored. It then clicks
 * by widget id and pumps frames until the screen, an alert or the store shows the result. Live
 * form state is read inside ui.On, while saved results are loaded again from the store.
 */
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

[Collection(UiCollection.Name)]
public sealed class JobActionScreenTests(UiHarness ui)
{
    [Fact]
    public void A_row_tap_opens_the_job_with_its_texts_and_start_button()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        var (job, _) = bed.StoreJob();
        bed.OpenHome();

        var screen = bed.TapRow("J-2041");

        Assert.Equal(SceneName.JobActionScene, bed.Top);
        // Groups the reads in one call, so the texts and panels are checked in the same state of
        // the screen.
        ui.On(() =>
        {
            Assert.Equal("J-2041", screen.TitleText.Text);
            // A job with no work done offers START. The finished job further down offers OPEN, and
            // one under way UPDATE.
            Assert.Equal("START", screen.startButtonText.Text);
            // The tap prepared the job's first log (with the default answers) before the screen opened.
            Assert.StartsWith("Last update: ", screen.txtLastVisit.Text);
            Assert.True(screen.startContainer.Visible);
            Assert.False(screen.stopContainer.Visible);
            Assert.False(screen.pnlSignOff.Visible);
            Assert.False(screen.pnlTimer.Visible);
            Assert.Equal("Fire door check", screen.txtChecklist.Text);
            Assert.StartsWith("Expected start ", screen.txtExpectedStartDate.Text);
        });
        ui.Screenshot("job-action-before-start");

        // Back goes home and the list is asked to rebuild.
        bed.Click("btnBack");
        ui.PumpUntil(() => bed.Top == SceneName.HomeScene);
        // Once the screen has been left, the bed must no longer find a job action form.
        Assert.Null(bed.Action);
        _ = job;
    }

    [Fact]
    public void Starting_outside_the_geofence_is_refused_and_try_again_repeats_the_check()
    {
        // The device is about 1.1 km north of the site; the checklist allows 100 m.
        using var bed = new JobActionBed(ui, location: "-33.9149,18.4241,5");
        bed.SignIn();
        // The device is 0.01 degrees of latitude from the site, roughly 1100 m, so it is far
        // outside this limit of 100.
        bed.StoreJob(checklist: e => e.GeoFence = 100);
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");

        bed.Click("btnStart");
        ui.PumpUntil(() => ui.On(() => screen.pnlOutOfGeoFence.Visible));
        Assert.Equal("You are not at the site", ui.On(() => screen.pnlOutOfGeoFence.FindChildById("txtOutOfGeoFenceTitle") is Myra.Graphics2D.UI.Label l ? l.Text : null));
        ui.Screenshot("job-action-out-of-geofence");

        bed.Click("btnTryAgain");
        ui.PumpUntil(() => ui.On(() => screen.pnlOutOfGeoFence.Visible));

        // Back hides the panel first, then closes the screen.
        ui.On(() => screen.OnClickBackButton());
        // The first back step must only hide the panel, so the screen is still on top afterwards.
        Assert.False(ui.On(() => screen.pnlOutOfGeoFence.Visible));
        Assert.Equal(SceneName.JobActionScene, bed.Top);
    }

    /// <summary>
    /// Having no location and having the position 0,0 must end the same way: zero coordinates count
    /// as a failed reading, not as a place.
    /// </summary>
    [Theory]
    [InlineData(null, JobActionForm.GeolocationFailedTitle, "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.")]
    [InlineData("0,0", JobActionForm.GeolocationFailedTitle, "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.")]
    public void A_forced_location_that_fails_stops_the_start_with_the_service_message(string? location, string title, string message)
    {
        using var bed = new JobActionBed(ui, location: location);
        bed.SignIn();
        // No geofence is set here. The forced location alone has to stop the start.
        bed.StoreJob(checklist: e => e.ForceGeoLocate = true);
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");

        bed.Click("btnStart");
        ui.PumpUntil(() => bed.AlertTitle() == title, maxFrames: 2400);
        Assert.Equal(message, bed.AlertMessage());
        Assert.Equal(SceneName.JobActionScene, bed.Top);
        // The refusal must also end the start task, not leave it waiting behind the alert.
        Assert.True(ui.On(() => screen.StartTask!.IsCompleted));
    }

    [Fact]
    public void An_independent_clock_in_is_required_and_the_clock_shows_its_times()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        // With this timer type the clock stands on the screen from the beginning and has its own
        // button. With type 1, tested below, it appears only after START.
        var (job, _) = bed.StoreJob(checklist: e => e.TimerType = 2);
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");
        Assert.True(ui.On(() => screen.pnlTimer.Visible && screen.btnStartClock.Visible && !screen.btnClockOut.Visible));

        // Starting before clocking in must bring up an alert, which has to be closed before the
        // clock button can be clicked.
        bed.Click("btnStart");
        ui.PumpUntil(() => bed.AlertTitle() is not null);
        Assert.Equal(JobActionForm.NoClockInTitle, bed.AlertTitle());
        Assert.Equal(JobActionForm.NoClockInText, bed.AlertMessage());
        bed.Click("btnAlertOk");
        ui.PumpUntil(() => bed.AlertTitle() is null);

        var clockIn = new DateTimeOffset(2026, 6, 1, 9, 15, 0, TimeSpan.Zero);
        // Replaces the screen's clock with a fixed time, so the stored clock-in can be compared
        // exactly and the duration does not grow while the test runs.
        ui.On(() => screen.Now = () => clockIn);
        bed.Click("btnStartClock");
        // DateTimeOffset.MinValue stands for "not clocked in", so any other stored value means the
        // click has been saved.
        ui.PumpUntil(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.ClockedIn != DateTimeOffset.MinValue);
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Equal(clockIn, stored.ClockedIn);
        // Clocking in marks the job for upload by itself, without the checklist being started.
        Assert.Equal(UploadStatusId.MustUpload, stored.UploadStatus);
        ui.On(() =>
        {
            // The time is stored as 09:15 UTC but shown in local time: a device two hours ahead
            // shows 11:15.
            Assert.Equal(clockIn.ToLocalTime().ToString("HH:mm"), Ruva.App.Shell.UiHelper.TextAsString(screen.pnlClockedIn, "txtClockedin"));
            Assert.True(screen.btnClockOut.Visible);
            // Now still returns the clock-in time, so the duration is zero. There is no day part,
            // and the text ends with a space.
            Assert.Equal("0h 0m ", screen.txtDurationValue.Text);
        });

        // Moves the fixed clock 26 hours and 5 minutes past the clock-in. The first 24 hours
        // become a day, giving "1d 2h 5m " below.
        ui.On(() => screen.Now = () => clockIn.AddDays(1).AddHours(2).AddMinutes(5));
        bed.Click("btnClockOut");
        ui.PumpUntil(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.ClockedOut != DateTimeOffset.MinValue);
        Assert.Equal(clockIn.AddDays(1).AddHours(2).AddMinutes(5), AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.ClockedOut);
        ui.On(() =>
        {
            Assert.True(screen.btnClockedOut.Visible);
            Assert.Equal("1d 2h 5m ", screen.txtDurationValue.Text);
        });
        ui.Screenshot("job-action-clocked");
    }

    [Fact]
    public void A_use_timer_checklist_clocks_in_when_start_is_pressed()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        var (job, _) = bed.StoreJob(checklist: e => e.TimerType = 1);
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");
        Assert.False(ui.On(() => screen.pnlTimer.Visible));

        bed.Click("btnStart");
        // No alert comes first: with this timer type, START stores the clock-in itself.
        ui.PumpUntil(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.ClockedIn != DateTimeOffset.MinValue);
        Assert.True(ui.On(() => screen.pnlTimer.Visible && screen.btnClockOut.Visible));
    }

    [Fact]
    public void During_a_visit_the_update_and_end_buttons_show_with_the_visit_timer()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        bed.StoreJob(JobTypeID.SiteMultipleVisits, job: j =>
        {
            // A log of type Started puts the job in the middle of a visit. It carries 1f like the
            // logs of the finished jobs below, yet sign-off has to stay hidden.
            var arrival = HomeBed.LogAt(j, 1f, LogTypeId.Started);
            // The visit began 42 minutes ago, so the timer starts at 00:42. Matching only "00:4"
            // leaves room until 00:49, so a slow run does not fail.
            arrival.TimeStamp = DateTimeOffset.Now.AddMinutes(-42);
            j.Logs = [arrival];
        });
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");
        // The timer text may lag behind the opening of the screen, so the test waits for it before
        // checking the rest.
        ui.PumpUntil(() => ui.On(() => screen.updateTimerText.Text).StartsWith("00:4", StringComparison.Ordinal));

        ui.On(() =>
        {
            Assert.False(screen.startContainer.Visible);
            Assert.True(screen.stopContainer.Visible);
            Assert.Equal("UPDATE", screen.updateButtonText.Text);
            Assert.Equal("I'M\nLEAVING", screen.endButtonText.Text);
            Assert.StartsWith("00:4", screen.updateTimerText.Text);
            Assert.False(screen.pnlSignOff.Visible);
        });
        ui.Screenshot("job-action-during-visit");
    }

    [Fact]
    public void A_finished_checklist_is_signed_off_from_the_job_action_screen()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        // One update log at 1f makes the checklist complete, which the screen shows as 100%
        // together with the sign-off panel.
        var (job, _) = bed.StoreJob(job: j => j.Logs = [HomeBed.LogAt(j, 1f, LogTypeId.Update)]);
        bed.OpenHome();
        var screen = bed.TapRow("J-2041");
        ui.On(() =>
        {
            Assert.True(screen.pnlSignOff.Visible);
            Assert.Equal("100%", screen.startButtonTextProgress.Text);
            Assert.Equal("OPEN", screen.startButtonText.Text);
        });
        ui.Screenshot("job-action-finished");

        bed.Click("btnSignOff");
        ui.PumpUntil(() => bed.AlertTitle() is not null);
        Assert.Equal("Job Completed", bed.AlertTitle());
        // The alert names the job's site and offers both ways on. OK is the one that signs off.
        Assert.Equal("Awesome, your job is complete for Harbour Offices.\n\nAre you ready to sign off this job, or do you want to review and sign off later?", bed.AlertMessage());
        bed.Click("btnAlertOk");
        ui.PumpUntil(() => bed.Top == SceneName.HomeScene);
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        // Sign-off is first a local change: the new status is stored and the job is marked for the
        // next upload.
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload), (stored.JobStatus, stored.UploadStatus));
        ui.Pump(5);
        ui.Screenshot("job-action-after-sign-off-home");
    }

    [Fact]
    public void Later_beside_sign_off_leaves_a_finished_job_unsigned()
    {
        using var bed = new JobActionBed(ui);
        bed.SignIn();
        var (job, _) = bed.StoreJob(job: j => j.Logs = [HomeBed.LogAt(j, 1f, LogTypeId.Update)]);
        bed.OpenHome();
        bed.TapRow("J-2041");
        Assert.True(ui.IsShown("btnJobNotComplete"));

        bed.Click("btnJobNotComplete");
        ui.PumpUntil(() => bed.Top == SceneName.HomeScene);
        // Leaving by this button also goes home, so only the stored status tells it apart from a
        // sign-off.
        Assert.NotEqual(JobStatus.OperatorSignedOff, AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.JobStatus);
    }
}
