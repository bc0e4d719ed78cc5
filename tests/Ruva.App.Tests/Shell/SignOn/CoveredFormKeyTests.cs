/*
 * Fills the log-in form with valid credentials, opens one of two panels over it with a real click,
 * presses Return and checks that no log-in request reaches the local service.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell.Account;

namespace Ruva.App.Tests.Shell.SignOn;

/// <summary>Enter pressed in a panel over the log-in form is not a log-in with what the form holds.</summary>
[Collection(UiCollection.Name)]
public sealed class CoveredFormKeyTests(UiHarness ui)
{
    [Theory]
    [InlineData("btnPinLogin", "pnlCellphone")]
    [InlineData("btnForgotPassword", "pnlResetPassword")]
    public void Enter_in_a_panel_over_the_form_does_not_log_in(string opener, string panel)
    {
        using var bed = LoginBed.Start(ui);
        ui.On(() =>
        {
            ui.Find<TextBox>("txtEmail").Text = LoginBed.OperatorEmail;
            bed.Form!.txtPassword.Text = LoginBed.OperatorPassword;
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        ui.Pump(2);
        XDoTool.Click(window, ui.WindowPoint(opener));
        ui.PumpUntil(() => ui.IsShown(panel));
        XDoTool.Key(window, "Return");
        ui.Pump(10);
        // The window's own loop handles the key, so an empty request list means something only
        // once no input is pending and a few more frames have run.
        ui.PumpUntil(() => WindowInput.Current is not { HasPending: true });
        ui.Pump(5);
        Assert.Empty(bed.Control.ReceivedFor("Security/Login"));
        Assert.True(ui.IsShown(panel));
    }
}
