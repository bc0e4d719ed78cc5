using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>One entry of a system look-up list (nationalities, countries, provinces, languages ...).</summary>
public class Lookup
{
    /// <summary>The list the entry belongs to.</summary>
    public QuestionSubType QuestionSubTypeId { get; set; }

    /// <summary>The entry's id; answers store it.</summary>
    public string? Id { get; set; }

    /// <summary>The parent entry (the country of a province); null when there is none.</summary>
    public string? ParentId { get; set; }

    public string? Name { get; set; }
}

/// <summary>All system look-ups of every sub type, stored as one file.</summary>
public class Lookups : List<Lookup>
{
    public Lookups()
    {
    }

    public Lookups(List<Lookup> lookups) : base(lookups)
    {
    }

    /// <summary>Every entry of the sub type, in list order; the entries are shared, not copied.</summary>
    public Lookups FindAllByQuestionSubType(QuestionSubType QuestionSubTypeId)
    {
        var found = new Lookups();
        foreach (var entry in this)
        {
            if (entry != null && entry.QuestionSubTypeId == QuestionSubTypeId)
                found.Add(entry);
        }
        return found;
    }

    /// <summary>The first entry of the sub type whose id equals <paramref name="id"/> exactly (case-sensitive).</summary>
    public Lookup? FindById(QuestionSubType? QuestionSubTypeId, string? id)
    {
        if (QuestionSubTypeId is not { } subType || string.IsNullOrEmpty(id))
            return null;
        foreach (var entry in this)
        {
            if (entry != null && entry.QuestionSubTypeId == subType && string.Equals(entry.Id, id, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }

    /// <summary>
    /// The first entry of the sub type whose name equals <paramref name="name"/> ignoring letter case.
    /// Lower-casing is culture-independent, so a Turkish locale does not change which entry matches.
    /// </summary>
    public Lookup? FindByName(QuestionSubType? QuestionSubTypeId, string? name)
    {
        if (QuestionSubTypeId is not { } subType || string.IsNullOrEmpty(name))
            return null;
        var wanted = name.ToLowerInvariant();
        foreach (var entry in this)
        {
            if (entry?.Name == null || entry.QuestionSubTypeId != subType)
                continue;
            if (string.Equals(entry.Name.ToLowerInvariant(), wanted, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }
}
