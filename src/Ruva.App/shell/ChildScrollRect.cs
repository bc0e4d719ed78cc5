using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;

namespace Ruva.App.Shell;

/// <summary>One pointer drag as the drag handlers see it: where it started, where it is, and the step since the last event.</summary>
public readonly record struct PointerDrag(Point Start, Point Position, Point Delta);

/// <summary>A view that follows pointer drags (begin, drag, end of one gesture).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerDrag drag);
    void OnDrag(PointerDrag drag);
    void OnEndDrag(PointerDrag drag);
}

/// <summary>
/// Turns the pointer held down on a widget into begin, drag and end events for a handler. Myra reports the
/// press on the widget; the rest of the gesture is read from the desktop each frame, so a drag that leaves
/// the widget keeps going until the pointer is released.
/// </summary>
public sealed class DragSource
{
    private readonly Widget _widget;
    private readonly IDragHandler _handler;
    private IDisposable? _following;
    private Point _start;
    private Point _last;
    private bool _dragging;

    /// <summary>Pointer travel, in pixels, before a press counts as a drag (a shorter one stays a tap).</summary>
    public const int Slop = 6;

    public DragSource(Widget widget, IDragHandler handler)
    {
        _widget = widget;
        _handler = handler;
        widget.TouchDown += (_, _) => Begin();
    }

    private void Begin()
    {
        if (_widget.Desktop is not { } desktop || !MainLoop.HasCurrent) return;
        _following?.Dispose();
        _start = _last = desktop.TouchPosition ?? Point.Zero;
        _dragging = false;
        _following = MainLoop.Current.OnFrame(() => Follow(desktop));
    }

    private void Follow(Desktop desktop)
    {
        var position = desktop.TouchPosition ?? _last;
        if (!desktop.IsTouchDown)
        {
            _following?.Dispose();
            _following = null;
            if (_dragging) _handler.OnEndDrag(new PointerDrag(_start, position, position - _last));
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            var moved = position - _start;
            if (Math.Abs(moved.X) < Slop && Math.Abs(moved.Y) < Slop) return;
            _dragging = true;
            _handler.OnBeginDrag(new PointerDrag(_start, position, Point.Zero));
        }
        if (position == _last) return;
        var step = position - _last;
        _last = position;
        _handler.OnDrag(new PointerDrag(_start, position, step));
    }
}

/// <summary>
/// A horizontal strip inside another scroll view that hands every drag on to that outer view too: the strip
/// follows the horizontal part of the gesture and the outer view the vertical part, so a row can be swiped
/// sideways while a vertical drag on it still scrolls the list. The strip's content is wider than the strip
/// by <see cref="RevealWidth"/>; released past half of it, the strip stays open, otherwise it closes.
/// </summary>
public class ChildScrollRect : IDragHandler
{
    private readonly DragSource _drag;
    private bool _horizontal;
    private bool _decided;

    public ChildScrollRect(Panel? widget = null)
    {
        Widget = widget ?? new Panel();
        _drag = new DragSource(Widget, this);
    }

    /// <summary>The strip's panel.</summary>
    public Panel Widget { get; }

    /// <summary>The outer scroll view, or none.</summary>
    public IDragHandler? parentScrollRect;

    /// <summary>False: the strip ignores the horizontal part and only hands drags on.</summary>
    public bool HorizontalEnabled = true;

    /// <summary>How far the strip can open, in pixels.</summary>
    public int RevealWidth = 96;

    /// <summary>How far the strip is open now (0 closed, <see cref="RevealWidth"/> fully open).</summary>
    public int Offset { get; private set; }

    public bool IsOpen => Offset >= RevealWidth;

    /// <summary>Raised when <see cref="Offset"/> changes.</summary>
    public event Action<int>? OffsetChanged;

    /// <summary>Raised when a press on the strip turns into a drag (so the tap it started is not a tap).</summary>
    public event Action? Dragged;

    public void Init(IDragHandler? parent) => parentScrollRect = parent;

    public void SetOffset(int offset)
    {
        offset = Math.Clamp(offset, 0, RevealWidth);
        if (offset == Offset) return;
        Offset = offset;
        OffsetChanged?.Invoke(offset);
    }

    public virtual void OnBeginDrag(PointerDrag drag)
    {
        _decided = false;
        _horizontal = false;
        Dragged?.Invoke();
        parentScrollRect?.OnBeginDrag(drag);
    }

    public virtual void OnDrag(PointerDrag drag)
    {
        if (!_decided)
        {
            var moved = drag.Position - drag.Start;
            _horizontal = Math.Abs(moved.X) > Math.Abs(moved.Y);
            _decided = true;
        }
        if (HorizontalEnabled && _horizontal) SetOffset(Offset - drag.Delta.X);
        // The outer view takes the same event, unchanged; it only uses the vertical part.
        parentScrollRect?.OnDrag(drag);
    }

    public virtual void OnEndDrag(PointerDrag drag)
    {
        if (HorizontalEnabled && _horizontal) SetOffset(Offset * 2 >= RevealWidth ? RevealWidth : 0);
        parentScrollRect?.OnEndDrag(drag);
    }
}
