using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>
/// File names that come from outside (the service, a picked file): only the last path element is used, it
/// must be a plain name of letters, digits, spaces and a few marks, at most <see cref="MaxLength"/> characters long
/// (and is cut to <see cref="MaxBytes"/> bytes, keeping its ending), and the resolved path must stay inside its folder.
/// </summary>
public static partial class SafeFileNames
{
    public const int MaxLength = 150;

    /// <summary>The longest name, in bytes of UTF-8, that the file systems of this desktop take.</summary>
    public const int MaxBytes = 255;

    /// <summary>
    /// <paramref name="name"/> cut so that it and <paramref name="ending"/> together take at most <see cref="MaxBytes"/>
    /// bytes, on a character boundary (a letter with its marks, or a pair of surrogates, stays whole).
    /// </summary>
    public static string CutToBytes(string name, string ending = "")
    {
        var room = MaxBytes - System.Text.Encoding.UTF8.GetByteCount(ending);
        if (System.Text.Encoding.UTF8.GetByteCount(name) <= room) return name;
        var used = 0;
        var end = 0;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var bytes = System.Text.Encoding.UTF8.GetByteCount(element);
            if (used + bytes > room) break;
            used += bytes;
            end = elements.ElementIndex + element.Length;
        }
        return name[..end];
    }

    [GeneratedRegex(@"^[\p{L}\p{N} ._,()&+'#@=~-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Allowed();

    /// <summary>The plain name, or null when it is empty, "." or "..", too long, or holds other characters.</summary>
    public static string? Clean(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var last = Path.GetFileName(name.Replace('\\', '/')).Trim();
        if (last.Length is 0 or > MaxLength || last.Trim('.').Length == 0) return null;
        if (!Allowed().IsMatch(last)) return null;
        // A name in a script of several bytes a letter can be longer than a file name may be: cut before the ending.
        var ending = Path.GetExtension(last);
        if (ending.Length == last.Length || System.Text.Encoding.UTF8.GetByteCount(ending) > 16) ending = "";
        var cut = CutToBytes(last[..^ending.Length], ending).TrimEnd() + ending;
        return cut.Trim('.').Length == 0 ? null : cut;
    }

    /// <summary>The path of <paramref name="name"/> inside <paramref name="folder"/>, or null when the name is refused.</summary>
    public static string? PathInside(string folder, string? name)
    {
        if (Clean(name) is not { } clean) return null;
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, clean));
        return path.StartsWith(root, StringComparison.Ordinal) ? path : null;
    }
}
