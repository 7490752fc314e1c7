using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim;

/// <summary>The Java types of the callbacks HostSim reads the arguments of, so a callback of another shape is told, not met as a cast.</summary>
internal static class CallbackShape
{
    private static readonly Dictionary<string, JavaType[]> Known = new()
    {
        ["onAudioProgressUpdated"] = [JavaType.Float, JavaType.Int, JavaType.Int, JavaType.String, JavaType.String],
        ["onStreamAudioProgressUpdated"] = [JavaType.Int, JavaType.Int, JavaType.Int, JavaType.String, JavaType.Boolean],
        ["onStageCoroutineFinished"] = [JavaType.String],
    };

    /// <summary>What is wrong with a known callback's arguments; null when they fit, or the callback is not one HostSim reads.</summary>
    public static string? Problem(HostCallback callback)
    {
        if (!Known.TryGetValue(callback.Method, out var types)) return null;
        if (callback.Args.Length < types.Length)
            return $"{callback.Method} has {callback.Args.Length} argument(s); expected {types.Length} ({string.Join(", ", types.Select(Name))})";
        for (int i = 0; i < types.Length; i++)
            if (callback.Args[i].Type != types[i])
                return $"argument {i + 1} of {callback.Method} is {callback.Args[i].JavaTypeName}; expected {Name(types[i])}";
        return null;
    }

    private static string Name(JavaType type) => type switch
    {
        JavaType.Int => "int",
        JavaType.Float => "float",
        JavaType.Boolean => "boolean",
        _ => "String",
    };
}
