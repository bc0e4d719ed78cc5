/*
 * Takes an ID number and a site, loads that person's visits, and from a touched visit loads the
 * people recorded there, with buttons that call them. OnClickSearch checks the ID and opens the
 * site selector, whose callback starts Search; a visit row's callback starts
 * FindAllPartiesForVisit. Both begin with StartAfresh, which clears the results and hands out a
 * generation number, and compare that number after each await before touching the screen. The form
 * also fills its own RecyclingList: ListType picks visits or parties, and the row classes wrap
 * reusable widgets that report their index back.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>
/// Picks the result that backs the list. GetItemCount and GetListItem test for Visit and treat any
/// other value as Party, so a new member needs its own branch in both.
/// </summary>
public enum FindAndTraceListType
{
    Visit = 1,
    Party = 2,
}

/// <summary>
/// Find-and-trace, for operators with the contact-tracing role: a person's visits to a site, found by ID
/// number, newest first; touching a visit lists the other people recorded at that site around its time,
/// closest first, each with a call button. Everything comes from the service and is dropped when the screen
/// closes. Each search or visit starts from nothing, so a failed request never shows an earlier person or an
/// earlier visit's people; a reply that arrives after the operator started something newer is dropped.
/// </summary>
[Screen(SceneName.FindAndTraceScene)]
public sealed class FindAndTraceForm : SceneForm, IContentFiller
{
    public const string StartText = "Enter an ID to see the contacts visits";
    public const string NotFoundText = "No one with that ID visited the site";
    public const string InvalidIdText = "An ID number holds only letters, digits, blanks and dashes.";
    public const string SearchingText = "Searching...";
    public const string FailedText = "The search could not be completed. Please try again.";
    public const string PartiesFailedText = "The people at the site could not be loaded. Please try again.";
    public const string NotCallableText = "This number cannot be called.";
    /// <summary>
    /// The list reserves this height for a row of either kind; a row's grid is 4 less (92) and has
    /// a bottom margin of 4, which adds up to 96 again.
    /// </summary>
    public const int RowHeight = 96;

    public static readonly ServiceRoute PartyById = ServiceRoutes.PartyById;
    /// <summary>
    /// Route values are added at the call and their order matters: the ID number first, then the
    /// site.
    /// </summary>
    public static readonly ServiceRoute VisitsById = new("Parties", "SearchVisitsByIdNumber");
    public static readonly ServiceRoute VisitsBySiteAndDate = new("Parties", "SearchVisitsBySiteAndDate");

    /// <summary>Hands a checked link to the desktop; true when it was opened. Tests replace it.</summary>
    public static Func<string, bool> OpenLink = Links.Open;

    /// <summary>
    /// The widgets from here down are assigned in Build, so methods that touch them must not run
    /// before it.
    /// </summary>
    public RecyclingList listScrollRect = null!;
    public TextBox inpID = null!;
    public Widget pnlMessage = null!, pnlPreview = null!, pnlContactInfo = null!;
    public Label txtMessage = null!, txtPreviewName = null!, txtPreviewNumber = null!;
    public Label txtContactName = null!, txtContactTable = null!, txtPhoneNumber = null!, txtExitedTime = null!, txtSiteName = null!;
    public Label icoPhone = null!, icoPhoned = null!;

    /// <summary>
    /// At most one of the two is filled by this form: StartAfresh clears both, then Search sets
    /// visits or FindAllPartiesForVisit sets parties. Opening a visit therefore drops the visit
    /// list.
    /// </summary>
    public RequestResult<List<PartyVisit>>? visits, parties;
    /// <summary>
    /// Set together with visits once both requests of a search succeeded; null again as soon as
    /// anything newer starts.
    /// </summary>
    public Party? party;
    public FindAndTraceListType ListType = FindAndTraceListType.Visit;
    public Guid selectionInstanceId;

    /// <summary>The request task running now, if any (tests wait on it).</summary>
    public Task? Running { get; private set; }

    /// <summary>
    /// Row positions in the current parties list, not person ids, so they mean nothing for another
    /// list and StartAfresh clears them with it.
    /// </summary>
    private readonly HashSet<int> _called = new();
    /// <summary>
    /// The number of the visit on the contact card as the record holds it; the label cannot stand
    /// in for it because its text went through PlainText.
    /// </summary>
    private string? _contactNumber;
    /// <summary>
    /// Number of the newest request. A running request keeps the value it was given and gives up
    /// once this field has moved on: if a search holds 4 and a visit is opened, the field becomes 5
    /// and the search's reply is ignored.
    /// </summary>
    private int _generation;

    /// <summary>
    /// Looked up at each use, so a request works with the connection present at that moment;
    /// WithSpinner deals with null.
    /// </summary>
    private static AdapterOnlineApi? Api => GlobalsHelper.AdapterOnlineApi;

    // ---- template ----

    protected internal override Widget Build()
    {
        var root = new Panel { Id = "FindAndTraceScene", Background = Theme.Brush(Theme.Background) };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, RowSpacing = Theme.Gap };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        // The first three rows take the height of their content and the list gets what remains, so
        // it grows or shrinks as the card above it changes.
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));

        page.Widgets.Add(FilterForm.BackBar("Find and trace", OnClickBack));

        var search = new Grid { ColumnSpacing = Theme.Gap, Margin = new Thickness(Theme.Padding, 0) };
        search.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        search.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var idBox = Theme.Input(new IdNumberBox(), "inpID", "ID number");
        // Subscribed through the local variable because the inpID field is typed as TextBox, which
        // has no Entered event.
        idBox.Entered += OnClickSearch;
        inpID = idBox;
        search.Widgets.Add(inpID);
        var go = Theme.PrimaryButton("Search", "btnSearch").WithClick(OnClickSearch);
        Grid.SetColumn(go, 1);
        search.Widgets.Add(go);
        Grid.SetRow(search, 1);
        page.Widgets.Add(search);

        // The three cards share one grid cell and would cover each other, so SetPanel has to leave
        // just one visible.
        var panels = new Panel { Margin = new Thickness(Theme.Padding, 0) };
        txtMessage = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: "txtMessage");
        txtMessage.Wrap = true;
        pnlMessage = Card("pnlMessage", txtMessage);

        txtPreviewName = Theme.Label("", Theme.FontTitle, bold: true, id: "txtPreviewName");
        txtPreviewNumber = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: "txtPreviewNumber");
        pnlPreview = Card("pnlPreview", txtPreviewName, txtPreviewNumber);

        txtContactName = Theme.Label("", Theme.FontTitle, bold: true, id: "txtContactName");
        txtContactTable = Theme.Label("", Theme.FontBody, id: "txtContactTable");
        txtPhoneNumber = Theme.Label("", Theme.FontBody, id: "txtPhoneNumber");
        txtExitedTime = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: "txtExitedTime");
        txtSiteName = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: "txtSiteName");
        var call = CallButton("btnCall", out icoPhone, out icoPhoned).WithClick(OnClickCall);
        pnlContactInfo = Card("pnlContactInfo", call, txtContactName, txtContactTable, txtPhoneNumber, txtExitedTime, txtSiteName);
        panels.Widgets.Add(pnlMessage);
        panels.Widgets.Add(pnlPreview);
        panels.Widgets.Add(pnlContactInfo);
        Grid.SetRow(panels, 2);
        page.Widgets.Add(panels);

        listScrollRect = new RecyclingList { Id = "listScrollRect", Filler = this };
        Grid.SetRow(listScrollRect, 3);
        page.Widgets.Add(listScrollRect);
        root.Widgets.Add(page);
        return root;
    }

    /// <summary>A white card; a first widget that is a button goes to the card's right edge.</summary>
    private static Widget Card(string id, params Widget[] content)
    {
        // Two columns: texts fill the first, a button takes its own width in the second. Without a
        // button the second column is empty and the texts get the full width.
        var card = new Grid { Id = id, ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 10), Background = Theme.Brush(Theme.Surface) };
        card.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        card.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var texts = new VerticalStackPanel { Spacing = 2 };
        foreach (var widget in content)
        {
            if (widget is Button button)
            {
                Grid.SetColumn(button, 1);
                button.VerticalAlignment = VerticalAlignment.Center;
                card.Widgets.Add(button);
            }
            else
            {
                texts.Widgets.Add(widget);
            }
        }
        // The stack sets no column and so lands in column 0; the button was moved to column 1
        // explicitly, which is why it may come first in the arguments.
        card.Widgets.Insert(0, texts);
        return card;
    }

    /// <summary>A call button holding the two marks: "Call" until the number was handed over, "Called" after.</summary>
    internal static Button CallButton(string id, out Label phone, out Label phoned)
    {
        // Both marks lie on top of each other in one panel, so whoever changes the state must
        // switch both: one shown, the other hidden. The labels go out to the caller for that
        // purpose.
        var marks = new Panel();
        phone = Theme.Label("Call", Theme.FontBody, bold: true, color: Theme.Ink, id: "icoPhone");
        phoned = Theme.Label("Called", Theme.FontBody, bold: false, color: Theme.Ink, id: "icoPhoned");
        phoned.Visible = false;
        marks.Widgets.Add(phone);
        marks.Widgets.Add(phoned);
        var button = new Button { Id = id, Content = marks, Padding = new Thickness(12, 8) };
        Theme.Shade(button, Theme.Primary, Theme.Ink);
        return button;
    }

    // ---- states ----

    protected internal override void OnEntering() => ToForm();

    /// <summary>
    /// Resets the card and its prompt; the typed ID and any loaded list are left alone.
    /// </summary>
    public void ToForm()
    {
        SetPanel(true, false, false);
        txtMessage.Text = StartText;
    }

    /// <summary>
    /// Callers in this form pass exactly one true, since the cards occupy the same place.
    /// </summary>
    public void SetPanel(bool message, bool preview, bool contactInfo)
    {
        pnlMessage.Visible = message;
        pnlPreview.Visible = preview;
        pnlContactInfo.Visible = contactInfo;
    }

    private void ShowMessage(string text)
    {
        SetPanel(true, false, false);
        txtMessage.Text = text;
    }

    /// <summary>Drops what an earlier search or visit found: a new request starts from an empty screen.</summary>
    private int StartAfresh(FindAndTraceListType type, string message)
    {
        // The results and ListType must be settled before RebuildContent, because the list asks
        // GetItemCount, which now finds null data and answers 0.
        party = null;
        visits = null;
        parties = null;
        _called.Clear();
        ListType = type;
        ShowMessage(message);
        listScrollRect.RebuildContent();
        // Raising the number here makes every request still under way out of date, including when
        // the caller ignores the returned value.
        return ++_generation;
    }

    // ---- search ----

    public void OnClickSearch()
    {
        var typed = inpID.Text ?? "";
        // An empty box does nothing and keeps what is on screen, whereas an unusable ID clears it.
        if (typed.Length == 0) return;
        if (!FindAndTraceRules.IsSendableId(typed))
        {
            // Besides showing the text, this cancels the effect of a search still running, whose
            // results would otherwise replace the message.
            StartAfresh(FindAndTraceListType.Visit, InvalidIdText);
            return;
        }
        SelectSite();
    }

    /// <summary>
    /// Returns at once; the search begins later, in OnSiteSelected. Nothing is cleared yet, so the
    /// current results stay visible while the operator chooses.
    /// </summary>
    public void SelectSite() => selectionInstanceId = SelectorManager.Current.StartSelection(new SelectionOptions
    {
        BaseSelection = new SelectOptions { SelectorType = SelectorType.Site, Description = "destination" },
        OnComplete = OnSiteSelected,
        OnCancel = OnSiteCancel,
    });

    public void OnSiteSelected(SelectOptions selection)
    {
        // The selector can answer after this screen has closed, and may answer without a usable
        // site; in these cases no request is sent and the screen stays as it was.
        if (!IsOpen || selection.Result?.ValueAs<Guid>() is not { } siteId || siteId == Guid.Empty) return;
        Running = Search(siteId);
    }

    /// <summary>
    /// Deliberately empty: nothing was cleared before the selection, so cancelling leaves the
    /// earlier results in place.
    /// </summary>
    public void OnSiteCancel()
    {
    }

    /// <summary>Finds the person of the typed ID number, then the person's visits to the site.</summary>
    public async Task Search(Guid siteid)
    {
        // Read again and checked again, since the box may have changed after the button was
        // pressed. The local copy then serves both requests, so later typing cannot mix two
        // people.
        var typed = inpID.Text ?? "";
        if (!FindAndTraceRules.IsSendableId(typed)) return;
        var generation = StartAfresh(FindAndTraceListType.Visit, SearchingText);

        var found = await DownloadParty(typed);
        // Tested before the reply is looked at, so an outdated failure cannot overwrite the newer
        // screen either.
        if (generation != _generation) return;
        if (found.Failed)
        {
            ShowMessage(FailedText);
            return;
        }
        // The request itself worked here; a missing person or an empty id means nobody was found,
        // which gets a different text from a failed request.
        if (found.Value is not { } person || person.ID == Guid.Empty)
        {
            ShowMessage(NotFoundText);
            return;
        }

        // The person's record alone does not show a link to the site, so the visits decide whether
        // there is anything to display.
        var reply = await DownloadVisitsConnectedtoParty(typed, siteid);
        if (generation != _generation) return;
        if (reply.Failed)
        {
            ShowMessage(FailedText);
            return;
        }
        // An unsuccessful result, missing data and an empty list all read as not found; only a
        // failed request shows FailedText.
        if (reply.Value is not { Success: true } result || result.Data is not { Count: > 0 })
        {
            ShowMessage(NotFoundText);
            return;
        }
        party = person;
        // Sorted before it becomes the list's data, because a row's index is later used to look
        // the visit up in this same list.
        result.Data = FindAndTraceRules.NewestFirst(result.Data);
        visits = result;
        SetPanel(false, true, false);
        txtPreviewName.Text = UiHelper.PlainText(person.FirstName + " " + person.LastName);
        txtPreviewNumber.Text = UiHelper.PlainText(person.MobileNumber);
        listScrollRect.RebuildContent();
    }

    /// <summary>The people at the visit's site around its time, the visit's own person left out.</summary>
    public void OnClickFindAllPartysForVisit(int itemIndex)
    {
        // The index comes from a row widget and may no longer fit the current data; out of range,
        // or with no visits loaded, the touch is ignored.
        if (visits?.Data is not { } list || itemIndex < 0 || itemIndex >= list.Count) return;
        // The visit is taken out of the list before the call, since StartAfresh sets visits to
        // null at once; the request goes on with the record it was handed.
        Running = FindAllPartiesForVisit(list[itemIndex]);
    }

    public async Task FindAllPartiesForVisit(PartyVisit pVis)
    {
        var generation = StartAfresh(FindAndTraceListType.Party, SearchingText);
        var reply = await DownloadPartiesConnectedToVisit(pVis.SiteID, pVis.VisitDate);
        if (generation != _generation) return;
        // Unlike in Search, a result without Success counts as a failure here and is reported as
        // such.
        if (reply.Failed || reply.Value is not { Success: true } result)
        {
            ShowMessage(PartiesFailedText);
            return;
        }
        // Rows and call marks refer to positions in this filtered and ordered list, so it must not
        // be reordered after it is stored in parties.
        result.Data = FindAndTraceRules.PeopleAround(result.Data, pVis);
        parties = result;
        SetPanel(false, false, true);
        txtContactName.Text = UiHelper.PlainText(pVis.PartyName);
        txtContactTable.Text = UiHelper.PlainText(pVis.LocationWithinSite);
        txtPhoneNumber.Text = UiHelper.PlainText(pVis.PartyMobileNumber);
        txtExitedTime.Text = FindAndTraceRules.DateText(pVis.VisitDate);
        txtSiteName.Text = UiHelper.PlainText(pVis.SiteName);
        _contactNumber = pVis.PartyMobileNumber;
        // The card is reused from visit to visit, so the "Called" mark of an earlier one has to be
        // taken back.
        icoPhone.Visible = true;
        icoPhoned.Visible = false;
        listScrollRect.RebuildContent();
    }

    // ---- requests ----

    private static async Task<CallReply<T>> WithSpinner<T>(Func<AdapterOnlineApi, Task<CallReply<T>>> call)
    {
        // Without a connection the caller still gets a reply, carrying CommunicationFailure, and
        // needs no separate null check.
        if (Api is not { } api) return CallReply<T>.From(new Result(Result.CommunicationFailure, "No service connection."));
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            // Awaited inside the try rather than returned as a task; otherwise the finally block
            // would hide the spinner while the request was still running. An exception also hides
            // it and then goes on to the caller.
            return await call(api);
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    // The ID goes into the route as one escaped segment; the request layer keeps these replies out of the logs.
    public static Task<CallReply<Party>> DownloadParty(string Id) =>
        WithSpinner(api => api.Load<Party>(PartyById.With(RouteText.Segment(Id)).Options()));

    /// <summary>
    /// Blanks around the ID are trimmed before escaping, so " 12-3 " is sent as "12-3"; the site id
    /// follows as the next segment.
    /// </summary>
    public static Task<CallReply<RequestResult<List<PartyVisit>>>> DownloadVisitsConnectedtoParty(string IdNumberOrName, Guid siteid) =>
        WithSpinner(api => api.Load<RequestResult<List<PartyVisit>>>(
            VisitsById.With(RouteText.Segment(IdNumberOrName.Trim())).With(siteid).Options()));

    /// <summary>
    /// The site comes first, then the visit's time, escaped because it becomes part of the route.
    /// </summary>
    public static Task<CallReply<RequestResult<List<PartyVisit>>>> DownloadPartiesConnectedToVisit(Guid siteId, DateTimeOffset date) =>
        WithSpinner(api => api.Load<RequestResult<List<PartyVisit>>>(
            VisitsBySiteAndDate.With(siteId).With(StringHelper.EscapeUriIso(date)).Options()));

    // ---- calls ----

    /// <summary>Calls the person of a party row; the row is marked only when the number was handed over.</summary>
    public void OnClickPhone(int itemIndex)
    {
        // Guards against an index that no longer matches the loaded people, as after a new search
        // has cleared them.
        if (parties?.Data is not { } list || itemIndex < 0 || itemIndex >= list.Count) return;
        if (!Call(list[itemIndex].PartyMobileNumber)) return;
        // The mark is kept by position and handed to the row in GetListItem, so it survives the
        // row's widget being recycled. Calling the same person twice adds nothing new.
        _called.Add(itemIndex);
        listScrollRect.RefreshContent();
    }

    /// <summary>
    /// Works on the contact card's own number and marks, separate from the rows' marks in _called.
    /// </summary>
    public void OnClickCall()
    {
        if (!Call(_contactNumber)) return;
        icoPhone.Visible = false;
        icoPhoned.Visible = true;
    }

    /// <summary>
    /// True only when OpenLink accepted the link. A number that yields no link shows a toast; a
    /// link that fails to open just returns false, and in both cases the callers leave the "Call"
    /// mark.
    /// </summary>
    public bool Call(string? phoneNumber)
    {
        if (FindAndTraceRules.PhoneLink(phoneNumber) is not { } link)
        {
            CustomToastManager.Show(NotCallableText);
            return false;
        }
        return OpenLink(link);
    }

    // ---- back ----

    public void OnClickBack() => Scenes.UnloadScene(SceneName.FindAndTraceScene);

    protected internal override void OnBack() => OnClickBack();

    /// <summary>
    /// Makes requests still under way out of date, so their replies do not touch the widgets of a
    /// closed screen.
    /// </summary>
    protected internal override void OnExited() => _generation++;

    // ---- the list ----

    public int GetItemCount() => (ListType == FindAndTraceListType.Visit ? visits?.Data : parties?.Data)?.Count ?? 0;

    /// <summary>
    /// Visit and contact rows share one type, so the list may offer a widget of the other kind for
    /// reuse; GetListItem has to sort that out.
    /// </summary>
    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => RowHeight;

    /// <summary>
    /// Expects an index below GetItemCount, which is above 0 only when the data chosen by ListType
    /// exists; the null-forgiving accesses below rest on that.
    /// </summary>
    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        if (ListType == FindAndTraceListType.Visit)
        {
            var visit = visits!.Data![index];
            // Of gives null for no widget and for a contact row's widget, and a new row is then
            // built; otherwise the old row is refilled.
            var row = FindAndTraceVisitItemForm.Of(recycled) ?? new FindAndTraceVisitItemForm();
            row.SetContent(index, FindAndTraceRules.DateText(visit.VisitDate), visit.SiteName, visit.LocationWithinSite, OnClickFindAllPartysForVisit);
            // Set at each fill because a recycled widget still carries the id of the visit it
            // showed before.
            row.Root.Id = "visit-" + visit.VisitID.ToString("D");
            return row.Root;
        }
        var seen = parties!.Data![index];
        var contact = FindAndTraceContactItemForm.Of(recycled) ?? new FindAndTraceContactItemForm();
        // All values, the call mark included, are passed anew so that nothing of the row's
        // previous person remains.
        contact.SetContent(index, seen.PartyName, seen.LocationWithinSite, seen.PartyMobileNumber,
            FindAndTraceRules.DateText(seen.VisitDate), OnClickPhone, _called.Contains(index));
        contact.Root.Id = "party-" + seen.VisitID.ToString("D");
        return contact.Root;
    }
}

/// <summary>The ID number field: Enter searches, as the Search button does.</summary>
public sealed class IdNumberBox : TextBox
{
    public event Action? Entered;

    public override void OnKeyDown(Microsoft.Xna.Framework.Input.Keys k)
    {
        // Enter ends here and does not reach the base class; every other key is handled as in a
        // normal text box.
        if (k == Microsoft.Xna.Framework.Input.Keys.Enter)
        {
            Entered?.Invoke();
            return;
        }
        base.OnKeyDown(k);
    }
}

/// <summary>
/// A row of the find-and-trace list: its texts stacked on the left, one button on the right, and the row's
/// position, which the button's callback is called with.
/// </summary>
public abstract class FindAndTraceRow<TSelf> where TSelf : FindAndTraceRow<TSelf>
{
    /// <summary>
    /// A static field of a generic class exists once per TSelf, so visit and contact rows have
    /// separate tables and Of recognises just its own kind. Entries are weak: a row object lives as
    /// long as its widget and needs no removal.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Widget, TSelf> Rows = new();

    public readonly Grid Root;
    /// <summary>
    /// Overwritten by SetContent at each reuse; the click handlers read it at the moment of the
    /// click.
    /// </summary>
    public int Index;

    protected FindAndTraceRow(Button button, params Label[] texts)
    {
        Root = new Grid
        {
            ColumnSpacing = Theme.Gap,
            Padding = new Thickness(Theme.Padding, 8),
            Margin = new Thickness(Theme.Padding, 0, Theme.Padding, 4),
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Height = FindAndTraceForm.RowHeight - 4,
        };
        Root.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        Root.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var stack = new VerticalStackPanel { Spacing = 1, VerticalAlignment = VerticalAlignment.Center };
        foreach (var text in texts) stack.Widgets.Add(text);
        // Has to remain the first child, because Texts casts Widgets[0] to the stack.
        Root.Widgets.Add(stack);
        button.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(button, 1);
        Root.Widgets.Add(button);
        // The cast requires a subclass to name itself as TSelf; any other type argument would
        // throw here.
        Rows.Add(Root, (TSelf)this);
    }

    /// <summary>The row's texts, top first.</summary>
    protected List<Label> Texts => ((VerticalStackPanel)Root.Widgets[0]).Widgets.OfType<Label>().ToList();

    /// <summary>The row object of a row widget made by this kind of row, or null.</summary>
    public static TSelf? Of(Widget? row) => row is not null && Rows.TryGetValue(row, out var form) ? form : null;
}

/// <summary>A visit row: its date, site and place within the site, and a button that lists the people around it.</summary>
public sealed class FindAndTraceVisitItemForm : FindAndTraceRow<FindAndTraceVisitItemForm>
{
    public readonly Label txtDate, txtSite, txtLocation;
    public Action<int>? FindCallBack;

    /// <summary>
    /// Creates the button and passes it to the private constructor, which needs it twice: for the
    /// base layout and for attaching the click.
    /// </summary>
    public FindAndTraceVisitItemForm() : this(Theme.SecondaryButton("Who else?", "btnFind"))
    {
    }

    private FindAndTraceVisitItemForm(Button find) : base(find,
        Theme.Label("", Theme.FontBody, bold: true, id: "txtDate"),
        Theme.Label("", Theme.FontBody, id: "txtSite"),
        Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtLocation"))
    {
        // Same order as the labels given to base, so adding or moving one there means changing the
        // indexes here.
        var texts = Texts;
        (txtDate, txtSite, txtLocation) = (texts[0], texts[1], texts[2]);
        // Attached once per widget; as FindOnClick reads the current Index and callback, recycling
        // needs no new handler.
        find.WithClick(FindOnClick);
    }

    /// <summary>
    /// Must overwrite every text, since the row may come from another visit. Site and place pass
    /// through PlainText; the date arrives already formatted.
    /// </summary>
    public void SetContent(int index, string date, string? site, string? location, Action<int> findCallBack)
    {
        Index = index;
        FindCallBack = findCallBack;
        txtDate.Text = date;
        txtSite.Text = UiHelper.PlainText(site);
        txtLocation.Text = UiHelper.PlainText(location);
    }

    /// <summary>
    /// Does nothing until SetContent has supplied a callback.
    /// </summary>
    public void FindOnClick() => FindCallBack?.Invoke(Index);
}

/// <summary>A row of a person seen at the site: name, place, number and time, with a call button.</summary>
public sealed class FindAndTraceContactItemForm : FindAndTraceRow<FindAndTraceContactItemForm>
{
    public readonly Label txtContactName, txtContactTable, txtPhoneNumber, txtExitedTime;
    public readonly Label icoPhone, icoPhoned;
    public Action<int>? PhoneCallBack;

    /// <summary>
    /// Arguments are evaluated from left to right, so CallButton has filled both out variables
    /// before they are passed on.
    /// </summary>
    public FindAndTraceContactItemForm() : this(FindAndTraceForm.CallButton("btnPhone", out var phone, out var phoned), phone, phoned)
    {
    }

    private FindAndTraceContactItemForm(Button call, Label phone, Label phoned) : base(call,
        Theme.Label("", Theme.FontBody, bold: true, id: "txtContactName"),
        Theme.Label("", Theme.FontSmall, id: "txtContactTable"),
        Theme.Label("", Theme.FontSmall, id: "txtPhoneNumber"),
        Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtExitedTime"))
    {
        (icoPhone, icoPhoned) = (phone, phoned);
        // Holds the four labels of the stack alone; the two call marks sit inside the button and
        // are therefore passed separately.
        var texts = Texts;
        (txtContactName, txtContactTable, txtPhoneNumber, txtExitedTime) = (texts[0], texts[1], texts[2], texts[3]);
        call.WithClick(PhoneOnClick);
    }

    public void SetContent(int index, string? name, string? table, string? phonenumber, string exittime, Action<int> phoneCallBack, bool called = false)
    {
        Index = index;
        PhoneCallBack = phoneCallBack;
        txtContactName.Text = UiHelper.PlainText(name);
        txtContactTable.Text = UiHelper.PlainText(table);
        txtPhoneNumber.Text = UiHelper.PlainText(phonenumber);
        txtExitedTime.Text = exittime;
        // Both marks are set on each fill, or a recycled row would show "Called" for someone who
        // was not called.
        icoPhone.Visible = !called;
        icoPhoned.Visible = called;
    }

    public void PhoneOnClick() => PhoneCallBack?.Invoke(Index);
}
