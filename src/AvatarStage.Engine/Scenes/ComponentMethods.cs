using System.Collections.Concurrent;

namespace AvatarStage.Engine.Scenes;

/// <summary>
/// What the engine calls on a component type by name, and which frame steps the type overrides. Written at compile
/// time for every concrete component type (by AvatarStage.Generators, which every project references) and
/// registered when its assembly loads, so a message never looks a method up at run time.
/// </summary>
public sealed class ComponentMethods(bool start, bool update, bool onGui,
    Func<string, MessageReceivers>? receivers, Func<string, Action<Component>?>? parameterless)
{
    private static readonly ConcurrentDictionary<Type, ComponentMethods> Types = new();

    internal ComponentSteps Steps { get; } = new(start, update, onGui);

    /// <summary>Called by the generated tables only.</summary>
    public static void Register(Type type, ComponentMethods methods) => Types[type] = methods;

    internal static int RegisteredCount => Types.Count;

    internal static ComponentMethods Of(Type type) =>
        Types.TryGetValue(type, out var m) ? m : throw new InvalidOperationException(
            $"{type.FullName} has no generated method table: its project must reference AvatarStage.Generators as an analyzer (Directory.Build.props does)");

    /// <summary>
    /// The receiver of a message of this name: with an argument, one taking a single string is preferred; otherwise
    /// one taking nothing. Instance methods come before static ones of the same shape.
    /// </summary>
    internal Action<Component, string?>? FindReceiver(string name, bool withArgument, bool includeStatic)
    {
        if (receivers is null) return null;
        var r = receivers(name);
        var none = r.Instance ?? (includeStatic ? r.Static : null);
        var text = r.InstanceText ?? (includeStatic ? r.StaticText : null);
        if (withArgument && text is not null) return text;
        return none ?? text;
    }

    /// <summary>A parameterless instance method of this name, of any visibility, for delayed calls.</summary>
    internal Action<Component>? FindParameterless(string name) => parameterless?.Invoke(name);
}

/// <summary>The public methods of one name that a message can reach on a component type; each takes the component and the argument.</summary>
public readonly record struct MessageReceivers(
    Action<Component, string?>? Instance,
    Action<Component, string?>? InstanceText,
    Action<Component, string?>? Static,
    Action<Component, string?>? StaticText);
