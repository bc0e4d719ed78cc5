using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>Fast typing with real keys: every character lands in the field that had the focus when it was typed.</summary>
[Collection(UiCollection.Name)]
public sealed class TypingOrderTests(UiHarness ui)
{
    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    public void E_mail_tab_and_password_typed_in_one_go_each_go_to_their_own_field(int delayMs)
    {
        using var bed = LoginBed.Start(ui);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        ui.On(() => FocusNavigator.Focus(ui.Desktop, ui.Find("txtEmail")));

        XDoTool.TypeQuickly(window, LoginBed.OperatorEmail + "\t" + LoginBed.OperatorPassword, delayMs);
        // xdotool returns once the last key is sent; the window has all of it queued or handled by then.
        ui.PumpUntil(() => WindowInput.Current!.HasPending == false);
        ui.Pump(2);
        Assert.Equal((LoginBed.OperatorEmail, LoginBed.OperatorPassword),
            ui.On(() => (ui.Find<TextBox>("txtEmail").Text, bed.Form!.txtPassword.Text)));
    }
}
