using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>
/// The service's data: JSON documents under <c>&lt;data&gt;/store</c>. A singleton document is one
/// file (<c>Company.json</c>, <c>SiteList.json</c> ...); a collection is a folder with one file per
/// record, named by the record's id (<c>Jobs/&lt;id&gt;.json</c>). Documents are cached in memory and
/// every change is written through at once (temporary file, then rename), so a second start sees
/// what the first one stored. Callers always get their own copy of a document.
/// Safe for concurrent requests: one lock guards the cache and the files.
/// </summary>
public sealed class PeerStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, JsonNode?> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, JsonObject>> _collections = new(StringComparer.Ordinal);

    public PeerStore(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        foreach (var tmp in Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories))
            File.Delete(tmp);
    }

    /// <summary>The folder that holds the documents.</summary>
    public string Folder { get; }

    public bool Exists(string name)
    {
        lock (_gate) return _documents.ContainsKey(name) || File.Exists(DocumentPath(name));
    }

    /// <summary>A copy of the singleton document, or null when there is none.</summary>
    public JsonNode? Get(string name)
    {
        lock (_gate) return LoadDocument(name)?.DeepClone();
    }

    public JsonObject? GetObject(string name) => Get(name) as JsonObject;

    public JsonArray GetArray(string name) => Get(name) as JsonArray ?? [];

    public void Put(string name, JsonNode? value)
    {
        lock (_gate)
        {
            var copy = value?.DeepClone();
            WriteFile(DocumentPath(name), copy);
            _documents[name] = copy;
        }
    }

    /// <summary>Changes a singleton document in place under the lock and stores the result.</summary>
    public JsonNode? Update(string name, Func<JsonNode?, JsonNode?> change)
    {
        lock (_gate)
        {
            var changed = change(LoadDocument(name)?.DeepClone());
            WriteFile(DocumentPath(name), changed);
            _documents[name] = changed?.DeepClone();
            return changed;
        }
    }

    /// <summary>Adds an entry to a document that is a JSON array (created when missing).</summary>
    public void Append(string name, JsonNode entry) =>
        Update(name, doc =>
        {
            var array = doc as JsonArray ?? [];
            array.Add(entry.DeepClone());
            return array;
        });

    /// <summary>Copies of every record of a collection, in id order.</summary>
    public List<JsonObject> All(string collection)
    {
        lock (_gate)
            return LoadCollection(collection).OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => (JsonObject)p.Value.DeepClone()).ToList();
    }

    public JsonObject? Find(string collection, Guid id)
    {
        lock (_gate)
            return LoadCollection(collection).TryGetValue(PeerJson.Id(id), out var doc) ? (JsonObject)doc.DeepClone() : null;
    }

    /// <summary>Stores a record of a collection under the given id, replacing any earlier one.</summary>
    public void Save(string collection, Guid id, JsonObject record)
    {
        lock (_gate)
        {
            var key = PeerJson.Id(id);
            var copy = (JsonObject)record.DeepClone();
            var folder = Path.Combine(Folder, collection);
            Directory.CreateDirectory(folder);
            WriteFile(Path.Combine(folder, key + ".json"), copy);
            LoadCollection(collection)[key] = copy;
        }
    }

    /// <summary>Changes one record of a collection under the lock; false when there is no such record.</summary>
    public bool Modify(string collection, Guid id, Action<JsonObject> change)
    {
        lock (_gate)
        {
            var record = Find(collection, id);
            if (record is null) return false;
            change(record);
            Save(collection, id, record);
            return true;
        }
    }

    public bool Delete(string collection, Guid id)
    {
        lock (_gate)
        {
            var key = PeerJson.Id(id);
            var removed = LoadCollection(collection).Remove(key);
            var path = Path.Combine(Folder, collection, key + ".json");
            if (File.Exists(path)) File.Delete(path);
            return removed;
        }
    }

    private string DocumentPath(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException($"Not a document name: '{name}'", nameof(name));
        return Path.Combine(Folder, name + ".json");
    }

    private JsonNode? LoadDocument(string name)
    {
        if (_documents.TryGetValue(name, out var cached)) return cached;
        var path = DocumentPath(name);
        var doc = File.Exists(path) ? ParseFile(path) : null;
        _documents[name] = doc;
        return doc;
    }

    private Dictionary<string, JsonObject> LoadCollection(string collection)
    {
        if (_collections.TryGetValue(collection, out var cached)) return cached;
        DocumentPath(collection);
        var records = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var folder = Path.Combine(Folder, collection);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                if (ParseFile(file) is JsonObject record)
                    records[Path.GetFileNameWithoutExtension(file)] = record;
        _collections[collection] = records;
        return records;
    }

    private static JsonNode? ParseFile(string path)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        return string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text);
    }

    /// <summary>Writes beside the target and renames over it, so a failed write never leaves half a file.</summary>
    internal static void WriteFile(string path, JsonNode? value) =>
        WriteText(path, value is null ? "" : PeerJson.Text(value));

    internal static void WriteText(string path, string text)
    {
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    internal static void WriteBytes(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
