/*
 * Turns the jobs of home.jobHistoryList into list rows, answering for each position its height and
 * its widget. A recycled widget that carries a JobHistorySelectorItem is refilled instead of
 * rebuilt.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>Fills the server list view from <see cref="HomeForm.jobHistoryList"/>.</summary>
public sealed class JobHistoryContentFiller(HomeForm home) : IContentFiller
{
    public int itemCount = ServerJobListRules.PageSize;

    public int GetItemCount() => home.jobHistoryList.Count;

    public int GetItemType(int position) => 0;

    public int GetItemHeight(int position)
    {
        var job = position < home.jobHistoryList.Count ? home.jobHistoryList[position] : null;
        // A day's first job with a start date needs 96 + 30 = 126, every other row 96. SetContent
        // shows the heading on the same test, so change both together.
        var heading = job is { ExpectedStartDate: not null } && home.FirstJobs.Contains(job.Id);
        return JobHistorySelectorItem.RowHeight + (heading ? JobHistorySelectorItem.HeadingHeight : 0);
    }

    public Widget GetListItem(int position, int itemType, Widget? recycled)
    {
        var job = position < home.jobHistoryList.Count ? home.jobHistoryList[position] : new JobDetail();
        var options = new JobHistorySelectorItemOptions
        {
            job = job,
            name = ServerJobListRules.PlaceText(job),
            parent = home.scrollerHistory,
            MapSelectedCallback = home.OnMapSelected,
            DetailSelectedCallback = home.OnDetailsSelectedHistory,
            ReportSelectedCallback = home.OnReportSelected,
            OptionsSelectedCallback = home.OnOptions,
        };
        var row = JobHistorySelectorItem.Of(recycled);
        if (row is null) row = JobHistorySelectorItem.Init(options);
        else row.Setup(options);
        // Setup leaves priority, status and heading alone; without this call a recycled row would
        // keep those of its former job.
        row.SetContent(job, home.FirstJobs, DateTime.Today);
        return row.Root;
    }
}
