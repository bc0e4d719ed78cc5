using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>The phase of a touch.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One touch: finger, positions, movement since the last frame, taps and phase.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 rawPosition, Vector2 deltaPosition, float deltaTime, int tapCount, TouchPhase phase);

/// <summary>A writable touch record; <see cref="Create"/> gives its current value.</summary>
public sealed class TouchCreator
{
    public TouchPhase phase { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public int fingerId { get; set; }

    public Touch Create() => new(fingerId, position, rawPosition, deltaPosition, deltaTime, tapCount, phase);
}

/// <summary>
/// The touches of this frame: a desktop has no touch screen, so the list holds the one synthetic touch made
/// from the primary mouse button while it is pressed, held or released.
/// </summary>
public sealed class FakeTouchHelper
{
    private TouchCreator? _mouse;
    private bool _wasDown;

    /// <summary>The touches for a frame in which the mouse is at <paramref name="mouse"/> with its button <paramref name="down"/>.</summary>
    public List<Touch> GetTouches(Vector2 mouse, bool down)
    {
        var touches = new List<Touch>();
        var pressed = down && !_wasDown;
        var released = !down && _wasDown;
        _wasDown = down;
        if (pressed)
        {
            _mouse = new TouchCreator { phase = TouchPhase.Began, deltaPosition = Vector2.Zero, position = mouse, rawPosition = mouse, fingerId = 0 };
        }
        else if ((down || released) && _mouse != null)
        {
            _mouse.phase = released ? TouchPhase.Ended : TouchPhase.Moved;
            _mouse.deltaPosition = mouse - _mouse.position;
            _mouse.position = mouse;
            _mouse.rawPosition = mouse;
            _mouse.fingerId = 0;
        }
        else
        {
            _mouse = null;
        }
        if (_mouse != null) touches.Add(_mouse.Create());
        if (released) _mouse = null;
        return touches;
    }

    /// <summary>The touches of the current frame, read from the mouse.</summary>
    public List<Touch> GetTouches()
    {
        var state = Mouse.GetState();
        return GetTouches(new Vector2(state.X, state.Y), state.LeftButton == ButtonState.Pressed);
    }
}

public enum SwipeDirection
{
    None = 0,
    Up = 1,
    UpRight = 2,
    Right = 3,
    DownRight = 4,
    Down = 5,
    DownLeft = 6,
    Left = 7,
    UpLeft = 8,
}

/// <summary>One swipe or long press as it stands.</summary>
public struct SwipeAction
{
    public SwipeDirection direction;
    public Vector2 rawDirection;
    public Vector2 startPosition;
    public Vector2 endPosition;
    public float startTime;
    public float endTime;
    public float duration;
    public bool longPress;
    public float distance;
    public float longestDistance;
}

/// <summary>
/// Swipe and long-press detection on the first touch. Positions are window pixels (y grows downwards, so
/// "up" is towards the top of the window); feed it once per frame.
/// </summary>
public sealed class SwipeManager
{
    public Action<SwipeAction>? onSwipe;
    public Action<SwipeAction>? onLongPress;
    public float minSwipeLength = 100;
    public float longPressDuration = 0.5f;
    public Vector2 currentSwipe;
    public SwipeAction currentSwipeAction;
    private bool _longPressReported;

    /// <summary>One frame: the first of <paramref name="touches"/>, at <paramref name="now"/> seconds since start.</summary>
    public void Update(IReadOnlyList<Touch> touches, float now)
    {
        if (touches.Count == 0) return;
        var touch = touches[0];
        if (touch.phase == TouchPhase.Began)
        {
            currentSwipeAction = new SwipeAction
            {
                startPosition = touch.position,
                endPosition = touch.position,
                startTime = now,
                endTime = now,
            };
            _longPressReported = false;
        }
        if (touch.phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            UpdateSwipe(touch.position, now);
            if (!_longPressReported && currentSwipeAction.duration > longPressDuration && currentSwipeAction.longestDistance < minSwipeLength)
            {
                currentSwipeAction.direction = SwipeDirection.None;
                currentSwipeAction.longPress = true;
                _longPressReported = true;
                onLongPress?.Invoke(currentSwipeAction);
                return;
            }
        }
        if (touch.phase == TouchPhase.Ended || currentSwipeAction.distance > minSwipeLength)
        {
            UpdateSwipe(touch.position, now);
            if (currentSwipeAction.distance < minSwipeLength || currentSwipeAction.longPress)
            {
                currentSwipeAction.direction = SwipeDirection.None;
                return;
            }
            onSwipe?.Invoke(currentSwipeAction);
        }
    }

