using System.Text.Json.Nodes;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The job of the journey tests on the local service: J-3001 for the sample operator, whose one-question checklist
/// ("Is the gate locked?", yes/no) may carry a workflow rule that asks at sign-off who repairs the gate. It is the
/// only job the service lists.
/// </summary>
public sealed class GateCheckJob
{
    public const string Reference = "J-3001";

    public Guid JobId { get; } = Guid.NewGuid();
    public Guid ChecklistId { get; } = Guid.NewGuid();
    public Guid QuestionId { get; } = Guid.NewGuid();
    public Guid RuleId { get; } = Guid.NewGuid();
    public Guid RepairChecklistId { get; } = Guid.NewGuid();

    /// <summary>Puts the job and its checklist on the service in place of the sample jobs; returns the job as served.</summary>
    public JsonObject PutOn(PeerHost peer)
    {
        var jobs = peer.Store.All(JobDownloadRoutes.Jobs);
        var template = jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1001");
        foreach (var job in jobs) peer.Store.Delete(JobDownloadRoutes.Jobs, PeerJson.IdOf(job));
        peer.Store.Save(ChecklistDownloadRoutes.Evaluations, ChecklistId, Checklist(withRule: false));
        var mine = (JsonObject)template.DeepClone();
        mine["Id"] = PeerJson.Id(JobId);
        mine["Reference"] = Reference;
        mine["JobTypeID"] = 200;
        mine["Logs"] = new JsonArray();
        mine["EvaluationLogTypes"] = new JsonArray(new JsonObject { ["EvaluationId"] = PeerJson.Id(ChecklistId), ["LogTypeId"] = 15 });
        mine["ChecklistList"] = new JsonArray("Gate check");
        mine["ExpectedStartDate"] = PeerJson.Date(DateTimeOffset.Now.Date.AddHours(9));
        peer.Store.Save(JobDownloadRoutes.Jobs, JobId, mine);
        return mine;
    }

    /// <summary>Gives the checklist its workflow rule: a "yes" asks for the user of a "Gate repair" job.</summary>
    public void AddWorkflowRule(PeerHost peer)
    {
        peer.Store.Save(ChecklistDownloadRoutes.Evaluations, ChecklistId, Checklist(withRule: true));
        var repair = Checklist(withRule: false);
        repair["Id"] = PeerJson.Id(RepairChecklistId);
        repair["Name"] = "Gate repair";
        peer.Store.Save(ChecklistDownloadRoutes.Evaluations, RepairChecklistId, repair);
    }

    public JsonObject Checklist(bool withRule)
    {
        var checklist = (JsonObject)JsonNode.Parse($$"""
            {
              "Id": "{{ChecklistId}}", "Name": "Gate check", "Version": "1", "Active": true, "RequiresSignoff": true,
              "EvaluationTypeId": 1, "LogTypeIds": [15],
              "Sections": [{ "Id": "{{Guid.NewGuid()}}", "Name": "Gate", "Active": true, "EvaluationId": "{{ChecklistId}}",
                "Subsections": [{ "Id": "{{Guid.NewGuid()}}", "No": 1, "Name": "Gate",
                  "Questions": [{ "Id": "{{QuestionId}}", "No": "1", "Summary": "Gate locked", "Text": "Is the gate locked?", "QuestionTypeId": 1, "Active": true }] }] }]
            }
            """)!;
        if (withRule)
            checklist["EvaluationWorkflows"] = new JsonArray(new JsonObject
            {
                ["ID"] = PeerJson.Id(RuleId), ["EvaluationID"] = PeerJson.Id(ChecklistId), ["DestinationEvaluationID"] = PeerJson.Id(RepairChecklistId),
                ["QuestionID"] = PeerJson.Id(QuestionId), ["AnswerText"] = "T", ["RelativeOperatorType"] = 3,
            });
        return checklist;
    }

    /// <summary>The service holds the "yes", the log and the sign-off once; the log went up once since it was signed off.</summary>
    public void AssertHeldOnce(PeerHost peer, int logUploadsSinceSignOff)
    {
        var job = peer.Store.Find(PeerUploads.Jobs, JobId)!;
        var log = Assert.Single(PeerUploads.Array(job, "Logs").OfType<JsonObject>());
        var answers = PeerUploads.AllAnswersOfTree(log["AnswerEvaluation"]).Where(a => PeerJson.Guid(a, "QuestionId") == QuestionId).ToList();
        Assert.Equal("T", PeerJson.String(Assert.Single(answers), "AnswerText"));
        Assert.Equal(4, PeerJson.Int(job, "JobStatus"));
        var signOff = peer.Store.Find(JobsUploadRoutes.SignOffs, JobId)!;
        Assert.NotNull(PeerJson.String(signOff, "SignOffDate"));
        Assert.Equal(1, PeerJson.Int(signOff, "Times"));
        Assert.Equal(1, logUploadsSinceSignOff);
    }
}
