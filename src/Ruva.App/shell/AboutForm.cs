/*
 * Builds the about screen as two panels in one root: the main page with build facts and support
 * actions, and the error details, hidden at first. ViewLastErrorDetailsClick and ShowMain swap the
 * panels, and OnBack acts on the one that shows. The repair actions go to JobRepair and then
 * report with an alert. The debugging upload goes to the Server, whose ConfirmSupportUpload hook
 * points at this screen's question from OnEntering until OnExited. While progress is shown,
 * neither panel's back action does anything.
 */
using System.Reflection;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

/// <summary>
/// Which build and which server this is, the last communication error, and three support actions: the
/// repair (device-created jobs with unsent content marked for upload), the full re-upload of every job, and
/// the upload of the data files for debugging. Not left while an upload or sync shows its progress.
/// </summary>
[Screen(SceneHelper.SceneName.AboutScene)]
public sealed class AboutForm : SceneForm
{
    public const string RepairDoneText = "The RUVA app repair function has completed, please check if your problem has been resolved.";
    public const string FullUploadDoneText = "The RUVA app repair function has completed, please sync to upload all jobs on the device.";
    public const string RepairDoneTitle = "App repair complete";
    public const string UploadQuestion = "Are you sure you wish to upload application data for debugging, this can take several minutes?";
    public const string UploadTitle = "RUVA Application Data Upload";

    /// <summary>The screen opened alone when the about screen is left.</summary>
    public static SceneHelper.SceneName ReturnScene = SceneHelper.SceneName.HomeScene;

    public ErrorDetailsForm errorDetailsForm = null!;
    public AdapterOnlineApi? adapterOnline;
    public SceneHelper sceneHelper = null!;
    public VerticalStackPanel pnlMain = null!;
    private Panel _root = null!;

    protected internal override Widget Build()
    {
        // Prefers the published navigator and falls back to the screen's own; navigation and
        // alerts below use Scenes directly.
        sceneHelper = AppGlobalsHelper.SceneHelper ?? Scenes;
        adapterOnline = GlobalsHelper.AdapterOnlineApi;
        _root = new Panel { Id = "scrAbout" };
        pnlMain = Theme.Page("pnlAbout");
        pnlMain.Widgets.Add(Theme.TitleBar("About"));
        var facts = new VerticalStackPanel { Spacing = 4, Padding = new Thickness(Theme.Padding, 0) };
        var assembly = typeof(AboutForm).Assembly;
        var company = assembly.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company ?? "Ruva";
        facts.Widgets.Add(Theme.Label(company.ToUpperInvariant(), Theme.FontTitle, bold: true, id: "txtCompany"));
        facts.Widgets.Add(Theme.Label($"© {DateTime.Now.Year} {company}. All rights reserved.", Theme.FontSmall, color: Theme.TextMuted, id: "txtCopyright"));
        facts.Widgets.Add(Theme.Label("Version: " + AppVersion(assembly), id: "txtVersion"));
        facts.Widgets.Add(Theme.Label("Engine: .NET " + Environment.Version, id: "txtEngineVersion"));
        facts.Widgets.Add(Theme.Label("Server: " + ServiceUrl.GetServiceUrl(), id: "txtServer"));
        facts.Widgets.Add(Theme.Label("BId: " + Server.ApplicationIdentifier, id: "txtBundleId"));
        pnlMain.Widgets.Add(facts);
        pnlMain.Widgets.Add(Action("btnLastError", "View last error", ViewLastErrorDetailsClick, primary: false));
        pnlMain.Widgets.Add(Action("btnRepair", "Repair", RepairClick, primary: true));
        pnlMain.Widgets.Add(Action("btnFullUpload", "Full re-upload", FullUploadClick, primary: true));
        pnlMain.Widgets.Add(Action("btnCancel", "Back", CancelClick, primary: false));
        _root.Widgets.Add(pnlMain);
        errorDetailsForm = new ErrorDetailsForm(this);
        // Hidden before it joins the root, so that the screen opens on the main page alone.
        errorDetailsForm.Widget.Visible = false;
        _root.Widgets.Add(errorDetailsForm.Widget);
        return _root;
    }

    /// <summary>
    /// Shared with ErrorDetailsForm, so the buttons of both panels get the same side margins;
    /// primary only selects the button style.
    /// </summary>
    internal static Button Action(string id, string caption, Action onClick, bool primary)
    {
        var button = (primary ? Theme.PrimaryButton(caption, id) : Theme.SecondaryButton(caption, id)).WithClick(onClick);
        button.Margin = new Thickness(Theme.Padding, 0);
        return button;
    }

