using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using SkiaSharp;
using ZXing;
using ZXing.Common;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Devices;

/// <summary>
/// The device screens on the shared window, with a fresh data folder, the file dialogs answered from a
/// queue, alerts recorded instead of shown, and the camera fed from a chosen frame source.
/// </summary>
public sealed class DeviceBed : IDisposable
{
    public static readonly IReadOnlyDictionary<SceneName, Func<SceneForm>> Screens = new Dictionary<SceneName, Func<SceneForm>>
    {
        [SceneName.HomeScene] = () => new TestScreen(),
        [SceneName.ImagesForm] = () => new ImagesForm(),
        [SceneName.PDFViewerScene] = () => new PDFData(),
        [SceneName.ContractViewerScene] = () => new ContractViewerForm(),
        [SceneName.ViewDocumentQuestionScene] = () => new ViewDocumentQuestionForm(),
        [SceneName.DorvikScannerScene] = () => new DorvikScannerForm(),
        [SceneName.BarcodeScanScene] = () => new BarcodeScanForm(),
        [SceneName.QrScannerScene] = () => new QrScannerSceneForm(),
    };

    private readonly UiHarness _ui;
    private readonly IFilePicker _oldPicker = FilePickers.Current;
    private readonly IFrameSource _oldCamera = CameraSources.Current;

    public DeviceBed(UiHarness ui, IFrameSource? camera = null)
    {
        _ui = ui;
        DataPath = Directory.CreateTempSubdirectory("ruva-device-").FullName;
        Shell = new ShellFixture(ui, screens: Screens, dataFolder: DataPath);
        FilePickers.Current = Picker;
        CameraSources.Current = camera ?? new TestPatternSource();
        ui.On(() =>
        {
            ModalAlert.Service = Alerts;
            Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
        }, frames: 1);
    }

    public ShellFixture Shell { get; }
    public SceneHelper Scenes => Shell.Scenes;
    public string DataPath { get; }
    public string Img => Path.Combine(DataPath, "img");
    public FakePicker Picker { get; } = new();
    public AlertRecorder Alerts { get; } = new();

    /// <summary>The files of the picture folder.</summary>
    public string[] ImageFiles() => Directory.Exists(Img) ? Directory.GetFiles(Img).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    /// <summary>A scratch folder for pictures and documents that the dialogs hand over.</summary>
    public string Scratch(string name) => Directory.CreateDirectory(Path.Combine(DataPath, "..", Path.GetFileName(DataPath) + "-" + name)).FullName;

    /// <summary>Resizes the window as a person dragging its edge would.</summary>
    public void Resize(int width, int height) => _ui.On(() =>
    {
        var graphics = (Microsoft.Xna.Framework.GraphicsDeviceManager)_ui.Game.Services.GetService(typeof(Microsoft.Xna.Framework.IGraphicsDeviceManager))!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
    }, frames: 4);

    public void Dispose()
    {
        // Screens left open would keep their cameras and frame handlers running into the next test.
        _ui.On(() =>
        {
            ModalAlert.Service = null;
            foreach (var name in Scenes.GetOpenScenes().AsEnumerable().Reverse().ToList()) Scenes.UnloadScene(name);
        }, frames: 2);
        _ui.On(() => AppGlobalsHelper.isCameraActive = false);
        Shell.Dispose();
        FilePickers.Current = _oldPicker;
        CameraSources.Current = _oldCamera;
        TempGlobalsHelper.Clear();
    }
}

/// <summary>File dialogs that answer from a queue at once (null = cancelled) and remember what was asked.</summary>
public sealed class FakePicker : IFilePicker
{
    public readonly Queue<string?> Answers = new();
    public readonly List<(string Title, string Filter)> Asked = new();

    public void PickFile(string title, string filter, Action<string?> picked)
    {
        Asked.Add((title, filter));
        picked(Answers.Count > 0 ? Answers.Dequeue() : null);
    }

    public void PickFolder(string title, Action<string?> picked) => PickFile(title, "folder", picked);
}

/// <summary>Alerts kept as (title, text); a choice answers with <see cref="Affirm"/>.</summary>
public sealed class AlertRecorder : IModalAlert
{
    public readonly List<(string Title, string Text)> Shown = new();
    public bool Affirm;

    public void Show(string title, string message, AlertIcon icon, string buttonText) => Shown.Add((title, message));

    public void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative)
    {
        Shown.Add((title, message));
        if (Affirm) onAffirmative();
    }
}

/// <summary>Pictures, codes and documents made for the tests.</summary>
public static class Fixtures
{
    public static readonly SKColor Red = new(220, 30, 30), Green = new(30, 200, 30), Blue = new(30, 30, 220), White = new(250, 250, 250);

