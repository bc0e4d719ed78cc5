/*
 * Tests the question menu and the comment editor that open from a question's frame. Screen joins
 * the parts: the frame's contextMenuCallback is the PopupManager's Show, and its commentsCallback
 * adds to a list that stands for the renderer. From there a test opens the menu through the frame,
 * goes on to the editor or the camera toggles, and checks what reached the answer, the list or the
 * settings. The forms are fetched from the manager by PopupType, which works once
 * WidgetPopups.Register has run.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class QuestionPopupTests(UiHarness ui) : IDisposable
{
    public void Dispose() => ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);

    /// <summary>
    /// The frame gets the same answer object at each request, so a test can see whether its comment
    /// was changed. The comment is given both to the answer and to the frame, where null becomes an
    /// empty string. Without services the frame uses those of the run.
    /// </summary>
    private static (PopupManager Popups, PrefabQuestionBase Frame, List<(Guid, string?)> Reported, Answer Answer) Screen(QuestionTypeId type, string hyperlink = "", string? comment = null, WidgetServices? services = null)
    {
        var popups = new PopupManager();
        WidgetPopups.Register(popups);
        // The text carries a link after the bar, so the tests can check that the editor shows only
        // the part in front of it.
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, No = "3", Summary = "Valve", Text = "Check the valve|https://example.com/valve" };
        var answer = new Answer { Id = Guid.NewGuid(), QuestionId = question.Id, Comment = comment };
        var reported = new List<(Guid, string?)>();
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions
        {
            services = services ?? AppGlobalsHelper.WidgetServices,
            parent = new VerticalStackPanel(),
            question = question,
            hyperlink = hyperlink,
            comments = comment ?? "",
            getAnswerCallback = _ => answer,
            contextMenuCallback = popups.Show,
            commentsCallback = (id, text) => reported.Add((id, text)),
        });
        frame.QuestionId = question.Id;
        return (popups, frame, reported, answer);
    }

    /// <summary>
    /// Goes the whole way by real clicks and keys: notes button, menu, comments row, editor,
    /// accept. The text has to arrive in two places, the renderer's callback and the frame's own
    /// comment box.
    /// </summary>
    [Fact]
    public void A_comment_typed_in_the_editor_reaches_the_frame_and_the_renderer_and_closes_the_pop_ups()
    {
        var (popups, frame, reported) = ui.On(() =>
        {
            var (p, f, r, _) = Screen(QuestionTypeId.Text);
            // The frame and the pop-ups share one panel, and the pop-ups are added last so that
            // they lie over the frame.
            var page = new Panel();
            page.Widgets.Add(f.Root);
            page.Widgets.Add(p.Root);
            return (p, f, r);
        });
        // The parent is the panel made above, so this shows the frame and the pop-ups together.
        ui.Show(() => (Widget)popups.Root.Parent!);
        ui.Click(frame.btnNotes.Id);
        Assert.True(ui.IsShown("pnlContextMenu"));
        ui.Click("btnComments");
        Assert.True(ui.IsShown("pnlCommentsPopup"));
        Assert.Equal("Check the valve", ui.On(() => ((CommentsPopupForm)popups.Form(PopupType.Comments)).txtQuestionText.Text));
        ui.Type("commentsInputField", "Seal replaced");
        ui.Screenshot("comment-editor");
        ui.Click("btnCommentsAccept");
        Assert.Equal("Seal replaced", ui.On(() => reported.Single().Item2));
        Assert.Equal("Seal replaced", ui.On(() => frame.inpForcedComment.Text));
        Assert.False(ui.On(() => popups.IsOpen));
    }

    /// <summary>
    /// Clear empties only the editor's box. The answer keeps "Old note" and nothing is reported,
    /// because the text leaves the editor on accept and not before.
    /// </summary>
    [Fact]
    public void Clear_then_cancel_leaves_the_stored_comment()
    {
        ui.On(() =>
        {
            var (popups, frame, reported, answer) = Screen(QuestionTypeId.Text, comment: "Old note");
            frame.OnMenuSelected();
            var menu = (ContextMenuPopupForm)popups.Form(PopupType.QuestionContextMenu);
            // The filled icon shows that the question already has a comment.
            Assert.True(menu.pnlCommentsIconFull.Visible);
            menu.btnComments.DoClick();
            var editor = (CommentsPopupForm)popups.Form(PopupType.Comments);
            Assert.Equal("Old note", editor.commentsInputField.Text);
            editor.OnClear();
            Assert.Equal("", editor.commentsInputField.Text);
            editor.OnCancelled();
            Assert.Equal("Old note", answer.Comment);
            Assert.Empty(reported);
            Assert.False(popups.IsOpen);
        });
    }

    [Theory]
    [InlineData(QuestionTypeId.Photo, "", true, false)]
    [InlineData(QuestionTypeId.PhotoOrReason, "Manual|https://example.com", true, true)]
    [InlineData(QuestionTypeId.Text, "no bar here", false, false)]
    public void The_menu_shows_camera_rows_for_photos_and_a_link_row_for_a_labelled_link(QuestionTypeId type, string hyperlink, bool cameras, bool link)
    {
        ui.On(() =>
        {
            var (popups, frame, _, _) = Screen(type, hyperlink);
            frame.OnMenuSelected();
            var menu = (ContextMenuPopupForm)popups.Form(PopupType.QuestionContextMenu);
            Assert.Equal(cameras, menu.pnlDeviceCamera.Visible && menu.pnlInAppCamera.Visible);
            Assert.Equal(link, menu.pnlHyperlinkContainer.Visible);
            if (link) Assert.Equal("Manual", menu.txtHyperlink.Text);
        });
    }

    /// <summary>
    /// OverrideDeviceCamera is true for the in-app camera and false for the device camera.
    /// </summary>
    [Fact]
    public void The_camera_choice_is_stored_and_shown_at_the_next_opening()
    {
        ui.On(() =>
        {
            var (popups, frame, _, _) = Screen(QuestionTypeId.Photo);
            frame.OnMenuSelected();
            var menu = (ContextMenuPopupForm)popups.Form(PopupType.QuestionContextMenu);
            menu.OnClickInAppCameraToggle();
            Assert.True(AdapterLocal.Load<UserSettings>()!.OverrideDeviceCamera);
            popups.Hide();
            // The same menu object is used after it was hidden, so the toggles have to be set from
            // the stored settings at each opening.
            frame.OnMenuSelected();
            Assert.True(menu.tglInAppCamera.IsChecked);
            Assert.False(menu.tglDeviceCamera.IsChecked);
            menu.OnClickDeviceCameraToggle();
            Assert.False(AdapterLocal.Load<UserSettings>()!.OverrideDeviceCamera);
        });
    }

    /// <summary>
    /// The frame's services and the local store are given opposite values, so a menu that read the
    /// wrong one would show the wrong toggle.
    /// </summary>
    [Fact]
    public void The_camera_choice_goes_to_the_settings_of_the_frames_services()
    {
        ui.On(() =>
        {
            var stored = new UserSettings { OverrideDeviceCamera = true };
            var saves = new List<bool>();
            var services = AppGlobalsHelper.WidgetServices with
            {
                LoadSettings = () => new UserSettings { OverrideDeviceCamera = stored.OverrideDeviceCamera },
                SaveSettings = s => { stored = s; saves.Add(s.OverrideDeviceCamera); },
            };
            AdapterLocal.Save(new UserSettings { OverrideDeviceCamera = false });
            var (popups, frame, _, _) = Screen(QuestionTypeId.Photo, services: services);
            frame.OnMenuSelected();
            var menu = (ContextMenuPopupForm)popups.Form(PopupType.QuestionContextMenu);
            Assert.True(menu.tglInAppCamera.IsChecked);
            // The in-app camera is already chosen, so choosing it again saves nothing. Only the
            // switch to the device camera does, which leaves a single false in the list.
            menu.OnClickInAppCameraToggle();
            Assert.Empty(saves);
            menu.OnClickDeviceCameraToggle();
            Assert.Equal([false], saves);
            Assert.False(AdapterLocal.Load<UserSettings>()!.OverrideDeviceCamera);
        });
    }
}
