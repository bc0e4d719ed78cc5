using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// The operator's input as the window's events report it, handed to the widgets one step per drawn frame.
/// Polling the mouse and keyboard once a frame loses a press and release that both fall between two frames
/// (a quick touchpad tap, a short key press); here every press, release and typed character is queued as it
/// happens and the widgets see them in order. A character goes to the control that has the focus once the
/// events before it have been handled: after a Tab it lands in the next field, after Backspace or a click it
/// waits for the frame on which the widgets have acted on them. When nothing is queued, the live state is
/// used, so the two never drift apart.
/// Tab and Shift+Tab move the focus (<see cref="FocusNavigator"/>); Enter and Space press the focused
/// control unless it is a text input. Main loop (window) thread only.
/// </summary>
public sealed class WindowInput
{
    private const int KeyCount = 0xff;

    private readonly Queue<Step> _queue = new();
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _changedThisFrame = new bool[KeyCount + 3];
    private readonly bool[] _buttons = new bool[3];
    private Point? _position;
    private readonly SdlEventWatch? _watch;

    private readonly record struct Step(int Key, int Button, bool Down, Point Position, char Char = '\0');

    public WindowInput(GameWindow? window)
    {
        if (window is not null)
        {
            window.KeyDown += (_, e) => KeyDelivered(e.Key, down: true);
            window.KeyUp += (_, e) => KeyDelivered(e.Key, down: false);
            window.TextInput += (_, e) => QueueChar(e.Character);
            _watch = SdlEventWatch.TryStart(ButtonSeen, () => _keysSeen++, () => _activity = true, QueueText);
            Current = this;
        }
    }

    /// <summary>The window's input, once the window exists.</summary>
    public static WindowInput? Current { get; private set; }

    /// <summary>True while presses or releases wait for a frame; the window draws until they are handed on.</summary>
    public bool HasPending => _queue.Count > 0 || _heldButtons.Count > 0;

    /// <summary>Whether mouse buttons come from the window's events (false when SDL could not be reached).</summary>
    public bool ButtonEvents => _watch is not null;

    private bool _activity;

    /// <summary>
    /// True when the operator did anything since the last call (moved or pressed, turned the wheel, typed), or
    /// while a key is held (the widgets repeat it). An idle window then needs no polling of the pointer, which
    /// costs a round trip to the display server each time. Only meaningful with <see cref="ButtonEvents"/>.
    /// </summary>
    public bool TakeActivity()
    {
        var any = _activity || HasPending;
        _activity = false;
        if (any) return true;
        foreach (var down in _keys)
            if (down) return true;
        return false;
    }

    /// <summary>Raised for Tab (true with Shift held) instead of handing Tab to the widgets.</summary>
    public Func<bool, bool>? TabPressed;

    /// <summary>Raised for Enter and Space; returns true when it pressed a control (the key is then not handed on).</summary>
    public Func<Keys, bool>? ActivatePressed;

    /// <summary>Raised for other keys with whether Ctrl is held; true when it acted on the key (it then goes no further).</summary>
    public Func<Keys, bool, bool>? EditKeyPressed;

    /// <summary>Raised for a copy or cut key just before the widgets see it.</summary>
    public Action? CopyPressed;

    /// <summary>Raised for a paste key just before the widgets see it.</summary>
    public Action? PastePressed;

    /// <summary>Receives each typed character, in its place among the key and button steps (the desktop's OnChar).</summary>
    public Action<char>? CharTyped;

    /// <summary>Whether the key is down as the widgets see it (a short press is down for one frame).</summary>
    public static bool KeyIsDown(Keys key) => Current is { } input ? input._keys[(int)key & 0xff] : Keyboard.GetState().IsKeyDown(key);

    public void QueueKey(Keys key, bool down)
    {
        var index = (int)key;
        if (index <= 0 || index >= KeyCount) return;
        // Held keys repeat their down event; the widgets repeat keys themselves.
        var last = LastQueued(index, isKey: true) ?? _keys[index];
        if (last == down) return;
        _queue.Enqueue(new Step(index, -1, down, default));
    }

    /// <summary>Queues a typed character (keyboard layout and compose keys applied). Editing keys (Backspace,
    /// Enter, Tab) also arrive as characters; they act as keys only.</summary>
    public void QueueChar(char c)
    {
        if (char.IsControl(c)) return;
        _queue.Enqueue(new Step(-1, -1, true, default, c));
    }

