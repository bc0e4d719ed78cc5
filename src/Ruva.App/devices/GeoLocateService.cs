using System.Globalization;

namespace Ruva.App.Devices;

/// <summary>What the device's location service reports while it is asked for a fix.</summary>
public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}

/// <summary>One fix as the location service gives it: degrees, metres, and seconds since 1970-01-01 UTC.</summary>
public readonly record struct LocationFix(float Latitude, float Longitude, float HorizontalAccuracy, double Timestamp);

/// <summary>The device's location service as <see cref="GeoLocate"/> polls it. Main loop only.</summary>
public interface ILocationService
{
    /// <summary>False when the user has switched location off (or never configured it on this desktop).</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    LocationFix LastData { get; }

    void Start();

    void Stop();
}

/// <summary>
/// The desktop's location service: one fix configured by the user ("LAT,LON[,ACCURACY]" from the command
/// line, the RUVA_LOCATION environment variable or settings.json). Without a configured fix, location
/// counts as switched off. The fix is reported with the time it is read.
/// </summary>
public sealed class ConfiguredLocationService : ILocationService
{
    public const string EnvironmentVariable = "RUVA_LOCATION";
    public const float DefaultAccuracy = 10;

    private readonly LocationFix? _fix;
    private readonly Func<DateTimeOffset> _now;

    public ConfiguredLocationService(LocationFix? fix, Func<DateTimeOffset>? now = null)
    {
        _fix = fix;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The service for the first configured text of the list (command line, environment, settings).</summary>
    public static ConfiguredLocationService FromTexts(params string?[] texts)
    {
        foreach (var text in texts)
            if (!string.IsNullOrWhiteSpace(text))
                return new ConfiguredLocationService(Parse(text));
        return new ConfiguredLocationService(null);
    }

    /// <summary>
    /// Reads "LAT,LON[,ACCURACY]" (invariant numbers, degrees and metres). Throws <see cref="FormatException"/>
    /// with a message for the user when the text is not a position.
    /// </summary>
    public static LocationFix Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 2 or > 3)
            throw new FormatException($"A location is LAT,LON or LAT,LON,ACCURACY (got \"{text}\").");
        var numbers = parts.Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : (float?)null).ToArray();
        if (numbers.Any(n => n is null))
            throw new FormatException($"A location is made of numbers with \".\" as decimal point (got \"{text}\").");
        var (lat, lon) = (numbers[0]!.Value, numbers[1]!.Value);
        if (lat is < -90 or > 90 || lon is < -180 or > 180)
            throw new FormatException($"Latitude must lie within ±90 and longitude within ±180 (got \"{text}\").");
        var accuracy = parts.Length == 3 ? numbers[2]!.Value : DefaultAccuracy;
        if (accuracy < 0) throw new FormatException($"The accuracy is a distance in metres (got \"{text}\").");
        return new LocationFix(lat, lon, accuracy, 0);
    }

    public bool IsEnabledByUser => _fix is not null;

    public LocationServiceStatus Status { get; private set; }

    public LocationFix LastData => _fix is { } fix && Status == LocationServiceStatus.Running
        ? fix with { Timestamp = _now().ToUnixTimeMilliseconds() / 1000.0 }
        : default;

    public void Start() => Status = _fix is null ? LocationServiceStatus.Failed : LocationServiceStatus.Running;

    public void Stop() => Status = LocationServiceStatus.Stopped;
}
