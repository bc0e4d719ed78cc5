using PuppeteerSharp;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell.Account;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Shell.SignOn;

/// <summary>
/// The single sign-on road with real clicks on the window and a headless Chromium on the local service's
/// sign-on page, whose form the test fills through the browser's DevTools protocol as a person would type.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class SignOnTests : IDisposable
{
    private readonly UiHarness _ui;
    private LoginBed? _bed;
    private string? _window;

    public SignOnTests(UiHarness ui)
    {
        _ui = ui;
        SignOnBrowser.Headless = true;
    }

    public void Dispose()
    {
        _bed?.Dispose();
        SignOnBrowser.Headless = false;
    }

    private void RealClick(string id)
    {
        _window ??= XDoTool.WindowOf(RuvaGame.Title);
        _ui.Pump(2);
        XDoTool.Click(_window, _ui.WindowPoint(id));
        _ui.Pump(4);
    }

    /// <summary>Clicks the sign-on button and waits for the browser to show the sign-on form.</summary>
    private SignOnBrowser OpenSignOn()
    {
        RealClick("btnSSO");
        _ui.PumpUntil(() => _ui.IsShown("pnlSSO"));
        _ui.PumpUntil(() => _bed!.Form is { webView: not null } || _bed.Form!.txtSSOMessage.Text != "", maxFrames: 3000);
        var browser = _ui.On(() => _bed!.Form!.webView) ?? throw new Xunit.Sdk.XunitException(
            "the browser did not open: " + _ui.On(() => _bed!.Form!.txtSSOMessage.Text + " / " + _bed.Form.MessageText));
        Browse(() => browser.Page.WaitForSelectorAsync("#Email"));
        return browser;
    }

    // The browser is driven from the test thread; the window goes on running its own loop meanwhile.
    private static void Browse(Func<Task> step) => Task.Run(step).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static T Browse<T>(Func<Task<T>> step) => Task.Run(step).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void SignIn(IPage page, string email, string password) => Browse(async () =>
    {
        await page.TypeAsync("#Email", email);
        await page.TypeAsync("#Password", password);
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#btnSignIn"));
    });

    [Fact]
    public void Signing_on_in_the_browser_logs_in_and_ends_on_the_home_screen()
    {
        _bed = LoginBed.Start(_ui);
        _ui.Screenshot("signon-1-login");

        // Closed from the panel, then by closing the browser itself: each closing ends its browser and profile,
        // and an earlier opening never logs in later.
        var cancelled = OpenSignOn();
        RealClick("btnCloseSSO");
        _ui.PumpUntil(() => !_ui.IsShown("pnlSSO") && cancelled.IsClosed && !Directory.Exists(cancelled.ProfileFolder), maxFrames: 3000);
        var closed = OpenSignOn();
        Browse(() => closed.Page.Browser.CloseAsync());
        _ui.PumpUntil(() => !_ui.IsShown("pnlSSO") && _bed.Form!.webView is null, maxFrames: 3000);
        _ui.PumpUntil(() => !Directory.Exists(closed.ProfileFolder), maxFrames: 3000);
        Assert.NotEqual(cancelled.ProfileFolder, closed.ProfileFolder);

        var browser = OpenSignOn();
        Assert.EndsWith(" " + SignOnBrowser.ProductToken, Browse(() => browser.Page.EvaluateExpressionAsync<string>("navigator.userAgent")));
        _ui.PumpUntil(() => _bed.Form!.txtSSOStatus.Text == ExistingRegistrationForm.SignOnWaitingText);
        _ui.Screenshot("signon-2-waiting");
        Browse(() => browser.Page.ScreenshotAsync(Path.Combine(Artifacts.Folder("screenshots"), "signon-3-page.png")));

        // A wrong password keeps the operator on the page: nothing is sent to the app.
        SignIn(browser.Page, LoginBed.OperatorEmail, "not-the-password");
        _ui.Pump(10);
        Assert.True(_ui.IsShown("pnlSSO"));
        Assert.Empty(_bed.Control.ReceivedFor("Security/AutoLogin"));

        Browse(async () => await browser.Page.EvaluateExpressionAsync("document.getElementById('Password').value = ''"));
        Browse(async () => await browser.Page.EvaluateExpressionAsync("document.getElementById('Email').value = ''"));
        SignIn(browser.Page, LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        _ui.PumpUntil(() => _ui.IsShown("pnlTermsAndConditions"), maxFrames: 3000);
        _ui.Screenshot("signon-4-terms");

        Assert.Single(_bed.Control.ReceivedFor("Security/AutoLogin"));
        Assert.False(_ui.IsShown("pnlSSO"));
        Assert.Null(_ui.On(() => _bed.Form!.webView));
        Assert.True(browser.IsClosed);
        _ui.PumpUntil(() => !Directory.Exists(browser.ProfileFolder), maxFrames: 3000);
        var token = _ui.On(() => AdapterLocal.Load<AuthToken>())!;
        Assert.Equal(LoginBed.OperatorId, token.UserID);
        Assert.Equal(LoginBed.OperatorId, _ui.On(() => AdapterLocal.LoadUser<User>())!.Id);

        RealClick("tglTermsOfService");
        // The window takes a click when its loop reads it, which a busy machine may put off by many frames: the
        // button answers only once the switch is on.
        _ui.PumpUntil(() => _ui.On(() => _ui.Find("btnAgreeAndContinue").Enabled));
        RealClick("btnAgreeAndContinue");
        _ui.PumpUntil(() => _ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
        RealClick("btnAcceptIntro");
        _ui.PumpUntil(() => _bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene, maxFrames: 20000);
        _ui.Pump(5);
        _ui.Screenshot("signon-5-home");
        Assert.NotNull(_ui.On(() => TempGlobalsHelper.Get<HomeStandIn>()));
    }

    [Fact]
    public void A_sign_in_cookie_set_by_another_host_is_ignored_and_the_operator_is_told()
    {
        _bed = LoginBed.Start(_ui);
        var browser = OpenSignOn();
        // The same service under another host name: its cookie belongs to that host, not the sign-on host.
        var elsewhere = new UriBuilder(_bed.Peer.MainBase + "signon/") { Host = "localhost" }.Uri;
        Browse(() => browser.Page.GoToAsync(elsewhere.AbsoluteUri));
        SignIn(browser.Page, LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        Assert.Contains(Browse(() => browser.Cookies()), c => c.Name == "AuthToken" && c.Domain == "localhost");

        var told = ExistingRegistrationForm.SignOnIgnoredText("localhost", "127.0.0.1");
        _ui.PumpUntil(() => _bed.Form!.txtSSOMessage.Text == told, maxFrames: 3000);
        _ui.Screenshot("signon-6-foreign-cookie");
        Assert.True(_ui.IsShown("pnlSSO"));
        Assert.Empty(_bed.Control.ReceivedFor("Security/AutoLogin"));
        Assert.Null(_ui.On(() => AdapterLocal.Load<AuthToken>()));
        Assert.DoesNotContain(_bed.StoredFiles(), f => f.Text.Contains("AuthToken", StringComparison.Ordinal) || f.Text.Contains("PublicKey", StringComparison.Ordinal));

        // The back key closes the panel and the browser.
        XDoTool.Key(_window!, "Escape");
        _ui.PumpUntil(() => !_ui.IsShown("pnlSSO"));
        _ui.PumpUntil(() => browser.IsClosed && !Directory.Exists(browser.ProfileFolder), maxFrames: 3000);
        Assert.True(_ui.IsShown("pnlEmailPassword"));
    }


    [Fact]
    public void A_deactivated_user_who_signs_on_is_refused_and_nothing_is_stored()
    {
        _bed = LoginBed.Start(_ui, control => control.SetUserActive(LoginBed.OperatorId, false));
        var browser = OpenSignOn();
        SignIn(browser.Page, LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        _ui.PumpUntil(() => _bed.Alert is not null, maxFrames: 3000);
        _bed.WaitForAttempt();
        Assert.Equal(ExistingRegistrationForm.DeactivatedTitle, _bed.Alert?.Title);
        Assert.Single(_bed.Control.ReceivedFor("Security/AutoLogin"));
        Assert.Null(_ui.On(() => AdapterLocal.Load<AuthToken>()));
        Assert.Null(_ui.On(() => AdapterLocal.LoadUser<User>()));
        Assert.False(_ui.IsShown("pnlTermsAndConditions"));
        Assert.True(browser.IsClosed);
        _ui.PumpUntil(() => !Directory.Exists(browser.ProfileFolder), maxFrames: 3000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_on_page_that_cannot_be_reached_securely_opens_no_browser(bool closedPort)
    {
        _bed = LoginBed.Start(_ui);
        // Nothing listens on the first port; without the service's root, the service's certificate is not trusted.
        _ui.On(() => ServiceLinks.Current = closedPort
            ? ServiceLinks.Current with { AdLoginServiceUrl = "https://127.0.0.1:1/signon/" }
            : ServiceLinks.Current with { TrustedRootFile = null });
        RealClick("btnSSO");
        _ui.PumpUntil(() => _bed.Form!.txtSSOMessage.Text == ExistingRegistrationForm.SignOnUnreachableText, maxFrames: 3000);
        Assert.Null(_ui.On(() => _bed.Form!.webView));
        Assert.True(_ui.IsShown("pnlSSO"));
        Assert.False(_ui.IsShown("Spinner"));
        if (closedPort)
        {
            RealClick("btnCloseSSO");
            _ui.PumpUntil(() => !_ui.IsShown("pnlSSO"));
            return;
        }
        // At twice the width the panel is still read and closed with the pointer.
        ResizeTo(2 * RuvaGame.DefaultWidth);
        try
        {
            _ui.Screenshot("signon-8-unreachable-wide");
            RealClick("btnCloseSSO");
            _ui.PumpUntil(() => !_ui.IsShown("pnlSSO"));
        }
        finally
        {
            ResizeTo(RuvaGame.DefaultWidth);
        }
    }

    private void ResizeTo(int width)
    {
        _window ??= XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Resize(_window, width, RuvaGame.DefaultHeight);
        _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width);
        _ui.Pump(3);
    }

    [Fact]
    public void Without_chromium_the_button_says_single_sign_on_is_unavailable()
    {
        var installed = SignOnBrowser.ExecutablePath;
        SignOnBrowser.ExecutablePath = "/nonexistent/chromium";
        try
        {
            _bed = LoginBed.Start(_ui);
            var button = _ui.Find<Myra.Graphics2D.UI.Button>("btnSSO");
            Assert.False(_ui.On(() => button.Enabled));
            Assert.Equal(ExistingRegistrationForm.SignOnUnavailableCaption, _ui.On(() => UiHelper.ShownText(((Myra.Graphics2D.UI.Label)button.Content).Text)));
            Assert.True(_ui.IsShown("txtSSOUnavailable"));
            _ui.Screenshot("signon-7-unavailable");
        }
        finally
        {
            SignOnBrowser.ExecutablePath = installed;
        }
    }
}
