using System.Reflection;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// Opens and closes screens by name over one list of open screens (opening order; the last is on top).
/// Additive mode opens over the open ones; single mode closes every open screen and then opens the named
/// one, whether or not it was listed. A name already listed is not opened again in additive mode. Screens
/// below the top one keep their state and timers but are not drawn. The back key (Escape) goes to the top
/// screen only: first an open dialog closes, then the screen's back-closable panels one by one, then the
/// screen's own <see cref="SceneForm.OnBack"/>. Main loop only.
/// <para>
/// A screen is a <see cref="SceneForm"/> marked with <see cref="ScreenAttribute"/> under a name of
/// <see cref="SceneName"/>. One that works on data declares an options record and a static opener over
/// <see cref="Open{TForm}"/>, which callers use instead of opening the name and reaching for the controller:
/// <code>
/// public sealed record DetailFormOptions(JobDetail Job, JobFilter From = JobFilter.Inbox);
///
/// public static Task&lt;DetailForm?&gt; Open(SceneHelper scenes, DetailFormOptions options) =>
///     scenes.Open&lt;DetailForm&gt;(SceneName.DetailScene, form => { form.JobDetail = options.Job; form.FormStart(); });
/// </code>
/// </para>
/// </summary>
public sealed class SceneHelper
{
    public enum SceneName
    {
        ExistingRegistrationScene = 0,
        Start = 1,
        HomeScene = 2,
        AboutScene = 3,
        JobActionScene = 4,
        DetailScene = 5,
        SectionsForm = 6,
        Assessment = 7,
        ImagesForm = 8,
        BarcodeScanScene = 9,
        QrScannerScene = 10,
        CreateJobScene = 11,
        DorvikScannerScene = 12,
        ChecklistSelector = 13,
        JobReferenceSelector = 14,
        SiteSelector = 15,
        ProjectSelector = 16,
        FilterScene = 17,
        ItemList = 18,
        ItemCapture = 19,
        ItemSelector = 20,
        ItemCategorySelector = 21,
        ItemClassificationSelector = 22,
        DateSelector = 23,
        BarcodeSelector = 24,
        UserSelector = 25,
        LandscapeKioskAssessmentForm = 26,
        FindAndTraceScene = 27,
        ShowOtherItemJobsScene = 28,
        PDFViewerScene = 29,
        ItemSelectorItem = 30,
        ItemSubCategorySelector = 31,
        QuickClone = 32,
        QuickCloneUserSelector = 33,
        CreateNewItem = 34,
        Settings = 35,
        ViewDocumentQuestionScene = 36,
        ContractViewerScene = 37,
        JobDescriptionSelector = 38,
        LeaveRequestScene = 39,
    }

    public enum LoadSceneMode
    {
        Single = 0,
        Additive = 1,
    }

    /// <summary>The open screens in opening order.</summary>
    public readonly List<SceneName> openScenes = new();

    /// <summary>The screen on top after the last open or close.</summary>
    public SceneName LastLoadedScene;

    private readonly Dictionary<SceneName, Func<SceneForm>> _screens;
    private readonly List<SceneForm> _forms = new();
    private readonly Func<bool> _backKeyDown;
    private bool _backWasDown;
    private MainLoop? _loop;

    /// <param name="screenLayer">Where the screens' widget trees go; one child per open screen.</param>
    /// <param name="screens">The screens that can be opened; null finds every <see cref="ScreenAttribute"/> class of the app.</param>
    /// <param name="backKeyDown">Whether the back key is down now; null reads Escape from the keyboard.</param>
    public SceneHelper(Panel screenLayer, IReadOnlyDictionary<SceneName, Func<SceneForm>>? screens = null, Func<bool>? backKeyDown = null)
    {
        ScreenLayer = screenLayer;
        _screens = new Dictionary<SceneName, Func<SceneForm>>(screens ?? FindScreens(typeof(SceneHelper).Assembly));
        _backKeyDown = backKeyDown ?? (() => WindowInput.KeyIsDown(Keys.Escape));
    }

