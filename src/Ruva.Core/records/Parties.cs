using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>Direction of a visit.</summary>
public enum EntryTypeID
{
    Entry = 1,
    Exit = 2,
}

/// <summary>A person who visits sites, as the find-and-trace service knows them.</summary>
public class Party
{
    public Guid ID;
    public string? FirstName;
    public string? LastName;
    public string? Reference;
    public string? IdNumber;
    public string? Email;
    public string? MobileNumber;
    public string? Nationality;
    public string? ResidentialAddress;
    public string? DriversLicence;
    public Visits? Visits;
}

public class Parties : List<Party>
{
    public Parties()
    {
    }

    public Parties(IEnumerable<Party> parties) : base(parties)
    {
    }

    public Party? F(Guid Id) => Find(p => p.ID == Id);
}

/// <summary>One entry or exit of a party, recorded by one repeat of a repeating checklist section.</summary>
public class Visit
{
    public Guid ID;
    public Guid PartyID;
    public Guid AnswerSubsectionID;
    public EntryTypeID EntryTypeID;
    public DateTimeOffset VisitDate;
}

public class Visits : List<Visit>
{
    public Visits()
    {
    }

    public Visits(IEnumerable<Visit> visits) : base(visits)
    {
    }

    public Visit? F(Guid Id) => Find(v => v.ID == Id);
}

/// <summary>A named direction row.</summary>
public class EntryType
{
    public int ID;
    public string? Name;
}

/// <summary>One row of the find-and-trace lists.</summary>
public class PartyVisit
{
    public Guid VisitID;
    public Guid PartyID;
    public string? PartyName;
    public string? PartyMobileNumber;
    public string? SiteName;
    public string? LocationWithinSite;
    public DateTimeOffset VisitDate;
    public Guid SiteID;
}

public class PartyVisits : List<PartyVisit>
{
    public PartyVisits()
    {
    }

    public PartyVisits(IEnumerable<PartyVisit> rows) : base(rows)
    {
    }

    public PartyVisit? FindByParty(Guid Id) => Find(r => r.PartyID == Id);

    public PartyVisit? FindBVisit(Guid Id) => Find(r => r.VisitID == Id);
}

/// <summary>
/// Writes into the input of a question's text or number widget on the open screens, as if the operator typed it.
/// Returns false when the question has no such panel or widget. The app registers the real writer at start-up.
/// </summary>
public interface IQuestionInputWriter
{
    bool TrySetInput(Question question, string text);
}

/// <summary>
/// Binds the questions of one checklist layout to the fields of a party by their references ("party.email" ...),
/// and writes a party's details into the bound questions' inputs.
/// </summary>
public class PartyQuestions
{
    /// <summary>The writer used by <see cref="SetParty"/>; none until the checklist screen registers one.</summary>
    public static IQuestionInputWriter? InputWriter { get; set; }

    public Party party = new();
    public Question? FirstName;
    public Question? LastName;
    public Question? Reference;
    public Question? IdNumber;
    public Question? Email;
    public Question? MobileNumber;
    public Question? Nationality;
    public Question? ResidentialAddress;
    public Question? DriversLicence;

    public void SetQuestion(Question? ques)
    {
        if (ques is null || string.IsNullOrEmpty(ques.Reference)) return;
        switch (ques.Reference.ToLowerInvariant())
        {
            case "party.firstname": FirstName = ques; break;
            case "party.lastname": LastName = ques; break;
            case "party.reference": Reference = ques; break;
            case "party.idnumber": IdNumber = ques; break;
            case "party.email": Email = ques; break;
            case "party.mobilenumber": MobileNumber = ques; break;
            case "party.nationality": Nationality = ques; break;
            case "party.residentialaddress": ResidentialAddress = ques; break;
            case "party.driverslicence": DriversLicence = ques; break;
        }
    }

    public void SetParty()
    {
        Write(FirstName, party.FirstName);
        Write(LastName, party.LastName);
        Write(Reference, party.Reference);
        Write(IdNumber, party.IdNumber);
        Write(Email, party.Email);
        Write(MobileNumber, party.MobileNumber);
        Write(Nationality, party.Nationality);
        Write(ResidentialAddress, party.ResidentialAddress);
        Write(DriversLicence, party.DriversLicence);
    }

    private static void Write(Question? slot, string? value)
    {
        if (slot is null || InputWriter is null) return;
        if (slot.QuestionTypeId is not (QuestionTypeId.Text or QuestionTypeId.Number)) return;
        InputWriter.TrySetInput(slot, string.IsNullOrEmpty(value) ? "" : value);
    }
}
