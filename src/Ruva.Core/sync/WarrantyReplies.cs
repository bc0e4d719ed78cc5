using System.Globalization;
using Ruva.Core.Checklist;

namespace Ruva.Core.Sync;

/// <summary>
/// What a warranty-check reply makes of the answer: its new text (null: unchanged), the message to show when the reply
/// is no verdict, and the answer's lines as the verdict leaves them (copies; null: unchanged).
/// </summary>
public readonly record struct WarrantyReading(string? AnswerText, string? Message, AnswerItems? Lines = null);

/// <summary>
/// The rule that reads the service's warranty verdict into a warranty-check answer. "No Sale Found" is a verdict; a
/// refusal other than that and a success without data are not: the question stays unanswered and the operator is told.
/// </summary>
public static class WarrantyReplies
{
    public const string NoSaleFound = "No Sale Found";
    public const string UnreadableReply = "The warranty check reply could not be read. Please try again.";
    public const string NotCheckedText = "The warranty could not be checked.";

    /// <summary>
    /// Reads the reply: the answer's new text ("verdict|days since the sale|warranty days", the no-sale text or empty)
    /// and the message for a reply that is no verdict. A verdict also sets the first live line's expiry (from its
    /// sale date) and whether it is actioned (approved), on copies of the lines; the answer is only read, the caller
    /// stores the text and lines.
    /// </summary>
    public static WarrantyReading Read(IAnswerView answer, RequestResult<WarrantyCheckInformtation>? reply)
    {
        if (reply is null) return new(null, UnreadableReply);
        var lines = new AnswerItems(answer.AnswerItems.Select(l => l.Copy()));
        var line = lines.FindNonDeleted().FirstOrDefault();
        if (!reply.Success)
        {
            if (string.Equals(reply.Message?.Trim(), NoSaleFound, StringComparison.OrdinalIgnoreCase)) return new(NoSaleFound, null);
            return new("", string.IsNullOrWhiteSpace(reply.Message) ? NotCheckedText : reply.Message);
        }
        if (reply.Data is not { } data || line is null) return new("", UnreadableReply);
        var days = Math.Round(data.NumDaysPassedSinceSaleDate, MidpointRounding.ToEven);
        var text = data.ApprovedDeclined + "|" + days.ToString("0", CultureInfo.InvariantCulture) + "|"
            + data.WarrantyPeriod.ToString(CultureInfo.InvariantCulture);
        if (data.AnswerItem?.Date is { } date) line.ExpiryDate = date.AddDays(data.WarrantyPeriod);
        line.Actioned = string.Equals(data.ApprovedDeclined, "Approved", StringComparison.Ordinal);
        return new(text, null, lines);
    }

    /// <summary><see cref="Read"/>, with the new text and lines written into the answer (one outside a run) by the answer writer; returns the message.</summary>
    public static string? Apply(Answer answer, RequestResult<WarrantyCheckInformtation>? reply)
    {
        var reading = Read(answer, reply);
        if (reading.AnswerText is { } text || reading.Lines is not null)
            AnswerWrite.ApplyDetached(answer, new AnswerEdit.Items(answer.QuestionId, reading.Lines ?? answer.AnswerItems, reading.AnswerText ?? answer.AnswerText));
        return reading.Message;
    }
}
