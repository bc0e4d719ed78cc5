/*
 * Checks the clock, travel, study and manual-location records along with the helpers that read
 * them: template filling, opposite scan type, barcode text, validation, picking the last scan and
 * measuring distance. Most tests build a record in memory, call one method and compare the result
 * with a fixed value, so no files or stored state are involved. Validation returns null for a pass
 * and a result naming the message and input control for a refusal. LogAt and At build the
 * timestamps and coordinates that the later tests compare.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class ClockAndStudyRecordTests
{
    /// <summary>
    /// Holds [current] twice, so the expected texts also prove that a repeated placeholder is
    /// replaced at both places and that [!current] gets the opposite word.
    /// </summary>
    private const string Template = "Clock [current] now, [!current] later: [current]";

    /// <summary>
    /// Update behaves like ClockOut here: [current] becomes "out", [!current] becomes "in", and the
    /// opposite type is ClockIn. ClockEvent and QuomiraStudy have to agree on every row.
    /// </summary>
    [Theory]
    [InlineData(ScanTypeId.ClockIn, "Clock in now, out later: in", ScanTypeId.ClockOut)]
    [InlineData(ScanTypeId.ClockOut, "Clock out now, in later: out", ScanTypeId.ClockIn)]
    [InlineData(ScanTypeId.Update, "Clock out now, in later: out", ScanTypeId.ClockIn)]
    public void ClockTemplatesAndOppositeType(ScanTypeId type, string filled, ScanTypeId opposite)
    {
        var clock = new ClockEvent { ScanTypeId = type };
        var study = new QuomiraStudy { ScanTypeId = type };

        Assert.Equal(filled, clock.FillTemplate(Template));
        Assert.Equal(filled, study.FillTemplate(Template));
        Assert.Equal(opposite, clock.OppositeScanType());
        Assert.Equal(opposite, study.OppositeScanType());
    }

    /// <summary>
    /// Travel uses the words start and stop where clock scans use in and out, with the same
    /// template and the same swap.
    /// </summary>
    [Theory]
    [InlineData(ScanTypeId.TravelStart, "Clock start now, stop later: start", ScanTypeId.TravelStop)]
    [InlineData(ScanTypeId.TravelStop, "Clock stop now, start later: stop", ScanTypeId.TravelStart)]
    public void TravelTemplatesAndOppositeType(ScanTypeId type, string filled, ScanTypeId opposite)
    {
        var travel = new TravelEvent { ScanTypeId = type };

        Assert.Equal(filled, travel.FillTemplate(Template));
        Assert.Equal(opposite, travel.OppositeScanType());
    }

    /// <summary>
    /// The text is a fixed prefix followed by the enum's number, not its name: ClockIn gives 5,
    /// DisplayNotFound 9 and TravelStop 14. The three record types share the prefix, and the Arabic
    /// culture checks that the text does not vary with the user's locale.
    /// </summary>
    [Fact]
    public void BarcodeTextCarriesTheScanNumber()
    {
        using var _ = new CultureScope("ar-SA");

        Assert.Equal("PC-ClockCard-5", new ClockEvent { ScanTypeId = ScanTypeId.ClockIn }.BarcodeTextFromScanType());
        Assert.Equal("PC-ClockCard-14", new TravelEvent { ScanTypeId = ScanTypeId.TravelStop }.BarcodeTextFromScanType());
        Assert.Equal("PC-ClockCard-9", new QuomiraStudy { ScanTypeId = ScanTypeId.DisplayNotFound }.BarcodeTextFromScanType());
    }

    /// <summary>
    /// Each row is a study, then the expected message and control, both null for a pass. Collect
    /// and DropOff need one reference, and a null Reference1 is not treated as missing, unlike the
    /// empty text a new study starts with. Quomira needs a chain. DisplayNotFound needs a campaign
    /// and then a chain, so with neither set only the campaign is reported. The clock and travel
    /// types need none of these.
    /// </summary>
    public static TheoryData<QuomiraStudy, string?, string?> StudyCases => new()
    {
        { new QuomiraStudy { ScanTypeId = ScanTypeId.Collect }, "At least one reference is required.", "inpReference1" },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.DropOff, Reference2 = "R2" }, null, null },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.DropOff, Reference1 = null }, null, null },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.Quomira }, "Chain is required", "cboChain" },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.Quomira, ChainId = 3 }, null, null },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.DisplayNotFound }, "Campaign is required", "cboCampaign" },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.DisplayNotFound, CampaignId = 2 }, "Chain is required", "cboChain" },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.DisplayNotFound, CampaignId = 2, ChainId = 1 }, null, null },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.ClockIn }, null, null },
        { new QuomiraStudy { ScanTypeId = ScanTypeId.TravelStart }, null, null },
    };

    [Theory]
    [MemberData(nameof(StudyCases))]
    public void StudyValidationPicksTheCheckOfItsScanType(QuomiraStudy study, string? message, string? control)
    {
        // A pass returns null, and the ?. reads below then yield three nulls, so one tuple
        // comparison covers passes and refusals alike.
        var result = study.Validate();

        // A refusal carries code 0.
        Assert.Equal((message, control, message == null ? (int?)null : 0), (result?.Description, result?.Control, result?.Code));
    }

    [Theory]
    [InlineData("", "Chain is required")]
    [InlineData(null, null)] // a chain that was never set counts as filled
    [InlineData("Spar", null)]
    public void ClockEventNeedsAChain(string? chain, string? message)
    {
        var result = new ClockEvent { Chain = chain }.ValidateQuomira();

        Assert.Equal(message, result?.Description);
        Assert.Equal(message == null ? null : "cboChain", result?.Control);
        // The same empty chain is accepted on a travel event, so the chain rule belongs to clock
        // events and not to what the two records share.
        Assert.Null(new TravelEvent { Chain = "" }.ValidateQuomira());
    }

    /// <summary>
    /// The name is checked before the address, so when both are empty only the name is reported. An
    /// empty address is refused, while a null one passes.
    /// </summary>
    [Theory]
    [InlineData("", "", "Site/store name must be captured.", "inpSiteName")]
    [InlineData("Depot", "", "Address must be captured.", "inpAddress")]
    [InlineData("Depot", null, null, null)]
    [InlineData("Depot", "1 Main Rd", null, null)]
    public void ManualLocationNeedsNameThenAddress(string? site, string? address, string? message, string? control)
    {
        var result = new ManualLocation { SiteName = site, Address = address }.Validate();

        Assert.Equal(message, result?.Description);
        Assert.Equal(control, result?.Control);
    }

    /// <summary>
    /// Logs differ only in their second, at a fixed UTC time, so the order between two logs is
    /// plain from the argument.
    /// </summary>
    private static Log LogAt(int second) => new() { TimeStamp = new DateTimeOffset(2024, 5, 1, 8, 0, second, TimeSpan.Zero) };

    [Fact]
    public void LastScanIsTheLaterLogAndTheSecondOnATie()
    {
        var early = LogAt(1);
        var late = LogAt(2);
        var tie = LogAt(1);

        Assert.Same(late, new LastClockEvents { CheckIn = late, CheckOut = early }.GetLast());
        Assert.Same(late, new LastClockEvents { CheckIn = early, CheckOut = late }.GetLast());
        // With equal timestamps the check-out is returned, so the order in which the two sides are
        // compared matters.
        Assert.Same(tie, new LastClockEvents { CheckIn = early, CheckOut = tie }.GetLast());
        // Update holds the later log yet the check-in is returned: GetLast leaves Update out of
        // the comparison.
        Assert.Same(early, new LastClockEvents { CheckIn = early, Update = late }.GetLast());
        // With one side missing the other is returned, and with both missing the result is null.
        Assert.Same(early, new LastTravelEvents { TravelStop = early }.GetLast());
        Assert.Null(new LastTravelEvents().GetLast());
    }

    [Fact]
    public void SameInstantInAnotherOffsetIsATie()
    {
        // 08:00 at +00:00 and 10:00 at +02:00 are the same instant. DateTimeOffset compares
        // instants, so this is a tie and the stop log is returned.
        var utc = LogAt(0);
        var local = new Log { TimeStamp = utc.TimeStamp.ToOffset(TimeSpan.FromHours(2)) };

        Assert.Same(local, new LastTravelEvents { TravelStart = utc, TravelStop = local }.GetLast());
    }

    private static Loc At(double lat, double lon) => new() { Latitude = lat, Longitude = lon };

    /// <summary>
    /// Expected values are kilometres on a sphere with a circumference of 40075. From longitude 179
    /// to -179 the short way is 2 degrees, 2 × 111.3194 = 222.6389.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 111.3194444)] // a degree on the equator: 40075 / 360
    [InlineData(0, 179, 0, -179, 222.6388889)] // across the date line: two degrees, not 358
    [InlineData(90, 0, -90, 0, 20037.5)] // pole to pole: half the circumference
    [InlineData(51.5074, -0.1278, 48.8566, 2.3522, 343.9408)] // London to Paris
    [InlineData(-33.9249, 18.4241, -26.2041, 28.0473, 1262.9883)] // Cape Town to Johannesburg
    public void DistanceOnTheSphere(double lat1, double lon1, double lat2, double lon2, double km)
    {
        // Compared to three decimals, which is one metre. The second assert swaps the points,
        // since the distance must not depend on direction.
        Assert.Equal(km, TrackingHelper.CalculateDistance(At(lat1, lon1), At(lat2, lon2)), 3);
        Assert.Equal(km, TrackingHelper.CalculateDistance(At(lat2, lon2), At(lat1, lon1)), 3);
    }

    [Fact]
    public void IdenticalFixesAreZeroApartEvenWhenRoundingOvershoots()
    {
        // At these latitudes sin² + cos² comes out a hair above 1, where arccos gives NaN.
        foreach (var lat in new[] { 0.0225, 0.0279, 0.0486, 37.7749 })
        {
            // The second argument is a copy, so the zero has to come from equal coordinates and
            // not from both arguments being one object. The comparison has no tolerance, and NaN
            // would fail it.
            var fix = At(lat, 18.5);
            Assert.Equal(0, TrackingHelper.CalculateDistance(fix, fix.ShallowCopy()));
        }
    }

    [Fact]
    public void PathLengthSumsTheLegsInOrder()
    {
        // Three legs of one degree each, the last going back over the second. The sum is 3 ×
        // 111.3194 = 333.9583, whereas the straight line from first to last point is only
        // 111.3194, so skipping or merging legs would show.
        Loc[] path = [At(0, 0), At(0, 1), At(1, 1), At(0, 1)];

        Assert.Equal(3 * 111.3194444, TrackingHelper.CalculateDistance(path), 3);
        // One point or none makes no leg, so the length is zero and nothing is thrown.
        Assert.Equal(0, TrackingHelper.CalculateDistance([At(10, 10)]));
        Assert.Equal(0, TrackingHelper.CalculateDistance(Array.Empty<Loc>()));
    }
}
