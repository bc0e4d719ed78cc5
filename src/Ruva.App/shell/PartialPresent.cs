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
}
