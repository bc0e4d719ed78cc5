/*
 * Checks the order that the job comparers give, and the order in which JobDetailHelper joins the
 * logs of several jobs. Jobs built by Job go with a comparer to SortedFromEveryStart, which sorts
 * them from several starting orders and returns the references as one string. Text order depends
 * on the current culture, so the sorting tests open a CultureScope before they compare anything.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class JobListOrderTests
{
    private static JobDetail Job(string? reference, DateTimeOffset? start = null) =>
        new() { Reference = reference, ExpectedStartDate = start };

    private static string Refs(IEnumerable<JobDetail?> jobs) => string.Join(",", jobs.Select(j => j == null ? "<job>" : j.Reference ?? "<none>"));

    /// <summary>Sorts every rotation of the input; a total order gives one result for all of them.</summary>
    private static string SortedFromEveryStart(IReadOnlyList<JobDetail?> jobs, IComparer<JobDetail> comparer)
    {
        // Equal outcomes collapse into one entry, so a second entry means that the result depended
        // on the input order.
        var results = new HashSet<string>();
        for (int start = 0; start < jobs.Count; start++)
        {
            // Moves the first jobs to the end: z,aa,b becomes aa,b,z for start 1 and b,z,aa for
            // start 2. The new list keeps the in-place sort away from the input.
            var list = jobs.Skip(start).Concat(jobs.Take(start)).ToList();
            list.Sort(comparer!);
            results.Add(Refs(list));
        }
        // Fails for an empty input too, as the loop then adds nothing.
        Assert.Single(results);
        return results.Single();
    }

    [Theory]
    // Danish collation puts "aa" (å) after "z"; English and ordinal put it first.
    [InlineData("da-DK", "b,z,aa")]
    [InlineData("en-US", "aa,b,z")]
    public void ReferenceOrderFollowsTheCurrentCulture(string culture, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, SortedFromEveryStart([Job("z"), Job("aa"), Job("b")], new JobDetailReferenceComparer()));
    }

    // The culture orders letters before case, where ordinal order puts "B" before "a".
    [Fact]
    public void ReferenceOrderIsCaseAwareNotOrdinal()
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal("a,B,c", SortedFromEveryStart([Job("c"), Job("B"), Job("a")], new JobDetailReferenceComparer()));
    }

    [Fact]
    public void AbsentJobsAndReferencesComeFirstWhateverTheInputOrder()
    {
        using var _ = new CultureScope("en-US");
        var comparer = new JobDetailReferenceComparer();
        // List.Sort hands null elements to the comparer, so it has to accept a null job as well as
        // a null reference.
        Assert.Equal("<job>,<none>,a,b", SortedFromEveryStart([Job("b"), null, Job("a"), Job(null)], comparer));
        Assert.True(comparer.Compare(Job(null), Job("a")) < 0);
        Assert.True(comparer.Compare(Job("a"), Job(null)) > 0);
        Assert.Equal(0, comparer.Compare(Job(null), Job(null)));
    }

    [Fact]
    public void SortKeysGoByStartInstantThenReference()
    {
        using var _ = new CultureScope("en-US");
        var noon = new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);
        var keys = new List<JobDetailSort>
        {
            new() { ExpectedStartDate = noon.AddHours(1), Reference = "a" },
            // The same instant as the next key, written in another offset.
            new() { ExpectedStartDate = noon.ToOffset(TimeSpan.FromHours(2)), Reference = "c" },
            new() { ExpectedStartDate = noon, Reference = "b" },
            new() { ExpectedStartDate = noon.AddHours(-1), Reference = "z" },
        };
        // z starts at 11:00 UTC and a at 13:00, so they take the ends; b and c tie at 12:00, and
        // the reference decides.
        keys.Sort(new JobDetailSortComparer());
        Assert.Equal("z,b,c,a", string.Join(",", keys.Select(k => k.Reference)));
    }

    [Fact]
    public void HistoryPutsTheLatestStartFirstAndJobsWithoutStartBeforeAll()
    {
        using var _ = new CultureScope("da-DK");
        var day = new DateTimeOffset(2024, 3, 5, 8, 0, 0, TimeSpan.FromHours(2));
        var jobs = new List<JobDetail?>
        {
            Job("old", day.AddDays(-3)),
            Job("nostart"),
            Job("aa", day),
            Job("b", day.ToOffset(TimeSpan.Zero)),
            Job("new", day.AddDays(1)),
        };
        // aa and b start at the same instant, 06:00 UTC. The tie goes by ascending Danish order, b
        // before aa, although the dates run descending.
        Assert.Equal("nostart,new,b,aa,old", SortedFromEveryStart(jobs, new JobDetailHistoryComparer()));
    }

    [Fact]
    public void AllLogsOfJobsComeJobAfterJobInStoredOrder()
    {
        Log NewLog(string comment) => new() { Comments = comment };
        var first = new JobDetail { Logs = [NewLog("1a"), NewLog("1b")] };
        // A null log list has to be passed over like an empty one.
        var none = new JobDetail { Logs = null! };
        var second = new JobDetail { Logs = [NewLog("2a")] };

        Assert.Equal(["1a", "1b", "2a"], JobDetailHelper.GetAllLogsFromJobs([first, none, new JobDetail(), second]).Select(l => l.Comments));
        Assert.Empty(JobDetailHelper.GetAllLogsFromJobs([]));
    }
}
