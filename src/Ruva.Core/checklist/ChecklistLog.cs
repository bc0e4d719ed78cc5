namespace Ruva.Core.Checklist;

/// <summary>Diagnostic lines of the checklist model.</summary>
internal static class ChecklistLog
{
    public static void Info(string text) => System.Diagnostics.Trace.WriteLine(text);

    public static void Error(string text) => System.Diagnostics.Trace.TraceError(text);
}
