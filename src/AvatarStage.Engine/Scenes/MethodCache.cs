using System.Collections.Concurrent;
using System.Reflection;

namespace AvatarStage.Engine.Scenes;

/// <summary>Name-based method lookups for messages and delayed calls, cached per type.</summary>
internal static class MethodCache
{
    /// <summary>A receiver of a message: takes nothing, or one string.</summary>
    internal sealed record Receiver(MethodInfo Method, bool TakesString);

    private static readonly ConcurrentDictionary<(Type, string, bool), Receiver?> Receivers = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> StepOverrides = new();

    /// <summary>
    /// The public instance method that a message of this name reaches: with an argument, one taking a single string
    /// is preferred; otherwise one taking nothing.
    /// </summary>
    public static Receiver? FindReceiver(Type type, string name, bool withArgument)
    {
        return Receivers.GetOrAdd((type, name, withArgument), static key =>
        {
            var (t, n, arg) = key;
            MethodInfo? none = null, str = null;
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) str ??= m;
            }
            if (arg && str is not null) return new Receiver(str, true);
            if (none is not null) return new Receiver(none, false);
            return str is not null ? new Receiver(str, true) : null;
        });
    }

    /// <summary>A parameterless instance method of any visibility, for delayed calls.</summary>
    public static MethodInfo? FindParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    /// <summary>Whether the type overrides one of <see cref="Component"/>'s virtual steps, so empty steps cost nothing per frame.</summary>
    public static bool OverridesStep(Type type, string name) =>
        StepOverrides.GetOrAdd((type, name), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        });
}
