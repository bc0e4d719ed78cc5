namespace Ruva.Core.Records;

/// <summary>
/// The diagnostic log: the console (stdout, errors on stderr) and the entry file
/// <c>AppLogs.json</c> in the data folder. Nothing is written unless the operator's display-logs
/// switch (<see cref="GlobalsHelper.ShowLogs"/>) is on; the console also needs a log level other
/// than Off. Passwords, one-time codes, tokens, keys and identity and tax numbers are masked in
/// both outputs. Logging never throws: an entry that cannot be stored is dropped. Main loop only.
/// </summary>
public static class AppLogger
{
    public enum LogOutput
    {
        LocalFile = 0,
        Console = 1,
    }

    public const int maxLogLength = 10000;

    /// <summary>The file entries of this run, loaded from the file at the first file entry.</summary>
    internal static AppLogs? appLogs;

    private static TextWriter? _out, _error;

    /// <summary>Console sinks: the process's current standard output and error unless a test swaps them.</summary>
    internal static TextWriter Out
    {
        get => _out ?? System.Console.Out;
        set => _out = value;
    }

    internal static TextWriter Error
    {
        get => _error ?? System.Console.Error;
        set => _error = value;
    }

    public static string LogFilePath => AdapterFs.DataPath + "/AppLogs.json";

    public static void Log(string? message) => Log(message, LogOutput.Console);

    public static void Log(string? message, LogOutput output)
    {
        if (!GlobalsHelper.ShowLogs) return;
        var text = Cut(message ?? "");
        if (output == LogOutput.Console) LogDebugLog(text);
        else LogAppLog(text);
    }

    public static void Log(string? message, string? line, LogOutput output)
    {
        if (!GlobalsHelper.ShowLogs) return;
        if (output == LogOutput.Console) LogDebugLog(message);
        else LogAppLog(message, "", line);
    }

    public static void Log(string? message, string? line, string? file, LogOutput output)
    {
        if (!GlobalsHelper.ShowLogs) return;
        if (output == LogOutput.Console) LogDebugLog(message);
        else LogAppLog(message, file, line);
    }

    public static void LogError(string? message) => LogError(message, LogOutput.Console);

    public static void LogError(string? message, LogOutput output) => Log(message, output);

    public static void LogError(string? message, string? line, LogOutput output) => Log(message, line, output);

    public static void LogError(string? message, string? line, string? file, LogOutput output)
    {
        if (!GlobalsHelper.ShowLogs) return;
        if (output == LogOutput.Console) LogDebugLogError(message);
        else LogAppLog(message, file, line);
    }

    /// <summary>
    /// Something went wrong that a person running the app must see whatever the display-logs switch
    /// says: written (masked) to standard error always, and to the entry file when the switch is on.
    /// </summary>
    public static void Failure(string? message)
    {
        var text = Cut(message ?? "");
        Write(Error, text);
        if (GlobalsHelper.ShowLogs) LogAppLog(text);
    }

    public static void LogDebugLog(string? logMessage)
    {
        if (!ConsoleOn()) return;
        Write(Out, logMessage);
    }

    public static void LogDebugLogError(string? logMessage)
    {
        if (!ConsoleOn()) return;
        Write(Error, logMessage);
    }

    public static AppLog? LogAppLog(string? message) => LogAppLog(message, "", "");

    public static AppLog? LogAppLog(string? message, string? file) => LogAppLog(message, file, "");

    /// <summary>Appends one entry to the file and returns it; absent when it could not be stored.</summary>
    public static AppLog? LogAppLog(string? message, string? file, string? line)
    {
        try
        {
            appLogs ??= AdapterFs.Load<AppLogs>(true)!;
            var entry = appLogs.Add(LogMasker.Mask(message ?? ""), file ?? "", line ?? "");
            SaveAppLogs(appLogs);
            return entry;
        }
        catch (Exception)
        {
            // A diagnostic entry is never worth failing the operation being logged.
            return null;
        }
    }

    /// <summary>Writes the list, every member included, over <c>AppLogs.json</c>.</summary>
    public static void SaveAppLogs(AppLogs obj) =>
        Platform.AtomicFile.WriteAllBytes(LogFilePath, RecordJson.ToFullBytes(obj));

    /// <summary>Forgets the cached entries (a new run, or a reset data folder).</summary>
    public static void ResetCache() => appLogs = null;

    private static bool ConsoleOn() => GlobalsHelper.ShowLogs && Utils.GetLogLevel() != LogLevel.Off;

    private static string Cut(string message) => message.Length > maxLogLength ? StringHelper.CutAt(message, maxLogLength) : message;

    private static void Write(TextWriter writer, string? text)
    {
        try
        {
            writer.WriteLine(LogMasker.Mask(text ?? ""));
        }
        catch (Exception)
        {
            // Closed or broken console: drop the line.
        }
    }
}

/// <summary>One entry of the log file.</summary>
public class AppLog
{
    public Guid id;
    public string sourcefile;
    public string linenumber;
    public string logmessage;
    public DateTimeOffset timestamp;

    public AppLog()
    {
        sourcefile = "";
        linenumber = "";
        logmessage = "";
    }

    public AppLog(string message, string file, string line)
    {
        id = Guid.NewGuid();
        timestamp = DateTimeOffset.Now;
        sourcefile = file;
        linenumber = line;
        logmessage = message;
    }
}

/// <summary>The entries of the log file, oldest first.</summary>
public class AppLogs : List<AppLog>
{
    public AppLog Add(string message, string file, string line)
    {
        var entry = new AppLog(message, file, line);
        Add(entry);
        return entry;
    }
}
