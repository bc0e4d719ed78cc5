using Microsoft.AspNetCore.Http.Features;

namespace Ruva.Peer;

/// <summary>What a route handler works with: the store, the accounts, the control surface, the clock.</summary>
public sealed class PeerContext
{
    internal const string CallerKey = "Ruva.Peer.Caller";
    internal const string BaseKey = "Ruva.Peer.Base";

    internal PeerContext(string dataFolder, PeerStore store, PeerAuth auth, PeerControl control, TimeProvider clock,
        Action<string> log)
    {
        DataFolder = dataFolder;
        Store = store;
        Auth = auth;
        Control = control;
        Clock = clock;
        Log = log;
        FilesFolder = Path.Combine(dataFolder, "files");
        Directory.CreateDirectory(FilesFolder);
    }

    public string DataFolder { get; }
    public PeerStore Store { get; }
    public PeerAuth Auth { get; }
    public PeerControl Control { get; }
    public TimeProvider Clock { get; }

    /// <summary>Where uploaded files (photos, documents) are kept.</summary>
    public string FilesFolder { get; }

    /// <summary>Writes a line to the service's console (silent in tests unless asked for).</summary>
    public Action<string> Log { get; }

    public DateTimeOffset Now => Clock.GetLocalNow();

    /// <summary>The caller of a route that requires a token (always set there).</summary>
    public PeerCaller Caller(HttpContext http) =>
        http.Items[CallerKey] as PeerCaller ?? throw new InvalidOperationException("Route has no caller");

    /// <summary>The caller when the request carried a valid token, also on anonymous routes.</summary>
    public PeerCaller? CallerOrNull(HttpContext http) =>
        http.Items[CallerKey] as PeerCaller ?? Auth.Identify(http.Request.Headers["AuthToken"].ToString());

    /// <summary>Which base the request came in on: "main", "alternate" or "reporting".</summary>
    public static string BaseOf(HttpContext http) => http.Items[BaseKey] as string ?? "main";

    /// <summary>
    /// The raw (still percent-encoded) path segments after "api/", so that free text holding
    /// "%2F" or "__" can be decoded exactly once.
    /// </summary>
    public static string[] RawSegments(HttpContext http)
    {
        var raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "";
        var query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        var segments = raw.Split('/', StringSplitOptions.None).ToList();
        var api = segments.FindIndex(s => s.Equals("api", StringComparison.OrdinalIgnoreCase));
        return api < 0 ? [] : segments.Skip(api + 1).ToArray();
    }

    /// <summary>The raw segment at the index (0 = controller, 1 = action, 2 = first argument), or "".</summary>
    public static string RawSegment(HttpContext http, int index)
    {
        var segments = RawSegments(http);
        return index < segments.Length ? segments[index] : "";
    }

    /// <summary>The stored company of the caller, or null.</summary>
    public System.Text.Json.Nodes.JsonObject? CompanyOf(PeerCaller caller)
    {
        var company = Store.GetObject("Company");
        return company is not null && PeerJson.IdOf(company) == caller.CompanyId ? company : null;
    }
}
