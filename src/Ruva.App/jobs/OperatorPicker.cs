/*
 * Shows a full-screen list of users to pick from and passes the chosen one to
 * HomeForm.OnReassignJobToUser. Open puts the picker on the home canvas and starts Load;
 * searching, clearing and scrolling change the state in _search and can start Load again, and
 * isSyncing lets one load run at a time. Loaded users gather in GlobalsHelper.Server.users, which
 * is reached through a global and is emptied on opening and closing. Load turns that list into the
 * sorted userList, from which Rows fills the visible list.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// The operator picker of a reassignment, over the home screen: the company's users from the service, 100 at
/// a time, sorted by first name, with a search by name or reference. Choosing one hands the user to the home
/// screen, which asks for confirmation; Close (or Escape, which the home screen routes here) closes it.
/// </summary>
public sealed class OperatorPicker
{
    public readonly Panel Root;
    public readonly TextBox SelectHeader;
    public readonly ServerJobList scrollOperator;
    /// <summary>
    /// Replaced as a whole by each completed load; its users are copies that carry the id and names
    /// alone.
    /// </summary>
    public List<User> userList = new();
    private readonly PeopleListSearch _search = new();
    private readonly HomeForm _home;

    public string SearchText => _search.SearchText;
    public bool ScrollLoad => _search.ScrollLoad;
    public bool isSyncing => _search.isSyncing;

    /// <summary>The load running now, if any.</summary>
    public Task? Loading { get; private set; }

    public static OperatorPicker? Current { get; private set; }

    private OperatorPicker(HomeForm home)
    {
        _home = home;
        Root = new Panel { Id = "SelectionScene", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Background) };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, RowSpacing = 6 };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        var bar = new HorizontalStackPanel { Spacing = 8, Padding = new Thickness(12, 10), Background = Theme.Brush(Theme.Header) };
        bar.Widgets.Add(Theme.ToolButton("< Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 4)).WithClick(OnBackButton));
        bar.Widgets.Add(new Label { Text = "Re-assign to", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center });
        page.Widgets.Add(bar);
        var search = new Grid { ColumnSpacing = 6, Margin = new Thickness(12, 0) };
        search.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        search.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        search.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        SelectHeader = Theme.Input("SelectHeader", "Search operators");
        search.Widgets.Add(SelectHeader);
        var go = Theme.SecondaryButton("Search", "btnSearch").WithClick(OnSearchFilterEndEdit);
        Grid.SetColumn(go, 1);
        search.Widgets.Add(go);
        var clear = Theme.SecondaryButton("Clear", "btnClear").WithClick(OnSearchFilterClear);
        Grid.SetColumn(clear, 2);
        search.Widgets.Add(clear);
        Grid.SetRow(search, 1);
        page.Widgets.Add(search);
        scrollOperator = new ServerJobList { Id = "scrollOperator", Filler = new Rows(this) };
        scrollOperator.Scrolled += OnScroll;
        Grid.SetRow(scrollOperator, 2);
        page.Widgets.Add(scrollOperator);
        Root.Widgets.Add(page);
    }

    public static OperatorPicker Open(HomeForm home)
    {
        // Closes a picker still open before the new one is set as Current, so the canvas holds one
        // at a time.
        Current?.OnBackButton();
        var picker = new OperatorPicker(home);
        Current = picker;
        home.cvnCanvas.Widgets.Add(picker.Root);
        // Load passes the number of users held as its start, so the list must be empty for the
        // first page.
        if (GlobalsHelper.Server is { } server) server.users = new List<User>();
        picker.Loading = picker.Load();
        return picker;
    }

    public void OnBackButton()
    {
        if (GlobalsHelper.Server is { } server) server.users = new List<User>();
        _home.cvnCanvas.Widgets.Remove(Root);
        // Only the current picker clears Current, so a late call on a closed one leaves its
        // successor in place.
        if (ReferenceEquals(Current, this)) Current = null;
    }

    public void OnOperatorSelected(User user)
    {
        _home.OnReassignJobToUser(user);
        OnBackButton();
    }

    public void OnSearchFilterEndEdit()
    {
        if (_search.EndEdit(SelectHeader.Text)) Loading = Load();
    }

    public void OnSearchFilterClear()
    {
        SelectHeader.Text = "";
        _search.Clear();
        Loading = Load();
    }

    private void OnScroll(double position)
    {
        var server = GlobalsHelper.Server;
        if (position < 0 && _search.BeginNextPage(server?.users?.Count ?? Server.SearchPageSize, server)) Loading = Load();
    }

    private async Task Load()
    {
        if (_search.isSyncing || GlobalsHelper.Server is not { } server) return;
        // Set before the first await, so a call made while the request runs returns at the check
        // above.
        _search.isSyncing = true;
        try
        {
            if (_search.reset) server.users = new List<User>();
            // The number of users already held is the start of the next page: 0 on the first load,
            // 100 after one full page.
            await server.LoadUsers(server.users?.Count ?? 0, _search.SearchText, false);
            // The whole list is sorted again after each page, so users of a later page can land
            // between rows already shown. Equal first names keep the order they have in
            // server.users.
            userList = (server.users ?? new List<User>())
                .Select(u => new User { Id = u.Id, FirstName = u.FirstName, LastName = u.LastName })
                .OrderBy(u => u.FirstName, StringComparer.CurrentCultureIgnoreCase).ToList();
            _search.reset = false;
            _search.ScrollLoad = _search.SearchText.Length == 0;
            scrollOperator.RebuildContent();
        }
        finally
        {
            // In finally because a flag left set after a failed request would stop all later
            // loads.
            _search.isSyncing = false;
        }
    }

    private sealed class Rows(OperatorPicker picker) : IContentFiller
    {
        public int GetItemCount() => picker.userList.Count;

        public int GetItemType(int index) => 0;

        public int GetItemHeight(int index) => 48;

        public Widget GetListItem(int index, int itemType, Widget? recycled)
        {
            var user = picker.userList[index];
            var row = recycled as Button ?? Theme.ToolButton("", null, Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(16, 12));
            row.Id = "pnlOperator-" + user.FirstName;
            row.HorizontalAlignment = HorizontalAlignment.Stretch;
            ((Label)row.Content).Text = UiHelper.PlainText(user.FirstName + " " + user.LastName);
            row.Tag = user;
            // Attached once, when the row is made; it reads Tag at the click, so a recycled row
            // picks the user it shows now. Attaching it on each reuse would run the choice several
            // times for one click.
            if (recycled is null) row.Click += (_, _) => { if (row.Tag is User chosen) picker.OnOperatorSelected(chosen); };
            return row;
        }
    }
}
