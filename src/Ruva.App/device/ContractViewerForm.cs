/*
 * Two screens show a downloaded document page by page, and a shared static helper lays out both
 * and loads the document into them. Build registers the form in TempGlobalsHelper and creates the
 * title label, so it must run before ToForm, which writes to that label. ToForm then passes the
 * options to DocumentPage.Show, which ends in either an error text or an open document. Key
 * listening lasts from OnEntering to OnExited, where the viewer is released too.
 */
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
/// scenes.LoadScene(SceneName.ContractViewerScene);
/// await MainLoop.NextFrame();
/// TempGlobalsHelper.Get&lt;ContractViewerForm&gt;()?.ToForm(new ViewDocumentOptions { DocumentDownload = download, onSeen = OnSeen });
/// </code>
/// </summary>
[Screen(SceneName.ContractViewerScene)]
public sealed class ContractViewerForm : SceneForm
{
    private IDisposable? _keys;

    public PdfPageViewer Viewer { get; } = new();
    public Label Title { get; private set; } = null!;
    public ViewDocumentOptions? ViewDocumentOptions { get; private set; }

    public int PageCount => Viewer.PageCount;
    public int PageNo => Viewer.PageNo;

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        var (page, title) = DocumentPage.Build("ContractViewerScene", "", OnClickBackButton, Viewer);
        Title = title;
        return page;
    }

    protected internal override void OnEntering() => _keys = ViewerBars.ListenToKeys(this, Viewer);

    protected internal override void OnExited()
    {
        // The null check covers an exit without a prior OnEntering. After the back key, Release
        // has already run in OnBack, so it must tolerate a second call.
        _keys?.Dispose();
        Viewer.Release();
    }

    /// <summary>The back key releases the document first, then closes.</summary>
    protected internal override void OnBack()
    {
        Viewer.Release();
        OnClickBackButton();
    }

    /// <summary>
    /// Returns before the document is shown, because ShowCont waits a frame first; callers should
    /// rely on onSeen rather than read PageCount straight after.
    /// </summary>
    public void ToForm(ViewDocumentOptions options) => MainLoop.Current.Start(() => ShowCont(options), "contract viewer");

    private async Task ShowCont(ViewDocumentOptions options)
    {
        // Held in a local so that the finally block hides the same spinner that was shown here.
        var spinner = GlobalsHelper.Spinner;
        spinner?.SetActive(true);
        try
        {
            ViewDocumentOptions = options;
            // DocumentPage.Show opens the document synchronously, so without this wait the spinner
            // would go on and off with no frame between.
            await MainLoop.NextFrame();
            // The screen may close during the wait. Stopping here keeps a document out of a closed
            // screen and leaves onSeen uncalled; the finally block still hides the spinner.
            if (!IsOpen) return;
            DocumentPage.Show(options, Viewer, Title);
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

    public void OnClickBackButton() => Scenes.UnloadScene(SceneName.ContractViewerScene);
}

/// <summary>The document question viewer: the same page viewer without sharing. No flow of the app opens it.</summary>
[Screen(SceneName.ViewDocumentQuestionScene)]
public sealed class ViewDocumentQuestionForm : SceneForm
{
    private IDisposable? _keys;

    public PdfPageViewer Viewer { get; } = new();
    public Label Title { get; private set; } = null!;
    public ViewDocumentOptions? options { get; private set; }

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        var (page, title) = DocumentPage.Build("ViewDocumentQuestionScene", "", OnClickBackButton, Viewer);
        Title = title;
        return page;
    }

    protected internal override void OnEntering() => _keys = ViewerBars.ListenToKeys(this, Viewer);

    protected internal override void OnExited()
    {
        _keys?.Dispose();
        Viewer.Release();
    }

    /// <summary>
    /// Leaves releasing the viewer to OnExited.
    /// </summary>
    protected internal override void OnBack() => OnClickBackButton();

    /// <summary>
    /// Runs synchronously, with no spinner or frame wait: onSeen, if set and the document opens, is
    /// called before this returns.
    /// </summary>
    public void ToForm(ViewDocumentOptions viewOptions)
    {
        options = viewOptions;
        DocumentPage.Show(viewOptions, Viewer, Title);
    }

    /// <summary>
    /// Gives an empty array, not null, before ToForm or when there is no download or data.
    /// </summary>
    public byte[] GetPDFDataBytes() => options?.DocumentDownload?.Data ?? [];

    public void OnClickBackButton() => Scenes.UnloadScene(SceneName.ViewDocumentQuestionScene);
}

internal static class DocumentPage
{
    public static (Widget Page, Label Title) Build(string id, string title, Action back, PdfPageViewer viewer)
    {
        var page = new Grid { Id = id, Background = Theme.Brush(Theme.Background) };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        var (bar, label) = ViewerBars.Header(title, back);
        page.Widgets.Add(bar);
        // Row 1 takes the height left by the header, which stays in the default row 0.
        Grid.SetRow(viewer.Root, 1);
        page.Widgets.Add(viewer.Root);
        // The error display doubles as the placeholder until Show replaces it.
        viewer.ShowError("Loading...");
        return (page, label);
    }

    /// <summary>
    /// Shows a downloaded document: a failed download shows its message with both page buttons off; a
    /// document that opens reports itself seen and shows page 1.
    /// </summary>
    public static void Show(ViewDocumentOptions options, PdfPageViewer viewer, Label title)
    {
        var download = options.DocumentDownload;
        // The pattern also matches a null download, which gets the fallback text; a failed one
        // shows its own Message if set. Title and onSeen stay untouched.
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
        title.Text = UiHelper.PlainText(download.DocumentName);
        // Comes last, so a document that fails to download or open is never reported as seen.
        options.onSeen?.Invoke();
    }
}
