/*
 * Checks that AtomicFile replaces a file's content completely and leaves no temporary file behind.
 * The theory covers the four combinations of an old file and a leftover temporary one, and the
 * second test covers zero bytes. Each test works in its own temporary folder, made with the test
 * instance and removed by Dispose.
 */
using Ruva.Core.Platform;

namespace Ruva.Core.Tests.Platform;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_write_replaces_the_file_whole_with_the_permissions_asked_for(bool existing, bool leftover)
    {
        var path = Path.Combine(_folder, "Record.json");
        // The new text has 9 characters. Overwriting in place without cutting the file would leave
        // a tail of this longer one, and the comparison below would fail.
        if (existing) File.WriteAllText(path, "old content that is longer than the new");
        if (leftover)
        {
            // What a save killed before its rename leaves: a readable copy under the temporary name.
            File.WriteAllText(path + AtomicFile.TempSuffix, "stale copy of an interrupted save");
            File.SetUnixFileMode(path + AtomicFile.TempSuffix, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        AtomicFile.WriteAllText(path, "{\"new\":1}", DataFolder.PrivateFileMode);

        Assert.Equal("{\"new\":1}", File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        // The mode is checked only where no file existed. With a leftover present, this also shows
        // that its looser mode is not carried over to the new file.
        if (!existing) Assert.Equal(DataFolder.PrivateFileMode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void An_empty_record_is_written_as_an_empty_file()
    {
        var path = Path.Combine(_folder, "Empty.json");
        File.WriteAllText(path, "something");

        AtomicFile.WriteAllBytes(path, ReadOnlySpan<byte>.Empty);

        Assert.Equal(0, new FileInfo(path).Length);
    }
}
