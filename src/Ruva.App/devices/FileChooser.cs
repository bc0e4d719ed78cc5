using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Devices;

/// <summary>
/// The file dialog: a path box that opens a typed or pasted folder (or picks a typed file), a search box that
/// narrows the folder's entries, and the entries themselves, folders first and then files, each by name, in a
/// recycling list so that a folder of thousands of entries scrolls as smoothly as a small one. Hidden entries
/// (names starting with ".") are left out. <see cref="Picked"/> and <see cref="FilePath"/> say what was chosen.
/// </summary>
public sealed class FileChooser : Window, IContentFiller
{
    public const int RowHeight = 40;
    public const string NotFoundText = "There is no folder or file at this path.";
    public const string UnreadableText = "This folder cannot be read.";
    public const string NoMatchText = "Nothing in this folder matches the search.";
    public const string NoFoldersText = "There are no folders in this folder.";

    /// <summary>What a folder without a file of the kinds asked for says, e.g. "There are no images in this folder.".</summary>
    public static string NoFilesText(string? filter) => "There are no " + KindOf(filter) + " in this folder.";

    private static string KindOf(string? filter)
    {
        var extensions = (filter ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.StartsWith("*.", StringComparison.Ordinal) ? p[2..].ToLowerInvariant() : "").Distinct().ToList();
        if (extensions.Count == 0 || extensions.Contains("")) return "files";
        if (extensions.All(e => e is "jpg" or "jpeg" or "png")) return "images";
        if (extensions.All(e => e is "pdf")) return "PDF files";
        if (extensions.All(e => e is "xlsx")) return "spreadsheets";
        return string.Join(" or ", extensions.Select(e => "." + e)) + " files";
    }

    private readonly bool _folders;
    private readonly string[] _patterns;
    private readonly TextBox _path;
    private readonly TextBox _search;
    private readonly Label _message;
    private readonly Label _empty;
    private readonly string _noFilesText;
    private List<(string Name, bool IsFolder)> _all = [];
    private List<(string Name, bool IsFolder)> _shown = [];
    private string? _selected;

    public FileChooser(string title, bool chooseFolder, string? filter, string startFolder)
    {
        _folders = chooseFolder;
        _patterns = (filter ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        _noFilesText = NoFilesText(filter);
        Title = title;
        Id = "FileChooser";
        Width = null;
        MaxWidth = 900;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Center;
        Margin = new Thickness(12);
        Background = Theme.Brush(Theme.Surface);
        TitleTextColor = Theme.Ink;

        var body = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), HorizontalAlignment = HorizontalAlignment.Stretch };
        var pathRow = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        pathRow.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        pathRow.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        pathRow.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var up = Theme.SecondaryButton("Up", "btnFolderUp").WithClick(() => Open(Path.GetDirectoryName(Folder.TrimEnd('/')) ?? "/"));
        _path = new PathBox(() => Go(_path!.Text)) { };
        Theme.Input(_path, "inpFilePath", "Folder or file path");
        Grid.SetColumn(_path, 1);
        var go = Theme.SecondaryButton("Go", "btnFilePathGo").WithClick(() => Go(_path.Text));
        Grid.SetColumn(go, 2);
        pathRow.Widgets.Add(up);
        pathRow.Widgets.Add(_path);
        pathRow.Widgets.Add(go);
        body.Widgets.Add(pathRow);

        _search = Theme.Input("inpFileSearch", "Search this folder");
        _search.TextChanged += (_, _) => ApplySearch();
        body.Widgets.Add(_search);

        _message = Theme.Label("", Theme.FontSmall, false, Theme.DangerText, "txtFileMessage");
        _message.Visible = false;
        body.Widgets.Add(_message);

        Entries = new RecyclingList { Id = "lstFiles", Height = 6 * RowHeight, WheelStep = RowHeight, Filler = this, VerticalAlignment = VerticalAlignment.Top };
        // Above the list: a folder without anything to choose says so instead of showing a blank list.
        _empty = Theme.Label("", Theme.FontBody, false, Theme.TextMuted, "txtFilesEmpty");
        _empty.Visible = false;
        _empty.Wrap = true;
        body.Widgets.Add(_empty);
        body.Widgets.Add(Entries);

