/*
 * Checks the picture geometry and the device-change watcher without a window. The picture tests
 * build small bitmaps with known pixels, pass them through RotateToNew or ImageTransforms, and
 * read pixels back to see where each corner went. The watcher tests replace the readers of the
 * static DeviceChange with fields of the test, then call Check directly or let a MainLoop on a
 * manual clock do it. Since DeviceChange is shared static state, it is set up before each of those
 * tests, and handlers and the watcher are removed again afterwards.
 */
using Ruva.App.Devices;
using Ruva.Core.Checklist;
using SkiaSharp;
using static Ruva.App.Devices.Texture2DExtensions;

namespace Ruva.App.Tests.Devices;

public sealed class ImageTransformTests
{
    // A 3 × 2 picture whose pixels are numbered 1..6, rows from the top: 1 2 3 / 4 5 6.
    private static SKBitmap Numbered()
    {
        // The colours are opaque, so premultiplied alpha leaves the red values as written. Index 4
        // lands on x 1, y 1 and holds red 5.
        var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var i = 0; i < 6; i++) bitmap.SetPixel(i % 3, i / 3, new SKColor((byte)(i + 1), 0, 0));
        return bitmap;
    }

    /// <summary>
    /// Reads the red values row by row from the top, using the bitmap's own width, so it also fits
    /// a picture whose sides were swapped.
    /// </summary>
    private static int[] Rows(SKBitmap bitmap) =>
        Enumerable.Range(0, bitmap.Width * bitmap.Height).Select(i => (int)bitmap.GetPixel(i % bitmap.Width, i / bitmap.Width).Red).ToArray();

    /// <summary>
    /// Pixel 1 starts at (0, 1) counted from the bottom-left, with w = 3 and h = 2. Left sends it
    /// to (0, 0), the start of the last row listed; Right sends it to (1, 2), the end of the first
    /// row listed.
    /// </summary>
    [Theory]
    // Counted from the bottom-left: Left moves (x, y) to (h - 1 - y, x), Right to (y, w - 1 - x).
    [InlineData(Rotation.Left, 2, 3, new[] { 3, 6, 2, 5, 1, 4 })]
    [InlineData(Rotation.Right, 2, 3, new[] { 4, 1, 5, 2, 6, 3 })]
    [InlineData(Rotation.HalfCircle, 3, 2, new[] { 6, 5, 4, 3, 2, 1 })]
    public void Turns_move_every_pixel_and_swap_the_sides_of_a_quarter_turn(Rotation rotation, int width, int height, int[] rows)
    {
        using var turned = Numbered().RotateToNew(rotation);
        Assert.Equal((width, height), (turned.Width, turned.Height));
        Assert.Equal(rows, Rows(turned));
    }

    /// <summary>
    /// Values 5 to 8 swap the sides. For 6 the stored picture is turned a quarter clockwise, so its
    /// blue bottom-left corner is shown top-left and its red top-left corner top-right.
    /// </summary>
    [Theory]
    // EXIF orientation -> shown size of a 40 × 20 picture, colour shown top-left, colour shown top-right.
    [InlineData(1, 40, 20, "Red", "Green")]
    [InlineData(2, 40, 20, "Green", "Red")]
    [InlineData(3, 40, 20, "White", "Blue")]
    [InlineData(4, 40, 20, "Blue", "White")]
    [InlineData(5, 20, 40, "Red", "Blue")]
    [InlineData(6, 20, 40, "Blue", "Red")]
    [InlineData(7, 20, 40, "White", "Green")]
    [InlineData(8, 20, 40, "Green", "White")]
    public void Photos_are_turned_upright_by_their_exif_orientation(int exif, int width, int height, string topLeft, string topRight)
    {
        using var stored = Fixtures.Quarters(40, 20);
        using var upright = ImageTransforms.DecodeUpright(Fixtures.Jpeg(stored, exif));
        Assert.NotNull(upright);
        Assert.Equal((width, height), (upright.Width, upright.Height));
        // A quarter of the way in is the middle of the top-left block, (10, 5) at 40 × 20, away
        // from the edges where JPEG compression mixes neighbouring colours.
        Assert.Equal(topLeft, Name(upright.GetPixel(width / 4, height / 4)));
        Assert.Equal(topRight, Name(upright.GetPixel(width * 3 / 4, height / 4)));
    }

    /// <summary>
    /// Picks the nearest of the four colours by the summed difference of the channels, because a
    /// JPEG does not give back exact values.
    /// </summary>
    internal static string Name(SKColor c) =>
        new[] { ("Red", Fixtures.Red), ("Green", Fixtures.Green), ("Blue", Fixtures.Blue), ("White", Fixtures.White) }
            .MinBy(n => Math.Abs(n.Item2.Red - c.Red) + Math.Abs(n.Item2.Green - c.Green) + Math.Abs(n.Item2.Blue - c.Blue)).Item1;

    /// <summary>
    /// Unknown is treated like Portrait and leaves the picture alone. LandscapeLeft turns it a
    /// quarter anticlockwise, bringing green from top-right to top-left; LandscapeRight turns it
    /// clockwise.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 40, 20, "Red")]
    [InlineData(DeviceOrientation.Unknown, 40, 20, "Red")]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 40, 20, "White")]
    [InlineData(DeviceOrientation.LandscapeLeft, 20, 40, "Green")]
    [InlineData(DeviceOrientation.LandscapeRight, 20, 40, "Blue")]
    public void Captures_are_turned_by_the_device_orientation(DeviceOrientation orientation, int width, int height, string topLeft)
    {
        using var turned = ImageTransforms.TurnUpright(Fixtures.Quarters(40, 20), orientation);
        Assert.Equal((width, height), (turned.Width, turned.Height));
        Assert.Equal(topLeft, Name(turned.GetPixel(width / 4, height / 4)));
    }

    /// <summary>
    /// The longer side is brought down to 1280 and smaller pictures are not enlarged. The other
    /// side is cut, not rounded: 100 × 1280 / 1281 is 99.92 and gives 99. 4032 × 3024 must still
    /// give exactly 960, not 959 through a rounding error in the scale.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 960)]
    [InlineData(3000, 4000, 960, 1280)]
    [InlineData(1000, 800, 1000, 800)]
    [InlineData(1280, 1280, 1280, 1280)]
    [InlineData(1281, 100, 1280, 99)]
    [InlineData(4032, 3024, 1280, 960)]
    public void Gallery_images_keep_at_most_1280_pixels_on_the_longer_side(int width, int height, int newWidth, int newHeight) =>
        Assert.Equal((newWidth, newHeight), ImageTransforms.GallerySize(width, height));

    [Fact]
    public void Undecodable_bytes_give_no_picture()
    {
        Assert.Null(ImageTransforms.DecodeUpright([]));
        Assert.Null(ImageTransforms.DecodeUpright("%PDF-1.4 not a picture"u8.ToArray()));
        using var good = Fixtures.Quarters(8, 8);
        var jpeg = Fixtures.Jpeg(good);
        // The first 20 bytes still begin like a JPEG but end before the image data.
        Assert.Null(ImageTransforms.DecodeUpright(jpeg[..20]));
    }
}

