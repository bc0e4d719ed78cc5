using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Devices;

/// <summary>
/// The live picture of a camera inside an area: the area clips, the picture is centred and sized to cover
/// the area (the overflow cut off) or to fit inside it, at the camera's aspect ratio. <see cref="Refresh"/>
/// (once a frame) uploads a new camera frame to the one texture it keeps.
/// </summary>
public sealed class CameraView
{
    private Texture2D? _texture;
    private CameraFrame? _shown;
    private Rectangle _region;

    public CameraView(string id, bool cover)
    {
        Cover = cover;
        Picture = new Image { Id = id, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        Area = new Panel
        {
            Id = id + "Area",
            ClipToBounds = true,
            Background = Theme.Brush(Color.Black),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        Area.Widgets.Add(Picture);
        TestPatternLabel = new Label
        {
            Text = "TEST PATTERN: no camera on this machine",
            Font = Theme.Font(Theme.FontSmall, bold: true),
            TextColor = Color.White,
            Background = Theme.Brush(Theme.Backdrop),
            Padding = new Myra.Graphics2D.Thickness(6, 2),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Myra.Graphics2D.Thickness(0, 64, 0, 0),
            Visible = false,
        };
        Area.Widgets.Add(TestPatternLabel);
    }

    public bool Cover { get; }
    public Panel Area { get; }
    public Image Picture { get; }
    public Label TestPatternLabel { get; }

    /// <summary>The camera shown; null shows nothing.</summary>
    public WebCamTexture? Camera { get; set; }

    /// <summary>Shows the camera's latest frame and sizes the picture to the area.</summary>
    public void Refresh()
    {
        if (Camera is not { } cam)
        {
            Picture.Visible = false;
            return;
        }
        TestPatternLabel.Visible = cam.Source.IsTestPattern;
        if (cam.Current is { } frame && !ReferenceEquals(frame, _shown))
        {
            if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
            {
                _texture?.Dispose();
                _texture = new Texture2D(MyraEnvironment.GraphicsDevice, frame.Width, frame.Height);
                _region = Rectangle.Empty;
            }
            _texture.SetData(frame.Pixels);
            _shown = frame;
        }
        Picture.Visible = _shown is not null;
        var area = Area.ActualBounds;
        if (area.Width <= 0 || area.Height <= 0) return;
        // While the camera reports no real size yet, the requested one stands in.
        var aspect = cam.width > 16 ? (float)cam.width / cam.height : (float)cam.requestedWidth / cam.requestedHeight;
        if (Cover)
        {
            // The picture fills the area; what does not fit is cut from the texture itself, since a widget larger
            // than its area is squeezed into it, which would stretch the picture out of its proportions.
            Picture.Width = area.Width;
            Picture.Height = area.Height;
            if (_texture is { } texture) ShowRegion(texture, CoverRegion(texture.Width, texture.Height, area.Width, area.Height));
            return;
        }
        var (width, height) = FitSize(area.Width, area.Height, aspect, Cover);
        Picture.Width = width;
        Picture.Height = height;
        if (_texture is { } whole) ShowRegion(whole, new Rectangle(0, 0, whole.Width, whole.Height));
    }

    private void ShowRegion(Texture2D texture, Rectangle region)
    {
        if (region == _region && Picture.Renderable is not null) return;
        _region = region;
        Picture.Renderable = new TextureRegion(texture, region);
    }

    /// <summary>
    /// The centred part of a <paramref name="textureWidth"/> × <paramref name="textureHeight"/> picture that has the
    /// area's proportions: the whole height of a picture wider than the area, the whole width of a taller one.
    /// </summary>
    public static Rectangle CoverRegion(int textureWidth, int textureHeight, int areaWidth, int areaHeight)
    {
        var areaAspect = (double)areaWidth / areaHeight;
        if ((double)textureWidth / textureHeight > areaAspect)
        {
            var width = Math.Max(1, (int)Math.Round(textureHeight * areaAspect));
            return new Rectangle((textureWidth - width) / 2, 0, width, textureHeight);
        }
        var height = Math.Max(1, (int)Math.Round(textureWidth / areaAspect));
        return new Rectangle(0, (textureHeight - height) / 2, textureWidth, height);
    }

    /// <summary>
    /// The picture's size in an area at aspect ratio <paramref name="aspect"/> (width / height): covering, the
    /// width is the area's when the area is at least as wide (relative to its height) as the picture; fitting,
    /// when it is narrower.
    /// </summary>
    public static (int Width, int Height) FitSize(int areaWidth, int areaHeight, float aspect, bool cover)
    {
        var areaAspect = (float)areaWidth / areaHeight;
        var widthLeads = cover ? areaAspect >= aspect : areaAspect < aspect;
        return widthLeads
            ? (areaWidth, (int)(areaWidth / aspect))
            : ((int)(areaHeight * aspect), areaHeight);
    }

    /// <summary>Drops the texture.</summary>
    public void Release()
    {
        Camera = null;
        Picture.Renderable = null;
        _texture?.Dispose();
        _texture = null;
        _shown = null;
        _region = Rectangle.Empty;
    }
}

/// <summary>The short sounds of the capture screens; silent where the machine has no audio device.</summary>
public static class CaptureSounds
{
    private static readonly Dictionary<string, SoundEffect> Tones = new();
    private static bool _unavailable;

    /// <summary>Replaced by tests to count the sounds.</summary>
    public static Action<string> Played = _ => { };

    public static void Beep() => Play("beep", 1760, 0.12);

    public static void Shutter() => Play("shutter", 440, 0.05);

    private static void Play(string name, double frequency, double seconds)
    {
        Played(name);
        if (_unavailable) return;
        try
        {
            if (!Tones.TryGetValue(name, out var tone)) Tones[name] = tone = Tone(frequency, seconds);
            tone.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            _unavailable = true;
        }
    }

    private static SoundEffect Tone(double frequency, double seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        var buffer = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var value = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * 8000);
            buffer[2 * i] = (byte)value;
            buffer[2 * i + 1] = (byte)(value >> 8);
        }
        return new SoundEffect(buffer, rate, AudioChannels.Mono);
    }
}
