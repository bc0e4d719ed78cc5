using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>One item line of an item question's answer.</summary>
public class AnswerItem
{
    public Guid ID { get; set; }
    public Guid AnswerID { get; set; }
    public string? Code { get; set; }
    public Guid? ItemID { get; set; }
    public DateTimeOffset? Date { get; set; }
    public TransactionTypeID TransactionTypeID { get; set; }
    public float? Quantity { get; set; }
    public string? Comment { get; set; }
    public TransactionType? TransactionType { get; set; }
    public bool QuantityFromJobDuration { get; set; }
    public AnswerImage? ItemImage { get; set; }
    public UploadStatusId UploadStatus { get; set; }
    public DateTimeOffset? DeletedDate { get; set; }
    public ItemCondition? ItemConditionID { get; set; }
    public bool Generated { get; set; }
    public bool Actioned { get; set; }
    public int PresentType { get; set; }
    public DateTimeOffset? ExpiryDate { get; set; }
    public string? BatchNumber { get; set; }
    public double GeoLat { get; set; }
    public double GeoLong { get; set; }
    public double MeterReading { get; set; }
    public Guid? QuestionOptionID { get; set; }
    public DateTimeOffset? DateLastUpdated { get; set; }
    public string? SerialNumber { get; set; }
    public string? Name { get; set; }
    public int? WarrantyDays { get; set; }
    public bool QuantityIsNull { get; set; }

    /// <summary>Code, " - ", name; a display text, never stored.</summary>
    [LookUp]
    public string CodeHyphenName => Code + " - " + Name;

    /// <summary>A line of its own with the same values; its picture is copied too.</summary>
    public AnswerItem Copy()
    {
        var copy = (AnswerItem)MemberwiseClone();
        copy.ItemImage = ItemImage?.Copy();
        return copy;
    }
}

/// <summary>The item lines of one answer. Deleted lines stay in the list so that the deletion is uploaded.</summary>
public class AnswerItems : List<AnswerItem>
{
    public AnswerItems() { }

    public AnswerItems(IEnumerable<AnswerItem> items) : base(items) { }

    /// <summary>The lines without a deletion date, in order; the lines are shared, the list is new.</summary>
    public AnswerItems FindNonDeleted() => new(this.Where(i => !i.DeletedDate.HasValue));

    public AnswerItem? F(Guid imageId) => Find(i => i.ID == imageId);

    public bool OptionSelectedInAnyItems(Guid optionId) =>
        Exists(i => i.QuestionOptionID.HasValue && i.QuestionOptionID.Value == optionId);

    public bool ItemSelectedInAnyItems(Guid itemId) =>
        Exists(i => i.ItemID.HasValue && i.ItemID.Value == itemId);

    /// <summary>One triple per line, deleted lines included; a line without an item gives the empty Guid.</summary>
    public List<AnsItemIdAndSerialNum> AllItemIDandSerialNumbers() =>
        this.Select(i => new AnsItemIdAndSerialNum
        {
            AnswerItemID = i.ID,
            ItemID = i.ItemID ?? Guid.Empty,
            SerialNumber = i.SerialNumber,
        }).ToList();
}

/// <summary>A line's id, item and serial number, used to keep serial numbers unique within an answer.</summary>
public class AnsItemIdAndSerialNum
{
    public Guid AnswerItemID;
    public Guid ItemID;
    public string? SerialNumber;
}

/// <summary>Keeps serial numbers unique per item within an answer.</summary>
public static class SerialNumberRule
{
    /// <summary>
    /// True when a line of the same item already carries <paramref name="serial"/>. An empty serial never matches,
    /// so any number of lines of one item may go without a serial; the line being edited keeps its own serial.
    /// </summary>
    public static bool IsTaken(IEnumerable<AnsItemIdAndSerialNum> lines, Guid itemId, string? serial, AnswerItem? editing)
    {
        if (string.IsNullOrWhiteSpace(serial)) return false;
        if (editing != null && editing.ItemID == itemId && editing.SerialNumber == serial) return false;
        return lines.Any(t => t.ItemID == itemId && t.SerialNumber == serial);
    }
}

/// <summary>The service's reply to a warranty check of one line. Not stored in the answer tree.</summary>
public class WarrantyCheckInformtation
{
    public AnswerItem? AnswerItem { get; set; }
    public DateTimeOffset SaleDate { get; set; }
    public int WarrantyPeriod { get; set; }
    public double NumDaysPassedSinceSaleDate { get; set; }
    public string? ApprovedDeclined { get; set; }
    public string? Reason { get; set; }
}

/// <summary>The kind of an item transaction. The values travel in stored and uploaded lines.</summary>
public enum TransactionTypeID
{
    Returned = 1,
    Used = 2,
    In = 3,
    Out = 4,
    Intake = 5,
    Requested = 6,
    Count = 7,
    Transfer = 8,
    Ordered = 9,
    Scrapped = 10,
    WarrantyReturned = 11,
    WarrantyUsed = 12,
    HireIN = 13,
    HireOUT = 14,
    Verification = 15,
    RepairIN = 16,
    RepairOUT = 17,
    ClockIN = 20,
    ClockOUT = 21,
    TimeStart = 25,
    TimeEnd = 26,
    Duration = 27,
    TravelStart = 30,
    TravelEnd = 31,
    DistanceTravelled = 32,
    Collection = 33,
    DropOff = 34,
    Select = 40,
    StockOpening = 50,
    StockClosing = 51,
    StockUsed = 52,
    Recount = 55,
    Adjustment = 56,
    WarehouseReleased = 60,
    ExternalSale = 61,
    WarrantyCheck = 62,
}

/// <summary>The transaction type record that a line may carry; kept as stored or received.</summary>
public class TransactionType
{
    public int ID;
    public string? Name;
}

/// <summary>Condition of an item on a line.</summary>
public enum ItemCondition
{
    Unknown = 0,
    Excellent = 10,
    Fair = 20,
    Poor = 30,
    Damaged = 40,
    Unusable = 50,
    Obsolete = 60,
}
