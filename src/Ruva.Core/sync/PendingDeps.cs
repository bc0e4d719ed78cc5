// TEMPORARY: stand-ins for types other branches are building; deleted when they are merged.
using System.Text.Json;
namespace Ruva.Core.Records;

public class Result
{
    public int Code; public string Description = ""; public string FullDescription = ""; public string Control = "";
    /// <summary>
    /// With several public constructors, JsonSerializer needs this parameterless one to rebuild the
    /// object.
    /// </summary>
    public Result() { }
    /// <summary>
    /// Code stays 0 and FullDescription stays empty here; only the four-argument form sets them.
    /// </summary>
    public Result(string description, string control) { Description = description; Control = control; }
    public Result(int code, string description, string fullDescription, string control) { Code = code; Description = description; FullDescription = fullDescription; Control = control; }
}
public enum CompanyStatus { Default = 3, Custom = 7 }
/// <summary>
/// The initializer matters because CompanyStatus has no member for 0, the value the field would
/// otherwise start with.
/// </summary>
public class Company { public Guid ID; public CompanyStatus Status = CompanyStatus.Default; }
public class AuthToken { public string? Username; public string? Email; public string? PublicKey; public Guid UserID; public int ClientAppId; public string? DeviceID; public string? Message; }
public class Device { public string? Id; }
public class User { public Ruva.Core.Sync.SyncProgressMode GetDefaultProgressMode() => Ruva.Core.Sync.SyncProgressMode.ShowProgress; }
public interface ProgressManager
{
    void Show(Ruva.Core.Sync.SyncProgressMode mode, string title, string message, bool showProgress, float progress);
    void UpdateAll(Ruva.Core.Sync.SyncProgressMode mode, string title, string message, bool showProgress, float progress);
    void ShowBg(); void Hide(); bool IsShowing();
}
public interface CustomToastManager { void Show(string message); }
public interface ISpinner { void SetActive(bool active); }
public static class GlobalsHelper
{
    public static bool ShowLogs;
    public static CustomToastManager? CustomToastManager;
    public static ProgressManager? ProgressManager;
    public static ISpinner? Spinner;
    public static Ruva.Core.Sync.Sync? Sync;
    public static Ruva.Core.Sync.SyncProgress? SyncProgress;
}
public static class Globals { public static DateTimeOffset WorkOfflineOnline = DateTimeOffset.MinValue; }
public static class ServiceUrl
{
    public static string Main = "https://127.0.0.1/", Alt = "https://127.0.0.1/", Reporting = "https://127.0.0.1/";
    /// <summary>
    /// The fields are read at each call, so a changed address applies from the next call on.
    /// </summary>
    public static string GetServiceUrl() => Main; public static string GetAltServiceUrl() => Alt; public static string GetReportingServiceUrl() => Reporting;
}
/// <summary>
/// Both methods append to the one list in call order, and an entry does not record which of them
/// wrote it.
/// </summary>
public static class AppLogger { public static List<string> Lines = new(); public static void Log(string s) => Lines.Add(s); public static void LogError(string s) => Lines.Add(s); }
public static class RecordJson
{
    /// <summary>
    /// The records keep their data in public fields, which JsonSerializer skips unless
    /// IncludeFields is set; without it a Company would be written as {}.
    /// </summary>
    public static string ToFullText(object o) => JsonSerializer.Serialize(o, o.GetType(), new JsonSerializerOptions { IncludeFields = true });
    /// <summary>
    /// Property names match in any letter case. The text "null" gives null, while malformed text
    /// throws JsonException.
    /// </summary>
    public static object? Parse(string text, Type t) => JsonSerializer.Deserialize(text, t, new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true });
}
public static class AdapterFs
{
    public static string DataPath = Path.GetTempPath();
    /// <summary>
    /// The name comes from the type alone, without its namespace: Company is kept in Company.json,
    /// so two types of the same name would share a file.
    /// </summary>
    public static string BuildPathFromType<T>() => Path.Combine(DataPath, typeof(T).Name + ".json");
    public static T? Load<T>() where T : class => File.Exists(BuildPathFromType<T>()) ? (T?)RecordJson.Parse(File.ReadAllText(BuildPathFromType<T>()), typeof(T)) : null;
    /// <summary>
    /// A new object made for a missing file is only returned; nothing is written until it is saved.
    /// </summary>
    public static T? Load<T>(bool newIfNull) where T : class, new() => Load<T>() ?? (newIfNull ? new T() : null);
    /// <summary>
    /// Replaces the whole file. The name comes from the object's runtime type, so Load finds it
    /// only when asked for that same type, not for a base class.
    /// </summary>
    public static void Save(object o, bool asStatic) => File.WriteAllText(Path.Combine(DataPath, o.GetType().Name + ".json"), RecordJson.ToFullText(o));
}
public static class AdapterLocal
{
    public static Dictionary<string, string> Values = new();
    /// <summary>
    /// Values holds JSON text, so each load builds a separate object and changes to it last only
    /// once it is saved again.
    /// </summary>
    public static T? Load<T>() where T : class => Values.TryGetValue(typeof(T).Name, out var v) ? (T?)RecordJson.Parse(v, typeof(T)) : null;
    public static void Save(object o) => Values[o.GetType().Name] = RecordJson.ToFullText(o);
    public static bool LoadFlag(string key) => Values.TryGetValue(key, out var v) && v == "true";
    /// <summary>
    /// Flags share Values with the records, so a key must not equal the name of a stored type: a
    /// flag "User" would replace the saved User.
    /// </summary>
    public static void SaveFlag(string key, bool value) => Values[key] = value ? "true" : "false";
}
