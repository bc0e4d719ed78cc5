using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ruva.Core.Sync;

/// <summary>
/// Has the runtime compile, ahead of their first use, the pieces of its own async machinery that each async method of
/// the core instantiates over that method's state: starting it, suspending it at each kind of await it makes, and the
/// box that carries it across a suspension. Ahead-of-time images hold the methods themselves but not these
/// instantiations, so the first run of every step of a sync would otherwise compile them between its requests. The
/// state machines are found from the types; the machinery from the builder each one declares. Anything the runtime
/// will not prepare here is only compiled later, where it is first used.
/// </summary>
internal static class AsyncStepCode
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Type? BuilderCore = typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore");
    private static readonly Type? VoidResult = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult");
    private static readonly Type? Box = typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic);

    /// <summary>The async methods' state machines of <paramref name="assembly"/>, those of generic methods over a reference type.</summary>
    public static List<Type> StateMachines(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(IAsyncStateMachine).IsAssignableFrom(type)) continue;
            if (!type.ContainsGenericParameters) found.Add(type);
            // Code for reference types is shared: one instantiation over object serves every list or record.
            else if (Instantiate(type) is { } shared) found.Add(shared);
        }
        return found;
    }

    /// <summary>Prepares the machinery of <paramref name="stateMachine"/>; returns how many methods were handed to the runtime.</summary>
    public static int Prepare(Type stateMachine)
    {
        var builder = stateMachine.GetField("<>t__builder", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.FieldType;
        if (builder is null) return 0;
        var awaiters = stateMachine.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal))
            .Select(f => f.FieldType)
            .Where(t => typeof(INotifyCompletion).IsAssignableFrom(t))
            .Distinct()
            .ToList();
        var count = PrepareGenericMethods(builder, stateMachine, awaiters);
        if (BuilderCore?.GetMethod("Start", Declared) is { IsGenericMethodDefinition: true } start) count += Try(start, [stateMachine]);

        // Task-returning builders keep the state in a box of AsyncTaskMethodBuilder<TResult>.
        var result = builder == typeof(AsyncTaskMethodBuilder) || builder == typeof(AsyncValueTaskMethodBuilder) ? VoidResult
            : builder.IsGenericType && (builder.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>)
                || builder.GetGenericTypeDefinition() == typeof(AsyncValueTaskMethodBuilder<>)) ? builder.GetGenericArguments()[0]
            : null;
        if (result is null) return count;
        var inner = typeof(AsyncTaskMethodBuilder<>).MakeGenericType(result);
        if (inner != builder) count += PrepareGenericMethods(inner, stateMachine, awaiters);
        if (Box is null) return count;
        Type box;
        try
        {
            box = Box.MakeGenericType(result, stateMachine);
        }
        catch (ArgumentException)
        {
            return count;
        }
        foreach (var method in box.GetMethods(Declared).Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract))
            count += Try(method, box);
        foreach (var constructor in box.GetConstructors(Declared))
            count += Try(constructor, box);
        return count;
    }

    // The builder's generic methods over the state machine: one type argument is the machine (or, constrained to an
    // awaiter, each awaiter); two are an awaiter and the machine.
    private static int PrepareGenericMethods(Type builder, Type stateMachine, List<Type> awaiters)
    {
        var count = 0;
        foreach (var method in builder.GetMethods(Declared).Where(m => m.IsGenericMethodDefinition))
        {
            var parameters = method.GetGenericArguments();
            if (parameters.Length == 1)
            {
                var takesAwaiter = parameters[0].GetGenericParameterConstraints().Any(c => typeof(INotifyCompletion).IsAssignableFrom(c));
                if (!takesAwaiter) count += Try(method, [stateMachine]);
                else foreach (var awaiter in awaiters) count += Try(method, [awaiter]);
            }
            else if (parameters.Length == 2)
                foreach (var awaiter in awaiters) count += Try(method, [awaiter, stateMachine]);
        }
        return count;
    }

    private static int Try(MethodInfo definition, Type[] arguments)
    {
        try
        {
            var method = definition.MakeGenericMethod(arguments);
            var owner = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : Type.EmptyTypes;
            RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.Concat(arguments).Select(t => t.TypeHandle).ToArray());
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }

    private static int Try(MethodBase method, Type owner)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            return 0;
        }
    }

    // A generic state machine (of a generic method or class) over object for each type parameter, where that is allowed.
    private static Type? Instantiate(Type definition)
    {
        try
        {
            var parameters = definition.GetGenericArguments();
            if (parameters.Any(p => p.GenericParameterAttributes.HasFlag(GenericParameterAttributes.NotNullableValueTypeConstraint)
                    || p.GetGenericParameterConstraints().Length > 0))
                return null;
            return definition.MakeGenericType(parameters.Select(_ => typeof(object)).ToArray());
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
