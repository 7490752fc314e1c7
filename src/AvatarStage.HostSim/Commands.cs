/*
 * Runs the host's side of the conversation with a stage: each command reads and validates its
 * input, opens a bridge session where it needs one, sends messages, and turns what comes back into
 * printed lines and an exit code. Playing a request and streaming records share one follow loop,
 * which feeds callbacks to a per-command delegate until it returns a code. Recording and replaying
 * instead run a background reader beside the sending loop, so what both touch is guarded by a
 * semaphore or a lock. Requests with relative segment URLs are rewritten to a local folder server,
 * which has to outlive the session that fetches from it.
 */
using System.Text;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;
using AvatarStage.HostSim.Files;
using AvatarStage.HostSim.Report;

namespace AvatarStage.HostSim;

/// <summary>What each command does, with its output going to the writers given, so tests run them in process.</summary>
internal sealed class Commands(TextWriter output, TextWriter errors, bool terminal = false)
{
    /// <summary>
    /// Found covers every outcome short of success that is returned rather than thrown: lint
    /// findings, replay differences, a result without the success prefix, a timeout or a dropped
    /// connection.
    /// </summary>
    public const int Ok = 0, Found = 1, Usage = 2;

    /// <summary>The text of ARG, or of the file it names with a leading @.</summary>
    public static string? ReadArg(string? arg) => arg is ['@', .. var path] ? SafeFile.ReadText(path, SafeFile.ArgBytes, "an @file argument") : arg;

    /// <summary>
    /// Waits for no callback, so Ok means only that the send completed, not that the stage acted on
    /// the message.
    /// </summary>
    public async Task<int> SendAsync(string url, string obj, string method, string? arg, CancellationToken ct)
    {
        await using var session = await BridgeSession.ConnectAsync(url, log: false, ct);
        await session.SendAsync(new HostMessage(obj, method, ReadArg(arg)), ct);
        output.WriteLine($"sent {obj}.{method}{(arg is null ? "" : $" ({Encoding.UTF8.GetByteCount(ReadArg(arg)!)} bytes)")}");
        return Ok;
    }

    /// <summary>
    /// Cancelling is the ordinary way to stop listening and gives Ok; the loop ending by itself
    /// means the connection ended, which gives Found.
    /// </summary>
    public async Task<int> ListenAsync(string url, bool log, CancellationToken ct)
    {
        await using var session = await BridgeSession.ConnectAsync(url, log, ct);
        try
        {
            await foreach (var heard in session.Frames.ReadAllAsync(ct)) output.WriteLine(Describe(heard));
        }
        catch (OperationCanceledException) { return Ok; }
        errors.WriteLine(session.EndReason ?? "the connection ended");
        return Found;
    }

    /// <summary>Plays a request; with <paramref name="recordFile"/>, keeps the session there for `report`.</summary>
    public async Task<int> PlayAsync(string url, string requestFile, double timeout, CancellationToken ct, string? recordFile = null)
    {
        // Must come before the session writer is created on recordFile, because the request is
        // still to be read and must not be written over.
        if (recordFile is not null && FileStat.Of(recordFile, follow: true).SameFileAs(FileStat.Of(requestFile, follow: true)))
            throw new HostSimException($"--record {recordFile} is the request {requestFile}: not writing over it");
        string json = SafeFile.ReadText(requestFile, SafeFile.DocumentBytes, "a voice request");
        // Kept because json is replaced by the served version below; the recording needs both
        // texts to pair each served URL with its file.
        string original = json;
        var segments = VoiceRequest.Segments(JsonInput.Parse(json, requestFile));
        string folder = Path.GetDirectoryName(Path.GetFullPath(requestFile))!;
        // Declared before the session so that it is disposed after it: disposal runs in reverse
        // order, and the stage may fetch segments for as long as it is connected.
        await using var server = FolderServer.NeedsServing(segments) ? await FolderServer.StartAsync(folder) : null;
        if (server is not null) json = server.Rewrite(json);
        // Built from the rewritten request, since the progress callbacks matched against it carry
        // the URLs the stage was sent.
        var view = WordView.FromRequest(json);
        await using var session = await BridgeSession.ConnectAsync(url, log: false, ct);
        var message = new HostMessage("Avatar", "StartCoroutineFromAndroid", json);
        await using var record = recordFile is null ? null : new SessionWriter(recordFile);
        // Written ahead of the sent message, so the recording says which file each served URL
        // stands for before that URL appears.
        if (record is not null && server is not null) record.Files(SessionWriter.ServedFiles(original, json, folder));
        await session.SendAsync(message, ct);
        record?.Sent(session.Now, message);
        // The first delegate records every frame, including those the loop then rejects; the
        // second returns null to keep following or an exit code to stop.
        return await FollowAsync(session, timeout, ct, heard => record?.Heard(heard), cb =>
        {
            switch (cb.Method)
            {
                case "onAudioProgressUpdated":
                    // Indexing and typed reads rely on the shape check in FollowAsync having
                    // passed. A line is shown only when the view reports true for this update.
                    if (view.Report(cb.Args[0].AsFloat, cb.Args[1].AsInt, cb.Args[3].AsString, cb.Args[4].AsString)) Show(view.Render(terminal));
                    return null;
                case "onStageCoroutineFinished":
                    EndLine();
                    string result = cb.Args[0].AsString ?? "";
                    output.WriteLine(result);
                    // The match is exact, with colon and space: "success: done" gives Ok, while
                    // "success" alone or an empty result gives Found.
                    return result.StartsWith("success: ", StringComparison.Ordinal) ? Ok : Found;
                default:
                    return null;
            }
        });
    }

