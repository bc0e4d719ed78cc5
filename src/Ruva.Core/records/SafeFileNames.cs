using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>
/// File names that come from outside (the service, a picked file): only the last path element is used, it
/// must be a plain name of letters, digits, spaces and a few marks, at most <see cref="MaxLength"/> long, and
/// the resolved path must stay inside its folder.
/// </summary>
public static partial class SafeFileNames
{
    public const int MaxLength = 150;

    [GeneratedRegex(@"^[\p{L}\p{N} ._,()&+'#@=~-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex Allowed();

    /// <summary>The plain name, or null when it is empty, "." or "..", too long, or holds other characters.</summary>
    public static string? Clean(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var last = Path.GetFileName(name.Replace('\\', '/')).Trim();
        if (last.Length is 0 or > MaxLength || last.Trim('.').Length == 0) return null;
        return Allowed().IsMatch(last) ? last : null;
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
