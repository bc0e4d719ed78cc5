namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using System.Globalization;

/// <summary>Runs a block under a given current culture and puts the previous one back.</summary>
internal sealed class RecordTestCulture : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
    private readonly CultureInfo _previousUi = CultureInfo.CurrentUICulture;

    public RecordTestCulture(string name)
    {
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _previous;
        CultureInfo.CurrentUICulture = _previousUi;
    }
}
