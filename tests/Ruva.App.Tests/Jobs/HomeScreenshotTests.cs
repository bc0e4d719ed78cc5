/*
 * Saves the sample company's job files to the device store, then opens the home screen on them and
 * takes a screenshot. The jobs are stored before the screen opens, so the list can be filled
 * without the test starting a sync.
 */
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Jobs;

[Collection(UiCollection.Name)]
public sealed class HomeScreenshotTests(UiHarness ui) : IDisposable
{
    private readonly HomeBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_home_screen_lists_the_sample_company_jobs()
    {
        _bed.SignIn([RoleId.DeleteOwnJobsNotSignedOff, RoleId.OperatorCreateJob]);
        var seed = Path.Combine(AppContext.BaseDirectory, "seed", "Jobs");
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(seed, "*.json"))
        {
            var job = RecordJson.Parse<JobDetail>(File.ReadAllText(file));
            // An unreadable or id-less job is not counted, so six usable ones must remain.
            if (job is null || job.Id == Guid.Empty) continue;
            AdapterFs.Save(job);
            count++;
        }
        Assert.True(count > 5);
        _bed.OpenHome();
        _bed.WaitForList();
        ui.Pump(5);
        Assert.NotEmpty(_bed.Rows());
        var path = ui.Screenshot("home-sample-jobs");
        Assert.True(new FileInfo(path).Length > 0);
    }
}
