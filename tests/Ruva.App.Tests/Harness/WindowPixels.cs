using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// What the X server shows of a window, read over a connection of the test's own: pixels put on the window by any
/// means (a presented frame, a region copied by the server) are seen as a person would see them.
/// </summary>
public static class WindowPixels
{
    private const int ZPixmap = 2;

    /// <summary>The pixels of <paramref name="area"/> (window coordinates), rows from the top, as 0xRRGGBB.</summary>
    public static int[] Read(string window, Rectangle area)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened.");
        try
        {
            var image = XGetImage(display, (IntPtr)long.Parse(window, CultureInfo.InvariantCulture), area.X, area.Y,
                (uint)area.Width, (uint)area.Height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("The window's pixels cannot be read.");
            try
            {
                // XImage: width, height, xoffset, format, data, byte order, unit, bit order, pad, depth, bytes per line, bits per pixel.
                var data = Marshal.ReadIntPtr(image, 16);
                var bytesPerLine = Marshal.ReadInt32(image, 44);
                var bitsPerPixel = Marshal.ReadInt32(image, 48);
                if (bitsPerPixel != 32) throw new InvalidOperationException($"{bitsPerPixel} bits a pixel are not read here.");
                var pixels = new int[area.Width * area.Height];
                for (var y = 0; y < area.Height; y++)
                    for (var x = 0; x < area.Width; x++)
                        pixels[y * area.Width + x] = Marshal.ReadInt32(data, y * bytesPerLine + x * 4) & 0xffffff;
                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);
}
