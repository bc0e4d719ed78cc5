using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell;

/// <summary>
/// A text box with real keys: copy and paste with other programs through the X clipboard (xclip plays the
/// other program), and text kept as typed.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class TextBoxInputTests(UiHarness ui)
{
    private TextBox ShowBox()
    {
        ui.Show(() =>
        {
            var stack = new VerticalStackPanel { Spacing = 8, Padding = new Myra.Graphics2D.Thickness(16) };
            stack.Widgets.Add(Theme.Input("inpClip", "Type here"));
            return stack;
        });
        var box = ui.Find<TextBox>("inpClip");
        ui.On(() => FocusNavigator.Focus(ui.Desktop, box), frames: 2);
        return box;
    }

    private static string Xclip(string? input, params string[] args)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardInput = input is not null, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        // Setting the clipboard, xclip stays in the background to hand the text on: its parent returns at once.
        var output = input is null ? process.StandardOutput.ReadToEnd() : "";
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "xclip did not finish");
        return output;
    }

    [Fact]
    public void Text_copied_in_another_program_pastes_and_text_copied_here_reaches_the_others()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var box = ShowBox();
        const string outside = "Gate code 4471 – ünïcode";
        Xclip(outside, "-selection", "clipboard", "-in");

        XDoTool.Press(window, "ctrl+v");
        ui.PumpUntil(() => ui.On(() => box.Text) == outside);

        // Copied, then cut from the box: the other programs read it.
        ui.On(() => box.Text = "Copied from Ruva", frames: 1);
        XDoTool.Press(window, "ctrl+a");
        XDoTool.Press(window, "ctrl+c");
        ui.Pump(3);
        Assert.Equal("Copied from Ruva", Xclip(null, "-selection", "clipboard", "-out"));
        ui.On(() => box.Text = "Cut from Ruva", frames: 1);
        XDoTool.Press(window, "ctrl+a");
        XDoTool.Press(window, "ctrl+x");
        ui.PumpUntil(() => string.IsNullOrEmpty(ui.On(() => box.Text)));
        ui.Pump(2);
        Assert.Equal("Cut from Ruva", Xclip(null, "-selection", "clipboard", "-out"));
    }

    [Fact]
    public void Emoji_and_characters_without_a_glyph_are_kept_in_the_text()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var box = ShowBox();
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
