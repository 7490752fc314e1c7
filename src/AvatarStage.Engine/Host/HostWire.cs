using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Engine.Host;

/// <summary>What the bridge sent: a host callback, a log line or an error about a frame the client sent.</summary>
public abstract record HostWireFrame;

/// <summary>A host callback as it arrived over the wire.</summary>
public sealed record HostWireCallback(HostCallback Callback) : HostWireFrame;

/// <summary>A log line of the stage, for clients that asked for them.</summary>
public sealed record HostWireLog(LogLevel Level, string Text) : HostWireFrame;

/// <summary>The bridge's answer to a frame it could not take.</summary>
public sealed record HostWireError(string Text) : HostWireFrame;

/// <summary>
/// The host bridge's wire format, one JSON object per WebSocket text frame. Inbound:
/// <c>{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":"…"}</c>. Outbound:
/// <c>{"callback":"…","args":[{"type":"float","value":0.0},…],"frame":123,"time":2.050}</c> (with
/// <c>"replay":true</c> on a callback sent again to a client that connected after it was made),
/// <c>{"log":{"level":"Info","text":"…"}}</c> and <c>{"error":"…"}</c>. Pure functions; any thread.
/// </summary>
public static class HostWire
{
    /// <summary>The largest frame either side takes, in bytes.</summary>
    public const int MaxFrameBytes = 1 << 20;

    /// <summary>The environment variable that fixes the session token instead of a random one.</summary>
    public const string TokenVariable = "AVATARSTAGE_BRIDGE_TOKEN";

