namespace Ruva.Core.Sync;

/// <summary>
/// How the request layer connects: time-outs, an extra trusted root and an optional pinned key.
/// Read when the layer builds its HTTP client; the start-up code or a test sets them before that.
/// </summary>
public sealed class ConnectionSettings
{
    /// <summary>Time allowed to open the TCP connection and finish the TLS handshake.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Whole-request time-out of ordinary JSON calls.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Whole-request time-out of calls that move a file body (photos, documents, reports).</summary>
    public TimeSpan LongRequestTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// A PEM or DER certificate file trusted as a root in addition to the system's roots (the
    /// local service's own authority). Null or empty: only the system's roots.
    /// </summary>
    public string? TrustedRootFile { get; set; }

    /// <summary>
    /// The service's public key as upper-case hex of its DER encoding (540 characters for a
    /// 2048-bit RSA key). When filled, a server must present this key on top of passing
    /// normal certificate validation.
    /// </summary>
    public string? PinnedPublicKey { get; set; }

    /// <summary>How long an idle kept-alive connection is held open for the next request.</summary>
    public TimeSpan IdleConnectionTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public ConnectionSettings Clone() => (ConnectionSettings)MemberwiseClone();
}