    /// <summary>The handle of the screen whose controller is being created right now.</summary>
    internal static ScreenHandle? Opening { get; private set; }

    public Panel ScreenLayer { get; }

    /// <summary>The desktop whose dialogs the back key closes first; set by the root object.</summary>
    public Desktop? Desktop { get; set; }

    /// <summary>Raised by <see cref="Exit"/>; the window closes.</summary>
    public event Action? ExitRequested;

    /// <summary>The controller of the screen on top, or null when none is open.</summary>
    public SceneForm? TopForm => _forms.Count > 0 ? _forms[^1] : null;

    /// <summary>The controllers of the open screens, in opening order.</summary>
    public IReadOnlyList<SceneForm> Forms => _forms;

    /// <summary>Whether a screen is built for the name (screens not built yet are absent).</summary>
    public bool IsAvailable(SceneName name) => _screens.ContainsKey(name);

    /// <summary>Adds or replaces the screen built for a name.</summary>
    public void Register(SceneName name, Func<SceneForm> create) => _screens[name] = create;

    /// <summary>
    /// Starts reading the back key: <see cref="PollBackKey"/> is then called once a tick by the window (not as
    /// a frame handler, so that an idle window stays idle); a release is handled as work on <paramref name="loop"/>.
    /// </summary>
    public void Attach(MainLoop loop)
    {
        _loop = loop;
        _backWasDown = _backKeyDown();
    }

    /// <summary>Stops reading the back key.</summary>
    public void Detach() => _loop = null;

    /// <summary>Reads the back key once; a release presses back on the loop.</summary>
    public void PollBackKey()
    {
        if (_loop is not { } loop) return;
        var down = _backKeyDown();
        var released = _backWasDown && !down;
        _backWasDown = down;
        if (released) loop.Post(PressBack);
    }

    public void LoadScene(SceneName name) => LoadScene(name, LoadSceneMode.Additive);

    public void LoadScene(SceneName name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive && openScenes.Contains(name))
        {
            AppLogger.Log($"SceneHelper: Stopped from opening duplicate scene \"{name}\"");
            return;
        }
        if (!_screens.TryGetValue(name, out var create))
        {
            AppLogger.Failure($"SceneHelper: no screen is registered as \"{name}\"; it was not opened.");
            return;
        }

        if (mode == LoadSceneMode.Single)
            while (_forms.Count > 0)
                Close(_forms[^1]);

        var below = TopForm;
        var handle = new ScreenHandle { IsOpen = true };
        SceneForm form;
        Opening = handle;
        try
        {
            form = create();
            form.Name = name;
            form.Scenes = this;
            form.Root = form.Build();
        }
        catch
        {
            handle.IsOpen = false;
            throw;
        }
        finally
        {
            Opening = null;
        }

