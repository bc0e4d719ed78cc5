using System.Reflection;
using Ruva.Bench;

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

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("No benchmark of that name. Known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}

foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}");
    await b.RunAsync(new BenchReport(b.Name));
}
return 0;
