/*
 * Lays out each question type of a list, in each of its looks, and looks for parts that are cut
 * off. EveryQuestion makes the questions, WidgetStage shows them one at a time, and LayoutCheck
 * compares the contents of the scroller with the width of the list. Failures are gathered over
 * both window widths and asserted once at the end, so one run reports them all.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>Every question type, in each of its looks, fits the list at the default width and at twice it.</summary>
[Collection(UiCollection.Name)]
public sealed class QuestionWidthTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// Long on purpose, and used for one option of four, so that a long label is laid out beside
    /// short ones.
    /// </summary>
    private const string LongOption = "Replaced the whole cable run between the two junction boxes";

    // The types with more than one look, and the looks of each.
    private static readonly (QuestionTypeId Type, QuestionSubType[] Looks)[] Looks =
    [
        (QuestionTypeId.Number, [QuestionSubType.NumberStandardDecimal, QuestionSubType.NumberPlusMinus, QuestionSubType.NumberPlusMinusNA]),
        (QuestionTypeId.Option, [QuestionSubType.OptionStandard, QuestionSubType.OptionButtons, QuestionSubType.OptionMultirowButtons]),
        (QuestionTypeId.Date, [QuestionSubType.DateTimeDate, QuestionSubType.DateTimeTime, QuestionSubType.DateTimeTimeScroller, QuestionSubType.DateTimeDateScroller, QuestionSubType.DateTimeCurrentDateAndTime]),
        (QuestionTypeId.Rating, [QuestionSubType.RatingFiveStar, QuestionSubType.RatingThreeFace, QuestionSubType.RatingFourFace]),
        (QuestionTypeId.Agreement, [QuestionSubType.AgreementFace, QuestionSubType.AgreementStar]),
        (QuestionTypeId.Duration, [QuestionSubType.HoursAndMinutes, QuestionSubType.MinutesAndSeconds]),
        (QuestionTypeId.AttachFile, [QuestionSubType.AttachFileFromGallery, QuestionSubType.AttachAll, QuestionSubType.AttachFile, QuestionSubType.AttachHyperlink, QuestionSubType.AttachExcel]),
        (QuestionTypeId.Barcode, [QuestionSubType.OneD, QuestionSubType.QR, QuestionSubType.Drivers, QuestionSubType.Vehicle, QuestionSubType.ZaId, QuestionSubType.DataMatrix]),
    ];

    /// <summary>
    /// Makes new questions at each call, so the second width doesn't get objects already used at
    /// the first. A type with looks gives one question per look (Number gives three); a type
    /// without gives one.
    /// </summary>
    private static IEnumerable<Question> EveryQuestion()
    {
        // Pages and adjustments are not questions of a list: no widget is registered for them.
        foreach (var type in Enum.GetValues<QuestionTypeId>().Except([QuestionTypeId.Page, QuestionTypeId.ItemAdjustment]))
        {
            // A type that isn't in the table gives a default tuple whose array is null, which
            // becomes an empty array here.
            var looks = Looks.FirstOrDefault(l => l.Type == type).Looks ?? [];
            // With no looks the loop still runs once, with a null sub-type, so the type isn't left
            // out.
            foreach (var look in looks.Length == 0 ? [(QuestionSubType?)null] : looks.Select(l => (QuestionSubType?)l))
            {
                var q = Q.Of(type, (int?)look, "What was done on site, in the operator's own words, before the handover");
                q.Summary = $"{type} {look} with a summary long enough to need two lines";
                q.QuestionOptions = new QuestionOptions();
                // Options are given to every type, whether or not its widget shows them; number 2
                // gets the long text.
                for (var i = 1; i <= 4; i++) q.QuestionOptions.Add(new QuestionOption { Id = Guid.NewGuid(), No = i, Text = i == 2 ? LongOption : "Choice " + i });
                yield return q;
            }
        }
    }

    [Fact]
    public void Every_question_type_and_label_fits_at_480_and_960_px()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var problems = new List<string>();
        try
        {
            foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
            {
                ui.ResizeWindow(window, width, RuvaGame.DefaultHeight);
                foreach (var q in EveryQuestion())
                {
                    WidgetStage stage;
                    try
                    {
                        // A question that can't be built is noted as a problem and skipped, so it
                        // doesn't hide the results of those after it.
                        stage = new WidgetStage(ui).Show([q]);
                    }
                    catch (Exception e)
                    {
                        problems.Add($"{width}px {q.Summary}: not built ({e.GetBaseException().Message})");
                        continue;
                    }
                    // Looked up anew for each question, since each one is shown on a new stage.
                    var scroller = ui.On(() => ui.Desktop.Root!.GetChildren(true, w => w is ScrollViewer).OfType<ScrollViewer>().First());
                    // Pictures are taken of these two looks only, once per width.
                    if (q.QuestionSubTypeId is (int)QuestionSubType.OptionButtons or (int)QuestionSubType.NumberPlusMinusNA)
                        ui.Screenshot($"width-{(QuestionSubType)q.QuestionSubTypeId}-{width}");
                    problems.AddRange(ui.On(() => LayoutCheck.Clipped(scroller, LayoutCheck.ListWidth(scroller)))
                        .Select(p => $"{width}px {q.QuestionTypeId}/{(QuestionSubType?)q.QuestionSubTypeId}: {p}"));
                }
            }
        }
        finally
        {
            // The window is shared with other tests, so its default size is put back even when a
            // step above throws.
            ui.ResizeWindow(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
