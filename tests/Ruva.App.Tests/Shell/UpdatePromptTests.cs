/*
 * Takes the new-version prompt from the version check to what the user sees after clicking its
 * button. Each case starts a shell with its own download page setting and swaps DesktopLinks.Run
 * for a stub that records the link and returns a chosen exit code. CheckAppVersion raises the
 * prompt, a real mouse click confirms it, and the test compares the links opened and the alert
 * left on top.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.App.Tests.Shell;

/// <summary>"Update now" of the new-version prompt, clicked in the window: the download page, or where to get the new version.</summary>
[Collection(UiCollection.Name)]
public sealed class UpdatePromptTests(UiHarness ui) : IDisposable
{
    private const string Page = "https://downloads.example.com/ruvaworks/";
    /// <summary>
    /// The opener is static, so it is kept here before a case replaces it and put back in Dispose;
    /// otherwise later tests would get the stub.
    /// </summary>
    private readonly Func<ProcessStartInfo, Task<int?>> _opener = DesktopLinks.Run;
    /// <summary>
    /// Guarded by its own lock, as the stub may run on another thread than the test.
    /// </summary>
    private readonly List<string> _opened = [];
    private ShellFixture? _shell;

    public void Dispose()
    {
        DesktopLinks.Run = _opener;
        _shell?.Dispose();
    }

    public static TheoryData<string, int?, string?, string, string> Cases => new()
    {
        // download page setting, opener's exit code, link handed to the opener, the alert then shown (title, text)
        { Page, 0, Page, "", "" },
        { "", 0, null, DownloadSettings.GetNewVersionTitle, DownloadSettings.GetNewVersionText },
        // The desktop cannot open it: the address is shown, to be read or copied.
        { Page, 3, Page, Links.UnopenedTitle, Page },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Update_now_opens_the_download_page_or_says_where_to_get_the_new_version(string page, int? exit, string? opened, string title, string text)
    {
        _shell = new ShellFixture(ui, settings: new ServiceSettings { TrustedRootFile = null, DownloadPageUrl = page });
        DesktopLinks.Run = start =>
        {
            lock (_opened) _opened.Add(string.Join(" ", start.ArgumentList));
            return Task.FromResult(exit);
        };
        var phase = ui.On(() => _shell.Manager.Sync.Phase<DownloadSettings>());
        // 2.3.9 is below the minimum of 2.4 set below, which is what brings up the prompt.
        phase.AppVersion = () => "2.3.9";
        ui.Run(() => phase.CheckAppVersion(
        [
            new Setting { IdSetting = DownloadSettings.AppMinVersionKey, Value = "2.4" },
            new Setting { IdSetting = DownloadSettings.AppMinVersionMessageKey, Value = "Please update Ruva." },
        ]));
        Assert.Equal((DownloadSettings.UpdateTitle, "Please update Ruva."), Shown());

        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(TopAlert()!.FindChildById("btnAlertOk"))));
        ui.PumpUntil(() => Shown() != (DownloadSettings.UpdateTitle, "Please update Ruva."));
        // When an alert is expected, the test waits for it. When none is, there is nothing to see,
        // so it waits for the link task to finish before checking that no alert came.
        ui.PumpUntil(() => title.Length > 0 ? Shown() is not null : Links.Opening.IsCompleted);
        ui.Pump(2);

        lock (_opened) Assert.Equal(opened is null ? [] : [opened], _opened);
        Assert.Equal(title.Length == 0 ? null : (title, text), Shown());
    }

    /// <summary>
    /// Later widgets lie over earlier ones, so the last visible alert is the one the user faces.
    /// </summary>
    private Alert? TopAlert() => ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible);

    /// <summary>
    /// Null means no alert is showing, which the waits and the last assertion rely on.
    /// </summary>
    private (string Title, string Text)? Shown() => ui.On(() => TopAlert() is { } alert
        ? (UiHelper.ShownText(((Label)alert.FindChildById("txtAlertTitle")).Text), UiHelper.ShownText(((Label)alert.FindChildById("txtAlertMessage")).Text))
        : ((string, string)?)null);
}
