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

    /// <summary>
    /// The largest reply of an ordinary JSON call: far above any real record (the largest checklist of the sample
    /// company is under 300 KB), so that only a broken or hostile reply reaches it; such a reply fails its request.
    /// </summary>
    public long MaxReplyBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The largest reply of a call that moves a file body (photos, documents, reports).</summary>
    public long MaxLongReplyBytes { get; set; } = 128L * 1024 * 1024;

    /// <summary>How long an idle kept-alive connection is held open for the next request.</summary>
    public TimeSpan IdleConnectionTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public ConnectionSettings Clone() => (ConnectionSettings)MemberwiseClone();
}
