/*
 * Runs the barcode scanner screens against a camera source made by the test and checks what they
 * report to the caller. A test creates its bed with Bed, builds a request with Request, opens the
 * screen with Open and waits with WaitForEvents. The request's callbacks append strings to
 * _events, so comparing that list checks which callbacks ran, in what order and how often. Bed
 * must come before Request, Open or Close, because a request takes its scene helper from the bed.
 * The last test skips the screens and drives the decoder directly.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using ZXing;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

[Collection(UiCollection.Name)]
public sealed class ScannerTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// Created on demand and not in the constructor, because the camera source differs from test to
    /// test and the bed needs it when it is built.
    /// </summary>
    private DeviceBed? _bed;
    private readonly List<string> _events = new();

    /// <summary>
    /// Only the first call builds the bed; a camera passed to a later call in the same test would
    /// be ignored.
    /// </summary>
    private DeviceBed Bed(IFrameSource? camera = null) => _bed ??= new DeviceBed(ui, camera);

    public void Dispose() => _bed?.Dispose();

    /// <summary>
    /// Wires the two outcomes, a code or no code, to _events. Tests add further callbacks to the
    /// returned request before opening it, and those left unset show how the scanner behaves
    /// without them.
    /// </summary>
    private BarcodeScannerOptions Request(ScannerAsset scanner, params BarcodeFormat[] formats) => new()
    {
        scanner = scanner,
        barcodeTypes = formats.ToList(),
        sceneHelperClass = _bed!.Scenes,
        OnBarcodeScanned = (text, how) => _events.Add($"scanned {how}: {text}"),
        OnNoBarcodeScanned = () => _events.Add("none"),
    };

    /// <summary>
    /// Returns whether the request was accepted, then lets two frames run so that the screen is
    /// there for the next step.
    /// </summary>
    private bool Open(BarcodeScannerOptions request) => ui.On(() => BarcodeBridge.OpenBarcodeScanner(request), frames: 2);

    private void Close(ScannerAsset scanner) => ui.On(() => BarcodeBridge.CloseBarcodeScanner(scanner, _bed!.Scenes), frames: 1);

    /// <summary>
    /// Returns as soon as the count is reached, so it cannot notice surplus events. Tests that must
    /// rule those out pump more frames afterwards and then compare the whole list.
    /// </summary>
    private void WaitForEvents(int count) => ui.PumpUntil(() => _events.Count >= count, maxFrames: 900);

    [Theory]
    [InlineData(BarcodeFormat.QR_CODE, "C:AbCdEfGhIjKlMnOpQrStUv ref 7")]
    [InlineData(BarcodeFormat.EAN_13, "5901234123457")]
    [InlineData(BarcodeFormat.CODE_128, "ITEM-42|~|SN-0007")]
    public void Codes_in_the_camera_picture_are_decoded_and_reported_once_as_scans(BarcodeFormat format, string text)
    {
        var camera = Fixtures.CodeCamera(Directory.CreateTempSubdirectory("ruva-code-").FullName, format, text);
        Bed(camera);
        // The one-dimensional cases allow the whole family of symbologies, so the decoder has to
        // recognise the format itself; the header check below confirms which one it found.
        var request = Request(ScannerAsset.Dorvik, format == BarcodeFormat.QR_CODE ? [BarcodeFormat.QR_CODE] : BarcodeSymbologies.OneDimensional);
        Assert.True(Open(request));
        Assert.True(ui.On(() => AppGlobalsHelper.isCameraActive));
        WaitForEvents(1);
        // The code stays in the camera picture, so these extra frames would bring a second report
        // if scanning did not stop after the first.
        ui.Pump(20);
        Assert.Equal([$"scanned Scan: {text}"], _events);
        var header = ui.Find<Label>("TextHeader").Text;
        Assert.Contains("Found: " + format, UiHelper.ShownText(header));
        Close(ScannerAsset.Dorvik);
        Assert.False(ui.On(() => AppGlobalsHelper.isCameraActive));
        Assert.DoesNotContain(SceneName.DorvikScannerScene, _bed!.Shell.State().Open);
    }

    [Theory]
    // a code drawn as qrencode (3 pixels a module, 4 modules of margin) and zint (2 pixels a module) write them:
    // 1-bit palette PNGs at their smallest size, in the folder given with --camera-source
    [InlineData(BarcodeFormat.QR_CODE, "C:AbCdEfGhIjKlMnOpQrStUv ref 7", 3, 4, 0)]
    [InlineData(BarcodeFormat.CODE_128, "ITEM-42|~|SN-0007", 2, 10, 100)]
    public void Codes_made_by_the_common_tools_are_read_from_the_camera_folder(BarcodeFormat format, string text, int pixels, int quiet, int barHeight)
    {
        var folder = Directory.CreateTempSubdirectory("ruva-tool-code-").FullName;
        File.WriteAllBytes(Path.Combine(folder, "code.png"), Fixtures.ToolStylePng(format, text, pixels, quiet, barHeight));
        Bed(CameraSources.Parse(folder));
        var square = format == BarcodeFormat.QR_CODE;
        var request = Request(ScannerAsset.Dorvik, square ? [BarcodeFormat.QR_CODE] : BarcodeSymbologies.OneDimensional);
        // The question's type string matches the symbologies requested: one value for the square
        // code and another for the bars.
        request.Question = new Question { No = "1", Summary = "Code", BarcodeTypes = square ? "2|200" : "1|200" };
        Assert.True(Open(request));
        var layout = square ? "Square" : "Rectangle";
        // A picture source was given: nothing says the camera is missing.
        Assert.False(ui.IsShown("txtNoCamera" + layout));
        WaitForEvents(1);
        Assert.Equal([$"scanned Scan: {text}"], _events);
    }

    [Fact]
    public void The_camera_picture_keeps_its_proportions_in_the_window()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-square-").FullName;
        // Ten pixels a module make the code large enough that a stretched picture would show
        // clearly in the measurement.
        File.WriteAllBytes(Path.Combine(folder, "code.png"), Fixtures.ToolStylePng(BarcodeFormat.QR_CODE, "SQUARE", 10, 4));
        Bed(CameraSources.Parse(folder));
        var request = Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE);
        // A check that refuses keeps the picture running.
        request.OnCheckBarcodeScanned = _ => false;
        Open(request);
        // The picture becomes visible only once the camera has delivered; a screenshot taken
        // earlier would hold no code to measure.
        ui.PumpUntil(() => ui.On(() => TempGlobalsHelper.Get<DorvikScannerForm>()!.BarcodeScanner!.View.Picture.Visible), maxFrames: 300);
        ui.Pump(3);
        AssertSquareOnScreen("scanner-square-code");

        // At twice the width the picture is cut to the wider window, not stretched to it.
        var window = XDoTool.WindowOf(RuvaGame.Title);
        try
        {
            XDoTool.Resize(window, 2 * RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
            // The window manager applies the new size later, so wait until the back buffer has it
            // before taking the picture.
            ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == 2 * RuvaGame.DefaultWidth);
            ui.Pump(5);
            AssertSquareOnScreen("scanner-square-code-wide");
        }
        finally
        {
            // Runs even when an assertion fails, because the window is shared and later tests
            // expect the default size.
            XDoTool.Resize(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
            ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == RuvaGame.DefaultWidth);
            ui.Pump(5);
        }
    }

    // The square code's dark modules span as many pixels across as down, between the screen's top and bottom bars
    // (which are drawn over the picture).
    private void AssertSquareOnScreen(string name)
    {
        // Finds the smallest box around the dark pixels. A QR code has finder patterns in three
        // corners, so this box covers its full width and height, and the two must be equal if the
        // picture is not distorted.
        using var picture = SkiaSharp.SKBitmap.Decode(ui.Screenshot(name));
        var area = ui.On(() =>
        {
            var between = ui.Find("FrameSquare");
            var at = between.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
            return new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, between.ActualBounds.Width, between.ActualBounds.Height);
        });
        // The starting values are chosen so that the first dark pixel sets all four edges. If none
        // is found, right stays -1 and the check after the loop fails.
        var (left, top, right, bottom) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
            {
                var c = picture.GetPixel(x, y);
                // Only pixels with all three channels at 40 or less count as dark, which tolerates
                // slight blending from scaling but skips light and coloured ones.
                if (c.Red > 40 || c.Green > 40 || c.Blue > 40) continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        Assert.True(right > left, "no code on screen");
        // Width minus height may differ by up to 4 pixels for soft edges: 210 across and 207 down
        // passes, 210 and 200 does not.
        Assert.InRange(right - left - (bottom - top), -4, 4);
    }

    [Fact]
    public void A_refused_code_is_dropped_and_scanning_goes_on_until_one_is_accepted()
    {
        var camera = Fixtures.CodeCamera(Directory.CreateTempSubdirectory("ruva-code-").FullName, BarcodeFormat.CODE_128, "PART-1");
        Bed(camera);
        var checks = 0;
        var request = Request(ScannerAsset.Dorvik, BarcodeFormat.CODE_128);
        // Refuses the first and second reading and accepts the third, so exactly three checks show
        // that scanning went on after a refusal and stopped after the acceptance.
        request.OnCheckBarcodeScanned = _ => ++checks >= 3;
        var beeps = 0;
        // Counts the beeps: only the accepted code may sound, so two silent refusals and one
        // acceptance give 1.
        CaptureSounds.Played = name => beeps += name == "beep" ? 1 : 0;
        try
        {
            Open(request);
            WaitForEvents(1);
        }
        finally
        {
            // The hook is static and has to be reset, or later tests would go on counting into
            // this one's variable.
            CaptureSounds.Played = _ => { };
        }
        Assert.Equal(3, checks);
        Assert.Equal(1, beeps);
        Assert.Equal(["scanned Scan: PART-1"], _events);
    }

    [Fact]
    public void Backing_out_of_a_single_item_capture_cancels_first_and_nothing_is_scanned_afterwards()
    {
        Bed();
        var request = Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE);
        request.isSingleItemSelector = true;
        request.OnCancel = () => _events.Add("cancel");
        Open(request);
        // For a single item capture, leaving reports the cancel first and then that nothing was
        // scanned; the list comparison fixes this order.
        ui.On(() => _bed!.Scenes.PressBack());
        WaitForEvents(2);
        ui.Pump(10);
        Assert.Equal(["cancel", "none"], _events);
        Assert.True(ui.On(() => TempGlobalsHelper.Get<DorvikScannerForm>()!.BarcodeScanner!.IsReleased));

        _events.Clear();
        // The scanner has to be closed before the next request, since a request made while it is
        // open is refused.
        Close(ScannerAsset.Dorvik);
        var plain = Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE);
        // The same callback is set but the request is not a single item selector, so only "none"
        // may be reported.
        plain.OnCancel = () => _events.Add("cancel");
        Open(plain);
        ui.Click("btnBackSquare");
        WaitForEvents(1);
        Assert.Equal(["none"], _events);
    }

    [Fact]
    public void A_long_header_is_emptied_before_the_next_found_line()
    {
        Bed();
        Open(Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE));
        var form = ui.On(() => TempGlobalsHelper.Get<DorvikScannerForm>())!;
        ui.On(() =>
        {
            // One character over the limit is the smallest header that must be emptied. The result
            // is passed straight to the form, so no camera picture is needed, and the new line
            // must then stand alone without any of the x characters.
            form.TextHeader.Text = new string('x', DorvikScannerForm.MaxHeaderLength + 1);
            form.OnScanResult("QR_CODE", "A/1");
        });
        WaitForEvents(1);
        Assert.Equal("Found: QR_CODE / A/1\n", UiHelper.ShownText(ui.On(() => form.TextHeader.Text)));
    }

    [Fact]
    public void A_second_request_while_the_scanner_is_open_is_refused_and_the_first_keeps_its_slots()
    {
        Bed();
        Assert.True(Open(Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE)));
        var second = Request(ScannerAsset.Dorvik, BarcodeFormat.EAN_13);
        // Gives the second request its own marker, so that the event list shows whose callback ran
        // when the screen was left.
        second.OnNoBarcodeScanned = () => _events.Add("second");
        Assert.False(Open(second));
        ui.Click("btnBackSquare");
        WaitForEvents(1);
        Assert.Equal(["none"], _events);
        // The refused request must not have replaced the symbologies of the open one either.
        Assert.Equal([BarcodeFormat.QR_CODE], DorvikScannerForm.BarcodeTypes);
    }

    /// <summary>
    /// One two-dimensional symbology is enough for the square layout: DATA_MATRIX with CODE_39 is
    /// square, while EAN_13 with CODE_128 is a rectangle. Manual entry appears for "2|200" and
    /// "1|200" but not for "15" or a request without a question.
    /// </summary>
    [Theory]
    // symbologies, question barcode types -> layout, manual entry offered
    [InlineData(new[] { BarcodeFormat.QR_CODE }, "2|200", "Square", true)]
    [InlineData(new[] { BarcodeFormat.DATA_MATRIX, BarcodeFormat.CODE_39 }, "15", "Square", false)]
    [InlineData(new[] { BarcodeFormat.EAN_13, BarcodeFormat.CODE_128 }, "1|200", "Rectangle", true)]
    [InlineData(new[] { BarcodeFormat.CODE_128 }, null, "Rectangle", false)]
    public void The_layout_follows_the_symbologies_and_manual_entry_needs_type_200(BarcodeFormat[] formats, string? types, string layout, bool manual)
    {
        Bed();
        var request = Request(ScannerAsset.Dorvik, formats);
        request.Question = types is null ? null : new Question { No = "1.2", Summary = "Serial", QuestionTypeId = QuestionTypeId.Barcode, BarcodeTypes = types };
        request.barcodeTypesString = types ?? "1";
        request.previouslySelectedBarcode = "OLD-1";
        Open(request);
        ui.Pump(2);
        var other = layout == "Square" ? "Rectangle" : "Square";
        Assert.True(ui.IsShown("Frame" + layout));
        Assert.False(ui.IsShown("Frame" + other));
        Assert.Equal(manual, ui.IsShown("btnInput" + layout));
        // No select callback was set, so that button stays hidden in either layout.
        Assert.False(ui.IsShown("btnSelect" + layout));
        // The earlier answer is offered as the starting text of the manual entry.
        if (manual) Assert.Equal("OLD-1", ui.Find<TextBox>("inputText" + layout).Text);
    }

    [Fact]
    public void Manual_entry_reports_the_typed_text_unchanged_and_an_empty_entry_reports_nothing()
    {
        Bed();
        var request = Request(ScannerAsset.Dorvik, BarcodeFormat.CODE_128);
        request.Question = new Question { No = "3", Summary = "Item", Text = "Scan the item", BarcodeTypes = "1|200" };
        request.OnClearPreviousAnswer = () => _events.Add("cleared");
        request.previouslySelectedBarcode = "OLD";
        Open(request);
        ui.Pump(2);
        ui.Click("btnInputRectangle");
        Assert.True(ui.IsShown("pnlInputRectangle"));
        Assert.Equal("Item", UiHelper.ShownText(ui.Find<Label>("txtSummaryRectangle").Text));
        ui.Click("btnClearTextRectangle");
        Assert.Equal(["cleared"], _events);
        // Confirming the emptied field closes the panel, and the ten frames that follow give a
        // wrong report time to show up.
        ui.Click("btnInputConfirmRectangle");
        Assert.False(ui.IsShown("pnlInputRectangle"));
        ui.Pump(10);
        Assert.Equal(["cleared"], _events);

        ui.Click("btnInputRectangle");
        // The spaces at both ends and the separator inside must survive. The expected event has
        // two spaces after the colon, one from the event format and one typed.
        ui.Type("inputTextRectangle", " AB-1|~|SN 9 ");
        ui.Click("btnInputConfirmRectangle");
        WaitForEvents(2);
        Assert.Equal(["cleared", "scanned ManualCapture:  AB-1|~|SN 9 "], _events);
    }

    [Fact]
    public void The_select_button_is_offered_only_with_a_select_callback_and_never_reports_no_result()
    {
        Bed();
        var request = Request(ScannerAsset.Dorvik, BarcodeFormat.QR_CODE);
        // Setting this callback is what brings up the select button, and with it the second
        // description label in place of the usual one.
        request.OnSelectCallback = () => _events.Add("select");
        request.barcodeDescriptorString = "Pump";
        request.barcodeTypesString = "2|100";
        Open(request);
        ui.Pump(2);
        Assert.True(ui.IsShown("btnSelectSquare"));
        Assert.True(ui.IsShown("txtBarcodeTypeSquareSelect"));
        Assert.False(ui.IsShown("txtBarcodeTypeSquare"));
        Assert.StartsWith("Scan Pump", UiHelper.ShownText(ui.Find<Label>("txtBarcodeTypeSquareSelect").Text));
        ui.Screenshot("scanner-square-select");
        ui.Click("btnSelectSquare");
        WaitForEvents(1);
        // Selecting closes the scan without a code, so wait to be sure that "none" does not
        // follow.
        ui.Pump(10);
        Assert.Equal(["select"], _events);
    }

    [Fact]
    public void The_qr_screen_reads_qr_codes_whatever_the_request_names()
    {
        var camera = Fixtures.CodeCamera(Directory.CreateTempSubdirectory("ruva-code-").FullName, BarcodeFormat.QR_CODE, "CS:site:checklist");
        Bed(camera);
        // The request names only CODE_39, yet the QR code must be read: this screen does not take
        // its symbologies from the request.
        Open(Request(ScannerAsset.QR, BarcodeFormat.CODE_39));
        WaitForEvents(1);
        ui.Pump(20);
        Assert.Equal(["scanned Scan: CS:site:checklist"], _events);
        Assert.Contains(BarcodeFormat.QR_CODE, QrScannerSceneForm.BarcodeTypes);
    }

    [Fact]
    public void The_raw_camera_screen_reports_the_same_text_once_and_honours_its_symbologies()
    {
        var camera = Fixtures.CodeCamera(Directory.CreateTempSubdirectory("ruva-code-").FullName, BarcodeFormat.EAN_13, "4006381333931");
        Bed(camera);
        Open(Request(ScannerAsset.Tessik, BarcodeFormat.EAN_13));
        WaitForEvents(1);
        ui.Pump(30);
        Assert.Equal(["scanned Scan: 4006381333931"], _events);
        Assert.Equal(BarcodeScanForm.SceneResultId.Success, BarcodeScanForm.Result);
        // DecoderFormats does not pass the request through as it stands: with a QR code in the
        // list only QR is decoded, EAN_13 alone widens to the whole one-dimensional set, and AZTEC
        // alone gives nothing.
        Assert.Equal([BarcodeFormat.QR_CODE], BarcodeScanForm.DecoderFormats([BarcodeFormat.EAN_13, BarcodeFormat.QR_CODE]));
        Assert.Equal(BarcodeSymbologies.OneDimensional.Order(), BarcodeScanForm.DecoderFormats([BarcodeFormat.EAN_13]).Order());
        Assert.DoesNotContain(BarcodeFormat.MSI, BarcodeScanForm.DecoderFormats([BarcodeFormat.EAN_13]));
        Assert.Empty(BarcodeScanForm.DecoderFormats([BarcodeFormat.AZTEC]));
    }

    [Fact]
    public void Stopping_the_decoder_ends_its_worker_without_a_result()
    {
        Bed();
        var decoder = new WebCamDecoder();
        var camera = ui.On(() =>
        {
            var clock = Ruva.Core.Platform.MainLoop.Current.Clock;
            // The camera takes its time from the main loop's clock, and the decoding is started on
            // that same loop, so both advance as frames are pumped.
            var cam = new WebCamTexture(new TestPatternSource(), "", 320, 240, () => clock.Now);
            cam.Play();
            Ruva.Core.Platform.MainLoop.Current.Start(() => decoder.StartDecoding(cam));
            return cam;
        });
        // Two attempts prove that the worker is running before it is stopped; stopping earlier
        // could pass without testing anything.
        ui.PumpUntil(() => decoder.Attempts >= 2, maxFrames: 600);
        ui.On(decoder.StopDecoding);
        var stoppedAt = decoder.Attempts;
        // Waits in real time so that a worker still alive could make further attempts. One more is
        // allowed, because an attempt may have been under way when the stop came.
        Thread.Sleep(400);
        Assert.InRange(decoder.Attempts, stoppedAt, stoppedAt + 1);
        Assert.False(decoder.Result.Success);
        // Stopping the decoder also stops the camera it was given.
        Assert.False(camera.isPlaying);
    }
}
