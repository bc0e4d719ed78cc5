using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>How one request ended for the caller.</summary>
public enum CallOutcome
{
    /// <summary>The service took the request (and, for a load, replied with its record or nothing).</summary>
    Delivered,
    /// <summary>The service replied that it did not take the request (a false acknowledgement).</summary>
    Refused,
    /// <summary>No usable reply: offline, transport or server error, time-out, redirect, foreign reply.</summary>
    Failed,
}

/// <summary>The typed outcome of one request: what happened, the reply read as T, and the failure.</summary>
public readonly record struct CallReply<T>(CallOutcome Outcome, T? Value, Result? Failure)
{
    public bool Delivered => Outcome == CallOutcome.Delivered;
    public bool Refused => Outcome == CallOutcome.Refused;
    public bool Failed => Outcome == CallOutcome.Failed;

    public static CallReply<T> From(Result failure) => new(CallOutcome.Failed, default, failure);
}

/// <summary>A route of the service: its controller and its action (with any fixed path segments).</summary>
public sealed record ServiceRoute(string Controller, string Action)
{
    /// <summary>The same route with a further path segment (an id, a flag, an escaped text).</summary>
    public ServiceRoute With(string segment) => new(Controller, Action + "/" + segment);

    public ServiceRoute With(Guid id) => With(AdapterFs.IdText(id));

    /// <summary>Request options for this route.</summary>
    public AdapterOnlineOptions Options(object? body = null, bool isUpload = false) =>
        new() { RouteName = Controller, RouteAction = Action, Data = body, isUpload = isUpload };

    public override string ToString() => Controller + "/" + Action;
}

/// <summary>The routes of the uploads, the log-in and those that more than one caller uses, each named here once.</summary>
public static class ServiceRoutes
{
    public static readonly ServiceRoute UpdateJobDetails = new("Jobs", "UpdateJobDetails/False/False");
    public static readonly ServiceRoute CreateAdhocJob = new("Jobs", "CreateAdhocJobFromApp");
    public static readonly ServiceRoute CreateOperatorJob = new("Jobs", "CreateOperatorJobFromApp");
    public static readonly ServiceRoute DeleteJob = new("Jobs", "DeleteJobFromApp");
    public static readonly ServiceRoute GetJobReference = new("Jobs", "GetJobReference");
    public static readonly ServiceRoute CloseJobs = new("Jobs", "CloseJobs/True");
    public static readonly ServiceRoute SignOffJob = new("Jobs", "SignOffJobFromApp");
    public static readonly ServiceRoute JobWithLogs = new("Jobs", "GetJobDetailsWithLogsForUser");
    public static readonly ServiceRoute ReassignJobs = new("Jobs", "ReassignJobs");
    public static readonly ServiceRoute UploadLog = new("Logs", "UploadLog");
    public static readonly ServiceRoute UploadAnswerEvaluation = new("AnswerEvaluations", "UploadAnswerEvaluation");
    public static readonly ServiceRoute UploadLogImage = new("AnswerEvaluations", "UploadLogImage");
    public static readonly ServiceRoute UploadAnswerItem = new("AnswerItems", "UploadAnswerItem");
    public static readonly ServiceRoute UploadAnswerItemImage = new("AnswerItems", "UploadAnswerItemImage");

    public static readonly ServiceRoute Login = new("Security", "Login");
    public static readonly ServiceRoute AutoLogin = new("Security", "AutoLogin");
    public static readonly ServiceRoute ClearAuthToken = new("Security", "ClearAuthTokenApp");
    public static readonly ServiceRoute VerifyOtp = new("Security", "VerifyOTP/RUVA");
    public static readonly ServiceRoute ValidateTokenWebGL = new("Security", "ValidateTokenWebGL");
    public static readonly ServiceRoute RequestOtp = new("DeviceUsers", "RequestOtp/RUVA");
    public static readonly ServiceRoute CompanyForRegistration = new("Companies", "GetCompanyDetailsForAppReg");
    public static readonly ServiceRoute CompanyForApp = new("Companies", "GetCompanyDetailsForApp");
    public static readonly ServiceRoute UserForApp = new("Users", "GetUserForApp");
    public static readonly ServiceRoute UserById = new("Users", "GetUserById");
    public static readonly ServiceRoute Countries = new("Users", "GetCountryAndSubdivisions");
    public static readonly ServiceRoute SendNewPasswordLink = new("Users", "SendNewPasswordLinkApp");
    public static readonly ServiceRoute PartyById = new("Parties", "GetPartyByIdNoVisits");
    public static readonly ServiceRoute RequestOtpExternal = new("DeviceUsers", "RequestOtpExternal");
    public static readonly ServiceRoute WorkflowDocument = new("Contracts", "GetDocumentFromChecklistWorkflows");
    public static readonly ServiceRoute EmployeeWorkflowDocument = new("Contracts", "GetDocumentFromChecklistEmployeeWorkflows");

