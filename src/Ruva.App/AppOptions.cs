/*
 * Turns the command line into an immutable AppOptions record, which Program.Main obtains before it
 * opens a window. Parse walks the arguments once, replacing the record with a changed copy for
 * each option, and hands values that need checking to the small helpers below it. Input it refuses
 * surfaces as AppOptionsException, which Main prints with a hint and turns into the usage exit
 * code. Service addresses are only collected here; Program.Prepare lays them over the loaded
 * settings afterwards.
 */
namespace Ruva.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Main prints this text for --help. It is not generated from the switch in Parse, so an option
    /// added or changed there has to be changed here by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: ruva [options]

          --data DIR          keep the app's data in DIR (default: $XDG_DATA_HOME/ruva, else ~/.local/share/ruva)
          --screenshot FILE   draw the first screen, save it to FILE as PNG and exit
          --config DIR        read settings.json from DIR (default: $XDG_CONFIG_HOME/ruva, else ~/.config/ruva)
          --service URL       base address of the main service (default: the local service, https://127.0.0.1:5443/)
          --alt-service URL   base address of the alternate service (default: the main one + "alt/")
          --reporting URL     base address of the reporting service (default: the main one + "reporting/")
          --sign-on URL       address of the single sign-on page
          --trust-root FILE   PEM root certificate to trust for the service (default: the local service's)
          --location LAT,LON[,ACCURACY]
                              the position the location service reports (default: settings.json's Location,
                              else $RUVA_LOCATION; none means location is switched off)
          --open-job ID       open the checklist of the stored job ID once the first screen is up
          --camera-source SRC the in-app camera's picture: "pattern" (a test pattern, the default) or a folder of images played in a loop
          --help              show this text and exit
        """;

    /// <summary>The data folder given with --data, or null for the default one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where --screenshot saves the first drawn frame; null to run normally.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Parsing goes on after --help, so "--help --bogus" still ends as a usage error. Main tests
    /// this before it looks for a display, so help also works without one.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>The stored job whose checklist --open-job opens at start; null for none.</summary>
    public Guid? OpenJobId { get; init; }
    /// <summary>The camera frame source given with --camera-source (null: the test pattern).</summary>
    public Ruva.App.Devices.IFrameSource? CameraSource { get; init; }

    /// <summary>The folder of settings.json given with --config, or null for the default one.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>Service addresses given on the command line (over settings.json).</summary>
    public Ruva.App.Shell.ServiceOverrides Services { get; init; } = new();

    /// <summary>The folder to use: --data when given, else the user's data folder.</summary>
    public string ResolveDataFolder() => DataFolder ?? DefaultDataFolder();

    /// <summary>
    /// Only computes the path; the folder is created later, by Program.Prepare.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as if unset, so the folder never depends on the
        // current directory: "/srv/d" gives "/srv/d/ruva", while "d" gives ".local/share/ruva"
        // under the user's home.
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
            // Splits at the first "=" only, so "--data=/a=b" gives the name "--data" and the value
            // "/a=b". The index must exceed 2 so that at least one character follows the dashes;
            // "--=x" stays whole and ends as an unknown option.
            var (name, inlineValue) = arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is > 2 and var eq
                ? (arg[..eq], arg[(eq + 1)..])
                : (arg, null);

            // Taking the value from the next argument advances the loop's own index, so a case
            // must call this exactly once, and only when its option takes a value.
            string Value()
            {
                var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                // A following word that starts with "--" counts as the next option, so "--data
                // --help" reports a missing value. A single dash passes, which lets "--location
                // -33.9,18.4" work, and the inline form "--data=--x" accepts even two.
                if (string.IsNullOrWhiteSpace(value) || (inlineValue is null && value.StartsWith("--", StringComparison.Ordinal)))
                    throw new AppOptionsException($"{name} needs a value.");
                return value;
            }

            switch (name)
            {
                // With an inline value the guard fails, and "--help=x" falls through to the
                // unknown-option error.
                case "--help" or "-h" when inlineValue is null:
                    options = options with { ShowHelp = true };
                    break;
                case "--data":
                    // Made absolute at once, against the current directory of the start. A
                    // repeated option simply overwrites the earlier value.
                    options = options with { DataFolder = Path.GetFullPath(Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value()) };
                    break;
                case "--config":
                    options = options with { ConfigFolder = Path.GetFullPath(Value()) };
                    break;
                case "--service":
                    // The inner copy keeps the service values set by earlier options; a new
                    // ServiceOverrides here would drop them.
                    options = options with { Services = options.Services with { Service = BaseAddress(name, Value()) } };
                    break;
                case "--alt-service":
                    options = options with { Services = options.Services with { AltService = BaseAddress(name, Value()) } };
                    break;
                case "--reporting":
                    options = options with { Services = options.Services with { Reporting = BaseAddress(name, Value()) } };
                    break;
                case "--sign-on":
                    options = options with { Services = options.Services with { SignOn = BaseAddress(name, Value()) } };
                    break;
                case "--open-job":
                    var text = Value();
                    options = options with { OpenJobId = Guid.TryParse(text, out var id) ? id : throw new AppOptionsException($"--open-job needs a job id (got \"{text}\").") };
                    break;
                case "--camera-source":
                    options = options with { CameraSource = ParseCameraSource(name, Value()) };
                    break;
                case "--trust-root":
                    options = options with { Services = options.Services with { TrustedRoot = Path.GetFullPath(Value()) } };
                    break;
                case "--location":
                    options = options with { Services = options.Services with { Location = LocationText(Value()) } };
                    break;
                default:
                    throw new AppOptionsException(arg.StartsWith('-') ? $"Unknown option: {arg}" : $"Unexpected argument: {arg}");
            }
        }
        return options;
    }

    /// <summary>
    /// The parsed position is discarded: the call only checks the text, so that a bad one fails as
    /// a usage error at start, and the text itself is passed on.
    /// </summary>
    private static string LocationText(string value)
    {
        try
        {
            Ruva.App.Devices.ConfiguredLocationService.Parse(value);
            return value;
        }
        catch (FormatException e)
        {
            throw new AppOptionsException("--location: " + e.Message);
        }
    }

    /// <summary>
    /// Main catches only AppOptionsException around Parse, so the parser's ArgumentException is
    /// translated, with the option's name put in front.
    /// </summary>
    private static Ruva.App.Devices.IFrameSource ParseCameraSource(string option, string value)
    {
        try
        {
            return Ruva.App.Devices.CameraSources.Parse(value);
        }
        catch (ArgumentException e)
        {
            throw new AppOptionsException($"{option}: {e.Message}");
        }
    }

    // Base addresses always end with "/" so that routes can be appended.
    private static string BaseAddress(string option, string value)
    {
        // Uri lowers the scheme's case, so "HTTPS:" passes too; relative addresses and plain http
        // are refused.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new AppOptionsException($"{option} needs an https address (got \"{value}\").");
        return value.EndsWith('/') ? value : value + "/";
    }
}

/// <summary>A command line that cannot be run; the message is meant for the user.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
