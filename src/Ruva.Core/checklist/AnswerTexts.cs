/*
 * Turns the stored text of an answer into words for display. Format picks a layout by question
 * type, splits the '|'-separated texts and passes the longer cases to the private helpers.
 * FormatOneLine builds on Format but prefers item lines and look-up names, then flattens line
 * breaks. A text that does not fit its expected layout gives an empty or unchanged string rather
 * than an exception. The answer itself is not modified, but some results also depend on the open
 * job, the loaded look-up lists and the machine's culture.
 */
using System.Globalization;
using System.Text;
using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>Display texts of stored answers, and the small readings of an answer that other rules use.</summary>
public partial class Answer
{
    /// <summary>
    /// The position is the stored code, counted from 1, so reordering or inserting words changes
    /// the meaning of answers already stored.
    /// </summary>
    private static readonly string[] SeverityWords = { "Insignificant", "Medium", "Serious", "Critical", "Catastrophic" };
    private static readonly string[] LikelihoodWords = { "Rare", "Unlikely", "Possible", "Likely", "Almost Certain" };

    /// <summary>The display text of the answer for its question; may hold line breaks; empty for no answer text.</summary>
    public string Format(Question question)
    {
        var t = AnswerText;
        // Later cases rely on this: a signature, for instance, counts as "Signed" merely because
        // its text is not empty.
        if (string.IsNullOrEmpty(t)) return "";
        const string nl = "\n";

        switch (question.QuestionTypeId)
        {
            case QuestionTypeId.Boolean:
                return t switch { "T" => "Yes", "F" => "No", _ => "N/A" };
            case QuestionTypeId.Number:
                return FormatNumber(t, question.Format);
            case QuestionTypeId.RAG:
                return t switch { "R" => "Poor", "A" => "Fair", "G" => "Good", _ => "N/A" };
            case QuestionTypeId.Option:
                // When the text is no Guid, or no option has that id, the stored text itself is
                // shown.
                return GetQuestionOption(question)?.Text ?? t;
            case QuestionTypeId.Barcode:
                return FormatBarcode(t, question);
            case QuestionTypeId.Rating:
                return question.QuestionSubTypeId switch
                {
                    401 => t switch { "1" => "Bad", "2" => "Good", "3" => "Excellent", _ => "" },
                    400 => t is "1" or "2" or "3" or "4" or "5" ? t + " Star" : "",
                    _ => t switch { "1" => "Terrible", "2" => "Bad", "3" => "Okay", "4" => "Good", "5" => "Great", _ => "" },
                };
            case QuestionTypeId.Unit:
            {
                // Empty fields are dropped before counting, so "5||kg" has two parts and shows
                // "5", while "5|6|kg" has three and shows "5 6 kg".
                var parts = t.Split('|', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length switch { 2 => parts[0], 3 or 4 => string.Join(" ", parts), _ => "" };
            }
            case QuestionTypeId.Signature:
                return "Signed";
            case QuestionTypeId.CalculatedNumber:
            {
                // Takes the first non-empty field, so "|7" gives "7". A lone "." or "-" is an
                // unfinished number and shows as empty.
                var first = t.Split('|', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                return first.Trim() is "." or "-" ? "" : first;
            }
            case QuestionTypeId.Duration:
            {
                var colon = t.IndexOf(':');
                // With subtype 21, "2:30" becomes "2h 30m " with a trailing space. A third field,
                // as in "1:02:03", is ignored, and a text without a colon is shown as stored.
                if (colon < 0) return t;
                var a = t[..colon];
                var rest = t[(colon + 1)..];
                var b = rest.Split(':')[0];
                return question.QuestionSubTypeId switch
                {
                    21 => a + "h " + b + "m ",
                    22 => a + "m " + b + "s ",
                    _ => "",
                };
            }
            case QuestionTypeId.Agreement:
                return t switch
                {
                    "1" => "Strongly Disagree", "2" => "Disagree", "3" => "Mildly Disagree",
                    "4" => "Mildly Agree", "5" => "Agree", "6" => "Strongly Agree", _ => "",
                };
            case QuestionTypeId.RiskMatrix:
            {
                var parts = t.Split('|');
                if (parts.Length != 3) return "";
                // The risk is stored first but shown last: "High|3|2" gives Severity: Serious,
                // Likelihood: Unlikely, Risk: High.
                return "Severity: " + Word(SeverityWords, parts[1]) + nl
                    + "Likelihood: " + Word(LikelihoodWords, parts[2]) + nl
                    + "Risk: " + parts[0];
            }
            case QuestionTypeId.MultirowNumbers:
            {
                // The question text holds a heading and then the row labels: "Tyres|Left|Right"
                // with the answer "30|28" gives "Left: 30" and "Right: 28".
                var labels = (question.Text ?? "").Split('|').Skip(1).ToArray();
                var values = t.Split('|');
                // Labels and values pair up by position, so unequal counts show nothing rather
                // than values beside the wrong label.
                if (labels.Length == 0 || labels.Length != values.Length) return "";
                var sb = new StringBuilder();
                for (var i = 0; i < labels.Length; i++) sb.Append(labels[i]).Append(": ").Append(values[i]).Append(nl);
                return sb.ToString();
            }
            case QuestionTypeId.LocationDateTime:
            {
                var parts = t.Split('|');
                if (parts.Length != 3) return "";
                var coords = parts[0].Split(',');
                if (coords.Length != 2) return "";
                return "Lat: " + Cut10(coords[0]) + nl + "Long: " + Cut10(coords[1]) + nl;
            }
            case QuestionTypeId.Page:
                // The time is shown in the offset it was stored with, without conversion; an
                // unreadable text is shown as it stands.
                return DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.None, out var page)
                    ? page.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
                    : t;
            case QuestionTypeId.OTP:
                return FormatOtp(t);
            case QuestionTypeId.UserSelector:
                return "";
            case QuestionTypeId.ItemWarrantyCheck:
                return t.Split('|')[0];
            default:
                return t;
        }
    }

    /// <summary>The one-line form used in the job description: item lines, look-up names or the display text, without line breaks.</summary>
    public string FormatOneLine(Question question)
    {
        string text;
        var lines = AnswerItems?.FindNonDeleted();
        // Item lines win over the answer text whatever the question type; a null or empty list
        // falls through to the text.
        if (lines is { Count: > 0 })
        {
            var sb = new StringBuilder();
            foreach (var line in lines) sb.Append(line.CodeHyphenName).Append(", ");
            text = sb.ToString().TrimEnd(',', ' ');
        }
        else
        {
            text = question.QuestionTypeId switch
            {
                QuestionTypeId.SystemLookup => question.NameFromIdSystemLookups(AnswerText ?? ""),
                QuestionTypeId.Information => question.Text ?? "",
                _ => Format(question),
            };
        }
        // The "\r\n" pair is replaced first, otherwise it would become two spaces.
        return text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
    }

    /// <summary>The chosen option of an Option question; Guids compare by value, so letter case does not matter.</summary>
    public QuestionOption? GetQuestionOption(Question ques)
    {
        if (ques.QuestionTypeId != QuestionTypeId.Option || string.IsNullOrEmpty(AnswerText)) return null;
        return Guid.TryParse(AnswerText, out var id) ? ques.QuestionOptions?.Find(o => o.Id == id) : null;
    }

    /// <summary>A RAG "R" or "A", or a Boolean "F".</summary>
    public bool IsNegative(Question ques) => ques.QuestionTypeId switch
    {
        QuestionTypeId.RAG => AnswerText is "R" or "A",
        QuestionTypeId.Boolean => AnswerText == "F",
        _ => false,
    };

    /// <summary>
    /// Judges the letter alone, so a free text of "A" counts as negative here but not in the
    /// overload that checks the question type.
    /// </summary>
    public bool IsNegative() => AnswerText is "F" or "R" or "A";

    /// <summary>
    /// The wording differs from Format, which shows "R" as "Poor" where this gives "Red". Other
    /// texts, null included, pass through unchanged.
    /// </summary>
    public string? AnswerTextExpanded() => AnswerText switch
    {
        "T" => "Yes",
        "F" => "No",
        "R" => "Red",
        "A" => "Amber",
        "G" => "Green",
        _ => AnswerText,
    };

    /// <summary>A date-time text shown in South Africa Standard Time.</summary>
    public string ConvertGmtToSast(string UtcDate)
    {
        try
        {
            var value = DateTimeOffset.Parse(UtcDate, CultureInfo.InvariantCulture);
            TimeZoneInfo zone;
            try
            {
                // Failures to load the zone are returned as message text, so callers get a string
                // to show and no exception.
                zone = TimeZoneInfo.FindSystemTimeZoneById("South Africa Standard Time");
            }
            catch (TimeZoneNotFoundException)
            {
                return "Unable to retrieve time zone.";
            }
            catch (InvalidTimeZoneException)
            {
                return "Time Zone is invalid.";
            }
            const string pattern = "yyyy'/'MM'/'dd HH:mm:ss zzz";
            return TimeZoneInfo.Local.StandardName != "South Africa Standard Time"
                ? TimeZoneInfo.ConvertTime(value, zone).ToString(pattern, CultureInfo.InvariantCulture)
                : value.ToString(pattern, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // A text that is no date-time, or a date beyond the range the zone can convert.
            return "Error converting UTC time to SAST time";
        }
    }

    /// <summary>
    /// Falls back to the stored text when there is no pattern, the text is no decimal, or the
    /// pattern is invalid. With "N2", "1234.5" shows as "1,234.50" under a US English culture.
    /// </summary>
    private static string FormatNumber(string t, string? pattern)
    {
        var trimmed = t.Trim();
        if (trimmed is "." or "-") return "";
        if (string.IsNullOrEmpty(pattern)) return t;
        // Answer texts are interchange text; only the shown number follows the machine's culture.
        if (!decimal.TryParse(t, NumberStyles.Number, CultureInfo.InvariantCulture, out var number)) return t;
        try
        {
            return number.ToString(pattern, CultureInfo.CurrentCulture);
        }
        catch (FormatException)
        {
            return t;
        }
    }

    private static string FormatBarcode(string t, Question question)
    {
        if (question.QuestionSubTypeId != (int)QuestionSubType.ZaId) return t;
        // A vehicle licence disc: the seventh field is the licence number and the fourteenth its expiry date.
        var fields = t.Split('%');
        // Index 13 is read below, so 14 fields are the minimum; empty fields are kept by the
        // split, which holds the positions steady.
        if (fields.Length < 14) return t;
        return "Vehicle Licence No: " + fields[6] + " (Date of Expiry: " + fields[13] + ")";
    }

    /// <summary>
    /// Needs an open job and exactly five fields, otherwise the result is empty. "1|0|N|4711|x"
    /// reads field 0 as received, field 1 as not sent, N as the recipient and 4711 as the OTP; the
    /// fifth field is required but not shown.
    /// </summary>
    private static string FormatOtp(string t)
    {
        var job = OpenJob.Current;
        var parts = t.Split('|');
        if (job is null || parts.Length != 5) return "";
        const string nl = "\n";
        var sb = new StringBuilder();
        sb.Append(parts[1] == "0" ? "SMS not sent " : "SMS Sent ");
        sb.Append(parts[0] == "1" ? "and received" : "and not received").Append(nl);
        sb.Append("To: ");
        if (job.User is { } user) sb.Append(user.NameAsFirstnameLastname).Append(" - ");
        sb.Append(parts[2]).Append(nl);
        sb.Append("OTP: ").Append(parts[3]).Append(nl);
        return sb.ToString();
    }

    /// <summary>
    /// Codes count from 1, so "3" picks words[2]. NumberStyles.None accepts digits alone, so signs,
    /// spaces, "0" and numbers past the end give an empty word.
    /// </summary>
    private static string Word(string[] words, string code) =>
        int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= words.Length ? words[n - 1] : "";

    /// <summary>
    /// Cuts without rounding, and a minus sign takes one of the ten places: "-26.1234567" becomes
    /// "-26.123456".
    /// </summary>
    private static string Cut10(string s) => s.Length >= 10 ? s[..10] : s;
}

public partial class Question
{
    /// <summary>The display name of a look-up value of this question's look-up list; empty when none matches.</summary>
    public string NameFromIdSystemLookups(string id)
    {
        // A question without a subtype, or with one outside 1000 to 1008, has no look-up list
        // here.
        if (QuestionSubTypeId is not { } sub || sub < 1000 || sub > 1008) return "";
        var list = Globals.GetLookupByType(sub);
        if (list is null) return "";
        foreach (var value in list)
        {
            // Both the list type and the id must match, and the id comparison is case-sensitive.
            if ((int)value.QuestionSubTypeId == sub && value.Id == id) return value.Name ?? "";
        }
        return "";
    }
}
