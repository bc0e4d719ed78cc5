using System.Collections;
using System.Reflection;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The work a process does the first time it syncs, done before its first sync or beside its first requests
/// instead of between them: the contracts of every record the sync reads or saves are built, and a made-up
/// record of each is written and read back under both option sets, as a reply is read, a request body made and a
/// record or preference saved, so that the code doing it (the contracts' accessors among it) is compiled before
/// the first real one comes. The records are found from the types: every class of the core's record namespaces
/// that can be made empty, and a list of each. Beside them, the runtime's code that runs the core's async steps is
/// compiled (<see cref="AsyncStepCode"/>), and so is the runtime's generic code that the core calls over value types
/// (<see cref="GenericCallCode"/>); the machine's trusted roots, which the first secure connection checks
/// the service against, are read. Once per process, on background threads of its own; it touches nothing but the
/// records it makes. A failure here only costs the head start. One that ends before any sync began settles what it
/// made with one full collection, which the sync's requests would otherwise wait for.
/// </summary>
public static class SyncWarmUp
{
    private static readonly string[] RecordNamespaces =
        ["Ruva.Core.Records", "Ruva.Core.Checklist", "Ruva.Core.Inventory", "Ruva.Core.Sync"];

    // Made-up records stay small: each type once on a path, a bounded number of records in all.
    private const int MaxRecords = 4000;

    private static int _started;

    // The user, the company, the job and the checklist: the records every first sync reads, the last two large.
    private static readonly Type[] Weighty = [typeof(User), typeof(Company), typeof(JobDetail), typeof(Evaluation), typeof(List<JobLight>)];

