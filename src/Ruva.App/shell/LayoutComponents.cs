using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// Layout hints of a child inside the layout groups below: its minimum size (else Myra's MinWidth/MinHeight)
/// and how much of the spare room it takes (0 = none).
/// </summary>
public static class LayoutElement
{
    private static readonly ConditionalWeakTable<Widget, Hints> All = new();

    public static void Set(Widget widget, float? minHeight = null, float flexibleHeight = 0, float? minWidth = null, float flexibleWidth = 0) =>
        All.AddOrUpdate(widget, new Hints(minWidth, minHeight, flexibleWidth, flexibleHeight));

    internal static AxisSizes Height(Widget w, float preferred)
    {
        All.TryGetValue(w, out var h);
        return new AxisSizes(h?.MinHeight ?? w.MinHeight ?? 0, preferred, h?.FlexibleHeight ?? 0);
    }

    internal static AxisSizes Width(Widget w, float preferred)
    {
        All.TryGetValue(w, out var h);
        return new AxisSizes(h?.MinWidth ?? w.MinWidth ?? 0, preferred, h?.FlexibleWidth ?? 0);
    }

    private sealed record Hints(float? MinWidth, float? MinHeight, float FlexibleWidth, float FlexibleHeight);
}

/// <summary>Common part of the two groups: visible children, padding, dirty-on-change properties.</summary>
public abstract class LayoutGroupBase : Container
{
    private readonly System.Collections.ObjectModel.ObservableCollection<Widget> _widgets = new();

    protected LayoutGroupBase()
    {
        _widgets.CollectionChanged += (_, e) =>
        {
            if (e.OldItems is not null)
                foreach (Widget w in e.OldItems) Children.Remove(w);
            if (e.NewItems is not null)
                foreach (Widget w in e.NewItems) Children.Add(w);
            InvalidateMeasure();
        };
    }

    public override System.Collections.ObjectModel.ObservableCollection<Widget> Widgets => _widgets;

    /// <summary>Where children sit on the free axis: 0 start, 0.5 middle, 1 end.</summary>
    public float ChildAlignment { get; set; }

    protected List<Widget> LaidOut() => _widgets.Where(w => w.Visible).ToList();

    protected GroupPadding Pad => new(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);

    /// <summary>Stores a property value and marks the layout dirty only when it changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        InvalidateMeasure();
    }

    protected static void Place(Widget child, Rectangle inside, AxisSpan x, AxisSpan y)
    {
        child.HorizontalAlignment = HorizontalAlignment.Stretch;
        child.VerticalAlignment = VerticalAlignment.Stretch;
        child.Arrange(new Rectangle(inside.X + (int)MathF.Round(x.Inset), inside.Y + (int)MathF.Round(y.Inset),
            (int)MathF.Round(x.Size), (int)MathF.Round(y.Size)));
    }
}

