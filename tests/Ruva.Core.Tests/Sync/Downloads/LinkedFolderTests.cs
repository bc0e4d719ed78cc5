using System.Security.Cryptography;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Peer.Routes;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// Links inside the data folder to folders outside it, holding a file of every name the app deletes: the start
/// (the folder made private, its leftovers of interrupted saves removed) and syncs that store, replace and delete
/// jobs, pictures and checklists change nothing outside.
/// </summary>
public sealed class LinkedFolderTests : IAsyncLifetime
{
    private DownloadBed _bed = null!;
    private string _outside = "";

    public async Task InitializeAsync()
    {
        _bed = await DownloadBed.StartAsync();
        _outside = Path.Combine(_bed.Folders.Root, "outside");
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public void Start_up_and_syncs_that_delete_jobs_pictures_and_checklists_change_nothing_behind_a_link()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (photo, linePhoto) = _bed.AddJobPictures(DownloadBed.JobWithLog);
        var picture = _bed.AddQuestionPicture(DownloadBed.SiteInspection);
        _bed.FirstSync();
        Assert.True(File.Exists(Path.Combine(_bed.Folders.DataPath, "img", photo.ToString("D") + ".png")));

        var names = new List<string>
        {
            "leftover.tmp", "Company.json", "Company.json.tmp", "AppLogs.json", "AppLogs.json.tmp",
            "JobDetail-" + DownloadBed.JobWithLog.ToString("D") + ".json", "JobDetail-" + DownloadBed.JobWithLog.ToString("D") + ".json.tmp",
            "Evaluation-" + DownloadBed.SiteInspection.ToString("D") + ".json", "Evaluation-" + DownloadBed.SiteInspection.ToString("D") + ".json.tmp",
            photo.ToString("D") + ".png", linePhoto.ToString("D") + ".jpg", picture.ToString("D") + ".jpg", picture.ToString("D") + ".jpg.tmp",
            "Contract-" + DownloadBed.JobWithLog.ToString("D") + ".pdf", "report.pdf", "preferences.json", "preferences.json.tmp",
            DataFolder.LockFileName,
        };
        var data = _bed.Folders.DataPath;
        var links = new[] { "elsewhere", "img/linked", "logo/linked", "Contracts/linked", "session/linked", "img/linked-twice" };
        for (var i = 0; i < links.Length; i++)
        {
            var target = Path.Combine(_outside, "folder-" + i);
            foreach (var name in names)
                foreach (var place in new[] { target, Path.Combine(target, "deeper") })
                {
                    Directory.CreateDirectory(place);
                    File.WriteAllText(Path.Combine(place, name), "not the app's " + name);
                    File.SetUnixFileMode(Path.Combine(place, name), (UnixFileMode)0x1B4); // 0664
                }
            var link = Path.Combine(data, links[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            Directory.CreateSymbolicLink(link, target);
        }
        // Links to single files outside, under names of the app's own files.
        foreach (var name in new[] { "stray.tmp", "Evaluation-" + DownloadBed.CustomerFeedback.ToString("D") + ".json.tmp", "img/" + picture.ToString("D") + ".jpg.tmp" })
        {
            var target = Path.Combine(_outside, "file-" + name.Replace('/', '-'));
            File.WriteAllText(target, "not the app's");
            File.CreateSymbolicLink(Path.Combine(data, name), target);
        }
        // A leftover of the app's own that the start does remove.
        var own = Path.Combine(data, "img", "own.jpg.tmp");
        File.WriteAllText(own, "half");
        var before = Outside();

        // The start, as the app makes it.
        DataFolder.Prepare(data);
        AdapterFs.DataPath = data;
        Assert.False(File.Exists(own));
        // Syncs that replace what is stored and then drop a job, its pictures and checklists no job needs.
        _bed.Store.Modify(JobDownloadRoutes.Jobs, DownloadBed.JobWithLog, job => job["LastUpdated"] = DateTimeOffset.UtcNow.AddMinutes(5).ToString("O"));
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        foreach (var job in _bed.Store.All(JobDownloadRoutes.Jobs).ToList())
            _bed.Store.Delete(JobDownloadRoutes.Jobs, Guid.Parse(job["Id"]!.GetValue<string>()));
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        Assert.Null(_bed.StoredJob(DownloadBed.JobWithLog));
        Assert.False(File.Exists(Path.Combine(data, "img", photo.ToString("D") + ".png")));
        AdapterFs.DataPath = data;

        var after = Outside();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, state) in before) Assert.True(state == after[path], path + " changed");
    }

    // Every file and folder outside, by content and mode.
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private Dictionary<string, string> Outside()
    {
        var found = new Dictionary<string, string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(_outside, "*", SearchOption.AllDirectories))
        {
            var content = File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "folder";
            found[Path.GetRelativePath(_outside, path)] = content + " " + File.GetUnixFileMode(path);
        }
        return found;
    }
}
