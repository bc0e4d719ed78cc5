using Microsoft.Xna.Framework;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell.Account;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Shell.AccountTwo;

/// <summary>The PIN road of the log-in screen against the local service, with real clicks and keys.</summary>
[Collection(UiCollection.Name)]
public sealed class PinLoginTests(UiHarness ui) : IDisposable
{
    private const string Mobile = "+27 82 555 0101";
    private LoginBed? _bed;

    public void Dispose() => _bed?.Dispose();

    private void Click(string id)
    {
        ui.Pump(2);
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), ui.WindowPoint(id));
        ui.Pump(4);
    }

    private void TypeInto(string id, string text)
    {
        Click(id);
        XDoTool.Type(XDoTool.WindowOf(RuvaGame.Title), text);
        // The text shows as soon as the window has the typed characters, but the widgets are handed each key
        // press and release on a frame of its own, in order: a click made now would wait behind them. Wait
        // until every key has been handed on, so that the next click is taken when the test expects it.
        ui.PumpUntil(() => ui.On(() => ui.Find<Myra.Graphics2D.UI.TextBox>(id).Text) == text && WindowInput.Current is not { HasPending: true });
    }

    private string LastCode() => _bed!.Control.Outbox.Last(m => m["Kind"]?.GetValue<string>() == "sms")["Code"]!.GetValue<string>();

    private void WaitForPin() => ui.PumpUntil(() => _bed!.Form is not { PinStep.IsCompleted: false }, maxFrames: 3000);

    private void RequestPin()
    {
        Click("btnPinLogin");
        TypeInto("txtCell", Mobile);
        Click("btnRequestPin");
        ui.PumpUntil(() => _bed!.Form is { PinStep: not null });

        WaitForPin();
        Assert.True(ui.IsShown("pnlOTP"), "the PIN request ended with: " + ui.On(() => _bed!.Form!.txtCellMessage.Text) + " / " + string.Join(", ", _bed!.Control.Received.Select(r => r.Route + " " + r.Status)));
    }

    [Fact]
    public void A_wrong_pin_is_refused_and_the_right_one_logs_in_to_the_terms()
    {
        _bed = LoginBed.Start(ui);
        RequestPin();
        // The number went into the route without its blanks.
        Assert.Contains(_bed.Control.Received, r => r.Route.StartsWith("DeviceUsers/RequestOtp/RUVA/+27825550101/", StringComparison.Ordinal));
        ui.Screenshot("pin-entry");

        var code = LastCode();
        TypeInto("txtOTP", code == "000000" ? "111111" : "000000");
        Click("btnVerifyPin");
        // The click reaches the window a few frames later; the refusal shows once the service answered.
        ui.PumpUntil(() => ui.On(() => _bed!.Form!.txtOTPMessage.Text) == ExistingRegistrationForm.PinIncorrectText, maxFrames: 3000);
        Assert.Null(AdapterLocal.Load<AuthToken>());

        TypeInto("txtOTP", code);
        Click("btnVerifyPin");
        WaitForPin();
        ui.PumpUntil(() => ui.IsShown("pnlTermsAndConditions"), maxFrames: 3000);
        var token = AdapterLocal.Load<AuthToken>()!;
        Assert.Equal(LoginBed.OperatorId, AdapterLocal.LoadUser<User>()!.Id);
        // The stored key is encoded once, as on the other roads: the service accepts it on a later request.
        Assert.NotNull(token.PublicKey);
        Assert.DoesNotContain(_bed.Control.Received, r => r.Status == 401);
        Assert.Null(AdapterLocal.LoadUser<User>()!.OTP);
        // The PIN road asks the alternate service for the company on the app's own company route.
        var company = Assert.Single(_bed.Control.Received, r => r.Route.StartsWith("Companies/GetCompanyDetailsForApp", StringComparison.Ordinal));
        Assert.Equal(("Companies/GetCompanyDetailsForApp", "alternate"), (company.Route, company.Base));
    }

    [Fact]
    public void A_deactivated_user_validated_by_pin_is_refused_and_nothing_is_stored()
    {
        _bed = LoginBed.Start(ui, control => control.SetUserActive(LoginBed.OperatorId, false));
        RequestPin();
        TypeInto("txtOTP", LastCode());
        Click("btnVerifyPin");
        WaitForPin();
        Assert.Equal(ExistingRegistrationForm.DeactivatedTitle, _bed.Alert?.Title);
        Assert.Null(AdapterLocal.Load<AuthToken>());
        Assert.Null(AdapterLocal.LoadUser<User>());
        Assert.False(ui.IsShown("pnlTermsAndConditions"));
    }

    [Theory]
    [InlineData("", ExistingRegistrationForm.EnterMobileText)]
    [InlineData("082/../1", ExistingRegistrationForm.InvalidMobileText)]
    public void A_missing_or_unsafe_number_is_not_sent(string typed, string message)
    {
        _bed = LoginBed.Start(ui);
        Click("btnPinLogin");
        if (typed.Length > 0) TypeInto("txtCell", typed);
        Click("btnRequestPin");
        ui.PumpUntil(() => _bed!.Form is { PinStep: not null });
        WaitForPin();
        Assert.Equal(message, ui.On(() => _bed.Form!.txtCellMessage.Text));
        Assert.DoesNotContain(_bed.Control.Received, r => r.Route.StartsWith("DeviceUsers/", StringComparison.Ordinal));
    }
}