    /// <summary>
    /// Sends the records text as read, after checking its outer shape; the end comes from a stream
    /// callback rather than the coroutine result PlayAsync waits for.
    /// </summary>
    public async Task<int> StreamAsync(string url, string recordsFile, double timeout, CancellationToken ct)
    {
        string json = SafeFile.ReadText(recordsFile, SafeFile.DocumentBytes, "stream records");
        var doc = JsonInput.Parse(json, recordsFile);
        // Tested before the array check so that a voice request, an easy file to mix up with this
        // one, gets a message naming the right command.
        if (doc.Root is JsonObject o && o.ContainsKey("voiceInfo"))
            throw new HostSimException($"{recordsFile} is a voice request, not stream records: play it with `play`");
        if (doc.Root is not JsonArray records) throw doc.Wrong(doc.Root, $"stream records are an array of records; found {JsonInput.Kind(doc.Root)}");
        // The whole array is checked before connecting, so one bad element stops the command with
        // nothing sent. A JSON null arrives as a null node, hence the fallback name.
        foreach (var r in records)
            if (r is not JsonObject) throw doc.Wrong(r, $"{r?.GetPath() ?? "a record"} is {JsonInput.Kind(r)}; expected a record object", records);
        await using var session = await BridgeSession.ConnectAsync(url, log: false, ct);
        await session.SendAsync(new HostMessage("Avatar", "StartStreamFromAndroid", json), ct);
        // A set of (id, piece) pairs, so a piece that reports playing repeatedly counts once:
        // three reports of (1, 2) add one piece.
        var pieces = new HashSet<(int, int)>();
        return await FollowAsync(session, timeout, ct, cb =>
        {
            if (cb.Method != "onStreamAudioProgressUpdated") return null;
            int id = cb.Args[0].AsInt, piece = cb.Args[1].AsInt, state = cb.Args[2].AsInt;
            string text = cb.Args[3].AsString ?? "";
            // The end is the stream's own, whatever piece number it carries.
            if (state is 0 or 3)
            {
                output.WriteLine($"stream {StreamState(state)} after {pieces.Count} piece(s)");
                // Only completed (3) is a success; stopped (0) ends the command with Found.
                return state == 3 ? Ok : Found;
            }
            if (state == 1) pieces.Add((id, piece));
            // States other than 0 and 3 are only printed, error (5) included, and the loop keeps
            // waiting for the stream's end or the timeout.
            output.WriteLine($"stream {id} piece {piece}: {StreamState(state)}{(text.Length > 0 ? "  " + Highlight(text) : "")}");
            return null;
        });
    }