        var buttons = new HorizontalLayoutGroupEnhanced { HorizontalAlignment = HorizontalAlignment.Stretch, Height = Theme.ControlHeight };
        ButtonCancel = Theme.SecondaryButton("Cancel", "btnFileCancel").WithClick(() => Finish(null));
        ButtonCancel.HorizontalAlignment = HorizontalAlignment.Stretch;
        ButtonOk = Theme.PrimaryButton(chooseFolder ? "Choose this folder" : "Open", "btnFileOk").WithClick(Accept);
        ButtonOk.HorizontalAlignment = HorizontalAlignment.Stretch;
        buttons.Widgets.Add(ButtonCancel);
        buttons.Widgets.Add(ButtonOk);
        body.Widgets.Add(buttons);
        Content = body;
        Open(startFolder);
    }

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "/";

    /// <summary>The chosen file (or folder) once the dialog closed with a choice; the selected file before.</summary>
    public string? FilePath { get; set; }

    /// <summary>True when the dialog closed with a choice.</summary>
    public bool Picked { get; private set; }

    /// <summary>The search box (it has the focus when the dialog opens: typing narrows the list).</summary>
    public TextBox SearchBox => _search;

    public RecyclingList Entries { get; }

    /// <summary>What the list says when it has nothing to choose (no file of the kinds asked for, nothing found), else null.</summary>
    public string? EmptyText { get; private set; }

    public Button ButtonOk { get; }

    public Button ButtonCancel { get; }

    /// <summary>The entries the search lets through, in list order, folders first.</summary>
    public IReadOnlyList<(string Name, bool IsFolder)> Shown => _shown;

    /// <summary>Opens a typed path: a folder is shown, a file (when files are asked for) is chosen.</summary>
    public void Go(string? typed)
    {
        var path = Expand(typed);
        if (path is not null && Directory.Exists(path))
        {
            Open(path);
        }
        else if (path is not null && !_folders && File.Exists(path))
        {
            FilePath = path;
            Finish(path);
        }
        else
        {
            Say(NotFoundText);
        }
    }

    /// <summary>Shows a folder's entries.</summary>
    public void Open(string folder)
    {
        List<(string, bool)> entries;
        try
        {
            var dirs = Directory.EnumerateDirectories(folder).Select(Path.GetFileName).Where(Listed)
                .Order(StringComparer.CurrentCultureIgnoreCase).Select(n => (n!, true));
            var files = _folders
                ? []
                : Directory.EnumerateFiles(folder).Select(Path.GetFileName).Where(n => Listed(n) && Matches(n!))
                    .Order(StringComparer.CurrentCultureIgnoreCase).Select(n => (n!, false));
            entries = dirs.Concat(files).ToList();
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Say(UnreadableText);
            return;
        }
        Folder = Path.GetFullPath(folder);
        _all = entries;
        _selected = null;
        FilePath = null;
        _path.Text = Folder;
        _path.CursorPosition = Folder.Length;
        Say("");
        _search.Text = null;
        Theme.RefreshHint(_search);
        ApplySearch();
    }

    private static bool Listed(string? name) => !string.IsNullOrEmpty(name) && name[0] != '.';

    private bool Matches(string name) =>
        _patterns.Length == 0 || _patterns.Any(p => p.StartsWith("*.", StringComparison.Ordinal)
            ? name.EndsWith(p[1..], StringComparison.OrdinalIgnoreCase)
            : string.Equals(name, p, StringComparison.OrdinalIgnoreCase));

    private static string? Expand(string? typed)
    {
        var text = (typed ?? "").Trim().Trim('"', '\'');
        if (text.Length == 0) return null;
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(text, UriKind.Absolute, out var uri)) text = uri.LocalPath;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (text == "~") text = home;
        else if (text.StartsWith("~/", StringComparison.Ordinal)) text = Path.Combine(home, text[2..]);
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private void ApplySearch()
    {
        var search = (_search.Text ?? "").Trim();
        _shown = search.Length == 0 ? _all : _all.Where(e => e.Name.Contains(search, StringComparison.CurrentCultureIgnoreCase)).ToList();
        EmptyText = _shown.Count == 0 && search.Length > 0 ? NoMatchText
            : _folders ? (_all.Count == 0 ? NoFoldersText : null)
            : _all.Any(e => !e.IsFolder) ? null : _noFilesText;
        _empty.Text = EmptyText ?? "";
        _empty.Visible = EmptyText is not null;
        Entries.RebuildContent();
        Entries.ScrollTo(0);
    }

    private void Say(string text)
    {
        _message.Text = text;
        _message.Visible = text.Length > 0;
    }

    private void Accept()
    {
        if (_folders)
        {
            Finish(Folder);
            return;
        }
        if (FilePath is { } chosen && File.Exists(chosen))
        {
            Finish(chosen);
            return;
        }
        // A file path typed into the box and not yet opened.
        if (Expand(_path.Text) is { } typed && typed != Folder)
        {
            Go(typed);
            return;
        }
        Say("Choose a file first.");
    }

    private void Finish(string? path)
    {
        Picked = path is not null;
        FilePath = path;
        Close();
    }

    public int GetItemCount() => _shown.Count;

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => RowHeight;

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var (name, isFolder) = _shown[index];
        var row = recycled as Button ?? NewRow();
        var label = (Label)row.Content;
        label.Text = isFolder ? name + "/" : name;
        label.Font = Theme.Font(Theme.FontBody, isFolder);
        var full = Path.Combine(Folder, name);
        row.Id = "file-" + index;
        row.Tag = full;
        ShadeRow(row, full == _selected);
        return row;
    }

    private Button NewRow()
    {
        var label = new Label { Wrap = false, VerticalAlignment = VerticalAlignment.Center, TextColor = Theme.Ink };
        var row = new Button { Content = label, Padding = new Thickness(12, 0), HorizontalAlignment = HorizontalAlignment.Stretch, Height = RowHeight };
        ShadeRow(row, selected: false);
        row.Click += (_, _) => Choose(row);
        return row;
    }

    // Hovered, pressed and selected rows keep the ink readable on them; the rows keep their list height.
    private static void ShadeRow(Button row, bool selected)
    {
        Theme.Shade(row, selected ? Theme.Selection : Theme.Surface, Theme.Ink);
        row.MinHeight = RowHeight;
    }

    private void Choose(Button row)
    {
        if (row.Tag is not string full) return;
        if (Directory.Exists(full))
        {
            Open(full);
            return;
        }
        // A second press on the selected file opens it.
        if (_selected == full)
        {
            Finish(full);
            return;
        }
        _selected = full;
        FilePath = full;
        _path.Text = full;
        _path.CursorPosition = full.Length;
        Entries.RefreshContent();
    }

    /// <summary>The path box: Enter opens what it names.</summary>
    private sealed class PathBox(Action onEnter) : TextBox
    {
        public override void OnKeyDown(Microsoft.Xna.Framework.Input.Keys k)
        {
            if (k == Microsoft.Xna.Framework.Input.Keys.Enter)
            {
                onEnter();
                return;
            }
            base.OnKeyDown(k);
        }
    }
}
