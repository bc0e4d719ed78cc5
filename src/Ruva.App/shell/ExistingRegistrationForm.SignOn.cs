using System.Text.Json;
using Myra.Graphics2D.UI;
using PuppeteerSharp;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

// The log-in through the company's single sign-on page. The page opens in the system's Chromium, in a
// window of its own with a fresh profile; this screen shows a panel that waits for it. Once the operator has
// signed in there, the sign-in cookie of the sign-on host carries the token, which the service exchanges
// for a token of this device ("Security"/"AutoLogin"). A cookie of any other site is never used.
public sealed partial class ExistingRegistrationForm
{
    public const string SignOnCaption = "Log in with single sign-on";
    public const string SignOnUnavailableCaption = "Single sign-on is unavailable";
    public const string SignOnUnavailableText = "Single sign-on is unavailable: Chromium is not installed on this computer.";
    public const string NoBrowserText = "It needs Chromium, which is not installed on this computer.";
    public const string SignOnOpeningText = "Opening your company's sign-on page ...";
    public const string SignOnWaitingText = "Sign in on your company's page in the browser window. Ruva carries on once you are signed in.";
    public const string SignOnUnreachableText = "The sign-on page could not be reached securely. Check the connection and try again.";
    public const string SignOnFailedText = "The sign-on browser could not be started.";

    /// <summary>What the panel says when a page of another site set a sign-in cookie.</summary>
    public static string SignOnIgnoredText(string host, string signOnHost) =>
        $"A sign-in from {host} was ignored: only {signOnHost} can sign you in here. Nothing was stored.";

    public Button btnSSO = null!;
    public Panel pnlSSO = null!;
    public Label txtSSOStatus = null!, txtSSOMessage = null!, txtSSOUnavailable = null!;

    /// <summary>The sign-on browser while the panel is open.</summary>
    public SignOnBrowser? webView;

    /// <summary>The running step of the sign-on panel (opening the browser, or reading a finished page).</summary>
    public Task? SignOnStep { get; private set; }

    // Each opening of the panel is a session of its own: events of a closed session's browser are dropped.
    private int _signOnSession;
    private readonly HashSet<string> _ignoredHosts = new(StringComparer.OrdinalIgnoreCase);

    private void BuildSignOnPanel(Panel root)
    {
        pnlSSO = Cover("pnlSSO");
        var card = Card(pnlSSO);
        card.Widgets.Add(Theme.Label("Single sign-on", Theme.FontTitle, bold: true));
        txtSSOStatus = Theme.Label("", color: Theme.TextMuted, id: "txtSSOStatus");
        card.Widgets.Add(txtSSOStatus);
        txtSSOMessage = Theme.Label("", color: Theme.Danger, id: "txtSSOMessage");
        card.Widgets.Add(txtSSOMessage);
        card.Widgets.Add(Theme.SecondaryButton("Cancel", "btnCloseSSO").WithClick(OnCloseSSO));
        BackButtonClose.Attach(pnlSSO, OnCloseSSO);
        root.Widgets.Add(pnlSSO);
    }

    /// <summary>The sign-on button of the first panel: says so when there is no browser to sign on with.</summary>
    private Widget SignOnButton()
    {
        var box = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        btnSSO = Theme.SecondaryButton(SignOnCaption, "btnSSO").WithClick(OnClickSSO);
        btnSSO.HorizontalAlignment = HorizontalAlignment.Stretch;
        box.Widgets.Add(btnSSO);
        txtSSOUnavailable = Theme.Label(NoBrowserText, color: Theme.TextMuted, id: "txtSSOUnavailable");
        txtSSOUnavailable.HorizontalAlignment = HorizontalAlignment.Center;
        txtSSOUnavailable.Visible = false;
        box.Widgets.Add(txtSSOUnavailable);
        if (!SignOnBrowser.IsAvailable) MarkSignOnUnavailable();
        return box;
    }

    private void MarkSignOnUnavailable()
    {
        if (btnSSO.Content is Label label) label.Text = UiHelper.PlainText(SignOnUnavailableCaption);
        btnSSO.Enabled = false;
        txtSSOUnavailable.Visible = true;
    }

    /// <summary>Opens the sign-on panel and the browser on the sign-on page.</summary>
    public void OnClickSSO()
    {
        if (isSSOActive || IsBusy) return;
        if (!SignOnBrowser.IsAvailable)
        {
            MarkSignOnUnavailable();
            SetMessage(SignOnUnavailableText);
            return;
        }
        isSSOActive = true;
        var session = ++_signOnSession;
        _ignoredHosts.Clear();
        _pageWaiting = false;
        SetMessage("");
        txtSSOStatus.Text = SignOnOpeningText;
        txtSSOMessage.Text = "";
        pnlSSO.Visible = true;
        server?.SetSpinner(true);
        SignOnStep = MainLoop.Current.Start(() => GuardedSignOn(session, () => OpenSignOn(session)), "opening the sign-on page");
    }

