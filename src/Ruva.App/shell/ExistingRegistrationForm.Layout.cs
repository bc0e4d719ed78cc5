/*
 * Build creates the whole screen once, as one root panel. The e-mail column goes in first and the
 * full-size covers after it, so a cover lies over the column as soon as it is made visible. Cover
 * makes the hidden layer, Card puts the centred column of content into it, and the small helpers
 * below them make rows and buttons. The public fields are filled on the way, so code that shows a
 * panel or reads an input has to run after Build.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

// The widget tree of the log-in screen: the e-mail panel, and over it the reset, terms and intro panels.
public sealed partial class ExistingRegistrationForm
{
    /// <summary>
    /// The fields are null until Build has run, although their types say otherwise; null! just
    /// quiets the compiler.
    /// </summary>
    public VerticalStackPanel pnlEmailPassword = null!;
    public TextBox txtEmail = null!;
    public PasswordInput txtPassword = null!;
    public Button btnSeePassword = null!;
    public Label message = null!;
    public Button btnLogin = null!;
    public Panel pnlResetPassword = null!;
    public TextBox txtEmailNewPassword = null!;
    public Panel pnlTermsAndConditions = null!;
    public CheckButton tglTermsOfService = null!;
    public CheckButton tglMarketing = null!;
    public Button btnAgreeAndContinue = null!;
    public Panel pnlCompanyIntro = null!;

    /// <summary>
    /// The order of the Widgets.Add calls on the root is the drawing order: a cover added before
    /// pnlEmailPassword would be hidden behind it.
    /// </summary>
    protected internal override Widget Build()
    {
        var root = new Panel { Id = "ExistingRegistrationScene", Background = Theme.Brush(Theme.Background) };

        // The four padding figures are left, top, right and bottom: 32 at the sides, 48 above, 24
        // below.
        pnlEmailPassword = new VerticalStackPanel
        {
            Id = "pnlEmailPassword",
            Spacing = 12,
            Padding = new Thickness(32, 48, 32, 24),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        var brand = Theme.Label("RUVA", Theme.FontHeading + 14, bold: true, color: Theme.Header, id: "txtBrand");
        brand.HorizontalAlignment = HorizontalAlignment.Center;
        pnlEmailPassword.Widgets.Add(brand);
        var welcome = Theme.Label("Log in with your e-mail address and password.", Theme.FontBody, color: Theme.TextMuted);
        welcome.HorizontalAlignment = HorizontalAlignment.Center;
        pnlEmailPassword.Widgets.Add(welcome);

        txtEmail = Theme.Input("txtEmail", "E-mail address");
        // Tab goes from the e-mail straight on to the password; the clear buttons are for the pointer.
        pnlEmailPassword.Widgets.Add(InputRow(txtEmail, FocusNavigator.SkipInTabOrder(SmallButton("Clear", "btnEmailClear", OnEmailClearClicked))));

        txtPassword = new PasswordInput("txtPassword", "Password");
        btnSeePassword = SmallButton("Show", "btnSeePassword", SeeInpPassword);
        // As wide for "Hide" as for "Show": the field beside it keeps its width.
        btnSeePassword.Width = 76;
        ((Label)btnSeePassword.Content).Id = "txtSeePassword";
        // InputRow makes two columns, so a third is added here by hand: the box in column 0, Show
        // in 1, Clear in 2. The row takes the Box of the PasswordInput, not the PasswordInput
        // itself.
        var passwordRow = InputRow(txtPassword.Box, btnSeePassword);
        passwordRow.Widgets.Add(FocusNavigator.SkipInTabOrder(SmallButton("Clear", "btnPasswordClear", OnPasswordClearClicked)));
        // The index ^1 means the Clear button just added; another widget added between the two
        // lines would be moved instead, leaving Clear in column 0 on top of the box.
        Grid.SetColumn(passwordRow.Widgets[^1], 2);
        passwordRow.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        pnlEmailPassword.Widgets.Add(passwordRow);

        message = Theme.Label("", Theme.FontBody, color: Theme.DangerText, id: "message");
        message.HorizontalAlignment = HorizontalAlignment.Stretch;
        // Room for a two-line error is kept, so that an error does not move the button under the pointer.
        message.MinHeight = MessageLines * (int)Math.Ceiling((double)Theme.Font(Theme.FontBody).LineHeight);
        pnlEmailPassword.Widgets.Add(message);

        // The button is a field, as are the inputs, so that the class can reach it after Build.
        btnLogin = Theme.PrimaryButton("Log in", "btnLogin");
        btnLogin.Click += (_, _) => StartSearchClick();
        pnlEmailPassword.Widgets.Add(btnLogin);
        pnlEmailPassword.Widgets.Add(LinkButton("Forgot your password?", "btnForgotPassword", OnForgotPasswordClick));
        pnlEmailPassword.Widgets.Add(LinkButton("No log-in yet? Get started", "btnGetStarted", OnNoLoginClick));
        pnlEmailPassword.Widgets.Add(LinkButton("Log in with a PIN", "btnPinLogin", OnClickPinLogin));
        pnlEmailPassword.Widgets.Add(SignOnButton());
        root.Widgets.Add(pnlEmailPassword);

        // Card has already put its column into the cover when it returns, so what follows fills
        // the column and adds just the cover to the root.
        pnlResetPassword = Cover("pnlResetPassword");
        var reset = Card(pnlResetPassword);
        reset.Widgets.Add(Theme.Label("Reset your password", Theme.FontTitle, bold: true));
        reset.Widgets.Add(Theme.Label("Enter your e-mail address and we will send you a link to choose a new password.", color: Theme.TextMuted));
        txtEmailNewPassword = Theme.Input("txtEmailNewPassword", "E-mail address");
        reset.Widgets.Add(txtEmailNewPassword);
        reset.Widgets.Add(Theme.PrimaryButton("Send", "btnSendNewPassword").WithClick(() => OnResendNewPassword()));
        reset.Widgets.Add(Theme.SecondaryButton("Close", "btnCloseResetPassword").WithClick(CloseResetPassword));
        // The reset cover is attached to BackButtonClose; the terms and intro covers below are
        // not, and their own buttons are the way on from them.
        BackButtonClose.Attach(pnlResetPassword);
        root.Widgets.Add(pnlResetPassword);

        pnlTermsAndConditions = Cover("pnlTermsAndConditions");
        var terms = Card(pnlTermsAndConditions);
        terms.Widgets.Add(Theme.Label("Terms of service", Theme.FontTitle, bold: true));
        terms.Widgets.Add(Theme.Label("Please read and accept the terms of service and the privacy policy to continue.", color: Theme.TextMuted));
        terms.Widgets.Add(LinkButton("Terms of service", "btnTermsOfService", OnClickTermsOfService));
        terms.Widgets.Add(LinkButton("Privacy policy", "btnPrivacyPolicy", OnClickPrivacyPolicy));
        tglTermsOfService = Toggle("tglTermsOfService", "I agree to the terms of service and the privacy policy");
        // The event fires on ticking and on unticking, and also when code changes the box. The
        // marketing box has no handler, as agreeing to it is optional.
        tglTermsOfService.IsCheckedChanged += (_, _) => OnClickAgreeTermsOfService();
        terms.Widgets.Add(tglTermsOfService);
        tglMarketing = Toggle("tglMarketing", "Send me news and marketing content");
        terms.Widgets.Add(tglMarketing);
        btnAgreeAndContinue = Theme.PrimaryButton("Agree and continue", "btnAgreeAndContinue").WithClick(OnClickAgreeAndContinue);
        // Disabled from the start, so a click cannot agree before other code enables the button.
        btnAgreeAndContinue.Enabled = false;
        terms.Widgets.Add(btnAgreeAndContinue);
        terms.Widgets.Add(Theme.SecondaryButton("Decline", "btnDecline").WithClick(CancelTermsOfUse));
        root.Widgets.Add(pnlTermsAndConditions);

        pnlCompanyIntro = Cover("pnlCompanyIntro");
        var intro = Card(pnlCompanyIntro);
        // Both intro labels start empty and are kept in no field; code that fills them has to find
        // them in the widget tree, so their Ids must stay as they are.
        intro.Widgets.Add(Theme.Label("", Theme.FontTitle, bold: true, id: "txtIntroTitle"));
        var introText = Theme.Label("", id: "txtIntroText2");
        // A long text scrolls inside 480 units of height, which keeps it from pushing the Accept
        // button below off the screen.
        var scroll = new ScrollViewer { Content = introText, MaxHeight = 480, HorizontalAlignment = HorizontalAlignment.Stretch };
        intro.Widgets.Add(scroll);
        intro.Widgets.Add(Theme.PrimaryButton("Accept", "btnAcceptIntro").WithClick(OnClickAcceptIntro));
        root.Widgets.Add(pnlCompanyIntro);
        // The PIN covers are added to the root inside this call, after the terms cover, so they
        // lie over it while visible. The result is the same root and is ignored.
        BuildPinPanels(root);
        BuildSignOnPanel(root);

        return root;
    }

    /// <summary>
    /// The input stays in column 0, the default, and takes the width that the button leaves. The
    /// grid is returned so that a caller can append further columns, as the password row does.
    /// </summary>
    private static Grid InputRow(TextBox input, Widget button)
    {
        var row = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.Widgets.Add(input);
        Grid.SetColumn(button, 1);
        row.Widgets.Add(button);
        return row;
    }

    /// <summary>
    /// Left alignment keeps the button as wide as its caption needs instead of stretching over its
    /// column.
    /// </summary>
    private static Button SmallButton(string caption, string id, Action onClick)
    {
        var button = Theme.SecondaryButton(caption, id);
        button.HorizontalAlignment = HorizontalAlignment.Left;
        button.Padding = new Thickness(10, 10);
        return button.WithClick(onClick);
    }

    /// <summary>
    /// Looks like plain text because it has no background of its own; the brushes for hover and
    /// press show that it reacts. The minimum height keeps the area to hit as tall as other
    /// controls.
    /// </summary>
    private static Button LinkButton(string caption, string id, Action onClick)
    {
        var button = new Button
        {
            Id = id,
            Background = null,
            HorizontalAlignment = HorizontalAlignment.Center,
            Content = Theme.Label(caption, Theme.FontBody, color: Theme.LinkText),
            MinHeight = Theme.ControlHeight,
            OverBackground = Theme.Brush(Theme.Border),
            PressedBackground = Theme.Brush(Theme.ReadOnlyBackground),
        };
        ((Label)button.Content).VerticalAlignment = VerticalAlignment.Center;
        return button.WithClick(onClick);
    }

    /// <summary>
    /// The arguments change places here: Id first in this class, caption first in Theme. Both are
    /// strings, so the compiler would not notice a mix-up.
    /// </summary>
    private static CheckButton Toggle(string id, string caption) => Theme.CheckBox(caption, id);

    /// <summary>
    /// Multiplied with the line height after rounding that up: a height of 20.4 gives 2 * 21 = 42,
    /// so two full lines fit.
    /// </summary>
    private const int MessageLines = 2;

    /// <summary>
    /// Starts invisible and stretches over the root, so switching Visible is enough to open or
    /// close it.
    /// </summary>
    private static Panel Cover(string id) => new()
    {
        Id = id,
        Background = Theme.Brush(Theme.Background),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Visible = false,
    };

    /// <summary>
    /// Adds the new column to the cover itself; a caller that added it again would have it in the
    /// tree twice.
    /// </summary>
    private static VerticalStackPanel Card(Panel cover)
    {
        var card = new VerticalStackPanel
        {
            Spacing = 12,
            Padding = new Thickness(24, 20),
            Margin = new Thickness(20, 0),
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
        };
        cover.Widgets.Add(card);
        return card;
    }
}
