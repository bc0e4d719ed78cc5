using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// Find-and-trace with the real mouse and keyboard against the local service's visitor records: a person's
/// visits, the people around one visit and their calls, and failed requests that must not leave an earlier
/// person or earlier contacts on the screen.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class FindAndTraceScreenTests : IDisposable
{
    private static readonly Guid Mall = Guid.Parse("af8918c4-40c7-54d5-b99d-accc5b10a668");
    private const string Lerato = "8001015009087";
    private const string Johan = "7505125800083";

    private readonly UiHarness _ui;
    private readonly SampleServiceBed _sample;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private readonly List<string> _opened = new();
    private readonly Func<string, bool> _openLink = FindAndTraceForm.OpenLink;

    public FindAndTraceScreenTests(UiHarness ui)
    {
        _ui = ui;
        _sample = new SampleServiceBed(ui, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.FindAndTraceScene] = () => new FindAndTraceForm(),
            [SceneName.SiteSelector] = () => new SiteSelector(),
        }, RoleId.ContactTracing, RoleId.OperatorJobHistory);
        (_peer, _bed) = (_sample.Peer, _sample.Home);
        FindAndTraceForm.OpenLink = link =>
        {
            _opened.Add(link);
            return true;
        };
    }

    public void Dispose()
    {
        FindAndTraceForm.OpenLink = _openLink;
        _sample.Dispose();
    }

    private static string Window => SampleService.Window;
    private FindAndTraceForm Trace => _ui.On(() => _bed.Scenes.Forms.OfType<FindAndTraceForm>().Single());

    private void WaitForRunning() => _ui.PumpUntil(() => _ui.On(() => Trace.Running is { IsCompleted: true }), maxFrames: 3000);

    /// <summary>Types the ID into the field (replacing what was there), presses Search and picks the mall.</summary>
    private void Search(string typed, bool byEnter = false)
    {
        _ui.On(() => Theme.Clear(Trace.inpID));
        SampleService.Click(_ui, () => Trace.inpID);
        XDoTool.Type(Window, typed);
        _ui.Pump(3);
        var before = _ui.On(() => Trace.Running);
        if (byEnter) XDoTool.Key(Window, "Return");
        else SampleService.Click(_ui, () => Trace.Root.FindChildById("btnSearch")!);
        _ui.PumpUntil(() => _bed.Top == SceneName.SiteSelector, maxFrames: 600,
            what: "the site selector; typed '" + _ui.On(() => Trace.inpID.Text) + "', message '" + _ui.On(() => Trace.txtMessage.Text) + "', top " + _bed.Top);
        var row = "site-" + Mall.ToString("D");
        _ui.PumpUntil(() => _ui.IsShown(row), maxFrames: 2000);
        SampleService.Click(_ui, () => _ui.Desktop.Root!.FindChildById(row)!);
        _ui.PumpUntil(() => _bed.Top == SceneName.FindAndTraceScene && _ui.On(() => Trace.Running) != before, maxFrames: 600);
        WaitForRunning();
        _ui.Pump(2);
    }

    private void CloseAlert()
    {
        _ui.PumpUntil(() => _ui.IsShown("dlgAlert"));
        _ui.Click("btnAlertOk");
        _ui.Pump(2);
    }

    private List<string> RowTexts() => _ui.On(() => Trace.listScrollRect.ShownIndexes.Select(i => Trace.listScrollRect.RowAt(i)!).Select(row =>
        FindAndTraceVisitItemForm.Of(row) is { } visit ? visit.txtDate.Text + " " + visit.txtLocation.Text
        : FindAndTraceContactItemForm.Of(row)!.txtContactName.Text).ToList());

    private (bool Message, bool Preview, bool Contact) Panels() => _ui.On(() => (Trace.pnlMessage.Visible, Trace.pnlPreview.Visible, Trace.pnlContactInfo.Visible));

    private List<string> Routes(string action) => _peer.Control.ReceivedFor("Parties/" + action).Select(r => r.Route).ToList();

    [Fact]
    public void A_person_is_traced_to_the_people_around_a_visit_and_failed_requests_leave_no_one_from_before()
    {
        _bed.OpenHome();
        Assert.True(_ui.IsShown("btnFind"));
        SampleService.Click(_ui, () => _bed.Home.btnFind);
        _ui.PumpUntil(() => _bed.Top == SceneName.FindAndTraceScene);
        Assert.Equal(FindAndTraceForm.StartText, _ui.On(() => Trace.txtMessage.Text));
        SampleService.ScreenshotBothWidths(_ui, "find-and-trace-start");

        // An empty field: Search does nothing.
        SampleService.Click(_ui, () => Trace.Root.FindChildById("btnSearch")!);
        Assert.Equal(SceneName.FindAndTraceScene, _bed.Top);

        // The ID with blanks around it: kept in the person's lookup, trimmed in the visits search.
        Search("  " + Lerato + " ");
        Assert.Equal(["Parties/GetPartyByIdNoVisits/  " + Lerato + " "], Routes("GetPartyByIdNoVisits"));
        Assert.Equal(["Parties/SearchVisitsByIdNumber/" + Lerato + "/" + Mall.ToString("D")], Routes("SearchVisitsByIdNumber"));
        Assert.Equal((false, true, false), Panels());
        Assert.Equal(("Lerato Dube", "+27825550301"), _ui.On(() => (Trace.txtPreviewName.Text, Trace.txtPreviewNumber.Text)));
        var visits = RowTexts();
        Assert.Equal(4, visits.Count);
        Assert.Equal(_ui.On(() => Trace.visits!.Data!.OrderByDescending(v => v.VisitDate).Select(v => v.VisitID).ToList()),
            _ui.On(() => Trace.visits!.Data!.Select(v => v.VisitID).ToList()));
        SampleService.ScreenshotBothWidths(_ui, "find-and-trace-visits");

        // The morning visit at table 4: the others around it, closest first, without Lerato's own two entries.
        var morning = _ui.On(() => Trace.visits!.Data!.FindIndex(v => v.LocationWithinSite == "Food court, table 4" && v.VisitDate.Minute == 10));
        SampleService.Click(_ui, () => Trace.listScrollRect.RowAt(morning)!.FindChildById("btnFind")!);
        WaitForRunning();
        _ui.Pump(2);
        Assert.Equal((false, false, true), Panels());
        Assert.Equal(["Johan Pieterse", "Sipho Zulu", "Ayesha Khan"], RowTexts());
        Assert.Equal(("Lerato Dube", "Food court, table 4"), _ui.On(() => (Trace.txtContactName.Text, Trace.txtContactTable.Text)));

        // Calls hand the number over as a tel: link; the row and the panel show that they were called.
        SampleService.Click(_ui, () => Trace.listScrollRect.RowAt(0)!.FindChildById("btnPhone")!);
        SampleService.Click(_ui, () => Trace.Root.FindChildById("btnCall")!);
        Assert.Equal(["tel:+27825550302", "tel:+27825550301"], _opened);
        Assert.True(_ui.On(() => FindAndTraceContactItemForm.Of(Trace.listScrollRect.RowAt(0))!.icoPhoned.Visible));
        Assert.False(_ui.On(() => FindAndTraceContactItemForm.Of(Trace.listScrollRect.RowAt(1))!.icoPhoned.Visible));
        Assert.True(_ui.On(() => Trace.icoPhoned.Visible && !Trace.icoPhone.Visible));
        SampleService.ScreenshotBothWidths(_ui, "find-and-trace-contacts");

        // The next person's lookup fails: no name, no visits and no contacts of Lerato stay on the screen.
        _peer.Control.FailNext("Parties/GetPartyByIdNoVisits", 1, PeerFault.ServerError);
        Search(Johan, byEnter: true);
        CloseAlert();
        Assert.Equal((true, false, false), Panels());
        Assert.Equal(FindAndTraceForm.FailedText, _ui.On(() => Trace.txtMessage.Text));
        Assert.Empty(RowTexts());
        Assert.Null(_ui.On(() => Trace.party));
        SampleService.ScreenshotBothWidths(_ui, "find-and-trace-failed");

        // Johan is found next time; his visit's people then fail to load: none of Lerato's contacts are listed.
        Search(Johan);
        Assert.Equal("Johan Pieterse", _ui.On(() => Trace.txtPreviewName.Text));
        _peer.Control.FailNext("Parties/SearchVisitsBySiteAndDate", 1, PeerFault.DropConnection);
        SampleService.Click(_ui, () => Trace.listScrollRect.RowAt(0)!.FindChildById("btnFind")!);
        WaitForRunning();
        CloseAlert();
        Assert.Equal((true, false, false), Panels());
        Assert.Equal(FindAndTraceForm.PartiesFailedText, _ui.On(() => Trace.txtMessage.Text));
        Assert.Empty(RowTexts());

        // Back closes find-and-trace alone: the home screen is on top and the program goes on.
        _bed.PressBack();
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        Assert.Equal(0, _bed.Exits);
        Assert.False(_ui.IsShown("dlgAlert"));
    }

    [Fact]
    public void An_id_that_could_change_the_route_is_never_sent()
    {
        _bed.OpenHome();
        SampleService.Click(_ui, () => _bed.Home.btnFind);
        _ui.PumpUntil(() => _bed.Top == SceneName.FindAndTraceScene);
        foreach (var typed in new[] { "..", "80/../x", "id?x=1" })
        {
            _ui.On(() => Trace.inpID.Text = typed);
            SampleService.Click(_ui, () => Trace.Root.FindChildById("btnSearch")!);
            Assert.Equal(SceneName.FindAndTraceScene, _bed.Top);
            Assert.Equal(FindAndTraceForm.InvalidIdText, _ui.On(() => Trace.txtMessage.Text));
        }
        Assert.Empty(_peer.Control.ReceivedFor("Parties"));
    }
}
