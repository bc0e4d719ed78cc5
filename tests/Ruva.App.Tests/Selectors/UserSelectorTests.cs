/*
 * Opens the user selector through a SelectorManager built over the bed's scene registry, and
 * checks its list, the choice it reports and its search against the users held by the local peer.
 * Open starts a selection and waits for the load, and Rows reads the listed ids back from the
 * widgets. The selection's OnComplete callback writes _completed, which the tests read to tell
 * whether a user was reported. Screen state is read and changed inside _ui.On, and a search needs
 * a wait before its rows are read.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Selectors;

/// <summary>The User step against the local service's sample company.</summary>
[Collection(UiCollection.Name)]
public sealed class UserSelectorTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly SignedInBed _signedIn;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private SelectOptions? _completed;

    public UserSelectorTests(UiHarness ui)
    {
        _ui = ui;
        _signedIn = new SignedInBed(ui);
        _peer = _signedIn.Peer;
        _bed = _signedIn.Bed;
    }

    public void Dispose()
    {
        // SelectorManager.Current is static, so a manager tied to this bed's scenes would
        // otherwise outlive the bed and reach the next test.
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _signedIn.Dispose();
    }

    private UserSelector Open(UserSelectorOptions options)
    {
        _ui.On(() =>
        {
            _bed.Scenes.Register(SceneName.UserSelector, () => new UserSelector());
            SelectorManager.Current = new SelectorManager(_bed.Scenes);
            SelectorManager.Current.StartSelection(new SelectionOptions
            {
                BaseSelection = new SelectOptions { SelectorType = SelectorType.User, StartupData = options, OnStartup = d => d },
                OnComplete = s => _completed = s,
            });
        }, frames: 2);
        var screen = _ui.On(() => (UserSelector)_bed.Scenes.Forms.Last(f => f is UserSelector));
        // The pattern also fails while Loading is null, so a load that has not begun is waited for
        // too. A faulted task counts as completed, so a failed load ends the wait and shows up in
        // the asserts.
        _ui.PumpUntil(() => screen.Loading is { IsCompleted: true }, maxFrames: 3000);
        _ui.Pump(2);
        return screen;
    }

    /// <summary>
    /// Widgets without an id become "" and drop out at the prefix check; the rest keep their order
    /// in the container.
    /// </summary>
    private List<string> Rows(UserSelector screen) => _ui.On(() => screen.page.Container!.Widgets.Select(w => w.Id ?? "").Where(id => id.StartsWith("user-", StringComparison.Ordinal)).ToList());

    [Fact]
    public void The_company_users_are_listed_with_the_context_texts_and_a_tap_reports_the_user()
    {
        var screen = Open(new UserSelectorOptions { SelectFormHeaderText = "Choose the approver", DestinationEvaluationHeaderText = "Handover", DestinationEvaluationSubHeaderText = "Next checklist" });
        var rows = Rows(screen);
        Assert.True(rows.Count > 1, "several users expected");
        Assert.Equal("Choose the approver", _ui.On(() => screen.page.txtTitle.Text));
        Assert.False(_ui.On(() => screen.QuestionOptionContent.Visible));
        Assert.True(_ui.On(() => screen.DestinationEvaluationContent.Visible));
        _ui.Screenshot("user-selector");

        _ui.On(() => ((Button)screen.page.Container!.FindChildById(rows[^1])!).DoClick(), frames: 2);
        Assert.NotNull(_completed);
        // The prefix is five characters long, so the slice leaves just the Guid text of the
        // clicked row.
        Assert.Equal(Guid.Parse(rows[^1]["user-".Length..]), _completed!.Result!.value);
        Assert.False(_completed.Result.wasAutoSelected);
        Assert.DoesNotContain(SceneName.UserSelector, _ui.On(() => _bed.Scenes.openScenes.ToList()));
    }

    [Fact]
    public void A_search_with_one_match_is_listed_not_taken_and_clearing_brings_everyone_back()
    {
        var screen = Open(new UserSelectorOptions());
        var all = Rows(screen).Count;
        var operatorUser = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        _ui.On(() =>
        {
            screen.page.SelectHeader.Text = PeerJson.String(operatorUser, "LastName");
            screen.OnSearchFilterEndEdit();
        }, frames: 2);
        // A completed Loading alone does not show that the search's sync has ended, so both
        // conditions are required.
        _ui.PumpUntil(() => screen.Loading is { IsCompleted: true } && !screen.isSyncing, maxFrames: 3000);
        _ui.Pump(2);
        Assert.Equal(["user-" + TestPeer.OperatorId.ToString("D")], Rows(screen));
        // A single match must still wait for a tap, so the callback has not run.
        Assert.Null(_completed);

        _ui.On(() => screen.OnSearchFilterClear(), frames: 2);
        _ui.PumpUntil(() => screen.Loading is { IsCompleted: true } && !screen.isSyncing, maxFrames: 3000);
        _ui.Pump(2);
        Assert.Equal(all, Rows(screen).Count);
    }
}
