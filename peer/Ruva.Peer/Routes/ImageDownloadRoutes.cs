using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// Files of answer photos and item-line photos. The bytes of an image are the file
/// "&lt;id&gt;.&lt;any extension&gt;" in "files/img/" or "files/" of the service's data folder; an image
/// without a file is served as an empty reply.
/// </summary>
public sealed class ImageDownloadRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Logs/GetImage/{id}", (string id) =>
            Guid.TryParse(id, out var imageId) && PeerImages.Base64(peer, imageId) is { } data
                ? PeerJson.Reply(data)
                : PeerJson.Empty());

        // The body is the item line's id as a JSON text; the reply is the line's photo record with its bytes.
        api.MapPost("AnswerItems/DownloadAnswerItemImage", async (HttpContext http) =>
        {
            var body = await PeerJson.ReadOrNull(http);
            if (body is not JsonValue value || !value.TryGetValue<string>(out var text) || !Guid.TryParse(text, out var lineId))
                return PeerJson.Empty();
            foreach (var job in JobDownloadRoutes.JobsOf(peer, peer.Caller(http)))
                if (PeerImages.FindRecord(job, "AnswerItems", lineId) is { } line && PeerJson.Member(line, "ItemImage") is JsonObject image)
                {
                    var copy = (JsonObject)image.DeepClone();
                    copy["ImageByteData"] = PeerImages.Base64(peer, PeerJson.IdOf(image));
                    return PeerJson.Reply(copy);
                }
            return PeerJson.Empty();
        });
    }
}

/// <summary>Image bytes kept by the service, and records found anywhere in a document.</summary>
public static class PeerImages
{
    public static string Folder(PeerContext peer) => Path.Combine(peer.FilesFolder, "img");

    /// <summary>Stores the bytes of an image (tests and the sample data put their pictures here).</summary>
    public static void Put(PeerContext peer, Guid id, string extension, byte[] bytes)
    {
        Directory.CreateDirectory(Folder(peer));
        PeerStore.WriteBytes(Path.Combine(Folder(peer), PeerJson.Id(id) + "." + extension), bytes);
    }

    /// <summary>
    /// The image's bytes as Base64 text, or null when the service holds no file for it. Pictures put
    /// here and photos uploaded by the app (kept directly in the files folder) are both found.
    /// </summary>
    public static string? Base64(PeerContext peer, Guid id)
    {
        foreach (var folder in new[] { Folder(peer), peer.FilesFolder })
        {
            if (!Directory.Exists(folder)) continue;
            var file = Directory.EnumerateFiles(folder, PeerJson.Id(id) + ".*").FirstOrDefault();
            if (file is not null) return Convert.ToBase64String(File.ReadAllBytes(file));
        }
        return null;
    }

    /// <summary>The first record with that id in a list member of that name, at any depth of the document.</summary>
    public static JsonObject? FindRecord(JsonNode? node, string listName, Guid id)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (string.Equals(key, listName, StringComparison.OrdinalIgnoreCase) && value is JsonArray list)
                        foreach (var entry in list)
                            if (entry is JsonObject record && PeerJson.IdOf(record) == id) return (JsonObject)record.DeepClone();
                    if (FindRecord(value, listName, id) is { } found) return found;
                }
                return null;
            case JsonArray array:
                foreach (var entry in array)
                    if (FindRecord(entry, listName, id) is { } found) return found;
                return null;
            default:
                return null;
        }
    }
}
