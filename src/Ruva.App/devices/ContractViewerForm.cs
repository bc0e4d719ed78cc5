using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Devices;

/// <summary>
/// Shows a document that a view-document question asks the operator to read, one page at a time, and reports
/// through <see cref="ViewDocumentOptions.onSeen"/> once it is on screen.
/// <code>
/// await ContractViewerForm.Open(scenes, new ViewDocumentOptions { DocumentDownload = download, onSeen = OnSeen });
/// </code>
/// </summary>
[Screen(SceneName.ContractViewerScene)]
public sealed class ContractViewerForm : DocumentViewerForm
{
    public ViewDocumentOptions? ViewDocumentOptions { get; private set; }

    /// <summary>Opens the viewer over the current screen and shows the document; false when it did not open.</summary>
    public static async Task<bool> Open(SceneHelper scenes, ViewDocumentOptions options) =>
        await scenes.Open<ContractViewerForm>(SceneName.ContractViewerScene, viewer => viewer.ToForm(options)) is not null;

    public int PageCount => Viewer.PageCount;
    public int PageNo => Viewer.PageNo;

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        return BuildPage("ContractViewerScene");
    }

    /// <summary>The back key releases the document first, then closes.</summary>
    protected internal override void OnBack()
    {
        Viewer.Release();
        OnClickBackButton();
    }

    public void ToForm(ViewDocumentOptions options) => MainLoop.Current.Start(() => ShowCont(options), "contract viewer");

    private async Task ShowCont(ViewDocumentOptions options)
    {
        var spinner = GlobalsHelper.Spinner;
        spinner?.SetActive(true);
        try
        {
            ViewDocumentOptions = options;
            await MainLoop.NextFrame();
            if (!IsOpen) return;
            Show(options);
        }
        finally
        {
            spinner?.SetActive(false);
        }
    }

    public void OnNext() => Viewer.OnNext();
    public void OnPrevious() => Viewer.OnPrevious();
    public void ZoomIn() => Viewer.ZoomIn();
    public void ZoomOut() => Viewer.ZoomOut();
    public void SwipControls(bool activate) { }
    public void OnFileDownload() { }

    public override void OnClickBackButton() => Scenes.UnloadScene(SceneName.ContractViewerScene);
}

/// <summary>The document question viewer: the same page viewer without sharing. No flow of the app opens it.</summary>
[Screen(SceneName.ViewDocumentQuestionScene)]
public sealed class ViewDocumentQuestionForm : DocumentViewerForm
{
    public ViewDocumentOptions? options { get; private set; }

    /// <summary>Opens the viewer over the current screen and shows the document; false when it did not open.</summary>
    public static async Task<bool> Open(SceneHelper scenes, ViewDocumentOptions options) =>
        await scenes.Open<ViewDocumentQuestionForm>(SceneName.ViewDocumentQuestionScene, viewer => viewer.ToForm(options)) is not null;

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        return BuildPage("ViewDocumentQuestionScene");
    }

    protected internal override void OnBack() => OnClickBackButton();

    public void ToForm(ViewDocumentOptions viewOptions)
    {
        options = viewOptions;
        Show(viewOptions);
    }

    public byte[] GetPDFDataBytes() => options?.DocumentDownload?.Data ?? [];

    public override void OnClickBackButton() => Scenes.UnloadScene(SceneName.ViewDocumentQuestionScene);
}

/// <summary>A screen that shows one downloaded document in a page viewer, with a back button and the document's name as title.</summary>
public abstract class DocumentViewerForm : SceneForm
{
    private IDisposable? _keys;

    public PdfPageViewer Viewer { get; } = new();
    public Label Title { get; private set; } = null!;

    public abstract void OnClickBackButton();

    protected Widget BuildPage(string id, string title = "", params (string Caption, string Id, Action Click)[] buttons)
    {
        var page = new Grid { Id = id, Background = Theme.Brush(Theme.Background) };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        var (bar, label) = ViewerBars.Header(title, OnClickBackButton, buttons);
        Title = label;
        page.Widgets.Add(bar);
        Grid.SetRow(Viewer.Root, 1);
        page.Widgets.Add(Viewer.Root);
        Viewer.ShowError("Loading...");
        return page;
    }

    protected internal override void OnEntering() => _keys = ViewerBars.ListenToKeys(this, Viewer);

    protected internal override void OnExited()
    {
        _keys?.Dispose();
        Viewer.Release();
    }

    /// <summary>
    /// Shows a downloaded document: a failed download shows its message with both page buttons off; a
    /// document that opens reports itself seen and shows page 1.
    /// </summary>
    protected void Show(ViewDocumentOptions options)
    {
        var viewer = Viewer;
        var download = options.DocumentDownload;
        if (download is not { Success: true })
        {
            viewer.ShowError(download?.Message ?? "The document could not be downloaded.");
            return;
        }
        if (PdfDocument.Open(download.Data, out var error) is not { } document)
        {
            viewer.ShowError(error ?? "The document could not be read.");
            return;
        }
        viewer.Show(document);
        Title.Text = UiHelper.PlainText(download.DocumentName);
        options.onSeen?.Invoke();
    }
}
