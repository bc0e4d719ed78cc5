using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;

namespace Ruva.App.Shell;

/// <summary>
/// The look of the application, built once: colours, the UI font at its few sizes, spacing, and
/// factories for the common widgets so that every screen draws buttons, inputs and texts the same way.
/// Fonts are loaded on first use; the window must exist by then (Myra needs the graphics device).
/// </summary>
public static class Theme
{
    // Colours (hex texts as the records and screens use them).
    public static readonly Color Primary = UiHelper.ColorFromHexString("F9A51B");
    public static readonly Color PrimaryDark = UiHelper.ColorFromHexString("D98A0B");
    public static readonly Color Header = UiHelper.ColorFromHexString("444B58");
    public static readonly Color Background = UiHelper.ColorFromHexString("F2F3F5");
    public static readonly Color Surface = UiHelper.ColorFromHexString("FFFFFF");
    public static readonly Color Ink = UiHelper.ColorFromHexString("323232");
    // Secondary text: at least 4.5:1 on the surface and on the page background.
    public static readonly Color TextMuted = UiHelper.ColorFromHexString("5F6368");
    public static readonly Color TextOnDark = UiHelper.ColorFromHexString("FFFFFF");
    public static readonly Color Border = UiHelper.ColorFromHexString("D9D9D9");
    public static readonly Color ReadOnlyBackground = UiHelper.ColorFromHexString("D9D9D9");
    public static readonly Color Success = UiHelper.ColorFromHexString("339966");
    public static readonly Color Danger = UiHelper.ColorFromHexString("F75959");

    // Text and fills that carry text: the brand colours are too light for that.
    public static readonly Color LinkText = UiHelper.ColorFromHexString("8A4B00");
    public static readonly Color DangerText = UiHelper.ColorFromHexString("C62828");
    public static readonly Color SuccessText = UiHelper.ColorFromHexString("1E7A46");

    /// <summary>Selected text in an input, and the selected row of a list: light enough for ink on it.</summary>
    public static readonly Color Selection = UiHelper.ColorFromHexString("B3D4FC");

    /// <summary>The ring drawn around the control that has the keyboard focus.</summary>
    public static readonly Color FocusRing = UiHelper.ColorFromHexString("1A73E8");
    public const int FocusRingWidth = 3;
    public static readonly Color Warning = UiHelper.ColorFromHexString("FFCA02");
    public static readonly Color Backdrop = UiHelper.ColorFromHexString("000000AA");

    // Font sizes in pixels.
    public const int FontSmall = 12;
    public const int FontBody = 16;
    public const int FontTitle = 20;
    public const int FontHeading = 26;

    // Spacing.
    public const int Gap = 8;
    public const int Padding = 16;
    public const int ControlHeight = 44;

    private static readonly Lazy<FontSystem> Regular = new(() => LoadFonts("Roboto-Regular.ttf", FallbackFont, EmojiFont, IconFont));
    private static readonly Lazy<FontSystem> Bold = new(() => LoadFonts("Roboto-Bold.ttf", FallbackFont, EmojiFont, IconFont));
    private static readonly Lazy<FontSystem> Icons_ = new(() => LoadFonts(IconFont));

    /// <summary>
    /// Roboto, then the fallback font for the scripts Roboto lacks (Chinese, Japanese, Korean ...), then the
    /// icon font. The icon font comes last: it also maps letters and digits (for its ligatures).
    /// </summary>
    public static FontSystem RegularFonts => Regular.Value;

    public static FontSystem BoldFonts => Bold.Value;

    /// <summary>The icon font alone, for icon labels.</summary>
    public static FontSystem IconFonts => Icons_.Value;

    /// <summary>
    /// Reads the fonts on a worker while the window opens (the fallback font alone is several megabytes), so
    /// that the first screen does not wait for them; a screen that needs one sooner waits for that one.
    /// </summary>
    public static Task PreloadFonts() => Task.Run(() =>
    {
        _ = Regular.Value;
        _ = Bold.Value;
        _ = Icons_.Value;
    });

    public const string FallbackFont = "DroidSansFallbackFull.ttf";
    public const string IconFont = "MaterialIcons-Regular.ttf";

    /// <summary>Emoji and other symbols, drawn in one colour; before the icons, which also map letters and digits.</summary>
    public const string EmojiFont = "Symbola.ttf";

