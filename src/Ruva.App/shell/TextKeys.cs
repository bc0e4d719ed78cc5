using System.Reflection;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// Editing keys the toolkit's text inputs lack: Ctrl+Left and Ctrl+Right move the caret by word (to the start of
/// the word before, to the end of the word after), with Shift extending the selection as the plain arrows do.
/// </summary>
public static class TextKeys
{
    private static readonly MethodInfo? SetCaret = typeof(TextBox).GetMethod("UserSetCursorPosition", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? FollowShift = typeof(TextBox).GetMethod("UpdateSelectionIfShiftDown", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Acts on the key for the focused text input; true when it did (the key then goes no further).</summary>
    public static bool Handle(Desktop desktop, Keys key, bool ctrl)
    {
        if (!ctrl || key is not (Keys.Left or Keys.Right) || desktop.FocusedKeyboardWidget is not TextBox box || box.PasswordField) return false;
        var text = box.Text ?? "";
        var to = key == Keys.Left ? WordStartBefore(text, box.CursorPosition) : WordEndAfter(text, box.CursorPosition);
        if (SetCaret is null || FollowShift is null) box.CursorPosition = to;
        else
        {
            SetCaret.Invoke(box, [to]);
            FollowShift.Invoke(box, null);
        }
        return true;
    }

    public static int WordStartBefore(string text, int at)
    {
        var i = Math.Clamp(at, 0, text.Length);
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    public static int WordEndAfter(string text, int at)
    {
        var i = Math.Clamp(at, 0, text.Length);
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return i;
    }
}
