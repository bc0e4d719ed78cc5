using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Ruva.Core.Records;

/// <summary>
/// A small store for records that carry their own file path in a text member named
/// <c>FilePath</c>: <c>&lt;Type&gt;-&lt;yyyyMMdd_HHmmss_ffff&gt;.json</c> in the data folder. The path held
/// is a full path; a relative one is taken inside the data folder. Main loop only.
/// </summary>
public static class AdapterFile
{
    private static readonly ConcurrentDictionary<Type, MemberInfo?> PathMembers = new();

    public static string BuildPath(string fileName) => AdapterFs.DataPath + "/" + fileName;

    /// <summary>The record's <c>FilePath</c> text; absent when it has none.</summary>
    public static string? GetPath(object obj) => ReflectionHelper.MiGetValue(PathMember(obj), obj) as string;

    /// <summary>Builds a new time-stamped path, stores it in the record and returns it.</summary>
    public static string GeneratePath(object obj)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd_HHmmss_ffff", CultureInfo.InvariantCulture);
        var path = BuildPath(obj.GetType().Name + "-" + stamp + ".json");
        ReflectionHelper.MiSetValue(PathMember(obj), obj, path);
        return path;
    }

    public static string GetPathOrGenerate(object obj)
    {
        var path = GetPath(obj);
        return string.IsNullOrEmpty(path) ? GeneratePath(obj) : path;
    }

    /// <summary>Writes every member (defaults and absent values too) to the record's path.</summary>
    public static void Save(object obj, bool isFullPath)
    {
        var path = Resolve(GetPathOrGenerate(obj), isFullPath);
        Platform.AtomicFile.WriteAllBytes(path, RecordJson.ToFullBytes(obj));
    }

    /// <summary>Writes the record by the file rules to the given path.</summary>
    public static void Save(object obj, string path) => AdapterFs.Save(obj, path);

    public static T? Load<T>(string FilePath) where T : class => AdapterFs.Load<T>(FilePath);

    public static T? Load<T>(string FilePath, bool NewIfNull) where T : class =>
        Load<T>(FilePath) ?? (NewIfNull ? Activator.CreateInstance<T>() : null);

    /// <summary>Creates an empty file when there is none, then loads it (an empty file reads as absent).</summary>
    public static T? LoadOrCreate<T>(string FilePath, bool isFullPath) where T : class
    {
        var path = Resolve(FilePath, isFullPath);
        if (!Platform.AtomicFile.Exists(path)) Platform.AtomicFile.WriteAllBytes(path, []);
        return Load<T>(path);
    }

    public static string BuildPathFromType<T>(string id) => AdapterFs.DataPath + "/" + typeof(T).Name + "-" + id + ".json";

    /// <summary>Full paths of all <c>&lt;T&gt;-*.json</c> files; by path text when <paramref name="SortOldestFirst"/>.</summary>
    public static List<string> Dir<T>(bool SortOldestFirst)
    {
        var paths = AdapterFs.Dir<T>();
        if (SortOldestFirst) paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    public static void Delete(object obj)
    {
        var path = GetPath(obj);
        if (!string.IsNullOrEmpty(path)) Delete(Resolve(path, false));
    }

    public static void Delete(string path) => AdapterFs.Delete(path);

    // A path that is already rooted is never put under the data folder a second time.
    private static string Resolve(string path, bool isFullPath) =>
        isFullPath || Path.IsPathRooted(path) ? path : BuildPath(path);

    private static MemberInfo? PathMember(object obj) => PathMembers.GetOrAdd(obj.GetType(), static type =>
        (MemberInfo?)type.GetProperty("FilePath", BindingFlags.Public | BindingFlags.Instance)
        ?? type.GetField("FilePath", BindingFlags.Public | BindingFlags.Instance));
}
