using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// Keyboard focus across a screen: Tab and Shift+Tab step through the controls a person can reach (buttons,
/// check boxes, text inputs, drop-downs) in reading order, and Enter or Space press the focused one. Only what
/// is on top counts: the topmost modal window, else the screen, where a visible panel that covers its earlier
/// siblings (a dialog drawn over the form, an open drawer) hides the controls under it.
/// </summary>
public static class FocusNavigator
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Widget, object> Skipped = new();

    /// <summary>
    /// Leaves <paramref name="widget"/> out of the Tab order (a helper button inside a field, whose work the
    /// keyboard does in the field itself); it still takes clicks.
    /// </summary>
    public static T SkipInTabOrder<T>(T widget) where T : Widget
    {
        Skipped.AddOrUpdate(widget, Skipped);
        return widget;
    }

    private static readonly List<WeakReference<Widget>> Holders = new();

    /// <summary>
    /// Makes <paramref name="widget"/> hold the focus while it is shown (a pop-up drawn inside a screen): Tab and
    /// Shift+Tab cycle through its controls, Enter acts on them, and nothing behind it keeps the focus.
    /// </summary>
    public static T HoldsFocus<T>(T widget) where T : Widget
    {
        Holders.RemoveAll(h => !h.TryGetTarget(out _));
        Holders.Add(new WeakReference<Widget>(widget));
        return widget;
    }

    /// <summary>Gives the focus to the first control Tab reaches inside <paramref name="panel"/> (a panel or dialog that just opened).</summary>
    public static void FocusFirst(Widget panel)
    {
        if (panel.Desktop is not { } desktop) return;
        var found = new List<Widget>();
        Collect(panel, found);
        if (found.Count > 0) Focus(desktop, found[0]);
    }

    /// <summary>The controls Tab reaches now, in order.</summary>
    public static List<Widget> Focusables(Desktop desktop)
    {
        var found = new List<Widget>();
        if (Scope(desktop) is { } scope) Collect(scope, found);
        return found;
    }

    /// <summary>Moves the focus to the next control (the previous one with <paramref name="backwards"/>); true when there was one.</summary>
    public static bool Move(Desktop desktop, bool backwards)
    {
        var list = Focusables(desktop);
        if (list.Count == 0) return false;
        var current = desktop.FocusedKeyboardWidget;
        var at = current is null ? -1 : list.IndexOf(current);
        var next = at < 0
            ? (backwards ? list.Count - 1 : 0)
            : (at + (backwards ? list.Count - 1 : 1)) % list.Count;
        // Leaving a list whose further rows are not made yet: bring the next row in and go on there.
        if (at >= 0 && RowOf(current!) is { List: var rows, Index: >= 0 and var index }
            && (RowOf(list[next]) is not { } to || !ReferenceEquals(to.List, rows)))
        {
            var step = backwards ? index - 1 : index + 1;
            if (step >= 0 && step < rows.RowCount)
            {
                rows.ScrollIntoView(step);
                var inRow = new List<Widget>();
                if (rows.RowAt(step) is { } nextRow) Collect(nextRow, inRow);
                if (inRow.Count > 0)
                {
                    Focus(desktop, backwards ? inRow[^1] : inRow[0]);
                    return true;
                }
            }
        }
        Focus(desktop, list[next]);
        return true;
    }

    // The list a widget sits in, and the position of its row there.
    private static (RecyclingList List, int Index)? RowOf(Widget widget)
    {
        for (Widget? child = widget, parent = widget.Parent; parent is not null; child = parent, parent = parent.Parent)
            if (parent is RecyclingList list) return (list, list.IndexOf(child));
        return null;
    }

    /// <summary>Gives <paramref name="widget"/> the focus and scrolls it into view when it sits in a list.</summary>
    public static void Focus(Desktop desktop, Widget widget)
    {
        desktop.FocusedKeyboardWidget = widget;
        for (Widget? child = widget, parent = widget.Parent; parent is not null; child = parent, parent = parent.Parent)
        {
            if (parent is RecyclingList list)
            {
                list.ScrollRowIntoView(child);
                break;
            }
        }
    }

    /// <summary>Presses the focused control for Enter or Space; false when the focus is not on a control it presses.</summary>
    public static bool Activate(Desktop desktop, Keys key)
    {
        switch (desktop.FocusedKeyboardWidget)
        {
            case null or TextBox:
                return false;
            case CheckButton check when IsReachable(check):
                check.IsChecked = !check.IsChecked;
                return true;
            case ToggleButton toggle when IsReachable(toggle):
                toggle.IsToggled = !toggle.IsToggled;
                return true;
            case ButtonBase2 button when IsReachable(button):
                button.DoClick();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the control and every parent of it are shown and enabled.</summary>
    public static bool IsReachableControl(Widget widget) => IsReachable(widget);

    private static bool IsReachable(Widget widget)
    {
        for (Widget? w = widget; w is not null; w = w.Parent)
            if (!w.Visible || !w.Enabled) return false;
        return true;
    }

    /// <summary>
    /// Takes the keyboard focus from a control that a dialog now covers, so that keys typed while the dialog
    /// is up do not reach the form under it (Tab then enters the dialog).
    /// </summary>
    public static void DropCoveredFocus(Desktop desktop)
    {
        if (desktop.FocusedKeyboardWidget is { } widget && (!IsOnTop(desktop, widget) || IsCovered(widget))) desktop.FocusedKeyboardWidget = null;
    }

    /// <summary>
    /// Whether a panel drawn over <paramref name="widget"/> hides it (a later sibling on a plain panel that covers
    /// it, as the terms panel covers the log-in form), or it or one of its parents is hidden.
    /// </summary>
    public static bool IsCovered(Widget widget)
    {
        for (Widget? w = widget; w is not null; w = w.Parent)
        {
            if (!w.Visible) return true;
            // The rows of a list are placed one under the other, not over each other.
            if (w.Parent is Panel panel and not RecyclingList)
            {
                var siblings = panel.Widgets;
                for (var i = siblings.Count - 1; i >= 0 && !ReferenceEquals(siblings[i], w); i--)
                    if (Covers(siblings[i])) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Hands a key straight to the screen and the focused control, as the widgets' own key handling would, but
    /// without the toolkit's own move of the focus on Tab (to whatever it finds next in the window): a screen
    /// that moves its own focus then takes exactly one step for each press. Always true (the key is taken).
    /// </summary>
    public static bool HandToScreen(Desktop desktop, Keys key)
    {
        desktop.OnKeyDown(key);
        return true;
    }

    /// <summary>Whether the screen on top moves its own focus (and no dialog covers it): Tab and the rest are its keys then.</summary>
    public static bool ScreenOwnsKeys(Desktop desktop) =>
        AppGlobalsHelper.SceneHelper?.TopForm is { OwnsKeyboardFocus: true } && Scope(desktop) == desktop.Root;

    /// <summary>Whether <paramref name="widget"/> lies in what is on top (not under a dialog).</summary>
    public static bool IsOnTop(Desktop desktop, Widget widget)
    {
        var scope = Scope(desktop);
        for (Widget? w = widget; w is not null; w = w.Parent)
            if (w == scope) return true;
        return false;
    }

    private static Widget? Scope(Desktop desktop)
    {
        Widget? top = null;
        for (var i = desktop.Widgets.Count - 1; i >= 0 && top is null; i--)
        {
            var w = desktop.Widgets[i];
            if (w.Visible && w.Enabled && (w.IsModal || w is Window or IDialog || i == 0)) top = w;
        }
        if (top is null) return null;
        // A shown pop-up inside what is on top holds the focus in its place.
        Widget? holder = null;
        foreach (var reference in Holders)
        {
            if (!reference.TryGetTarget(out var h) || h.Desktop != desktop || IsCovered(h)) continue;
            for (Widget? w = h; w is not null; w = w.Parent)
            {
                if (!ReferenceEquals(w, top)) continue;
                holder = h;
                break;
            }
        }
        return holder ?? top;
    }

    private static bool IsControl(Widget w) => w is ButtonBase2 or TextBox or ComboView or ITabStop { IsTabStop: true };

    private static void Collect(Widget widget, List<Widget> found)
    {
        if (!widget.Visible || !widget.Enabled) return;
        if (IsControl(widget))
        {
            if (!Skipped.TryGetValue(widget, out _)) found.Add(widget);
            return;
        }
        IReadOnlyList<Widget> children = widget switch
        {
            // Row widgets are reused, so their order among the list's children says nothing: take the rows' order.
            RecyclingList rows => rows.ShownIndexes.Select(i => rows.RowAt(i)!).ToList(),
            Container container => container.Widgets,
            ContentControl { Content: { } content } => [content],
            ScrollViewer { Content: { } content } => [content],
            _ => [],
        };
        var first = 0;
        if (widget is Panel and not RecyclingList)
        {
            // Children of a plain panel lie on top of each other: a later one that covers the panel hides the earlier ones.
            for (var i = children.Count - 1; i > 0; i--)
            {
                if (Covers(children[i]))
                {
                    first = i;
                    break;
                }
            }
        }
        for (var i = first; i < children.Count; i++) Collect(children[i], found);
    }

    // A panel slid aside (a job card opened over its delete button) no longer covers what lies under it.
    private static bool Covers(Widget w) =>
        w.Visible && w.Background is not null && w.Left == 0 && w.Top == 0
        && w.HorizontalAlignment == HorizontalAlignment.Stretch && w.VerticalAlignment == VerticalAlignment.Stretch
        && w.Width is null && w.Height is null && !(w.Background is Myra.Graphics2D.Brushes.SolidBrush { Color.A: 0 });
}

/// <summary>
/// A widget that is one stop of the Tab order as a whole (a picker column): the controls inside it are reached
/// with its own keys, not with Tab.
/// </summary>
public interface ITabStop
{
    bool IsTabStop { get; }
}

/// <summary>An invisible input that takes the keys for another control.</summary>
public interface IKeyCatcher
{
    /// <summary>The control that the ring goes around while the catcher has the keyboard.</summary>
    Widget? RingAround { get; }
}

/// <summary>
/// Draws a ring around the control that has the keyboard focus, over everything else, clipped to what of it
/// is on screen (a control half scrolled out of its list gets half a ring).
/// </summary>
public sealed class FocusRing : IDisposable
{
    private Texture2D? _pixel;
    private SpriteBatch? _batch;

    /// <summary>The ring's rectangle on screen for the focused control, or null when none is drawn.</summary>
    public static Rectangle? RingBounds(Desktop desktop)
    {
        // A control under a dialog keeps its focus but shows no ring over the dialog.
        var focused = desktop.FocusedKeyboardWidget;
        // An invisible key catcher shows its ring around the control it stands for, not as a dot of its own size.
        if (focused is IKeyCatcher catcher) focused = catcher.RingAround;
        // A dialog that took the focus itself (a press on its empty part) is no control: it gets no ring, which
        // would lie round its margin, mostly off screen, as a stray line over the dialog.
        if (focused is not { } widget || widget is Window or IDialog || widget.Desktop != desktop || !FocusNavigator.IsOnTop(desktop, widget)
            || FocusNavigator.IsCovered(widget)) return null;
        Rectangle? clip = null;
        for (Widget? w = widget; w is not null; w = w.Parent)
        {
            if (!w.Visible) return null;
            if (w != widget && w.ClipToBounds)
            {
                var r = Global(w);
                clip = clip is { } c ? Rectangle.Intersect(c, r) : r;
            }
        }
        // Round what the control draws: its margin is room around it, not part of it.
        var box = Global(widget);
        var margin = widget.Margin;
        box = new Rectangle(box.X + margin.Left, box.Y + margin.Top, box.Width - margin.Width, box.Height - margin.Height);
        box.Inflate(Theme.FocusRingWidth, Theme.FocusRingWidth);
        if (clip is { } limit) box = Rectangle.Intersect(box, limit);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    public void Draw(GraphicsDevice device, Desktop desktop)
    {
        if (RingBounds(desktop) is not { } box) return;
        _pixel ??= MakePixel(device);
        _batch ??= new SpriteBatch(device);
        var t = Theme.FocusRingWidth;
        _batch.Begin();
        _batch.Draw(_pixel, new Rectangle(box.X, box.Y, box.Width, t), Theme.FocusRing);
        _batch.Draw(_pixel, new Rectangle(box.X, box.Bottom - t, box.Width, t), Theme.FocusRing);
        _batch.Draw(_pixel, new Rectangle(box.X, box.Y, t, box.Height), Theme.FocusRing);
        _batch.Draw(_pixel, new Rectangle(box.Right - t, box.Y, t, box.Height), Theme.FocusRing);
        _batch.End();
    }

    public void Dispose()
    {
        _pixel?.Dispose();
        _batch?.Dispose();
    }

    private static Rectangle Global(Widget w)
    {
        var at = w.ToGlobal(Point.Zero);
        return new Rectangle(at.X, at.Y, w.Bounds.Width, w.Bounds.Height);
    }

    private static Texture2D MakePixel(GraphicsDevice device)
    {
        var pixel = new Texture2D(device, 1, 1);
        pixel.SetData(new[] { Color.White });
        return pixel;
    }
}