    /// <summary>Ends when the warm-up has run (at once when it ran before).</summary>
    public static Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the warm-up unless it was started before in this process.</summary>
    public static Task Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return Done;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Done = done.Task;
        // Found on the warm-up's own threads: looking through the assembly is work the caller should not wait for.
        var types = new Lazy<(int Leading, IReadOnlyList<Type> All)>(() => { var all = RecordTypes(); return (Leading(all), all); },
            LazyThreadSafetyMode.ExecutionAndPublication);
        var running = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // After the records the sync meets first: the large ones it needs next (the job, the checklist), then the
        // runtime's side of the core's async steps, then the other records as they come.
        var queue = new Lazy<List<(string What, Action Work)>>(() =>
        {
            var (leading, all) = types.Value;
            var order = all.ToList();
            var weightyEnd = Math.Max(leading, Weighty.Max(order.IndexOf) + 1);
            var work = new List<(string, Action)>();
            work.AddRange(all.Take(weightyEnd).Skip(leading).Select(Record));
            work.AddRange(AsyncSteps());
            work.AddRange(GenericCalls());
            work.AddRange(all.Skip(weightyEnd).Select(Record));
            if (running == 1) work.Insert(0, ("the trust store", LoadTrustStore));
            return work;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        var next = -1;
        // A record's contracts are built under one lock per option set, which the sync's own first use of a record
        // waits for: the records the sync's steps meet first are built one after the other in the order the sync
        // meets them, on one thread, before the large ones (a job, a checklist) can hold that lock for long.
        var led = new ManualResetEventSlim();
        for (var t = 0; t < running; t++)
        {
            var thread = t;
            new Thread(() =>
            {
                if (thread == 0)
                {
                    try
                    {
                        Try("the preference file", PreferenceFile.WarmUp);
                        var (leading, list) = types.Value;
                        foreach (var type in list.Take(leading)) Try(type.Name, () => Exercise(type));
                    }
                    finally
                    {
                        led.Set();
                    }
                }
                else
                {
                    // The first secure connection needs the trusted roots at once; reading them takes no record's lock.
                    if (thread == 1) Try("the trust store", LoadTrustStore);
                    led.Wait();
                }
                var work = queue.Value;
                for (var i = Interlocked.Increment(ref next); i < work.Count; i = Interlocked.Increment(ref next))
                    Try(work[i].What, work[i].Work);
                if (Interlocked.Decrement(ref running) == 0)
                {
                    Settle();
                    done.SetResult();
                    led.Dispose();
                }
            })
            { IsBackground = true, Name = "sync warm-up" }.Start();
        }
        return Done;
    }

    private static int _syncBegun;

    /// <summary>Called as a sync begins: a warm-up that ends after that leaves the collector alone (see <see cref="Settle"/>).</summary>
    internal static void SyncBegins() => Volatile.Write(ref _syncBegun, 1);

    // What the warm-up made and keeps (the records' contracts, their compiled accessors, the samples' leftovers) is
    // young: the sync's first collections would move it on to the older generations while its requests wait (about
    // 25 ms of pauses in a first sync). When no sync has begun yet (the operator is still typing), one full
    // collection moves it now, a pause of about 20 ms on a screen that waits for input.
    private static void Settle()
    {
        if (Volatile.Read(ref _syncBegun) == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static (string What, Action Work) Record(Type type) => (type.Name, () => Exercise(type));

    // The async machinery of the core's steps, in parts.
    private static IEnumerable<(string What, Action Work)> AsyncSteps() =>
        InParts("the async steps", AsyncStepCode.StateMachines(typeof(SyncWarmUp).Assembly), 16, machine => AsyncStepCode.Prepare(machine));

    // The runtime's generic code the core calls over value types, in parts.
    private static IEnumerable<(string What, Action Work)> GenericCalls() =>
        InParts("the generic calls", GenericCallCode.Instantiations(typeof(SyncWarmUp).Assembly), 64, method => GenericCallCode.Prepare(method));

    // Work over many items as pieces of a few each, so that the warm-up's threads share them out.
    private static IEnumerable<(string What, Action Work)> InParts<T>(string what, List<T> items, int size, Action<T> prepare)
    {
        for (var i = 0; i < items.Count; i += size)
        {
            var part = items.Skip(i).Take(size).ToList();
            yield return (what, () => part.ForEach(prepare));
        }
    }

    // The first secure connection checks the service's certificate against the machine's trusted roots, which the
    // runtime reads from disk once per process (~100 ms): a made-up certificate's check reads them here instead.
    private static void LoadTrustStore()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Ruva warm-up", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(5));
        using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
        chain.ChainPolicy.RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck;
        chain.Build(certificate);
    }

    private static void Try(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            AppLogger.Log("The sync's warm-up passed over " + what + ": " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// The records the sync may read or write: the classes of the core's record namespaces that a reply can be
    /// read into (public, concrete, with a constructor of no arguments), then a list of each. Those the sync's steps
    /// wait for come first, in the order the sync meets them (<see cref="AwaitedInRunOrder"/>), then the user, the
    /// company, the job and the checklist, then the rest.
    /// </summary>
    internal static IReadOnlyList<Type> RecordTypes()
    {
        var records = typeof(SyncWarmUp).Assembly.GetTypes().Where(IsRecord).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        var lists = records.Select(t => typeof(List<>).MakeGenericType(t)).ToList();
        var known = records.Concat(lists).Concat(Weighty).ToHashSet();
        var all = AwaitedInRunOrder().Where(known.Contains).ToList();
        all.AddRange(Weighty);
        all.AddRange(records);
        all.AddRange(lists);
        return all.Distinct().ToList();
    }

    // How many of the records lead, before the first of the large ones (the job, the checklist).
    internal static int Leading(IReadOnlyList<Type> records)
    {
        Type[] large = [typeof(JobDetail), typeof(Evaluation), typeof(List<JobDetail>), typeof(List<Evaluation>)];
        var at = records.ToList().FindIndex(t => Array.IndexOf(large, t) >= 0);
        return at < 0 ? records.Count : at;
    }

    /// <summary>
    /// The types the sync's steps wait for or keep across a wait, in the order a first sync meets them: each download
    /// phase's in the run order, then the engine's own steps, then the upload phases' (a process with work to upload
    /// has read those records already: it showed them). They are found from the steps' state: an async step that
    /// awaits a Task&lt;List&lt;JobLight&gt;&gt; keeps a TaskAwaiter&lt;List&lt;JobLight&gt;&gt; field, and the types inside it are named.
    /// </summary>
    internal static IEnumerable<Type> AwaitedInRunOrder()
    {
        var phases = new Dictionary<SyncPhase, Type>();
        foreach (var phase in Sync.StandardPhases()) phases[phase.Phase] = phase.GetType();
        var inOrder = Sync.RunOrder.Where(phases.ContainsKey).Select(id => phases[id]).ToList();
        static bool Uploads(Type phase) => typeof(SyncPhases.UploadPhase).IsAssignableFrom(phase);
        var owners = inOrder.Where(p => !Uploads(p)).Append(typeof(Sync)).Concat(inOrder.Where(Uploads));
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var owner in owners)
        {
            var steps = owner.GetNestedTypes(Any)
                .Where(t => typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(t) && !t.ContainsGenericParameters)
                .OrderBy(t => t.MetadataToken);
            foreach (var step in steps)
                foreach (var field in step.GetFields(Any | BindingFlags.Instance))
                    foreach (var type in Within(field.FieldType))
                        yield return type;
        }
    }

    // The type and the type arguments in it, at every depth.
    private static IEnumerable<Type> Within(Type type)
    {
        yield return type;
        if (!type.IsGenericType) yield break;
        foreach (var argument in type.GetGenericArguments())
            foreach (var inner in Within(argument))
                yield return inner;
    }

    private static bool IsRecord(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false, ContainsGenericParameters: false }
        && (type.IsPublic || type.IsNestedPublic)
        && Array.IndexOf(RecordNamespaces, type.Namespace) >= 0
        && type.GetConstructor(Type.EmptyTypes) is not null
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Exception).IsAssignableFrom(type)
        && !typeof(Attribute).IsAssignableFrom(type) && !typeof(Stream).IsAssignableFrom(type)
        && !typeof(SyncPhases.SyncPhaseBase).IsAssignableFrom(type) && !typeof(IDisposable).IsAssignableFrom(type);

    private static void Exercise(Type type)
    {
        var budget = MaxRecords;
        var sample = Sample(type, new HashSet<Type>(), ref budget);
        if (sample is null) return;
        var file = RecordJson.ToFileBytes(sample);
        using (var reply = new MemoryStream(file, writable: false)) RecordJson.Parse(reply, type);
        RecordJson.Parse(file, type);
        // A request body and a preference value are the full text.
        RecordJson.Parse(AdapterLocal.ToStoredText(sample), type);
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
