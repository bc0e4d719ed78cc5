/*
 * Tests the form that creates a catalogue item and the pair of widgets that pick a date.
 * NewItemTests signs in against a local service, opens the form through Open and checks that an
 * item reaches both the service's store and the catalogue on the device, or that a refusal leaves
 * the form open. DateSelectionTests needs no service: it puts a CalendarForm and a DateSelect on a
 * bare page and clicks through them.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>The new item screen against the local service.</summary>
[Collection(UiCollection.Name)]
public sealed class NewItemTests : IDisposable
{
    private readonly UiHarness _ui;
    /// <summary>
    /// Owns the service and the home bed. The two fields below only borrow them, so Dispose
    /// releases this one alone.
    /// </summary>
    private readonly SignedInBed _signedIn;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;

    public NewItemTests(UiHarness ui)
    {
        _ui = ui;
        _signedIn = new SignedInBed(ui);
        _peer = _signedIn.Peer;
        _bed = _signedIn.Bed;
    }

    public void Dispose()
    {
        _signedIn.Dispose();
    }

    /// <summary>
    /// Registers the scene before loading it, then waits until the form hides pnlBlank. Filling in
    /// fields earlier would act on a form that is not ready.
    /// </summary>
    private CreateNewItemForm Open()
    {
        _ui.On(() =>
        {
            _bed.Scenes.Register(SceneName.CreateNewItem, () => new CreateNewItemForm());
            _bed.Scenes.LoadScene(SceneName.CreateNewItem);
        }, frames: 1);
        var form = _ui.On(() => (CreateNewItemForm)_bed.Scenes.TopForm!);
        _ui.PumpUntil(() => _ui.On(() => !form.pnlBlank.Visible), maxFrames: 3000);
        return form;
    }

    /// <summary>
    /// Null while no alert is open, which the refusal test uses to wait for one.
    /// </summary>
    private string? AlertText() => _signedIn.AlertMessage();

    [Fact]
    public void A_new_item_is_checked_created_on_the_service_and_in_the_stored_catalogue()
    {
        var form = Open();
        Assert.Equal("Unit", _ui.On(() => form.inpUnit.Text));
        _ui.Screenshot("new-item");

        _ui.On(() =>
        {
            // Name and unit are both missing here, yet the alert asks for the name, so that is the
            // one reported first.
            form.inpCode.Text = "NEW-001";
            form.SelectedPricePer = null;
            form.OnClickDone();
        }, frames: 1);
        Assert.Equal("Please add a Name", AlertText());
        _ui.On(() =>
        {
            // Closing an alert changes the desktop's widget list, so the loop runs over a copy.
            foreach (var alert in _ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            form.inpName.Text = "Pressure gauge";
            form.OnClickUnit();
            // "ho" leaves only "Hour", so the first unit row clicked below is certain to be that
            // one.
            form.SearchBar.Text = "ho";
            form.OnEditSearch();
        }, frames: 1);
        Assert.Equal(["Hour"], _ui.On(() => form.filtered.Select(u => u.Name!).ToList()));
        _ui.On(() => ((Button)form.unitRows.Widgets[0]).DoClick(), frames: 1);
        Assert.Equal("Hour", _ui.On(() => form.inpUnit.Text));

        _ui.On(() => form.OnClickDone());
        // The form closes itself only after a successful creation, so its absence from openScenes
        // is the signal that both stores can be checked.
        _ui.PumpUntil(() => _ui.On(() => !_bed.Scenes.openScenes.Contains(SceneName.CreateNewItem)), maxFrames: 3000);
        Assert.Contains(_peer.Store.GetArray("Items"), i => PeerJson.String(i, "Code") == "NEW-001");
        var stored = AdapterFs.LoadItems<Core.Records.Items>(true)!;
        // The unit is compared by ID with the one still selected on the closed form, proving that
        // the choice was saved and not just displayed.
        Assert.Contains(stored, i => i.Code == "NEW-001" && i.Name == "Pressure gauge" && i.PricePerID == _ui.On(() => form.SelectedPricePer!.ID));
    }

    [Fact]
    public void A_refused_creation_shows_the_service_message_and_keeps_the_typed_values()
    {
        var form = Open();
        // Borrowing a code from an item already on the service passes the form's own checks and
        // makes the service refuse.
        var taken = PeerJson.String(_peer.Store.GetArray("Items").First(), "Code");
        _ui.On(() =>
        {
            form.inpCode.Text = taken;
            form.inpName.Text = "Duplicate";
            form.OnClickDone();
        });
        _ui.PumpUntil(() => AlertText() is not null, maxFrames: 3000);
        Assert.Equal("An item with this code exists already.", AlertText());
        // The form must stay open with its values so that the operator can change the code and try
        // again.
        Assert.Contains(SceneName.CreateNewItem, _ui.On(() => _bed.Scenes.openScenes.ToList()));
        Assert.Equal("Duplicate", _ui.On(() => form.inpName.Text));
    }
}

/// <summary>The calendar pop-up and the date field, driven with the real mouse.</summary>
[Collection(UiCollection.Name)]
public sealed class DateSelectionTests(UiHarness ui)
{
    private Microsoft.Xna.Framework.Point Centre(Func<Widget> find) => ui.On(() => UiHarness.CentreOf(find()));

    [Fact]
    public void A_date_is_picked_in_the_calendar_and_cleared_again()
    {
        var (calendar, field) = ui.On(() =>
        {
            // A fixed today makes the calendar open on December 2026, so one step forward also
            // tests the change of year.
            var calendar = new CalendarForm { Today = () => new DateTime(2026, 12, 26) };
            var field = new DateSelect(calendar, "dtDue");
            var page = new Panel { Id = "datePage" };
            page.Widgets.Add(field.Root);
            page.Widgets.Add(calendar.Root);
            ui.Desktop.Widgets.Add(page);
            return (calendar, field);
        }, frames: 1);
        try
        {
            Assert.True(ui.On(() => field.PlaceholderComponent.Visible));
            var window = XDoTool.WindowOf(RuvaGame.Title);
            XDoTool.Click(window, Centre(() => field.Root));
            ui.Pump(3);
            Assert.True(ui.On(() => calendar.IsShown));
            Assert.Equal("December", ui.On(() => calendar.txtMonth.Text));
            ui.ScreenshotsAtTwoWidths("calendar");

            XDoTool.Click(window, Centre(() => calendar.Root.FindChildById("btnNextMonth")!));
            ui.Pump(3);
            Assert.Equal("2027", ui.On(() => calendar.txtYear.Text));
            // January 2027 ends on a Sunday: the next month's first six days follow.
            XDoTool.Click(window, Centre(() => calendar.pnlDays.FindChildById("2027-02-06")!));
            ui.Pump(3);
            Assert.False(ui.On(() => calendar.IsShown));
            // The day was clicked on January's page but belongs to February, so the field must
            // take the date of the cell and not the month on show.
            Assert.Equal(new DateTime(2027, 2, 6), field.Date);
            Assert.Equal("06/02/2027", ui.On(() => field.TextComponent.Text));

            XDoTool.Click(window, Centre(() => field.Root));
            ui.Pump(3);
            // With a date chosen, the calendar reopens on that date's month instead of today's.
            Assert.Equal("February", ui.On(() => calendar.txtMonth.Text));
            XDoTool.Click(window, Centre(() => calendar.Root.FindChildById("btnClear")!));
            ui.Pump(3);
            // DateTime.MinValue stands for no date; the placeholder then takes the place of the
            // text.
            Assert.Equal(DateTime.MinValue, field.Date);
            Assert.True(ui.On(() => field.PlaceholderComponent.Visible && !field.TextComponent.Visible));
        }
        finally
        {
            // Removing the shared parent page takes both widgets off the desktop, so later tests
            // do not find them there.
            ui.On(() => ui.Desktop.Widgets.Remove(field.Root.Parent));
        }
    }
}
