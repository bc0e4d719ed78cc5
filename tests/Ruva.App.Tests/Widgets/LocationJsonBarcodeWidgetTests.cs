/*
 * Checks the widgets that capture a location, show JSON as a table and scan a barcode, without a
 * real device behind them. WidgetBed builds one widget inside a question frame and returns it with
 * a recording host, whose Stored list shows what the widget saved. Fakes for location, clock,
 * scanner and party look-up go in through a copy of the harness services, put on the frame before
 * the widget is built. Widgets are pressed through ui.On, and where an answer arrives later the
 * test pumps the UI until it is there.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Widgets;

internal static class WidgetBed
{
    /// <summary>
    /// The order matters: the question is tuned first, then the stored answer is put in the host,
    /// then the frame gets its services, and the widget is built last, so it sees the read-only
    /// flag, sub type, answer and fakes from the start. T must be the widget class that the
    /// template of the given type builds, or the cast at the end throws.
    /// </summary>
    public static (T Widget, RecordingHost Host) Build<T>(QuestionTypeId type, Answer? stored = null, Action<Question>? tune = null, WidgetServices? services = null) where T : PrefabEmbeddedQuestion
    {
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, Summary = "Q" };
        tune?.Invoke(question);
        var host = new RecordingHost();
        if (stored != null)
        {
            // The question's id is new on each call, so the answer is tied to it here. This
            // changes the caller's object, which should therefore not be shared between two
            // builds.
            stored.QuestionId = question.Id;
            host.Answers.Add(stored);
        }
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
        frame.QuestionId = question.Id;
        // Replaces the harness services given to Setup above. It has to come before Build, which
        // is handed this frame.
        if (services != null) frame.Services = services;
        return ((T)WidgetTypes.Template(type).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, stored, host)).Widget, host);
    }
}

[Collection(UiCollection.Name)]
public sealed class LocationWidgetTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this holds the alert service as it was before
    /// that test. Dispose puts it back after a test has installed its recording alerts.
    /// </summary>
    private readonly IModalAlert? _alerts = ModalAlert.Service;

    public void Dispose() => ModalAlert.Service = _alerts;

    [Fact]
    public void A_location_is_recorded_with_its_time_in_plain_digits_whatever_the_culture()
    {
        // The copy differs from the harness services in location and clock alone. Both are fixed,
        // so the stored text can be compared character by character.
        var services = AppGlobalsHelper.WidgetServices with
        {
            // The fix as the location service gives it (a float), read as the value it stands for.
            Locate = () => Task.FromResult(new LocateOutcome(new Loc { Latitude = GeoLocate.FixValue(-33.918f), Longitude = GeoLocate.FixValue(18.4241f) }, null)),
            Clock = () => new DateTimeOffset(2025, 6, 15, 9, 41, 27, TimeSpan.FromHours(2)),
        };
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German culture writes a decimal comma and dates with dots, so text formatted by the
            // current culture could not match the strings expected below. The finally block
            // restores the old culture even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var (widget, host) = ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionLocationDateTime>(QuestionTypeId.LocationDateTime, services: services));
            ui.On(() => widget.btnButton.DoClick());
            // Locate returns a task, so the answer need not be stored when DoClick returns.
            ui.PumpUntil(() => host.Stored.Count == 1, what: "the fix to be stored");
            // The stored form has three fields split by bars: latitude and longitude with a comma
            // between them, then the time twice, month first and with its offset.
            Assert.Equal("-33.918,18.4241|06/15/2025 09:41:27 +02:00|06/15/2025 09:41:27 +02:00", ui.On(() => host.Stored[0].Text));
            // Shown to six decimals and day first; the button keeps its caption for the next capture.
            Assert.Equal("-33.918000, 18.424100\n15/06/2025 09:41", ui.On(() => widget.txtDisplayLocationDateTime.Text));
            Assert.Equal(PrefabEmbeddedQuestionLocationDateTime.CaptureText, ui.On(() => widget.txtDisplayText.Text));
            // The calculation value is the clock time as written, 09:41:27, with the +02:00
            // neither added nor taken off.
            var value = widget.GetAnswerForCalculation(new Question { QuestionTypeId = QuestionTypeId.LocationDateTime }, new Answer { AnswerText = host.Stored[0].Text });
            Assert.Equal(new DateTime(2025, 6, 15, 9, 41, 27), value.Value);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_captured_location_shows_whole_at_both_widths()
    {
        PrefabEmbeddedQuestionLocationDateTime widget = null!;
        ui.Show(() =>
        {
            (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionLocationDateTime>(QuestionTypeId.LocationDateTime,
                new Answer { Id = Guid.NewGuid(), AnswerText = "-33.918,18.4241|12/27/2026 14:05:09 +02:00|12/27/2026 14:05:09 +02:00" });
            var page = new VerticalStackPanel();
            page.Widgets.Add(widget.Question!.Root);
            return page;
        });
        ui.Pump(2);
        // The stored date is month first, 12/27, and the shown one day first. As 27 cannot be a
        // month, a mix-up of the two orders could not pass unseen.
        Assert.Equal("-33.918000, 18.424100\n27/12/2026 14:05", ui.On(() => widget.txtDisplayLocationDateTime.Text));
        ui.ScreenshotsAtTwoWidths("location-answer");
    }

    [Fact]
    public void A_failed_fix_changes_no_answer_and_the_next_press_tries_again_without_asking()
    {
        // Counts the calls to Locate. The second press is proved by this number, because the
        // failure text on the widget is the same after both tries.
        var tries = 0;
        var services = AppGlobalsHelper.WidgetServices with { Locate = () => { tries++; return Task.FromResult(new LocateOutcome(null, GeoLocateResults.TimedOutText)); } };
        var alerts = RecordingAlerts.Install();
        var (widget, host) = ui.On(() => WidgetBed.Build<PrefabEmbeddedQuestionLocationDateTime>(QuestionTypeId.LocationDateTime, services: services));
        ui.On(() => widget.btnButton.DoClick());
        ui.PumpUntil(() => widget.txtDisplayLocationDateTime.Text == GeoLocateResults.TimedOutText, what: "the failure to show");
        // The failure text goes to the display line alone. The answer stays untouched and the
        // button keeps its capture caption.
        Assert.Empty(ui.On(() => host.Stored));
        Assert.Equal(PrefabEmbeddedQuestionLocationDateTime.CaptureText, ui.On(() => widget.txtDisplayText.Text));
        ui.On(() => widget.btnButton.DoClick());
        ui.PumpUntil(() => tries == 2, what: "the second try");
        // Nothing was captured, so there is nothing to overwrite and nothing to ask.
        Assert.Empty(alerts.Shown);
    }

    /// <summary>
    /// Two fields show nothing. With three, the first and the last are shown and the middle one is
    /// passed over: "x" does no harm, and 03/07/2024 becomes 07/03/2024. Parts that cannot be read
    /// as coordinates or a time appear as they were stored.
    /// </summary>
    [Theory]
    [InlineData("1,2|03/07/2024 12:00:01 +02:00", "CAPTURE LOCATION", "")]
    [InlineData("1,2|x|03/07/2024 12:00:01 +02:00", "CAPTURE LOCATION", "1.000000, 2.000000\n07/03/2024 12:00")]
    [InlineData("somewhere|x|later", "CAPTURE LOCATION", "somewhere\nlater")]
    public void A_stored_answer_needs_three_fields_to_show(string stored, string caption, string line)
    {
        ui.On(() =>
        {
            var (widget, host) = WidgetBed.Build<PrefabEmbeddedQuestionLocationDateTime>(QuestionTypeId.LocationDateTime, new Answer { Id = Guid.NewGuid(), AnswerText = stored });
            Assert.Equal(caption, widget.txtDisplayText.Text);
            Assert.Equal(line, widget.txtDisplayLocationDateTime.Text);
            Assert.Empty(host.Stored);
        });
        // The calculation keeps the same rule of three fields. It is asked here on a widget that
        // was never built, so it has to work from the question and answer alone.
        Assert.Equal(InputType.Unanswered, new PrefabEmbeddedQuestionLocationDateTime().GetAnswerForCalculation(new Question { QuestionTypeId = QuestionTypeId.LocationDateTime }, new Answer { AnswerText = "1,2|03/07/2024 12:00:01 +02:00" }).InputType);
    }

    [Fact]
    public void A_read_only_location_cannot_be_captured()
    {
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionLocationDateTime>(QuestionTypeId.LocationDateTime, tune: q => q.Readonly = true);
            Assert.False(widget.btnButton.Enabled);
            // Activate is a second way to start the widget, apart from the button, and must refuse
            // as well.
            Assert.False(widget.Activate());
        });
    }
}

[Collection(UiCollection.Name)]
public sealed class DisplayJsonWidgetTests(UiHarness ui)
{
    /// <summary>
    /// Takes the plain cell texts out of the table rows, so that a whole table can be compared at
    /// once. The first row holds the column names.
    /// </summary>
    private static List<List<string>> Rows(PrefabEmbeddedQuestionDisplayJson widget) => widget.tabledata.Select(r => r.Values).ToList();

    [Fact]
    public void Rows_are_set_under_their_columns_by_name()
    {
        ui.On(() =>
        {
            // The two objects have different keys, so the columns are the union in order of first
            // appearance: a, b, c. In the second row the missing a gives an empty text, while c,
            // present but null, gives a single space.
            var answer = new Answer { Id = Guid.NewGuid(), AnswerExtra = "[{\"a\":1,\"b\":\"x\"},{\"b\":3,\"c\":null}]" };
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionDisplayJson>(QuestionTypeId.DisplayJson, answer);
            Assert.Equal([["a", "b", "c"], ["1", "x", ""], ["", "3", " "]], Rows(widget));
            Assert.False(widget.txtNoData.Visible);
            widget.SetTableData(answer);
            Assert.Equal(["a", "b", "c"], answer.TableColumnlist);
        });
    }

    /// <summary>
    /// The cases are empty text, a JSON null, an empty array, a cell that is itself an object, and
    /// text that is not JSON. In each the notice shows and the table stays empty, without even a
    /// header row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[{\"a\":{\"deep\":1}}]")]
    [InlineData("not json")]
    public void Anything_but_a_table_shows_no_data(string extra)
    {
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionDisplayJson>(QuestionTypeId.DisplayJson, new Answer { Id = Guid.NewGuid(), AnswerExtra = extra });
            Assert.True(widget.txtNoData.Visible);
            Assert.Empty(widget.tabledata);
        });
    }

    [Fact]
    public void A_long_table_reuses_a_screenful_of_rows()
    {
        var json = "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => "{\"n\":" + i + ",\"name\":\"row " + i + "\"}")) + "]";
        ui.Show(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionDisplayJson>(QuestionTypeId.DisplayJson, new Answer { Id = Guid.NewGuid(), AnswerExtra = json });
            return widget.Question!.Root;
        });
        var list = ui.Find<RecyclingList>("listScrollRect");
        // The offset counts 30 for each row, so 30 * 1500 = 45000 should bring index 1500 into
        // view, as checked below. If the row height changes, this factor must follow.
        ui.On(() => list.ScrollTo(30 * 1500));
        ui.Pump(2);
        ui.Screenshot("display-json");
        // The list holds 2000 records but may keep at most 40 row widgets, which rules out one
        // widget per record.
        Assert.InRange(ui.On(() => list.RowWidgetCount), 1, 40);
        Assert.Contains(1500, ui.On(() => list.ShownIndexes.ToList()));
    }
}

[Collection(UiCollection.Name)]
public sealed class BarcodeWidgetTests(UiHarness ui)
{
    /// <summary>
    /// Collects the options of each scanner opening. A test plays the scanner by calling the
    /// callbacks held in them.
    /// </summary>
    private readonly List<BarcodeScannerOptions> _openings = new();
    private readonly Lookup _lookup = new();


    /// <summary>
    /// Knows one number and answers any other with an empty Party, not with null. Asked records the
    /// numbers that got as far as the look-up.
    /// </summary>
    private sealed class Lookup : IPartyLookup
    {
        public List<string> Asked { get; } = new();
        public Task<Party?> ById(string idNumber)
        {
            Asked.Add(idNumber);
            return Task.FromResult<Party?>(idNumber == "8001015009087" ? new Party { ID = Guid.NewGuid() } : new Party());
        }
    }

    // A scanner that only records its openings, and a person look-up that knows one number.
    private WidgetServices Fakes => AppGlobalsHelper.WidgetServices with
    {
        OpenScanner = o =>
        {
            _openings.Add(o);
            return true;
        },
        CloseScanner = _ => { },
        Parties = _lookup,
    };

    [Fact]
    public void Without_a_sub_type_it_scans_one_dimensional_codes_and_stores_the_scan()
    {
        ui.On(() =>
        {
            var (widget, host) = WidgetBed.Build<PrefabEmbeddedQuestionBarcode>(QuestionTypeId.Barcode, services: Fakes);
            Assert.Equal("SCAN BARCODE", widget.txtScannedCode.Text);
            widget.btnScanBarcode.DoClick();
            // With no sub type set, the scanner is opened for one-dimensional codes.
            Assert.Equal(BarcodeSymbologies.OneDimensional, _openings.Single().barcodeTypes);
            _openings[0].OnBarcodeScanned!("4006381333931", Scantype.Scan);
            Assert.Equal("4006381333931", host.Stored.Single().Text);
            Assert.Equal(Scantype.Scan, host.GetAnsweredStatus(widget.Question!.QuestionId)!.Scantype);
            Assert.Equal("4006381333931", widget.txtScannedCode.Text);
            // Clearing does not remove the earlier entry from Stored but adds one with empty text,
            // hence the look at the last entry. The scan type goes back to manual capture with it.
            _openings[0].OnClearPreviousAnswer!();
            Assert.Equal("", host.Stored[^1].Text);
            Assert.Equal(Scantype.ManualCapture, host.GetAnsweredStatus(widget.Question.QuestionId)!.Scantype);
            Assert.Equal("SCAN BARCODE", widget.txtScannedCode.Text);
        });
    }

    [Theory]
    [InlineData(15, "expired", true)]
    [InlineData(14, "", false)]
    public void A_vehicle_disc_needs_fifteen_fields(int fields, string _, bool decoded)
    {
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionBarcode>(QuestionTypeId.Barcode, tune: q => q.QuestionSubTypeId = 4);
            var parts = Enumerable.Range(0, fields).Select(i => "f" + i).ToArray();
            // Index 14, the fifteenth field, holds the expiry date, and index 6 the licence
            // number. With 14 fields there is no index 14, so the date is left out and the code
            // must be shown as unrecognized.
            if (fields > 14) parts[14] = "2020-01-31";
            parts[6] = "CA 123-456";
            var code = string.Join("%", parts);
            widget.DisplayResults(code);
            Assert.Equal(decoded, widget.DetailsPanel.Visible);
            if (decoded)
            {
                Assert.Equal("CA 123-456", widget.txtVehicleLicenseNumber.Text);
                Assert.True(widget.txtDateOfExpiryWarning.Visible);
            }
            else Assert.Equal("Unrecognized format: \"" + code + "\"", widget.txtScannedCode.Text);
        });
    }

    [Fact]
    public void The_expiry_warning_starts_on_the_expiry_day()
    {
        var now = new DateTimeOffset(2025, 6, 15, 8, 0, 0, TimeSpan.FromHours(2));
        // The expiry day itself already counts as expired, even at 08:00, and the day before does
        // not. A date that does not exist, such as 30 February, gives no warning.
        Assert.True(PrefabEmbeddedQuestionBarcode.Expired("2025-06-15", now));
        Assert.False(PrefabEmbeddedQuestionBarcode.Expired("2025-06-16", now));
        Assert.False(PrefabEmbeddedQuestionBarcode.Expired("2025-02-30", now));
    }

    [Fact]
    public void Only_valid_identity_numbers_are_looked_up_and_an_invalid_one_is_no_answer()
    {
        var lookup = _lookup;
        ui.On(() =>
        {
            var (widget, host) = WidgetBed.Build<PrefabEmbeddedQuestionBarcode>(QuestionTypeId.Barcode, services: Fakes, tune: q =>
            {
                q.QuestionSubTypeId = 10;
                // The spaces around the reference are deliberate: the look-up must still be
                // recognised.
                q.Reference = "  Party.IdNumber ";
            });
            widget.btnScanBarcode.DoClick();
            _openings[^1].OnBarcodeScanned!("../../Users/1", Scantype.Scan);
            // The text is no valid identity number, so it is turned away before the look-up is
            // asked. The scan is still reported to the host, as an empty answer that needs
            // answering.
            Assert.Empty(lookup.Asked);
            Assert.Equal(PrefabEmbeddedQuestionBarcode.InvalidIdText, widget.txtFound.Text);
            Assert.Equal("", host.Stored.Single().Text);
            Assert.Equal(true, host.Stored.Single().NeedsAnswer);

            widget.btnScanBarcode.DoClick();
            _openings[^1].OnBarcodeScanned!("8001015009087", Scantype.Scan);
            // The fake look-up returns a finished task, so the found text can be checked in the
            // same step.
            Assert.Contains("8001015009087", lookup.Asked);
            Assert.Equal(PrefabEmbeddedQuestionBarcode.FoundText, widget.txtFound.Text);
        });
    }

    [Fact]
    public void A_read_only_barcode_cannot_open_the_scanner()
    {
        ui.On(() =>
        {
            var (widget, _) = WidgetBed.Build<PrefabEmbeddedQuestionBarcode>(QuestionTypeId.Barcode, services: Fakes, tune: q => q.Readonly = true);
            widget.btnScanBarcode.DoClick();
            Assert.Empty(_openings);
        });
    }
}