    /// <summary>
    /// Needs no bridge: the lint works from the file's raw bytes, its folder and an HTTP client.
    /// </summary>
    public async Task<int> CheckAsync(string requestFile, CancellationToken ct)
    {
        // HttpClient applies this limit to each request separately, not to the check as a whole.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var findings = await RequestLint.CheckAsync(SafeFile.ReadBytes(requestFile, SafeFile.DocumentBytes, "a voice request"), Path.GetDirectoryName(Path.GetFullPath(requestFile))!, http, ct);
        foreach (var f in findings) output.WriteLine($"{requestFile}: {f}");
        output.WriteLine(findings.Count == 0 ? $"{requestFile}: no findings" : $"{requestFile}: {findings.Count} finding(s)");
        return findings.Count == 0 ? Ok : Found;
    }

    /// <summary>
    /// Sends messages line by line from the input while a background task logs callbacks to the
    /// same file. End of input followed by the linger, or cancellation, finishes the recording, and
    /// both give Ok.
    /// </summary>
    public async Task<int> RecordAsync(string url, string file, TextReader input, double linger, CancellationToken ct)
    {
        await using var session = await BridgeSession.ConnectAsync(url, log: false, ct);
        await using var log = new StreamWriter(file, append: false, new UTF8Encoding(false));
        // The sending loop and the hearing task both write to the log, and a StreamWriter does not
        // allow overlapping asynchronous writes.
        var writing = new SemaphoreSlim(1);
        async Task Write(string line)
        {
            // Uncancellable, so a line that has begun is finished even while the command is
            // stopping; the flush after each line puts it in the file at once.
            await writing.WaitAsync(CancellationToken.None);
            try { await log.WriteLineAsync(line); await log.FlushAsync(CancellationToken.None); }
            finally { writing.Release(); }
        }
        // Linked so that the hearing task stops either on the caller's cancellation or when the
        // sending side is done.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var hearing = Task.Run(async () =>
        {
            try
            {
                await foreach (var heard in session.Frames.ReadAllAsync(stop.Token))
                {
                    // Only callbacks go into the recording; log and error frames are passed over.
                    if (heard.Frame is not HostWireCallback) continue;
                    await Write(SessionLog.Entry(heard.At, "heard", heard.Text));
                    output.WriteLine(Describe(heard));
                }
            }
            catch (OperationCanceledException) { }
        }, CancellationToken.None);
        int sent = 0;
        // Kept open through the linger, because the stage may still fetch segments after the last
        // message is sent.
        await using var servers = new Servers();
        try
        {
            int number = 0;
            while (await input.ReadLineAsync(ct) is { } line)
            {
                // Counts blank lines too, so the number given in a JSON error matches the line in
                // the input.
                number++;
                if (line.Trim().Length == 0) continue;
                var (message, folder) = ParseInputLine(line, number);
                // Null means the line was refused and the reason already written; recording goes
                // on with the next line.
                if (message is null) continue;
                // A request with relative segment URLs is served from its file's folder (the working one when typed), as `play` does.
                if (await servers.ServeAsync(message, folder) is var (served, files))
                {
                    message = served;
                    // The files entry precedes the sent one, which holds the message as rewritten,
                    // so replay can trace its served URLs back to files.
                    await Write(SessionLog.Entry(session.Now, "files", files.ToJsonString()));
                }
                await session.SendAsync(message, ct);
                await Write(SessionLog.Entry(session.Now, "sent", Encoding.UTF8.GetString(HostWire.WriteMessage(message))));
                sent++;
            }
            // Leaves time for callbacks to the last messages to arrive before hearing is stopped.
            await Task.Delay(TimeSpan.FromSeconds(linger), ct);
        }
        catch (OperationCanceledException) { }
        // The reader is stopped and awaited before the method returns, since returning disposes
        // the log it writes to.
        stop.Cancel();
        await hearing;
        errors.WriteLine($"recorded {sent} message(s) to {file}");
        return Ok;
    }

    /// <summary>
    /// Sends the recorded messages at their recorded times, collects the callbacks, and compares
    /// them with the recorded ones within the tolerance. Any difference, refused message or early
    /// end of the connection gives Found.
    /// </summary>
    public async Task<int> ReplayAsync(string url, string file, double linger, float tolerance, CancellationToken ct)
    {
        var recording = SessionLog.Read(file, forReplay: true);
        var recorded = recording.Heard;
        // The segment files the session names are served again, and the recorded URLs stand for the new ones in
        // what is compared; a relative URL is served from the session's folder.
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Maps each recorded URL to the full path of its file. A URL gets in only if it resolves
        // to a local file and is either listed in the recording or relative; others are sent
        // unchanged.
        var local = new Dictionary<string, string>();
        foreach (var (_, message) in recording.Sent.Where(s => s.Message.Method == "StartCoroutineFromAndroid" && s.Message.Arg is not null))
        {
            List<RequestSegment> segments;
            // A recorded request that does not parse contributes no files but is still sent, as it
            // was when recorded.
            try { segments = VoiceRequest.Segments(JsonInput.Parse(message.Arg!, null)); }
            catch (HostSimException) { continue; }
            foreach (var s in segments)
                if (recording.LocalFile(s.Url, folder) is string path && (recording.Files.ContainsKey(s.Url) || FolderServer.IsRelative(s.Url))) local[s.Url] = Path.GetFullPath(path);
        }
        await using var server = local.Count > 0 ? await FolderServer.StartAsync(local.Values) : null;
        var toNew = local.ToDictionary(p => p.Key, p => server!.UrlOf(p.Value)!);
        // Two recorded URLs can name the same file and so share one served URL; grouping avoids a
        // duplicate key, and the first recorded URL stands for them all.
        var toRecorded = toNew.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.First().Key);
        var sends = recording.Sent.Select(s => server is not null && s.Message.Method == "StartCoroutineFromAndroid" && s.Message.Arg is not null
            ? (s.At, s.Message with { Arg = TryRewrite(s.Message.Arg, toNew) }) : s).ToList();
        // An empty list yields a default tuple with At 0. With the last send at 2.0, the last
        // recorded callback at 7.5 and a linger of 3, end is 10.5.
        double end = Math.Max(sends.LastOrDefault().At, recorded.LastOrDefault().At) + linger;
        await using var session = await BridgeSession.ConnectAsync(url, log: false, ct);
        var got = new List<(double At, HostCallback Callback)>();
        var bridgeErrors = new List<string>();
        // Runs beside the sending loop, so both lists it fills are guarded by the lock on got. It
        // ends when the session's frames complete.
        var hearing = Task.Run(async () =>
        {
            await foreach (var heard in session.Frames.ReadAllAsync(CancellationToken.None))
            {
                if (heard.Frame is HostWireCallback cb) lock (got) got.Add((heard.At, AsRecorded(cb.Callback, toRecorded)));
                else if (heard.Frame is HostWireError error) lock (got) bridgeErrors.Add(error.Text);
            }
        }, CancellationToken.None);
        var refused = new List<string>();
        foreach (var (at, message) in sends)
        {
            // Recorded times count from the session's start, as Now does: a message at 4.0 when
            // Now is 3.2 waits 0.8 s, and one already overdue goes at once.
            double wait = at - session.Now;
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), ct);
            try { await session.SendAsync(message, ct); }
            catch (WebSocketException e)
            {
                // A failed send ends the sending, leaving later messages untried, but what was
                // heard so far is still compared.
                refused.Add($"at {at:0.000} s: {message.ObjectName}.{message.Method} could not be sent: {session.EndReason ?? e.Message}");
                break;
            }
        }
        // The linger runs from the last callback heard, not from the recorded timeline alone: a stage slower than
        // the recording's (a loaded machine) reports late, and its late callbacks are not differences. A stage that
        // never falls quiet is cut off a minute past the recording's end.
        while (true)
        {
            double lastHeard;
            lock (got) lastHeard = got.Count > 0 ? got[^1].At : 0;
            // With end 10.5, linger 3 and a callback last heard at 12, waiting runs to 15; however
            // late callbacks come, it stops at 70.5.
            double quietUntil = Math.Min(Math.Max(end, lastHeard + linger), end + MaxReplayOverrun);
            double rest = quietUntil - session.Now;
            if (rest <= 0) break;
            // Sleeps at most a quarter of a second, so a callback arriving meanwhile is seen and
            // moves the quiet point.
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(rest, 0.25)), ct);
        }
        List<(double At, HostCallback Callback)> heardNow;
        // Copied under the lock because the hearing task may still be adding while the comparison
        // runs.
        lock (got) heardNow = [.. got];
        var differences = SessionDiff.Compare(recorded, heardNow, tolerance);
        // A message the bridge would not take is a difference whatever the callbacks say.
        lock (got) differences.InsertRange(0, [.. refused, .. bridgeErrors.Select(e => $"the bridge refused a message: {e}")]);
        // Skipped when a send was refused, since that line already carries the end reason;
        // otherwise an early end is listed first.
        if (refused.Count == 0 && session.EndReason is { } ended) differences.Insert(0, ended);
        foreach (string d in differences) output.WriteLine(d);
        output.WriteLine(differences.Count == 0
            ? $"replayed {sends.Count} message(s): {heardNow.Count} callback(s), as recorded"
            : $"replayed {sends.Count} message(s): {differences.Count} difference(s)");
        // Not awaited: the task reads until the connection ends, which happens only when the
        // session is disposed on return.
        _ = hearing;
        return differences.Count == 0 ? Ok : Found;
    }

    /// <summary>
    /// In seconds, added to the replay's planned end rather than to its start.
    /// </summary>
    private const double MaxReplayOverrun = 60;

    private static string TryRewrite(string request, Dictionary<string, string> urls)
    {
        // An argument that is not valid JSON is sent as recorded instead of stopping the replay.
        try { return FolderServer.RewriteUrls(request, u => urls.GetValueOrDefault(u)); }
        catch (System.Text.Json.JsonException) { return request; }
    }

    /// <summary>A callback with a served URL put back as the session recorded it.</summary>
    private static HostCallback AsRecorded(HostCallback callback, Dictionary<string, string> urls)
    {
        // Length and type are tested here because replayed callbacks do not pass through
        // CallbackShape; one that does not fit is compared as it came.
        if (urls.Count == 0 || callback.Method != "onAudioProgressUpdated" || callback.Args.Length < 5 || callback.Args[4].Type != JavaType.String
            || callback.Args[4].AsString is not { } url || !urls.TryGetValue(url, out string? recorded)) return callback;
        // Works on a copy, since a record's with expression would otherwise share the argument
        // array with the received callback.
        var args = callback.Args.ToArray();
        args[4] = HostValue.String(recorded);
        return callback with { Args = args };
    }

    /// <summary>A line of record's input: a message as JSON, or "OBJECT METHOD [ARG|@file]"; and the folder its relative URLs are beside.</summary>
    private (HostMessage? Message, string Folder) ParseInputLine(string line, int number)
    {
        string t = line.Trim();
        string here = Directory.GetCurrentDirectory();
        if (t.StartsWith('{'))
        {
            // Run only for its error, which can name the input line; the message itself is built
            // by HostWire below.
            try { JsonInput.Parse(t, null, number); }
            catch (HostSimException e)
            {
                errors.WriteLine($"not sent: {e.Message}");
                return (null, here);
            }
            var m = HostWire.ParseMessage(Encoding.UTF8.GetBytes(t), out string? error);
            if (m is null) errors.WriteLine($"not sent: {error}");
            return (m, here);
        }
        // The limit of 3 keeps spaces inside the argument: "Avatar Say hello big world" gives
        // "hello big world" as the third part.
        var parts = t.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            errors.WriteLine("not sent: expected OBJECT METHOD [ARG|@file] or a JSON message");
            return (null, here);
        }
        try
        {
            string folder = parts.Length > 2 && parts[2] is ['@', .. var file] ? Path.GetDirectoryName(Path.GetFullPath(file))! : here;
            return (new HostMessage(parts[0], parts[1], parts.Length > 2 ? ReadArg(parts[2]) : null), folder);
        }
        catch (HostSimException e)
        {
            errors.WriteLine($"not sent: {e.Message}");
            return (null, here);
        }
    }

    /// <summary>Folder servers for the requests `record` sends, one a folder, started when first needed.</summary>
    private sealed class Servers : IAsyncDisposable
    {
        /// <summary>
        /// A server stays here until the recording ends, so later requests from the same folder
        /// reuse it and earlier URLs keep working.
        /// </summary>
        private readonly Dictionary<string, FolderServer> _byFolder = [];

        /// <summary>The request with its relative URLs served, and which file each URL stands for; null when nothing needs serving.</summary>
        public async Task<(HostMessage, JsonObject)?> ServeAsync(HostMessage message, string folder)
        {
            // Null tells the caller to send the message untouched and write no files entry.
            if (message.Method != "StartCoroutineFromAndroid" || message.Arg is null) return null;
            List<RequestSegment> segments;
            // A request of the wrong shape goes as typed: what the stage makes of it is what the host wants to see.
            try { segments = VoiceRequest.Segments(JsonInput.Parse(message.Arg, null)); }
            catch (HostSimException) { return null; }
            if (!FolderServer.NeedsServing(segments)) return null;
            if (!_byFolder.TryGetValue(folder, out var server)) _byFolder[folder] = server = await FolderServer.StartAsync(folder);
            string sent = server.Rewrite(message.Arg);
            var files = new JsonObject();
            foreach (var (url, path) in SessionWriter.ServedFiles(message.Arg, sent, folder)) files[url] = path;
            return (message with { Arg = sent }, files);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var server in _byFolder.Values) await server.DisposeAsync();
        }
    }

    private Task<int> FollowAsync(BridgeSession session, double timeout, CancellationToken ct, Func<HostCallback, int?> take) =>
        FollowAsync(session, timeout, ct, null, take);

    /// <summary>
    /// Reads frames until take returns a code, the timeout passes or the connection ends. Bridge
    /// errors and misshapen callbacks are reported and skipped, so they do not end the wait.
    /// </summary>
    private async Task<int> FollowAsync(BridgeSession session, double timeout, CancellationToken ct, Action<Heard>? seen, Func<HostCallback, int?> take)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One limit for the whole wait; frames arriving do not restart it.
        limit.CancelAfter(TimeSpan.FromSeconds(timeout));
        try
        {
            await foreach (var heard in session.Frames.ReadAllAsync(limit.Token))
            {
                seen?.Invoke(heard);
                if (heard.Frame is HostWireError error)
                {
                    EndLine();
                    errors.WriteLine($"bridge: {error.Text}");
                    continue;
                }
                if (heard.Frame is not HostWireCallback { Callback: var cb }) continue;
                // This check is what lets the take delegates index and read arguments without
                // testing them.
                if (CallbackShape.Problem(cb) is string problem)
                {
                    EndLine();
                    errors.WriteLine($"bridge: {problem}");
                    continue;
                }
                if (take(cb) is int code) return code;
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // Reached only by the timeout: the filter lets the caller's own cancellation through
            // as an exception.
            EndLine();
            errors.WriteLine($"no end reported within {timeout:0} s");
            return Found;
        }
        EndLine();
        errors.WriteLine(session.EndReason ?? "the connection ended before the end was reported");
        return Found;
    }

    /// <summary>
    /// True while a progress line on the terminal still lacks its newline.
    /// </summary>
    private bool _openLine;

    private void Show(string line)
    {
        if (terminal)
        {
            // Returns to the line's start and overwrites it, then erases to the end, so a shorter
            // line leaves no tail of a longer one.
            output.Write("\r" + line + "\u001b[K");
            _openLine = true;
        }
        else output.WriteLine(line);
    }

    /// <summary>
    /// Called before other text is printed during a follow, so that it does not land on the
    /// progress line; does nothing when none is open.
    /// </summary>
    private void EndLine()
    {
        if (!_openLine) return;
        output.WriteLine();
        _openLine = false;
    }

    private string Highlight(string text) => terminal ? $"\u001b[7m{text}\u001b[0m" : $"[{text}]";

    /// <summary>
    /// A number without a name is shown as it is: 2 gives "state 2".
    /// </summary>
    internal static string StreamState(int state) => state switch
    {
        0 => "stopped",
        1 => "playing",
        3 => "completed",
        4 => "loading",
        5 => "error",
        _ => $"state {state}",
    };

    /// <summary>
    /// Times are padded to eight places with three decimals so that lines align; a frame of another
    /// kind is printed as its raw text, without a time.
    /// </summary>
    private static string Describe(Heard heard) => heard.Frame switch
    {
        HostWireCallback { Callback: var c } => $"{heard.At,8:0.000}  {c.Method}({string.Join(", ", c.Args)})  frame {c.Frame}, t={c.Time:0.000}",
        HostWireLog l => $"{heard.At,8:0.000}  log {l.Level}: {l.Text}",
        HostWireError e => $"{heard.At,8:0.000}  error: {e.Text}",
        _ => heard.Text,
    };
}
