using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the links between sites and site roles when the company's version of them moved on,
/// for operators who work with the site list. A limited-sites operator linked to a site that the
/// stored site list lacks forces the site download of the same sync.
/// </summary>
public class DownloadSiteRoles : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadSiteRoles;

    public override bool CheckPreRequisites()
    {
        var company = AdapterFs.Load<Company>();
        var versions = Versions.LoadStored();
        if (versions is not null && company is not null
            && versions.GetVersionNumber(CachedVersion.SiteRoleLink) == company.SiteRoleLinkVersion)
            return false;
        var user = DownloadHelpers.StoredUser();
        return user is null || DownloadHelpers.HasSiteListRole(user);
    }

    public override Task OnPhaseStarted() => DownloadSitesRoles();

    public async Task DownloadSitesRoles()
    {
        var links = await Load<SiteRoleLinksForSites>(DownloadHelpers.Options("Sites", "GetSiteRolesForApp"), "Site roles not downloaded");
        if (links is null) return;
        AdapterFs.Save(links);
        new Versions().UpdateVersion(CachedVersion.SiteRoleLink, AdapterFs.Load<Company>()?.SiteRoleLinkVersion ?? 0);
        await CheckForceSiteDownload(links);
        await MainLoop.NextFrame();
    }

    public Task CheckForceSiteDownload(SiteRoleLinksForSites siteRoleLinksForSites)
    {
        if (DownloadHelpers.StoredUser()?.HasRole(RoleId.LimitedSites) != true) return Task.CompletedTask;
        var stored = AdapterFs.Load<SiteList>("ID", null);
        if (stored is null) return Task.CompletedTask;
        var ids = stored.Where(s => s is not null).Select(s => s.ID).ToHashSet();
        if (siteRoleLinksForSites.Any(link => link is not null && !ids.Contains(link.SiteID)))
            Engine.ForceSitesDownload = true;
        return Task.CompletedTask;
    }
}
