using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Audio;

namespace AvatarStage.HostSim.Align;

/// <summary>`align AUDIO TEXT [--lesson FILE]`: a recording's word timings as a segment's `wordItems`.</summary>
internal static class AlignCommand
{
    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true,
        IndentSize = 1, // as the lesson files are written
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Prints the `wordItems` JSON; with <paramref name="lesson"/>, also writes it into that lesson file, into the
    /// segment whose `audioUrl` names the audio (a new segment, or a new file, when none does).
    /// </summary>
    public static int Run(string? audioFile, string? text, string? lesson, TextWriter output, TextWriter errors)
    {
        if (audioFile is null && text is null && lesson is not null) return LessonRetimer.Run(lesson, output, errors);
        if (audioFile is null || text is null) throw new HostSimException("align needs AUDIO and TEXT, or --lesson FILE alone to re-time every segment of a lesson");
        var words = WordAligner.Words(Commands.ReadArg(text) ?? "");
        if (words.Length == 0) throw new HostSimException("the text is empty: nothing to align");
        var voice = WordAligner.VoiceFor(words);
        var (samples, rate) = ReadMono(audioFile);
        var aligned = WordAligner.Align(samples, rate, words, voice);
        WordAligner.WarnDoubtful(aligned, errors);
        var items = WordItems(aligned);
        output.WriteLine(items.ToJsonString(Written));
        if (lesson is not null)
        {
            string url = WriteIntoLesson(lesson, audioFile, items);
            errors.WriteLine($"{aligned.Length} words written to {lesson} for {url}");
        }
        return Commands.Ok;
    }

    public static JsonArray WordItems(IEnumerable<AlignedWord> words) =>
        [.. words.Select(w => new JsonObject { ["word"] = w.Word, ["startTime"] = w.Start, ["endTime"] = w.End })];

    /// <summary>Mono samples of a FLAC or WAV file (channels averaged) and their rate.</summary>
    public static (float[] Samples, int Rate) ReadMono(string file)
    {
        if (!File.Exists(file)) throw new HostSimException($"{file}: no such file");
        AudioClip clip;
        try { clip = AudioFileDecoder.Decode(File.ReadAllBytes(file), Path.GetFileName(file)); }
        catch (AudioFormatException e) { throw new HostSimException($"{file}: {e.Message}"); }
        var interleaved = new float[clip.Samples * clip.Channels];
        clip.GetData(interleaved, 0);
        var mono = new float[clip.Samples];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < clip.Channels; c++) sum += interleaved[i * clip.Channels + c];
            mono[i] = sum / clip.Channels;
        }
        return (mono, clip.Frequency);
    }

    private static string WriteIntoLesson(string lesson, string audioFile, JsonArray items)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(lesson))!;
        string url = Path.GetRelativePath(folder, Path.GetFullPath(audioFile)).Replace('\\', '/');
        JsonObject root = File.Exists(lesson)
            ? JsonNode.Parse(File.ReadAllText(lesson)) as JsonObject ?? throw new HostSimException($"{lesson}: not a JSON object")
            : new JsonObject { ["type"] = "1" };
        if (root["voiceInfo"] is not JsonArray segments)
        {
            if (root["voiceInfo"] is not null) throw new HostSimException($"{lesson}: \"voiceInfo\" is not an array");
            root["voiceInfo"] = segments = [];
        }
        var segment = segments.OfType<JsonObject>().FirstOrDefault(s => s["audioUrl"] is JsonValue v && v.TryGetValue(out string? u) && SameAudio(u, url));
        if (segment is null) segments.Add(segment = new JsonObject { ["audioUrl"] = url });
        segment["wordItems"] = items;
        WriteLesson(lesson, root);
        return segment["audioUrl"]!.GetValue<string>();
    }

    /// <summary>Replaces the lesson file with <paramref name="root"/>, whole or not at all.</summary>
    public static void WriteLesson(string lesson, JsonObject root)
    {
        string temp = lesson + ".tmp";
        File.WriteAllText(temp, root.ToJsonString(Written) + "\n");
        File.Move(temp, lesson, overwrite: true); // a failed write leaves the old lesson whole
    }

    /// <summary>A segment's URL names the audio when it is the audio's path beside the lesson, or ends in the audio's file name.</summary>
    private static bool SameAudio(string segmentUrl, string url) =>
        segmentUrl == url || segmentUrl.EndsWith("/" + Path.GetFileName(url), StringComparison.Ordinal) || segmentUrl == Path.GetFileName(url);
}
