using Ruva.Core.Sync;

namespace Ruva.App.Selectors;

/// <summary>
/// The search and paging state of a list of people that the service searches and pages: the search text sent,
/// whether a further page may load, whether the next load starts again from the first person, and whether a
/// load runs. The list that holds it loads the people and draws the rows.
/// </summary>
public sealed class PeopleListSearch
{
    public string SearchText = "";
    public bool ScrollLoad = true, reset = true, isSyncing;
    public int previousPosition;

    /// <summary>
    /// Readies the next page when a full page is held, no load runs, the service has more and no search is set:
    /// the next load appends after the <paramref name="held"/> people. False when paging is not allowed.
    /// </summary>
    public bool BeginNextPage(int held, Server? server)
    {
        if (held < Server.SearchPageSize || isSyncing || server?.LoadMore != true || !ScrollLoad || SearchText.Length > 0) return false;
        ScrollLoad = false;
        previousPosition = held;
        reset = false;
        return true;
    }

    /// <summary>Takes the search field's text at the end of its edit; true when the list is to load again.</summary>
    public bool EndEdit(string? fieldText)
    {
        var text = fieldText ?? "";
        ScrollLoad = text.Length == 0;
        if (SearchText.Length == 0 && text.Length == 0) return false;
        SearchText = text;
        reset = true;
        return true;
    }

    /// <summary>Drops the search: the list loads again from the first person.</summary>
    public void Clear()
    {
        ScrollLoad = true;
        SearchText = "";
        reset = true;
    }
}
