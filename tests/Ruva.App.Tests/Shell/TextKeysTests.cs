/*
 * Drives a focused text box with real key presses and checks the caret, the selection and the
 * system clipboard. The test runs once for a plain TextBox and once for an AnswerInput, which must
 * behave alike. After each key it pumps some frames, because the window handles input in its own
 * loop, and only then reads the box or asks xclip for the clipboard.
 */
using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;

namespace Ruva.App.Tests.Shell;

/// <summary>The editing keys of text inputs and the system clipboard, with real keys.</summary>
[Collection(UiCollection.Name)]
public sealed class TextKeysTests(UiHarness ui)
{
    private static string RunXclip(params string[] args)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardInput.Close();
        // Read to the end before waiting: a process blocked on a full output pipe would never
        // exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text;
    }

    // Another program takes the clipboard (xclip stays in the background while it owns it).
    private static void OtherProgramCopies(string text)
    {
        // Output is not redirected here: the xclip left in the background would keep the pipe
        // open, and a read to its end would hang.
        var start = new ProcessStartInfo("xclip") { ArgumentList = { "-selection", "clipboard" }, RedirectStandardInput = true };
        using var p = Process.Start(start)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        p.WaitForExit(5000);
    }

    private static string SystemClipboard() => RunXclip("-selection", "clipboard", "-o");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ctrl_A_selects_all_Ctrl_arrows_move_by_word_and_a_copy_reaches_the_system_clipboard_again(bool answerInput)
    {
        TextBox box = null!;
        ui.Show(() =>
        {
            box = answerInput ? new AnswerInput("inpKeys") : new TextBox { Id = "inpKeys" };
            box.Width = 400;
            var page = new VerticalStackPanel();
            page.Widgets.Add(box);
            return page;
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.WindowPoint("inpKeys"));
        ui.Pump(2);
        XDoTool.Type(window, "alpha beta gamma");
        ui.PumpUntil(() => box.Text == "alpha beta gamma");

        XDoTool.Key(window, "ctrl+Left");
        ui.Pump(2);
        // The text has 16 characters, with words starting at 0, 6 and 11. Ctrl+Left goes from the
        // end to 11 and then to 6, the starts of words, whereas Ctrl+Right stops at 10, the end of
        // "beta".
        Assert.Equal(11, ui.On(() => box.CursorPosition));
        XDoTool.Key(window, "ctrl+Left");
        ui.Pump(2);
        Assert.Equal(6, ui.On(() => box.CursorPosition));
        XDoTool.Key(window, "ctrl+Right");
        ui.Pump(2);
        Assert.Equal(10, ui.On(() => box.CursorPosition));

        XDoTool.Key(window, "ctrl+a");
        ui.Pump(2);
        // Min and Max make the check independent of the direction in which the box records its
        // selection.
        Assert.Equal((0, 16), ui.On(() => (Math.Min(box.SelectStart, box.SelectEnd), Math.Max(box.SelectStart, box.SelectEnd))));

        // Copied once, then another program takes the clipboard: the same copy again must reach it.
        XDoTool.Key(window, "ctrl+c");
        ui.Pump(3);
        Assert.Equal("alpha beta gamma", SystemClipboard());
        OtherProgramCopies("from elsewhere");
        Assert.Equal("from elsewhere", SystemClipboard());
        XDoTool.Key(window, "ctrl+c");
        ui.Pump(3);
        Assert.Equal("alpha beta gamma", SystemClipboard());

        // With nothing selected, Ctrl+C leaves the other program's text alone.
        OtherProgramCopies("kept");
        // End drops the selection left by Ctrl+A, so the next Ctrl+C has nothing to copy.
        XDoTool.Key(window, "End");
        ui.Pump(2);
        XDoTool.Key(window, "ctrl+c");
        ui.Pump(3);
        Assert.Equal("kept", SystemClipboard());
    }
}
