/*
 * Exercises OneTimeCodeCheck, which holds the code of the last successful reply and compares typed
 * codes with it. The theory plays each case as a script of steps on one instance, gathers a plus
 * or minus per typed code, and compares that trace and the final SmsCount. State carries over
 * between steps, so their order within a case is what is being tested.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Checklist;

public class OneTimeCodeCheckTests
{
    private static OtpCheckRequest Sent(string? code, bool success = true) => new() { Success = success, Message = "m", OTP = code };

    // Steps: "send:CODE" a reply that counts, "refused:CODE" a reply without success, "failed" no reply,
    // "number" the number edited, "type:TEXT" a typed code (recording whether it matched).
    public static TheoryData<string, string[], string, int> Cases => new()
    {
        { "typed before any reply", ["type:123456", "send:123456"], "-", 1 },
        { "typed after the reply", ["send:123456", "type:123456"], "+", 1 },
        { "wrong code", ["send:123456", "type:654321", "type:12345"], "--", 1 },
        { "case and blanks count", ["send:ab12", "type:AB12", "type:ab12 "], "--", 1 },
        { "dropped after a match", ["send:123456", "type:123456", "type:123456"], "+-", 1 },
        { "dropped when the number changes", ["send:123456", "number", "type:123456"], "-", 1 },
        { "a resend replaces the code", ["send:111111", "send:222222", "type:111111", "type:222222"], "-+", 2 },
        { "a failed resend keeps the earlier code", ["send:111111", "failed", "type:111111"], "+", 1 },
        { "a refused send does not count", ["refused:", "type:"], "-", 0 },
        { "a reply without a code matches nothing", ["send:", "type:"], "-", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Codes_match_on_the_device_only_against_the_last_reply_for_this_number(string name, string[] steps, string matches, int count)
    {
        _ = name;
        var check = new OneTimeCodeCheck();
        var seen = "";
        foreach (var step in steps)
        {
            // Splits at the first colon: "send:123456" gives ("send", "123456"), "type:" gives an
            // empty typed code, and a step without a colon, such as "failed", becomes the kind
            // with an empty value.
            var (kind, value) = step.IndexOf(':') is var i and >= 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (kind)
            {
                case "send": check.Replied(Sent(value)); break;
                case "refused": check.Replied(Sent(value, success: false)); break;
                // A null reply yields a fixed message, and the case using it shows that the count
                // and the held code stay as they were.
                case "failed": Assert.Equal("Sms failed to send.", check.Replied(null)); break;
                case "number": check.NumberChanged(); break;
                case "type": seen += check.Matches(value) ? "+" : "-"; break;
            }
        }
        Assert.Equal(matches, seen);
        Assert.Equal(count, check.SmsCount);
    }

    [Fact]
    public void The_reply_gives_up_its_code_and_three_sends_reach_the_limit()
    {
        var check = new OneTimeCodeCheck();
        var reply = Sent("123456");
        Assert.Equal("m", check.Replied(reply));
        // Replied clears the code on the object it was given, so the caller's reply no longer
        // carries it while the check does.
        Assert.Null(reply.OTP);
        Assert.True(check.HoldsCode);
        check.Replied(Sent("1"));
        // The first reply already counted, so this is the second of three.
        Assert.False(check.LimitReached);
        check.Replied(Sent("2"));
        Assert.True(check.LimitReached);
    }
}
