/*
 * Tests frame pacing, render-size reduction, photo scaling and the frame-rate label without
 * opening a window. FrameRateHelper is advanced by hand, one Tick per frame, so idle periods are
 * exact counts and need no clock. The pacer reads a static adaptive flag, which the constructor
 * switches on and Dispose switches off around each test. Image tests build small bitmaps in memory
 * whose expected pixels can be worked out by hand.
 */
using Ruva.App.Shell;
using SkiaSharp;

namespace Ruva.App.Tests.Shell;

[Collection(Harness.UiCollection.Name)] // shares the static adaptive flag with the window tests
public sealed class FramePacingTests : IDisposable
{
    /// <summary>
    /// Records what the pacer sets. The two nullable fields tell "not set yet" apart from false or
    /// zero, and the explicit interface setters leave those same names free for fields the test can
    /// read.
    /// </summary>
    private sealed class FakePlatform : IFramePlatform
    {
        public int TargetFrameRate { get; set; }
        public bool? VerticalSync;
        public double? FixedStep;
        bool IFramePlatform.VerticalSync { set => VerticalSync = value; }
        double IFramePlatform.FixedStepSeconds { set => FixedStep = value; }
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with the flag on, and Dispose
    /// keeps it from leaking into the window tests.
    /// </summary>
    public FramePacingTests() => AppGlobalsHelper.UseradaptiveFrameRates = true;

    public void Dispose() => AppGlobalsHelper.UseradaptiveFrameRates = false;

    [Fact]
    public void Idle_frames_drop_to_every_sixth_from_the_seventieth_and_input_brings_full_rate_back()
    {
        var pacer = new FrameRateHelper();
        var intervals = new List<int>();
        // Frame 1 lands at index 0, so Take(69) covers frames 1 to 69 and Skip(69) covers frames
        // 70 to 75.
        for (var frame = 1; frame <= 75; frame++)
        {
            pacer.Tick(inputActivity: false);
            intervals.Add(pacer.RenderInterval);
        }
        Assert.All(intervals.Take(69), i => Assert.Equal(1, i));
        Assert.All(intervals.Skip(69), i => Assert.Equal(6, i));

        pacer.Tick(inputActivity: true);
        Assert.Equal((1, 0), (pacer.RenderInterval, pacer.FrameCounter));
    }

    [Fact]
    public void Other_activity_keeps_full_rate_and_idle_drawing_skips_five_of_six_frames()
    {
        var busy = true;
        // The delegate captures the local variable, so changing busy later changes the pacer's
        // answer without building a new one.
        var pacer = new FrameRateHelper { OtherActivity = () => busy };
        for (var i = 0; i < 100; i++) pacer.Tick(false);
        Assert.Equal(1, pacer.RenderInterval);

        busy = false;
        var drawn = 0;
        // The first 70 idle ticks bring the interval to 6. The next 600 then draw one frame in
        // six, which is 100; as 600 is a multiple of 6, it does not matter which frame of the six
        // is drawn.
        for (var i = 0; i < 70 + 600; i++)
        {
            pacer.Tick(false);
            if (i >= 70 && pacer.ShouldDraw) drawn++;
        }
        Assert.Equal(100, drawn);
    }

    [Fact]
    public void With_adaptive_rate_off_the_interval_keeps_the_value_it_had()
    {
        var pacer = new FrameRateHelper();
        // Eighty idle ticks pass the seventieth, so the interval is 6 when the flag goes off.
        // After that even input does not bring it back to 1.
        for (var i = 0; i < 80; i++) pacer.Tick(false);
        AppGlobalsHelper.UseradaptiveFrameRates = false;
        pacer.Tick(true);
        Assert.Equal(6, pacer.RenderInterval);
    }

    [Fact]
    public void The_window_follows_the_target_rate_with_vsync_off()
    {
        var platform = new FakePlatform();
        var pacer = new FrameRateHelper();
        pacer.Start(platform);
        // Start alone applies these values, before any tick.
        Assert.Equal((30, false), (platform.TargetFrameRate, platform.VerticalSync));

        pacer.SetMode(FrameRateHelper.FrameRate.turbo);
        // The new rate is checked after a tick. The fixed step is a value of its own for each
        // mode: turbo has 0.02, not 1/60.
        pacer.Tick(false);
        Assert.Equal((60, 0.02), (platform.TargetFrameRate, platform.FixedStep));
        pacer.SetMode(FrameRateHelper.FrameRate.standard);
        pacer.Tick(false);
        Assert.Equal((30, 0.0334), (platform.TargetFrameRate, platform.FixedStep));
    }

