using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Engine.Core;

/// <summary>
/// Named messages: a method name with at most one argument, delivered to a component. Each
/// component type gets a table of invokers (open delegates) when a scene with it is built, or on
/// first use otherwise, so a call costs a dictionary lookup and a delegate call, never reflection.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Component, object?>>> tables = new();

    /// <summary>Calls the method if the component's type has one of that name; returns whether it did.</summary>
    public static bool Invoke(Component target, string method, object? argument)
    {
        var table = tables.GetOrAdd(target.GetType(), Build);
        if (!table.TryGetValue(method, out var invoker)) return false;
        invoker(target, argument);
        return true;
    }

    public static bool HasReceiver(Type componentType, string method) => tables.GetOrAdd(componentType, Build).ContainsKey(method);

    /// <summary>
    /// Makes the tables of every component type in the scene (switched off ones included), so that
    /// the first message a type receives in play finds its table ready instead of building it.
    /// </summary>
    internal static void Prepare(Scene scene)
    {
        var seen = new HashSet<Type>();
        foreach (var o in scene.Objects)
            foreach (var c in o.Components)
                if (seen.Add(c.GetType())) tables.GetOrAdd(c.GetType(), Build);
    }

    private static Dictionary<string, Action<Component, object?>> Build(Type type)
    {
        var table = new Dictionary<string, Action<Component, object?>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || table.ContainsKey(m.Name)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) continue;
                // Prefer the one-argument overload when both exist: it also takes a bare message.
                var better = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(x => x.Name == m.Name && !x.IsGenericMethodDefinition && x.GetParameters().Length == 1 && !x.GetParameters()[0].ParameterType.IsByRef)
                    .FirstOrDefault() ?? m;
                table[m.Name] = Compile(type, better);
            }
        }
        return table;
    }

    private static Action<Component, object?> Compile(Type type, MethodInfo m)
    {
        // An open delegate over the method, wrapped by a small generic adapter: far cheaper to make
        // than a compiled expression, so a scene can make every table of its types at load.
        var ps = m.GetParameters();
        var ret = m.ReturnType;
        var kind = ret == typeof(void) ? "Void" : ret == typeof(IEnumerator<Wait>) ? "Seq" : "Ret";
        var args = new List<Type> { m.DeclaringType! };
        if (ps.Length == 1) args.Add(ps[0].ParameterType);
        if (kind == "Ret") args.Add(ret);
        try
        {
            var adapter = typeof(Messages).GetMethod(kind + ps.Length, BindingFlags.NonPublic | BindingFlags.Static)!;
            return (Action<Component, object?>)adapter.MakeGenericMethod(args.ToArray()).Invoke(null, [m])!;
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
        {
            // a parameter type no generic can take (a by-ref-like struct, say)
            return CompileExpression(m);
        }
    }

    // A message without (or with a mismatched) argument passes the parameter's default.
    private static P Arg<P>(object? a) => a is P p ? p : default!;

    private static Action<Component, object?> Void0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)(object)c);
    }

    private static Action<Component, object?> Void1<T, P>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, P>>();
        return (c, a) => d((T)(object)c, Arg<P>(a));
    }

    // A sequence method reached by name is started as a sequence on its component.
    private static Action<Component, object?> Seq0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, IEnumerator<Wait>>>();
        return (c, _) => c.StartCoroutine(d((T)(object)c));
    }

    private static Action<Component, object?> Seq1<T, P>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, P, IEnumerator<Wait>>>();
        return (c, a) => c.StartCoroutine(d((T)(object)c, Arg<P>(a)));
    }

    private static Action<Component, object?> Ret0<T, R>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, R>>();
        return (c, _) => d((T)(object)c);
    }

    private static Action<Component, object?> Ret1<T, P, R>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, P, R>>();
        return (c, a) => d((T)(object)c, Arg<P>(a));
    }

    private static Action<Component, object?> CompileExpression(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(c, m.DeclaringType!);
        var ps = m.GetParameters();
        Expression call;
        if (ps.Length == 0)
        {
            call = Expression.Call(self, m);
        }
        else
        {
            var pt = ps[0].ParameterType;
            var arg = Expression.Condition(Expression.TypeIs(a, pt), Expression.Convert(a, pt), Expression.Default(pt));
            call = Expression.Call(self, m, arg);
        }
        Expression body;
        if (m.ReturnType == typeof(IEnumerator<Wait>))
        {
            var start = typeof(Component).GetMethod(nameof(Component.StartCoroutine))!;
            body = Expression.Block(typeof(void), Expression.Call(c, start, call));
        }
        else
        {
            body = m.ReturnType == typeof(void) ? call : Expression.Block(typeof(void), call);
        }
        return Expression.Lambda<Action<Component, object?>>(body, c, a).Compile();
    }
}
