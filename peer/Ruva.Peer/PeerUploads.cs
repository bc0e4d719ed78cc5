using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ruva.Peer;

/// <summary>
/// What the upload routes share: the caller's jobs in the "Jobs" collection, the answers inside
/// them, and uploaded files. Every upload is stored by the record's id, so a repeat replaces the
/// earlier copy and never adds a second one; what the service holds counts as uploaded (status
/// 100). Uploaded bytes are kept as <c>files/&lt;image id&gt;.&lt;extension&gt;</c>, and the
/// record stays in the job without them.
/// </summary>
public sealed partial class PeerUploads
{
    public const string Jobs = Routes.JobsRoutes.Jobs;
    public const int Uploaded = 100;

    /// <summary>Uploaded images whose answer or line the service does not hold (yet), kept by image id.</summary>
    public const string LooseImages = "LooseImages";

    private static readonly ConditionalWeakTable<PeerContext, PeerUploads> Shared = new();

    private readonly PeerContext _peer;
    private readonly object _gate = new();
    // Which job holds an answer; rebuilt from the store when an entry turns out stale.
    private Dictionary<Guid, Guid>? _answerJobs;

    private PeerUploads(PeerContext peer) => _peer = peer;

    public static PeerUploads Of(PeerContext peer) => Shared.GetValue(peer, p => new PeerUploads(p));

    [GeneratedRegex("^[A-Za-z0-9]{1,8}$")]
    private static partial Regex SafeExtension();

    /// <summary>The file of an uploaded image ("jpg" when the extension is empty or unusable).</summary>
    public static string FilePath(PeerContext peer, Guid imageId, string? extension)
    {
        var ext = !string.IsNullOrEmpty(extension) && SafeExtension().IsMatch(extension) ? extension : "jpg";
        return Path.Combine(peer.FilesFolder, PeerJson.Id(imageId) + "." + ext);
    }

    /// <summary>The stored job when it belongs to the caller's company (or names none).</summary>
    public JsonObject? FindJob(PeerCaller caller, Guid jobId)
    {
        var job = _peer.Store.Find(Jobs, jobId);
        if (job is null) return null;
        var company = PeerJson.Guid(job, "CompanyID");
        return company == Guid.Empty || company == caller.CompanyId ? job : null;
    }

    /// <summary>Changes the caller's job under the lock and stores it; false when there is no such job.</summary>
    public bool ChangeJob(PeerCaller caller, Guid jobId, Func<JsonObject, bool> change)
    {
        lock (_gate)
        {
            var job = FindJob(caller, jobId);
            if (job is null || !change(job)) return false;
            SaveJob(jobId, job);
            return true;
        }
    }

    /// <summary>Stores a job and notes where its answers are.</summary>
    public void SaveJob(Guid jobId, JsonObject job)
    {
        lock (_gate)
        {
            _peer.Store.Save(Jobs, jobId, job);
            if (_answerJobs is null) return;
            foreach (var answer in AllAnswers(job))
                _answerJobs[PeerJson.IdOf(answer)] = jobId;
        }
    }

