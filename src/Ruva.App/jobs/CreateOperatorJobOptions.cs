/*
 * Plain mutable fields with no checks: the references may be null, and the dates and item id hold
 * their type's default until something assigns them.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>What the job-creation chain collected.</summary>
public sealed class CreateOperatorJobOptions
{
    public User? user;
    public Site? sourcesite;
    public DateTimeOffset endDate;
    public Site? destinationsite;
    public Project? project;
    public Evaluation? evaluation;
    public DateTimeOffset currentTime;
    public string? reference;
    public Guid itemSelectedId;
    public User? contextUser;
}
