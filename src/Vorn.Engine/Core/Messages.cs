using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Engine.Core;

/// <summary>
/// Named messages: a method name with at most one argument, delivered to a component. Each
/// component type gets a table of compiled invokers on first use, so a call costs a dictionary
/// lookup and a delegate call, never reflection.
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
            // a is P ? (P)a : default(P) — a message without (or with a mismatched) argument passes the default
            var arg = Expression.Condition(Expression.TypeIs(a, pt), Expression.Convert(a, pt), Expression.Default(pt));
            call = Expression.Call(self, m, arg);
        }
        Expression body;
        if (m.ReturnType == typeof(IEnumerator<Wait>))
        {
            // A sequence method reached by name is started as a sequence on its component.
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
