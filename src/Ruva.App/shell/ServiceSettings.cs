using System.Text.Json;
using System.Text.Json.Serialization;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// The addresses and identifiers the app talks to: the main, alternate and reporting services, the
/// sign-on page, the push application id, the public pages (maps, get started, terms, privacy) and the
/// certificate trust of the service. They come from <c>settings.json</c> in the config folder, then the
/// command line; anything left unset points at the local service on its default port.
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "settings.json";
    public const int LocalServicePort = 5443;

    public static readonly string LocalOrigin = $"https://127.0.0.1:{LocalServicePort}/";

    public string ServiceUrl { get; init; } = LocalOrigin;
    public string AltServiceUrl { get; init; } = LocalOrigin + "alt/";
    public string ReportingServiceUrl { get; init; } = LocalOrigin + "reporting/";
    public string AdLoginServiceUrl { get; init; } = LocalOrigin + "signon/";
    public string PushAppId { get; init; } = "00000000-0000-0000-0000-000000000000";
    public string MapsPageUrl { get; init; } = "https://www.openstreetmap.org";
    public string GetStartedUrl { get; init; } = LocalOrigin + "getstarted/";
    public string TermsUrl { get; init; } = LocalOrigin + "terms/";
    public string PrivacyUrl { get; init; } = LocalOrigin + "privacy/";

    /// <summary>Where the new version comes from ("Update now" of the new-version prompt); empty for none.</summary>
    public string DownloadPageUrl { get; init; } = LocalOrigin + "download/";

    /// <summary>A PEM root certificate trusted besides the system's (the local service's own authority).</summary>
    public string? TrustedRootFile { get; init; } = DefaultLocalRoot();

    /// <summary>The service's public key (upper-case hex of its DER form) that the server must present; none when empty.</summary>
    public string? PinnedPublicKey { get; init; }

    /// <summary>The desktop's position fix, "LAT,LON[,ACCURACY]"; none means location is switched off.</summary>
    public string? Location { get; init; }

    /// <summary>
    /// Reads <c>settings.json</c> from <paramref name="configFolder"/> over the defaults. A missing file gives the
    /// defaults; a file that cannot be read is an error for the user, naming the file.
    /// </summary>
    public static ServiceSettings Load(string configFolder)
    {
        var path = Path.Combine(configFolder, FileName);
        if (!File.Exists(path)) return new ServiceSettings();
        try
        {
            var read = JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(path), ReadOptions) ?? new ServiceSettings();
            return read.Checked(path);
        }
        catch (JsonException e)
        {
            throw new AppOptionsException($"{path} is not valid JSON: {e.Message}");
        }
    }

    /// <summary>The settings with the values given on the command line put over them.</summary>
    public ServiceSettings With(ServiceOverrides overrides) => (this with
    {
        ServiceUrl = overrides.Service ?? ServiceUrl,
        AltServiceUrl = overrides.AltService ?? Under(overrides.Service, "alt/") ?? AltServiceUrl,
        ReportingServiceUrl = overrides.Reporting ?? Under(overrides.Service, "reporting/") ?? ReportingServiceUrl,
        AdLoginServiceUrl = overrides.SignOn ?? AdLoginServiceUrl,
        TrustedRootFile = overrides.TrustedRoot ?? TrustedRootFile,
        Location = overrides.Location ?? Location,
    }).Checked("the command line");

    // A service given alone on the command line brings its alternate and reporting services beside it.
    private static string? Under(string? service, string path) => service is null ? null : service + path;

    /// <summary>The config folder: <c>$XDG_CONFIG_HOME/ruva</c>, else <c>~/.config/ruva</c>.</summary>
    public static string DefaultConfigFolder()
    {
        var home = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(home, "ruva");
    }

    private ServiceSettings Checked(string source)
    {
        foreach (var (name, value) in new[]
                 {
                     (nameof(ServiceUrl), ServiceUrl), (nameof(AltServiceUrl), AltServiceUrl),
                     (nameof(ReportingServiceUrl), ReportingServiceUrl), (nameof(AdLoginServiceUrl), AdLoginServiceUrl),
                 })
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || !value.EndsWith('/'))
                throw new AppOptionsException($"{name} in {source} must be an https address ending with \"/\" (it is \"{value}\").");
        }
        if (!string.IsNullOrWhiteSpace(DownloadPageUrl)
            && !(Uri.TryCreate(DownloadPageUrl, UriKind.Absolute, out var page) && page.Scheme is "https" or "http" && Utils.SafeLink(DownloadPageUrl) == DownloadPageUrl))
            throw new AppOptionsException($"DownloadPageUrl in {source} must be an http or https address, or empty (it is \"{DownloadPageUrl}\").");
        if (!Guid.TryParseExact(PushAppId, "D", out _))
            throw new AppOptionsException($"PushAppId in {source} must be a GUID written 8-4-4-4-12.");
        if (!string.IsNullOrWhiteSpace(Location))
        {
            try { Devices.ConfiguredLocationService.Parse(Location); }
            catch (FormatException e) { throw new AppOptionsException($"Location in {source}: {e.Message}"); }
        }
        return this;
    }

    private static string? DefaultLocalRoot()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "ruva-peer", "certs", "ruva-peer-root.crt");
    }

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}

/// <summary>Addresses given on the command line.</summary>
public sealed record ServiceOverrides
{
    public string? Service { get; init; }
    public string? AltService { get; init; }
    public string? Reporting { get; init; }
    public string? SignOn { get; init; }
    public string? TrustedRoot { get; init; }
    public string? Location { get; init; }
}
