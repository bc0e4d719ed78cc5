/*
 * Tests making a job from the home screen, along with the selector screens on that path and the
 * job search, against a test service that runs inside the test. The constructor starts the
 * service, builds the bed on its settings, signs the operator in with a token from it, and saves
 * two checklists and the projects, sites and items to choose from. StartCreation opens the first
 * selector, and ClickRow and WaitFor then carry a test from step to step. Clicks and keys go to
 * the real window, while scanning is simulated by calling the scanner form.
 * SelectorManager.Current and ChecklistSelector.ReadChecklist are static, so they are put back
 * after use, as is the window width.
 */
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Ruva.App.Devices;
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
/// The operator creates a job from the home screen with the real mouse and keyboard: a checklist that needs a
/// project, a source and a destination site, a scanned item, a typed reference and a context user from the
/// service. The job opens on the job action screen and reaches the service once with the next sync.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobCreationScreenTests : IDisposable
{
    /// <summary>
    /// This user is not created here; its row in the user step has to come from the service.
    /// </summary>
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");

    private readonly UiHarness _ui;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a service folder of
    /// its own.
    /// </summary>
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-create-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;
    /// <summary>
    /// The first checklist asks for each optional step. The second only adds another row to the
    /// list and is never picked.
    /// </summary>
    private readonly Evaluation _full, _plain;
    private readonly Project _projectA = new() { ID = Guid.NewGuid(), Name = "Alpha roll-out", Description = "Phase one" };
    private readonly Project _projectB = new() { ID = Guid.NewGuid(), Name = "Beta", Description = "Phase two" };
    private readonly Site _depot, _shop, _farm;
    private readonly Item _truck = new() { ID = Guid.NewGuid(), Name = "Truck", Code = "CA123", ItemClassificationID = ClassificationID.Vehicle };

    public JobCreationScreenTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        // The service must already be running, as the app's settings are made from it. The device
        // location is fixed close to Depot, which decides the order by distance in the source site
        // step.
        _bed = new JobActionBed(ui, location: "-33.93,18.42,5", settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.ChecklistSelector] = () => new ChecklistSelector(),
            [SceneName.ProjectSelector] = () => new ProjectSelector(),
            [SceneName.SiteSelector] = () => new SiteSelector(),
            [SceneName.JobReferenceSelector] = () => new JobReferenceSelector(),
            [SceneName.BarcodeSelector] = () => new BarcodeSelector(),
            [SceneName.QuickCloneUserSelector] = () => new QuickCloneUserSelector(),
            [SceneName.DorvikScannerScene] = () => new DorvikScannerForm(),
            [SceneName.JobDescriptionSelector] = () => new JobDescriptionSelector(),
        }, escapeIsBack: true);
        // The manager is shared through a static property and works on the bed's scenes, so it can
        // only be set once the bed exists.
        ui.On(() => SelectorManager.Current = new SelectorManager(_bed.Scenes));
        // The local user is a parsed copy of the service's record, so both sides share the id
        // while the role given below stays on the device.
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        var local = RecordJson.Parse<User>(user.ToJsonString())!;
        // This role makes the create action show on the home screen, which StartCreation relies
        // on.
        local.Roles = new Roles([new Role { ID = RoleId.OperatorCreateJob }]);
        AdapterLocal.Save(local);
        // The service issues the token itself, so it recognises the app's requests as coming from
        // this operator.
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        // The intro is marked as accepted only where a company is stored; otherwise there is
        // nothing to change.
        if (AdapterFs.Load<Company>() is { } company)
        {
            company.IntroAcceptedDate = DateTimeOffset.Now;
            AdapterFs.Save(company);
        }

        // These settings decide the route: project, source site, destination site, item scan,
        // typed reference and context user, in that order. A change here changes the scenes that
        // MakeJobThroughEveryStep has to wait for.
        _full = Checklist("Vehicle inspection", e =>
        {
            e.ProjectRequired = true;
            e.SourceSiteCaptureType = 2;
            e.ItemClassificationId = (int)ClassificationID.Vehicle;
            e.BarcodeTypes = "1|100";
            e.OperatorCaptureJobReference = true;
            e.ReferenceName = "Work order";
            e.EmployeeStatusId = 1;
            // The user step builds its hint from this word: "Select a Driver".
            e.ContextUserName = "Driver";
        });
        _plain = Checklist("Site audit", e => e.NoSite = true);
        _depot = Site("Depot", -33.92, 18.42);
        _shop = Site("Shop", -23.0, 32.0);
        _farm = Site("Farm", -26.2, 28.04);
        // The sites are saved as Farm, Shop, Depot, so the order asserted later cannot simply be
        // the order of the store.
        AdapterFs.Save(new SiteList([_farm, _shop, _depot]));
        AdapterFs.Save(new Projects([_projectB, _projectA]));
        // The second vehicle makes the scan choose: only the code CA123 may lead to the truck.
        AdapterFs.Save(new Core.Records.Items([_truck, new Item { ID = Guid.NewGuid(), Name = "Van", Code = "CB999", ItemClassificationID = ClassificationID.Vehicle }]));
    }

    /// <summary>
    /// Saves a checklist with one section, one subsection and one yes/no question, linked by their
    /// ids, and returns it. The shape callback runs before the save, so whatever it sets is stored
    /// too. Without OperatorCreateable the checklist would not be one an operator can start.
    /// </summary>
    private static Evaluation Checklist(string name, Action<Evaluation> shape)
    {
        var eval = new Evaluation { Id = Guid.NewGuid(), Name = name, OperatorCreateable = true, Active = true, RequiresSignoff = true };
        var section = new Section { Id = Guid.NewGuid(), Name = "Checks", EvaluationId = eval.Id, Active = true };
        var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id, Name = "General" };
        sub.Questions.Add(new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, No = "1", Summary = "All good", QuestionTypeId = QuestionTypeId.Boolean, Active = true });
        section.Subsections.Add(sub);
        eval.Sections.Add(section);
        shape(eval);
        AdapterFs.Save(eval);
        return eval;
    }

    /// <summary>
    /// Unlike the name, the coordinates matter here, as one step sorts the sites by distance from
    /// the device.
    /// </summary>
    private static Site Site(string name, double lat, double lon)
    {
        var site = new Site { ID = Guid.NewGuid(), Name = name, Reference = name.ToUpperInvariant() + "-1", Address = new Address() };
        site.Address.Coords.Geometry.latitude = lat;
        site.Address.Coords.Geometry.longitude = lon;
        return site;
    }

    /// <summary>
    /// Takes things down in the reverse order of their use: the shared selector manager, the bed,
    /// the service, then its folder. The service has to stop before its files are deleted.
    /// </summary>
    public void Dispose()
    {
        // Replaces the manager that points at this bed's scenes, so the next test does not reach
        // into a bed that is gone.
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _bed.Dispose();
        // Dispose cannot be awaited, so it blocks here until the service has stopped.
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A file still in use leaves the temporary folder behind but does not fail the test.
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private SceneName Top => _bed.Top;

    /// <summary>
    /// Pumps up to 600 frames until the scene is on top. On a timeout it throws again with the open
    /// scenes and the errors from the game loop, as a scene that never opens is often explained by
    /// one of them.
    /// </summary>
    private void WaitFor(SceneName scene)
    {
        try
        {
            _ui.PumpUntil(() => Top == scene, maxFrames: 600);
        }
        catch (TimeoutException)
        {
            var open = _ui.On(() => string.Join(",", Scenes.openScenes));
            var errors = string.Join("\n", _ui.LoopErrors.Select(e => e.What + ": " + e.Error.Message));
            throw new TimeoutException("Waiting for " + scene + "; open: " + open + "; errors: " + errors);
        }
    }

    private void WaitForRow(string id) => _ui.PumpUntil(() => _ui.IsShown(id), maxFrames: 2000);

    /// <summary>
    /// Waits for the row, clicks it and pumps three frames so that the click is handled. It does
    /// not wait for the next scene; the caller does.
    /// </summary>
    private void ClickRow(string id)
    {
        WaitForRow(id);
        _bed.Click(id);
        _ui.Pump(3);
    }

    private string Window => XDoTool.WindowOf(RuvaGame.Title);

    /// <summary>
    /// Opens home and enters the checklist step. Whatever the selectors should list, and the
    /// operator's roles, must be saved before this call.
    /// </summary>
    private void StartCreation()
    {
        _bed.OpenHome();
        Assert.True(_ui.IsShown("pnlOpCreateAction"));
        _ui.Screenshot("create-0-home" + Wide);
        _bed.Click("pnlOpCreateAction");
        WaitFor(SceneName.ChecklistSelector);
    }

    /// <summary>
    /// The number is a multiple of the default window width, so the whole path is clicked through
    /// at normal and at double width.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_job_made_through_every_kind_of_step_opens_and_reaches_the_service_once(int widths)
    {
        _bed.ResizeTo(widths * RuvaGame.DefaultWidth);
        // The window outlives this test, so its width is restored even when a step fails.
        try
        {
            MakeJobThroughEveryStep();
        }
        finally
        {
            _bed.ResizeTo(RuvaGame.DefaultWidth);
        }
    }

    /// <summary>
    /// Walks the whole path for the checklist with all steps, then compares the stored job with
    /// each choice made and syncs it to the service. The scene waits follow the order set by the
    /// checklist in the constructor.
    /// </summary>
    private void MakeJobThroughEveryStep()
    {
        StartCreation();
        // Both checklists are listed; the one with every step is picked.
        WaitForRow("checklist-" + _plain.Id.ToString("D"));
        _ui.Screenshot("create-1-checklist" + Wide);
        ClickRow("checklist-" + _full.Id.ToString("D"));

        WaitFor(SceneName.ProjectSelector);
        WaitForRow("project-" + _projectA.ID.ToString("D"));
        _ui.Screenshot("create-2-project" + Wide);
        ClickRow("project-" + _projectA.ID.ToString("D"));

        WaitFor(SceneName.SiteSelector);
        WaitForRow("site-" + _farm.ID.ToString("D"));
        // Source and destination use the same scene, so the hint text is what tells which of the
        // two is being asked for.
        Assert.Equal("Select Source Site", _ui.On(() => TopSite().page.SelectHeader.HintText));
        _bed.Click("GeoToGeolocational");
        // The list can be sorted by distance only once a position has been found.
        _ui.PumpUntil(() => _ui.On(() => TopSite().LocationFound is not null), maxFrames: 2000);
        _ui.Pump(3);
        // Depot lies 0.01 degrees from the device, about 1 km. Farm is more than 1200 km away and
        // Shop further still.
        Assert.Equal(["Depot", "Farm", "Shop"], _ui.On(() => TopSite().filteredSiteList.Select(r => r.name!).ToList()));
        _ui.Screenshot("create-3-source-site-by-distance" + Wide);
        ClickRow("site-" + _farm.ID.ToString("D"));

        // The scene name stays the same between the two site steps, so WaitFor would return at
        // once. The new hint and the full list of three sites show that the second step is ready.
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<SiteSelector>().FirstOrDefault() is { } s && s.page.SelectHeader.HintText == "Select Destination Site" && s.filteredSiteList.Count == 3), maxFrames: 2000);
        _ui.Pump(3);
        _ui.Screenshot("create-4-destination-site" + Wide);
        ClickRow("site-" + _depot.ID.ToString("D"));

        WaitFor(SceneName.DorvikScannerScene);
        // Two forms take part in scanning: the scanner scene on top, and the barcode selector
        // behind it, which judges the code.
        var scanner = _ui.On(() => Scenes.Forms.OfType<BarcodeSelector>().Single());
        // A code that no item has is turned down and the scanner stays open for another try.
        Assert.False(_ui.On(() => scanner.OnCheckBarcodeSelected("NOPE")));
        _ui.Screenshot("create-5-scanner" + Wide);
        // The camera stand-in decodes the truck's code.
        _ui.On(() => Scenes.Forms.OfType<DorvikScannerForm>().Single().OnScanResult("CODE_128", _truck.Code!), frames: 2);

        WaitFor(SceneName.JobReferenceSelector);
        _ui.Pump(3);
        // Nothing is clicked before typing, so the screen has to give its text field the keyboard
        // focus when it opens.
        XDoTool.Type(Window, "WO-77");
        _ui.Pump(3);
        Assert.True(_ui.IsShown("btnContinue"));
        _ui.Screenshot("create-6-reference" + Wide);
        _bed.Click("btnContinue");

        WaitFor(SceneName.QuickCloneUserSelector);
        WaitForRow("user-" + Supervisor.ToString("D"));
        Assert.Equal("Select a Driver", _ui.On(() => Scenes.Forms.OfType<QuickCloneUserSelector>().Single().page.SelectHeader.HintText));
        _ui.Screenshot("create-7-user" + Wide);
        ClickRow("user-" + Supervisor.ToString("D"));

        WaitFor(SceneName.JobActionScene);
        // The scene can be on top before the form has its job, so the test waits for the filled
        // form before reading JobToLoad.
        _ui.PumpUntil(() => _bed.Action is { IsFilled: true }, maxFrames: 2000);
        _ui.Pump(5);
        _ui.Screenshot("create-8-created-job" + Wide);

        var job = _ui.On(() => _bed.Action!.JobToLoad!);
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        // Each step's choice has to end in its own field. Depot is the destination and Farm the
        // source, so swapped sites would fail here.
        Assert.Equal(("WO-77", _projectA.ID, _depot.ID, (Guid?)_farm.ID, (Guid?)_truck.ID, (Guid?)Supervisor),
            (stored.Reference, stored.ProjectID, stored.SiteID, stored.SourceSiteID, stored.ItemID, stored.ContextUserID));
        Assert.True(stored.OperatorCreated);
        // The job exists only on the device so far; this state is what makes the next sync send
        // it.
        Assert.Equal(UploadStatusId.MustUpload, stored.UploadStatus);
        Assert.Equal(_full.Id, stored.GetEvaluationId());

        // The first round sends the job. The second is there to show that it is not sent again.
        for (var i = 0; i < 2; i++)
        {
            _ui.On(() => _bed.Home.StartSync());
            // Both the task and the sync's own flag must be done before the next round starts.
            // When there is no sync object, it counts as not syncing.
            _ui.PumpUntil(() => _bed.Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
            _ui.Pump(5);
        }
        // The job is looked up by the id it got on the device, so the service must have kept that
        // id.
        var sent = _peer.Store.Find(PeerUploads.Jobs, job.Id);
        Assert.NotNull(sent);
        Assert.Equal("WO-77", PeerJson.String(sent!, "Reference"));
        // Despite two syncs, exactly one create request may carry this job's id.
        Assert.Single(_peer.Control.ReceivedFor("Jobs/CreateOperatorJobFromApp"), r => r.Json is JsonObject o && PeerJson.Guid(o, "Id") == job.Id);
    }

    private SceneHelper Scenes => _bed.Scenes;

    // Screenshots at twice the width are told apart by their names.
    private string Wide => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == RuvaGame.DefaultWidth ? "" : "-wide";



    /// <summary>
    /// Single throws when no site selector, or more than one, is open, so a step left open by
    /// mistake is noticed.
    /// </summary>
    private SiteSelector TopSite() => Scenes.Forms.OfType<SiteSelector>().Single();

    [Fact]
    public void A_creation_backed_out_half_way_leaves_nothing_behind()
    {
        // Counted before the creation starts, so the comparison at the end does not depend on
        // which jobs are already stored.
        var before = AdapterFs.LoadAllJobDetail().Count;
        StartCreation();
        ClickRow("checklist-" + _full.Id.ToString("D"));
        WaitFor(SceneName.ProjectSelector);
        ClickRow("project-" + _projectB.ID.ToString("D"));
        WaitFor(SceneName.SiteSelector);
        WaitForRow("site-" + _farm.ID.ToString("D"));

        // Records the scene on top after each back click. The order is part of the check: each
        // click must go back exactly one step.
        var seen = new List<SceneName>();
        // Three clicks are enough to go from sites to projects, to checklists, to home. The limit
        // keeps a back button that does nothing from looping forever.
        for (var i = 0; i < 3 && Top != SceneName.HomeScene; i++)
        {
            // The back button of the screen on top, with the real mouse.
            var back = _ui.On(() => JobActionBed.Centre(Scenes.TopForm switch
            {
                SiteSelector site => site.page.btnBack,
                ProjectSelector project => project.page.btnBack,
                ChecklistSelector checklist => checklist.page.btnBack,
                var other => throw new InvalidOperationException("No back button on " + other),
            }));
            XDoTool.Click(Window, back);
            _ui.Pump(10);
            seen.Add(Top);
        }
        Assert.Equal([SceneName.ProjectSelector, SceneName.ChecklistSelector, SceneName.HomeScene], seen);
        _ui.Pump(3);

        Assert.Equal(before, AdapterFs.LoadAllJobDetail().Count);
        // Selector forms, the overlay and the chosen checklist must all be gone, or the next
        // creation would start from leftovers.
        Assert.Empty(_ui.On(() => Scenes.Forms.OfType<SelectorForm>().ToList()));
        Assert.False(_ui.IsShown("PnlBlankOverlay"));
        Assert.Null(_ui.On(() => SelectorManager.Current.selectedEval));
    }

    [Fact]
    public void The_user_step_searches_and_pages_on_the_service()
    {
        // The new users join the operator's company, as the number of rows is compared with that
        // company's users below.
        var company = PeerJson.Guid(_peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!, "CompanyID");
        // 130 users overfill the first page of 100, so a second request is needed. Only number 77
        // is called Zedwell, which gives the search a single match.
        for (var i = 0; i < 130; i++)
        {
            var id = Guid.NewGuid();
            _peer.Store.Save(PeerAuth.Users, id, new JsonObject
            {
                ["Id"] = PeerJson.Id(id), ["CompanyID"] = PeerJson.Id(company), ["FirstName"] = "Person" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture),
                ["LastName"] = i == 77 ? "Zedwell" : "Member", ["Reference"] = "P-" + i, ["Email"] = "p" + i + "@example.com",
            });
        }
        _bed.OpenHome();
        // Starts the user step by itself, without creating a job. Each completed pick is added to
        // the list, so an unwanted one would show.
        var picked = new List<User?>();
        _ui.On(() => SelectorManager.Current.StartSelection(new SelectionOptions
        {
            BaseSelection = new SelectOptions { SelectorType = SelectorType.UserFull, OnStartup = _ => new QuickCloneUserSelectorOptions() },
            OnComplete = b => picked.Add(b.Result!.ValueAs<User>()),
        }));
        WaitFor(SceneName.QuickCloneUserSelector);
        var screen = _ui.On(() => Scenes.Forms.OfType<QuickCloneUserSelector>().Single());
        _ui.PumpUntil(() => _ui.On(() => screen.users.Count) == 100, maxFrames: 2000);
        _ui.Pump(3);
        _ui.Screenshot("create-user-first-page");

        // Pulled past the end: the next page is appended.
        _ui.On(() =>
        {
            // Zero is the bottom of the list. The scroll call below then counts as pulling beyond
            // it.
            screen.page.List!.VerticalNormalizedPosition = 0;
            screen.OnScroll(-1);
        });
        _ui.PumpUntil(() => _ui.On(() => screen.users.Count) > 100, maxFrames: 2000);
        // The list must now hold each user of the company: the second page is added to the first
        // and does not replace it.
        Assert.Equal(_peer.Store.All(PeerAuth.Users).Count(u => PeerJson.Guid(u, "CompanyID") == company), _ui.On(() => screen.users.Count));
        // Two pages mean two requests. This is checked before the search, which would add its own.
        Assert.Equal(2, _peer.Control.ReceivedFor("Users/GetUsersLite").Count);

        // A search with one match shows it and does not pick it.
        _ui.On(() => screen.page.SelectHeader.SetKeyboardFocus());
        XDoTool.Type(Window, "zedwell");
        // Return starts the search; the wait below then sees the list shrink to one row.
        XDoTool.Key(Window, "Return");
        _ui.PumpUntil(() => _ui.On(() => screen.users.Count) == 1, maxFrames: 2000);
        _ui.Pump(5);
        // The five frames before this line give an automatic pick time to happen, so an empty list
        // means that the row waits for a click.
        Assert.Empty(picked);
        var only = _ui.On(() => screen.users[0]);
        Assert.Equal("Zedwell", only.LastName);
        _ui.Screenshot("create-user-search");
        ClickRow("user-" + only.Id.ToString("D"));
        _ui.PumpUntil(() => picked.Count == 1, maxFrames: 2000);
        Assert.Equal(only.Id, picked[0]!.Id);
    }

    [Fact]
    public void A_checklist_that_cannot_be_read_is_reported_and_the_list_stays()
    {
        // The reader is a static delegate shared by the tests, so it is kept here and put back in
        // the finally block.
        var read = ChecklistSelector.ReadChecklist;
        // A reader that returns null stands for a stored checklist that cannot be read.
        ChecklistSelector.ReadChecklist = _ => null;
        try
        {
            StartCreation();
            ClickRow("checklist-" + _full.Id.ToString("D"));
            Assert.Equal(SceneName.ChecklistSelector, Top);
            // The other checklist is still shown, so the operator can choose again.
            Assert.True(_ui.IsShown("checklist-" + _plain.Id.ToString("D")));
            Assert.Equal(ChecklistSelector.UnreadableText, _ui.On(() => ((ToastManager)GlobalsHelper.CustomToastManager!).CurrentText));
        }
        finally
        {
            ChecklistSelector.ReadChecklist = read;
        }
    }

    [Fact]
    public void The_job_search_draws_its_ring_on_the_search_box_and_a_long_description_stops_before_the_chevron()
    {
        AdapterFs.Save(HomeBed.Job("DOOR-7", DateTimeOffset.Now.AddHours(1), j =>
        {
            j.UserId = TestPeer.OperatorId;
            // Long enough to run under the chevron if the text were not cut, even in the
            // double-width window.
            j.Description = "Replace every fire door closer on floors one to twelve, then check the hinges, seals, signs and the emergency lighting";
        }));
        _bed.OpenHome();
        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById("btnJobSearch")!));
        WaitFor(SceneName.JobDescriptionSelector);
        _ui.PumpUntil(() => _ui.IsShown("reference-DOOR-7"));
        // Looks the form up at each call, so no reference to an earlier form is kept.
        JobDescriptionSelector Search() => Scenes.Forms.OfType<JobDescriptionSelector>().Single();
        foreach (var (width, shot) in new[] { (RuvaGame.DefaultWidth, "job-search-long-description"), (2 * RuvaGame.DefaultWidth, "job-search-long-description-wide") })
        {
            _ui.ResizeWindow(Window, width, RuvaGame.DefaultHeight);
            _ui.Pump(3);
            var path = _ui.Screenshot(shot);
            // The measurements are taken right after the screenshot with no frames pumped in
            // between, so they belong to the picture that is read below.
            var (ring, box, description, chevron, oneLine) = _ui.On(() =>
            {
                var row = SelectorRow.Of(Search().page.List!.RowAt(0))!;
                // The text counts as one line when it is no taller than the font's line plus two
                // pixels of slack.
                return (FocusRing.RingBounds(_ui.Desktop), Drawn.Box(Search().page.SelectHeader), Drawn.Box(row.Description!), Drawn.Box(row.Icon),
                    row.Description!.Bounds.Height <= row.Description.Font.LineHeight + 2);
            });
            // The ring lies on the box's own edge, as drawn: ring colour just outside, the box's border just inside.
            Assert.NotNull(ring);
            using (var image = SkiaSharp.SKBitmap.Decode(path))
            {
                // Samples halfway down the box, away from its corners.
                var y = box.Center.Y;
                Assert.Equal(Theme.FocusRing, Drawn.At(image, box.Left - 1, y));
                // The right edge of a rectangle lies just outside it. For a box from 10 to 110,
                // pixels 9 and 110 belong to the ring, and 10 and 109 to the border.
                Assert.Equal(Theme.FocusRing, Drawn.At(image, box.Right, y));
                Assert.Equal(Theme.Primary, Drawn.At(image, box.Left, y));
                Assert.Equal(Theme.Primary, Drawn.At(image, box.Right - 1, y));
            }
            Assert.True(oneLine, "the description wraps");
            // The text may touch the chevron but not overlap it.
            Assert.True(description.Right <= chevron.Left, $"the description {description} runs under the chevron {chevron} at {width}");
        }
        _ui.ResizeWindow(Window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
    }

    [Fact]
    public void The_job_search_opens_from_its_button_narrows_as_typed_and_opens_only_the_operator_s_own_job()
    {
        // Assigns a job to the signed-in operator, which is what lets the search open it.
        void Mine(JobDetail j) => j.UserId = TestPeer.OperatorId;
        AdapterFs.Save(HomeBed.Job("PUMP-1", DateTimeOffset.Now.AddHours(1), j => { Mine(j); j.Description = "Service the borehole"; }));
        var wanted = HomeBed.Job("GATE-2", DateTimeOffset.Now.AddHours(2), j => { Mine(j); j.Description = "Replace the pump seal"; });
        AdapterFs.Save(wanted);
        AdapterFs.Save(HomeBed.Job("ROOF-3", DateTimeOffset.Now.AddHours(3), j => { Mine(j); j.Description = "Gutters"; }));
        // Belongs to a random other user, but its reference matches the same search word as the
        // operator's own jobs.
        var theirs = HomeBed.Job("PUMP-9", DateTimeOffset.Now.AddHours(4), j => j.UserId = Guid.NewGuid());
        _bed.OpenHome();
        JobDescriptionSelector Search() => Scenes.Forms.OfType<JobDescriptionSelector>().Single();

        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById("btnJobSearch")!));
        WaitFor(SceneName.JobDescriptionSelector);
        _ui.Pump(5);
        // All four jobs are listed before anything is typed, including the one of the other
        // operator.
        Assert.Equal(4, _ui.On(() => Search().masterRows.Count));
        _ui.ScreenshotsAtTwoWidths("job-search");
        XDoTool.Type(Window, "pump");
        _ui.Pump(3);
        // "pump" is found without regard to case, in the references PUMP-9 and PUMP-1 and in the
        // description of GATE-2, while ROOF-3 drops out. Sorting in the test makes the check
        // independent of the list's own order.
        Assert.Equal(["PUMP-9", "PUMP-1", "GATE-2"], _ui.On(() => Search().shownRows.Select(r => r.reference!).OrderByDescending(r => r).ToList()));
        _ui.ScreenshotsAtTwoWidths("job-search-typed");

        // Finds the centre of a row by its reference. Only rows now shown are searched, so First
        // throws if the typed text has filtered the row out.
        Point RowOf(string reference) => _ui.On(() =>
        {
            var list = Search().page.List!;
            return JobActionBed.Centre(list.ShownIndexes.Select(i => list.RowAt(i)!).First(w => w.Id == "reference-" + reference));
        });
        // Another operator's job is listed, as every stored job is, but does not open.
        XDoTool.Click(Window, RowOf("PUMP-9"));
        _ui.Pump(10);
        // The click closes the search even though the job is refused; the toast gives the reason.
        Assert.Equal(SceneName.HomeScene, Top);
        Assert.NotEqual(theirs.Id, _ui.On(() => _bed.Home.JobToLoad?.Id));
        Assert.Equal(JobOpener.OtherOperatorsJobText, _ui.On(() => ((ToastManager)GlobalsHelper.CustomToastManager!).CurrentText));

        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById("btnJobSearch")!));
        WaitFor(SceneName.JobDescriptionSelector);
        _ui.Pump(5);
        // Only the description of GATE-2 contains this word, so a job can be found without its
        // reference.
        XDoTool.Type(Window, "seal");
        _ui.Pump(3);
        XDoTool.Click(Window, RowOf("GATE-2"));
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.JobToLoad?.Id) == wanted.Id, maxFrames: 600);
        // Opening a job must also unload the search, not leave it beneath the job.
        Assert.False(_ui.On(() => Scenes.IsLoaded(SceneName.JobDescriptionSelector)));
        _ui.Pump(10);

        // A job made on this device carries no assignee, only its maker: it opens the same way.
        var madeHere = HomeBed.Job("HERE-4", DateTimeOffset.Now.AddHours(5), j => { j.UserId = Guid.Empty; j.CreatedByUserID = TestPeer.OperatorId; j.OperatorCreated = true; });
        AdapterFs.Save(madeHere);
        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById("btnJobSearch")!));
        WaitFor(SceneName.JobDescriptionSelector);
        _ui.Pump(5);
        XDoTool.Type(Window, "here");
        _ui.Pump(3);
        XDoTool.Click(Window, RowOf("HERE-4"));
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.JobToLoad?.Id) == madeHere.Id, maxFrames: 600);
        _ui.Pump(10);

        // A search that matches nothing says so.
        XDoTool.Click(Window, _bed.WhereToClick(() => _bed.Home.Root.FindChildById("btnJobSearch")!));
        WaitFor(SceneName.JobDescriptionSelector);
        _ui.Pump(5);
        XDoTool.Type(Window, "zzz");
        // The message quotes the typed text, so it also shows that the latest input was used.
        _ui.PumpUntil(() => _ui.On(() => Search().NoJobsText.Visible && Search().NoJobsText.Text == "No job matches \"zzz\"."));
        _ui.Screenshot("job-search-no-match");

        // Escape leaves the search as the back key leaves other screens, also with the keys in the search box.
        XDoTool.Key(Window, "Escape");
        _ui.PumpUntil(() => _ui.On(() => !Scenes.IsLoaded(SceneName.JobDescriptionSelector)));
        Assert.Equal(SceneName.HomeScene, Top);
    }

    [Fact]
    public void An_operator_limited_to_sites_the_checklist_does_not_name_gets_an_empty_site_list_that_says_so()
    {
        // The checklist names a single role id made up on the spot, which no saved site carries.
        // It asks for no project, so its first step is the site list.
        var limited = Checklist("Limited audit", e => e.SiteRoles = [Guid.NewGuid()]);
        var local = AdapterLocal.LoadUser<User>()!;
        // The new roles replace the old ones, so the create role has to be repeated or the home
        // screen would not offer the action.
        local.Roles = new Roles([new Role { ID = RoleId.OperatorCreateJob }, new Role { ID = RoleId.LimitedSites }]);
        AdapterLocal.Save(local);

        StartCreation();
        ClickRow("checklist-" + limited.Id.ToString("D"));
        WaitFor(SceneName.SiteSelector);
        _ui.PumpUntil(() => _ui.IsShown("NoSitesText"));
        var screen = _ui.On(() => Scenes.Forms.OfType<SiteSelector>().Single());
        // Three sites are stored, so an empty list here comes from the limit and not from missing
        // data.
        Assert.Empty(_ui.On(() => screen.masterSiteList));
        Assert.Equal(SiteSelector.NoSitesAvailableText, _ui.On(() => screen.NoSitesText.Text));
        // The message takes the place of the list, whose area has to be hidden.
        Assert.False(_ui.On(() => screen.page.ListHost.Visible));
        _ui.ScreenshotsAtTwoWidths("site-list-empty");

        // Its back button leads out again.
        _bed.Click("btnBack");
        WaitFor(SceneName.ChecklistSelector);
    }
}
