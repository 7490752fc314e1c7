/*
 * Turns each complete UTF-8 message that StageClient's receive loop collects into one StageEvent.
 * The public Read decodes and parses the bytes, the private Read picks the event type from the
 * frame's properties, and the small helpers below unwrap arguments of the form {type, value},
 * checking the declared type first. Malformed input surfaces as an exception inside the private
 * code and leaves as a BridgeError, so one bad frame costs one event and the receive loop goes on.
 * No state is kept between frames.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace AvatarStage.Client;

/// <summary>The bridge's outbound frames read into typed events. A frame that cannot be read becomes a <see cref="BridgeError"/> saying so.</summary>
internal static class Frames
{
    public static StageEvent Read(ReadOnlyMemory<byte> utf8, double receivedAt)
    {
        // Decoded into its own string because the caller reuses the message buffer for the next
        // frame.
        string text = Encoding.UTF8.GetString(utf8.Span);
        StageEvent e;
        try
        {
            // The elements read below point into this document, so everything an event keeps must
            // be taken out before it is disposed.
            using var doc = JsonDocument.Parse(utf8);
            e = Read(doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // The text does not begin with "busy:", so Busy stays false and SpeakAndWaitAsync
            // keeps waiting.
            e = new BridgeError($"unreadable frame from the bridge: {ex.Message}");
        }
        return e with { ReceivedAt = receivedAt, Raw = text };
    }

    private static StageEvent Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a frame is a JSON object");
        // Error and log frames return here, before the stamping at the end, so their Frame and
        // Time stay 0.
        if (root.TryGetProperty("error", out var error)) return new BridgeError(error.GetString() ?? "");
        if (root.TryGetProperty("log", out var log))
            return new LogLine(log.GetProperty("level").GetString() ?? "", log.GetProperty("text").GetString() ?? "");
        string method = root.GetProperty("callback").GetString() ?? throw new FormatException("\"callback\" is null");
        var args = root.GetProperty("args");
        int frame = root.TryGetProperty("frame", out var f) ? f.GetInt32() : 0;
        double time = root.TryGetProperty("time", out var t) ? t.GetDouble() : 0;
        // Order matters for the first two arms: word "hi" in state 1 gives WordSpoken, while "hi"
        // in state 2, or a null or empty word, falls through to VoiceStateChanged. The enum casts
        // are unchecked, so an unnamed number passes through as it is.
        StageEvent e = method switch
        {
            "onAudioProgressUpdated" when String(args[3]) is { Length: > 0 } word && Int(args[1]) == (int)VoiceState.Playing =>
                new WordSpoken(word, Float(args[0]), String(args[4]) ?? "", Int(args[2]) == 1),
            "onAudioProgressUpdated" => new VoiceStateChanged((VoiceState)Int(args[1]), Float(args[0]), String(args[4]) ?? "", Int(args[2]) == 1),
            "onStreamAudioProgressUpdated" => new StreamProgress(Int(args[0]), Int(args[1]), (StreamState)Int(args[2]), String(args[3]), Boolean(args[4])),
            "onStageCoroutineFinished" => new RequestFinished(String(args[0]) ?? ""),
            "onStageResourcesLoaded" => new SceneLoaded(String(args[0]) ?? "", root.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.True),
            "TestBackPressed" => new BackPressed(),
            _ => new OtherCallback(method, [.. args.EnumerateArray().Select(Any)]),
        };
        return e with { Frame = frame, Time = time };
    }

    private static JsonElement Value(JsonElement arg, string type) =>
        arg.GetProperty("type").GetString() == type ? arg.GetProperty("value") : throw new FormatException($"expected a Java {type}, found {arg}");

    private static int Int(JsonElement arg) => Value(arg, "int").GetInt32();

    private static bool Boolean(JsonElement arg) => Value(arg, "boolean").GetBoolean();

    /// <summary>
    /// A JSON null is a legal String here and comes back as null; callers choose whether to turn it
    /// into "".
    /// </summary>
    private static string? String(JsonElement arg) => Value(arg, "String") is { ValueKind: JsonValueKind.Null } ? null : Value(arg, "String").GetString();

    // JSON has no number for these, so the bridge writes them as Java spells them.
    private static float Float(JsonElement arg) => Value(arg, "float") switch
    {
        { ValueKind: JsonValueKind.String } s => float.Parse(s.GetString()!, CultureInfo.InvariantCulture),
        var n => n.GetSingle(),
    };

    private static object? Any(JsonElement arg) => arg.GetProperty("type").GetString() switch
    {
        "int" => Int(arg),
        "float" => Float(arg),
        "boolean" => Boolean(arg),
        "String" => String(arg),
        var other => throw new FormatException($"unknown Java type '{other}'"),
    };
}
