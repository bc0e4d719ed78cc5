/*
 * Runs the quick clone screen against a service started in the test process with its own temporary
 * folder, from the options of a listed job to the clone in the service's store. The constructor
 * starts the service, leaves a single job in it, and points the app's settings and stored log-in
 * at it before any screen opens. OpenCloneOf syncs that job to the device and opens the clone
 * screen; tests then edit rows through the selector scenes and press Continue. Results are judged
 * on the service side, by the requests received and by the jobs that were not there at the start.
 */
using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// Quick clone from a job's options with the real mouse and keyboard, against the local service: the clone is
/// edited on the screen and sent once; a refusal or a failed send keeps the screen and the operator's choices.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class QuickCloneTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
    /// <summary>
    /// Ids of records the service already holds; a row in a selector is found by the id in its
    /// name.
    /// </summary>
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");
    private static readonly Guid SandtonTower = Guid.Parse("26823ca4-209b-5d88-b685-9fb7699fe075");
    private static readonly Guid WidgetsTour = Guid.Parse("ab2d04f4-771e-55ba-bf76-068c8791096e");
    private static readonly Guid SiteInspection = Guid.Parse("17248b81-dba2-55ed-95e4-b72b9639a0cc");

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-clone-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;
    /// <summary>
    /// Ids of the jobs present before the test, so that Clones can tell new ones apart.
    /// </summary>
    private readonly HashSet<Guid> _seeded;

    public QuickCloneTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        // Leaves only J-1001, and must come before the ids are collected below.
        foreach (var job in _peer.Store.All(Jobs).Where(j => j["Reference"]?.GetValue<string>() is not "J-1001"))
            _peer.Store.Delete(Jobs, PeerJson.IdOf(job));
        _seeded = _peer.Store.All(Jobs).Select(PeerJson.IdOf).ToHashSet();
        // The scenes a clone can lead to are registered here in addition to those of the bed.
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.QuickClone] = () => new QuickClone(),
            [SceneName.ChecklistSelector] = () => new ChecklistSelector(),
            [SceneName.SiteSelector] = () => new SiteSelector(),
            [SceneName.QuickCloneUserSelector] = () => new QuickCloneUserSelector(),
            [SceneName.ItemCategorySelector] = () => new ItemCategorySelector(),
            [SceneName.ItemSelector] = () => new ItemSelector(),
        });
        // The selector manager is static and must work on this bed's scenes, so it is replaced
        // once the bed exists. Dispose puts a fresh one in its place.
        ui.On(() => SelectorManager.Current = new SelectorManager(_bed.Scenes));
        TestPeer.StoreLogIn(_peer, TestPeer.OperatorId);
    }

    public void Dispose()
    {
        // One test switches the app to offline; resetting it here covers a failure before that
        // test does so itself.
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _bed.Dispose();
        // Dispose cannot await, so it blocks until the service has stopped, and only then removes
        // the folder the service writes to.
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private HomeForm Home => _bed.Home;
    private SceneHelper Scenes => _bed.Scenes;
    private string Window => XDoTool.WindowOf(RuvaGame.Title);
    /// <summary>
    /// Looked up afresh on each use; Single throws when no clone screen, or more than one, is open.
    /// </summary>
    private QuickClone Screen => _ui.On(() => Scenes.Forms.OfType<QuickClone>().Single());

    /// <summary>
    /// Whatever the service stores beyond the seeded ids was made by the test.
    /// </summary>
    private List<JsonObject> Clones() => _peer.Store.All(Jobs).OfType<JsonObject>().Where(j => !_seeded.Contains(PeerJson.IdOf(j))).ToList();

    /// <summary>
    /// Takes a function and not a widget, so the widget is looked up when its position is needed
    /// and not before.
    /// </summary>
    private void Press(Func<Widget> widget)
    {
        XDoTool.Click(Window, _bed.WhereToClick(widget));
        _ui.Pump(4);
    }

    private void WaitFor(SceneName scene)
    {
        // A plain timeout would not say where the app got stuck, so the scenes open at that moment
        // are added to the message.
        try { _ui.PumpUntil(() => _bed.Top == scene, maxFrames: 2000); }
        catch (TimeoutException) { throw new TimeoutException("Waiting for " + scene + "; open: " + _ui.On(() => string.Join(",", Scenes.openScenes))); }
    }

    private void PickRow(string id)
    {
        // Rows appear some time after their scene opens, so the row is awaited before it is
        // clicked.
        _ui.PumpUntil(() => _ui.IsShown(id), maxFrames: 2000);
        _ui.Pump(2);
        _bed.Click(id);
        _ui.Pump(4);
    }

    /// <summary>The company's checklists carry tags: the checklist is picked under "All Checklists".</summary>
    private void PickChecklist(Guid id)
    {
        WaitFor(SceneName.ChecklistSelector);
        PickRow("checklisttag-" + Guid.Empty.ToString("D"));
        PickRow("checklist-" + id.ToString("D"));
    }

    private string ShownValue(Func<QuickClone, Label> value) => UiHelper.ShownText(_ui.On(() => value(Screen).Text));

    /// <summary>
    /// Waits for the dialog first, then joins its title and message as "title: message" for a
    /// single comparison.
    /// </summary>
    private string AlertText()
    {
        _ui.PumpUntil(() => _ui.IsShown("dlgAlert"), maxFrames: 2000);
        return _bed.AlertTitle() + ": " + _bed.AlertMessage();
    }

    private void CloseAlert()
    {
        Press(() => _ui.Find("btnAlertOk"));
        // The dialog must be gone before the next click, which is aimed at the screen below it.
        _ui.PumpUntil(() => !_ui.IsShown("dlgAlert"));
    }

    /// <summary>The home screen after a sync, and the quick clone screen opened from the job's options.</summary>
    private void OpenCloneOf(string reference)
    {
        _bed.OpenHome();
        _ui.On(() => Home.StartSync());
        // Both signs are awaited: the sync task has completed, and the syncing flag is down.
        _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
        // The sync leads to a rebuild of the list, and rows taken before that ends could be
        // replaced. At least one row must be on show.
        _ui.PumpUntil(() => _ui.On(() => !Home.IsBuilding && !Home.refreshJobs && Home.listScrollRect.ShownIndexes.Any()), maxFrames: 2000);
        _ui.Pump(5);
        // Only rows currently on show are searched, and First throws if the reference is not among
        // them. One job in the service keeps the list short.
        var row = _ui.On(() => Home.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(Home.listScrollRect.RowAt(i)!)!)
            .First(r => r.txtReferenceNumber.Text == reference));
        Press(() => row.btnMore);
        _ui.PumpUntil(() => _ui.On(() => Home.pnlOptions.Visible));
        Press(() => Home.OptionButtons["btnQuickClone"]);
        WaitFor(SceneName.QuickClone);
        // The scene is on top before its fields are filled, so a non-empty checklist name marks it
        // as ready.
        _ui.PumpUntil(() => ShownValue(s => s.txtChecklistans).Length > 0);
        _ui.Pump(3);
    }

    [Fact]
    public void A_clone_edited_on_its_rows_is_sent_once_for_the_chosen_operator_and_never_stored_here()
    {
        OpenCloneOf("J-1001");
        // Counted after the sync, so the downloaded job is included and only a locally stored
        // clone could change the number.
        var filesBefore = AdapterFs.LoadAllJobDetail().Count;
        Assert.Equal(("Site inspection", "Olivia Ndlovu", "Waterfront Mall"),
            (ShownValue(s => s.txtChecklistans), ShownValue(s => s.txtOperatorans), ShownValue(s => s.txtSite)));
        // This checklist asks for neither an item nor a source site, and their rows stay hidden.
        Assert.False(_ui.On(() => Screen.pnlItem.Visible || Screen.pnlSourceSite.Visible));
        _ui.Screenshot("quick-clone");

        Press(() => Screen.Root.FindChildById("btnEditDestinationSite")!);
        WaitFor(SceneName.SiteSelector);
        PickRow("site-" + SandtonTower.ToString("D"));
        WaitFor(SceneName.QuickClone);
        Assert.Equal("Sandton City Tower", ShownValue(s => s.txtSite));

        Press(() => Screen.Root.FindChildById("btnEditOperator")!);
        WaitFor(SceneName.QuickCloneUserSelector);
        PickRow("user-" + Supervisor.ToString("D"));
        WaitFor(SceneName.QuickClone);
        _ui.Pump(3);
        Assert.Equal("Sam Botha", ShownValue(s => s.txtOperatorans));

        Press(() => Screen.inpNotes);
        XDoTool.Type(Window, "Bring the ladder");
        _ui.Pump(3);
        _ui.Screenshot("quick-clone-edited");

        // Two quick clicks: one clone.
        var at = _ui.On(() => JobActionBed.Centre(Screen.btnContinue));
        // The position was taken once, before the first click: that click may close the screen,
        // and looking it up again would then throw.
        XDoTool.Click(Window, at);
        XDoTool.Click(Window, at);
        WaitFor(SceneName.HomeScene);
        _ui.Pump(5);

        // The request count is checked as well as the store, since a second request that was
        // refused would leave no second clone.
        Assert.Single(_peer.Control.ReceivedFor("Jobs/CreateJob"));
        var clone = Assert.Single(Clones());
        Assert.Equal((SandtonTower, Supervisor), (PeerJson.Guid(clone, "SiteID"), PeerJson.Guid(clone, "UserId")));
        // Typed notes are appended after a blank line, so only the end of the text is compared.
        Assert.EndsWith("\n\nBring the ladder", PeerJson.String(clone, "CloneJobNotes"));
        // The checklist numbers its jobs: the service gave the clone a new reference.
        Assert.NotEqual("J-1001", PeerJson.String(clone, "Reference"));
        Assert.Equal(filesBefore, AdapterFs.LoadAllJobDetail().Count);
        // Null only if both fields are null: home has let go of the clone and of the job it came
        // from.
        Assert.Null(_ui.On(() => Home.JobToClone ?? Home.ClonedFrom));
    }

    [Fact]
    public void A_refused_and_a_failed_send_keep_the_screen_and_its_choices_until_the_service_takes_the_clone()
    {
        OpenCloneOf("J-1001");
        Press(() => Screen.inpNotes);
        XDoTool.Type(Window, "Second visit");
        _ui.Pump(3);

        // Offline, no one can be chosen as operator.
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        Press(() => Screen.Root.FindChildById("btnEditOperator")!);
        Assert.Equal(QuickClone.OfflineTitle + ": " + QuickClone.OfflineText, AlertText());
        CloseAlert();
        Assert.Equal(SceneName.QuickClone, _bed.Top);
        // Back online before the next steps, which need the service to answer.
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;

        // Another checklist, one without a site: the site row goes, and the service refuses a clone without a site.
        Press(() => Screen.Root.FindChildById("btnEditChecklist")!);
        PickChecklist(WidgetsTour);
        WaitFor(SceneName.QuickClone);
        _ui.PumpUntil(() => ShownValue(s => s.txtChecklistans) == "Question widgets tour");
        Assert.False(_ui.On(() => Screen.pnlSite.Visible));
        Press(() => Screen.btnContinue);
        // The app has no complaint about a missing site here, because this checklist hides the
        // site row; the refusal comes from the service.
        Assert.Equal("Job Clone: The job has no site and cannot be cloned.", AlertText());
        _ui.Screenshot("quick-clone-refused");
        CloseAlert();
        Assert.Equal(SceneName.QuickClone, _bed.Top);

        // Back to the job's own checklist; the send fails on the way.
        Press(() => Screen.Root.FindChildById("btnEditChecklist")!);
        PickChecklist(SiteInspection);
        WaitFor(SceneName.QuickClone);
        // The source job's site is back on the row once its checklist wants one again.
        _ui.PumpUntil(() => ShownValue(s => s.txtSite) == "Waterfront Mall");
        // Only the next request fails; the one after it is handled normally.
        _peer.Control.FailNext("Jobs/CreateJob", 1, PeerFault.ServerError);
        Press(() => Screen.btnContinue);
        Assert.StartsWith(Ruva.Core.Sync.AdapterOnlineApi.ConnectionAlertTitle + ": ", AlertText());
        CloseAlert();
        // Neither the refusal nor the failure has closed the screen or cleared the notes.
        Assert.Equal((SceneName.QuickClone, "Second visit"), (_bed.Top, _ui.On(() => Screen.inpNotes.Text)));
        Assert.Empty(Clones());

        // The last attempt is made at double width, which also checks the layout with a clone
        // already in progress.
        _bed.ResizeTo(2 * RuvaGame.DefaultWidth);
        try
        {
            _ui.Screenshot("quick-clone-wide");
            var (button, width) = _ui.On(() => (Screen.btnContinue.ToGlobal(Screen.btnContinue.ActualBounds.Location), Screen.Root.ActualBounds.Width));
            // The button must start in the right half of the wide screen, beyond the default
            // width; the message gives the position if it does not.
            Assert.True(width == 2 * RuvaGame.DefaultWidth && button.X > RuvaGame.DefaultWidth, $"continue at {button} in a {width} px screen");
            Press(() => Screen.btnContinue);
            WaitFor(SceneName.HomeScene);
        }
        finally
        {
            _bed.ResizeTo(RuvaGame.DefaultWidth);
        }
        var clone = Assert.Single(Clones());
        // The typed notes were added once, however often Continue was pressed.
        Assert.Equal(1, PeerJson.String(clone, "CloneJobNotes")!.Split("Second visit").Length - 1);
        // Refused, failed and accepted: each press of Continue made one request, and the app did
        // not retry by itself.
        Assert.Equal(3, _peer.Control.ReceivedFor("Jobs/CreateJob").Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_takes_what_its_checklist_asks_for_from_the_source_job_and_asks_for_the_rest(bool sourceHasArrival)
    {
        // Sites, items and category are stored on the device only, since this test works from
        // local records and never syncs.
        var depot = new Site { ID = Guid.NewGuid(), Name = "Depot", Reference = "D-1", Address = new Address() };
        var yard = new Site { ID = Guid.NewGuid(), Name = "Yard", Reference = "Y-1", Address = new Address() };
        var fleet = new Category { ID = Guid.NewGuid(), Name = "Fleet" };
        var truck = new Item { ID = Guid.NewGuid(), Name = "Truck", Code = "T-1", ItemClassificationID = ClassificationID.Vehicle, CategoryID = fleet.ID };
        var van = new Item { ID = Guid.NewGuid(), Name = "Van", Code = "V-1", ItemClassificationID = ClassificationID.Vehicle, CategoryID = fleet.ID };
        AdapterFs.Save(new SiteList([depot, yard]));
        AdapterFs.Save(new Ruva.Core.Records.Items([truck, van]));
        AdapterFs.Save(new CategoryList([fleet]));
        // Asks for a vehicle as its item and, through capture type 2, for a source site. NoSite is
        // not set, so it wants a destination site too.
        var checklist = new Evaluation
        {
            Id = Guid.NewGuid(), Name = "Vehicle move", Active = true, AllowNewOrCloneJob = 1,
            SourceSiteCaptureType = 2, ItemClassificationId = (int)ClassificationID.Vehicle, BarcodeTypes = "100",
        };
        AdapterFs.Save(checklist);
        var arrival = new DateTimeOffset(2030, 5, 6, 8, 0, 0, TimeSpan.Zero);
        var source = HomeBed.Job("MOVE-1", DateTimeOffset.Now, j =>
        {
            // The job points to its checklist through this list, and the clone screen finds the
            // checklist from it.
            j.EvaluationLogTypes = [new EvaluationLogType { EvaluationId = checklist.Id, LogTypeId = LogTypeId.Update }];
            j.Site = depot;
            // No source site is set on the job, which makes it the one thing the clone has to ask
            // for.
            j.SiteID = depot.ID;
            j.ItemID = truck.ID;
            j.ExpectedArrivalDate = sourceHasArrival ? arrival : null;
        });
        _bed.OpenHome();
        // Calls the home screen directly and skips the options panel, which OpenCloneOf already
        // exercises.
        _ui.On(() => Home.QuickCloneJob(source));
        WaitFor(SceneName.QuickClone);
        _ui.PumpUntil(() => ShownValue(s => s.txtChecklistans) == "Vehicle move");

        var clone = _ui.On(() => Home.JobToClone!);
        var today = DateTimeOffset.Now;
        // An arrival on the source job is carried over; without one the clone gets today at
        // 07:00:01 in the local offset.
        Assert.Equal(sourceHasArrival ? arrival : new DateTimeOffset(today.Year, today.Month, today.Day, 7, 0, 1, today.Offset), clone.ExpectedArrivalDate);
        Assert.Equal(("Depot", "Truck", "Please select a Source Site"),
            (ShownValue(s => s.txtSite), ShownValue(s => s.txtItemans), ShownValue(s => s.txtSourceSiteans)));
        // The prompt in the row is only text; the clone itself still has no source site.
        Assert.Null(clone.SourceSite);

        Press(() => Screen.btnContinue);
        // The site and item came from the source job, so the check gets as far as the source site.
        Assert.Equal(QuickClone.IncompleteTitle + ": Please select a source site", AlertText());
        CloseAlert();
        Press(() => Screen.Root.FindChildById("btnEditSourceSite")!);
        WaitFor(SceneName.SiteSelector);
        PickRow("site-" + yard.ID.ToString("D"));
        WaitFor(SceneName.QuickClone);
        // The choice has to reach the job that will be sent as well as the label, so both are
        // compared.
        Assert.Equal(("Yard", (Guid?)yard.ID), (ShownValue(s => s.txtSourceSiteans), _ui.On(() => Screen.JobDetail.SourceSiteID)));

        // A checklist whose codes are "100" picks its item from the catalogue (the one category picks itself), never with the scanner.
        Press(() => Screen.Root.FindChildById("btnEditItem")!);
        WaitFor(SceneName.ItemSelector);
        PickRow("item-" + van.ID.ToString("D"));
        WaitFor(SceneName.QuickClone);
        // The van replaces the truck taken over from the source job.
        Assert.Equal(("Van", (Guid?)van.ID), (ShownValue(s => s.txtItemans), _ui.On(() => Screen.JobDetail.ItemID)));
        // The incomplete clone was stopped on the device: pressing Continue sent nothing to the
        // service.
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/CreateJob"));
    }

}
