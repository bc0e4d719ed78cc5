using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

public static partial class EvaluationHelper
{
    public static Evaluations GetAllChecklists() => new(AdapterFs.LoadAllEvaluation());

    public static Evaluations GetAllChecklists(string inclusion, string exclusion) =>
        new(AdapterFs.LoadAllEvaluationSpecific(inclusion, exclusion));

    public static List<Evaluation> GetOperatorCreateableList() =>
        GetAllChecklists().Where(e => e.OperatorCreateable).ToList();

    public static List<Evaluation> GetOperatorCreateableList(string inclusion, string exclusion) =>
        GetAllChecklists(inclusion, exclusion).Where(e => e.OperatorCreateable).ToList();

    /// <summary>Every stored checklist as a light checklist without sections, in the store's order.</summary>
    public static Evaluations GetAllChecklistsLite() =>
        new(AdapterFs.LoadAllEvaluationLites().Select(lite => new Evaluation
        {
            Id = lite.Id,
            Name = lite.Name,
            Description = lite.Description,
            OperatorCreateable = lite.OperatorCreateable,
            NoSite = lite.NoSite,
            ItemClassificationId = lite.ItemClassificationId,
            BarcodeTypes = lite.BarcodeTypes,
            CategoryId = lite.CategoryId,
            Tags = lite.Tags,
        }));

    public static Evaluations GetAllOperatorCreatableChecklistsLite() =>
        new(GetAllChecklistsLite().Where(e => e.OperatorCreateable));

    /// <summary>Whether any stored checklist file holds the member with the value true.</summary>
    public static bool ReturnIfAnyValueTrue(string inclusion) =>
        AdapterFs.AnyByIndexOf<Evaluation>(inclusion, "true", 1000);
}

public partial class Evaluation
{
    /// <summary>One entry per stored site classification, in stored order; empty when none is stored.</summary>
    public static List<EvaluationSiteClassification> GetFullSiteClassificationList(Guid evaluationId, bool isSourceSite)
    {
        var stored = AdapterFs.Load<SiteClassifications>();
        if (stored == null) return new List<EvaluationSiteClassification>();
        return stored.Select(c => new EvaluationSiteClassification
        {
            EvaluationId = evaluationId,
            SiteClassificationId = c.ID,
            IsSourceSite = isSourceSite,
        }).ToList();
    }

    public List<EvaluationSiteClassification> GetFullClassificationListForSourceSite() => GetFullSiteClassificationList(Id, true);

    public List<EvaluationSiteClassification> GetFullClassificationListForDestinationSite() => GetFullSiteClassificationList(Id, false);

    public List<EvaluationSiteClassification> GetSourceSiteClassifications() =>
        GetSourceSiteClassifications(GetFullClassificationListForSourceSite());

    public List<EvaluationSiteClassification> GetDestinationSiteClassifications() =>
        GetDestinationSiteClassifications(GetFullClassificationListForDestinationSite());
}

public partial class AnswerEvaluation
{
    /// <summary>
    /// Whether these answers wait for upload: always for a job whose first log runs a location-tracking
    /// checklist, otherwise when an answer section is marked MustUpload.
    /// </summary>
    public bool MustUpload(JobDetail job) => FirstLogRunsLocationTracking(job) || HasSectionToUpload();

    internal bool HasSectionToUpload() =>
        AnswerSections != null && AnswerSections.Exists(s => s.UploadStatusId == UploadStatusId.MustUpload);

    /// <summary>Whether the job's first log answers a location-tracking checklist (reads that checklist's type).</summary>
    internal static bool FirstLogRunsLocationTracking(JobDetail job)
    {
        if (job.Logs is not { Count: > 0 } logs || logs[0]?.AnswerEvaluation is not { } first) return false;
        return RunsLocationTracking(first.EvaluationId);
    }

    // The checklists' types as read from their files, while no checklist was saved or deleted since: a list of many
    // jobs asks of each, and they share a few checklists.
    private static readonly Dictionary<Guid, bool> TrackingByChecklist = new();
    private static (long Folder, long Type) _trackingSeen = (-1, -1);

    private static bool RunsLocationTracking(Guid checklistId)
    {
        var seen = AdapterFs.ChangeCount(nameof(Evaluation));
        lock (TrackingByChecklist)
        {
            if (seen != _trackingSeen)
            {
                TrackingByChecklist.Clear();
                _trackingSeen = seen;
            }
            if (TrackingByChecklist.TryGetValue(checklistId, out var known)) return known;
        }
        var path = AdapterFs.BuildPathFromType<Evaluation>(checklistId);
        // Asking first is far cheaper than the not-found exception, and a job's checklist may not be stored yet.
        var tracking = AtomicFile.Exists(path)
            && AdapterFs.Load<Evaluation>(path, "EvaluationTypeId", "") is { EvaluationTypeId: EvaluationTypeId.LocationTracking };
        lock (TrackingByChecklist)
        {
            if (AdapterFs.ChangeCount(nameof(Evaluation)) == seen) TrackingByChecklist[checklistId] = tracking;
        }
        return tracking;
    }
}
