/*
 * Tests the item capture screen from the scan to the stored answer line. Most tests build a
 * question whose capture settings switch fields on, open the screen through OpenCapture, choose an
 * item with the scanner double and finish with Done. They then look at the answer's lines, the
 * recorded toasts and the screen on top. Actions on the form go through ui.On, with frames pumped
 * where the screen needs time to follow.
 */
using Ruva.App.Inventory;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>
/// The collection also keeps these tests from overlapping, which matters because the bed and some
/// tests replace static services.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class ItemCaptureTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own bed,
    /// empty answer and fresh catalogue.
    /// </summary>
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Takes the user's route, through the list and its add button, so the options given to the
    /// list also reach the capture screen.
    /// </summary>
    private ItemCaptureForm OpenCapture(Question question, params TransactionTypeID[] types)
    {
        var list = _bed.OpenList(question, types);
        return _bed.AddLine(list);
    }

    private void Done(ItemCaptureForm capture)
    {
        // A warning within three seconds of the last is dropped. Resetting the time makes sure a
        // refusal from this press is told, even straight after another one.
        ui.On(() => capture.lastWarning = DateTimeOffset.MinValue);
        ui.On(() => capture.btnDone.DoClick());
        ui.Pump(2);
    }

    [Fact]
    public void A_scanned_code_with_a_serial_number_chooses_the_item_and_locks_the_serial()
    {
        var capture = OpenCapture(ItemBed.UsedQuestion("1", q => q.SerialNumberCaptureType = 1));
        Assert.True(_bed.Scanner.IsOpen);
        // The scanned text is split at "|~|": the first part is the item code, the second the
        // serial number, and the third must have no effect.
        ui.On(() => _bed.Scanner.Scan("|~|FLT-600|~|SN-77|~|ignored"));

        Assert.Equal(("Air filter 600", "SN-77", true), ui.On(() => (capture.txtBarcodeItemName.Text, capture.txtSerialNumber.Text, capture.txtSerialNumber.Readonly)));
        Done(capture);
        var line = Assert.Single(_bed.Answer.AnswerItems);
        // Nobody typed a quantity, so the 1 is the screen's own default.
        Assert.Equal(("FLT-600", "SN-77", 1f), (line.Code, line.SerialNumber, line.Quantity!.Value));
    }

    [Fact]
    public void An_unknown_code_warns_and_scans_again()
    {
        var capture = OpenCapture(ItemBed.UsedQuestion("1"));
        ui.On(() => _bed.Scanner.Scan("NOPE"));
        Assert.Contains(ItemCaptureForm.ItemNotFound, _bed.Toasts);
        // One request came from opening the screen, the second from the unknown code.
        Assert.Equal(2, _bed.Scanner.Requests.Count);
        // Leaving the scanner without any item chosen closes the capture screen.
        ui.On(() => _bed.Scanner.Last!.OnNoBarcodeScanned!());
        ui.Pump(2);
        Assert.Equal(SceneName.ItemList, _bed.TopName);
        Assert.Empty(_bed.Answer.AnswerItems);
    }

    /// <summary>
    /// Pairs a fault with the toast it must cause. The fault is a plain key that the test below
    /// compares to decide what to set up.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no item", "No item selected." },
        { "empty quantity", "No quantity selected." },
        { "comma quantity", "No quantity selected." },
        { "required batch", "No batch number captured." },
        { "required condition", "No condition selected." },
        { "required option", "No Colour selected." },
        { "meter not a number", "The meter reading \"1,5\" is not a number." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_is_told_and_nothing_is_saved(string fault, string message)
    {
        // Only the settings of the named fault are changed, so the other fields stay as the
        // question has them by default and do not add refusals of their own.
        var capture = OpenCapture(ItemBed.UsedQuestion("1", q =>
        {
            if (fault == "required batch") q.BatchCaptureType = 2;
            if (fault == "required condition") q.ConditionCaptureType = 3;
            if (fault == "required option")
            {
                q.OptionCaptureType = 2;
                q.OptionName = "Colour";
                q.QuestionOptions = new QuestionOptions([new QuestionOption { Id = Guid.NewGuid(), Text = "Red" }]);
            }
            if (fault == "meter not a number") q.MeterReadingCaptureType = 1;
        }));
        // Leaving out the scan is the whole set-up of the "no item" case; the other faults need an
        // item so that the check gets past that first refusal.
        if (fault != "no item") ui.On(() => _bed.Scanner.Scan("FLT-100"));
        ui.On(() =>
        {
            if (fault == "empty quantity") capture.txtItemCount.Text = "";
            // A decimal comma is not accepted: "2,5" gives the same message as an empty field and
            // is not read as 25 or 2.5.
            if (fault == "comma quantity") capture.txtItemCount.Text = "2,5";
            if (fault == "meter not a number") capture.txtMeterReading.Text = "1,5";
        });
        Done(capture);

        Assert.Equal(message, _bed.Toasts.Last());
        // A refusal must leave the capture screen open, so the user can correct the input.
        Assert.Equal(SceneName.ItemCapture, _bed.TopName);
        Assert.Empty(_bed.Answer.AnswerItems);
        if (fault == "required condition") ui.Screenshot("items-capture-refused");
    }

    [Fact]
    public void A_second_line_with_the_same_item_and_serial_number_is_refused_where_serials_are_unique()
    {
        var sale = ItemBed.UsedQuestion("1", q => { q.QuestionTypeId = QuestionTypeId.ItemExternalSale; q.SerialNumberCaptureType = 1; });
        var capture = OpenCapture(sale, TransactionTypeID.ExternalSale);
        ui.On(() => _bed.Scanner.Scan("FLT-100|~|S1"));
        // Seven is typed, yet the stored line must have quantity 1, since on this sale a serial
        // number stands for a single piece.
        ui.On(() => capture.txtItemCount.Text = "7");
        ui.On(() => capture.pnlAddItemButton.DoClick());
        ui.Pump(2);
        var first = Assert.Single(_bed.Answer.AnswerItems);
        Assert.Equal((1f, TransactionTypeID.ExternalSale), (first.Quantity!.Value, first.TransactionTypeID));
        // Add-another cleared the inputs, unlocked the serial field and opened the scanner for the next line.
        Assert.Equal(("", false), ui.On(() => (capture.txtSerialNumber.Text, capture.txtSerialNumber.Readonly)));

        // Repeats both the code and the serial of the stored line, which is the pair that must be
        // refused.
        ui.On(() => _bed.Scanner.Scan("FLT-100|~|S1"));
        Done(capture);
        Assert.Equal(ItemCaptureForm.DuplicateSerial, _bed.Toasts.Last());
        // The scan locked the serial field, so it is unlocked before another number goes in.
        // Changing S1 to S2 is enough for the same item to be accepted as a second line.
        ui.On(() => { capture.txtSerialNumber.Readonly = false; capture.txtSerialNumber.Text = "S2"; });
        Done(capture);
        Assert.Equal(2, _bed.Answer.AnswerItems.Count);
    }

    [Fact]
    public void Add_another_starts_the_next_line_with_no_option_carried_over()
    {
        var red = new QuestionOption { Id = Guid.NewGuid(), Text = "Red" };
        var capture = OpenCapture(ItemBed.UsedQuestion("1", q => { q.OptionCaptureType = 1; q.QuestionOptions = new QuestionOptions([red]); }));
        ui.On(() => _bed.Scanner.Scan("FLT-100"));
        // Calls the selection handler directly, as if the option had been picked, without opening
        // the option selector.
        ui.On(() => capture.OnOptionSelected(red));
        ui.On(() => capture.pnlAddItemButton.DoClick());
        ui.On(() => _bed.Scanner.Scan("FLT-600"));
        Done(capture);
        // False sorts before true, so the FLT-100 line comes first and FLT-600 second, whatever
        // order the answer has. The first must keep the red option and the second must have none.
        Assert.Equal([red.Id, (Guid?)null], _bed.Answer.AnswerItems.OrderBy(l => l.Code == "FLT-600").Select(l => l.QuestionOptionID));
    }

    [Fact]
    public void Editing_stores_what_the_batch_serial_and_expiry_fields_hold_even_when_emptied()
    {
        var line = new AnswerItem
        {
            ID = Guid.NewGuid(), ItemID = _bed.ItemCoded("FLT-100").ID, Code = "FLT-100", Quantity = 1, TransactionTypeID = TransactionTypeID.Used,
            BatchNumber = "B-OLD", SerialNumber = "S-OLD", ExpiryDate = DateTimeOffset.Now.AddDays(30),
        };
        // The line is in the answer before the list opens, so selecting it starts an edit and not
        // a new line.
        _bed.Answer.AnswerItems.Add(line);
        var list = _bed.OpenList(ItemBed.UsedQuestion("1", q => { q.BatchCaptureType = 1; q.SerialNumberCaptureType = 1; q.ExpiryCaptureType = 1; }));
        ui.On(() => list.OnItemSelected(line, _bed.ItemCoded("FLT-100")));
        ui.PumpUntil(() => _bed.Scenes.TopForm is ItemCaptureForm);
        ui.Pump(3);
        var capture = _bed.Capture;
        Assert.Equal(("B-OLD", "S-OLD"), ui.On(() => (capture.txtBatchNumber.Text, capture.txtSerialNumber.Text)));
        ui.On(() =>
        {
            capture.txtBatchNumber.Text = "B-NEW";
            capture.txtSerialNumber.Readonly = false;
            // Emptied fields are the point here: the old serial and expiry must be cleared, not
            // kept because nothing new was entered.
            capture.txtSerialNumber.Text = "";
            capture.ExpiryDate = null;
        });
        Done(capture);
        // Reads the object first put into the answer, so the edit must arrive in that very line.
        // The emptied serial is stored as null, not as an empty string.
        Assert.Equal(("B-NEW", (string?)null, (DateTimeOffset?)null), (line.BatchNumber, line.SerialNumber, line.ExpiryDate));
    }

    [Fact]
    public void A_shown_condition_is_stored_with_the_line()
    {
        var capture = OpenCapture(ItemBed.UsedQuestion("1", q => q.ConditionCaptureType = 3));
        ui.On(() => _bed.Scanner.Scan("FLT-100"));
        ui.On(() => capture.btnConditionBg.DoClick());
        ui.Screenshot("items-capture-condition-popup");
        Assert.True(ui.On(() => capture.pnlSelectCondition.Visible));
        // The popup belongs to the capture form, so Tap finds its row under the screen on top.
        _bed.Tap("condition-Poor");
        Done(capture);
        Assert.Equal(ItemCondition.Poor, Assert.Single(_bed.Answer.AnswerItems).ItemConditionID);
    }

    [Fact]
    public void Travel_lines_take_a_fix_first_and_a_failed_fix_offers_a_retry()
    {
        var travel = ItemBed.UsedQuestion("1", q => { q.QuestionTypeId = QuestionTypeId.ItemTravel; q.QuestionSubTypeId = 730; q.QuantityCaptureType = 1; });
        var capture = OpenCapture(travel, TransactionTypeID.TravelStart);
        Assert.Equal(1, _bed.Locator.Requests); // the list's own fix when it opened
        Assert.Equal(("Distance", "km"), ui.On(() => (capture.txtQuantityLabel.Text, capture.txtQuantityUnit.Text)));
        ui.On(() => _bed.Scanner.Scan("DRL-018"));
        // Cleared only now, because the list already needed a working fix when it opened. The
        // locator now reports failure, so Done must show an alert and store no line.
        _bed.Locator.Fix = null;
        Done(capture);
        Assert.Empty(_bed.Answer.AnswerItems);
        var alert = ui.On(() => ui.Desktop.Widgets.OfType<Alert>().Single());
        ui.Screenshot("items-capture-gps-alert");

        // Differs from the double's default position, so the stored coordinates prove that the
        // line took the fix of the retry and not the earlier one.
        _bed.Locator.Fix = new Loc { Latitude = 1.5, Longitude = 2.5 };
        // Pressing the alert's OK button asks for the fix again and completes the pending line;
        // Done is not pressed a second time.
        ui.On(() => ((Myra.Graphics2D.UI.Button)UiHelper.GetChildObjectWithName(alert, "btnAlertOk")!).DoClick());
        ui.Pump(2);
        var line = Assert.Single(_bed.Answer.AnswerItems);
        Assert.Equal((1.5, 2.5), (line.GeoLat, line.GeoLong));
    }

    [Fact]
    public void The_quantity_steps_keep_one_as_the_floor_and_start_empty_fields_at_the_default()
    {
        var capture = OpenCapture(ItemBed.UsedQuestion("1"));
        // Sets the field, takes one step and reads the result within a single call on the loop, so
        // no frame comes between them.
        string Step(string start, bool plus) => ui.On(() =>
        {
            capture.txtItemCount.Text = start;
            if (plus) capture.OnPlusSelected();
            else capture.OnMinusSelected();
            return capture.txtItemCount.Text ?? "";
        });
        Assert.Equal("1", Step("1", plus: false));
        // The floor stops a step down but does not raise a smaller value: 0.5 stays 0.5, while 3.5
        // goes to 2.5.
        Assert.Equal("0.5", Step("0.5", plus: false));
        Assert.Equal("2.5", Step("3.5", plus: false));
        // An empty field becomes the default 1; it is not first set to 1 and then raised to 2.
        Assert.Equal("1", Step("", plus: true));
        Assert.Equal("4", Step("3", plus: true));
    }

    [Fact]
    public void Warnings_closer_than_three_seconds_are_dropped()
    {
        var capture = OpenCapture(ItemBed.UsedQuestion("1"));
        var now = DateTimeOffset.Now;
        try
        {
            // The lambda reads the local variable on each call, so assigning to it moves the
            // form's clock without any real waiting.
            ItemCaptureForm.Now = () => now;
            Assert.True(ui.On(() => capture.ShowWarning("one")));
            now = now.AddSeconds(2);
            Assert.False(ui.On(() => capture.ShowWarning("two")));
            // The clock is now 3.5 seconds after "one" but only 1.5 after "two". The warning is
            // shown, so a dropped warning does not start the three seconds again.
            now = now.AddSeconds(1.5);
            Assert.True(ui.On(() => capture.ShowWarning("three")));
        }
        finally
        {
            // The clock is static and would stay frozen for later tests if it were not put back,
            // even after a failed assertion.
            ItemCaptureForm.Now = () => DateTimeOffset.Now;
        }
    }

    [Fact]
    public void Without_a_catalogue_the_walk_says_so_and_the_screen_stays()
    {
        // Overwrites the bed's sample catalogue with an empty one, and has to do so before the
        // screen opens.
        AdapterFs.Save(new Core.Records.Items());
        var capture = OpenCapture(ItemBed.UsedQuestion("100"));
        ui.Pump(3);
        Assert.Contains(ItemCaptureForm.NoCatalogue, _bed.Toasts);
        Assert.Equal(SceneName.ItemCapture, _bed.TopName);
        Assert.True(ui.On(() => capture.btnBarcode.Visible));
    }

    /// <summary>
    /// Stands in for the user choosing a file. It stores the picture through FilePhotoTaker.Store,
    /// so the real conversion is tested, and reports it before returning; the question and the
    /// current image play no part.
    /// </summary>
    private sealed class PickedPhoto(string file) : IItemPhotoTaker
    {
        public bool TakePhoto(Question question, AnswerImage? current, Action<AnswerImage?> onChange)
        {
            onChange(FilePhotoTaker.Store(file));
            return true;
        }
    }

    [Fact]
    public void A_picked_picture_becomes_the_line_s_jpeg_photo()
    {
        // Written into the bed's folder, so it is removed together with the bed.
        var png = Path.Combine(_bed.Folder, "picked.png");
        using (var bitmap = new SkiaSharp.SKBitmap(40, 30))
        {
            bitmap.Erase(SkiaSharp.SKColors.OrangeRed);
            using var data = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(png, data.ToArray());
        }
        // Kept for the finally block, as the photo taker is static and the bed's Dispose does not
        // reset it.
        var before = ItemDevices.Photos;
        try
        {
            ItemDevices.Photos = new PickedPhoto(png);
            var capture = OpenCapture(ItemBed.UsedQuestion("1", q => q.PhotoCaptureType = 2));
            ui.On(() => _bed.Scanner.Scan("FLT-100"));
            // The first Done has no photo yet and must be refused; the same form then takes the
            // picture and the second Done stores the line.
            Done(capture);
            Assert.Equal("No photo captured.", _bed.Toasts.Last());
            ui.On(() => capture.btnPhotoBg.DoClick());
            Assert.True(ui.On(() => capture.imgPreviewImage.Visible));
            ui.Screenshot("items-capture-photo");
            Done(capture);

            var line = Assert.Single(_bed.Answer.AnswerItems);
            var photo = line.ItemImage!;
            // The photo must point to both its line and its answer, and carry the extension jpg
            // although a PNG was picked.
            Assert.Equal((line.ID, _bed.Answer.Id, "jpg", 50), (photo.AnswerItemID!.Value, photo.AnswerId, photo.Extension, photo.UploadStatus));
            var bytes = File.ReadAllBytes(photo.GetPath());
            // A JPEG file starts with the bytes FF D8, so this checks that the content was
            // converted and not just renamed.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        }
        finally
        {
            ItemDevices.Photos = before;
        }
    }
}
