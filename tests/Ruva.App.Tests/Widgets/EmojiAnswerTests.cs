/*
 * Drives one text question on a live window with real key presses. The widget is built in a
 * question frame over a recording host, then xdotool sends keys and xclip fills the clipboard.
 * Input comes from other processes, so the typing and the paste are awaited by pumping frames
 * until the text matches. The order matters: the emoji has to follow the typed text for Backspace
 * to take it, and Tab comes last, before the wait for the stored answer.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>An emoji in a text answer, with real keys: drawn as its glyph, stored, and taken away whole.</summary>
[Collection(UiCollection.Name)]
public sealed class EmojiAnswerTests(UiHarness ui)
{
    [Fact]
    public void An_emoji_is_stored_drawn_and_removed_whole_by_Backspace()
    {
        // Both are assigned inside the Show callback, so nothing may read them before Show has run
        // it.
        RecordingHost host = null!;
        PrefabEmbeddedQuestionText widget = null!;
        ui.Show(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Text, Summary = "Mood on site", Text = "How did the visit go?" };
            host = new RecordingHost();
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            widget = (PrefabEmbeddedQuestionText)WidgetTypes.Template(QuestionTypeId.Text).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host)).Widget;
            var page = new VerticalStackPanel();
            page.Widgets.Add(frame.Root);
            return page;
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(widget.txtInputField)));
        ui.Pump(2);
        XDoTool.Type(window, "Fine ");
        ui.PumpUntil(() => widget.txtInputField.Text == "Fine ", what: "the typing to arrive");
        // The test display's keyboard has no emoji key: it comes the way most emoji do, pasted.
        var copy = new System.Diagnostics.ProcessStartInfo("xclip") { ArgumentList = { "-selection", "clipboard" }, RedirectStandardInput = true };
        using (var xclip = System.Diagnostics.Process.Start(copy)!)
        {
            // This code point takes two chars in a .NET string, D83D and DE00, so a Backspace
            // working char by char would leave half of it behind.
            xclip.StandardInput.Write("\U0001F600");
            // xclip reads until its input ends, so the pipe must be closed before the wait.
            xclip.StandardInput.Close();
            xclip.WaitForExit(5000);
        }
        XDoTool.Key(window, "ctrl+v");
        ui.PumpUntil(() => widget.txtInputField.Text == "Fine \U0001F600", what: "the emoji to arrive");
        ui.Pump(3);
        // The emoji font has the glyph (a character no font has would fall back to the box).
        var font = Theme.RegularFonts.GetFont(Theme.FontBody);
        Assert.NotEqual(font.MeasureString("\u25A1\u25A1").X, font.MeasureString("\U0001F600\U0001F600").X);
        ui.ScreenshotsAtTwoWidths("emoji-answer");

        XDoTool.Key(window, "BackSpace");
        ui.Pump(5);
        var (left, caret, s0, s1) = ui.On(() => (widget.txtInputField.Text, widget.txtInputField.CursorPosition, widget.txtInputField.SelectStart, widget.txtInputField.SelectEnd));
        // The message lists the chars in hex, so a leftover half shows up as a D83D after
        // 46,69,6E,65,20.
        Assert.True(left == "Fine ", $"left {string.Join(",", left.Select(c => ((int)c).ToString("X")))} caret {caret} sel {s0}-{s1}");
        XDoTool.Key(window, "Tab");
        ui.PumpUntil(() => host.Stored.Count > 0 && host.Stored[^1].Text == "Fine ", what: "the answer to be stored");
        // Checks the whole record of stores, not just the last: surrogates may appear only as part
        // of the full emoji.
        Assert.DoesNotContain(host.Stored, s => s.Text is { } t && t.Any(char.IsSurrogate) && !t.Contains("\U0001F600"));
    }
}
