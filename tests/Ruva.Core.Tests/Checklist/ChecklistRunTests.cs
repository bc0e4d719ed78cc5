/*
 * Checks two things about a checklist run: who hears its events, and which job it works on. The
 * home screen is held in a static property that the open job depends on, so each test sets it
 * explicitly and Dispose puts the earlier value back.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public sealed class ChecklistRunTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before the test body can replace the home screen.
    /// </summary>
    private readonly IHomeForm? _previousHome = GlobalsHelper.HomeForm;

    public void Dispose() => GlobalsHelper.HomeForm = _previousHome;

    private sealed class Home : IHomeForm
    {
        /// <summary>
        /// One per home screen, which is what lets an earlier screen keep its job after a new one
        /// takes over.
        /// </summary>
        private readonly OpenJob _openJob = new();

        public JobDetail? JobToLoad { get => _openJob.Job; set => _openJob.Job = value; }
    }

    [Fact]
    public void A_save_and_the_end_of_a_run_reach_only_the_listeners_of_that_run()
    {
        using var folders = new TestFolders();
        GlobalsHelper.HomeForm = null;
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "J-1" };
        var listened = new ChecklistRun();
        var other = new ChecklistRun();
        var saved = new List<JobDetail>();
        var left = new List<ChecklistRunExit>();
        listened.Saved += saved.Add;
        listened.Left += left.Add;

        // The other run saves the same job and leaves first, so an event shared between runs would
        // show up in these lists.
        other.SaveData(job, null, null, false);
        other.Leave(ChecklistRunExit.Home);
        Assert.Empty(saved);
        Assert.Empty(left);

        Assert.Same(job, listened.SaveData(job, null, null, false));
        listened.Leave(ChecklistRunExit.Home);
        Assert.Same(job, Assert.Single(saved));
        Assert.Equal(ChecklistRunExit.Home, Assert.Single(left));
        Assert.NotNull(AdapterFs.LoadJobDetailById<JobDetail>(job.Id));
    }

    [Fact]
    public void The_run_works_on_the_open_job_of_the_running_home_screen_else_on_its_own()
    {
        var open = new JobDetail { Id = Guid.NewGuid() };
        var direct = new JobDetail { Id = Guid.NewGuid() };
        var run = new ChecklistRun();
        run.UseJob(direct);

        GlobalsHelper.HomeForm = null;
        // With no home screen there is nowhere to keep an open job, so this assignment has no
        // effect and the run falls back to the job given to UseJob.
        OpenJob.Current = open;
        Assert.Null(OpenJob.Current);
        Assert.Same(direct, run.Job);

        var first = new Home();
        GlobalsHelper.HomeForm = first;
        OpenJob.Current = open;
        Assert.Same(open, first.JobToLoad);
        Assert.Same(open, run.Job);

        // A new home screen starts with no open job; the one before keeps its own.
        GlobalsHelper.HomeForm = new Home();
        Assert.Null(OpenJob.Current);
        Assert.Same(direct, run.Job);
        Assert.Same(open, first.JobToLoad);
    }
}
