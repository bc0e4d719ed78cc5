namespace Ruva.Core.Records;

/// <summary>What the data side reads of the home screen's controller.</summary>
public interface IHomeForm
{
    /// <summary>The job that is currently open; null when none.</summary>
    JobDetail? JobToLoad { get; set; }
}

public static partial class GlobalsHelper
{
    /// <summary>The home screen's controller while the home screen exists; null otherwise.</summary>
    public static IHomeForm? HomeForm;
}
