using Ruva.Peer;

namespace Ruva.Core.Tests.TestSupport;

/// <summary>
/// What every local service of the test run can share instead of making it at each start: one certificate
/// set (making RSA keys takes about half a second) and one seeded sample company, copied into each fresh
/// data folder (seeding hashes the sample passwords, another half second). Each service still runs on its
/// own folder, so no test sees another's records.
/// </summary>
internal static class PeerFolders
{
    private static readonly Lazy<string> SharedCertificates = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ruva-peer-test-certs-{Environment.UserName}");
        if (!Directory.Exists(folder))
        {
            var made = Directory.CreateTempSubdirectory("ruva-peer-test-certs-new-").FullName;
            PeerCertificates.LoadOrCreate(made);
            try { Directory.Move(made, folder); }
            catch (IOException) { Directory.Delete(made, recursive: true); } // another test process won the race
        }
        return folder;
    });

    private static readonly object SeedGate = new();
    private static (DateTime Day, string Folder)? _seeded;

    /// <summary>The certificate folder every service of the run uses; tests of the certificates pass their own.</summary>
    public static string Certificates => SharedCertificates.Value;

    /// <summary>
    /// Puts the seeded sample company into the empty (or not yet made) data folder <paramref name="folder"/>, as a first start
    /// with <paramref name="options"/> would seed it. Only for the service's own seed on the system clock;
    /// other starts seed as usual.
    /// </summary>
    public static void SeedInto(string folder, PeerOptions options)
    {
        if (!options.Seed || options.SeedFolder is not null || options.Clock != TimeProvider.System) return;
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()) return;
        var template = Template();
        Copy(Path.Combine(template, "store"), Path.Combine(folder, "store"));
        // The seeded answers' pictures.
        if (Directory.Exists(Path.Combine(template, "files"))) Copy(Path.Combine(template, "files"), Path.Combine(folder, "files"));
    }

    // Seeded once a day (the sample's dates follow today's).
    private static string Template()
    {
        lock (SeedGate)
        {
            var today = DateTime.Now.Date;
            if (_seeded is { } seeded && seeded.Day == today) return seeded.Folder;
            var folder = Directory.CreateTempSubdirectory("ruva-peer-test-seed-").FullName;
            var store = new PeerStore(Path.Combine(folder, "store"));
            PeerSeed.SeedIfEmpty(store, new PeerAuth(store, TimeProvider.System), Path.Combine(AppContext.BaseDirectory, "seed"), TimeProvider.System);
            if (_seeded is { } old) TryDelete(old.Folder);
            else AppDomain.CurrentDomain.ProcessExit += (_, _) => { if (_seeded is { } last) TryDelete(last.Folder); };
            _seeded = (today, folder);
            return folder;
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
