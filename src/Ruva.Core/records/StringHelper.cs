namespace Ruva.Core.Records;

/// <summary>Small text helpers.</summary>
public partial class StringHelper
{
    public StringHelper()
    {
    }

    /// <summary>The first <paramref name="length"/> UTF-16 units of the text, one fewer when the
    /// cut would fall inside a surrogate pair.</summary>
    public static string CutAt(string text, int length)
    {
        if (length >= text.Length) return text;
        if (length <= 0) return "";
        if (char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length])) length--;
        return text[..length];
    }
}
