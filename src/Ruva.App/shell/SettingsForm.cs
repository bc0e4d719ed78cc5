/*
 * Builds a settings screen of clickable rows, each with a caption and a disabled toggle, and
 * writes changes to the stored user settings. Build makes the rows through Row, which hands back
 * the toggles that ToForm then sets from storage. After that the toggles hold the on-screen state:
 * a click handler reads IsToggled, redraws through SetToggle, stores the new value and, for the
 * switches that have one, updates the running helper or global flag. The two camera rows act as a
 * pair in which one is on.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// How photos are taken and the performance and diagnostic switches. Each change is stored at once in the
/// operator's <see cref="UserSettings"/> and applied at once; there is no save button. The toggles only show
/// the state: a click on the row changes it.
/// </summary>
[Screen(SceneHelper.SceneName.Settings)]
public sealed class SettingsForm : SceneForm
{
    /// <summary>
    /// These fields stay null until Build fills them through Row's out parameters, so ToForm and
    /// the click handlers can run only after Build.
    /// </summary>
    public ToggleButton tglDeviceCamera = null!;
    public ToggleButton tglInAppCamera = null!;
    public Label txtLogs = null!;
    public ToggleButton tglLogs = null!;
    public Label txtFrameRate = null!;
    public ToggleButton tglAdaptiveFrameRate = null!;
    public ToggleButton tglShowFrameRate = null!;
    public Label txtNativeResolution = null!;
    public ToggleButton tglNativeResolution = null!;
    public SceneHelper sceneHelper = null!;

    protected internal override Widget Build()
    {
        sceneHelper = AppGlobalsHelper.SceneHelper ?? Scenes;
        var page = Theme.Page("scrSettings");
        page.Widgets.Add(Theme.TitleBar("Settings"));
        // The rows paint their own surface colour, so the border-coloured background shows only in
        // the one-unit gaps and draws the separator lines.
        var rows = new VerticalStackPanel { Spacing = 1, Background = Theme.Brush(Theme.Border) };
        rows.Widgets.Add(Row("rowDeviceCamera", "Take photos with the device camera", out _, out tglDeviceCamera, OnClickToggleNative));
        rows.Widgets.Add(Row("rowInAppCamera", "Take photos with the in-app camera", out _, out tglInAppCamera, OnClickToggleInAppCamera));
        rows.Widgets.Add(Row("rowLogs", "Display logs", out txtLogs, out tglLogs, OnClickToggleLogs));
        rows.Widgets.Add(Row("rowAdaptiveFrameRate", "Adaptive frame rate", out txtFrameRate, out tglAdaptiveFrameRate, OnClickToggleAdaptiveFrameRates));
        rows.Widgets.Add(Row("rowShowFrameRate", "Show frame rate", out _, out tglShowFrameRate, OnClickToggleShowFrameRates));
        rows.Widgets.Add(Row("rowNativeResolution", "Native resolution", out txtNativeResolution, out tglNativeResolution, OnClickToggleNativeResolution));
        page.Widgets.Add(rows);
        var back = Theme.SecondaryButton("Back", "btnBack").WithClick(OnClickBack);
        back.Margin = new Thickness(Theme.Padding, 0);
        page.Widgets.Add(back);
        // Must follow the Row calls: ToForm uses the toggles they assign and climbs from one of
        // them to its row.
        ToForm();
        return page;
    }

    /// <summary>
    /// The id needs a three-letter prefix, because id[3..] replaces it for the children: "rowLogs"
    /// gives "txtLogs" and "tglLogs". The nesting of toggle in grid in button matters too, since
    /// ToForm reaches a row as the toggle's grandparent.
    /// </summary>
    private static Button Row(string id, string caption, out Label text, out ToggleButton toggle, Action onClick)
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        // The caption column takes the spare width, which pushes the toggle to the right edge at
        // its own size.
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        text = Theme.Label(caption, id: "txt" + id[3..]);
        text.VerticalAlignment = VerticalAlignment.Center;
        grid.Widgets.Add(text);
        toggle = new ToggleButton
        {
            Id = "tgl" + id[3..],
            Width = 48,
            Height = 26,
            Background = Theme.Brush(Theme.Border),
            PressedBackground = Theme.Brush(Theme.Primary),
            Content = new Label { Text = "", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center },
            VerticalAlignment = VerticalAlignment.Center,
            Enabled = false,
            DisabledBackground = Theme.Brush(Theme.Border),
        };
        Grid.SetColumn(toggle, 1);
        grid.Widgets.Add(toggle);
        var row = new Button
        {
            Id = id,
            Content = grid,
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Color.Lerp(Theme.Surface, Theme.Border, 0.4f)),
            Padding = new Thickness(Theme.Padding, 12),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        row.Click += (_, _) => onClick();
        return row;
    }

    /// <summary>Shows the stored settings (the defaults when none are stored).</summary>
    public void ToForm()
    {
        var settings = Load();
        // One stored flag drives both camera toggles in opposite senses: OverrideDeviceCamera
        // false shows the device camera ON and the in-app camera OFF.
        SetToggle(tglDeviceCamera, !settings.OverrideDeviceCamera);
        SetToggle(tglInAppCamera, settings.OverrideDeviceCamera);
        SetToggle(tglLogs, settings.DisplayLogs);
        SetToggle(tglAdaptiveFrameRate, settings.UseAdaptiveFrameRates);
        SetToggle(tglNativeResolution, settings.UseNativeResolution);
        SetToggle(tglShowFrameRate, settings.ShowFrameRates);
        ((Widget)tglShowFrameRate.Parent!.Parent!).Visible = false;
    }

    /// <summary>
    /// Changes only the display and stores nothing. The toggle's content must be a Label, as Row
    /// makes it, or the casts throw.
    /// </summary>
    private static void SetToggle(ToggleButton toggle, bool on)
    {
        toggle.IsToggled = on;
        // A disabled toggle does not draw its pressed brush, so the state is shown by the background itself.
        toggle.DisabledBackground = Theme.Brush(on ? Theme.Primary : Theme.Border);
        ((Label)toggle.Content).Text = on ? "ON" : "OFF";
        ((Label)toggle.Content).TextColor = on ? Theme.TextOnDark : Theme.Ink;
        ((Label)toggle.Content).Font = Theme.Font(Theme.FontSmall, bold: true);
    }

    private static UserSettings Load() => AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();

    private static string Word(bool value) => value ? "True" : "False";

    public void OnClickToggleNative()
    {
        // Clicking the choice that is already on does nothing, so the pair can't end up with both
        // off.
        if (tglDeviceCamera.IsToggled) return;
        SetToggle(tglDeviceCamera, true);
        SetToggle(tglInAppCamera, false);
        SaveUserSettings(false);
    }

    public void OnClickToggleInAppCamera()
    {
        if (tglInAppCamera.IsToggled) return;
        SetToggle(tglDeviceCamera, false);
        SetToggle(tglInAppCamera, true);
        SaveUserSettings(true);
    }

    /// <summary>
    /// Takes the new value of OverrideDeviceCamera: false for the device camera, true for the
    /// in-app one. The toggles are set by the callers.
    /// </summary>
    public void SaveUserSettings(bool isInAppCamera)
    {
        var settings = Load();
        settings.OverrideDeviceCamera = isInAppCamera;
        AdapterLocal.Save(settings);
        AppLogger.Log("OverrideDeviceCamera: " + Word(isInAppCamera));
    }

    public void OnClickToggleNativeResolution()
    {
        var on = !tglNativeResolution.IsToggled;
        SetToggle(tglNativeResolution, on);
        Store(s => s.UseNativeResolution = on);
        // Without a resolution helper the choice is still stored, but nothing is switched now.
        if (AppGlobalsHelper.ResolutionHelper is { } resolution)
        {
            if (on) resolution.SetToNative();
            else resolution.SetToPerformance();
        }
        AppLogger.Log("UseNativeResolution: " + Word(on));
    }

    public void OnClickToggleAdaptiveFrameRates()
    {
        var on = !tglAdaptiveFrameRate.IsToggled;
        SetToggle(tglAdaptiveFrameRate, on);
        var stored = Store(s => s.UseAdaptiveFrameRates = on);
        // Takes the value from the settings object just saved, so the running flag matches what
        // was stored.
        AppGlobalsHelper.UseradaptiveFrameRates = stored.UseAdaptiveFrameRates;
        AppLogger.Log("UseAdaptiveFrameRates: " + Word(on));
    }

    public void OnClickToggleShowFrameRates()
    {
        var on = !tglShowFrameRate.IsToggled;
        SetToggle(tglShowFrameRate, on);
        Store(s => s.ShowFrameRates = on);
        AppGlobalsHelper.FpsDisplayHelper?.SetFPSCounter(on);
        AppLogger.Log("ShowFrameRates: " + Word(on));
    }

    public void OnClickToggleLogs()
    {
        var on = !tglLogs.IsToggled;
        SetToggle(tglLogs, on);
        Store(s => s.DisplayLogs = on);
        GlobalsHelper.ShowLogs = on;
        AppLogger.Log("DisplayLogs: " + Word(on));
    }

    /// <summary>
    /// Loads the settings afresh before applying the one change, so the other stored values are
    /// written back as they were. Returns the saved object.
    /// </summary>
    private static UserSettings Store(Action<UserSettings> change)
    {
        var settings = Load();
        change(settings);
        AdapterLocal.Save(settings);
        return settings;
    }

    public void OnClickBack() => CloseScene();

    /// <summary>
    /// Unloads directly, without asking OnExiting, whereas the back key goes through OnBack and
    /// RequestClose, which do ask. An OnExiting override added here would not hold back this
    /// button.
    /// </summary>
    public void CloseScene() => Scenes.UnloadScene(SceneHelper.SceneName.Settings);
}
