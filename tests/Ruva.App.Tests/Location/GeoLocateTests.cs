/*
 * Drives location attempts against a scripted service on a clock that moves only as frames are
 * pumped, and checks the code, texts and position they end with. A test scripts the service,
 * starts an attempt and pumps frames through Until, either until a callback has filled _found or
 * _errors or, where no callbacks were given, until FinalResult is set. The last tests read a
 * configured position from text and need no frames.
 */
using Ruva.App.Devices;
using Ruva.App.Tests.Runner;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Location;

public sealed class GeoLocateTests : IDisposable
{
    private readonly RunnerBed _bed = new();
    private readonly ScriptedLocationService _service = new();
    /// <summary>
    /// xUnit creates the class anew for each test case, so both lists start empty.
    /// </summary>
    private readonly List<Loc> _found = new();
    private readonly List<Result> _errors = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each read makes a new GeoLocate over the same service, so a test must keep it in a local to
    /// see the results of the attempt it started.
    /// </summary>
    private GeoLocate Locate => new(_service);

    /// <summary>
    /// Gives up after 400 frames, which at a quarter of a second each is 100 seconds of the bed's
    /// clock, well beyond two full attempts. An attempt that never ends thus fails the assertion
    /// instead of hanging the run.
    /// </summary>
    private void Until(Func<bool> done, double secondsPerFrame = 0.25)
    {
        for (var i = 0; i < 400 && !done(); i++) _bed.Pump(1, secondsPerFrame);
        Assert.True(done(), "the attempt did not end");
    }

    /// <summary>
    /// The switch is looked at before the status: with location off, the answer is code 1 although
    /// the scripted status is Running. Forcing changes the wording, never the code.
    /// </summary>
    [Theory]
    // switched on, status after start, forced -> code, description
    [InlineData(false, LocationServiceStatus.Running, false, 1, "GPS location not enabled in settings.")]
    [InlineData(false, LocationServiceStatus.Running, true, 1, "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.")]
    [InlineData(true, LocationServiceStatus.Failed, false, 20, "Location failed.")]
    [InlineData(true, LocationServiceStatus.Failed, true, 20, "GPS Location failed.")]
    [InlineData(true, LocationServiceStatus.Initializing, false, 10, "Unable to determine location.")]
    [InlineData(true, LocationServiceStatus.Initializing, true, 10, "Unable to determine current location.")]
    public void Failures_are_retried_once_then_reported_with_their_texts(bool enabled, LocationServiceStatus status, bool forced, int code, string text)
    {
        _service.IsEnabledByUser = enabled;
        _service.StatusAfterStart = status;
        var locate = Locate;
        var start = _bed.Clock.Now;
        if (forced) locate.StartForcedLocate(_found.Add, _errors.Add, false);
        else locate.StartLocate(_found.Add, _errors.Add, false);

        Until(() => _errors.Count > 0);

        var error = Assert.Single(_errors);
        Assert.Equal((code, text), (error.Code, error.Description));
        Assert.Equal(code == 1 ? GeoLocateResults.EnableAdvice : GeoLocateResults.BetterPlaceAdvice, error.FullDescription);
        // The callback gets the same object that is kept in FinalResult, so a caller that polls
        // and one that listens see the same outcome.
        Assert.Same(error, locate.FinalResult);
        Assert.Empty(_found);
        Assert.Equal("", locate.GpsLogText);
        if (status == LocationServiceStatus.Initializing)
            Assert.InRange(_bed.Clock.Now - start, 20, 21.5); // two attempts of ten one-second waits
        // The first try and its one retry; for a service that is switched off, the number of
        // starts is left open.
        if (enabled) Assert.Equal(2, _service.Starts);
    }

    /// <summary>
    /// Only both coordinates at zero together are refused: 0, 18.4 is a real place on the equator
    /// and passes even when forced.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, true)]
    [InlineData(0f, 0f, true, false)]
    [InlineData(0f, 18.4f, true, true)]
    public void Only_a_forced_attempt_refuses_a_fix_at_zero_zero_also_on_its_retry(float lat, float lon, bool forced, bool succeeds)
    {
        _service.Fix = new LocationFix(lat, lon, 8, 0);
        var locate = Locate;
        if (forced) locate.StartForcedLocate(_found.Add, _errors.Add, false);
        else locate.StartLocate(_found.Add, _errors.Add, false);
        // Waits for either outcome, so that a wrong one fails at the assertion below rather than
        // as a timeout.
        Until(() => _found.Count + _errors.Count > 0);
        Assert.Equal(succeeds, _found.Count == 1);
        if (!succeeds)
        {
            Assert.Equal(20, _errors[0].Code);
            Assert.Equal(GeoLocateResults.PermissionText, _errors[0].Description);
            // Two starts show that the retry met the same fix and refused it again.
            Assert.Equal(2, _service.Starts);
        }
    }

