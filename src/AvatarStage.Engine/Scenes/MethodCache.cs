using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("AvatarStage.Engine.Tests")]

namespace AvatarStage.Engine.Scenes;

/// <summary>
/// Name-based method lookups for messages and delayed calls. Each component type's methods are read once, whole,
/// so the tables hold only names the types define: a lookup of a name no type has (a host can send any text)
/// leaves nothing behind. Bounded by the component types the program has. Any thread.
/// </summary>
internal static class MethodCache
{
    /// <summary>A receiver of a message: takes nothing, or one string; static receivers take no instance.</summary>
    internal sealed record Receiver(MethodInfo Method, bool TakesString);

    private sealed class TypeMethods
    {
        // Public receivers declared by component types (engine plumbing such as StopAllTasks is no message).
        public readonly Dictionary<string, (Receiver? None, Receiver? Text)> Instance = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (Receiver? None, Receiver? Text)> Static = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MethodInfo> Parameterless = new(StringComparer.Ordinal);
    }

    private static readonly ConcurrentDictionary<Type, TypeMethods> Types = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> StepOverrides = new();

    /// <summary>Entries held across all types: receivers and parameterless methods.</summary>
    internal static int EntryCount
    {
        get
        {
            int n = 0;
            foreach (var t in Types.Values) n += t.Instance.Count + t.Static.Count + t.Parameterless.Count;
            return n;
        }
    }

    /// <summary>
    /// The public method that a message of this name reaches: with an argument, one taking a single string is
    /// preferred; otherwise one taking nothing. Instance methods come before static ones of the same shape.
    /// </summary>
    public static Receiver? FindReceiver(Type type, string name, bool withArgument, bool includeStatic)
    {
        var methods = Of(type);
        methods.Instance.TryGetValue(name, out var own);
        (Receiver? None, Receiver? Text) shared = default;
        if (includeStatic) methods.Static.TryGetValue(name, out shared);
        var none = own.None ?? shared.None;
        var text = own.Text ?? shared.Text;
        if (withArgument && text is not null) return text;
        return none ?? text;
    }

    /// <summary>A parameterless instance method of any visibility, for delayed calls.</summary>
    public static MethodInfo? FindParameterless(Type type, string name) =>
        Of(type).Parameterless.GetValueOrDefault(name);

    /// <summary>Whether the type overrides one of <see cref="Component"/>'s virtual steps, so empty steps cost nothing per frame.</summary>
    public static bool OverridesStep(Type type, string name) =>
        StepOverrides.GetOrAdd((type, name), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        });

    private static TypeMethods Of(Type type) => Types.GetOrAdd(type, Read);

    private static TypeMethods Read(Type type)
    {
        var methods = new TypeMethods();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsMessage(m)) Add(methods.Instance, m);
        }
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (IsMessage(m)) Add(methods.Static, m);
        }
        // The most derived declaration wins, as a call by name would find it.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition) methods.Parameterless.TryAdd(m.Name, m);
            }
        }
        return methods;
    }

    private static bool IsMessage(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType is { } d && d.IsSubclassOf(typeof(Component));

    private static void Add(Dictionary<string, (Receiver? None, Receiver? Text)> table, MethodInfo m)
    {
        var ps = m.GetParameters();
        bool none = ps.Length == 0, text = ps.Length == 1 && ps[0].ParameterType == typeof(string);
        if (!none && !text) return;
        table.TryGetValue(m.Name, out var entry);
        if (none) entry.None ??= new Receiver(m, false);
        else entry.Text ??= new Receiver(m, true);
        table[m.Name] = entry;
    }
}
