/*
 * Checks how AdapterFs stores records as JSON files in a data folder: which file a record goes to,
 * how files are listed, and what loads give for missing, empty or damaged files. Records can be
 * read whole, as a stream that stops after the first one, partly by member names, or by probes
 * that cut a value out of the raw text without parsing it. Tests about reading often write the
 * file text by hand, because the exact characters decide the result. TestFolders supplies the data
 * folder and is disposed at the end of each test that uses it.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class AdapterFsTests
{
    private static readonly Guid IdA = Guid.Parse("11111111-2222-3333-4444-555555555555");
    private static readonly Guid IdB = Guid.Parse("aaaaaaaa-bbbb-cccc-dddd-eeeeeeeeeeee");

    /// <summary>
    /// The file is the type name plus the id, or the type name alone for a static save. The
    /// deletion near the end removes the per-record file, so that the same Load call falls back to
    /// the static one.
    /// </summary>
    [Fact]
    public void Save_picks_the_file_by_type_id_and_flag()
    {
        using var folders = new TestFolders();
        AdapterFs.Save(new Sample());                                   // empty id: still its own file
        AdapterFs.Save(new SampleList { new() { Text = "x" } });        // a list type: always static
        // The record has an id, but the flag overrules it and the file name carries none.
        AdapterFs.Save(new SampleCompany { ID = IdA, Name = "one" }, saveAsStatic: true);
        AdapterFs.Save(new SampleCompany { ID = IdB, Name = "per id" });

        Assert.True(File.Exists(folders.Data("Sample-00000000-0000-0000-0000-000000000000.json")));
        Assert.True(File.Exists(folders.Data("SampleList.json")));
        Assert.True(File.Exists(folders.Data("SampleCompany.json")));
        Assert.Equal("per id", AdapterFs.Load<SampleCompany>()!.Name);  // a per-record file wins

        AdapterFs.Delete<SampleCompany>(IdB);
        Assert.Equal("one", AdapterFs.Load<SampleCompany>()!.Name);
        Assert.Equal("x", AdapterFs.Load<SampleList>(false)![0].Text);
    }

    /// <summary>
    /// One type for each way of declaring an id. They all hold IdA by default, so an empty result
    /// means the member was passed over, not that it was unset.
    /// </summary>
    private sealed class IdField { public Guid Id = IdA; }
    private sealed class NullableId { public Guid? Id { get; set; } = IdA; }
    private sealed class TextId { public string Id { get; set; } = IdA.ToString(); }
    private sealed class NoId { public Guid Key { get; set; } = IdA; }
    /// <summary>
    /// Declares the id on the base class, so that the derived record tests an inherited member.
    /// </summary>
    private class BaseWithId { public Guid Id { get; set; } = IdA; }
    private sealed class DerivedRecord : BaseWithId;

    public static TheoryData<object, Guid> IdForms => new()
    {
        { new Sample { Id = IdB }, IdB },
        { new SampleCompany { ID = IdB }, IdB },
        { new DerivedRecord(), IdA },
        { new IdField(), IdA },
        { new NullableId(), IdA },
        { new NullableId { Id = null }, Guid.Empty },
        { new TextId(), Guid.Empty },
        { new NoId(), Guid.Empty },
    };

    /// <summary>
    /// A field, a property, a nullable Guid and an inherited member all count. A null, a string
    /// holding a Guid and a Guid under another name give the empty id instead of an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdForms))]
    public void A_records_id_is_its_Id_or_ID_member_holding_a_Guid(object record, Guid id)
    {
        // Read twice: the second read of a member is where reflection changes how it reads.
        Assert.Equal(id, AdapterFs.GetId(record));
        Assert.Equal(id, AdapterFs.GetId(record));
    }

    [Fact]
    public void Listing_takes_only_record_files_of_the_type()
    {
        using var folders = new TestFolders();
        AdapterFs.Save(new SampleCompany { ID = IdA });
        AdapterFs.Save(new SampleCompany { ID = IdB });
        // These four names each come close to a record file: a bad id, a temporary suffix, a
        // longer type name that starts the same way, and the static file without an id.
        folders.WriteData("SampleCompany-not-a-guid.json", "{}");
        folders.WriteData("SampleCompany-" + IdA + ".json.tmp", "{");
        folders.WriteData("SampleCompanyLite-" + IdA + ".json", "{}");
        folders.WriteData("SampleCompany.json", "{}");

        // The two saved records and the file with the bad id. Dir goes by the form of the name
        // only, whereas LoadIds must parse the id and so returns two.
        Assert.Equal(3, AdapterFs.Dir<SampleCompany>().Count);
        // Sorted because the order of a directory listing is not fixed.
        Assert.Equal(new[] { IdA, IdB }, AdapterFs.LoadIds<SampleCompany>().OrderBy(g => g));
        Assert.All(AdapterFs.Dir<SampleCompany>(), p => Assert.StartsWith(folders.DataPath + "/SampleCompany-", p));
    }

    /// <summary>
    /// A missing file and an empty one are different cases: the typed streaming loader gives a new
    /// record for the first and null for the second, while the plain Load by id gives null for
    /// both.
    /// </summary>
    [Fact]
    public void Missing_and_empty_files()
    {
        using var folders = new TestFolders();
        Assert.Null(AdapterFs.Load<Sample>(IdA));
        // The flag decides what a missing file gives: a new list when true, null when false.
        Assert.NotNull(AdapterFs.Load<SampleList>(true));
        Assert.Null(AdapterFs.Load<SampleList>(false));
        Assert.False(AdapterFs.IsSaved<SampleList>());
        // Deleting something that is not there must pass quietly, both by path and by id.
        AdapterFs.Delete(folders.Data("nothing.json"));
        AdapterFs.Delete<Sample>(IdA);

        var fresh = AdapterFs.LoadStreamingById<Sample>(IdA)!;   // typed loaders give a new record
        Assert.Equal(Guid.Empty, fresh.Id);
        Assert.Empty(fresh.Children);

        folders.WriteData("Sample-" + IdA + ".json", "");
        Assert.Null(AdapterFs.Load<Sample>(IdA));
        Assert.Null(AdapterFs.LoadStreamingById<Sample>(IdA));
    }

    /// <summary>
    /// Broken JSON raises RecordFileException when one file is asked for, whole or streamed, but is
    /// skipped when all records are loaded.
    /// </summary>
    [Fact]
    public void Damaged_file_raises_an_error_naming_it_and_is_left_unchanged()
    {
        using var folders = new TestFolders();
        // The text ends in the middle of a member name, as a write that was cut short would leave
        // it.
        var path = folders.WriteData("Sample-" + IdA + ".json", """{"Name":"cut off","Cou""");

        var whole = Assert.Throws<RecordFileException>(() => AdapterFs.Load<Sample>(IdA));
        var streamed = Assert.Throws<RecordFileException>(() => AdapterFs.LoadStreaming<Sample>(path));
        Assert.Contains(path, whole.Message);
        Assert.Equal(path, streamed.FilePath);
        Assert.Equal("""{"Name":"cut off","Cou""", File.ReadAllText(path));

        // A loop over every stored record skips it and goes on.
        AdapterFs.Save(new Sample { Id = IdB, Name = "fine" });
        Assert.Equal("fine", Assert.Single(AdapterFs.LoadAll<Sample>())!.Name);
    }

    /// <summary>
    /// A whole load treats the entire file as one record, so anything after it is an error. A
    /// streaming load ends at the first record's closing brace and never gets to the second record
    /// or the junk.
    /// </summary>
    [Fact]
    public void Whole_loads_refuse_text_after_the_record_and_streaming_loads_stop_before_it()
    {
        using var folders = new TestFolders();
        var path = folders.WriteData("Sample-" + IdA + ".json", """{"Name":"first"} {"Name":"second"} junk""");

        Assert.Throws<RecordFileException>(() => AdapterFs.Load<Sample>(path));
        Assert.Equal("first", AdapterFs.LoadStreaming<Sample>(path)!.Name);
        Assert.Equal("first", Assert.Single(AdapterFs.LoadAllStreaming<Sample>())!.Name);
    }

    /// <summary>Hands out one byte per read, so every token straddles a chunk boundary.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Both overloads are limited, so it does not matter which one the reader calls. The
        /// minimum also keeps an empty buffer valid, as a slice of one byte from it would throw.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(1, buffer.Length)]);
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }

    /// <summary>
    /// The reader has to find the record's last brace itself, so brackets inside texts must not
    /// count and an escaped quote must not end a text. The trickling case checks that this state
    /// survives from one read to the next.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Streaming_reader_finds_the_end_past_brackets_and_escapes_inside_texts(bool trickle)
    {
        // In the file the name reads a}]\"{[\\ between its quotes: the first backslash escapes a
        // quote, while the last two form one backslash, so the quote after them does end the text.
        // The leading byte order mark and space must be skipped, and Count must be 2, not the 3 of
        // the second record.
        var text = "\uFEFF {\"Name\":\"a}]\\\"{[\\\\\",\"Children\":[{\"Text\":\"}\"}],\"Count\":2} {\"Count\":3}";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        using Stream stream = trickle ? new TrickleStream(bytes) : new MemoryStream(bytes);

        var read = RecordStream.ReadFirst<Sample>(stream, RecordJson.FileOptions)!;

        Assert.Equal("a}]\"{[\\", read.Name);
        Assert.Equal("}", read.Children[0].Text);
        Assert.Equal(2, read.Count);
    }

    /// <summary>
    /// The new content is only moved over the old file at the end, so a failure of that move must
    /// leave the old file as it was and no temporary file beside it.
    /// </summary>
    [Fact]
    public void Interrupted_save_leaves_the_previous_file_readable()
    {
        using var folders = new TestFolders();
        AdapterFs.Save(new Sample { Id = IdA, Name = "previous" });
        var before = folders.ReadData("Sample-" + IdA + ".json");

        var move = AtomicFile.MoveOver;
        AtomicFile.MoveOver = (_, _) => throw new IOException("power cut");
        // The hook is static, so it is restored even if the check fails; otherwise later saves in
        // the process would fail too.
        try
        {
            Assert.Throws<IOException>(() => AdapterFs.Save(new Sample { Id = IdA, Name = "new" }));
        }
        finally
        {
            AtomicFile.MoveOver = move;
        }

        Assert.Equal(before, folders.ReadData("Sample-" + IdA + ".json"));
        Assert.Equal("previous", AdapterFs.Load<Sample>(IdA)!.Name);
        Assert.Equal(new[] { "Sample-" + IdA + ".json" }, Directory.GetFiles(folders.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Leftovers_of_a_crash_are_removed_when_the_folder_is_opened()
    {
        using var folders = new TestFolders();
        folders.WriteData("Sample-" + IdA + ".json.tmp", """{"Name":"half""");
        folders.WriteData("Sample-" + IdA + ".json", """{"Name":"whole"}""");

        // Assigning the path is what opens the folder and clears the leftovers.
        AdapterFs.DataPath = folders.DataPath;

        Assert.Equal(new[] { "Sample-" + IdA + ".json" }, Directory.GetFiles(folders.DataPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// The names in a list apply to nested records as well as to the outer one, and a member is
    /// filled only if its parent is allowed too.
    /// </summary>
    [Fact]
    public void Partial_loads_fill_only_the_allowed_members_at_every_depth()
    {
        using var folders = new TestFolders();
        var path = folders.WriteData("Sample-" + IdA + ".json",
            """{"Name":"n","Count":4,"Child":{"Text":"t","Number":9},"Children":[{"ID":"11111111-2222-3333-4444-555555555555","Text":"row","Number":2}],"Id":"11111111-2222-3333-4444-555555555555"}""");

        // Children must be listed for its rows to be read at all, and ID for the rows' own member;
        // Text is not listed and stays null. Spaces around the commas are ignored.
        var included = AdapterFs.Load<Sample>(IdA, "Name, Children,ID", null)!;
        Assert.Equal("n", included.Name);
        Assert.Equal(0, included.Count);
        Assert.Null(included.Child);
        Assert.Equal(IdA, included.Children[0].ID);
        Assert.Null(included.Children[0].Text);
        Assert.Equal(Guid.Empty, included.Id);      // "ID" is not "Id": names compare exactly

        // Excluding Number reaches into Child, which is itself kept: its Text is read and its
        // Number stays 0.
        var excluded = AdapterFs.LoadStreamingSpecific<Sample>(path, null, "Count,Number")!;
        Assert.Equal("n", excluded.Name);
        Assert.Equal(0, excluded.Count);
        Assert.Equal("t", excluded.Child!.Text);
        Assert.Equal(0, excluded.Child.Number);

        var error = Assert.Throws<ArgumentException>(() => AdapterFs.Load<Sample>(IdA, "Name", "Count"));
        Assert.Equal("Only IncludeList or ExcludeList may be provided, not both", error.Message);
    }

    /// <summary>
    /// The layout matters to the probes: Id comes first, the Name holds a comma, Text occurs inside
    /// Child before the outer one, and OperatorCreateable is last, right before the closing brace.
    /// </summary>
    private const string ProbeFile =
        """{"Id":"11111111-2222-3333-4444-555555555555","Name":"Check, daily","Version":7,"Child":{"Number":1,"Text":"inner"},"Text":"outer","OperatorCreateable":true}""";

    /// <summary>
    /// Takes the raw text after the key up to the next comma and strips quotes only from its ends.
    /// For Text that leaves a quote and a brace after inner, because the brace shields the quote. A
    /// limit of 0 means none; with 60, Version is not found, as its key starts at character 67. Not
    /// found gives null.
    /// </summary>
    [Theory]
    [InlineData("Id", 0, null)]                    // the first key follows the brace: never found
    [InlineData("Version", 0, "7")]
    [InlineData("Name", 0, "Check")]               // cut at the first ","
    [InlineData("Text", 0, "inner\"}")]           // from the nested record; only end quotes go
    [InlineData("OperatorCreateable", 0, "true}")] // the last member keeps the closing brace
    [InlineData("Version", 60, null)]              // beyond the limit
    [InlineData("Missing", 0, null)]
    public void Segment_probe(string name, int limit, string? expected)
    {
        using var folders = new TestFolders();
        folders.WriteData("Sample-" + IdA + ".json", ProbeFile);
        Assert.Equal(expected, Assert.Single(AdapterFs.Load<Sample>(IdA, name, limit)!));
    }

    /// <summary>
    /// Unlike the segment probe, this one finds the first key as well, leaves off the quote and
    /// brace after a value, and gives an empty text instead of null when the key is not found. It
    /// still cuts the name at its comma.
    /// </summary>
    [Theory]
    [InlineData("Id", 0, "11111111-2222-3333-4444-555555555555")]
    [InlineData("Name", 0, "Check")]
    [InlineData("Text", 0, "inner")]
    [InlineData("OperatorCreateable", 0, "true")]
    [InlineData("Version", 60, "")]
    [InlineData("Flag", 0, "")]                    // false flags are not in files: they probe empty
    public void Key_probe(string name, int limit, string expected)
    {
        using var folders = new TestFolders();
        var path = folders.WriteData("Sample-" + IdA + ".json", ProbeFile);
        Assert.Equal(expected, AdapterFs.LoadValueByIndexOf(path, name, limit));
        Assert.Equal(expected, Assert.Single(AdapterFs.LoadByIndexOf(path, name, limit)!));
    }

    [Fact]
    public void Probes_over_every_file_and_of_missing_files()
    {
        using var folders = new TestFolders();
        // A missing file gives null, which keeps it apart from a file that exists but lacks the
        // key.
        Assert.Null(AdapterFs.Load<Sample>(IdA, "Name", 0));
        Assert.Null(AdapterFs.LoadValueByIndexOf(folders.Data("none.json"), "Name", 0));
        // The value has no end, so nothing is returned rather than the part that is there.
        Assert.Equal("", AdapterFs.ExtractValueFromJsonProperty("""{"Name":"open""", "Name"));

        // A false flag is not written to the file, so the search below finds nothing. The long
        // names make both files longer than the limit of 1000 that is passed.
        AdapterFs.Save(new Sample { Id = IdA, Flag = false, Name = new string('x', 2000) });
        Assert.False(AdapterFs.AnyByIndexOf<Sample>("Flag", "true", 1000));
        AdapterFs.Save(new Sample { Id = IdB, Flag = true, Name = new string('y', 2000) });
        Assert.True(AdapterFs.AnyByIndexOf<Sample>("Flag", "true", 1000));   // the limit is not applied

        // Gives one row per file, with the values in the order the names were asked for. Count is
        // 0 and was not written, so its place holds an empty text.
        var all = AdapterFs.LoadAllByIndexOf<Sample>("Flag,Count", 10);
        Assert.Equal(2, all.Count);
        Assert.Contains(all, values => values.SequenceEqual(new[] { "true", "" }));
    }
}
