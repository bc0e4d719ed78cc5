/*
 * Drives a real game window from a benchmark thread and times what its loop, barcode decoder and
 * PDF viewer do. RunAsync sets the data paths and the camera source first, because the window
 * started afterwards works with them, and takes the bare decoder's baseline before any window
 * exists. RunWindow then owns the loop on a thread of its own and hands the game and scene manager
 * back through a TaskCompletionSource. From there the screens are reached through On, which posts
 * work to the loop and awaits its result. Decoding and Pdf each load their scene, measure it and
 * unload it, so the two do not overlap.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using ZXing;
using ZXing.Common;

namespace Ruva.Bench;

/// <summary>
/// The device screens as they run in the window: how many 1280 × 720 camera frames the barcode decoder gets
/// through a second (its worker paced at one attempt per 100 ms, and unpaced in the same run as the
/// baseline), the main loop's median frame time while a camera picture is shown with the decoder running
/// beside and without it, and how long a 20-page PDF takes to show its first page and to turn a page
/// (beside the renderer alone). Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- device-capture`
/// </summary>
public sealed class DeviceCaptureBench : IBenchmark
{
    /// <summary>
    /// Only the baseline asks for this size in code; the figure labels spell out 1280x720 as text
    /// and have to change with it.
    /// </summary>
    private const int Width = 1280, Height = 720;

    public string Name => "device-capture";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ruva-bench-").FullName;
        AdapterLocal.PreferencePath = data;
        AdapterFs.DataPath = data;
        var codes = Directory.CreateDirectory(Path.Combine(data, "codes")).FullName;
        File.WriteAllBytes(Path.Combine(codes, "qr.png"), CodePng("C:bench-code-123456789012", 500));
        CameraSources.Current = new FolderFrameSource(codes);

        // The baseline gets a source of its own, apart from the one the scanner screen plays from.
        UnpacedDecodeRate(report, new FolderFrameSource(codes).FrameAt(0, Width, Height)!);

        // Asynchronous continuations keep the rest of the bench from running inside the window
        // thread's Started handler, where it would hold up the loop.
        var started = new TaskCompletionSource<(RuvaGame Game, ManagerForm Root)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(data, started)) { IsBackground = true, Name = "window" };
        thread.Start();
        // An exception thrown while the window starts is rethrown here; a window that neither
        // starts nor fails ends in a TimeoutException after 60 s.
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await On(game, () =>
        {
            // Frames as fast as they come, so that a frame's time is its cost.
            var graphics = (GraphicsDeviceManager)game.Services.GetService(typeof(IGraphicsDeviceManager))!;
            graphics.SynchronizeWithVerticalRetrace = false;
            graphics.ApplyChanges();
            game.IsFixedTimeStep = false;
        });

        await Decoding(report, game);
        await Pdf(report, game, root);

        // Exit is posted so that it runs on the window's thread; the join then lets Run return,
        // for at most 20 s, before the root and the folder go.
        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        Directory.Delete(data, recursive: true);
    }

    // The baseline: the decoder's own work on one frame, back to back on this thread.
    private static void UnpacedDecodeRate(BenchReport report, CameraFrame frame)
    {
        // These are the options SetDecoding gives the live decoder; if the two differ, the paced
        // and unpaced rates no longer compare.
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE] } };
        var luminance = new byte[frame.Width * frame.Height];
        var times = new List<double>();
        for (var round = 0; round < 15; round++)
        {
            var watch = Stopwatch.StartNew();
            // Four bytes per pixel become one grey byte, the fourth being ignored. The weights add
            // up to 256, so the shift by 8 keeps the result within a byte: 200, 100, 50 gives
            // 31850 >> 8 = 124, and three times 255 gives 255. The conversion is timed as part of
            // the decode.
            for (int i = 0, p = 0; i < luminance.Length; i++, p += 4)
                luminance[i] = (byte)((frame.Pixels[p] * 77 + frame.Pixels[p + 1] * 150 + frame.Pixels[p + 2] * 29) >> 8);
            var found = reader.Decode(new RGBLuminanceSource(luminance, frame.Width, frame.Height, RGBLuminanceSource.BitmapFormat.Gray8));
            times.Add(watch.Elapsed.TotalMilliseconds);
            // A miss is not the work being measured, so it ends the run instead of entering the
            // median.
            if (found is null) throw new InvalidOperationException("The bench code was not decoded.");
        }
        report.Figure("decode of one 1280x720 frame, unpaced (median of 15)", Median(times), "ms");
        // A median of 25 ms gives 40 frames/s.
        report.Figure("unpaced decode rate", 1000 / Median(times), "frames/s");
    }

    private static async Task Decoding(BenchReport report, RuvaGame game)
    {
        await On(game, () => BenchCameraScreen.Decoding = false);
        await On(game, () => AppGlobalsHelper.SceneHelper!.LoadScene(SceneHelper.SceneName.BarcodeScanScene));
        var without = new List<double>();
        var with = new List<double>();
        var paced = new List<double>();
        // Off and on alternate within each round, so that a slow drift of the machine falls on
        // both sides of the ratio.
        for (var round = 0; round < 3; round++)
        {
            // Current is set by the screen's Build, so the scene must have been built by now. From
            // the second round on, this stops the decoder left running by the round before.
            await On(game, () => BenchCameraScreen.Current!.SetDecoding(false));
            without.Add(await MedianFrameTime(game, seconds: 3));
            await On(game, () => BenchCameraScreen.Current!.SetDecoding(true));
            // The counter is read before and after, and only the difference counts, so attempts of
            // earlier rounds stay out.
            var attemptsBefore = await On(game, () => BenchCameraScreen.Current!.Decoder.Attempts);
            var clock = Stopwatch.StartNew();
            with.Add(await MedianFrameTime(game, seconds: 3));
            var attempts = await On(game, () => BenchCameraScreen.Current!.Decoder.Attempts) - attemptsBefore;
            // Divides by the measured time, not the nominal 3 s, because the hops to the loop add
            // to it: 30 attempts in 3.05 s are 9.8 frames/s.
            paced.Add(attempts / clock.Elapsed.TotalSeconds);
        }
        // The decoder stops before its screen goes, and so does not run beside the PDF
        // measurements.
        await On(game, () => BenchCameraScreen.Current!.SetDecoding(false));
        await On(game, () => AppGlobalsHelper.SceneHelper!.UnloadScene(SceneHelper.SceneName.BarcodeScanScene));
        report.Figure("scanner decode rate at 1280x720 (one attempt per 100 ms, median of 3 rounds)", Median(paced), "frames/s");
        report.Figure("main loop median frame time, camera shown, decoder off", Median(without), "ms");
        report.Figure("main loop median frame time, camera shown, decoder running", Median(with), "ms");
        report.Figure("ratio running / off", Median(with) / Median(without), "x");
    }

    private static async Task Pdf(BenchReport report, RuvaGame game, ManagerForm root)
    {
        // The 800 lines have to fill exactly 20 pages: the wait below looks for that count, and
        // the turns run up to it.
        var pdf = Ruva.Peer.PeerPdf.Render("Bench report", Enumerable.Range(1, 800).Select(i => "Line " + i).ToList());
        var firstPage = new List<double>();
        var baseline = new List<double>();
        var turns = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            // The using closes the document before the clock is read, so the baseline covers
            // opening, rendering and closing, on this thread and without the loop.
            using (var document = PdfDocument.Open(pdf, out _)!) document.Render(0);
            baseline.Add(watch.Elapsed.TotalMilliseconds);

            watch.Restart();
            await On(game, () => root.SceneHelper.LoadScene(SceneHelper.SceneName.PDFViewerScene));
            await On(game, () => TempGlobalsHelper.Get<PDFData>()!.pdfOptions = new PdfOptions { name = "Bench.pdf", FileByte = new FileByte { Data = pdf } });
            // A viewer or page that is not there yet simply fails the pattern and is asked for
            // again after about 1 ms.
            while (!await On(game, () => TempGlobalsHelper.Get<PDFData>() is { Viewer.PageCount: 20, Viewer.Page.Renderable: not null }))
                await Task.Delay(1);
            // A page picture that exists is not yet on screen, so the time runs on until a frame
            // has been drawn.
            await NextDrawnFrame(game);
            firstPage.Add(watch.Elapsed.TotalMilliseconds);

            // Nineteen turns lead from page 1 to page 20; five rounds make the 95 samples named in
            // the label.
            for (var page = 1; page < 20; page++)
            {
                watch.Restart();
                await On(game, () => TempGlobalsHelper.Get<PDFData>()!.Viewer.OnNext());
                await NextDrawnFrame(game);
                turns.Add(watch.Elapsed.TotalMilliseconds);
            }
            await On(game, () => root.SceneHelper.UnloadScene(SceneHelper.SceneName.PDFViewerScene));
        }
        report.Figure("20-page PDF: open and render page 1, renderer alone (median of 5)", Median(baseline), "ms");
        report.Figure("20-page PDF: first page on screen from opening the viewer (median of 5)", Median(firstPage), "ms");
        report.Figure("20-page PDF: page turn to the next frame drawn (median of 95)", Median(turns), "ms");
    }

    /// <summary>
    /// The list is filled on the loop's thread and read here only after the handler has been
    /// disposed there, so it needs no lock.
    /// </summary>
    private static async Task<double> MedianFrameTime(RuvaGame game, double seconds)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        IDisposable? handler = null;
        await On(game, () =>
        {
            watch.Start();
            var last = 0.0;
            handler = game.Loop.OnFrame(() =>
            {
                var now = watch.Elapsed.TotalMilliseconds;
                // Each sample is the gap between two calls: calls at 16 and 33 ms give 17. The
                // first runs from the registration and is no whole frame.
                times.Add(now - last);
                last = now;
            });
        });
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await On(game, () => handler!.Dispose());
        // Drops the first five samples, the partial one among them; with five or fewer in all, the
        // median is NaN.
        return Median(times.Skip(5).ToList());
    }

    private static async Task NextDrawnFrame(RuvaGame game)
    {
        // Counting starts after the caller's change has been made: with 41 frames drawn by now, it
        // returns once the count is 42 or more.
        var drawn = await On(game, () => game.FramesDrawn);
        while (await On(game, () => game.FramesDrawn) <= drawn) await Task.Delay(1);
    }

    /// <summary>
    /// The task completes only when the loop runs the posted work, so this is for use while the
    /// window is running.
    /// </summary>
    private static Task<T> On<T>(RuvaGame game, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Loop.Post(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                // Hands the failure to the awaiting bench instead of letting it escape into the
                // loop.
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Wraps the action in a function returning a bool, which selects the generic overload above
    /// and so does not call itself.
    /// </summary>
    private static Task On(RuvaGame game, Action work) => On(game, () =>
    {
        work();
        return true;
    });

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // For an even count this takes the upper of the two middle values, 3 out of 1, 2, 3, 4,
        // and not their mean.
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static byte[] CodePng(string text, int size)
    {
        var writer = new BarcodeWriterPixelData { Format = BarcodeFormat.QR_CODE, Options = new EncodingOptions { Width = size, Height = size, Margin = 10 } };
        var pixels = writer.Write(text);
        // The size comes from what the writer returned, not from the one asked for, and the colour
        // type matches its four-byte pixels, so the buffer can be copied across whole.
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(pixels.Width, pixels.Height, SkiaSharp.SKColorType.Bgra8888, SkiaSharp.SKAlphaType.Premul));
        pixels.Pixels.CopyTo(bitmap.GetPixelSpan());
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }

    private static void RunWindow(string data, TaskCompletionSource<(RuvaGame, ManagerForm)> started)
    {
        try
        {
            // The loop is made current on this thread before the game exists, because the screens
            // reach it through MainLoop.Current.
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            // Without the zero sleep time, a window that lacks the focus would pause between ticks
            // and the frame times would include it.
            var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
            game.Started += () =>
            {
                var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>>
                {
                    [SceneHelper.SceneName.HomeScene] = () => new BenchHome(),
                    [SceneHelper.SceneName.BarcodeScanScene] = () => new BenchCameraScreen(),
                    [SceneHelper.SceneName.PDFViewerScene] = () => new PDFData(),
                };
                var root = new ManagerForm(game, new ServiceSettings(), screens, () => false, game.Exit);
                root.Start();
                started.TrySetResult((game, root));
            };
            // Blocks until Exit, so the Started handler has to be attached before this call.
            game.Run();
        }
        catch (Exception e)
        {
            // The Try form is needed because the result may already be set when Run fails.
            started.TrySetException(e);
        }
    }

    private sealed class BenchHome : SceneForm
    {
        protected internal override Widget Build() => Theme.Page("scrBenchHome");
    }

    /// <summary>The camera picture of a scanner screen, with the decoder switched on and off by the bench.</summary>
    private sealed class BenchCameraScreen : SceneForm
    {
        public static bool Decoding;
        /// <summary>
        /// The screen built last, or null before the first Build; leaving the screen does not clear
        /// it.
        /// </summary>
        public static BenchCameraScreen? Current;
        private CameraScanner _scanner = null!;
        private IDisposable? _frame;

        public WebCamDecoder Decoder => _scanner.Decoder;

        protected internal override Widget Build()
        {
            Current = this;
            _scanner = new CameraScanner("View", cover: true);
            var page = new Panel();
            page.Widgets.Add(_scanner.View.Area);
            return page;
        }

        protected internal override void OnEntering()
        {
            _scanner.Play();
            _frame = MainLoop.Current.OnFrame(_scanner.Update);
        }

        protected internal override void OnExited()
        {
            // The updates end before the scanner is released, so no later frame updates a released
            // scanner.
            _frame?.Dispose();
            _scanner.Release();
        }

        public void SetDecoding(bool on)
        {
            if (on)
            {
                Decoder.Options = new DecodingOptions { TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE] };
                // Starts the decoding on the loop and returns without waiting for it.
                MainLoop.Current.Start(() => Decoder.StartDecoding(_scanner.Camera));
            }
            else if (Decoder.IsDecoding)
            {
                Decoder.StopDecoding();
                // Plays the camera again, so that the rounds without the decoder still show a
                // picture.
                _scanner.Play();
            }
        }
    }
}
