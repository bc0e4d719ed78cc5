using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// The PDF viewer: checklist reports, contract previews and PDF attachments. <see cref="Open"/> hands the
/// screen its <see cref="pdfOptions"/> one frame after opening it and starts it; the document shown is only
/// ever the one in this opening's options.
/// <code>
/// await PDFData.Open(scenes, new PdfOptions { name = "Report.pdf", FileDownload = report });
/// </code>
/// </summary>
[Screen(SceneName.PDFViewerScene)]
public sealed class PDFData : DocumentViewerForm
{
    public const string SavedPdfFolder = "Saved PDF";
    public const string MissingTitle = "Oops!";
    public const string MissingText = "There was a problem downloading the document";
    public const string NoDocumentText = "There is no document to show.";

    private PdfOptions? _pdfOptions;
    private bool _loadPending;

    /// <summary>Opens the viewer over the current screen for <paramref name="options"/>; false when it did not open.</summary>
    public static async Task<bool> Open(SceneHelper scenes, PdfOptions options, string? title = null)
    {
        if (title is not null) Globals.checklistName = title;
        return await scenes.Open<PDFData>(SceneName.PDFViewerScene, viewer =>
        {
            viewer.pdfOptions = options;
            viewer.ToForm();
        }) is not null;
    }

    /// <summary>
    /// Opens the viewer for a PDF file on this device (its name as title and share name); a file that cannot
    /// be read shows the "Oops!" alert and opens nothing.
    /// </summary>
    public static Task<bool> OpenFile(SceneHelper scenes, string path, string? title = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("PDF not opened: " + e.Message);
            ModalAlert.Show(MissingTitle, MissingText, AlertIcon.Error);
            return Task.FromResult(false);
        }
        var name = Path.GetFileName(path);
        return Open(scenes, new PdfOptions { name = name, FileByte = new FileByte { Data = bytes }, PdfType = PdfType.Contract }, title ?? name);
    }

    /// <summary>What this opening shows; setting it (re)loads the viewer on the next frame.</summary>
    public PdfOptions? pdfOptions
    {
        get => _pdfOptions;
        set
        {
            _pdfOptions = value;
            ScheduleLoad();
        }
    }

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        return BuildPage("PDFViewerScene", Globals.checklistName, ("SAVE A COPY", "BtnShareAndroid", onClickShare));
    }

    protected internal override void OnEntering()
    {
        base.OnEntering();
        MainLoop.Current.Start(async () =>
        {
            await WaitFor.Frames(3);
            if (IsOpen && pdfOptions is null) Viewer.ShowError(NoDocumentText);
        }, "PDF viewer wait for options");
    }

    protected internal override void OnBack() => OnClickBackButton();

    public void ToForm()
    {
        Globals.fileChecklistPdf = pdfOptions?.FileDownload;
        ScheduleLoad();
    }

    /// <summary>The document's bytes from this opening's options: the report's Base64 data, else the held bytes; null when there are none.</summary>
    public byte[]? GetPDFDataBytes()
    {
        if (pdfOptions is not { } options) return null;
        if (options.FileDownload is { Data: { Length: > 0 } base64 })
        {
            try
            {
                return Convert.FromBase64String(base64);
            }
            catch (FormatException)
            {
                AppLogger.LogError("The report's data is not Base64.");
                return null;
            }
        }
        return options.FileByte?.Data;
    }

    public void onClickShare() => ShareFile();

    public void onClickShareWebGL() => ShareFile();

    public override void OnClickBackButton()
    {
        Globals.fileChecklistPdf = null;
        Scenes.UnloadScene(SceneName.PDFViewerScene);
    }

    /// <summary>
    /// Saves a copy of the document into a folder the operator picks: an attachment from its picture-folder
    /// file, a report from the data folder (or its "Saved PDF" folder), a preview from its bytes.
    /// </summary>
    public void ShareFile()
    {
        if (pdfOptions is not { } options)
        {
            ModalAlert.Show(MissingTitle, MissingText, AlertIcon.Error);
            return;
        }
        string? source = null;
        byte[]? bytes = null;
        string? shareName;
        if (options.FileDownload is { } report)
        {
            shareName = report.FileName;
            source = SafeFileNames.PathInside(AdapterFs.DataPath, report.FileName) is { } main && File.Exists(main)
                ? main
                : SafeFileNames.PathInside(Path.Combine(AdapterFs.DataPath, SavedPdfFolder), report.FileName);
        }
        else if (Guid.TryParse(options.filename, out var recordId))
        {
            shareName = options.name;
            source = ImageFiles.PathFor(recordId, "pdf");
        }
        else
        {
            shareName = options.name;
            bytes = options.FileByte?.Data;
        }
        if ((source is null || !File.Exists(source)) && bytes is not { Length: > 0 })
        {
            ModalAlert.Show(MissingTitle, MissingText, AlertIcon.Error);
            return;
        }
        var name = SafeFileNames.Clean(shareName) ?? "Document.pdf";
        if (!name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)) name += ".pdf";
        FilePickers.Current.PickFolder("Save a copy of " + name, folder =>
        {
            if (folder is null) return;
            try
            {
                var target = DocumentShare.FreeName(folder, name);
                if (source is not null && File.Exists(source)) File.Copy(source, target);
                else File.WriteAllBytes(target, bytes!);
                CustomToastManager.Show("Saved " + Path.GetFileName(target));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.LogError("Copy not saved: " + e.Message);
                ModalAlert.Show("Not saved", "The copy could not be saved in that folder.", AlertIcon.Error);
            }
        });
    }

    private void ScheduleLoad()
    {
        if (_loadPending || Root is null) return;
        _loadPending = true;
        MainLoop.Current.Start(async () =>
        {
            await MainLoop.NextFrame();
            _loadPending = false;
            if (IsOpen) Load();
        }, "PDF load");
    }

    private void Load()
    {
        Title.Text = UiHelper.PlainText(Globals.checklistName);
        var bytes = GetPDFDataBytes();
        if (bytes is null)
        {
            Viewer.ShowError(NoDocumentText);
            return;
        }
        if (PdfDocument.Open(bytes, out var error) is { } document) Viewer.Show(document);
        else Viewer.ShowError(error ?? NoDocumentText);
    }
}

