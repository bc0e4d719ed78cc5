using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>Diagnostic lines of the checklist model, written to the app's diagnostic log.</summary>
internal static class ChecklistLog
{
    public static void Info(string text) => AppLogger.Log(text);

    public static void Error(string text) => AppLogger.LogError(text);
}
