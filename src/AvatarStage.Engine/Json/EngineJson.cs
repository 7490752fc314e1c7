using System.Text.Json;
using System.Text.Json.Serialization;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Engine.Json;

/// <summary>The engine's records, their JSON written at compile time; add a record the engine reads or writes here.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LipSyncModel.ModelFile))]
internal sealed partial class EngineJson : JsonSerializerContext
{
    /// <summary>The options to pass to <see cref="JsonRecords"/>.</summary>
    public static JsonSerializerOptions Records => field ??= JsonRecords.Over(Default); // after Default, whose initializer is in the generated part
}
