using System.Text.Json;
using System.Text.Json.Serialization;
using AvatarStage.Diagnostics;
using AvatarStage.Input;
using AvatarStage.Stream;
using AvatarStage.Voice;

namespace AvatarStage.Common;

/// <summary>The system's records, their JSON written at compile time; add a record the system reads or writes here.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AudioParams))]
[JsonSerializable(typeof(StreamEntity.StreamAudioParamsWrapper))]
[JsonSerializable(typeof(StreamEntity.StreamAudioParams))]
[JsonSerializable(typeof(LipSyncProfile))]
[JsonSerializable(typeof(SteeringParams))]
public sealed partial class SystemJson : JsonSerializerContext
{
    /// <summary>The options to pass to <see cref="Engine.Json.JsonRecords"/>.</summary>
    public static JsonSerializerOptions Records => field ??= Engine.Json.JsonRecords.Over(Default); // after Default, whose initializer is in the generated part
}
