/*
 * Pins the exact JSON form of stored records, so that files already on a device stay readable.
 * AdapterFs.Save writes the short file text, which leaves out members still at their default,
 * while RecordJson.ToFullText writes every member. Parsing starts from a newly constructed object
 * and overwrites only the keys that are present, so a value set by the constructor needs care on
 * both sides. The expected texts come from fixtures or stand beside the test, and a change to
 * either is a change of format.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class RecordFileFormatTests
{
    private static readonly Guid SampleId = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    /// <summary>
    /// Each value tests a detail of the format: quotes inside a text, whole numbers in fractional
    /// types, a fraction of a second (1,500,000 ticks is 0.15 s), a time span of over a day and an
    /// empty list. Children and Numbers are added to lists that the constructors already made.
    /// </summary>
    private static Sample FilledSample() => new()
    {
        Id = SampleId,
        Name = "Pump \"A\"",
        Count = 3,
        OnByDefault = false,
        Shade = Shade.Blue,
        Ratio = 2,
        Weight = 0.25f,
        Price = 12m,
        When = new DateTimeOffset(2024, 3, 1, 8, 30, 0, TimeSpan.FromHours(2)).AddTicks(1_500_000),
        Took = new TimeSpan(1, 2, 3, 4),
        MaybeId = Guid.Empty,
        Tags = new List<string>(),
        Child = new SampleChild { Text = "c", Numbers = { 1, 2 } },
        DateStarted = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        BaseCount = 7,
        Children = { new SampleChild { ID = SampleId, Number = -4 } },
    };

    // Own fields, then inherited fields, then own properties, then inherited ones; the redeclared
    // DateStarted once, from the derived class; no look-up member; the read-only Title written;
    // Flag, MaybeCount, BaseNote (defaults) left out; OnByDefault written because its constructor
    // value is true; an optional Guid holding the empty Guid written.
    private static string FilledSampleFile => Fixture.Text("records/sample-file.json");

    [Fact]
    public void Saved_record_has_the_exact_file_text()
    {
        using var folders = new TestFolders();
        AdapterFs.Save(FilledSample());

        var name = "Sample-0f8fad5b-d9cb-469f-a165-70867728950e.json";
        Assert.Equal(FilledSampleFile, folders.ReadData(name));
        // EF BB BF is the UTF-8 byte order mark, which the file must not start with. Reading it as
        // text could hide the mark, so the raw bytes are checked.
        Assert.False(File.ReadAllBytes(folders.Data(name)).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void Full_text_writes_every_member_with_nulls()
    {
        Assert.Equal(Fixture.Text("records/sample-new-full.json"),
            RecordJson.ToFullText(new Sample()));
    }

    [Fact]
    public void Saved_record_loads_back_with_every_value()
    {
        using var folders = new TestFolders();
        AdapterFs.Save(FilledSample());

        var back = AdapterFs.Load<Sample>(SampleId)!;
        // Writing the loaded record again compares all written members in one step. The checks
        // below name the values most easily lost, such as the original +02:00 offset and an empty
        // Guid that must not turn into null.
        Assert.Equal(FilledSampleFile, RecordJson.ToFileText(back));
        Assert.False(back.OnByDefault);
        Assert.Equal(DateTimeKind.Utc, back.DateStarted.Kind);
        Assert.Equal(TimeSpan.FromHours(2), back.When.Offset);
        Assert.Null(back.BaseNote);
        Assert.Equal(Guid.Empty, back.MaybeId);
    }

    [Fact]
    public void Missing_keys_keep_constructor_values_and_lists_are_filled_in_place()
    {
        // The list is not replaced: the file's entry is added after the one from the constructor.
        // Note and Level have no key and keep their constructor values.
        var read = RecordJson.Parse<Prefilled>("""{"Names":["from file"]}""")!;
        Assert.Equal(new[] { "from constructor", "from file" }, read.Names);
        Assert.Equal("", read.Note);
        Assert.Equal(5, read.Level);

        // A value the constructor sets is written even at the type's default, so it survives.
        var zero = new Prefilled { Level = 0, Note = "" };
        Assert.Equal(0, RecordJson.Parse<Prefilled>(RecordJson.ToFileText(zero))!.Level);
    }

    [Fact]
    public void A_cleared_text_or_record_that_the_constructor_sets_keeps_its_form()
    {
        using var folders = new TestFolders();
        var job = new JobDetail { Id = Guid.NewGuid() };
        // A cleared member has to be written as an explicit null, otherwise the constructor's
        // value would return on loading. OrderNumber shows the other side: an empty text stays
        // empty and does not become null.
        job.Logs.Add(new Log { FilePath = null, Comments = null, Reference1 = null, Coords = null, OrderNumber = "" });
        AdapterFs.Save(job);

        var log = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.Logs.Single();
        Assert.Equal((null, null, null, "", null), (log.FilePath, log.Comments, log.Reference1, log.OrderNumber, log.Coords));
        Assert.Null(RecordJson.Parse<Prefilled>(RecordJson.ToFileText(new Prefilled { Note = null! }))!.Note);
    }

    /// <summary>
    /// Keys match in any case, and an unknown key is skipped with everything nested in it. Title
    /// and LookedUp are not taken from the file; Title is always worked out from Name, which gives
    /// "x!" for "x".
    /// </summary>
    [Theory]
    [InlineData("""{"name":"lower case key"}""", "lower case key")]
    [InlineData("""{"NAME":"upper case key"}""", "upper case key")]
    [InlineData("""{"Name":"x","Unknown":{"deep":[1,2,{"a":null}]}}""", "x")]
    [InlineData("""{"Name":"x","Title":"ignored","LookedUp":"ignored"}""", "x")]
    [InlineData("""{"Name":null}""", null)]
    public void Reader_matches_keys_and_skips_what_it_does_not_read(string text, string? name)
    {
        var read = RecordJson.Parse<Sample>(text)!;
        Assert.Equal(name, read.Name);
        Assert.Equal((name ?? "") + "!", read.Title);
    }

    /// <summary>
    /// A null is refused for members that cannot hold one, and so are a quoted boolean and anything
    /// after the closing brace. The reader does not fall back to a default here.
    /// </summary>
    [Theory]
    [InlineData("""{"Count":null}""")]
    [InlineData("""{"Ratio":null}""")]
    [InlineData("""{"Id":null}""")]
    [InlineData("""{"When":null}""")]
    [InlineData("""{"Flag":"true"}""")]
    [InlineData("""{"Name":"x"} trailing""")]
    public void Unreadable_text_is_an_error(string text)
    {
        // ThrowsAny also accepts subclasses, which System.Text.Json raises for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordJson.Parse<Sample>(text));
    }

    [Fact]
    public void Nulls_clear_texts_lists_records_and_optional_values()
    {
        // Null is accepted for these members and replaces even the list made by the constructor,
        // so code that uses Children after loading can meet a null.
        var read = RecordJson.Parse<Sample>("""{"Empty":null,"Children":null,"Child":null,"MaybeId":null}""")!;
        Assert.Null(read.Empty);
        Assert.Null(read.Children);
        Assert.Null(read.Child);
        Assert.Null(read.MaybeId);
    }

    /// <summary>
    /// Whole fractional numbers keep a ".0", a decimal keeps its own scale (1.10), and exponents
    /// use a capital E. Fractions of a second have seven digits or are left out entirely. Enums are
    /// stored as numbers, and accented or markup characters are not escaped.
    /// </summary>
    public static TheoryData<object, string> ValueForms => new()
    {
        { 1.0, "1.0" },
        { 0.1, "0.1" },
        { -2.5e-7, "-2.5E-07" },
        { 1e20, "1E+20" },
        { double.NaN, "\"NaN\"" },
        { 3f, "3.0" },
        { 1.10m, "1.10" },
        { 5m, "5.0" },
        { new TimeSpan(0, 0, 0, 1, 250), "\"00:00:01.2500000\"" },
        { -new TimeSpan(2, 3, 4, 5), "\"-2.03:04:05\"" },
        { new DateTimeOffset(2024, 3, 1, 8, 30, 0, TimeSpan.Zero), "\"2024-03-01T08:30:00+00:00\"" },
        { new DateTimeOffset(2024, 3, 1, 8, 30, 0, TimeSpan.FromHours(-5)).AddTicks(1), "\"2024-03-01T08:30:00.0000001-05:00\"" },
        { new DateTime(2024, 3, 1, 8, 30, 0, DateTimeKind.Utc), "\"2024-03-01T08:30:00Z\"" },
        { Guid.Parse("ABCDEF00-0000-0000-0000-0000000000FF"), "\"abcdef00-0000-0000-0000-0000000000ff\"" },
        { Shade.Red, "1" },
        { true, "true" },
        { "é<>&'", "\"é<>&'\"" },
    };

    [Theory]
    [MemberData(nameof(ValueForms))]
    public void Values_have_their_stored_forms_and_read_back(object value, string text)
    {
        Assert.Equal(text, RecordJson.ToFullText(value));
        // The parameter is declared as object, so the runtime type must be passed for the text to
        // be read back as the right kind of value.
        var back = RecordJson.Parse(text, value.GetType());
        Assert.Equal(value, back);
    }

    [Fact]
    public void Local_date_time_is_written_with_the_local_offset()
    {
        var local = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Local);
        // The offset is taken from the machine's own time zone, so the test holds wherever it
        // runs. The sign is worked out separately because a custom TimeSpan format does not print
        // it.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        Assert.Equal($"\"2024-06-01T12:00:00{sign}{offset:hh\\:mm}\"", RecordJson.ToFullText(local));
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused()
    {
        // The brackets are balanced and the JSON is well formed, so only its depth, one level over
        // the limit, can cause the error.
        var deep = new string('[', RecordJson.MaxDepth + 1) + new string(']', RecordJson.MaxDepth + 1);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordJson.Parse<List<object>>(deep));
    }
}
