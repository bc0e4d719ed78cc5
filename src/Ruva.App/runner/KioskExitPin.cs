using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// The kiosk's exit PIN, kept in the settings only as a salted hash: "v1$iterations$salt$hash" with PBKDF2
/// (SHA-256), a 16-byte random salt and a 32-byte key, both Base64. The PIN itself is never stored or logged.
/// </summary>
public static class KioskExitPin
{
    public const int MinLength = 4;
    public const int MaxLength = 8;
    private const int Iterations = 100_000;
    private const string Version = "v1";

    /// <summary>A PIN is 4 to 8 digits.</summary>
    public static bool IsAcceptable(string? pin) =>
        pin is { Length: >= MinLength and <= MaxLength } && pin.All(char.IsAsciiDigit);

    public static string Hash(string pin)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return string.Join('$', Version, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(key));
    }

    /// <summary>True when <paramref name="pin"/> is the one hashed in <paramref name="stored"/>; false for anything unreadable.</summary>
    public static bool Verify(string? pin, string? stored)
    {
        if (string.IsNullOrEmpty(pin) || string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Version
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations is < 1 or > 10_000_000)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length == 0 || expected.Length == 0) return false;
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pin), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(key, expected);
    }

    /// <summary>The stored hash, or null when no PIN is set.</summary>
    public static string? Stored() => AdapterLocal.Load<UserSettings>(true)?.KioskExitPinHash is { Length: > 0 } hash ? hash : null;

    /// <summary>Keeps the hash of <paramref name="pin"/> in the settings, beside the other settings.</summary>
    public static void Store(string pin)
    {
        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        settings.KioskExitPinHash = Hash(pin);
        AdapterLocal.Save(settings);
    }

    /// <summary>
    /// Seconds to wait before the next PIN try after <paramref name="failures"/> wrong ones in a row: none for
    /// the first three, then 2, 4, 8 ... up to 60, so that guessing a PIN at the kiosk takes days.
    /// </summary>
    public static int WaitAfter(int failures) => failures < 3 ? 0 : (int)Math.Min(60, Math.Pow(2, failures - 2));
}
