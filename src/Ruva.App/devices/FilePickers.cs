using Myra.Graphics2D.UI;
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

/// <summary>
/// The file dialog over the current screen. It opens in the folder of the last pick, else the user's Pictures
/// folder, else the home folder.
/// </summary>
public sealed class MyraFilePicker : IFilePicker
{
    /// <summary>The folder the next dialog opens in; each pick moves it to the chosen file's folder.</summary>
    public string? Folder { get; set; }

    public void PickFile(string title, string filter, Action<string?> picked) => Show(title, false, filter, picked);

    public void PickFolder(string title, Action<string?> picked) => Show(title, true, null, picked);

    /// <summary>Where a dialog opens: the last folder used, the Pictures folder, or home.</summary>
    public string StartFolder()
    {
        if (Directory.Exists(Folder)) return Folder!;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var homePictures = Path.Combine(home, "Pictures");
        return Directory.Exists(homePictures) ? homePictures : Directory.Exists(home) ? home : "/";
    }

    private void Show(string title, bool folders, string? filter, Action<string?> picked)
    {
        var desktop = AppGlobalsHelper.SceneHelper?.Desktop;
        if (desktop is null)
        {
            picked(null);
            return;
        }
        var dialog = new FileChooser(title, folders, filter, StartFolder());
        dialog.Closed += (_, _) =>
        {
            var path = dialog.Picked ? dialog.FilePath : null;
            if (!string.IsNullOrEmpty(path)) Folder = File.Exists(path) ? Path.GetDirectoryName(path) : path;
            picked(path);
        };
        dialog.ShowModal(desktop);
        FocusNavigator.Focus(desktop, dialog.SearchBox);
    }
}
