/*
 * Drives the one-time code question widget, mostly with FakeOtp as its sender and once against a
 * locally started peer. Build reads the _otp field while it makes the widget, so a test has to
 * assign _otp before it calls Build or Show. Show puts the widget on the window, after which the
 * tests type and click through the UiHarness and read widget state inside ui.On. What the widget
 * saves ends up in RecordingHost.Stored as one text with fields parted by bars, and the tests
 * split that text to check it.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.App.Tests.Widgets;

/// <summary>A one-time code service that answers at once: sends succeed or fail as told, each reply carrying the code.</summary>
public sealed class FakeOtp : IOtpService
{
    public bool SendSucceeds { get; set; } = true;
    /// <summary>
    /// When set, Send gives a null reply instead of a reply with Success false, so a test can tell
    /// "no answer" apart from "refused".
    /// </summary>
    public bool Offline { get; set; }
    public string Code { get; set; } = "123456";
    /// <summary>
    /// Holds refused sends as well as good ones, but no offline ones, because Send returns before
    /// it adds the number.
    /// </summary>
    public List<string> Sent { get; } = new();

    /// <summary>
    /// The task is already complete when it is returned, so an awaiting caller carries on without
    /// yielding and the tests can assert straight after DoClick.
    /// </summary>
    public Task<OtpCheckRequest?> Send(string mobileDigits)
    {
        if (Offline) return Task.FromResult<OtpCheckRequest?>(null);
        Sent.Add(mobileDigits);
        // A refused reply carries a null code, so it gives the widget nothing to compare a typed
        // code with.
        return Task.FromResult<OtpCheckRequest?>(new OtpCheckRequest { Success = SendSucceeds, Message = SendSucceeds ? "Sent." : "Refused.", OTP = SendSucceeds ? Code : null });
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so a sender assigned to _otp in one test does not
/// reach the next. The shared collection keeps these tests from running in parallel with others
/// that use the same window.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class OtpWidgetTests(UiHarness ui) : IDisposable
{
    // Where the widgets built by this test send their codes.
    private IOtpService _otp = new ServiceOtp();

    public void Dispose()
    {
        // A text box left with the keyboard would take later tests' keys (and blink).
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
    }

    /// <summary>
    /// Null for stored builds an unanswered question. Any other text becomes an answer that is in
    /// the host before the widget is built, as when a saved checklist is opened. Callers run this
    /// inside ui.On or ui.Show.
    /// </summary>
    private (PrefabEmbeddedQuestionOTP Widget, RecordingHost Host) Build(string? stored = null)
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.OTP, Summary = "Customer consent" };
        var host = new RecordingHost();
        var answer = stored == null ? null : new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, AnswerText = stored };
        if (answer != null) host.Answers.Add(answer);
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        // The sender is replaced before the template builds the widget on this frame, so the
        // widget finds the test's sender there and not the one of the run.
        frame.Services = AppGlobalsHelper.WidgetServices with { OneTimeCode = _otp };
        return ((PrefabEmbeddedQuestionOTP)WidgetTypes.Template(QuestionTypeId.OTP).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host)).Widget, host);
    }

    /// <summary>Builds the widget and puts its frame on the window, so that the operator can type into it.</summary>
    private (PrefabEmbeddedQuestionOTP Widget, RecordingHost Host) Show()
    {
        // Both are assigned inside the callback below. The return at the end relies on ui.Show
        // having run that callback by then.
        PrefabEmbeddedQuestionOTP widget = null!;
        RecordingHost host = null!;
        ui.Show(() =>
        {
            (widget, host) = Build();
            var page = new VerticalStackPanel { Padding = new Myra.Graphics2D.Thickness(20) };
            page.Widgets.Add(widget.Question!.Root);
            return page;
        });
        return (widget, host);
    }

    /// <summary>
    /// Each pair differs by one digit: 9 digits with a leading 0 are too few and 10 are enough,
    /// while with +27 in front 10 digits are too few and 11 are enough.
    /// </summary>
    [Theory]
    [InlineData("082555123", PrefabEmbeddedQuestionOTP.Buttons.SendOTPDisabled)]
    [InlineData("0825551234", PrefabEmbeddedQuestionOTP.Buttons.SendOTP)]
    [InlineData("+2782555123", PrefabEmbeddedQuestionOTP.Buttons.SendOTPDisabled)]
    [InlineData("+27825551234", PrefabEmbeddedQuestionOTP.Buttons.SendOTP)]
    public void Sending_waits_for_a_viable_number(string number, PrefabEmbeddedQuestionOTP.Buttons shown)
    {
        var (widget, _) = Show();
        ui.Type("txtMobileNumber", number);
        Assert.Equal(shown, ui.On(() => widget.Shown));
    }

    /// <summary>
    /// The count goes 1 after the first send, stays 1 after the refusal, then reaches 2 and 3. At 3
    /// the resend button gives way to the no-signature button.
    /// </summary>
    [Fact]
    public void Three_sends_then_only_no_signature_and_a_refused_send_does_not_count()
    {
        var fake = new FakeOtp();
        _otp = fake;
        var (widget, host) = Show();
        ui.Type("txtMobileNumber", "082 555 1234");
        ui.On(() =>
        {
            widget.btnSendOTP.DoClick();
            // The number was typed with spaces but is sent without them. This check comes before
            // the refused send, because the fake would record that one too and Single would throw.
            Assert.Equal("0825551234", fake.Sent.Single());
            fake.SendSucceeds = false;
            widget.btnResendOTP.DoClick();
            Assert.Equal(1, widget.smsCount);
            Assert.Equal("Refused.", widget.txtFeedback.Text);
            fake.SendSucceeds = true;
            widget.btnResendOTP.DoClick();
            Assert.Equal("Re-Send OTP (2/3)", ((Label)widget.btnResendOTP.Content).Text);
            widget.btnResendOTP.DoClick();
            Assert.Equal(PrefabEmbeddedQuestionOTP.Buttons.NoSignature, widget.Shown);
        });
        // A wrong code typed after the last send must leave the no-signature button in place, as
        // it is the only way left to finish the question.
        ui.Type("txtOTP", "999999");
        ui.On(() =>
        {
            Assert.Equal(PrefabEmbeddedQuestionOTP.Buttons.NoSignature, widget.Shown);
            widget.btnNoSignature.DoClick();
            Assert.Equal(PrefabEmbeddedQuestionOTP.Buttons.Unsigned, widget.Shown);
            // The fields are the matched flag, the number of sends, the mobile number as typed
            // (spaces kept) and the typed code. Only the first four are compared, since what
            // follows them is a time that changes with each run.
            var fields = host.Stored.Single().Text!.Split('|');
            Assert.Equal(["0", "3", "082 555 1234", "999999"], fields[..4]);
            Assert.True(widget.txtOTP.Readonly);
        });
    }

    /// <summary>
    /// A null reply makes the widget show its own failure text, and the attempt does not use up one
    /// of the three sends.
    /// </summary>
    [Fact]
    public void Offline_the_send_fails_and_changes_nothing()
    {
        _otp = new FakeOtp { Offline = true };
        var (widget, _) = Show();
        ui.Type("txtMobileNumber", "0825551234");
        ui.On(() =>
        {
            widget.btnSendOTP.DoClick();
            Assert.Equal("Sms failed to send.", widget.txtFeedback.Text);
            Assert.Equal(0, widget.smsCount);
        });
    }

    /// <summary>
    /// Covers two ways to hold the right digits without a match: typing them before anything was
    /// sent, and typing them after the number they were sent to has changed.
    /// </summary>
    [Fact]
    public void A_code_typed_before_any_send_and_a_changed_number_do_not_match()
    {
        var fake = new FakeOtp();
        _otp = fake;
        var (widget, host) = Show();
        ui.Type("txtMobileNumber", "0825551234");
        ui.Type("txtOTP", fake.Code);
        Assert.False(ui.On(() => widget.Matched));
        ui.Click("btnSendOTP");
        // Emptied first so that the box ends up with just the new number. That number differs in
        // its last digit only and is just as viable, so the change itself is what makes the old
        // code void.
        ui.On(() => widget.txtMobileNumber.Text = "");
        ui.Type("txtMobileNumber", "0825551235");
        Assert.Equal("", ui.On(() => widget.txtOTP.Text));
        ui.Type("txtOTP", fake.Code);
        ui.On(() =>
        {
            // One send was made, so the widget offers a resend, and the old code has stored
            // nothing.
            Assert.Empty(host.Stored);
            Assert.Equal(PrefabEmbeddedQuestionOTP.Buttons.ResendOTP, widget.Shown);
        });
    }

    /// <summary>
    /// The second field comes back as the send count. An unsigned answer (flag 0, code 99) still
    /// counts as answered, but the third case, which has no time at its end, looks matched and yet
    /// is not answered.
    /// </summary>
    [Theory]
    [InlineData("1|2|0825551234|123456|03/07/2024 12:00:01 +02:00", PrefabEmbeddedQuestionOTP.Buttons.Matched, true)]
    [InlineData("0|3|0825551234|99|03/07/2024 12:00:01 +02:00", PrefabEmbeddedQuestionOTP.Buttons.Unsigned, true)]
    [InlineData("1|2|0825551234|123456", PrefabEmbeddedQuestionOTP.Buttons.Matched, false)]
    public void A_stored_answer_shows_locked(string stored, PrefabEmbeddedQuestionOTP.Buttons shown, bool answered)
    {
        ui.On(() =>
        {
            var (widget, host) = Build(stored);
            Assert.Equal(shown, widget.Shown);
            Assert.Equal(stored.Split('|')[1], widget.smsCount.ToString());
            Assert.Equal("0825551234", widget.txtMobileNumber.Text);
            Assert.True(widget.txtMobileNumber.Readonly && widget.txtOTP.Readonly);
            // Opening a stored answer must not write it again.
            Assert.Empty(host.Stored);
            Assert.Equal(answered, widget.IsAnswered(new Question(), new Answer { AnswerText = stored }));
        });
    }

    /// <summary>
    /// Runs the whole path: sign in to the peer, send, read the code from the peer's outbox, then
    /// type a wrong and the right code. The comparison happens in the widget, which the absence of
    /// any VerifyOtp request proves.
    /// </summary>
    [Fact]
    public async Task The_code_the_local_service_sent_matches_on_the_device_and_a_wrong_code_does_not()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-otp-peer-").FullName;
        var peer = TestPeer.Start(folder);
        var previousApi = GlobalsHelper.AdapterOnlineApi;
        _otp = new ServiceOtp();
        using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath });
        try
        {
            // The addresses have to be set before the login below, which names only a route and an
            // action.
            ui.On(() => ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase));
            var token = ui.Run(async () => (await api.WebRequestLoad<AuthToken>(new AdapterOnlineOptions
            {
                RouteName = "Security", RouteAction = "Login", CompanyStatus = CompanyStatus.Custom,
                Data = new Login { Email = "operator@ruva.local", Password = "Operator123!", Device = new Device { Id = "otp-test" } },
            })).LoadedObject as AuthToken);
            Assert.NotNull(token);
            ui.On(() =>
            {
                // ServiceOtp is created without arguments, so the token and the connection are put
                // in their shared places before the widget sends anything.
                AdapterLocal.Save(Server.ToStoredForm(token));
                GlobalsHelper.AdapterOnlineApi = api;
            });

            var (widget, host) = Show();
            ui.Type("txtMobileNumber", "082 555 1234");
            ui.Click("btnSendOTP");
            // Unlike the fake, this send crosses a real connection and finishes later, so the test
            // pumps until the count shows it.
            ui.PumpUntil(() => widget.smsCount == 1, what: "the code to be sent");
            var sms = peer.Control.Outbox.Last(m => (string?)m["Kind"] == "sms");
            var code = (string)sms["Code"]!;
            Assert.Equal("A PIN has been sent.", ui.On(() => widget.txtFeedback.Text));

            // Picks a wrong code that can't equal the real one: 111111 if the peer happened to
            // send 000000, otherwise 000000.
            var wrong = code == "000000" ? "111111" : "000000";
            ui.Type("txtOTP", wrong);
            Assert.Empty(ui.On(() => host.Stored));
            Assert.False(ui.On(() => widget.Matched));
            // The feedback after a wrong try must not give the code away.
            Assert.DoesNotContain(code, ui.On(() => widget.txtFeedback.Text));

            ui.On(() => widget.txtOTP.Text = "");
            ui.Type("txtOTP", code);
            ui.PumpUntil(() => widget.Matched, what: "the typed code to match");
            Assert.DoesNotContain(peer.Control.Received, r => r.Route.Contains("VerifyOtp", StringComparison.Ordinal));
            ui.Screenshot("otp-answered");
            var fields = ui.On(() => host.Stored.Single().Text!).Split('|');
            Assert.Equal("1", fields[0]);
            Assert.Equal(code, fields[3]);
            Assert.Equal(PrefabEmbeddedQuestionOTP.Buttons.Matched, ui.On(() => widget.Shown));
        }
        finally
        {
            // The shared connection is put back before the peer stops, and the folder goes last
            // because the peer was started on it.
            ui.On(() =>
            {
                GlobalsHelper.AdapterOnlineApi = previousApi;
                AdapterLocal.Delete<AuthToken>();
            });
            await peer.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
