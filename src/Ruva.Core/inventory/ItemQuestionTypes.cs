using Ruva.Core.Checklist;
using static Ruva.Core.Checklist.TransactionTypeID;

namespace Ruva.Core.Inventory;

/// <summary>The transaction types each item question hands its item list, by question type and sub type.</summary>
public static class ItemQuestionTypes
{
    /// <summary>The allowed types in order (the first is a new line's default); empty where the sub type names none.</summary>
    public static TransactionTypeIDs For(QuestionTypeId type, int? subType) => new(type switch
    {
        QuestionTypeId.ItemCount or QuestionTypeId.ItemRecount => [Count],
        QuestionTypeId.ItemUsed => subType switch
        {
            706 => [WarrantyUsed, WarrantyReturned],
            705 => [Scrapped],
            712 => [Used],
            713 => [Returned],
            714 => [WarrantyUsed],
            715 => [WarrantyReturned],
            _ => [Used, Returned],
        },
        QuestionTypeId.ItemMovement => subType switch { 702 => [In], 703 => [Out], 704 => [Transfer], _ => [In, Out, Transfer] },
        QuestionTypeId.ItemRequest => [Requested],
        QuestionTypeId.ItemIntake => [Intake],
        QuestionTypeId.ItemOrdered => [Ordered],
        QuestionTypeId.ItemHire => subType switch { 708 => [HireIN], 709 => [HireOUT], _ => [] },
        QuestionTypeId.ItemVerification => [Verification],
        QuestionTypeId.ItemRepair => subType switch { 710 => [RepairIN], 711 => [RepairOUT], _ => [RepairIN, RepairOUT] },
        QuestionTypeId.ItemTimer => subType switch
        {
            720 => [ClockIN],
            721 => [ClockOUT],
            725 => [TimeStart],
            726 => [TimeEnd],
            727 => [Duration],
            729 => [ClockIN, ClockOUT],
            _ => [TimeStart, TimeEnd],
        },
        QuestionTypeId.ItemTravel => subType switch
        {
            730 => [TravelStart],
            731 => [TravelEnd],
            732 => [DistanceTravelled],
            733 => [TravelStart, TravelEnd],
            _ => [TravelStart, TravelEnd, DistanceTravelled],
        },
        QuestionTypeId.ItemTracking => subType switch { 740 => [Collection, DropOff], 741 => [Collection], 742 => [DropOff], _ => [] },
        QuestionTypeId.ItemStock => subType switch { 750 => [StockOpening], 751 => [StockClosing], 752 => [StockUsed], _ => [] },
        QuestionTypeId.ItemWarehouseRelease => [WarehouseReleased],
        QuestionTypeId.ItemExternalSale => [ExternalSale],
        _ => (TransactionTypeID[])[],
    });
}
