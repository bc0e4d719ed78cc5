/*
 * Starts the peer service from the command line, or with --seed-only just prepares its data folder
 * and exits. The arguments are read first, then a default data folder is chosen if none was given,
 * and only then is the store or the host opened. A normal run prints the addresses and key details
 * of the started host and waits until shutdown. The exit code is 2 for arguments it cannot use and
 * 0 otherwise.
 */
using Ruva.Peer;

// dotnet run --project peer/Ruva.Peer -- [--data DIR] [--port N] [--seed-only] [--for-tests]
string? data = null;
var port = 5443;
var seedOnly = false;
var forTests = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, so a trailing "--data" falls through to the
        // default case and ends with code 2.
        case "--data" when i + 1 < args.Length:
            data = args[++i];
            break;
        // A value that is not a number from 0 to 65535 also reaches the default case: "--port
        // 70000" is reported as unknown argument '--port'.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--seed-only":
            seedOnly = true;
            break;
        case "--for-tests":
            forTests = true;
            break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            Console.Error.WriteLine("Usage: Ruva.Peer [--data DIR] [--port N (0 = free)] [--seed-only] [--for-tests]");
            return 2;
    }
}

// An empty XDG_DATA_HOME counts as unset, which gives .local/share/ruva-peer under the user's
// profile folder.
data ??= Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
    "ruva-peer");

if (seedOnly)
{
    var store = new PeerStore(Path.Combine(Path.GetFullPath(data), "store"));
    var seeded = PeerSeed.SeedIfEmpty(store, new PeerAuth(store, TimeProvider.System),
        Path.Combine(AppContext.BaseDirectory, "seed"), TimeProvider.System);
    PeerCertificates.LoadOrCreate(Path.Combine(Path.GetFullPath(data), "certs"));
    Console.WriteLine(seeded ? $"Seeded {data}" : $"{data} holds data already; left as it is");
    return 0;
}

await using var peer = await PeerHost.StartAsync(data, new PeerOptions
{
    Port = port,
    ForTests = forTests,
    OwnsProcess = true,
    Log = line => Console.WriteLine(line),
});
Console.WriteLine($"Data folder:       {Path.GetFullPath(data)}");
Console.WriteLine($"Main base:         {peer.MainBase}");
Console.WriteLine($"Alternate base:    {peer.AlternateBase}");
Console.WriteLine($"Reporting base:    {peer.ReportingBase}");
Console.WriteLine($"Root certificate:  {peer.RootCertificatePath}");
Console.WriteLine($"Server key:        {peer.ServerPublicKeyText}");
if (forTests) Console.WriteLine("Control surface:   open on loopback under /_control/");
Console.WriteLine("Press Ctrl+C to stop.");

await peer.WaitForShutdownAsync();
return 0;
