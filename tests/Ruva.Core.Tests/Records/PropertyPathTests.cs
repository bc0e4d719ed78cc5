/*
 * Exercises the general helpers for records, chiefly reading a property by its dotted path.
 * ValidateDeepPropertyPath returns null for a readable path or an error that says why not, and
 * GetDeepPropertyValue throws that same message. The nested classes are a small object graph for
 * these tests, and the static Job is shared between them, so tests must not change it. The
 * remaining tests cover joined text, validation messages, short Guids and text comparison.
 */
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

public sealed class PropertyPathTests
{
    public sealed class PathSite
    {
        public string? Name { get; set; }
        public string? Description { get; set; }
        public Guid ID { get; set; }
    }

    /// <summary>
    /// Password and OTP hold values in the sample while PublicKey and AuthToken are null, and all
    /// four are refused alike, so the refusal does not depend on there being a value.
    /// </summary>
    public sealed class PathUser
    {
        public string? Email { get; set; }
        public string? Password { get; set; }
        public string? OTP { get; set; }
        public string? PublicKey { get; set; }
        public string? AuthToken { get; set; }
    }

    public sealed class PathJob
    {
        public PathSite? Site { get; set; }
        public PathUser? Operator { get; set; }
        public string? Reference { get; set; }
        public string? OrderNumber { get; set; }
        public string? Comments { get; set; }
        public Guid? ItemId { get; set; }
        /// <summary>
        /// Gives Kind.Assembly a real member to point at, so its refusal is not just a misspelt
        /// name.
        /// </summary>
        public Type Kind { get; set; } = typeof(PathJob);
        public List<PathSite> Visits { get; set; } = [new PathSite()];
    }

    private static readonly Guid SiteId = new("5b1f0c2e-7d44-4f2a-9a61-0c3e8d2b7f10");

    /// <summary>
    /// Comments and ItemId stay null on purpose: one is the gap in the joined text, the other a
    /// valid path that ends in nothing.
    /// </summary>
    private static readonly PathJob Job = new()
    {
        Site = new PathSite { Name = "Depot 4", Description = "North yard", ID = SiteId },
        Operator = new PathUser { Email = "op@example.com", Password = "pw", OTP = "1234" },
        Reference = "J-1",
        OrderNumber = "PO-9",
    };

    [Theory]
    [InlineData("Site.Name", "Depot 4")]
    [InlineData("site.NAME", "Depot 4")]
    [InlineData("Operator.Email", "op@example.com")]
    [InlineData("Reference", "J-1")]
    [InlineData("Visits.Count", 1)]
    // Guids may end a path: an item or a site named by its id.
    [InlineData("Site.ID", "5b1f0c2e-7d44-4f2a-9a61-0c3e8d2b7f10")]
    [InlineData("site.id", "5b1f0c2e-7d44-4f2a-9a61-0c3e8d2b7f10")]
    [InlineData("ItemId", null)]
    public void Readable_paths_give_their_value(string path, object? expected)
    {
        Assert.Null(ReflectionHelper2.ValidateDeepPropertyPath(Job, path));
        var value = ReflectionHelper2.GetDeepPropertyValue(Job, path);
        // Attribute arguments must be constants and a Guid cannot be one, so Guids are compared as
        // text and other values as they are.
        Assert.Equal(expected, value is Guid id ? id.ToString("D") : value);
    }

    [Fact]
    public void A_broken_chain_gives_none()
    {
        // A null Site halfway along is not an error: the path itself is valid, so the result is
        // null.
        Assert.Null(ReflectionHelper2.GetDeepPropertyValue(new PathJob(), "Site.Name"));
    }

    /// <summary>
    /// A Guid may end a path but not be continued, hence the refusal of Site.ID.Length. Messages
    /// repeat the path as it was typed, including its case.
    /// </summary>
    [Theory]
    [InlineData("Site.Nmae", "Property path Site.Nmae is not valid")]
    [InlineData("Site..Name", "Property path Site..Name is not valid")]
    [InlineData("Site.ID.Length", "Property path Site.ID.Length is not valid")]
    [InlineData("Operator.Password", "Password property is not allowed when getting value of Operator.Password")]
    [InlineData("operator.PASSWORD", "Password property is not allowed when getting value of operator.PASSWORD")]
    [InlineData("Operator.OTP", "Password property is not allowed when getting value of Operator.OTP")]
    [InlineData("Operator.PublicKey", "Password property is not allowed when getting value of Operator.PublicKey")]
    [InlineData("Operator.AuthToken", "Password property is not allowed when getting value of Operator.AuthToken")]
    [InlineData("Kind.Assembly", "Property path Kind.Assembly is not valid")]
    public void Refused_paths_say_why_and_are_never_read(string path, string message)
    {
        Assert.Equal(message, ReflectionHelper2.ValidateDeepPropertyPath(Job, path)?.Message);
        // The exact match also requires that the exception carries no parameter name, because
        // ArgumentException would append it to Message.
        var error = Assert.Throws<ArgumentException>(() => ReflectionHelper2.GetDeepPropertyValue(Job, path));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Names are trimmed, and a null value is skipped together with its separator. One unknown name
    /// makes the whole result empty, even though Reference has a value.
    /// </summary>
    [Theory]
    [InlineData("Reference,OrderNumber", " / ", "J-1 / PO-9")]
    [InlineData("Reference, Comments ,OrderNumber", "-", "J-1-PO-9")]
    [InlineData("Reference,Missing", "-", "")]
    public void Joined_text_properties(string names, string separator, string expected) =>
        Assert.Equal(expected, ReflectionHelper2.GetPropertyValues(Job, names, separator));

    /// <summary>
    /// A full stop is added only where the message lacks one, and the field name is left alone.
    /// </summary>
    [Theory]
    [InlineData("Saved.", "Saved. Please email help@example.com for assistance.")]
    [InlineData("Saved", "Saved. Please email help@example.com for assistance.")]
    public void Validation_messages_append_with_one_separator(string message, string expected)
    {
        var result = new ValidationResult(message, "txtEmail");
        result.AppendSupportEmail("help@example.com");
        Assert.Equal((expected, "txtEmail"), (result.Message, result.Field));
    }

    [Fact]
    public void Short_guids_decode_in_the_mixed_byte_order()
    {
        // Bytes 0 to 15 make the order visible: the first group is reversed to 03020100, the next
        // two become 0504 and 0706, and the last eight bytes keep their order. The text is Base64
        // without padding, with _ and - in place of / and +.
        var bytes = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        var text = Convert.ToBase64String(bytes).TrimEnd('=').Replace('/', '_').Replace('+', '-');

        Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", ShortGuid.Decode(text).ToString());
        Assert.Throws<FormatException>(() => ShortGuid.Decode("too-short"));
    }

    /// <summary>
    /// Eq can be called on a null text; two nulls are equal, and null differs from any actual text.
    /// </summary>
    [Theory]
    [InlineData("Code", "cODE", true)]
    [InlineData("Code", null, false)]
    [InlineData(null, null, true)]
    public void Texts_compare_ignoring_case(string? a, string? b, bool equal) => Assert.Equal(equal, a.Eq(b));
}