    [Fact]
    public void A_fix_carries_seconds_since_year_one_and_the_status_line()
    {
        _service.Fix = new LocationFix(-33.123455f, 18.5f, 12, 1);
        var locate = Locate;
        locate.StartLocate(null, null, false);
        Assert.Equal(GeoLocate.GettingLocationText, locate.GpsLogText);
        // Null while the attempt runs; the polling in the next line depends on that.
        Assert.Null(locate.FinalResult);
        Until(() => locate.FinalResult is not null);

        // Polled: no callbacks were given.
        Assert.Equal(0, locate.FinalResult!.Code);
        var loc = locate.FinalLocation!;
        // 62135596800 is the number of seconds from the start of year one to the Unix epoch; the
        // fix's own timestamp of 1 is added to it.
        Assert.Equal(62135596800d + 1, loc.TimeStamp);
        // The fix's own value, not the float widened with digits it never had.
        Assert.Equal(-33.123455, loc.Latitude);
        Assert.Equal(12, loc.HorizontalAccuracy);
        // Worked out here rather than written as a literal, because -33.123455 lies on the tie
        // between two five-decimal values and the rounding mode matters.
        Assert.Equal("Location found: " + Math.Round(-33.123455, 5, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 18.5", locate.GpsLogText);
    }

    [Fact]
    public void A_newer_start_wins_and_the_abandoned_caller_is_told()
    {
        _service.Fix = new LocationFix(1, 2, 3, 0);
        var locate = Locate;
        var firstFound = new List<Loc>();
        var firstErrors = new List<Result>();
        locate.StartLocate(firstFound.Add, firstErrors.Add, false);
        // No frame is pumped between the two starts, so the first attempt is still running when it
        // is replaced.
        locate.StartLocate(_found.Add, _errors.Add, false);
        Until(() => _found.Count > 0);
        // Further frames give the abandoned attempt a chance to report late, which the counts
        // below would show.
        _bed.Pump(5);

        Assert.Empty(firstFound);
        Assert.Equal(GeoLocateResults.Cancelled, Assert.Single(firstErrors).Code);
        Assert.Single(_found);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The accuracy may be left out and is then 10; spaces around the numbers are ignored.
    /// </summary>
    [Theory]
    [InlineData("-33.9,18.4", -33.9f, 18.4f, 10f)]
    [InlineData(" 51.5 , -0.12 , 3.5 ", 51.5f, -0.12f, 3.5f)]
    public void A_configured_fix_is_read_from_its_text(string text, float lat, float lon, float accuracy)
    {
        // The null and the empty text are passed over, and the third is used.
        var service = ConfiguredLocationService.FromTexts(null, "", text);
        service.Start();
        Assert.Equal((lat, lon, accuracy), (service.LastData.Latitude, service.LastData.Longitude, service.LastData.HorizontalAccuracy));
        // Unix time passed 1.7e9 seconds in late 2023, so a timestamp left at zero or counted from
        // start-up would fail.
        Assert.True(service.LastData.Timestamp > 1.7e9);
    }

    /// <summary>
    /// In turn: a latitude beyond 90, too few numbers, too many, a wrong separator, and no numbers
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("91,0")]
    [InlineData("1")]
    [InlineData("1,2,3,4")]
    [InlineData("1;2")]
    [InlineData("a,b")]
    public void A_text_that_is_no_position_is_refused(string text) =>
        Assert.Throws<FormatException>(() => ConfiguredLocationService.Parse(text));

    [Fact]
    public void Nothing_configured_means_location_is_off()
    {
        // A text of only spaces counts as not configured, the same as null.
        var service = ConfiguredLocationService.FromTexts(null, " ");
        Assert.False(service.IsEnabledByUser);
    }
}
