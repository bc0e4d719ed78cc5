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

    [Fact]
    public void Every_async_step_of_the_core_is_found_and_its_start_awaits_and_box_are_prepared()
    {
        var machines = AsyncStepCode.StateMachines(typeof(Ruva.Core.Sync.Sync).Assembly);
        Assert.Contains(machines, t => t.DeclaringType == typeof(Ruva.Core.Sync.Sync) && t.Name.StartsWith("<sync>", StringComparison.Ordinal));
        Assert.Contains(machines, t => t.DeclaringType == typeof(Ruva.Core.Sync.SyncPhases.DownloadJobs) && t.Name.StartsWith("<OnPhaseStarted>", StringComparison.Ordinal));
        // A step of a generic load is closed over object, whose code serves every record type.
        Assert.Contains(machines, t => t.IsConstructedGenericType && t.Name.StartsWith("<Load>", StringComparison.Ordinal)
            && t.GetGenericArguments().All(a => a == typeof(object)));
        foreach (var machine in machines)
        {
            var awaits = machine.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
                .Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct().Count();
            // Its start, a suspension at each kind of await, and the box that carries it (made, run, cleared).
            var prepared = AsyncStepCode.Prepare(machine);
            Assert.True(prepared >= 2 + awaits + 4, $"{machine.FullName}: {prepared} methods prepared for {awaits} kinds of await");
        }
    }

    [Fact]
    public void The_runtimes_generic_code_the_core_calls_over_value_types_is_found_closed_and_prepared()
    {
        var core = typeof(Ruva.Core.Sync.Sync).Assembly;
        var methods = GenericCallCode.Instantiations(core);
        // A list and a set of ids, as the jobs' phases keep them.
        Assert.Contains(methods, m => m.DeclaringType == typeof(List<Guid>) && m.Name == "Add");
        Assert.Contains(methods, m => m.DeclaringType == typeof(HashSet<Guid>) && m.Name == "Contains");
        // Code over reference types only is shared and comes compiled; the core's own generic code is in its image.
        Assert.DoesNotContain(methods, m => m.DeclaringType == typeof(List<string>));
        Assert.All(methods, m =>
        {
            Assert.False(m.ContainsGenericParameters, m.ToString());
            Assert.NotEqual(core, m.DeclaringType!.Assembly);
        });
        Assert.Equal(methods.Count, methods.Select(m => m.MethodHandle).Distinct().Count());
        var refused = methods.Where(m => !GenericCallCode.Prepare(m)).ToList();
        Assert.True(refused.Count <= methods.Count / 20, "not prepared: " + string.Join("; ", refused.Take(10)));
    }
}
