/*
 * Exercises the notes pop-up, the question-text pop-up and the renderer's set-up directly, without
 * opening a run. Widgets are put on the desktop with ui.Show, driven by widget id through ui.Type
 * and ui.Click, and read back inside ui.On. PopupNotesForm keeps its callback and text widgets in
 * static members, so its state outlives a form and has to be cleared between tests. The last test
 * needs no desktop content, as it only compares the objects QuestionManager holds before and after
 * Setup.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Widgets;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Runner;

/// <summary>The notes and question-text pop-ups on their own (no screen of the run opens them).</summary>
[Collection(UiCollection.Name)]
public sealed class NotesAndQuestionTextPopupTests(UiHarness ui) : IDisposable
{
    public void Dispose()
    {
        // The callback is static, so without this reset a later test could still reach this test's
        // list. Focus is dropped as well because typing may leave it on a text box of this test.
        PopupNotesForm.clickedCallback = null;
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
    }

    [Fact]
    public void Notes_typed_and_accepted_reach_the_opener_and_cancel_sends_nothing()
    {
        var accepted = new List<string>();
        var form = new PopupNotesForm();
        ui.Show(() =>
        {
            var modal = form.BuildModalContainer();
            form.Setup(modal, "Fire exit /c[red]clear", "Check both doors", accepted.Add);
            return modal;
        });
        // The summary contains a rich-text colour command, and it must come back as literal
        // characters instead of being consumed as formatting.
        Assert.Equal("Fire exit /c[red]clear", ui.On(() => UiHelper.ShownText(PopupNotesForm.popTxtQuestionSummary!.Text)));
        Assert.Equal("Check both doors", ui.On(() => UiHelper.ShownText(PopupNotesForm.popTxtQuestionDescription!.Text)));
        ui.Type("txtComments", "Door 2 blocked");
        ui.Click("btnCancel");
        // Cancel is clicked while text is already typed, so an empty list shows that the text was
        // withheld and not merely missing. The form still answers Accept afterwards, and that
        // sends the same text once.
        Assert.Empty(accepted);
        ui.Click("btnAccept");
        Assert.Equal(["Door 2 blocked"], accepted);
        ui.Screenshot("notes-popup");
    }

    [Fact]
    public void A_container_without_the_parts_gives_empty_notes()
    {
        var accepted = new List<string>();
        ui.On(() =>
        {
            var form = new PopupNotesForm();
            // A bare Panel has none of the named widgets, so there is no comment box to read, and
            // accepting must still call back, with an empty string instead of null.
            form.Setup(new Panel(), "S", "T", accepted.Add);
            form.OnAcceptClicked();
        });
        Assert.Equal([""], accepted);
    }

    [Fact]
    public void The_question_text_pop_up_shows_the_question_and_closes_with_its_button_or_the_back_key()
    {
        var popup = new QuestionTextPopup();
        var question = new Question { No = "2.3", Summary = "Extinguishers", Text = "Pressure gauge in the green|https://example.test/help" };
        ui.Show(() =>
        {
            var page = new Panel();
            page.Widgets.Add(popup.Root);
            return page;
        });
        Assert.False(ui.On(() => popup.IsShown));
        ui.On(() => popup.Show("Question", question), frames: 2);
        Assert.True(ui.On(() => popup.IsShown));
        // The question text is expected whole, including the bar and the address after it.
        Assert.Equal(("Question", "2.3", "Extinguishers", question.Text),
            ui.On(() => (UiHelper.ShownText(popup.Title.Text), UiHelper.ShownText(popup.QuestionNumber.Text), UiHelper.ShownText(popup.QuestionSummary.Text), UiHelper.ShownText(popup.QuestionText.Text))));
        ui.Screenshot("question-text-popup");
        ui.Click("btnQuestionTextClose");
        Assert.False(ui.On(() => popup.IsShown));

        // A null title and a question with no fields set must still open, with the title shown as
        // an empty string.
        ui.On(() => popup.Show(null, new Question()), frames: 1);
        Assert.Equal("", ui.On(() => popup.Title.Text));
        ui.On(() => BackButtonClose.CloseLast(ui.Desktop.Root!), frames: 1);
        Assert.False(ui.On(() => popup.IsShown));
    }

    [Fact]
    public void The_renderer_keeps_its_modal_background_pop_up_container_and_question_list()
    {
        ui.On(() =>
        {
            var popups = new PopupManager();
            var list = new VerticalStackPanel();
            var qm = new QuestionManager(list, new ScrollViewer { Content = list }, popups) { Services = AppGlobalsHelper.WidgetServices };
            Assert.Null(qm.assessmentModelObjects);
            qm.Setup(AssessmentManager.Instance, null);
            // The expected object is a new instance, so this passes by comparing the three parts
            // by value: overlay, pop-up root and question list.
            Assert.Equal(new AssessmentModelObjects(popups.overlayPanelBackground, popups.Root, list), qm.assessmentModelObjects);
        });
    }
}