    /// <summary>
    /// The expected sizes fit a quarter of each side in whole numbers, plus one, times 3, or times
    /// 2 for 1080 x 2400. For example 2219 / 4 gives 554, and 555 * 3 is 1665; 2400 / 4 gives 600,
    /// and 601 * 2 is 1202.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 542, 1202)]
    [InlineData(720, 1600, 543, 1203)]
    [InlineData(1080, 2219, 813, 1665)]
    [InlineData(480, 854, 363, 642)]
    public void Reduced_render_size(int width, int height, int reducedWidth, int reducedHeight) =>
        Assert.Equal((reducedWidth, reducedHeight), ResolutionHelper.Reduced(width, height));

    [Fact]
    public void The_resolution_setting_picks_the_render_size()
    {
        var sizes = new List<(int, int)>();
        // The constructor already reports the reduced size through the callback, so the list holds
        // that first and the native size second.
        var helper = new ResolutionHelper(480, 854, (w, h) => sizes.Add((w, h)), useNative: false);
        helper.SetToNative();
        Assert.Equal([(363, 642), (480, 854)], sizes);
    }

    /// <summary>
    /// The longer side becomes 512 and the other follows in proportion: 333 * 512 / 1000 is
    /// 170.496, giving 170. A photo already within the limit is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 512, 384)]
    [InlineData(3000, 4000, 384, 512)]
    [InlineData(500, 400, 500, 400)]
    [InlineData(1000, 333, 512, 170)]
    public void Photos_are_scaled_to_at_most_512_on_the_longer_side(int width, int height, int newWidth, int newHeight)
    {
        var image = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Passed by ref because the call may put another bitmap in the variable. C# does not allow
        // that for a using variable, hence the explicit Dispose at the end.
        TextureScaleHelper.ResizeTexture(ref image, 512);
        Assert.Equal((newWidth, newHeight), (image.Width, image.Height));
        image.Dispose();
    }

    [Fact]
    public void Loading_a_photo_decodes_and_scales_it()
    {
        using var source = new SKBitmap(1024, 600);
        // One flat colour survives scaling, and PNG is lossless, so the pixel can be compared
        // exactly.
        source.Erase(new SKColor(10, 200, 30));
        using var data = source.Encode(SKEncodedImageFormat.Png, 100);
        using var loaded = new TextureScaleHelper().LoadImageFromByteArray(data.ToArray());
        Assert.Equal((512, 300), (loaded.Width, loaded.Height));
        Assert.Equal(new SKColor(10, 200, 30), loaded.GetPixel(100, 100));
        Assert.Throws<FormatException>(() => new TextureScaleHelper().LoadImageFromByteArray([1, 2, 3]));
    }

    [Fact]
    public void Bilinear_blends_neighbours_and_the_box_filter_averages_its_box()
    {
        // A 2 x 1 strip from black to white, stretched to 4 x 1: x maps to x * (w - 1) / 4.
        using var strip = Rgba(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]);
        using var wide = TextureScaleHelper.Bilinear(strip, 4, 1);
        // The source positions are 0, 0.25, 0.5 and 0.75, which give 0, 63.75, 127.5 and 191.25
        // before rounding.
        Assert.Equal([0, 64, 128, 191], Enumerable.Range(0, 4).Select(x => (int)wide.GetPixel(x, 0).Red));

        // A 4 x 4 of columns 0, 100, 200, 40 shrunk to 2 x 2. A box is centred on the output pixel's
        // leading edge in source units (x / 2 * 4, half-size 1), so column 1 of the output covers source columns 1 and 2.
        byte[] column = [0, 100, 200, 40];
        // i % 4 is the column, so all four rows are alike and the expected values depend on x
        // alone.
        var pixels = Enumerable.Range(0, 16).SelectMany(i => new[] { column[i % 4], column[i % 4], column[i % 4], (byte)255 }).ToArray();
        using var grid = Rgba(4, 4, pixels);
        using var small = TextureResizer.ResizeTexture(grid, 2, 2);
        // Output column 0 has just source column 0 inside the image, giving 0. Column 1 averages
        // 100 and 200 to 150, and the source column of 40 plays no part.
        Assert.Equal((0, 150, 150), (small.GetPixel(0, 1).Red, small.GetPixel(1, 0).Red, small.GetPixel(1, 1).Red));
    }

    [Theory]
    [InlineData(0.005, 99)]
    [InlineData(1.0 / 30, 30)]
    [InlineData(0.0, 0)]
    [InlineData(-0.01, 0)]
    public void The_frame_rate_label_shows_0_to_99(double frameSeconds, int shown)
    {
        // One update sets the rate to 1 / frameSeconds: 0.005 gives 200, shown as 99. Zero and
        // negative times show 0.
        var counter = new FPSCounter();
        counter.Update(frameSeconds);
        Assert.Equal(shown, FPSCounter.Shown(counter.FPS));
    }

    /// <summary>
    /// Copies R, G, B, A bytes row by row straight into the bitmap's memory, so the array must hold
    /// exactly width * height * 4 bytes. The caller disposes the result.
    /// </summary>
    private static SKBitmap Rgba(int width, int height, byte[] pixels)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}
