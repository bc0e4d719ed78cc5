/*
 * Checks the rules for one item line in TransactionHelper: CheckTransactionLogic answers a
 * yes-or-no question per CheckType, and IsItemTransactionValid returns the first refusal message,
 * or an empty string for a valid line. Line builds the options both of them read and Ask passes
 * them on. Complete builds a line that satisfies the shared Strict question, and Clear takes one
 * value out of it again. Strict is static and is only read here, while the options are built anew
 * on each call, so a test may change them in place.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using Xunit;
using static Ruva.Core.Inventory.TransactionHelper;

namespace Ruva.Core.Tests.Inventory;

public sealed class TransactionRuleTests
{
    /// <summary>
    /// Without arguments this is a new ItemUsed line: not captured before, not generated, no
    /// allowed types, and a present type of -1, which lies outside the 0, 1 and 2 given to
    /// generated lines. A question passed in without a QuestionTypeId keeps the default of its own
    /// class, not ItemUsed.
    /// </summary>
    private static TransactionCheckOptions Line(Question? question = null, string? barcodes = null, bool previously = false,
        bool generated = false, int present = -1, bool editing = false, params TransactionTypeID[] types) => new()
    {
        question = question ?? new Question { QuestionTypeId = QuestionTypeId.ItemUsed },
        barcodeTypes = barcodes,
        itemPreviouslyCaptured = previously,
        generated = generated,
        presentType = present,
        editing = editing,
        transactionTypes = new TransactionTypeIDs(types),
    };

    private static bool Ask(CheckType check, TransactionCheckOptions options) => CheckTransactionLogic(check, options);

    /// <summary>
    /// The text is a list split at "|" and its entries are compared whole: "1100|5" contains the
    /// characters 100 but gets the same answers as an empty text. A lone 100 starts the item
    /// selector. Together with another kind, in either order, 100 still allows picking from the
    /// list, but the barcode reader starts instead. Empty, blank and null texts give equal answers.
    /// </summary>
    [Theory]
    [InlineData("100", true, false, false, true)]
    [InlineData("1|100", false, true, false, true)]
    [InlineData("", false, true, true, false)]
    [InlineData("  ", false, true, true, false)]
    [InlineData(null, false, true, true, false)]
    [InlineData("1100|5", false, true, true, false)]
    [InlineData("5|100", false, true, false, true)]
    [InlineData("1|100|2", false, true, false, true)]
    public void Barcode_kinds_decide_which_road_starts(string? barcodes, bool selector, bool scanner, bool hideSelector, bool selectFromList)
    {
        var line = Line(barcodes: barcodes);
        // One tuple reports all four answers together when a row fails; its order has to follow
        // the expected parameters.
        Assert.Equal((selector, scanner, hideSelector, selectFromList),
            (Ask(CheckType.AutoStartItemSelector, line), Ask(CheckType.AutoStartBarcodeReader, line),
                Ask(CheckType.HideItemSelector, line), Ask(CheckType.HasSelectItemFromList, line)));
    }

    /// <summary>
    /// The barcode kind is "1", not the lone 100 that starts the selector for an ItemUsed question,
    /// so the true answer has to come from the question type.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.ItemRequest)]
    [InlineData(QuestionTypeId.ItemOrdered)]
    public void Requests_and_orders_start_with_the_catalogue(QuestionTypeId type) =>
        Assert.True(Ask(CheckType.AutoStartItemSelector, Line(new Question { QuestionTypeId = type }, barcodes: "1")));

    [Fact]
    public void An_edited_line_that_the_operator_added_answers_the_editing_flag_and_is_live()
    {
        // The line was captured before but not generated. Its present type of 0 therefore does not
        // stop it from being live, whereas a generated line with 0 is not live.
        var question = new Question { QuestionTypeId = QuestionTypeId.ItemUsed, BatchCaptureType = 1, ExpiryCaptureType = 2, SerialNumberCaptureType = 1 };
        var line = Line(question, barcodes: "1", previously: true, present: 0);

        Assert.False(Ask(CheckType.AutoStartItemSelector, line));
        // Nothing but this flag changes between the two questions, so the turn from false to true
        // is owed to editing.
        line.editing = true;
        Assert.True(Ask(CheckType.AutoStartItemSelector, line));
        Assert.False(Ask(CheckType.AutoStartBarcodeReader, line));
        Assert.True(Ask(CheckType.PopulateInputs, line));
        Assert.False(Ask(CheckType.ShowCheckedStatus, line));
        Assert.True(Ask(CheckType.NoCheckOrCheckedActive, line));
        // The question captures batch, expiry and serial, yet a line captured before shows none of
        // the three inputs. A single true answer would fail the assertion.
        Assert.False(Ask(CheckType.ShowBatchNumberCapture, line) || Ask(CheckType.ShowExpiryDateCapture, line) || Ask(CheckType.ShowSerialNumberCapture, line));
    }

    // present type -> live, photo forced, condition forced, photo forced when present, condition forced when present, hidden
    [Theory]
    [InlineData(0, false, true, true, false, false, true)]
    [InlineData(1, true, false, false, true, true, false)]
    [InlineData(2, false, true, true, false, false, true)]
    public void A_generated_line_is_live_only_when_marked_present(int present, bool live, bool photo, bool condition,
        bool photoPresent, bool conditionPresent, bool hidden)
    {
        // Both settings are 2, the value that forces a capture. The plain force check and its
        // ByCheckedStatus partner then give opposite answers in each row: present types 0 and 2
        // force through the first, present type 1 through the second.
        var line = Line(new Question { PhotoCaptureType = 2, ConditionCaptureType = 2 }, previously: true, generated: true, present: present);
        Assert.Equal((live, photo, condition, photoPresent, conditionPresent, hidden),
            (Ask(CheckType.NoCheckOrCheckedActive, line), Ask(CheckType.ForcePhotoCapture, line), Ask(CheckType.ForceConditionCapture, line),
                Ask(CheckType.ForcePhotoCaptureByCheckedStatus, line), Ask(CheckType.ForceConditionCaptureByCheckedStatus, line),
                Ask(CheckType.HideInputs, line)));
    }

    [Fact]
    public void A_new_line_shows_what_its_question_captures_and_forces_what_it_requires()
    {
        // The settings show the scale: 2 forces the photo and also shows the serial input, 1
        // enables the condition or shows the batch without forcing the condition, and the expiry
        // setting, left unset, shows nothing.
        var line = Line(new Question { PhotoCaptureType = 2, ConditionCaptureType = 1, BatchCaptureType = 1, SerialNumberCaptureType = 2 });
        Assert.True(Ask(CheckType.NoCheckOrCheckedActive, line));
        Assert.True(Ask(CheckType.ForcePhotoCapture, line));
        Assert.False(Ask(CheckType.ForceConditionCapture, line));
        Assert.True(Ask(CheckType.EnableConditionCapture, line));
        Assert.True(Ask(CheckType.ShowBatchNumberCapture, line) && Ask(CheckType.ShowSerialNumberCapture, line));
        Assert.False(Ask(CheckType.ShowExpiryDateCapture, line));
        Assert.False(Ask(CheckType.ShowCheckedStatus, line) || Ask(CheckType.CheckedActive, line) || Ask(CheckType.HideInputs, line));
    }

    [Fact]
    public void A_condition_setting_of_3_is_read_as_bits_so_the_shown_condition_is_stored_and_forced()
    {
        // 3 is 1 + 2, so the bit that enables and the bit that forces are both set. Comparing the
        // setting for equality with 1 or 2 would miss this case.
        var line = Line(new Question { ConditionCaptureType = 3 });
        Assert.True(Ask(CheckType.EnableConditionCapture, line));
        Assert.True(Ask(CheckType.ForceConditionCapture, line));
    }

    // type, sub type, quantity setting, from job duration -> hidden, required, starts at zero, duration label, distance label, forced fix
    [Theory]
    [InlineData(QuestionTypeId.ItemTimer, 727, 0, false, false, true, true, true, false, false)]
    [InlineData(QuestionTypeId.ItemTimer, 740, 1, false, true, false, false, true, false, false)]
    [InlineData(QuestionTypeId.ItemTimer, 720, 0, false, true, false, false, true, false, false)]
    [InlineData(QuestionTypeId.ItemTimer, 720, 1, false, false, false, false, true, false, false)]
    [InlineData(QuestionTypeId.ItemTravel, 732, 0, false, false, true, true, false, true, true)]
    [InlineData(QuestionTypeId.ItemTravel, null, 2, false, false, false, false, false, true, true)]
    [InlineData(QuestionTypeId.ItemTracking, 741, 2, false, true, true, false, false, false, true)]
    [InlineData(QuestionTypeId.ItemUsed, null, 0, true, true, false, false, false, false, false)]
    [InlineData(QuestionTypeId.ItemUsed, null, 0, false, false, true, false, false, false, false)]
    public void Quantity_rules_follow_the_question_type(QuestionTypeId type, int? subType, int quantitySetting, bool fromJobDuration,
        bool hidden, bool required, bool zero, bool duration, bool distance, bool fix)
    {
        // The effect of the quantity setting depends on type and sub type: for ItemTimer, 720
        // hides the quantity at 0 and shows it at 1, while 740 hides it at 1. Hidden does not
        // imply optional, as ItemTracking 741 is both hidden and required. For ItemUsed, taking
        // the quantity from the job duration hides the selector and lifts the requirement.
        var line = Line(new Question
        {
            QuestionTypeId = type, QuestionSubTypeId = subType, QuantityCaptureType = quantitySetting, QuantityFromJobDuration = fromJobDuration,
        });
        Assert.Equal((hidden, required, zero, duration, distance, fix),
            (Ask(CheckType.HideQuantitySelector, line), Ask(CheckType.QuantityRequired, line), Ask(CheckType.DefaultQuantityToZero, line),
                Ask(CheckType.OverrideQuantityLabelWithDuration, line), Ask(CheckType.OverrideQuantityLabelWithDistance, line),
                Ask(CheckType.ForceGeoLocate, line)));
    }

    [Fact]
    public void Transaction_type_checks_read_the_allowed_list()
    {
        // An empty list hides the selector just as a single type does; two types leave a choice,
        // so it is shown.
        Assert.True(Ask(CheckType.HideTransactionTypeSelector, Line()));
        Assert.True(Ask(CheckType.HideTransactionTypeSelector, Line(types: [TransactionTypeID.Used])));
        Assert.False(Ask(CheckType.HideTransactionTypeSelector, Line(types: [TransactionTypeID.Used, TransactionTypeID.Returned])));
        var movement = new Question { QuestionTypeId = QuestionTypeId.ItemMovement, QuestionSubTypeId = 703 };
        // Both MustSaveDate questions use the same movement question, so the difference comes from
        // Transfer in the list. ShowDateButton is asked with an empty list and is still true, so
        // it does not need Transfer.
        Assert.True(Ask(CheckType.MustSaveDate, Line(movement, types: [TransactionTypeID.In, TransactionTypeID.Transfer])));
        Assert.False(Ask(CheckType.MustSaveDate, Line(movement, types: [TransactionTypeID.In])));
        Assert.True(Ask(CheckType.ShowDateButton, Line(movement)));
        // A check given as the bare number 9 is answered with false and does not throw.
        Assert.False(Ask((CheckType)9, Line()));
    }

    /// <summary>
    /// Each capture setting here is 2, so a valid line needs a value for every one of them.
    /// OptionName goes into the refusal text, which gives "No Colour selected."
    /// </summary>
    private static readonly Question Strict = new()
    {
        QuestionTypeId = QuestionTypeId.ItemUsed,
        BatchCaptureType = 2, SerialNumberCaptureType = 2, MeterReadingCaptureType = 2, ExpiryCaptureType = 2,
        OptionCaptureType = 2, ConditionCaptureType = 2, PhotoCaptureType = 2, OptionName = "Colour",
    };

    /// <summary>
    /// Returns a new object on each call because the tests empty its values in place. It must
    /// satisfy each rule of Strict, otherwise the refusal tests would report a different rule from
    /// the one they cleared.
    /// </summary>
    private static ItemValidationOptions Complete() => new()
    {
        Item = new Item { ID = Guid.NewGuid() },
        TransactionCheckOptions = Line(Strict),
        Quantity = "2.5",
        BatchNumber = "B1",
        SerialNumber = "S1",
        MeterReading = "12",
        ExpiryDate = DateTimeOffset.Now,
        Option = new QuestionOption { Id = Guid.NewGuid() },
        CapturedCondition = ItemCondition.Fair,
        CapturedPhoto = new AnswerImage(),
    };

    /// <summary>
    /// The rows stand in the order in which the rules are tried, and the test relies on that order.
    /// A new rule needs its row in the right place and a matching case in Clear.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "item", "No item selected." },
        { "quantity", "No quantity selected." },
        { "batch", "No batch number captured." },
        { "serial", "No serial number captured." },
        { "meter", "No meter reading captured." },
        { "expiry", "No expiry date selected." },
        { "option", "No Colour selected." },
        { "condition", "No condition selected." },
        { "photo", "No photo captured." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_rule_refuses_with_its_message_and_earlier_rules_win(string missing, string message)
    {
        var line = Complete();
        Clear(line, missing);
        Assert.Equal(message, IsItemTransactionValid(line));

        // Leaving out everything from this rule on still reports this rule first.
        var all = Complete();
        // A row enumerates as an object array, and its first value is the name that Clear
        // understands.
        var names = Refusals.Select(r => (string)r[0]).ToList();
        // For "serial" the index is 3, so item, quantity and batch stay filled while serial,
        // meter, expiry, option, condition and photo are cleared. The serial message must still
        // come out.
        foreach (var later in names.Skip(names.IndexOf(missing))) Clear(all, later);
        Assert.Equal(message, IsItemTransactionValid(all));
    }

    /// <summary>
    /// A name without a case changes nothing; the line then stays valid and the test fails on an
    /// empty message.
    /// </summary>
    private static void Clear(ItemValidationOptions line, string what)
    {
        switch (what)
        {
            case "item": line.Item = null; break;
            case "quantity": line.Quantity = ""; break;
            case "batch": line.BatchNumber = null; break;
            case "serial": line.SerialNumber = ""; break;
            case "meter": line.MeterReading = null; break;
            // Missing is not null for every value: the expiry date uses MinValue and the condition
            // uses Unknown, while the texts are emptied with null or "".
            case "expiry": line.ExpiryDate = DateTimeOffset.MinValue; break;
            case "option": line.Option = null; break;
            case "condition": line.CapturedCondition = ItemCondition.Unknown; break;
            case "photo": line.CapturedPhoto = null; break;
        }
    }

    [Fact]
    public void A_complete_line_is_valid_and_an_unnamed_option_reads_option()
    {
        Assert.Equal("", IsItemTransactionValid(Complete()));
        var line = Complete();
        line.Option = null;
        // This question requires an option but has no OptionName, so the message falls back to the
        // word "option".
        line.TransactionCheckOptions = Line(new Question { OptionCaptureType = 2 });
        Assert.Equal("No option selected.", IsItemTransactionValid(line));
    }

    /// <summary>
    /// The rule asks whether the text reads as a number, not how large it is, so zero and a
    /// negative pass. "2,5" is refused instead of being read as 25, and a space on either side is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("2.5", true)]
    [InlineData("-1", true)]
    [InlineData("+3", true)]
    [InlineData("0", true)]
    [InlineData("2,5", false)]
    [InlineData("1,000", true)]   // "," groups thousands, as in every typed number
    [InlineData(" 1", false)]
    [InlineData("1 ", false)]
    [InlineData("1.2.3", false)]
    [InlineData("", false)]
    public void Quantities_are_read_in_the_application_number_format(string quantity, bool valid)
    {
        var line = Complete();
        line.Quantity = quantity;
        Assert.Equal(valid ? "" : "No quantity selected.", IsItemTransactionValid(line));
    }

    [Fact]
    public void A_generated_line_not_marked_present_skips_quantity_and_option_but_not_photo()
    {
        var line = Complete();
        // Strict demands quantity, option and photo, but a generated line with present type 0 is
        // not live, which lifts the first two. ForcePhotoCapture stays true for such a line, so
        // the photo is still demanded.
        line.TransactionCheckOptions = Line(Strict, previously: true, generated: true, present: 0);
        line.Quantity = "";
        line.Option = null;
        Assert.Equal("", IsItemTransactionValid(line));
        // Quantity is tried before photo and is still empty, so getting the photo message shows
        // that the quantity rule was skipped and not merely passed.
        line.CapturedPhoto = null;
        Assert.Equal("No photo captured.", IsItemTransactionValid(line));
    }
}
