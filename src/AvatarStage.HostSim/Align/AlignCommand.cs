using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Audio;
using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim.Align;

/// <summary>`align AUDIO TEXT [--lesson FILE]`: a recording's word timings as a segment's `wordItems`; `align --lesson FILE`: a whole lesson re-timed.</summary>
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
    /// segment whose `audioUrl` is the audio's file (or segment <paramref name="segment"/>, 1-based; one past the last
    /// adds one), or into a new lesson file when there is none.
    /// </summary>
    public static int Run(string? audioFile, string? text, string? lesson, TextWriter output, TextWriter errors, int? segment = null)
    {
        if (audioFile is null && text is null && lesson is not null) return LessonRetimer.Run(lesson, output, errors);
        if (audioFile is null || text is null) throw new HostSimException("align needs AUDIO and TEXT, or --lesson FILE alone to re-time every segment of a lesson");
        var words = WordAligner.Words(Commands.ReadArg(text) ?? "");
        if (words.Length == 0) throw new HostSimException("the text is empty: nothing to align");
        // The lesson is read before the long work, so a lesson it cannot write into is told at once.
        var target = lesson is null ? null : LessonTarget.Find(lesson, audioFile, segment);
        var voice = WordAligner.VoiceFor(words);
        var (samples, rate, header) = ReadRecording(audioFile);
        var aligned = WordAligner.Align(samples, rate, words, voice);
        WordAligner.WarnDoubtful(aligned, errors);
        var items = WordItems(aligned);
        output.WriteLine(items.ToJsonString(Written));
        if (target is not null)
        {
            target.Segment["wordItems"] = items;
            WriteLesson(lesson!, target.Root, [audioFile, .. text is ['@', .. var textFile] ? new[] { textFile } : []]);
            errors.WriteLine($"{aligned.Length} words written to {lesson} for segment {target.Number} ({target.Segment["audioUrl"]?.GetValue<string>()})");
            if (header is { IsWav: true })
                errors.WriteLine($"note: {audioFile} is WAV: `check` will flag segment {target.Number} as not FLAC until it is encoded (flac --best) and its audioUrl names the .flac");
        }
        return Commands.Ok;
    }

    public static JsonArray WordItems(IEnumerable<AlignedWord> words) =>
        new([.. words.Select(JsonNode? (w) => new JsonObject { ["word"] = w.Word, ["startTime"] = w.Start, ["endTime"] = w.End })]);

    /// <summary>The longest recording taken: what the aligner aligns at once.</summary>
    public const double MaxSeconds = 15 * 60;
    private const int HeadBytes = 64 * 1024;

    /// <summary>
    /// Mono samples of a FLAC or WAV file (channels averaged) and their rate. The header's length is checked before
    /// anything is decoded, and the decode may make no more samples than <see cref="MaxSeconds"/> hold, whatever the
    /// header says.
    /// </summary>
    public static (float[] Samples, int Rate) ReadMono(string file)
    {
        var (samples, rate, _) = ReadRecording(file);
        return (samples, rate);
    }

    private static (float[] Samples, int Rate, AudioHeader? Header) ReadRecording(string file)
    {
        AudioHeader? header;
        MemoryStream bytes;
        using (var stream = SafeFile.OpenRead(file, SafeFile.AudioBytes, "a recording"))
        {
            var head = new byte[HeadBytes];
            int n = Fill(stream, head);
            header = AudioHeader.Read(head.AsSpan(0, n));
            // What is no audio at its start is refused from it, not after the rest is read (/dev/zero never ends).
            if (AudioFileDecoder.Sniff(head.AsSpan(0, n)) == AudioType.Unknown)
            {
                try { AudioFileDecoder.Decode(head.AsSpan(0, n), Path.GetFileName(file)); }
                catch (AudioFormatException e) { throw new HostSimException($"{file}: {e.Message}"); }
            }
            if (header is { } h)
            {
                if (h.Seconds is double seconds && seconds > MaxSeconds) throw TooLong(file, seconds);
                if (h.Frames * h.Channels > MaxSamples(h))
                    throw new HostSimException($"{file}: {h.Seconds / 60:0.0} minutes of {h.Channels} channels at {h.Rate} Hz is more than align decodes ({MaxSamples(h)} samples); align it in parts");
                long raw = MaxSamples(h) * h.BytesPerSample;
                // FLAC frames may hold a little more than their samples' raw bytes; a WAV holds its data and a few chunks.
                stream.Cap = (h.IsWav ? Math.Min(h.DataEnd ?? long.MaxValue, HeadBytes + raw) : raw + raw / 8) + (1 << 20);
                stream.Kind = $"{(h.IsWav ? "a WAV" : "a FLAC")} recording of {MaxSeconds / 60:0} minutes at {h.Rate} Hz";
            }
            bytes = new MemoryStream((int)Math.Min(Math.Max(stream.SizeHint, n), stream.Cap));
            bytes.Write(head, 0, n);
            stream.CopyTo(bytes);
        }
        AudioClip clip;
        try { clip = AudioFileDecoder.Decode(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), Path.GetFileName(file), header is { } hd ? MaxSamples(hd) : AudioFileDecoder.DefaultMaxSamples); }
        catch (AudioFormatException e) { throw new HostSimException($"{file}: {e.Message}"); }
        if (clip.Length > MaxSeconds) throw TooLong(file, clip.Length);
        var mono = new float[clip.Samples];
        var chunk = new float[4096 * clip.Channels];
        for (int at = 0; at < clip.Samples; at += 4096)
        {
            int frames = Math.Min(4096, clip.Samples - at);
            var part = chunk.AsSpan(0, frames * clip.Channels);
            clip.GetData(part, at);
            for (int i = 0; i < frames; i++)
            {
                float sum = 0;
                for (int c = 0; c < clip.Channels; c++) sum += part[i * clip.Channels + c];
                mono[at + i] = sum / clip.Channels;
            }
        }
        int rate = clip.Frequency;
        clip.Release();
        return (mono, rate, header);
    }

    // Fifteen minutes, and never more than the stage decodes of one clip (about 11 minutes of 48 kHz stereo).
    private static long MaxSamples(AudioHeader h) => Math.Min((long)(MaxSeconds * h.Rate) * h.Channels, AudioFileDecoder.DefaultMaxSamples);

    private static HostSimException TooLong(string file, double seconds) =>
        new($"{file}: the recording is {seconds / 60:0.0} minutes long: align at most {MaxSeconds / 60:0} minutes at a time, a segment at a time");

    private static int Fill(Stream stream, byte[] buffer)
    {
        int n = 0, got;
        while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        return n;
    }

    /// <summary>
    /// Writes a lesson's JSON root to <paramref name="path"/>, as lesson files are written. A regular file is
    /// replaced whole or not at all; the inputs named are never written over.
    /// </summary>
    public static void WriteLesson(string path, JsonObject root, params string[] inputs) =>
        SafeFile.WriteText(path, root.ToJsonString(Written) + "\n", null, inputs);
}
