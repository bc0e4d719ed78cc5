namespace Ruva.Core.Records;

// Typed loaders for the large records: they read the file as a stream (never holding its text
// whole), stop after the record, and give a new empty record for a missing file. The named
// loaders of each record type sit beside that type as thin wrappers over these.
public static partial class AdapterFs
{
    /// <summary>That file read by the streaming reader; a new T when the file is missing,
    /// absent when it is empty.</summary>
    public static T? LoadStreaming<T>(string FilePath) where T : class =>
        ReadStreaming<T>(FilePath, RecordJson.FileOptions, newIfMissing: true);

    /// <summary><c>&lt;T&gt;-&lt;Id&gt;.json</c> by the streaming reader; a new T when missing.</summary>
    public static T? LoadStreamingById<T>(Guid Id) where T : class => LoadStreaming<T>(BuildPathFromType<T>(Id));

    /// <summary>Every <c>&lt;T&gt;-*.json</c> by the streaming reader, in listing order.</summary>
    public static List<T?> LoadAllStreaming<T>() where T : class => LoadAllStreaming<T>(typeof(T).Name);

    /// <summary>Every <c>&lt;fileType&gt;-*.json</c> read as T (a reduced row of a larger record, for instance).</summary>
    public static List<T?> LoadAllStreaming<T>(string fileType) where T : class =>
        LoadEach(Dir(fileType), path => LoadStreaming<T>(path));

    /// <summary>That file, streamed, with only the members the lists allow; a new T when missing.</summary>
    public static T? LoadStreamingSpecific<T>(string FilePath, string? IncludeList, string? ExcludeList) where T : class
    {
        var filter = new SomePropertiesOnlyResolver(IncludeList, ExcludeList);
        return ReadStreaming<T>(FilePath, filter.Options, newIfMissing: true);
    }

    public static List<T?> LoadAllStreamingSpecific<T>(string? IncludeList, string? ExcludeList) where T : class
    {
        var filter = new SomePropertiesOnlyResolver(IncludeList, ExcludeList);
        return LoadEach(Dir<T>(), path => ReadStreaming<T>(path, filter.Options, newIfMissing: true));
    }

    /// <summary><c>&lt;T&gt;.json</c> of a list type, streamed; a new empty T when missing and
    /// <paramref name="NewIfNull"/>, else absent.</summary>
    public static T? LoadListStreaming<T>(bool NewIfNull) where T : class =>
        ReadStreaming<T>(BuildPathFromType<T>(), RecordJson.FileOptions, newIfMissing: NewIfNull);

    /// <summary>A stored job by id (T is the job record); a new one with the empty id when missing.</summary>
    public static T? LoadJobDetailById<T>(Guid Id) where T : class => LoadStreamingById<T>(Id);

    /// <summary>The stored item catalogue (T is the item list).</summary>
    public static T? LoadItems<T>(bool NewIfNull) where T : class => LoadListStreaming<T>(NewIfNull);

    /// <summary>The stored project list (T is the project list).</summary>
    public static T? LoadProjects<T>(bool NewIfNull) where T : class => LoadListStreaming<T>(NewIfNull);

    /// <summary>The stored site list (T is the site list).</summary>
    public static T? LoadSiteList<T>(bool NewIfNull) where T : class => LoadListStreaming<T>(NewIfNull);
}
