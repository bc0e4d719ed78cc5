/*
 * Checks how picture records map to files: the name built from id and extension, the earlier name
 * that is still read, and what saving, loading and deleting do to the file and to the bytes in
 * memory. ImageFiles works out the two names, and the records use them through GetPath,
 * SaveByteData, Load and Delete. xUnit creates the class anew for each test case and disposes it
 * afterwards, so a listing of the picture folder shows just what that case wrote.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public sealed class ImageFileTests : IDisposable
{
    /// <summary>
    /// Has to exist before a record is asked for its path, because GetPath takes no folder and the
    /// tests expect its files under this DataPath.
    /// </summary>
    private readonly TestFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Only composes the path. The folder appears with the first save, so a test that writes a file
    /// directly must create it.
    /// </summary>
    private string Img => Path.Combine(_folders.DataPath, "img");

    [Fact]
    public void Paths_are_the_id_and_extension_with_jpg_for_none()
    {
        var id = Guid.NewGuid();
        Assert.EndsWith("/img/" + id.ToString("D") + ".link", new AnswerImage { Id = id, Extension = "link" }.GetPath());
        Assert.EndsWith("/img/" + id.ToString("D") + ".jpg", new AnswerImage { Id = id, Extension = "" }.GetPath());
        Assert.EndsWith("/img/" + id.ToString("D") + ".jpg", new AnswerImage { Id = id }.GetPath());
        Assert.EndsWith("/img/" + id.ToString("D") + ".jpg", new QuestionImage { Id = id }.GetPath());
    }

    // Extension as stored on the record -> the file name it is written to, and the name earlier builds gave it.
    [Theory]
    [InlineData("jpg", "jpg", "jpg")]
    [InlineData("PDF", "PDF", "pdf")]
    [InlineData("Jpeg", "Jpeg", "jpeg")]
    [InlineData("xlsx", "xlsx", "xlsx")]
    [InlineData("xlsxx1", "xlsxx1", "bin")]
    [InlineData("ABCDEFGH", "ABCDEFGH", "bin")]
    [InlineData("toolongext", "bin", "bin")]
    [InlineData("", "jpg", "jpg")]
    [InlineData(null, "jpg", "jpg")]
    [InlineData("../../evil", "bin", "bin")]
    [InlineData("pdf/../../x", "bin", "bin")]
    [InlineData("a b", "bin", "bin")]
    [InlineData("p.df", "bin", "bin")]
    [InlineData("ümlaut", "bin", "bin")]
    public void Names_keep_the_extension_as_given_up_to_eight_plain_characters(string? extension, string written, string earlier)
    {
        var id = Guid.NewGuid();
        var name = id.ToString("D") + ".";
        // ABCDEFGH has exactly eight characters and is kept, while toolongext has ten and becomes
        // bin. Letter case survives in today's name, but the earlier one is lower case.
        Assert.Equal(Path.Combine(Img, name + written), ImageFiles.PathFor(id, extension));
        Assert.Equal(Path.Combine(Img, name + earlier), ImageFiles.EarlierPathFor(id, extension));

        // Whatever the extension, the file lands in the picture folder and nowhere else.
        var image = new AnswerImage { Id = id, Extension = extension };
        image.SaveByteData(new byte[] { 1 });
        // Comparing the whole listing also proves that no second file was left behind.
        Assert.Equal(new[] { name + written }, Directory.GetFiles(Img).Select(Path.GetFileName));
        // GetFullPath resolves any parent-folder steps first, so a path that climbed out of the
        // folder could not pass as text.
        Assert.Equal(Path.GetFullPath(Img), Path.GetDirectoryName(Path.GetFullPath(image.GetPath())));
    }

    [Theory]
    [InlineData("PDF")]
    [InlineData("xlsxx1")]
    [InlineData("JPG")]
    public void A_file_stored_under_an_earlier_name_is_read_and_rewritten_under_todays(string extension)
    {
        var id = Guid.NewGuid();
        Directory.CreateDirectory(Img);
        var earlier = ImageFiles.EarlierPathFor(id, extension);
        File.WriteAllBytes(earlier, new byte[] { 7, 7 });
        var image = new AnswerImage { Id = id, Extension = extension };

        // With nothing under today's name, GetPath falls back to the file that exists.
        Assert.Equal(earlier, image.GetPath());
        Assert.True(image.Load());
        Assert.Equal(new byte[] { 7, 7 }, image.ImageByteData);

        image.SaveByteData(new byte[] { 8 });
        // Saving must also remove the earlier file, or two versions of one picture would remain.
        Assert.Equal(new[] { Path.GetFileName(ImageFiles.PathFor(id, extension)) }, Directory.GetFiles(Img).Select(Path.GetFileName));
        Assert.True(image.Load());
        Assert.Equal(new byte[] { 8 }, image.ImageByteData);

        // Puts the earlier file back beside today's, so that Delete has to remove both; one left
        // over would be found again through the fallback.
        File.WriteAllBytes(earlier, new byte[] { 7 });
        image.Delete();
        Assert.Empty(Directory.GetFiles(Img));
    }

    [Fact]
    public void Saving_writes_exactly_the_bytes_and_replaces_a_longer_file()
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" };
        image.SaveByteData(new byte[] { 1, 2, 3, 4, 5 });
        // Shorter than the first save on purpose: writing over the old file without cutting it
        // would leave 9, 8, 3, 4, 5.
        image.SaveByteData(new byte[] { 9, 8 });
        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(image.GetPath()));
        Assert.Null(image.ImageByteData);
        // No temporary file is left beside the image.
        Assert.Single(Directory.GetFiles(Img));
    }

    [Fact]
    public void Null_bytes_create_nothing_and_empty_bytes_an_empty_file()
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "link" };
        image.SaveByteData(null);
        // Null returns before even the folder is created, whereas an empty array is content and
        // gives a file of length zero.
        Assert.False(Directory.Exists(Img));
        image.SaveByteData(Array.Empty<byte>());
        Assert.Equal(0, new FileInfo(image.GetPath()).Length);
    }

    [Fact]
    public void Load_brings_the_bytes_into_the_record_and_its_json()
    {
        var image = new AnswerImage { Id = Guid.NewGuid() };
        // A missing file is reported as false, not as an exception.
        Assert.False(image.Load());
        image.SaveByteData(new byte[] { 0xFF, 0xD8, 0xFF });
        // Saving leaves no bytes in the record, and the null property is left out of the JSON
        // until Load fills it.
        Assert.DoesNotContain("ImageByteData", RecordJson.ToFileText(image));
        Assert.True(image.Load());
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, image.ImageByteData);
        // The three bytes in Base64, with the slashes unescaped.
        Assert.Contains("\"ImageByteData\":\"/9j/\"", RecordJson.ToFileText(image));
        image.Delete();
        Assert.False(File.Exists(image.GetPath()));
        // Deleting again, with the file already gone, must not throw.
        image.Delete();
    }

    [Fact]
    public void A_reference_picture_is_written_once_and_dropped_from_memory()
    {
        var picture = new QuestionImage { Id = Guid.NewGuid(), ImageByteData = new byte[] { 1, 2 } };
        picture.SaveByteData();
        Assert.Null(picture.ImageByteData);
        // Marks the file with other content. The second save has no bytes left to write, so the 7
        // must survive.
        File.WriteAllBytes(picture.GetPath(), new byte[] { 7 });
        picture.SaveByteData();
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(picture.GetPath()));
    }
}
