using System.Reflection;

namespace Ruva.Core.Records;

/// <summary>Reads a dotted member path ("Site.Name") of a record, for texts built from member paths.</summary>
public static class ReflectionHelper2
{
    /// <summary>Deepest path accepted.</summary>
    public const int MaxSegments = 16;

    /// <summary>
    /// The value at the end of the path, or null when a value along the way is null. Every segment
    /// must name a public instance property (ignoring case); Guid-valued properties and
    /// "password" are refused. Only properties are read: no methods, no indexers.
    /// </summary>
    public static object? GetDeepPropertyValue(object instance, string path)
    {
        var segments = path.Split('.');
        if (segments.Length > MaxSegments) throw new ArgumentException("Property path " + path + " is not valid");

        var properties = new PropertyInfo[segments.Length];
        var type = instance.GetType();
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment.Equals("password", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("Password property is not allowed when getting value of " + path);
            var property = type.GetProperty(segment, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || property.GetIndexParameters().Length > 0 || property.GetMethod is null)
                throw new ArgumentException("Property path " + path + " is not valid");
            var valueType = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (valueType == typeof(Guid))
                throw new ArgumentException("Guid property is not allowed when getting value of " + path);
            properties[i] = property;
            type = property.PropertyType;
        }

        object? value = instance;
        foreach (var property in properties)
        {
            if (value is null) return null;
            value = property.GetValue(value);
        }
        return value;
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
