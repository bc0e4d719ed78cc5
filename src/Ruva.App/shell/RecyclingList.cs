using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>What a <see cref="RecyclingList"/> shows: the rows, their kinds and heights, and the row widget for a position.</summary>
public interface IContentFiller
{
    int GetItemCount();

    /// <summary>The row kind; only rows of the same kind are reused for each other.</summary>
    int GetItemType(int index);

    /// <summary>The height of the row at that position, in pixels.</summary>
    int GetItemHeight(int index);

    /// <summary>The row widget for the position: <paramref name="recycled"/> refilled (a row of the same kind that
    /// scrolled out of view), or a new one when it is null.</summary>
    Widget GetListItem(int index, int itemType, Widget? recycled);
}

/// <summary>
/// A vertical list view that makes widgets only for the rows in view and reuses the rows that scroll out
/// for the rows that scroll in, so a list of thousands of rows costs no more per frame than a screenful.
/// It scrolls by mouse wheel, by drags handed to it (<see cref="IDragHandler"/>) and by position.
/// </summary>
public class RecyclingList : Panel, IDragHandler
{
    private readonly Dictionary<int, Widget> _shown = new();
    private readonly Dictionary<int, Stack<Widget>> _pool = new();
    private readonly Dictionary<Widget, int> _kindOf = new(ReferenceEqualityComparer.Instance);
    private int[] _offsets = [0];
    private double _scroll;
    private int _laidOutHeight = -1;
    private bool _dirty;
    private bool _arranging;

    private int _bottomInset;

    public RecyclingList()
    {
        ClipToBounds = true;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        MouseWheelChanged += (_, e) => ScrollBy(-e.Data / 120f * WheelStep);
    }

    /// <summary>Pixels per notch of the mouse wheel.</summary>
    public int WheelStep = 60;

    /// <summary>The wheel over the list scrolls it (Myra hands the wheel only to widgets that take it).</summary>
    protected override bool AcceptsMouseWheel => true;

    /// <summary>
    /// Empty room kept under the last row, in pixels, so that a button floating over the bottom of the list
    /// never covers the last row once it is scrolled to the end.
    /// </summary>
    public int BottomInset
    {
        get => _bottomInset;
        set
        {
            value = Math.Max(0, value);
            if (value == _bottomInset) return;
            _bottomInset = value;
            _scroll = Math.Clamp(_scroll, 0, MaxScroll);
            Fill();
        }
    }

    /// <summary>Pixels of rows kept as widgets below the view (made before they scroll in).</summary>
    public int Overscan
    {
        get => _overscan;
        set
        {
            _overscan = Math.Max(0, value);
            Fill();
        }
    }

    private int _overscan;

    private double MaxScroll => Math.Max(0, ContentHeight - ViewportHeight);

    public IContentFiller? Filler { get; set; }

    /// <summary>The first row's offset from the top of the view, in pixels.</summary>
    public double ScrollOffset => _scroll;

    /// <summary>The rows' total height plus <see cref="BottomInset"/>.</summary>
    public int ContentHeight => _offsets[^1] + _bottomInset;

    public int ViewportHeight => ActualBounds.Height > 0 ? ActualBounds.Height : Height ?? 0;

    /// <summary>How many rows the list has (shown or not).</summary>
    public int RowCount => _offsets.Length - 1;

    /// <summary>The position of a shown row widget, or -1.</summary>
    public int IndexOf(Widget row)
    {
        foreach (var (index, widget) in _shown)
            if (ReferenceEquals(widget, row)) return index;
        return -1;
    }

    /// <summary>Rows kept as widgets now (in view and pooled).</summary>
    public int RowWidgetCount => _kindOf.Count;

    /// <summary>Positions of the rows in view, top first.</summary>
    public IEnumerable<int> ShownIndexes => _shown.Keys.OrderBy(i => i);

    /// <summary>The widget of a row in view, or null.</summary>
    public Widget? RowAt(int index) => _shown.GetValueOrDefault(index);

    /// <summary>1 at the top, 0 at the bottom (a list that fits reads 1).</summary>
    public double VerticalNormalizedPosition
    {
        get
        {
            var range = ContentHeight - ViewportHeight;
            return range <= 0 ? 1 : 1 - _scroll / range;
        }
        set
        {
            ScrollTo((1 - Math.Clamp(value, 0, 1)) * MaxScroll);
        }
    }

    /// <summary>First build.</summary>
    public void Initialize() => RebuildContent();

    /// <summary>The rows in view filled again (the data changed, the count and heights did not).</summary>
    public void RefreshContent()
    {
        foreach (var (index, widget) in _shown.ToList())
        {
            _shown.Remove(index);
            Recycle(widget);
        }
        Fill();
    }

