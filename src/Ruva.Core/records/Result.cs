namespace Ruva.Core.Records;

/// <summary>
/// The common outcome record. From the request layer and the validators, null means success and
/// any result a failure (code 0 included, as with "working offline"); from the location service,
/// code 0 is success. 20000 is a failed exchange with the service.
/// </summary>
public class Result
{
    public int Code;
    public string Description;
    public string FullDescription;
    public string Control;

    /// <summary>Code of a failed exchange with the service.</summary>
    public const int CommunicationFailure = 20000;

    public Result()
    {
        Description = "";
        FullDescription = "";
        Control = "";
    }

    public Result(int Code, string Description) : this()
    {
        this.Code = Code;
        this.Description = Description;
    }

    public Result(string Description, string Control) : this()
    {
        this.Description = Description;
        this.Control = Control;
    }

    public Result(int Code, string Description, string Control) : this()
    {
        this.Code = Code;
        this.Description = Description;
        this.Control = Control;
    }

    public Result(int Code, string Description, string FullDescription, string Control) : this()
    {
        this.Code = Code;
        this.Description = Description;
        this.FullDescription = FullDescription;
        this.Control = Control;
    }

    public override string ToString() => $"{Code}: {Description}";
}
