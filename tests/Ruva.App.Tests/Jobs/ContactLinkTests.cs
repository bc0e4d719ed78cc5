/*
 * Covers the two steps of handing a contact link to the desktop: ContactLinks turns a number, an
 * address or a position into a link or null, and DesktopLinks decides whether a link may be opened
 * and starts the opener program. Most cases are plain tables in which null means that no link is
 * made. The map test changes the current culture and the last test changes PATH and starts a child
 * process, so both put the old value back in a finally block.
 */
using Ruva.App.Jobs;

namespace Ruva.App.Tests.Jobs;

/// <summary>Contact and map links are made only from values that are what they claim to be.</summary>
public sealed class ContactLinkTests
{
    /// <summary>
    /// Blanks, dashes, brackets and dots are dropped, so "(021) 555.0101" becomes 0215550101. Other
    /// characters, a plus after the first place, a lone plus or 21 digits reject the whole value;
    /// nothing is cut out to rescue it.
    /// </summary>
    [Theory]
    [InlineData("+27 82 123-4567", "tel:+27821234567")]
    [InlineData("(021) 555.0101", "tel:0215550101")]
    [InlineData("0821234567", "tel:0821234567")]
    [InlineData("082 123 4567;ext=2", null)]
    [InlineData("0821234567\nrm -rf ~", null)]
    [InlineData("+27+82", null)]
    [InlineData("27+82", null)]
    [InlineData("*#06#", null)]
    [InlineData("call me", null)]
    [InlineData("+", null)]
    [InlineData("123456789012345678901", null)]
    [InlineData("", null)]
    public void A_telephone_link_holds_a_plus_and_digits_only(string number, string? link)
    {
        Assert.Equal(link, ContactLinks.Telephone(number));
        // Deriving the expected sms link from the tel link holds both methods to the same rules; a
        // null link stays null through the "?.".
        Assert.Equal(link?.Replace("tel:", "sms:", StringComparison.Ordinal), ContactLinks.Sms(number));
    }

    /// <summary>
    /// Outer blanks are trimmed, while "&amp;" and "+" become %26 and %2B. A display name, a query,
    /// a second address or a line break gives null.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "mailto:ann@example.com")]
    [InlineData(" ann@example.com ", "mailto:ann@example.com")]
    [InlineData("a&b+tag@example.com", "mailto:a%26b%2Btag@example.com")]
    [InlineData("Ann Lee <ann@example.com>", null)]
    [InlineData("ann@example.com?cc=boss@example.com", null)]
    [InlineData("ann@example.com, bob@example.com", null)]
    [InlineData("ann@example.com\r\nBcc: x@y.z", null)]
    [InlineData("not an address", null)]
    public void An_email_link_is_one_plain_address_percent_encoded(string address, string? link) =>
        Assert.Equal(link, ContactLinks.Email(address));

    [Fact]
    public void A_map_link_goes_to_the_maps_page_with_invariant_coordinates_and_only_for_real_positions()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A language that writes decimal commas must not change the link.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("https://www.openstreetmap.org/maps?q=-33.9249,18.4241", ContactLinks.Map(-33.9249, 18.4241));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        // NaN, a latitude past 90 and an address with no position filled in all give null instead
        // of a link.
        Assert.Null(ContactLinks.Map(double.NaN, 18));
        Assert.Null(ContactLinks.Map(91, 18));
        Assert.Null(ContactLinks.Map(new Ruva.Core.Records.Address()));
    }

    /// <summary>
    /// The scheme must be tel, sms, mailto or https. A blank inside the link, a leading "--" or an
    /// https link without a host is refused as well.
    /// </summary>
    [Theory]
    [InlineData("tel:+27821234567", true)]
    [InlineData("sms:+27821234567", true)]
    [InlineData("mailto:ann@example.com", true)]
    [InlineData("https://www.openstreetmap.org/maps?q=1,2", true)]
    [InlineData("http://www.openstreetmap.org/maps?q=1,2", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("tel:+2782 --help", false)]
    [InlineData("--help", false)]
    [InlineData("https:///nohost", false)]
    public void Only_links_of_the_allowed_kinds_reach_the_opener(string link, bool allowed) =>
        Assert.Equal(allowed, DesktopLinks.IsAllowed(link));

    [Fact]
    public void The_opener_gets_the_link_as_its_one_argument_without_a_shell()
    {
        var start = DesktopLinks.StartInfo("mailto:a%26b@example.com");
        Assert.Equal(("xdg-open", false), (start.FileName, start.UseShellExecute));
        // The %26 must arrive still encoded, and as a single entry of the argument list.
        Assert.Equal(["mailto:a%26b@example.com"], start.ArgumentList);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_real_opener_gets_one_argument_however_the_link_reads_and_its_exit_code_comes_back()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-opener-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // A stand-in opener that writes its argument count and arguments, then says nothing handles the link.
            var script = Path.Combine(folder, DesktopLinks.Opener);
            // The script writes its argument count and then one argument per line to "args" in its
            // own folder, and exits with 3.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$(dirname \"$0\")/args\"\nexit 3\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The folder comes first on PATH so that this script is found before an installed
            // opener.
            Environment.SetEnvironmentVariable("PATH", folder + ":" + path);
            // A shell would split this link at the blank and run the touch command; the missing
            // "pwned" file shows that none did.
            var link = "tel:+1 $(touch " + Path.Combine(folder, "pwned") + ");x";

            var code = await DesktopLinks.Run(DesktopLinks.StartInfo(link));

            Assert.Equal(3, code);
            Assert.Equal(["1", link], File.ReadAllLines(Path.Combine(folder, "args")));
            Assert.False(File.Exists(Path.Combine(folder, "pwned")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(folder, recursive: true);
        }
    }
}
