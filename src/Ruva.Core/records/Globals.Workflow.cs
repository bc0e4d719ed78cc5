namespace Ruva.Core.Records;

public static partial class Globals
{
    /// <summary>The name of the follow-up job a workflow sign-off is making; cleared at each sign-off.</summary>
    public static string WorkflowJobName = "";
}
