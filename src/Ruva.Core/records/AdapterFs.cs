using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Ruva.Core.Platform;

namespace Ruva.Core.Records;

/// <summary>
/// The record file store: one JSON file per record (<c>&lt;Type&gt;-&lt;Id&gt;.json</c>) or per list or
/// single record (<c>&lt;Type&gt;.json</c>) directly in the data folder. It keeps nothing between
/// calls: every load reads the file again and every save replaces the whole file (crash-safe:
/// written beside it and renamed over it). Main loop only.
/// </summary>
public static partial class AdapterFs
{
    private static string? _dataPath;

    /// <summary>
    /// The data folder. Defaults to the user's data folder (created owner-only at first use);
    /// tests point it at a temporary folder. Setting it removes temporary files that an
    /// interrupted save left behind.
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (_dataPath is null)
            {
                var path = DataFolder.DefaultDataPath();
                DataFolder.EnsurePrivate(path);
                DataPath = path;
            }
            return _dataPath!;
        }
        set
        {
            var trimmed = value.Length > 1 ? value.TrimEnd('/') : value;
            SettlePendingSaves();
            _dataPath = trimmed;
            Interlocked.Increment(ref _folderChanges);
            StoredJobs.Reset();
            AtomicFile.RemoveLeftovers(trimmed, recursive: true);
        }
    }

    // Saves still waiting in a group belong to the folder being left: made durable there, or dropped when that fails.
    private static void SettlePendingSaves()
    {
        try
        {
            SaveGroup.End();
        }
        catch (IOException e)
        {
            AppLogger.LogError("Saves of the previous data folder were dropped: " + e.Message);
        }
    }

    /// <summary>The data folder when one was set or resolved; absent before.</summary>
    internal static string? DataPathIfSet => _dataPath;

    // ---- paths ----

    public static string BuildPathFromType(string typName) => DataPath + "/" + typName + ".json";
    public static string BuildPathFromType<T>() => BuildPathFromType(typeof(T).Name);
    public static string BuildPathFromType(string typName, Guid Id) => DataPath + "/" + typName + "-" + IdText(Id) + ".json";
    public static string BuildPathFromType(Type type, Guid Id) => BuildPathFromType(type.Name, Id);
    public static string BuildPathFromType<T>(Guid Id) => BuildPathFromType(typeof(T).Name, Id);

    /// <summary>A Guid as stored in file names and texts: 36 lower-case characters, 8-4-4-4-12.</summary>
    public static string IdText(Guid id) => id.ToString("D");

    // ---- identity ----

    private static readonly ConcurrentDictionary<Type, Func<object, Guid>> IdReaders = new();

    /// <summary>The record's public <c>Id</c> member, else its <c>ID</c> member, else the empty Guid.</summary>
    public static Guid GetId(object obj) => IdReaders.GetOrAdd(obj.GetType(), BuildIdReader)(obj);

    private static Func<object, Guid> BuildIdReader(Type type)
    {
        var member = FindMember(type, "Id") ?? FindMember(type, "ID");
        if (member is null) return static _ => Guid.Empty;
        // A record's Guid property is read through a delegate bound to its getter: reading it by reflection has the
        // runtime make and compile a stub of its own for each record type on the second read, on the loop.
        if (member is PropertyInfo { GetMethod: { IsStatic: false } getter } property && property.PropertyType == typeof(Guid)
            && !type.IsValueType)
            return (Func<object, Guid>)BoundReader.MakeGenericMethod(type).Invoke(null, [getter])!;
        return obj => ReflectionHelper.MiGetValue(member, obj) is Guid id ? id : Guid.Empty;
    }

    private static readonly MethodInfo BoundReader = typeof(AdapterFs).GetMethod(nameof(BindIdGetter), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<object, Guid> BindIdGetter<T>(MethodInfo getter) where T : class
    {
        var read = getter.CreateDelegate<Func<T, Guid>>();
        return obj => read((T)obj);
    }

    private static MemberInfo? FindMember(Type type, string name) =>
        (MemberInfo?)type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
        ?? type.GetField(name, BindingFlags.Public | BindingFlags.Instance);

    /// <summary>True for a record type that is a list of records (derives from a generic list).</summary>
    public static bool IsListType(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return true;
        return false;
    }

    // ---- saves ----

    public static void Save(object obj) => Save(obj, false);

    /// <summary>Writes the record to <c>&lt;Type&gt;.json</c> (a list type, or when
    /// <paramref name="saveAsStatic"/>) or to <c>&lt;Type&gt;-&lt;Id&gt;.json</c>.</summary>
    public static void Save(object obj, bool saveAsStatic) => Save(obj, PathOf(obj, saveAsStatic));

    private static string PathOf(object obj, bool saveAsStatic)
    {
        var type = obj.GetType();
        return IsListType(type) || saveAsStatic ? BuildPathFromType(type.Name) : BuildPathFromType(type, GetId(obj));
    }

    /// <summary>Writes the record by the file rules to the given full path.</summary>
    public static void Save(object obj, string path) => Save(obj, path, RecordJson.ToFileBytes(obj));

    /// <summary>
    /// Writes a record to its file as <see cref="Save(object)"/> does, with its file form made already
    /// (<see cref="RecordJson.ToFileBytes"/> of the record as it stands).
    /// </summary>
    public static void Save(object obj, byte[] fileBytes) => Save(obj, PathOf(obj, saveAsStatic: false), fileBytes);

    /// <summary>
    /// Writes a record to its file as <see cref="Save(object, byte[])"/> does, from its file form written ahead to a
    /// temporary file (<see cref="AtomicFile.PrepareGrouped"/>) when there is one and saves are grouped now.
    /// </summary>
    public static void Save(object obj, byte[] fileBytes, PreparedTemp? ahead) => Save(obj, PathOf(obj, saveAsStatic: false), fileBytes, ahead);

    private static void Save(object obj, string path, byte[] fileBytes, PreparedTemp? ahead = null)
    {
        if (ahead is null || !AtomicFile.WriteGrouped(path, ahead)) AtomicFile.WriteGrouped(path, fileBytes);
        Changed(obj.GetType().Name);
        StoredJobs.Saved(obj, path);
    }

    // ---- change counts ----

    // Read before every request (the stored company's): counted without a lock the loop could wait for.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> ChangeCounts = new(StringComparer.Ordinal);
    private static long _folderChanges;

    /// <summary>
    /// A number that changes whenever the store saves or deletes a record of type <paramref name="typeName"/>
    /// or the data folder changes: a cache of a stored record is current while this stays the same.
    /// </summary>
    public static (long Folder, long Type) ChangeCount(string typeName)
    {
        return (Interlocked.Read(ref _folderChanges), ChangeCounts.GetValueOrDefault(typeName));
    }

    private static void Changed(string typeName)
    {
        ChangeCounts.AddOrUpdate(typeName, 1, static (_, count) => count + 1);
    }

    // ---- whole loads ----

    /// <summary>The record of the first <c>&lt;T&gt;-&lt;Id&gt;.json</c> file, else of <c>&lt;T&gt;.json</c>.</summary>
    public static T? Load<T>() where T : class
    {
        var ids = LoadIds<T>();
        return ids.Count > 0 ? Load<T>(ids[0]) : Load<T>(BuildPathFromType<T>());
    }

    /// <summary>The record of <c>&lt;T&gt;.json</c>; a new T when there is none and <paramref name="NewIfNull"/>.</summary>
    public static T? Load<T>(bool NewIfNull) where T : class =>
        Load<T>(BuildPathFromType<T>()) ?? (NewIfNull ? Activator.CreateInstance<T>() : null);

    public static T? Load<T>(Guid Id) where T : class => Load<T>(BuildPathFromType<T>(Id));

    /// <summary>The record of that file, read whole; absent for a missing or empty file.</summary>
    public static T? Load<T>(string FilePath) where T : class => ReadWhole<T>(FilePath, RecordJson.FileOptions);

    // ---- partial loads ----

    public static T? Load<T>(string? IncludeList, string? ExcludeList) where T : class =>
        Load<T>(BuildPathFromType<T>(), IncludeList, ExcludeList);

    public static T? Load<T>(Guid Id, string? IncludeList, string? ExcludeList) where T : class =>
        Load<T>(BuildPathFromType<T>(Id), IncludeList, ExcludeList);

    /// <summary>Reads only the members that the lists allow, at every depth; the others keep
    /// their constructor values.</summary>
    public static T? Load<T>(string FilePath, string? IncludeList, string? ExcludeList) where T : class
    {
        var filter = new SomePropertiesOnlyResolver(IncludeList, ExcludeList);
        return ReadWhole<T>(FilePath, filter.Options);
    }

    // ---- listing ----

    /// <summary>Full paths of all <c>&lt;T&gt;-*.json</c> files, in the order the file system lists them.</summary>
    public static List<string> Dir<T>() => Dir(typeof(T).Name);

    internal static List<string> Dir(string typeName)
    {
        var result = new List<string>();
        if (!Directory.Exists(DataPath)) return result;
        var prefix = typeName + "-";
        foreach (var path in Directory.EnumerateFiles(DataPath, prefix + "*.json"))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
                result.Add(DataPath + "/" + name);
        }
        // Records saved in the open group and not yet renamed into place.
        foreach (var path in SaveGroup.PendingIn(DataPath))
        {
            var name = path.AsSpan(path.LastIndexOf('/') + 1);
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) && !result.Contains(path))
                result.Add(path);
        }
        return result;
    }

    /// <summary>The Guids of the <c>&lt;T&gt;-&lt;Id&gt;.json</c> files; names whose rest is not a Guid are skipped.</summary>
    public static List<Guid> LoadIds<T>()
    {
        var ids = new List<Guid>();
        foreach (var path in Dir<T>())
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var dash = name.IndexOf('-');
            if (dash >= 0 && Guid.TryParse(name.AsSpan(dash + 1), out var id)) ids.Add(id);
        }
        return ids;
    }

    /// <summary>Every <c>&lt;T&gt;-&lt;Id&gt;.json</c> record, read whole, in listing order. A file that
    /// went away meanwhile gives an absent entry; an unreadable file is logged and skipped.</summary>
    public static List<T?> LoadAll<T>() where T : class =>
        LoadEach(Dir<T>(), path => Load<T>(path));

    public static List<T?> LoadAll<T>(string? IncludeList, string? ExcludeList) where T : class
    {
        var filter = new SomePropertiesOnlyResolver(IncludeList, ExcludeList);
        return LoadEach(Dir<T>(), path => ReadWhole<T>(path, filter.Options));
    }

    public static bool IsSaved<T>() => AtomicFile.Exists(BuildPathFromType<T>());

    // ---- deletes ----

    /// <summary>Deletes that file; nothing happens when it does not exist.</summary>
    public static void Delete(string path)
    {
        // What was saved before a delete is made durable first: a delete may follow from it.
        SaveGroup.Forget(path, deleteTemp: true);
        SaveGroup.Commit();
        if (File.Exists(path)) File.Delete(path);
        var name = Path.GetFileNameWithoutExtension(path);
        var dash = name.IndexOf('-');
        Changed(dash > 0 ? name[..dash] : name);
        StoredJobs.Deleted(path);
    }

    public static void Delete(object obj) => Delete(BuildPathFromType(obj.GetType(), GetId(obj)));

    public static void Delete<T>(Guid Id) => Delete(BuildPathFromType<T>(Id));

    // ---- reading ----

    internal static List<T?> LoadEach<T>(List<string> paths, Func<string, T?> load) where T : class
    {
        var result = new List<T?>(paths.Count);
        foreach (var path in paths)
        {
            try
            {
                result.Add(load(path));
            }
            catch (RecordFileException e)
            {
                AppLogger.LogError("Skipped unreadable file: " + e.Message);
            }
        }
        return result;
    }

    /// <summary>How many times a stored job file was read, whole or in part (for measurements and tests).</summary>
    public static long JobFileReads => Interlocked.Read(ref _jobFileReads);

    private static long _jobFileReads;

    internal static void CountRead(string path)
    {
        if (path.AsSpan(path.LastIndexOf('/') + 1).StartsWith(nameof(JobDetail) + "-", StringComparison.Ordinal)) Interlocked.Increment(ref _jobFileReads);
    }

    internal static T? ReadWhole<T>(string path, JsonSerializerOptions options) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = AtomicFile.ReadAllBytes(path);
            CountRead(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }

        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (span.Trim(" \t\r\n"u8).IsEmpty) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(span, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new RecordFileException(path, typeof(T), e);
        }
    }

    internal static T? ReadStreaming<T>(string path, JsonSerializerOptions options, bool newIfMissing) where T : class
    {
        FileStream stream;
        try
        {
            stream = AtomicFile.OpenRead(path, bufferSize: 1);
            CountRead(path);
        }
        catch (FileNotFoundException)
        {
            return newIfMissing ? Activator.CreateInstance<T>() : null;
        }
        catch (DirectoryNotFoundException)
        {
            return newIfMissing ? Activator.CreateInstance<T>() : null;
        }

        using (stream)
        {
            if (stream.Length == 0) return null;
            try
            {
                return RecordStream.ReadFirst<T>(stream, options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                throw new RecordFileException(path, typeof(T), e);
            }
        }
    }
}
