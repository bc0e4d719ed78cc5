namespace Ruva.Core.Records;

/// <summary>
/// The fixed keys of the preference store. Records are stored under their type's name
/// (<c>nameof(User)</c>, <c>nameof(AuthToken)</c> ...); these are the flag and value keys.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Set while the sync that follows a log-in has not finished; the home screen wipes the account when it finds it.</summary>
    public const string RegSync = "regsync";

    /// <summary>Set when a log-in starts, cleared by the home screen's start.</summary>
    public const string RegStartup = "regstartup";

    /// <summary>The home screen's tab last shown, a <see cref="JobFilter"/> as an integer.</summary>
    public const string PreviousFilter = "previousFilter";
}
