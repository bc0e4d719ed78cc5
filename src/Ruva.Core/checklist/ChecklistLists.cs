using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>The light row of one checklist that the service lists for the download.</summary>
public class EvaluationHeader
{
    public Guid Id;
    public bool Active;
    public string? Version;
    public bool OperatorCreateable;

    /// <summary>A checklist without sections that carries only the header's members.</summary>
    public Evaluation ConvertToFullEval() => new()
    {
        Id = Id,
        Active = Active,
        Version = Version,
        OperatorCreateable = OperatorCreateable,
    };
}

public class EvaluationHeaders : List<EvaluationHeader>
{
}

/// <summary>The members of a stored checklist file that the list screens need.</summary>
public partial class LoadEvaluationLite
{
    public Guid Id;
    public string? Name;
    public string? Description;
    public bool NoSite;
    public bool OperatorCreateable;
    public int? ItemClassificationId;
    public string? BarcodeTypes;
    public Guid? CategoryId;
    public List<Tag>? Tags;
}

public class EvaluationLite
{
    public Guid Id;
    public string? Name;
    public string? Description;
}

public class EvaluationLites : List<EvaluationLite>
{
    public EvaluationLites() { }

    public EvaluationLites(IEnumerable<EvaluationLite> lites) : base(lites) { }

    public EvaluationLites(Evaluations evaluations)
        : base(evaluations.Select(e => new EvaluationLite { Id = e.Id, Name = e.Name, Description = e.Description }))
    {
    }
}

/// <summary>The link from a job to a checklist that it runs; the first link names the job's checklist.</summary>
public class EvaluationLogType
{
    public Guid EvaluationId;
    public LogTypeId LogTypeId;
}

public class EvaluationLogTypes : List<EvaluationLogType>
{
    /// <summary>Every link to the checklist, in order.</summary>
    public List<EvaluationLogType> F(Guid EvaluationId) => FindAll(l => l.EvaluationId == EvaluationId);
}

/// <summary>A site classification that a checklist allows for the job's source or destination site.</summary>
public class EvaluationSiteClassification
{
    public Guid EvaluationId;
    public int SiteClassificationId;
    public bool IsSourceSite;
}
