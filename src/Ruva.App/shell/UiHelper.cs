using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>A widget that holds a date the operator picked (the date-select inputs of the screens).</summary>
public interface IDateSelect
{
    DateTime Date { get; set; }

    /// <summary>Redraws the widget's text from <see cref="Date"/>.</summary>
    void Refresh();
}

/// <summary>
/// Helpers every screen uses: values between records and the named inputs of a screen, rows built from
/// templates with their click handlers, hex colours, the clipboard. A child is found by its widget id
/// (Myra <c>FindChildById</c>), or by a path of ids separated by "/". A missing child or a widget of the
/// wrong kind is the caller's error and throws.
/// </summary>
public static class UiHelper
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- global reads over the open screens ----

    public static string InputFieldAsString(string name) => Input(FindActive(name)).Text ?? "";

    public static int InputFieldAsInt(string name) =>
        int.Parse(InputFieldAsString(name), NumberStyles.Integer, Invariant);

    public static double InputFieldAsDouble(string name) =>
        double.Parse(InputFieldAsString(name), NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands, Invariant);

    public static string TextAsString(string name) => LabelOf(FindActive(name)).Text ?? "";

    // ---- reads from a container ----

    public static string TextAsString(Widget node) => LabelOf(node).Text ?? "";

    public static string TextAsString(Widget container, string name) => TextAsString(Child(container, name));

    public static void FromInputField(Widget container, string name, out string text) =>
        text = (Input(Child(container, name)).Text ?? "").Trim();

    public static void FromInputField(Widget container, string name, out DateTime date)
    {
        FromInputField(container, name, out string text);
        date = Ruva.Core.Records.StringHelper.DateFromStandardString(text);
    }

    public static int FromInputFieldAsInt(Widget container, string name)
    {
        FromInputField(container, name, out string text);
        return int.Parse(text, NumberStyles.Integer, Invariant);
    }

    public static void FromDateSelect(Widget container, string name, out DateTime date) =>
        date = As<IDateSelect>(Child(container, name), name).Date;

    public static void FromToggle(Widget container, string name, out bool on) => on = Child(container, name) switch
    {
        ToggleButton t => t.IsToggled,
        CheckButton c => c.IsChecked,
        var w => throw WrongKind(name, w, "toggle"),
    };

    public static void FromSlider(Widget container, string name, out float value) =>
        value = As<Slider>(Child(container, name), name).Value;

    public static void FromSlider(Widget container, string name, out int value) =>
        value = (int)As<Slider>(Child(container, name), name).Value;

    // ---- writes ----

    public static void ToInputField(Widget container, string name, string? text) => Input(Child(container, name)).Text = text ?? "";

    public static void ToInputField(Widget container, string name, DateTime date) =>
        ToInputField(container, name, date.ToString("dd/MM/yyyy", Invariant));

    public static void ToInputFieldAsInt(Widget container, string name, int value) =>
        ToInputField(container, name, value.ToString(Invariant));

    public static void ToDateSelect(Widget container, string name, DateTime date)
    {
        var select = As<IDateSelect>(Child(container, name), name);
        select.Date = date;
        select.Refresh();
    }

    public static void ToToggle(Widget container, string name, bool on)
    {
        switch (Child(container, name))
        {
            case ToggleButton t: t.IsToggled = on; break;
            case CheckButton c: c.IsChecked = on; break;
            case var w: throw WrongKind(name, w, "toggle");
        }
    }

    public static void ToSlider(Widget container, string name, float value) => As<Slider>(Child(container, name), name).Value = value;

    public static void ToSlider(Widget container, string name, int value) => ToSlider(container, name, (float)value);

    public static void ToImage(Widget container, string name, Myra.Graphics2D.IImage? image) =>
        As<Image>(Child(container, name), name).Renderable = image;

    /// <summary>Sets a label's text. The text is shown as it is (no formatting commands).</summary>
    public static void ToText(Widget container, string name, string? text) => LabelOf(Child(container, name)).Text = PlainText(text);

    public static void ToText(object container, string name, string? text) => ToText((Widget)container, name, text);

    // ---- rows from templates ----

    /// <summary>A copy of <paramref name="template"/> placed under <paramref name="parent"/> at scale 1.</summary>
    public static Widget InstantiateSetParent(Widget template, Container parent)
    {
        var copy = DeepCopy(template);
        copy.Scale = Vector2.One;
        copy.Visible = true;
        parent.Widgets.Add(copy);
        return copy;
    }

    public static Widget InstantiateSetParent(Widget template, Container parent, string name)
    {
        var copy = InstantiateSetParent(template, parent);
        copy.Id = name;
        return copy;
    }

    public static Widget InstantiateSetParent(Widget template, Container parent, string name, string? text)
    {
        var copy = InstantiateSetParent(template, parent, name);
        ToText(copy, "Text", text);
        return copy;
    }

    public static Widget InstantiateSetParent(Widget template, Container parent, string name, string? text, Action<string> clickHandler, string key)
    {
        var copy = InstantiateSetParent(template, parent, name, text);
        OwnButton(copy, name).Click += (_, _) => clickHandler(key);
        return copy;
    }

    public static Widget CreateGameObject(Widget template, Container parent, string name) => InstantiateSetParent(template, parent, name);

    public static Widget InstantiateGameObject(Widget template, Container parent, string itemName) => InstantiateSetParent(template, parent, itemName);

    public static Widget InstantiateGameObject(Widget template, Container parent, string itemName, Action<Guid> clickHandler, Guid eventInfo)
    {
        var copy = InstantiateSetParent(template, parent, itemName);
        AddOnClickListenerToObject(copy, clickHandler, eventInfo);
        return copy;
    }

    public static Widget InstantiateGameObject(Widget template, Container parent, string itemName, string buttonName, Action<Guid> clickHandler, Guid eventInfo)
    {
        var copy = InstantiateSetParent(template, parent, itemName);
        AddOnClickListenerToButton(copy, buttonName, clickHandler, eventInfo);
        return copy;
    }

    // ---- listeners (each captures its payload when it is added) ----

    public static void AddOnClickListenerToObject(Widget container, Action<Guid> clickHandler, Guid eventInfo) =>
        OwnButton(container, container.Id).Click += (_, _) => clickHandler(eventInfo);

    public static void AddOnClickListenerToObject(Widget container, Action<Widget, bool> clickHandler, Widget eventInfo, bool flag) =>
        OwnButton(container, container.Id).Click += (_, _) => clickHandler(eventInfo, flag);

    public static void AddOnClickListenerToObject(Widget container, string buttonName, Action<Guid, string> clickHandler, Guid eventInfo, string additionalEventInfo) =>
        OwnButton(Descendant(container, buttonName), buttonName).Click += (_, _) => clickHandler(eventInfo, additionalEventInfo);

    public static void AddOnClickListenerToButton(Widget container, string buttonName, Action<Guid> clickHandler, Guid eventInfo) =>
        OwnButton(Descendant(container, buttonName), buttonName).Click += (_, _) => clickHandler(eventInfo);

    public static void AddOnClickListenerToButton<T>(ButtonBase2 button, Action<T> changeHandler, T eventInfo) =>
        button.Click += (_, _) => changeHandler(eventInfo);

    public static void AddOnClickListenerToSwitch<T>(Widget container, string buttonName, Action<T> changeHandler, T eventInfo)
    {
        switch (Descendant(container, buttonName))
        {
            case ToggleButton t: t.IsToggledChanged += (_, _) => changeHandler(eventInfo); break;
            case CheckButton c: c.IsCheckedChanged += (_, _) => changeHandler(eventInfo); break;
            case var w: throw WrongKind(buttonName, w, "toggle");
        }
    }

    public static void AddOnChangeListenerToObject<T>(Widget container, string inputName, Action<T> changeHandler, T eventInfo) =>
        Input(Descendant(container, inputName)).TextChanged += (_, _) => changeHandler(eventInfo);

    // ---- lookups ----

    /// <summary>
    /// The first widget, depth first from <paramref name="node"/> itself and hidden ones included, whose id
    /// is exactly <paramref name="withName"/>; null when there is none.
    /// </summary>
    public static Widget? GetChildObjectWithName(Widget node, string withName)
    {
        if (node.Id == withName) return node;
        foreach (var child in ChildrenOf(node))
            if (GetChildObjectWithName(child, withName) is { } found)
                return found;
        return null;
    }

    /// <summary>The child by id, or by a path of ids separated by "/". Throws when there is none.</summary>
    public static Widget Child(Widget container, string name)
    {
        var current = container;
        foreach (var part in name.Split('/'))
            current = current.FindChildById(part)
                ?? throw new InvalidOperationException($"No child \"{part}\" under \"{container.Id}\" (looking for \"{name}\").");
        return current;
    }

    // ---- colours ----

    /// <summary>
    /// Reads a colour of 3, 4, 6 or 8 hex digits (RGB, RGBA, RRGGBB, RRGGBBAA; a missing alpha is opaque).
    /// Anything else gives transparent black; never throws.
    /// </summary>
    public static Color ColorFromHexString(string? color)
    {
        var hex = color ?? "";
        if (hex.Length is not (3 or 4 or 6 or 8) || !hex.All(Uri.IsHexDigit)) return new Color(0, 0, 0, 0);
        if (hex.Length <= 4)
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        var r = Convert.ToByte(hex[..2], 16);
        var g = Convert.ToByte(hex[2..4], 16);
        var b = Convert.ToByte(hex[4..6], 16);
        var a = hex.Length == 8 ? Convert.ToByte(hex[6..8], 16) : (byte)255;
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" after removing every "0x" and "#"; alpha is read only when exactly
    /// eight characters remain. Throws <see cref="FormatException"/> on fewer than six hex digits.
    /// </summary>
    public static Color hexToColor(string hex)
    {
        var text = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (text.Length < 6 || !text[..6].All(Uri.IsHexDigit))
            throw new FormatException($"\"{hex}\" is not a colour of six or eight hex digits.");
        byte Byte(int at) => byte.Parse(text.AsSpan(at, 2), NumberStyles.HexNumber, Invariant);
        var alpha = text.Length == 8 ? Byte(6) : (byte)255;
        return new Color(Byte(0), Byte(2), Byte(4), alpha);
    }

    // ---- text and clipboard ----

    /// <summary>
    /// Outside text made safe for a label: Myra reads "/" as the start of a formatting command, so every
    /// "/" is doubled and the text is drawn exactly as given.
    /// </summary>
    public static string PlainText(string? text) => (text ?? "").Replace("/", "//", StringComparison.Ordinal);

    /// <summary>The text a label shows when it was set through <see cref="PlainText"/> (its "//" read back as "/").</summary>
    public static string ShownText(string? labelText) => (labelText ?? "").Replace("//", "/", StringComparison.Ordinal);

    /// <summary>Puts <paramref name="text"/> on the system clipboard (SDL's, which the window already uses).</summary>
    public static void CopyToClipboard(string? text) => Clipboard.SetText(text ?? "");

    /// <summary>
    /// A copy of a widget tree: Myra's own clone copies a widget's properties but not its id nor its children,
    /// and rows are found by their children's ids. Event handlers are not copied.
    /// </summary>
    public static Widget DeepCopy(Widget widget)
    {
        var copy = widget.Clone();
        copy.Id = widget.Id;
        switch (widget)
        {
            case ContentControl { Content: { } content } when copy is ContentControl target:
                target.Content = DeepCopy(content);
                break;
            case Container container when copy is Container target:
                target.Widgets.Clear();
                foreach (var child in container.Widgets) target.Widgets.Add(DeepCopy(child));
                break;
        }
        return copy;
    }

    // ---- internals ----

    /// <summary>The direct children of a widget, shown or hidden.</summary>
    public static IEnumerable<Widget> ChildrenOf(Widget widget) => widget.GetChildren(false, static _ => true);

    internal static Widget? FindActive(Widget root, string name)
    {
        if (!root.Visible) return null;
        if (root.Id == name) return root;
        foreach (var child in ChildrenOf(root))
            if (FindActive(child, name) is { } found)
                return found;
        return null;
    }

    private static Widget FindActive(string name)
    {
        var screens = AppGlobalsHelper.SceneHelper?.ScreenLayer
            ?? throw new InvalidOperationException("No screen is open.");
        return FindActive(screens, name) ?? throw new InvalidOperationException($"No shown widget \"{name}\" on the open screens.");
    }

    private static Widget Descendant(Widget container, string name) =>
        GetChildObjectWithName(container, name) ?? throw new InvalidOperationException($"No widget \"{name}\" under \"{container.Id}\".");

    private static ButtonBase2 OwnButton(Widget widget, string? name) =>
        widget as ButtonBase2 ?? throw WrongKind(name ?? "", widget, "button");

    private static TextBox Input(Widget widget) => widget as TextBox ?? throw WrongKind(widget.Id ?? "", widget, "input field");

    private static Label LabelOf(Widget widget) => widget switch
    {
        Label l => l,
        Button { Content: Label l } => l,
        _ => throw WrongKind(widget.Id ?? "", widget, "label"),
    };

    private static T As<T>(Widget widget, string name) where T : class =>
        widget as T ?? throw WrongKind(name, widget, typeof(T).Name);

    private static InvalidOperationException WrongKind(string name, Widget widget, string kind) =>
        new($"\"{name}\" is a {widget.GetType().Name}, not a {kind}.");
}
