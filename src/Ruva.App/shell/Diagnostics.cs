using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>Frames per second from the last frame's duration.</summary>
public sealed class FPSCounter
{
    public int FPS;

    /// <summary>Called every frame with the unscaled duration of the last one.</summary>
    public void Update(double frameSeconds)
    {
        var fps = 1.0 / frameSeconds;
        FPS = double.IsFinite(fps) && fps is < int.MaxValue and > int.MinValue ? (int)fps : int.MinValue;
    }

    /// <summary>The figure the display shows: the count limited to 0..99.</summary>
    public static int Shown(int fps) => Math.Clamp(fps, 0, 99);
}

/// <summary>The frame-rate label in the corner and its switch.</summary>
public sealed class FpsDisplayHelper
{
    public readonly FPSCounter Counter = new();
    public bool isActive;

    public FpsDisplayHelper()
    {
        FPSCounter = new Label
        {
            Id = "txtFps",
            Font = Theme.Font(Theme.FontSmall),
            TextColor = Theme.TextOnDark,
            Background = Theme.Brush(new Microsoft.Xna.Framework.Color(0, 0, 0, 0x80)),
            Padding = new Thickness(4, 2),
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
        };
        Widget = new Panel { Id = "FpsDisplay", HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top };
        Widget.Widgets.Add(FPSCounter);
    }

    /// <summary>The whole display object (hidden at start-up).</summary>
    public Panel Widget { get; }

    /// <summary>The label that shows the rate.</summary>
    public Label FPSCounter { get; }

    public void SetFPSCounter(bool OnOff)
    {
        FPSCounter.Visible = OnOff;
        isActive = OnOff;
    }

    /// <summary>Every frame: the counter, and the label while it shows.</summary>
    public void Update(double frameSeconds)
    {
        Counter.Update(frameSeconds);
        if (Widget.Visible && FPSCounter.Visible)
            FPSCounter.Text = FPSCounter_Text();
    }

    private string FPSCounter_Text() => Ruva.App.Shell.FPSCounter.Shown(Counter.FPS).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The last key the operator pressed; the number inputs use it to tell a deletion from a typed character.</summary>
public sealed class InputHelper
{
    public Keys? LastKeyPressed;

    public Keys? GetLastKey() => LastKeyPressed;

    /// <summary>Called on every key event of the UI.</summary>
    public void OnKey(Keys key)
    {
        if (key != Keys.None) LastKeyPressed = key;
    }
}

/// <summary>Seven lines of diagnostics over the screens.</summary>
public sealed class DebugOverlay
{
    private readonly Label[] _values = new Label[7];

    public DebugOverlay()
    {
        Widget = new VerticalStackPanel { Id = "DebugOverlay", HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Bottom };
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = new Label { Id = "Value" + (i + 1), Font = Theme.Font(Theme.FontSmall), TextColor = Theme.Danger, Text = "" };
            Widget.Widgets.Add(_values[i]);
        }
        TempGlobalsHelper.DebugOverlay = this;
    }

    public VerticalStackPanel Widget { get; }

    public string[] Values => _values.Select(l => UiHelper.ShownText(l.Text)).ToArray();

    public void SetValues(string? one, string? two = null, string? three = null, string? four = null, string? five = null, string? six = null, string? seven = null)
    {
        string?[] all = [one, two, three, four, five, six, seven];
        for (var i = 0; i < _values.Length; i++) Set(i, all[i]);
    }

    public void SetValueOne(string? val) => Set(0, val);
    public void SetValueTwo(string? val) => Set(1, val);
    public void SetValueThree(string? val) => Set(2, val);
    public void SetValueFour(string? val) => Set(3, val);
    public void SetValueFive(string? val) => Set(4, val);
    public void SetValueSix(string? val) => Set(5, val);
    public void SetValueSeven(string? val) => Set(6, val);

    private void Set(int index, string? value) => _values[index].Text = UiHelper.PlainText(value);
}