        form.Root.HorizontalAlignment = HorizontalAlignment.Stretch;
        form.Root.VerticalAlignment = VerticalAlignment.Stretch;
        openScenes.Add(name);
        _forms.Add(form);
        ScreenLayer.Widgets.Add(form.Root);
        if (below is not null)
        {
            below.Root.Visible = false;
            below.OnSuspending();
        }
        LastLoadedScene = openScenes[^1];
        form.OnEntering();
    }

    public void UnloadScene(SceneName name)
    {
        var index = openScenes.IndexOf(name);
        if (index < 0) return;
        var form = _forms.FirstOrDefault(f => f.Name == name);
        if (form is null)
        {
            openScenes.RemoveAt(index);
            UpdateTop();
            return;
        }
        var wasTop = ReferenceEquals(form, TopForm);
        Close(form);
        if (wasTop && TopForm is { } top)
        {
            top.Root.Visible = true;
            top.OnResuming();
        }
    }

    /// <summary>
    /// Opens the named screen over the open ones, waits one frame (the screen is built and entered), then hands
    /// the controller it created to <paramref name="handOver"/>, which gives it its data and starts it. Null, with
    /// nothing handed over and the reason logged, when no controller of that type came up (the name is not built,
    /// it builds another type, or the screen closed before the frame ended). A screen that is open already is not
    /// opened again: it is the one handed over.
    /// </summary>
    public async Task<TForm?> Open<TForm>(SceneName name, Action<TForm> handOver) where TForm : SceneForm
    {
        LoadScene(name);
        var opened = _forms.LastOrDefault(f => f.Name == name);
        if (opened is not TForm form)
        {
            if (opened is not null) AppLogger.Failure($"SceneHelper: \"{name}\" is a {opened.GetType().Name}, not a {typeof(TForm).Name}; nothing was handed over.");
            return null;
        }
        await MainLoop.NextFrame();
        if (!_forms.Contains(form))
        {
            AppLogger.Log($"SceneHelper: \"{name}\" closed before it was handed its data.");
            return null;
        }
        handOver(form);
        return form;
    }

    public SceneName GetLastLoadedScene() => openScenes.Count > 0 ? openScenes[^1] : LastLoadedScene;

    public List<SceneName> GetOpenScenes() => openScenes;

    public string[] GetOpenSceneNames() => openScenes.Select(n => n.ToString()).ToArray();

    public bool IsLoaded(SceneName sceneName) => openScenes.Contains(sceneName);

    /// <summary>Whether a toast stands on screen at (nearly) full opacity.</summary>
    public bool ToastIsShowing() => TempGlobalsHelper.ToastAnimator is { } toasts && toasts.Opacity > 0.9f;

    /// <summary>Quits the application.</summary>
    public void Exit() => ExitRequested?.Invoke();

    /// <summary>
    /// What one press of the back key does: closes the top dialog, else the top screen's last shown
    /// back-closable panel, else hands the press to the top screen.
    /// </summary>
    public void PressBack()
    {
        if (Desktop is { } desktop)
        {
            var over = desktop.Widgets.LastOrDefault(w => w.Visible && w is Window or IDialog);
            if (over is Window window)
            {
                window.Close();
                return;
            }
            if (over is IDialog dialog)
            {
                dialog.Close();
                return;
            }
        }
        if (TopForm is not { } top) return;
        if (BackButtonClose.CloseLast(top.Root)) return;
        top.OnBack();
    }

    private void Close(SceneForm form)
    {
        var index = openScenes.IndexOf(form.Name);
        if (index >= 0) openScenes.RemoveAt(index);
        _forms.Remove(form);
        form.Handle.IsOpen = false;
        // The tree leaves the desktop on the next frame, so a click handler that closes its own screen
        // is not cut off mid-dispatch; it is hidden at once.
        form.Root.Visible = false;
        var root = form.Root;
        if (MainLoop.HasCurrent) MainLoop.Current.Post(() => ScreenLayer.Widgets.Remove(root));
        else ScreenLayer.Widgets.Remove(root);
        UpdateTop();
        form.OnExited();
    }

    private void UpdateTop()
    {
        if (openScenes.Count > 0) LastLoadedScene = openScenes[^1];
    }

    internal static Dictionary<SceneName, Func<SceneForm>> FindScreens(Assembly assembly)
    {
        var found = new Dictionary<SceneName, Func<SceneForm>>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(SceneForm).IsAssignableFrom(type)) continue;
            if (type.GetCustomAttribute<ScreenAttribute>() is not { } attribute) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null)
                throw new InvalidOperationException($"The screen {type.Name} needs a constructor without arguments.");
            if (found.ContainsKey(attribute.Name))
                throw new InvalidOperationException($"Two screens are built for \"{attribute.Name}\".");
            found[attribute.Name] = () => (SceneForm)Activator.CreateInstance(type)!;
        }
        return found;
    }
}

/// <summary>Frame waits for screen hand-overs.</summary>
public static class WaitFor
{
    /// <summary>Waits <paramref name="frameCount"/> frames; a count below 1 is an argument error.</summary>
    public static async Task Frames(int frameCount)
    {
        if (frameCount <= 0)
            throw new ArgumentException("Cannot wait for less that 1 frame", nameof(frameCount));
        while (frameCount > 0)
        {
            await MainLoop.NextFrame();
            frameCount--;
        }
    }
}
