using System.Globalization;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>
/// Fills a fresh store from the sample company in the seed folder:
/// <list type="bullet">
/// <item>each <c>&lt;Name&gt;.json</c> file becomes the document of that name (<c>Company</c>, <c>SiteList</c> ...);</item>
/// <item>each sub-folder becomes a collection with one record per file (<c>Users/</c>, <c>Jobs/</c>, <c>Evaluations/</c> ...);</item>
/// <item>the pictures of the jobs' answers are drawn (<see cref="PeerSeedPictures"/>) into the picture folder;</item>
/// <item><c>Accounts.json</c> holds the sample log-ins; their passwords are hashed here and never stored as text;</item>
/// <item><c>seed.json</c> names the day the sample jobs were written for ("Anchor"): job and project dates
/// move by whole days so that the sample work is current on the day the store is made.</item>
/// </list>
/// A store that was seeded before is left as it is.
/// </summary>
public static class PeerSeed
{
    public const string SeedInfo = "SeedInfo";
    private static readonly string[] Shifted = ["Jobs", "Projects", "TraceVisits"];

    public static bool SeedIfEmpty(PeerStore store, PeerAuth auth, string seedFolder, TimeProvider clock)
    {
        if (store.Exists(SeedInfo)) return false;
        if (!Directory.Exists(seedFolder)) throw new DirectoryNotFoundException($"No seed folder at {seedFolder}");

        var info = ReadJson(Path.Combine(seedFolder, "seed.json")) as JsonObject ?? [];
        var shift = TimeSpan.Zero;
        if (PeerJson.String(info, "Anchor") is { } anchorText
            && DateTime.TryParse(anchorText, CultureInfo.InvariantCulture, DateTimeStyles.None, out var anchor))
            shift = TimeSpan.FromDays((clock.GetLocalNow().Date - anchor.Date).Days);

        foreach (var file in Directory.EnumerateFiles(seedFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name is "seed" or "Accounts") continue;
            var doc = ReadJson(file);
            if (Shifted.Contains(name)) PeerJson.ShiftDates(doc, shift);
            store.Put(name, doc);
        }

        foreach (var folder in Directory.EnumerateDirectories(seedFolder).Order(StringComparer.Ordinal))
        {
            var collection = Path.GetFileName(folder);
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                if (ReadJson(file) is not JsonObject record)
                    throw new InvalidDataException($"Seed record {file} is not a JSON object");
                var id = PeerJson.IdOf(record);
                if (id == Guid.Empty) throw new InvalidDataException($"Seed record {file} has no Id");
                if (Shifted.Contains(collection)) PeerJson.ShiftDates(record, shift);
                store.Save(collection, id, record);
            }
        }

        // The answers' pictures go where the service keeps its picture files, beside the store.
        PeerSeedPictures.Draw(store.All("Jobs"), PictureFolder(store));
        PeerServerJobs.Generate(store, clock.GetLocalNow().Date);

        foreach (var account in (ReadJson(Path.Combine(seedFolder, "Accounts.json")) as JsonArray ?? []).OfType<JsonObject>())
            auth.SetPassword(PeerJson.Guid(account, "UserId"), PeerJson.String(account, "Email") ?? "",
                PeerJson.String(account, "Password") ?? "");

        info["Seeded"] = PeerJson.Date(clock.GetLocalNow());
        info["ShiftDays"] = (int)shift.TotalDays;
        store.Put(SeedInfo, info);
        return true;
    }

    /// <summary>The service's picture folder of a store ("files/img" beside it in the data folder).</summary>
    public static string PictureFolder(PeerStore store) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(store.Folder).TrimEnd(Path.DirectorySeparatorChar))!, "files", "img");

    private static JsonNode? ReadJson(string path) =>
        File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) : null;
}
