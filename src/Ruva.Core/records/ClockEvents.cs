using System.Globalization;

namespace Ruva.Core.Records;

public enum ScanTypeId
{
    Quomira = 1,
    ClockIn = 5,
    ClockOut = 6,
    Collect = 7,
    DropOff = 8,
    DisplayNotFound = 9,
    TravelStart = 13,
    TravelStop = 14,
    Update = 15,
}

/// <summary>Wording shared by the clock-card records.</summary>
internal static class ScanText
{
    public const string Current = "[current]";
    public const string Opposite = "[!current]";

    public static string Fill(string sz, string current, string opposite) =>
        sz.Replace(Current, current).Replace(Opposite, opposite);

    public static string BarcodeText(ScanTypeId type) =>
        "PC-ClockCard-" + ((int)type).ToString(CultureInfo.InvariantCulture);

    public static ScanTypeId OppositeClock(ScanTypeId type) =>
        type == ScanTypeId.ClockIn ? ScanTypeId.ClockOut : ScanTypeId.ClockIn;

    public static string ClockWord(ScanTypeId type) => type == ScanTypeId.ClockIn ? "in" : "out";

    public static string OppositeClockWord(ScanTypeId type) => type == ScanTypeId.ClockIn ? "out" : "in";
}

/// <summary>One clock-in or clock-out scan of a clock card.</summary>
public class ClockEvent
{
    public Guid guidquomirastudy;
    public string? BarcodeText;
    public Loc loc = new();
    public DateTime TimeStamp;
    public string? Chain;
    public string? Comments;
    public string? DeviceId;
    public ScanTypeId ScanTypeId;
    public string? EmailAddress;
    public int Priority;
    public string? App;
    public Guid Predecessor;

    public ScanTypeId OppositeScanType() => ScanText.OppositeClock(ScanTypeId);

    /// <summary>Replaces "[current]" by "in" or "out" for this scan and "[!current]" by the other word.</summary>
    public string FillTemplate(string sz) =>
        ScanText.Fill(sz, ScanText.ClockWord(ScanTypeId), ScanText.OppositeClockWord(ScanTypeId));

    public string BarcodeTextFromScanType() => ScanText.BarcodeText(ScanTypeId);

    /// <summary>A chain must be chosen; a chain that was never set (null) passes.</summary>
    public Result? ValidateQuomira() =>
        Chain == "" ? new Result("Chain is required", "cboChain") : null;
}

public class ClockEvents : List<ClockEvent>
{
}

/// <summary>One travel-start or travel-stop scan of a clock card.</summary>
public class TravelEvent
{
    public Guid guidquomirastudy;
    public string? BarcodeText;
    public Loc loc = new();
    public DateTime TimeStamp;
    public string? Chain;
    public string? Comments;
    public string? DeviceId;
    public ScanTypeId ScanTypeId;
    public string? EmailAddress;
    public int Priority;
    public string? App;
    public Guid Predecessor;

    public ScanTypeId OppositeScanType() =>
        ScanTypeId == ScanTypeId.TravelStart ? ScanTypeId.TravelStop : ScanTypeId.TravelStart;

    /// <summary>Replaces "[current]" by "start" or "stop" for this scan and "[!current]" by the other word.</summary>
    public string FillTemplate(string sz)
    {
        var starting = ScanTypeId == ScanTypeId.TravelStart;
        return ScanText.Fill(sz, starting ? "start" : "stop", starting ? "stop" : "start");
    }

    public string BarcodeTextFromScanType() => ScanText.BarcodeText(ScanTypeId);

    public Result? ValidateQuomira() => null;
}

public class TravelEvents : List<TravelEvent>
{
}

/// <summary>A store chain.</summary>
public class Chain
{
    public int idChain;
    public string? ChainName;
}

public class Chains : List<Chain>
{
}

/// <summary>The last clock scans, kept as logs.</summary>
public class LastClockEvents
{
    public string FilePath = "";
    public Log? CheckIn;
    public Log? Update;
    public Log? CheckOut;
    public bool PreviousLocationFailed;

    /// <summary>The later of check-in and check-out; the check-out when both share an instant.</summary>
    public Log? GetLast() => LastScan.Later(CheckIn, CheckOut);
}

/// <summary>The last travel scans, kept as logs.</summary>
public class LastTravelEvents
{
    public string FilePath = "";
    public Log? TravelStart;
    public Log? TravelStop;
    public bool PreviousLocationFailed;

    /// <summary>The later of travel start and stop; the stop when both share an instant.</summary>
    public Log? GetLast() => LastScan.Later(TravelStart, TravelStop);
}

internal static class LastScan
{
    public static Log? Later(Log? first, Log? second)
    {
        if (first != null && second != null)
            return first.TimeStamp > second.TimeStamp ? first : second;
        return first ?? second;
    }
}

/// <summary>A location typed by the operator when no site fits.</summary>
public class ManualLocation
{
    public string? SiteName;
    public string? Address;

    public Result? Validate()
    {
        if (SiteName == "")
            return new Result("Site/store name must be captured.", "inpSiteName");
        if (Address == "")
            return new Result("Address must be captured.", "inpAddress");
        return null;
    }
}
