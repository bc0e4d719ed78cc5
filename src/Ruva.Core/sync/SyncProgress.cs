using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// Drives the full-screen progress overlay and the busy spinner while the engine works: one status
/// line per phase, the bar at done/total, a throttle for lines that come too close together, and
/// the overlay's reset when a sync ends. Main loop only.
/// </summary>
public class SyncProgress
{
    public const string SyncProgressTitle = "Performing Sync";

    /// <summary>The throttle window, in ticks of 100 ns.</summary>
    public const long messageDelayTicks = 300;

    /// <summary>Local time (ticks) of the last status line shown; 0 before the first.</summary>
    public long lastMessageUpdate;

    public IProgressManager? progressBar;
    public Sync? sync;

    /// <summary>The stored user as last read for the face.</summary>
    public User? usr;

    /// <summary>The face used when no user is stored or a registration sync is pending.</summary>
    public SyncProgressMode defaultProgressMode = SyncProgressMode.ShowProgress;

    /// <summary>Takes the overlay and the engine from the registry unless they were set already.</summary>
    public void Setup()
    {
        progressBar ??= GlobalsHelper.ProgressManager;
        sync ??= GlobalsHelper.Sync;
    }

    public void ShowBg() => progressBar?.ShowBg();

    // Counts lines and resets, so that a deferred line that was overtaken meanwhile is dropped.
    private long _lineSerial;

    /// <summary>
    /// Shows one status line; a line within the throttle window of the last one is shown 0.1 s later,
    /// unless another line or the end of the sync came first.
    /// </summary>
    public void ShowMessage(string title, string message, bool showProgress)
    {
        var face = GetProgressModeToShow();
        var now = DateTime.Now.Ticks;
        var serial = ++_lineSerial;
        if (lastMessageUpdate != 0 && now <= lastMessageUpdate + messageDelayTicks)
        {
            MainLoop.Current.Start(() => ShowDeferred(serial, title, message, showProgress));
            return;
        }
        lastMessageUpdate = now;
        if (progressBar is null) return;
        if (progressBar.IsShowing())
        {
            var total = sync?.progressTotal ?? 0;
            var p = total > 0 ? (float)(sync!.progressCount) / total : -1f;
            progressBar.UpdateAll(face, title, message, showProgress, p);
        }
        else
        {
            progressBar.Show(face, title, message, showProgress, 0.01f);
        }
    }

    public async Task WaitAndShowMessage(string title, string message, bool showProgress)
    {
        await MainLoop.Delay(0.1);
        ShowMessage(title, message, showProgress);
    }

    private async Task ShowDeferred(long serial, string title, string message, bool showProgress)
    {
        await MainLoop.Delay(0.1);
        if (serial != _lineSerial) return;
        lastMessageUpdate = 0;
        ShowMessage(title, message, showProgress);
    }

    /// <summary>Resets the overlay to "Performing Sync" / "Connecting to server." and hides it.</summary>
    public void HideMessage()
    {
        _lineSerial++;
        if (progressBar is null) return;
        progressBar.UpdateAll(GetProgressModeToShow(), SyncProgressTitle, "Connecting to server.", false, 0);
        progressBar.Hide();
    }

    /// <summary>Sets the engine's counters and moves the bar to completed/total (hidden for a total of 0).</summary>
    public void UpdateProgress(int completed, int total, string title, string message)
    {
        var face = GetProgressModeToShow();
        if (sync is not null)
        {
            sync.progressCount = completed;
            sync.progressTotal = total;
        }
        progressBar?.UpdateAll(face, title, message, true, GetProgressPercentage(completed, total));
    }

    public static float GetProgressPercentage(int index, int total) => total > 0 ? (float)index / total : -1f;

    /// <summary>The thank-you face for anonymous-rating users, except while a registration sync is pending.</summary>
    public SyncProgressMode GetProgressModeToShow()
    {
        // Asked on every progress step of a sync: the stored user is parsed again only when its text changed.
        var text = AdapterLocal.GetText(nameof(User));
        if (!ReferenceEquals(text, _usrText))
        {
            usr = text.Length == 0 ? null : AdapterLocal.Load<User>();
            _usrText = text;
        }
        if (usr is null || Sync.RegSyncPending()) return defaultProgressMode;
        return usr.GetDefaultProgressMode();
    }

    // The preference text the kept user was read from.
    private string? _usrText;

    public void StartSpinner() => GlobalsHelper.Spinner?.SetActive(true);

    public void StopSpinner() => GlobalsHelper.Spinner?.SetActive(false);
}
