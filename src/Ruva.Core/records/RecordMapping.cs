using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ruva.Core.Records;

/// <summary>
/// The record mapping rules, derived once per type from its declaration and applied to the
/// serializer's default contract: member order, look-up members dropped, read-only members
/// written but not read, and (for files) members at their type's default left out.
/// </summary>
internal static class RecordMapping
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    /// <summary>The modifier for one writer mode: files leave defaults out, full text writes everything.</summary>
    public static Action<JsonTypeInfo> Modifier(bool leaveOutDefaults) => info => Apply(info, leaveOutDefaults);

    internal static RecordShape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => new RecordShape(t));

    private static void Apply(JsonTypeInfo info, bool leaveOutDefaults)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var shape = ShapeOf(info.Type);
        if (shape.CreateForReading is { } create) info.CreateObject = create;

        var kept = new List<(int Rank, JsonPropertyInfo Property)>(info.Properties.Count);
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is not MemberInfo member) continue;
            var rule = shape.Find(member);
            if (rule is null || rule.Skip) continue;

            if (rule.ReadOnly)
            {
                property.Set = null;
                property.ObjectCreationHandling = JsonObjectCreationHandling.Replace;
            }
            if (leaveOutDefaults && !rule.AlwaysWrite)
                property.ShouldSerialize = rule.IsNotDefault;
            kept.Add((rule.Rank, property));
        }

        kept.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
        info.Properties.Clear();
        for (var i = 0; i < kept.Count; i++)
        {
            kept[i].Property.Order = i;
            info.Properties.Add(kept[i].Property);
        }
    }
}

/// <summary>
/// Marks a record's reading constructor: the one the reader starts from when the public
/// constructor does more than set fixed defaults (it stamps who made the record, for instance).
/// </summary>
public readonly struct RecordReading;

/// <summary>How one member of a record is mapped.</summary>
internal sealed class MemberRule
{
    public required MemberInfo Member { get; init; }
    public required int Rank { get; init; }
    public bool Skip { get; init; }
    public bool ReadOnly { get; init; }
    /// <summary>The constructor gives this member a value other than its type's default (a flag set,
    /// a text set to "", a nested record created), so a default value must be written or it
    /// would come back as the constructor's value.</summary>
    public bool AlwaysWrite { get; set; }
    public required Func<object, object?, bool> IsNotDefault { get; init; }
}

/// <summary>The members of one record type in file order, with their rules.</summary>
internal sealed class RecordShape
{
    private readonly Dictionary<(Type, string), MemberRule> _byMember = new();

    public Type Type { get; }
    public IReadOnlyList<MemberRule> Members { get; }

    /// <summary>The record's reading constructor (one that takes <see cref="RecordReading"/>), when
    /// it declares one: the reader then starts from it instead of the public constructor.</summary>
    public Func<object>? CreateForReading { get; }

    [ThreadStatic] private static HashSet<Type>? _constructing;

    public RecordShape(Type type)
    {
        Type = type;
        var rules = new List<MemberRule>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // Fields before properties; the record's own class before the classes it derives from;
        // declaration order within a class. A name declared again lower down is taken once.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);

        var rank = 0;
        foreach (var pass in new[] { false, true })
        {
            foreach (var declaring in chain)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                IEnumerable<MemberInfo> members = pass
                    ? declaring.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true)
                    : declaring.GetFields(flags);
                foreach (var member in members.OrderBy(m => m.MetadataToken))
                {
                    if (!seen.Add(member.Name)) continue;
                    var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    var readOnly = member switch
                    {
                        FieldInfo field => field.IsInitOnly,
                        PropertyInfo property => property.SetMethod?.IsPublic != true,
                        _ => true,
                    };
                    rules.Add(new MemberRule
                    {
                        Member = member,
                        Rank = rank++,
                        Skip = member.IsDefined(typeof(LookUpAttribute), true) || typeof(Delegate).IsAssignableFrom(memberType),
                        ReadOnly = readOnly,
                        IsNotDefault = NotDefaultTest(memberType),
                    });
                }
            }
        }

        foreach (var rule in rules) _byMember[(rule.Member.DeclaringType!, rule.Member.Name)] = rule;
        Members = rules;
        var reading = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(RecordReading)]);
        if (reading != null)
        {
            var make = System.Linq.Expressions.Expression.New(reading, System.Linq.Expressions.Expression.Default(typeof(RecordReading)));
            CreateForReading = System.Linq.Expressions.Expression.Lambda<Func<object>>(
                System.Linq.Expressions.Expression.Convert(make, typeof(object))).Compile();
        }
        MarkConstructorValues(rules);
    }

    public MemberRule? Find(MemberInfo member)
    {
        if (_byMember.TryGetValue((member.DeclaringType!, member.Name), out var rule)) return rule;
        // The serializer may report a redeclared member through its base declaration.
        return Members.FirstOrDefault(r => r.Member.Name == member.Name);
    }

    private static Func<object, object?, bool> NotDefaultTest(Type memberType)
    {
        if (!memberType.IsValueType || Nullable.GetUnderlyingType(memberType) is not null)
            return static (_, value) => value is not null;
        var defaultValue = Activator.CreateInstance(memberType);
        return (_, value) => value is not null && !value.Equals(defaultValue);
    }

    /// <summary>
    /// A fresh record is made once to see which members its constructor sets to something other
    /// than their type's default. Those members are always written: a cleared text or record is
    /// then stored as null and reads back cleared.
    /// </summary>
    private void MarkConstructorValues(List<MemberRule> rules)
    {
        if (Type.IsAbstract || Type.IsValueType || Type.GetConstructor(Type.EmptyTypes) is null) return;
        _constructing ??= new HashSet<Type>();
        if (!_constructing.Add(Type)) return;
        try
        {
            var fresh = CreateForReading != null ? CreateForReading() : Activator.CreateInstance(Type);
            if (fresh is null) return;
            foreach (var rule in rules)
            {
                if (rule.Skip || rule.ReadOnly) continue;
                // A cleared list reads back as the constructor's empty one, which every reader
                // treats alike; lists keep their old form.
                var memberType = rule.Member is FieldInfo f ? f.FieldType : ((PropertyInfo)rule.Member).PropertyType;
                if (memberType != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(memberType)) continue;
                var value = rule.Member is FieldInfo field ? field.GetValue(fresh) : ((PropertyInfo)rule.Member).GetValue(fresh);
                if (rule.IsNotDefault(fresh, value))
                    rule.AlwaysWrite = true;
            }
        }
        catch (Exception)
        {
            // A constructor that cannot run here only loses the always-write marks.
        }
        finally
        {
            _constructing.Remove(Type);
        }
    }
}
