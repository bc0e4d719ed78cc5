/*
 * Tests the rules that decide what the runner counts, shows, hides and opens, using real widgets
 * that are never placed on a screen. Each test builds its questions, answers and widgets inside
 * ui.On, returns plain values such as Visible flags or counts, and asserts on them outside.
 * Counting goes through QuestionManager, which needs its Services and a Setup call first.
 * Indicator tests go through PrefabQuestionBase, where Setup builds the frame and FindAnswer is
 * then assigned before the comment icons are refreshed. Pop-up tests go through PopupManager,
 * which hosts one form for each pop-up type.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Runner;

/// <summary>The runner's rules that need widgets but no screen: completion counts, the frame's indicators, the pop-up host, rows.</summary>
[Collection(UiCollection.Name)]
public sealed class RunnerRulesTests(UiHarness ui)
{
    /// <summary>
    /// The two option ids are fixed for the whole class so that an answer can name Chosen while the
    /// child question hangs under either one.
    /// </summary>
    private static readonly Guid Chosen = Guid.NewGuid(), Other = Guid.NewGuid();

    /// <summary>
    /// Each call gives a new id, so answers can be matched to one question. With both flags left
    /// false the question is required, unless its type never takes an answer.
    /// </summary>
    private static Question Q(QuestionTypeId type, bool optional = false, bool readOnly = false) =>
        new() { Id = Guid.NewGuid(), QuestionTypeId = type, Optional = optional, Readonly = readOnly };

    /// <summary>
    /// The first value of each row is also the switch key in the test below. Text that matches no
    /// case falls into the default branch, so a row and its case label must be changed together.
    /// </summary>
    public static TheoryData<string, int, int> Counting() => new()
    {
        // what the list holds, answered, unanswered
        { "required without an answer record", 0, 1 },
        { "optional, read-only, information and page questions", 0, 0 },
        { "answered option whose chosen child is unanswered", 1, 1 },
        { "answered option whose unchosen option has children", 1, 0 },
        { "answered yes/no and an empty answer record", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void A_question_list_is_counted_by_what_still_needs_an_answer(string list, int answered, int unanswered)
    {
        var count = ui.On(() =>
        {
            var questions = new Questions();
            var answers = new Answers();
            switch (list)
            {
                case "required without an answer record":
                    // No answer record is added, so the count has to start from the questions. One
                    // that started from the answers would give 0 and 0 here instead of 0 and 1.
                    questions.Add(Q(QuestionTypeId.Boolean));
                    break;
                case "optional, read-only, information and page questions":
                    // Each of these four is left out for a different reason: optional, read-only,
                    // and the two types that ask nothing. None may be counted on either side,
                    // hence 0 and 0.
                    questions.Add(Q(QuestionTypeId.Boolean, optional: true));
                    questions.Add(Q(QuestionTypeId.RAG, readOnly: true));
                    questions.Add(Q(QuestionTypeId.Information));
                    questions.Add(Q(QuestionTypeId.Page));
                    break;
                case "answered option whose chosen child is unanswered":
                case "answered option whose unchosen option has children":
                    var option = Q(QuestionTypeId.Option);
                    var child = Q(QuestionTypeId.Boolean);
                    // The row's own text decides which option gets the child: only the second of
                    // the two rows contains "unchosen".
                    var withChildren = list.Contains("unchosen") ? Other : Chosen;
                    option.QuestionOptions = new QuestionOptions([
                        new QuestionOption { Id = Chosen, ChildQuestions = withChildren == Chosen ? new Questions { child } : null },
                        new QuestionOption { Id = Other, ChildQuestions = withChildren == Other ? new Questions { child } : null }]);
                    questions.Add(option);
                    // An option answer is the id of the picked option in "D" format. With the
                    // child under Chosen the result is 1 answered and 1 unanswered. With it under
                    // Other the child is never asked, so the result is 1 and 0.
                    answers.Add(option.Id).AnswerText = Chosen.ToString("D");
                    break;
                default:
                    var yes = Q(QuestionTypeId.Boolean);
                    var empty = Q(QuestionTypeId.RAG);
                    questions.Add(yes);
                    questions.Add(empty);
                    answers.Add(yes.Id).AnswerText = "T";
                    // The record exists but has no text, so it counts as unanswered. Having a
                    // record is not enough.
                    answers.Add(empty.Id);
                    break;
            }
            var qm = new QuestionManager(new VerticalStackPanel(), new ScrollViewer(), new PopupManager()) { Services = AppGlobalsHelper.WidgetServices };
            qm.Setup(new AssessmentManager(), null);
            return qm.IsQuestionListAnswered(new AnswerEvaluation(), new Evaluation(), questions, answers);
        });
        Assert.Equal(new AnsweredCount(answered, unanswered), count);
    }

    [Fact]
    public void A_checklist_is_complete_when_every_required_question_is_answered_counted_not_as_a_ratio()
    {
        var (none, all) = ui.On(() =>
        {
            var sub = new Subsection { Id = Guid.NewGuid(), Questions = new Questions() };
            // Three required questions and an empty answer tree give the "before" case. There is
            // no answer section yet, and that must read as incomplete instead of failing or
            // passing as "nothing unanswered".
            for (var i = 0; i < 3; i++) sub.Questions.Add(Q(QuestionTypeId.Boolean));
            var section = new Section { Id = Guid.NewGuid(), Subsections = new Subsections { sub } };
            var checklist = new Evaluation { Id = Guid.NewGuid(), Sections = new Sections { section } };
            var tree = new AnswerEvaluation();
            var qm = new QuestionManager(new VerticalStackPanel(), new ScrollViewer(), new PopupManager()) { Services = AppGlobalsHelper.WidgetServices };
            qm.Setup(new AssessmentManager(), null);
            var before = qm.IsEvaluationFullyAnswered(checklist, tree);
            // Answers sit under a repeat of the subsection inside a repeat of the section, so both
            // levels must be added before any of the three answers can be stored.
            var repeat = tree.AnswerSections.Add(section, new QuestionPrefabs()).AnswerSubsections.Add(sub.Id);
            foreach (var q in sub.Questions) repeat.Answers.Add(q.Id).AnswerText = "T";
            return (before, qm.IsEvaluationFullyAnswered(checklist, tree));
        });
        Assert.False(none);
        Assert.True(all);
    }

    /// <summary>
    /// When the option requires a comment, the panel takes over from the header icon, and its icon
    /// changes from required to commented once text exists. When it does not, the panel stays
    /// hidden and only the header icon reports a comment. The values are each widget's own flag, so
    /// the third row expects the required icon's flag to be true although the panel is hidden.
    /// </summary>
    public static TheoryData<bool, string?, bool, bool, bool, bool> Comments() => new()
    {
        // option requires a comment, comment, header icon, required icon, comment icon, comment panel
        { true, null, false, true, false, true },
        { true, "seen", false, false, true, true },
        { false, "seen", true, true, false, false },
        { false, null, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Comments))]
    public void The_comment_icons_follow_the_option_rule_and_the_comment(bool requires, string? comment, bool header, bool requiredIcon, bool commentIcon, bool panel)
    {
        var shown = ui.On(() =>
        {
            var option = new QuestionOption { Id = Guid.NewGuid(), RequireComment = requires };
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Option, QuestionOptions = new QuestionOptions([option]) };
            var answers = new Answers();
            var answer = answers.Add(question.Id);
            // The rule belongs to the selected option, so the answer must name that option for
            // RequireComment to apply.
            answer.AnswerText = option.Id.ToString("D");
            answer.Comment = comment;
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            // The frame finds the answer through this delegate, so it has to be assigned before
            // SetCommentIndicator is called.
            frame.FindAnswer = answers.FindByQuestion;
            frame.SetCommentIndicator();
            return (frame.iconCommentIcon!.Visible, frame.iconForcedCommentRequiredIcon.Visible, frame.iconForcedCommentIcon.Visible, frame.pnlForcedComment.Visible);
        });
        Assert.Equal((header, requiredIcon, commentIcon, panel), shown);
    }

    [Fact]
    public void The_comment_icons_create_no_answer()
    {
        var created = ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean };
            var answers = new Answers();
            // This callback adds a record whenever it is called. If Setup or the icon refresh used
            // it in place of FindAnswer, the count would be 1, and a question merely displayed
            // would gain an empty answer.
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question, getAnswerCallback = id => answers.Add(id) });
            frame.FindAnswer = answers.FindByQuestion;
            frame.SetCommentIndicator();
            return answers.Count;
        });
        Assert.Equal(0, created);
    }

    [Theory]
    [InlineData(false, false, true, true, false)]  // needs an answer: the marker follows the renderer
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, true, false, true)]   // optional: the badge, never the marker
    [InlineData(false, true, true, false, false)]  // read-only: neither
    public void The_marker_shows_only_for_questions_that_need_an_answer(bool optional, bool readOnly, bool show, bool marker, bool badge)
    {
        var shown = ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean, Optional = optional, Readonly = readOnly };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            // The argument is only the renderer's wish. Optional and read-only override it: with
            // show true, an optional question still gives marker false and badge true, and a
            // read-only one gives false for both.
            frame.SetAnsweredIndicator(show);
            return (frame.imgIsAnswered.Visible, frame.txtIsOptional!.Visible);
        });
        Assert.Equal((marker, badge), shown);
    }

    [Fact]
    public void A_read_only_and_hidden_question_keeps_an_inactive_frame_and_a_fixed_comment()
    {
        var (hiddenBoth, hiddenOnly, commentReadOnly) = ui.On(() =>
        {
            PrefabQuestionBase Frame(bool ro, bool hidden) => new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions
            {
                services = AppGlobalsHelper.WidgetServices,
                parent = new VerticalStackPanel(),
                question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean, Readonly = ro, Hidden = hidden },
            });
            var both = Frame(true, true);
            // The first two values are negated, so true means the frame is inactive. Read-only
            // together with hidden deactivates it, while hidden alone leaves it visible.
            return (!both.Root.Visible, !Frame(false, true).Root.Visible, both.inpForcedComment.Readonly);
        });
        Assert.True(hiddenBoth);
        Assert.False(hiddenOnly);
        // The comment box follows the question's read-only flag, so a comment cannot be edited
        // where the answer cannot.
        Assert.True(commentReadOnly);
    }

    [Theory]
    [InlineData(PopupType.QuestionContextMenu, false)]
    [InlineData(PopupType.SubSectionMenu, false)]
    [InlineData(PopupType.List, true)]
    [InlineData(PopupType.LookupList, true)]
    public void The_pop_up_host_dims_the_screen_except_for_the_menus_and_Hide_closes_everything(PopupType type, bool dimmed)
    {
        var (overlay, afterHide) = ui.On(() =>
        {
            var popups = new PopupManager();
            // A list is opened first so that the overlay is already on. For the two menu types the
            // next Show must therefore switch it off, not just leave it alone.
            popups.Show(new MenuPopupOptions { PopupType = PopupType.List });
            popups.Show(new MenuPopupOptions { PopupType = type });
            var shown = popups.overlayPanelBackground.Visible;
            popups.Hide();
            // Checks the host, the overlay and the form of every enum value, so a form left open
            // beneath the last one shown is caught too.
            var anyOpen = popups.Root.Visible || popups.overlayPanelBackground.Visible
                || Enum.GetValues<PopupType>().Any(t => popups.Form(t).Root.Visible);
            return (shown, anyOpen);
        });
        Assert.Equal(dimmed, overlay);
        Assert.False(afterHide);
    }

    [Fact]
    public void A_pop_up_of_no_type_is_a_programming_error()
    {
        var message = ui.On(() =>
        {
            var popups = new PopupManager();
            // The options leave PopupType unset, and Show must reject that with an exception
            // instead of opening some default form.
            var error = Assert.Throws<ArgumentException>(() => popups.Show(new MenuPopupOptions()));
            return error.Message;
        });
        Assert.StartsWith(PopupManager.WrongTypeMessage, message);
    }

    [Fact]
    public void The_subsection_menu_numbers_its_rows_and_marks_the_current_and_the_unanswered()
    {
        var rows = ui.On(() =>
        {
            var section = new Section { Id = Guid.NewGuid(), Subsections = new Subsections() };
            // Eleven subsections bring the numbers to two digits, which shows the padding: " 1."
            // has a leading space and "10." has none.
            for (var i = 1; i <= 11; i++)
                section.Subsections.Add(new Subsection { Id = Guid.NewGuid(), Name = "Area " + i, Questions = new Questions { Q(QuestionTypeId.Boolean) } });
            var answerSection = new AnswerSection(section.Id);
            var first = answerSection.AnswerSubsections.Add(section.Subsections[0].Id);
            // Only the first area is answered and the second is passed as current. Row 1 therefore
            // has no marks, row 2 has both, and row 10 has only the unanswered one.
            first.Answers.Add(section.Subsections[0].Questions[0].Id).AnswerText = "T";
            var popups = new PopupManager();
            var menu = new SubSectionsListPopupForm(popups);
            // Registering the form before Show makes the manager fill this instance, so its rows
            // can be read afterwards.
            popups.SetForm(PopupType.SubSectionMenu, menu);
            popups.Show(new SubSectionsListOptions
            {
                PopupType = PopupType.SubSectionMenu, section = section, answerSection = answerSection, evaluation = new Evaluation(),
                answerEvaluation = new AnswerEvaluation(), assessmentSectionCount = 1, currentSubSectionId = section.Subsections[1].Id,
            });
            return (menu.subSectionListItems.Select(r => (r.txtSubSectionName.Text, r.pnlHighlightedBg.Visible, r.pnlNotAnsweredIndicator.Visible)).ToList(), menu.SectionListButton.Visible);
        });
        Assert.Equal((" 1. Area 1", false, false), rows.Item1[0]);
        Assert.Equal((" 2. Area 2", true, true), rows.Item1[1]);
        Assert.Equal(("10. Area 10", false, true), rows.Item1[9]);
        // Exactly one row is highlighted, the current subsection.
        Assert.Single(rows.Item1, r => r.Item2);
        // With a section count of 1 there is no other section to go to, so the button to the
        // section list stays hidden.
        Assert.False(rows.Item2);
    }

    /// <summary>
    /// The cases separate rounding from its near misses. 0.29f is stored slightly below 0.29, so
    /// cutting off decimals could give 28, and half a percent must become 1, where rounding half to
    /// even would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46")]
    [InlineData(0.29f, "29")]
    [InlineData(0.005f, "1")]
    [InlineData(1f, "100")]
    public void Section_progress_is_rounded_as_the_job_list_rounds_it(float fraction, string expected)
    {
        Assert.Equal(expected, PrefabSectionListItem.FormatPercentage(fraction));
        // The job list formats the same fraction with its own method, so both are checked against
        // one expected text. A change to either one's rounding fails here.
        Assert.Equal(expected + "%", new JobDetail { Logs = [new Log { AnswerEvaluation = new AnswerEvaluation { PercComplete = fraction } }] }.GetCompletionPercentage());
    }

    [Fact]
    public void A_section_row_shows_its_score_and_alerts_and_a_section_that_needs_nothing_is_done()
    {
        var (score, alerts, done) = ui.On(() =>
        {
            var row = PrefabSectionListItem.Create(new VerticalStackPanel(), () => { });
            row.SetContent("Roof", true, 75, 0, 1);
            // With no possible answers there is no progress to measure, and the row must show as
            // done instead of staying at zero.
            row.SetProgress(new AnswerSection { PossibleAnswerCount = 0 });
            return (row.txtScore.Text, row.pnlCriticalContent.Visible && row.pnlHighContent.Visible, row.icoDone.Visible);
        });
        Assert.Equal("Score 75%", score);
        Assert.True(alerts);
        Assert.True(done);
    }

    [Fact]
    public void A_question_link_opens_only_web_addresses()
    {
        var opened = new List<string>();
        // The with expression makes a copy, so the recording delegate replaces OpenLink for this
        // test only and the shared WidgetServices keep their own.
        var services = AppGlobalsHelper.WidgetServices with { OpenLink = link => { opened.Add(link); return true; } };
        ui.On(() =>
        {
            // A link is a label and an address separated by a bar. The first is passed on with its
            // space unchanged, the second is refused for its file scheme, and the third has no
            // address to open.
            foreach (var link in new[] { "Manual|https://example.com/pump manual.pdf", "Script|file:///etc/passwd", "No address" })
            {
                var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = Q(QuestionTypeId.Boolean), hyperlink = link });
                // Services is replaced after Setup and before the click handler runs, so the
                // handler must read it at that moment for the link to reach the list.
                frame.Services = services;
                frame.OnInstructionsSelected();
            }
            return 0;
        });
        Assert.Equal(new[] { "https://example.com/pump manual.pdf" }, opened);
    }
}
