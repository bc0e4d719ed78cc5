namespace Ruva.Core.Records;

/// <summary>A postal address with its coordinates.</summary>
public class Address
{
    public MapStudyCoordinate Coords = new();

    public Guid ID { get; set; }
    public string? Line1 { get; set; }
    public string? Line2 { get; set; }
    public string? Line3 { get; set; }
    public string? Suburb { get; set; }
    public string? Province { get; set; }
    public string? Country { get; set; }
    public string? PostalCode { get; set; }
    public double? Geolat { get; set; }
    public double? Geolong { get; set; }
    public string? Country_IdCountry { get; set; }
    public string? CareOf { get; set; }
    public string? CountrySubDivision_IdCountrySubDivision { get; set; }

    public string FullAddress => GetFullAddress("\n");
    public string FullAddressComma => GetFullAddress(", ");
    public string LinesSuburbPostalCode => GetLinesSuburbPostalCode(", ");
    public string LinesSuburbPostalCodeComma => GetLinesSuburbPostalCode(", ");

    /// <summary>
    /// The seven address parts on separate lines. Empty parts keep their line; the separator argument
    /// is not used (callers rely on the fixed form).
    /// </summary>
    public string GetFullAddress(string Separator) => string.Join("\n", Parts());

    /// <summary>The seven address parts on one line, comma-separated; the argument is not used.</summary>
    public string GetLinesSuburbPostalCode(string Separator) => string.Join(", ", Parts());

    private string[] Parts() =>
        [Line1 ?? "", Line2 ?? "", Line3 ?? "", Suburb ?? "", PostalCode ?? "", Province ?? "", Country ?? ""];
}
