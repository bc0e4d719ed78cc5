namespace Ruva.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public const string Usage =
        """
        Usage: ruva [options]

          --data DIR          keep the app's data in DIR (default: $XDG_DATA_HOME/ruva, else ~/.local/share/ruva)
          --screenshot FILE   draw the first screen, save it to FILE as PNG and exit
          --help              show this text and exit
        """;

    /// <summary>The data folder given with --data, or null for the default one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where --screenshot saves the first drawn frame; null to run normally.</summary>
    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The folder to use: --data when given, else the user's data folder.</summary>
    public string ResolveDataFolder() => DataFolder ?? DefaultDataFolder();

    public static string DefaultDataFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "ruva");
    }

    /// <summary>Reads the command line. Throws <see cref="AppOptionsException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var (name, inlineValue) = arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is > 2 and var eq
                ? (arg[..eq], arg[(eq + 1)..])
                : (arg, null);

            string Value()
            {
                var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                if (string.IsNullOrWhiteSpace(value) || (inlineValue is null && value.StartsWith("--", StringComparison.Ordinal)))
                    throw new AppOptionsException($"{name} needs a value.");
                return value;
            }

            switch (name)
            {
                case "--help" or "-h" when inlineValue is null:
                    options = options with { ShowHelp = true };
                    break;
                case "--data":
                    options = options with { DataFolder = Path.GetFullPath(Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value()) };
                    break;
                default:
                    throw new AppOptionsException(arg.StartsWith('-') ? $"Unknown option: {arg}" : $"Unexpected argument: {arg}");
            }
        }
        return options;
    }
}

/// <summary>A command line that cannot be run; the message is meant for the user.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
