using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

public sealed class SafeFileNameTests
{
    [Theory]
    [InlineData("Report 12 (final).pdf", "Report 12 (final).pdf")]
    [InlineData("Inspeção 5.pdf", "Inspeção 5.pdf")]
    [InlineData("../../.config/ruva/prefs.json", "prefs.json")]
    [InlineData("..\\..\\secret.pdf", "secret.pdf")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("..", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a\u0000b.pdf", null)]
    [InlineData("line\nbreak.pdf", null)]
    [InlineData("x;rm -rf|y.pdf", null)]
    public void Names_from_outside_keep_only_a_plain_last_element(string name, string? expected) =>
        Assert.Equal(expected, SafeFileNames.Clean(name));

    [Fact]
    public void Names_wider_than_a_file_name_may_be_are_cut_on_a_letter_keeping_their_ending()
    {
        var name = SafeFileNames.Clean(new string('ж', 140) + ".pdf")!;      // 2 bytes a letter: 284 bytes

        Assert.Equal(new string('ж', 125) + ".pdf", name);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(name) <= SafeFileNames.MaxBytes);
        var folder = Directory.CreateTempSubdirectory("ruva-safe-").FullName;
        try
        {
            File.WriteAllText(SafeFileNames.PathInside(folder, new string('ж', 140) + ".pdf")!, "x");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        Assert.Equal("abc", SafeFileNames.CutToBytes("abc"));
    }

    [Fact]
    public void Paths_stay_inside_their_folder_and_long_names_are_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ruva-safe-names");
        Assert.Equal(Path.Combine(folder, "prefs.json"), SafeFileNames.PathInside(folder, "../../prefs.json"));
        Assert.Null(SafeFileNames.PathInside(folder, new string('a', SafeFileNames.MaxLength + 1)));
        Assert.NotNull(SafeFileNames.PathInside(folder, new string('a', SafeFileNames.MaxLength)));
    }
}
