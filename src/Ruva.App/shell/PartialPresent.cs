using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Ruva.App.Shell;

/// <summary>
/// Puts a small region of the back buffer on screen without presenting the whole window, where the GL driver offers
/// it (GLX_MESA_copy_sub_buffer, which Mesa's software renderer has): a caret blink then costs its own few pixels, not
/// a copy of the window. Without it (another driver, EGL, another system) it is unavailable and the window presents
/// whole frames. Main thread only, with the window's GL context current.
/// </summary>
internal static class PartialPresent
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    private static CopySubBuffer? _copy;
    private static bool _probed;

    /// <summary>Whether <see cref="Show"/> can be used (asked of the driver once).</summary>
    public static bool Available
    {
        get
        {
            if (!_probed) Probe();
            return _copy is not null;
        }
    }

    private static void Probe()
    {
        _probed = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || Array.IndexOf(extensions.Split(' '), "GLX_MESA_copy_sub_buffer") < 0) return;
            var address = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (address != IntPtr.Zero) _copy = Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GLX here: whole frames.
        }
    }

    /// <summary>Shows <paramref name="region"/> (window pixels from the top left) of what was drawn into the back buffer.</summary>
    public static void Show(Rectangle region, int bufferHeight)
    {
        glFinish();
        _copy!(glXGetCurrentDisplay(), glXGetCurrentDrawable(), region.X, bufferHeight - region.Bottom, region.Width, region.Height);
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    /// <summary>
    /// Keeps <paramref name="off"/> and <paramref name="on"/> (the pixels of <paramref name="region"/> of the window, rows
    /// from the top) on the X server, so that <see cref="RegionStates.Show"/> puts either on the window without drawing;
    /// null where the window's pixels are not in a form kept here (<see cref="KeepsRegions"/> is false from then on).
    /// </summary>
    public static RegionStates? Keep(Rectangle region, Color[] off, Color[] on)
    {
        var kept = Available && KeepsRegions ? RegionStates.Make(glXGetCurrentDisplay(), glXGetCurrentDrawable(), region, off, on) : null;
        if (kept is null) KeepsRegions = false;
        return kept;
    }

    /// <summary>Whether <see cref="Keep"/> may be asked: true until it could not keep a region on this window.</summary>
    public static bool KeepsRegions { get; private set; } = true;
}

/// <summary>
/// One region of the window in two states (a caret off and on), kept on the X server: a blink is then one copy by the
/// server onto the window, and nothing is drawn with GL, so the software renderer's threads are not woken for it.
/// </summary>
internal sealed class RegionStates : IDisposable
{
    private const int ZPixmap = 2;

    private readonly IntPtr _display;
    private readonly IntPtr _window;
    private readonly IntPtr _gc;
    private readonly IntPtr _off;
    private readonly IntPtr _on;
    private bool _disposed;

    private RegionStates(IntPtr display, IntPtr window, IntPtr gc, IntPtr off, IntPtr on, Rectangle region)
    {
        (_display, _window, _gc, _off, _on, Region) = (display, window, gc, off, on, region);
    }

    public Rectangle Region { get; }

    public static RegionStates? Make(IntPtr display, IntPtr window, Rectangle region, Color[] off, Color[] on)
    {
        if (display == IntPtr.Zero || window == IntPtr.Zero || region.Width <= 0 || region.Height <= 0) return null;
        var count = region.Width * region.Height;
        if (off.Length < count || on.Length < count) return null;
        try
        {
            if (XGetWindowAttributes(display, window, out var attributes) == 0) return null;
            // Pixels as 32 bits, blue in the low byte: the visual of every X server on a PC; any other is left alone.
            var visual = attributes.visual;
            if (attributes.depth is not (24 or 32) || visual == IntPtr.Zero
                || Marshal.ReadInt64(visual, 24) != 0xff0000 || Marshal.ReadInt64(visual, 32) != 0xff00 || Marshal.ReadInt64(visual, 40) != 0xff)
                return null;
            var gc = XCreateGC(display, window, 0, IntPtr.Zero);
            if (gc == IntPtr.Zero) return null;
            var offMap = Upload(display, window, gc, visual, attributes.depth, region, off);
            var onMap = Upload(display, window, gc, visual, attributes.depth, region, on);
            if (offMap == IntPtr.Zero || onMap == IntPtr.Zero)
            {
                if (offMap != IntPtr.Zero) XFreePixmap(display, offMap);
                if (onMap != IntPtr.Zero) XFreePixmap(display, onMap);
                XFreeGC(display, gc);
                return null;
            }
            return new RegionStates(display, window, gc, offMap, onMap, region);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts the region in the state given on the window.</summary>
    public void Show(bool on)
    {
        if (_disposed) return;
        XCopyArea(_display, on ? _on : _off, _window, _gc, 0, 0, (uint)Region.Width, (uint)Region.Height, Region.X, Region.Y);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XFreePixmap(_display, _off);
        XFreePixmap(_display, _on);
        XFreeGC(_display, _gc);
    }

    private static IntPtr Upload(IntPtr display, IntPtr window, IntPtr gc, IntPtr visual, int depth, Rectangle region, Color[] pixels)
    {
        var (width, height) = (region.Width, region.Height);
        var pixmap = XCreatePixmap(display, window, (uint)width, (uint)height, (uint)depth);
        if (pixmap == IntPtr.Zero) return IntPtr.Zero;
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var c = pixels[i];
            (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (c.B, c.G, c.R, 0xff);
        }
        // The image owns its bytes: XDestroyImage frees them with the C library's free (AllocHGlobal is malloc here).
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        var image = XCreateImage(display, visual, (uint)depth, ZPixmap, 0, data, (uint)width, (uint)height, 32, width * 4);
        if (image == IntPtr.Zero)
        {
            Marshal.FreeHGlobal(data);
            XFreePixmap(display, pixmap);
            return IntPtr.Zero;
        }
        XPutImage(display, pixmap, gc, image, 0, 0, 0, 0, (uint)width, (uint)height);
        XDestroyImage(image);
        return pixmap;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public IntPtr root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public IntPtr backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public IntPtr all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XCreateGC(IntPtr display, IntPtr drawable, ulong valueMask, IntPtr values);

    [DllImport("libX11.so.6")]
    private static extern int XFreeGC(IntPtr display, IntPtr gc);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XCreatePixmap(IntPtr display, IntPtr drawable, uint width, uint height, uint depth);

    [DllImport("libX11.so.6")]
    private static extern int XFreePixmap(IntPtr display, IntPtr pixmap);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XCreateImage(IntPtr display, IntPtr visual, uint depth, int format, int offset, IntPtr data,
        uint width, uint height, int bitmapPad, int bytesPerLine);

    [DllImport("libX11.so.6")]
    private static extern int XPutImage(IntPtr display, IntPtr drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int destX, int destY,
        uint width, uint height);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")]
    private static extern int XCopyArea(IntPtr display, IntPtr source, IntPtr destination, IntPtr gc, int srcX, int srcY,
        uint width, uint height, int destX, int destY);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
