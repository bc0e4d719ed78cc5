/*
 * Covers how the app starts, how it is configured and how a device is reset. The start and reset
 * tests share one UiHarness through the collection and build a ShellFixture on it: they prepare
 * stored data with ui.On, run the asynchronous step with ui.Run, then read the results back with
 * ui.On. Stored data must be in place before LoadFirstScene or Reset runs, because the outcome
 * depends on it. The configuration tests need no window and work on a temporary folder.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell;

[Collection(UiCollection.Name)]
public sealed class StartupTests(UiHarness ui)
{
    [Theory]
    [InlineData(false, SceneName.ExistingRegistrationScene)]
    [InlineData(true, SceneName.HomeScene)]
    public void A_start_opens_one_screen_alone_with_logs_and_adaptive_rate_off(bool signedIn, SceneName expected)
    {
        // A saved token decides the first screen, and here one with only an e-mail is enough for
        // the home screen. Settings is loaded beforehand so that the start has an open screen to
        // close: without it, "alone" would prove little.
        using var shell = new ShellFixture(ui, openFirstScreen: true);
        ui.On(() =>
        {
            if (signedIn) AdapterLocal.Save(new AuthToken { Email = "operator@ruva.local" });
            shell.Scenes.LoadScene(SceneName.Settings);
        }, frames: 1);
        ui.Run(() => shell.Manager.LoadFirstScene());

        // Everything is read in one ui.On call, so the values belong to the same moment. ToList
        // copies the open scenes, since the list itself may change once the window's loop goes on.
        var state = ui.On(() => (
            Open: shell.Scenes.openScenes.ToList(),
            shell.Scenes.LastLoadedScene,
            GlobalsHelper.ShowLogs,
            AppGlobalsHelper.UseradaptiveFrameRates,
            FpsShown: shell.Manager.FpsDisplayHelper.Widget.Visible));
        Assert.Equal([expected], state.Open);
        Assert.Equal((expected, false, false, false), (state.LastLoadedScene, state.ShowLogs, state.UseradaptiveFrameRates, state.FpsShown));
    }

    [Fact]
    public void Stored_settings_turn_on_logs_and_the_adaptive_rate()
    {
        using var shell = new ShellFixture(ui);
        // LoadFirstScene applies the stored settings to the global switches, so they have to be
        // saved before it runs.
        ui.On(() => AdapterLocal.Save(new UserSettings { DisplayLogs = true, UseAdaptiveFrameRates = true }));
        ui.Run(() => shell.Manager.LoadFirstScene());
        Assert.Equal((true, true), ui.On(() => (GlobalsHelper.ShowLogs, AppGlobalsHelper.UseradaptiveFrameRates)));
        // ShowLogs is static and would stay on for the tests that run after this one.
        ui.On(() => GlobalsHelper.ShowLogs = false);
    }

    [Fact]
    public void The_services_are_published_in_the_registries()
    {
        using var shell = new ShellFixture(ui);
        var m = shell.Manager;
        // The two arrays are compared by position: a service added here needs its counterpart at
        // the same place in the expected list.
        var published = ui.On(() => new object?[]
        {
            GlobalsHelper.AdapterOnlineApi, GlobalsHelper.Sync, GlobalsHelper.SyncProgress, GlobalsHelper.Server, GlobalsHelper.ProgressManager,
            GlobalsHelper.Spinner, GlobalsHelper.CustomToastManager, GlobalsHelper.QuestionPrefabs, AppGlobalsHelper.SceneHelper,
            AppGlobalsHelper.FrameRateHelper, AppGlobalsHelper.TextureScaleHelper, AppGlobalsHelper.InputHelper, AppGlobalsHelper.ResolutionHelper,
        });
        Assert.Equal(new object?[]
        {
            m.AdapterOnlineApi, m.Sync, m.SyncProgress, m.Server, m.ProgressManager, m.Spinner, m.Toasts, m.QuestionPrefabs, m.SceneHelper,
            m.FrameRateHelper, m.TextureScaleHelper, m.InputHelper, m.ResolutionHelper,
        }, published);
        // Two nulls at the same place would count as equal above, so this check is what proves
        // that each service exists.
        Assert.DoesNotContain(null, published);

        // The one reset empties both registries.
        var afterReset = ui.On(() =>
        {
            AppGlobalsHelper.Reset();
            return new object?[] { GlobalsHelper.Sync, GlobalsHelper.Spinner, GlobalsHelper.QuestionPrefabs, GlobalsHelper.HomeForm, AppGlobalsHelper.SceneHelper, AppGlobalsHelper.InputHelper };
        });
        Assert.All(afterReset, Assert.Null);
        // The reset clears only the registry entries. The services hold direct references to one
        // another, and these must outlive it.
        Assert.Same(m.AdapterOnlineApi, m.Sync.adapterOnlineApi);
        Assert.Same(m.ProgressManager, m.SyncProgress.progressBar);
        Assert.Same(m.Spinner, m.Server.spinner);
    }

    [Theory]
    [InlineData(2024, 3, 3, "02/25/2024", "03/03/2024", "03/10/2024")]
    [InlineData(2025, 1, 1, "12/25/2024", "01/01/2025", "01/08/2025")]
    public void The_job_lists_start_a_week_back_and_a_week_ahead(int y, int m, int d, string from, string to, string inboxTo)
    {
        // The dates go into static requests as month/day/year text. For 3 March 2024 the list runs
        // from 02/25, seven days back across the leap day, to 03/03 itself, while the inbox has an
        // empty start and ends on 03/10. The second case crosses a year's end in the same way.
        ManagerForm.SetListDates(new DateTime(y, m, d));
        Assert.Equal((from, to, "", inboxTo),
            (Globals.Request.DateFrom, Globals.Request.DateTo, Globals.InboxRequest.DateFrom, Globals.InboxRequest.DateTo));
    }
}

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets an empty folder of its own,
    /// and Dispose removes it with whatever the test wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Without_configuration_the_app_talks_to_the_local_service()
    {
        var settings = ServiceSettings.Load(_folder);
        Assert.Equal(("https://127.0.0.1:5443/", "https://127.0.0.1:5443/alt/", "https://127.0.0.1:5443/reporting/"),
            (settings.ServiceUrl, settings.AltServiceUrl, settings.ReportingServiceUrl));
        Assert.EndsWith("ruva-peer/certs/ruva-peer-root.crt", settings.TrustedRootFile);
    }

    [Fact]
    public void The_settings_file_and_then_the_command_line_override_the_defaults()
    {
        // The file may hold a comment line and name only some settings: the others keep their
        // defaults.
        File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), """
            // company installation
            { "ServiceUrl": "https://service.example.com:443/", "PushAppId": "1f0e8a8c-2d1b-4c3e-9f5a-6b7c8d9e0f10",
              "MapsPageUrl": "https://maps.example.com" }
            """);
        // A ServiceUrl from the file does not move the other addresses: AltServiceUrl stays on the
        // local default.
        var fromFile = ServiceSettings.Load(_folder);
        Assert.Equal(("https://service.example.com:443/", "https://127.0.0.1:5443/alt/", "1f0e8a8c-2d1b-4c3e-9f5a-6b7c8d9e0f10"),
            (fromFile.ServiceUrl, fromFile.AltServiceUrl, fromFile.PushAppId));

        var options = AppOptions.Parse(["--service", "https://127.0.0.1:6001", "--sign-on", "https://sso.example.com/"]);
        var merged = fromFile.With(options.Services);
        Assert.Equal(("https://127.0.0.1:6001/", "https://127.0.0.1:6001/alt/", "https://127.0.0.1:6001/reporting/", "https://sso.example.com/"),
            (merged.ServiceUrl, merged.AltServiceUrl, merged.ReportingServiceUrl, merged.AdLoginServiceUrl));
        // A setting that the command line does not name keeps its value from the file.
        Assert.Equal("https://maps.example.com", merged.MapsPageUrl);
    }

    /// <summary>
    /// The file is read more strictly than the command line: an address without the closing slash
    /// is refused instead of completed. An unknown name such as "ServiceAddress" gives the same
    /// reason as text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "ServiceUrl": "http://service.example.com/" }""", "must be an https address")]
    [InlineData("""{ "ServiceUrl": "https://service.example.com" }""", "ending with \"/\"")]
    [InlineData("""{ "PushAppId": "not-a-guid" }""", "PushAppId")]
    [InlineData("""{ "DownloadPageUrl": "market://details?id=com.orvane.ruva" }""", "DownloadPageUrl")]
    [InlineData("""{ "ServiceAddress": "https://x/" }""", "is not valid JSON")]
    [InlineData("""{ "ServiceUrl": """, "is not valid JSON")]
    public void A_bad_settings_file_is_refused_with_a_reason(string text, string reason)
    {
        File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), text);
        var error = Assert.Throws<AppOptionsException>(() => ServiceSettings.Load(_folder));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Parse itself throws, so a bad address is refused before anything is merged with the file's
    /// settings.
    /// </summary>
    [Fact]
    public void A_plain_http_address_is_refused_on_the_command_line() =>
        Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--service", "http://127.0.0.1:5443/"]));
}

[Collection(UiCollection.Name)]
public sealed class ResetTests(UiHarness ui)
{
    /// <summary>
    /// Leaves one of each kind of data a reset must decide on: files at the top and in a subfolder,
    /// a user, settings and preference keys. Callers run it inside ui.On and save the token
    /// themselves.
    /// </summary>
    private static void SeedDevice(string dataFolder)
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "img"));
        File.WriteAllText(Path.Combine(dataFolder, "JobDetail-1.json"), "{}");
        File.WriteAllText(Path.Combine(dataFolder, "img", "photo.jpg"), "jpeg");
        AdapterLocal.Save(new User());
        AdapterLocal.Save(new UserSettings { UseAdaptiveFrameRates = true });
        AdapterLocal.SaveKey(PreferenceKeys.RegSync, true);
        AdapterLocal.SaveKey(PreferenceKeys.RegStartup, true);
        AdapterLocal.SaveKey(PreferenceKeys.PreviousFilter, JobFilter.pull);
    }

    [Fact]
    public void Offline_a_reset_removes_nothing_and_hides_the_spinner()
    {
        using var shell = new ShellFixture(ui);
        ui.On(() =>
        {
            SeedDevice(ui.DataFolder);
            AdapterLocal.Save(new AuthToken { Email = "operator@ruva.local" });
            // The replaced check makes the app believe it is offline, so Reset must give up and
            // return false before it deletes anything.
            shell.Manager.AdapterOnlineApi.NetworkReachable = () => false;
        });

        var wiped = ui.Run(() => shell.Manager.ResetHelper.Reset());

        Assert.False(wiped);
        Assert.True(File.Exists(Path.Combine(ui.DataFolder, "img", "photo.jpg")));
        Assert.Equal("operator@ruva.local", ui.On(() => AdapterLocal.Load<AuthToken>()?.Email));
        Assert.False(ui.On(() => shell.Manager.Spinner.Widget.Visible));
    }

    [Fact]
    public async Task Once_the_service_drops_the_token_every_file_and_the_operator_go()
    {
        var peerFolder = Directory.CreateTempSubdirectory("ruva-reset-peer-").FullName;
        // Declared before the shell and the api, the service is disposed after them and can still
        // answer while they close.
        await using var peer = await PeerHost.StartAsync(peerFolder, new PeerOptions { ForTests = true });
        using var shell = new ShellFixture(ui);
        var settings = new ServiceSettings
        {
            ServiceUrl = peer.MainBase,
            AltServiceUrl = peer.AlternateBase,
            ReportingServiceUrl = peer.ReportingBase,
        };
        ui.On(() =>
        {
            // The addresses are set statically and must point at this test's service before the
            // log-in below sends its request.
            ServiceUrl.Configure(settings.ServiceUrl, settings.AltServiceUrl, settings.ReportingServiceUrl);
            SeedDevice(ui.DataFolder);
        });
        // The client trusts the root certificate of this very service, without which the HTTPS
        // connection would be refused.
        using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath });
        // A real log-in gives the service a token that it knows, so the reset has something to
        // have cleared there.
        var token = ui.Run(async () =>
        {
            var outcome = await api.WebRequestLoad<AuthToken>(new AdapterOnlineOptions
            {
                RouteName = "Security",
                RouteAction = "Login",
                CompanyStatus = CompanyStatus.Custom,
                Data = new Login { Email = "operator@ruva.local", Password = "Operator123!", Device = new Device { Id = "test-device" } },
            });
            return outcome.LoadedObject as AuthToken;
        });
        Assert.NotNull(token);
        ui.On(() => AdapterLocal.Save(Server.ToStoredForm(token)));
        // Built by hand rather than taken from the manager, so that it uses the api connected to
        // this service, with the shell's own spinner and scenes.
        var reset = new ResetHelper(() => api, () => shell.Manager.Spinner, () => shell.Scenes);

        var wiped = ui.Run(() => reset.Reset());

        Assert.True(wiped);
        Assert.Single(peer.Control.ReceivedFor("Security/ClearAuthTokenApp"));
        // Files go at every depth, but the img folder itself must remain.
        Assert.Empty(Directory.EnumerateFiles(ui.DataFolder, "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(Path.Combine(ui.DataFolder, "img")));
        var (storedToken, storedUser, settingsKept) = ui.On(() =>
            (AdapterLocal.Load<AuthToken>(), AdapterLocal.Load<User>(), AdapterLocal.Load<UserSettings>()?.UseAdaptiveFrameRates));
        Assert.Null(storedToken);
        Assert.Null(storedUser);
        // The value is a nullable bool: settings that were gone would give null, which fails here
        // just as false does.
        Assert.True(settingsKept);
        // The log-in marks and the list filter are no operator data: they stay.
        Assert.Equal((true, true, JobFilter.pull), ui.On(() => (AdapterLocal.LoadKey<bool>(PreferenceKeys.RegSync),
            AdapterLocal.LoadKey<bool>(PreferenceKeys.RegStartup), AdapterLocal.LoadKey<JobFilter>(PreferenceKeys.PreviousFilter))));
        Assert.Equal(SceneName.ExistingRegistrationScene, ui.On(() => shell.Scenes.GetLastLoadedScene()));
    }
}
