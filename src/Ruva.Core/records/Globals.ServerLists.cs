namespace Ruva.Core.Records;

public static partial class Globals
{
    /// <summary>The server tab whose filter the filter screen edits.</summary>
    public static JobFilter FromList = JobFilter.pull;
}
