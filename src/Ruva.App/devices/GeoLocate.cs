using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Devices;

/// <summary>
/// Takes one position fix from the location service and reports it through the caller's callbacks, or
/// leaves it in <see cref="FinalResult"/> and <see cref="FinalLocation"/> for callers that poll. One instance
/// is kept for the run and shared by every caller; a new start abandons the running attempt, and the
/// abandoned caller is told so through its error callback (code 30) rather than left waiting. A failed
/// attempt is retried once (<see cref="AutoRestarts"/>), in the same mode: a forced attempt stays forced.
/// Main loop only; every operation returns at once.
/// </summary>
public sealed class GeoLocate
{
    /// <summary>Status polls of one attempt before it gives up, one second apart.</summary>
    public const int WaitBudget = 10;

    public const string GettingLocationText = "Getting location...";

    private static readonly double SecondsBefore1970 = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks / (double)TimeSpan.TicksPerSecond;

    private readonly ILocationService _service;
    private int _attempt;
    private Action<Result>? _runningError;

    public GeoLocate(ILocationService service) => _service = service;

    /// <summary>Shown while an attempt runs when the caller asks for it.</summary>
    public ISpinner? spinner;

    /// <summary>Status line of the last attempt, when a screen attached one.</summary>
    public Label? GpsLog;

    /// <summary>The status line's text (also kept without a label).</summary>
    public string GpsLogText { get; private set; } = "";

    /// <summary>The last fix; null from the start of an attempt until a fix arrives.</summary>
    public Loc? FinalLocation;

    /// <summary>The outcome of the last attempt; null while one runs.</summary>
    public Result? FinalResult;

    /// <summary>Automatic retries left for the running attempt.</summary>
    public int AutoRestarts;

    /// <summary>True while an attempt runs.</summary>
    public bool IsRunning => _running;

    private bool _running;

    /// <summary>Whether the user has location switched on.</summary>
    public bool IsEnabledByUser => _service.IsEnabledByUser;

    public void StartLocate(Action<Loc>? locationFound, Action<Result>? locationError, bool ShowSpinner)
    {
        if (ShowSpinner) SpinnerSetActive(true);
        AutoRestarts = 1;
        StartLocateCont(locationFound, locationError);
    }

    public void StartForcedLocate(Action<Loc>? locationFound, Action<Result>? locationError, bool ShowSpinner)
    {
        if (ShowSpinner) SpinnerSetActive(true);
        AutoRestarts = 1;
        StartForcedLocateCont(locationFound, locationError);
    }

    public void StartLocateCont(Action<Loc>? locationFound, Action<Result>? locationError) => Begin(false, locationFound, locationError);

    public void StartForcedLocateCont(Action<Loc>? locationFound, Action<Result>? locationError) => Begin(true, locationFound, locationError);

    /// <summary>Stops the running attempt; the caller that stops it gets no callback.</summary>
    public void StopLocate()
    {
        _attempt++;
        _running = false;
        _runningError = null;
        _service.Stop();
    }

    public void SpinnerSetActive(bool active) => spinner?.SetActive(active);

    private void Begin(bool forced, Action<Loc>? found, Action<Result>? error)
    {
        var abandoned = _runningError;
        var attempt = ++_attempt;
        _runningError = error;
        _running = true;
        SetLog(GettingLocationText);
        FinalLocation = null;
        FinalResult = null;
        // Told after the new attempt is in place, so a caller that restarts from its callback is not abandoned again.
        abandoned?.Invoke(GeoLocateResults.CancelledResult());
        MainLoop.Current.Start(() => Run(attempt, forced, found, error));
    }

    private async Task Run(int attempt, bool forced, Action<Loc>? found, Action<Result>? error)
    {
        // Let the caller finish what it was doing before any outcome arrives.
        await MainLoop.NextFrame();
        if (attempt != _attempt) return;
        if (!_service.IsEnabledByUser)
        {
            Fail(attempt, GeoLocateResults.NotEnabled, forced, zeroFix: false, found, error);
            return;
        }
        _service.Start();
        var budget = WaitBudget;
        var status = _service.Status;
        while (status == LocationServiceStatus.Initializing && budget > 0)
        {
            await MainLoop.Delay(1);
            if (attempt != _attempt) return;
            budget--;
            status = _service.Status;
        }
        if (budget <= 0)
        {
            Fail(attempt, GeoLocateResults.TimedOut, forced, zeroFix: false, found, error);
            return;
        }
        if (status == LocationServiceStatus.Failed)
        {
            Fail(attempt, GeoLocateResults.Failed, forced, zeroFix: false, found, error);
            return;
        }
        var fix = _service.LastData;
        if (forced && fix.Latitude == 0 && fix.Longitude == 0)
        {
            Fail(attempt, GeoLocateResults.Failed, forced, zeroFix: true, found, error);
            return;
        }
        var loc = new Loc
        {
            // The fix's own value: a float widened as it is would carry digits it never had (-33.917999267578125).
            Latitude = FixValue(fix.Latitude),
            Longitude = FixValue(fix.Longitude),
            HorizontalAccuracy = fix.HorizontalAccuracy,
            TimeStamp = fix.Timestamp + SecondsBefore1970,
        };
        _service.Stop();
        Succeed(loc, found);
    }

    /// <summary>The float of a fix as the double it stands for (its shortest round-trip text read back).</summary>
    public static double FixValue(float value) =>
        double.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    private void Succeed(Loc loc, Action<Loc>? found)
    {
        _running = false;
        _runningError = null;
        SetLog("Location found: " + Rounded(loc.Latitude) + " " + Rounded(loc.Longitude));
        SpinnerSetActive(false);
        FinalResult = GeoLocateResults.SuccessResult();
        FinalLocation = loc;
        found?.Invoke(loc);
    }

    private void Fail(int attempt, int code, bool forced, bool zeroFix, Action<Loc>? found, Action<Result>? error)
    {
        if (attempt != _attempt) return;
        if (AutoRestarts > 0)
        {
            AutoRestarts--;
            // The retry is the same caller's attempt: nothing is reported for the first failure.
            _runningError = null;
            Begin(forced, found, error);
            return;
        }
        _running = false;
        _runningError = null;
        SetLog("");
        SpinnerSetActive(false);
        var result = GeoLocateResults.Failure(code, forced, zeroFix);
        FinalResult = result;
        error?.Invoke(result);
    }

    private void SetLog(string text)
    {
        GpsLogText = text;
        if (GpsLog is not null) GpsLog.Text = text;
    }

    private static string Rounded(double degrees) =>
        Math.Round(degrees, 5, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>The great-circle distance between two points in metres (mean Earth radius).</summary>
    public static double Distance(double lat1, double lon1, double lat2, double lon2)
    {
        const double earthRadius = 6371008.8;
        static double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * earthRadius * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
