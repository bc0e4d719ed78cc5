using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>The person look-up by identity number on the service (the barcode questions use it).</summary>
public interface IPartyLookup
{
    /// <summary>The person, an empty person when the service knows none, or null when the request failed.</summary>
    Task<Party?> ById(string idNumber);
}

/// <summary>The service side of one-time codes: send a code to a number.</summary>
public interface IOtpService
{
    /// <summary>The service's reply to the send (carrying the code it sent), or null when the request failed.</summary>
    Task<OtpCheckRequest?> Send(string mobileDigits);
}

/// <summary>The company's users and the workflow documents on the service.</summary>
public interface IWorkflowService
{
    bool Online { get; }

    Task<User?> UserById(Guid id);

    /// <summary>The document of the workflow, or null when the request failed.</summary>
    Task<DocumentDownload?> Document(QuestionSubType subType, Guid workflowEvaluationId, Guid jobId, Guid contextUserId);
}

/// <summary>The person look-up through the run's request layer. Main loop only.</summary>
public sealed class ServicePartyLookup : IPartyLookup
{
    public async Task<Party?> ById(string idNumber)
    {
        if (GlobalsHelper.AdapterOnlineApi is not { } api) return null;
        // The number is one escaped path segment: no scanned text can change the route.
        var reply = await api.Load<Party>(ServiceRoutes.PartyById.With(RouteText.Segment(idNumber)).Options());
        return reply.Delivered ? reply.Value ?? new Party() : null;
    }
}

/// <summary>The one-time-code route through the run's request layer (which never logs its reply). Main loop only.</summary>
public sealed class ServiceOtp : IOtpService
{
    public async Task<OtpCheckRequest?> Send(string mobileDigits)
    {
        if (GlobalsHelper.AdapterOnlineApi is not { } api) return null;
        var reply = await api.Load<OtpCheckRequest>(ServiceRoutes.RequestOtpExternal.With(RouteText.Segment(mobileDigits)).Options());
        if (!reply.Delivered) return null;
        return reply.Value ?? new OtpCheckRequest();
    }
}

/// <summary>The users and workflow documents through the run's request layer; the spinner shows while a document loads. Main loop only.</summary>
public sealed class ServiceWorkflow : IWorkflowService
{
    public bool Online => GlobalsHelper.AdapterOnlineApi?.IsInternetConnection() == true;

    public async Task<User?> UserById(Guid id)
    {
        if (GlobalsHelper.AdapterOnlineApi is not { } api) return null;
        var reply = await api.Load<User>(ServiceRoutes.UserById.With(id).Options());
        return reply.Delivered ? reply.Value : null;
    }

    public async Task<DocumentDownload?> Document(QuestionSubType subType, Guid workflowEvaluationId, Guid jobId, Guid contextUserId)
    {
        if (GlobalsHelper.AdapterOnlineApi is not { } api || AdapterLocal.LoadUser<User>() is null) return null;
        var route = subType == QuestionSubType.ViewDocumentFromEmployeeWorkflow
            ? ServiceRoutes.EmployeeWorkflowDocument.With(workflowEvaluationId).With(jobId).With(contextUserId)
            : ServiceRoutes.WorkflowDocument.With(workflowEvaluationId).With(jobId);
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            var reply = await api.Load<DocumentDownload>(route.Options());
            return reply.Delivered ? reply.Value : null;
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }
}
