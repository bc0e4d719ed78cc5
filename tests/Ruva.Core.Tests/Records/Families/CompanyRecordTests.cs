/*
 * Checks how the company, country and setting records move between the service's JSON, the record
 * objects and the stored file text, and how a company names its transaction types. Reply parses a
 * fixture into a Company, which is either saved and reloaded through AdapterFs or asked for its
 * labels. Stored text is compared character by character, so member order, omitted defaults and
 * blank labels are all part of what is pinned.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class CompanyRecordTests
{
    /// <summary>
    /// Parses the fixture anew on each call, so a test can change its company without affecting
    /// another. The file is read through the helper that SiteRecordTests owns.
    /// </summary>
    private static Company Reply() => RecordJson.Parse<Company>(SiteRecordTests.Fixture("company-reply.json"))!;

    // The fixed labels are written whatever the service sent for them; CompanyName never is.
    private const string StoredCompany =
        """{"ID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","Name":"Acme Field Services","ContactNumber":"021 555 0100","CompanySiteName":"Store","Status":7,"AdHocEnabled":true,"CompanyProjectName":"Campaign","OperatorName":"Merchandiser","ItemVersion":3,"NameIn":"","NameOut":"Dispatched","NameCount":"   ","NameTransfer":"Transfer","NameItem":"Asset","NameVerification":"Verification","NameScrapped":"Scrapped","NameWarrantyUsed":"Warranty Used","NameWarrantyReturned":"Warranty Returned","NameNotes":"Notes","NameHireIN":"Hire IN","NameHireOUT":"Hire OUT","NameRepairIN":"Repair IN","NameRepairOUT":"Repair OUT","NameClockIN":"Clock IN","NameClockOUT":"Clock OUT","NameTimeStart":"Time Start","NameTimeEnd":"Time End","NameDuration":"Duration","NameTravelStart":"Travel Start","NameTravelEnd":"Travel End","NameDistanceTravelled":"Distance Travelled","NameCollection":"Collection","NameDropOff":"Drop Off","NameStockOpening":"Stock Opening","NameStockClosing":"Stock Closing","NameStockUsed":"Stock Used","NameRecount":"Recount","NameAdjustment":"Adjustment","NameExternalSale":"External Sale","NameWarehouseReleased":"Warehouse Released","NameWarrantyCheck":"Warranty Check","SiteVersion":12,"IntroText":"","Activated":1,"SiteRoleLinkVersion":2,"AttachPdfMaxSizeInMb":10}""";

    /// <summary>
    /// Follows one company from the service reply to the file and back. The last assert writes the
    /// reloaded record again and expects identical text, so a load followed by a save must not
    /// alter the file.
    /// </summary>
    [Fact]
    public void ServiceCompanyIsStoredInTheFileFormAndReadsBack()
    {
        using var folders = new TestFolders();

        // The save must come before both the text check and the load, which read the file it
        // creates.
        AdapterFs.Save(Reply(), true);
        Assert.Equal(StoredCompany, folders.ReadData("Company.json"));

        var stored = AdapterFs.Load<Company>()!;
        Assert.Equal("Acme Field Services", stored.CompanyName);
        // The file holds the status as the number 7, which has to read back as Custom.
        Assert.Equal(CompanyStatus.Custom, stored.Status);
        // The file has no entry for this date or for the industry type. A missing plain date reads
        // as MinValue, a missing nullable member as null.
        Assert.Equal(DateTimeOffset.MinValue, stored.IntroAcceptedDate);
        Assert.Null(stored.IndustryTypeID);
        Assert.Equal(StoredCompany, RecordJson.ToFileText(stored));
    }

    /// <summary>
    /// A label is the company's own word when it has one, otherwise a fixed word; null, empty and
    /// blanks-only text all count as having none. The short form is the first three characters, so
    /// "Dispatched" gives "Dis", while "In" is returned whole because it has only two.
    /// </summary>
    [Theory]
    [InlineData(TransactionTypeID.Out, "Dispatched", "Dis")] // the company's own word
    [InlineData(TransactionTypeID.Count, "Count", "Cou")] // blanks only: the fixed word
    [InlineData(TransactionTypeID.In, "In", "In")] // empty: the fixed word, shorter than three
    [InlineData(TransactionTypeID.Returned, "Returned", "Ret")] // null
    [InlineData(TransactionTypeID.Transfer, "Transfer", "Tra")] // not the service's "Moved"
    [InlineData(TransactionTypeID.DistanceTravelled, "Distance Travelled", "Dis")]
    [InlineData(TransactionTypeID.WarrantyCheck, "Warranty Check", "War")]
    [InlineData(TransactionTypeID.HireOUT, "Hire OUT", "Hir")]
    public void TransactionTypeLabels(TransactionTypeID type, string name, string shortName)
    {
        var company = Reply();

        Assert.Equal(name, company.GetTransactionTypeName(type));
        Assert.Equal(shortName, company.GetTransactionTypeShortName(type));
    }

    [Fact]
    public void EveryTypeButSelectHasALabel()
    {
        // A company with no words of its own, so each label found here is a fixed one.
        var company = new Company();
        var labelled = Enum.GetValues<TransactionTypeID>().Where(t => company.GetTransactionTypeName(t) != "").ToList();

        // The count is pinned: adding or removing a labelled transaction type fails here until the
        // number is changed. Select yields empty text in both the long and the short form, not an
        // exception.
        Assert.Equal(35, labelled.Count);
        Assert.DoesNotContain(TransactionTypeID.Select, labelled);
        Assert.Equal("", company.GetTransactionTypeShortName(TransactionTypeID.Select));
    }

    /// <summary>
    /// Reads both lists from service JSON and writes them again. Countries come back character for
    /// character, including the empty subdivision list, which stays [] and does not turn into null
    /// or vanish. Settings lose the null Value, because null members are not written.
    /// </summary>
    [Fact]
    public void CountriesAndSettingsReadFromTheServiceLists()
    {
        const string countries = """[{"CountryId":"ZA","CountryName":"South Africa","Nationality":"South African","CountrySubDivisions":[{"Id":"ZA-WC","Name":"Western Cape"}]},{"CountryId":"LS","CountryName":"Lesotho","Nationality":"Mosotho","CountrySubDivisions":[]}]""";
        const string settings = """[{"IdSetting":"AppMinVersion","Value":"2.4.0"},{"IdSetting":"CountryVersion","Value":null}]""";

        var readCountries = RecordJson.Parse<Countries>(countries)!;
        var readSettings = RecordJson.Parse<Settings>(settings)!;

        Assert.Equal("Western Cape", readCountries[0].CountrySubDivisions![0].Name);
        Assert.Empty(readCountries[1].CountrySubDivisions!);
        Assert.Equal(countries, RecordJson.ToFileText(readCountries));
        Assert.Equal("2.4.0", readSettings.Single(s => s.IdSetting == "AppMinVersion").Value);
        Assert.Equal("""[{"IdSetting":"AppMinVersion","Value":"2.4.0"},{"IdSetting":"CountryVersion"}]""", RecordJson.ToFileText(readSettings));
    }
}
