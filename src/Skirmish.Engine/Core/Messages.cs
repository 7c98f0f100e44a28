using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skirmish.Engine.Core;

/// <summary>Delivery of operations by name: messages to an object's behaviours, and routines started by name.</summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static int Send(SceneObject obj, string operation, object? argument, bool hasArgument)
    {
        if (obj.IsDestroyed) return 0;
        int received = 0;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            var method = Pick(Lookup(b.GetType(), operation), argument, hasArgument);
            if (method == null) continue;
            received++;
            try
            {
                var ps = method.GetParameters();
                method.Invoke(b, ps.Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"Message {operation} to {b.GetType().Name} on '{obj.Name}' failed: {e.InnerException}");
            }
        }
        return received;
    }

    public static IEnumerator? CreateRoutine(Behaviour b, string operation, object? argument)
    {
        var candidates = Lookup(b.GetType(), operation);
        foreach (var m in candidates)
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument == null) return (IEnumerator?)m.Invoke(b, null);
            if (ps.Length == 1 && Fits(ps[0].ParameterType, argument)) return (IEnumerator?)m.Invoke(b, new[] { argument });
        }
        return null;
    }

    private static MethodInfo[] Lookup(Type type, string operation) =>
        cache.GetOrAdd((type, operation), key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            return found.ToArray();
        });

    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument, bool hasArgument)
    {
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && hasArgument && Fits(ps[0].ParameterType, argument)) return m;
            if (ps.Length == 0) noArg ??= m;
        }
        // An operation without parameters also takes a message that carries an argument.
        return noArg;
    }

    private static bool Fits(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);
}