    /// <summary>A picture of four coloured quarters: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    public static SKBitmap Quarters(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint();
        var (hw, hh) = (width / 2f, height / 2f);
        foreach (var (colour, x, y) in new[] { (Red, 0f, 0f), (Green, hw, 0f), (Blue, 0f, hh), (White, hw, hh) })
        {
            paint.Color = colour;
            canvas.DrawRect(x, y, hw, hh, paint);
        }
        return bitmap;
    }

    /// <summary>A JPEG of <paramref name="bitmap"/>, with an EXIF orientation tag when one is given.</summary>
    public static byte[] Jpeg(SKBitmap bitmap, int? exifOrientation = null)
    {
        var jpeg = ImageTransforms.EncodeJpeg(bitmap, 95);
        if (exifOrientation is not { } orientation) return jpeg;
        // APP1 "Exif": a little-endian TIFF header and one IFD entry, 0x0112 (Orientation), type SHORT.
        byte[] tiff =
        [
            (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0,
            1, 0,
            0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0,
            0, 0, 0, 0,
        ];
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var length = payload.Length + 2;
        var segment = new byte[] { 0xFF, 0xE1, (byte)(length >> 8), (byte)length }.Concat(payload);
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    public static string WriteJpeg(string folder, string name, SKBitmap bitmap, int? exifOrientation = null)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Jpeg(bitmap, exifOrientation));
        return path;
    }

    /// <summary>A PNG of one code made by the decoding library's own writer, on white with a quiet zone.</summary>
    public static byte[] CodePng(BarcodeFormat format, string text, int width, int height)
    {
        var writer = new BarcodeWriterPixelData { Format = format, Options = new EncodingOptions { Width = width, Height = height, Margin = 10 } };
        var data = writer.Write(text);
        using var bitmap = new SKBitmap(new SKImageInfo(data.Width, data.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        data.Pixels.CopyTo(bitmap.GetPixelSpan());
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// A code as the command-line tools write it (qrencode, zint): a 1-bit palette PNG at the symbol's smallest
    /// size, <paramref name="pixelsPerModule"/> pixels a module, with a quiet zone of <paramref name="quietModules"/>
    /// modules; a one-dimensional code is <paramref name="barHeight"/> pixels tall.
    /// </summary>
    public static byte[] ToolStylePng(BarcodeFormat format, string text, int pixelsPerModule, int quietModules, int barHeight = 0)
    {
        var matrix = new ZXing.MultiFormatWriter().encode(text, format, 0, 0,
            new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 0 });
        var oneD = matrix.Height == 1 || format is BarcodeFormat.CODE_128 or BarcodeFormat.EAN_13 or BarcodeFormat.CODE_39;
        var rows = oneD ? 1 : matrix.Height;
        var width = (matrix.Width + 2 * quietModules) * pixelsPerModule;
        var height = oneD ? barHeight + 2 * quietModules * pixelsPerModule : (rows + 2 * quietModules) * pixelsPerModule;
        bool Dark(int x, int y)
        {
            var mx = x / pixelsPerModule - quietModules;
            var my = oneD ? 0 : y / pixelsPerModule - quietModules;
            if (oneD && (y < quietModules * pixelsPerModule || y >= height - quietModules * pixelsPerModule)) return false;
            return mx >= 0 && mx < matrix.Width && my >= 0 && my < rows && matrix[mx, my];
        }
        var stride = (width + 7) / 8;
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                if (Dark(x, y)) raw[y * (stride + 1) + 1 + x / 8] |= (byte)(0x80 >> (x % 8));
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1; // bit depth
        header[9] = 3; // palette
        Chunk(png, "IHDR", header);
        Chunk(png, "PLTE", [0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00]);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A folder holding one code picture, as a camera source.</summary>
    public static FolderFrameSource CodeCamera(string folder, BarcodeFormat format, string text)
    {
        var (w, h) = format is BarcodeFormat.QR_CODE or BarcodeFormat.DATA_MATRIX ? (400, 400) : (600, 220);
        File.WriteAllBytes(Path.Combine(folder, "code.png"), CodePng(format, text, w, h));
        return new FolderFrameSource(folder);
    }

    /// <summary>A PDF of <paramref name="pages"/> pages of text.</summary>
    public static byte[] TextPdf(int pages) =>
        Ruva.Peer.PeerPdf.Render("Inspection report", Enumerable.Range(1, pages * 40).Select(i => "Line " + i + " of the report").ToList());

    /// <summary>A PDF whose pages have the given sizes in points, each with a black bar along its top.</summary>
    public static byte[] SizedPdf(params (int Width, int Height)[] sizes)
    {
        using var document = new PdfSharp.Pdf.PdfDocument();
        foreach (var (width, height) in sizes)
        {
            var page = document.AddPage();
            page.Width = XUnit.FromPoint(width);
            page.Height = XUnit.FromPoint(height);
            using var gfx = XGraphics.FromPdfPage(page);
            gfx.DrawRectangle(XBrushes.Black, 0, 0, width, 20);
        }
        using var stream = new MemoryStream();
        document.Save(stream, false);
        return stream.ToArray();
    }
}
