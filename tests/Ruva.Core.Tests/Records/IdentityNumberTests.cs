/*
 * Checks RSAIDValidator: the 13-digit pattern, the check digit, the birth date and what is read
 * from the digits. Tests that need an accepted number give twelve digits to WithCheckDigit, which
 * asks the validator itself for the thirteenth. WithCheckDigitIgnoringDate computes that digit
 * independently, for numbers that must be refused because of their date.
 */
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

public class IdentityNumberTests
{
    [Theory]
    [InlineData("8001015009087", true)]   // a well-formed number
    [InlineData("8001015009086", false)]  // wrong check digit
    [InlineData("0101010000004", true)]   // digit sum 6, below 10: judged by itself
    [InlineData("8001015009400", true)]   // digit sum 30: check value 10 wants a 0
    [InlineData("8001015009401", false)]
    [InlineData("9999999999995", false)]  // month 99 fails the pattern
    [InlineData("8000015009080", false)]  // month 00
    [InlineData("8001005009080", false)]  // day 00
    [InlineData("800101500908", false)]   // 12 digits
    [InlineData("80010150090870", false)] // 14 digits
    [InlineData("80010150090a7", false)]  // a letter
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Validity(string? id, bool valid) => Assert.Equal(valid, new RSAIDValidator(id).isValid());

    [Theory]
    [InlineData("8001014009080", true, true)]  // seventh digit 4: female; eleventh 0: citizen
    [InlineData("8001015009187", false, false)] // seventh 5: male; eleventh 1: not a citizen
    public void Gender_and_citizenship(string seed, bool female, bool citizen)
    {
        // The seed's last digit is dropped and worked out again, so its value there does not
        // matter.
        var id = WithCheckDigit(seed[..12]);
        var v = new RSAIDValidator(id);
        Assert.Equal(female, v.IsFemale());
        Assert.Equal(citizen, v.IsSACitizen());
    }

    [Fact]
    public void Invalid_number_fails_with_its_message()
    {
        var v = new RSAIDValidator("8001015009086");
        // Every accessor must throw on an invalid number instead of returning a default.
        foreach (var call in new Action[] { () => v.IsFemale(), () => v.IsSACitizen(), () => v.GetDateOfBirthAsDateTime(), () => v.GetDateOfBirth(), () => v.GetAge() })
            Assert.Equal("Invalid ID", Assert.ThrowsAny<Exception>(call).Message);
    }

    [Fact]
    public void Year_digits_after_this_year_are_read_in_the_1900s()
    {
        // The expected century moves with the clock: in 2026, year digits 26 mean 2026 and 27 mean
        // 1927.
        var thisYear = DateTime.Now.Year % 100;
        var future = (thisYear + 1) % 100;
        var past = WithCheckDigit($"{thisYear:00}0101500908");
        var next = WithCheckDigit($"{future:00}0101500908");
        Assert.Equal(2000 + thisYear, new RSAIDValidator(past).GetDateOfBirthAsDateTime().Year);
        Assert.Equal(1900 + future, new RSAIDValidator(next).GetDateOfBirthAsDateTime().Year);
        Assert.Equal(1985, new RSAIDValidator(WithCheckDigit("850101500908")).GetDateOfBirthAsDateTime().Year);
    }

    [Fact]
    public void Age_counts_whole_years()
    {
        var v = new RSAIDValidator(WithCheckDigit("900615500908"));
        // Born 15 June 1990: the age changes on the birthday itself. 30 May shows that the month
        // counts before the day, since 30 is greater than 15.
        Assert.Equal(35, v.AgeOn(new DateTime(2026, 6, 14)));
        Assert.Equal(36, v.AgeOn(new DateTime(2026, 6, 15)));
        Assert.Equal(35, v.AgeOn(new DateTime(2026, 5, 30)));
    }

    [Theory]
    [InlineData("900231500908")] // 31 February
    [InlineData("010229500908")] // 29 February 2001, not a leap year
    public void Impossible_date_of_birth_is_invalid(string twelve)
    {
        // The check digit is right, so the impossible date is the reason left for refusal.
        var v = new RSAIDValidator(WithCheckDigitIgnoringDate(twelve));
        Assert.False(v.isValid());
        Assert.Equal("Invalid ID", Assert.ThrowsAny<Exception>(() => v.GetAge()).Message);
    }

    [Fact]
    public void Leap_day_is_a_real_date() =>
        Assert.Equal(new DateTime(2000, 2, 29), new RSAIDValidator(WithCheckDigit("000229500908")).GetDateOfBirthAsDateTime());

    // The check digit alone, as the published rule computes it, for numbers the validator must still refuse.
    private static string WithCheckDigitIgnoringDate(string twelve)
    {
        var a = 0;
        for (var i = 0; i < 12; i += 2) a += twelve[i] - '0';
        // The second, fourth and further even-placed digits form one number that is doubled as a
        // whole. For 800101500908 that is 011098, doubled 22196, digit sum 20; with 13 from the
        // other digits the total is 33 and the check digit 7.
        var doubled = (int.Parse(string.Concat(twelve.Where((_, i) => i % 2 == 1))) * 2).ToString();
        var b = doubled.Sum(c => c - '0');
        var check = 10 - (a + b) % 10;
        return twelve + (check == 10 ? 0 : check);
    }

    /// <summary>
    /// Single throws unless exactly one of the ten endings is valid, so this cannot serve numbers
    /// with an impossible date.
    /// </summary>
    private static string WithCheckDigit(string twelve) =>
        Enumerable.Range(0, 10).Select(d => twelve + d).Single(n => new RSAIDValidator(n).isValid());
}
