using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>The user behind a request, as identified by its "AuthToken" header.</summary>
public sealed record PeerCaller(Guid UserId, JsonObject User, string TokenHash, string? DeviceId)
{
    public Guid CompanyId => PeerJson.Guid(User, "CompanyID");
}

/// <summary>
/// Accounts, passwords and tokens. Passwords are kept only as salted PBKDF2 hashes (document
/// "Accounts"); issued tokens only as SHA-256 hashes of their random key (document "Tokens"), so
/// the data folder never holds a usable secret.
/// </summary>
public sealed class PeerAuth(PeerStore store, TimeProvider clock)
{
    public const string Users = "Users";
    public const string Accounts = "Accounts";
    public const string Tokens = "Tokens";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly TimeSpan OtpLifetime = TimeSpan.FromMinutes(5);
    private const int OtpMaxAttempts = 5;

    // Compared against when no account matches, so an unknown e-mail costs as much as a wrong password.
    private static readonly string DummyHash = HashPassword("not a password of anyone");

    private readonly object _otpGate = new();
    private readonly Dictionary<string, PendingCode> _codes = new(StringComparer.Ordinal);

    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool VerifyPassword(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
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
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Sets (or replaces) the password of a user; the e-mail is the log-in name.</summary>
    public void SetPassword(Guid userId, string email, string password)
    {
        var entry = new JsonObject
        {
            ["UserId"] = PeerJson.Id(userId),
            ["Email"] = email.Trim(),
            ["PasswordHash"] = HashPassword(password),
        };
        store.Update(Accounts, doc =>
        {
            var list = doc as JsonArray ?? [];
            foreach (var old in list.Where(a => PeerJson.Guid(a, "UserId") == userId).ToList()) list.Remove(old);
            list.Add(entry);
            return list;
        });
    }

    /// <summary>The user whose e-mail and password match, or null. Both kinds of mismatch look the same.</summary>
    public JsonObject? CheckPassword(string? email, string? password)
    {
        var account = FindAccount(email);
        var hash = PeerJson.String(account, "PasswordHash") ?? DummyHash;
        var good = VerifyPassword(password ?? "", hash) && account is not null;
        return good ? store.Find(Users, PeerJson.Guid(account, "UserId")) : null;
    }

    private JsonNode? FindAccount(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return null;
        var wanted = email.Trim();
        return store.GetArray(Accounts).FirstOrDefault(a =>
            string.Equals(PeerJson.String(a, "Email"), wanted, StringComparison.OrdinalIgnoreCase));
    }

    public JsonObject? FindUserByEmail(string? email) =>
        FindAccount(email) is { } account ? store.Find(Users, PeerJson.Guid(account, "UserId")) : null;

    /// <summary>
    /// Issues a new token for the user: a random 256-bit key whose hash alone is kept. The reply
    /// carries the key as the service's text; the client sends it back Base64-encoded.
    /// </summary>
    public JsonObject IssueToken(JsonObject user, string? deviceId)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var userId = PeerJson.IdOf(user);
        store.Append(Tokens, new JsonObject
        {
            ["UserId"] = PeerJson.Id(userId),
            ["KeyHash"] = KeyHash(key),
            ["DeviceId"] = deviceId,
            ["Issued"] = PeerJson.Date(clock.GetLocalNow()),
        });
        return new JsonObject
        {
            ["Username"] = PeerJson.String(user, "Email"),
            ["Email"] = PeerJson.String(user, "Email"),
            ["PublicKey"] = key,
            ["UserID"] = PeerJson.Id(userId),
            ["ClientAppId"] = 5,
            ["DeviceID"] = deviceId,
            ["Message"] = null,
        };
    }

    /// <summary>An issued token as the client stores and sends it: its key as the Base64 text of the issued key's UTF-8 bytes.</summary>
    public static JsonObject AsStored(JsonObject issued)
    {
        var token = (JsonObject)issued.DeepClone();
        token["PublicKey"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(PeerJson.String(issued, "PublicKey") ?? ""));
        return token;
    }

    /// <summary>The members of the "AuthToken" header, as the client writes them (every one, nulls included).</summary>
    public static readonly string[] HeaderMembers = ["Username", "Email", "PublicKey", "UserID", "ClientAppId", "DeviceID", "Message"];

