/*
 * Builds the panel for choosing an exit PIN and handles its entries, as part of the kiosk screen.
 * The screen's Build creates it hidden, and StartScene shows it once the first respondent's job is
 * ready. The Set PIN button and the Enter key both lead to OnSetExitPin, which checks the entries
 * and passes the PIN to KioskExitPin for hashing and saving. AskToLeave hides this panel before it
 * shows the password prompt, and reads the stored hash afresh, so a new PIN counts at once.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Runner;

/// <summary>
/// When the kiosk opens without an exit PIN, the operator is asked to set one, so that the kiosk can be left
/// while the service cannot be reached (the password needs the service). "Not now" goes on without one.
/// </summary>
public sealed partial class LandscapeKioskAssessmentForm
{
    public const string PinSetupTitle = "Set the kiosk's exit PIN";
    /// <summary>
    /// The digits here and in PinNotAcceptableText are typed out, so they must change together with
    /// KioskExitPin.MinLength and MaxLength.
    /// </summary>
    public const string PinSetupText = "With an exit PIN the kiosk can be left when the service cannot be reached. 4 to 8 digits.";
    public const string PinNotAcceptableText = "The PIN must be 4 to 8 digits.";
    public const string PinMismatchText = "The two PINs are not the same.";

    /// <summary>
    /// Null until Build has run BuildExitPinSetup, so nothing here may be called earlier.
    /// </summary>
    public Panel pnlExitPinSetup = null!;
    public PasswordInput txtNewExitPin = null!, txtNewExitPinAgain = null!;
    public Label txtExitPinMessage = null!;
    public Button btnExitPinSet = null!, btnExitPinSkip = null!;

    /// <summary>True while the PIN panel is on show.</summary>
    public bool IsAskingForPin => pnlExitPinSetup.Visible;

    private Widget BuildExitPinSetup()
    {
        var overlay = new Panel { Id = "pnlExitPinSetup", Background = Theme.Brush(Theme.Backdrop), Visible = false };
        var card = new VerticalStackPanel
        {
            Spacing = 12,
            Padding = new Thickness(32, 24),
            Width = 460,
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        card.Widgets.Add(Theme.Label(PinSetupTitle, Theme.FontTitle, true, Theme.Ink, "txtExitPinTitle"));
        card.Widgets.Add(Theme.Label(PinSetupText, Theme.FontBody, false, Theme.TextMuted, "txtExitPinText"));
        txtNewExitPin = new PasswordInput("txtNewExitPin", "Exit PIN");
        txtNewExitPinAgain = new PasswordInput("txtNewExitPinAgain", "The same PIN again");
        card.Widgets.Add(txtNewExitPin.Box);
        card.Widgets.Add(txtNewExitPinAgain.Box);
        txtExitPinMessage = Theme.Label("", Theme.FontBody, false, Theme.DangerText, "txtExitPinMessage");
        card.Widgets.Add(txtExitPinMessage);
        var buttons = new HorizontalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Right };
        btnExitPinSkip = Theme.SecondaryButton("Not now", "btnExitPinSkip");
        btnExitPinSkip.Click += (_, _) => HideExitPinSetup();
        btnExitPinSet = Theme.PrimaryButton("Set PIN", "btnExitPinSet");
        btnExitPinSet.Click += (_, _) => OnSetExitPin();
        buttons.Widgets.Add(btnExitPinSkip);
        buttons.Widgets.Add(btnExitPinSet);
        card.Widgets.Add(buttons);
        overlay.Widgets.Add(card);
        BackButtonClose.Attach(overlay, ClearExitPinSetup);
        pnlExitPinSetup = overlay;
        return overlay;
    }

    /// <summary>Asks for an exit PIN when none is kept yet.</summary>
    public void AskForExitPinWhenNone()
    {
        // "Not now" stores nothing, so the question returns the next time the kiosk starts.
        if (!IsOpen || KioskExitPin.Stored() != null) return;
        // Clearing also drops the keyboard focus, so it has to come before the focus is set below.
        ClearExitPinSetup();
        pnlExitPinSetup.Visible = true;
        txtNewExitPin.Box.SetKeyboardFocus();
    }

    /// <summary>"Set PIN" (or Enter): keeps the PIN's hash when both entries are the same acceptable PIN.</summary>
    public void OnSetExitPin()
    {
        if (!pnlExitPinSetup.Visible) return;
        var pin = txtNewExitPin.Text;
        // Checking the first entry is enough, as the second must equal it: "123" and "12a4" both
        // stop here.
        if (!KioskExitPin.IsAcceptable(pin))
        {
            txtExitPinMessage.Text = PinNotAcceptableText;
            return;
        }
        if (pin != txtNewExitPinAgain.Text)
        {
            txtExitPinMessage.Text = PinMismatchText;
            // The first entry stays, so only the repeat has to be typed again.
            txtNewExitPinAgain.Text = "";
            txtNewExitPinAgain.Box.SetKeyboardFocus();
            return;
        }
        // Saved before the panel hides: if saving throws, the panel stays up with its entries.
        KioskExitPin.Store(pin);
        HideExitPinSetup();
    }

    public void HideExitPinSetup()
    {
        // AskToLeave calls this even when the panel is hidden; returning here leaves the focus
        // alone.
        if (!pnlExitPinSetup.Visible) return;
        pnlExitPinSetup.Visible = false;
        ClearExitPinSetup();
    }

    private void ClearExitPinSetup()
    {
        // Emptied so that a typed PIN does not linger in the hidden inputs.
        txtNewExitPin.Text = "";
        txtNewExitPinAgain.Text = "";
        txtExitPinMessage.Text = "";
        DropFocus();
    }
}
