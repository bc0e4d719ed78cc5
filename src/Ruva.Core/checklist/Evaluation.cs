using System.Globalization;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// A checklist definition as the service sends it and the store keeps it (one file per checklist).
/// Read-only data on the device.
/// </summary>
public partial class Evaluation
{
    public Guid Id;
    public string? Name;
    public string? Description;
    public DateTime StartDate;
    public bool Active;
    public List<int>? LogTypeIds;
    public Guid CompanyId;
    public string? Version;
    public string? FilePath;
    public bool GeoLocate;
    public bool OperatorCreateable;
    public Sections Sections = new();
    public bool NoSite;
    public bool ProjectRequired;
    public string? ContractName;
    public bool OperatorCaptureJobReference;
    public bool AutoIncReference;
    public string? ReferenceName;
    public int GeoFence;
    public int TimerType;
    public string? ClockInDescription;
    public string? ClockOutDescription;
    public int SourceSiteCaptureType;
    public List<EvaluationSiteClassification> SiteClassifications = new();
    public int? ItemClassificationId;
    public string? BarcodeTypes;
    public bool HasDocumentWorkflow;
    public List<EvaluationWorkflow>? EvaluationWorkflows;
    public bool AllowLinkToSourceJob;
    public int KioskModeId;
    public EvaluationTypeId EvaluationTypeId;
    public double? ScoreRequired;
    public string? ScoreMessage;
    public string? ScoreMessagePass;
    public bool RequiresSignoff = true;
    public bool CloneAnswersViaReference;
    public int ScoreFailAction;
    public bool AlwaysDeleteNotStartedJobs;
    public bool ShowOtherItemJobs;
    public List<Guid> SiteRoleSites = new();
    public string? ContextUserName;
    public bool AllowItemChange;
    public Guid? CategoryId;
    public int AllowReassign;
    public int AllowNewOrCloneJob;
    public int? AutoCloseAfterNoDays;
    public List<Guid> SiteRoles = new();
    public bool SetContextUserToOperator;
    public int? EmployeeStatusId;
    public bool DisplayScoresInMobile;
    public List<Tag>? Tags = new();
    public bool HasTags;
    public bool ForceGeoLocate;

    /// <summary>Whether jobs of this checklist need a context user.</summary>
    public bool ContextUserRequired => EmployeeStatusId.HasValue;

    public bool IsLandscapeKioskMode() => (KioskModeId & (int)KioskMode.Landscape) != 0;

    /// <summary>Item for the item-transaction types, Standard for every other value.</summary>
    public QuestionFunctionality GetQuestionFunctionality(QuestionTypeId questionType) => questionType switch
    {
        QuestionTypeId.ItemUsed or QuestionTypeId.ItemMovement or QuestionTypeId.ItemCount
            or QuestionTypeId.ItemRequest or QuestionTypeId.ItemIntake or QuestionTypeId.ItemOrdered
            or QuestionTypeId.ItemHire or QuestionTypeId.ItemVerification or QuestionTypeId.ItemRepair
            or QuestionTypeId.ItemTimer or QuestionTypeId.ItemTravel => QuestionFunctionality.Item,
        _ => QuestionFunctionality.Standard,
    };

    /// <summary>The sections by name in the current culture, unnamed ones first; a new list, stable.</summary>
    public List<Section> SectionsSortedByName() =>
        (Sections ?? new Sections()).OrderBy(s => s, SectionNameComparer.Instance).ToList();
}

/// <summary>An ordered list of checklists.</summary>
public class Evaluations : List<Evaluation>
{
    public Evaluations() { }

    public Evaluations(IEnumerable<Evaluation> evaluations) : base(evaluations) { }

    public Evaluation? F(Guid EvaluationId) => Find(e => e.Id == EvaluationId);

    /// <summary>Replaces a checklist with the same id (the first one) by appending the given one at the end.</summary>
    public void AddSafe(Evaluation ev)
    {
        var i = FindIndex(e => e.Id == ev.Id);
        if (i >= 0) RemoveAt(i);
        Add(ev);
    }
}

/// <summary>One section of a checklist.</summary>
public partial class Section
{
    public Guid Id;
    public string? Name;
    public string? IconCode;
    public bool Active;
    public Guid EvaluationId;
    public bool SubsectionsRepeat;
    public int? RepeatMax;
    public Subsections Subsections = new();
    public bool AnswerSubsectionsLocked;

    /// <summary>Top-level questions over all subsections; child questions are not counted.</summary>
    public int QuestionCount() => (Subsections ?? new Subsections()).Sum(s => s.Questions?.Count ?? 0);

    public List<Subsection> SubsectionsSortedByNo() =>
        (Subsections ?? new Subsections()).OrderBy(s => s, SubsectionNoComparer.Instance).ToList();
}

public class Sections : List<Section>
{
    public Section? F(Guid SectionId) => Find(s => s.Id == SectionId);

    public Section? FindSectionBySubSectionId(Guid SubSectionId) =>
        Find(s => s.Subsections != null && s.Subsections.Exists(sub => sub.Id == SubSectionId));
}

/// <summary>A group of questions within a section.</summary>
public partial class Subsection
{
    public Guid Id;
    public int No;
    public string? Name;
    public Guid SectionId;
    public Questions Questions = new();

    public List<Question> QuestionsSortedByNo() =>
        (Questions ?? new Questions()).OrderBy(q => q, QuestionNoComparer.Instance).ToList();
}

public class Subsections : List<Subsection>
{
    public Subsection? F(Guid SubsectionId) => Find(s => s.Id == SubsectionId);
}

/// <summary>The culture-aware name comparison used by the section and checklist orders.</summary>
internal static class NameOrder
{
    /// <summary>Absent names first (a consistent order for sorting), then the current culture's collation.</summary>
    public static int Compare(string? x, string? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return CultureInfo.CurrentCulture.CompareInfo.Compare(x, y, CompareOptions.None);
    }
}
