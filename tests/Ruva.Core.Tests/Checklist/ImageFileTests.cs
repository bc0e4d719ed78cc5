using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public sealed class ImageFileTests : IDisposable
{
    private readonly TestFolders _folders = new();

    public void Dispose() => _folders.Dispose();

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

    [Theory]
    [InlineData("../../evil")]
    [InlineData("pdf/../../x")]
    [InlineData("a b")]
    [InlineData("toolongext")]
    [InlineData("xlsxx1")]
    public void Extensions_from_outside_cannot_leave_the_folder(string extension)
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = extension };
        var path = image.GetPath();
        Assert.Equal(Path.GetFullPath(Img), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.EndsWith("." + ImageFiles.FallbackExtension, path);
        image.SaveByteData(new byte[] { 1 });
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFiles(Img).Select(Path.GetFileName));
    }

    [Fact]
    public void An_upper_case_extension_names_the_same_file_as_its_lower_case()
    {
        var id = Guid.NewGuid();
        var picked = new AnswerImage { Id = id, Extension = "PDF" };
        picked.SaveByteData(new byte[] { 1 });
        Assert.EndsWith(id.ToString("D") + ".pdf", picked.GetPath());
        Assert.True(new AnswerImage { Id = id, Extension = "pdf" }.Load());
    }

    [Fact]
    public void Saving_writes_exactly_the_bytes_and_replaces_a_longer_file()
    {
        var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "pdf" };
        image.SaveByteData(new byte[] { 1, 2, 3, 4, 5 });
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
        Assert.False(Directory.Exists(Img));
        image.SaveByteData(Array.Empty<byte>());
        Assert.Equal(0, new FileInfo(image.GetPath()).Length);
    }

    [Fact]
    public void Load_brings_the_bytes_into_the_record_and_its_json()
    {
        var image = new AnswerImage { Id = Guid.NewGuid() };
        Assert.False(image.Load());
        image.SaveByteData(new byte[] { 0xFF, 0xD8, 0xFF });
        Assert.DoesNotContain("ImageByteData", RecordJson.ToFileText(image));
        Assert.True(image.Load());
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, image.ImageByteData);
        Assert.Contains("\"ImageByteData\":\"/9j/\"", RecordJson.ToFileText(image));
        image.Delete();
        Assert.False(File.Exists(image.GetPath()));
        image.Delete();
    }

    [Fact]
    public void A_reference_picture_is_written_once_and_dropped_from_memory()
    {
        var picture = new QuestionImage { Id = Guid.NewGuid(), ImageByteData = new byte[] { 1, 2 } };
        picture.SaveByteData();
        Assert.Null(picture.ImageByteData);
        File.WriteAllBytes(picture.GetPath(), new byte[] { 7 });
        picture.SaveByteData();
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(picture.GetPath()));
    }
}
