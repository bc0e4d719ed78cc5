using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Inventory;

/// <summary>How an item screen's list of lines becomes the lines an answer is to hold (handed to the answer writer).</summary>
public static class AnswerItemLines
{
    /// <summary>
    /// <paramref name="lines"/> as the answer's lines, with every line of the answer that was deleted and not uploaded
    /// yet kept, so that the next sync still sends the deletion. A new list; the answer is only read.
    /// </summary>
    public static AnswerItems Merged(IAnswerView answer, IEnumerable<AnswerItem> lines)
    {
        var list = lines.ToList();
        var kept = list.Select(l => l.ID).ToHashSet();
        var pending = answer.AnswerItems.Where(l => l.DeletedDate.HasValue && l.UploadStatus == UploadStatusId.MustUpload && !kept.Contains(l.ID));
        return new AnswerItems(list.Concat(pending));
    }

    /// <summary>
    /// The answer's lines (copies), with the screen's lines it lacks, and the line <paramref name="lineId"/> marked
    /// deleted at <paramref name="now"/> and waiting for upload. The answer is only read.
    /// </summary>
    public static AnswerItems WithDeleted(IAnswerView answer, IEnumerable<AnswerItem> screenLines, Guid lineId, DateTimeOffset now)
    {
        var list = new AnswerItems(answer.AnswerItems.Select(l => l.Copy()));
        foreach (var line in screenLines)
            if (!list.Any(l => l.ID == line.ID)) list.Add(line.Copy());
        foreach (var line in list.Where(l => l.ID == lineId))
        {
            line.DeletedDate = now;
            line.UploadStatus = UploadStatusId.MustUpload;
        }
        return list;
    }

    /// <summary>Copies of the answer's lines that are not deleted, for a screen that edits them in place.</summary>
    public static AnswerItems LiveCopies(IAnswerView? answer) =>
        new(answer?.AnswerItems.Where(l => !l.DeletedDate.HasValue).Select(l => l.Copy()) ?? []);
}
