using System.Text.RegularExpressions;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Paths of the picture folder. A file name is built only from an image's Guid and an extension of one to
/// five letters or digits, in lower case, so service data can never name a file outside the folder and a
/// document picked as "X.PDF" is the same file as "x.pdf" on every reading.
/// </summary>
public static partial class ImageFiles
{
    /// <summary>Used in place of an extension that is not one to five plain letters and digits.</summary>
    public const string FallbackExtension = "bin";

    [GeneratedRegex("^[a-z0-9]{1,5}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeExtension();

    /// <summary>The data folder + "/img/".</summary>
    public static string Folder => Path.Combine(AdapterFs.DataPath, "img") + "/";

    /// <summary>The file of an image: its id, ".", and its extension in lower case ("jpg" when it has none).</summary>
    public static string PathFor(Guid id, string? extension)
    {
        var lower = extension?.ToLowerInvariant();
        var ext = string.IsNullOrEmpty(lower) ? "jpg" : SafeExtension().IsMatch(lower) ? lower : FallbackExtension;
        var folder = Folder;
        var path = folder + id.ToString("D") + "." + ext;
        if (!Path.GetFullPath(path).StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal))
            throw new InvalidOperationException("Image path leaves the picture folder: " + path);
        return path;
    }

    /// <summary>Writes the bytes crash-safely, creating the folder when missing.</summary>
    public static void Write(string path, byte[] bytes)
    {
        DataFolder.EnsurePrivate(Folder);
        AtomicFile.WriteAllBytes(path, bytes);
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

    public string GetPath() => ImageFiles.PathFor(Id, Extension);

    /// <summary>Writes the bytes to this image's file (nothing for null); does not keep them in <see cref="ImageByteData"/>.</summary>
    public void SaveByteData(byte[]? ImageByteData)
    {
        if (ImageByteData == null) return;
        ImageFiles.Write(GetPath(), ImageByteData);
    }

    public void Delete() => ImageFiles.Delete(GetPath());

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
