using Microsoft.Xna.Framework.Input;
using Myra.Events;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// A password input that draws a bullet for each character. The Myra box only ever holds bullets
/// (so neither its undo data nor a copy from it carries the password); the typed text is kept here.
/// Each edit the box is about to make is read off its caret and selection and applied to that text.
/// An edit that cannot be placed for certain is refused rather than guessed.
/// </summary>
public sealed class PasswordInput
{
    public const char Bullet = '\u2022';

    private string _text = "";
    private bool _reveal;
    private bool _settingBox;

    public PasswordInput(string id, string hint)
    {
        Box = Theme.Input(new MaskBox(), id, hint);
        Box.ValueChanging += OnBoxChanging;
    }

    /// <summary>The widget on screen.</summary>
    public TextBox Box { get; }

    /// <summary>The password as typed.</summary>
    public string Text
    {
        get => _reveal ? Box.Text ?? "" : _text;
        set
        {
            _text = value ?? "";
            ShowInBox();
        }
    }

    /// <summary>Shows the password in clear while on; bullets otherwise.</summary>
    public bool Reveal
    {
        get => _reveal;
        set
        {
            if (value == _reveal) return;
            if (_reveal) _text = Box.Text ?? "";
            _reveal = value;
            ShowInBox();
        }
    }

    private void ShowInBox()
    {
        _settingBox = true;
        try
        {
            // An empty box holds no text at all, so that its hint shows.
            Box.Text = _text.Length == 0 ? null : _reveal ? _text : Mask(_text.Length);
            Box.CursorPosition = _text.Length;
            Theme.RefreshHint(Box);
        }
        finally
        {
            _settingBox = false;
        }
    }

    private static string Mask(int length) => new(Bullet, length);

    private void OnBoxChanging(object? sender, ValueChangingEventArgs<string> e)
    {
        if (_settingBox || _reveal) return;
        var next = Apply(_text, e.OldValue ?? "", e.NewValue ?? "", Box.CursorPosition, Box.SelectStart, Box.SelectEnd,
            ((MaskBox)Box).Key == Keys.Back);
        if (next is null)
        {
            e.Cancel = true;
            return;
        }
        _text = next;
        e.NewValue = Mask(next.Length);
    }

    /// <summary>
    /// The text after the box changes its shown text from <paramref name="shown"/> to <paramref name="next"/>,
    /// given the caret and selection as they stand before the change; null when the change cannot be placed.
    /// The box makes one change at a time: a run of characters removed (the selection, or one character at
    /// the caret or, for backspace, before it) or a run inserted at the caret.
    /// </summary>
    internal static string? Apply(string text, string shown, string next, int caret, int selectStart, int selectEnd, bool backspace)
    {
        if (shown != Mask(text.Length)) return null;
        var grown = next.Length - shown.Length;
        if (grown > 0)
        {
            if (caret < 0 || caret > shown.Length) return null;
            if (string.CompareOrdinal(next, 0, shown, 0, caret) != 0) return null;
            if (string.CompareOrdinal(next, caret + grown, shown, caret, shown.Length - caret) != 0) return null;
            return text.Insert(caret, next.Substring(caret, grown));
        }
        if (grown < 0)
        {
            var count = -grown;
            var selected = Math.Abs(selectEnd - selectStart);
            var at = selected > 0 ? Math.Min(selectStart, selectEnd) : backspace ? caret - 1 : caret;
            if (count != Math.Max(selected, 1) || at < 0 || at + count > text.Length) return null;
            return text.Remove(at, count);
        }
        return null;
    }

    /// <summary>The box, knowing which key it is handling.</summary>
    internal sealed class MaskBox : TextBox
    {
        public Keys? Key { get; private set; }

        public override void OnKeyDown(Keys k)
        {
            // Undo, redo and duplicate replay the box's own record of bullets, which says nothing about the text.
            if (k is Keys.Z or Keys.Y or Keys.D && Desktop is { } desktop && (desktop.IsKeyDown(Keys.LeftControl) || desktop.IsKeyDown(Keys.RightControl))) return;
            Key = k;
            try
            {
                base.OnKeyDown(k);
            }
            finally
            {
                Key = null;
            }
        }
    }
}
