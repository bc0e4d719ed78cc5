namespace Ruva.Core.Records;

/// <summary>The faces of the progress overlay.</summary>
public enum SyncProgressMode
{
    /// <summary>Title, status line and an optional bar.</summary>
    ShowProgress = 0,
    /// <summary>Only the thank-you panel: "Thank you!" / "Your answers are being saved to the cloud."</summary>
    ShowThankYou = 1,
}

/// <summary>The full-screen progress overlay, drawn by the app.</summary>
public interface IProgressManager
{
    /// <summary>Opens the overlay; the bar (when shown) starts at 0 whatever <paramref name="progress"/> says.</summary>
    void Show(SyncProgressMode mode, string title, string message, bool showProgress, float progress);

    /// <summary>Updates the overlay; the bar shows <paramref name="progress"/> when
    /// <paramref name="showProgress"/> and the progress is 0 or more, else it is hidden at 0.</summary>
    void UpdateAll(SyncProgressMode mode, string title, string message, bool showProgress, float progress);

    /// <summary>Shows only the full-screen background panel.</summary>
    void ShowBg();

    /// <summary>Hides the background and the thank-you panel; the texts stay for the next showing.</summary>
    void Hide();

    /// <summary>True while the background panel is shown.</summary>
    bool IsShowing();
}

/// <summary>Short toasts (2 s, bottom of the screen), drawn by the app.</summary>
public interface ICustomToastManager
{
    /// <summary>Shows the toast and returns at once.</summary>
    void Show(string message);

    /// <summary>
    /// The back key on a screen that quits on a second press: true when the "press back again"
    /// toast is still up (the caller then quits); otherwise shows that toast and gives false.
    /// Other toasts on screen do not count.
    /// </summary>
    bool ExitOnBackPress();
}

/// <summary>The busy spinner.</summary>
public interface ISpinner
{
    void SetActive(bool active);
}

/// <summary>
/// Static entry for toasts: forwards to the app's toast service (nothing without a window) and
/// records the time of the last toast so that busy screens can space them out.
/// </summary>
public static class CustomToastManager
{
    /// <summary>Local time of the last toast; the minimum date-time before the first.</summary>
    public static DateTimeOffset LastToastTime { get; private set; } = DateTimeOffset.MinValue;

    public static void Show(string message)
    {
        LastToastTime = DateTimeOffset.Now;
        GlobalsHelper.CustomToastManager?.Show(message);
    }
}
