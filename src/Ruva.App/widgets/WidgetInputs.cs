using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;

namespace Ruva.App.Widgets;

/// <summary>A character filter: (text, insertion index, typed character) → the character to insert, or NUL to refuse it.</summary>
public delegate char CharacterFilter(string text, int charIndex, char addedChar);

/// <summary>
/// The text input of the question widgets: typed characters pass the owner's filter, Tab and Shift+Tab are
/// handed to the owner (the next or previous input or question) instead of moving Myra's focus, and Ctrl+F
/// copies the whole text. Pastes go through the same filter, character by character.
/// </summary>
public class AnswerInput : TextBox
{
    private bool _filtering;

    public AnswerInput(string? id = null, string? hint = null)
    {
        Theme.Input(this, id, hint);
        ValueChanging += OnValueChanging;
    }

    public CharacterFilter? CustomValidation { get; set; }

    /// <summary>Tab (false) or Shift+Tab (true) pressed while the input has focus.</summary>
    public event Action<bool>? TabPressed;

    /// <summary>Enter pressed while the input has focus (editing is done).</summary>
    public event Action? EnterPressed;

    /// <summary>The keyboard focus left the input.</summary>
    public event Action? FocusLeft;

    /// <summary>True when the input takes typing (not read-only).</summary>
    public bool AcceptsTyping => Enabled && !Readonly;

    /// <summary>The read-only look: grey text on a grey field, no hint, no typing.</summary>
    public void MakeReadOnly()
    {
        Readonly = true;
        Enabled = false;
        TextColor = WidgetLook.ReadOnlyText;
        DisabledTextColor = WidgetLook.ReadOnlyText;
        HintText = "";
        Background = Theme.Brush(WidgetLook.ReadOnlyFill);
        DisabledBackground = Theme.Brush(WidgetLook.ReadOnlyFill);
        FocusedBackground = Theme.Brush(WidgetLook.ReadOnlyFill);
    }

    /// <summary>Sets the text and puts the caret at its end.</summary>
    public void SetText(string? text)
    {
        _filtering = true;
        try
        {
            Text = text ?? "";
            CursorPosition = (text ?? "").Length;
        }
        finally
        {
            _filtering = false;
        }
    }

    public override void OnKeyDown(Keys k)
    {
        if (k == Keys.Tab)
        {
            if (!TabGuard.HandledThisFrame) TabPressed?.Invoke(TabGuard.ShiftDown(Desktop));
            return;
        }
        if (k == Keys.Enter)
        {
            EnterPressed?.Invoke();
            return;
        }
        if (k == Keys.F && Desktop is { } desk && (desk.IsKeyDown(Keys.LeftControl) || desk.IsKeyDown(Keys.RightControl)))
        {
            if (AcceptsTyping) Clipboard.SetText(Text ?? "");
            return;
        }
        base.OnKeyDown(k);
    }

    private Desktop? _focusDesktop;

    public override void OnGotKeyboardFocus()
    {
        base.OnGotKeyboardFocus();
        _focusDesktop = Desktop;
        TabGuard.FocusGot(Desktop);
    }

    // A screen that closes takes its inputs off the desktop; one that still held the keyboard would keep its
    // caret blinking, and the window drawing, for nothing.
    protected override void OnPlacedChanged()
    {
        base.OnPlacedChanged();
        if (Desktop == null && _focusDesktop is { } d && ReferenceEquals(d.FocusedKeyboardWidget, this)) d.FocusedKeyboardWidget = null;
    }

    public override void OnLostKeyboardFocus()
    {
        base.OnLostKeyboardFocus();
        FocusLeft?.Invoke();
        TabGuard.FocusLost(Desktop, shift => TabPressed?.Invoke(shift));
    }

    private void OnValueChanging(object? sender, Myra.Events.ValueChangingEventArgs<string> e)
    {
        if (_filtering || CustomValidation is not { } filter) return;
        var old = e.OldValue ?? "";
        var next = e.NewValue ?? "";
        // Only insertions are filtered; deletions pass as they are.
        if (next.Length <= old.Length) return;
        var start = 0;
        while (start < old.Length && start < next.Length && old[start] == next[start]) start++;
        var tail = 0;
        while (tail < old.Length - start && old[old.Length - 1 - tail] == next[next.Length - 1 - tail]) tail++;
        var inserted = next.Substring(start, next.Length - tail - start);
        var kept = old[..start];
        var rest = old[(old.Length - tail)..];
        // Characters replaced by the insertion (a selection typed over) are gone.
        var sb = new System.Text.StringBuilder(kept);
        foreach (var c in inserted)
        {
            var accepted = filter(sb.ToString() + rest, sb.Length, c);
            if (accepted != '\0') sb.Append(accepted);
        }
        var result = sb.ToString() + rest;
        if (result == old)
        {
            e.Cancel = true;
            return;
        }
        e.NewValue = result;
    }
}

