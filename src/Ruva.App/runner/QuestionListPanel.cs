using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Runner;

/// <summary>
/// The question list: a vertical stack inside a scroll view that keeps as widgets only the rows near the view.
/// Rows are made (through <see cref="BuildRow"/>) for what is on screen plus a screen above and below; rows
/// that scroll further away are taken out of the tree and kept for a while, so that scrolling back reuses them
/// (unless their answers changed meanwhile), and let go once too many are kept. The height of each row is kept
/// once it has been measured; rows never measured count at the average of those that were, so the scroll range
/// is the whole list's from the start. A row above the view that changes height moves the scroll position with it,
/// so the rows in view stay where they are. Frames added to it without rows are laid out as a plain stack.
/// </summary>
public sealed class QuestionListPanel : VerticalStackPanel
{
    private const int DefaultRowHeight = 140;
    private const int KeptRows = 48;

    private readonly Dictionary<int, Widget> _live = new();
    private readonly Dictionary<int, (Widget Row, int Stamp)> _kept = new();
    private readonly LinkedList<int> _keptOrder = new();
    private int[] _heights = [];
    private bool[] _known = [];
    private int[] _offsets = [0];
    private bool _offsetsDirty;
    private int _count;
    private bool _syncing;

    /// <summary>Makes the widget of a row.</summary>
    public Func<int, Widget>? BuildRow { get; set; }

    /// <summary>
    /// A stamp of what a row shows from the answers; a kept row whose stamp changed while it was out of the tree is
    /// made anew instead of reused.
    /// </summary>
    public Func<int, int>? RowStamp { get; set; }

    /// <summary>Told after rows were made while the list scrolled.</summary>
    public Action? RowsBuilt { get; set; }

    /// <summary>A row that stays a widget wherever the list is scrolled (the focused question's); -1 for none.</summary>
    public int PinnedRow { get; set; } = -1;

    /// <summary>How many rows the list has (made or not).</summary>
    public int RowCount => _count;

    /// <summary>Rows that are widgets in the tree now, top first.</summary>
    public IEnumerable<int> LiveRows => _live.Keys.OrderBy(i => i);

    /// <summary>A new list of <paramref name="count"/> rows: every row widget is let go, no height is known.</summary>
    public void Reset(int count)
    {
        _live.Clear();
        _kept.Clear();
        _keptOrder.Clear();
        Widgets.Clear();
        _count = Math.Max(0, count);
        _heights = new int[_count];
        _known = new bool[_count];
        _offsetsDirty = true;
        PinnedRow = -1;
        InvalidateMeasure();
    }

    /// <summary>The width rows are laid out at (the list's own once it is laid out).</summary>
    public int RowWidth => ActualBounds.Width > 0 ? ActualBounds.Width : ViewWidth(int.MaxValue);

    /// <summary>Measures a row's widget that is not in the list (a row made only to learn its height) and keeps its height.</summary>
    public void KeepHeightOf(int index, Widget row)
    {
        if (index < 0 || index >= _count || _live.ContainsKey(index)) return;
        Record(index, row);
    }

    /// <summary>Makes the row a widget in the tree now (laid out where it belongs) and returns it.</summary>
    public Widget? Realize(int index)
    {
        if (index < 0 || index >= _count || BuildRow is null) return null;
        if (_live.TryGetValue(index, out var live)) return live;
        var row = Make(index);
        PlaceLive();
        return row;
    }

    /// <summary>Scrolls so that a widget of a row in the tree is in view: its top at the top of the view when it is taller.</summary>
    public void ScrollIntoView(Widget widget)
    {
        if (Scroller() is not { } scroller) return;
        // Positions relative to the scroll view's visible top; window positions include the scrolling.
        var offset = widget.ToGlobal(Point.Zero).Y - scroller.ToGlobal(Point.Zero).Y;
        var view = scroller.ActualBounds.Height;
        var y = scroller.ScrollPosition.Y;
        if (offset < 0) y += offset;
        else if (offset + widget.Bounds.Height > view) y += Math.Min(offset, offset + widget.Bounds.Height - view);
        else return;
        scroller.ScrollPosition = new Point(0, Math.Max(0, y));
        Sync();
    }

