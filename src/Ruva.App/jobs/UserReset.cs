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
    /// reports, the log); anything else in the folder, which may be any folder the operator chose, stays.
    /// A link is removed itself and never followed: what it points to is not the program's.
    /// </summary>
    public static void DeleteOwnFiles(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return;
        foreach (var file in Directory.EnumerateFiles(dataFolder))
        {
            var name = Path.GetFileName(file);
            if (RecordFile().IsMatch(name) || name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)) File.Delete(file);
        }
        foreach (var folder in OwnFolders)
        {
            var path = new DirectoryInfo(Path.Combine(dataFolder, folder));
            if (path.LinkTarget is not null) path.Delete();
            else if (path.Exists) DeleteFilesBelow(path);
        }
    }

    private static void DeleteFilesBelow(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos().ToList())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null) DeleteFilesBelow(sub);
            else entry.Delete();
        }
    }
}
