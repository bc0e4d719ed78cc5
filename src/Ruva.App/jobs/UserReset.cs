using System.Text.RegularExpressions;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>What a user reset must check and may remove.</summary>
public static partial class UserReset
{
    /// <summary>
    /// Whether any stored job holds work the service has not received: the job itself, a log, an answer
    /// section, an item line or an attachment waiting for upload.
    /// </summary>
    public static bool HasPendingWork()
    {
        foreach (var id in AdapterFs.LoadIds<JobDetail>())
        {
            var job = AdapterFs.Load<JobDetail>(id);
            if (job is null || job.Id == Guid.Empty) continue;
            if (HasPendingWork(job)) return true;
        }
        return false;
    }

    public static bool HasPendingWork(JobDetail job)
    {
        if (job.HasContentToUpload()) return true;
        foreach (var log in job.Logs ?? new List<Log>())
        {
            if (log is null) continue;
            if (log.UploadStatusId == UploadStatusId.MustUpload || log.MustUploadAnswerEvaluations(job)) return true;
            foreach (var answer in AnswerWalks.AllAnswers(log.AnswerEvaluation))
            {
                if (answer.AnswerItems?.Any(l => l is not null && l.UploadStatus == UploadStatusId.MustUpload) == true) return true;
                if (answer.AnswerImages?.Any(i => i is not null && i.UploadStatus == (int)UploadStatusId.MustUpload) == true) return true;
            }
        }
        return false;
    }

    /// <summary>The folders of the data folder that only this program writes.</summary>
    public static readonly string[] OwnFolders = ["img", "logo", "Contracts", "Saved PDF"];

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(-[A-Za-z0-9-]+)?\.json$")]
    private static partial Regex RecordFile();

    /// <summary>
    /// Removes the files this program writes in the data folder (records, attachments, logos, contracts, saved
    /// reports, the log) except those named in <paramref name="keep"/> (full paths); anything else in the
    /// folder, which may be any folder the operator chose, stays. A link is removed itself and never
    /// followed: what it points to is not the program's.
    /// </summary>
    public static void DeleteOwnFiles(string dataFolder, IReadOnlySet<string>? keep = null)
    {
        if (!Directory.Exists(dataFolder)) return;
        bool Kept(string file) => keep?.Contains(Path.GetFullPath(file)) == true;
        foreach (var file in Directory.EnumerateFiles(dataFolder))
        {
            var name = Path.GetFileName(file);
            if ((RecordFile().IsMatch(name) || name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)) && !Kept(file)) File.Delete(file);
        }
        foreach (var folder in OwnFolders)
        {
            var path = new DirectoryInfo(Path.Combine(dataFolder, folder));
            if (path.LinkTarget is not null) path.Delete();
            else if (path.Exists) DeleteFilesBelow(path, Kept);
        }
    }

    private static void DeleteFilesBelow(DirectoryInfo folder, Func<string, bool> kept)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos().ToList())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null) DeleteFilesBelow(sub, kept);
            else if (!kept(entry.FullName)) entry.Delete();
        }
    }

    /// <summary>What a wipe kept back because the service has not taken it yet.</summary>
    public sealed record UnsentWork(IReadOnlySet<string> Files, int Jobs, int Images, int Lines);

    /// <summary>
    /// The files that hold work the service has not taken: each stored job with work waiting for upload (its
    /// logs, answers and item lines live in the job's file), every job file that cannot be read (it cannot be
    /// shown to hold nothing), and the picture files of those jobs' answers and item lines.
    /// </summary>
    public static UnsentWork FindUnsentWork()
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        int jobs = 0, images = 0, lines = 0;
        foreach (var id in AdapterFs.LoadIds<JobDetail>())
        {
            var path = Path.GetFullPath(AdapterFs.BuildPathFromType<JobDetail>(id));
            JobDetail? job;
            try
            {
                job = AdapterFs.Load<JobDetail>(id);
            }
            catch (Exception e) when (e is RecordFileException or IOException or System.Text.Json.JsonException)
            {
                job = null;
            }
            if (job is null || job.Id == Guid.Empty)
            {
                if (File.Exists(path) && new FileInfo(path).Length > 0)
                {
                    files.Add(path);
                    jobs++;
                }
                continue;
            }
            if (!HasPendingWork(job)) continue;
            files.Add(path);
            jobs++;
            foreach (var log in job.Logs ?? new List<Log>())
            {
                if (log is null) continue;
                foreach (var answer in AnswerWalks.AllAnswers(log.AnswerEvaluation))
                {
                    foreach (var image in answer.AnswerImages ?? new List<AnswerImage>())
                        if (image is not null && KeepImage(image, files)) images++;
                    foreach (var line in answer.AnswerItems ?? new List<AnswerItem>())
                    {
                        if (line is null) continue;
                        lines++;
                        if (line.ItemImage is { } photo && KeepImage(photo, files)) images++;
                    }
                }
            }
        }
        return new UnsentWork(files, jobs, images, lines);
    }

    private static bool KeepImage(AnswerImage image, HashSet<string> files)
    {
        if (image.Id == Guid.Empty) return false;
        var path = Path.GetFullPath(image.GetPath());
        return File.Exists(path) && files.Add(path);
    }
}
