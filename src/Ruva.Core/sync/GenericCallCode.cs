using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Ruva.Core.Sync;

/// <summary>
/// Has the runtime compile, ahead of their first call, the instantiations of the runtime's generic code that the
/// core's methods call over value types: a list of ids, a set of (id, time) pairs, a dictionary keyed by id, a query
/// over ids, a folder listing of name, length and time. Code over reference types is shared and comes compiled with
/// the runtime; code over a value type is made for that type where it is first called, which in a first sync is
/// between its requests. The instantiations are found from the assembly's own references to them (its method
/// instantiations and its calls to members of closed generic types); the calls those methods make in turn are
/// compiled where they first run. Anything the runtime will not prepare here is passed over.
/// </summary>
internal static class GenericCallCode
{
    /// <summary>The methods of the runtime's generic code the assembly refers to over at least one value type.</summary>
    public static List<MethodBase> Instantiations(Assembly assembly)
    {
        var found = new List<MethodBase>();
        if (string.IsNullOrEmpty(assembly.Location) || !File.Exists(assembly.Location)) return found;
        (TableIndex Table, int Rows)[] tables;
        using (var image = new PEReader(File.OpenRead(assembly.Location)))
        {
            var metadata = image.GetMetadataReader();
            tables = [(TableIndex.MemberRef, metadata.GetTableRowCount(TableIndex.MemberRef)),
                (TableIndex.MethodSpec, metadata.GetTableRowCount(TableIndex.MethodSpec))];
        }
        var seen = new HashSet<RuntimeMethodHandle>();
        foreach (var (table, rows) in tables)
        {
            for (var row = 1; row <= rows; row++)
            {
                MethodBase? method;
                try
                {
                    method = assembly.ManifestModule.ResolveMethod(((int)table << 24) | row);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMemberException or BadImageFormatException
                    or FileNotFoundException or NotSupportedException)
                {
                    // A reference inside a generic method or type (over its own parameters), a field, or one that cannot load.
                    continue;
                }
                if (method is null || !Wanted(method, assembly) || !seen.Add(method.MethodHandle)) continue;
                found.Add(method);
            }
        }
        return found;
    }

    /// <summary>Prepares the method; whether the runtime took it.</summary>
    public static bool Prepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, TypeArguments(method).Select(t => t.TypeHandle).ToArray());
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException
            or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }

    private static bool Wanted(MethodBase method, Assembly assembly)
    {
        if (method.ContainsGenericParameters || method.IsAbstract || method.DeclaringType is not { } declaring) return false;
        // The assembly's own generic code is compiled ahead into its image already.
        if (declaring.Assembly == assembly) return false;
        return TypeArguments(method).Any(t => t.IsValueType);
    }

    // The type arguments of the method's type, then its own.
    private static IEnumerable<Type> TypeArguments(MethodBase method) =>
        (method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : Type.EmptyTypes)
        .Concat(method is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericArguments() : Type.EmptyTypes);
}
