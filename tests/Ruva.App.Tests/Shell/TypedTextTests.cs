using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell;

/// <summary>Text typed with real keys is kept as typed, characters the fonts cannot draw included.</summary>
[Collection(UiCollection.Name)]
public sealed class TypedTextTests(UiHarness ui)
{
    [Fact]
    public void Emoji_and_characters_without_a_glyph_are_kept_in_the_text()
    {
        ui.Show(() =>
        {
            var stack = new VerticalStackPanel { Spacing = 8, Padding = new Myra.Graphics2D.Thickness(16) };
            stack.Widgets.Add(Theme.Input("inpTyped", "Type here"));
            return stack;
        });
        var box = ui.Find<TextBox>("inpTyped");
        ui.On(() => FocusNavigator.Focus(ui.Desktop, box), frames: 2);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        const string typed = "Leak \U0001F4A7 fixed \u2713 \u6F22 ok";

        // xdotool types a character outside the keyboard map by remapping a spare key for it, which does not
        // keep up with fast typing: these go in slowly.
        XDoTool.TypeQuickly(window, typed, 150);
        ui.PumpUntil(() => WindowInput.Current!.HasPending == false);
        ui.Pump(2);
        Assert.Equal(typed, ui.On(() => box.Text));
        ui.Screenshot("typed-emoji");
    }
}
