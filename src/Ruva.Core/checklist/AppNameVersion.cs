using System.Reflection;

namespace Ruva.Core.Checklist;

/// <summary>The application's product name, a blank and its version, as stamped on logs and answer trees.</summary>
internal static class AppNameVersion
{
    private static readonly Lazy<string> Value = new(() =>
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppNameVersion).Assembly;
        var product = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product
            ?? assembly.GetName().Name ?? "Ruva";
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        return product + " " + version;
    });

    public static string Text => Value.Value;
}
