using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

public static partial class Globals
{
    /// <summary>
    /// The look-up values of one question sub type: for countries, nationalities and subdivisions they are built from
    /// the stored countries, for every other sub type they come from the stored look-up list. Null when the file
    /// they need is not stored.
    /// </summary>
    public static Lookups? GetLookupByType(int stId)
    {
        var subType = (QuestionSubType)stId;
        var all = subType is QuestionSubType.Country or QuestionSubType.Nationality or QuestionSubType.CountryAndSubDivision
            ? GetCountries()
            : AdapterFs.Load<Lookups>();
        return all?.FindAllByQuestionSubType(subType);
    }

    /// <summary>
    /// The stored countries as look-up values: per country one country name and one nationality entry, and per
    /// subdivision one entry whose parent is its country. Null when no countries are stored.
    /// </summary>
    public static Lookups? GetCountries()
    {
        var countries = AdapterFs.Load<Countries>();
        if (countries is null) return null;
        var lookups = new Lookups();
        foreach (var country in countries)
        {
            lookups.Add(new Lookup { QuestionSubTypeId = QuestionSubType.Country, Id = country.CountryId, Name = country.CountryName });
            lookups.Add(new Lookup { QuestionSubTypeId = QuestionSubType.Nationality, Id = country.CountryId, Name = country.Nationality });
            foreach (var sub in country.CountrySubDivisions ?? new List<CountrySubDivision>())
                lookups.Add(new Lookup { QuestionSubTypeId = QuestionSubType.CountryAndSubDivision, Id = sub.Id, ParentId = country.CountryId, Name = sub.Name });
        }
        return lookups;
    }
}
