namespace Ruva.Core.Records;

/// <summary>How much the console output of the diagnostic log writes.</summary>
public enum LogLevel
{
    Verbose = 0,
    Standard = 1,
    Off = 2,
}

/// <summary>Shared date, number, text and device helpers. Stateless apart from constant tables.</summary>
public static partial class Utils
{
    /// <summary>
    /// The build's log level: Off unless a support session turns it on through the setting
    /// (the environment variable RUVA_LOG_LEVEL = Verbose or Standard, or the app's switch).
    /// </summary>
    public static LogLevel LogLevelSetting { get; set; } = ReadLogLevel(Environment.GetEnvironmentVariable("RUVA_LOG_LEVEL"));

    public static LogLevel GetLogLevel() => LogLevelSetting;

    /// <summary>Reads a level name or number; anything else is Off.</summary>
    public static LogLevel ReadLogLevel(string? text) =>
        Enum.TryParse<LogLevel>(text?.Trim(), ignoreCase: true, out var level) && Enum.IsDefined(level) ? level : LogLevel.Off;
}