/// <summary>
/// An invisible input that takes the keyboard for a choice widget: arrows move the widget's cursor, Enter and
/// Space choose, Tab and Shift+Tab leave the question. Typed characters are ignored.
/// </summary>
public sealed class ChoiceKeys : TextBox, IKeyCatcher
{
    /// <summary>The ring goes around the question that the keys work on, or around the catcher's holder.</summary>
    public Widget? RingAround => PrefabQuestionBase.Of(this)?.Root ?? Parent;

    public ChoiceKeys()
    {
        Id = "ChoiceKeys";
        Width = 1;
        Height = 1;
        MinHeight = 1;
        Background = null;
        FocusedBackground = null;
        Border = null;
        FocusedBorder = null;
        Padding = new Thickness(0);
        TextColor = Color.Transparent;
        // It shows nothing, so it has no caret either: none is drawn and none blinks.
        Cursor = null;
    }

    /// <summary>-1 for Up/Left, +1 for Down/Right.</summary>
    public event Action<int>? Moved;

    public event Action? Chosen;

    public event Action<bool>? TabPressed;

    public override void OnKeyDown(Keys k)
    {
        switch (k)
        {
            case Keys.Up or Keys.Left:
                Moved?.Invoke(-1);
                break;
            case Keys.Down or Keys.Right:
                Moved?.Invoke(1);
                break;
            case Keys.Enter or Keys.Space:
                Chosen?.Invoke();
                break;
            case Keys.Tab:
                if (!TabGuard.HandledThisFrame) TabPressed?.Invoke(TabGuard.ShiftDown(Desktop));
                break;
        }
    }

    private Desktop? _focusDesktop;

    public override void OnGotKeyboardFocus()
    {
        base.OnGotKeyboardFocus();
        _focusDesktop = Desktop;
        TabGuard.FocusGot(Desktop);
    }

    // A screen that closes takes its inputs off the desktop; one that still held the keyboard would keep its
    // caret blinking, and the window drawing, for nothing.
    protected override void OnPlacedChanged()
    {
        base.OnPlacedChanged();
        if (Desktop == null && _focusDesktop is { } d && ReferenceEquals(d.FocusedKeyboardWidget, this)) d.FocusedKeyboardWidget = null;
    }

    public override void OnLostKeyboardFocus()
    {
        base.OnLostKeyboardFocus();
        TabGuard.FocusLost(Desktop, shift => TabPressed?.Invoke(shift));
    }

    public override void OnChar(char c)
    {
    }
}

/// <summary>
/// Tab belongs to the questions. Myra handles Tab itself: it moves the keyboard focus to the next focusable
/// widget in the window, and the key reaches no widget. So when an answer input loses the focus while Tab is
/// down, not by this system's own move, the move is taken back on the next frame and the input's own Tab action
/// (its next input, or the next question) runs instead.
/// </summary>
internal static class TabGuard
{
    private static int _ownMoves;
    private static long _handledFrame = -1;

    private static long Frame => MainLoop.HasCurrent ? MainLoop.Current.FrameCount : -2;

    private static long _tabMovedFrame = -2;

    /// <summary>
    /// True in a frame whose Tab was already acted on, or in which Myra's own Tab move gave an input the focus:
    /// that input must not act on the same Tab (the input that lost the focus acts on it, on the next frame).
    /// </summary>
    public static bool HandledThisFrame => _handledFrame == Frame || _tabMovedFrame == Frame;

    /// <summary>Called by an answer input that got the keyboard focus, to tell Myra's Tab move from this system's.</summary>
    public static void FocusGot(Desktop? desktop)
    {
        if (desktop == null || _ownMoves > 0) return;
        if (Keyboard.GetState().IsKeyDown(Keys.Tab) || desktop.IsKeyDown(Keys.Tab)) _tabMovedFrame = Frame;
    }

    /// <summary>Marks this frame's Tab as acted on, so that an input given the focus by it does not act on it again.</summary>
    public static void MarkHandled() => _handledFrame = Frame;

    // The window's ordered key state first: the toolkit's own state can lag a frame behind a Shift just pressed.
    public static bool ShiftDown(Desktop? desktop) =>
        WindowInput.KeyIsDown(Keys.LeftShift) || WindowInput.KeyIsDown(Keys.RightShift)
        || (desktop is { } d && (d.IsKeyDown(Keys.LeftShift) || d.IsKeyDown(Keys.RightShift)));

    /// <summary>Moves the focus as this system's own move, which is never read as Tab.</summary>
    public static void OwnMove(Action move)
    {
        _ownMoves++;
        try
        {
            move();
        }
        finally
        {
            _ownMoves--;
        }
    }

