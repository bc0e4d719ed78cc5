using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.File;
using Ruva.App.Shell;

namespace Ruva.App.Devices;

/// <summary>
/// The device's pickers on this desktop: one file dialog for the camera application, the gallery and the
/// document picker, and a folder dialog for sharing. Each answers once through its callback, with null when
/// the operator cancelled.
/// </summary>
public interface IFilePicker
{
    /// <summary>Asks for one file; <paramref name="filter"/> is a "|"-separated list of patterns ("*.pdf").</summary>
    void PickFile(string title, string filter, Action<string?> picked);

    /// <summary>Asks for a folder to save into.</summary>
    void PickFolder(string title, Action<string?> picked);
}

public static class FilePickers
{
    /// <summary>The pickers of the run; tests put their own in.</summary>
    public static IFilePicker Current { get; set; } = new MyraFilePicker();

    public const string ImageFilter = "*.jpg|*.jpeg|*.png|*.JPG|*.JPEG|*.PNG";
    public const string PdfFilter = "*.pdf|*.PDF";
    public const string SpreadsheetFilter = "*.xlsx|*.XLSX";
}

/// <summary>Myra's file dialog over the current screen.</summary>
public sealed class MyraFilePicker : IFilePicker
{
    public void PickFile(string title, string filter, Action<string?> picked) =>
        Show(new FileDialog(FileDialogMode.OpenFile) { Title = title, Filter = filter }, d => d.FilePath, picked);

    public void PickFolder(string title, Action<string?> picked) =>
        Show(new FileDialog(FileDialogMode.ChooseFolder) { Title = title }, d => d.FilePath, picked);

    private static void Show(FileDialog dialog, Func<FileDialog, string?> result, Action<string?> picked)
    {
        var desktop = AppGlobalsHelper.SceneHelper?.Desktop;
        if (desktop is null)
        {
            picked(null);
            return;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Directory.Exists(home)) dialog.Folder = home;
        dialog.Closed += (_, _) => picked(dialog.Result ? result(dialog) : null);
        dialog.ShowModal(desktop);
    }
}
