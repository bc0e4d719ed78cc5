/*
 * Pins down the text, colour, link and click helpers and the helpers that read and write Myra
 * widgets. The first class calls plain functions and feeds the click blocker a clock held in a
 * local variable, so no time really passes. The second class shares the UI harness of its
 * collection and builds its widgets inside ui.On, which hands plain values back. The assertions
 * then run on those values, outside the call.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell;

/// <summary>
/// These need no window: values go in, and the result or the list of clicks let through is
/// compared.
/// </summary>
public sealed class ColourAndTextTests
{
    /// <summary>
    /// Three or four digits are shorthand, each digit doubled: F008 becomes FF, 00, 00 and alpha
    /// 88. Without alpha digits the colour is opaque. A leading #, a length such as five, and empty
    /// text give all zeros instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("444B58", 0x44, 0x4B, 0x58, 0xFF)]
    [InlineData("FFFFFF", 255, 255, 255, 255)]
    [InlineData("3F3F3F80", 0x3F, 0x3F, 0x3F, 0x80)]
    [InlineData("F00", 255, 0, 0, 255)]
    [InlineData("F008", 255, 0, 0, 0x88)]
    [InlineData("not hex", 0, 0, 0, 0)]
    [InlineData("#444B58", 0, 0, 0, 0)]
    [InlineData("12345", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void Colours_parse_from_hex_or_give_transparent_black(string text, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r, g, b, a), UiHelper.ColorFromHexString(text));
    }

    [Fact]
    public void The_444B58_toast_colour_in_unit_channels()
    {
        var c = UiHelper.ColorFromHexString("444B58").ToVector4();
        // The channels are bytes divided by 255: 0x44 is 68, and 68 / 255 rounds to 0.267. Alpha
        // is exactly 1, so it needs no rounding.
        Assert.Equal((0.267f, 0.294f, 0.345f, 1f), (MathF.Round(c.X, 3), MathF.Round(c.Y, 3), MathF.Round(c.Z, 3), c.W));
    }

    /// <summary>
    /// The prefix goes first and the digits left are counted: 0x339966 leaves six, so alpha is 255.
    /// Nine digits are not eight, so the 80 in 339966801 is not read as alpha.
    /// </summary>
    [Theory]
    [InlineData("#3F3F3FFF", 63, 63, 63, 255)]
    [InlineData("0x339966", 51, 153, 102, 255)]
    [InlineData("33996680", 51, 153, 102, 128)]
    [InlineData("339966801", 51, 153, 102, 255)]
    public void Byte_colours_strip_prefixes_and_read_alpha_only_from_eight_digits(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r, g, b, a), UiHelper.hexToColor(text));

    /// <summary>
    /// Unlike ColorFromHexString, this parser has no four-digit shorthand and throws on bad text,
    /// so a caller has to be ready for the exception.
    /// </summary>
    [Theory]
    [InlineData("F759")]
    [InlineData("zz9966")]
    public void Byte_colours_refuse_short_or_bad_text(string text) => Assert.Throws<FormatException>(() => UiHelper.hexToColor(text));

    /// <summary>
    /// A null value empties its tag and leaves the text around it, hence the two spaces in the
    /// second row. Tags match by exact case, and null text stays null.
    /// </summary>
    [Theory]
    [InlineData("Visit [SiteName] at [SiteName]", "Depot 4", null, "Visit Depot 4 at Depot 4")]
    [InlineData("Visit [SiteName] ([SiteDescription])", null, null, "Visit  ()")]
    [InlineData("[sitename] stays", "Depot 4", null, "[sitename] stays")]
    [InlineData(null, "Depot 4", null, null)]
    public void Site_tags_are_replaced_as_written(string? text, string? site, string? description, string? expected) =>
        Assert.Equal(expected, TextTagHelper.ReplaceTagsWithData(text, site, description));

    [Fact]
    public void The_maps_link_reads_decimal_commas_as_points()
    {
        // Only the comma inside each number turns into a point; the one between latitude and
        // longitude stays as the separator.
        Assert.EndsWith("/maps?q=-26.2,28.04", MapsHelper.MapsUrl("-26,2", "28,04"));
    }

    /// <summary>
    /// The gap is measured from the last click taken, not from the last one tried. 499 is dropped,
    /// yet 501 passes because it is 501 ms after 0; 1000 is 499 ms after 501 and is dropped, and
    /// 1002 passes.
    /// </summary>
    [Fact]
    public void A_double_click_within_500_ms_is_dropped_on_a_steady_clock()
    {
        // The clock counts in TimeSpan ticks, 10,000 to a millisecond. It starts at 0, so the
        // first click must be taken even at tick zero.
        long now = 0;
        var fired = new List<long>();
        var blocker = new ClickEventSpamBlocker(() => fired.Add(now), () => now);
        foreach (var ms in new[] { 0L, 499, 501, 1000, 1002 })
        {
            now = ms * TimeSpan.TicksPerMillisecond;
            blocker.OnClick();
        }
        Assert.Equal([0L, 501, 1002], fired.Select(t => t / TimeSpan.TicksPerMillisecond));
    }

    /// <summary>
    /// The click at 100 ms would fall inside the guard of the one at 0 but for the reset. It starts
    /// a guard of its own, so the click at 300 ms, 200 ms later, is dropped.
    /// </summary>
    [Fact]
    public void After_a_reset_the_next_click_is_taken_however_soon_and_guards_the_ones_after_it()
    {
        long now = 0;
        var fired = new List<long>();
        var blocker = new ClickEventSpamBlocker(() => fired.Add(now), () => now);
        blocker.OnClick();
        now = 100 * TimeSpan.TicksPerMillisecond;
        blocker.Reset();
        blocker.OnClick();
        now = 300 * TimeSpan.TicksPerMillisecond;
        blocker.OnClick();
        Assert.Equal([0L, 100], fired.Select(t => t / TimeSpan.TicksPerMillisecond));
    }
}

[Collection(UiCollection.Name)]
public sealed class UiHelperWidgetTests(UiHarness ui)
{
    [Fact]
    public void Values_move_between_named_inputs_and_back()
    {
        var result = ui.On(() =>
        {
            var form = new VerticalStackPanel { Id = "form" };
            var inner = new Panel { Id = "pnlInner" };
            inner.Widgets.Add(new TextBox { Id = "inpName" });
            form.Widgets.Add(inner);
            form.Widgets.Add(new TextBox { Id = "inpDate" });
            form.Widgets.Add(new Label { Id = "txtTitle" });
            form.Widgets.Add(new CheckButton { Id = "tglOn" });
            form.Widgets.Add(new HorizontalSlider { Id = "sldLevel", Maximum = 10 });

            // A slash in the name walks down through named children, while the read below finds
            // the same nested box by its own name. The spaces around the value are gone by the
            // time it is read back.
            UiHelper.ToInputField(form, "pnlInner/inpName", "  Depot 4 ");
            UiHelper.ToInputField(form, "inpDate", new DateTime(2024, 3, 5));
            UiHelper.ToText(form, "txtTitle", "a/nb");
            UiHelper.ToToggle(form, "tglOn", true);
            // The slider holds a fraction, and reading it as an int cuts it off: 7.9 gives 7, not
            // 8.
            UiHelper.ToSlider(form, "sldLevel", 7.9f);

            UiHelper.FromInputField(form, "inpName", out string name);
            // The box's own text is read too, to fix the day/month/year form; the round trip alone
            // would pass with any format that parses back.
            var rawDate = ((TextBox)UiHelper.Child(form, "inpDate")).Text;
            UiHelper.FromInputField(form, "inpDate", out DateTime date);
            UiHelper.FromToggle(form, "tglOn", out bool on);
            UiHelper.FromSlider(form, "sldLevel", out int level);
            // Writing null clears the box, and it then reads as an empty string, not null.
            UiHelper.ToInputField(form, "inpName", (string?)null);
            UiHelper.FromInputField(form, "inpName", out string cleared);
            return (name, rawDate, date, UiHelper.TextAsString(form, "txtTitle"), on, level, cleared);
        });

        // The title comes back as a//nb: the slash is doubled on the way in, so that Myra does not
        // take /n as a command.
        Assert.Equal(("Depot 4", "05/03/2024", new DateTime(2024, 3, 5), "a//nb", true, 7, ""), result);
    }

    [Fact]
    public void Outside_text_is_drawn_as_text_not_as_formatting()
    {
        var (plain, escaped, interpreted) = ui.On(() =>
        {
            // The measured height stands for the number of lines. The 1000 by 1000 space is wide
            // enough that these short texts do not wrap, so a taller label means /n was read as a
            // line break.
            int Height(string text) => new Label { Text = text, Font = Theme.Font(Theme.FontBody) }.Measure(new Point(1000, 1000)).Y;
            return (Height("a"), Height(UiHelper.PlainText("a/nb")), Height("a/nb"));
        });
        Assert.Equal(plain, escaped);
        Assert.True(interpreted > plain, "the unescaped text should have been read as a line break");
    }

    [Fact]
    public void Rows_are_built_from_a_template_with_their_keys()
    {
        var clicked = new List<string>();
        var ids = ui.On(() =>
        {
            // The template is hidden and scaled by 2 on purpose: a row has to come out visible and
            // at scale 1, not with these values copied.
            var template = new Button { Id = "template", Content = new Label { Id = "Text" }, Visible = false, Scale = new Vector2(2, 2) };
            var list = new VerticalStackPanel();
            list.Widgets.Add(new Label { Id = "pnlExpander" });
            foreach (var key in new[] { "a", "b" })
                UiHelper.InstantiateSetParent(template, list, "pnlQ-" + key, "Row " + key, k => clicked.Add(k), key);
            foreach (var row in list.Widgets.OfType<Button>()) row.DoClick();
            // Listed before the rows are destroyed, since a lazy query would see the emptied list.
            var built = list.Widgets.Select(w => (w.Id, w.Visible, w.Scale)).ToList();
            // Children go by the start of their Id. pnlExpander shares pnl but not the whole
            // prefix, so it stays.
            list.DestroyChildren("pnlQ-");
            return (built, remaining: list.Widgets.Select(w => w.Id).ToList());
        });

        Assert.Equal(["a", "b"], clicked);
        // Index 0 is pnlExpander, which was in the list before the rows were added.
        Assert.Equal(("pnlQ-a", true, Vector2.One), ids.built[1]);
        Assert.Equal(["pnlExpander"], ids.remaining);
    }

    /// <summary>
    /// The search covers the starting widget itself and goes through hidden parents; an unknown
    /// name gives null. The drop-down lookup compares case, so yard does not find Yard and gives
    /// -1.
    /// </summary>
    [Fact]
    public void Descendants_are_found_hidden_or_not_and_drop_downs_match_exact_text()
    {
        var (grandchild, self, missing, exact, caseOnly) = ui.On(() =>
        {
            var root = new Panel { Id = "root" };
            var middle = new Panel { Id = "middle", Visible = false };
            middle.Widgets.Add(new Label { Id = "deep" });
            root.Widgets.Add(middle);
            var combo = new ComboView();
            combo.Widgets.Add(new Label { Text = "Depot" });
            combo.Widgets.Add(new Label { Text = "Yard" });
            return (UiHelper.GetChildObjectWithName(root, "deep")?.Id, UiHelper.GetChildObjectWithName(root, "root")?.Id,
                UiHelper.GetChildObjectWithName(root, "none"), UiHelperWidgets.ComboBoxIndexFromText(combo, "Yard"),
                UiHelperWidgets.ComboBoxIndexFromText(combo, "yard"));
        });
        Assert.Equal(("deep", "root", (Widget?)null, 1, -1), (grandchild, self, missing, exact, caseOnly));
    }

    [Fact]
    public void Copied_text_reaches_the_clipboard()
    {
        var read = ui.On(() =>
        {
            UiHelper.CopyToClipboard("JOB-1234");
            return Clipboard.GetText();
        });
        Assert.Equal("JOB-1234", read);
    }
}