    /// <summary>The first word of the line the bridge prints when it listens.</summary>
    public const string AnnouncePrefix = "bridge ";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Chinese words stay readable on the wire
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    /// <summary>Reads an inbound frame: the message, or why it is not one (<paramref name="error"/>).</summary>
    public static HostMessage? ParseMessage(ReadOnlyMemory<byte> utf8, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(utf8, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse(out error, $"expected a JSON object, found {Kind(root)}");
            if (!root.TryGetProperty("object", out var obj) || obj.ValueKind != JsonValueKind.String)
                return Refuse(out error, "\"object\" must be a string");
            if (!root.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
                return Refuse(out error, "\"method\" must be a string");
            string? arg = null;
            if (root.TryGetProperty("arg", out var a))
            {
                if (a.ValueKind == JsonValueKind.String) arg = a.GetString();
                else if (a.ValueKind != JsonValueKind.Null) return Refuse(out error, $"\"arg\" must be a string, found {Kind(a)}");
            }
            return new HostMessage(obj.GetString()!, method.GetString()!, arg);
        }
        catch (JsonException e)
        {
            return Refuse(out error, $"not JSON: {e.Message}");
        }
        catch (InvalidOperationException e) // a string that is no text, such as a lone surrogate "\ud800"
        {
            return Refuse(out error, $"not text: {e.Message}");
        }
    }

    /// <summary>Writes an inbound frame (what a host sends).</summary>
    public static byte[] WriteMessage(HostMessage message)
    {
        var buffer = new ArrayBufferWriter<byte>(128 + (message.Arg?.Length ?? 0) * 3);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("object", message.ObjectName);
            w.WriteString("method", message.Method);
            if (message.Arg is not null) w.WriteString("arg", message.Arg);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes a callback frame into <paramref name="buffer"/> (reused by the caller so the frame loop does not allocate
    /// a writer per call); <paramref name="replay"/> marks a callback sent again to a client that connected after it.
    /// </summary>
    public static void WriteCallback(IBufferWriter<byte> buffer, string method, ReadOnlySpan<HostValue> args, int frame, double time, bool replay = false)
    {
        using var w = new Utf8JsonWriter(buffer, WriterOptions);
        w.WriteStartObject();
        w.WriteString("callback", method);
        w.WriteStartArray("args");
        foreach (var v in args)
        {
            w.WriteStartObject();
            w.WriteString("type", v.JavaTypeName);
            w.WritePropertyName("value");
            switch (v.Type)
            {
                case JavaType.Int: w.WriteNumberValue(v.AsInt); break;
                case JavaType.Float: WriteFloat(w, v.AsFloat); break;
                case JavaType.Boolean: w.WriteBooleanValue(v.AsBoolean); break;
                default:
                    if (v.AsString is { } s) w.WriteStringValue(s);
                    else w.WriteNullValue();
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("frame", frame);
        w.WritePropertyName("time");
        w.WriteRawValue(double.IsFinite(time) ? time.ToString("0.000", CultureInfo.InvariantCulture) : "0", skipInputValidation: true);
        if (replay) w.WriteBoolean("replay", true);
        w.WriteEndObject();
    }

    /// <summary>Writes a callback frame.</summary>
    public static byte[] WriteCallback(HostCallback callback)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteCallback(buffer, callback.Method, callback.Args, callback.Frame, callback.Time, callback.Replay);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a log frame.</summary>
    public static byte[] WriteLog(LogLevel level, string text)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + text.Length * 3);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("log");
            w.WriteString("level", LevelName(level));
            w.WriteString("text", text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes an error frame.</summary>
    public static byte[] WriteError(string text)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + text.Length * 3);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("error", text);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads an outbound frame (what a host receives); throws <see cref="FormatException"/> for anything else.</summary>
    public static HostWireFrame ParseFrame(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"bridge frame is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"bridge frame is {Kind(root)}, not an object");
            if (root.TryGetProperty("callback", out var cb)) return new HostWireCallback(ReadCallback(root, cb));
            if (root.TryGetProperty("log", out var log))
            {
                string level = log.TryGetProperty("level", out var l) ? l.GetString() ?? "" : "";
                string text = log.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";
                return new HostWireLog(ParseLevel(level), text);
            }
            if (root.TryGetProperty("error", out var err)) return new HostWireError(err.GetString() ?? "");
            throw new FormatException("bridge frame has none of \"callback\", \"log\", \"error\"");
        }
    }

    // Hosts read plain lines as "Info", the word every log viewer uses; the other kinds go by their own names.
    private static string LevelName(LogLevel level) => level == LogLevel.Log ? "Info" : level.ToString();

    private static LogLevel ParseLevel(string name) =>
        name == "Info" ? LogLevel.Log : Enum.TryParse<LogLevel>(name, out var level) ? level : LogLevel.Log;

    /// <summary>Reads an outbound frame from text.</summary>
    public static HostWireFrame ParseFrame(string text) => ParseFrame(Encoding.UTF8.GetBytes(text));

    /// <summary>The announce line: "bridge ws://127.0.0.1:PORT/?token=TOKEN".</summary>
    public static string Announce(int port, string token) => $"{AnnouncePrefix}{Url(port, token)}";

    /// <summary>The bridge's URL with its token.</summary>
    public static string Url(int port, string token) =>
        $"ws://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/?token={Uri.EscapeDataString(token)}";

    /// <summary>The URL in an announce line, or the text itself when it is already a URL.</summary>
    public static Uri UrlFromAnnounce(string line)
    {
        string s = line.Trim();
        if (s.StartsWith(AnnouncePrefix, StringComparison.Ordinal)) s = s[AnnouncePrefix.Length..].Trim();
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new FormatException($"not a bridge URL: '{line}'");
        return uri;
    }

    private static HostCallback ReadCallback(JsonElement root, JsonElement name)
    {
        if (name.ValueKind != JsonValueKind.String) throw new FormatException("\"callback\" must be a string");
        var args = new List<HostValue>();
        if (root.TryGetProperty("args", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in list.EnumerateArray())
            {
                string type = a.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                a.TryGetProperty("value", out var v);
                args.Add(type switch
                {
                    "int" => HostValue.Int(v.GetInt32()),
                    "float" => HostValue.Float(ReadFloat(v)),
                    "boolean" => HostValue.Boolean(v.GetBoolean()),
                    "String" => HostValue.String(v.ValueKind == JsonValueKind.Null ? null : v.GetString()),
                    _ => throw new FormatException($"unknown Java type '{type}'"),
                });
            }
        }
        int frame = root.TryGetProperty("frame", out var f) ? f.GetInt32() : 0;
        double time = root.TryGetProperty("time", out var tm) ? tm.GetDouble() : 0;
        bool replay = root.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.True;
        return new HostCallback(name.GetString()!, [.. args], frame, time, replay);
    }

    // Floats always carry a decimal point, and the values JSON has no number for go as Java spells them.
    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsNaN(value)) { w.WriteStringValue("NaN"); return; }
        if (float.IsPositiveInfinity(value)) { w.WriteStringValue("Infinity"); return; }
        if (float.IsNegativeInfinity(value)) { w.WriteStringValue("-Infinity"); return; }
        string s = value.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        w.WriteRawValue(s, skipInputValidation: true);
    }

    private static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? v.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var s => throw new FormatException($"not a float: '{s}'"),
        }
        : v.GetSingle();

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private static HostMessage? Refuse(out string? error, string text)
    {
        error = text;
        return null;
    }
}
