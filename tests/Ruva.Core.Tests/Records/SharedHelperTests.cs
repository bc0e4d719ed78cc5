using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class SharedHelperTests
{
    private static readonly DateTimeOffset March5 = new(2024, 3, 5, 9, 5, 0, TimeSpan.FromHours(2));

    [Fact]
    public void Date_texts_are_built_from_numbers_in_the_value_s_own_offset()
    {
        Assert.Equal("2024-03-05", Utils.GetShortDateString(March5, "-"));
        Assert.Equal("05/03/2024", Utils.FormatShortDateForDisplay(March5));
        Assert.Equal("09:05", Utils.GetTimeString(March5));
        // Screens show dates day first, whatever the machine's culture.
        using var culture = new CultureScope("en-US");
        Assert.Equal("05/03/2024 09:05", Utils.GetDateString(March5, DateFormat.DashedWithTime));
        Assert.Equal("05/03/2024", Utils.GetDateString(March5, (DateFormat)99));
        Assert.Equal("09:05 on 05/03/2024", Utils.GetDateString(March5, DateFormat.TimeOnDate));
    }

    [Theory]
    [InlineData(-23 * 3600, "just now")]      // up to a day ahead
    [InlineData(59, "just now")]
    [InlineData(119, "1 minute ago")]
    [InlineData(3599, "59 minutes ago")]
    [InlineData(7199, "1 hour ago")]
    [InlineData(7200, "2 hours ago")]
    [InlineData(25 * 3600, "yesterday")]
    [InlineData(47 * 3600, "yesterday")]
    [InlineData(6 * 86400, "6 days ago")]
    [InlineData(7 * 86400, "1 weeks ago")]
    [InlineData(8 * 86400, "2 weeks ago")]
    [InlineData(14 * 86400, "2 weeks ago")]
    [InlineData(31 * 86400, null)]
    [InlineData(-2 * 86400, null)]
    public void Friendly_date(int secondsAgo, string? expected)
    {
        var now = new DateTimeOffset(2024, 3, 20, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(expected, Utils.GetFriendlyDateString(now.AddSeconds(-secondsAgo), now));
    }

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData("1,5", 15)]      // grouping, never a decimal comma
    [InlineData("abc", 0)]
    [InlineData(null, 0)]
    [InlineData("NaN", 0)]
    [InlineData("1e400", 0)]
    public void Numbers_from_stored_text_do_not_depend_on_the_machine_s_culture(string? text, double expected)
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal(expected, Utils.ConvertToDouble(text));
        Assert.Equal(new DateTime(2024, 3, 5), StringHelper.DateFromStandardString("05/03/2024"));
        Assert.Equal("q2024-03-05T09c05c00p02c00q", StringHelper.EscapeUriIso(March5));
    }

    [Theory]
    [InlineData("+123456789 0", false)]
    [InlineData("+1234567890 1", true)]
    [InlineData("012 345-67 89", true)]
    [InlineData("012 345-678", false)]
    public void Phone_numbers(string number, bool viable) => Assert.Equal(viable, Utils.IsViablePhoneNumber(number));

    [Theory]
    [InlineData("Operator123!", true)]
    [InlineData("pa*ss-word_1.", true)]
    [InlineData("pa^ss~{}", true)]
    [InlineData("пароль", true)]
    [InlineData(" ", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Any_non_empty_password_may_be_sent(string? password, bool sent) =>
        Assert.Equal(sent, StringHelper.ValidatePasswordRegex(password));

    [Theory]
    [InlineData("abc", 5, "abc")]
    [InlineData("abcdefgh", 5, "ab...")]
    [InlineData("ab\U0001F600cd", 5, "ab...")]   // the emoji would be cut in half: dropped whole
    [InlineData("a\U0001F600cdef", 6, "a\U0001F600...")]
    public void Truncate_never_splits_a_character(string text, int max, string expected) =>
        Assert.Equal(expected, StringHelper.Truncate(text, max));

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("", Utils.GetVehicleLicenseNumber("a%b%c%d%e%f"));
        Assert.Equal("LIC", Utils.GetVehicleLicenseNumber("a%b%c%d%e%f%LIC%h"));
        Assert.Equal("Country Of Birth", Utils.SplitCamelCase("CountryOfBirth"));
        Assert.Equal("Operator Signed Off", StringHelper.SpacesBetweenCamel("OperatorSignedOff"));
        Assert.Equal("Item 2", StringHelper.SpacesBetweenCamel("Item2"));
        Assert.Equal(" 2 nd", StringHelper.SpacesBetweenCamel("2nd"));
        Assert.Equal("", StringHelper.Depluralize("s"));
        Assert.Equal(new[] { "QR" }, Utils.GetBarcodeTypeFromList("EAN13|QR", "EAN13"));
        Assert.Empty(Utils.GetBarcodeTypeFromList("QR", "QR"));
        Assert.Equal("7", Utils.GetParameterValueFromHash("token", "#Name=x&TOKEN=7"));
        Assert.Equal("a%20b__c__txt", StringHelper.EscapeUri("a b.c.txt"));

        StringHelper.SplitNames("Smith, John", out var first, out var last);
        Assert.Equal(("John", "Smith"), (first, last));
        StringHelper.SplitNames("John Smith", out first, out last);
        Assert.Equal(("John", "Smith"), (first, last));

        Assert.True(StringHelper.ValidateEmailRegex("op.one@example.co.za"));
        Assert.False(StringHelper.ValidateEmailRegex("op@localhost"));
        Assert.True("ABC".Eq("abc"));
        Assert.True(((string?)null).Eq(null));
        Assert.False("a".Eq(null));
    }

    [Theory]
    [InlineData("https://example.com/a page", "https://example.com/a%20page")]
    [InlineData("tel:+27821234567", "tel:+27821234567")]
    [InlineData("mailto:op@example.com", "mailto:op@example.com")]
    [InlineData("sms:+27821234567", "sms:+27821234567")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/home/op/evil.desktop", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("data:text/html,hi", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_safe_links_are_handed_to_the_desktop(string url, string? opened)
    {
        var launcher = Utils.LinkLauncher;
        var handed = new List<string>();
        Utils.LinkLauncher = handed.Add;
        try
        {
            Assert.Equal(opened is not null, Utils.OpenUrl(url));
            Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, handed);
        }
        finally
        {
            Utils.LinkLauncher = launcher;
        }
    }

    public class Site
    {
        public string? Name { get; set; }
        public Guid ID { get; set; }
        public string? Password { get; set; }
    }

    public class Job
    {
        public Site? Site { get; set; }
        public string? Reference;
    }

    [Theory]
    [InlineData("site.name", null, "Cape Town")]
    [InlineData("Site.Nope", "Property path Site.Nope is not valid", null)]
    [InlineData("Reference", "Property path Reference is not valid", null)]   // a field, not a property
    [InlineData("Site.ID.Nope", "Property path Site.ID.Nope is not valid", null)]   // a Guid ends a path
    [InlineData("Site.PASSWORD", "Password property is not allowed when getting value of Site.PASSWORD", null)]
    public void Member_paths(string path, string? error, string? value)
    {
        var job = new Job { Site = new Site { Name = "Cape Town" } };
        (string? Error, object? Value) Read(Job from)
        {
            try
            {
                return (null, ReflectionHelper2.GetDeepPropertyValue(from, path));
            }
            catch (ArgumentException e)
            {
                return (e.Message, null);
            }
        }
        Assert.Equal((error, value), Read(job));
        Assert.Equal((error, (object?)null), Read(new Job()));   // an absent site ends the walk; a refusal comes first
    }

    [Fact]
    public void Member_values_must_have_the_exact_number_type()
    {
        var field = typeof(SampleChild).GetField(nameof(SampleChild.Number))!;
        var child = new SampleChild();
        ReflectionHelper.MiSetValue(field, child, 3);
        Assert.Equal(3, ReflectionHelper.MiGetValue(field, child));
        Assert.Throws<InvalidCastException>(() => ReflectionHelper.MiSetValue(field, child, 3L));
    }
}
