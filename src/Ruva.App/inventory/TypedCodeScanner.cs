using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Inventory;

/// <summary>
/// The scanner used until a camera scanner is part of the build: a small window in which the operator types
/// (or a hand scanner "types") the code. OK hands the text back; Select from list and Cancel do what the
/// camera scanner's buttons do; closing the window any other way counts as leaving without a code.
/// </summary>
public sealed class TypedCodeScanner : IItemScanner
{
    private Window? _window;

    public static Func<Desktop?> DesktopOf = () => AppGlobalsHelper.SceneHelper?.Desktop;

    public void Open(ItemScanRequest request)
    {
        Close();
        if (DesktopOf() is not { } desktop)
        {
            request.OnNoBarcodeScanned?.Invoke();
            return;
        }
        var handled = false;
        var window = new Window { Id = "pnlScanner", Title = "Scan code" };
        var body = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), Width = 360 };
        var input = Theme.Input("inpScanCode", "Scan or type the code");
        body.Widgets.Add(input);
        var buttons = new HorizontalStackPanel { Spacing = Theme.Gap };
        buttons.Widgets.Add(Theme.PrimaryButton("OK", "btnScanOk").WithClick(() => Finish(() => request.OnBarcodeScanned?.Invoke(input.Text ?? ""))));
        if (request.OnSelectCallback is { } select)
            buttons.Widgets.Add(Theme.SecondaryButton("Select from list", "btnScanSelect").WithClick(() => Finish(select)));
        buttons.Widgets.Add(Theme.SecondaryButton("Cancel", "btnScanCancel").WithClick(() => Finish(() => request.OnNoBarcodeScanned?.Invoke())));
        body.Widgets.Add(buttons);
        // A hand scanner ends its code with Enter.
        input.KeyDown += (_, e) =>
        {
            if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter) Finish(() => request.OnBarcodeScanned?.Invoke(input.Text ?? ""));
        };
        window.Content = body;
        window.Closed += (_, _) =>
        {
            if (ReferenceEquals(_window, window)) _window = null;
            if (!handled)
            {
                handled = true;
                request.OnNoBarcodeScanned?.Invoke();
            }
        };
        _window = window;
        window.ShowModal(desktop);
        desktop.FocusedKeyboardWidget = input;

        void Finish(Action then)
        {
            if (handled) return;
            handled = true;
            window.Close();
            then();
        }
    }

    public void Close()
    {
        var window = _window;
        _window = null;
        window?.Close();
    }
}
