using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;
using AvatarStage.HostSim.Files;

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
    /// <summary>The file's line of each entry of <see cref="Sent"/>.</summary>
    public List<int> SentLines { get; } = [];

    /// <summary>The entry lines for a session file.</summary>
    public static string Entry(double at, string key, string json) =>
        $"{{\"t\":{at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)},\"{key}\":{json}}}";

    // A request as sent is at most a frame; written as a string in its entry it may take a few times that.
    private const int MaxLineBytes = 16 << 20;

    // Latest time an entry may have for a replay: a session is minutes of a lesson, and a replay must not wait for days.
    public const double MaxReplaySeconds = 3600;

    /// <summary>
    /// Reads a session file; a line that is not a session entry throws with its place. For a replay (which waits for
    /// each entry's time) every <c>t</c> must also be a number of 0 to <see cref="MaxReplaySeconds"/> seconds that
    /// never goes back, and a line must be a sent, heard or files entry, so a bad file ends before anything is sent.
    /// </summary>
    public static SessionLog Read(string file, bool forReplay = false)
    {
        var log = new SessionLog();
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        double last = 0;
        foreach (var (line, n) in SafeFile.ReadLines(file, SafeFile.SessionBytes, "a session", MaxLineBytes))
        {
            if (line.Trim().Length == 0) continue;
            string where = $"{file}:{n}";
            var doc = JsonInput.Parse(line, file, n);
            if (doc.Root is not JsonObject entry) throw new HostSimException($"{where}: expected a JSON object {{\"t\":…, \"sent\"|\"heard\":…}}");
            double at = forReplay ? ReplayTime(entry, where, ref last) : entry["t"] is JsonValue t && t.TryGetValue(out double v) ? v : 0;
            if (entry["sent"] is JsonObject sent)
            {
                var message = HostWire.ParseMessage(Encoding.UTF8.GetBytes(sent.ToJsonString()), out string? error);
                log.Sent.Add((at, message ?? throw new HostSimException($"{where}: {error}")));
                log.SentLines.Add(n);
            }
            else if (entry["heard"] is JsonObject heard)
            {
                HostWireFrame frame;
                try { frame = HostWire.ParseFrame(heard.ToJsonString()); }
                catch (Exception e) when (e is FormatException or InvalidOperationException) { throw new HostSimException($"{where}: the heard frame is unreadable: {e.Message}"); }
                if (frame is HostWireCallback cb)
                {
                    if (CallbackShape.Problem(cb.Callback) is string problem) throw new HostSimException($"{where}: {problem}");
                    log.Heard.Add((at, cb.Callback));
                }
            }
            else if (entry["files"] is JsonObject files)
            {
                foreach (var (url, path) in files)
                    if (path is JsonValue p && p.TryGetValue(out string? s)) log.Files[url] = Path.Combine(folder, s);
            }
            else if (forReplay || entry["sent"] is not null || entry["heard"] is not null)
                throw new HostSimException($"{where}: expected \"sent\" or \"heard\" with an object");
        }
        return log;
    }

    private static double ReplayTime(JsonObject entry, string where, ref double last)
    {
        if (entry["t"] is not JsonValue t || t.GetValueKind() != System.Text.Json.JsonValueKind.Number || !t.TryGetValue(out double at))
            throw new HostSimException($"{where}: \"t\" must be a number of seconds");
        if (!double.IsFinite(at) || at < 0 || at > MaxReplaySeconds)
            throw new HostSimException($"{where}: \"t\" is {at.ToString(System.Globalization.CultureInfo.InvariantCulture)}; expected 0 to {MaxReplaySeconds:0} seconds");
        if (at < last) throw new HostSimException($"{where}: \"t\" goes back from {last:0.000} to {at:0.000} s");
        return last = at;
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
