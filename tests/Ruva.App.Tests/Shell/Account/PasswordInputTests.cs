/*
 * Runs edits on a PasswordInput and compares its hidden Text with what its box displays. Mount
 * shows a new input and gives it the focus; the theory then splits its script into steps, and Do
 * carries them out by typing, key presses or direct calls. Their order matters, since a step acts
 * on the caret and selection the one before it left.
 */
using Microsoft.Xna.Framework.Input;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>The password input: edits made through the box land in the hidden text, and the box shows only bullets.</summary>
[Collection(UiCollection.Name)]
public sealed class PasswordInputTests(UiHarness ui)
{
    // Steps, separated by " | ": "type X", "key Back|Delete|Left|Right|Home|End" (optionally "xN"),
    // "all" (select everything), "paste X" (inserted at the caret, as a paste does), "set X" (from code), "show", "hide".
    [Theory]
    [InlineData("type Secret1", "Secret1")]
    [InlineData("type Secret1 | key Left x3 | key Back", "Secet1")]
    [InlineData("type Secret1 | key Home | key Delete | key Right | key Delete", "eret1")]
    [InlineData("type Secret1 | key Left x2 | type 9", "Secre9t1")]
    [InlineData("type Secret1 | all | type X", "X")]
    [InlineData("type Secret1 | all | key Back | type ok", "ok")]
    [InlineData("type ab | key Left | paste \u2022*cd", "a\u2022*cdb")]
    [InlineData("type Secret1 | set  | type new", "new")]
    [InlineData("set Start1 | key End | key Back | type 2", "Start2")]
    [InlineData("type abc | show | key Back | type Z | hide | key Home | type >", ">abZ")]
    public void Edits_reach_the_hidden_text_and_the_box_shows_only_bullets(string steps, string expected)
    {
        var input = Mount();
        // In the second case, Left x3 after Secret1 moves the caret from 7 to 4, and Back then
        // takes out the r at index 3, which leaves Secet1.
        foreach (var step in steps.Split(" | ")) Do(input, step);

        Assert.Equal(expected, ui.On(() => input.Text));
        Assert.Equal(new string(PasswordInput.Bullet, expected.Length), ui.On(() => input.Box.Text ?? ""));
        // The bullets are the box's real text, so the box's own masking stays off.
        Assert.False(ui.On(() => input.Box.PasswordField));
    }

    [Fact]
    public void Shown_in_clear_the_box_holds_the_text_and_hiding_it_masks_it_again()
    {
        var input = Mount();
        ui.Type("pw", "Open5ésame");
        ui.On(() => input.Reveal = true);
        Assert.Equal("Open5ésame", ui.On(() => input.Box.Text));
        ui.On(() => input.Reveal = false);
        Assert.Equal("••••••••••", ui.On(() => input.Box.Text));
        Assert.Equal("Open5ésame", ui.On(() => input.Text));
    }

    [Fact]
    public void An_insertion_away_from_the_caret_is_refused_rather_than_guessed()
    {
        var input = Mount();
        ui.Type("pw", "abcd");
        // The caret stands at 4 after the typing, so an insertion at 1 does not match it and both
        // texts stay as they were.
        ui.On(() => input.Box.Insert(1, "zz"));
        Assert.Equal("abcd", ui.On(() => input.Text));
        Assert.Equal("••••", ui.On(() => input.Box.Text));
    }

    private PasswordInput Mount()
    {
        PasswordInput? input = null;
        ui.Show(() => (input = new PasswordInput("pw", "Password")).Box);
        // The focus is set after Show, once the box is on the desktop.
        ui.On(() => input!.Box.SetKeyboardFocus());
        return input!;
    }

    private void Do(PasswordInput input, string step)
    {
        // Splits at the first space, so the argument may hold more of them. A "set" with nothing
        // after its space gives an empty argument and clears the text.
        var space = step.IndexOf(' ');
        var verb = space < 0 ? step : step[..space];
        var arg = space < 0 ? "" : step[(space + 1)..];
        switch (verb)
        {
            case "type":
                ui.Type("pw", arg);
                break;
            case "key":
                // "Left x3" splits into Left and 3 and is pressed three times; "Back" has no count
                // and is pressed once.
                var parts = arg.Split(" x");
                var key = Enum.Parse<Keys>(parts[0]);
                for (var i = parts.Length > 1 ? int.Parse(parts[1]) : 1; i > 0; i--) ui.Press(key);
                break;
            case "all":
                ui.On(() => input.Box.SelectAll());
                break;
            case "paste":
                ui.On(() => input.Box.Insert(input.Box.CursorPosition, arg));
                break;
            case "set":
                ui.On(() => input.Text = arg);
                break;
            case "show":
                ui.On(() => input.Reveal = true);
                break;
            case "hide":
                ui.On(() => input.Reveal = false);
                break;
            default:
                throw new ArgumentException($"unknown step '{step}'");
        }
    }
}
