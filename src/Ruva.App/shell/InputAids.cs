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
/// Lets an input that sits in a scroll view pass drags to it: a drag that starts on the input scrolls the list
/// and does not give the input the keyboard; a tap (press and release without a drag) does.
/// </summary>
public sealed class ScrollInputFieldHelper
{
    public const int DragThreshold = 8;

    private readonly TextBox _input;
    private readonly ScrollViewer? _scrollRect;
    private Point? _pressedAt;
    private int _startScroll;
    public bool _isDragging;

    /// <summary>The character filter of the input (text, index, character → character or NUL).</summary>
    public Func<string, int, char, char>? CustomValidation { get; set; }

    public ScrollInputFieldHelper(TextBox input, ScrollViewer? scrollRect)
    {
        _input = input;
        _scrollRect = scrollRect;
    }

    /// <summary>The nearest scroll view above the widget, or null.</summary>
    public static ScrollViewer? FindScrollView(Widget widget)
    {
        for (var p = widget.Parent; p != null; p = p.Parent)
            if (p is ScrollViewer s) return s;
        return null;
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
        if (!_isDragging && Math.Abs(dy) < DragThreshold) return;
        _isDragging = true;
        _input.Enabled = false;
        _scrollRect.ScrollPosition = new Point(_scrollRect.ScrollPosition.X, Math.Max(0, _startScroll - dy));
    }

    /// <summary>The pointer was released: a tap gives the input the keyboard, the end of a drag does not.</summary>
    public bool OnRelease()
    {
        var wasDrag = _isDragging;
        _pressedAt = null;
        _isDragging = false;
        _input.Enabled = true;
        if (wasDrag) return false;
        _input.SetKeyboardFocus();
        return true;
    }
}
