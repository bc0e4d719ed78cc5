using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// The state of one one-time-code question: how many messages were sent and the code of the last reply.
/// The service's send reply carries the code it sent and the device compares the typed code with it; that
/// code lives only in this object, in memory: it is never logged, shown or stored, and it is dropped as soon
/// as it matched or the number changed. Main loop only.
/// </summary>
public sealed class OneTimeCodeCheck
{
    public const int SendLimit = 3;

    private string? _sentCode;

    /// <summary>Messages the service accepted so far; never lowered.</summary>
    public int SmsCount { get; set; }

    /// <summary>True while a reply's code is held for the number as it is now.</summary>
    public bool HoldsCode => _sentCode != null;

    /// <summary>True when no further message may be sent.</summary>
    public bool LimitReached => SmsCount >= SendLimit;

    /// <summary>The number was edited: the code sent to the old number no longer counts.</summary>
    public void NumberChanged() => _sentCode = null;

    /// <summary>
    /// Takes a send reply (null: the request failed, nothing changes). Keeps its code in place of the last one
    /// and counts the message when the service says it was sent. Returns the text to show: the reply's message,
    /// or the failure text.
    /// </summary>
    public string Replied(OtpCheckRequest? reply)
    {
        if (reply == null) return "Sms failed to send.";
        _sentCode = string.IsNullOrEmpty(reply.OTP) ? null : reply.OTP;
        reply.OTP = null;
        if (reply.Success) SmsCount++;
        return reply.Message ?? "";
    }

    /// <summary>True when a code is held and the typed text equals it (ordinal); a match drops the code.</summary>
    public bool Matches(string typed)
    {
        if (_sentCode == null || !string.Equals(_sentCode, typed, StringComparison.Ordinal)) return false;
        _sentCode = null;
        return true;
    }
}
