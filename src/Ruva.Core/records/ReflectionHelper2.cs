using System.Reflection;

namespace Ruva.Core.Records;

/// <summary>
/// Reads a dotted property path ("Site.Name") of a record, for answers pre-filled from the job. Paths come
/// from checklist data, so they are checked before anything is read: every segment must name a public
/// instance property (case ignored) of the value reached so far; secrets (password, one-time codes, keys, tokens,
/// PINs, hashes) and walks through anything but this system's records are refused. A property of any type may end
/// the path, Guids included (an item named by its id is read as the Guid and parsed back by the caller).
/// Only properties are read: no fields, methods or indexers.
/// </summary>
public static class ReflectionHelper2
{
    /// <summary>Deepest path accepted.</summary>
    public const int MaxSegments = 16;

    /// <summary>Segment names (and name parts) that are never read, whatever their case.</summary>
    public static readonly IReadOnlyList<string> SecretNames = ["password", "otp", "publickey", "token", "pin", "secret", "hash"];

    /// <summary>Null when the path may be read; otherwise the refusal, naming the path.</summary>
    public static ValidationResult? ValidateDeepPropertyPath(object instance, string path) =>
        Walk(instance.GetType(), path, out _);

    /// <summary>
    /// The value at the end of the path, or null when a value along the way is null. A refused path throws
    /// an <see cref="ArgumentException"/> carrying the refusal's message.
    /// </summary>
    public static object? GetDeepPropertyValue(object instance, string path)
    {
        if (Walk(instance.GetType(), path, out var properties) is { } refusal)
            throw new ArgumentException(refusal.Message);
        object? value = instance;
        foreach (var property in properties)
        {
            if (value is null) return null;
            // Read from the value's run-time type: a derived record may hide the declared property.
            var actual = value.GetType().GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase) ?? property;
            value = actual.GetValue(value);
        }
        return value;
    }

    /// <summary>
    /// The non-empty values of the named text properties (comma-separated names), each followed by
    /// <paramref name="separator"/> unless it is the text of the last entry; "" as soon as a name is not a
    /// property of the instance.
    /// </summary>
    public static string GetPropertyValues(object instance, string properties, string separator)
    {
        var names = properties.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var texts = new List<string?>();
        foreach (var raw in names)
        {
            var property = instance.GetType().GetProperty(raw.Trim(), BindingFlags.Public | BindingFlags.Instance);
            if (property is null || IsSecret(property.Name)) return "";
            texts.Add(property.GetValue(instance) as string);
        }
        var last = texts.Count > 0 ? texts[^1] : null;
        var result = new System.Text.StringBuilder();
        foreach (var text in texts)
        {
            if (string.IsNullOrEmpty(text)) continue;
            result.Append(text);
            if (text != last) result.Append(separator);
        }
        return result.ToString();
    }

    private static ValidationResult? Walk(Type type, string path, out List<PropertyInfo> properties)
    {
        properties = new List<PropertyInfo>();
        var segments = path.Split('.');
        if (segments.Length > MaxSegments) return Invalid(path);
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (IsSecret(segment))
                return new ValidationResult("Password property is not allowed when getting value of " + path);
            if (i > 0 && !IsRecordType(type)) return Invalid(path);
            var property = type.GetProperty(segment, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true })
                return Invalid(path);
            if (IsSecret(property.Name))
                return new ValidationResult("Password property is not allowed when getting value of " + path);
            properties.Add(property);
            type = property.PropertyType;
        }
        return null;
    }

    private static ValidationResult Invalid(string path) => new("Property path " + path + " is not valid");

    private static bool IsSecret(string name)
    {
        var lower = name.ToLowerInvariant();
        return SecretNames.Any(secret => lower == secret || (secret.Length > 3 && lower.Contains(secret, StringComparison.Ordinal))
                                         || lower.EndsWith(secret, StringComparison.Ordinal));
    }

    // Paths walk only through this system's own records and their lists ("Logs.Count"), never into other
    // framework objects (a type, an assembly, a stream ...).
    private static bool IsRecordType(Type type) =>
        type.Namespace?.StartsWith("Ruva.", StringComparison.Ordinal) == true
        || (type.IsGenericType && type.Namespace == "System.Collections.Generic"
            && type.GetGenericArguments().All(IsRecordType));
}

/// <summary>A validation message: its text, the field it is about and what to do next.</summary>
public class ValidationResult
{
    public int ErrorCode;
    public string? Message;
    public string? PostActionMessage;
    public string? Control;
    public string? Field;

    public ValidationResult()
    {
    }

    public ValidationResult(string message) => Message = message;

    public ValidationResult(string message, string field) : this(message) => Field = field;

    public ValidationResult(string message, string field, string postActionMessage) : this(message, field) =>
        PostActionMessage = postActionMessage;

    public void AppendMessage(string msg) => Message = (Message ?? "") + Separator() + msg;

    public void AppendSupportEmail(string email) => AppendMessage("Please email " + email + " for assistance.");

    private string Separator() => (Message ?? "").EndsWith('.') ? " " : ". ";
}

/// <summary>The 22-character Guid texts of ad-hoc job codes.</summary>
public static class ShortGuid
{
    /// <summary>
    /// The Guid of a short text: Base64 of its 16 bytes without the trailing "==", with "_" for "/" and "-" for
    /// "+", bytes in the Microsoft layout. Throws <see cref="FormatException"/> on anything else.
    /// </summary>
    public static Guid Decode(string value)
    {
        if (value is null || value.Length != 22) throw new FormatException("A short Guid has 22 characters.");
        var bytes = Convert.FromBase64String(value.Replace('_', '/').Replace('-', '+') + "==");
        if (bytes.Length != 16) throw new FormatException("A short Guid holds 16 bytes.");
        return new Guid(bytes);
    }
}

/// <summary>The device's identifier.</summary>
public static class SystemInfoHelper
{
    private const string DeviceIdKey = "DeviceIdentifier";

    /// <summary>The application's product name; a name ending in "dev2" marks a second test device.</summary>
    public static string ProductName { get; set; } =
        System.Reflection.Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Ruva";

    /// <summary>An identifier made once for this installation and kept in the preferences;
    /// "-dev2" appended when the product name ends with "dev2".</summary>
    public static string GetDeviceId()
    {
        var id = AdapterLocal.GetText(DeviceIdKey);
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            AdapterLocal.File.Set(DeviceIdKey, id);
        }
        return ProductName.ToLowerInvariant().EndsWith("dev2", StringComparison.Ordinal) ? id + "-dev2" : id;
    }
}

/// <summary>Tells test hosts from production ones.</summary>
public class TestSystemIdentifer
{
    public TestSystemIdentifer()
    {
    }

    public static bool IsTestSystem(string Host)
    {
        var host = Host.ToLowerInvariant();
        return host == "localhost" || host.Contains("-dev", StringComparison.Ordinal) || host.Contains("-qa", StringComparison.Ordinal);
    }
}
