using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim.Report;

/// <summary>Writes a session file as <see cref="SessionLog"/> reads it, a line at a time and flushed, so a session cut short keeps what it heard. One writer at a time.</summary>
internal sealed class SessionWriter(string file) : IAsyncDisposable
{
    private readonly StreamWriter _out = new(file, append: false, new UTF8Encoding(false));

    public void Sent(double at, HostMessage message) => Write(SessionLog.Entry(at, "sent", Encoding.UTF8.GetString(HostWire.WriteMessage(message))));

    public void Heard(Heard heard)
    {
        if (heard.Frame is HostWireCallback) Write(SessionLog.Entry(heard.At, "heard", heard.Text));
    }

    /// <summary>The segment files behind the URLs a request was sent with (full paths, so the session may move).</summary>
    public void Files(IReadOnlyDictionary<string, string> served)
    {
        var files = new JsonObject();
        foreach (var (url, path) in served) files[url] = path;
        Write(SessionLog.Entry(0, "files", files.ToJsonString()));
    }

    /// <summary>Pairs each segment's URL as sent with its file: the original request's relative URL beside <paramref name="folder"/>.</summary>
    public static Dictionary<string, string> ServedFiles(string original, string sent, string folder)
    {
        var map = new Dictionary<string, string>();
        var before = JsonNode.Parse(original)?["voiceInfo"] as JsonArray;
        var after = JsonNode.Parse(sent)?["voiceInfo"] as JsonArray;
        if (before is null || after is null) return map;
        for (int i = 0; i < Math.Min(before.Count, after.Count); i++)
        {
            if (before[i]?["audioUrl"] is JsonValue b && b.TryGetValue(out string? local) && after[i]?["audioUrl"] is JsonValue a && a.TryGetValue(out string? url)
                && local != url && !Uri.TryCreate(local, UriKind.Absolute, out _))
                map[url] = Path.GetFullPath(Path.Combine(folder, local));
        }
        return map;
    }

    private void Write(string line)
    {
        _out.WriteLine(line);
        _out.Flush();
    }

    public ValueTask DisposeAsync() => _out.DisposeAsync();
}
