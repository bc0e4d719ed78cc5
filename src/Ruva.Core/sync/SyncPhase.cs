namespace Ruva.Core.Sync;

/// <summary>
/// The identity of each sync phase: uploads from 1, downloads from 100. The numbers are not the
/// run order; that is <see cref="Sync.SyncOrder"/>.
/// </summary>
public enum SyncPhase
{
    UploadJobs = 1,
    UploadLogs = 2,
    UploadLogPhotos = 3,
    UploadLogAnswerItems = 4,
    UploadLogAnswerItemPhotos = 5,
    UploadJobStatuses = 6,
    DownloadCompany = 100,
    DownloadUser = 101,
    DownloadSites = 102,
    DownloadCategories = 103,
    DownloadItems = 104,
    DownloadChecklists = 105,
    DownloadProjects = 106,
    DownloadLogs = 107,
    DownloadJobsPhotos = 108,
    DownloadJobs = 109,
    DownloadUpcomingRecurringJobs = 110,
    DownloadAnswerItemImages = 111,
    DownloadSitePanels = 112,
    DownloadSettings = 113,
    CompleteSync = 114,
    DownloadSiteRoles = 115,
}

/// <summary>A phase as a person reads it: "UploadLogPhotos" is "Upload log photos".</summary>
public static class SyncPhaseWords
{
    public static string Of(SyncPhase phase)
    {
        var name = phase.ToString();
        var words = new System.Text.StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) words.Append(' ').Append(char.ToLowerInvariant(name[i]));
            else words.Append(name[i]);
        }
        return words.ToString();
    }
}
