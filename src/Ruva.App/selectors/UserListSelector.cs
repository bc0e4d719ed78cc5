using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Selectors;

/// <summary>
/// A step that lists the company's people as the service searches and pages them. The search runs when its
/// edit ends or is cleared and replaces the list; a further page is appended; one load runs at a time.
/// </summary>
public abstract class UserListSelector : SelectorForm
{
    public List<User> users = new();
    public string SearchText = "";
    public bool ScrollLoad = true, reset = true, isSyncing;
    public int previousPosition;
    public SelectorPage page = null!;

    /// <summary>Loads the list for the current search (from the first person when <see cref="reset"/> is set).</summary>
    protected abstract Task Reload();

    /// <summary>A single person, with no search set, is taken without a tap.</summary>
    protected bool TakesSingle => users.Count == 1 && SearchText.Length == 0;

    /// <summary>"First Last" as the rows show a person.</summary>
    public static string RowName(User user) => (user.FirstName ?? "") + " " + (user.LastName ?? "");

    /// <summary>
    /// Readies the next page when a full page is held, no load runs, the service has more and no search is set:
    /// the next load appends after the <paramref name="held"/> people. False when paging is not allowed.
    /// </summary>
    protected bool BeginNextPage(int held, Server? server)
    {
        if (held < Server.SearchPageSize || isSyncing || server?.LoadMore != true || !ScrollLoad || SearchText.Length > 0) return false;
        ScrollLoad = false;
        previousPosition = held;
        reset = false;
        return true;
    }

    public void OnSearchFilterEndEdit()
    {
        var text = page.SelectHeader.Text ?? "";
        ScrollLoad = text.Length == 0;
        if (SearchText.Length == 0 && text.Length == 0) return;
        SearchText = text;
        reset = true;
        _ = ReloadNextFrame();
    }

    public void OnSearchFilterClear()
    {
        ScrollLoad = true;
        page.SelectHeader.Text = "";
        SearchText = "";
        reset = true;
        _ = ReloadNextFrame();
    }

    private async Task ReloadNextFrame()
    {
        await MainLoop.NextFrame();
        await Reload();
    }
}
