using Ruva.App.Shell;

namespace Ruva.App.Jobs;

/// <summary>
/// The list view of the server tabs. Scrolling never goes past the rows, so a wheel turn or a drag that
/// would go further than the end is reported as a position below 0 (the part of a view it overshoots).
/// </summary>
public sealed class ServerJobList : RecyclingList, IDragHandler
{
    /// <summary>Raised on every scroll with the vertical position: 1 top, 0 bottom, below 0 past the end.</summary>
    public event Action<double>? Scrolled;

    public ServerJobList()
    {
        MouseWheelChanged += (_, e) => Report(-e.Data / 120f * WheelStep);
    }

    void IDragHandler.OnBeginDrag(PointerDrag drag) => OnBeginDrag(drag);

    void IDragHandler.OnDrag(PointerDrag drag)
    {
        OnDrag(drag);
        Report(-drag.Delta.Y);
    }

    void IDragHandler.OnEndDrag(PointerDrag drag) => OnEndDrag(drag);

    // Called after the list has scrolled (the wheel handler of the base runs first).
    private void Report(double pixels)
    {
        var range = ContentHeight - ViewportHeight;
        var atEnd = range <= 0 || ScrollOffset >= range - 0.5;
        var position = atEnd && pixels > 0 ? -pixels / Math.Max(1, ViewportHeight) : VerticalNormalizedPosition;
        Scrolled?.Invoke(position);
    }
}
