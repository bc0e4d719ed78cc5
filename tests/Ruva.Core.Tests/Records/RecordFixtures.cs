using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

// Small records shaped like the stored ones: fields and properties, an inherited class with a
// redeclared member, look-up and read-only members, nested records and lists.

public enum Shade
{
    None = 0,
    Red = 1,
    Blue = 2,
}

public class SampleBase
{
    public Guid Id;
    public DateTime DateStarted;
    public string? BaseNote;

    public int BaseCount { get; set; }
}

public class Sample : SampleBase
{
    public string? Name;
    public int Count;
    public bool Flag;
    public bool OnByDefault = true;
    public Shade Shade;
    public double Ratio;
    public float Weight;
    public decimal Price;
    public DateTimeOffset When;
    public TimeSpan Took;
    public Guid? MaybeId;
    public int? MaybeCount;
    public string Empty = "";
    public List<string>? Tags;
    public SampleChild? Child;
    public new DateTime DateStarted;

    [LookUp]
    public string LookedUp => throw new InvalidOperationException("look-ups are never read for saving");

    public string Title => (Name ?? "") + "!";

    public List<SampleChild> Children { get; set; } = new();
}

public class SampleChild
{
    public Guid ID;
    public string? Text;
    public int Number;
    public List<int> Numbers = new();
}

public class SampleList : List<SampleChild>
{
}

/// <summary>A single record of a type that also exists per id (as the company does).</summary>
public class SampleCompany
{
    public Guid ID;
    public string? Name;
}

/// <summary>A record whose constructor puts an item in its list, and reads a text as empty.</summary>
public class Prefilled
{
    public List<string> Names = new() { "from constructor" };
    public string Note = "";
    public int Level = 5;
}
