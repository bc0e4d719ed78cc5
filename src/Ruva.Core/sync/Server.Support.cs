using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// Support: the upload of the device's record files and photos for support to inspect, and the
// short error reports of the job creation.
public partial class Server
{
    public const string UploadStartedLine = "---------- User Files Upload Started -------------";
    public const string UploadFinishedLine = "---------- User Files Upload Finished -------------";

    /// <summary>
    /// Asks the operator to confirm the support upload (the about screen's dialog registers it).
    /// Without it, or when the operator declines, nothing is sent.
    /// </summary>
    public Func<Task<bool>>? ConfirmSupportUpload;

    /// <summary>The running support upload, if any.</summary>
    public Task? SupportUpload { get; private set; }

    /// <summary>Starts the support upload as a task of this object and returns at once.</summary>
    public void UploadUserFiles() => SupportUpload = MainLoop.Current.Start(UploadUserFilesTask, nameof(UploadUserFiles));

    /// <summary>
    /// The support upload: after the operator's confirmation, drops what the service holds for this
    /// user, then sends every record file directly in the data folder and every ".jpg" of its
    /// <c>img</c> folder, one request each, with the overlay counting them. Only regular files
    /// inside the data folder are sent (no links out of it), and values of credential and identity
    /// members are blanked in the record texts; the preferences (with the token) live outside the
    /// data folder and are never listed. A failed request ends the upload where it stands.
    /// Returns true when everything was sent.
    /// </summary>
    public async Task<bool> UploadUserFilesTask()
    {
        if (ConfirmSupportUpload is not { } confirm || !await confirm())
        {
            AppLogger.Log("User files upload not confirmed; nothing sent.");
            return false;
        }
        AppLogger.Log(UploadStartedLine);
        var progress = syncProgress ??= GlobalsHelper.SyncProgress ?? new SyncProgress();
        progress.Setup();
        var mode = progress.GetProgressModeToShow();

        try
        {
            if (!await Send("Users", "DeleteUserFiles"))
            {
                SetSpinner(false);
                return false;
            }

            var records = SupportFiles(AdapterFs.DataPath, ".json");
            if (!await UploadBatch(records, "Loading Files", "files", mode, "UploadUserFile/", path => RouteText.RedactReply(File.ReadAllText(path))))
                return false;
            var photos = SupportFiles(Path.Combine(AdapterFs.DataPath, "img"), ".jpg");
            if (!await UploadBatch(photos, "Loading Images", "images", mode, "UploadUserImage/", path => File.ReadAllBytes(path)))
                return false;
        }
        catch (Exception e)
        {
            // A folder that cannot be listed, or no request layer: the overlay must not stay up.
            AppLogger.LogError("Support upload stopped: " + e.Message);
            EndUpload(progress.progressBar);
            return false;
        }

        AppLogger.Log(UploadFinishedLine);
        return true;
    }

    private async Task<bool> UploadBatch(List<string> paths, string title, string word, SyncProgressMode mode, string action, Func<string, object> read)
    {
        var overlay = syncProgress?.progressBar;
        var total = paths.Count;
        if (total > 0) overlay?.Show(mode, title, GetProgressMessage(word, 1, total), true, 0);
        var counter = 1;
        foreach (var path in paths)
        {
            object body;
            try
            {
                body = read(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.LogError("Support upload stopped: " + e.Message);
                EndUpload(overlay);
                return false;
            }
            if (counter > 1)
                overlay?.UpdateAll(mode, title, GetProgressMessage(word, counter, total), true, SyncProgress.GetProgressPercentage(counter, total));
            var name = Path.GetFileName(path).Replace(".", "__", StringComparison.Ordinal);
            if (!await Send("Users", action + RouteText.Segment(name), body, isUpload: true))
            {
                EndUpload(overlay);
                return false;
            }
            counter++;
        }
        if (total > 0) overlay?.Hide();
        return true;
    }

    private void EndUpload(IProgressManager? overlay)
    {
        SetSpinner(false);
        overlay?.Hide();
    }

    // Regular files directly in the folder with that ending (compared exactly), in name order;
    // links and anything that resolves outside the data folder are left out.
    private static List<string> SupportFiles(string folder, string ending)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var root = Path.GetFullPath(AdapterFs.DataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var found = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + ending, SearchOption.TopDirectoryOnly))
        {
            if (!path.EndsWith(ending, StringComparison.Ordinal)) continue;
            var info = new FileInfo(path);
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal)) continue;
            found.Add(path);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Sends a short error report; the notes travel escaped as one route segment.</summary>
    public async Task<bool> SendErrorReport(string Notes)
    {
        Api.result = null;
        SetSpinner(true);
        var ok = await Owned(() => Send("Jobs", "SendErrorReport/App/" + StringHelper.EscapeUri(Notes ?? "")), nameof(SendErrorReport));
        SetSpinner(false);
        return ok;
    }

    public static string GetProgressMessage(string type, int index, int total) => "Loading " + type + " " + index + " of " + total + ".";

    public void UpdateProgress(int completed, int total, string message) =>
        syncProgress?.UpdateProgress(completed, total, SyncProgressTitle, message);
}
