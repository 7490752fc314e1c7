extern alias system;

using System.Globalization;
using System.Text;
using AvatarStage.Engine;
using AvatarStage.HostSim.Files;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using system::AvatarStage.HostBridge;
using system::AvatarStage.Scenes.Definitions;

namespace AvatarStage.HostSim.Mouth;

/// <summary>One frame of a heard segment: its index in the request, the heard position in its audio, the shape shown.</summary>
internal readonly record struct MouthRow(int Segment, double Time, string Shape);

/// <summary>
/// `mouth LESSON.json [--csv FILE] [--no-words]`: the lesson's voice request played through the main scene's avatar
/// on a headless stage in virtual time, frame by frame, with the mouth shape the figure shows.
/// </summary>
internal static class MouthCommand
{
    /// <summary>The shapes a row may name, in the order the summary prints them.</summary>
    public static readonly string[] Shapes = ["sil", "A", "I", "U", "E", "O", "M"];

    /// <summary>A mouth blend shape under this weight (0–100) does not count as shown.</summary>
    public const float ShownWeight = 20f;

    public static async Task<int> RunAsync(string lesson, string? csv, bool noWords, TextWriter output, TextWriter errors)
    {
        string json = SafeFile.ReadText(lesson, SafeFile.DocumentBytes, "a voice request");
        VoiceRequest.Segments(JsonInput.Parse(json, lesson)); // a request of the wrong shape is named with its line, before any play
        var (rows, result) = await PlayAsync(json, Path.GetDirectoryName(Path.GetFullPath(lesson))!, noWords);
        if (csv is not null)
        {
            var table = new StringBuilder("segment,time,shape\n");
            foreach (var r in rows) table.Append(CultureInfo.InvariantCulture, $"{r.Segment},{r.Time:0.0000},{r.Shape}\n");
            SafeFile.WriteText(csv, table.ToString(), null, lesson);
            errors.WriteLine($"{rows.Count} frames written to {csv}");
        }
        else
        {
            foreach (var segment in rows.GroupBy(r => r.Segment).OrderBy(g => g.Key))
            {
                int n = segment.Count();
                output.WriteLine($"segment {segment.Key}: {n} frames  " + string.Join("  ",
                    Shapes.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {100.0 * segment.Count(r => r.Shape == s) / n:0.0} %"))));
            }
        }
        errors.WriteLine(result);
        return result.StartsWith("success: ", StringComparison.Ordinal) ? Commands.Ok : Commands.Found;
    }

    /// <summary>
    /// Plays a request (relative segment URLs served from <paramref name="folder"/>) and returns a row for each frame
    /// in which a segment was heard, and the player's result text. <paramref name="model"/> replaces the default
    /// lip-sync profile (a profile learned without the voice played, to measure it on a voice it never heard).
    /// </summary>
    public static async Task<(List<MouthRow> Rows, string Result)> PlayAsync(string json, string folder, bool noWords, LipSyncModel? model = null, int maxFrames = 60 * 60 * 30)
    {
        await using var server = FolderServer.NeedsServing(VoiceRequest.Segments(JsonInput.Parse(json, null))) ? await FolderServer.StartAsync(folder) : null;
        if (server is not null) json = server.Rewrite(json);
        using var host = new HeadlessHost(1.0 / 60);
        MainSceneParts? parts = null;
        host.Stage.Registry.Add(MainScene.Name, scene => parts = MainScene.Build(scene));
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrame();
        host.AudioOut.Record = false;
        if (parts is null) throw new HostSimException("the main scene did not load");
        parts.Behaviours.Words.followWords = !noWords;
        if (model is not null) parts.SpeechLipSync.Analyzer.Model = model;
        var face = parts.Avatar.Face;
        int[] shapeIndex = [.. Shapes.Skip(1).Select(face.GetBlendShapeIndex)];
        var source = parts.Voice;
        var run = () => parts.Player.Run;
        var rows = new List<MouthRow>();
        // The heard position the lip sync used this frame, taken as it analyses.
        double heardAt = double.NaN;
        int heardSegment = -1;
        parts.SpeechLipSync.OnLipSyncUpdate += _ =>
        {
            var r = run();
            heardAt = double.NaN;
            if (!source.IsPlaying || source.Clip is not { } clip || r.Url.Length == 0) return;
            heardSegment = r.QueuedAhead is { } q && ReferenceEquals(q, clip) ? r.Index + 1 : r.Index;
            heardAt = source.Time;
        };
        host.Stage.HostMessages.Post("Avatar", "StartCoroutineFromAndroid", json);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            // Virtual frames would race past the loopback network and the phonemiser: a download in flight and the
            // words' phonemes get wall time to finish.
            SpinWait.SpinUntil(() => parts.Player.DownloadsSettled && parts.Behaviours.Words.WordsReady, 5000);
            host.RunFrame();
            if (!double.IsNaN(heardAt) && heardSegment >= 0) rows.Add(new MouthRow(heardSegment, heardAt, Shown(face, shapeIndex)));
            if (host.Activity.CallsTo(HostCallbacks.StageCoroutineFinished) is [var finished, ..])
                return (rows, finished.Args[0].AsString ?? "");
        }
        return (rows, "error: the request did not end in time");
    }

    // The mouth shape of greatest weight, or "sil" when none reaches the weight that shows.
    private static string Shown(FaceMesh face, int[] shapeIndex)
    {
        int best = -1;
        float weight = ShownWeight;
        for (int s = 0; s < shapeIndex.Length; s++)
        {
            if (shapeIndex[s] < 0) continue;
            float w = face.GetBlendShapeWeight(shapeIndex[s]);
            if (w >= weight) (weight, best) = (w, s);
        }
        return best < 0 ? "sil" : Shapes[best + 1];
    }
}

/// <summary>The command line of `mouth`.</summary>
internal static class MouthCommandLine
{
    public static System.CommandLine.Command Command(TextWriter output, TextWriter errors)
    {
        var lesson = new System.CommandLine.Argument<string>("LESSON.json") { Description = "A voice request; relative segment URLs are served from its folder." };
        var csv = new System.CommandLine.Option<string?>("--csv") { Description = "Write one row per heard frame (segment,time,shape) to this file." };
        var noWords = new System.CommandLine.Option<bool>("--no-words") { Description = "Drive the mouth from the sound alone." };
        var command = new System.CommandLine.Command("mouth", "Play a lesson on a headless stage and show the mouth shape of every frame.") { lesson, csv, noWords };
        command.SetAction(async (p, ct) =>
        {
            try { return await MouthCommand.RunAsync(p.GetValue(lesson)!, p.GetValue(csv), p.GetValue(noWords), output, errors); }
            catch (Exception e) when (e is HostSimException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                errors.WriteLine($"hostsim: {e.Message}");
                return Commands.Usage;
            }
        });
        return command;
    }
}
