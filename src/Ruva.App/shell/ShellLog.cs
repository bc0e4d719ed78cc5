namespace Ruva.App.Shell;

/// <summary>Where the shell writes what went wrong: the diagnostic log, and standard error so that a run shows it.</summary>
internal static class ShellLog
{
    public static void Error(string message)
    {
        Console.Error.WriteLine(message);
        try
        {
            Ruva.Core.Records.AppLogger.LogError(message);
        }
        catch (Exception)
        {
            // The diagnostic log never stops the app.
        }
    }
}
