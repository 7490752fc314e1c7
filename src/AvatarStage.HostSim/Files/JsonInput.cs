using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AvatarStage.HostSim.Files;

/// <summary>
/// A JSON document read with the line of every value kept, so a value of the wrong kind is told with its file and
/// line. A key given twice in one object is refused: readers disagree on which one counts.
/// </summary>
internal sealed class JsonInput
{
    private readonly Dictionary<JsonNode, int> _lines = new(ReferenceEqualityComparer.Instance);
    private readonly string? _file;
    private readonly int _firstLine;
    private readonly string? _part;

    private JsonInput(string? file, int firstLine, string? part) => (_file, _firstLine, _part) = (file, firstLine, part);

    public JsonNode? Root { get; private set; }

    /// <summary>
    /// Parses <paramref name="text"/> from <paramref name="file"/> (null: places are "line N"), whose first line is
    /// the file's <paramref name="firstLine"/>. A document held in a string of another (a request in a session's
    /// entry) gives <paramref name="part"/>, and its own lines are told after the file's.
    /// </summary>
    public static JsonInput Parse(string text, string? file, int firstLine = 1, string? part = null) =>
        Parse(Encoding.UTF8.GetBytes(text), file, firstLine, part);

    public static JsonInput Parse(ReadOnlySpan<byte> utf8, string? file, int firstLine = 1, string? part = null)
    {
        var input = new JsonInput(file, firstLine, part);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        var open = new Stack<JsonNode>();
        string? name = null;
        int line = 1;
        long scanned = 0;
        try
        {
            while (reader.Read())
            {
                long at = reader.TokenStartIndex;
                line += utf8[(int)scanned..(int)at].Count((byte)'\n');
                scanned = at;
                JsonNode? node;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = reader.GetString()!;
                        if (((JsonObject)open.Peek()).ContainsKey(name))
                            throw new HostSimException($"{input.Place(line)}: \"{name}\" is given twice in one object");
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.Pop();
                        continue;
                    case JsonTokenType.StartObject: node = new JsonObject(); break;
                    case JsonTokenType.StartArray: node = new JsonArray(); break;
                    case JsonTokenType.String: node = JsonValue.Create(reader.GetString()!); break;
                    case JsonTokenType.Number: node = JsonValue.Create(JsonElement.ParseValue(ref reader)); break;
                    case JsonTokenType.True or JsonTokenType.False: node = JsonValue.Create(reader.GetBoolean()); break;
                    default: node = null; break;
                }
                if (node is not null) input._lines[node] = line;
                if (open.Count == 0) input.Root = node;
                else if (open.Peek() is JsonObject o) o.Add(name!, node);
                else ((JsonArray)open.Peek()).Add(node);
                if (node is JsonObject or JsonArray) open.Push(node);
            }
        }
        catch (JsonException e)
        {
            string message = e.Message is var m && m.IndexOf(" LineNumber:", StringComparison.Ordinal) is int cut and > 0 ? m[..cut] : e.Message;
            throw new HostSimException($"{input.Place((int)(e.LineNumber ?? 0) + 1)}: not JSON: {Printable(message)}");
        }
        catch (InvalidOperationException e) // text that is not UTF-8
        {
            throw new HostSimException($"{input.Place(line)}: not JSON: {e.Message}");
        }
        return input;
    }

    // The reader quotes what it could not read, which may be a binary file's bytes: a line on a terminal holds a little of it.
    private static string Printable(string message)
    {
        var text = new StringBuilder();
        foreach (char c in message.Length > 200 ? message[..200] + "…" : message) text.Append(char.IsControl(c) || c == '\uFFFD' ? '?' : c);
        return text.ToString();
    }

    private string Place(int line) => (_file, _part) switch
    {
        (null, _) => $"line {_firstLine + line - 1}",
        (_, null) => $"{_file}:{_firstLine + line - 1}",
        _ => $"{_file}:{_firstLine}: {_part}, line {line}",
    };

    /// <summary>Where <paramref name="node"/> is, or its nearest parent that is a value of its own.</summary>
    public string Where(JsonNode? node, JsonNode? parent = null)
    {
        for (var n = node ?? parent; n is not null; n = n.Parent)
            if (_lines.TryGetValue(n, out int line)) return Place(line);
        return Place(1);
    }

    public HostSimException Wrong(JsonNode? node, string text, JsonNode? parent = null) => new($"{Where(node, parent)}: {text}");

    public static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            _ => v.GetValueKind().ToString().ToLowerInvariant(),
        },
        _ => "something else",
    };

    /// <summary>The value of <paramref name="key"/> when it is of <paramref name="kind"/>; null when absent or null; else an error.</summary>
    public T? Optional<T>(JsonObject parent, string key, string kind) where T : JsonNode
    {
        var node = parent[key];
        if (node is null || node is T) return (T?)node;
        throw Wrong(node, $"{node.GetPath()} is {Kind(node)}; expected {kind}");
    }

    public string? OptionalString(JsonObject parent, string key) =>
        Optional<JsonValue>(parent, key, "a string") is { } v ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Wrong(v, $"{v.GetPath()} is {Kind(v)}; expected a string") : null;

    public double? OptionalNumber(JsonObject parent, string key)
    {
        if (Optional<JsonValue>(parent, key, "a number") is not { } v) return null;
        if (v.GetValueKind() != JsonValueKind.Number) throw Wrong(v, $"{v.GetPath()} is {Kind(v)}; expected a number");
        return v.TryGetValue(out double d) && double.IsFinite(d) ? d : throw Wrong(v, $"{v.GetPath()} is {v.ToJsonString()}: beyond any number of seconds");
    }
}
