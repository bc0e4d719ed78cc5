using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Devices;

/// <summary>
/// Shows one page of a <see cref="PdfDocument"/> at a time, fitted to the width and zoomed from 1 to 3 times
/// (0.5 a step), with previous/next buttons and the page number. Keys while its screen is on top:
/// Page Up/Down and the arrows page, + and - zoom; Ctrl with the mouse wheel zooms, the wheel alone scrolls a
/// zoomed page. Each page is rendered at its own size when it is first shown. Main loop only.
/// </summary>
public sealed class PdfPageViewer
{
    public const float ZoomStep = 0.5f;
    public const float MinZoom = 1f;
    public const float MaxZoom = 3f;
    public const string DisabledIconColour = "FFFFFF20";
    public const string EnabledIconColour = "FFFFFFFF";

    private readonly Dictionary<int, Texture2D> _textures = new();
    private PdfDocument? _document;
    private int _scrollOffGeneration;

    public PdfPageViewer()
    {
        Root = new Grid { Id = "pnlPdfViewer", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Root.RowsProportions.Add(new Proportion(ProportionType.Fill));
        Root.RowsProportions.Add(new Proportion(ProportionType.Auto));
        Page = new Image { Id = "imgPage", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Top };
        Scroll = new ScrollViewer
        {
            Id = "scrPage",
            Content = Page,
            Background = Theme.Brush(UiHelper.ColorFromHexString("5A5F69")),
            ShowHorizontalScrollBar = false,
            ShowVerticalScrollBar = true,
        };
        Scroll.MouseWheelChanged += (_, e) =>
        {
            var keys = Keyboard.GetState();
            if (keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl))
            {
                if (e.Data > 0) ZoomIn();
                else if (e.Data < 0) ZoomOut();
            }
        };
        Root.Widgets.Add(Scroll);
        // The page area is hidden while an error shows, so the text brings its own light ground.
        Error = Theme.Label("", Theme.FontBody, color: Theme.Ink, id: "txtError");
        Error.Background = Theme.Brush(Theme.Surface);
        Error.Padding = new Thickness(Theme.Gap);
        Error.HorizontalAlignment = HorizontalAlignment.Center;
        Error.VerticalAlignment = VerticalAlignment.Center;
        Error.Visible = false;
        Root.Widgets.Add(Error);

        var bar = new Grid { ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Gap), Background = Theme.Brush(Theme.Header) };
        for (var i = 0; i < 5; i++) bar.ColumnsProportions.Add(new Proportion(i == 2 ? ProportionType.Fill : ProportionType.Auto));
        Previous = IconButton("< PREV", "btnPrevious", OnPrevious, 0);
        Next = IconButton("NEXT >", "btnNext", OnNext, 4);
        PageLabel = new Label { Id = "txtPage", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(PageLabel, 2);
        var zoomOut = IconButton("-", "btnZoomOut", ZoomOut, 1);
        var zoomIn = IconButton("+", "btnZoomIn", ZoomIn, 3);
        foreach (var w in new Widget[] { Previous, zoomOut, PageLabel, zoomIn, Next }) bar.Widgets.Add(w);
        Grid.SetRow(bar, 1);
        Root.Widgets.Add(bar);
        SetButtons();
        return;

        Button IconButton(string caption, string id, Action click, int column)
        {
            var button = Theme.ToolButton(caption, id, Theme.Header, Color.White, Theme.FontBody, new Thickness(12, 8), bold: true).WithClick(click);
            Grid.SetColumn(button, column);
            return button;
        }
    }

    public Grid Root { get; }
    public Image Page { get; }
    public ScrollViewer Scroll { get; }
    public Label Error { get; }
    public Label PageLabel { get; }
    public Button Previous { get; }
    public Button Next { get; }

    public int PageCount => _document?.PageCount ?? 0;

    /// <summary>0-based.</summary>
    public int PageNo { get; private set; }

    public float Zoom { get; private set; } = 1f;

    /// <summary>Whether the zoomed page can be scrolled (off at zoom 1).</summary>
    public bool ScrollEnabled { get; private set; }

    public bool disableNext => !Next.Enabled;
    public bool disablePrevious => !Previous.Enabled;

    /// <summary>The size of the picture of the page shown.</summary>
    public (int Width, int Height) texSize { get; private set; }

