using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// The kiosk on a landscape checklist, with the real mouse and keyboard and no service: each kind of control, the
/// answers of a finished response, the window turning, and the inactivity reset.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class KioskScreenTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly float _limitBefore = LandscapeKioskAssessmentForm.InactivityLimitSeconds;
    private readonly Func<string, string, Task<KioskPasswordCheck>> _checkBefore = LandscapeKioskAssessmentForm.CheckPassword;
    private const string Password = "Lobby-pass1";
    // What the kiosk asked to check, e-mail and password; null when the service cannot be reached.
    private readonly List<(string Email, string Password)> _checked = new();
    private bool _offline;
    private readonly Evaluation _checklist = new() { Id = Guid.NewGuid(), Name = "Lobby survey", Active = true, KioskModeId = (int)KioskMode.Landscape };
    private readonly Question _reason, _faces, _stars, _comment;
    private readonly QuestionOption[] _options;
    private readonly JobDetail _opener;

    public KioskScreenTests(UiHarness ui)
    {
        _ui = ui;
        var folder = Directory.CreateTempSubdirectory("ruva-kiosk-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.LandscapeKioskAssessmentForm] = () => new LandscapeKioskAssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);

        var section = new Section { Id = Guid.NewGuid(), Name = "Visit", EvaluationId = _checklist.Id, Active = true };
        var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id, Name = "Visit" };
        section.Subsections.Add(sub);
        _checklist.Sections.Add(section);
        Question Add(QuestionTypeId type, string summary, string text, int? subType = null)
        {
            var q = new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, No = (sub.Questions.Count + 1).ToString(), Summary = summary, Text = text, QuestionTypeId = type, QuestionSubTypeId = subType, Active = true };
            sub.Questions.Add(q);
            return q;
        }
        _reason = Add(QuestionTypeId.Option, "Why are you here?", "Choose one.");
        _options = new[] { 1, 2, 4, 7 }.Select(n => new QuestionOption { Id = Guid.NewGuid(), No = n, Text = "Reason " + n }).ToArray();
        _reason.QuestionOptions = new QuestionOptions();
        _reason.QuestionOptions.AddRange(_options);
        _faces = Add(QuestionTypeId.Rating, "How satisfied are you with our service today?", "Tap a face.", (int)QuestionSubType.RatingFourFace);
        _stars = Add(QuestionTypeId.Rating, "Stars", "No sub type: five stars.");
        _comment = Add(QuestionTypeId.Text, "Anything else?", "Type a word or two.");

        _opener = new JobDetail { Id = Guid.NewGuid(), Reference = "OPENER", JobStatus = JobStatus.NotStarted, EvaluationLogTypes = [new EvaluationLogType { EvaluationId = _checklist.Id, LogTypeId = LogTypeId.Update }] };
        _ui.On(() =>
        {
            AdapterLocal.Save(new User { Id = Guid.NewGuid(), CompanyID = Guid.NewGuid(), Email = "lobby@example.com", FirstName = "Lobby", OrvaneAcceptedDate = DateTimeOffset.Now });
            AdapterLocal.Save(new AuthToken { Email = "lobby@example.com", PublicKey = "key" });
            AdapterFs.Save(_checklist);
            AdapterFs.Save(_opener);
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            // The kiosk's exit PIN was set before, so opening asks for none.
            KioskExitPin.Store("2468");
        });
        // No service here: the log-in's answer is given by the test.
        LandscapeKioskAssessmentForm.CheckPassword = (email, password) =>
        {
            _checked.Add((email, password));
            return Task.FromResult(_offline ? KioskPasswordCheck.Unchecked : password == Password ? KioskPasswordCheck.Right : KioskPasswordCheck.Wrong);
        };
    }

    public void Dispose()
    {
        LandscapeKioskAssessmentForm.InactivityLimitSeconds = _limitBefore;
        LandscapeKioskAssessmentForm.CheckPassword = _checkBefore;
        _ui.On(() =>
        {
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
        }, frames: 2);
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    private LandscapeKioskAssessmentForm Kiosk => _ui.On(() => Scenes.Forms.OfType<LandscapeKioskAssessmentForm>().Single());

    private void Open()
    {
        _ui.Run(() => RunnerEntry.OpenSections(_opener, AssessmentManager.CreateLog(_opener, LogTypeId.Update)));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.LandscapeKioskAssessmentForm));
    }

    private void WaitFor(Question question)
    {
        _ui.PumpUntil(() => _ui.On(() => Kiosk is { QuestionsLoading: false, IsCompleting: false } k && k.qm.Current?.QuestionId == question.Id), maxFrames: 1200);
        _ui.Pump(3);
    }

    private void ClickReal(string id)
    {
        var point = _ui.On(() =>
        {
            var w = Kiosk.QuestionPanel.FindChildById(id) ?? Kiosk.Root.FindChildById(id)!;
            var p = w.ToGlobal(Point.Zero);
            return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
        });
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), point);
        _ui.Pump(2);
    }

    private void GivePassword(string password) => KioskPasswordPanel.Give(_ui, () => Kiosk, password);

    private JobDetail CurrentJob => _ui.On(() => AssessmentManager.Instance.Job!);

    private static Answer? Stored(JobDetail job, Question q) =>
        AdapterFs.LoadJobDetailById<JobDetail>(job.Id)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, q.Id) : null;

    [Fact]
    public void A_respondent_answers_every_kind_of_control_and_the_response_is_signed_off()
    {
        var before = _ui.On(() => _ui.Game.WindowSize);
        Open();
        // The window turns to landscape while the kiosk runs.
        var turned = _ui.On(() => _ui.Game.WindowSize);
        Assert.True(turned.X > turned.Y, $"window {turned}");
        if (before.X < before.Y) Assert.Equal(new Point(before.Y, before.X), turned);

        // The job that opened the kiosk is marked deleted at once; the respondent has a job of their own.
        Assert.True(AdapterFs.LoadJobDetailById<JobDetail>(_opener.Id)!.Deleted);
        var job = CurrentJob;
        Assert.NotEqual(_opener.Id, job.Id);
        Assert.EndsWith(" (LK)", job.Reference);

        // Options numbered 1, 2 and 4 show on buttons one, two and four; a seventh is never offered.
        WaitFor(_reason);
        var shown = _ui.On(() => Enumerable.Range(1, 6).Where(i => Kiosk.QuestionPanel.FindChildById("btnOption" + i)!.Visible).ToArray());
        Assert.Equal([1, 2, 4], shown);
        _ui.Screenshot("kiosk-option-question");
        ClickReal("btnOption4");
        _ui.PumpUntil(() => Stored(job, _reason)?.AnswerText == _options[2].Id.ToString("D"));

        // The long summary wraps onto two lines; a face stores its value.
        WaitFor(_faces);
        Assert.Equal(("How satisfied are you", "with our service today?"), _ui.On(() =>
        {
            var frame = Kiosk.qm.Current!;
            return (frame.pnlQuestionSummaryLineOne.Text, frame.pnlQuestionSummaryLineTwo.Text);
        }));
        _ui.Screenshot("kiosk-four-faces");
        ClickReal("btnGood");
        _ui.PumpUntil(() => Stored(job, _faces)?.AnswerText == "3");

        // A rating without a sub type gets the five stars.
        WaitFor(_stars);
        Assert.True(_ui.On(() => Kiosk.QuestionPanel.FindChildById("FiveStarContainer")!.Visible));
        _ui.Screenshot("kiosk-five-stars");
        ClickReal("btnStar5");
        _ui.PumpUntil(() => Stored(job, _stars)?.AnswerText == "5");

        // Any other type gets its own widget and "Next", enabled once it is answered.
        WaitFor(_comment);
        Assert.False(_ui.On(() => ((Button)Kiosk.QuestionPanel.FindChildById("btnKioskNext")!).Enabled));
        ClickReal("txtInputField");
        XDoTool.Type(XDoTool.WindowOf(RuvaGame.Title), "Fine");
        _ui.PumpUntil(() => _ui.On(() => ((Button)Kiosk.QuestionPanel.FindChildById("btnKioskNext")!).Enabled));
        _ui.Screenshot("kiosk-text-question");
        ClickReal("btnKioskNext");

        // The thank-you shows, the response is signed off with every answer, and the next respondent starts afresh.
        _ui.PumpUntil(() => _ui.On(() => Kiosk.pnlJobCompleteMessageOverlay.Visible));
        _ui.Pump(3);
        _ui.Screenshot("kiosk-thank-you");
        WaitFor(_reason);
        var done = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload, true, false), (done.JobStatus, done.UploadStatus, done.Anonymous, done.Deleted));
        Assert.NotNull(done.SignOffDate);
        Assert.Equal("Fine", Stored(job, _comment)?.AnswerText);
        Assert.Equal(1, _ui.On(() => Kiosk.Completed));
        Assert.NotEqual(job.Id, CurrentJob.Id);

        // Leaving with the back key gives the window its size back.
        _ui.Screenshot("kiosk-next-respondent");
        _shell.PressBack();
        GivePassword(Password);
        _ui.PumpUntil(() => _ui.On(() => !Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        _ui.Pump(3);
        Assert.Equal(before, _ui.On(() => _ui.Game.WindowSize));
        // The signed-off response stays as it was.
        Assert.Equal(JobStatus.OperatorSignedOff, AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.JobStatus);
    }

    [Fact]
    public void At_twice_the_width_the_questions_keep_their_layout_and_take_the_keyboard()
    {
        var before = _ui.On(() => _ui.Game.WindowSize);
        Open();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var turned = _ui.On(() => _ui.Game.WindowSize);
        XDoTool.Resize(window, turned.X * 2, turned.Y);
        _ui.PumpUntil(() => _ui.On(() => _ui.Game.WindowSize.X == turned.X * 2));
        WaitFor(_reason);
        var job = CurrentJob;
        _ui.Screenshot("kiosk-option-question-wide");

        // Tab past the back button to the first option, Enter chooses it.
        XDoTool.Key(window, "Tab");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.FocusedKeyboardWidget?.Id) == "btnOption1");
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => Stored(job, _reason)?.AnswerText == _options[0].Id.ToString("D"));

        WaitFor(_faces);
        // The faces share the width evenly and stay on one row.
        var (tops, widths) = _ui.On(() =>
        {
            var ids = new[] { "btnTerrible", "btnBad", "btnGood", "btnExcellent" }.Select(id => Kiosk.QuestionPanel.FindChildById(id)!).ToList();
            return (ids.Select(w => w.ToGlobal(Point.Zero).Y).Distinct().Count(), ids.Select(w => w.ActualBounds.Width).ToList());
        });
        Assert.Equal(1, tops);
        Assert.True(widths.Max() - widths.Min() <= 2 && widths.Min() > turned.X / 4, string.Join(",", widths));
        _ui.Screenshot("kiosk-four-faces-wide");

        // Closed, the window has the size it had before the kiosk.
        ClickReal("btnBack");
        GivePassword(Password);
        _ui.PumpUntil(() => _ui.On(() => !Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        _ui.Pump(3);
        Assert.Equal(before, _ui.On(() => _ui.Game.WindowSize));
    }

    [Fact]
    public void A_respondent_who_walks_away_is_reset_and_nothing_of_the_response_is_kept()
    {
        LandscapeKioskAssessmentForm.InactivityLimitSeconds = 1;
        Open();
        WaitFor(_reason);
        var walkedAway = CurrentJob;
        ClickReal("btnOption1");
        WaitFor(_faces);

        // Someone who only moves the pointer about is still there.
        var window = XDoTool.WindowOf(RuvaGame.Title);
        for (var i = 0; i < 10; i++)
        {
            XDoTool.Move(window, new Point(100 + 40 * (i % 2), 100));
            _ui.PumpFor(0.5);
        }
        Assert.Equal(0, _ui.On(() => Kiosk.TimedOut));

        // No one acts: the unfinished job is thrown away and the first question shows on a new job.
        _ui.PumpUntil(() => _ui.On(() => Kiosk.TimedOut) == 1, maxFrames: 1200);
        WaitFor(_reason);
        var thrown = AdapterFs.LoadJobDetailById<JobDetail>(walkedAway.Id)!;
        Assert.Equal((true, JobStatus.NotStarted, 0), (thrown.Deleted, thrown.JobStatus, thrown.Logs.Count));
        var fresh = CurrentJob;
        Assert.NotEqual(walkedAway.Id, fresh.Id);

        // With nothing answered there is nothing to throw away: the same job waits for the next person.
        _ui.PumpFor(3);
        Assert.Equal((1, fresh.Id), _ui.On(() => (Kiosk.TimedOut, AssessmentManager.Instance.Job!.Id)));
    }
    [Fact]
    public void Leaving_asks_for_the_operators_password_and_only_the_right_one_leaves()
    {
        var before = _ui.On(() => _ui.Game.WindowSize);
        Open();
        WaitFor(_reason);
        var job = CurrentJob;
        var window = XDoTool.WindowOf(RuvaGame.Title);

        // The back key opens the panel over the kiosk; a wrong password says so and keeps the kiosk.
        _shell.PressBack();
        GivePassword("wrong-one");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitWrongText);
        _ui.Screenshot("kiosk-exit-wrong-password");
        Assert.Equal(("lobby@example.com", "wrong-one"), Assert.Single(_checked));
        Assert.True(_ui.On(() => Kiosk.IsAskingToLeave && Kiosk.txtExitPassword.Text.Length == 0));
        Assert.True(_ui.On(() => Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));

        // Without the service nothing is known of the password: the kiosk stays.
        _offline = true;
        XDoTool.Type(window, Password);
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitPassword.Text) == Password);
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitUncheckedPinText);
        Assert.True(_ui.On(() => Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        _offline = false;

        // Cancel, and the back key on the panel, close it; the respondent's job is untouched.
        ClickReal("btnExitCancel");
        Assert.False(_ui.On(() => Kiosk.IsAskingToLeave));
        ClickReal("btnBack");
        Assert.True(_ui.On(() => Kiosk.IsAskingToLeave));
        Assert.Equal("", _ui.On(() => Kiosk.txtExitMessage.Text));
        _shell.PressBack();
        Assert.False(_ui.On(() => Kiosk.IsAskingToLeave));
        Assert.True(_ui.On(() => Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        Assert.Equal(job.Id, CurrentJob.Id);
        Assert.Equal(2, _checked.Count);

        // An empty password is not sent.
        ClickReal("btnBack");
        ClickReal("btnExitOk");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitEmptyText);
        Assert.Equal(2, _checked.Count);

        // The right one leaves, and the window gets its size back.
        GivePassword(Password);
        _ui.PumpUntil(() => _ui.On(() => !Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        _ui.Pump(3);
        Assert.Equal(before, _ui.On(() => _ui.Game.WindowSize));
        Assert.Equal(0, _shell.Exits);
    }

    [Fact]
    public void Closing_the_window_while_the_kiosk_runs_is_refused_until_the_password_is_given()
    {
        Open();
        WaitFor(_reason);
        CloseWindowAsTheDesktopWould();
        _ui.PumpUntil(() => _ui.On(() => Kiosk.IsAskingToLeave));
        _ui.Pump(5);
        // The window is still there and still draws the kiosk.
        Assert.True(_ui.On(() => Scenes.IsLoaded(SceneName.LandscapeKioskAssessmentForm)));
        Assert.Equal(0, _shell.Exits);
        _ui.Screenshot("kiosk-exit-window-close");

        GivePassword("wrong-one");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitWrongText);
        Assert.Equal(0, _shell.Exits);

        GivePassword(Password);
        _ui.PumpUntil(() => _shell.Exits == 1);
    }

    [Fact]
    public void Without_the_service_the_exit_PIN_closes_the_window_and_a_wrong_one_does_not()
    {
        _offline = true;
        Open();
        WaitFor(_reason);
        CloseWindowAsTheDesktopWould();
        _ui.PumpUntil(() => _ui.On(() => Kiosk.IsAskingToLeave));
        GivePassword("1111");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitWrongPinText);
        Assert.Equal(0, _shell.Exits);
        GivePassword("2468");
        _ui.PumpUntil(() => _shell.Exits == 1);
        // The PIN never went to the service as a password.
        Assert.DoesNotContain(_checked, c => c.Password == "2468");
    }

    // The window manager's close button ends in the toolkit's quit event.
    private static void CloseWindowAsTheDesktopWould()
    {
        var ev = new byte[56];
        BitConverter.GetBytes(0x100u).CopyTo(ev, 0);
        Assert.Equal(1, SdlPushEvent(ev));
    }

    [System.Runtime.InteropServices.DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_PushEvent")]
    private static extern int SdlPushEvent(byte[] ev);
}
