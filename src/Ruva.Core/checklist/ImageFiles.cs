using System.Text.RegularExpressions;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Paths of the picture folder. A file name is built only from an image's Guid and its extension as given, when
/// that is one to eight letters or digits (else "bin"), so service data can never name a file outside the folder.
/// Builds before kept extensions of one to five characters only, in lower case: a file stored under such a name
/// is still found (<see cref="Find"/>), and the next write of it goes to today's name.
/// </summary>
public static partial class ImageFiles
{
    /// <summary>Used in place of an extension that is not one to eight plain letters and digits.</summary>
    public const string FallbackExtension = "bin";

    [GeneratedRegex("^[A-Za-z0-9]{1,8}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeExtension();

    [GeneratedRegex("^[a-z0-9]{1,5}$", RegexOptions.CultureInvariant)]
    private static partial Regex EarlierSafeExtension();

    /// <summary>The data folder + "/img/".</summary>
    public static string Folder => Path.Combine(AdapterFs.DataPath, "img") + "/";

    /// <summary>The file an image is written to: its id, ".", and its extension as given ("jpg" when it has none).</summary>
    public static string PathFor(Guid id, string? extension) =>
        InFolder(id, string.IsNullOrEmpty(extension) ? "jpg" : SafeExtension().IsMatch(extension) ? extension : FallbackExtension);

    /// <summary>The name earlier builds gave the same image: the extension in lower case, of at most five characters.</summary>
    public static string EarlierPathFor(Guid id, string? extension)
    {
        var lower = extension?.ToLowerInvariant();
        return InFolder(id, string.IsNullOrEmpty(lower) ? "jpg" : EarlierSafeExtension().IsMatch(lower) ? lower : FallbackExtension);
    }

    /// <summary>The image's file as stored: today's name, else an earlier build's name that exists, else today's.</summary>
    public static string Find(Guid id, string? extension)
    {
        var path = PathFor(id, extension);
        if (File.Exists(path)) return path;
        var earlier = EarlierPathFor(id, extension);
        return earlier != path && File.Exists(earlier) ? earlier : path;
    }

    private static string InFolder(Guid id, string ext)
    {
        var folder = Folder;
        var path = folder + id.ToString("D") + "." + ext;
        if (!Path.GetFullPath(path).StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal))
            throw new InvalidOperationException("Image path leaves the picture folder: " + path);
        return path;
    }

    /// <summary>
    /// Writes the bytes crash-safely, creating the folder when missing. <paramref name="grouped"/>: among the open
    /// save group's saves (see <see cref="AtomicFile.WriteGrouped(string, ReadOnlySpan{byte})"/>), for a file the
    /// service still holds, so that it is fetched again should the device fail before the group's commit.
    /// </summary>
    public static void Write(string path, byte[] bytes, bool grouped = false)
    {
        DataFolder.EnsurePrivate(Folder);
        if (grouped) AtomicFile.WriteGrouped(path, bytes);
        else AtomicFile.WriteAllBytes(path, bytes);
    }

    public static void Delete(string path)
    {
        // A record saved before may say why the file can go: it is made durable first.
        SaveGroup.Commit();
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The whole file, or null when there is none.</summary>
    public static byte[]? Read(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}

public partial class AnswerImage
{
    public string GetFolder() => ImageFiles.Folder;

    /// <summary>The image's file as stored (see <see cref="ImageFiles.Find"/>): the one to read.</summary>
    public string GetPath() => ImageFiles.Find(Id, Extension);

    /// <summary>
    /// Writes the bytes to this image's file under today's name (nothing for null), and drops a copy an earlier
    /// build stored under its name; does not keep them in <see cref="ImageByteData"/>. <paramref name="grouped"/>:
    /// a downloaded file, written among the open save group's saves (<see cref="ImageFiles.Write"/>).
    /// </summary>
    public void SaveByteData(byte[]? ImageByteData, bool grouped = false)
    {
        if (ImageByteData == null) return;
        var path = ImageFiles.PathFor(Id, Extension);
        ImageFiles.Write(path, ImageByteData, grouped);
        var earlier = ImageFiles.EarlierPathFor(Id, Extension);
        if (earlier != path && File.Exists(earlier)) File.Delete(earlier);
    }

    public void Delete()
    {
        var earlier = ImageFiles.EarlierPathFor(Id, Extension);
        if (earlier != ImageFiles.PathFor(Id, Extension)) ImageFiles.Delete(earlier);
        ImageFiles.Delete(ImageFiles.PathFor(Id, Extension));
    }

    /// <summary>Reads the file into <see cref="ImageByteData"/>; false when there is no file.</summary>
    public bool Load()
    {
        var bytes = ImageFiles.Read(GetPath());
        if (bytes == null) return false;
        ImageByteData = bytes;
        return true;
    }
}

public partial class QuestionImage
{
    public string GetFolder() => ImageFiles.Folder;

    public string GetPath() => ImageFiles.PathFor(Id, "jpg");

    /// <summary>Writes the received bytes to the picture's file and drops them from memory.</summary>
    public void SaveByteData()
    {
        if (ImageByteData == null) return;
        ImageFiles.Write(GetPath(), ImageByteData);
        ImageByteData = null;
    }

    public void Delete() => ImageFiles.Delete(GetPath());
}
