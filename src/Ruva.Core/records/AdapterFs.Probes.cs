using Ruva.Core.Platform;

namespace Ruva.Core.Records;

// Raw text probes: they pick values out of the first characters of a file without parsing it
// as JSON, for checks that run over every stored checklist. Their quirks are relied upon:
// the first key of a file is never found by the segment probe, a value is cut at its first ",",
// the last member keeps the closing braces, and a false flag (left out of files) probes empty.
public static partial class AdapterFs
{
    /// <summary>Segment probe of <c>&lt;T&gt;-&lt;Id&gt;.json</c>: one text per listed name, absent when not found.</summary>
    public static List<string?>? Load<T>(Guid Id, string IncludeList, int MaxCharsToLoad) =>
        Load<T>(BuildPathFromType<T>(Id), IncludeList, MaxCharsToLoad);

    /// <summary>Segment probe of that file; absent when the file is missing.</summary>
    public static List<string?>? Load<T>(string FilePath, string IncludeList, int MaxCharsToLoad)
    {
        var text = ReadStart(FilePath, MaxCharsToLoad);
        if (text is null) return null;
        var pieces = text.Split(',');
        var result = new List<string?>();
        foreach (var name in IncludeList.Split(','))
        {
            var head = "\"" + name + "\"";
            string? value = null;
            foreach (var piece in pieces)
            {
                if (!piece.StartsWith(head, StringComparison.Ordinal)) continue;
                value = piece[(piece.IndexOf(':') + 1)..].Trim('"');
                break;
            }
            result.Add(value);
        }
        return result;
    }

    /// <summary>Key probe of each name of <paramref name="IncludeList"/>; absent when the file is missing.</summary>
    public static List<string>? LoadByIndexOf(string FilePath, string IncludeList, int MaxCharsToLoad)
    {
        var text = ReadStart(FilePath, MaxCharsToLoad);
        if (text is null) return null;
        return IncludeList.Split(',').Select(name => ExtractValueFromJsonProperty(text, name)).ToList();
    }

    /// <summary>Key probe of one name; absent when the file is missing.</summary>
    public static string? LoadValueByIndexOf(string FilePath, string PropertyName, int MaxCharsToLoad)
    {
        var text = ReadStart(FilePath, MaxCharsToLoad);
        return text is null ? null : ExtractValueFromJsonProperty(text, PropertyName);
    }

    private static readonly char[] ValueEnds = [',', '}', ']', '\n'];
    private static readonly char[] ValueTrim = ['"', ' ', '\t', '\r'];

    /// <summary>The text after the first <c>"name":</c> up to the next ",", "}", "]" or line feed,
    /// trimmed of quotes and blanks; the empty text when the key is not there.</summary>
    public static string ExtractValueFromJsonProperty(string JsonText, string PropertyName)
    {
        var key = "\"" + PropertyName + "\":";
        var at = JsonText.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return "";
        var start = at + key.Length;
        var end = JsonText.IndexOfAny(ValueEnds, start);
        if (end < 0)
        {
            AppLogger.Log("Value not found.");
            return "";
        }
        return JsonText[start..end].Trim(ValueTrim);
    }

    /// <summary>True when the key probe of any <c>&lt;T&gt;-&lt;Id&gt;.json</c> gives exactly
    /// <paramref name="PropertyValue"/>. Each file is read whole; the limit is not applied.</summary>
    public static bool AnyByIndexOf<T>(string PropertyName, string PropertyValue, int MaxCharsToLoad)
    {
        foreach (var path in Dir<T>())
        {
            var text = ReadStart(path, 0);
            if (text is not null && string.Equals(ExtractValueFromJsonProperty(text, PropertyName), PropertyValue, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The key probe of every <c>&lt;T&gt;-&lt;Id&gt;.json</c>, in listing order; each file read whole.</summary>
    public static List<List<string>> LoadAllByIndexOf<T>(string IncludeList, int MaxCharsToLoad)
    {
        var result = new List<List<string>>();
        foreach (var path in Dir<T>())
        {
            var values = LoadByIndexOf(path, IncludeList, 0);
            if (values is not null) result.Add(values);
        }
        return result;
    }

    /// <summary>The whole text (limit 0) or its first <paramref name="maxChars"/> characters; absent when missing.</summary>
    private static string? ReadStart(string path, int maxChars)
    {
        try
        {
            using var reader = new StreamReader(AtomicFile.OpenRead(path), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            if (maxChars <= 0) return reader.ReadToEnd();
            var buffer = new char[maxChars];
            var total = 0;
            while (total < maxChars)
            {
                var read = reader.Read(buffer, total, maxChars - total);
                if (read == 0) break;
                total += read;
            }
            return new string(buffer, 0, total);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }
}
