using System.Text.Json.Nodes;
using Ruva.Core.Platform;

namespace Ruva.Core.Records;

/// <summary>
/// The preference store: one JSON text per key (a record under its type name, or a flag under a
/// fixed key such as "regsync"), every member written, absent values as null. A key never written
/// reads as the empty text, and deleting writes the empty text. Nothing is cached above the
/// store: every load parses the text again. Main loop only.
/// </summary>
public static partial class AdapterLocal
{
    private static string? _preferencePath;
    private static PreferenceFile? _file;

    /// <summary>
    /// The preference folder: the session folder of the data folder (the app sets it at start); before a data
    /// folder is set, the user's configuration folder. Tests point it at a temporary folder. Null goes back to the default.
    /// </summary>
    public static string? PreferencePath
    {
        get => _preferencePath;
        set
        {
            _preferencePath = value;
            _file = null;
        }
    }

    internal static PreferenceFile File => _file ??= new PreferenceFile(_preferencePath
        ?? (AdapterFs.DataPathIfSet is { } data ? DataFolder.SessionPath(data) : DataFolder.DefaultPreferencePath()));

    /// <summary>The stored text under <paramref name="name"/>; the empty text when none.</summary>
    public static string GetText(string name) => File.Get(name) ?? "";

    /// <summary>Stores the full JSON text of <paramref name="obj"/> under <paramref name="name"/>.</summary>
    public static void SaveKey(string name, object? obj) => File.Set(name, ToStoredText(obj));

    public static void Save(object obj) => SaveKey(obj.GetType().Name, obj);

    /// <summary>
    /// The value under <paramref name="name"/>: T's default (absent, false, 0) when the text is
    /// empty, or when it cannot be read as T; an unreadable value is logged and left as it is.
    /// </summary>
    public static T? LoadKey<T>(string name)
    {
        var text = GetText(name);
        if (text.Length == 0) return default;
        try
        {
            return RecordJson.Parse<T>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            AppLogger.LogError("Unreadable preference " + name + " read as absent: " + e.Message);
            return default;
        }
    }

    public static T? Load<T>() => LoadKey<T>(typeof(T).Name);

    public static T? Load<T>(bool NewIfNull) where T : class =>
        Load<T>() ?? (NewIfNull ? Activator.CreateInstance<T>() : null);

    public static void Delete<T>() => File.Set(typeof(T).Name, "");

    /// <summary>The user stored under <paramref name="name"/> (T is the user record); absent when empty.</summary>
    public static T? LoadKeyUser<T>(string name) where T : class => LoadKey<T>(name);

    /// <summary>The operator stored under <paramref name="name"/>; absent when empty or unreadable.</summary>
    public static User? LoadKeyUser(string name) => LoadKey<User>(name);

    /// <summary>The logged-in user (T is the user record).</summary>
    public static T? LoadUser<T>() where T : class => LoadKeyUser<T>(typeof(T).Name);

    /// <summary>
    /// The full text of a value. The user record never keeps its password or one-time code in
    /// the preferences.
    /// </summary>
    internal static string ToStoredText(object? obj)
    {
        var text = RecordJson.ToFullText(obj);
        if (obj is null || obj.GetType().Name != "User") return text;
        if (JsonNode.Parse(text) is not JsonObject user) return text;
        user.Remove("Password");
        if (user.ContainsKey("OTP")) user["OTP"] = null;
        return user.ToJsonString(StoredUserOptions);
    }

    // One option set for every save: a new one each time builds its serializer's code again.
    private static readonly System.Text.Json.JsonSerializerOptions StoredUserOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>Built-in text resources of the application, read by name and parsed as JSON.</summary>
public static class AdapterResource
{
    /// <summary>Assemblies searched for a resource, in order; the app adds its own at start.</summary>
    public static List<System.Reflection.Assembly> Sources { get; } = [typeof(AdapterResource).Assembly];

    public static T? Load<T>() => Load<T>(typeof(T).Name);

    /// <summary>The embedded resource whose name is <paramref name="key"/> or ends with
    /// "." + key (+ ".json"/".txt"), parsed as JSON into T; an error when there is none.</summary>
    public static T? Load<T>(string key)
    {
        foreach (var assembly in Sources)
        {
            var name = assembly.GetManifestResourceNames().FirstOrDefault(n =>
                n == key || n.EndsWith("." + key, StringComparison.Ordinal) ||
                n.EndsWith("." + key + ".json", StringComparison.Ordinal) || n.EndsWith("." + key + ".txt", StringComparison.Ordinal));
            if (name is null) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            return RecordJson.Parse<T>(reader.ReadToEnd());
        }
        throw new FileNotFoundException("No built-in resource named " + key);
    }
}
