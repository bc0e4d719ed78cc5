using System.Runtime.InteropServices;

namespace Ruva.App.Shell;

/// <summary>
/// The system clipboard through SDL, the library the window is built on. Works once the window exists
/// (SDL's video system is up); before that the text is kept in memory only.
/// </summary>
internal static partial class Clipboard
{
    private static IntPtr _sdl;
    private static bool _looked;
    private static SetClipboardText? _set;
    private static GetClipboardText? _get;
    private static Action<IntPtr>? _free;
    private static string _fallback = "";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr p);

    /// <summary>
    /// Ties the widgets' copy and paste to this clipboard: the widgets keep their own text in memory (they would
    /// otherwise run a shell command for each copy), it is filled from here before a paste and copied out after a copy.
    /// </summary>
    public static void UseForWidgets() => global::TextCopy.Clipboard.UseLocalClipboard = true;

    /// <summary>Before the widgets paste: they get the system clipboard's text.</summary>
    public static void BeforeWidgetPaste()
    {
        var text = GetText();
        global::TextCopy.Clipboard.SetText(text);
        _widgetText = text;
    }

    // Stands in the widgets' clipboard while a copy key is handled: still there afterwards means nothing was copied.
    private const string NothingCopied = "\u0000ruva-nothing-copied";
    private static bool _copying;

    /// <summary>Before the widgets see a copy or cut key: whatever they copy then goes out, even the same text as before.</summary>
    public static void BeforeWidgetCopy()
    {
        _copying = true;
        global::TextCopy.Clipboard.SetText(NothingCopied);
    }

    /// <summary>After the widgets acted on keys: text they copied or cut goes to the system clipboard.</summary>
    public static void AfterWidgetKeys()
    {
        var text = global::TextCopy.Clipboard.GetText() ?? "";
        if (_copying)
        {
            _copying = false;
            if (text == NothingCopied || text.Length == 0)
            {
                // Nothing selected: the other programs' clipboard stays as it is.
                global::TextCopy.Clipboard.SetText(_widgetText);
                return;
            }
            _widgetText = text;
            SetText(text);
            return;
        }
        if (text == _widgetText) return;
        _widgetText = text;
        SetText(text);
    }

    private static string _widgetText = "";

    public static void SetText(string text)
    {
        _fallback = text;
        if (Load()) _set!(text);
    }

    public static string GetText()
    {
        if (!Load()) return _fallback;
        var p = _get!();
        if (p == IntPtr.Zero) return "";
        try
        {
            return Marshal.PtrToStringUTF8(p) ?? "";
        }
        finally
        {
            _free!(p);
        }
    }

    private static bool Load()
    {
        if (_looked) return _set is not null;
        _looked = true;
        foreach (var candidate in Candidates())
            if (NativeLibrary.TryLoad(candidate, out _sdl))
                break;
        if (_sdl == IntPtr.Zero) return false;
        if (!NativeLibrary.TryGetExport(_sdl, "SDL_SetClipboardText", out var set)
            || !NativeLibrary.TryGetExport(_sdl, "SDL_GetClipboardText", out var get)
            || !NativeLibrary.TryGetExport(_sdl, "SDL_free", out var free))
            return false;
        _set = Marshal.GetDelegateForFunctionPointer<SetClipboardText>(set);
        _get = Marshal.GetDelegateForFunctionPointer<GetClipboardText>(get);
        var freeFn = Marshal.GetDelegateForFunctionPointer<Free>(free);
        _free = p => freeFn(p);
        return true;
    }

    private static IEnumerable<string> Candidates()
    {
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "libSDL2-2.0.so.0");
        yield return Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0");
        yield return "libSDL2-2.0.so.0";
    }
}