    public static SpriteFontBase Font(int size, bool bold = false) => (bold ? BoldFonts : RegularFonts).GetFont(size);

    /// <summary>An icon of the icon font (<see cref="Icons"/>) at <paramref name="size"/> pixels.</summary>
    public static Label Icon(string glyph, int size, Color color, string? id = null) => new()
    {
        Id = id,
        Text = glyph,
        Font = IconFonts.GetFont(size),
        TextColor = color,
        Wrap = false,
        HorizontalAlignment = HorizontalAlignment.Center,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>
    /// One line of text from outside that ends in an ellipsis where it does not fit, instead of running past
    /// the edge of its box.
    /// </summary>
    public static Label Line(string? text, int size = FontBody, bool bold = false, Color? color = null, string? id = null)
    {
        var label = Label(text, size, bold, color, id);
        return Ellipsized(label);
    }

    /// <summary>
    /// Makes <paramref name="label"/> one line that ends in an ellipsis where it does not fit. The toolkit cuts
    /// text only where it wraps within a height, so the label wraps and is held to one line of its font
    /// (set the font first).
    /// </summary>
    public static Label Ellipsized(Label label)
    {
        label.Wrap = true;
        label.AutoEllipsisMethod = FontStashSharp.RichText.AutoEllipsisMethod.Character;
        label.AutoEllipsisString = "\u2026";
        label.HorizontalAlignment = HorizontalAlignment.Stretch;
        if (label.Font is { } font) label.MaxHeight = (int)Math.Ceiling((double)font.LineHeight);
        return label;
    }

    /// <summary>The contrast ratio of two colours (1 to 21), by the usual relative-luminance formula.</summary>
    public static double Contrast(Color a, Color b)
    {
        static double Channel(byte c)
        {
            var v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static IBrush Brush(Color color) => new SolidBrush(color);

    /// <summary>
    /// A label for text that comes from outside (records, the service, the operator): its characters are
    /// shown as they are, never read as formatting commands.
    /// </summary>
    /// <summary>The card of a picker dialog: centred over the backdrop, at most 420 wide.</summary>
    public static VerticalStackPanel DialogCard() => new()
    {
        Spacing = Gap,
        Padding = new Thickness(16),
        Margin = new Thickness(Padding, 0),
        MaxWidth = 420,
        Background = Brush(Surface),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Center,
    };

    public static Label Label(string? text, int size = FontBody, bool bold = false, Color? color = null, string? id = null) => new()
    {
        Id = id,
        Text = UiHelper.PlainText(text),
        Font = Font(size, bold),
        TextColor = color ?? Ink,
        Wrap = true,
    };

    // Dark text on the brand colour: white on it would be about 2:1.
    public static Button PrimaryButton(string caption, string? id = null) => MakeButton(caption, id, Primary, PrimaryDark, Ink);

    public static Button SecondaryButton(string caption, string? id = null) => MakeButton(caption, id, Surface, Border, Ink);

    public static TextBox Input(string? id = null, string? hint = null) => Input(new TextBox(), id, hint);

    /// <summary>Gives <paramref name="box"/> the look of every text input.</summary>
    public static T Input<T>(T box, string? id = null, string? hint = null) where T : TextBox
    {
        box.Id = id;
        box.HintText = hint;
        box.Font = Font(FontBody);
        box.TextColor = Ink;
        box.Background = Brush(Surface);
        box.FocusedBackground = Brush(Surface);
        box.Border = Brush(Border);
        box.FocusedBorder = Brush(Primary);
        box.BorderThickness = new Thickness(1);
        box.Selection = Brush(Selection);
        // Little room at the sides: the box scrolls long text as if it had none, and cuts off what
        // padding there is at its end.
        box.Padding = new Thickness(2, 10);
        box.MinHeight = ControlHeight;
        box.HorizontalAlignment = HorizontalAlignment.Stretch;
        KeepTextInView(box);
        // In a scrolled screen a drag that starts on the input scrolls it.
        ScrollInputFieldHelper.Attach(box);
        return box;
    }

    /// <summary>
    /// The box scrolls its text so that the caret stays in view, worked out from its size when the caret moves. A
    /// text set before the box was laid out (a stored answer shown while its question is built) was scrolled for a
    /// box of no size, past all of it, and drew as an empty box. Whenever the box's width changes, it scrolls again
    /// from the start to the caret, on the next frame: moving the caret while the window is being laid out would
    /// change the layout under it.
    /// </summary>
    private static void KeepTextInView(TextBox box)
    {
        var width = -1;
        box.ArrangeUpdated += (_, _) =>
        {
            var now = box.ActualBounds.Width;
            if (now == width) return;
            width = now;
            if (now <= 0 || string.IsNullOrEmpty(box.Text) || !MainLoop.HasCurrent) return;
            MainLoop.Current.Post(() =>
            {
                var length = (box.Text ?? "").Length;
                if (length == 0) return;
                var caret = Math.Min(box.CursorPosition, length);
                box.CursorPosition = caret == 0 ? length : 0;
                box.CursorPosition = caret;
            });
        };
    }

    /// <summary>
    /// Empties a text input so that its hint shows again: the toolkit shows the hint only on an empty box
    /// without the keyboard focus, and brings it back only when the box loses the focus, so the box gives
    /// the focus up (the next tap in it starts typing again).
    /// </summary>
    public static void Clear(TextBox box)
    {
        box.Text = null;
        if (box.Desktop is { } desktop && desktop.FocusedKeyboardWidget == box) desktop.FocusedKeyboardWidget = null;
        else RefreshHint(box);
    }

    /// <summary>Shows the hint of an empty box without the focus (after its text was set from code).</summary>
    public static void RefreshHint(TextBox box)
    {
        if (string.IsNullOrEmpty(box.Text) && !box.IsKeyboardFocused) box.OnLostKeyboardFocus();
    }

    /// <summary>A screen's title bar: the title on the header colour.</summary>
    public static Widget TitleBar(string title, string? id = "txtTitle")
    {
        var bar = new Panel { Background = Brush(Header), Padding = new Thickness(Padding, 12), HorizontalAlignment = HorizontalAlignment.Stretch };
        bar.Widgets.Add(new Label
        {
            Id = id,
            Text = UiHelper.PlainText(title),
            Font = Font(FontTitle, bold: true),
            TextColor = TextOnDark,
            VerticalAlignment = VerticalAlignment.Center,
        });
        return bar;
    }

    /// <summary>The root of a screen: the page background, children stacked from the top.</summary>
    public static VerticalStackPanel Page(string id) => new()
    {
        Id = id,
        Background = Brush(Background),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Spacing = Gap,
    };

    /// <summary>
    /// A compact button whose caption is one line of text (tool bars, drawers, row actions). It is at least
    /// <see cref="ControlHeight"/> square (a finger's size), and its hovered, pressed and disabled states
    /// keep the caption readable.
    /// </summary>
    public static Button ToolButton(string caption, string? id, Color fill, Color textColor, int size, Thickness padding, bool bold = false)
    {
        var label = Ellipsized(new Label { Text = UiHelper.PlainText(caption), Font = Font(size, bold), TextColor = textColor });
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Center;
        var button = new Button { Id = id, Padding = padding, Content = label };
        Shade(button, fill, textColor);
        return button;
    }

    /// <summary>
    /// Gives a button its fill and states: hovered and pressed are the fill a step darker (or lighter on a dark
    /// fill), disabled is greyed with its caption dimmed but readable, and it is at least finger-sized.
    /// </summary>
    public static void Shade(Button button, Color fill, Color textColor)
    {
        var dark = Contrast(fill, Color.Black) < Contrast(fill, Color.White);
        var step = dark ? Color.White : Color.Black;
        button.Background = Brush(fill);
        button.OverBackground = Brush(Color.Lerp(fill, step, 0.08f));
        button.PressedBackground = Brush(Color.Lerp(fill, step, 0.18f));
        button.DisabledBackground = Brush(dark ? Color.Lerp(fill, Color.Gray, 0.5f) : ReadOnlyBackground);
        button.MinHeight = ControlHeight;
        button.MinWidth = ControlHeight;
        if (button.Content is Label label)
        {
            label.TextColor = textColor;
            label.DisabledTextColor = dark ? Color.Lerp(textColor, fill, 0.3f) : DisabledText;
        }
    }

    /// <summary>Captions of disabled controls (on <see cref="ReadOnlyBackground"/>).</summary>
    public static readonly Color DisabledText = UiHelper.ColorFromHexString("4D4D4D");

    /// <summary>
    /// A check box: a box drawn from the icon font, empty when unchecked and ticked when checked, with its
    /// caption; the whole row (at least finger-high) toggles it.
    /// </summary>
    public static CheckButton CheckBox(string caption, string? id = null)
    {
        var box = Icon(Icons.CheckBoxBlank, 28, TextMuted, id is null ? null : id + "Box");
        var text = Label(caption);
        text.VerticalAlignment = VerticalAlignment.Center;
        var row = new HorizontalStackPanel { Spacing = Gap };
        row.Widgets.Add(box);
        row.Widgets.Add(text);
        var check = new CheckButton
        {
            Id = id,
            Content = row,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            MinHeight = ControlHeight,
            CheckContentSpacing = 0,
            Background = null,
            OverBackground = Brush(Background),
            PressedBackground = Brush(Border),
            Padding = new Thickness(4, 4),
        };
        // The toolkit's own check image is replaced by the icon above.
        check.CheckImage.Visible = false;
        void Show()
        {
            box.Text = check.IsChecked ? Icons.CheckBox : Icons.CheckBoxBlank;
            box.TextColor = check.IsChecked ? Header : TextMuted;
        }
        check.IsCheckedChanged += (_, _) => Show();
        Show();
        return check;
    }

    /// <summary>Runs <paramref name="onClick"/> on every click of the button; returns the button.</summary>
    public static Button WithClick(this Button button, Action onClick)
    {
        button.Click += (_, _) => onClick();
        return button;
    }

    private static Button MakeButton(string caption, string? id, Color fill, Color pressed, Color textColor)
    {
        var button = ToolButton(caption, id, fill, textColor, FontBody, new Thickness(Padding, 10), bold: true);
        button.OverBackground = Brush(Color.Lerp(fill, pressed, 0.5f));
        button.PressedBackground = Brush(pressed);
        button.Border = Brush(Border);
        button.BorderThickness = new Thickness(fill == Surface ? 1 : 0);
        button.MinHeight = ControlHeight;
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        var label = (Label)button.Content;
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Center;
        return button;
    }

    private static readonly Dictionary<string, byte[]> FontBytes = new();

    private static FontSystem LoadFonts(params string[] files)
    {
        // A character no font has (an emoji, say) is drawn as an empty box (the icon font's) rather than as nothing.
        var system = new FontSystem { DefaultCharacter = '\uE835' };
        foreach (var file in files) system.AddFont(ReadFont(file));
        return system;
    }

    private static byte[] ReadFont(string file)
    {
        lock (FontBytes)
        {
            if (FontBytes.TryGetValue(file, out var bytes)) return bytes;
            using var stream = typeof(Theme).Assembly.GetManifestResourceStream("Ruva.Fonts." + file)
                ?? throw new InvalidOperationException($"The font {file} is not built into the application.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return FontBytes[file] = copy.ToArray();
        }
    }
}

/// <summary>Glyphs of the icon font, by the names the icon font gives them.</summary>
public static class Icons
{
    public const string Sync = "\ue627";
    public const string Menu = "\ue5d2";
    public const string Search = "\ue8b6";
    public const string Filter = "\ue152";
    public const string Add = "\ue145";
    public const string Map = "\ue55b";
    public const string Description = "\ue873";
    public const string Assignment = "\ue85d";
    public const string More = "\ue5d3";
    public const string Delete = "\ue872";
    public const string CheckBox = "\ue834";
    public const string CheckBoxBlank = "\ue835";
    public const string CheckCircle = "\ue86c";
    public const string RemoveCircle = "\ue15c";
    public const string Info = "\ue88e";
    public const string RateReview = "\ue560";
    public const string Visibility = "\ue8f4";
    public const string VisibilityOff = "\ue8f5";
    public const string Clear = "\ue14c";
    public const string Copy = "\ue14d";
    public const string CloudOff = "\ue2c1";

    /// <summary>The glyph for one of the records' icon names, or null when the font has none for it.</summary>
    public static string? ByName(string? name) => name switch
    {
        "remove-circle" => RemoveCircle,
        "info" => Info,
        "pencil_square" => RateReview,
        "check-circle" => CheckCircle,
        _ => null,
    };
}
