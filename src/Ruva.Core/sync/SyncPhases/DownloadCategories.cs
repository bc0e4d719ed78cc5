using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Downloads the item categories in every sync and saves them whole.</summary>
public class DownloadCategories : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadCategories;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        var categories = await Load<CategoryList>(DownloadHelpers.Options("Categories", "GetOperatorCategories/True"), "Categories not downloaded");
        if (categories is not null) AdapterFs.Save(categories);
    }
}
