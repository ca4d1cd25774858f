using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tamsel.Platform;

/// <summary>A method found by name, called through a compiled delegate rather than reflection.</summary>
internal sealed class NamedMethod
{
    /// <summary>The one parameter's type, or null for a method without parameters.</summary>
    public readonly Type? parameterType;
    public readonly Action<object, object?> invoke;
    private readonly bool parameterAcceptsNull;

    public NamedMethod(Type? parameterType, Action<object, object?> invoke)
    {
        this.parameterType = parameterType;
        this.invoke = invoke;
        parameterAcceptsNull = parameterType != null && (!parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) != null);
    }

    /// <summary>The last argument type found to fit: a binding calls with the same record type every frame, and asking the type system each time costs more than the call.</summary>
    private Type? fits;

    public bool accepts(object? argument)
    {
        if (parameterType == null) return true;
        if (argument == null) return parameterAcceptsNull;
        Type type = argument.GetType();
        if (ReferenceEquals(type, fits)) return true;
        if (!parameterType.IsInstanceOfType(argument)) return false;
        fits = type;
        return true;
    }
}

/// <summary>
/// Resolves methods by type and name once, with reflection, and keeps the compiled callers, so that
/// calls by name on the frame paths allocate nothing.
/// </summary>
internal static class NamedMethods
{
    private static readonly ConcurrentDictionary<(Type, string), NamedMethod[]> cache = new();
    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static NamedMethod[] resolve(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out NamedMethod[]? found)) return found;
        return cache.GetOrAdd((type, name), key => build(key.Item1, key.Item2));
    }

    /// <summary>The first method of that name without parameters, or null.</summary>
    public static NamedMethod? resolveParameterless(Type type, string name)
    {
        foreach (NamedMethod m in resolve(type, name))
            if (m.parameterType == null) return m;
        return null;
    }

    private static NamedMethod[] build(Type type, string name)
    {
        var result = new List<NamedMethod>();
        var seenVirtuals = new HashSet<MethodInfo>();
        // Walk from the type itself to its bases so that private methods of base classes are found too;
        // an override and the method it overrides are one method.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(DECLARED))
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.ReturnType.IsByRef) continue;
                ParameterInfo[] parameters = method.GetParameters();
                if (parameters.Length > 1 || (parameters.Length == 1 && parameters[0].ParameterType.IsByRef)) continue;
                if (method.IsVirtual && !seenVirtuals.Add(method.GetBaseDefinition())) continue;
                result.Add(compile(type, method, parameters));
            }
        }
        return result.ToArray();
    }

    private static NamedMethod compile(Type type, MethodInfo method, ParameterInfo[] parameters)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression argument = Expression.Parameter(typeof(object), "argument");
        Expression instance = Expression.Convert(target, method.DeclaringType!);
        Type? parameterType = parameters.Length == 1 ? parameters[0].ParameterType : null;
        Expression call = parameterType == null
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(argument, parameterType));
        var invoker = Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
        return new NamedMethod(parameterType, invoker);
    }
}
