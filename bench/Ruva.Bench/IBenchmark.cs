namespace Ruva.Bench;

/// <summary>
/// One benchmark. Every non-abstract class implementing this interface is found by the runner;
/// `dotnet run -c Release --project bench/Ruva.Bench -- [name ...]` runs the named ones (all when none is named).
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark and writes its figures through <paramref name="report"/>.</summary>
    Task RunAsync(BenchReport report);
}

/// <summary>Collects the figures of a run and prints them as "name: figure unit" lines.</summary>
public sealed class BenchReport
{
    private readonly string _benchmark;

    public BenchReport(string benchmark) => _benchmark = benchmark;

    public void Figure(string what, double value, string unit) =>
        Console.WriteLine($"{_benchmark}: {what} = {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    public void Note(string text) => Console.WriteLine($"{_benchmark}: {text}");
}
