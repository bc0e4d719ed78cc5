/*
 * Decides from stored records whether the site data is stale, then makes two requests in a fixed
 * order. CheckPreRequisites compares the stored version with the company's, unless the engine's
 * force flag is set. OnPhaseStarted fetches classifications first and passes their outcome to the
 * site request, which alone records the version.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the site classifications and the operator's site list when the company's site version
/// moved on (or the site-role phase forced it). The cached version is written only when both lists
/// arrived, so a failed classification list is fetched again by the next sync.
/// </summary>
public class DownloadSites : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadSites;

    public override bool CheckPreRequisites()
    {
        if (Engine.ForceSitesDownload)
        {
            // Cleared as it is read, so one force skips the version and role checks once;
            // OnPhaseStarted still checks the role.
            Engine.ForceSitesDownload = false;
            return true;
        }
        var company = AdapterFs.Load<Company>();
        var versions = Versions.LoadStored();
        // Any difference counts, not just a newer number: DownloadUser resets the stored version
        // to 0, so 0 against 7 downloads again.
        if (versions is not null && company is not null
            && versions.GetVersionNumber(CachedVersion.Sites) == company.SiteVersion)
            return false;
        var user = DownloadHelpers.StoredUser();
        return user is null || DownloadHelpers.HasSiteListRole(user);
    }

    public override async Task OnPhaseStarted()
    {
        var user = DownloadHelpers.StoredUser();
        if (user is null || !DownloadHelpers.HasSiteListRole(user)) return;
        var classified = await DownloadSitesClassifications();
        var action = user.HasRole(RoleId.OperatorCreateJob) || user.HasRole(RoleId.PullUnassignedJobs)
            ? "ReturnOperatorSitesForCompany"
            : "ReturnOperatorSitesForJobs";
        await DownloadOperatorSites(action, classified);
    }

    public async Task<bool> DownloadSitesClassifications()
    {
        var classifications = await Load<SiteClassifications>(
            DownloadHelpers.Options("Sites", "GetSiteClassificationsForApp"), "Site classifications not downloaded");
        // Load has already failed the phase; false only withholds the version, and the site list
        // is still fetched.
        if (classifications is null) return false;
        AdapterFs.Save(classifications);
        return true;
    }

    public Task DownloadOperatorSites() => DownloadOperatorSites("ReturnOperatorSitesForCompany", true);

    public Task DownloadSitesForJobs() => DownloadOperatorSites("ReturnOperatorSitesForJobs", true);

    private async Task DownloadOperatorSites(string action, bool recordVersion)
    {
        var sites = await Load<SiteList>(DownloadHelpers.Options("Sites", action), "Sites not downloaded");
        if (sites is null) return;
        AdapterFs.Save(sites);
        // With no stored company this records 0, which a later non-zero SiteVersion won't match.
        if (recordVersion)
            new Versions().UpdateVersion(CachedVersion.Sites, AdapterFs.Load<Company>()?.SiteVersion ?? 0);
        await MainLoop.NextFrame();
    }
}
