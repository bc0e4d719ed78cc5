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
        // Hyperlinks have no file to fetch. While an image is written, the next one is already on its way (still one
        // request at a time: it goes once this one is in).
        var fetch = missing.Where(img => img.Extension != "link").ToList();
        var row = new RequestRow<byte[]>(Api, fetch.Select(img => new AdapterOnlineOptions
        {
            RouteName = "Logs",
            RouteAction = "GetImage/" + AdapterFs.IdText(img.Id),
            LongTransfer = true,
        }).ToList(), _ => true, readsBeside: true);
        try
        {
            for (var i = 0; i < row.Count; i++)
            {
                var bytes = Loaded(await row.Next());
                if (Api.result is not null) return;
                if (bytes is not { Length: > 0 }) continue;
                var img = fetch[i];
                // Made durable with the sync's other saves: one lost to a failure before then is fetched again.
                if (IsWritten(img.Extension))
                    new AnswerImage { Id = img.Id, Extension = img.Extension }.SaveByteData(bytes, grouped: true);
                progressCount++;
                ReportNext();
            }
        }
        finally
        {
            // Nothing of the phase outlives it: a request still out ends first.
            await row.End();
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
