/*
 * Checks the list of transaction types that ItemQuestionTypes.For returns for a question type and
 * an optional sub type. Table holds the cases as rows of type, sub type and expected list, and
 * xUnit runs the theory once for each row.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Xunit;
using static Ruva.Core.Checklist.TransactionTypeID;

namespace Ruva.Core.Tests.Inventory;

public sealed class ItemQuestionTypeTests
{
    /// <summary>
    /// Lists are compared element by element, so the order in a row counts as well as its members.
    /// For ItemUsed, 713 narrows the list to Returned, 706 gives the warranty pair, and 700 gives
    /// the same two types as no sub type. ItemHire without a sub type and ItemTracking with 1
    /// expect an empty list, not null.
    /// </summary>
    public static TheoryData<QuestionTypeId, int?, TransactionTypeID[]> Table => new()
    {
        { QuestionTypeId.ItemCount, null, [Count] },
        { QuestionTypeId.ItemRecount, null, [Count] },
        { QuestionTypeId.ItemUsed, 713, [Returned] },
        { QuestionTypeId.ItemUsed, 700, [Used, Returned] },
        { QuestionTypeId.ItemUsed, null, [Used, Returned] },
        { QuestionTypeId.ItemUsed, 706, [WarrantyUsed, WarrantyReturned] },
        { QuestionTypeId.ItemMovement, 703, [Out] },
        { QuestionTypeId.ItemMovement, null, [In, Out, Transfer] },
        { QuestionTypeId.ItemHire, 709, [HireOUT] },
        { QuestionTypeId.ItemHire, null, [] },
        { QuestionTypeId.ItemRepair, 1, [RepairIN, RepairOUT] },
        { QuestionTypeId.ItemTimer, 728, [TimeStart, TimeEnd] },
        { QuestionTypeId.ItemTimer, 729, [ClockIN, ClockOUT] },
        { QuestionTypeId.ItemTravel, 733, [TravelStart, TravelEnd] },
        { QuestionTypeId.ItemTravel, null, [TravelStart, TravelEnd, DistanceTravelled] },
        { QuestionTypeId.ItemTracking, 740, [Collection, DropOff] },
        { QuestionTypeId.ItemTracking, 1, [] },
        { QuestionTypeId.ItemStock, 751, [StockClosing] },
        { QuestionTypeId.ItemWarehouseRelease, null, [WarehouseReleased] },
        { QuestionTypeId.ItemExternalSale, null, [ExternalSale] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_item_question_hands_on_its_transaction_types(QuestionTypeId type, int? subType, TransactionTypeID[] expected) =>
        Assert.Equal(expected, ItemQuestionTypes.For(type, subType));
}
