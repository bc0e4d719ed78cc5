using System.Reflection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// The blinking caret of the focused text box, drawn by the window over its last full frame, so that a blink
/// costs a copy of that frame and a line, not a new frame of every widget. While a box has the keyboard, its own
/// caret is kept on (it never blinks) and drawn by a stand-in image that only notes where it goes; the window
/// draws the real one there, on and off. Inputs that show no caret (<see cref="IKeyCatcher"/>) get none. Where
/// the toolkit does not let the caret be kept on, the box blinks on its own and every blink is a full frame.
/// </summary>
internal sealed class CaretOverlay : IDisposable
{
    private static readonly FieldInfo? CaretOn = typeof(TextBox).GetField("_cursorOn", BindingFlags.Instance | BindingFlags.NonPublic);

    private TextBox? _box;
    private IImage? _boxCaret;
    private int _boxInterval;
    private Texture2D? _pixel;
    private SpriteBatch? _batch;
    private long _lastBlink;

    /// <summary>Where the caret goes on the last full frame, clipped to what of its box shows; null when none shows.</summary>
    public Rectangle? Place { get; private set; }

    /// <summary>Whether the caret is on at this moment of its blink.</summary>
    public bool On { get; private set; } = true;

    /// <summary>True while the focused box's caret is drawn here (and not by the box, which then never blinks).</summary>
    public bool Owned => _box is not null;

    private Color _color = Color.White;
    private IImage? _image;

    /// <summary>The interval of the caret's blink, in milliseconds.</summary>
    public int Interval { get; private set; } = 450;

    /// <summary>Before a full frame: takes over the caret of the box that has the keyboard (and gives back that of one that lost it).</summary>
    public void BeforeRender(Desktop desktop, bool input)
    {
        var focused = desktop.FocusedKeyboardWidget is TextBox { Desktop: not null } box and not IKeyCatcher ? box : null;
        if (!ReferenceEquals(focused, _box))
        {
            Release();
            if (focused is not null && CaretOn is not null && focused.Cursor is { } caret)
            {
                _box = focused;
                _boxCaret = caret;
                _boxInterval = focused.BlinkIntervalInMs;
                Interval = Math.Max(50, _boxInterval);
                focused.Cursor = new Stand(this, caret);
                focused.BlinkIntervalInMs = int.MaxValue;
                CaretOn.SetValue(focused, true);
                Restart();
            }
        }
        // Typing or pointing shows the caret at once, as a text box does.
        if (input) Restart();
        Place = null;
    }

    /// <summary>True once a blink is due: the caret is turned over and wants drawing. Only with a caret on the last frame.</summary>
    public bool BlinkDue()
    {
        if (_box is null || Place is null) return false;
        var now = Environment.TickCount64;
        if (now - _lastBlink < Interval) return false;
        _lastBlink = now;
        On = !On;
        return true;
    }

    /// <summary>
    /// Draws the caret (when on, or <paramref name="alwaysOn"/>) over what the window shows, scaled from the frame's size
    /// to the window's.
    /// </summary>
    public void Draw(GraphicsDevice device, Vector2 scale, bool alwaysOn = false)
    {
        if (!(On || alwaysOn) || Place is not { } place) return;
        _batch ??= new SpriteBatch(device);
        var dest = new Rectangle((int)(place.X * scale.X), (int)(place.Y * scale.Y), Math.Max(1, (int)Math.Round(place.Width * scale.X)),
            Math.Max(1, (int)Math.Round(place.Height * scale.Y)));
        _batch.Begin(samplerState: SamplerState.PointClamp);
        if (_image is TextureRegion region) _batch.Draw(region.Texture, dest, region.Bounds, _color);
        else
        {
            if (_pixel is null)
            {
                _pixel = new Texture2D(device, 1, 1);
                _pixel.SetData([Color.White]);
            }
            _batch.Draw(_pixel, dest, _color);
        }
        _batch.End();
    }

    private void Restart()
    {
        On = true;
        _lastBlink = Environment.TickCount64;
    }

    // The box that lost the keyboard blinks its own caret again.
    private void Release()
    {
        if (_box is not null)
        {
            _box.Cursor = _boxCaret;
            _box.BlinkIntervalInMs = _boxInterval;
        }
        _box = null;
        _boxCaret = null;
        Place = null;
    }

    public void Dispose()
    {
        Release();
        _pixel?.Dispose();
        _batch?.Dispose();
    }

    // Stands in for the box's caret image: notes where and how the caret goes and draws nothing.
    private sealed class Stand(CaretOverlay owner, IImage caret) : IImage
    {
        public Point Size => caret.Size;

        public void Draw(RenderContext context, Rectangle dest, Color color)
        {
            var place = context.Transform.Apply(dest);
            place = Rectangle.Intersect(place, context.Scissor);
            owner.Place = place.Width > 0 && place.Height > 0 ? place : null;
            owner._color = color * context.Opacity;
            owner._image = caret;
        }
    }
}
