using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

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
    public static readonly Color TextMuted = UiHelper.ColorFromHexString("777777");
    public static readonly Color TextOnDark = UiHelper.ColorFromHexString("FFFFFF");
    public static readonly Color Border = UiHelper.ColorFromHexString("D9D9D9");
    public static readonly Color ReadOnlyBackground = UiHelper.ColorFromHexString("D9D9D9");
    public static readonly Color Success = UiHelper.ColorFromHexString("339966");
    public static readonly Color Danger = UiHelper.ColorFromHexString("F75959");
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

    private static FontSystem? _regular;
    private static FontSystem? _bold;

    public static FontSystem RegularFonts => _regular ??= LoadFonts("Roboto-Regular.ttf");

    public static FontSystem BoldFonts => _bold ??= LoadFonts("Roboto-Bold.ttf");

    public static SpriteFontBase Font(int size, bool bold = false) => (bold ? BoldFonts : RegularFonts).GetFont(size);

    public static IBrush Brush(Color color) => new SolidBrush(color);

    /// <summary>
    /// A label for text that comes from outside (records, the service, the operator): its characters are
    /// shown as they are, never read as formatting commands.
    /// </summary>
    public static Label Label(string? text, int size = FontBody, bool bold = false, Color? color = null, string? id = null) => new()
    {
        Id = id,
        Text = UiHelper.PlainText(text),
        Font = Font(size, bold),
        TextColor = color ?? Ink,
        Wrap = true,
    };

    public static Button PrimaryButton(string caption, string? id = null) => MakeButton(caption, id, Primary, PrimaryDark, TextOnDark);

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
        box.Padding = new Thickness(10, 10);
        box.MinHeight = ControlHeight;
        box.HorizontalAlignment = HorizontalAlignment.Stretch;
        return box;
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

    /// <summary>A compact button whose caption is one line of text (tool bars, drawers, row actions).</summary>
    public static Button ToolButton(string caption, string? id, Color fill, Color textColor, int size, Thickness padding, bool bold = false) => new()
    {
        Id = id,
        Background = Brush(fill),
        Padding = padding,
        Content = new Label { Text = UiHelper.PlainText(caption), Font = Font(size, bold), TextColor = textColor },
    };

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

    private static FontSystem LoadFonts(string file)
    {
        var system = new FontSystem();
        using var stream = typeof(Theme).Assembly.GetManifestResourceStream("Ruva.Fonts." + file)
            ?? throw new InvalidOperationException($"The font {file} is not built into the application.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        system.AddFont(copy.ToArray());
        return system;
    }
}
