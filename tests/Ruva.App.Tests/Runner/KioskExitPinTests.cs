/*
 * Pins the rules of the kiosk's exit PIN by calling static methods directly: which PINs are
 * acceptable, how a stored hash is matched, how long wrong tries delay the next one, and what the
 * operator is then told. The tests share no state and can run in any order.
 */
using Ruva.App.Runner;

namespace Ruva.App.Tests.Runner;

/// <summary>The exit PIN's rules, without a window.</summary>
public sealed class KioskExitPinTests
{
    /// <summary>
    /// Both bounds are tested from each side: 4 and 8 digits pass, 3 and 9 fail. The full-width row
    /// matters because char.IsDigit accepts such digits, so that test alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("12345678", true)]
    [InlineData("123", false)]
    [InlineData("123456789", false)]
    [InlineData("12a4", false)]
    [InlineData("１２３４", false)] // full-width digits
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_PIN_is_four_to_eight_digits(string? pin, bool acceptable) => Assert.Equal(acceptable, KioskExitPin.IsAcceptable(pin));

    [Fact]
    public void The_hash_is_salted_and_only_the_PIN_matches_it()
    {
        var first = KioskExitPin.Hash("2468");
        var second = KioskExitPin.Hash("2468");
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("2468", first);
        Assert.True(KioskExitPin.Verify("2468", first));
        // The two hashes differ, yet each verifies, so Verify has to work from the salt kept in
        // the stored text; hashing again and comparing strings would fail.
        Assert.True(KioskExitPin.Verify("2468", second));
        Assert.False(KioskExitPin.Verify("2469", first));
        Assert.False(KioskExitPin.Verify("", first));
        Assert.False(KioskExitPin.Verify(null, first));
    }

    /// <summary>
    /// Each row breaks the stored text in a different way, and Verify must answer false rather than
    /// throw. The bare "2468" row shows that a PIN stored unhashed does not match itself.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2468")]
    [InlineData("v1$100000$$")]
    [InlineData("v1$abc$AAAA$AAAA")]
    [InlineData("v1$0$AAAA$AAAA")]
    [InlineData("v2$100000$AAAA$AAAA")]
    [InlineData("v1$100000$not base64!$AAAA")]
    public void An_unreadable_stored_hash_matches_nothing(string? stored) => Assert.False(KioskExitPin.Verify("2468", stored));

    /// <summary>
    /// The wait starts at the third failure and doubles: 2 s, 4 s, up to 32 s at the seventh. The
    /// eighth would give 64 and is capped at 60, and 50 failures must still give 60 without
    /// overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 32)]
    [InlineData(8, 60)]
    [InlineData(50, 60)]
    public void Wrong_PINs_in_a_row_make_the_next_try_wait(int failures, int seconds) => Assert.Equal(seconds, KioskExitPin.WaitAfter(failures));

    /// <summary>
    /// The text mentions the password only when the check came back Wrong, since Unchecked proves
    /// nothing about it. Part seconds round up, 3.2 to 4, so nobody is told to try too early, and a
    /// zero wait drops the sentence.
    /// </summary>
    [Theory]
    [InlineData(KioskPasswordCheck.Unchecked, 0.0, "The PIN is wrong.")]
    [InlineData(KioskPasswordCheck.Wrong, 0.0, "The PIN is wrong, and it is not the password either.")]
    [InlineData(KioskPasswordCheck.Unchecked, 3.2, "The PIN is wrong. Wait 4 seconds before the next try.")]
    [InlineData(KioskPasswordCheck.Wrong, 60.0, "The PIN is wrong, and it is not the password either. Wait 60 seconds before the next try.")]
    public void A_wrong_PIN_says_so_and_how_long_the_next_try_waits(KioskPasswordCheck check, double waitSeconds, string expected) =>
        Assert.Equal(expected, LandscapeKioskAssessmentForm.WrongPinText(check, TimeSpan.FromSeconds(waitSeconds)));
}