    /// <summary>
    /// Identifies the caller from the JSON text of the "AuthToken" header: every member present, the
    /// client id 5, the key in its one stored form (the Base64 text of the issued key), and the user
    /// and device it was issued to. Null when anything is missing, malformed, unknown or revoked.
    /// </summary>
    public PeerCaller? Identify(string? tokenText)
    {
        if (string.IsNullOrWhiteSpace(tokenText)) return null;
        JsonObject? token;
        try
        {
            token = JsonNode.Parse(tokenText) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (token is null || HeaderMembers.Any(m => !token.ContainsKey(m))) return null;
        if (token["ClientAppId"] is not JsonValue app || !app.TryGetValue<int>(out var appId) || appId != 5) return null;
        var key = PeerJson.String(token, "PublicKey");
        var issued = key is null ? null : FromBase64Text(key);
        if (issued is null) return null;
        var caller = Find(PeerJson.Guid(token, "UserID"), [issued]);
        if (caller is null) return null;
        if (caller.DeviceId is { Length: > 0 } device && !string.Equals(PeerJson.String(token, "DeviceID"), device, StringComparison.Ordinal))
            return null;
        return caller;
    }

    /// <summary>
    /// Identifies the caller from a token sent as a body (the single sign-on cookie's token goes to
    /// the automatic log-in as it was issued, or Base64-encoded once).
    /// </summary>
    public PeerCaller? Identify(JsonNode? token)
    {
        var key = PeerJson.String(token, "PublicKey");
        if (string.IsNullOrEmpty(key)) return null;
        var forms = new List<string> { key };
        if (FromBase64Text(key) is { } once) forms.Add(once);
        return Find(PeerJson.Guid(token, "UserID"), forms);
    }

    private PeerCaller? Find(Guid userId, IEnumerable<string> keyForms)
    {
        if (userId == Guid.Empty) return null;
        var issued = store.GetArray(Tokens).Where(t => PeerJson.Guid(t, "UserId") == userId).ToList();
        foreach (var candidate in keyForms)
        {
            var hash = KeyHash(candidate);
            var match = issued.FirstOrDefault(t => FixedEquals(PeerJson.String(t, "KeyHash"), hash));
            if (match is null) continue;
            var user = store.Find(Users, userId);
            return user is null ? null : new PeerCaller(userId, user, hash, PeerJson.String(match, "DeviceId"));
        }
        return null;
    }

    /// <summary>Revokes the token that identified the caller; other devices keep theirs.</summary>
    public void Revoke(PeerCaller caller) =>
        store.Update(Tokens, doc =>
        {
            var list = doc as JsonArray ?? [];
            foreach (var t in list.Where(t => PeerJson.String(t, "KeyHash") == caller.TokenHash).ToList()) list.Remove(t);
            return list;
        });

    public void RevokeAll(Guid userId) =>
        store.Update(Tokens, doc =>
        {
            var list = doc as JsonArray ?? [];
            foreach (var t in list.Where(t => PeerJson.Guid(t, "UserId") == userId).ToList()) list.Remove(t);
            return list;
        });

    private static string? FromBase64Text(string text)
    {
        var buffer = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, buffer, out var written)) return null;
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, written);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static string KeyHash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private static bool FixedEquals(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    // ---- one-time codes ------------------------------------------------------------------

    /// <summary>Digits of a mobile number, so "+27 82 555 0101" and "27825550101" name the same phone.</summary>
    public static string MobileKey(string? mobile) => new((mobile ?? "").Where(char.IsAsciiDigit).ToArray());

    public JsonObject? FindUserByMobile(string? mobile)
    {
        var key = MobileKey(mobile);
        if (key.Length == 0) return null;
        return store.All(Users).FirstOrDefault(u => MobileKey(PeerJson.String(u, "MobileNumber")) == key);
    }

    /// <summary>Makes a fresh six-digit code for the number (replacing any earlier one) and returns it.</summary>
    public string NewCode(string mobile)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        lock (_otpGate) _codes[MobileKey(mobile)] = new PendingCode(code, clock.GetUtcNow() + OtpLifetime, 0);
        return code;
    }

    public enum CodeCheck { UserNotFound = 1, Expired = 2, Incorrect = 3, Validated = 4 }

    /// <summary>Checks a typed code. A code is good once; too many wrong tries end it.</summary>
    public CodeCheck CheckCode(string mobile, string? code)
    {
        var key = MobileKey(mobile);
        lock (_otpGate)
        {
            if (!_codes.TryGetValue(key, out var pending) || pending.Expires <= clock.GetUtcNow())
            {
                _codes.Remove(key);
                return CodeCheck.Expired;
            }
            var typed = new string((code ?? "").Where(c => !char.IsWhiteSpace(c)).ToArray());
            if (FixedEquals(pending.Code, typed) && typed.Length == pending.Code.Length)
            {
                _codes.Remove(key);
                return CodeCheck.Validated;
            }
            if (pending.Attempts + 1 >= OtpMaxAttempts) _codes.Remove(key);
            else _codes[key] = pending with { Attempts = pending.Attempts + 1 };
            return CodeCheck.Incorrect;
        }
    }

    private sealed record PendingCode(string Code, DateTimeOffset Expires, int Attempts);

    /// <summary>A user record as the service hands it out: never its password or code.</summary>
    public static JsonObject Public(JsonObject user)
    {
        var copy = (JsonObject)user.DeepClone();
        copy.Remove("Password");
        copy.Remove("OTP");
        return copy;
    }

    /// <summary>Active means <c>UserActive</c> true and no <c>DeletedDate</c>.</summary>
    public static bool IsActive(JsonNode user) =>
        PeerJson.Bool(user, "UserActive") && PeerJson.Member(user, "DeletedDate") is null;
}