    /// <summary>Brings the rows near the view up to date with the scroll position (done before every drawing).</summary>
    public void Sync()
    {
        if (_syncing || _count == 0 || BuildRow is null || Scroller() is not { } scroller) return;
        var view = scroller.ActualBounds.Height;
        if (view <= 0) return;
        _syncing = true;
        try
        {
            EnsureOffsets();
            var scroll = scroller.ScrollPosition.Y;
            var anchor = RowAt(scroll);
            var anchorTop = _offsets[anchor];
            var wantTop = scroll - view;
            var wantBottom = scroll + 2 * view;
            var made = false;
            for (var i = RowAt(Math.Max(0, wantTop)); i < _count && _offsets[i] < wantBottom; i++)
            {
                if (_live.ContainsKey(i)) continue;
                Make(i);
                made = true;
            }
            // Rows more than two screens away leave the tree; never the one holding the keyboard focus.
            var keepTop = scroll - 2 * view;
            var keepBottom = scroll + 3 * view;
            var typing = RowHolding(Desktop?.FocusedKeyboardWidget);
            foreach (var (index, widget) in _live.ToList())
            {
                if (index == PinnedRow || ReferenceEquals(widget, typing)) continue;
                if (_offsets[index] + _heights[index] >= keepTop && _offsets[index] < keepBottom) continue;
                _live.Remove(index);
                Widgets.Remove(widget);
                Keep(index, widget);
            }
            if (made || _offsetsDirty)
            {
                EnsureOffsets();
                // Rows above the view that got their true height move the view with them.
                var shift = _offsets[anchor] - anchorTop;
                if (shift != 0) scroller.ScrollPosition = new Point(0, Math.Max(0, scroll + shift));
                PlaceLive();
                InvalidateMeasure();
            }
            if (made) RowsBuilt?.Invoke();
        }
        finally
        {
            _syncing = false;
        }
    }

    // Without rows (frames added straight to the panel) it is a plain stack.
    private bool Plain => _count == 0;

    // The scroll view offers its content any width; the frames are measured at the width it shows (less its
    // scroll bar), so that their texts wrap and no frame is wider than the list.
    protected override Point InternalMeasure(Point availableSize)
    {
        availableSize.X = ViewWidth(availableSize.X);
        if (Plain)
        {
            var size = base.InternalMeasure(availableSize);
            return new Point(Math.Min(size.X, availableSize.X), size.Y);
        }
        // Rows in the tree are measured at the list's width; the others keep the height they last had.
        foreach (var (index, row) in _live) Record(index, row, availableSize.X);
        EnsureOffsets();
        return new Point(availableSize.X, _offsets[^1]);
    }

    protected override void InternalArrange()
    {
        if (Plain)
        {
            base.InternalArrange();
            return;
        }
        EnsureOffsets();
        PlaceLive();
    }

    public override void InternalRender(RenderContext context)
    {
        Sync();
        var scroller = Scroller();
        if (scroller is null || Plain)
        {
            base.InternalRender(context);
            return;
        }
        // Only the rows in the visible band of the scroll view are drawn.
        var top = scroller.ToGlobal(Point.Zero).Y;
        var bottom = top + scroller.ActualBounds.Height;
        foreach (var row in _live.Values)
        {
            var y = row.ToGlobal(Point.Zero).Y;
            if (y > bottom || y + row.Bounds.Height < top) continue;
            row.Render(context);
        }
    }

    private Widget Make(int index)
    {
        Widget? row = null;
        if (_kept.Remove(index, out var kept))
        {
            _keptOrder.Remove(index);
            if (kept.Stamp == (RowStamp?.Invoke(index) ?? 0)) row = kept.Row;
        }
        row ??= BuildRow!(index);
        row.HorizontalAlignment = HorizontalAlignment.Stretch;
        // The children stay in row order, so that walking them meets the questions in order.
        var position = _live.Keys.Count(i => i < index);
        if (row.Parent == this) Widgets.Remove(row);
        Widgets.Insert(Math.Min(position, Widgets.Count), row);
        _live[index] = row;
        Record(index, row);
        return row;
    }

