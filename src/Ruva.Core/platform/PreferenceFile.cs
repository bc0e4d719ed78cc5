using System.Text.Json;

namespace Ruva.Core.Platform;

/// <summary>
/// The key-value preference store of this desktop: one JSON object of key/text pairs in
/// <c>preferences.json</c>, in an owner-only folder (0700) of its own (the data folder's session folder), the file
/// owner-only (0600) and replaced atomically at every change. Values are kept in memory after the
/// first read; every change is written at once. The first read removes what an interrupted
/// write left behind. A damaged file is kept aside as
/// <c>preferences.json.bad</c> and the store starts empty. Main loop only.
/// </summary>
public sealed class PreferenceFile
{
    public const string FileName = "preferences.json";

    private Dictionary<string, string>? _values;

    public PreferenceFile(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The text under <paramref name="key"/>; absent when never written.</summary>
    public string? Get(string key) => Values.TryGetValue(key, out var value) ? value : null;

    /// <summary>Stores the text under <paramref name="key"/> and writes the file.</summary>
    public void Set(string key, string value)
    {
        Values[key] = value;
        Write();
    }

    /// <summary>Every key, in the order first written.</summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    private Dictionary<string, string> Values => _values ??= Read();

    private Dictionary<string, string> Read()
    {
        // A save cut short leaves its temporary copy (which may hold the log-in token) beside the file.
        AtomicFile.RemoveLeftover(FilePath);
        if (!File.Exists(FilePath)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            if (bytes.Length == 0) return new Dictionary<string, string>(StringComparer.Ordinal);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes, ReadOptions);
            return read is null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            try
            {
                File.Copy(FilePath, FilePath + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write()
    {
        DataFolder.EnsurePrivate(Folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Folder, DataFolder.PrivateFolderMode);
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(Values, WriteOptions);
        AtomicFile.WriteAllBytes(FilePath, bytes, DataFolder.PrivateFileMode);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FilePath, DataFolder.PrivateFileMode);
        }
    }

    /// <summary>Writes and reads a made-up set of values in memory, so that the first real change does not build the serializer's code.</summary>
    public static void WarmUp()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>(StringComparer.Ordinal) { ["key"] = "{\"value\":1}" }, WriteOptions);
        JsonSerializer.Deserialize<Dictionary<string, string>>(bytes, ReadOptions);
    }

    private static readonly JsonSerializerOptions ReadOptions = new() { MaxDepth = 8 };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
