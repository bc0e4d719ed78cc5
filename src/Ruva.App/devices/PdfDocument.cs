using Docnet.Core;
using Docnet.Core.Models;
using Docnet.Core.Readers;

namespace Ruva.App.Devices;

/// <summary>One rendered page: RGBA rows from the top, on white.</summary>
public sealed record PdfPageImage(byte[] Pixels, int Width, int Height);

/// <summary>
/// An open PDF document (pdfium through Docnet): its page count and each page rendered at its own size,
/// <see cref="Scale"/> pixels per point. Main loop only.
/// </summary>
public sealed class PdfDocument : IDisposable
{
    /// <summary>Pixels per PDF point: 1.5 gives 108 dots per inch, sharp on the phone-sized window.</summary>
    public const double DefaultScale = 1.5;

    private readonly IDocReader _reader;

    private PdfDocument(IDocReader reader, double scale)
    {
        _reader = reader;
        Scale = scale;
        PageCount = reader.GetPageCount();
    }

    public double Scale { get; }
    public int PageCount { get; }

    /// <summary>Opens a document from its bytes; null with a reason when they are not a readable PDF.</summary>
    public static PdfDocument? Open(byte[]? bytes, out string? error, double scale = DefaultScale)
    {
        error = null;
        if (bytes is not { Length: > 0 })
        {
            error = "The document is empty.";
            return null;
        }
        try
        {
            var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(scale));
            if (reader.GetPageCount() > 0) return new PdfDocument(reader, scale);
            reader.Dispose();
            error = "The document has no pages.";
            return null;
        }
        catch (Exception e) when (e is Docnet.Core.Exceptions.DocnetException or DllNotFoundException or AccessViolationException or ArgumentException)
        {
            error = "The document could not be read.";
            Ruva.Core.Records.AppLogger.LogError("PDF not opened: " + e.Message);
            return null;
        }
    }

    /// <summary>The page's size in pixels at <see cref="Scale"/>.</summary>
    public (int Width, int Height) PageSize(int index)
    {
        using var page = _reader.GetPageReader(index);
        return (page.GetPageWidth(), page.GetPageHeight());
    }

    /// <summary>Renders page <paramref name="index"/> (0-based) at its own size.</summary>
    public PdfPageImage Render(int index)
    {
        using var page = _reader.GetPageReader(index);
        var width = page.GetPageWidth();
        var height = page.GetPageHeight();
        var bgra = page.GetImage();
        var rgba = new byte[width * height * 4];
        for (var i = 0; i + 3 < bgra.Length && i + 3 < rgba.Length; i += 4)
        {
            // pdfium leaves the unpainted page transparent; paper is white.
            int a = bgra[i + 3], back = 255 - a;
            rgba[i] = (byte)((bgra[i + 2] * a + 255 * back) / 255);
            rgba[i + 1] = (byte)((bgra[i + 1] * a + 255 * back) / 255);
            rgba[i + 2] = (byte)((bgra[i] * a + 255 * back) / 255);
            rgba[i + 3] = 255;
        }
        return new PdfPageImage(rgba, width, height);
    }

    public void Dispose() => _reader.Dispose();
}
