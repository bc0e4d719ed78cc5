using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>Diagnostic lines of the checklist model: the app's diagnostic log, and trace listeners.</summary>
internal static class ChecklistLog
{
    public static void Info(string text)
    {
        AppLogger.Log(text);
        System.Diagnostics.Trace.WriteLine(text);
    }

    public static void Error(string text)
    {
        AppLogger.LogError(text);
        System.Diagnostics.Trace.TraceError(text);
    }
}
