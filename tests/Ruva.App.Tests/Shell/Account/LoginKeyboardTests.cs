/*
 * Works the log-in form, its terms and intro panels and an alert with keys sent by xdotool, and
 * also checks control sizes, clearing and text drawing on that form. Each test starts its own
 * LoginBed, acts on it, then pumps frames until the effect shows, because keys and resizes reach
 * the window from outside the game loop. Focused and Tabs turn the focus order into a list of Ids
 * that can be compared. FakeOpener takes the place of the system's link opener, so that a failed
 * opening can be produced at will.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>The log-in screen and its dialogs with the keyboard alone (xdotool), and its controls' size.</summary>
[Collection(UiCollection.Name)]
public sealed class LoginKeyboardTests(UiHarness ui)
{
    private string? Focused => ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id);

    /// <summary>
    /// Presses Tab count times and returns the Id that has the focus after each press; the widget
    /// focused at the start is not in the list. From txtEmail, Tabs(window, 2) gives txtPassword
    /// and btnSeePassword.
    /// </summary>
    private List<string?> Tabs(string window, int count)
    {
        var seen = new List<string?>();
        for (var i = 0; i < count; i++)
        {
            // The widget itself is compared, not its Id, so a move between two widgets without Ids
            // still counts. Reading Focused before the move would record the old control.
            var before = ui.On(() => ui.Desktop.FocusedKeyboardWidget);
            XDoTool.Press(window, "Tab");
            ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget) != before);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void Form_terms_and_intro_are_used_by_keyboard_alone()
    {
        using var bed = LoginBed.Start(ui);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // With no focus, the first Tab enters the form at its first control, so the expected order
        // does not depend on where the focus was.
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);

        // The clear buttons are left out: Tab goes from the e-mail to the password.
        Assert.Equal(["txtEmail", "txtPassword", "btnSeePassword", "btnLogin", "btnForgotPassword", "btnGetStarted", "btnPinLogin", "btnSSO", "txtEmail"], Tabs(window, 9));
        XDoTool.Type(window, LoginBed.OperatorEmail);
        XDoTool.Press(window, "Tab");
        ui.PumpUntil(() => Focused == "txtPassword");
        XDoTool.Type(window, LoginBed.OperatorPassword);
        XDoTool.Press(window, "shift+Tab");
        ui.PumpUntil(() => Focused == "txtEmail");
        Assert.Equal(["txtPassword", "btnSeePassword"], Tabs(window, 2));
        ui.Screenshot("login-keyboard-focus");
        XDoTool.Press(window, "space");
        ui.PumpUntil(() => bed.Form!.SeePassword);
        // The box holds the typed characters while the password is shown; hidden, it holds
        // bullets, so this check has to wait for SeePassword.
        Assert.Equal(LoginBed.OperatorPassword, ui.On(() => ui.Find<TextBox>("txtPassword").Text));
        Assert.Equal(["btnLogin"], Tabs(window, 1));
        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => ui.IsShown("pnlTermsAndConditions"), maxFrames: 3000);

        // Only the dialog's controls are reached, the disabled button skipped; Space ticks the box.
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
        Assert.Equal(["btnTermsOfService", "btnPrivacyPolicy", "tglTermsOfService", "tglMarketing", "btnDecline"], Tabs(window, 5));
        XDoTool.Press(window, "shift+Tab");
        XDoTool.Press(window, "shift+Tab");
        ui.PumpUntil(() => Focused == "tglTermsOfService");
        XDoTool.Press(window, "space");
        ui.PumpUntil(() => ui.On(() => ui.Find("btnAgreeAndContinue").Enabled));
        ui.Screenshot("login-terms-keyboard");
        // With the box ticked, btnAgreeAndContinue follows tglMarketing, in the place btnDecline
        // had while the button was disabled.
        Assert.Equal(["tglMarketing", "btnAgreeAndContinue"], Tabs(window, 2));
        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);

        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
        Assert.Equal(["btnAcceptIntro"], Tabs(window, 1));
        ui.Screenshot("login-intro-keyboard");
        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene, maxFrames: 20000);
    }

    [Theory]
    [InlineData(3)] // xdg-open's "a required tool could not be found": no browser
    [InlineData(4)] // xdg-open's "action failed": the browser would not start (as root, say)
    public void Enter_on_the_terms_panel_as_it_opens_acts_on_its_link_and_a_link_not_opened_shows_its_address(int openerExit)
    {
        // Installed before the bed, and so disposed after it: PATH still leads to the fake until
        // the bed is gone.
        using var opener = FakeOpener.Install(openerExit);
        using var bed = LoginBed.Start(ui);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        ui.On(() => FocusNavigator.Focus(ui.Desktop, ui.Find("txtPassword")));
        ui.On(() => bed.Form!.ShowTerms(), frames: 2);

        // The panel took the focus: the ring is on its first control, not on the password box it covers.
        Assert.Equal("btnTermsOfService", Focused);
        var ring = ui.On(() => FocusRing.RingBounds(ui.Desktop));
        var link = ui.On(() => UiHarness.CentreOf(ui.Find("btnTermsOfService")));
        Assert.True(ring is { } r && r.Contains(link), $"ring {ring}, link at {link}");
        ui.ScreenshotsAtTwoWidths("login-terms-focus");

        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => bed.Alert is not null, maxFrames: 1200);
        Assert.Equal((Links.UnopenedTitle, ServiceLinks.Current.TermsUrl), bed.Alert);
        Assert.Equal([ServiceLinks.Current.TermsUrl], opener.Opened());

        // The alert has the focus; Tab stays in it.
        Assert.Equal(["btnAlertOk", "btnAlertCancel", "btnAlertOk"], Tabs(window, 3));
        // The third Tab came back to btnAlertOk, so Return presses OK, which closes the alert and
        // leaves the address on the clipboard.
        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => bed.Alert is null);
        Assert.Equal(ServiceLinks.Current.TermsUrl, ui.On(Clipboard.GetText));
    }

    /// <summary>An xdg-open of the test's own first on the PATH: it notes each link and exits with the given code.</summary>
    private sealed class FakeOpener : IDisposable
    {
        private readonly string? _oldPath = Environment.GetEnvironmentVariable("PATH");
        private readonly string _folder = Directory.CreateTempSubdirectory("ruva-opener-").FullName;

        /// <summary>
        /// Writes a shell script named xdg-open to a folder of its own and puts that folder at the
        /// head of PATH. PATH belongs to the whole process, so the result must be disposed, or
        /// later tests would find the fake.
        /// </summary>
        public static FakeOpener Install(int exitCode)
        {
            var fake = new FakeOpener();
            var script = Path.Combine(fake._folder, "xdg-open");
            // The doubled backslash leaves \n for the script's printf to turn into a line end, so
            // each call appends one line to the log. With exitCode 3 the script ends in "exit 3".
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{fake.Log}'\nexit {exitCode}\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", fake._folder + ":" + fake._oldPath);
            return fake;
        }

        private string Log => Path.Combine(_folder, "opened.txt");

        /// <summary>
        /// The log does not exist until the first call, so no call gives an empty array.
        /// </summary>
        public string[] Opened() => File.Exists(Log) ? File.ReadAllLines(Log) : [];

        public void Dispose()
        {
            // PATH is restored before the folder goes, so it does not name a deleted folder.
            Environment.SetEnvironmentVariable("PATH", _oldPath);
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Every_control_is_finger_sized_and_the_form_keeps_still_at_both_widths()
    {
        using var bed = LoginBed.Start(ui);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        try
        {
            foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
            {
                XDoTool.Resize(window, width, RuvaGame.DefaultHeight);
                // The window is resized from outside the loop, so sizes are measured once the back
                // buffer has the new width and three more frames have laid the form out.
                ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width);
                ui.Pump(3);
                ui.Screenshot($"login-{width}x{RuvaGame.DefaultHeight}");
                // Both sides must reach Theme.ControlHeight. The offenders are gathered as text,
                // an Id with a size such as 30x20, so that a failure names them.
                var small = ui.On(() => ControlsOn(ui.Desktop)
                    .Where(w => w.Bounds.Height < Theme.ControlHeight || w.Bounds.Width < Theme.ControlHeight)
                    .Select(w => $"{w.Id} {w.Bounds.Width}x{w.Bounds.Height}").ToList());
                Assert.Empty(small);

                // Showing the password, and a two-line error, move nothing.
                var before = ui.On(() => (ui.Find("txtPassword").Bounds, ui.Find("btnLogin").ToGlobal(Microsoft.Xna.Framework.Point.Zero)));
                ui.Click("btnSeePassword");
                // The three frames let the layout take up the longer text before the positions are
                // read again.
                ui.On(() => ((Label)ui.Find("message")).Text = "The e-mail address or the password is not right. Check both and try again, or reset the password.", frames: 3);
                var after = ui.On(() => (ui.Find("txtPassword").Bounds, ui.Find("btnLogin").ToGlobal(Microsoft.Xna.Framework.Point.Zero)));
                Assert.Equal(before, after);
                ui.Click("btnSeePassword");
                ui.On(() => ((Label)ui.Find("message")).Text = "", frames: 1);
            }
        }
        finally
        {
            // The window outlives this test, so its default size is put back even when a check
            // fails.
            XDoTool.Resize(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
            ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == RuvaGame.DefaultWidth);
        }
    }

    [Fact]
    public void Clearing_brings_the_hint_back_and_a_password_reset_drops_an_old_error()
    {
        using var bed = LoginBed.Start(ui);
        ui.Type("txtEmail", "someone@example.com");
        ui.Click("btnEmailClear");
        ui.Type("txtPassword", "secret");
        ui.Click("btnPasswordClear");
        // A cleared box reads null, while the form's own password text reads as an empty string.
        Assert.Equal((null, null), ui.On(() => (ui.Find<TextBox>("txtEmail").Text, ui.Find<TextBox>("txtPassword").Text)));
        Assert.Equal("", ui.On(() => bed.Form!.txtPassword.Text));
        Assert.Equal((true, true), ui.On(() => (ui.Find<TextBox>("txtEmail").HintTextEnabled, ui.Find<TextBox>("txtPassword").HintTextEnabled)));
        // Showing and hiding the empty password keeps its hint too.
        ui.Click("btnSeePassword");
        ui.Click("btnSeePassword");
        Assert.True(ui.On(() => ui.Find<TextBox>("txtPassword").HintTextEnabled));

        ui.On(() => ((Label)ui.Find("message")).Text = "Wrong password");
        ui.Click("btnForgotPassword");
        Assert.Equal("", ui.On(() => bed.Form!.MessageText));
    }

    [Fact]
    public void The_end_of_a_long_e_mail_is_drawn_whole_inside_the_box()
    {
        using var bed = LoginBed.Start(ui);
        ui.Type("txtEmail", "a.very.long.name.of.someone@subdivision.example-company-with-long-name.com");
        ui.Pump(3);
        var path = ui.Screenshot("login-long-email");
        var box = ui.On(() =>
        {
            var w = ui.Find<TextBox>("txtEmail");
            var at = w.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
            return new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, w.Bounds.Width, w.Bounds.Height);
        });

        using var image = SkiaSharp.SKBitmap.Decode(path);
        // Counts the dark pixels in column x, leaving out four rows at the top and bottom so that
        // the frame does not count. With a right edge at 500, one of columns 488 to 495 must hold
        // at least five, and 496 to 498 at most one each.
        int Ink(int x) => Enumerable.Range(box.Top + 4, box.Height - 8).Count(y => image.GetPixel(x, y).Red < 160);
        // The last letter sits close to the right edge (the box scrolled to the end) and is not cut by it.
        Assert.Contains(Enumerable.Range(box.Right - 12, 8), x => Ink(x) >= 5);
        Assert.All(Enumerable.Range(box.Right - 4, 3), x => Assert.True(Ink(x) <= 1, $"column {x} is cut text"));
    }

    // Every control on screen, in the Tab order or not.
    private static IEnumerable<Widget> ControlsOn(Desktop desktop) =>
        desktop.Root!.GetChildren(true, w => w is ButtonBase2 or TextBox && Shown(w)).Where(Shown);

    /// <summary>
    /// Walks up through the parents, because a widget inside a hidden panel can still have its own
    /// Visible set.
    /// </summary>
    private static bool Shown(Widget w)
    {
        for (Widget? x = w; x is not null; x = x.Parent)
            if (!x.Visible) return false;
        return true;
    }
}