    private void UpdateSwipe(Vector2 position, float now)
    {
        currentSwipeAction.endPosition = position;
        currentSwipe = currentSwipeAction.rawDirection = position - currentSwipeAction.startPosition;
        currentSwipeAction.duration = now - currentSwipeAction.startTime;
        currentSwipeAction.endTime = now;
        currentSwipeAction.direction = GetDirection(currentSwipe);
        currentSwipeAction.distance = currentSwipe.Length();
        currentSwipeAction.longestDistance = Math.Max(currentSwipeAction.longestDistance, currentSwipeAction.distance);
    }

    /// <summary>The direction of a vector by its angle from straight up (towards the top of the window).</summary>
    public static SwipeDirection GetDirection(Vector2 v)
    {
        var angle = v.Length() < 0.00001f ? 0 : MathHelper.ToDegrees(MathF.Acos(Math.Clamp(-v.Y / v.Length(), -1f, 1f)));
        if (angle < 22.5f) return SwipeDirection.Up;
        if (v.X > 0)
            return angle < 67.5f ? SwipeDirection.UpRight : angle < 112.5f ? SwipeDirection.Right : angle < 157.5f ? SwipeDirection.DownRight : SwipeDirection.Down;
        return angle < 67.5f ? SwipeDirection.UpLeft : angle < 112.5f ? SwipeDirection.Left : angle < 157.5f ? SwipeDirection.DownLeft : SwipeDirection.Down;
    }
}

/// <summary>Passes the swipes of its <see cref="SwipeManager"/> on; long presses are ignored.</summary>
public sealed class InputController
{
    public Action<SwipeAction>? OnSwipeCallback;

    public InputController(SwipeManager swipes)
    {
        swipes.onSwipe += a => OnSwipeCallback?.Invoke(a);
        swipes.onLongPress += _ => { };
    }
}

/// <summary>
/// Lets an input that sits in a scroll view pass drags to it: a press on an input that does not have the keyboard
/// neither focuses it nor starts a text selection; a drag that follows scrolls the list, and a release without a drag
/// (a tap) gives the input the keyboard with the caret where it was tapped. An input that has the keyboard already
/// takes presses as usual (caret, selection). The mouse is the one touch. Main loop only.
/// </summary>
public sealed class ScrollInputFieldHelper
{
    public const int DragThreshold = 8;

    // The inputs with a helper that are on a desktop now.
    private static readonly HashSet<ScrollInputFieldHelper> Placed = new();
    private static readonly HashSet<Desktop> Watched = new();

    private readonly TextBox _input;
    private ScrollViewer? _scrollRect;
    private Point? _pressedAt;
    private int _startScroll;
    private bool _heldBack;
    public bool _isDragging;

    /// <summary>The character filter of the input (text, index, character → character or NUL).</summary>
    public Func<string, int, char, char>? CustomValidation { get; set; }

    public ScrollInputFieldHelper(TextBox input, ScrollViewer? scrollRect)
    {
        _input = input;
        _scrollRect = scrollRect;
        input.PlacedChanged += (_, _) => OnPlacedChanged();
        input.TouchDown += (_, _) => OnInputTouchDown();
        OnPlacedChanged();
    }

    /// <summary>Gives an input the helper; it acts while the input sits in a scroll view.</summary>
    public static ScrollInputFieldHelper Attach(TextBox input) => new(input, null);

    /// <summary>
    /// Listens to the presses of a desktop. Call it before any input is placed on it: the desktop tells its
    /// listeners of a press in the order they came, and a press must be held back before an input acts on it.
    /// </summary>
    public static void Watch(Desktop desktop)
    {
        if (!Watched.Add(desktop)) return;
        desktop.TouchDown += (_, _) => OnDesktopTouchDown();
        desktop.TouchMoved += (_, _) => OnDesktopTouchMoved(desktop);
        desktop.TouchUp += (_, _) => OnDesktopTouchUp();
    }