    public static void FocusLost(Desktop? desktop, Action<bool> onTab)
    {
        if (desktop == null || !MainLoop.HasCurrent || _ownMoves > 0) return;
        // Myra reads the keys from the device's state, which can be ahead of the desktop's own.
        var keys = Keyboard.GetState();
        if (!keys.IsKeyDown(Keys.Tab) && !desktop.IsKeyDown(Keys.Tab)) return;
        if (Mouse.GetState().LeftButton == ButtonState.Pressed) return;
        var shift = ShiftDown(desktop) || keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        var frame = Frame;
        MainLoop.Current.Post(() =>
        {
            if (_handledFrame == frame) return;
            if (desktop.FocusedKeyboardWidget == null) return;
            _handledFrame = frame;
            onTab(shift);
        });
    }
}

/// <summary>Colours and small pieces shared by the widget families.</summary>
public static class WidgetLook
{
    public static readonly Color ReadOnlyText = UiHelper.ColorFromHexString("777777");
    public static readonly Color ReadOnlyFill = UiHelper.ColorFromHexString("D9D9D9");
    public static readonly Color Orange = UiHelper.ColorFromHexString("FF9A00FF");
    public static readonly Color CriticalAlert = UiHelper.ColorFromHexString("FF0000");
    public static readonly Color HighAlert = UiHelper.ColorFromHexString("F9A51B");

    /// <summary>The alert colour of a priority: Critical red, High orange, none for the others.</summary>
    public static Color? AlertColor(PriorityId priority) => priority switch
    {
        PriorityId.Critical => CriticalAlert,
        PriorityId.High => HighAlert,
        _ => null,
    };

    /// <summary>The type icon, drawn as a short text.</summary>
    public static Label TypeIcon(string text) =>
        Theme.Label(text, Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");

    /// <summary>The short line under a number field that says why its text is no number; hidden until then.</summary>
    public static Label NumberMessage()
    {
        var label = Theme.Label("", Theme.FontSmall, false, Theme.DangerText, "txtNumberMessage");
        label.Wrap = true;
        label.Visible = false;
        return label;
    }

    /// <summary>Shows or hides the number message for the text; true when the text is refused.</summary>
    public static bool ShowNumberProblem(Label message, string? text)
    {
        var problem = Ruva.Core.Records.TypedNumber.Problem(text);
        message.Text = problem ?? "";
        message.Visible = problem != null;
        return problem != null;
    }

    /// <summary>The alert marker: a "!" in a panel, hidden until an alert shows.</summary>
    public static (Panel Panel, Label Icon) AlertMarker(string id = "pnlAlert")
    {
        var icon = Theme.Label("!", Theme.FontTitle, true, Theme.Danger, "icoAlert");
        var panel = new Panel { Id = id, Visible = false, VerticalAlignment = VerticalAlignment.Center };
        panel.Widgets.Add(icon);
        return (panel, icon);
    }

    /// <summary>Shows the marker in the priority's colour, or hides it.</summary>
    public static void ShowAlert(Panel panel, Label icon, PriorityId priority)
    {
        var colour = AlertColor(priority);
        panel.Visible = colour.HasValue;
        if (colour is { } c) icon.TextColor = c;
    }

    /// <summary>A row of the widget: children side by side, centred vertically.</summary>
    public static HorizontalStackPanel Row(params Widget[] children)
    {
        var row = new HorizontalStackPanel { Spacing = Theme.Gap, VerticalAlignment = VerticalAlignment.Center };
        foreach (var c in children)
        {
            c.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(c);
        }
        return row;
    }

    /// <summary>Hands Tab from an input to the frame's question navigation.</summary>
    public static void TabToFrame(PrefabQuestionBase? frame, bool shift)
    {
        if (frame == null) return;
        var action = shift ? frame.options?.onKeyInputShiftTab : frame.options?.onKeyInputTab;
        action?.Invoke(frame.QuestionId);
    }

    /// <summary>Gives the input the keyboard focus; false when it cannot take it.</summary>
    public static bool TakeFocus(Widget input)
    {
        if (!input.Enabled || !input.Visible) return false;
        TabGuard.OwnMove(input.SetKeyboardFocus);
        return true;
    }
}

/// <summary>Reading and writing the numbers of answer texts: always in the application's fixed culture, never the machine's.</summary>
public static class AnswerNumbers
{
    public static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Leading sign and decimal point (the typed-number style).</summary>
    public const NumberStyles TypedStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>A typed number: en-US with a leading sign and a decimal point, "," only as thousands separator.</summary>
    public static bool TryReadDouble(string? text, out double value) => Ruva.Core.Records.TypedNumber.TryReadDouble(text, out value);

    public static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static string Write(int value) => value.ToString(CultureInfo.InvariantCulture);
}
