namespace Ruva.Core.Records;

/// <summary>One position fix of the location service. A new fix is all zero.</summary>
public class Loc
{
    /// <summary>Degrees.</summary>
    public double Latitude { get; set; }

    /// <summary>Degrees.</summary>
    public double Longitude { get; set; }

    /// <summary>Metres: the fix's horizontal accuracy radius.</summary>
    public double HorizontalAccuracy { get; set; }

    public float Altitude { get; set; }

    /// <summary>Seconds since 0001-01-01 00:00 UTC.</summary>
    public double TimeStamp { get; set; }

    public Loc ShallowCopy() => (Loc)MemberwiseClone();
}

/// <summary>The outcome of one location attempt as a list keeps it: no location when the attempt failed.</summary>
public class GeoLocateResult
{
    public Loc? Location { get; set; }

    /// <summary>Local time when the attempt ended.</summary>
    public DateTimeOffset DateTime { get; set; }
}

/// <summary>
/// The codes and texts of the location service's outcomes (<see cref="Result"/> with code 0 for a fix,
/// 1, 10 or 20 for a failure). A forced attempt is one that must have a real fix before work goes on; its
/// texts name the missing permission.
/// </summary>
public static class GeoLocateResults
{
    public const int Success = 0;
    public const int NotEnabled = 1;
    public const int TimedOut = 10;
    public const int Failed = 20;

    /// <summary>The attempt was given up because a newer one started (not a failure of the device).</summary>
    public const int Cancelled = 30;

    public const string SuccessText = "GPS Success";
    public const string NotEnabledText = "GPS location not enabled in settings.";
    public const string PermissionText = "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.";
    public const string TimedOutText = "Unable to determine location.";
    public const string ForcedTimedOutText = "Unable to determine current location.";
    public const string FailedText = "Location failed.";
    public const string ForcedFailedText = "GPS Location failed.";
    public const string CancelledText = "Location request replaced by a newer one.";

    public const string EnableAdvice = "Please enable GPS location in settings and try again.";
    public const string BetterPlaceAdvice =
        "<B>Please try again in a more suitable location:</B>\n• Go outside, or closer to a window\n• Move away from a basement or steep bank.";

    /// <summary>The result a fix sets: code 0, "GPS Success".</summary>
    public static Result SuccessResult() => new(Success, SuccessText);

    /// <summary>What a caller whose attempt was abandoned by a newer start is told, so that it stops waiting.</summary>
    public static Result CancelledResult() => new(Cancelled, CancelledText);

    /// <summary>
    /// The failure handed to the error callback, with its advice filled in. <paramref name="zeroFix"/> marks
    /// a forced attempt that got a fix of exactly (0, 0): code 20 with the permission message.
    /// </summary>
    public static Result Failure(int code, bool forced, bool zeroFix = false)
    {
        var description = code switch
        {
            NotEnabled => forced ? PermissionText : NotEnabledText,
            TimedOut => forced ? ForcedTimedOutText : TimedOutText,
            Failed => forced ? (zeroFix ? PermissionText : ForcedFailedText) : FailedText,
            _ => throw new ArgumentOutOfRangeException(nameof(code), code, "not a location failure code"),
        };
        return new Result(code, description)
        {
            FullDescription = code == NotEnabled ? EnableAdvice : BetterPlaceAdvice,
        };
    }
}

/// <summary>The capture screens' device-camera choice, kept in the preferences under its type name.</summary>
public class PhotoSettings
{
    public bool UseDeviceCamera { get; set; }
}