    /// <summary>The nearest scroll view above the widget, or null.</summary>
    public static ScrollViewer? FindScrollView(Widget widget)
    {
        for (var p = widget.Parent; p != null; p = p.Parent)
            if (p is ScrollViewer s) return s;
        return null;
    }

    private static ScrollInputFieldHelper? _pressed;

    private void OnPlacedChanged()
    {
        if (_input.Desktop != null) Placed.Add(this);
        else Placed.Remove(this);
    }

    // The desktop hears of a press before the widgets under it: the input under it is disabled for the moment the
    // widgets act on the press, so that it neither takes the keyboard nor places its caret or a selection.
    private static void OnDesktopTouchDown()
    {
        _pressed = null;
        foreach (var helper in Placed)
        {
            var input = helper._input;
            if (!input.IsTouchInside || !input.Enabled || input.IsKeyboardFocused || input.Readonly) continue;
            helper._scrollRect ??= FindScrollView(input);
            if (helper._scrollRect is null || input.Desktop?.TouchPosition is not { } at) continue;
            input.Enabled = false;
            helper._heldBack = true;
            helper.OnPress(at);
            _pressed = helper;
            return;
        }
    }

    // The input's own part of the press: it is enabled again before anything is drawn.
    private void OnInputTouchDown()
    {
        if (!_heldBack) return;
        _heldBack = false;
        _input.Enabled = true;
    }

    private static void OnDesktopTouchMoved(Desktop desktop)
    {
        if (_pressed is { } helper && desktop.TouchPosition is { } at) helper.OnMove(at);
    }

    private static void OnDesktopTouchUp()
    {
        if (_pressed is not { } helper) return;
        _pressed = null;
        if (helper._heldBack) helper.OnInputTouchDown();
        helper.OnRelease();
    }

    public void OnPress(Point at)
    {
        _pressedAt = at;
        _isDragging = false;
        _startScroll = _scrollRect?.ScrollPosition.Y ?? 0;
    }

    /// <summary>The pointer moved while pressed: past a few pixels it is a drag, which scrolls the view.</summary>
    public void OnMove(Point at)
    {
        if (_pressedAt is not { } start || _scrollRect == null) return;
        var dy = at.Y - start.Y;
        if (!_isDragging && Math.Abs(dy) < DragThreshold && Math.Abs(at.X - start.X) < DragThreshold) return;
        _isDragging = true;
        var y = Math.Clamp(_startScroll - dy, 0, Math.Max(0, _scrollRect.ScrollMaximum.Y));
        _scrollRect.ScrollPosition = new Point(_scrollRect.ScrollPosition.X, y);
    }

    /// <summary>The pointer was released: a tap gives the input the keyboard, the end of a drag does not.</summary>
    public bool OnRelease()
    {
        var wasDrag = _isDragging;
        var at = _pressedAt;
        _pressedAt = null;
        _isDragging = false;
        if (wasDrag || _input.Desktop is not { } desktop || !_input.Enabled) return false;
        desktop.FocusedKeyboardWidget = _input;
        if (at is { } point) PlaceCaret(point);
        return true;
    }

    // The caret goes to the gap between characters nearest to the tap, on the line tapped.
    private void PlaceCaret(Point at)
    {
        var text = _input.Text ?? "";
        if (text.Length == 0 || text.Length > 4000) return;
        var local = _input.ToLocal(at);
        var lineHeight = _input.Font?.LineHeight ?? 0;
        var (best, bestLine, bestX) = (text.Length, int.MaxValue, int.MaxValue);
        var kept = _input.CursorPosition;
        for (var i = 0; i <= text.Length; i++)
        {
            _input.CursorPosition = i;
            var c = _input.CursorCoords;
            var line = local.Y < c.Y ? c.Y - local.Y : local.Y >= c.Y + lineHeight ? local.Y - c.Y - lineHeight + 1 : 0;
            var x = Math.Abs(local.X - c.X);
            if (line < bestLine || (line == bestLine && x < bestX)) (best, bestLine, bestX) = (i, line, x);
        }
        _input.CursorPosition = kept;
        _input.CursorPosition = best;
    }
}
