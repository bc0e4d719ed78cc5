using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// What one full sync met on the device that did not stop it but that the operator and the service must hear
// of: a job passed over because its checklist could not be read, a damaged job file kept aside. Each note is
// logged when it is made, goes with the report of the sync's end (or of its failure) to the service, and is
// shown to the operator when a sync that is not a background one ends.
public partial class Sync
{
    private readonly List<string> _runNotes = new();

    /// <summary>The notes of the running or last full sync, in the order they were made, each once.</summary>
    public IReadOnlyList<string> RunNotes => _runNotes;

    /// <summary>Jobs that this run's uploads pass over (their checklist cannot be read): no later upload phase sends them.</summary>
    public HashSet<Guid> PassedOverJobs { get; } = new();

    /// <summary>Checklists that this run found unreadable: the checklist download fetches them again.</summary>
    public HashSet<Guid> UnreadableChecklists { get; } = new();

    /// <summary>Logs <paramref name="text"/> and keeps it for the end of the sync (once).</summary>
    public void Note(string text)
    {
        AppLogger.LogError(text);
        if (!_runNotes.Contains(text)) _runNotes.Add(text);
    }

    private void BeginRunNotes()
    {
        _runNotes.Clear();
        PassedOverJobs.Clear();
        UnreadableChecklists.Clear();
    }

    // The text of the report that ends the sync: its own, then the notes.
    private string WithRunNotes(string? text) => string.Join(" ", _runNotes.Prepend(text ?? "").Where(t => t.Length > 0));

    private void TellRunNotes(bool isBackground)
    {
        if (isBackground || _runNotes.Count == 0) return;
        CustomToastManager.Show(WithRunNotes(null));
    }
}
