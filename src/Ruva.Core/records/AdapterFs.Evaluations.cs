using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

// The named streaming loaders of stored checklists: a missing file gives a new, empty checklist,
// an empty file gives none. The lists leave empty files out, so that no blank checklist is offered.
public static partial class AdapterFs
{
    public static Evaluation? LoadEvaluation(string FilePath) => LoadStreaming<Evaluation>(FilePath);

    public static List<Evaluation> LoadAllEvaluation() => Present(LoadAllStreaming<Evaluation>());

    public static Evaluation? LoadEvaluationSpecific(string FilePath, string? IncludeList, string? ExcludeList) =>
        LoadStreamingSpecific<Evaluation>(FilePath, IncludeList, ExcludeList);

    public static List<Evaluation> LoadAllEvaluationSpecific(string? IncludeList, string? ExcludeList) =>
        Present(LoadAllStreamingSpecific<Evaluation>(IncludeList, ExcludeList));

    /// <summary>A stored checklist file read as its light row; every other key is skipped.</summary>
    public static LoadEvaluationLite? LoadEvaluationLites(string FilePath) => LoadStreaming<LoadEvaluationLite>(FilePath);

    public static List<LoadEvaluationLite> LoadAllEvaluationLites() =>
        Present(LoadAllStreaming<LoadEvaluationLite>(nameof(Evaluation)));

    private static List<T> Present<T>(List<T?> loaded) where T : class
    {
        var present = new List<T>(loaded.Count);
        foreach (var record in loaded)
            if (record != null) present.Add(record);
        return present;
    }
}
