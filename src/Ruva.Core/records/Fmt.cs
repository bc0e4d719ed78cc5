/*
 * Keeps the shared .NET format strings as constants. In the date patterns "/" and ":" stand for
 * the culture's separators, so callers needing those exact characters must pass the invariant
 * culture.
 */
namespace Ruva.Core.Records;

/// <summary>The shared date and number format strings.</summary>
public class Fmt
{
    public Fmt()
    {
    }

    public const string StdDate = "dd/MM/yyyy";
    public const string DateW3c = "yyyy-MM-dd";
    public const string DateTimeW3c = "yyyy-MM-dd HH:mm:ss";
    public const string DateTime = "yyyy-MM-dd HH:mm:ss";
    public const string StdDateTime = "dd/MM/yyyy HH:mm:ss";
    public const string DayDateMonthYear = "dddd, dd MMMM yyyy";
    public const string StdDateTimeNoSec = "dd/MM/yyyy HH:mm";
    public const string DateTimeAnswerText = "MM/dd/yyyy HH:mm:ss zzz";
    public const string TimeNoSecAm = "h:mm tt";
    public const string MonthFullName = "MMMM";
    public const string MonthAbreviatedName = "MMM";
    public const string Year = "yyyy";
    /// <summary>
    /// Sections for positive, negative and zero: 1234.5 gives "R1,234.50" in the invariant culture,
    /// 0 gives empty text.
    /// </summary>
    public const string RandCent0Blank = "R###,##0.00;-R###,##0.00;#";
    public const string Perc2 = "0.00%";
    public const string Perc = "0%";
}
