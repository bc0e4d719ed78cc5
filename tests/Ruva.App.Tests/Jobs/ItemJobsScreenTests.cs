/*
 * Follows the list of an item's other open jobs from the button on the job action screen to a
 * report in the PDF viewer, with a test peer answering as the service. The constructor stores the
 * asking job J-2041 on the device and on the peer, next to 30 jobs for the same forklift that the
 * download should bring. Tests reach the list from the home screen, two of them through OpenList,
 * and read only the rows on show. References, dates and answers all follow from the job's number,
 * so the checks can work out what a row should look like.
 */
using System.Text.Json.Nodes;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>The other open jobs of a job's item, opened from the job action screen with the real mouse.</summary>
[Collection(UiCollection.Name)]
public sealed class ItemJobsScreenTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
    /// <summary>
    /// The last reference, IJ-29, and the ten start days of three jobs each follow from this count.
    /// </summary>
    private const int Listed = 30;

    private readonly UiHarness _ui;
    private readonly JobScreensBed _bed;
    private readonly Item _forklift = new() { ID = Guid.NewGuid(), Name = "Forklift 7", Code = "FL7", ItemClassificationID = ClassificationID.Asset };
    private readonly JobDetail _asking;

    public ItemJobsScreenTests(UiHarness ui)
    {
        _ui = ui;
        _bed = new JobScreensBed(ui);
        AdapterFs.Save(new Core.Records.Items([_forklift]));
        (_asking, _) = _bed.Bed.StoreJob(checklist: e =>
        {
            e.ItemClassificationId = (int)ClassificationID.Asset;
            // Together with the job's ItemID this is the setup under which OpenList expects
            // btnShowJobItemJobs to be visible.
            e.ShowOtherItemJobs = true;
        }, job: j => j.ItemID = _forklift.ID);

        // The service holds the asking job and 30 other open jobs of the forklift, newest created first; each
        // three in a row share an expected start day. Every other one has answers to report on.
        var plain = _bed.Peer.Store.All(Jobs).First(j => PeerJson.String(j, "Reference") == "J-1001");
        // Both are the peer's own sample jobs, used as templates; First throws if either is
        // missing.
        var answered = _bed.Peer.Store.All(Jobs).First(j => PeerJson.String(j, "Reference") == "J-1004");
        var created = new DateTimeOffset(2026, 4, 30, 9, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < Listed; i++)
        {
            // Writing the template out and parsing it again gives a separate copy, so the edits
            // below leave the stored sample alone. Even numbers get answers: IJ-00 has reports,
            // IJ-01 has none.
            var job = JsonNode.Parse((i % 2 == 0 ? answered : plain).ToJsonString())!.AsObject();
            var id = Guid.NewGuid();
            job["Id"] = PeerJson.Id(id);
            job["Reference"] = "IJ-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            job["ItemID"] = PeerJson.Id(_forklift.ID);
            job["UserId"] = PeerJson.Id(TestPeer.OperatorId);
            // Each job is an hour older than the one before, so newest first means IJ-00 down to
            // IJ-29.
            job["CreateDate"] = PeerJson.Date(created.AddHours(-i));
            // Integer division groups the jobs by three: 0, 1 and 2 fall on day 1, 3 to 5 on day
            // 2, and 27 to 29 on day 10.
            job["ExpectedStartDate"] = PeerJson.Date(new DateTimeOffset(2026, 6, 1 + i / 3, 8, 0, 0, TimeSpan.Zero));
            _bed.Peer.Store.Save(Jobs, id, job);
        }
        var copy = JsonNode.Parse(plain.ToJsonString())!.AsObject();
        // The peer's copy has the same Id as the job on the device, which is how the list can
        // recognise the asking job and leave it out.
        copy["Id"] = PeerJson.Id(_asking.Id);
        copy["Reference"] = "J-2041";
        copy["ItemID"] = PeerJson.Id(_forklift.ID);
        copy["UserId"] = PeerJson.Id(TestPeer.OperatorId);
        // A day newer than the rest, so the asking job would come first if it were not left out.
        copy["CreateDate"] = PeerJson.Date(created.AddDays(1));
        _bed.Peer.Store.Save(Jobs, _asking.Id, copy);
    }

    public void Dispose() => _bed.Dispose();

    private ShowOtherItemJobsForm OpenList()
    {
        _bed.Bed.OpenHome();
        var screen = _bed.Bed.TapRow("J-2041");
        Assert.True(_ui.On(() => screen.btnShowJobItemJobs.Visible));
        _bed.Press(() => screen.btnShowJobItemJobs);
        _bed.WaitFor(SceneName.ShowOtherItemJobsScene, maxFrames: 3000);
        var form = _bed.Form<ShowOtherItemJobsForm>();
        // The scene can be on top before its rows exist, so wait for the first shown row and then
        // a few frames for the layout.
        _ui.PumpUntil(() => _ui.On(() => form.listScrollRect.ShownIndexes.Any()));
        _ui.Pump(3);
        return form;
    }

    // The shown rows as (reference, heading shown, heading text).
    private List<(string Reference, bool Heading)> Shown(ShowOtherItemJobsForm form) => _ui.On(() =>
        form.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(form.listScrollRect.RowAt(i)!)!)
            .Select(r => (r.txtReferenceNumber.Text ?? "", r.Heading.Visible)).ToList());

    /// <summary>
    /// The number after "IJ-" decides: IJ-06 needs a heading, IJ-07 does not, since 7 % 3 is 1.
    /// This holds for the top visible row too, even when the row carrying its heading has scrolled
    /// away. The list must not be empty, as Assert.All passes on nothing.
    /// </summary>
    private void AssertHeadings(ShowOtherItemJobsForm form)
    {
        var shown = Shown(form);
        Assert.NotEmpty(shown);
        // IJ-00, IJ-03, IJ-06 ... open a new day; the two after each share its heading.
        Assert.All(shown, r => Assert.True(r.Heading == (int.Parse(r.Reference[3..], System.Globalization.CultureInfo.InvariantCulture) % 3 == 0), r.Reference));
    }

    [Fact]
    public void The_item_jobs_are_listed_newest_first_and_keep_their_headings_after_scrolling_both_ways()
    {
        var form = OpenList();
        _ui.On(() =>
        {
            Assert.Equal("OPEN JOBS FOR FORKLIFT 7", form.txtMainTitle.Text);
            Assert.Equal(Listed, form.JobList.Count);
            Assert.DoesNotContain(form.JobList, j => j.Id == _asking.Id);
            Assert.False(form.pnlNoJobs.Visible);
        });
        Assert.Equal("IJ-00", Shown(form)[0].Reference);
        AssertHeadings(form);
        _bed.ScreenshotBothWidths("item-jobs");

        var window = _bed.Window;
        // Measured after the screenshots at both widths, so the pointer aims at the list where it
        // now lies.
        var centre = _ui.On(() => JobActionBed.Centre(form.listScrollRect));
        // 150 notches are far more than 30 rows need, so the list must stop at its end. The frames
        // between bursts let it place rows on the way.
        for (var i = 0; i < 30; i++)
        {
            XDoTool.Wheel(window, centre, 5);
            _ui.Pump(2);
        }
        _ui.Pump(3);
        Assert.Contains(Shown(form), r => r.Reference == "IJ-29");
        AssertHeadings(form);
        // Going back up shows earlier rows again, which must get their headings back rather than
        // keep what was set for the rows further down.
        for (var i = 0; i < 30; i++)
        {
            XDoTool.Wheel(window, centre, -5);
            _ui.Pump(2);
        }
        _ui.Pump(3);
        Assert.Equal("IJ-00", Shown(form)[0].Reference);
        AssertHeadings(form);
        _ui.Screenshot("item-jobs-after-scrolling");
    }

    [Fact]
    public void A_job_with_answers_offers_the_reports_and_opens_the_one_picked_and_one_without_says_so()
    {
        var form = OpenList();
        // Searches only the rows on show, so it suits the first few jobs of an unscrolled list and
        // throws for one further down.
        PrefabJobItem Row(string reference) => _ui.On(() => form.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(form.listScrollRect.RowAt(i)!)!)
            .First(r => r.txtReferenceNumber.Text == reference));

        var unanswered = Row("IJ-01");
        _bed.Press(() => unanswered.btnOnClick);
        _ui.PumpUntil(() => _bed.Bed.AlertTitle() == ShowOtherItemJobsForm.NoReportTitle);
        Assert.Equal(ShowOtherItemJobsForm.NoReportText, _bed.Bed.AlertMessage());
        // The alert has to go before the next row can be pressed.
        _ui.Click("btnAlertOk");
        _ui.Pump(2);

        var answered = Row("IJ-00");
        _bed.Press(() => answered.btnOnClick);
        // The reports arrive after the press, so wait until both are listed before looking one up.
        _ui.PumpUntil(() => _ui.On(() => form.Reports.pnlReportsList.Widgets.Count) == 2, maxFrames: 3000);
        _ui.Pump(3);
        _bed.ScreenshotBothWidths("item-jobs-reports");

        // Looks inside the first entry only, so this report must also lead the list.
        var first = _ui.On(() => form.Reports.pnlReportsList.Widgets[0].FindChildById("report-4f124238-37dc-5d65-8cc5-ff2cc9fdfba2")!);
        _bed.Press(() => first);
        _bed.WaitFor(SceneName.PDFViewerScene, maxFrames: 3000);
        _ui.Pump(10);
        // The viewer is titled with the job's first checklist name.
        Assert.Equal(_ui.On(() => form.JobList.First(j => j.Reference == "IJ-00").ChecklistList![0]), Globals.checklistName);
        // One request for the whole visit: neither the alert nor opening a report fetched the list
        // again.
        Assert.Single(_bed.Peer.Control.ReceivedFor("Jobs/GetShowOtherJobItemJobs"));
        _ui.Screenshot("item-jobs-report-pdf");
    }

    [Fact]
    public void Only_the_asking_job_gives_the_empty_message_and_a_failed_download_opens_nothing()
    {
        // The peer keeps J-2041, so the download still returns a job, and the list becomes empty
        // only because the asking job is left out.
        foreach (var job in _bed.Peer.Store.All(Jobs).Where(j => PeerJson.String(j, "Reference")!.StartsWith("IJ-", StringComparison.Ordinal)))
            _bed.Peer.Store.Delete(Jobs, PeerJson.IdOf(job));
        _bed.Bed.OpenHome();
        var screen = _bed.Bed.TapRow("J-2041");

        // Only the next call fails, so the second press further down can succeed.
        _bed.Peer.Control.FailNext("Jobs/GetShowOtherJobItemJobs", 1, PeerFault.ServerError);
        _bed.Press(() => screen.btnShowJobItemJobs);
        // The pattern is false while LinkTask is still null, so the wait also covers the time
        // before the press is handled.
        _ui.PumpUntil(() => _ui.On(() => screen.LinkTask is { IsCompleted: true }), maxFrames: 3000);
        _ui.Pump(5);
        Assert.Equal(SceneName.JobActionScene, _bed.Bed.Top);
        // The download's running mark was cleared: the next sync may run.
        Assert.False(GlobalsHelper.Sync!.syncing);
        // Closing an alert takes it off the desktop, so the loop runs over a copy. With none left,
        // the button can be pressed again.
        foreach (var alert in _ui.On(() => _ui.Desktop.Widgets.OfType<Ruva.App.Shell.Alert>().ToList())) _ui.On(() => alert.Close());

        _bed.Press(() => screen.btnShowJobItemJobs);
        _bed.WaitFor(SceneName.ShowOtherItemJobsScene, maxFrames: 3000);
        var form = _bed.Form<ShowOtherItemJobsForm>();
        _ui.Pump(3);
        // The empty message gives the item's name as stored, while the main title shows it in
        // capitals.
        Assert.Equal((true, "No existing jobs for Forklift 7"), _ui.On(() => (form.pnlNoJobs.Visible, form.txtNoJobs.Text)));
        _ui.Screenshot("item-jobs-empty");
    }
}
