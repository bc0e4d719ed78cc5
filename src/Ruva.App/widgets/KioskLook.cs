/*
 * Gives the kiosk's views one set of sizes, icon glyphs and colours, and builds the large controls
 * that use them. Each builder returns a new Myra widget and keeps no reference to it, so placing
 * it in a parent is up to the caller. Sizes, fonts and colours go through Theme, which keeps these
 * controls in line with the rest of the app.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Widgets;

/// <summary>Looks shared by the kiosk's frame and widgets: large type, large targets.</summary>
internal static class KioskLook
{
    public const int SummarySize = 34;
    public const int TextSize = 22;
    public const int ButtonTextSize = 22;
    public const int FaceSize = 64;
    public const int CaptionSize = 16;

    // Glyphs of the icon font.
    public const string Star = "\ue838";
    public const string StarOutline = "\ue83a";
    public const string FaceVeryBad = "\ue814";
    public const string FaceBad = "\ue811";
    public const string FaceNeutral = "\ue812";
    public const string FaceGood = "\ue813";
    public const string FaceVeryGood = "\ue815";
    public const string FaceSmile = "\ue7f2";

    /// <summary>
    /// Both colours are read from Theme once, when this class is initialised.
    /// </summary>
    public static readonly Color Card = Theme.Surface;
    public static readonly Color Chosen = Theme.Primary;

    /// <summary>A large button whose content is the given widget.</summary>
    public static Button Big(string id, Widget content, Action onClick)
    {
        var button = new Button
        {
            Id = id,
            Content = content,
            Background = Theme.Brush(Card),
            OverBackground = Theme.Brush(Theme.Background),
            PressedBackground = Theme.Brush(Theme.Primary),
            Border = Theme.Brush(Theme.Border),
            BorderThickness = new Thickness(2),
            Padding = new Thickness(12, 10),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        // The handler drops Myra's sender and event arguments, so callers pass a plain action.
        button.Click += (_, _) => onClick();
        return button;
    }

    /// <summary>A face or star: the glyph over its caption.</summary>
    public static VerticalStackPanel Step(string glyph, string caption, string id)
    {
        // The id goes only to the children as a prefix: "face1" gives "face1Icon" and "face1Txt",
        // while the panel itself gets no Id.
        var panel = new VerticalStackPanel { Spacing = 2, HorizontalAlignment = HorizontalAlignment.Center };
        panel.Widgets.Add(Theme.Icon(glyph, FaceSize, Theme.Primary, id + "Icon"));
        var text = Theme.Label(caption, CaptionSize, true, Theme.Ink, id + "Txt");
        text.HorizontalAlignment = HorizontalAlignment.Center;
        text.Wrap = false;
        panel.Widgets.Add(text);
        return panel;
    }

    /// <summary>A grid of equal columns.</summary>
    public static Grid Columns(string id, int count, int rows = 1)
    {
        var grid = new Grid { Id = id, ColumnSpacing = 12, RowSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        // Equal parts share what the gaps leave: five columns in a width of 548 lose 4 × 12 to
        // spacing and get 100 each. Rows take their height from their content instead.
        for (var i = 0; i < count; i++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        for (var i = 0; i < rows; i++) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        return grid;
    }
}