public sealed class DeviceChangeTests : IDisposable
{
    private DeviceOrientation _sensor = DeviceOrientation.Portrait;
    private System.Numerics.Vector2 _window = new(480, 854);

    public DeviceChangeTests()
    {
        // The readers look at the fields on each call, so a test changes the sensor or window just
        // by assigning to them.
        DeviceChange.ReadOrientation = () => _sensor;
        DeviceChange.ReadResolution = () => _window;
        DeviceChange.orientation = DeviceOrientation.Portrait;
        // Starts equal to what the reader returns, so the first Check sees no resize.
        DeviceChange.resolution = _window;
        DeviceChange.isAlive = true;
        DeviceChange.isRunning = true;
    }

    public void Dispose()
    {
        DeviceChange.isRunning = false;
        DeviceChange.ReadOrientation = () => DeviceOrientation.Portrait;
        DeviceChange.orientation = DeviceOrientation.Portrait;
    }

    [Fact]
    public void Face_up_face_down_and_unknown_keep_the_last_orientation_and_changes_are_reported()
    {
        var reported = new List<DeviceOrientation>();
        void OnChange(DeviceOrientation o) => reported.Add(o);
        DeviceChange.OnOrientationChange += OnChange;
        try
        {
            // The flat and unknown readings must not replace LandscapeLeft as the last
            // orientation; if they did, its second reading would be reported again.
            foreach (var reading in new[] { DeviceOrientation.LandscapeLeft, DeviceOrientation.FaceUp, DeviceOrientation.Unknown,
                         DeviceOrientation.FaceDown, DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait })
            {
                _sensor = reading;
                DeviceChange.Check();
            }
        }
        finally
        {
            // The event is static, so a handler left on it would go on receiving changes from
            // later tests.
            DeviceChange.OnOrientationChange -= OnChange;
        }
        Assert.Equal([DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait], reported);
        _sensor = DeviceOrientation.LandscapeRight;
        DeviceChange.Check();
        // Still two, as the handler is gone, though the orientation itself moves on.
        Assert.Equal(2, reported.Count);
        Assert.Equal(DeviceOrientation.LandscapeRight, DeviceChange.GetCurrentOrientation());
    }