    private static string AppVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Drops build metadata after the plus sign: "2.1.0+abc" shows as "2.1.0", and a text
        // without a plus is shown whole.
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        // Used when the informational version is missing or empty; with no assembly version
        // either, the label ends after "Version: ".
        return assembly.GetName().Version?.ToString() ?? "";
    }

    /// <summary>True while an upload or sync shows its progress; the screen is not left then.</summary>
    internal static bool ProgressShown() => GlobalsHelper.ProgressManager?.IsShowing() == true;

    protected internal override void OnEntering()
    {
        // Lets the Server put its upload question on this screen. Without a Server there is
        // nothing to hook.
        if (GlobalsHelper.Server is { } server) server.ConfirmSupportUpload = ConfirmUpload;
    }

    protected internal override void OnExited()
    {
        // Delegates are equal when target and method match, so this removes only this instance's
        // hook and leaves one that another owner has set since.
        if (GlobalsHelper.Server is { } server && server.ConfirmSupportUpload == ConfirmUpload) server.ConfirmSupportUpload = null;
    }

    protected internal override void OnBack()
    {
        // From the error details, back leads to the main page first; only from there does it leave
        // the screen.
        if (errorDetailsForm.Widget.Visible) errorDetailsForm.CancelClick();
        else CancelClick();
    }

    public void CancelClick()
    {
        // Leaving is refused silently while progress shows; the operator has to press again
        // afterwards.
        if (ProgressShown()) return;
        Scenes.LoadScene(ReturnScene, SceneHelper.LoadSceneMode.Single);
    }

    public void ViewLastErrorDetailsClick()
    {
        errorDetailsForm.Widget.Visible = true;
        // Reads the stored result anew on each click. With nothing stored, an empty Result
        // replaces the previous one, so no old error stays on the panel.
        errorDetailsForm.result = AdapterLocal.Load<Result>(true) ?? new Result();
        // Must follow the assignment above, since ToForm copies from result into the labels.
        errorDetailsForm.ToForm();
        pnlMain.Visible = false;
    }

    public void ShowMain()
    {
        pnlMain.Visible = true;
        errorDetailsForm.Widget.Visible = false;
    }

    public void RepairClick()
    {
        // The alert comes after the repair has returned, so an exception in the repair shows no
        // completion message.
        JobRepair.Repair();
        ShowAlert(RepairDoneTitle, RepairDoneText);
    }

    public void FullUploadClick()
    {
        JobRepair.FullUpload();
        // Shares the repair's title, but its text asks the operator to sync, which is what sends
        // the jobs.
        ShowAlert(RepairDoneTitle, FullUploadDoneText);
    }

    public static void SetAnswersUploadStatus(Ruva.Core.Checklist.Answers answers, int uploadStatus) =>
        JobRepair.SetAnswersUploadStatus(answers, uploadStatus);

    private void ShowAlert(string title, string text)
    {
        // With no desktop the message is dropped; the repair or marking it reports has already
        // been done.
        if (Scenes.Desktop is { } desktop) Alert.Show(desktop, title, text);
    }

    /// <summary>The question before the debugging upload: "YES" sends, "NO" (or back) sends nothing.</summary>
    private Task<bool> ConfirmUpload()
    {
        // Stays pending while the alert is open, so whoever awaits it waits for the operator. Back
        // gives false as well, because Alert.Close calls the cancel action.
        var answer = new TaskCompletionSource<bool>();
        // With no desktop nobody can be asked, so the answer is no.
        if (Scenes.Desktop is not { } desktop) answer.SetResult(false);
        else Alert.Show(desktop, UploadTitle, UploadQuestion, AlertKind.Information, "YES", "NO",
            () => answer.TrySetResult(true), () => answer.TrySetResult(false));
        return answer.Task;
    }
}

/// <summary>The about screen's second panel: the last communication error, and the debugging upload.</summary>
public sealed class ErrorDetailsForm
{
    public readonly AboutForm aboutForm;
    /// <summary>
    /// Set by AboutForm before it calls ToForm; until then an empty result.
    /// </summary>
    public Result result = new();

    /// <summary>
    /// Builds the panel with blank texts; AboutForm adds Widget to its root and controls when it
    /// shows.
    /// </summary>
    public ErrorDetailsForm(AboutForm about)
    {
        aboutForm = about;
        var page = Theme.Page("pnlErrorDetails");
        page.Widgets.Add(Theme.TitleBar("Last error"));
        var texts = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 0) };
        texts.Widgets.Add(Theme.Label("", bold: true, id: "txtDescription"));
        texts.Widgets.Add(Theme.Label("", Theme.FontSmall, id: "txtFullDescription"));
        page.Widgets.Add(texts);
        page.Widgets.Add(AboutForm.Action("btnUpload", "Upload application data", UploadClick, primary: true));
        page.Widgets.Add(AboutForm.Action("btnErrorBack", "Back", CancelClick, primary: false));
        Widget = page;
    }

    public VerticalStackPanel Widget { get; }

    public void ToForm()
    {
        // Labels are addressed by id, so these ids must match the ones given in the constructor.
        UiHelper.ToText(Widget, "txtDescription", result.Description);
        UiHelper.ToText(Widget, "txtFullDescription", result.FullDescription);
    }

    public void CancelClick()
    {
        // The same guard as on the main page: the panel stays up while the upload started here
        // shows its progress.
        if (AboutForm.ProgressShown()) return;
        aboutForm.ShowMain();
    }

    /// <summary>Starts the debugging upload; the server asks the operator first.</summary>
    public void UploadClick() => Upload();

    /// <summary>
    /// Does nothing without a Server. The question to the operator comes through the hook that
    /// AboutForm sets, not from this method.
    /// </summary>
    public void Upload() => GlobalsHelper.Server?.UploadUserFiles();
}
