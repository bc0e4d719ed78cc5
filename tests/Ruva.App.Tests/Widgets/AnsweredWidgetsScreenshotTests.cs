/*
 * Builds one page of widgets that already hold answers, takes a picture at the top and another
 * further down, and then checks that the loop met no errors. The pictures are for a person to look
 * at; the only assertion is on the loop errors, so a wrong drawing does not fail the test.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>The widgets of this family answered, on one page, for looking at.</summary>
[Collection(UiCollection.Name)]
public sealed class AnsweredWidgetsScreenshotTests(UiHarness ui)
{
    [Fact]
    public void Answered_widgets_draw_their_answers()
    {
        // Each text is in the stored form of its own question type, such as parts split by bars
        // for OTP and LocationDateTime. DisplayJson has an empty text and takes its rows from the
        // extra field instead.
        var stored = new (QuestionTypeId Type, int? Sub, string Text, string? Extra)[]
        {
            (QuestionTypeId.Date, (int)QuestionSubType.DateTimeDateScroller, "03/07/2024 12:00:01 +02:00", null),
            (QuestionTypeId.Date, (int)QuestionSubType.DateTimeTimeScroller, "01/02/0001 14:30:00 +02:00", null),
            (QuestionTypeId.Duration, (int)QuestionSubType.HoursAndMinutes, "01:30", null),
            (QuestionTypeId.Signature, null, "{\"l\":[\"80,15 120,40 160,10 200,45\",\"90,-10 210,-10\"]}", "mobile"),
            (QuestionTypeId.Barcode, 1, "4006381333931", null),
            (QuestionTypeId.OTP, null, "1|1|082 555 1234|123456|06/15/2025 09:41:27 +02:00", null),
            (QuestionTypeId.LocationDateTime, null, "-33.9249,18.4241|06/15/2025 09:41:27 +02:00|06/15/2025 09:41:27 +02:00", null),
            (QuestionTypeId.UserSelector, null, Guid.NewGuid().ToString(), null),
            (QuestionTypeId.ViewDocument, 4010, "06/15/2025 09:41:27 +02:00", null),
            (QuestionTypeId.DisplayJson, null, "", "[{\"Part\":\"Valve\",\"Qty\":2},{\"Part\":\"Seal\",\"Qty\":4}]"),
        };
        ui.Show(() =>
        {
            var page = new VerticalStackPanel { Spacing = 4 };
            foreach (var (type, sub, text, extra) in stored)
            {
                // The user selector's text is only a random id, so the readable name is supplied
                // in Custom.
                var answer = new Answer { Id = Guid.NewGuid(), AnswerText = text, AnswerExtra = extra, Custom = type == QuestionTypeId.UserSelector ? "EMP-7 - Thabo Nkosi" : null };
                var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestion>(type, answer, q =>
                {
                    q.QuestionSubTypeId = sub;
                    q.Summary = type.ToString();
                });
                page.Widgets.Add(widget.Question!.Root);
            }
            return new ScrollViewer { Content = page };
        });
        ui.Pump(2);
        ui.Screenshot("widgets-answered");
        // The page is taller than one picture, so the second one starts 1200 pixels down, after
        // two frames for the new position to be drawn.
        ui.On(() => ((ScrollViewer)ui.Desktop.Root!).ScrollPosition = new Microsoft.Xna.Framework.Point(0, 1200), frames: 2);
        ui.Screenshot("widgets-answered-scrolled");
        Assert.Empty(ui.LoopErrors);
    }
}
