using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using PuppeteerSharp;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

/// <summary>
/// The browser of the single sign-on: the system's Chromium, started on a fresh profile in a temporary folder
/// and driven over its DevTools protocol (a pipe, so no other program on the machine can attach to it). It
/// opens the company's sign-on page and reports each page that finished loading; the cookies are read on
/// request. Disposing closes the browser and deletes the profile. The events are raised on the main loop.
/// </summary>
public sealed class SignOnBrowser : IAsyncDisposable
{
    /// <summary>Added to the browser's user agent, so the sign-on service can tell the app's browser apart.</summary>
    public const string ProductToken = "RuvaSignOnView/5";

    /// <summary>Where Debian's "chromium" package puts the browser; tests may point it elsewhere.</summary>
    public static string ExecutablePath { get; set; } = "/usr/bin/chromium";

    /// <summary>Runs the browser without a window (tests); a person gets a window.</summary>
    public static bool Headless { get; set; }

    /// <summary>Whether the browser is installed.</summary>
    public static bool IsAvailable => File.Exists(ExecutablePath);

    private readonly IBrowser _browser;
    private readonly string _profile;
    private readonly MainLoop _loop;
    private int _disposed;

    // Browsers still open when the program ends: their profiles may hold sign-in cookies, so they go with it.
    private static readonly List<SignOnBrowser> OpenBrowsers = new();

    static SignOnBrowser() => AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();

    private static void EndAll()
    {
        SignOnBrowser[] left;
        lock (OpenBrowsers) left = OpenBrowsers.ToArray();
        foreach (var browser in left)
        {
            try { if (browser._browser.Process is { HasExited: false } process) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            try { Directory.Delete(browser._profile, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private SignOnBrowser(IBrowser browser, IPage page, string profile, MainLoop loop)
    {
        lock (OpenBrowsers) OpenBrowsers.Add(this);
        _browser = browser;
        Page = page;
        _profile = profile;
        _loop = loop;
        page.Load += (_, _) =>
        {
            // The address of the page that finished, taken now: the browser may be on its way to the next one.
            var url = CurrentUrl();
            Raise(() => PageFinished?.Invoke(url));
        };
        browser.Disconnected += (_, _) => Raise(() => Closed?.Invoke());
    }

    /// <summary>The temporary profile folder, deleted when the browser closes.</summary>
    public string ProfileFolder => _profile;

    /// <summary>The browser's page (tests fill the sign-on form through it).</summary>
    public IPage Page { get; }

    /// <summary>A page finished loading, at this address.</summary>
    public event Action<Uri?>? PageFinished;

    /// <summary>The browser went away (its window closed by the operator, or the process ended).</summary>
    public event Action? Closed;

    public bool IsClosed => _disposed != 0 || _browser.IsClosed;

    /// <summary>
    /// Starts the browser on an empty page (<see cref="Navigate"/> then loads the sign-on page, once the caller
    /// listens to the page events). <paramref name="trustedKey"/> is the SPKI hash of
    /// the sign-on host's certificate when the app trusts it through its own root, which the browser's store does
    /// not hold. Throws <see cref="ProcessException"/> when the browser cannot be started.
    /// </summary>
    public static async Task<SignOnBrowser> Open(string? trustedKey)
    {
        var profile = Directory.CreateTempSubdirectory("ruva-signon-").FullName;
        var args = new List<string>
        {
            "--no-first-run", "--no-default-browser-check", "--disable-sync", "--disable-extensions",
            "--password-store=basic", "--window-size=520,760",
        };
        // Chromium refuses to start its sandbox as root.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        if (trustedKey is not null) args.Add("--ignore-certificate-errors-spki-list=" + trustedKey);
        IBrowser? browser = null;
        try
        {
            browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = ExecutablePath,
                HeadlessMode = Headless ? HeadlessMode.True : HeadlessMode.False,
                UserDataDir = profile,
                Pipe = true,
                Args = args.ToArray(),
                DefaultViewport = null,
                Timeout = 20_000,
            });
            var tab = (await browser.PagesAsync()).FirstOrDefault() ?? await browser.NewPageAsync();
            var agent = await browser.GetUserAgentAsync();
            await tab.SetUserAgentAsync(agent + " " + ProductToken);
            return new SignOnBrowser(browser, tab, profile, MainLoop.Current);
        }
        catch
        {
            if (browser is not null) await CloseQuietly(browser);
            await DeleteProfile(profile);
            throw;
        }
    }

    /// <summary>Loads <paramref name="page"/> in the background; one that cannot be reached shows the browser's own error page.</summary>
    public void Navigate(Uri page) => _ = Page.GoToAsync(page.AbsoluteUri, new NavigationOptions { Timeout = 0 })
        .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>Every cookie the browser holds, of every site.</summary>
    public async Task<CookieParam[]> Cookies() => IsClosed ? [] : await _browser.DefaultContext.GetCookiesAsync();

    // A page whose browser has gone has no main frame, and so no address.
    private Uri? CurrentUrl() => Uri.TryCreate(Page.MainFrame?.Url, UriKind.Absolute, out var url) ? url : null;

    private void Raise(Action action)
    {
        if (_disposed != 0) return;
        _loop.Post(() =>
        {
            if (_disposed == 0) action();
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await CloseQuietly(_browser);
        await DeleteProfile(_profile);
        lock (OpenBrowsers) OpenBrowsers.Remove(this);
    }

    private static async Task CloseQuietly(IBrowser browser)
    {
        try
        {
            await browser.CloseAsync();
        }
        catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            AppLogger.LogError("The sign-on browser did not close cleanly: " + e.GetType().Name);
        }
        // The browser writes its last state into the profile while it exits: wait for that before the folder goes.
        if (browser.Process is not { } process) return;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static async Task DeleteProfile(string profile)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
                return;
            }
            catch (IOException)
            {
                // The browser's last writes may still land while it exits.
                await Task.Delay(100);
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The SPKI hash (Base64 of SHA-256) of the certificate <paramref name="page"/>'s host presents, after it
    /// passed the same check as every request of the app (<paramref name="trustedRootFile"/> as the extra
    /// root). Null when the host cannot be reached or its certificate is not trusted.
    /// </summary>
    public static async Task<string?> TrustedKeyOf(Uri page, string? trustedRootFile, CancellationToken cancel = default)
    {
        var validator = new ServerCertificateValidator(trustedRootFile, null);
        string? key = null;
        try
        {
            using var tcp = new TcpClient();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await tcp.ConnectAsync(page.Host, page.Port, timeout.Token);
            await using var tls = new SslStream(tcp.GetStream(), false, (sender, cert, chain, errors) =>
            {
                if (!validator.Validate(sender, cert, chain, errors)) return false;
                // The certificate is only valid inside this check.
                using var copy = X509CertificateLoader.LoadCertificate(cert!.GetRawCertData());
                key = Convert.ToBase64String(SHA256.HashData(copy.PublicKey.ExportSubjectPublicKeyInfo()));
                return true;
            });
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = page.IdnHost }, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
        {
            AppLogger.LogError("The sign-on page's host could not be checked: " + e.GetType().Name);
            return null;
        }
        return key;
    }
}
