/*
 * Drives the filter screen through the UI harness and checks the outcome in the widgets, in the
 * two global requests and in what the local service received. Globals.InboxRequest holds the inbox
 * filter and Globals.Request the one for the server lists, so several checks are about which of
 * the two Apply wrote. The constructor replaces both, because they are static and would carry a
 * filter from one test into the next. Tests open home, go to the filter screen and wait for each
 * scene change before reading anything; UI state is read inside _ui.On.
 */
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using Project = Ruva.Core.Records.Project;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The filter screen with the real mouse, over the local inbox and over the Pull tab of the local service's
/// sample company: a site filter narrows both lists, and an end date before the start date is refused.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobFilterScreenTests : IDisposable
{
    /// <summary>
    /// PickSite looks for a row named after this ID, so it must be a site the selector lists;
    /// otherwise the wait for the row runs out.
    /// </summary>
    private static readonly Guid Mall = Guid.Parse("af8918c4-40c7-54d5-b99d-accc5b10a668");
    private static readonly Guid Depot = Guid.Parse("4b4d4c0d-a398-5d60-b6bf-144247e46cd9");

    private readonly UiHarness _ui;
    private readonly SampleServiceBed _sample;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;

    public JobFilterScreenTests(UiHarness ui)
    {
        _ui = ui;
        // The factories cover the screens these tests reach beyond home, and each call builds a
        // new form.
        _sample = new SampleServiceBed(ui, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.FilterScene] = () => new FilterForm(),
            [SceneName.SiteSelector] = () => new SiteSelector(),
            [SceneName.JobReferenceSelector] = () => new JobReferenceSelector(),
            [SceneName.ProjectSelector] = () => new ProjectSelector(),
        }, RoleId.PullUnassignedJobs, RoleId.OperatorJobHistory);
        (_peer, _bed) = (_sample.Peer, _sample.Home);
        Globals.Request = new Request();
        Globals.InboxRequest = new Request();
        // Gives the inbox request its default dates, counted from today; the first test expects no
        // start and an end seven days ahead.
        JobListRules.ResetInboxFilter(Globals.InboxRequest, DateTime.Today);

        // One job at each of two sites, so a site filter has one to keep and one to drop.
        StoreJob("IN-MALL", Mall, "Waterfront Mall");
        StoreJob("IN-DEPOT", Depot, "Bellville Depot");
    }

    public void Dispose()
    {
        // _peer and _bed were taken from _sample, so it is the one object disposed here.
        _sample.Dispose();
    }

    /// <summary>
    /// Dated tomorrow, which falls inside the inbox's default range ending a week ahead, so the
    /// dates alone hide neither job. Site.ID and SiteID are kept equal.
    /// </summary>
    private static void StoreJob(string reference, Guid site, string siteName) => HomeBed.Job(reference, DateTimeOffset.Now.AddDays(1), j =>
    {
        j.Site = new Site { ID = site, Name = siteName };
        j.SiteID = site;
    });

    private HomeForm Home => _bed.Home;
    /// <summary>
    /// Looked up afresh on each use, since the screen is rebuilt when opened again. Single throws
    /// unless exactly one filter form is loaded, so wait for FilterScene first.
    /// </summary>
    private FilterForm Filter => _ui.On(() => _bed.Scenes.Forms.OfType<FilterForm>().Single());
    private static string Window => SampleService.Window;

    private void WaitFor(SceneName scene) => _ui.PumpUntil(() => _bed.Top == scene, maxFrames: 600);

    /// <summary>
    /// Sorted, so that the assertions do not depend on the order in which the list shows its jobs.
    /// </summary>
    private List<string> InboxRows() => _ui.On(() => Home.jobList.Select(j => j.Reference ?? "").Order().ToList());

    /// <summary>
    /// A null PageRequest keeps this waiting, but one completed earlier satisfies it at once. After
    /// an action that reloads the list, first wait for the new request to reach the service.
    /// </summary>
    private void WaitForPage() => _ui.PumpUntil(() => _ui.On(() => Home.PageRequest is { IsCompleted: true }), maxFrames: 3000);

    /// <summary>
    /// Reads label text, colour and reset button in one _ui.On call, so the three values belong to
    /// the same moment.
    /// </summary>
    private (string Text, Color Colour, bool Reset) Shown(Func<FilterForm, (Label, Button)> row) => _ui.On(() =>
    {
        var (label, reset) = row(Filter);
        return (label.Text, label.TextColor, reset.Visible);
    });

    private static readonly Color Set = UiHelper.ColorFromHexString(JobFilterRules.SetColour);
    private static readonly Color Prompt = UiHelper.ColorFromHexString(JobFilterRules.PromptColour);

    private Widget FilterButton => Home.Root.FindChildById("btnFullFilter")!;

    /// <summary>Picks a site on the site selector with the real mouse and waits to be back on the filter screen.</summary>
    private void PickSite(Func<Widget> button, Guid site)
    {
        SampleService.Click(_ui, button);
        WaitFor(SceneName.SiteSelector);
        var row = "site-" + site.ToString("D");
        // The selector can be on top before its rows are there, so the row itself is awaited
        // before the click.
        _ui.PumpUntil(() => _ui.IsShown(row), maxFrames: 2000);
        SampleService.Click(_ui, () => _ui.Desktop.Root!.FindChildById(row)!);
        WaitFor(SceneName.FilterScene);
        _ui.Pump(3);
    }

    [Fact]
    public void A_site_filter_narrows_the_inbox_and_the_pull_tab_and_an_end_before_the_start_is_refused()
    {
        _bed.OpenHome();
        Assert.Equal(["IN-DEPOT", "IN-MALL"], InboxRows());

        // The Inbox filter opens at its defaults: no start date, the end a week ahead, nothing highlighted.
        SampleService.Click(_ui, () => FilterButton);
        WaitFor(SceneName.FilterScene);
        var today = DateTime.Today;
        Assert.Equal((JobFilterRules.NoStartDateText, Prompt, false), Shown(f => (f.txtStartDate, f.btnResetStartDate)));
        Assert.Equal((today.AddDays(7).ToString("dd/MM/yyyy"), Prompt, false), Shown(f => (f.txtEndDate, f.btnResetEndDate)));
        Assert.False(_ui.On(() => Filter.pnlItems.FindChildById("pnlSourceSite")!.Visible));
        SampleService.ScreenshotBothWidths(_ui, "filter-inbox");

        // A start after the end: Apply says so and nothing is applied.
        var start = today.AddDays(10);
        SampleService.Click(_ui, () => Filter.txtStartDate);
        _ui.PumpUntil(() => _ui.On(() => Filter.OpenDateDialog is { Visible: true }));
        // Ten days cross at most one month boundary, so one press is enough: from 25 March the
        // start is 4 April, reached by one press and then day 4.
        if (start.Month != today.Month) SampleService.Click(_ui, () => Filter.OpenDateDialog!.FindChildById("btnNextMonth")!);
        SampleService.Click(_ui, () => Filter.OpenDateDialog!.DayButton(start.Day)!);
        Assert.Equal((start.ToString("dd/MM/yyyy"), Set, true), Shown(f => (f.txtStartDate, f.btnResetStartDate)));
        SampleService.Click(_ui, () => Filter.Root.FindChildById("btnApply")!);
        Assert.Equal(SceneName.FilterScene, _bed.Top);
        Assert.Equal("End date cannot be set to before the start date", _ui.On(() => Filter.txtDateError.Text));
        // The form holds the refused start date, yet the request still has none: Apply checks the
        // range before writing.
        Assert.Equal("", Globals.InboxRequest.DateFrom);
        SampleService.ScreenshotBothWidths(_ui, "filter-end-before-start");

        // The start is reset, a site is picked and applied: the inbox keeps the mall's job only.
        SampleService.Click(_ui, () => Filter.btnResetStartDate);
        // Resetting the start clears the error at once, without another Apply.
        Assert.Equal("", _ui.On(() => Filter.txtDateError.Text));
        PickSite(() => Filter.txtSite, Mall);
        Assert.Equal(("Waterfront Mall", Set, true), Shown(f => (f.txtSite, f.btnResetSite)));
        SampleService.Click(_ui, () => Filter.Root.FindChildById("btnApply")!);
        WaitFor(SceneName.HomeScene);
        _bed.WaitForList();
        Assert.Equal(["IN-MALL"], InboxRows());
        Assert.True(_ui.IsShown("InboxfilterApplied"));
        Assert.Equal((Mall.ToString("D"), "Waterfront Mall"), (Globals.InboxRequest.SiteID, Globals.FilterInboxSite));

        // The Pull tab lists the sample company's unassigned jobs, a full page of them.
        SampleService.Click(_ui, () => Home.JobFilterTabPull);
        WaitForPage();
        _ui.Pump(2);
        var all = _ui.On(() => Home.jobHistoryList.ToList());
        Assert.Equal(20, all.Count);
        // Without a job from another site here, the narrowed list further down would prove
        // nothing.
        Assert.Contains(all, j => j.SiteID != Mall);

        // Its filter is the server lists' own: the source site row shows and the site row is the destination.
        SampleService.Click(_ui, () => FilterButton);
        WaitFor(SceneName.FilterScene);
        Assert.True(_ui.On(() => Filter.pnlItems.FindChildById("pnlSourceSite")!.Visible));
        Assert.Equal("Destination Site", _ui.On(() => ((Label)Filter.pnlItems.FindChildById("pnlSite")!.FindChildById("Text")!).Text));
        // The mall applied to the inbox does not appear here, because this tab's filter is read
        // from the other request.
        Assert.Equal(("Select to filter on a site", Prompt, false), Shown(f => (f.txtSite, f.btnResetSite)));
        Assert.Equal((today.AddDays(-7).ToString("dd/MM/yyyy"), Prompt, false), Shown(f => (f.txtStartDate, f.btnResetStartDate)));
        PickSite(() => Filter.txtSite, Mall);
        SampleService.ScreenshotBothWidths(_ui, "filter-pull");
        // Counted before Apply because the tab's first page request has already completed, and
        // WaitForPage alone could return on that one. If one call was received so far, the wait
        // below ends at the second.
        var asked = _peer.Control.ReceivedFor("Jobs/GetJobs").Count;
        SampleService.Click(_ui, () => Filter.Root.FindChildById("btnApply")!);
        WaitFor(SceneName.HomeScene);
        _ui.PumpUntil(() => _peer.Control.ReceivedFor("Jobs/GetJobs").Count > asked, maxFrames: 2000);
        WaitForPage();
        _ui.Pump(3);

        var sent = _peer.Control.ReceivedFor("Jobs/GetJobs").Last().Json!;
        Assert.Equal(Mall.ToString("D"), (string?)sent["SiteID"]);
        var narrowed = _ui.On(() => Home.jobHistoryList.ToList());
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(narrowed);
        Assert.All(narrowed, j => Assert.Equal(Mall, j.SiteID));
        Assert.True(_ui.IsShown("HistoryfilterApplied"));
        SampleService.ScreenshotBothWidths(_ui, "filter-pull-applied");
    }

    [Fact]
    public void Back_leaves_the_filter_unapplied_and_the_documents_tab_offers_only_dates()
    {
        var local = AdapterLocal.LoadUser<User>()!;
        // Replaces the stored user's roles with this single one, and is saved before home opens so
        // that home starts with it.
        local.Roles = new Roles(new[] { RoleId.DocumentManager }.Select(r => new Role { ID = r }));
        AdapterLocal.Save(local);
        _bed.OpenHome();
        SampleService.Click(_ui, () => Home.JobFilterTabDocuments);
        WaitForPage();
        _ui.Screenshot("debug-docs");

        SampleService.Click(_ui, () => FilterButton);
        WaitFor(SceneName.FilterScene);
        // Compares the visible rows in widget order, so an extra row or a changed order fails the
        // test.
        var shown = _ui.On(() => Filter.pnlItems.Widgets.Where(w => w.Visible).Select(w => w.Id).ToList());
        Assert.Equal(["pnlStartDate", "pnlEndDate"], shown);
        SampleService.ScreenshotBothWidths(_ui, "filter-documents");

        var before = (Globals.Request.DateFrom, Globals.Request.DateTo);
        SampleService.Click(_ui, () => Filter.txtEndDate);
        _ui.PumpUntil(() => _ui.On(() => Filter.OpenDateDialog is { Visible: true }));
        var end = DateTime.Today;
        // Picks day 1, or day 2 when today is the 1st, so the choice is never today and exists in
        // every month.
        SampleService.Click(_ui, () => Filter.OpenDateDialog!.DayButton(end.Day == 1 ? 2 : 1)!);
        Assert.Equal(Set, Shown(f => (f.txtEndDate, f.btnResetEndDate)).Colour);
        _bed.PressBack();
        WaitFor(SceneName.HomeScene);
        Assert.Equal(before, (Globals.Request.DateFrom, Globals.Request.DateTo));
        // The back press closed the filter screen only and did not count as leaving the app.
        Assert.Equal(0, _bed.Exits);
    }

    [Fact]
    public void Backing_out_of_the_reference_picker_clears_the_reference_but_other_pickers_keep_their_choice()
    {
        // Gives the project picker entries to offer; the test leaves it without choosing one.
        AdapterFs.Save(new Projects([new Project { ID = Guid.NewGuid(), Name = "Alpha" }, new Project { ID = Guid.NewGuid(), Name = "Beta" }]));
        _bed.OpenHome();
        SampleService.Click(_ui, () => FilterButton);
        WaitFor(SceneName.FilterScene);
        // Sets the choices directly on the form instead of through the pickers, so that only
        // backing out of them is under test.
        _ui.On(() =>
        {
            Filter.JobReference = "WO-1";
            Filter.ProjectId = Guid.NewGuid().ToString("D");
            Filter.textproject = "Earlier project";
            Filter.SetFilters();
        });

        SampleService.Click(_ui, () => Filter.txtProject);
        WaitFor(SceneName.ProjectSelector);
        _bed.PressBack();
        WaitFor(SceneName.FilterScene);
        SampleService.Click(_ui, () => Filter.txtReference);
        WaitFor(SceneName.JobReferenceSelector);
        // That picker leaves by its back button only.
        SampleService.Click(_ui, () => _bed.Scenes.Forms.OfType<JobReferenceSelector>().Single().page.btnBack);
        WaitFor(SceneName.FilterScene);

        // The project survives its abandoned picker while the reference is emptied, so the two
        // pickers must not be given one shared way of cancelling.
        Assert.Equal(("Earlier project", ""), _ui.On(() => (Filter.textproject, Filter.JobReference)));
        Assert.Equal(("Select to filter on a reference", Prompt, false), Shown(f => (f.txtReference, f.btnResetReference)));
    }

    [Fact]
    public void Apply_on_the_review_tab_writes_the_server_filter_and_reloads_no_list()
    {
        _bed.OpenHome();
        // Sets the originating list by hand and loads the scene directly, so home itself stays on
        // the inbox, as the last assertion confirms.
        Globals.FromList = JobFilter.Review;
        _ui.On(() => _bed.Scenes.LoadScene(SceneName.FilterScene), frames: 2);
        // SetFilters is not called here: Apply takes the site from these fields, not from what the
        // labels show.
        _ui.On(() =>
        {
            Filter.SiteId = Mall.ToString("D");
            Filter.textsite = "Waterfront Mall";
        });
        SampleService.Click(_ui, () => Filter.Root.FindChildById("btnApply")!);
        WaitFor(SceneName.HomeScene);
        // Gives a reload started on the way home a few frames to show up before the service is
        // checked for having received none.
        _ui.Pump(3);

        Assert.Equal((Mall.ToString("D"), "Waterfront Mall"), (Globals.Request.SiteID, Globals.FilterSite));
        Assert.Null(Globals.InboxRequest.SiteID);
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/GetJobs"));
        Assert.Equal(JobFilter.Inbox, _ui.On(() => Home.JobFilter));
    }
}
