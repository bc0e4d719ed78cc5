/*
 * Checks what the shell draws over its screens: the progress overlay, alerts, the spinner and
 * toasts. OverlayTests starts a shell for each test, changes an overlay on the harness's side and
 * reads its state back the same way. Several calls go through the shared GlobalsHelper entries or
 * the data side's ModalAlert, while the result is read from the manager or the window, which
 * proves that the two are connected. ToastTimingTests needs no shell: it gives ToastManager a
 * clock the test sets, so seconds pass without waiting.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell;

[Collection(UiCollection.Name)]
public sealed class OverlayTests(UiHarness ui) : IDisposable
{
    private readonly ShellFixture _shell = new(ui);

    public void Dispose() => _shell.Dispose();

    private ProgressOverlay Overlay => _shell.Manager.ProgressManager;

    /// <summary>
    /// Reads everything in one call, so the tuple describes a single moment. Missing texts become
    /// empty strings, which lets a whole state be compared at once.
    /// </summary>
    private (bool Backdrop, bool Panel, bool Bar, float Value, bool Thanks, string Title, string Message) Look() => ui.On(() =>
        (Overlay.IsShowing(), Overlay.ProgressPanel.Visible, Overlay.ProgressBar.Visible, Overlay.ProgressBar.Value,
            Overlay.ThanksPanel.Visible, Overlay.Title.Text ?? "", Overlay.Message.Text ?? ""));

    [Fact]
    public void Showing_progress_starts_the_bar_at_zero_and_updates_move_or_hide_it()
    {
        // Show ignores the 0.5 it is given and starts the bar at 0; only UpdateAll moves it.
        ui.On(() => GlobalsHelper.ProgressManager!.Show(SyncProgressMode.ShowProgress, "Performing Sync", "Downloading Jobs", true, 0.5f));
        Assert.Equal((true, true, true, 0f, false, "Performing Sync", "Downloading Jobs"), Look());

        ui.On(() => Overlay.UpdateAll(SyncProgressMode.ShowProgress, "Performing Sync", "Downloading Sites", true, 0.7f));
        Assert.Equal((true, true, true, 0.7f, false, "Performing Sync", "Downloading Sites"), Look());

        // A negative value hides the bar and sets it to 0, while the texts still change.
        ui.On(() => Overlay.UpdateAll(SyncProgressMode.ShowProgress, "Performing Sync", "Checking", true, -1));
        Assert.Equal((true, true, false, 0f, false, "Performing Sync", "Checking"), Look());

        // Turning the bar off does the same, even with a valid 0.7.
        ui.On(() => Overlay.UpdateAll(SyncProgressMode.ShowProgress, "Performing Sync", "Checking", false, 0.7f));
        Assert.Equal((false, 0f), (Look().Bar, Look().Value));

        ui.On(() => Overlay.Show(SyncProgressMode.ShowProgress, "Uploading", "Photos", false, 0.5f));
        Assert.Equal((true, true, false, 0f, false, "Uploading", "Photos"), Look());
    }

    [Fact]
    public void The_thank_you_face_ignores_the_texts_and_hides_with_the_overlay()
    {
        // The title and message passed here are dropped: the thanks panel keeps its own fixed
        // texts.
        ui.On(() => Overlay.Show(SyncProgressMode.ShowThankYou, "Performing Sync", "Downloading", true, 0.5f));
        var (thanksShown, progressShown, title, message) = ui.On(() =>
            (Overlay.ThanksPanel.Visible, Overlay.ProgressPanel.Visible, Overlay.ThanksTitle.Text, Overlay.ThanksMessage.Text));
        Assert.Equal((true, false, "Thank you!", "Your answers are being saved to the cloud."), (thanksShown, progressShown, title, message));

        ui.On(Overlay.Hide);
        Assert.Equal((false, false), (Look().Backdrop, Look().Thanks));

        // The next progress call brings the progress panel back in place of the thanks.
        ui.On(() => Overlay.UpdateAll(SyncProgressMode.ShowProgress, "Performing Sync", "Again", false, 0));
        // UpdateAll alone raises the backdrop again after Hide, without a new Show.
        Assert.Equal((true, false), (Look().Backdrop, Look().Thanks));
    }

    [Fact]
    public void The_overlay_stands_over_the_screen_and_takes_its_clicks()
    {
        var clicks = 0;
        ui.On(() =>
        {
            _shell.Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
            var button = Theme.PrimaryButton("Start job", "btnStart");
            // The button sits on the screen beneath, so its count tells whether a click got
            // through the overlay.
            button.Click += (_, _) => clicks++;
            ((Container)ui.Find("scrHomeScene")).Widgets.Add(button);
            Overlay.Show(SyncProgressMode.ShowProgress, "Performing Sync", "Downloading Jobs (12 of 40)", true, 0);
            Overlay.UpdateAll(SyncProgressMode.ShowProgress, "Performing Sync", "Downloading Jobs (12 of 40)", true, 0.3f);
        }, frames: 3);

        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.WindowPoint("btnStart"));
        // Ten frames give a click that slipped through time to arrive before the count is read.
        ui.Pump(10);
        Assert.Equal(0, clicks);

        var path = ui.Screenshot("shell-progress-overlay");
        Assert.True(new FileInfo(path).Length > 0);

        ui.On(Overlay.Hide, frames: 2);
        // The same click at the same button now counts, which shows that the earlier zero came
        // from the overlay and not from a missed target.
        XDoTool.Click(window, ui.WindowPoint("btnStart"));
        ui.PumpUntil(() => clicks == 1);
    }

    [Fact]
    public void An_alert_shows_its_texts_as_given_and_answers_once()
    {
        var answers = new List<string>();
        ui.On(() =>
        {
            _shell.Scenes.LoadScene(SceneName.JobActionScene, LoadSceneMode.Single);
            Alert.Show(ui.Desktop, "Connection to Servers", "Could not reach https://127.0.0.1:5443/ (timed out).",
                AlertKind.Error, "Retry", "Cancel", () => answers.Add("ok"), () => answers.Add("cancel"));
        }, frames: 3);

        // Myra's rich text takes a slash as the start of a command and a double slash as a literal
        // one. The label therefore holds each slash doubled, and the address is drawn as it was
        // given.
        Assert.Equal("Could not reach https:////127.0.0.1:5443// (timed out).", ui.Find<Label>("txtAlertMessage").Text);
        var path = ui.Screenshot("shell-alert");
        Assert.True(new FileInfo(path).Length > 0);

        ui.Click("btnAlertOk");
        Assert.False(ui.IsShown("dlgAlert"));
        // Only the chosen button's callback ran, and it ran once.
        Assert.Equal(["ok"], answers);
    }

    [Fact]
    public void The_data_side_alerts_reach_the_window()
    {
        // The call names no desktop or widget; the running shell has to turn it into the same
        // dialog that Alert.Show opens.
        ui.On(() => Ruva.Core.Sync.ModalAlert.Show("You are offline", "Connect to the internet and try again.", Ruva.Core.Sync.AlertIcon.Error), frames: 2);
        Assert.True(ui.IsShown("dlgAlert"));
        Assert.Equal("You are offline", ui.Find<Label>("txtAlertTitle").Text);
    }

    [Fact]
    public void The_spinner_turns_only_while_it_shows()
    {
        ui.On(() => GlobalsHelper.Spinner!.SetActive(true));
        var start = ui.On(() => _shell.Manager.Spinner.Icon.Rotation);
        ui.Pump(20);
        var (turned, shown) = ui.On(() => (_shell.Manager.Spinner.Icon.Rotation, _shell.Manager.Spinner.IsVisibleInHierarchy));
        Assert.True(shown);
        // The rotation runs downwards. Twenty frames must take off more than 15, which leaves room
        // for frames in which it did not turn.
        Assert.True(turned < start - 1.5f * 10, $"turned from {start} to {turned}");

        ui.On(() => GlobalsHelper.Spinner!.SetActive(false));
        // Read after hiding, so that ten further frames must leave it exactly as it is.
        var stopped = ui.On(() => _shell.Manager.Spinner.Icon.Rotation);
        ui.Pump(10);
        Assert.Equal(stopped, ui.On(() => _shell.Manager.Spinner.Icon.Rotation));
        Assert.False(ui.On(() => _shell.Manager.Spinner.IsVisibleInHierarchy));
    }
}

[Collection(UiCollection.Name)]
public sealed class ToastTimingTests(UiHarness ui)
{
    [Fact]
    public void A_toast_counts_as_showing_for_two_seconds()
    {
        var now = 100.0;
        var times = ui.On(() =>
        {
            // The manager reads the time through this delegate, so assigning to now moves its
            // clock.
            var toasts = new ToastManager(() => now);
            var before = toasts.IsShowing();
            toasts.Show("Saved");
            var shownAt = now;
            var readings = new List<bool> { before };
            // At 1.9 seconds the toast still counts as showing, at exactly 2.0 it no longer does.
            foreach (var after in new[] { 1.9, 2.0 })
            {
                now = shownAt + after;
                readings.Add(toasts.IsShowing());
            }
            return readings;
        });
        Assert.Equal([false, true, false], times);
    }

    [Fact]
    public void Throttled_toasts_keep_their_distance_and_a_late_second_back_press_asks_again()
    {
        var now = 0.0;
        var exits = 0;
        var (shown, texts, exitsAfterLatePress) = ui.On(() =>
        {
            var toasts = new ToastManager(() => now);
            var results = new List<bool>();
            // With 3 seconds between toasts, the one at 0.0 shows, those at 1.0 and 2.9 are
            // refused, and 3.1 shows again. Refused calls do not restart the wait, or 3.1 would
            // come only 0.2 after the last one.
            foreach (var at in new[] { 0.0, 1.0, 2.9, 3.1 })
            {
                now = at;
                results.Add(toasts.ShowThrottled("Item added", 3));
            }
            now = 10;
            if (toasts.ExitOnBackPress()) exits++;
            // The second press comes 2.5 seconds after the first, past the two seconds the prompt
            // lasts, so it counts as a first press: the prompt shows again and nothing quits.
            now = 12.5;
            if (toasts.ExitOnBackPress()) exits++;
            return (results, toasts.CurrentText, exits);
        });
        Assert.Equal([true, false, false, true], shown);
        Assert.Equal(ToastManager.PressBackAgainText, texts);
        Assert.Equal(0, exitsAfterLatePress);
    }
}
