using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

// The named streaming loaders of stored checklists: a missing file gives a new, empty checklist.
public static partial class AdapterFs
{
    public static Evaluation LoadEvaluation(string FilePath) => LoadStreaming<Evaluation>(FilePath) ?? new Evaluation();

    public static List<Evaluation> LoadAllEvaluation() =>
        LoadAllStreaming<Evaluation>().Select(e => e ?? new Evaluation()).ToList();

    public static Evaluation LoadEvaluationSpecific(string FilePath, string? IncludeList, string? ExcludeList) =>
        LoadStreamingSpecific<Evaluation>(FilePath, IncludeList, ExcludeList) ?? new Evaluation();

    public static List<Evaluation> LoadAllEvaluationSpecific(string? IncludeList, string? ExcludeList) =>
        LoadAllStreamingSpecific<Evaluation>(IncludeList, ExcludeList).Select(e => e ?? new Evaluation()).ToList();

    /// <summary>A stored checklist file read as its light row; every other key is skipped.</summary>
    public static LoadEvaluationLite LoadEvaluationLites(string FilePath) =>
        LoadStreaming<LoadEvaluationLite>(FilePath) ?? new LoadEvaluationLite();

    public static List<LoadEvaluationLite> LoadAllEvaluationLites() =>
        LoadAllStreaming<LoadEvaluationLite>(nameof(Evaluation)).Select(e => e ?? new LoadEvaluationLite()).ToList();
}
