namespace Ruva.Core.Tests.Records.PreferenceFixtures;

/// <summary>Stands in for the operator record in the preference tests (stored under "User").</summary>
public class User
{
    public Guid Id;
    public string? Email;
    public string? Password;
    public string? OTP;
}
