namespace Ruva.Core.Sync;

/// <summary>
/// The reply envelope of the service's list, search and create routes. A reply whose
/// <see cref="Success"/> is false is still a successful exchange for the request layer;
/// checking it is the caller's job.
/// </summary>
public class RequestResult<T>
{
    public bool Success { get; set; }
    public string? Message { get; set; }
    public int ErrorCount { get; set; }
    public int AdjustedCount { get; set; }
    public bool CanPaginate { get; set; }
    public T? Data { get; set; }
}
