using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Inventory;

/// <summary>How an item screen's list of lines becomes the answer's lines.</summary>
public static class AnswerItemLines
{
    /// <summary>
    /// Makes <paramref name="lines"/> the answer's lines, keeping every line of the answer that was deleted
    /// and not uploaded yet, so that the next sync still sends the deletion.
    /// </summary>
    public static void WriteBack(Answer answer, IEnumerable<AnswerItem> lines)
    {
        var list = lines.ToList();
        var kept = list.Select(l => l.ID).ToHashSet();
        var pending = (answer.AnswerItems ?? []).Where(l => l.DeletedDate.HasValue && l.UploadStatus == UploadStatusId.MustUpload && !kept.Contains(l.ID));
        answer.AnswerItems = new AnswerItems(list.Concat(pending));
    }
}