    // Characters beyond the first 65,536 (emoji and the like) never reach the window's text events; SDL's own
    // text event brings them, as a surrogate pair each.
    private void QueueText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length) continue;
            QueueChar(text[i]);
            QueueChar(text[++i]);
        }
    }

    // SDL's watch sees a mouse button as the event arrives, while the window hands on key and text events only
    // later, as it polls them: a click that came after a key would be queued before it. So a button seen while
    // key events that came before it are still to be handed on waits for them.
    private long _keysSeen, _keysDelivered;
    private readonly Queue<(long AfterKeys, int Button, bool Down, Point Position)> _heldButtons = new();
    private int _framesHeld;

    private void ButtonSeen(int button, bool down, Point position)
    {
        if (_heldButtons.Count == 0 && _keysDelivered >= _keysSeen) QueueButton(button, down, position);
        else _heldButtons.Enqueue((_keysSeen, button, down, position));
    }

    private void KeyDelivered(Keys key, bool down)
    {
        QueueKey(key, down);
        _keysDelivered++;
        ReleaseHeldButtons();
    }

    private void ReleaseHeldButtons()
    {
        while (_heldButtons.TryPeek(out var held) && held.AfterKeys <= _keysDelivered)
        {
            _heldButtons.Dequeue();
            QueueButton(held.Button, held.Down, held.Position);
        }
        if (_heldButtons.Count == 0) _framesHeld = 0;
    }

    // Every event has been polled by the time a frame begins; a button still held then waits for a key event
    // the window never handed on (one it does not report): after a frame it goes, and the counts start again.
    private void ReleaseStaleButtons()
    {
        if (_heldButtons.Count == 0) return;
        if (++_framesHeld < 2) return;
        _keysDelivered = _keysSeen;
        ReleaseHeldButtons();
    }

    /// <param name="button">0 left, 1 middle, 2 right.</param>
    public void QueueButton(int button, bool down, Point position)
    {
        if (button is < 0 or > 2) return;
        var last = LastQueued(button, isKey: false) ?? _buttons[button];
        if (last == down) return;
        _queue.Enqueue(new Step(-1, button, down, position));
    }

    /// <summary>
    /// Moves the state the widgets see one frame on: queued steps are applied in order until one would
    /// change a key or button already changed in this frame (it waits for the next frame).
    /// </summary>
    public void BeginFrame(MouseState live, KeyboardState liveKeys)
    {
        ReleaseStaleButtons();
        Array.Clear(_changedThisFrame);
        _position = null;
        // Set once a step was handed on that the widgets act on while drawing (an editing key, a click):
        // characters after it wait for the next frame, so they land where that step left the caret and focus.
        var widgetsActLater = false;
        while (_queue.TryPeek(out var step))
        {
            if (step.Char != '\0')
            {
                if (widgetsActLater) break;
                _queue.Dequeue();
                CharTyped?.Invoke(step.Char);
                continue;
            }
            // Tab moves the focus at once, so it waits for the widgets to act on the steps before it.
            if (widgetsActLater && step.Key == (int)Keys.Tab && step.Down) break;
            var slot = step.Key >= 0 ? step.Key : KeyCount + step.Button;
            // A key that only types (its character carries it) need not be seen down for a frame of its own,
            // so fast typing drains in one frame; every other key and button waits for the next frame.
            if (_changedThisFrame[slot] && !(step.Key >= 0 && OnlyTypes((Keys)step.Key))) break;
            _queue.Dequeue();
            _changedThisFrame[slot] = true;
            if (step.Key >= 0)
            {
                if (ApplyKey((Keys)step.Key, step.Down) && step.Down && !TypesText((Keys)step.Key)) widgetsActLater = true;
            }
            else
            {
                _buttons[step.Button] = step.Down;
                _position = step.Position;
                widgetsActLater = true;
            }
        }
        if (_queue.Count > 0) return;
        // Nothing waits: whatever was not changed by an event follows the live state (a release outside the
        // window, focus lost while a key was held ...).
        Follow(0, live.LeftButton);
        Follow(1, live.MiddleButton);
        Follow(2, live.RightButton);
        for (var i = 1; i < KeyCount; i++)
        {
            if (_changedThisFrame[i] || !_keys[i]) continue;
            if (!liveKeys.IsKeyDown((Keys)i)) _keys[i] = false;
        }
    }

    private void Follow(int button, ButtonState live)
    {
        if (!_changedThisFrame[KeyCount + button]) _buttons[button] = live == ButtonState.Pressed;
    }

    /// <summary>The pointer as the widgets see it this frame: the live one, with the buttons (and, on a frame
    /// that applied a press or release, the position) of the queued events.</summary>
    public MouseInfo Pointer(MouseInfo live)
    {
        if (_position is { } at) live.Position = at;
        live.IsLeftButtonDown = _buttons[0];
        live.IsMiddleButtonDown = _buttons[1];
        live.IsRightButtonDown = _buttons[2];
        return live;
    }

    /// <summary>Fills the keys the widgets see as down.</summary>
    public void ReadKeys(bool[] keys) => Array.Copy(_keys, keys, Math.Min(keys.Length, _keys.Length));

    // True when the key was handed on to the widgets (not taken for the focus).
    private bool ApplyKey(Keys key, bool down)
    {
        if (down)
        {
            var shift = _keys[(int)Keys.LeftShift] || _keys[(int)Keys.RightShift];
            if (key == Keys.Tab && TabPressed?.Invoke(shift) == true) return false;
            if (key is Keys.Enter or Keys.Space && ActivatePressed?.Invoke(key) == true) return false;
            if (EditKeyPressed?.Invoke(key, _keys[(int)Keys.LeftControl] || _keys[(int)Keys.RightControl]) == true) return false;
            // Ctrl+V (and Shift+Insert): the widgets paste what the system clipboard holds now.
            var ctrl = _keys[(int)Keys.LeftControl] || _keys[(int)Keys.RightControl];
            if ((key == Keys.V && ctrl) || (key == Keys.Insert && shift)) PastePressed?.Invoke();
            if ((key is Keys.C or Keys.X or Keys.Insert && ctrl) || (key == Keys.Delete && shift)) CopyPressed?.Invoke();
        }
        _keys[(int)key] = down;
        return true;
    }

    private bool OnlyTypes(Keys key) =>
        key is not (Keys.LeftShift or Keys.RightShift or Keys.LeftControl or Keys.RightControl or Keys.LeftAlt or Keys.RightAlt or Keys.CapsLock)
        && TypesText(key) && !(_keys[(int)Keys.LeftControl] || _keys[(int)Keys.RightControl] || _keys[(int)Keys.LeftAlt] || _keys[(int)Keys.RightAlt]);

    // A key whose press only comes with a typed character (or changes the next one): the text boxes do nothing
    // with it as a key, unless Ctrl or Alt is held (a shortcut). Space is not one: it presses buttons and choices.
    private bool TypesText(Keys key)
    {
        if (_keys[(int)Keys.LeftControl] || _keys[(int)Keys.RightControl] || _keys[(int)Keys.LeftAlt] || _keys[(int)Keys.RightAlt])
            return key is Keys.LeftControl or Keys.RightControl or Keys.LeftAlt or Keys.RightAlt or Keys.LeftShift or Keys.RightShift;
        return key is >= Keys.A and <= Keys.Z or >= Keys.D0 and <= Keys.D9 or >= Keys.NumPad0 and <= Keys.Divide
            or Keys.LeftShift or Keys.RightShift or Keys.CapsLock
            or Keys.LeftControl or Keys.RightControl or Keys.LeftAlt or Keys.RightAlt
            || (int)key is >= 0xBA and <= 0xE2; // the Oem punctuation keys
    }

    private bool? LastQueued(int index, bool isKey)
    {
        bool? last = null;
        foreach (var step in _queue)
            if (isKey ? step.Key == index : step.Button == index) last = step.Down;
        return last;
    }

    /// <summary>SDL's event watch: sees every mouse button event as SDL receives it, before any polling.</summary>
    private sealed class SdlEventWatch
    {
        private const uint MouseButtonDown = 0x401;
        private const uint MouseButtonUp = 0x402;
        private readonly EventFilter _filter;
        private const uint TextInput = 0x303;
        private const uint KeyDown = 0x300;
        private const uint KeyUp = 0x301;
        private readonly Action<int, bool, Point> _onButton;
        private readonly Action _onKey;
        private readonly Action _onInput;
        private readonly Action<string> _onText;

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

        private SdlEventWatch(Action<int, bool, Point> onButton, Action onKey, Action onInput, Action<string> onText)
        {
            _onButton = onButton;
            _onKey = onKey;
            _onInput = onInput;
            _onText = onText;
            _filter = OnEvent;
        }

        public static SdlEventWatch? TryStart(Action<int, bool, Point> onButton, Action onKey, Action onInput, Action<string> onText)
        {
            var watch = new SdlEventWatch(onButton, onKey, onInput, onText);
            try
            {
                SDL_AddEventWatch(watch._filter, IntPtr.Zero);
                // The delegate must outlive the watch: SDL keeps only its address.
                Keep.Add(watch);
                return watch;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static readonly List<SdlEventWatch> Keep = new();

        private int OnEvent(IntPtr userData, IntPtr sdlEvent)
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks,
            // padding (1 byte each), x, y (4 bytes each). SDL buttons: 1 left, 2 middle, 3 right.
            var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
            // Window (0x2xx), keyboard and text (0x3xx), mouse (0x4xx) events are the operator's doing.
            if (type is >= 0x200 and < 0x500) _onInput();
            if (type is KeyDown or KeyUp) _onKey();
            // SDL_TextInputEvent: type, timestamp, windowID (4 bytes each), then up to 32 bytes of UTF-8 ending in 0.
            if (type == TextInput && Marshal.PtrToStringUTF8(sdlEvent + 12) is { Length: > 0 } text) _onText(text);
            if (type is MouseButtonDown or MouseButtonUp)
            {
                var button = Marshal.ReadByte(sdlEvent, 16) - 1;
                var x = Marshal.ReadInt32(sdlEvent, 20);
                var y = Marshal.ReadInt32(sdlEvent, 24);
                _onButton(button, type == MouseButtonDown, new Point(x, y));
            }
            return 1;
        }

        [DllImport("libSDL2-2.0.so.0")]
        private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);
    }
}
