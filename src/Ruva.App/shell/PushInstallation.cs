namespace Ruva.App.Shell;

/// <summary>
/// The tags of this installation at the push service. The operator's tag ("iduser" = the user id) is set
/// once a log-in has fully succeeded and removed on reset, decline and deactivation, so a device never keeps
/// receiving the notifications of an operator who is no longer logged in on it. The push client reads the
/// tags from here and follows <see cref="Changed"/>. Main loop only.
/// </summary>
public static class PushInstallation
{
    public const string UserTagKey = "iduser";

    private static readonly Dictionary<string, string> Tags = new();

    /// <summary>Raised after a tag was set or removed.</summary>
    public static event Action? Changed;

    /// <summary>The tags as they stand.</summary>
    public static IReadOnlyDictionary<string, string> Current => Tags;

    /// <summary>The operator's tag, or null when none is set.</summary>
    public static string? UserTag => Tags.GetValueOrDefault(UserTagKey);

    /// <summary>Tags the installation with the operator's id (lower-case Guid text in 8-4-4-4-12 groups).</summary>
    public static void SetUserTag(Guid userId)
    {
        Tags[UserTagKey] = userId.ToString("D");
        Changed?.Invoke();
    }

    /// <summary>Removes the operator's tag; nothing happens when none is set.</summary>
    public static void RemoveUserTag()
    {
        if (Tags.Remove(UserTagKey)) Changed?.Invoke();
    }
}
