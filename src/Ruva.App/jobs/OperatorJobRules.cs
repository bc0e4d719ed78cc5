using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>
/// The rules of a job the operator creates, apart from the chain and the store: its arrival date, the item of a
/// scanned code, the job record built from the collected answers and the check of its item id.
/// </summary>
public static class OperatorJobRules
{
    /// <summary>Today at 07:00:01 in the offset of <paramref name="now"/>.</summary>
    public static DateTimeOffset ArrivalOn(DateTimeOffset now) => new(now.Year, now.Month, now.Day, 7, 0, 1, now.Offset);

    /// <summary>The item of a scanned code: a vehicle licence payload is reduced to its number first.</summary>
    public static Guid ResolveScannedItem(string? text, Evaluation checklist, ItemLites items)
    {
        if (string.IsNullOrEmpty(text)) return Guid.Empty;
        if (!string.IsNullOrWhiteSpace(checklist.BarcodeTypes) && checklist.BarcodeTypes.Split('|').Contains("4"))
            text = Utils.GetVehicleLicenseNumber(text);
        var found = checklist.CategoryId is { } category && category != Guid.Empty
            ? items.FindByCodeAndCategory(text, category)
            : items.FindByCode(text);
        return found?.ID ?? Guid.Empty;
    }

    /// <summary>The new job, field by field, from the collected answers.</summary>
    public static JobDetail BuildJob(CreateOperatorJobOptions options)
    {
        var user = options.user ?? new User();
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            NewOperatorCreatedAdhoc = true,
            EvaluationLogTypes = new List<EvaluationLogType> { new() { EvaluationId = options.evaluation?.Id ?? Guid.Empty, LogTypeId = LogTypeId.Update } },
            ProjectID = options.project?.ID ?? Guid.Empty,
            Reference = options.reference,
            ItemID = options.itemSelectedId == Guid.Empty ? null : options.itemSelectedId,
            ExpectedArrivalDate = options.endDate,
            AdHoc = false,
            OperatorCreated = true,
            CreateDate = options.currentTime,
            ExpectedStartDate = options.currentTime,
            DownloadedToAppDate = options.currentTime,
            CreatedByUserID = user.Id,
            CreatedBy = user,
            User = user,
            Operators = new List<User> { user },
            JobTypeID = JobTypeID.SiteChecklist,
            UploadStatus = UploadStatusId.MustUpload,
            JobStatus = JobStatus.NotStarted,
            OrderNumber = "",
            Comments = "",
        };
        if (options.destinationsite is { } destination && destination.ID != Guid.Empty)
        {
            job.Site = destination;
            job.SiteID = destination.ID;
        }
        if (options.sourcesite is { } source && source.ID != Guid.Empty)
        {
            job.SourceSite = source;
            job.SourceSiteID = source.ID;
        }
        if (options.contextUser is { } context && context.Id != Guid.Empty)
        {
            job.ContextUser = context;
            job.ContextUserID = context.Id;
        }
        return job;
    }

    /// <summary>The report text of an item id that names no stored item, or null when it names one (or none is set).</summary>
    public static string? ItemCheckFailure(JobDetail job, User user, ItemLites items, CategoryLites categories)
    {
        if (job.ItemID is not { } id || id == Guid.Empty) return null;
        if (items.Any(i => i is not null && i.ID == id)) return null;
        return categories.Any(c => c is not null && c.ID == id)
            ? "CreateOperatorCreatedJob: This operator created job (" + job.Id + ") has an itemid linked to it that doesn't exist in the item list and is a categoryid\nUser:" + user.NameAsFirstnameLastname + "\nFaulty ItemId:" + id
            : "CreateOperatorCreatedJob - This operator created job " + job.Id + " has an itemid linked to it that doesn't exist in the item list - User -" + user.NameAsFirstnameLastname + " - Faulty ItemId -" + id;
    }
}
