namespace Ruva.Core.Records;

// The registry entry of the checklist runner that the data side uses.
public static partial class GlobalsHelper
{
    /// <summary>The run's question templates; completion counts use them.</summary>
    public static Checklist.QuestionPrefabs? QuestionPrefabs;
}
