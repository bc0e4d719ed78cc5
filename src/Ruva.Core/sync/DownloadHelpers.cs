using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Sync;

/// <summary>Pieces shared by the download phases: request bodies, stored records, unsent-work tests.</summary>
public static class DownloadHelpers
{
    /// <summary>Rows a job list request asks for; the service's light list is not paged.</summary>
    public const int JobListCount = 100;

    public static AdapterOnlineOptions Options(string route, string action, object? data = null, CompanyStatus? status = null) =>
        new() { RouteName = route, RouteAction = action, Data = data, CompanyStatus = status };

    public static AdapterOnlineOptions Options(ServiceRoute route, object? data = null, CompanyStatus? status = null) =>
        Options(route.Controller, route.Action, data, status);

    /// <summary>The body of the job, light-list and site-panel requests, for the stored user.</summary>
    public static Request JobListRequest(bool allJobs = false) => new()
    {
        DateFrom = "",
        DateTo = "",
        UserID = AdapterFs.IdText(StoredUser()?.Id ?? Guid.Empty),
        Search = "",
        Count = JobListCount,
        TagID = new[] { "" },
        AllJobs = allJobs,
    };

    /// <summary>The stored operator, or null when none is stored (or its record cannot be read).</summary>
    public static User? StoredUser()
    {
        try
        {
            return AdapterLocal.Load<User>();
        }
        catch (Exception e) when (e is JsonException or RecordFileException or InvalidOperationException)
        {
            AppLogger.LogError("Stored user could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The stored job, or null when there is none or it cannot be read (logged).</summary>
    public static JobDetail? StoredJob(Guid id) => StoredJobs.Read(id);

    /// <summary>Any of the roles for which the operator works with the site list.</summary>
    public static bool HasSiteListRole(User user) =>
        user.HasRole(RoleId.OperatorCreateJob) || user.HasRole(RoleId.OperatorJobHistory) || user.HasRole(RoleId.PullUnassignedJobs);

    /// <summary>
    /// True when the job still holds something for the service: the job, a log or an answer section
    /// marked for upload, or an answer photo, item line or line photo that waits.
    /// </summary>
    public static bool HoldsUnsentWork(JobDetail job) =>
        job.HasContentToUpload()
        || (job.Logs ?? new List<Log>()).Any(log => AnswerWalks.AllAnswers(log?.AnswerEvaluation).Any(AnswerWaits));

    /// <summary>True when an image, an item line or a line photo of the answer itself (not its child answers) waits for upload.</summary>
    public static bool AnswerWaits(Answer answer) =>
        (answer.AnswerImages ?? new AnswerImages()).Any(i => i?.UploadStatus == (int)UploadStatusId.MustUpload)
        || (answer.AnswerItems ?? new AnswerItems()).Any(l => l is not null && (l.UploadStatus == UploadStatusId.MustUpload
            || l.ItemImage?.UploadStatus == (int)UploadStatusId.MustUpload));

    /// <summary>
    /// Why a downloaded record or list, though of the right type, is no sound reply of the service; null when it
    /// is sound. A list that holds an empty entry, or an entry without its identity (an empty id), and a record
    /// without its identity are malformed: storing them would blank or delete what the device holds. So is a
    /// record that holds an empty entry in one of its lists of records at any depth (a job's checklist links, its
    /// logs, their answers): the records' code takes every entry of such a list as a record. Records and entries
    /// of a type without an identity member, and plain values, are taken as they are.
    /// </summary>
    public static string? Malformed(object? value)
    {
        switch (value)
        {
            case null or string or byte[] or bool or ValueType:
                return null;
            case System.Collections.IList list:
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is not { } entry) return "entry " + i + " of the reply's list is empty";
                    if (!HasIdentity(entry)) return "entry " + i + " of the reply's list has no id";
                    if (EmptyEntryIn(entry, "entry " + i, 0) is { } why) return why;
                }
                return null;
            default:
                if (!HasIdentity(value)) return "the reply's " + value.GetType().Name + " has no id";
                return EmptyEntryIn(value, "the reply's " + value.GetType().Name, 0);
        }
    }

    // Deeper than any record the service sends; the reader refuses deeper replies before this.
    private const int MaxRecordDepth = 64;

    // Where the record holds an empty entry in a list of records, walking the members the reader fills; null when
    // it holds none.
    private static string? EmptyEntryIn(object record, string where, int depth) =>
        EmptyEntryBelow(record, depth) is { } path ? where + path : null;

    // The path below the record to its first empty entry (".Logs[2] is empty"), made only once one is found: a sound
    // record, walked whole, costs no text.
    private static string? EmptyEntryBelow(object record, int depth)
    {
        if (depth > MaxRecordDepth || Walks.GetOrAdd(record.GetType(), WalkOf) is not { } members) return null;
        foreach (var (name, get) in members)
        {
            switch (get(record))
            {
                case null:
                    continue;
                case System.Collections.IList list when RecordElement(list.GetType()):
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is not { } entry) return "." + name + "[" + i + "] is empty";
                        if (EmptyEntryBelow(entry, depth + 1) is { } why) return "." + name + "[" + i + "]" + why;
                    }
                    continue;
                case { } nested:
                    if (EmptyEntryBelow(nested, depth + 1) is { } inner) return "." + name + inner;
                    continue;
            }
        }
        return null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string Name, Func<object, object?> Get)[]?> Walks = new();

    // The members of a record type the walk looks into: those the reader fills that can hold a record or a list.
    // Null for a type that is no record.
    private static (string Name, Func<object, object?> Get)[]? WalkOf(Type type)
    {
        if (!IsRecordType(type)) return null;
        var info = RecordJson.FileOptions.GetTypeInfo(type);
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return null;
        // Only what a reply can set: members that are computed are not the reply's.
        return info.Properties
            .Where(m => m.Get is not null && m.Set is not null && !m.PropertyType.IsValueType && m.PropertyType != typeof(string))
            .Select(m => (m.Name, m.Get!))
            .ToArray();
    }

    private static bool IsRecordType(Type type) =>
        type.IsClass && type != typeof(string) && type.Namespace?.StartsWith("Ruva.", StringComparison.Ordinal) == true;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> RecordLists = new();

    // Whether the list type holds records (not texts or values).
    private static bool RecordElement(Type listType) => RecordLists.GetOrAdd(listType, static t =>
    {
        var element = t.IsArray ? t.GetElementType() : t.GetInterfaces().Append(t)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0];
        return element is not null && IsRecordType(element);
    });

    // The members that name a record of the service, by the names its records use.
    private static readonly string[] IdentityNames = ["Id", "ID", "IdSetting", "CountryId", "SiteID"];

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, object?>?> Identities = new();

    private static bool HasIdentity(object record)
    {
        var read = Identities.GetOrAdd(record.GetType(), IdentityOf);
        if (read is null) return true;
        return read(record) switch
        {
            null => false,
            Guid id => id != Guid.Empty,
            string text => !string.IsNullOrWhiteSpace(text),
            // Numbered entries (site classifications) are numbered from 1 by the service; 0 is the default of a missing one.
            int number => number != 0,
            _ => true,
        };
    }

    private static Func<object, object?>? IdentityOf(Type type)
    {
        const System.Reflection.BindingFlags Public = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        foreach (var name in IdentityNames)
        {
            if (type.GetProperty(name, Public) is { CanRead: true } property && IsIdentityType(property.PropertyType))
                return property.GetValue;
            if (type.GetField(name, Public) is { } field && IsIdentityType(field.FieldType))
                return field.GetValue;
        }
        return null;
    }

    private static bool IsIdentityType(Type type) =>
        type == typeof(Guid) || type == typeof(Guid?) || type == typeof(string) || type == typeof(int);

    /// <summary>What a stored checklist file says of itself at its top level.</summary>
    public readonly record struct ChecklistStamp(string? Version, bool OperatorCreateable);

    /// <summary>
    /// The top-level "Version" and "OperatorCreateable" of the stored checklist, read with the streaming reader:
    /// nested records are passed over, and a key far into the file is found as well as one near its start. The
    /// whole file is read: one that is not whole JSON (cut short, damaged after its first bytes) counts as not
    /// stored, so that it is fetched again. Null when no file is stored or it cannot be read.
    /// </summary>
    public static ChecklistStamp? ReadChecklistStamp(Guid id)
    {
        var path = AdapterFs.BuildPathFromType<Evaluation>(id);
        // Asking first is far cheaper than the not-found exception, and a first sync asks for every checklist.
        if (!AtomicFile.Exists(path)) return null;
        FileStream stream;
        try
        {
            stream = AtomicFile.OpenRead(path, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            try
            {
                return ReadStamp(stream);
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                AppLogger.LogError("Stored checklist " + id + " could not be read and counts as missing: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>The stamp of a checklist file's text; throws <see cref="JsonException"/> when the text is not one whole JSON object.</summary>
    internal static ChecklistStamp ReadStamp(Stream stream)
    {
        var buffer = new byte[4096];
        var length = 0;
        var state = new JsonReaderState();
        string? pending = null;
        string? version = null;
        bool? creatable = null;
        var whole = false;
        var final = false;
        while (true)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            var read = final ? 0 : stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) final = true;
            length += read;

            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), final, state);
            while (reader.Read())
            {
                if (reader.CurrentDepth == 0)
                {
                    if (reader.TokenType == JsonTokenType.EndObject) whole = true;
                    else if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no record");
                    continue;
                }
                if (reader.CurrentDepth != 1) continue;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString();
                    pending = name is "Version" or "OperatorCreateable" ? name : null;
                    continue;
                }
                if (pending == "Version") version = ValueText(ref reader);
                else if (pending == "OperatorCreateable") creatable = reader.TokenType == JsonTokenType.True
                    || (reader.TokenType == JsonTokenType.String && bool.TryParse(reader.GetString(), out var b) && b);
                pending = null;
            }
            if (final)
            {
                if (!whole) throw new JsonException("the file ends before its record does");
                return new ChecklistStamp(version, creatable ?? false);
            }
            var used = (int)reader.BytesConsumed;
            state = reader.CurrentState;
            Buffer.BlockCopy(buffer, used, buffer, 0, length - used);
            length -= used;
        }
    }

    private static string? ValueText(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => null,
    };
}
