/*
 * Gives the on-demand tests their common setting: a fresh bed for each test, an operator stored on
 * the device, and a started client that shares the bed's spinner and request layer. Helpers put
 * jobs and users straight into the peer's store, bypassing the client, so a test can arrange the
 * service without adding to the recorded requests. The derived tests then act through Run and look
 * at the traffic through Received.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync.OnDemand;

/// <summary>The sync bed with a stored operator and an on-demand client over its request layer.</summary>
public abstract class OnDemandTests : IAsyncLifetime
{
    protected SyncBed Bed = null!;
    protected Server Server = null!;

    public async Task InitializeAsync()
    {
        Bed = await SyncBed.StartAsync();
        // The ids are those of the bed, so the stored operator matches the company and user that
        // the helpers write at the service. Calls guarded by a stored user send nothing without
        // this record.
        AdapterLocal.Save(new User { Id = Bed.UserId, CompanyID = Bed.CompanyId, FirstName = "Ann", LastName = "Operator", UserActive = true });
        Server = new Server(Bed.Spinner, Bed.Api);
        Server.Start();
    }

    public async Task DisposeAsync() => await Bed.DisposeAsync();

    /// <summary>
    /// Lets a synchronous test body wait for a client call and get its result.
    /// </summary>
    protected T Run<T>(Func<Task<T>> step) => Bed.Run(step);

    /// <summary>
    /// The route may be just the beginning of the one received: DeviceUsers/RequestOtp also finds a
    /// request with further segments.
    /// </summary>
    protected IReadOnlyList<PeerReceived> Received(string route) => Bed.Control.ReceivedFor(route);

    /// <summary>Stores a job of the bed's company at the service.</summary>
    protected Guid AddJob(string reference, Action<JsonObject>? more = null)
    {
        var id = Guid.NewGuid();
        var job = new JsonObject
        {
            ["Id"] = id.ToString("D"),
            ["CompanyID"] = Bed.CompanyId.ToString("D"),
            ["UserId"] = Bed.UserId.ToString("D"),
            ["SiteID"] = Guid.NewGuid().ToString("D"),
            ["SiteName"] = "Harbour",
            ["Reference"] = reference,
            ["JobStatus"] = 4,
            ["CreateDate"] = "2025-06-01T08:00:00+02:00",
            ["Logs"] = new JsonArray(),
        };
        // Runs before the save, so its changes are stored with the job. It can replace the
        // defaults and can already read the new Id.
        more?.Invoke(job);
        Bed.Peer.Store.Save("Jobs", id, job);
        return id;
    }

    /// <summary>A log with an answer tree, as the service holds it inside a job.</summary>
    protected static JsonObject LogWithAnswers(Guid jobId, Guid answersId, Guid checklistId) => new()
    {
        ["Id"] = Guid.NewGuid().ToString("D"),
        ["JobId"] = jobId.ToString("D"),
        ["AnswerEvaluation"] = new JsonObject
        {
            ["Id"] = answersId.ToString("D"),
            ["EvaluationId"] = checklistId.ToString("D"),
            ["JobId"] = jobId.ToString("D"),
            ["AnswerSections"] = new JsonArray(),
        },
    };

    /// <summary>
    /// The user belongs to the operator's company and comes in addition to the users the bed
    /// already has.
    /// </summary>
    protected void AddUser(string first, string last)
    {
        var id = Guid.NewGuid();
        Bed.Peer.Store.Save(PeerAuth.Users, id, new JsonObject
        {
            ["Id"] = id.ToString("D"),
            ["CompanyID"] = Bed.CompanyId.ToString("D"),
            ["FirstName"] = first,
            ["LastName"] = last,
            ["UserActive"] = true,
        });
    }
}
