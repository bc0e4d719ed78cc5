// TEMPORARY: stand-ins for types that other branches are building (the outcome record, the file store,
// preferences and string helpers; the job header; the sync progress mode). Each goes as soon as its owner's branch is merged.
namespace Ruva.Core.Records
{
    public class Result
    {
        public int Code;
        public string Description = "";
        public string FullDescription = "";
        public string Control = "";

        public Result()
        {
        }

        public Result(int Code, string Description)
        {
            this.Code = Code;
            this.Description = Description;
        }

        public Result(string Description, string Control)
        {
            this.Description = Description;
            this.Control = Control;
        }
    }

    public static class AdapterFs
    {
        public static string DataPath = Path.GetTempPath();

        public static T? Load<T>() where T : class => null;

        public static T? Load<T>(bool NewIfNull) where T : class, new() => NewIfNull ? new T() : null;

        public static T? LoadItems<T>(bool NewIfNull) where T : class, new() => NewIfNull ? new T() : null;
    }

    public static class AdapterLocal
    {
        public static readonly Dictionary<string, string> Values = new();

        public static T? LoadKey<T>(string name) => Values.TryGetValue(name, out var v) ? (T?)(object)v : default;

        public static void SaveKey(string name, object obj) => Values[name] = obj.ToString() ?? "";
    }

    public class Job
    {
    }

    public static class StringHelper
    {
        public static string FirstWord(string? words)
        {
            if (string.IsNullOrEmpty(words))
                return "";
            var blank = words.IndexOf(' ');
            return blank < 0 ? words : words[..blank];
        }
    }
}

namespace Ruva.Core.Sync
{
    public enum SyncProgressMode
    {
        ShowProgress = 0,
        ShowThankYou = 1,
    }
}
