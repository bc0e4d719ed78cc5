using System.Diagnostics;
using System.Reflection;
using Ruva.Bench;

// Processes of their own that some benchmarks start (before anything else is loaded: the bare window is a
// start-up baseline).
// (The entry assembly's path may come first when the program runs through dotnet.)
if (Array.IndexOf(args, FirstSyncBench.ReplayArgument) is var replay and >= 0 && replay + 1 < args.Length)
    return await FirstSyncBench.ReplayMain(args[replay + 1]);
if (Array.IndexOf(args, ColdSyncRounds.AppArgument) is var cold and >= 0 && cold + 1 < args.Length)
    return ColdSyncRounds.AppMain(args[cold + 1]);
if (Array.IndexOf(args, IdleFramePacingBench.CaseArgument) is var idle and >= 0 && idle + 1 < args.Length)
    return IdleFramePacingBench.CaseMain(args[idle + 1]);
if (Array.IndexOf(args, BareWindow.Argument) is var bare and >= 0 && bare + 1 < args.Length)
    return BareWindow.Run(args[bare + 1]);

var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine(b.Name);
    return 0;
}

var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"No benchmark of that name ({string.Join(" ", args)}). Known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}

// One benchmark runs here; several run one after the other, each in a process of its own, so that a
// window, a service or a loop left behind by one cannot touch the next.
if (chosen.Count == 1)
{
    var b = chosen[0];
    Console.WriteLine($"== {b.Name}");
    try
    {
        await b.RunAsync(new BenchReport(b.Name)).ConfigureAwait(false);
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"{b.Name}: FAILED: {e}");
        Console.Out.Flush();
        Environment.Exit(1);
    }
    Console.Out.Flush();
    // Ends even when a benchmark left a foreground thread behind.
    Environment.Exit(0);
}

var failed = new List<string>();
foreach (var b in chosen)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
    var entry = Assembly.GetEntryAssembly()!.Location;
    if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
        start.ArgumentList.Add(entry);
    start.ArgumentList.Add(b.Name);
    using var child = Process.Start(start)!;
    if (!child.WaitForExit(TimeSpan.FromMinutes(20)))
    {
        child.Kill(entireProcessTree: true);
        Console.Error.WriteLine($"{b.Name}: did not end within 20 minutes and was stopped");
        failed.Add(b.Name);
        continue;
    }
    if (child.ExitCode != 0) failed.Add(b.Name);
}
if (failed.Count > 0) Console.Error.WriteLine("Failed: " + string.Join(", ", failed));
return failed.Count == 0 ? 0 : 1;
