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
    public SelectorPage page = null!;

    /// <summary>The search and paging state; the fields below are its faces.</summary>
    public readonly PeopleListSearch Search = new();
    public string SearchText { get => Search.SearchText; set => Search.SearchText = value; }
    public bool ScrollLoad { get => Search.ScrollLoad; set => Search.ScrollLoad = value; }
    public bool reset { get => Search.reset; set => Search.reset = value; }
    public bool isSyncing { get => Search.isSyncing; set => Search.isSyncing = value; }
    public int previousPosition { get => Search.previousPosition; set => Search.previousPosition = value; }

    /// <summary>Loads the list for the current search (from the first person when <see cref="reset"/> is set).</summary>
    protected abstract Task Reload();

    /// <summary>A single person, with no search set, is taken without a tap.</summary>
    protected bool TakesSingle => users.Count == 1 && SearchText.Length == 0;

    /// <summary>"First Last" as the rows show a person.</summary>
    public static string RowName(User user) => (user.FirstName ?? "") + " " + (user.LastName ?? "");

    /// <summary>Readies the next page after the <paramref name="held"/> people; false when paging is not allowed.</summary>
    protected bool BeginNextPage(int held, Server? server) => Search.BeginNextPage(held, server);

    public void OnSearchFilterEndEdit()
    {
        if (Search.EndEdit(page.SelectHeader.Text)) _ = ReloadNextFrame();
    }

    public void OnSearchFilterClear()
    {
        page.SelectHeader.Text = "";
        Search.Clear();
        _ = ReloadNextFrame();
    }

    private async Task ReloadNextFrame()
    {
        await MainLoop.NextFrame();
        await Reload();
    }
}