    private void Keep(int index, Widget widget)
    {
        _kept[index] = (widget, RowStamp?.Invoke(index) ?? 0);
        _keptOrder.AddLast(index);
        while (_keptOrder.Count > KeptRows)
        {
            var oldest = _keptOrder.First!.Value;
            _keptOrder.RemoveFirst();
            _kept.Remove(oldest);
        }
    }

    private void Record(int index, Widget row, int width = 0)
    {
        // A hidden question takes no room.
        var height = row.Visible ? row.Measure(new Point(width > 0 ? width : RowWidth, 100_000)).Y : 0;
        _known[index] = true;
        if (_heights[index] == height) return;
        _heights[index] = height;
        _offsetsDirty = true;
    }

    private void EnsureOffsets()
    {
        if (!_offsetsDirty && _offsets.Length == _count + 1) return;
        _offsetsDirty = false;
        long known = 0;
        var knownCount = 0;
        for (var i = 0; i < _count; i++)
        {
            if (!_known[i]) continue;
            known += _heights[i];
            knownCount++;
        }
        var guess = knownCount > 0 ? (int)(known / knownCount) : DefaultRowHeight;
        if (_offsets.Length != _count + 1) _offsets = new int[_count + 1];
        for (var i = 0; i < _count; i++)
            _offsets[i + 1] = _offsets[i] + (_known[i] ? _heights[i] : guess) + (i + 1 < _count ? Spacing : 0);
    }

    private void PlaceLive()
    {
        EnsureOffsets();
        var bounds = ActualBounds;
        foreach (var (index, row) in _live)
        {
            var height = _offsets[index + 1] - _offsets[index] - (index + 1 < _count ? Spacing : 0);
            row.Arrange(new Rectangle(bounds.X, bounds.Y + _offsets[index], bounds.Width, Math.Max(0, height)));
        }
    }

    // The last row whose top is at or above the position.
    private int RowAt(int y)
    {
        int low = 0, high = _count - 1;
        if (high < 0) return 0;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (_offsets[mid] <= y) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    // The row widget that holds the widget, or null.
    private Widget? RowHolding(Widget? widget)
    {
        for (var w = widget; w != null; w = w.Parent)
            if (w.Parent == this) return w;
        return null;
    }

    // The width the scroll view shows, less its scroll bar, at most the offered width.
    private int ViewWidth(int offered)
    {
        if (Scroller() is not { ActualBounds.Width: > 0 } scroller) return offered == int.MaxValue ? 1 : offered;
        var bar = scroller.ShowVerticalScrollBar ? Math.Max(scroller.VerticalScrollKnob?.Size.X ?? 0, scroller.VerticalScrollBackground?.Size.X ?? 0) : 0;
        return Math.Min(offered, Math.Max(1, scroller.ActualBounds.Width - bar));
    }

    private ScrollViewer? Scroller()
    {
        for (var w = Parent; w != null; w = w.Parent)
            if (w is ScrollViewer s) return s;
        return null;
    }
}

/// <summary>
/// The question list's scroll view: a notch of the mouse wheel moves the list by a fixed distance, as on the home
/// list, however long the subsection (the plain scroll view moves its thumb by a fixed distance, so a notch of a
/// 1,000-question list would skip a dozen questions).
/// </summary>
public sealed class QuestionScroller : ScrollViewer
{
    /// <summary>Pixels per notch of the mouse wheel.</summary>
    public int WheelStep { get; set; } = 60;

    public override void OnMouseWheel(float delta)
    {
        if (delta == 0 || ScrollMaximum.Y <= 0) return;
        var notches = Math.Abs(delta) >= 120 ? delta / 120f : Math.Sign(delta);
        var y = Math.Clamp(ScrollPosition.Y - (int)Math.Round(notches * WheelStep), 0, ScrollMaximum.Y);
        ScrollPosition = new Point(ScrollPosition.X, y);
    }
}
