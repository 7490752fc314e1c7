/*
 * Reads and writes records as JSON through one set of serializer options, built once and used by
 * both entry points. A contract modifier strips properties, so only fields take part. A factory
 * picks a converter for each array or list whose elements are classes; the array converter hands
 * its work to the list converter's static methods, which call the serializer again per element, so
 * nested records get the same treatment. A further converter reads string values leniently.
 */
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
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Reads a record; null for the JSON literal null. Throws <see cref="JsonException"/> for malformed text.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Writes a record's public fields.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(static info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            // Runs backwards because RemoveAt shifts the later entries down; a forward loop would
            // skip the entry after each one removed.
            for (int i = info.Properties.Count - 1; i >= 0; i--)
            {
                // The attribute provider is the reflected member behind an entry: a PropertyInfo
                // for a property, a FieldInfo for a field, which stays.
                if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
            }
        });
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Chinese stays readable in saved files
            MaxDepth = 64,
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new RecordSequenceConverterFactory());
        // Freezes the options, so threads can share them; adding a converter after this throws.
        options.MakeReadOnly();
        return options;
    }

    // Arrays and lists of records (classes other than string); a null array itself stays null.
    private sealed class RecordSequenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => RecordType(typeToConvert) is not null;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            // Not null here, because CanConvert accepts a type only when the same RecordType call
            // finds an element.
            var element = RecordType(typeToConvert)!;
            var converter = typeToConvert.IsArray ? typeof(RecordArrayConverter<>) : typeof(RecordListConverter<>);
            return (JsonConverter)Activator.CreateInstance(converter.MakeGenericType(element))!;
        }

        /// <summary>
        /// Gives the element type, or null to leave the type to the built-in converters. Foo[] and
        /// List&lt;Foo&gt; give Foo; int[], string[], Foo[,] and List&lt;IFoo&gt; give null, so a
        /// string array keeps its null elements.
        /// </summary>
        private static Type? RecordType(Type t)
        {
            Type? element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
                : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
                : null;
            return element is { IsClass: true } && element != typeof(string) ? element : null;
        }
    }

    private sealed class RecordArrayConverter<T> : JsonConverter<T[]> where T : class
    {
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            [.. RecordListConverter<T>.ReadRecords(ref reader, options)];

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
            RecordListConverter<T>.WriteRecords(writer, value, options);
    }

    private sealed class RecordListConverter<T> : JsonConverter<List<T>> where T : class
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadRecords(ref reader, options);

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
            WriteRecords(writer, value, options);

        /// <summary>
        /// Expects the reader on the opening bracket and leaves it on the closing one, as the
        /// serializer demands of a converter.
        /// </summary>
        internal static List<T> ReadRecords(ref Utf8JsonReader reader, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array, found {reader.TokenType}");
            var records = new List<T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Later records move down: [r0, null, r2] gives two records, with r2 at index 1.
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (JsonSerializer.Deserialize<T>(ref reader, options) is { } record) records.Add(record);
            }
            return records;
        }

        internal static void WriteRecords(Utf8JsonWriter writer, IEnumerable<T> records, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            // A null element is written as null, so it is gone after the next read.
            foreach (var r in records) JsonSerializer.Serialize(writer, r, options);
            writer.WriteEndArray();
        }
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
