using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches the site panels that are new or newer than the stored ones. Stored panels that the
/// service no longer lists stay. The ids to fetch survive a failed panel list, so the next run
/// fetches them all the same.
/// </summary>
public class DownloadSitePanels : SyncPhaseBase
{
    /// <summary>The panel ids to fetch; replaced only when the panel list arrives.</summary>
    public List<Guid> SitePanelsToDownload = new();

    public override SyncPhase Phase => SyncPhase.DownloadSitePanels;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        await DownloadSitePanelsLite();
        await DownloadAllSitePanels();
    }

    public async Task DownloadSitePanelsLite()
    {
        var request = DownloadHelpers.JobListRequest();
        Api.result = null;
        var stored = AdapterFs.LoadAll<SitePanel>().Where(p => p is not null).ToList();
        await MainLoop.NextFrame();
        var lites = await Load<List<SitePanelLite>>(DownloadHelpers.Options("SitePanels", "AppGetSitePanelsLite", request),
            "Site panels not downloaded");
        if (lites is null) return;
        var ids = new List<Guid>();
        foreach (var lite in lites)
        {
            if (lite is null) continue;
            var have = stored.FirstOrDefault(p => p!.ID == lite.ID);
            if (have is null || have.Version < lite.Version) ids.Add(lite.ID);
        }
        SitePanelsToDownload = ids;
    }

    public async Task DownloadAllSitePanels()
    {
        var request = DownloadHelpers.JobListRequest();
        Api.result = null;
        var ids = SitePanelsToDownload.ToList();
        foreach (var id in ids)
        {
            var panel = await Load<SitePanel>(
                DownloadHelpers.Options("SitePanels", "AppGetSitePanelByID/" + AdapterFs.IdText(id), request), "Site panel not downloaded");
            if (panel is null) return;
            progressTotal = ids.Count;
            ReportNext();
            progressCount++;
            AdapterFs.Save(panel);
        }
    }
}
