/*
 * Checks how a question frame and its widget come by their services. The frame takes them from its
 * setup options, and the widget reads them through the frame set as its Question. One test leaves
 * them out and expects reading them to throw; the other hands over a recognisable copy and follows
 * it from frame to widget.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>Frames, widgets and renderers that nobody handed services to say so in a test run.</summary>
[Collection(UiCollection.Name)]
public sealed class HandedServicesTests(UiHarness ui)
{
    [Fact]
    public void Without_handed_services_the_frame_its_widget_and_the_renderers_throw()
    {
        ui.On(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Barcode };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { parent = new VerticalStackPanel(), question = question });
            // Setup passes without services and only reading them throws. The message must name
            // the missing type and the question id, so that the failing frame can be found.
            var error = Assert.Throws<InvalidOperationException>(() => frame.Services);
            Assert.Contains("WidgetServices", error.Message);
            Assert.Contains(question.Id.ToString(), error.Message);

            var widget = new PrefabEmbeddedQuestionBarcode();
            Assert.Throws<InvalidOperationException>(() => widget.Services);
            widget.Question = frame;
            // Being attached to a frame is not enough: this frame has no services either, so the
            // widget still throws.
            Assert.Throws<InvalidOperationException>(() => widget.Services);

            Assert.Throws<InvalidOperationException>(() => new QuestionManager(new VerticalStackPanel(), new ScrollViewer(), new PopupManager()).Services);
            Assert.Throws<InvalidOperationException>(() => new LandscapeKioskQuestionManager().Services);
        });
    }

    [Fact]
    public void A_frame_keeps_the_services_it_was_handed_and_hands_them_to_its_widget()
    {
        ui.On(() =>
        {
            var at = new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.FromHours(1));
            // The copy differs from the shared services only in its clock, which leaves those
            // untouched and makes the fixed time proof of where the widget's services came from.
            var services = Ruva.App.Shell.AppGlobalsHelper.WidgetServices with { Clock = () => at };
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Barcode };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { parent = new VerticalStackPanel(), question = question, services = services });
            var widget = new PrefabEmbeddedQuestionBarcode { Question = frame };
            Assert.Same(services, frame.Services);
            Assert.Equal(at, widget.Services.Clock());
        });
    }
}
