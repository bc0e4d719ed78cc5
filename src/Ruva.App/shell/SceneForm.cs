using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>Marks a screen controller as the one that <see cref="SceneHelper"/> opens for a screen name.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ScreenAttribute(SceneHelper.SceneName name) : Attribute
{
    public SceneHelper.SceneName Name { get; } = name;
}

/// <summary>
/// One open screen: a controller plus the widget tree its <see cref="Build"/> makes. <see cref="SceneHelper"/>
/// creates it, calls the hooks in order (entering; suspending and resuming as screens open and close over it;
/// exited when it is closed) and decides what the back key does. A controller lives exactly as long as its
/// screen is open; reopening a screen makes a new controller.
/// </summary>
public abstract class SceneForm
{
    protected SceneForm()
    {
        Handle = SceneHelper.Opening ?? new ScreenHandle();
        Handle.Form = this;
    }

    /// <summary>The name it was opened under.</summary>
    public SceneHelper.SceneName Name { get; internal set; }

    /// <summary>The navigator that opened it.</summary>
    public SceneHelper Scenes { get; internal set; } = null!;

    /// <summary>The screen's widget tree (built once, when the screen opens).</summary>
    public Widget Root { get; internal set; } = null!;

    /// <summary>True from the moment it is opened until it is closed.</summary>
    public bool IsOpen => Handle.IsOpen;

    /// <summary>True while no other screen is open over it.</summary>
    public bool IsOnTop => IsOpen && Scenes.GetLastLoadedScene() == Name && Scenes.TopForm == this;

    internal ScreenHandle Handle { get; }

    /// <summary>Builds the widget tree; called once, before <see cref="OnEntering"/>.</summary>
    protected internal abstract Widget Build();

    /// <summary>
    /// True for a screen that moves its own keyboard focus (Tab, Space and Enter reach it as keys); the
    /// window's own Tab order then stands aside while this screen is on top and no dialog covers it.
    /// </summary>
    public virtual bool OwnsKeyboardFocus => false;

    /// <summary>Ends once what the screen first shows is in view (a screen that fills itself in later says when).</summary>
    public virtual Task FirstViewShown => Task.CompletedTask;

    /// <summary>Ends once the screen shows all it fills in (at <see cref="FirstViewShown"/> for most screens).</summary>
    public virtual Task WholeViewShown => FirstViewShown;

    /// <summary>The screen has been built and is now on top.</summary>
    protected internal virtual void OnEntering() { }

    /// <summary>Another screen opened over this one.</summary>
    protected internal virtual void OnSuspending() { }

    /// <summary>The screen over this one closed; this one is on top again.</summary>
    protected internal virtual void OnResuming() { }

    /// <summary>The screen has been closed: stop timers and let go of what it held.</summary>
    protected internal virtual void OnExited() { }

    /// <summary>
    /// The back key was pressed while this screen is on top and no dialog or back-closable panel was open.
    /// By default the screen closes; override to ask first, or to refuse.
    /// </summary>
    protected internal virtual void OnBack() => RequestClose();

    /// <summary>
    /// Asked before the screen closes on the operator's request (<see cref="RequestClose"/>); return false to keep
    /// it open, for example while a confirmation is showing.
    /// </summary>
    protected internal virtual bool OnExiting() => true;

    /// <summary>Asked when the window is about to close while this screen is open; return false to keep it open.</summary>
    protected internal virtual bool OnWindowClosing() => true;

    /// <summary>Closes the screen unless it refuses; true when it closed.</summary>
    public bool RequestClose()
    {
        if (!IsOpen || !OnExiting()) return false;
        Scenes.UnloadScene(Name);
        return true;
    }
}

/// <summary>The identity of one opening of a screen; registry entries tied to it read as absent once it closes.</summary>
public sealed class ScreenHandle
{
    internal SceneForm? Form { get; set; }

    public bool IsOpen { get; internal set; }
}

/// <summary>
/// Panels that the back key closes before the screen itself: the last shown one in the top screen is
/// hidden, then its callback runs. One press closes one panel.
/// </summary>
public static class BackButtonClose
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Widget, Entry> Panels = new();

    /// <summary>Makes <paramref name="panel"/> closable by the back key.</summary>
    public static void Attach(Widget panel, Action? onBack = null) => Panels.AddOrUpdate(panel, new Entry(onBack));

    public static void Detach(Widget panel) => Panels.Remove(panel);

    /// <summary>Closes the last shown back-closable panel under <paramref name="root"/>; false when there is none.</summary>
    internal static bool CloseLast(Widget root)
    {
        Widget? last = null;
        Entry? entry = null;
        Visit(root);
        if (last is null) return false;
        last.Visible = false;
        entry!.OnBack?.Invoke();
        return true;

        void Visit(Widget w)
        {
            if (!w.Visible) return;
            if (!ReferenceEquals(w, root) && Panels.TryGetValue(w, out var e))
            {
                last = w;
                entry = e;
            }
            foreach (var child in UiHelper.ChildrenOf(w)) Visit(child);
        }
    }

    private sealed record Entry(Action? OnBack);
}
