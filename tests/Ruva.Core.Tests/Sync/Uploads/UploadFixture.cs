/*
 * Builds the job the upload tests start from and reads back what the device or the service holds
 * of it. A test constructs FinishedJob, may change its tree, then calls Save to put it on the
 * device and OnServiceAlready to give the service its header; both write the job as it stands at
 * that moment, so changes must come first. After a sync, Stored reads the device's copy and
 * OnService the service's. Held flattens either copy into ids or statuses for comparison.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;
using Ruva.Peer;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Uploads;

/// <summary>
/// A signed-off job on the device whose checklist is finished: one log waiting with two answer
/// sections (one waiting, one already sent), answers with photos (one under a child answer, one
/// with an empty extension), an item line with its photo, a deleted line, and the image files.
/// </summary>
public sealed class FinishedJob
{
    /// <summary>
    /// The half second and the +02:00 offset matter: the sign-off route is checked for both, and
    /// the date read back must equal this value.
    /// </summary>
    public static readonly DateTimeOffset SignedOff = new(2024, 3, 5, 14, 7, 9, 500, TimeSpan.FromHours(2));

    public JobDetail Job { get; }
    public Log Log { get; }
    /// <summary>
    /// This and the accessors below find records by position in the live tree, so a test that
    /// reorders or replaces a list changes what they return.
    /// </summary>
    public AnswerSection Waiting => Log.AnswerEvaluation!.AnswerSections[0];
    public AnswerSection Sent => Log.AnswerEvaluation!.AnswerSections[1];
    public Answer PhotoAnswer => Waiting.AnswerSubsections[0].Answers[0];
    public Answer Child => PhotoAnswer.ChildAnswers[0];
    public Answer ItemAnswer => Waiting.AnswerSubsections[0].Answers[1];
    public AnswerItem Line => ItemAnswer.AnswerItems[0];
    public AnswerItem DeletedLine => ItemAnswer.AnswerItems[1];
    /// <summary>
    /// Reads three fixed positions at each call, so it throws once a test has cleared the image
    /// lists. The line's photo is not among them.
    /// </summary>
    public IEnumerable<AnswerImage> LogImages => new[] { PhotoAnswer.AnswerImages[0], PhotoAnswer.AnswerImages[1], Child.AnswerImages[0] };

    public FinishedJob(Guid companyId, bool adHoc = false)
    {
        var jobId = Guid.NewGuid();
        // The evaluation's LogId, the images' AnswerId and the lines' AnswerID are not set in this
        // tree; tests that find them on the service's copy see links filled in on the way.
        var log = new Log
        {
            Id = Guid.NewGuid(),
            JobId = jobId,
            CompanyId = companyId,
            Comments = "all done",
            DateStarted = new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.FromHours(2)),
            UploadStatusId = UploadStatusId.MustUpload,
            AnswerEvaluation = new AnswerEvaluation
            {
                Id = Guid.NewGuid(),
                JobId = jobId,
                EvaluationId = Guid.NewGuid(),
                PercComplete = 1f,
                AnswerCount = 3,
                ProgressId = ProgressId.Completed,
                AnswerSections = new AnswerSections
                {
                    Section(UploadStatusId.MustUpload,
                        new Answer
                        {
                            Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "T",
                            AnswerImages = new AnswerImages { Image("jpg"), Image("") },
                            ChildAnswers = new Answers
                            {
                                new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "12.5", AnswerImages = new AnswerImages { Image("png") } },
                            },
                        },
                        new Answer
                        {
                            Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "2",
                            AnswerItems = new AnswerItems
                            {
                                new() { ID = Guid.NewGuid(), Code = "PUMP-1", Name = "Pump", Quantity = 2, SerialNumber = "SN-9", UploadStatus = UploadStatusId.MustUpload, ItemImage = Image("jpg") },
                                new() { ID = Guid.NewGuid(), Code = "PIPE-4", Name = "Pipe", UploadStatus = UploadStatusId.MustUpload, DeletedDate = new DateTimeOffset(2024, 3, 5, 10, 0, 0, TimeSpan.FromHours(2)) },
                            },
                        }),
                    Section(UploadStatusId.Uploaded,
                        new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "R" }),
                },
            },
        };
        Log = log;
        // The user id is read from the stored token here, so the token must be in place before the
        // fixture is built; without one the choice carries Guid.Empty.
        Job = new JobDetail
        {
            Id = jobId,
            CompanyID = companyId,
            Reference = "R-100",
            AdHoc = adHoc,
            JobStatus = JobStatus.OperatorSignedOff,
            SignOffDate = SignedOff,
            UploadStatus = UploadStatusId.MustUpload,
            // The operator chose themself for the follow-up: the service refuses a user outside the company.
            UserWorkflows = new List<UserWorkflow> { new() { UserID = AdapterLocal.Load<AuthToken>()?.UserID ?? Guid.Empty, DestinationEvaluationID = Guid.NewGuid() } },
            Logs = new List<Log> { log },
        };
    }

    /// <summary>Stores the job and writes a file for every image (bytes that name the image).</summary>
    public FinishedJob Save()
    {
        AdapterFs.Save(Job);
        foreach (var answer in AnswerWalks.AllAnswers(Log.AnswerEvaluation))
        {
            // The walk reaches child answers too, so the photo under Child gets its file as well.
            foreach (var image in answer.AnswerImages) image.SaveByteData(BytesOf(image));
            // A line without a photo, such as the deleted one, writes no file.
            foreach (var line in answer.AnswerItems) line.ItemImage?.SaveByteData(BytesOf(line.ItemImage));
        }
        return this;
    }

    /// <summary>Gives the service the job's header, as it holds every job it handed out.</summary>
    public FinishedJob OnServiceAlready(PeerHost peer)
    {
        // Going through text gives a separate copy, so the two changes below do not reach Job.
        var header = System.Text.Json.Nodes.JsonNode.Parse(RecordJson.ToFullText(Job))!.AsObject();
        // With no logs in the header, any log, section, photo or line found on the service later
        // must have been uploaded.
        header["Logs"] = new System.Text.Json.Nodes.JsonArray();
        header["UploadStatus"] = 100;
        peer.Store.Save(PeerUploads.Jobs, Job.Id, header);
        return this;
    }

    /// <summary>
    /// The id makes the bytes differ for each image, so a photo stored under another's name would
    /// fail the comparison.
    /// </summary>
    public static byte[] BytesOf(AnswerImage image) => System.Text.Encoding.UTF8.GetBytes("image " + image.Id);

    /// <summary>
    /// Reads the device's copy again, so a test sees the statuses the sync wrote and not those the
    /// fixture was built with.
    /// </summary>
    public JobDetail Stored() => AdapterFs.LoadJobDetailById<JobDetail>(Job.Id)!;

    /// <summary>The job as the service holds it, read as the device reads a record.</summary>
    public static JobDetail? OnService(PeerHost peer, Guid jobId) =>
        peer.Store.Find(PeerUploads.Jobs, jobId) is { } node ? RecordJson.Parse<JobDetail>(node.ToJsonString()) : null;

    /// <summary>
    /// Puts all the answers in one subsection, which is why the accessors above use
    /// AnswerSubsections[0].
    /// </summary>
    private static AnswerSection Section(UploadStatusId status, params Answer[] answers)
    {
        var subsection = new AnswerSubsection(Guid.NewGuid());
        subsection.Answers.AddRange(answers);
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = status };
        section.AnswerSubsections.Add(subsection);
        return section;
    }

    /// <summary>
    /// The status is cast because an image keeps it as an int, while jobs, logs, sections and lines
    /// use the enum.
    /// </summary>
    private static AnswerImage Image(string extension) => new()
    {
        Id = Guid.NewGuid(),
        Extension = extension,
        ImageComment = "seen " + extension,
        UploadStatus = (int)UploadStatusId.MustUpload,
    };
}

/// <summary>What a store holds of one job: every record's id, so repeats show.</summary>
public static class Held
{
    /// <summary>
    /// These methods return lists and not sets: a record stored twice gives its id twice, and an
    /// equality check then fails.
    /// </summary>
    public static List<Guid> Logs(JobDetail job) => job.Logs.Select(l => l.Id).ToList();

    /// <summary>
    /// A log without an evaluation adds nothing.
    /// </summary>
    public static List<Guid> Sections(JobDetail job) =>
        job.Logs.SelectMany(l => l.AnswerEvaluation?.AnswerSections ?? new AnswerSections()).Select(s => s.Id).ToList();

    public static List<Guid> Images(JobDetail job) =>
        job.Logs.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)).SelectMany(a => a.AnswerImages).Select(i => i.Id).ToList();

    /// <summary>
    /// Deleted lines are included, as they stay in the list with their DeletedDate.
    /// </summary>
    public static List<Guid> Lines(JobDetail job) =>
        job.Logs.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)).SelectMany(a => a.AnswerItems).Select(i => i.ID).ToList();

    /// <summary>Every upload status of the job: header, logs, sections, images, lines and line photos.</summary>
    public static List<(string What, int Status)> Statuses(JobDetail job)
    {
        // The untouched fixture gives ten entries: 1 job, 1 log, 2 sections, 3 images, 2 lines and
        // 1 line photo. The text before each id tells the kinds apart, and tests match on it.
        var all = new List<(string, int)> { ("job", (int)job.UploadStatus) };
        foreach (var log in job.Logs)
        {
            all.Add(("log " + log.Id, (int)log.UploadStatusId));
            foreach (var section in log.AnswerEvaluation?.AnswerSections ?? new AnswerSections())
                all.Add(("section " + section.Id, (int)section.UploadStatusId));
            foreach (var answer in AnswerWalks.AllAnswers(log.AnswerEvaluation))
            {
                all.AddRange(answer.AnswerImages.Select(i => ("image " + i.Id, i.UploadStatus)));
                foreach (var line in answer.AnswerItems)
                {
                    all.Add(("line " + line.ID, (int)line.UploadStatus));
                    if (line.ItemImage is { } photo) all.Add(("line photo " + photo.Id, photo.UploadStatus));
                }
            }
        }
        return all;
    }
}
