/*
 * Checks that input arriving between two frames reaches the widgets in order and is not lost.
 * Events go in through QueueButton, QueueKey and QueueChar; BeginFrame then starts a frame with
 * the live device state, and Pointer and ReadKeys give what the widgets would see. The tests play
 * the frames by hand and keep the live state at nothing pressed, so a button or key seen as down
 * must have come from the queue. Tab, activation and characters go out through callbacks.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Tests.Shell;

/// <summary>The queue between the window's input events and the widgets, frame by frame (no window needed).</summary>
public sealed class WindowInputTests
{
    private static readonly MouseState Up = new(0, 0, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
    private static readonly KeyboardState NoKeys = new();

    /// <summary>
    /// Plays one frame: BeginFrame has to come before Pointer. The position (1, 1) passed in
    /// differs from the queued ones, so getting it back shows that the queue had nothing to say.
    /// </summary>
    private static (bool Left, Point At) Frame(WindowInput input, MouseState? live = null)
    {
        input.BeginFrame(live ?? Up, NoKeys);
        var seen = input.Pointer(new MouseInfo { Position = new Point(1, 1) });
        return (seen.IsLeftButtonDown, seen.Position);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_are_seen_on_two_frames_at_the_press_position()
    {
        var input = new WindowInput(null);
        input.QueueButton(0, down: true, new Point(40, 50));
        input.QueueButton(0, down: false, new Point(40, 50));
        Assert.True(input.HasPending);

        // The live state (polled after both events) says "up" all along; the widgets still see the press.
        Assert.Equal((true, new Point(40, 50)), Frame(input));
        Assert.Equal((false, new Point(40, 50)), Frame(input));
        Assert.False(input.HasPending);
        // With the queue empty, the pointer passes through unchanged.
        Assert.Equal((false, new Point(1, 1)), Frame(input));
    }

    /// <summary>
    /// In the results A stands for Left and B for Right. Both presses fit in frame 0, but the
    /// release of Left must wait, or its press would never be seen; the release of Right waits
    /// behind it. Frame 1 takes both releases and frame 2 has nothing left.
    /// </summary>
    [Fact]
    public void Keys_keep_their_order_repeats_are_dropped_and_a_short_press_is_down_for_one_frame()
    {
        var input = new WindowInput(null);
        // Indexed by key code; 0xff entries cover the codes 0 to 254.
        var keys = new bool[0xff];
        input.QueueKey(Keys.Left, down: true);
        input.QueueKey(Keys.Left, down: true); // the held key's repeat (keys that only type are not held back: see below)
        input.QueueKey(Keys.Right, down: true);
        input.QueueKey(Keys.Left, down: false);
        input.QueueKey(Keys.Right, down: false);

        var seen = new List<string>();
        for (var frame = 0; frame < 3; frame++)
        {
            input.BeginFrame(Up, NoKeys);
            input.ReadKeys(keys);
            seen.Add((keys[(int)Keys.Left] ? "A" : "-") + (keys[(int)Keys.Right] ? "B" : "-"));
        }
        Assert.Equal(["AB", "--", "--"], seen);
    }

    /// <summary>
    /// A handler that returns true has used up the key, so ReadKeys must leave it up for the
    /// widgets. Shift is queued ahead of Tab, and the handler learns the direction from that queued
    /// press, as the live state shows no keys.
    /// </summary>
    [Theory]
    [InlineData(false, Keys.Tab, "tab")]
    [InlineData(true, Keys.Tab, "shift-tab")]
    [InlineData(false, Keys.Enter, "press Enter")]
    [InlineData(false, Keys.Space, "press Space")]
    public void Tab_enter_and_space_go_to_the_focus_handlers_and_not_to_the_widgets(bool shift, Keys key, string expected)
    {
        var input = new WindowInput(null);
        var heard = new List<string>();
        input.TabPressed = backwards => { heard.Add(backwards ? "shift-tab" : "tab"); return true; };
        input.ActivatePressed = k => { heard.Add("press " + k); return true; };
        if (shift) input.QueueKey(Keys.LeftShift, down: true);
        input.QueueKey(key, down: true);

        input.BeginFrame(Up, NoKeys);
        var keys = new bool[0xff];
        input.ReadKeys(keys);

        Assert.Equal([expected], heard);
        Assert.False(keys[(int)key]);
    }

    [Fact]
    public void Enter_in_a_text_input_reaches_the_widgets()
    {
        // Returning false declines the key, so it goes on to the widgets as an ordinary press.
        var input = new WindowInput(null) { ActivatePressed = _ => false };
        input.QueueKey(Keys.Enter, down: true);
        input.BeginFrame(Up, NoKeys);
        var keys = new bool[0xff];
        input.ReadKeys(keys);
        Assert.True(keys[(int)Keys.Enter]);
    }

    /// <summary>
    /// The queued press wins over the live state on the first frame. On the next one the queue is
    /// empty and the live state decides, so a key cannot stay stuck down.
    /// </summary>
    [Fact]
    public void With_nothing_queued_a_key_released_unseen_follows_the_live_state()
    {
        var input = new WindowInput(null);
        input.QueueKey(Keys.A, down: true);
        input.BeginFrame(Up, NoKeys);
        var keys = new bool[0xff];
        input.ReadKeys(keys);
        Assert.True(keys[(int)Keys.A]);

        // The release never came as an event (the window lost the focus): the live state lets it go.
        input.BeginFrame(Up, NoKeys);
        input.ReadKeys(keys);
        Assert.False(keys[(int)Keys.A]);
    }

    [Fact]
    public void Characters_land_where_the_steps_before_them_left_the_focus_and_the_caret()
    {
        // e-mail, Tab, password, Backspace, one more letter, all typed between two frames.
        var input = new WindowInput(null);
        // The field and frame variables are shared with the callbacks below: Tab changes where the
        // next characters go, and each character is logged with the frame it arrived on.
        var field = "email";
        var typed = new Dictionary<string, string> { ["email"] = "", ["password"] = "" };
        var frame = 0;
        var seen = new List<string>();
        input.TabPressed = _ => { field = "password"; return true; };
        input.CharTyped = c => { typed[field] += c; seen.Add($"{frame}:{c}"); };
        void Type(Keys key, char c)
        {
            input.QueueKey(key, down: true);
            input.QueueChar(c);
            input.QueueKey(key, down: false);
        }
        Type(Keys.A, 'a');
        Type(Keys.B, '@');
        input.QueueKey(Keys.Tab, down: true);
        // Tab also produces a character, which must end up in neither field; the expected texts
        // contain no tab.
        input.QueueChar('\t');
        input.QueueKey(Keys.Tab, down: false);
        Type(Keys.C, 'c');
        Type(Keys.D, 'd');
        input.QueueKey(Keys.Back, down: true);
        input.QueueKey(Keys.Back, down: false);
        Type(Keys.E, 'e');

        var keys = new bool[0xff];
        var backspaceFrame = -1;
        // The limit of 50 frames ends the loop if the queue never empties. The counter rises after
        // the body, so a callback logs the frame being played.
        for (; input.HasPending && frame < 50; frame++)
        {
            input.BeginFrame(Up, NoKeys);
            input.ReadKeys(keys);
            if (keys[(int)Keys.Back]) backspaceFrame = frame;
        }

        Assert.Equal(("a@", "cde"), (typed["email"], typed["password"]));
        // The letter after Backspace comes on a later frame than the one the widgets see Backspace on.
        Assert.True(backspaceFrame >= 0);
        // The last entry is the letter e. Had it come on the Backspace frame, a real text box
        // could have deleted the wrong letter.
        Assert.True(int.Parse(seen[^1].Split(':')[0]) > backspaceFrame, string.Join(" ", seen));
        Assert.All(seen.SkipLast(1), s => Assert.True(int.Parse(s.Split(':')[0]) <= backspaceFrame));
    }
}
