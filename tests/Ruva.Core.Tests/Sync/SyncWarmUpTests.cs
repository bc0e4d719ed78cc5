using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class SyncWarmUpTests
{
    // Records the sync reads from replies, sends as bodies or saves as files and preferences; none is named in the warm-up.
    public static TheoryData<Type> SyncRecords =>
    [
        typeof(User), typeof(Company), typeof(JobDetail), typeof(Evaluation), typeof(SitePanel), typeof(List<SitePanelLite>),
        typeof(List<JobLight>), typeof(Versions), typeof(SyncStatus), typeof(AuthToken), typeof(Device), typeof(Settings),
    ];

    [Theory]
    [MemberData(nameof(SyncRecords))]
    public void Every_record_the_sync_reads_or_writes_is_found_from_the_types(Type record) =>
        Assert.Contains(record, SyncWarmUp.RecordTypes());

    [Fact]
    public void The_records_the_sync_meets_first_come_first_in_the_order_it_meets_them()
    {
        var found = SyncWarmUp.RecordTypes().ToList();
        // The user is downloaded before the company, both before the job list and the checklists' headers.
        Type[] order = [typeof(User), typeof(Company), typeof(List<JobLight>), typeof(EvaluationHeaders)];
        var at = order.Select(t => found.IndexOf(t)).ToList();
        Assert.All(at, i => Assert.InRange(i, 0, 60));
        Assert.Equal(at.OrderBy(i => i), at);
    }

    [Fact]
    public void The_records_met_before_the_jobs_lead_and_no_large_record_is_among_them()
    {
        var found = SyncWarmUp.RecordTypes();
        var leading = found.Take(SyncWarmUp.Leading(found)).ToList();
        Assert.Contains(typeof(User), leading);
        Assert.Contains(typeof(List<JobLight>), leading);
        Assert.DoesNotContain(typeof(JobDetail), leading);
        Assert.DoesNotContain(typeof(Evaluation), leading);
    }

    [Fact]
    public void Only_records_are_found_and_each_once()
    {
        var found = SyncWarmUp.RecordTypes();
        Assert.Equal(found.Count, found.Distinct().Count());
        Assert.DoesNotContain(found, t => typeof(Ruva.Core.Sync.SyncPhases.SyncPhaseBase).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t)
            || typeof(IDisposable).IsAssignableFrom(t) || t.IsAbstract);
    }
}
