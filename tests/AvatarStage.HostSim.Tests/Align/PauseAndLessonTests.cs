/*
 * Tests word timing on recordings whose true word starts are known. The truth comes from the demo
 * lesson, from festival's own utterance, or from words spoken singly by espeak-ng and joined at
 * counted samples. Most cases build samples in memory, pass them to WordAligner.Align and allow
 * each checked start 50 ms of error. The rest go through AlignCommand.Run, or the built program,
 * to see what is refused, warned about or written back to a lesson. Tests that lack a tool they
 * need are skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using AvatarStage.HostSim.Align;
using AvatarStage.Testing;

namespace AvatarStage.HostSim.Tests.Align;

/// <summary>
/// Recordings read as a teacher reads (a pause inside a sentence, word by word), sounds that are not speech, text
/// that is not plain or not the recording's, and a whole lesson re-timed at once.
/// </summary>
public sealed class PauseAndLessonTests : IDisposable
{
    /// <summary>
    /// The demo lesson's own timings, used as the truth. The tests share this one tree and just
    /// read it; the test that spoils timings parses a copy of its own.
    /// </summary>
    private static readonly JsonArray Segments = JsonNode.Parse(File.ReadAllText(Path.Combine(Lesson.Folder, "lesson.json")))!["voiceInfo"]!.AsArray();
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-align-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Takes an index from 0, though messages and tables number segments from 1: Segment(0) is
    /// segment 1, s1.flac.
    /// </summary>
    private static (string Audio, string[] Words, double[] Starts) Segment(int n)
    {
        var items = Segments[n]!["wordItems"]!.AsArray();
        return (Path.Combine(Lesson.Folder, Segments[n]!["audioUrl"]!.GetValue<string>()),
            [.. items.Select(w => w!["word"]!.GetValue<string>())],
            [.. items.Select(w => w!["startTime"]!.GetValue<double>())]);
    }

    /// <summary>
    /// Checks each word against its true start, for a length above zero, and against the pauses. A
    /// start counts as inside a pause from 10 ms after it opens to 50 ms before it closes: for a
    /// pause of 1.00–1.40 s, a start at 1.20 s fails and one at 1.36 s does not. Pass an empty list
    /// where there is no pause to test.
    /// </summary>
    private static void AssertStarts(AlignedWord[] words, double[] truth, (double From, double To)[] silences)
    {
        for (int i = 0; i < truth.Length; i++)
        {
            Assert.True(Math.Abs(words[i].Start - truth[i]) <= 0.05, $"'{words[i].Word}' found at {words[i].Start:0.000} s, spoken at {truth[i]:0.000} s");
            Assert.True(words[i].End > words[i].Start, $"'{words[i].Word}' has no length");
            foreach (var (from, to) in silences)
                Assert.False(words[i].Start > from + 0.01 && words[i].Start < to - 0.05, $"'{words[i].Word}' starts at {words[i].Start:0.000} s, inside the pause {from:0.000}–{to:0.000} s");
        }
    }

    /// <summary>A reader stops for breath between two words: the word after the pause starts where its sound does.</summary>
    [SkippableTheory]
    [InlineData(0, 3, 0.4)]
    [InlineData(3, 2, 0.3)]
    public void A_pause_inside_a_sentence_goes_to_neither_word_beside_it(int segment, int before, double pause)
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var (audio, words, starts) = Segment(segment);
        var (samples, rate) = AlignCommand.ReadMono(audio);
        // The word at index "before" is the first one after the pause, so the cut falls exactly on
        // its start. At 16,000 Hz a pause of 0.4 s would be 6,400 samples.
        int cut = (int)(starts[before] * rate), gap = (int)(pause * rate);
        // A new array is all zeros, so the stretch the two copies leave out is the silence.
        var paused = new float[samples.Length + gap];
        samples.AsSpan(0, cut).CopyTo(paused);
        samples.AsSpan(cut).CopyTo(paused.AsSpan(cut + gap));
        // Words from the cut on move by gap / rate, the whole samples really put in, and not by
        // the nominal pause.
        var truth = starts.Select((t, i) => i >= before ? t + (double)gap / rate : t).ToArray();

        var aligned = WordAligner.Align(paused, rate, words, WordAligner.VoiceFor(words));
        AssertStarts(aligned, truth, [(starts[before], starts[before] + pause)]);
        // AssertStarts looks at starts, so the end of the word before the pause is tested here: it
        // may run at most 20 ms into the silence.
        Assert.True(aligned[before - 1].End <= starts[before] + 0.02, $"'{aligned[before - 1].Word}' keeps the pause: ends at {aligned[before - 1].End:0.000} s");
    }

    /// <summary>
    /// A voice made from a real speaker's recordings, a pause put in after a short word ("the way", "the | way"): the
    /// word stays before the pause, where the whole sentence's fit puts it, not after it, where a rough pairing of the
    /// two readings lands it.
    /// </summary>
    [SkippableTheory]
    [InlineData("kal_diphone", "Can you tell me the way to the library? It is next to the old museum.", 5, 0.4)]
    [InlineData("ked_diphone", "Can you tell me the way to the library? It is next to the old museum.", 5, 0.5)]
    public void A_short_word_before_a_pause_stays_before_it(string voice, string text, int before, double pause)
    {
        var (said, rate, starts) = Festival(voice, text);
        var words = WordAligner.Words(text);
        // The aligner's split and festival's must agree on the number of words, or the indexes
        // below would compare different words.
        Assert.Equal(words.Length, starts.Length);
        // Half a second of silence is put before and after the speech. Index 5 is "way", so the
        // pause falls between "the" (4) and "way" (5).
        int lead = rate / 2, cut = (int)(starts[before] * rate), gap = (int)(pause * rate);
        var samples = new float[lead + said.Length + gap + rate / 2];
        said.AsSpan(0, cut).CopyTo(samples.AsSpan(lead));
        said.AsSpan(cut).CopyTo(samples.AsSpan(lead + cut + gap));
        // The lead delays each word, and the gap also delays those from the cut on.
        var truth = starts.Select((t, i) => t + (double)(lead + (i >= before ? gap : 0)) / rate).ToArray();

        var aligned = WordAligner.Align(samples, rate, words, WordAligner.VoiceFor(words));
        double from = (double)(lead + cut) / rate;
        Assert.True(aligned[before - 1].End <= from + 0.02, $"'{words[before - 1]}' at {aligned[before - 1].Start:0.000}–{aligned[before - 1].End:0.000} s, the pause at {from:0.000}–{from + pause:0.000} s");
        // Checks just the two words beside the pause, "the" and "way", which are what this case is
        // about.
        for (int i = before - 1; i <= before; i++)
            Assert.True(Math.Abs(aligned[i].Start - truth[i]) <= 0.05, $"'{words[i]}' found at {aligned[i].Start:0.000} s, spoken at {truth[i]:0.000} s");
    }

    /// <summary>
    /// A voice made from recordings may open with the murmur of its first recording, loud enough to be sound: the
    /// first word still starts where the voice begins it, not at the murmur.
    /// </summary>
    [SkippableFact]
    public void The_first_word_starts_where_the_voice_does_not_at_the_murmur_before_it()
    {
        const string Text = "Good morning, children. Today we will learn about the colours of the rainbow.";
        var (said, rate, starts) = Festival("kal_diphone", Text);
        // Half a second of silence on each side; the 0.5 taken off below turns a time in this
        // buffer back into festival's time.
        var samples = new float[rate / 2 + said.Length + rate / 2];
        said.CopyTo(samples, rate / 2);
        var aligned = WordAligner.Align(samples, rate, WordAligner.Words(Text), new EspeakVoice(WordAligner.English));
        Assert.True(Math.Abs(aligned[0].Start - 0.5 - starts[0]) <= 0.05, $"'Good' found at {aligned[0].Start - 0.5:0.000} s, spoken at {starts[0]:0.000} s");
    }

    /// <summary>
    /// In a room that echoes, the tail of the word before a phrase pause fills the pause and is heard as sound: the
    /// word after it still starts where it is said, not where the pause begins.
    /// </summary>
    [SkippableFact]
    public void In_an_echoing_room_the_word_after_a_pause_starts_where_it_is_said()
    {
        const string Text = "After lunch the whole class went outside to play football in the park.";
        Skip.IfNot(SystemTools.IsInstalled("sox"), "sox is not installed");
        // The samples are dropped because sox needs a file: Festival leaves its recording in
        // said.wav, which is copied below.
        var (_, rate, starts) = Festival("ked_diphone", Text);
        string dry = Path.Combine(_folder, "dry.wav"), wet = Path.Combine(_folder, "wet.wav");
        File.Copy(Path.Combine(_folder, "said.wav"), dry);
        // The padding comes before the reverb, so the echo of the last word has 0.8 s of silence
        // to die away in. The 0.5 s in front is what the check on "went" subtracts.
        using (var sox = Process.Start(new ProcessStartInfo("sox", [dry, wet, "pad", "0.5", "0.8", "reverb", "50", "50", "70"]) { RedirectStandardError = true })!)
        {
            string errors = sox.StandardError.ReadToEnd();
            sox.WaitForExit();
            Assert.True(sox.ExitCode == 0, errors);
        }
        var (samples, wetRate) = AlignCommand.ReadMono(wet);
        var words = WordAligner.Words(Text);
        var aligned = WordAligner.Align(samples, wetRate, words, new EspeakVoice(WordAligner.English));
        // "went" follows the voice's own pause after "class".
        int went = Array.IndexOf(words, "went");
        Assert.True(Math.Abs(aligned[went].Start - 0.5 - starts[went]) <= 0.05, $"'went' found at {aligned[went].Start - 0.5:0.000} s, spoken at {starts[went]:0.000} s");
        // The effects must leave the sample rate as festival gave it.
        Assert.Equal(rate, wetRate);
    }

    /// <summary><paramref name="text"/> in festival's <paramref name="voice"/>, with where each word begins as the voice's utterance says.</summary>
    private (float[] Samples, int Rate, double[] Starts) Festival(string voice, string text)
    {
        // espeak-ng takes no part in the synthesis, but the callers align with it straight
        // afterwards, so its absence skips them here.
        Skip.IfNot(SystemTools.IsInstalled("festival") && SystemTools.IsInstalled("espeak-ng"), "festival or espeak-ng is not installed");
        string wav = Path.Combine(_folder, "said.wav"), script = Path.Combine(_folder, "say.scm");
        // The script saves the speech as a WAV, then prints each word's start on a line of its
        // own. The text goes into a Scheme string unescaped, so it must hold no double quote or
        // backslash. The \n is left for festival to read, since a raw string does not interpret
        // it.
        File.WriteAllText(script, $$"""
            (voice_{{voice}})
            (set! utt (utt.synth (Utterance Text "{{text}}")))
            (utt.save.wave utt "{{wav}}" 'riff)
            (mapcar (lambda (w) (format t "%f\n" (item.feat w 'word_start))) (utt.relation.items utt 'Word))
            """);
        using var festival = Process.Start(new ProcessStartInfo("festival", ["-b", script]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string printed = festival.StandardOutput.ReadToEnd();
        festival.WaitForExit();
        // No file is taken to mean that the voice is missing, and the test is skipped. The folder
        // is new for each test, so a WAV from an earlier test cannot hide this.
        Skip.IfNot(File.Exists(wav), $"festival's voice {voice} is not installed");
        var (samples, rate) = AlignCommand.ReadMono(wav);
        // The invariant culture keeps the decimal point readable on a machine whose own culture
        // writes a comma.
        return (samples, rate, [.. printed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l, CultureInfo.InvariantCulture))]);
    }

    /// <summary>
    /// Each word said alone, in another voice and pace than the reference, with pauses of 0–300 ms between; under
    /// noise 20 dB down, which buries a stop's closure and a soft first consonant.
    /// </summary>
    [SkippableTheory]
    [InlineData("en+f4", 130, "Please open your books and read the first story aloud.", false)]
    [InlineData("cmn-latn-pinyin+m3", 140, "小猫 在 花园 里 追 蝴蝶， 跑 得 很 快。", false)]
    [InlineData("cmn-latn-pinyin+f2", 150, "妈妈 给 我 买 了 一个 红色 的 苹果。", true)]
    [InlineData("cmn-latn-pinyin+klatt", 140, "太阳 从 东方 升起， 照亮 了 整个 村庄。", true)]
    public void Words_read_one_by_one_are_found_each_in_its_stretch(string voice, int pace, string text, bool noise)
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var words = WordAligner.Words(text);
        // Opens with 4,000 samples of silence, which the true starts include because they are
        // counted from the length of this list.
        var samples = new List<float>(new float[4000]);
        var truth = new double[words.Length];
        int rate = 0;
        // Seconds of silence before a word, taken by its index and reused in a cycle: the second
        // word follows at once (0.0), the third after 0.3 s, and the seventh takes 0.25 again. The
        // first word has no gap added.
        var gaps = new[] { 0.25, 0.0, 0.3, 0.15, 0.28, 0.2 };
        for (int i = 0; i < words.Length; i++)
        {
            var alone = Espeak.Speak([words[i]], new EspeakVoice(voice, pace, 40));
            rate = alone.SampleRate;
            // The near-silent tail of each word is cut off, or it would lengthen the pause beyond
            // the gap chosen.
            int to = alone.Samples.Length;
            while (to > 0 && Math.Abs(alone.Samples[to - 1]) < 0.002) to--;
            if (i > 0) samples.AddRange(new float[(int)(gaps[i % gaps.Length] * rate)]);
            // Must be worked out before the word is appended, while the list's length is still the
            // word's offset. WordStarts[0] adds the quiet at the front of the word's own audio,
            // which is not trimmed.
            truth[i] = (double)samples.Count / rate + alone.WordStarts[0];
            samples.AddRange(alone.Samples.AsSpan(0, to).ToArray());
        }
        samples.AddRange(new float[rate / 2]);
        var recording = samples.ToArray();
        if (noise)
        {
            // Mean power is taken over samples louder than 0.01, so the pauses do not pull the
            // noise level down. With a mean of 0.0012 the width is √(12 × 0.0012 / 100) = 0.012,
            // noise between -0.006 and 0.006. Max(1, loud) avoids dividing by zero.
            double power = 0;
            int loud = 0;
            foreach (float x in recording) if (Math.Abs(x) > 0.01) { power += x * x; loud++; }
            // Uniform noise of width w has power w²/12: 20 dB under the speech while it sounds.
            double width = Math.Sqrt(12 * power / Math.Max(1, loud) / 100);
            // A fixed seed gives the same noise on each run, so a failure can be repeated. The
            // noise covers the pauses too, which are then no longer digital silence.
            var random = new Random(7);
            for (int i = 0; i < recording.Length; i++) recording[i] += (float)(width * (random.NextDouble() - 0.5));
        }
        var aligned = WordAligner.Align(recording, rate, words, WordAligner.VoiceFor(words));
        AssertStarts(aligned, truth, []);
    }

    /// <summary>
    /// Each reason is the start of the message, which is why the bracket in two of them is left
    /// open.
    /// </summary>
    public static TheoryData<string, string> NotSpeech => new()
    {
        { "silence", "the recording is silent" },
        { "tone", "the recording holds no speech: one steady sound throughout (noise or a tone" },
        { "noise", "the recording holds no speech: one steady sound throughout (noise or a tone" },
    };

    /// <summary>
    /// Not skippable, so it also runs where espeak-ng is missing: the refusal has to come before
    /// the reference voice is needed. The silent case is the contrast, as it alone may be called
    /// silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotSpeech))]
    public void Steady_noise_or_a_tone_is_not_called_silent(string kind, string reason)
    {
        var random = new Random(3);
        var samples = new float[16000 * 3];
        // Three seconds at 16 kHz: a 440 Hz tone of amplitude 0.3, noise within ±0.05, or zeros
        // for any other kind.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = kind switch { "tone" => 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 16000), "noise" => 0.1f * (float)(random.NextDouble() - 0.5), _ => 0 };
        var e = Assert.Throws<HostSimException>(() => WordAligner.Align(samples, 16000, ["hello", "world"], new EspeakVoice(WordAligner.English)));
        Assert.StartsWith(reason, e.Message);
    }

    /// <summary>
    /// .NET counts U+0085 as white space, so the check must see the text before it is split into
    /// words, or that character would vanish unreported. The message gives the code point because
    /// the character itself may not show, or may act on a terminal.
    /// </summary>
    [Theory]
    [InlineData("天空\0是 蓝色", "U+0000")]
    [InlineData("hello \u001b[2J world", "U+001B")]
    [InlineData("hello\u0085world", "U+0085")]
    public void Control_characters_in_the_text_are_refused(string text, string which)
    {
        var e = Assert.Throws<HostSimException>(() => AlignCommand.Run(Segment(1).Audio, text, null, new StringWriter(), new StringWriter()));
        Assert.Contains($"control character ({which})", e.Message);
    }

    [SkippableFact]
    public void A_text_that_is_not_the_recording_s_is_aligned_with_a_warning()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var right = new StringWriter();
        // The right text comes first and must leave the error output empty; without that, a
        // warning given for all texts would pass the loop below.
        AlignCommand.Run(Segment(0).Audio, string.Join(' ', Segment(0).Words), null, new StringWriter(), right);
        Assert.Equal("", right.ToString());

        // The first demo sentence given an English sentence's words, and another Chinese sentence's.
        foreach (string text in (string[])["Please open your books at page twelve and read the first story aloud.", "妈妈 给 我 买 了 一个 红色 的 苹果。"])
        {
            var wrong = new StringWriter();
            // A poor match is a warning, not a refusal: the exit code stays Ok, and the warning
            // must be the sole text on the error output.
            Assert.Equal(Commands.Ok, AlignCommand.Run(Segment(0).Audio, text, null, new StringWriter(), wrong));
            Assert.Equal("the words as a whole match the recording poorly: is this the recording of this text?", wrong.ToString().Trim());
        }
    }

    /// <summary>The demo lesson with its timings spoiled, re-timed whole; one segment's audio is missing.</summary>
    [SkippableFact]
    public void A_lesson_is_re_timed_segment_by_segment_and_one_that_fails_is_left_as_it_was()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        foreach (string flac in Directory.GetFiles(Lesson.Folder, "s*.flac")) File.Copy(flac, Path.Combine(_folder, Path.GetFileName(flac)));
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Lesson.Folder, "lesson.json")))!.AsObject();
        var segments = root["voiceInfo"]!.AsArray();
        foreach (var item in segments.SelectMany(s => s!["wordItems"]!.AsArray()))
        {
            // Squeezes and shifts the times: 0 becomes 0.3, 1.0 becomes 1.1, and 1.5 stays as it
            // is. Starts before 1.25 s or after 1.75 s are moved by more than the 50 ms allowed
            // below, so they pass only if really re-timed.
            item!["startTime"] = item["startTime"]!.GetValue<double>() * 0.8 + 0.3;
            // A field the aligner has no use for, to show that re-timing keeps what else a word
            // item carries.
            item["note"] = "kept";
        }
        var missing = new JsonObject { ["audioUrl"] = "gone.flac", ["wordItems"] = new JsonArray(new JsonObject { ["word"] = "走", ["startTime"] = 0.5, ["endTime"] = 0.9 }) };
        // Added last, so its row is the table's last line and its node the last in the written
        // lesson.
        segments.Add(missing);
        string lesson = Path.Combine(_folder, "lesson.json");
        File.WriteAllText(lesson, root.ToJsonString());

        var table = new StringWriter();
        // With neither recording nor text given, the whole lesson is re-timed. One failed segment
        // makes the result Found, though the others are still written.
        Assert.Equal(Commands.Found, AlignCommand.Run(null, null, lesson, table, new StringWriter()));
        var lines = table.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("segment", lines[0]);
        Assert.Contains("largest change of a start", lines[0]);
        // One heading line, then a row for each demo segment and one for the missing recording.
        Assert.Equal(Segments.Count + 1, lines.Length - 1);
        Assert.Matches(@"^1 s1\.flac\s+6\s+0\.\d{3} s$", lines[1]);
        Assert.Contains("left as it was: ", lines[^1]);
        Assert.Contains("gone.flac: no such file", lines[^1]);

        var written = JsonNode.Parse(File.ReadAllText(lesson))!["voiceInfo"]!.AsArray();
        // Runs over the demo segments, which leaves out the added one; that must come back exactly
        // as it went in.
        for (int n = 0; n < Segments.Count; n++)
        {
            var (_, _, truth) = Segment(n);
            var items = written[n]!["wordItems"]!.AsArray();
            for (int i = 0; i < truth.Length; i++)
            {
                Assert.True(Math.Abs(items[i]!["startTime"]!.GetValue<double>() - truth[i]) <= 0.05, $"segment {n + 1} word {i + 1} at {items[i]!["startTime"]} s, spoken at {truth[i]:0.000} s");
                Assert.Equal("kept", items[i]!["note"]!.GetValue<string>());
            }
        }
        Assert.Equal(missing.ToJsonString(), written[^1]!.ToJsonString());
    }

    [SkippableFact]
    public void A_lesson_none_of_whose_segments_can_be_aligned_is_not_touched()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        // The recording is there, so the first segment can fail only for its text.
        File.Copy(Segment(0).Audio, Path.Combine(_folder, "s1.flac"));
        string lesson = Path.Combine(_folder, "lesson.json");
        // Its only segments: a recording given a NUL in a word, and a URL that is not a local file.
        string text = """{"type":"1","voiceInfo":[{"audioUrl":"s1.flac","wordItems":[{"word":"小朋友们\u0000","startTime":0,"endTime":1}]},{"audioUrl":"http://127.0.0.1:9/s1.flac","wordItems":[{"word":"今天","startTime":0,"endTime":1}]}]}""";
        File.WriteAllText(lesson, text);
        // Writing the same text again would pass a comparison of content, so the time of the last
        // write is compared as well.
        var before = File.GetLastWriteTimeUtc(lesson);

        // Starts the built program itself, so the exit code and both output streams are those a
        // caller would get.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "AvatarStage.HostSim.dll"), "align", "--lesson", lesson])
            { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(psi)!;
        // One pipe is read in the background while the other is read to its end. Reading them in
        // turn could hang if the program filled the second while the first was still open.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == Commands.Found, $"exit {process.ExitCode}: {errors}");
        Assert.Contains("control character (U+0000)", output.Result);
        Assert.Contains("not a local file", output.Result);
        Assert.Equal(text, File.ReadAllText(lesson));
        Assert.Equal(before, File.GetLastWriteTimeUtc(lesson));
        // No temporary file may be left beside the lesson when nothing was written.
        Assert.False(File.Exists(lesson + ".tmp"));
    }
}
