using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// The controllers of the open screens (and a few toolkit objects), each entered by itself when it is
/// created. An entry belongs to the screen that was opening when it was made (or to the controller itself,
/// or else to the screen on top) and reads as absent once that screen has closed; a screen opened again
/// overwrites its entry. Readers always test for absence. Main loop only.
/// </summary>
public static class TempGlobalsHelper
{
    private static readonly Dictionary<string, (WeakReference<object> Value, ScreenHandle? Owner)> Entries = new();

    /// <summary>Enters <paramref name="value"/> under its type's name.</summary>
    public static void Set<T>(T? value) where T : class => Set(typeof(T).Name, value);

    /// <summary>The entry of type <typeparamref name="T"/>, or null when absent or its screen has closed.</summary>
    public static T? Get<T>() where T : class => Get(typeof(T).Name) as T;

    public static void Set(string key, object? value)
    {
        if (value is null)
        {
            Entries.Remove(key);
            return;
        }
        var owner = (value as SceneForm)?.Handle ?? SceneHelper.Opening ?? AppGlobalsHelper.SceneHelper?.TopForm?.Handle;
        Entries[key] = (new WeakReference<object>(value), owner);
    }

    public static object? Get(string key)
    {
        if (!Entries.TryGetValue(key, out var entry)) return null;
        if (entry.Owner is { IsOpen: false }) return null;
        return entry.Value.TryGetTarget(out var value) ? value : null;
    }

    /// <summary>Forgets every entry (a reset, or a test starting afresh).</summary>
    public static void Clear() => Entries.Clear();

    /// <summary>The toast on screen, whose opacity tells whether a toast is showing. Lives for the run.</summary>
    public static Widget? ToastAnimator { get; set; }

    /// <summary>The backdrop shown under dialogs. Lives for the run.</summary>
    public static Widget? DialogBackground { get; set; }

    public static DebugOverlay? DebugOverlay
    {
        get => Get<DebugOverlay>();
        set => Set(value);
    }
}
