/*
 * Builds the widget tree of the attachment screen and the widgets that stand for a single
 * attachment. Build stacks a seven-row page, then lays the link panel, a hidden input and the
 * camera panel over it in one root panel. It stores in fields the widgets that the rest of the
 * class later fills, shows or hides; these hold null until Build has run, so it must come before
 * StartForm, which writes to them at once. AddImage calls MakeEntryWidgets for each attachment,
 * and the taps wired there lead back to OnPreviewImageClicked and OpenEntry. Icon supplies the
 * card for an attachment without a picture.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Devices;

public sealed partial class ImagesForm
{
    public Label txtHeading = null!;
    public Label txtQuestionNo = null!, txtSummary = null!, txtText = null!;
    /// <summary>
    /// Holds the large views of all entries on top of each other; OnToggleValueChanged makes the
    /// selected one visible and hides the rest. Its size is also what LayOutPicture fits pictures
    /// into.
    /// </summary>
    public Panel pnlBigImages = null!;
    /// <summary>
    /// Holds one thumbnail per entry in the order of _entries: AddImage appends to both and
    /// DeleteAt removes from both. CentreCarousel depends on this when it turns SelectedIndex into
    /// a scroll offset.
    /// </summary>
    public HorizontalStackPanel pnlSmallImages = null!;
    public ScrollViewer CarouselScrollRect = null!;
    public Button btnTakePhoto = null!, btnAttachImage = null!, btnAttachFile = null!, btnAttachHyperlink = null!, btnAttachExcel = null!;
    public Button btnCameraDelete = null!, pnlZoomIn = null!, pnlZoomOut = null!;
    public VerticalStackPanel pnlHyperlink = null!;
    public TextBox txtHyperlink = null!;
    public TextBox Comments = null!;
    public TextBox txtDeviceCameraQuality = null!;
    public Label txtWaiting = null!;
    public Button btnCancelWaiting = null!;

    protected internal override Widget Build()
    {
        TempGlobalsHelper.Set(this);
        // A Panel lets its children overlap, with later ones above earlier ones, so the order of
        // the Widgets.Add calls on root decides what covers what: page, link panel, camera.
        var root = new Panel { Id = "ImagesForm" };
        // The place of a flag in the array below is the row number used by the SetRow calls. The
        // third flag, row 2, is true, so the big view takes the height the other rows leave. The
        // header sets no row and lands in row 0. A row inserted in the middle means renumbering
        // the SetRow calls after it.
        var page = new Grid { Background = Theme.Brush(Theme.Background), RowSpacing = Theme.Gap };
        // Title, question, big view, tools, comment, thumbnails, add buttons.
        foreach (var fill in new[] { false, false, true, false, false, false, false })
            page.RowsProportions.Add(new Proportion(fill ? ProportionType.Fill : ProportionType.Auto));

        // The columns are Auto, Fill, Auto: the heading takes the spare width and so pushes DONE
        // to the right edge.
        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(Theme.Gap), ColumnSpacing = Theme.Gap };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.Widgets.Add(Theme.ToolButton("<", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontTitle, new Thickness(12, 4), bold: true).WithClick(OnBackClicked));
        txtHeading = new Label { Id = "txtHeading", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtHeading, 1);
        header.Widgets.Add(txtHeading);
        var done = Theme.ToolButton("DONE", "btnContinue", Theme.Primary, Theme.TextOnDark, Theme.FontBody, new Thickness(12, 6), bold: true).WithClick(OnContinueClicked);
        done.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(done, 2);
        header.Widgets.Add(done);
        page.Widgets.Add(header);

        var question = new VerticalStackPanel { Padding = new Thickness(Theme.Padding, 0), Spacing = 2 };
        var numberLine = new HorizontalStackPanel { Spacing = Theme.Gap };
        txtQuestionNo = Theme.Label("", Theme.FontBody, bold: true, color: Theme.Primary, id: "txtQuestionNo");
        txtSummary = Theme.Label("", Theme.FontBody, bold: true, id: "txtSummary");
        numberLine.Widgets.Add(txtQuestionNo);
        numberLine.Widgets.Add(txtSummary);
        question.Widgets.Add(numberLine);
        txtText = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtText");
        question.Widgets.Add(txtText);
        Grid.SetRow(question, 1);
        page.Widgets.Add(question);

        pnlBigImages = new Panel { Id = "pnlBigImages", Background = Theme.Brush(UiHelper.ColorFromHexString("2B2F36")), Margin = new Thickness(Theme.Padding, 0) };
        var empty = Theme.Label("No attachments yet.", Theme.FontBody, color: Theme.TextOnDark, id: "txtNoAttachments");
        empty.HorizontalAlignment = HorizontalAlignment.Center;
        empty.VerticalAlignment = VerticalAlignment.Center;
        pnlBigImages.Widgets.Add(empty);
        txtWaiting = Theme.Label("Waiting for your location...", Theme.FontBody, bold: true, color: Theme.TextOnDark, id: "txtWaiting");
        txtWaiting.HorizontalAlignment = HorizontalAlignment.Center;
        txtWaiting.VerticalAlignment = VerticalAlignment.Top;
        txtWaiting.Background = Theme.Brush(Theme.Backdrop);
        txtWaiting.Padding = new Thickness(10, 6);
        txtWaiting.Visible = false;
        // Must stay the last child of pnlBigImages. AddImage inserts each large view at Count - 1,
        // just before this label, so the waiting text keeps showing above the pictures. A widget
        // added after it here would make new views cover it.
        pnlBigImages.Widgets.Add(txtWaiting);
        Grid.SetRow(pnlBigImages, 2);
        page.Widgets.Add(pnlBigImages);

        var tools = new HorizontalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 0) };
        pnlZoomOut = Theme.SecondaryButton("ZOOM -", "pnlZoomOut").WithClick(ZoomOut);
        pnlZoomIn = Theme.SecondaryButton("ZOOM +", "pnlZoomIn").WithClick(ZoomIn);
        btnCameraDelete = Theme.SecondaryButton("DELETE", "btnCameraDelete").WithClick(OnDeleteClicked);
        btnCancelWaiting = Theme.SecondaryButton("STOP WAITING", "btnCancelWaiting").WithClick(CancelPendingCapture);
        btnCancelWaiting.Visible = false;
        foreach (var b in new[] { pnlZoomOut, pnlZoomIn, btnCameraDelete, btnCancelWaiting })
        {
            b.HorizontalAlignment = HorizontalAlignment.Left;
            tools.Widgets.Add(b);
        }
        // Zoom applies to pictures alone, so both buttons start hidden and OnToggleValueChanged
        // shows them when the selected entry has ShowZoom set.
        pnlZoomIn.Visible = pnlZoomOut.Visible = false;
        Grid.SetRow(tools, 3);
        page.Widgets.Add(tools);

        Comments = Theme.Input("Comments", "Add a comment");
        Comments.Margin = new Thickness(Theme.Padding, 0);
        // The event also fires when code sets the text. SetComment raises changingComments around
        // its assignment so that OnImageCommentAdded can tell that case from typing.
        Comments.TextChanged += (_, _) => OnImageCommentAdded();
        Grid.SetRow(Comments, 4);
        page.Widgets.Add(Comments);

        pnlSmallImages = new HorizontalStackPanel { Id = "pnlSmallImages", Spacing = Theme.Gap };
        // The height of 76 leaves 8 beyond the 68 of a thumbnail button made in MakeEntryWidgets;
        // change the two together.
        CarouselScrollRect = new ScrollViewer
        {
            Id = "CarouselScrollRect",
            Content = pnlSmallImages,
            Height = 76,
            Margin = new Thickness(Theme.Padding, 0),
            ShowVerticalScrollBar = false,
        };
        Grid.SetRow(CarouselScrollRect, 5);
        page.Widgets.Add(CarouselScrollRect);

        var adds = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 0, Theme.Padding, Theme.Padding) };
        adds.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        adds.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        // The argument is on the same scale as the capture mode that StartForm casts to int for
        // OnAddImageClicked, so renumbering ImageCaptureMode affects these two buttons as well.
        btnTakePhoto = Theme.PrimaryButton("TAKE PHOTO", "btnTakePhoto").WithClick(() => OnAddImageClicked(0));
        btnAttachImage = Theme.PrimaryButton("GALLERY IMAGE", "btnAttachImage").WithClick(() => OnAddImageClicked(1));
        btnAttachFile = Theme.PrimaryButton("PDF DOCUMENT", "btnAttachFile").WithClick(AttachFile);
        btnAttachExcel = Theme.PrimaryButton("SPREADSHEET", "btnAttachExcel").WithClick(AttachExcel);
        btnAttachHyperlink = Theme.PrimaryButton("WEB LINK", "btnAttachHyperlink").WithClick(OnClickAttachHyperLink);
        var index = 0;
        foreach (var b in new[] { btnTakePhoto, btnAttachImage, btnAttachFile, btnAttachExcel, btnAttachHyperlink })
        {
            // Fills two columns row by row: index 0 goes to column 0, row 0; index 1 to column 1,
            // row 0; index 4, the link button, to column 0, row 2. Hidden buttons keep their cell,
            // since ShowAddButtons changes visibility and not position.
            Grid.SetColumn(b, index % 2);
            Grid.SetRow(b, index / 2);
            adds.Widgets.Add(b);
            index++;
        }
        Grid.SetRow(adds, 6);
        page.Widgets.Add(adds);
        root.Widgets.Add(page);

        // Lies over the page and starts hidden. While it is visible, OnKey ignores the arrow keys,
        // so the selection behind it does not move.
        pnlHyperlink = new VerticalStackPanel
        {
            Id = "pnlHyperlink",
            Visible = false,
            Spacing = Theme.Gap,
            Padding = new Thickness(Theme.Padding),
            Margin = new Thickness(Theme.Padding),
            Background = Theme.Brush(Theme.Surface),
            Border = Theme.Brush(Theme.Border),
            BorderThickness = new Thickness(1),
            VerticalAlignment = VerticalAlignment.Center,
        };
        pnlHyperlink.Widgets.Add(Theme.Label("Web link", Theme.FontTitle, bold: true));
        txtHyperlink = Theme.Input("txtHyperlink", "https://");
        // Enter does the same as the ATTACH button, so both ways of confirming run through
        // AttachHyperLink.
        txtHyperlink.KeyDown += (_, e) =>
        {
            if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter) AttachHyperLink();
        };
        pnlHyperlink.Widgets.Add(txtHyperlink);
        var linkButtons = new Grid { ColumnSpacing = Theme.Gap };
        linkButtons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        linkButtons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        linkButtons.Widgets.Add(Theme.SecondaryButton("CANCEL", "btnCancelHyperlink").WithClick(OnClickCancelAttachHyperLink));
        var attach = Theme.PrimaryButton("ATTACH", "btnSaveHyperlink").WithClick(AttachHyperLink);
        Grid.SetColumn(attach, 1);
        linkButtons.Widgets.Add(attach);
        pnlHyperlink.Widgets.Add(linkButtons);
        // Ties the back key to CancelHyperLink for this panel, so that back closes the panel
        // before it reaches OnBack and leaves the whole screen.
        BackButtonClose.Attach(pnlHyperlink, CancelHyperLink);
        root.Widgets.Add(pnlHyperlink);

        txtDeviceCameraQuality = Theme.Input("ImagesForm.txtDeviceCameraQuality");
        txtDeviceCameraQuality.Visible = false;
        root.Widgets.Add(txtDeviceCameraQuality);

        // Added last so that the camera panel covers both the page and the link panel.
        root.Widgets.Add(pnlInAppCamera.Root);
        return root;
    }

    /// <summary>Makes the large view and the thumbnail of an entry.</summary>
    private (Panel Big, ScrollViewer Scroll, Image? Picture, Button Thumb, Panel Highlight) MakeEntryWidgets(string name, Entry entry)
    {
        // Starts hidden; AddImage inserts it and then SetToggle makes it visible. The name is the
        // record's Guid in "D" format, which the thumbnail also carries as its Id.
        var big = new Panel { Id = "big:" + name, Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // Disabled until Zoom enlarges the picture. For documents and links it is never put into
        // the tree, but it is still returned so that Entry.Scroll is not null.
        var scroll = new ScrollViewer { Id = "scroll", Enabled = false, ShowHorizontalScrollBar = false, ShowVerticalScrollBar = false };
        Image? picture = null;
        if (entry.Texture is { } texture)
        {
            picture = new Image
            {
                Id = "Image",
                Renderable = new Myra.Graphics2D.TextureAtlases.TextureRegion(texture),
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };
            scroll.Content = picture;
            big.Widgets.Add(scroll);
        }
        else
        {
            // Documents and links open from their card.
            var clear = Theme.Brush(Color.Transparent);
            // The four transparent brushes keep the button's own background from showing around
            // the card when it is hovered, pressed or focused.
            var open = new Button
            {
                Id = "btnOpen",
                Background = clear,
                OverBackground = clear,
                PressedBackground = clear,
                FocusedBackground = clear,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
                Content = Icon(entry.Kind, entry.Comment, large: true),
            };
            // Captures the entry and not its comment, so a link whose comment was edited opens
            // with the text it has at the time of the click.
            open.Click += (_, _) => OpenEntry(entry);
            big.Widgets.Add(open);
        }

        // The picture area follows from the sizes here: 68 less a padding of 3 on both sides gives
        // 62 for the highlight panel, and the margin of 3 around the small widget leaves 56. The
        // highlight colour shows as a frame in that margin.
        var thumb = new Button { Id = name, Width = 68, Height = 68, Padding = new Thickness(3), Background = Theme.Brush(Theme.Surface) };
        var highlight = new Panel { Id = "Panel", Background = Theme.Brush(Theme.Border) };
        Widget small;
        if (entry.Texture is { } t)
        {
            // The cast to float comes before the division; with integers a portrait picture of
            // 1200 by 1600 would get a ratio of 0 instead of 0.75.
            var (w, h) = CameraView.FitSize(56, 56, (float)t.Width / t.Height, cover: false);
            small = new Image
            {
                Id = "Image",
                Renderable = new Myra.Graphics2D.TextureAtlases.TextureRegion(t),
                Width = w,
                Height = h,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };
        }
        else
        {
            small = Icon(entry.Kind, null, large: false);
        }
        small.Margin = new Thickness(3);
        highlight.Widgets.Add(small);
        thumb.Content = highlight;
        // Captures the name and not an index, because deleting an earlier entry shifts the indexes
        // of those after it.
        thumb.Click += (_, _) => OnPreviewImageClicked(name);
        return (big, scroll, picture, thumb, highlight);
    }

    // The built-in document and link pictures: a card with the kind and, on the large view, the name.
    private static Widget Icon(EntryKind kind, string? comment, bool large)
    {
        // The default arm stands for links. Pictures do not get here, as MakeEntryWidgets calls
        // Icon only for entries without a texture.
        var (caption, colour) = kind switch
        {
            EntryKind.Pdf => ("PDF", "E5493A"),
            EntryKind.Spreadsheet => ("XLSX", "1F7A45"),
            _ => ("LINK", "2F6FB5"),
        };
        var card = new VerticalStackPanel
        {
            Id = kind switch { EntryKind.Pdf => "docpic", EntryKind.Spreadsheet => "docpic2", _ => "linkpic" },
            Background = Theme.Brush(UiHelper.ColorFromHexString(colour)),
            Padding = new Thickness(large ? 24 : 4),
            Spacing = 6,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        card.Widgets.Add(new Label
        {
            Text = caption,
            Font = Theme.Font(large ? Theme.FontHeading : Theme.FontSmall, bold: true),
            TextColor = Color.White,
            HorizontalAlignment = HorizontalAlignment.Center,
        });
        if (large)
        {
            // A link shows just its host, or its raw text when LinkHost does not accept it. A
            // document shows its comment, which ShowDocument also passes on as the name. The small
            // card gets neither of these labels, and its caller passes a null comment.
            card.Widgets.Add(new Label
            {
                Text = UiHelper.PlainText(kind == EntryKind.Link ? LinkHost(comment) ?? comment : comment),
                Font = Theme.Font(Theme.FontBody),
                TextColor = Color.White,
                Wrap = true,
                MaxWidth = 320,
                HorizontalAlignment = HorizontalAlignment.Center,
            });
            card.Widgets.Add(new Label
            {
                Text = kind == EntryKind.Link ? "Tap to open" : "Tap to view",
                Font = Theme.Font(Theme.FontSmall),
                TextColor = Color.White,
                HorizontalAlignment = HorizontalAlignment.Center,
            });
        }
        return card;
    }
}
