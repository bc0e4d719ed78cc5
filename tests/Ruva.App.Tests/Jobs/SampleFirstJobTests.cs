/*
 * Drives one whole job through the app's real window against a local service, from the home list
 * to the sign-off, then reads the service's store to check what arrived. The constructor starts
 * the service, looks up the job, builds the screens and stores a signed-in operator; the test then
 * works through three sections in order. Input goes to the window by its title, while widgets are
 * read through _ui.On, and most steps wait for the saved answer before moving on. The sections
 * must be done in this order, because a question can be looked up only in the sub-section that is
 * open.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// A new user's first job: the sample company's Site inspection (J-1001) done with the real mouse and keyboard from
/// START to its sign-off, every required question answered as the operator answers it, the position asked for at
/// sign-off (it was not found when the checklist opened), and the service holding the sign-off once.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class SampleSiteInspectionTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-inspection-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;
    private readonly Guid _jobId;

    public SampleSiteInspectionTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        _jobId = PeerJson.IdOf(_peer.Store.All(JobsRoutes.Jobs).First(j => PeerJson.String(j, "Reference") == "J-1001"));
        // The date is filled in only when the user has none. This must come before the user is
        // read back below, so that the local copy carries it too.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u => u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now));
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
            [SceneName.ImagesForm] = () => new ImagesForm(),
            [SceneName.DorvikScannerScene] = () => new DorvikScannerForm(),
            [SceneName.BarcodeScanScene] = () => new BarcodeScanForm(),
        });
        // Location is on, but the first fix comes only once the operator is outside (at the location question).
        _ui.On(() => AppGlobalsHelper.GeoLocate = new GeoLocate(_gps) { spinner = GlobalsHelper.Spinner });
        // Storing the user and a token issued for that same record is what signs the operator in;
        // no login screen is passed.
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        // Only a company that is already stored is changed; without one, nothing is created here.
        if (AdapterFs.Load<Company>() is { } company)
        {
            company.IntroAcceptedDate = DateTimeOffset.Now;
            AdapterFs.Save(company);
        }
    }

    /// <summary>
    /// Read while the object is being built, before the test swaps in its own picker, so Dispose
    /// can put the earlier one back.
    /// </summary>
    private readonly IFilePicker _picker = FilePickers.Current;

    public void Dispose()
    {
        _ui.On(() => FilePickers.Current = _picker);
        _bed.Dispose();
        // Dispose is synchronous, so the service's shutdown is waited for here; its folder is
        // deleted only after that.
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Declared below the constructor but created before its body runs, so GeoLocate receives this
    /// instance and the test can switch it to ready later.
    /// </summary>
    private readonly LateFix _gps = new();

    /// <summary>A location service that is switched on and finds no fix until <see cref="Ready"/>.</summary>
    private sealed class LateFix : ILocationService
    {
        public bool Ready { get; set; }
        public bool IsEnabledByUser => true;
        public LocationServiceStatus Status { get; private set; }
        /// <summary>
        /// A fix is given only while running, stamped in seconds with the fraction kept; in any
        /// other status the caller gets the default value.
        /// </summary>
        public LocationFix LastData => Status == LocationServiceStatus.Running
            ? new LocationFix(-33.9036f, 18.4208f, 5, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0) : default;
        /// <summary>
        /// Ready is looked at only here, so setting it changes nothing until the service is started
        /// again. A start before that ends as Failed.
        /// </summary>
        public void Start() => Status = Ready ? LocationServiceStatus.Running : LocationServiceStatus.Failed;
        public void Stop() => Status = LocationServiceStatus.Stopped;
    }

    private string Window => XDoTool.WindowOf(RuvaGame.Title);

    private void WaitForSync()
    {
        // Two conditions must hold together: the sync object is missing or not syncing, and the
        // home screen's own sync task is absent or completed. The pattern after "is" binds tighter
        // than the &&.
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false) && _bed.Home.RunningSync is null or { IsCompleted: true }), maxFrames: 6000);
        _ui.Pump(10);
    }

    /// <summary>
    /// Looked up again at each use, so a form opened later is picked up; it throws when no
    /// checklist is open.
    /// </summary>
    private AssessmentForm Checklist => _ui.On(() => _bed.Scenes.Forms.OfType<AssessmentForm>().Last());

    /// <summary>
    /// A checklist on top is not enough: its build task must have completed and its questions must
    /// have finished loading. A build task that is still null keeps the wait going.
    /// </summary>
    private void WaitBuilt() => _ui.PumpUntil(() => _ui.On(() => _bed.Scenes.TopForm is AssessmentForm f && f.Building is { IsCompleted: true } && !f.QuestionsLoading), maxFrames: 3000);

    /// <summary>
    /// Searches the current sub-section alone, so a reference from another section throws until
    /// that section has been opened.
    /// </summary>
    private Question Q(string reference) => _ui.On(() => Checklist.am.CurrentSubSection!.Questions.First(q => q.Reference == reference));

    /// <summary>
    /// The cast also checks the kind of widget: a question built as another type fails here rather
    /// than at a later click.
    /// </summary>
    private T W<T>(string reference) where T : PrefabEmbeddedQuestion
    {
        var q = Q(reference);
        return _ui.On(() => (T)Checklist.qm.GetQuestionObject(q.Id)!.Widget!);
    }

    /// <summary>Brings the widget into view and clicks it with the real mouse.</summary>
    private void Press(Func<Widget> widget)
    {
        // Only a widget inside the checklist's scroller is scrolled to. Pop-ups and widgets of
        // other screens lie outside it and are clicked where they stand.
        _ui.On(() =>
        {
            if (_bed.Scenes.TopForm is AssessmentForm f && f.qm.QuestionPanel is QuestionListPanel list && Inside(widget(), f.pnlContentScroller)) list.ScrollIntoView(widget());
            return 0;
        }, frames: 3);
        // The click point is worked out after the scroll by calling the function again; a point
        // taken earlier would be where the widget used to be.
        XDoTool.Click(Window, _bed.WhereToClick(widget));
        _ui.Pump(3);
    }

    private static bool Inside(Widget widget, Widget container)
    {
        // The walk starts at the widget itself, so a container counts as inside itself.
        for (var w = widget; w is not null; w = w.Parent)
            if (ReferenceEquals(w, container)) return true;
        return false;
    }

    /// <summary>The button of a widget whose caption is <paramref name="caption"/>.</summary>
    private static Button Captioned(Widget root, string caption) =>
        (Button)root.GetChildren(true, c => c is Button b && b.GetChildren(true, l => l is Label label && UiHelper.ShownText(label.Text) == caption).Any()).First();

    private void PressId(string id)
    {
        try
        {
            // Waiting allows for pop-ups that take some frames to open. On a timeout the catch
            // block adds a screenshot and a list of the widgets with "Input" in their id, with
            // their visibility and bounds, to the failure.
            _ui.PumpUntil(() => _ui.On(() => Find(id) is { Visible: true }), maxFrames: 1500);
        }
        catch (TimeoutException)
        {
            _ui.Screenshot("inspection-no-" + id);
            var seen = _ui.On(() => string.Join("\n", _ui.Desktop.Widgets.SelectMany(w => w.GetChildren(true, c => c.Id?.Contains("Input") == true))
                .Select(w => w.Id + " " + w.GetType().Name + " shown=" + IsShown(w) + " bounds=" + w.ActualBounds)));
            throw new TimeoutException("No " + id + " shown; widgets:\n" + seen);
        }
        Press(() => Find(id)!);
    }

    /// <summary>
    /// Top-level widgets are searched from the last to the first, so the latest one added wins when
    /// an id occurs twice. Hidden matches are passed over, and null means that no match is showing.
    /// </summary>
    private Widget? Find(string id) => _ui.Desktop.Widgets.Reverse()
        .SelectMany(w => w.Id == id ? [w] : w.GetChildren(true, c => c.Id == id))
        .FirstOrDefault(IsShown);

    private static bool IsShown(Widget widget)
    {
        // A widget with Visible set is still not shown when one of its parents is hidden, so the
        // whole chain is checked.
        for (var w = widget; w is not null; w = w.Parent)
            if (!w.Visible) return false;
        return true;
    }

    private void TypeInto(TextBox box, string text)
    {
        Press(() => box);
        // Keys go to the window, not to a given box, so typing before the box has focus would send
        // the text elsewhere.
        _ui.PumpUntil(() => _ui.On(() => box.IsKeyboardFocused));
        XDoTool.Type(Window, text);
        // Typed keys are queued; the wait lets the game consume them before the caller reads the
        // result. No current window input counts as nothing pending.
        _ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
        _ui.Pump(3);
    }

    /// <summary>
    /// Reads the answer from the job saved on disk, not from the widget, so a match proves it was
    /// saved. It looks in the last log and gives null when the job, log, tree or answer is missing.
    /// </summary>
    private Answer? Stored(string reference)
    {
        var q = Q(reference);
        return AdapterFs.LoadJobDetailById<JobDetail>(_jobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, q.Id) : null;
    }

    /// <summary>
    /// Either text or at least one image counts, as a photo answer may be held as images alone.
    /// </summary>
    private void Answered(string reference) => _ui.PumpUntil(() => !string.IsNullOrEmpty(Stored(reference)?.AnswerText) || Stored(reference)?.AnswerImages is { Count: > 0 }, maxFrames: 1500);

    [Fact]
    public void The_sample_site_inspection_is_done_from_start_to_sign_off_and_the_service_holds_it_once()
    {
        _bed.OpenHome();
        WaitForSync();
        _bed.Click("btnSync");
        // These frames give the click time to start a new sync; otherwise the wait below could be
        // satisfied by the one that has already finished.
        _ui.Pump(5);
        WaitForSync();
        _ui.PumpUntil(() => _ui.On(() => !_bed.Home.IsBuilding && !_bed.Home.refreshJobs));
        // The job is further down the list: the operator scrolls to it with the wheel.
        bool Shown() => _ui.On(() => _bed.Home.listScrollRect.ShownIndexes.Any(i =>
            (PrefabJobItem.Of(_bed.Home.listScrollRect.RowAt(i)!)?.txtReferenceNumber.Text ?? "") == "J-1001"
            && PrefabJobItem.Of(_bed.Home.listScrollRect.RowAt(i)!)!.btnOnClick.ToGlobal(Point.Zero).Y is > 120 and < 700));
        // Stops after 40 turns at most, or once the row's button lies between 120 and 700 pixels
        // down. A row can be among the shown ones while its button is still too near an edge to
        // click.
        for (var i = 0; i < 40 && !Shown(); i++)
        {
            XDoTool.Wheel(Window, _ui.On(() => UiHarness.CentreOf(_bed.Home.listScrollRect)), 2);
            _ui.Pump(4);
        }
        _bed.TapRow("J-1001");
        _ui.Screenshot("inspection-1-job");
        _bed.Click("btnStart");
        // START may lead to the list of sections or straight into the checklist; the branch below
        // opens the first section only in the former case.
        _ui.PumpUntil(() => _bed.Top is SceneName.SectionsForm or SceneName.Assessment, maxFrames: 3000);
        _ui.Pump(20);
        _ui.Screenshot("inspection-2-started");
        if (_bed.Top == SceneName.SectionsForm)
        {
            Press(() => _ui.On(() => _bed.Scenes.Forms.OfType<SectionsForm>().Last().SectionsPanel.Widgets[0]));
        }
        WaitBuilt();
        _ui.Screenshot("inspection-3-arrival");

        Press(() => W<PrefabEmbeddedQuestionBool>("SAFE").btnRAG);
        Answered("SAFE");
        TypeInto(W<PrefabEmbeddedQuestionText>("CONTACT").txtInputField, "Lerato Khumalo");
        var temp = W<PrefabEmbeddedQuestionNumber>("TEMP");
        // The question has two input boxes, and its sub-type decides which one takes the number.
        TypeInto(_ui.On(() => temp.subtype == QuestionSubType.NumberStandardDecimal ? temp.inpDecimal : temp.inpPlusMinus), "22");
        Press(() => W<PrefabEmbeddedQuestionRAG>("RAG").btnRAG);
        Answered("RAG");
        var condition = W<PrefabEmbeddedQuestionOption>("COND");
        Press(() => Captioned(condition.Root!, "Good"));
        Answered("COND");

        // The entrance photo from the file dialog (the desktop's camera).
        var pictures = Directory.CreateDirectory(Path.Combine(_peerFolder, "pictures")).FullName;
        // The picture is made under the service's temporary folder, so Dispose deletes it along
        // with the rest.
        Ruva.App.Tests.Devices.Fixtures.WriteJpeg(pictures, "entrance.jpg", Ruva.App.Tests.Devices.Fixtures.Quarters(400, 300));
        _ui.On(() => FilePickers.Current = new MyraFilePicker { Folder = pictures });
        TakePicture(() => W<PrefabEmbeddedQuestionPhoto>("PHOTO").btnTakePhoto, "entrance.jpg");
        Answered("PHOTO");

        // A date question opens the calendar on today: today's day is picked.
        Press(() => W<PrefabEmbeddedQuestionDate>("ARRIVED").btnUserSelect);
        // The button's id ends in the plain day number without a leading zero: on the 7th it is
        // btnDay7.
        PressId("btnDay" + DateTime.Now.Day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Answered("ARRIVED");
        Press(() => W<PrefabEmbeddedQuestionDuration>("TRAVEL").btnChooseOptions);
        PressId("mm-30");
        PressId("btnSelect");
        Answered("TRAVEL");

        // Outside, the position is found: the location question takes it.
        _gps.Ready = true;
        Press(() => W<PrefabEmbeddedQuestionLocationDateTime>("WHERE").btnButton);
        Answered("WHERE");
        _ui.Screenshot("inspection-4-arrival-done");
        Press(() => Checklist.NextButton);
        _ui.Pump(20);
        _ui.Screenshot("inspection-5-after-arrival");

        // The index counts from zero, so this is the second section.
        OpenSection(1);
        _ui.Screenshot("inspection-6-equipment");

        // The asset tag typed into the scanner's manual field.
        Press(() => W<PrefabEmbeddedQuestionBarcode>("ASSET").btnScanBarcode);
        _ui.Pump(10);
        _ui.Screenshot("inspection-scanner");
        PressId("btnInputRectangle");
        var manual = _ui.On(() => (TextBox)Find("inputTextRectangle")!);
        TypeInto(manual, "ASSET-0101");
        // Return submits the typed tag and closes the scanner. The checklist may be built again on
        // the way back, so its widgets are used only after WaitBuilt.
        XDoTool.Key(Window, "Return");
        _ui.PumpUntil(() => _bed.Top == SceneName.Assessment, maxFrames: 1500);
        WaitBuilt();
        Answered("ASSET");
        Assert.Equal("ASSET-0101", Stored("ASSET")!.AnswerText);

        var area = W<PrefabEmbeddedQuestionUnit>("AREA");
        TypeInto(_ui.On(() => area.txtDimension[0]), "12");
        TypeInto(_ui.On(() => area.txtDimension[1]), "8");
        Press(() => Captioned(W<PrefabEmbeddedQuestionRating>("RATING").Root!, "4"));
        Answered("RATING");
        var flow = W<PrefabEmbeddedQuestionCalculatedNumber>("FLOW");
        TypeInto(_ui.On(() => (TextBox)flow.InputItems[0]!.txtInputField), "0.5");
        TypeInto(_ui.On(() => (TextBox)flow.InputItems[1]!.txtInputField), "2");
        var readings = W<PrefabEmbeddedQuestionMultirowNumber>("READINGS");
        // The row index ties each value to its box, and the stored text further down expects them
        // in the same order.
        foreach (var (row, value) in new[] { (0, "18"), (1, "19"), (2, "17") })
            TypeInto(_ui.On(() => (TextBox)readings.InputItems[row].txtInputField), value);
        var risk = W<PrefabEmbeddedQuestionRiskMatrix>("RISK");
        Press(() => risk.btnReadonly);
        PressId("rm-2");
        Press(() => risk.btnReadonly2);
        PressId("rm-3");
        Answered("RISK");
        var label = W<PrefabEmbeddedQuestionPhotoOrReason>("LABEL");
        Press(() => label.btnReason);
        TypeInto(_ui.On(() => label.inpReason), "Plate painted over");
        // Tab takes the focus out of the reason box before its stored answer is waited for.
        XDoTool.Key(Window, "Tab");
        _ui.Pump(3);
        Answered("LABEL");
        // Two of the texts lead with a product: 12 times 8 gives 96 for the area, and 2 times 3
        // gives 6 for the risk. The readings are joined in row order with no total.
        Assert.Equal(("96|12|8|", "18|19|17", "6|2|3"), (Stored("AREA")!.AnswerText, Stored("READINGS")!.AnswerText, Stored("RISK")!.AnswerText));
        _ui.Screenshot("inspection-7-equipment-done");
        Press(() => Checklist.NextButton);
        _ui.Pump(20);

        OpenSection(2);
        _ui.Screenshot("inspection-8-sign-off-section");
        var satisfied = W<PrefabEmbeddedQuestionAgreement>("SATISFIED");
        Press(() => _ui.On(() => satisfied.subTypeLoaded!.Buttons[4]));
        Answered("SATISFIED");
        Press(() => W<PrefabEmbeddedQuestionSignature>("SIGN").btnSign);
        _ui.Pump(3);
        // The pad's place in the window is measured first, because the mouse strokes are given in
        // window coordinates.
        var pad = _ui.On(() =>
        {
            var overlay = SignatureOverlay.Shared.signOverlay;
            var origin = overlay.ToGlobal(Point.Zero);
            return new Rectangle(origin.X, origin.Y, overlay.ActualBounds.Width, overlay.ActualBounds.Height);
        });
        // Both strokes are offsets from the pad's corner reaching 300 across and 200 down, so they
        // need a pad larger than that.
        XDoTool.Drag(Window, new Point(pad.X + 60, pad.Y + 80), new Point(pad.X + 260, pad.Y + 140), steps: 10);
        XDoTool.Drag(Window, new Point(pad.X + 80, pad.Y + 200), new Point(pad.X + 300, pad.Y + 60), steps: 10);
        _ui.Pump(3);
        PressId("btnSignConfirm");
        Answered("SIGN");
        _ui.Screenshot("inspection-9-signed");

        // Every required question answered: the last Next offers the sign-off, and since no position came for the
        // checklist itself, the operator is asked about it first and signs off without it.
        Press(() => Checklist.NextButton);
        // The checklist's pass mark is met, and it says so.
        _ui.PumpUntil(() => _bed.AlertMessage() == "The site passed the inspection.", maxFrames: 1500);
        _ui.Pump(3);
        _ui.Screenshot("inspection-9b-passed");
        PressId("btnAlertOk");
        // Three outcomes are accepted: a job-completed alert, the position prompt at once, or the
        // sections list with its sign-off button showing.
        _ui.PumpUntil(() => _bed.AlertTitle() is "Job Completed" or "Checklist Complete"
                            || (_bed.Top == SceneName.SectionsForm && _ui.On(() => _bed.Scenes.Forms.OfType<SectionsForm>().Last().btnSignOff.Visible)), maxFrames: 1500);
        _ui.Pump(3);
        _ui.ScreenshotsAtTwoWidths("inspection-10-ready-to-sign-off");
        // The alert is closed or the button pressed to reach the position prompt; when the prompt
        // is already up, neither branch runs.
        if (_bed.AlertTitle() == "Job Completed") _bed.Click("btnAlertOk");
        else if (_bed.AlertTitle() is null) Press(() => _bed.Scenes.Forms.OfType<SectionsForm>().Last().btnSignOff);
        _ui.PumpUntil(() => _bed.AlertTitle() == "Checklist Complete", maxFrames: 1500);
        _ui.Pump(3);
        Assert.Equal(AssessmentForm.GpsBeforeSignOffText, _bed.AlertMessage());
        _ui.ScreenshotsAtTwoWidths("inspection-11-location-prompt");
        _bed.Click("btnAlertOk");
        _ui.PumpUntil(() => _bed.Top == SceneName.HomeScene, maxFrames: 3000);
        // The sign-off reaches the service through the sync, so the store is read only after it
        // has finished.
        WaitForSync();

        // The service holds the job signed off, its sign-off once in its ledger, and the answers as given.
        var held = _peer.Store.Find(JobsRoutes.Jobs, _jobId)!;
        Assert.Equal((int)JobStatus.OperatorSignedOff, PeerJson.Int(held, "JobStatus"));
        // Both counts are needed: one ledger entry with Times at 1, and a stored sign-off whose
        // own Times is 1. A second sending of the same sign-off would raise a count even though
        // the job looks the same.
        Assert.Equal(1, Assert.Single(_peer.Control.LedgerFor("Jobs/SignOffJobFromApp"), e => e.RecordId == _jobId).Times);
        Assert.Equal(1, PeerJson.Int(_peer.Store.Find(JobsUploadRoutes.SignOffs, _jobId), "Times"));
        // Exactly one log is allowed, so a duplicate fails here. Its tree is flattened, so the
        // checks below do not depend on where a question sits.
        var answers = PeerUploads.AllAnswersOfTree(Assert.Single(PeerUploads.Array(held, "Logs").OfType<System.Text.Json.Nodes.JsonObject>())["AnswerEvaluation"]).ToList();
        Assert.Contains(answers, a => PeerJson.String(a, "AnswerText") == "ASSET-0101");
        Assert.Contains(answers, a => PeerJson.String(a, "AnswerText") == "Plate painted over");
    }

    private void OpenSection(int index)
    {
        _ui.PumpUntil(() => _bed.Top == SceneName.SectionsForm, maxFrames: 3000);
        _ui.Pump(3);
        Press(() => _ui.On(() => _bed.Scenes.Forms.OfType<SectionsForm>().Last().SectionsPanel.Widgets[index]));
        _ui.Pump(10);
        // The wait applies only when the click opened the checklist; if another screen is on top,
        // it would run into its frame limit.
        if (_bed.Top == SceneName.Assessment) WaitBuilt();
    }

    private void TakePicture(Func<Widget> button, string file)
    {
        Press(button);
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.Widgets.OfType<FileChooser>().Any()), maxFrames: 1500);
        _ui.Pump(3);
        // Looked up at each use and required to be the only one, so a second open dialog fails the
        // test.
        FileChooser Dialog() => _ui.Desktop.Widgets.OfType<FileChooser>().Single();
        Press(() => Dialog().GetChildren(true, w => w is Label l && l.Text == file).Single());
        Press(() => Dialog().ButtonOk);
        // The dialog closing is not enough: the images screen must also hold exactly one picture
        // before its continue button is pressed.
        _ui.PumpUntil(() => _ui.On(() => !_ui.Desktop.Widgets.OfType<FileChooser>().Any() && _bed.Scenes.Forms.OfType<ImagesForm>().Single().bImages is { Count: 1 }), maxFrames: 1500);
        _ui.Pump(3);
        Press(() => _bed.Scenes.Forms.OfType<ImagesForm>().Single().Root.FindChildById("btnContinue")!);
        _ui.PumpUntil(() => _ui.On(() => _bed.Scenes.TopForm is AssessmentForm), maxFrames: 1500);
        _ui.Pump(3);
    }
}
