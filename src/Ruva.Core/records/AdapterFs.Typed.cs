using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

// The named streaming loaders of the large stored records.
public static partial class AdapterFs
{
    public static Evaluation? LoadEvaluation(string FilePath) => LoadStreaming<Evaluation>(FilePath);

    public static List<Evaluation?> LoadAllEvaluation() => LoadAllStreaming<Evaluation>();

    public static Evaluation? LoadEvaluationSpecific(string FilePath, string? IncludeList, string? ExcludeList) =>
        LoadStreamingSpecific<Evaluation>(FilePath, IncludeList, ExcludeList);

    public static List<Evaluation?> LoadAllEvaluationSpecific(string? IncludeList, string? ExcludeList) =>
        LoadAllStreamingSpecific<Evaluation>(IncludeList, ExcludeList);

    /// <summary>A stored checklist read as its reduced row; other keys are skipped.</summary>
    public static LoadEvaluationLite? LoadEvaluationLites(string FilePath) => LoadStreaming<LoadEvaluationLite>(FilePath);

    public static List<LoadEvaluationLite?> LoadAllEvaluationLites() => LoadAllStreaming<LoadEvaluationLite>(nameof(Evaluation));

    public static SitePanel? LoadSitePanel(string FilePath) => LoadStreaming<SitePanel>(FilePath);

    public static List<SitePanel?> LoadAllSitePanel() => LoadAllStreaming<SitePanel>();
}