    /// <summary>Shows <paramref name="document"/> from its first page (the viewer owns it from now on).</summary>
    public void Show(PdfDocument document)
    {
        Release();
        _document = document;
        Error.Visible = false;
        Scroll.Visible = true;
        PageNo = 0;
        Zoom = 1f;
        ScrollEnabled = false;
        SetButtons();
        LoadPage();
    }

    /// <summary>Shows a message in place of a document; both page buttons off.</summary>
    public void ShowError(string message)
    {
        Release();
        Error.Text = UiHelper.PlainText(message);
        Error.Visible = true;
        Scroll.Visible = false;
        PageLabel.Text = "";
        SetButtons();
    }

    public void OnNext()
    {
        if (PageNo + 1 >= PageCount) return;
        PageNo++;
        SetButtons();
        LoadPage();
    }

    public void OnPrevious()
    {
        if (PageNo <= 0) return;
        PageNo--;
        SetButtons();
        LoadPage();
    }

    public void ZoomIn()
    {
        if (_document is null) return;
        ScrollEnabled = true;
        _scrollOffGeneration++;
        Zoom = Math.Clamp(Zoom + ZoomStep, MinZoom, MaxZoom);
        Layout();
    }

    public void ZoomOut()
    {
        if (_document is null) return;
        Zoom = Math.Clamp(Zoom - ZoomStep, MinZoom, MaxZoom);
        Layout();
        if (Zoom > MinZoom) return;
        var generation = ++_scrollOffGeneration;
        Ruva.Core.Platform.MainLoop.Current.Start(async () =>
        {
            await WaitFor.Frames(8);
            if (generation == _scrollOffGeneration) ScrollEnabled = false;
        }, "page scroll off");
    }

    /// <summary>A key pressed while the viewer's screen is on top; true when it was the viewer's.</summary>
    public bool OnKey(Keys key)
    {
        switch (key)
        {
            case Keys.PageDown or Keys.Right:
                OnNext();
                return true;
            case Keys.PageUp or Keys.Left:
                OnPrevious();
                return true;
            case Keys.OemPlus or Keys.Add:
                ZoomIn();
                return true;
            case Keys.OemMinus or Keys.Subtract:
                ZoomOut();
                return true;
            case Keys.Home:
                while (PageNo > 0) OnPrevious();
                return true;
            case Keys.End:
                while (PageNo + 1 < PageCount) OnNext();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Fits the page to the viewer's width at the current zoom (call after the window changed size).</summary>
    public void Layout()
    {
        if (Page.Renderable is null) return;
        var area = Scroll.ActualBounds;
        var areaWidth = area.Width > 0 ? area.Width : 480;
        var (w, h) = texSize;
        var width = (int)(areaWidth * Zoom);
        Page.Width = width;
        Page.Height = (int)((long)width * h / Math.Max(1, w));
        Scroll.ShowHorizontalScrollBar = Zoom > MinZoom;
        if (Zoom <= MinZoom) Scroll.ScrollPosition = Point.Zero;
    }

    /// <summary>Closes the document and drops the page pictures.</summary>
    public void Release()
    {
        _document?.Dispose();
        _document = null;
        Page.Renderable = null;
        foreach (var texture in _textures.Values) texture.Dispose();
        _textures.Clear();
    }

    private void LoadPage()
    {
        if (_document is not { } document) return;
        if (!_textures.TryGetValue(PageNo, out var texture))
        {
            var page = document.Render(PageNo);
            texture = new Texture2D(MyraEnvironment.GraphicsDevice, page.Width, page.Height);
            texture.SetData(page.Pixels);
            // Keep the pages around the one shown; drop the rest.
            foreach (var far in _textures.Keys.Where(k => Math.Abs(k - PageNo) > 2).ToList())
            {
                _textures[far].Dispose();
                _textures.Remove(far);
            }
            _textures[PageNo] = texture;
        }
        texSize = (texture.Width, texture.Height);
        Page.Renderable = new TextureRegion(texture);
        PageLabel.Text = $"{PageNo + 1} // {PageCount}";
        Scroll.ScrollPosition = Point.Zero;
        Layout();
    }

    // First page: previous off, next on when there is more than one page; last page: next off.
    private void SetButtons()
    {
        var count = PageCount;
        SetEnabled(Previous, count > 0 && PageNo > 0);
        SetEnabled(Next, count > 0 && PageNo < count - 1);
    }

    private static void SetEnabled(Button button, bool enabled)
    {
        button.Enabled = enabled;
        if (button.Content is Label label) label.TextColor = UiHelper.ColorFromHexString(enabled ? EnabledIconColour : DisabledIconColour);
    }
}
