namespace Ruva.Core.Sync;

/// <summary>The service's answer to a job clone.</summary>
public class JobResult
{
    public Guid ID { get; set; }
    public string? Reference { get; set; }
    public DateTimeOffset? ExpectedStartDate { get; set; }
    public DateTimeOffset ExpectedCompletionDate { get; set; }
}

/// <summary>The service's answer to an item creation.</summary>
public class WebResponse
{
    public bool Success { get; set; }
    public string? Message { get; set; }
}

/// <summary>The rotating sync logo of the home screen.</summary>
public interface ISyncLogo
{
    void SetRotating(bool enabled);
}
