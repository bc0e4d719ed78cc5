/*
 * Builds the widgets that RuvaGame.Initialize sets as the desktop's root before it raises Started:
 * a centred column with the app's name above a caption.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Ruva.App;

/// <summary>The first screen until the start-up screens take over.</summary>
internal static class PlaceholderScreen
{
    /// <summary>
    /// Each call makes a new tree and keeps no reference to it, so the caller owns the result.
    /// </summary>
    public static Widget Build()
    {
        var panel = new VerticalStackPanel
        {
            Id = "PlaceholderRoot",
            Spacing = 12,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        panel.Widgets.Add(new Label
        {
            Id = "AppName",
            Text = "RUVA",
            TextColor = Color.White,
            HorizontalAlignment = HorizontalAlignment.Center,
            Scale = new Vector2(3, 3),
        });
        panel.Widgets.Add(new Label
        {
            Text = "Field service",
            TextColor = new Color(0xB0, 0xBE, 0xC5),
            HorizontalAlignment = HorizontalAlignment.Center,
        });
        return panel;
    }
}
