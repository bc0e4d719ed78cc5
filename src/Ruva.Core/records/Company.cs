using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>Where the company's requests go: <see cref="Custom"/> uses the alternative service address.</summary>
public enum CompanyStatus
{
    Default = 3,
    Custom = 7,
}

/// <summary>
/// The client company the operator works for: contact details, request routing, its own words for sites,
/// projects, operators and item transactions, the intro text to accept and the data versions the sync compares.
/// </summary>
public class Company
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? ContactNumber { get; set; }
    public string? EmailAddress { get; set; }
    public string? LeaveEmailAddress { get; set; }
    public string? CompanySiteName { get; set; }
    public string? LogoPath { get; set; }
    public CompanyStatus Status { get; set; }
    public Address? Address { get; set; }

    /// <summary>Version of the home-screen logo; 0 or less means no logo.</summary>
    public int AppHomeLogoVerison { get; set; }

    public string? AppHomeLogoPath { get; set; }
    public bool AdHocEnabled { get; set; }
    public string? CompanyProjectName { get; set; }
    public string? OperatorName { get; set; }

    /// <summary>Data version of the item catalogue; with 0 no catalogue is downloaded.</summary>
    public int ItemVersion { get; set; }

    public string? NameIn { get; set; }
    public string? NameOut { get; set; }
    public string? NameUsed { get; set; }
    public string? NameReturned { get; set; }
    public string? NameIntake { get; set; }
    public string? NameCount { get; set; }
    public string? NameOrdered { get; set; }
    public string? NameRequested { get; set; }
    public string NameTransfer => "Transfer";
    public string? NameItem { get; set; }
    public string NameVerification => "Verification";
    public string NameScrapped => "Scrapped";
    public string NameWarrantyUsed => "Warranty Used";
    public string NameWarrantyReturned => "Warranty Returned";
    public string NameNotes => "Notes";
    public string NameHireIN => "Hire IN";
    public string NameHireOUT => "Hire OUT";
    public string NameRepairIN => "Repair IN";
    public string NameRepairOUT => "Repair OUT";
    public string NameClockIN => "Clock IN";
    public string NameClockOUT => "Clock OUT";
    public string NameTimeStart => "Time Start";
    public string NameTimeEnd => "Time End";
    public string NameDuration => "Duration";
    public string NameTravelStart => "Travel Start";
    public string NameTravelEnd => "Travel End";
    public string NameDistanceTravelled => "Distance Travelled";
    public string NameCollection => "Collection";
    public string NameDropOff => "Drop Off";
    public string NameStockOpening => "Stock Opening";
    public string NameStockClosing => "Stock Closing";
    public string NameStockUsed => "Stock Used";
    public string NameRecount => "Recount";
    public string NameAdjustment => "Adjustment";
    public string NameExternalSale => "External Sale";
    public string NameWarehouseReleased => "Warehouse Released";
    public string NameWarrantyCheck => "Warranty Check";
    public int SiteVersion { get; set; }
    public int? IndustryTypeID { get; set; }
    public string? NameSitePanel { get; set; }

    /// <summary>Introduction text the operator must accept; empty means none.</summary>
    public string? IntroText { get; set; }

    public string? IntroTitle { get; set; }

    /// <summary>When the operator accepted the intro text; the minimum value means not accepted.</summary>
    public DateTimeOffset IntroAcceptedDate { get; set; }

    /// <summary>Subscription state; 20 means the subscription has expired.</summary>
    public int Activated { get; set; }

    public DateTimeOffset? ContractExpiryDate { get; set; }
    public Guid? ParentCompany { get; set; }
    public int ProjectVersion { get; set; }
    public int SiteRoleLinkVersion { get; set; }
    public int? AttachPdfMaxSizeInMb { get; set; }

    [LookUp]
    public string? CompanyName => Name;

    /// <summary>
    /// The label of an item transaction type: the company's own word for the eight types it names
    /// (when that word is not blank), else the fixed label. Types without a label give the empty text.
    /// </summary>
    public string GetTransactionTypeName(TransactionTypeID transactionType)
    {
        var own = transactionType switch
        {
            TransactionTypeID.Returned => NameReturned,
            TransactionTypeID.Used => NameUsed,
            TransactionTypeID.In => NameIn,
            TransactionTypeID.Out => NameOut,
            TransactionTypeID.Intake => NameIntake,
            TransactionTypeID.Requested => NameRequested,
            TransactionTypeID.Count => NameCount,
            TransactionTypeID.Ordered => NameOrdered,
            _ => null,
        };
        if (!string.IsNullOrWhiteSpace(own))
            return own;
        return FixedLabels.TryGetValue(transactionType, out var label) ? label : "";
    }

    /// <summary>The first three characters of the label, or the whole label when it is shorter.</summary>
    public string GetTransactionTypeShortName(TransactionTypeID transactionType)
    {
        var name = GetTransactionTypeName(transactionType);
        return name.Length <= 3 ? name : name[..3];
    }

    private static readonly Dictionary<TransactionTypeID, string> FixedLabels = new()
    {
        [TransactionTypeID.Returned] = "Returned",
        [TransactionTypeID.Used] = "Used",
        [TransactionTypeID.In] = "In",
        [TransactionTypeID.Out] = "Out",
        [TransactionTypeID.Intake] = "Intake",
        [TransactionTypeID.Requested] = "Requested",
        [TransactionTypeID.Count] = "Count",
        [TransactionTypeID.Transfer] = "Transfer",
        [TransactionTypeID.Ordered] = "Ordered",
        [TransactionTypeID.Scrapped] = "Scrapped",
        [TransactionTypeID.WarrantyReturned] = "Warranty Returned",
        [TransactionTypeID.WarrantyUsed] = "Warranty Used",
        [TransactionTypeID.HireIN] = "Hire IN",
        [TransactionTypeID.HireOUT] = "Hire OUT",
        [TransactionTypeID.Verification] = "Verification",
        [TransactionTypeID.RepairIN] = "Repair IN",
        [TransactionTypeID.RepairOUT] = "Repair OUT",
        [TransactionTypeID.ClockIN] = "Clock IN",
        [TransactionTypeID.ClockOUT] = "Clock OUT",
        [TransactionTypeID.TimeStart] = "Time Start",
        [TransactionTypeID.TimeEnd] = "Time End",
        [TransactionTypeID.Duration] = "Duration",
        [TransactionTypeID.TravelStart] = "Travel Start",
        [TransactionTypeID.TravelEnd] = "Travel End",
        [TransactionTypeID.DistanceTravelled] = "Distance Travelled",
        [TransactionTypeID.Collection] = "Collection",
        [TransactionTypeID.DropOff] = "Drop Off",
        [TransactionTypeID.StockOpening] = "Stock Opening",
        [TransactionTypeID.StockClosing] = "Stock Closing",
        [TransactionTypeID.StockUsed] = "Stock Used",
        [TransactionTypeID.Recount] = "Recount",
        [TransactionTypeID.Adjustment] = "Adjustment",
        [TransactionTypeID.WarehouseReleased] = "Warehouse Released",
        [TransactionTypeID.ExternalSale] = "External Sale",
        [TransactionTypeID.WarrantyCheck] = "Warranty Check",
    };
}

/// <summary>A report that the company offers for jobs.</summary>
public class CompanyReport
{
    public Guid ReportID { get; set; }
    public string? ReportName { get; set; }

    /// <summary>The reporting service's route; one containing "GenerateCustomReport" takes the report's id.</summary>
    public string? ReportURL { get; set; }

    public int ExportType { get; set; }
    public bool RunAsync { get; set; }
    public List<Job>? Jobs { get; set; }
}

public class Country
{
    public string? CountryId { get; set; }
    public string? CountryName { get; set; }
    public string? Nationality { get; set; }
    public List<CountrySubDivision>? CountrySubDivisions { get; set; }
}

public class CountrySubDivision
{
    public string? Id { get; set; }
    public string? Name { get; set; }
}

/// <summary>The countries with their provinces, stored as one file.</summary>
public class Countries : List<Country>
{
    public Countries()
    {
    }

    public Countries(IEnumerable<Country> countries) : base(countries)
    {
    }
}

/// <summary>One named value of the service's settings list.</summary>
public class Setting
{
    public string? IdSetting { get; set; }
    public string? Value { get; set; }
}

public class Settings : List<Setting>
{
    public Settings()
    {
    }

    public Settings(IEnumerable<Setting> settings) : base(settings)
    {
    }
}
