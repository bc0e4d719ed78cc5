/*
 * Drives the user-selector question from click to stored answer: a widget built in the test window
 * opens the selection chain's full-user screen, whose rows come from a local service. The
 * constructor starts that service, builds the job bed on its settings, points the shared
 * SelectorManager at the bed's scenes and stores an operator log-in. Dispose swaps in a manager
 * without those scenes before it takes down the bed, the service and the folder. The test's stages
 * build on each other: back out, pick a user, clear the answer.
 */
using Ruva.App.Selectors;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Widgets;

/// <summary>The user-selector question picks through the selection chain's full-user screen, against the local service.</summary>
[Collection(UiCollection.Name)]
public sealed class UserSelectorChainTests : IDisposable
{
    /// <summary>
    /// Must be the id of a user the service's store holds: the row to click is found by it, and the
    /// test reads that user's names from the store.
    /// </summary>
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-user-selector-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;

    public UserSelectorChainTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<Ruva.App.Shell.SceneForm>>
        {
            [SceneName.QuickCloneUserSelector] = () => new QuickCloneUserSelector(),
        });
        // Comes after the bed is built, because the manager opens its screens through the bed's
        // scenes.
        ui.On(() => SelectorManager.Current = new SelectorManager(_bed.Scenes));
        TestPeer.StoreLogIn(_peer, TestPeer.OperatorId);
    }

    public void Dispose()
    {
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_user_picked_on_the_selector_screen_is_stored_by_id_with_its_name_and_backing_out_changes_nothing()
    {
        var (widget, host) = _ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionUserSelector>(QuestionTypeId.UserSelector, tune: q =>
        {
            q.Summary = "site supervisor";
            q.Optional = true;
        }));

        // Backing out of the selector leaves the question as it was.
        _ui.On(() => widget.btnAddItems.DoClick());
        _ui.PumpUntil(() => _bed.Top == SceneName.QuickCloneUserSelector, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("user-" + Supervisor.ToString("D")), maxFrames: 2000);
        // The title is made from the question's Summary. A missing or non-label txtSearch gives
        // null, which fails here as a plain mismatch.
        Assert.Equal("Select a site supervisor", _ui.On(() => _ui.Desktop.Root!.FindChildById("txtSearch") is Myra.Graphics2D.UI.Label l ? l.Text : null));
        _ui.Screenshot("user-selector-chain");
        _ui.On(() => _bed.Scenes.PressBack(), frames: 2);
        _ui.PumpUntil(() => _bed.Top != SceneName.QuickCloneUserSelector, maxFrames: 2000);
        Assert.Empty(_ui.On(() => host.Stored));
        Assert.Equal(PrefabEmbeddedQuestionUserSelector.SelectText, _ui.On(() => widget.txtAddItems.Text));

        // A row picked with the mouse: the whole user is fetched and answers the question.
        _ui.On(() => widget.btnAddItems.DoClick());
        _ui.PumpUntil(() => _ui.IsShown("user-" + Supervisor.ToString("D")), maxFrames: 2000);
        _ui.Pump(2);
        _bed.Click("user-" + Supervisor.ToString("D"));
        // Waits for a total of exactly one, so the earlier backing out must have stored nothing.
        _ui.PumpUntil(() => _ui.On(() => host.Stored.Count) == 1, maxFrames: 2000);
        var user = _peer.Store.Find(PeerAuth.Users, Supervisor)!;
        var shown = PrefabEmbeddedQuestionUserSelector.DisplayText(PeerJson.String(user, "Reference"), PeerJson.String(user, "FirstName"), PeerJson.String(user, "LastName"));
        var answer = _ui.On(() => host.GetAnsweredStatus(widget.Question!.QuestionId)!);
        Assert.Equal(Supervisor.ToString("D"), answer.AnswerText);
        Assert.Equal(shown, answer.Custom);
        Assert.Equal(shown, _ui.On(() => widget.txtAddItems.Text));
        Assert.NotEqual(SceneName.QuickCloneUserSelector, _bed.Top);

        // Clearing an optional question's answer leaves it unanswered.
        _ui.On(() => widget.SingleSelectionEraser.DoClick());
        // Clearing is reported as a further entry, so the newest one is read.
        Assert.Equal("", _ui.On(() => host.Stored[^1].Text));
        Assert.False(_ui.On(() => widget.IsAnswered(widget.thisQuestion!, host.GetAnsweredStatus(widget.Question!.QuestionId))));
    }
}