/// <summary>Children stacked from the top, with an optional cap on the height the group reports to its parent.</summary>
public sealed class VerticalLayoutGroupEnhanced : LayoutGroupBase
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _forceMaxHeight;
    private float _maxHeight;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    public bool forceMaxHeight { get => _forceMaxHeight; set => SetProperty(ref _forceMaxHeight, value); }
    public float maxHeight { get => _maxHeight; set => SetProperty(ref _maxHeight, value); }

    /// <summary>The totals reported at the last measure.</summary>
    public AxisSizes ReportedHeight { get; private set; }

    protected override Point InternalMeasure(Point availableSize)
    {
        var (widths, heights) = Measure(LaidOut(), availableSize.X);
        var w = LayoutMath.VerticalInputWidth(widths, Pad, childForceExpandWidth);
        ReportedHeight = LayoutMath.VerticalInputHeight(heights, Pad, spacing, childForceExpandHeight, forceMaxHeight, maxHeight);
        // The padding is part of the totals; Myra adds the widget's own padding itself.
        return new Point((int)MathF.Ceiling(w.Preferred - Pad.Horizontal), (int)MathF.Ceiling(ReportedHeight.Preferred - Pad.Vertical));
    }

    protected override void InternalArrange()
    {
        var inside = ActualBounds;
        var children = LaidOut();
        var outerWidth = inside.Width + Pad.Horizontal;
        var outerHeight = inside.Height + Pad.Vertical;
        var (widths, heights) = Measure(children, inside.Width);
        var totals = LayoutMath.VerticalInputHeight(heights, Pad, spacing, childForceExpandHeight, forceMaxHeight, maxHeight);
        var xs = LayoutMath.VerticalPlaceX(outerWidth, Pad, widths, childForceExpandWidth, ChildAlignment);
        var ys = LayoutMath.VerticalPlaceY(outerHeight, Pad, heights, totals, spacing, childForceExpandHeight, ChildAlignment);
        var origin = new Rectangle(inside.X - (int)Pad.Left, inside.Y - (int)Pad.Top, inside.Width, inside.Height);
        for (var i = 0; i < children.Count; i++) Place(children[i], origin, xs[i], ys[i]);
    }

    private static (List<AxisSizes> Widths, List<AxisSizes> Heights) Measure(List<Widget> children, int width)
    {
        var widths = new List<AxisSizes>(children.Count);
        var heights = new List<AxisSizes>(children.Count);
        foreach (var c in children)
        {
            var size = c.Measure(new Point(width, 100000));
            widths.Add(LayoutElement.Width(c, size.X));
            heights.Add(LayoutElement.Height(c, size.Y));
        }
        return (widths, heights);
    }
}

/// <summary>Children in equal slots side by side; reports no size of its own.</summary>
public sealed class HorizontalLayoutGroupEnhanced : LayoutGroupBase
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _forceMaxWidth;
    private float _maxWidth;

    // Kept for the screens that set them; the equal slots do not use them.
    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool forceMaxWidth { get => _forceMaxWidth; set => SetProperty(ref _forceMaxWidth, value); }
    public float maxWidth { get => _maxWidth; set => SetProperty(ref _maxWidth, value); }

    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    protected override Point InternalMeasure(Point availableSize)
    {
        // The group sizes itself from its parent; its height follows the tallest child so that it shows.
        var tallest = 0;
        foreach (var c in LaidOut()) tallest = Math.Max(tallest, c.Measure(availableSize).Y);
        return new Point(0, tallest);
    }

    protected override void InternalArrange()
    {
        var inside = ActualBounds;
        var children = LaidOut();
        var preferred = children.Select(c => c.Measure(new Point(inside.Width, inside.Height))).ToList();
        var xs = LayoutMath.EqualSlotsX(inside.Width + Pad.Horizontal, Pad, preferred.Select(p => (float)p.X).ToList(), childForceExpandWidth);
        var origin = new Rectangle(inside.X - (int)Pad.Left, inside.Y - (int)Pad.Top, inside.Width, inside.Height);
        for (var i = 0; i < children.Count; i++)
        {
            var y = LayoutMath.EqualSlotsY(inside.Height + Pad.Vertical, Pad, preferred[i].Y, childForceExpandHeight);
            Place(children[i], origin, xs[i], y);
        }
    }
}

/// <summary>
/// Keeps one child at an aspect ratio. In the fit and envelope modes its size follows the parent while its
/// position (<see cref="Widget.Left"/>, <see cref="Widget.Top"/>) stays where the screen put it.
/// </summary>
public sealed class PositionableAspectRatioFitter : LayoutGroupBase
{
    private LayoutMath.AspectMode _aspectMode = LayoutMath.AspectMode.None;
    private float _aspectRatio = 1;

    public LayoutMath.AspectMode aspectMode { get => _aspectMode; set => SetProperty(ref _aspectMode, value); }
    public float aspectRatio { get => _aspectRatio; set => SetProperty(ref _aspectRatio, value); }

    /// <summary>The child's size after the last layout.</summary>
    public Point ChildSize { get; private set; }

    public void SetDirty() => InvalidateMeasure();

    protected override Point InternalMeasure(Point availableSize) => Point.Zero;

