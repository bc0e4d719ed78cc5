namespace Ruva.Core.Records;

// The named streaming loaders of the large stored records (the checklist loaders sit with the checklist records).
public static partial class AdapterFs
{
    public static SitePanel? LoadSitePanel(string FilePath) => LoadStreaming<SitePanel>(FilePath);

    public static List<SitePanel?> LoadAllSitePanel() => LoadAllStreaming<SitePanel>();
}
