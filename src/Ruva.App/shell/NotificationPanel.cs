using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// Routes the drags on the notification board between its list and the home screen's navigation drawer: a drag
/// that first goes more than <see cref="verticalTolerance"/> up or down scrolls the list, one that first goes
/// more than <see cref="horizontalTolerance"/> to the left goes to the drawer, and it stays with the one it chose
/// until it ends. Both hear every start and end. Main loop only.
/// </summary>
public sealed class NotificationPanel : IDragHandler
{
    public IDragHandler? ScrollRect;
    public IDragHandler? NavDrawer;
    public Point OnSwipeStart;
    public int verticalTolerance = 10;
    public int horizontalTolerance = 10;
    public bool draggingVertically;
    public bool draggingHorizontally;

    public NotificationPanel(IDragHandler? scrollRect = null, IDragHandler? navDrawer = null)
    {
        ScrollRect = scrollRect;
        NavDrawer = navDrawer;
    }

    /// <summary>True from the start of a drag until the next press: the press that ended it is not a tap.</summary>
    public bool Dragged { get; private set; }

    /// <summary>A new press: taps count again.</summary>
    public void OnPress() => Dragged = false;

    public void OnBeginDrag(PointerDrag drag)
    {
        Dragged = true;
        OnSwipeStart = drag.Start;
        draggingVertically = draggingHorizontally = false;
        ScrollRect?.OnBeginDrag(drag);
        NavDrawer?.OnBeginDrag(drag);
    }

    public void OnDrag(PointerDrag drag)
    {
        var dy = drag.Position.Y - OnSwipeStart.Y;
        var leftward = OnSwipeStart.X - drag.Position.X;
        if (Math.Abs(dy) > verticalTolerance && !draggingHorizontally)
        {
            draggingVertically = true;
            ScrollRect?.OnDrag(drag);
        }
        else if (leftward > horizontalTolerance && !draggingVertically)
        {
            draggingHorizontally = true;
            NavDrawer?.OnDrag(drag);
        }
    }

    public void OnEndDrag(PointerDrag drag)
    {
        draggingVertically = draggingHorizontally = false;
        ScrollRect?.OnEndDrag(drag);
        NavDrawer?.OnEndDrag(drag);
    }
}

/// <summary>Scrolls a scroll view with the vertical part of a drag.</summary>
public sealed class ScrollViewerDrag(ScrollViewer view) : IDragHandler
{
    public void OnBeginDrag(PointerDrag drag) { }

    public void OnDrag(PointerDrag drag)
    {
        var y = Math.Clamp(view.ScrollPosition.Y - drag.Delta.Y, 0, Math.Max(0, view.ScrollMaximum.Y));
        view.ScrollPosition = new Point(view.ScrollPosition.X, y);
    }

    public void OnEndDrag(PointerDrag drag) { }
}

/// <summary>
/// A drawer that slides in from the left: a drag to the left moves its sheet with the pointer, and released
/// past half of the sheet's width the drawer closes; otherwise the sheet goes back. Nothing while it is closed.
/// </summary>
public sealed class DrawerSwipe(Widget drawer, Widget sheet, Action close) : IDragHandler
{
    public void OnBeginDrag(PointerDrag drag) => sheet.Left = 0;

    public void OnDrag(PointerDrag drag)
    {
        if (!drawer.Visible) return;
        sheet.Left = Math.Min(0, drag.Position.X - drag.Start.X);
    }

    public void OnEndDrag(PointerDrag drag)
    {
        var moved = -sheet.Left;
        sheet.Left = 0;
        var width = Math.Max(1, Math.Max(sheet.ActualBounds.Width, sheet.Width ?? 0));
        if (drawer.Visible && moved * 2 > width) close();
    }
}

/// <summary>A switch for a panel: shows it when hidden and hides it when shown.</summary>
public sealed class ToggleActive(Widget? objectToToggle = null)
{
    public Widget? ObjectToToggle = objectToToggle;

    public void ToggleActiveState()
    {
        if (ObjectToToggle is { } panel) panel.Visible = !panel.Visible;
    }
}
