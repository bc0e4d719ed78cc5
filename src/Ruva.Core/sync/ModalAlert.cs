namespace Ruva.Core.Sync;

/// <summary>The icon of a modal alert.</summary>
public enum AlertIcon
{
    None = 0,
    Information = 1,
    Error = 2,
}

/// <summary>
/// A modal alert with a title, a body, an optional icon and one button that only closes it.
/// The window side fills <see cref="ModalAlert.Service"/> at start-up; nothing waits for the button.
/// </summary>
public interface IModalAlert
{
    void Show(string title, string message, AlertIcon icon, string buttonText);

    /// <summary>An alert with an affirmative and a dismissive button; only the affirmative one runs an action.</summary>
    void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative) =>
        Show(title, message, icon, dismissive);
}

/// <summary>Where the data side shows its alerts. Without a service the alert is only logged.</summary>
public static class ModalAlert
{
    public static IModalAlert? Service { get; set; }

    public static void Show(string title, string message, AlertIcon icon = AlertIcon.Information, string buttonText = "OK")
    {
        if (Service is { } service) service.Show(title, message, icon, buttonText);
        else Records.AppLogger.Log("Alert: " + title + ": " + message);
    }

    public static void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative)
    {
        if (Service is { } service) service.ShowChoice(title, message, icon, affirmative, dismissive, onAffirmative);
        else Records.AppLogger.Log("Alert: " + title + ": " + message);
    }
}
