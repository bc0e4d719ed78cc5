using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The parameters of one service request. The caller fills what it needs; the request layer
/// writes the defaults it chose (token, company status, body and, for loads, route name) back
/// into this object, so they can be read after the request.
/// </summary>
public class AdapterOnlineOptions
{
    /// <summary>The authentication record to send; the stored token when unset.</summary>
    public AuthToken? Token;

    /// <summary>The service's controller ("Users", "Jobs" ...). Loads default it to the reply type's name.</summary>
    public string? RouteName;

    /// <summary>What the request sends or fetches, as its failure text names it; the route name when unset.</summary>
    public string? What;

    /// <summary>The action and its path arguments, appended to the address as given.</summary>
    public string? RouteAction;

    /// <summary>The body, written as JSON; "{}" when unset.</summary>
    public object? Data;

    /// <summary>Selects the service: <see cref="Records.CompanyStatus.Custom"/> goes to the alternate one.</summary>
    public CompanyStatus? CompanyStatus;

    /// <summary>Called instead of the default alert when the exchange fails, with the result and the transport's error text.</summary>
    public Action<Result, string>? CustomErrorHandlingCallback;

    /// <summary>Kept for callers; the layer never reads it.</summary>
    public string? ErrorHeader;

    /// <summary>Set by the layer on a failed exchange to the failure's description.</summary>
    public string? ErrorMessage;

    /// <summary>True: the failure text speaks of "Upload"; false: of "Download".</summary>
    public bool isUpload;

    /// <summary>
    /// The request carries or fetches a file body (photo, document, report): it gets the long
    /// time-out of the connection settings instead of the JSON one.
    /// </summary>
    public bool LongTransfer;
}
