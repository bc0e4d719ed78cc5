using System.Collections;
using System.Reflection;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The work a process does the first time it syncs, done beside the first sync's first requests instead of inside
/// them: the contracts of the records the sync reads and saves are built, and a made-up job, checklist and job
/// list are written and read back once, as a reply is read and a record saved, so that the code doing it is
/// compiled before the first real one arrives. Once per process, on a background thread of its own; it touches
/// nothing but the records it makes. A failure here only costs the head start.
/// </summary>
public static class SyncWarmUp
{
    // The replies of a full sync by weight: the job and checklist records are most of its bytes.
    private static readonly Type[] Exercised = [typeof(JobDetail), typeof(Evaluation), typeof(List<JobLight>)];

    private static readonly Type[] Contracts =
    [
        typeof(User), typeof(Company), typeof(Settings), typeof(Lookups), typeof(SiteList), typeof(CategoryList),
        typeof(Items), typeof(Projects), typeof(EvaluationHeaders), typeof(List<SitePanelLite>), typeof(Request),
    ];

    // Made-up records stay small: each type once on a path, a bounded number of records in all.
    private const int MaxRecords = 4000;

    private static int _started;

    /// <summary>Ends when the warm-up has run (at once when it ran before).</summary>
    public static Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the warm-up unless it was started before in this process.</summary>
    public static Task Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return Done;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Done = done.Task;
        new Thread(() =>
        {
            try
            {
                foreach (var type in Exercised) Exercise(type);
                RecordJson.PrepareContracts(Contracts).Wait();
            }
            catch (Exception e)
            {
                AppLogger.Log("The sync's warm-up stopped: " + e.GetType().Name + ": " + e.Message);
            }
            done.SetResult();
        })
        { IsBackground = true, Name = "sync warm-up" }.Start();
        return Done;
    }

    private static void Exercise(Type type)
    {
        var budget = MaxRecords;
        var sample = Sample(type, new HashSet<Type>(), ref budget);
        if (sample is null) return;
        var file = RecordJson.ToFileBytes(sample);
        using (var reply = new MemoryStream(file, writable: false)) RecordJson.Parse(reply, type);
        RecordJson.Parse(RecordJson.ToFullBytes(sample), type);
    }

    // A record of the type with every member it can fill filled, lists with one entry.
    private static object? Sample(Type type, HashSet<Type> path, ref int budget)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "x";
        if (type == typeof(bool)) return true;
        if (type.IsEnum) return Enum.GetValues(type) is { Length: > 0 } values ? values.GetValue(values.Length - 1) : null;
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(1, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type == typeof(Guid)) return new Guid("0b5c5f39-4c0d-4f1e-9d7e-3c2a8f0e6d11");
        if (type == typeof(DateTime)) return new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        if (type == typeof(DateTimeOffset)) return new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.FromHours(2));
        if (type.IsValueType || type.IsAbstract || type.IsInterface || budget <= 0 || !path.Add(type)) return null;
        try
        {
            budget--;
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, 1);
                array.SetValue(Sample(element, path, ref budget), 0);
                return array;
            }
            if (type.GetConstructor(Type.EmptyTypes) is null) return null;
            var record = Activator.CreateInstance(type)!;
            if (record is IList list && ListEntry(type) is { } entry)
            {
                if (Sample(entry, path, ref budget) is { } item) list.Add(item);
                return record;
            }
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property is not { CanWrite: true, CanRead: true } || property.GetIndexParameters().Length > 0) continue;
                if (Sample(property.PropertyType, path, ref budget) is { } value) Set(() => property.SetValue(record, value));
            }
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly) continue;
                if (Sample(field.FieldType, path, ref budget) is { } value) Set(() => field.SetValue(record, value));
            }
            return record;
        }
        finally
        {
            path.Remove(type);
        }
    }

    private static Type? ListEntry(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // A member whose setter refuses the made-up value stays as constructed.
    private static void Set(Action set)
    {
        try
        {
            set();
        }
        catch (TargetInvocationException)
        {
        }
        catch (ArgumentException)
        {
        }
    }
}
