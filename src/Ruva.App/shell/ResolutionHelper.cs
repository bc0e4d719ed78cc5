using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// The render resolution switch: the window draws either at its full size ("native") or into a smaller
/// buffer that is stretched onto the window ("performance"), cutting the pixels drawn to about 9/16 (or
/// 1/4 on very large windows). The reduced size is worked out once, from the size when the helper is made.
/// </summary>
public sealed class ResolutionHelper
{
    public int CurrentWidth;
    public int CurrentHeight;
    public int newWidth;
    public int newHeight;

    private readonly Action<int, int> _setRenderSize;

    /// <param name="width">The window's size in pixels now.</param>
    /// <param name="height">The window's size in pixels now.</param>
    /// <param name="setRenderSize">Sets the size the window draws at.</param>
    /// <param name="useNative">The operator's setting; native when true.</param>
    public ResolutionHelper(int width, int height, Action<int, int> setRenderSize, bool useNative)
    {
        _setRenderSize = setRenderSize;
        CurrentWidth = width;
        CurrentHeight = height;
        AppLogger.Log(string.Format("Current Resolution: Width {0} Height {1}", CurrentWidth, CurrentHeight));
        (newWidth, newHeight) = Reduced(CurrentWidth, CurrentHeight);
        if (useNative) SetToNative();
        else SetToPerformance();
    }

    /// <summary>The reduced size: 3/4 of the next multiple of 4 below 1080 x 2220, else half of it.</summary>
    public static (int Width, int Height) Reduced(int width, int height)
    {
        static int W4(int x) => 4 * (x / 4) + 4;
        return width < 1080 || height < 2220
            ? (3 * W4(width) / 4, 3 * W4(height) / 4)
            : (W4(width) / 2, W4(height) / 2);
    }

    public void SetToNative()
    {
        _setRenderSize(CurrentWidth, CurrentHeight);
        AppLogger.Log(string.Format("New Resolution: Width {0} Height {1}", CurrentWidth, CurrentHeight));
        AppLogger.Log("Resolution Updated!");
    }

    public void SetToPerformance()
    {
        if (newWidth != 0 && newHeight != 0)
        {
            _setRenderSize(newWidth, newHeight);
            AppLogger.Log(string.Format("New Resolution: Width {0} Height {1}", newWidth, newHeight));
            AppLogger.Log("Resolution Updated!");
        }
        else
        {
            AppLogger.Log("Resolution Update Failed!");
        }
    }
}
