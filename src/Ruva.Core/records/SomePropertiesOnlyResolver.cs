using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ruva.Core.Records;

/// <summary>
/// The member filter of the partial loads: an include list keeps only the named members, an
/// exclude list drops the named ones, in the loaded record and in every record nested in it.
/// Names are comma-separated member keys, compared exactly; blanks are ignored.
/// </summary>
public sealed class SomePropertiesOnlyResolver
{
    private static readonly ConcurrentDictionary<(string, string), JsonSerializerOptions> Built = new();

    private readonly string _include;
    private readonly string _exclude;

    public SomePropertiesOnlyResolver(string? IncludeList, string? ExcludeList)
    {
        var include = Normalise(IncludeList);
        var exclude = Normalise(ExcludeList);
        if (include.Length > 0 && exclude.Length > 0)
            throw new ArgumentException("Only IncludeList or ExcludeList may be provided, not both");
        _include = include;
        _exclude = exclude;
    }

    /// <summary>The normalised include list (",a,b,"), or the empty text.</summary>
    public string IncludeList => _include;

    /// <summary>The normalised exclude list (",a,b,"), or the empty text.</summary>
    public string ExcludeList => _exclude;

    /// <summary>Whether a member with this key is read.</summary>
    public bool Keeps(string key)
    {
        if (_include.Length > 0) return _include.Contains("," + key + ",", StringComparison.Ordinal);
        if (_exclude.Length > 0) return !_exclude.Contains("," + key + ",", StringComparison.Ordinal);
        return true;
    }

    /// <summary>
    /// Reader options with this filter on top of the record mapping. The options only depend on
    /// the two lists, so the same lists reuse one built set instead of reflecting again.
    /// </summary>
    public JsonSerializerOptions Options => Built.GetOrAdd((_include, _exclude), _ => RecordJson.Build(true, Filter));

    private void Filter(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (!Keeps(info.Properties[i].Name)) info.Properties.RemoveAt(i);
    }

    private static string Normalise(string? list)
    {
        if (string.IsNullOrEmpty(list)) return "";
        var compact = string.Concat(list.Where(c => !char.IsWhiteSpace(c)));
        return compact.Length == 0 ? "" : "," + compact + ",";
    }
}
