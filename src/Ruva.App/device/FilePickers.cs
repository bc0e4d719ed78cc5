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

/// <summary>Myra's file dialog over the current screen; it opens where the last pick was made (at first the home folder).</summary>
public sealed class MyraFilePicker : IFilePicker
{
    /// <summary>The folder the next dialog opens in; each pick moves it to the chosen file's folder.</summary>
    public string? Folder { get; set; }

    public void PickFile(string title, string filter, Action<string?> picked) =>
        Show(new FileDialog(FileDialogMode.OpenFile) { Title = title, Filter = filter }, d => d.FilePath, picked);

    public void PickFolder(string title, Action<string?> picked) =>
        Show(new FileDialog(FileDialogMode.ChooseFolder) { Title = title }, d => d.FilePath, picked);

    private void Show(FileDialog dialog, Func<FileDialog, string?> result, Action<string?> picked)
    {
        var desktop = AppGlobalsHelper.SceneHelper?.Desktop;
        if (desktop is null)
        {
            picked(null);
            return;
        }
        var start = Directory.Exists(Folder) ? Folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Directory.Exists(start)) dialog.Folder = start;
        dialog.Closed += (_, _) =>
        {
            var path = dialog.Result ? result(dialog) : null;
            if (!string.IsNullOrEmpty(path)) Folder = File.Exists(path) ? Path.GetDirectoryName(path) : path;
            picked(path);
        };
        dialog.ShowModal(desktop);
    }
}
