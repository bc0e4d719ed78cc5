using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches the file of every answer image of the stored jobs whose file is missing. Only photos
/// (jpg, png, jpeg or no extension), "pdf" and "xlsx" files are written; hyperlinks are never
/// asked for. No job file is written.
/// </summary>
public class DownloadJobsPhotos : SyncPhaseBase
{
    private static readonly string[] PhotoExtensions = ["jpg", "png", "jpeg"];

    public override SyncPhase Phase => SyncPhase.DownloadJobsPhotos;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        var missing = new List<AnswerImageLite>();
        foreach (var job in StoredJobs.Where(f => f.HasImages))
        {
            foreach (var (_, answers) in AnswerWalks.AnswerLists(job))
                missing.AddRange(GetMissingImages(answers));
        }

        progressTotal = missing.Count;
        if (progressTotal > 0) ReportNext();
        foreach (var img in missing)
        {
            if (img.Extension == "link") continue;
            var bytes = await Load<byte[]>(new AdapterOnlineOptions
            {
                RouteName = "Logs",
                RouteAction = "GetImage/" + AdapterFs.IdText(img.Id),
                LongTransfer = true,
            });
            if (Api.result is not null) return;
            if (bytes is not { Length: > 0 }) continue;
            if (IsWritten(img.Extension))
                new AnswerImage { Id = img.Id, Extension = img.Extension }.SaveByteData(bytes);
            progressCount++;
            ReportNext();
        }
        ReportAllDone();
    }

    /// <summary>The images of the answers and, at any depth, their child answers that have an id and no file.</summary>
    public List<AnswerImageLite> GetMissingImages(Answers? answers)
    {
        var list = new List<AnswerImageLite>();
        foreach (var answer in answers ?? new Answers())
        {
            if (answer is null) continue;
            foreach (var image in answer.AnswerImages ?? new AnswerImages())
                if (image is not null && image.Id != Guid.Empty && !File.Exists(image.GetPath()))
                    list.Add(new AnswerImageLite(image));
            if (answer.ChildAnswers is { Count: > 0 }) list.AddRange(GetMissingImages(answer.ChildAnswers));
        }
        return list;
    }

    private static bool IsWritten(string? extension) =>
        string.IsNullOrEmpty(extension)
        || PhotoExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase)
        || extension is "pdf" or "xlsx";

}
