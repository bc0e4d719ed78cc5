namespace Ruva.Core.Records;

// The named streaming loaders of the stored site panels (the checklist ones sit with the checklists).
public static partial class AdapterFs
{
    public static SitePanel? LoadSitePanel(string FilePath) => LoadStreaming<SitePanel>(FilePath);

    public static List<SitePanel?> LoadAllSitePanel() => LoadAllStreaming<SitePanel>();
}
