using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

public static class OperatorCreatedJobHelper
{
    /// <summary>Whether the signed-in operator may create jobs: the role, no anonymous rating, and a creatable checklist stored.</summary>
    public static bool OperatorCreationEnabled() =>
        AdapterLocal.LoadUser<User>() is { } user
        && user.HasRole(RoleId.OperatorCreateJob)
        && !user.HasAnonymousRatingRole()
        && EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable");
}
