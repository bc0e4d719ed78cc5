/*
 * Drives the job action screen for job J-2041 with real mouse presses and checks what reaches the
 * local store and the test service. The constructor builds a bed and saves sites, items and
 * categories, which the selector screens later list. OpenJob then stores the job, opens home and
 * taps its row, so a test sets up its job before any screen is shown. Pick handles one selector
 * step, and Stored reads the job back from the store, so that assertions rest on saved data as
 * well as on labels. The harness outlives a single test, so the layout test puts the window back
 * to its default width.
 */
using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// Corrections of an operator-created job on the job action screen with the real mouse: destination and source
/// site, item, context user and arrival date. Each is saved at once, and the next sync sends the job once.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobActionChangesTests : IDisposable
{
    /// <summary>
    /// This user is not created here. The row "user-" plus this id has to come from the data the
    /// service already holds.
    /// </summary>
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");

    private readonly UiHarness _ui;
    private readonly JobScreensBed _bed;
    /// <summary>
    /// The job starts with Depot as destination and Shop as source, and the corrections move it to
    /// Farm and Depot. Depot changes sides, so a mix-up of the two site fields would show in the
    /// final comparison.
    /// </summary>
    private readonly Site _depot = Site("Depot"), _shop = Site("Shop"), _farm = Site("Farm");
    private readonly Category _lifts = new() { ID = Guid.NewGuid(), Name = "Lifts" }, _carts = new() { ID = Guid.NewGuid(), Name = "Carts" };
    /// <summary>
    /// Two items share the Lifts category and one sits in Carts, so the item list can be checked
    /// for filtering by category.
    /// </summary>
    private readonly Item _fl7, _fl8, _cart;

    public JobActionChangesTests(UiHarness ui)
    {
        _ui = ui;
        _bed = new JobScreensBed(ui);
        _fl7 = new Item { ID = Guid.NewGuid(), Name = "Forklift 7", Code = "FL7", ItemClassificationID = ClassificationID.Asset, CategoryID = _lifts.ID };
        _fl8 = new Item { ID = Guid.NewGuid(), Name = "Forklift 8", Code = "FL8", ItemClassificationID = ClassificationID.Asset, CategoryID = _lifts.ID };
        // The lists go into the store before OpenJob runs, since the selectors opened from the job
        // find their rows there.
        AdapterFs.Save(new SiteList([_depot, _shop, _farm]));
        _cart = new Item { ID = Guid.NewGuid(), Name = "Cart 1", Code = "C1", ItemClassificationID = ClassificationID.Asset, CategoryID = _carts.ID };
        AdapterFs.Save(new Core.Records.Items([_fl7, _fl8, _cart]));
        AdapterFs.Save(new CategoryList { _lifts, _carts });
    }

    private static Site Site(string name)
    {
        // For "Depot" this gives the reference "DEPOT" and the address line "1 Depot Lane".
        var site = new Site { ID = Guid.NewGuid(), Name = name, Reference = name.ToUpperInvariant(), Address = new Address { Line1 = "1 " + name + " Lane" } };
        // All the sites get the same coordinates, so distance cannot tell them apart and the tests
        // pick them by id.
        site.Address.Coords.Geometry.latitude = -33.9;
        site.Address.Coords.Geometry.longitude = 18.4;
        return site;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Stores J-2041 with its checklist, opens home and returns the screen that the row tap opens.
    /// By default the operator made the job and the checklist forbids item changes; the test for
    /// jobs made by others turns both around. The record must be complete before OpenHome, because
    /// the tap works on what is stored.
    /// </summary>
    private JobActionForm OpenJob(bool operatorCreated = true, bool allowItemChange = false)
    {
        _bed.Bed.StoreJob(checklist: e =>
        {
            e.AllowItemChange = allowItemChange;
            e.ItemClassificationId = (int)ClassificationID.Asset;
            // The screen shows this word as the label of the context user, which the corrections
            // test checks.
            e.ContextUserName = "Driver";
            e.EmployeeStatusId = 1;
            // The first answer is filled from the job's site.
            e.Sections[0].Subsections[0].Questions[0].Reference = "Job.Site.Name";
        }, job: j =>
        {
            j.OperatorCreated = operatorCreated;
            // The job starts as already uploaded, so a later MustUpload can only come from a
            // correction made on the screen.
            j.UploadStatus = UploadStatusId.Uploaded;
            j.LastUpdated = DateTimeOffset.Now.AddHours(-1);
            j.Site = _depot;
            j.SiteID = _depot.ID;
            j.SourceSite = _shop;
            j.SourceSiteID = _shop.ID;
            j.ItemID = _fl7.ID;
            // Tomorrow at 07:00 local time. The date correction must end on another time, 07:01 on
            // day 5, so an unchanged value cannot pass for a corrected one.
            j.ExpectedArrivalDate = new DateTimeOffset(DateTime.Today.AddDays(1).AddHours(7), TimeZoneInfo.Local.GetUtcOffset(DateTime.Today));
            j.UserId = TestPeer.OperatorId;
        });
        _bed.Bed.OpenHome();
        return _bed.Bed.TapRow("J-2041");
    }

    /// <summary>
    /// Reads the job afresh from the store by the id of the job on screen. The copy in the form's
    /// memory is not used, so a correction that changed only the screen would fail the assertions.
    /// </summary>
    private JobDetail Stored(JobActionForm screen) => AdapterFs.LoadJobDetailById<JobDetail>(_ui.On(() => screen.JobToLoad!.Id))!;

    /// <summary>
    /// Makes one choice in a selector: waits for the scene, then for the row, then clicks it. The
    /// scene can be on top before its rows are there, so both waits are needed. The caller waits
    /// for the screen that follows.
    /// </summary>
    private void Pick(SceneName selector, string rowId)
    {
        _bed.WaitFor(selector, maxFrames: 3000);
        _ui.PumpUntil(() => _ui.IsShown(rowId), maxFrames: 3000);
        // Two more frames let the row settle at its place before its position is taken for the
        // click.
        _ui.Pump(2);
        _bed.Press(() => _ui.Find(rowId), frames: 5);
    }

    [Fact]
    public void Every_card_s_Change_link_stands_at_the_same_place_and_the_arrival_reads_day_first()
    {
        var screen = OpenJob();
        // The expected text is built from the stored value with the same formatter, so this line
        // checks that the label shows the stored arrival in display form.
        var arrival = Stored(screen).ExpectedArrivalDate!.Value;
        Assert.Equal(Utils.FormatDateForDisplay(arrival), UiHelper.ShownText(_ui.On(() => screen.txtEndDate.Text)));
        // The cards are measured at the default width and at twice that, as an alignment that
        // holds at one width can break at the other.
        foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
        {
            _bed.ResizeTo(width);
            // Measures the drawn label inside each button and not the button itself, so a link
            // whose text sits differently within an equally placed button is caught too.
            var edges = _ui.On(() => new[] { screen.btnChangeDestinationSite, screen.btnChangeSourceSite, screen.btnChangeDate, screen.btnChangeItem, screen.btnChangeContextUser }
                .Select(b => (b.Id, Drawn.Box((Label)b.Content))).ToList());
            Assert.Equal(5, edges.Count);
            // Each label is held against the first one on both its left and right edge. The
            // message names the link that is off and the window width.
            Assert.All(edges, e => Assert.True((e.Item2.Left, e.Item2.Right) == (edges[0].Item2.Left, edges[0].Item2.Right),
                $"{e.Id} at {e.Item2.Left}..{e.Item2.Right}, {edges[0].Id} at {edges[0].Item2.Left}..{edges[0].Item2.Right} ({width} wide)"));
        }
        // Later tests use the same window, so it goes back to the default width.
        _bed.ResizeTo(RuvaGame.DefaultWidth);
        _bed.ScreenshotBothWidths("job-action-change-links");
    }

    [Fact]
    public void Every_correction_is_saved_at_once_and_the_next_sync_sends_the_job_once_with_all_of_them()
    {
        var screen = OpenJob();
        _bed.ScreenshotBothWidths("job-action-changes");

        // The checklist fills an answer from the site: the change asks first, and "Cancel" changes nothing.
        _bed.Press(() => screen.btnChangeDestinationSite);
        _ui.PumpUntil(() => _bed.Bed.AlertTitle() == JobActionForm.WarningTitle);
        Assert.Equal(JobActionForm.SiteWarning, _bed.Bed.AlertMessage());
        _ui.Screenshot("job-action-site-warning");
        _bed.Press(() => _ui.Find("btnAlertCancel"));
        Assert.Equal(SceneName.JobActionScene, _bed.Bed.Top);
        // Cancelling must leave the stored destination alone, not just close the alert.
        Assert.Equal(_depot.ID, Stored(screen).SiteID);

        // The second press has to bring the warning up again, as the earlier Cancel must not count
        // as an answer.
        _bed.Press(() => screen.btnChangeDestinationSite);
        _ui.PumpUntil(() => _bed.Bed.AlertTitle() == JobActionForm.WarningTitle);
        _bed.Press(() => _ui.Find("btnAlertOk"));
        Pick(SceneName.SiteSelector, "site-" + _farm.ID.ToString("D"));
        _bed.WaitFor(SceneName.JobActionScene);
        // The selector closes before the new name is sure to be on the card, so the wait is on the
        // text.
        _ui.PumpUntil(() => _ui.On(() => screen.txtDestinationSiteName.Text) == "Farm");

        // No question reads the source site: the selector opens at once.
        _bed.Press(() => screen.btnChangeSourceSite);
        Pick(SceneName.SiteSelector, "site-" + _depot.ID.ToString("D"));
        _bed.WaitFor(SceneName.JobActionScene);
        _ui.PumpUntil(() => _ui.On(() => screen.txtSourceSiteName.Text) == "Depot");

        // Category, then an item of that category.
        _bed.Press(() => screen.btnChangeItem);
        Pick(SceneName.ItemCategorySelector, "category-" + _lifts.ID.ToString("D"));
        // Waiting for Forklift 7 first proves that the list is filled. Without it, the missing
        // cart on the next line could just mean that no row had been drawn yet.
        _ui.PumpUntil(() => _ui.IsShown("item-" + _fl7.ID.ToString("D")), maxFrames: 3000);
        Assert.False(_ui.IsShown("item-" + _cart.ID.ToString("D")));
        Pick(SceneName.ItemSelector, "item-" + _fl8.ID.ToString("D"));
        _bed.WaitFor(SceneName.JobActionScene);
        _ui.PumpUntil(() => _ui.On(() => screen.txtItemName.Text) == "Forklift 8");

        _bed.Press(() => screen.btnChangeContextUser);
        Pick(SceneName.QuickCloneUserSelector, "user-" + Supervisor.ToString("D"));
        _bed.WaitFor(SceneName.JobActionScene);
        // The name belongs to a user from the service and is not known here, so any text longer
        // than one character counts as filled.
        _ui.PumpUntil(() => _ui.On(() => screen.txtContextUser.Text).Length > 1, maxFrames: 3000);
        Assert.Equal("Driver", _ui.On(() => screen.txtContextUserLabel.Text));

        _bed.Press(() => screen.btnChangeDate);
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.Widgets.OfType<DateDialog>().Any()));
        var dialog = _ui.On(() => _ui.Desktop.Widgets.OfType<DateDialog>().Single());
        // The month is taken from the open dialog instead of being worked out, so the expected
        // date holds on whatever day the test runs. It must be read now, as the pick closes the
        // dialog.
        var month = _ui.On(() => dialog.ShownMonth);
        _ui.Screenshot("job-action-date-picker");
        // Day 5 exists in each month, so the button can be found whichever month is shown.
        _bed.Press(() => dialog.DayButton(5)!);
        // Picking a day is the whole choice: the dialog has to close with no further press.
        _ui.PumpUntil(() => !_ui.On(() => _ui.Desktop.Widgets.OfType<DateDialog>().Any()));
        _ui.Screenshot("job-action-changed");

        var stored = Stored(screen);
        // The expected moment is day 5 of the shown month at 07:01 local time, with the offset
        // that applies on that day.
        var arrival = new DateTimeOffset(new DateTime(month.Year, month.Month, 5, 7, 1, 0, DateTimeKind.Local));
        // One comparison covers all five corrections and the upload state. The casts to nullable
        // types make both tuples the same type.
        Assert.Equal((_farm.ID, (Guid?)_depot.ID, (Guid?)_fl8.ID, (Guid?)Supervisor, (DateTimeOffset?)arrival, UploadStatusId.MustUpload),
            (stored.SiteID, stored.SourceSiteID, stored.ItemID, stored.ContextUserID, stored.ExpectedArrivalDate, stored.UploadStatus));
        // The user record is stored along with its id, and the two must name the same person.
        Assert.Equal(Supervisor, stored.ContextUser!.Id);

        // The first sync sends the job and the second must find nothing left to send, which the
        // single request below proves.
        _bed.Sync();
        _bed.Sync();
        // A job can reach the service by the create route or the update route. Both are counted,
        // so a create followed by an extra update would fail, while requests about other jobs are
        // left out by id.
        var sent = _bed.Peer.Control.Received.Where(r => r.Route.StartsWith("Jobs/CreateOperatorJobFromApp", StringComparison.Ordinal) || r.Route.StartsWith("Jobs/UpdateJobDetails", StringComparison.Ordinal))
            .Where(r => r.Json is JsonObject o && PeerJson.Guid(o, "Id") == stored.Id).ToList();
        var body = Assert.Single(sent).Json!.AsObject();
        Assert.Equal((_farm.ID, _depot.ID, _fl8.ID, Supervisor), (PeerJson.Guid(body, "SiteID"), PeerJson.Guid(body, "SourceSiteID"), PeerJson.Guid(body, "ItemID"), PeerJson.Guid(body, "ContextUserID")));
        // DateTimeOffset values are equal when they name the same instant, so the service may
        // receive the time with another offset.
        Assert.Equal(arrival, DateTimeOffset.Parse(PeerJson.String(body, "ExpectedArrivalDate")!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void On_a_job_the_operator_did_not_create_the_corrections_do_nothing_and_an_unknown_scanned_item_is_reported()
    {
        // The operator did not make this job, but its checklist allows item changes, so only the
        // item may be corrected.
        var screen = OpenJob(operatorCreated: false, allowItemChange: true);
        _ui.On(() =>
        {
            Assert.False(screen.btnChangeDestinationSite.Visible);
            Assert.False(screen.btnChangeSourceSite.Visible);
            Assert.False(screen.btnChangeContextUser.Visible);
            // Hidden buttons cannot be pressed with the mouse, so the handlers are called
            // directly: they must refuse on their own and not rely on the button being hidden.
            screen.OnDestinationSiteButton();
            screen.OnClickEditContextUser();
        });
        // A selector or alert opened by mistake gets a few frames to appear before the checks
        // below.
        _ui.Pump(5);
        Assert.Equal(SceneName.JobActionScene, _bed.Bed.Top);
        Assert.Null(_bed.Bed.AlertTitle());

        // A vehicle checklist matches a scanned licence disc on its seventh field; a code no item has is reported.
        _ui.On(() =>
        {
            screen.CurrentEval!.BarcodeTypes = "4|7";
            var scan = screen.GetSelection(Ruva.App.Selectors.SelectorType.ItemScan);
            // Split at each "%", the text gives a, b, c, d, e, f, FL8, h. The seventh field is the
            // code of Forklift 8, while the job still has Forklift 7, so the stored id shows that
            // the match worked.
            scan.Result = new Ruva.App.Selectors.SelectResult { value = "a%b%c%d%e%f%FL8%h" };
            screen.OnNewItemSelected(scan);
        });
        Assert.Equal(_fl8.ID, Stored(screen).ItemID);
        _ui.On(() =>
        {
            var scan = screen.GetSelection(Ruva.App.Selectors.SelectorType.ItemScan);
            scan.Result = new Ruva.App.Selectors.SelectResult { value = "a%b%c%d%e%f%NOPE%h" };
            screen.OnNewItemSelected(scan);
        });
        Assert.Equal(JobActionForm.ItemNotFoundText, _bed.Bed.AlertMessage());
        // The failed scan must keep the item from the scan before it, not clear it.
        Assert.Equal(_fl8.ID, Stored(screen).ItemID);
        _ui.Click("btnAlertOk");

        // A checklist that allows item changes lets its button work on such a job as well.
        _ui.On(() => screen.CurrentEval!.BarcodeTypes = "");
        // With no barcode types set, the button leads to the category list.
        _bed.Press(() => screen.btnChangeItem);
        _bed.WaitFor(SceneName.ItemCategorySelector, maxFrames: 3000);
    }

    [Fact]
    public void The_links_open_the_map_the_details_and_the_source_jobs_report_and_a_source_never_started_is_reported()
    {
        const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
        // The service must already hold both source jobs: First throws if either reference is
        // missing.
        var started = PeerJson.IdOf(_bed.Peer.Store.All(Jobs).First(j => PeerJson.String(j, "Reference") == "J-1006"));
        var unstarted = PeerJson.IdOf(_bed.Peer.Store.All(Jobs).First(j => PeerJson.String(j, "Reference") == "J-1001"));
        _bed.Bed.StoreJob(checklist: e => e.AllowLinkToSourceJob = true, job: j =>
        {
            j.CreatedFromJobID = unstarted;
            j.CreatedFromChecklistName = "Intake";
            j.LastUpdated = DateTimeOffset.Now;
        });
        _bed.Bed.OpenHome();
        var screen = _bed.Bed.TapRow("J-2041");

        _bed.Press(() => screen.imgMapsIcon);
        // The bed records each request to open something outside the app, so the test can read the
        // command line.
        _ui.PumpUntil(() => _bed.Opened.Count == 1);
        // The coordinates are those of the job's site, latitude first, and the command has to run
        // without a shell.
        Assert.Equal(["xdg-open", "https://www.openstreetmap.org/maps?q=-33.9249,18.4241", "no shell"], _bed.Opened[0]);

        _bed.Press(() => screen.btnDetails);
        _bed.WaitFor(SceneName.DetailScene);
        // The scene being on top is not enough; the heading must also carry the reference of the
        // tapped job.
        _ui.PumpUntil(() => _ui.On(() => _bed.Form<DetailForm>().Heading.Text) == "J-2041");
        _bed.Press(() => _bed.Form<DetailForm>().btnBack);
        _bed.WaitFor(SceneName.JobActionScene);

        Assert.Equal("Intake", _ui.On(() => screen.txtViewSourceJob.Text));
        _bed.Press(() => screen.btnViewSourceJob);
        _ui.PumpUntil(() => _bed.Bed.AlertTitle() == Ruva.Core.Sync.Server.UnableToViewReport, maxFrames: 3000);
        Assert.Equal("Source job has not been started.", _bed.Bed.AlertMessage());
        _ui.Click("btnAlertOk");
        // The alert is closed, but the link's task may still be running. It has to end before the
        // link is pressed again below.
        _ui.PumpUntil(() => _ui.On(() => screen.LinkTask is { IsCompleted: true }));
        Assert.Equal(SceneName.JobActionScene, _bed.Bed.Top);

        // Only the loaded job is changed, not the stored one. The same link must now follow the
        // new id, so it reads the source job at the time of the press.
        _ui.On(() => screen.JobToLoad!.CreatedFromJobID = started);
        _bed.Press(() => screen.btnViewSourceJob);
        _bed.WaitFor(SceneName.PDFViewerScene, maxFrames: 3000);
        _ui.Pump(5);
        // The report is titled after the job it was opened from, J-2041, and not after the source
        // job J-1006.
        Assert.Equal("Source Job for J-2041", Globals.checklistName);
        _ui.Screenshot("job-action-source-report");
    }
}
