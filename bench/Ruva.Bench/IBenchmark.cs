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

    /// <summary>A figure, with the machine's load average (of the last minute) beside it.</summary>
    public void Figure(string what, double value, string unit) =>
        Console.WriteLine($"{_benchmark}: {what} = {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}"
            + $" (load {LoadAverage().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)})");

    /// <summary>The machine's load average of the last minute; NaN where the system does not tell.</summary>
    public static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }

    public void Note(string text) => Console.WriteLine($"{_benchmark}: {text}");
}
