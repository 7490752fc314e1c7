using System.Text.Json;
using System.Text.Json.Serialization;

namespace AvatarStage.HostSim;

/// <summary>HostSim's records, their JSON written at compile time; add a record HostSim reads or writes here.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RequestLint.Request))]
internal sealed partial class HostSimJson : JsonSerializerContext
{
    /// <summary>The options to pass to <see cref="Engine.Json.JsonRecords"/>.</summary>
    public static JsonSerializerOptions Records => field ??= Engine.Json.JsonRecords.Over(Default); // after Default, whose initializer is in the generated part
}