    // A step of the sign-on that fails on this machine must not leave the panel waiting for good.
    private async Task GuardedSignOn(int session, Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            AppLogger.LogError("single sign-on failed: " + e.GetType().Name);
            if (!IsCurrent(session)) return;
            OnCloseSSO();
            SetMessage(SignOnFailedText);
        }
    }

    private bool IsCurrent(int session) => isSSOActive && session == _signOnSession;

    private static Uri SignOnPage => new(ServiceLinks.Current.AdLoginServiceUrl);

    private async Task OpenSignOn(int session)
    {
        var page = SignOnPage;
        var root = ServiceLinks.Current.TrustedRootFile is { } file && File.Exists(file) ? file : null;
        var key = await SignOnBrowser.TrustedKeyOf(page, root);
        if (!IsCurrent(session)) return;
        if (key is null)
        {
            server?.SetSpinner(false);
            txtSSOStatus.Text = "";
            txtSSOMessage.Text = SignOnUnreachableText;
            return;
        }

        SignOnBrowser browser;
        try
        {
            browser = await SignOnBrowser.Open(key);
        }
        catch (Exception e) when (e is ProcessException or PuppeteerException or IOException or TimeoutException
                                      or System.ComponentModel.Win32Exception)
        {
            // A browser that is there but does not start is told apart from none at all.
            AppLogger.LogError("The sign-on browser did not start: " + e.GetType().Name);
            if (!IsCurrent(session)) return;
            OnCloseSSO();
            if (!SignOnBrowser.IsAvailable) MarkSignOnUnavailable();
            SetMessage(SignOnBrowser.IsAvailable ? SignOnFailedText : SignOnUnavailableText);
            return;
        }
        if (!IsCurrent(session))
        {
            await browser.DisposeAsync();
            return;
        }
        webView = browser;
        txtSSOStatus.Text = SignOnWaitingText;
        browser.PageFinished += url => OnPageFinished(session, url);
        browser.Closed += () =>
        {
            if (IsCurrent(session)) OnCloseSSO();
        };
        browser.Navigate(page);
    }

    /// <summary>A page finished loading in the browser: its sign-in cookie, when the sign-on host set one, logs in.</summary>
    private void OnPageFinished(int session, Uri? url)
    {
        if (!IsCurrent(session)) return;
        server?.SetSpinner(false);
        // Pages are read one at a time; a page that finishes during a read is read right after it.
        _finishedPage = url;
        _pageWaiting = true;
        if (SignOnStep is { IsCompleted: false }) return;
        SignOnStep = MainLoop.Current.Start(() => GuardedSignOn(session, () => ReadSignOnCookies(session)), "reading the sign-on cookie");
    }

    private Uri? _finishedPage;
    private bool _pageWaiting;

    private async Task ReadSignOnCookies(int session)
    {
        while (_pageWaiting && IsCurrent(session) && webView is { } browser)
        {
            _pageWaiting = false;
            var url = _finishedPage;
            var cookies = await browser.Cookies();
            if (!IsCurrent(session)) return;
            var signOnPage = SignOnPage;
            var outcome = SignOnCookies.Pick(signOnPage, url, cookies);
            foreach (var host in outcome.Ignored)
            {
                if (!_ignoredHosts.Add(host)) continue;
                AppLogger.LogError("A sign-in cookie of " + host + " was ignored.");
                txtSSOMessage.Text = SignOnIgnoredText(host, signOnPage.Host);
            }
            if (outcome.Value is not { } value) continue;
            OnCloseSSO();
            StartCookieLogin(Uri.UnescapeDataString(value));
            return;
        }
    }

    /// <summary>Closes the sign-on panel and the browser (the back key does the same while the panel shows).</summary>
    public void OnCloseSSO()
    {
        server?.SetSpinner(false);
        isSSOActive = false;
        _signOnSession++;
        pnlSSO.Visible = false;
        CloseSignOnBrowser();
    }

    private void CloseSignOnBrowser()
    {
        if (webView is not { } browser) return;
        webView = null;
        MainLoop.Current.Start(async () => await browser.DisposeAsync(), "closing the sign-on browser");
    }

    /// <summary>Logs in with the token of a sign-in cookie; a cookie that holds no usable token does nothing.</summary>
    public void StartCookieLogin(string cookie)
    {
        var token = CookieToAuthToken(cookie);
        if (token is null || !token.IsUsableSignOnToken()) return;
        AuthTokenDevice = new AuthTokenAndDevice();
        AuthTokenDevice.New(token, GetDeviceInfo());
        StartAttempt(autologin: true, SSO: true);
    }

    /// <summary>The token a cookie's JSON text holds, or none when it cannot be read.</summary>
    public static AuthToken? CookieToAuthToken(string cookie)
    {
        try
        {
            return RecordJson.Parse<AuthToken>(cookie);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // The reader's message may quote the text, which is the token: only the kind of failure is logged.
            AppLogger.LogError("CookieToAuthToken ERROR: " + e.GetType().Name);
            return null;
        }
    }
}
