namespace Ruva.Peer;

/// <summary>How to start the local service.</summary>
public sealed record PeerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// Started for tests: the control surface is open (in-process and on loopback under
    /// "/_control/") and requests are recorded. The program turns it off unless asked.
    /// </summary>
    public bool ForTests { get; init; } = true;

    /// <summary>Folder of the sample company; the "seed" folder beside the assembly when not set.</summary>
    public string? SeedFolder { get; init; }

    /// <summary>Seed a fresh data folder (default). When false, a fresh folder starts empty.</summary>
    public bool Seed { get; init; } = true;

    /// <summary>
    /// Where the certificate authority and the server certificate are kept; "certs" in the data
    /// folder when not set. Tests may share one folder to skip making keys at every start.
    /// </summary>
    public string? CertificateFolder { get; init; }

    /// <summary>
    /// The service is the process (the program): Ctrl+C and SIGTERM stop it. In-process hosts
    /// leave the process's signals alone.
    /// </summary>
    public bool OwnsProcess { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the service writes its console lines; nothing when null.</summary>
    public Action<string>? Log { get; init; }
}
