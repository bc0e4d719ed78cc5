/*
 * Drives the job detail screen in a running window against a test peer, and checks both what is
 * shown and which command a link hands to the desktop. A typical test stores a job, opens home,
 * presses a row and waits for the detail scene before reading the form. Presses and scene changes
 * take frames to arrive, so checks that depend on them come after a pump that waits for the
 * expected state. Opener commands are collected in _bed.Opened, and _bed.OpenerExit sets the exit
 * code the opener reports.
 */
using System.Text.Json.Nodes;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>The job detail screen with the real mouse: its cards, its links to the desktop, and taking a pulled job over.</summary>
[Collection(UiCollection.Name)]
public sealed class JobDetailScreenTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test has its own bed, while the
    /// harness is handed in from the collection.
    /// </summary>
    private readonly JobScreensBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Null contact values stand for details the site lacks. The name also goes into the address,
    /// so "Depot" gives "1 Depot Road".
    /// </summary>
    private static Site Site(string name, double lat, double lon, string? contact, string? number, string? email)
    {
        var site = new Site { ID = Guid.NewGuid(), Name = name, ContactName = contact, ContactNumber = number, ContactEmail = email, Address = new Address { Line1 = "1 " + name + " Road", Suburb = "Cape Town" } };
        site.Address.Coords.Geometry.latitude = lat;
        site.Address.Coords.Geometry.longitude = lon;
        return site;
    }

    /// <summary>
    /// The job must be stored before this is called, since home lists it on opening. Only rows
    /// currently shown are searched, and First throws if none has the reference. The heading is
    /// awaited as well as the scene, because the scene can be on top before the form is filled.
    /// </summary>
    private DetailForm OpenFromRow(string reference)
    {
        _bed.Bed.OpenHome();
        ui.PumpUntil(() => _bed.Bed.Home.listScrollRect.ShownIndexes.Any(), maxFrames: 2000);
        var row = ui.On(() => _bed.Bed.Home.listScrollRect.ShownIndexes.Select(i => PrefabJobItem.Of(_bed.Bed.Home.listScrollRect.RowAt(i)!)!)
            .First(r => r.txtReferenceNumber.Text == reference));
        _bed.Press(() => row.pnlDetailsIcon.Widgets[0]);
        _bed.WaitFor(SceneName.DetailScene);
        ui.PumpUntil(() => ui.On(() => _bed.Form<DetailForm>().Heading.Text) == reference);
        ui.Pump(3);
        return _bed.Form<DetailForm>();
    }

    private string[] LastOpened() => _bed.Opened.Last();

    [Fact]
    public void Details_show_the_contacts_and_hand_each_link_to_the_opener_as_one_argument()
    {
        _bed.Bed.StoreJob(job: j =>
        {
            j.Site = Site("Harbour Offices", -33.9249, 18.4241, "Front desk", "021 555 0101", "desk@example.com");
            // The context user's number wins over the site's.
            j.ContextUser = new User { Id = Guid.NewGuid(), FirstName = "Sam", LastName = "Ndlovu", MobileNumber = "+27 82 123 4567", Email = "sam&co@example.com" };
            j.SourceSite = Site("Depot", -33.95, 18.47, "Bob", "(021) 555-0199", null);
            j.OrderNumber = "PO-88";
            j.Comments = "Gate code 1234";
            j.Tags = [new Tag { Name = "urgent" }, new Tag { Name = "doors" }];
        });
        var form = OpenFromRow("J-2041");

        ui.On(() =>
        {
            // The number is shown without its spaces: "+27 82 123 4567" becomes "+27821234567".
            Assert.Equal(("Sam Ndlovu", "+27821234567", "sam&co@example.com"), (form.ContactName.Text, form.PhoneNumber.Text, form.Email.Text));
            Assert.Equal(("Destination Site", "Destination Site"), (form.DestinationContactHeader.Text, form.DestinationAddressHeader.Text));
            Assert.Equal("Location: -33.9249,18.4241", form.Location.Text);
            // The context user is the contact of both cards.
            Assert.Equal(("Sam Ndlovu", "+27821234567"), (form.SourceContactName.Text, form.SourcePhoneNumber.Text));
            Assert.Equal(("PO-88", "urgent, doors"), (form.Order.Text, form.txttags.Text));
            // Only the start is compared, so whatever the notes hold after the comments is left
            // open.
            Assert.StartsWith("Gate code 1234\r\n\n", form.Notes.Text);
            // A job opened from the operator's own list offers no assign button; the pull list
            // test below covers the other case.
            Assert.False(form.btnAssign.Visible);
        });
        _bed.ScreenshotBothWidths("job-detail");

        _bed.Press(() => form.btnCall);
        _bed.Press(() => form.btnEmail);
        _bed.Press(() => form.btnSourceSMS);
        _bed.Press(() => form.btnMap);
        // All four commands must have arrived before the list is compared, as it is checked whole
        // and in press order.
        ui.PumpUntil(() => _bed.Opened.Count == 4);
        // Each link is a single argument run without a shell. The & in the address is encoded as
        // %26, so it cannot be read as a separator, while the + of the number is kept.
        Assert.Equal(
        [
            ["xdg-open", "tel:+27821234567", "no shell"],
            ["xdg-open", "mailto:sam%26co@example.com", "no shell"],
            ["xdg-open", "sms:+27821234567", "no shell"],
            ["xdg-open", "https://www.openstreetmap.org/maps?q=-33.9249,18.4241", "no shell"],
        ], _bed.Opened);

        // The keyboard reaches the same buttons: Tab to the e-mail button, then Enter.
        for (var i = 0; i < 12 && ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id) != "btnEmail"; i++)
        {
            // The loop waits for the focus to move before it looks again; otherwise it could read
            // the old widget and send one Tab too many. Twelve tries bound the search.
            var before = ui.On(() => ui.Desktop.FocusedKeyboardWidget);
            XDoTool.Press(_bed.Window, "Tab");
            ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget) != before);
        }
        // The button was clicked above: it takes no second press within half a second.
        ui.PumpFor(0.6);
        XDoTool.Press(_bed.Window, "Return");
        ui.PumpUntil(() => _bed.Opened.Count == 5);
        Assert.Equal("mailto:sam%26co@example.com", _bed.Opened[4][1]);

        // A desktop with nothing to handle the link: the address is shown with a button that copies it.
        _bed.OpenerExit = 3;
        // The opener now exits with 3, and it keeps doing so for the phone links below.
        _bed.Press(() => form.btnSourceMap);
        ui.PumpUntil(() => _bed.Bed.AlertTitle() == Links.UnopenedTitle);
        Assert.Equal("https://www.openstreetmap.org/maps?q=-33.95,18.47", UiHelper.ShownText(_bed.Bed.AlertMessage()));
        // The alert's OK button carries the copy caption, so the test leaves through Cancel.
        Assert.Equal(Links.CopyText, ui.On(() => ((Myra.Graphics2D.UI.Label)ui.Find<Myra.Graphics2D.UI.Button>("btnAlertOk").Content).Text));
        ui.Screenshot("job-detail-link-unopened");
        ui.Click("btnAlertCancel");

        // A phone link the desktop cannot open offers the number to call or text, not an address for a browser.
        foreach (var (button, title) in new (Func<Myra.Graphics2D.UI.Widget>, string)[] { (() => form.btnCall, Links.CallTitle), (() => form.btnSourceSMS, Links.TextTitle) })
        {
            // Waits until the previous alert is gone, the map one on the first pass and the call
            // one on the second, so the new press and title check do not meet a stale alert.
            ui.PumpUntil(() => _bed.Bed.AlertTitle() != Links.UnopenedTitle && _bed.Bed.AlertTitle() != Links.CallTitle);
            _bed.Press(button);
            ui.PumpUntil(() => _bed.Bed.AlertTitle() == title);
            // Both buttons give the same number because the context user is the contact of both
            // cards.
            Assert.Equal("+27821234567", UiHelper.ShownText(_bed.Bed.AlertMessage()));
            Assert.Equal(Links.CopyNumberText, ui.On(() => ((Myra.Graphics2D.UI.Label)ui.Find<Myra.Graphics2D.UI.Button>("btnAlertOk").Content).Text));
            ui.Click("btnAlertCancel");
        }
    }

    [Fact]
    public void Contact_values_that_are_not_a_number_or_an_address_open_nothing()
    {
        // The number has shell text after it, and the e-mail field holds a display name and two
        // addresses, so neither is a single plain value.
        _bed.Bed.StoreJob(job: j => j.Site = Site("Harbour Offices", -33.9249, 18.4241, "Front desk", "021 555 0101;rm -rf ~", "Eve <eve@example.com>, boss@example.com"));
        var form = OpenFromRow("J-2041");

        _bed.Press(() => form.btnCall);
        ui.PumpUntil(() => _bed.Bed.AlertMessage() is not null);
        // Only the spaces are taken out before the check, so the rejected text appears in the
        // alert as "0215550101;rm-rf~".
        Assert.Equal((DetailForm.ContactRequiredTitle, DetailForm.InvalidNumberText + "0215550101;rm-rf~"), (_bed.Bed.AlertTitle(), _bed.Bed.AlertMessage()));
        ui.Click("btnAlertOk");
        ui.Pump(2);
        _bed.Press(() => form.btnEmail);
        // Matching on the message start makes sure this is the e-mail alert and not the number
        // alert from before.
        ui.PumpUntil(() => _bed.Bed.AlertMessage() is { } m && m.StartsWith(DetailForm.InvalidEmailText, StringComparison.Ordinal));
        ui.Click("btnAlertOk");
        Assert.Empty(_bed.Opened);

        // A job without a number: the contact alert, and refilling with another job resets the cards.
        ui.On(() =>
        {
            // The same form instance is given a second job, so anything left over from the first
            // would show in the checks below.
            form.JobDetail = HomeBed.Job("J-9", null, j => j.Site = new Site { ID = Guid.NewGuid(), Name = "Bare", ContactName = "Only a name" });
            form.FormStart();
        });
        ui.On(() =>
        {
            // No coordinates give an empty location, no number hides the number panel, and no
            // source site hides the source address.
            Assert.Equal(("J-9", "", "Only a name", false, false), (form.Heading.Text, form.Location.Text, form.ContactName.Text, form.pnlNumber.Visible, form.pnlSourceAddressContainer.Visible));
            Assert.Equal(DetailForm.DestinationContactCaption, form.DestinationContactHeader.Text);
            // The handler is called directly, as the number panel is hidden for this job.
            form.OnClickCall();
        });
        Assert.Equal((DetailForm.ContactRequiredTitle, DetailForm.NoNumberText), (_bed.Bed.AlertTitle(), _bed.Bed.AlertMessage()));
        ui.Click("btnAlertOk");
    }

    [Fact]
    public void A_rows_map_button_hands_the_maps_page_to_the_opener()
    {
        _bed.Bed.StoreJob();
        _bed.Bed.OpenHome();
        ui.PumpUntil(() => ui.On(() => _bed.Bed.Home.listScrollRect.ShownIndexes.Any()), maxFrames: 2000);
        // The map icon sits on the home row itself, so the link opens without going through the
        // detail screen.
        var map = ui.On(() => PrefabJobItem.Of(_bed.Bed.Home.listScrollRect.RowAt(_bed.Bed.Home.listScrollRect.ShownIndexes.First())!)!.pnlMapIcon.Widgets[0]);
        _bed.Press(() => map);
        ui.PumpUntil(() => _bed.Opened.Count == 1);
        Assert.Equal(["xdg-open", "https://www.openstreetmap.org/maps?q=-33.9249,18.4241", "no shell"], _bed.Opened[0]);
    }

    [Fact]
    public void A_refused_assign_keeps_the_screen_and_a_taken_one_closes_it_and_reloads_the_pull_list()
    {
        const string Jobs = Ruva.Peer.Routes.JobsRoutes.Jobs;
        var seed = _bed.Peer.Store.All(Jobs).First(j => PeerJson.String(j, "Reference") == "J-1001");
        // Only this job waits to be pulled, so its row is the first of the list.
        foreach (var other in _bed.Peer.Store.All(Jobs).Where(j => PeerJson.Guid(j, "UserId") == Guid.Empty))
            _bed.Peer.Store.Delete(Jobs, PeerJson.IdOf(other));
        var id = Guid.NewGuid();
        // Parsing the serialized seed gives a separate copy, so the changes below do not touch the
        // stored job, and fields not set here keep realistic values.
        var free = JsonNode.Parse(seed.ToJsonString())!.AsObject();
        free["Id"] = PeerJson.Id(id);
        free["Reference"] = "P-500";
        // An empty user id and no operators are what make the job free to pull.
        free["UserId"] = PeerJson.Id(Guid.Empty);
        free["Operators"] = new JsonArray();
        free["OperatorCreated"] = false;
        free["JobStatus"] = 1;
        _bed.Peer.Store.Save(Jobs, id, free);
        var user = _bed.User;
        // The role is saved before home opens, so the pull tab is there to press.
        user.Roles = new Roles([new Role { ID = RoleId.PullUnassignedJobs }]);
        AdapterLocal.Save(user);
        Globals.Request = new Request();

        // The pull list's row: its details are downloaded from the service, with an assign button.
        _bed.Bed.OpenHome();
        _bed.Press(() => _bed.Bed.Home.JobFilterTabPull);
        // Waits for the page request to finish as well as for rows, so the list is settled before
        // a row is picked.
        ui.PumpUntil(() => ui.On(() => _bed.Bed.Home.PageRequest is { IsCompleted: true } && _bed.Bed.Home.scrollerHistory.ShownIndexes.Any()), maxFrames: 3000);
        var row = ui.On(() => _bed.Bed.Home.scrollerHistory.ShownIndexes.Select(i => JobHistorySelectorItem.Of(_bed.Bed.Home.scrollerHistory.RowAt(i))!)
            .First(r => r.Job.Reference == "P-500"));
        // A failed download opens nothing; the next press opens the details.
        _bed.Peer.Control.FailNext("Jobs/GetJobDetailsWithLogsForUser", 1, PeerFault.ServerError);
        _bed.Press(() => row.btnDetails);
        ui.PumpUntil(() => ui.On(() => _bed.Bed.Home.DetailsOpening is { IsCompleted: true }), maxFrames: 3000);
        // The opening task has ended, yet home is still on top: the failed download did not open a
        // half-filled screen.
        Assert.Equal(SceneName.HomeScene, _bed.Bed.Top);
        // Alerts left by the failure would cover the row. The list is copied first because closing
        // an alert changes the desktop's widgets.
        foreach (var alert in ui.On(() => ui.Desktop.Widgets.OfType<Alert>().ToList())) ui.On(() => alert.Close());
        // Lets the half second pass in which a button just pressed takes no second press.
        ui.PumpFor(0.6);
        _bed.Press(() => row.btnDetails);
        _bed.WaitFor(SceneName.DetailScene, maxFrames: 3000);
        var form = _bed.Form<DetailForm>();
        ui.PumpUntil(() => ui.On(() => form.Heading.Text) == "P-500");
        ui.Pump(3);
        // One request failed and one succeeded, so the second press really asked the service
        // again.
        Assert.Equal(2, _bed.Peer.Control.ReceivedFor("Jobs/GetJobDetailsWithLogsForUser").Count);
        Assert.True(ui.On(() => form.btnAssign.Visible));
        ui.Screenshot("job-detail-assign");

        // The refusal applies to one call only, so the next press on the same button goes through.
        _bed.Peer.Control.FailNext("Jobs/ReassignJobs", 1, PeerFault.Refuse);
        _bed.Press(() => form.btnAssign);
        ui.PumpUntil(() => ui.On(() => form.AssignTask is { IsCompleted: true }), maxFrames: 3000);
        Assert.Equal((DetailForm.AssignFailedTitle, DetailForm.AssignFailedText), (_bed.Bed.AlertTitle(), _bed.Bed.AlertMessage()));
        // After a refusal the detail screen stays open, which is what makes the second try
        // possible.
        Assert.Equal(SceneName.DetailScene, _bed.Bed.Top);
        ui.Screenshot("job-detail-assign-refused");
        ui.Click("btnAlertOk");
        ui.PumpFor(0.6);

        _bed.Press(() => form.btnAssign);
        _bed.WaitFor(SceneName.HomeScene, maxFrames: 3000);
        var sent = _bed.Peer.Control.ReceivedFor("Jobs/ReassignJobs");
        // The refused request is counted too, and both name the operator in the route.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal("Jobs/ReassignJobs/" + TestPeer.OperatorId.ToString("D"), r.Route));
        // The peer's own record is read, so this proves the job changed hands there and not just
        // on screen.
        Assert.Equal(TestPeer.OperatorId, PeerJson.Guid(_bed.Peer.Store.Find(Jobs, id)!, "UserId"));
        // Home comes back on the pull filter, not on the operator's own jobs.
        ui.PumpUntil(() => ui.On(() => _bed.Bed.Home.JobFilter) == JobFilter.pull, maxFrames: 3000);
    }
}
