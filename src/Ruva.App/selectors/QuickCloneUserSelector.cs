/*
 * Lists people from the service and reports the full record of the one picked. Setup clears the
 * list held by the service client and starts Load, which fetches a page, rebuilds the local users
 * from the client's list and has AddRows draw them. Ending a search edit or pulling past the end
 * of the list leads to another Load. Pick downloads the person and reports the result, whether a
 * row was tapped or a single match was taken automatically. The client's list is shared beyond
 * this screen, so it is emptied on opening and on closing.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// The company's people as the service lists them, searched and paged on the service; a pick downloads the
/// whole user before it is reported. A download that fails keeps the screen open with an error.
/// </summary>
[Screen(SceneName.QuickCloneUserSelector)]
public sealed class QuickCloneUserSelector : UserListSelector
{
    public const string DownloadFailedText = "The person could not be loaded. Check your connection and try again.";
    public const string ListFailedText = "The list of people could not be loaded. Check your connection and try again.";

    /// <summary>Why the list is empty: nobody of the kind asked for, a search without matches, or a failed load.</summary>
    public static string EmptyText(string kind, string search, bool loaded) =>
        !loaded ? ListFailedText
        : search.Length > 0 ? "No " + kind + " matches \"" + search + "\"."
        : "There is no " + kind + " to choose from. Ask your administrator to add them to your company.";

    public Label NoUsersText = null!;

    public QuickCloneUserSelectorOptions options = new();
    /// <summary>
    /// Separate from isSyncing, because an automatic pick starts inside Load while that flag is
    /// still set.
    /// </summary>
    public bool isPicking;

    /// <summary>The service client; tests may give their own.</summary>
    public static Func<Server?> ServerOf = () => GlobalsHelper.Server;

    protected internal override Widget Build()
    {
        // The edit callback is deliberately empty: a keystroke does not search, as each search is
        // a call to the service.
        page = new SelectorPage(nameof(QuickCloneUserSelector), "UserListItemContent", recycling: true, OnBack, _ => { });
        page.txtTitle.Id = "txtSearch";
        page.txtTitle.Text = "Select a person";
        page.SelectHeader.HintText = "Search by name or reference, then Enter";
        page.List!.Filler = new SelectorRowFiller<User>(() => users, () => new SelectorRow("UserName", withDescription: true), FillRow);
        // Enter ends the edit: the search runs on the service.
        page.PickFirst = OnSearchFilterEndEdit;
        // Turns a downward wheel turn at the bottom of the list, where the normalized position is
        // 0, into the same pull that OnScroll handles.
        page.List.MouseWheelChanged += (_, e) =>
        {
            if (e.Data < 0 && page.List.VerticalNormalizedPosition <= 0) OnScroll(-1);
        };
        NoUsersText = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: nameof(NoUsersText));
        NoUsersText.Wrap = true;
        NoUsersText.Margin = new Myra.Graphics2D.Thickness(Theme.Padding);
        NoUsersText.VerticalAlignment = VerticalAlignment.Top;
        NoUsersText.Visible = false;
        Grid.SetRow(NoUsersText, 2);
        page.Root.Widgets.Add(NoUsersText);
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        // A missing startup object, or one of another type, gives the default options.
        options = startup as QuickCloneUserSelectorOptions ?? new QuickCloneUserSelectorOptions();
        ServerOf()?.users?.Clear();
        // The option's SearchText only words the title; it is not sent as a search.
        if (!string.IsNullOrEmpty(options.SearchText)) page.txtTitle.Text = UiHelper.PlainText("Select a " + options.SearchText);
        page.SelectHeader.SetKeyboardFocus();
        _ = Load();
    }

    public async Task Load()
    {
        if (options.HeaderText == QuickCloneUserSelectorOptions.ContextUser && selectorManager.selectedEval?.ContextUserName is { Length: > 0 } name)
            page.SelectHeader.HintText = "Select a " + name;
        // A call made while a load runs is dropped, not queued.
        if (isSyncing) return;
        isSyncing = true;
        try
        {
            var server = ServerOf();
            if (server is null) return;
            server.users ??= new List<User>();
            // The number of people held is passed to LoadUsers as the point to continue from.
            // Clearing the list makes that 0 and starts again; with 40 people held and no reset,
            // 40 is passed.
            if (reset) server.users.Clear();
            var loaded = await server.LoadUsers(server.users.Count, SearchText, false, options.EmploymentStatusId);
            // Built anew from the client's whole list, not just the new page: repeated ids keep
            // their first entry, and sorting by first name can place new people between rows
            // already shown.
            users = (server.users ?? new List<User>()).Where(u => u is not null).DistinctBy(u => u.Id)
                .OrderBy(u => u.FirstName, Comparer<string?>.Create(CatalogueOrder.CompareTexts)).ToList();
            NoUsersText.Text = EmptyText(KindText(), SearchText, loaded);
            // The text depends on whether people are held, so a failed load of a further page
            // keeps the existing rows and shows no message.
            NoUsersText.Visible = users.Count == 0;
            if (TakesSingle)
            {
                // Not awaited, and the rows are not drawn, since a successful pick closes the
                // screen. Pick draws them itself if the download fails.
                _ = Pick(users[0], true);
                return;
            }
            await AddRows();
        }
        finally
        {
            isSyncing = false;
        }
    }

    /// <summary>
    /// Lower-cased to fit inside a sentence: a context user name of "Driver" gives "No driver
    /// matches ...".
    /// </summary>
    private string KindText() =>
        options.HeaderText == QuickCloneUserSelectorOptions.ContextUser && selectorManager.selectedEval?.ContextUserName is { Length: > 0 } name
            ? name.ToLowerInvariant()
            : "person";

    private async Task AddRows()
    {
        await MainLoop.NextFrame();
        page.List!.RebuildContent();
        // From here the next load appends, until a new search sets reset again; ScrollLoad reopens
        // paging for the next pull.
        reset = false;
        ScrollLoad = true;
    }

    /// <summary>A pull past the end of the list asks for the next page, when the service has one and no search is set.</summary>
    public void OnScroll(double position)
    {
        // The direction is tested first, so a pull the other way does not touch the paging state.
        if (position < 0 && BeginNextPage(users.Count, ServerOf())) _ = Load();
    }

    protected override Task Reload() => Load();

    private void FillRow(SelectorRow row, User? user)
    {
        var id = user?.Id ?? Guid.Empty;
        var name = user is null ? "" : RowName(user);
        row.Fill("user-" + id.ToString("D"), name, user?.Reference, user is null, user is null ? null : () => _ = Pick(user, false));
    }

    /// <summary>Downloads the whole user and reports it; a failed download reports nothing and says so.</summary>
    public async Task Pick(User user, bool autoSelected)
    {
        // A second tap during a download is ignored, so the step cannot be reported twice by
        // overlapping picks.
        if (isPicking) return;
        isPicking = true;
        try
        {
            var server = ServerOf();
            User? downloaded = null;
            if (server is not null)
            {
                // Cleared before the call so that a failed download cannot leave an earlier person
                // here to be reported as this one.
                server.usrDownloaded = null;
                await server.LoadUser(user.Id, null);
                downloaded = server.usrDownloaded;
            }
            // A record with an empty id counts as a failed download too.
            if (downloaded is null || downloaded.Id == Guid.Empty)
            {
                CustomToastManager.Show(DownloadFailedText);
                // Load skipped drawing for the automatic pick, so the row is shown now and the
                // operator can tap it to try again.
                if (autoSelected) await AddRows();
                return;
            }
            Report(new SelectResult { type = typeof(User), value = downloaded, wasAutoSelected = autoSelected });
        }
        finally
        {
            isPicking = false;
        }
    }

    protected internal override void OnBack()
    {
        ServerOf()?.users?.Clear();
        StepBack();
    }

    protected override void CloseScene()
    {
        // Both reporting and stepping back close the screen through here, so the people do not
        // stay in the shared client for the next screen.
        ServerOf()?.users?.Clear();
        base.CloseScene();
    }
}