    /// <summary>The row count and heights read again, then the rows in view filled again.</summary>
    public void RebuildContent()
    {
        var count = Filler?.GetItemCount() ?? 0;
        var offsets = new int[count + 1];
        for (var i = 0; i < count; i++) offsets[i + 1] = offsets[i] + Math.Max(0, Filler!.GetItemHeight(i));
        _offsets = offsets;
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
        RefreshContent();
    }

    public void ScrollBy(double pixels) => ScrollTo(_scroll + pixels);

    public void ScrollTo(double offset)
    {
        offset = Math.Clamp(offset, 0, MaxScroll);
        if (Math.Abs(offset - _scroll) < 0.01) return;
        _scroll = offset;
        Fill();
    }

    /// <summary>Scrolls so that the row at the position is in view.</summary>
    public void ScrollIntoView(int index)
    {
        if (index < 0 || index >= _offsets.Length - 1) return;
        if (_offsets[index] < _scroll) ScrollTo(_offsets[index]);
        else if (_offsets[index + 1] > _scroll + ViewportHeight) ScrollTo(_offsets[index + 1] - ViewportHeight);
    }

    /// <summary>Scrolls so that the shown row <paramref name="row"/> is wholly in view (nothing when it is not shown).</summary>
    public void ScrollRowIntoView(Widget row)
    {
        var index = IndexOf(row);
        if (index >= 0) ScrollIntoView(index);
    }

    public void OnBeginDrag(PointerDrag drag)
    {
    }

    public void OnDrag(PointerDrag drag) => ScrollBy(-drag.Delta.Y);

    public void OnEndDrag(PointerDrag drag)
    {
    }

    protected override void InternalArrange()
    {
        // The view's height is known only once it is laid out; fill again when it changes.
        if (ActualBounds.Height != _laidOutHeight || _dirty)
        {
            _laidOutHeight = ActualBounds.Height;
            _dirty = false;
            _scroll = Math.Clamp(_scroll, 0, MaxScroll);
            _arranging = true;
            Fill();
            _arranging = false;
        }
        // Each row gets its own box at its full height, wherever it sits: a row that reaches past the bottom
        // (or is scrolled partly out at the top) is clipped by the view, never squeezed into what is left of it.
        var bounds = ActualBounds;
        foreach (var (index, row) in _shown)
        {
            var top = (int)Math.Round(_offsets[index] - _scroll);
            row.Arrange(new Rectangle(bounds.X, bounds.Y + top, bounds.Width, _offsets[index + 1] - _offsets[index]));
        }
    }

    private void Fill()
    {
        var count = _offsets.Length - 1;
        var view = ViewportHeight;
        if (view <= 0)
        {
            // Not laid out yet: fill when the layout gives the view its height.
            _dirty = true;
            view = 1;
        }
        var first = FirstVisible(_scroll);
        var end = _scroll + view + _overscan;

        foreach (var (index, widget) in _shown.ToList())
        {
            if (index < first || index >= count || _offsets[index] >= end)
            {
                _shown.Remove(index);
                Recycle(widget);
            }
        }
        for (var i = first; i < count && _offsets[i] < end; i++)
        {
            if (_shown.ContainsKey(i)) continue;
            var kind = Filler!.GetItemType(i);
            var recycled = _pool.TryGetValue(kind, out var stack) && stack.Count > 0 ? stack.Pop() : null;
            var row = Filler.GetListItem(i, kind, recycled);
            if (!ReferenceEquals(row, recycled) && recycled is not null) Forget(recycled);
            _kindOf[row] = kind;
            row.Visible = true;
            // The list gives the height (through the box it arranges the row in); a height on the row itself
            // would fight it.
            row.Height = null;
            row.HorizontalAlignment = HorizontalAlignment.Stretch;
            row.VerticalAlignment = VerticalAlignment.Stretch;
            _shown[i] = row;
            if (row.Parent != this) Widgets.Add(row);
        }
        if (!_arranging) InvalidateArrange();
    }

    private int FirstVisible(double scroll)
    {
        // The last row whose top is at or above the scroll offset.
        int lo = 0, hi = _offsets.Length - 2;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_offsets[mid] <= scroll) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void Recycle(Widget widget)
    {
        // Pooled rows stay children (adding and removing widgets costs more than hiding them).
        widget.Visible = false;
        var kind = _kindOf[widget];
        if (!_pool.TryGetValue(kind, out var stack)) _pool[kind] = stack = new Stack<Widget>();
        stack.Push(widget);
    }

    private void Forget(Widget widget)
    {
        _kindOf.Remove(widget);
        Widgets.Remove(widget);
    }
}