    [Fact]
    public void The_watcher_checks_every_half_second_only_while_reporting()
    {
        var clock = new Ruva.Core.Platform.ManualClock();
        var loop = new Ruva.Core.Platform.MainLoop(clock);
        // The constructor switched reporting on; it must be off before Start for the first second
        // to show an idle watcher.
        DeviceChange.isRunning = false;
        DeviceChange.Start(loop);
        try
        {
            void Run(double seconds)
            {
                // Ten additions of 0.1 come to slightly less than 1, so without the tolerance
                // Run(1) would take an eleventh step.
                for (var t = 0.0; t < seconds - 1e-9; t += 0.1)
                {
                    clock.Advance(0.1);
                    loop.RunFrame();
                }
            }

            _sensor = DeviceOrientation.LandscapeLeft;
            Run(1);
            Assert.Equal(DeviceOrientation.Portrait, DeviceChange.orientation);
            DeviceChange.isRunning = true;
            // After 0.3 seconds no check is due yet; by 0.6 the half-second check has passed and
            // the new orientation is in.
            Run(0.3);
            Assert.Equal(DeviceOrientation.Portrait, DeviceChange.orientation);
            Run(0.3);
            Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceChange.orientation);
            DeviceChange.isRunning = false;
            _sensor = DeviceOrientation.LandscapeRight;
            Run(1);
            Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceChange.orientation);
            // While reporting is off, a frame must count as idle even though the watcher is still
            // started.
            Assert.False(loop.LastFrameDidWork);
        }
        finally
        {
            DeviceChange.Destroy();
        }
    }

    [Fact]
    public void Without_reporting_nothing_changes_and_a_resize_is_reported_once()
    {
        DeviceChange.EnableDetection(false);
        _sensor = DeviceOrientation.LandscapeRight;
        _window = new(960, 854);
        DeviceChange.Check();
        Assert.Equal(DeviceOrientation.Portrait, DeviceChange.orientation);
        var sizes = new List<System.Numerics.Vector2>();
        void OnSize(System.Numerics.Vector2 s) => sizes.Add(s);
        DeviceChange.OnResolutionChange += OnSize;
        // The window changed while detection was off, and that change is reported once detection
        // is on. The second Check finds the same size and adds nothing.
        DeviceChange.EnableDetection(true);
        DeviceChange.Check();
        DeviceChange.Check();
        DeviceChange.OnResolutionChange -= OnSize;
        Assert.Equal([new System.Numerics.Vector2(960, 854)], sizes);
    }
}
