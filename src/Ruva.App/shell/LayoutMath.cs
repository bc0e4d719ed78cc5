namespace Ruva.App.Shell;

/// <summary>What a laid-out child asks for on one axis.</summary>
public readonly record struct AxisSizes(float Min, float Preferred, float Flexible);

/// <summary>Padding of a layout group.</summary>
public readonly record struct GroupPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>A child's place on one axis: its inset from the left or top edge and its size.</summary>
public readonly record struct AxisSpan(float Inset, float Size);

/// <summary>
/// The arithmetic of the layout components, apart from any toolkit so that it can be checked by itself.
/// Alignment fractions are 0 (start), 0.5 (middle) and 1 (end).
/// </summary>
public static class LayoutMath
{
    /// <summary>Start offset for a required size: the start padding plus the free space times the alignment.</summary>
    public static float StartOffset(float padStart, float inner, float required, float alignment) =>
        padStart + (inner - required) * alignment;

    // ---- equal slots ----

    /// <summary>
    /// Horizontal placement of the equal-slot group: each of n children gets the inner width / n, slot i
    /// starting at (slot × i) from the left edge (the left padding is not added, as the group always did).
    /// Without force-expand a child keeps its preferred width and is centred in its slot.
    /// </summary>
    public static AxisSpan[] EqualSlotsX(float width, GroupPadding padding, IReadOnlyList<float> preferredWidths, bool forceExpandWidth)
    {
        var n = preferredWidths.Count;
        var result = new AxisSpan[n];
        if (n == 0) return result;
        var slot = (width - padding.Horizontal) / n;
        for (var i = 0; i < n; i++)
        {
            var start = slot * i;
            result[i] = forceExpandWidth ? new AxisSpan(start, slot) : new AxisSpan(start + (slot - preferredWidths[i]) / 2, preferredWidths[i]);
        }
        return result;
    }

    /// <summary>Vertical placement of the equal-slot group: at the top edge, full inner height or preferred height.</summary>
    public static AxisSpan EqualSlotsY(float height, GroupPadding padding, float preferredHeight, bool forceExpandHeight) =>
        new(0, forceExpandHeight ? height - padding.Vertical : preferredHeight);

    // ---- vertical stack with a height cap ----

    /// <summary>Heights a vertical group reports: children stacked with spacing, capped at maxHeight when asked.</summary>
    public static AxisSizes VerticalInputHeight(IReadOnlyList<AxisSizes> children, GroupPadding padding, float spacing,
        bool forceExpandHeight, bool forceMaxHeight, float maxHeight)
    {
        float min = padding.Vertical, pref = padding.Vertical, flex = 0;
        foreach (var c in children)
        {
            min += c.Min + spacing;
            pref += c.Preferred + spacing;
            flex += Flex(c.Flexible, forceExpandHeight);
        }
        if (children.Count > 0)
        {
            min -= spacing;
            pref -= spacing;
        }
        pref = Math.Max(min, pref);
        if (forceMaxHeight)
        {
            pref = Math.Min(pref, maxHeight);
            min = Math.Min(min, maxHeight);
        }
        return new AxisSizes(min, pref, flex);
    }

    /// <summary>Widths a vertical group reports: the widest child plus the padding.</summary>
    public static AxisSizes VerticalInputWidth(IReadOnlyList<AxisSizes> children, GroupPadding padding, bool forceExpandWidth)
    {
        float min = 0, pref = 0, flex = 0;
        foreach (var c in children)
        {
            min = Math.Max(min, c.Min);
            pref = Math.Max(pref, c.Preferred);
            flex = Math.Max(flex, Flex(c.Flexible, forceExpandWidth));
        }
        min += padding.Horizontal;
        pref = Math.Max(min, pref + padding.Horizontal);
        return new AxisSizes(min, pref, flex);
    }

    /// <summary>Width placement: each child as wide as the inner width, between its minimum and (when not flexible) its preferred width.</summary>
    public static AxisSpan[] VerticalPlaceX(float width, GroupPadding padding, IReadOnlyList<AxisSizes> children, bool forceExpandWidth, float alignment)
    {
        var inner = width - padding.Horizontal;
        var result = new AxisSpan[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var upper = Flex(c.Flexible, forceExpandWidth) > 0 ? width : c.Preferred;
            var size = Math.Max(c.Min, Math.Min(inner, upper));
            result[i] = new AxisSpan(StartOffset(padding.Left, inner, size, alignment), size);
        }
        return result;
    }

