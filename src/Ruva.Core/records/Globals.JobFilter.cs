namespace Ruva.Core.Records;

public static partial class Globals
{
    /// <summary>Display texts of the server lists' filter choices (the ids are in <see cref="Request"/>).</summary>
    public static string FilterChecklist = "", FilterProject = "", FilterSite = "", FilterSourceSite = "",
        FilterItem = "", FilterJobReference = "";
}
