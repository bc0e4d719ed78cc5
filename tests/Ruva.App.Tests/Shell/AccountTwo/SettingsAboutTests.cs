/*
 * Drives the settings and about screens with real clicks and checks both what the widgets show and
 * what was stored. Each test signs in through AccountBed, opens the home screen and reaches its
 * screen through the menu. Results are then read back through AdapterLocal or AdapterFs, so an
 * assertion covers the stored data and not just the form. Within a test the steps build on each
 * other: a toggle or a job status left by one step is the starting point of the next.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell.AccountTwo;

[Collection(UiCollection.Name)]
public sealed class SettingsAboutTests(UiHarness ui) : IDisposable
{
    private readonly AccountBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Loads from the store on every call, so an assertion sees what a click wrote. With nothing
    /// stored it gives the defaults of a new UserSettings.
    /// </summary>
    private static UserSettings Stored() => AdapterLocal.Load<UserSettings>() ?? new UserSettings();

    [Fact]
    public void Settings_rows_store_and_apply_each_choice_at_once()
    {
        _bed.SignIn();
        _bed.OpenHome();
        _bed.RealClick("btnMenu");
        _bed.RealClick("btnSettings");
        Assert.Equal(SceneName.Settings, _bed.Top);
        var form = _bed.Form<SettingsForm>();
        // Defaults: device camera, logs off, adaptive off, native on; the frame-rate row is hidden.
        Assert.Equal((true, false, false, false, true, false),
            ui.On(() => (form.tglDeviceCamera.IsToggled, form.tglInAppCamera.IsToggled, form.tglLogs.IsToggled,
                form.tglAdaptiveFrameRate.IsToggled, form.tglNativeResolution.IsToggled, ui.IsShown("rowShowFrameRate"))));
        ui.Screenshot("settings-defaults");

        // The stored text is compared, not a loaded object, so any change in what was written
        // would show.
        var prefsBefore = AdapterLocal.GetText(nameof(UserSettings));
        _bed.RealClick("rowDeviceCamera");                 // already chosen: nothing happens, nothing stored
        Assert.Equal(prefsBefore, AdapterLocal.GetText(nameof(UserSettings)));

        // The two camera rows are one choice kept in one flag: choosing the in-app camera sets
        // OverrideDeviceCamera and turns the other toggle off.
        _bed.RealClick("rowInAppCamera");
        Assert.True(Stored().OverrideDeviceCamera);
        Assert.False(ui.On(() => form.tglDeviceCamera.IsToggled));

        // The choice must reach the static flag as well as the store, because the setting is meant
        // to apply without a restart.
        _bed.RealClick("rowLogs");
        Assert.True(Stored().DisplayLogs);
        Assert.True(GlobalsHelper.ShowLogs);

        _bed.RealClick("rowAdaptiveFrameRate");
        Assert.True(Stored().UseAdaptiveFrameRates);
        Assert.True(AppGlobalsHelper.UseradaptiveFrameRates);

        // Taken before the first toggle, because the second toggle must bring back exactly this
        // value.
        var full = ui.On(() => ui.Game.RenderSize);
        _bed.RealClick("rowNativeResolution");
        Assert.False(Stored().UseNativeResolution);
        var reduced = ui.On(() => ui.Game.RenderSize);
        Assert.NotNull(reduced);
        Assert.NotEqual(full, reduced);
        // The screen now draws at the reduced size, stretched: widget and window positions differ, so this
        // click goes to the row itself.
        ui.Click("rowNativeResolution");
        Assert.Equal(full, ui.On(() => ui.Game.RenderSize));
        ui.Screenshot("settings-changed");

        // A second opening shows what is stored; the back key closes the screen.
        _bed.PressBack();
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        // The form is fetched again below, since the variable above was filled during the first
        // opening.
        ui.On(() => _bed.Scenes.LoadScene(SceneName.Settings), frames: 1);
        Assert.True(ui.On(() => _bed.Form<SettingsForm>().tglInAppCamera.IsToggled && _bed.Form<SettingsForm>().tglLogs.IsToggled));
        // The flag is static and the logs row switched it on; it would otherwise stay on for later
        // tests in the same process.
        GlobalsHelper.ShowLogs = false;
    }

    /// <summary>
    /// Saves a job that is itself marked Uploaded, with one log that may still be waiting. The job
    /// and its log can therefore disagree, which is the state the repair button has to deal with.
    /// </summary>
    private static JobDetail StoredJob(bool deviceCreated, bool waiting)
    {
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            Reference = "R-" + Guid.NewGuid().ToString("N")[..4],
            AdHoc = deviceCreated,
            UploadStatus = UploadStatusId.Uploaded,
            Logs = [new Log { Id = Guid.NewGuid(), UploadStatusId = waiting ? UploadStatusId.MustUpload : UploadStatusId.Uploaded }],
        };
        AdapterFs.Save(job);
        return job;
    }

    /// <summary>
    /// Reloads the job by its id, so the check sees the saved status and not the object the test
    /// still holds.
    /// </summary>
    private static UploadStatusId StatusOf(JobDetail job) => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.UploadStatus;

    [Fact]
    public void About_repairs_and_re_uploads_and_is_not_left_while_progress_shows()
    {
        _bed.SignIn();
        // Gives the last-error panel something to show. The short message is the text expected
        // there later, not FullDescription.
        AdapterLocal.Save(new Result(20000, "Could not reach the server") { FullDescription = "Connection refused" });
        _bed.OpenHome();
        _bed.RealClick("btnMenu");
        _bed.RealClick("btnAbout");
        // Stored once the home screen has closed, so that its own start-up work does not touch them.
        var device = StoredJob(deviceCreated: true, waiting: true);
        var server = StoredJob(deviceCreated: false, waiting: false);
        Assert.Equal([SceneName.AboutScene], ui.On(() => _bed.Scenes.openScenes.ToList()));
        Assert.StartsWith("Server: ", ui.On(() => UiHelper.TextAsString(_bed.Form<AboutForm>().Root, "txtServer")));
        ui.Screenshot("about");

        _bed.RealClick("btnRepair");
        Assert.Equal(AboutForm.RepairDoneText, _bed.AlertMessage());
        // The device job had a waiting log, so it goes back to MustUpload; the server job had none
        // waiting and stays Uploaded.
        Assert.Equal((UploadStatusId.MustUpload, UploadStatusId.Uploaded), (StatusOf(device), StatusOf(server)));
        _bed.RealClick("btnAlertOk");

        _bed.RealClick("btnFullUpload");
        Assert.Equal(AboutForm.FullUploadDoneText, _bed.AlertMessage());
        var reloaded = AdapterFs.LoadJobDetailById<JobDetail>(server.Id)!;
        // For the server job the full upload is marked on the log: the job stays Uploaded while
        // its log turns to MustUpload.
        Assert.Equal((UploadStatusId.Uploaded, UploadStatusId.MustUpload), (reloaded.UploadStatus, reloaded.Logs![0].UploadStatusId));
        _bed.RealClick("btnAlertOk");

        // The last error, and back to the main panel without leaving.
        _bed.RealClick("btnLastError");
        Assert.Equal("Could not reach the server", ui.On(() => UiHelper.TextAsString(_bed.Form<AboutForm>().Root, "txtDescription")));
        ui.Screenshot("about-last-error");
        _bed.PressBack();
        Assert.True(ui.IsShown("pnlAbout"));
        Assert.Equal(SceneName.AboutScene, _bed.Top);

        // While a progress panel shows, neither the button nor the back key leaves.
        ui.On(() => _bed.Manager.ProgressManager.ShowProgress("Uploading", "files", true, 0.2f), frames: 1);
        // Both ways out are tried before the one assertion, so the screen has to withstand the two
        // of them.
        ui.On(() => _bed.Form<AboutForm>().CancelClick(), frames: 1);
        _bed.PressBack();
        Assert.Equal(SceneName.AboutScene, _bed.Top);
        // With the progress panel hidden the cancel button works again, which shows that the panel
        // was what held the screen.
        ui.On(() => _bed.Manager.ProgressManager.Hide(), frames: 1);
        _bed.RealClick("btnCancel");
        ui.PumpUntil(() => _bed.Top == SceneName.HomeScene);
        Assert.Equal([SceneName.HomeScene], ui.On(() => _bed.Scenes.openScenes.ToList()));
    }
}