    protected override void InternalArrange()
    {
        var inside = ActualBounds;
        foreach (var child in LaidOut())
        {
            var current = child.Measure(new Point(inside.Width, inside.Height));
            var (w, h) = LayoutMath.AspectSize(aspectMode, aspectRatio, child.Width ?? current.X, child.Height ?? current.Y, inside.Width, inside.Height);
            ChildSize = new Point((int)MathF.Round(w), (int)MathF.Round(h));
            // The fitter drives the child's size; Myra places it at its own Left and Top.
            child.HorizontalAlignment = HorizontalAlignment.Left;
            child.VerticalAlignment = VerticalAlignment.Top;
            child.Width = ChildSize.X;
            child.Height = ChildSize.Y;
            child.Arrange(inside);
        }
    }
}

/// <summary>
/// A horizontal scroll view that scrolls only when its content is wider than <see cref="maxWidth"/>; otherwise
/// it is exactly as wide as the content. Extra widgets (a scroll hint) show only while it scrolls.
/// </summary>
public sealed class HorizontalScrollLayoutElement
{
    private float _maxWidth;
    private Widget _content;

    public HorizontalScrollLayoutElement(Widget content, float maxWidth)
    {
        _content = content;
        _maxWidth = maxWidth;
        scrollRect = new ScrollViewer { Content = content, ShowVerticalScrollBar = false, ShowHorizontalScrollBar = false };
        RefreshLayout();
    }

    public ScrollViewer scrollRect { get; }

    /// <summary>Shown only while the content scrolls.</summary>
    public List<Widget> m_ShowWhenScrollable { get; } = new();

    public bool scrollEnabled { get; private set; }

    public float Width { get; private set; }

    public float maxWidth
    {
        get => _maxWidth;
        set
        {
            _maxWidth = value;
            RefreshLayout();
        }
    }

    public Widget contentRectTransform
    {
        get => _content;
        set
        {
            _content = value;
            scrollRect.Content = value;
            RefreshLayout();
        }
    }

    public void RefreshLayout()
    {
        var preferred = _content.Measure(new Point(100000, 100000)).X;
        var (width, scrolls) = LayoutMath.HorizontalScroll(preferred, maxWidth);
        Width = width;
        scrollEnabled = scrolls;
        scrollRect.ShowHorizontalScrollBar = scrolls;
        foreach (var w in m_ShowWhenScrollable) w.Visible = scrolls;
        if (!scrolls) scrollRect.ScrollPosition = Point.Zero;
        scrollRect.Width = (int)MathF.Round(width);
    }
}

/// <summary>
/// Children side by side at their own width, going on to a new line where the next one would not fit; a child
/// wider than the whole row gets the row's width (its text wraps).
/// </summary>
public sealed class WrapRow : LayoutGroupBase
{
    public int Spacing { get; set; }

    protected override Point InternalMeasure(Point availableSize) => Lay(availableSize.X, place: false);

    protected override void InternalArrange() => Lay(ActualBounds.Width, place: true);

    private Point Lay(int width, bool place)
    {
        int x = 0, y = 0, lineHeight = 0, widest = 0;
        foreach (var child in LaidOut())
        {
            var size = child.Measure(new Point(width, 100000));
            var w = Math.Min(size.X, width);
            if (w < size.X) size = new Point(w, child.Measure(new Point(w, 100000)).Y);
            if (x > 0 && x + w > width)
            {
                x = 0;
                y += lineHeight + Spacing;
                lineHeight = 0;
            }
            if (place)
            {
                child.HorizontalAlignment = HorizontalAlignment.Stretch;
                child.VerticalAlignment = VerticalAlignment.Stretch;
                child.Arrange(new Rectangle(ActualBounds.X + x, ActualBounds.Y + y, w, size.Y));
            }
            x += w + Spacing;
            lineHeight = Math.Max(lineHeight, size.Y);
            widest = Math.Max(widest, x - Spacing);
        }
        return new Point(widest, y + lineHeight);
    }
}
