using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// The paged user and site searches of the pickers, and the pricing units of the new-item form.
// A screen starts a search by clearing the list and asking with start 0; each further page is
// asked for with start = the entries already held, while LoadMore is true.
public partial class Server
{
    public const int SearchPageSize = 100;

    /// <summary>
    /// One page of the user search, merged into <see cref="users"/> by id (first seen wins).
    /// Does nothing while a user or site page is on its way. Returns true when a page arrived.
    /// </summary>
    public async Task<bool> LoadUsers(int start, string? searchText, bool appusersonly, int? employeestatusid = null)
    {
        if (syncing) return false;
        syncing = true;
        try
        {
            AppLogger.Log(Banner("Loading Users"));
            SetSpinner(true);
            var ok = await Owned(() => DownloadUsers(true, start, searchText, appusersonly, employeestatusid), nameof(LoadUsers));
            Finish(ok);
            return ok;
        }
        finally
        {
            syncing = false;
        }
    }

    public async Task<bool> DownloadUsers(bool showSpinner, int start, string? searchText, bool appusersonly, int? employeestatusid)
    {
        users ??= new List<User>();
        SetSpinner(showSpinner);
        var body = new Request
        {
            UserID = Globals.Request.UserID,
            SearchFieldType = SearchFieldType.FullNameAndReference,
            Start = start,
            Count = SearchPageSize,
            Search = searchText,
            Ascending = true,
            SortColumn = 0,
            AppUsersOnly = appusersonly,
            EmployeeStatusId = employeestatusid,
        };
        var (ok, page) = await Load<RequestResult<List<UserLite>>>("Users", "GetUsersLite", body);
        if (!ok || page is null) return false;
        LoadMore = page.CanPaginate;
        var held = users.Select(u => u.Id).ToHashSet();
        foreach (var row in page.Data ?? new List<UserLite>())
            if (row is not null && held.Add(row.Id))
                users.Add(row.ToUser());
        return true;
    }

    /// <summary>One page of the site search, merged into <see cref="siteslist"/> by id. Shares the busy flag of the user search.</summary>
    public async Task<bool> LoadSites(int start, string? searchText, List<int>? filteredClassifications)
    {
        if (syncing) return false;
        syncing = true;
        try
        {
            AppLogger.Log(Banner("Loading Sites"));
            SetSpinner(true);
            var ok = await Owned(() => DownloadSites(true, start, searchText, filteredClassifications), nameof(LoadSites));
            Finish(ok);
            return ok;
        }
        finally
        {
            syncing = false;
        }
    }

    public async Task<bool> DownloadSites(bool showSpinner, int start, string? searchText, List<int>? filteredClassifications)
    {
        siteslist ??= new SiteList();
        SetSpinner(showSpinner);
        var body = new Request
        {
            SearchFieldType = SearchFieldType.SiteName,
            Start = start,
            Count = SearchPageSize,
            Search = searchText,
            SiteClassifications = filteredClassifications,
        };
        var (ok, page) = await Load<RequestResult<List<Site>>>("Sites", "ReturnFilteredOperatorSitesForCompany", body);
        if (!ok || page is null) return false;
        LoadMore = page.CanPaginate;
        var held = siteslist.Where(s => s is not null).Select(s => s.ID).ToHashSet();
        foreach (var site in page.Data ?? new List<Site>())
            if (site is not null && held.Add(site.ID))
                siteslist.Add(site);
        return true;
    }

    /// <summary>The pricing units, replacing <see cref="units"/> (left empty when the request fails).</summary>
    public async Task<bool> LoadUnits()
    {
        AppLogger.Log(Banner("Loading Units"));
        SetSpinner(true);
        var ok = await Owned(() => DownloadUnits(true), nameof(LoadUnits));
        Finish(ok);
        return ok;
    }

    public async Task<bool> DownloadUnits(bool showSpinner)
    {
        SetSpinner(showSpinner);
        units = new List<PricePer>();
        var (ok, reply) = await Load<List<PricePer>>("Items", "SearchPricePerApp");
        if (!ok) return false;
        units.AddRange((reply ?? new List<PricePer>()).Where(u => u is not null));
        return true;
    }
}
