/*
 * Finds methods by name through reflection and invokes them on behaviours. Send walks an object's
 * components and uses Pick to choose one method per behaviour, while CreateRoutine calls the first
 * matching method that returns an enumerator and leaves running it to the caller. Both draw
 * candidates from Lookup, which caches them by runtime type and name, and both test arguments with
 * Fits.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skirmish.Engine.Core;

/// <summary>Delivery of operations by name: messages to an object's behaviours, and routines started by name.</summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A name with no match is cached too, as an empty array, so repeated misses skip reflection.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Candidate[]> cache = new();
    /// <summary>
    /// One array per thread, so sends on different threads cannot overwrite each other's argument.
    /// </summary>
    [ThreadStatic] private static object?[]? oneArgument;

    // A method that may take a message, with its parameter looked up once (reflection hands out a new array per ask).
    private readonly record struct Candidate(MethodInfo Method, int ParameterCount, Type? ParameterType);

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kept.BehaviourMethods)]
    public static int Send(SceneObject obj, string operation, object? argument, bool hasArgument)
    {
        if (obj.IsDestroyed) return 0;
        int received = 0;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            var picked = Pick(Lookup(b.GetType(), operation), argument, hasArgument);
            if (picked is not { } method) continue;
            // Counted before the call, so a receiver that throws is still included in the result.
            received++;
            // The argument array is reused: the call has taken its value before anything it does can send again.
            var args = method.ParameterCount == 0 ? null : oneArgument ??= new object?[1];
            if (args != null) args[0] = argument;
            try
            {
                method.Method.Invoke(b, args);
            }
            catch (TargetInvocationException e)
            {
                // A failing receiver is logged and the loop goes on to the next component.
                Log.Error($"Message {operation} to {b.GetType().Name} on '{obj.Name}' failed: {e.InnerException}");
            }
            finally
            {
                // Cleared so the static array does not keep the argument alive after the send.
                if (args != null) args[0] = null;
            }
        }
        return received;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kept.BehaviourMethods)]
    public static IEnumerator? CreateRoutine(Behaviour b, string operation, object? argument)
    {
        var candidates = Lookup(b.GetType(), operation);
        foreach (var c in candidates)
        {
            if (!typeof(IEnumerator).IsAssignableFrom(c.Method.ReturnType)) continue;
            // Stricter than Pick: a non-null argument never falls back to a parameterless method.
            if (c.ParameterCount == 0 && argument == null) return (IEnumerator?)c.Method.Invoke(b, null);
            if (c.ParameterCount == 1 && Fits(c.ParameterType!, argument)) return (IEnumerator?)c.Method.Invoke(b, new[] { argument });
        }
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept.BehaviourMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Kept.BehaviourMethods)]
    private static Candidate[] Lookup(Type type, string operation) =>
        cache.GetOrAdd((type, operation), static key =>
        {
            var found = new List<Candidate>();
            // Walks from the most derived class up, one level at a time, because a single query on
            // the derived type would omit private methods of its bases. Derived candidates
            // therefore come first.
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length <= 1) found.Add(new Candidate(m, ps.Length, ps.Length == 1 ? ps[0].ParameterType : null));
                }
            return found.ToArray();
        });

    private static Candidate? Pick(Candidate[] candidates, object? argument, bool hasArgument)
    {
        Candidate? noArg = null;
        foreach (var c in candidates)
        {
            // A fitting parameter wins over an earlier parameterless match: given Hit() and
            // Hit(int), 5 picks Hit(int) and "x" picks Hit().
            if (c.ParameterCount == 1 && hasArgument && Fits(c.ParameterType!, argument)) return c;
            if (c.ParameterCount == 0) noArg ??= c;
        }
        // An operation without parameters also takes a message that carries an argument.
        return noArg;
    }

    /// <summary>
    /// Null fits reference and nullable types only. No numeric conversion is tried, so an int 5
    /// does not fit a float parameter.
    /// </summary>
    private static bool Fits(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);
}