    /// <summary>
    /// The requests before which the device's grouped saves may stay unflushed: reads (of one record, or of the
    /// lists the sync keeps), which change nothing at the service, so that what their replies make the device save
    /// can be lost in a crash and is read again at the next sync; and uploads of a record under its own id that the
    /// service keeps as the latest copy, so that one sent again after a crash changes nothing there. Before any
    /// other request (one that reports work as done, creates, signs off, deletes, or tells the service what the
    /// device holds) every save made so far is made durable.
    /// </summary>
    private static readonly ServiceRoute[] SavesMayWait =
    [
        UserForApp,
        CompanyForApp,
        new("Companies", "GetCompanyAppHomeLogo"),
        new("Users", "GetSettings"),
        new("Users", "GetSystemLookups"),
        Countries,
        new("Sites", "GetSiteRolesForApp"),
        new("Sites", "GetSiteClassificationsForApp"),
        new("Sites", "ReturnOperatorSitesForCompany"),
        new("Sites", "ReturnOperatorSitesForJobs"),
        new("SitePanels", "AppGetSitePanelsLite"),
        new("Categories", "GetOperatorCategories"),
        new("Items", "GetOperatorItems"),
        new("Projects", "GetProjectsForApp"),
        new("Jobs", "GetJobLights"),
        new("Evaluations", "GetEvaluationHeadersLite"),
        new("AnswerItems", "DownloadAnswerItemImage"),
        JobWithLogs,
        new("Evaluations", "GetEvaluation"),
        new("Evaluations", "GetQuestionImage"),
        new("SitePanels", "AppGetSitePanelByID"),
        new("Logs", "GetImage"),
        UpdateJobDetails,
        UploadLog,
        UploadAnswerEvaluation,
        UploadLogImage,
        UploadAnswerItem,
        UploadAnswerItemImage,
    ];

    /// <summary>Whether the request may go while grouped saves wait (see <see cref="SavesMayWait"/>).</summary>
    public static bool LetsSavesWait(AdapterOnlineOptions options) =>
        Array.Exists(SavesMayWait, route => route.Controller == options.RouteName && options.RouteAction is { } action
            && (action == route.Action || action.StartsWith(route.Action + "/", StringComparison.Ordinal)));
}

/// <summary>
/// The one way callers make a request: the request layer does the exchange, and the reply comes
/// back as a <see cref="CallReply{T}"/>, so no caller reads the layer's shared fields or casts the
/// loaded object itself.
/// </summary>
public static class ServiceCall
{
    /// <summary>A load: Delivered with the reply read as T (default for an empty reply), or Failed.</summary>
    public static async Task<CallReply<T>> Load<T>(this AdapterOnlineApi api, AdapterOnlineOptions options)
    {
        api.result = null;
        return Reply<T>(await api.WebRequestLoad<T>(options));
    }

    /// <summary>A load's outcome as its reply.</summary>
    internal static CallReply<T> Reply<T>(RequestOutcome outcome) =>
        outcome.Result is { } failure ? CallReply<T>.From(failure)
        : new CallReply<T>(CallOutcome.Delivered, outcome.LoadedObject is T value ? value : default, null);

    /// <summary>
    /// A load whose reply is true or false: true is Delivered, false is Refused. An empty reply is
    /// Refused as well (the service did not say that it took the record), with a null value.
    /// </summary>
    public static async Task<CallReply<bool?>> Flag(this AdapterOnlineApi api, AdapterOnlineOptions options)
    {
        api.result = null;
        var outcome = await api.WebRequestLoad<bool>(options);
        if (outcome.Result is { } failure) return CallReply<bool?>.From(failure);
        var flag = outcome.LoadedObject as bool?;
        return new CallReply<bool?>(flag == true ? CallOutcome.Delivered : CallOutcome.Refused, flag, null);
    }

    /// <summary>
    /// A send whose reply is an acknowledgement: nothing or true is Delivered, false is Refused, and
    /// any other reply is Failed.
    /// </summary>
    public static async Task<CallReply<bool?>> Acknowledged(this AdapterOnlineApi api, AdapterOnlineOptions options)
    {
        api.result = null;
        var outcome = await api.WebRequestAcknowledged(options);
        if (outcome.Result is { } failure) return CallReply<bool?>.From(failure);
        var flag = outcome.LoadedObject as bool?;
        return new CallReply<bool?>(flag == false ? CallOutcome.Refused : CallOutcome.Delivered, flag, null);
    }

    /// <summary>A send whose reply is not read: Delivered or Failed.</summary>
    public static async Task<CallReply<bool>> Send(this AdapterOnlineApi api, AdapterOnlineOptions options)
    {
        api.result = null;
        var outcome = await api.WebRequestSend(options);
        return outcome.Result is { } failure ? CallReply<bool>.From(failure) : new CallReply<bool>(CallOutcome.Delivered, true, null);
    }
}
