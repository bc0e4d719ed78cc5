/*
 * Checks when the anonymous rating panel lets a rater start a job and what it says otherwise. One
 * test walks the whole path: SignInRater prepares the user, the home screen opens, a sync fetches
 * the checklist, a click starts the job, and the job is read back from the device. The other skips
 * service and home screen, saves a user and checklists directly and builds the panel alone. Both
 * compare the same three things: panel shown, text and start button.
 */
using System.Text.Json.Nodes;
using Ruva.App.Jobs;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The anonymous rater's home screen against the local service: before the first sync the assigned checklist
/// is not on the device and nothing can be started; after it, one tap starts a fresh rating job.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class AnonymousRatingTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
    /// <summary>
    /// Has to be the ID of a checklist in the local service's sample data, because the sync must be
    /// able to fetch it.
    /// </summary>
    private static readonly Guid CustomerFeedback = Guid.Parse("4d28c8e9-8b29-5d24-9346-c815445ff8c6");

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-rating-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;

    public AnonymousRatingTests(UiHarness ui)
    {
        _ui = ui;
        // The service starts before the bed, whose settings are built from it.
        _peer = TestPeer.Start(_peerFolder);
        // With the sample jobs gone, the sync brings none to the device, so the single job found
        // at the end must be the one started by the tap.
        foreach (var job in _peer.Store.All(Jobs)) _peer.Store.Delete(Jobs, PeerJson.IdOf(job));
        // The sample's rating checklist is not one the operator may create jobs on: the sync fetches it as the rater's.
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        });
    }

    /// <summary>
    /// The service is stopped before its folder is deleted, and Dispose has to block on it because
    /// it cannot await. A file still in use only leaves the folder behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private HomeForm Home => _bed.Home;
    private AnonymousRating Panel => _ui.On(() => Home.anonymousRating);

    /// <summary>The sample operator as an anonymous rater with the given checklists assigned, on the service and on the device.</summary>
    private User SignInRater(params Guid[] assigned)
    {
        // The role is added to those the operator has, while the assigned checklists are replaced,
        // so the test alone decides how many there are.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u =>
        {
            ((JsonArray)u["Roles"]!).Add(new JsonObject { ["ID"] = PeerJson.Id(RoleId.OperatorAnonymousRating), ["Name"] = "Operator Anonymous Rating" });
            u["Evaluations"] = new JsonArray(assigned.Select(id => (JsonNode)new JsonObject { ["Id"] = PeerJson.Id(id) }).ToArray());
        });
        // Comes after the change on the service so that the login kept on the device includes the
        // new role and checklists.
        return TestPeer.StoreLogIn(_peer, TestPeer.OperatorId);
    }

    /// <summary>
    /// A widget's Visible flag ignores a hidden parent, so the start button counts as shown only
    /// when its container is visible too.
    /// </summary>
    private (bool Shown, string Text, bool Start) State() => _ui.On(() =>
        (Panel.StartButtonContainerPanel.Visible, UiHelper.ShownText(Panel.EvaluationDescription.Text), Panel.ButtonPanel.Visible && Panel.StartButtonContainerPanel.Visible));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Before_the_first_sync_nothing_starts_and_after_it_one_tap_starts_a_fresh_rating(int widths)
    {
        // The factor 1 or 2 gives the default width or twice that, so the whole path is run in
        // both layouts.
        var width = widths * RuvaGame.DefaultWidth;
        var user = SignInRater(CustomerFeedback);
        _bed.ResizeTo(width);
        try
        {
            _bed.OpenHome();
            // The user already has the checklist assigned, but the device does not hold it yet:
            // the panel explains this and offers no button.
            Assert.Equal((true, AnonymousRating.notOnDeviceMessage, false), State());
            _ui.Screenshot($"rating-before-sync-{width}");

            _ui.On(() => Home.StartSync());
            // Waits for both the task and the syncing flag to finish; a missing Sync counts as not
            // syncing. The panel may refresh later still, so the start button gets its own wait.
            _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
            _ui.PumpUntil(() => State().Start, maxFrames: 600);
            Assert.Equal((true, "How did we do today?", true), State());
            _ui.Pump(3);
            _ui.Screenshot($"rating-ready-{width}");

            _bed.Click("btnStartRating");
            // Either scene counts as started, as this test does not care which one the job opens
            // with.
            _ui.PumpUntil(() => _bed.Top is SceneName.SectionsForm or SceneName.Assessment, maxFrames: 3000);
            _ui.Pump(5);
            _ui.Screenshot($"rating-started-{width}");
        }
        finally
        {
            // Puts the shared window back to its default width, even after a failure.
            _bed.ResizeTo(RuvaGame.DefaultWidth);
        }
        var job = Assert.Single(AdapterFs.LoadAllJobDetail())!;
        Assert.True(job.Anonymous && job.OperatorCreated && !job.AdHoc);
        Assert.Equal(CustomerFeedback, job.GetEvaluationId());
        // The reference ends with a space, the rater's email and " (AR)", and begins with the
        // short form "Customer f ".
        Assert.EndsWith(" " + user.Email + " (AR)", job.Reference!);
        Assert.StartsWith("Customer f ", job.Reference!);
    }

    /// <summary>
    /// Each row gives the arguments in the order of the test's parameters. The first shows that a
    /// stored checklist alone is not enough: without the rater role the panel stays hidden.
    /// </summary>
    public static IEnumerable<object[]> Assignments()
    {
        // roles, assigned checklists (stored ones marked), shown, text, start button
        yield return [false, new[] { "stored" }, false, "", false];
        yield return [true, Array.Empty<string>(), true, AnonymousRating.noEvaluationsMessage, false];
        // The two entries become two checklists with different IDs, so there is no single one to
        // start.
        yield return [true, new[] { "stored", "stored" }, true, AnonymousRating.multipleEvaluationsMessage, false];
        // A checklist that is set up but not on the device yet is not "no checklist".
        yield return [true, new[] { "missing" }, true, AnonymousRating.notOnDeviceMessage, false];
        // The only row with a button; its text is the checklist's own description.
        yield return [true, new[] { "stored" }, true, "Rate the visit", true];
    }

    [Theory]
    [MemberData(nameof(Assignments))]
    public void The_panel_offers_a_start_only_for_one_assigned_checklist_that_is_on_the_device(bool rater, string[] assigned, bool shown, string text, bool start)
    {
        // Every entry is assigned to the user, but only "stored" ones are saved on the device.
        // ToList runs the saves now and once; a lazy sequence would make new IDs each time it was
        // read.
        var checklists = assigned.Select(kind =>
        {
            var checklist = new Evaluation { Id = Guid.NewGuid(), Name = "Visit rating", Description = "Rate the visit" };
            if (kind == "stored") AdapterFs.Save(checklist);
            return checklist;
        }).ToList();
        var user = new User
        {
            Id = Guid.NewGuid(),
            Email = "rater@example.com",
            Roles = rater ? new Roles([new Role { ID = RoleId.OperatorAnonymousRating }]) : null,
            Evaluations = new Evaluations(checklists),
        };
        // Saved before the panel is built, so that SetUIState finds this user on the device.
        AdapterLocal.Save(user);
        var state = _ui.On(() =>
        {
            // No home form is passed, so Build and SetUIState must manage without one.
            var panel = new AnonymousRating(null!);
            panel.Build();
            panel.SetUIState();
            // The text is compared only when the panel should be shown; for a hidden panel it is
            // replaced by the empty text the row expects.
            return (panel.StartButtonContainerPanel.Visible, shown ? UiHelper.ShownText(panel.EvaluationDescription.Text) : "",
                panel.StartButtonContainerPanel.Visible && panel.ButtonPanel.Visible);
        });
        Assert.Equal((shown, text, start), state);
    }

}