    /// <summary>
    /// Height placement against the reported (possibly capped) totals: sizes between minimum and preferred by
    /// how much of that range fits, extra height shared by the flexible ones; children may run past the bottom.
    /// </summary>
    public static AxisSpan[] VerticalPlaceY(float height, GroupPadding padding, IReadOnlyList<AxisSizes> children, AxisSizes totals,
        float spacing, bool forceExpandHeight, float alignment)
    {
        var pos = padding.Top;
        if (totals.Flexible == 0 && height > totals.Preferred)
            pos = StartOffset(padding.Top, height - padding.Vertical, totals.Preferred - padding.Vertical, alignment);
        var t = totals.Preferred == totals.Min ? 0 : Math.Clamp((height - totals.Min) / (totals.Preferred - totals.Min), 0, 1);
        var m = height > totals.Preferred && totals.Flexible > 0 ? (height - totals.Preferred) / totals.Flexible : 0;
        var result = new AxisSpan[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var size = c.Min + (c.Preferred - c.Min) * t + Flex(c.Flexible, forceExpandHeight) * m;
            result[i] = new AxisSpan(pos, size);
            pos += size + spacing;
        }
        return result;
    }

    // ---- aspect ratio ----

    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    /// <summary>
    /// The size offset (added to the parent's size) of a node anchored to its whole parent in the fit and
    /// envelope modes. Its position is left to the screen.
    /// </summary>
    public static (float X, float Y) AspectSizeDelta(AspectMode mode, float aspectRatio, float parentWidth, float parentHeight)
    {
        var widthLimited = parentHeight * aspectRatio < parentWidth;
        return widthLimited != (mode == AspectMode.FitInParent)
            ? (0, parentWidth / aspectRatio - parentHeight)
            : (parentHeight * aspectRatio - parentWidth, 0);
    }

    /// <summary>The node's size in each mode (the current size where the mode drives nothing on that axis).</summary>
    public static (float Width, float Height) AspectSize(AspectMode mode, float aspectRatio, float width, float height, float parentWidth, float parentHeight)
    {
        switch (mode)
        {
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var (dx, dy) = AspectSizeDelta(mode, aspectRatio, parentWidth, parentHeight);
                return (parentWidth + dx, parentHeight + dy);
            case AspectMode.WidthControlsHeight:
                return (width, width / aspectRatio);
            case AspectMode.HeightControlsWidth:
                return (height * aspectRatio, height);
            default:
                return (width, height);
        }
    }

    // ---- rotated content ----

    /// <summary>Anchors that make a node turned by 90 degrees fill its parent of the given size.</summary>
    public static ((float X, float Y) Min, (float X, float Y) Max) RotatedFillAnchors(float parentWidth, float parentHeight)
    {
        var a = parentWidth / parentHeight;
        return ((0.5f - 0.5f / a, 0.5f - 0.5f * a), (0.5f + 0.5f / a, 0.5f + 0.5f * a));
    }

    /// <summary>The size of rotated content: the canvas size with width and height swapped.</summary>
    public static (float Width, float Height) RotationFit(float canvasWidth, float canvasHeight) => (canvasHeight, canvasWidth);

    // ---- horizontal scroller ----

    /// <summary>The scroller's width and whether it scrolls: the content's width up to the cap.</summary>
    public static (float Width, bool Scrolls) HorizontalScroll(float contentPreferredWidth, float maxWidth) =>
        contentPreferredWidth > maxWidth ? (maxWidth, true) : (contentPreferredWidth, false);

    private static float Flex(float flexible, bool forceExpand) => forceExpand ? Math.Max(flexible, 1) : flexible;
}

/// <summary>Stores a value only when it changes, and says whether it did.</summary>
public static class SetPropertyUtilityAlternative
{
    public static bool SetColor(ref Microsoft.Xna.Framework.Color current, Microsoft.Xna.Framework.Color value)
    {
        if (current.R == value.R && current.G == value.G && current.B == value.B && current.A == value.A) return false;
        current = value;
        return true;
    }

    public static bool SetStruct<T>(ref T current, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return false;
        current = value;
        return true;
    }

    public static bool SetClass<T>(ref T? current, T? value) where T : class
    {
        if ((current is null && value is null) || (current is not null && current.Equals(value))) return false;
        current = value;
        return true;
    }
}