/// <summary>Helpers shared by the document viewers.</summary>
internal static class ViewerBars
{
    /// <summary>The title bar: back, the title, and the given buttons.</summary>
    public static (Widget Bar, Label Title) Header(string title, Action back, params (string Caption, string Id, Action Click)[] buttons)
    {
        var bar = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(Theme.Gap), ColumnSpacing = Theme.Gap };
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        bar.Widgets.Add(Theme.ToolButton("<", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontTitle, new Thickness(12, 4), bold: true).WithClick(back));
        // A long document name ends in an ellipsis before the buttons, not cut through a letter.
        var label = Theme.Ellipsized(new Label
        {
            Id = "txtTitle",
            Text = UiHelper.PlainText(title),
            Font = Theme.Font(Theme.FontTitle, bold: true),
            TextColor = Theme.TextOnDark,
        });
        label.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(label, 1);
        bar.Widgets.Add(label);
        var column = 2;
        foreach (var (caption, id, click) in buttons)
        {
            bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            // Ink on the brand colour, as on every primary button: white on it is about 2:1.
            var button = Theme.ToolButton(caption, id, Theme.Primary, Theme.Ink, Theme.FontSmall, new Thickness(10, 6), bold: true).WithClick(click);
            button.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetColumn(button, column++);
            bar.Widgets.Add(button);
        }
        return (bar, label);
    }

    /// <summary>Hands the window's key presses to the viewer while <paramref name="form"/> is on top.</summary>
    public static IDisposable ListenToKeys(SceneForm form, PdfPageViewer viewer)
    {
        var desktop = form.Scenes.Desktop;
        void OnKey(object? sender, Myra.Events.GenericEventArgs<Keys> e)
        {
            if (form.IsOnTop && desktop?.FocusedKeyboardWidget is not TextBox) viewer.OnKey(e.Data);
        }
        if (desktop is not null) desktop.KeyDown += OnKey;
        return new Unsubscribe(() =>
        {
            if (desktop is not null) desktop.KeyDown -= OnKey;
        });
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

/// <summary>Copies handed out of the app.</summary>
public static class DocumentShare
{
    /// <summary>A path in <paramref name="folder"/> for <paramref name="name"/> that names no existing file ("name (2).pdf" ...).</summary>
    public static string FreeName(string folder, string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        var path = Path.Combine(folder, name);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}){extension}");
        return path;
    }
}
