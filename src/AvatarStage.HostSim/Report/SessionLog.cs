using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim.Report;

/// <summary>
/// A session file as `record` and `play --record` write it, one JSON object a line: <c>{"t":…,"sent":MESSAGE}</c>,
/// <c>{"t":…,"heard":CALLBACK}</c>, and from `play`, <c>{"t":…,"files":{URL:PATH}}</c> for the segment files it
/// served. <c>t</c> is seconds since the session began, on the host's clock.
/// </summary>
internal sealed class SessionLog
{
    public List<(double At, HostMessage Message)> Sent { get; } = [];
    public List<(double At, HostCallback Callback)> Heard { get; } = [];
    public Dictionary<string, string> Files { get; } = [];

    /// <summary>The entry lines for a session file.</summary>
    public static string Entry(double at, string key, string json) =>
        $"{{\"t\":{at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)},\"{key}\":{json}}}";

    public static SessionLog Read(string file)
    {
        var log = new SessionLog();
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        int n = 0;
        foreach (string line in File.ReadLines(file))
        {
            n++;
            if (line.Trim().Length == 0) continue;
            JsonObject entry;
            try { entry = JsonNode.Parse(line) as JsonObject ?? throw new HostSimException($"{file}:{n}: not a JSON object"); }
            catch (System.Text.Json.JsonException e) { throw new HostSimException($"{file}:{n}: not JSON: {e.Message}"); }
            double at = entry["t"] is JsonValue t && t.TryGetValue(out double v) ? v : 0;
            if (entry["sent"] is JsonNode sent)
            {
                var message = HostWire.ParseMessage(Encoding.UTF8.GetBytes(sent.ToJsonString()), out string? error)
                    ?? throw new HostSimException($"{file}:{n}: {error}");
                log.Sent.Add((at, message));
            }
            else if (entry["heard"] is JsonNode heard)
            {
                HostWireFrame frame;
                try { frame = HostWire.ParseFrame(heard.ToJsonString()); }
                catch (FormatException e) { throw new HostSimException($"{file}:{n}: {e.Message}"); }
                if (frame is HostWireCallback cb) log.Heard.Add((at, cb.Callback));
            }
            else if (entry["files"] is JsonObject files)
            {
                foreach (var (url, path) in files)
                    if (path is JsonValue p && p.TryGetValue(out string? s)) log.Files[url] = Path.Combine(folder, s);
            }
        }
        return log;
    }

    /// <summary>The local file of a segment URL: one `play` served, a file: URL, or a path beside the session.</summary>
    public string? LocalFile(string url, string sessionFolder)
    {
        if (Files.TryGetValue(url, out string? served)) return File.Exists(served) ? served : null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.IsFile && File.Exists(uri.LocalPath) ? uri.LocalPath : null;
        string beside = Path.Combine(sessionFolder, url);
        return File.Exists(beside) ? beside : null;
    }
}
