/*
 * Holds the theme's text colours to a contrast of at least 4.5 to 1 against the fills listed
 * beside them. The pairs come from one table, and a second test anchors the formula itself, so
 * that a wrong formula cannot make the table pass unnoticed.
 */
using Microsoft.Xna.Framework;
using Ruva.App.Shell;

namespace Ruva.App.Tests.Shell;

public sealed class ThemeContrastTests
{
    /// <summary>
    /// Each row is a name for the failure message, the text colour, then the fill. A new text and
    /// fill pair is checked once it has a row here.
    /// </summary>
    public static TheoryData<string, Color, Color> TextOnFill => new()
    {
        { "body text on the page", Theme.Ink, Theme.Background },
        { "secondary text on a card", Theme.TextMuted, Theme.Surface },
        { "secondary text on the page", Theme.TextMuted, Theme.Background },
        { "links on the page", Theme.LinkText, Theme.Background },
        { "links on a card", Theme.LinkText, Theme.Surface },
        { "errors on the page", Theme.DangerText, Theme.Background },
        { "primary button caption", Theme.Ink, Theme.Primary },
        { "pressed primary button caption", Theme.Ink, Theme.PrimaryDark },
        { "disabled caption", Theme.DisabledText, Theme.ReadOnlyBackground },
        { "header text", Theme.TextOnDark, Theme.Header },
        { "a notice on the header", Theme.Warning, Theme.Header },
        { "delete button caption", Theme.TextOnDark, Theme.DangerText },
    };

    [Theory]
    [MemberData(nameof(TextOnFill))]
    public void Text_reaches_4_5_to_1(string where, Color text, Color fill) =>
        Assert.True(Theme.Contrast(text, fill) >= 4.5, $"{where}: {Theme.Contrast(text, fill):0.00}:1");

    /// <summary>
    /// Black on white is 1.05 / 0.05 = 21, the largest ratio; a colour on itself is 1, the
    /// smallest.
    /// </summary>
    [Fact]
    public void The_contrast_formula_gives_the_known_ends() =>
        Assert.Equal((21.0, 1.0), (Math.Round(Theme.Contrast(Color.Black, Color.White), 2), Theme.Contrast(Theme.Ink, Theme.Ink)));
}
