namespace Ruva.Core.Records;

/// <summary>
/// The token the service issues at log-in; stored on the device and sent with every request.
/// The stored form carries <see cref="PublicKey"/> as the Base64 text of the service's value.
/// </summary>
public class AuthToken
{
    public string? Username { get; set; }

    /// <summary>A single sign-on token without an e-mail address is ignored.</summary>
    public string? Email { get; set; }

    /// <summary>The operator's access key for the service.</summary>
    public string? PublicKey { get; set; }

    /// <summary>The empty Guid means none.</summary>
    public Guid UserID { get; set; }

    /// <summary>Kind of client; set to 5 before every request.</summary>
    public int ClientAppId { get; set; }

    public string? DeviceID { get; set; }

    /// <summary>The service's refusal; empty or null when the token is valid.</summary>
    public string? Message { get; set; }

    /// <summary>A token from a single sign-on cookie counts only with an e-mail address and a user id.</summary>
    public bool IsUsableSignOnToken() => !string.IsNullOrEmpty(Email) && UserID != Guid.Empty;
}

/// <summary>The body of a single sign-on log-in: the token and the handset.</summary>
public class AuthTokenAndDevice : AuthToken
{
    public Device? Device { get; set; }

    /// <summary>Takes over the seven token members of <paramref name="auth"/> and the handset.</summary>
    public void New(AuthToken auth, Device dev)
    {
        Username = auth.Username;
        Email = auth.Email;
        PublicKey = auth.PublicKey;
        UserID = auth.UserID;
        ClientAppId = auth.ClientAppId;
        DeviceID = auth.DeviceID;
        Message = auth.Message;
        Device = dev;
    }
}

/// <summary>The handset's description. The lower-case keys are the service's.</summary>
public class Device
{
    public string? Id;
    public string? manufacturer;
    public string? model;
    public string? software;
    public string? softwareversion;
    public string? mobilenumber;

    /// <summary>The logged-in operator; the empty Guid until the log-in succeeds.</summary>
    public Guid UserId;
}

/// <summary>The body of a password log-in. It only exists while the request is sent.</summary>
public class Login
{
    public string? Email { get; set; }
    public string? Password { get; set; }
    public Device? Device { get; set; }
}

/// <summary>The reply to a request for a one-time code.</summary>
public class OtpCheckRequest
{
    public Device Device = new();

    public bool Success { get; set; }
    public string? Message { get; set; }
    public string? OTP { get; set; }
}

public enum OtpStatusId
{
    UserNotFound = 1,
    OtpExpired = 2,
    IncorrectOtp = 3,
    OtpValidated = 4,
}

/// <summary>The reply of a one-time-code check. A reply without token or user still holds empty ones.</summary>
public class OtpCheckResult
{
    public AuthToken AuthToken = new();
    public User User = new();

    public OtpStatusId OtpStatusId { get; set; }
}

public class SmsOTPRequest
{
    public string? Message { get; set; }
    public string? MobileNumber { get; set; }
}

public class SmsResult
{
    public string? UserName { get; set; }
    public string? ErrorMessage { get; set; }
    public string? Status { get; set; }
    public string? CreditBalance { get; set; }
    public string? Authorisation { get; set; }
}
