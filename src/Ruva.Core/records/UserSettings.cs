namespace Ruva.Core.Records;

/// <summary>The operator's settings, stored in the preferences under "UserSettings".</summary>
public class UserSettings
{
    /// <summary>When the operator went offline; the minimum date-time means online.</summary>
    public DateTimeOffset WorkOfflineDate;
    /// <summary>Take photos with the in-app camera view instead of the device camera.</summary>
    public bool OverrideDeviceCamera;
    public bool UseNativeResolution;
    public bool UseAdaptiveFrameRates;
    public bool ShowFrameRates;
    /// <summary>Show diagnostic lines: the switch of the diagnostic log.</summary>
    public bool DisplayLogs;
    /// <summary>The salted hash of the kiosk's exit PIN (never the PIN); null or empty when none is set. Not written
    /// while none is set, so a device without a PIN keeps the settings text it had.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? KioskExitPinHash;

    public UserSettings()
    {
        WorkOfflineDate = DateTimeOffset.MinValue;
        UseNativeResolution = true;
        ShowFrameRates = true;
    }
}

public enum LeaveTypeId
{
    Standard = 1,
    Sick = 100,
    Maternal = 200,
    Paternal = 250,
    FamilyResponsibility = 280,
    Study = 300,
}

public enum LeaveStatusId
{
    Requested = 1,
    CancelledByEmployee = 100,
    Approved = 200,
    Declined = 300,
}

/// <summary>One leave request made on this device.</summary>
public class LeaveRequest
{
    public Guid IdLeaveRequest;
    public Guid DeviceUserId;
    public LeaveTypeId LeaveTypeId;
    public DateTime StartDate;
    public DateTime EndDate;
    public bool HalfDay;
    public DateTime RequestedDate;
    public DateTime ActionDate;
    public LeaveStatusId LeaveStatusId;
    public float RequestedDays;

    /// <summary>The screen's holiday list; not stored.</summary>
    [LookUp] public List<DateTime>? publicHolidays;
    [LookUp] public int TotalDays;
    [LookUp] public int WeekendDays;
    [LookUp] public int PublicHolidayDaysNotInWeekends;
}

/// <summary>The leave requests of this device, stored in the preferences under "LeaveRequests".</summary>
public class LeaveRequests : List<LeaveRequest>
{
}
