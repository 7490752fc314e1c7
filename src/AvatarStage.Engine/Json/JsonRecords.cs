using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace AvatarStage.Engine.Json;

/// <summary>
/// JSON of plain records: public fields by exact name, properties left out, unknown keys ignored.
/// A number where a string field is expected is read as its text. A null element of an array or list of records
/// is dropped, so a reader of the array never meets a null record. Any thread.
/// </summary>
/// <remarks>
/// The records' metadata comes from a source-generated context, one per project, that names the records the project
/// reads or writes (<c>[JsonSerializable(typeof(MyRecord))]</c>) and includes fields:
/// <see cref="EngineJson"/> in the engine, <c>SystemJson</c>, <c>DesktopJson</c> and <c>HostSimJson</c> in the others.
/// Each gives its <c>Records</c> options from <see cref="Over"/>; pass those here.
/// </remarks>
public static class JsonRecords
{
    /// <summary>Records' options over a source-generated context, which must include fields.</summary>
    public static JsonSerializerOptions Over(JsonSerializerContext context)
    {
        if (!context.Options.IncludeFields)
        {
            throw new ArgumentException($"{context.GetType().Name} must be declared with [JsonSourceGenerationOptions(IncludeFields = true)]: records are fields", nameof(context));
        }
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = context.WithAddedModifier(FieldsOnly),
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Chinese stays readable in saved files
            MaxDepth = 64,
        };
        options.Converters.Add(new LenientStringConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Reads a record; null for the JSON literal null. Throws <see cref="JsonException"/> for malformed text.</summary>
    public static T? FromJson<T>(string json, JsonSerializerOptions records)
    {
        var value = JsonSerializer.Deserialize(json, Info<T>(records));
        return value is not null && DropsNulls(typeof(T)) ? (T)WithoutNulls(value) : value;
    }

    /// <summary>Writes a record's public fields.</summary>
    public static string ToJson<T>(T value, JsonSerializerOptions records) => JsonSerializer.Serialize(value, Info<T>(records));

    private static JsonTypeInfo<T> Info<T>(JsonSerializerOptions records) => (JsonTypeInfo<T>)records.GetTypeInfo(typeof(T));

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is PropertyInfo) { info.Properties.RemoveAt(i); continue; }
            if (DropsNulls(p.PropertyType) && p.Set is { } set) p.Set = (record, value) => set(record, value is null ? null : WithoutNulls(value));
        }
    }

    // Arrays and lists of records (classes other than string).
    private static bool DropsNulls(Type t)
    {
        Type? element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
            : null;
        return element is { IsClass: true } && element != typeof(string);
    }

    private static object WithoutNulls(object sequence)
    {
        if (sequence is Array array)
        {
            int kept = 0;
            foreach (var e in array) if (e is not null) kept++;
            if (kept == array.Length) return array;
            var copy = Array.CreateInstanceFromArrayType(array.GetType(), kept);
            int i = 0;
            foreach (var e in array) if (e is not null) copy.SetValue(e, i++);
            return copy;
        }
        var list = (IList)sequence;
        for (int i = list.Count - 1; i >= 0; i--) if (list[i] is null) list.RemoveAt(i);
        return list;
    }

    private sealed class LenientStringConverter : JsonConverter<string>
    {
        /// <summary>
        /// The serializer handles null itself, so a null string stays null and never reaches Read
        /// or Write.
        /// </summary>
        public override bool HandleNull => false;

        /// <summary>
        /// A number keeps its raw characters, with no parsing or rounding: 1.50 gives "1.50". Its
        /// bytes may span several buffer segments, hence the sequence case. An object or array
        /// throws.
        /// </summary>
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
        };

        /// <summary>
        /// The result is a JSON string even if the value was read from a number: 7 is saved as "7".
        /// </summary>
        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
