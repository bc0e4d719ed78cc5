using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ruva.Core.Records;

/// <summary>
/// The JSON form of every record: record files, preference values, the diagnostic log file,
/// request bodies and replies. Keys are member names as declared; public fields come before
/// properties, the record's own class before inherited ones, declaration order within a class;
/// look-up members are neither written nor read; read-only members are written and skipped on
/// reading. Reading starts from the record's constructor, matches keys exactly and then ignoring
/// case, and fills lists and nested records in place. No type tags are read or written.
/// Both option sets are read-only and safe to share.
/// </summary>
public static class RecordJson
{
    /// <summary>Deepest nesting accepted on reading and writing.</summary>
    public const int MaxDepth = 256;

    /// <summary>File rules: members at their type's default are left out (unless the constructor
    /// gives them another value, in which case they are always written).</summary>
    public static JsonSerializerOptions FileOptions { get; } = Build(leaveOutDefaults: true);

    /// <summary>Every member written, absent values as null: preferences, the log file, request bodies.</summary>
    public static JsonSerializerOptions FullOptions { get; } = Build(leaveOutDefaults: false);

    /// <summary>Compact file text of a record, by its own (most derived) class.</summary>
    public static string ToFileText(object record) => JsonSerializer.Serialize(record, record.GetType(), FileOptions);

    /// <summary>Compact text of a record with every member, absent values as null.</summary>
    public static string ToFullText(object? record) =>
        record is null ? "null" : JsonSerializer.Serialize(record, record.GetType(), FullOptions);

    /// <summary>UTF-8 bytes (no byte-order mark) of the file text.</summary>
    public static byte[] ToFileBytes(object record) => JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), FileOptions);

    /// <summary>UTF-8 bytes of the full text.</summary>
    public static byte[] ToFullBytes(object record) => JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), FullOptions);

    /// <summary>Reads a whole text into a T; anything but blanks after the value is an error.</summary>
    public static T? Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, FileOptions);

    /// <summary>Reads a whole text into an instance of <paramref name="type"/>.</summary>
    public static object? Parse(string text, Type type) => JsonSerializer.Deserialize(text, type, FileOptions);

    /// <summary>Reads whole UTF-8 bytes into a T.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<T>(utf8, FileOptions);

    public static object? Parse(ReadOnlySpan<byte> utf8, Type type) => JsonSerializer.Deserialize(utf8, type, FileOptions);

    /// <summary>Reads a record from UTF-8 JSON as it arrives (a byte-order mark is passed over).</summary>
    public static object? Parse(Stream utf8, Type type) => JsonSerializer.Deserialize(utf8, type, FileOptions);

    /// <summary>
    /// Builds the contracts of the record types reachable from <paramref name="roots"/> under both option
    /// sets on a background thread, so that the first read of a large record (a job at start-up) does not
    /// pay for them inside a frame. The contracts are shared and thread-safe; nothing else is touched.
    /// </summary>
    public static Task PrepareContracts(params Type[] roots) => PrepareContracts(1, roots);

    /// <summary>
    /// As <see cref="PrepareContracts(Type[])"/>, on <paramref name="threads"/> threads: the record types are
    /// found from the roots' members and built leaves first, file rules before full ones, each thread taking the
    /// next type, so that one waits for another only where a type needs one still being built; last, one thread
    /// walks the contracts from the roots as above for anything the members did not show.
    /// </summary>
    public static Task PrepareContracts(int threads, params Type[] roots)
    {
        if (threads <= 1) return PrepareOnOneThread(roots);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var work = new Lazy<List<(JsonSerializerOptions Options, Type Type)>>(() => LeavesFirst(roots), LazyThreadSafetyMode.ExecutionAndPublication);
        var next = -1;
        var running = threads;
        Exception? failure = null;
        for (var t = 0; t < threads; t++)
        {
            new Thread(() =>
            {
                try
                {
                    var all = work.Value;
                    for (var i = Interlocked.Increment(ref next); i < all.Count; i = Interlocked.Increment(ref next))
                        Build(all[i].Options, all[i].Type);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                if (Interlocked.Decrement(ref running) != 0) return;
                if (failure is not null)
                {
                    done.SetException(failure);
                    return;
                }
                PrepareOnOneThread(roots).ContinueWith(prepared =>
                {
                    if (prepared.Exception is { } e) done.SetException(e.InnerExceptions);
                    else done.SetResult();
                }, TaskScheduler.Default);
            })
            { IsBackground = true, Name = "record contracts", Priority = ThreadPriority.BelowNormal }.Start();
        }
        return done.Task;
    }

    private static Task PrepareOnOneThread(Type[] roots)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var seen = new HashSet<Type>();
                foreach (var root in roots)
                {
                    Prepare(FileOptions, root, seen);
                    seen.Clear();
                    Prepare(FullOptions, root, seen);
                    seen.Clear();
                }
                done.SetResult();
            }
            catch (Exception e)
            {
                // Only a head start: anything that fails here fails again, and is reported, where it is used.
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "record contracts", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    // Every type reachable from the roots through public members, lists and dictionaries, each after the types it
    // holds; under the file rules, then under the full ones.
    private static List<(JsonSerializerOptions, Type)> LeavesFirst(Type[] roots)
    {
        var order = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var root in roots) Walk(root, seen, order);
        var work = new List<(JsonSerializerOptions, Type)>(order.Count * 2);
        foreach (var type in order) work.Add((FileOptions, type));
        foreach (var type in order) work.Add((FullOptions, type));
        return work;
    }

    private static void Walk(Type type, HashSet<Type> seen, List<Type> order)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsPrimitive || type == typeof(string) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters || !seen.Add(type)) return;
        if (type.IsArray)
            Walk(type.GetElementType()!, seen, order);
        else if (type.IsGenericType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            foreach (var argument in type.GetGenericArguments()) Walk(argument, seen, order);
        else if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && !type.IsEnum)
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                Walk(field.FieldType, seen, order);
            foreach (var property in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (property.GetIndexParameters().Length == 0) Walk(property.PropertyType, seen, order);
            for (var inner = type.BaseType; inner is not null && inner != typeof(object); inner = inner.BaseType)
                if (inner.IsGenericType) Walk(inner, seen, order);
        }
        order.Add(type);
    }

    private static void Build(JsonSerializerOptions options, Type type)
    {
        try
        {
            _ = options.GetTypeInfo(type);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Not a record the store writes: whatever uses it reports it there.
        }
    }

    private static void Prepare(JsonSerializerOptions options, Type? type, HashSet<Type> seen)
    {
        if (type is null || type.IsPrimitive || type == typeof(string) || !seen.Add(type)) return;
        JsonTypeInfo info;
        try
        {
            info = options.GetTypeInfo(type);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return;
        }
        Prepare(options, info.ElementType, seen);
        Prepare(options, info.KeyType, seen);
        foreach (var property in info.Properties)
            Prepare(options, property.PropertyType, seen);
    }

    internal static JsonSerializerOptions Build(bool leaveOutDefaults, params Action<JsonTypeInfo>[] extraModifiers)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(RecordMapping.Modifier(leaveOutDefaults));
        foreach (var modifier in extraModifiers) resolver.Modifiers.Add(modifier);

        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            WriteIndented = false,
            MaxDepth = MaxDepth,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new DoubleConverter());
        options.Converters.Add(new SingleConverter());
        options.Converters.Add(new DecimalConverter());
        options.MakeReadOnly();
        return options;
    }
}
