using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace Ruva.Peer;

/// <summary>
/// Renders the service's small PDF documents (checklist reports, contract previews, workflow
/// documents): a title and lines of text, as many A4 pages as the lines need. The font is the one
/// that ships inside PDFsharp, so rendering needs no fonts installed on the machine.
/// </summary>
public static class PeerPdf
{
    private const int LinesPerPage = 40;
    private static readonly object Gate = new();

    public static byte[] Render(string title, IReadOnlyList<string> lines)
    {
        lock (Gate)
        {
            GlobalFontSettings.FontResolver ??= new BuiltInFontResolver();
            using var document = new PdfDocument();
            document.Info.Title = title;
            var pages = Math.Max(1, (lines.Count + LinesPerPage - 1) / LinesPerPage);
            var titleFont = new XFont(BuiltInFontResolver.Family, 16, XFontStyleEx.Bold);
            var bodyFont = new XFont(BuiltInFontResolver.Family, 10, XFontStyleEx.Regular);
            for (var p = 0; p < pages; p++)
            {
                var page = document.AddPage();
                page.Size = PdfSharp.PageSize.A4;
                using var gfx = XGraphics.FromPdfPage(page);
                gfx.DrawString(title, titleFont, XBrushes.Black, new XPoint(50, 60));
                gfx.DrawString("Page " + (p + 1) + " of " + pages, bodyFont, XBrushes.Gray, new XPoint(50, 80));
                var y = 110.0;
                foreach (var line in lines.Skip(p * LinesPerPage).Take(LinesPerPage))
                {
                    gfx.DrawString(line, bodyFont, XBrushes.Black, new XPoint(50, y));
                    y += 16;
                }
            }
            using var stream = new MemoryStream();
            document.Save(stream, false);
            return stream.ToArray();
        }
    }

    private sealed class BuiltInFontResolver : IFontResolver
    {
        public const string Family = "Ruva Sans";

        public FontResolverInfo? ResolveTypeface(string familyName, bool isBold, bool isItalic) =>
            new(isBold ? "SegoeWP-Bold" : "SegoeWP");

        public byte[]? GetFont(string faceName) =>
            faceName == "SegoeWP-Bold" ? PdfSharp.WPFonts.FontDataHelper.SegoeWPBold : PdfSharp.WPFonts.FontDataHelper.SegoeWP;
    }
}