    /// <summary>
    /// Finds the answer with the id among the caller's jobs and lets <paramref name="change"/> edit it
    /// (true to store the job); false when no such answer is held.
    /// </summary>
    public bool ChangeAnswer(PeerCaller caller, Guid answerId, Func<JsonObject, bool> change)
    {
        lock (_gate)
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var index = AnswerIndex(rebuild: attempt > 0);
                if (!index.TryGetValue(answerId, out var jobId)) continue;
                var job = FindJob(caller, jobId);
                var answer = job is null ? null : AllAnswers(job).FirstOrDefault(a => PeerJson.IdOf(a) == answerId);
                if (answer is null) continue;
                if (change(answer)) SaveJob(jobId, job!);
                return true;
            }
            return false;
        }
    }

    /// <summary>Finds the item line (by its id, or else by the id of its photo) and lets <paramref name="change"/> edit it.</summary>
    public bool ChangeLine(PeerCaller caller, Guid lineId, Guid photoId, Action<JsonObject> change)
    {
        lock (_gate)
        {
            foreach (var job in _peer.Store.All(Jobs))
            {
                var company = PeerJson.Guid(job, "CompanyID");
                if (company != Guid.Empty && company != caller.CompanyId) continue;
                var line = AllAnswers(job).SelectMany(a => Array(a, "AnswerItems").OfType<JsonObject>())
                    .FirstOrDefault(l => (lineId != Guid.Empty && PeerJson.IdOf(l) == lineId) ||
                                         (lineId == Guid.Empty && PeerJson.IdOf(PeerJson.Member(l, "ItemImage")) == photoId));
                if (line is null) continue;
                change(line);
                SaveJob(PeerJson.IdOf(job), job);
                return true;
            }
            return false;
        }
    }

    /// <summary>The log of the job with the id, or null.</summary>
    public static JsonObject? FindLog(JsonObject job, Guid logId) =>
        Array(job, "Logs").OfType<JsonObject>().FirstOrDefault(l => PeerJson.IdOf(l) == logId);

    /// <summary>Replaces the element with the same id, or appends it.</summary>
    public static void Upsert(JsonArray list, JsonObject record)
    {
        var id = PeerJson.IdOf(record);
        for (var i = 0; i < list.Count; i++)
            if (list[i] is JsonObject existing && PeerJson.IdOf(existing) == id)
            {
                list[i] = record;
                return;
            }
        list.Add(record);
    }

    /// <summary>The array member, made when missing or null.</summary>
    public static JsonArray Array(JsonNode? node, string name)
    {
        if (node is not JsonObject obj) return [];
        if (PeerJson.Member(obj, name) is JsonArray array) return array;
        var made = new JsonArray();
        obj[name] = made;
        return made;
    }

    /// <summary>Every answer of every log of the job, child answers at any depth.</summary>
    public static IEnumerable<JsonObject> AllAnswers(JsonObject job)
    {
        foreach (var log in Array(job, "Logs").OfType<JsonObject>())
            foreach (var answer in AllAnswersOfTree(PeerJson.Member(log, "AnswerEvaluation")))
                yield return answer;
    }

    public static IEnumerable<JsonObject> AllAnswersOfTree(JsonNode? tree)
    {
        if (tree is not JsonObject) yield break;
        foreach (var section in Array(tree, "AnswerSections").OfType<JsonObject>())
            foreach (var subsection in Array(section, "AnswerSubsections").OfType<JsonObject>())
                foreach (var answer in Walk(Array(subsection, "Answers")))
                    yield return answer;
    }

    private static IEnumerable<JsonObject> Walk(JsonArray answers)
    {
        foreach (var answer in answers.OfType<JsonObject>())
        {
            yield return answer;
            foreach (var child in Walk(Array(answer, "ChildAnswers")))
                yield return child;
        }
    }

    /// <summary>
    /// Writes the uploaded bytes of an image record (Base64 "ImageByteData") to its file and takes
    /// them out of the record; false when the bytes are not Base64.
    /// </summary>
    public bool KeepFile(JsonObject image)
    {
        var text = PeerJson.String(image, "ImageByteData");
        image.Remove("ImageByteData");
        image["ImageByteData"] = null;
        if (string.IsNullOrEmpty(text)) return true;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return false;
        }
        PeerStore.WriteBytes(FilePath(_peer, PeerJson.IdOf(image), PeerJson.String(image, "Extension")), bytes);
        return true;
    }

    private Dictionary<Guid, Guid> AnswerIndex(bool rebuild)
    {
        if (_answerJobs is not null && !rebuild) return _answerJobs;
        var index = new Dictionary<Guid, Guid>();
        foreach (var job in _peer.Store.All(Jobs))
        {
            var jobId = PeerJson.IdOf(job);
            foreach (var answer in AllAnswers(job))
                index[PeerJson.IdOf(answer)] = jobId;
        }
        return _answerJobs = index;
    }
}
