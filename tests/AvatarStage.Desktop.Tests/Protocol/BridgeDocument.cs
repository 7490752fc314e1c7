using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using AvatarStage.Desktop.Tests.Bridge;
using YamlDotNet.RepresentationModel;

namespace AvatarStage.Desktop.Tests.Protocol;

/// <summary>
/// The bridge's protocol document (docs/bridge.asyncapi.yaml) read as a host developer's tools would: each message
/// of an operation with its payload schema, local references resolved, checked as JSON Schema draft 7.
/// </summary>
internal sealed class BridgeDocument
{
    public const string File = "docs/bridge.asyncapi.yaml";

    private BridgeDocument(JsonObject root, IReadOnlyList<DocumentMessage> messages)
    {
        Root = root;
        Messages = messages;
    }

    /// <summary>The whole document as JSON, references left as they are.</summary>
    public JsonObject Root { get; }

    /// <summary>Every message of every operation, with the operation's direction.</summary>
    public IReadOnlyList<DocumentMessage> Messages { get; }

    public IEnumerable<DocumentMessage> Inbound => Messages.Where(m => m.Inbound);

    public IEnumerable<DocumentMessage> Outbound => Messages.Where(m => !m.Inbound);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "AvatarStage.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("AvatarStage.slnx not found above " + AppContext.BaseDirectory);
    }

    public static BridgeDocument Load() => Parse(System.IO.File.ReadAllText(Path.Combine(RepositoryRoot(), File)));

    public static BridgeDocument Parse(string yaml)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(yaml));
        var root = (JsonObject)ToJson(stream.Documents[0].RootNode)!;
        var messages = new List<DocumentMessage>();
        foreach (var (operationName, operation) in (JsonObject)root["operations"]!)
        {
            // The document describes the bridge: it receives what a host sends and sends what a host hears.
            bool inbound = operation!["action"]!.GetValue<string>() == "receive";
            foreach (var reference in operation["messages"]!.AsArray())
            {
                var message = (JsonObject)Resolve(root, reference!);
                string name = message["name"]!.GetValue<string>();
                var payload = Inline(root, message["payload"]!, []);
                messages.Add(new DocumentMessage(name, operationName, inbound, message, Schema(payload), ArgSchema(payload)));
            }
        }
        return new BridgeDocument(root, messages);
    }

    /// <summary>The messages whose payload the frame satisfies (and whose argument's own JSON, where it has one, too).</summary>
    public IReadOnlyList<string> Match(bool inbound, string frame)
    {
        using var doc = JsonDocument.Parse(frame);
        var matched = new List<string>();
        foreach (var message in Messages.Where(m => m.Inbound == inbound))
        {
            if (!message.Payload.Evaluate(doc.RootElement).IsValid) continue;
            if (message.Arg is { } argSchema)
            {
                if (!doc.RootElement.TryGetProperty("arg", out var arg) || arg.ValueKind != JsonValueKind.String) continue;
                JsonDocument argDoc;
                try { argDoc = JsonDocument.Parse(arg.GetString()!); }
                catch (JsonException) { continue; }
                using (argDoc)
                {
                    if (!argSchema.Evaluate(argDoc.RootElement).IsValid) continue;
                }
            }
            matched.Add(message.Name);
        }
        return matched;
    }

    private static JsonSchema Schema(JsonNode node)
    {
        var copy = node.DeepClone().AsObject();
        copy["$schema"] = "http://json-schema.org/draft-07/schema#";
        return JsonSchema.FromText(copy.ToJsonString(), new BuildOptions { Dialect = Dialect.Draft07 });
    }

    /// <summary>The schema of the JSON carried inside the string argument (<c>x-json</c>), if the message has one.</summary>
    private static JsonSchema? ArgSchema(JsonNode payload) =>
        payload["properties"]?["arg"]?["x-json"] is { } inner ? Schema(inner) : null;

    private static JsonNode Resolve(JsonObject root, JsonNode node)
    {
        for (int hops = 0; node is JsonObject o && o["$ref"] is JsonValue r; hops++)
        {
            if (hops > 16) throw new InvalidDataException($"reference loop at {r}");
            node = Pointer(root, r.GetValue<string>());
        }
        return node;
    }

    /// <summary>A copy of <paramref name="node"/> with every local reference replaced by what it names.</summary>
    private static JsonNode Inline(JsonObject root, JsonNode node, HashSet<string> path)
    {
        switch (node)
        {
            case JsonObject o when o["$ref"] is JsonValue r:
                string target = r.GetValue<string>();
                if (!path.Add(target)) throw new InvalidDataException($"recursive schema at {target}");
                var inlined = Inline(root, Pointer(root, target), path);
                path.Remove(target);
                return inlined;
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (key, value) in o) copy[key] = value is null ? null : Inline(root, value, path);
                return copy;
            case JsonArray a:
                return new JsonArray([.. a.Select(v => v is null ? null : Inline(root, v, path))]);
            default:
                return node.DeepClone();
        }
    }

    private static JsonNode Pointer(JsonObject root, string reference)
    {
        if (!reference.StartsWith("#/", StringComparison.Ordinal)) throw new InvalidDataException($"only local references: {reference}");
        JsonNode? node = root;
        foreach (string part in reference[2..].Split('/'))
        {
            node = node?[part.Replace("~1", "/").Replace("~0", "~")];
        }
        return node ?? throw new InvalidDataException($"dangling reference {reference}");
    }

    /// <summary>YAML to JSON by the core schema: plain scalars that read as null, booleans or numbers are those; the rest are strings.</summary>
    private static JsonNode? ToJson(YamlNode node) => node switch
    {
        YamlMappingNode map => new JsonObject(map.Children.Select(kv =>
            KeyValuePair.Create(((YamlScalarNode)kv.Key).Value!, ToJson(kv.Value)))),
        YamlSequenceNode seq => new JsonArray([.. seq.Children.Select(ToJson)]),
        YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s => Plain(s.Value ?? ""),
        YamlScalarNode s => JsonValue.Create(s.Value ?? ""),
        _ => throw new InvalidDataException($"unsupported YAML node at {node.Start}"),
    };

    private static JsonNode? Plain(string text)
    {
        switch (text)
        {
            case "" or "~" or "null": return null;
            case "true": return JsonValue.Create(true);
            case "false": return JsonValue.Create(false);
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole)) return JsonValue.Create(whole);
        if (text.Any(char.IsDigit) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real)
            && !text.Contains("Infinity") && !text.Contains("NaN"))
        {
            return JsonValue.Create(real);
        }
        return JsonValue.Create(text);
    }
}

/// <summary>One message of the document: its name, the operation it belongs to, and the schemas a frame must meet.</summary>
internal sealed record DocumentMessage(string Name, string Operation, bool Inbound, JsonObject Definition, JsonSchema Payload, JsonSchema? Arg);

/// <summary>The main scene behind a real bridge, and the demo lesson's files served beside it, as a host meets them.</summary>
internal sealed class DemoBehindBridge : IDisposable
{
    public DemoBehindBridge()
    {
        Rig = new BridgeRig(stage =>
        {
            AvatarStage.Scenes.Definitions.SceneCatalog.Register(stage);
            stage.Scenes.Load(AvatarStage.Scenes.Definitions.MainScene.Name);
        });
        Content = AvatarStage.Desktop.Demo.DemoContent.Load(Path.Combine(BridgeDocument.RepositoryRoot(), "assets", "lesson"));
    }

    public BridgeRig Rig { get; }

    /// <summary>The lesson's request and stream as the files hold them, and the server of its segments.</summary>
    public AvatarStage.Desktop.Demo.DemoContent Content { get; }

    public void Dispose()
    {
        Content.Server.Dispose();
        Rig.Dispose();
    }
}
