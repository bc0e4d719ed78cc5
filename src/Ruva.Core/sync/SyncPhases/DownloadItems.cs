/*
 * Fetches the item catalogue and then records the company's item version, the number the
 * prerequisite check compares to decide whether to fetch again.
 */
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Downloads the item catalogue whole when the company's item version moved on (never for version 0).</summary>
public class DownloadItems : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadItems;

    public override bool CheckPreRequisites()
    {
        var company = AdapterFs.Load<Company>();
        if (company is null || company.ItemVersion == 0) return false;
        var versions = Versions.LoadStored();
        // Any difference counts, not only a higher number: stored 5 against company 4 downloads
        // too.
        return !(AdapterFs.IsSaved<Items>() && versions is not null
            && versions.GetVersionNumber(CachedVersion.Items) == company.ItemVersion);
    }

    public override async Task OnPhaseStarted()
    {
        var items = await Load<Items>(DownloadHelpers.Options("Items", "GetOperatorItems/True", status: Engine.companyStatus), "Items not downloaded");
        if (items is null) return;
        AdapterFs.Save(items);
        // Recorded only after the save, so a failed save leaves the old number and the download is
        // due again.
        new Versions().UpdateVersion(CachedVersion.Items, AdapterFs.Load<Company>()?.ItemVersion ?? 0);
    }
}
