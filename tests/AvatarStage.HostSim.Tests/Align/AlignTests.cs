/*
 * Checks that words are placed in time where they are spoken, and that the align command writes
 * those times into a lesson correctly. Segment supplies a demo sentence's audio, text and known
 * word starts; AlignFile runs the aligner on the audio and text, and the result is compared with
 * the known starts. Other tests go through the command, in process or as a separate program, and
 * check its output, the lesson file and its refusals. Files are written to a folder made for each
 * test and deleted in Dispose. Tests that need speech synthesis are skipped without espeak-ng.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using AvatarStage.HostSim.Align;
using AvatarStage.Testing;

namespace AvatarStage.HostSim.Tests.Align;

/// <summary>
/// The aligner on the demo lesson, whose word timings are exact (each word was synthesised alone and measured), and
/// on the lesson's audio changed as a teacher's recording differs: silence before it, a long pause inside it.
/// </summary>
public sealed class AlignTests : IDisposable
{
    /// <summary>
    /// Parsed once and shared by the tests, which only read it.
    /// </summary>
    private static readonly JsonArray Segments = JsonNode.Parse(File.ReadAllText(Path.Combine(Lesson.Folder, "lesson.json")))!["voiceInfo"]!.AsArray();
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-align-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Takes a zero-based segment number. The words are joined with single spaces, so that
    /// splitting the text again gives the same words and Starts[i], in seconds, belongs to word i.
    /// </summary>
    private static (string Audio, string Text, double[] Starts) Segment(int n)
    {
        var s = Segments[n]!;
        var items = s["wordItems"]!.AsArray();
        return (Path.Combine(Lesson.Folder, s["audioUrl"]!.GetValue<string>()),
            string.Join(' ', items.Select(w => w!["word"]!.GetValue<string>())),
            [.. items.Select(w => w!["startTime"]!.GetValue<double>())]);
    }

    /// <summary>
    /// The same steps for each timing test: read the audio as one channel, split the text into
    /// words, choose a voice from those words, then align.
    /// </summary>
    private static AlignedWord[] AlignFile(string audio, string text)
    {
        var (samples, rate) = AlignCommand.ReadMono(audio);
        var words = WordAligner.Words(text);
        return WordAligner.Align(samples, rate, words, WordAligner.VoiceFor(words));
    }

    /// <summary>
    /// The rules for a result: each word lasts at least MinWord, lies inside the audio and does not
    /// begin before the one ahead of it has ended. Words may touch, and gaps between them are
    /// allowed, since silence belongs to no word.
    /// </summary>
    private static void AssertWellFormed(AlignedWord[] words, double length)
    {
        for (int i = 0; i < words.Length; i++)
        {
            // The small allowance absorbs rounding, so a word of exactly the minimum length
            // passes.
            Assert.True(words[i].End - words[i].Start >= WordAligner.MinWord - 1e-4, $"word {i} is {words[i].End - words[i].Start:0.000} s long");
            Assert.True(words[i].Start >= 0 && words[i].End <= length, $"word {i} lies outside the audio");
            if (i > 0) Assert.True(words[i].Start >= words[i - 1].End, $"word {i} starts before word {i - 1} ends");
        }
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_demo_sentence_s_word_starts_are_found_within_50_ms(int segment)
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var (audio, text, truth) = Segment(segment);
        var words = AlignFile(audio, text);
        var (samples, rate) = AlignCommand.ReadMono(audio);
        // The cast makes this a fractional number of seconds; dividing whole numbers would cut the
        // length short and fail words near the end.
        AssertWellFormed(words, (double)samples.Length / rate);
        // The tolerance runs both ways: a word spoken at 1.20 s may be found from 1.15 to 1.25 s.
        for (int i = 0; i < truth.Length; i++)
            Assert.True(Math.Abs(words[i].Start - truth[i]) <= 0.05, $"'{words[i].Word}' found at {words[i].Start:0.000} s, spoken at {truth[i]:0.000} s");
    }

    [SkippableFact]
    public void Silence_before_the_speech_and_a_long_pause_inside_go_to_no_word()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        Skip.IfNot(SystemTools.IsInstalled("sox"), "sox is not installed");
        // Sentence 2 after 1.5 s of silence, then 1.2 s of silence, then sentence 3: one recording, eight words.
        var (first, firstText, firstStarts) = Segment(1);
        var (second, secondText, secondStarts) = Segment(2);
        string joined = Path.Combine(_folder, "joined.wav");
        // The first sox adds 1.5 s of silence before the sentence and 1.2 s after it; the second
        // joins the other sentence on.
        Sox($"\"{first}\" -p pad 1.5 1.2", $"- \"{second}\" \"{joined}\"");
        // Where the second recording begins, using the same pads as the command above, so change
        // them together. At 16,000 samples a second, a first recording of 32,000 samples gives 1.5
        // + 2.0 + 1.2 = 4.7 s. The last check below then wants word 3 to end before 3.7 s, at most
        // 0.2 s after its recording stops.
        double secondAt = 1.5 + AlignCommand.ReadMono(first).Samples.Length / 16000.0 + 1.2;
        // The known starts are relative to each recording, so each set is moved by the place of
        // its recording in the joined file.
        var truth = firstStarts.Select(t => t + 1.5).Concat(secondStarts.Select(t => t + secondAt)).ToArray();

        var words = AlignFile(joined, firstText + " " + secondText);
        AssertWellFormed(words, secondAt + AlignCommand.ReadMono(second).Samples.Length / 16000.0);
        for (int i = 0; i < truth.Length; i++)
            Assert.True(Math.Abs(words[i].Start - truth[i]) <= 0.05, $"'{words[i].Word}' found at {words[i].Start:0.000} s, spoken at {truth[i]:0.000} s");
        // The last word before the pause ends where its sound does, not at the next sentence.
        Assert.True(words[3].End < secondAt - 1.0, $"'{words[3].Word}' keeps the pause: ends at {words[3].End:0.000} s");
    }

    [SkippableFact]
    public void Written_into_a_lesson_the_timings_pass_the_check()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var (audio, text, _) = Segment(0);
        // The audio is put beside the lesson, so the lesson can refer to it by its bare file name.
        File.Copy(audio, Path.Combine(_folder, "s1.flac"));
        string lesson = Path.Combine(_folder, "lesson.json");
        var output = new StringWriter();
        // With a lesson path given, the words are both printed as JSON and written to the file;
        // both are checked below.
        Assert.Equal(Commands.Ok, AlignCommand.Run(Path.Combine(_folder, "s1.flac"), text, lesson, output, new StringWriter()));
        var printed = JsonNode.Parse(output.ToString())!.AsArray();
        Assert.Equal(6, printed.Count);
        // The comma stays attached to its word, as it was in the text.
        Assert.Equal("小朋友们，", printed[0]!["word"]!.GetValue<string>());

        // Again into the same file: the segment's words are replaced, not added to.
        Assert.Equal(Commands.Ok, AlignCommand.Run(Path.Combine(_folder, "s1.flac"), text, lesson, new StringWriter(), new StringWriter()));
        // A single segment after two runs shows that the second run found the first one's entry by
        // its audio.
        var segments = JsonNode.Parse(File.ReadAllText(lesson))!["voiceInfo"]!.AsArray();
        Assert.Equal("s1.flac", Assert.Single(segments)!["audioUrl"]!.GetValue<string>());
        var check = new StringWriter();
        // The lesson checker reads the written file as it would any other, so the timings must
        // also satisfy its rules.
        Assert.Equal(Commands.Ok, new Commands(check, new StringWriter()).CheckAsync(lesson, CancellationToken.None).Result);
        Assert.Contains("no findings", check.ToString());
    }

    /// <summary>
    /// Each row is a text and part of the message expected for it. The last is 360 characters, far
    /// more than the short recording can hold.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "   ", "the text is empty" },
        { "Привет мир", "align speaks Chinese and English; 'П' in 'Привет' is neither" },
        { string.Join(' ', Enumerable.Repeat("这是一个很长的句子", 40)), "too short for its text" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void Text_it_cannot_align_is_refused_with_the_reason(string text, string reason)
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        // Null means no lesson file. A refusal arrives as an exception and not as an exit code.
        var e = Assert.Throws<HostSimException>(() => AlignCommand.Run(Segment(1).Audio, text, null, new StringWriter(), new StringWriter()));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Has no espeak-ng skip: the audio is refused before any speech is made, so this must pass
    /// without the tool.
    /// </summary>
    [Fact]
    public void Audio_that_is_missing_or_not_audio_is_refused_before_anything_is_spoken()
    {
        string notAudio = Path.Combine(_folder, "words.txt");
        File.WriteAllText(notAudio, "hello");
        // Only the start is compared, since the rest of the message describes what was found in
        // the file.
        Assert.StartsWith($"{notAudio}: not audio: found ",
            Assert.Throws<HostSimException>(() => AlignCommand.Run(notAudio, "hello", null, new StringWriter(), new StringWriter())).Message);
        Assert.EndsWith("nope.flac: no such file", Assert.Throws<HostSimException>(() => AlignCommand.ReadMono(Path.Combine(_folder, "nope.flac"))).Message);
    }

    /// <summary>The command line as a lesson author types it: TEXT as @file is the file's text, and --lesson writes the file.</summary>
    [SkippableFact]
    public void The_command_line_takes_the_text_from_a_file_and_writes_the_lesson()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        var (audio, text, _) = Segment(1);
        string textFile = Path.Combine(_folder, "s2.txt"), lesson = Path.Combine(_folder, "lesson.json");
        // The newline is there as a text editor would leave it, and must not become part of the
        // last word.
        File.WriteAllText(textFile, text + "\n");
        // Starts the built program from the test's output folder as its own process, so argument
        // parsing and the exit code are tested too.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "AvatarStage.HostSim.dll"), "align", audio, "@" + textFile, "--lesson", lesson])
            { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(psi)!;
        // Stdout is read in the background while stderr is read to its end; reading one after the
        // other could block on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        // Stdout must hold nothing but the JSON for this to parse, so the summary line goes to
        // stderr.
        Assert.Equal(4, JsonNode.Parse(output.Result)!.AsArray().Count);
        Assert.Contains($"4 words written to {lesson}", errors);
        var segment = Assert.Single(JsonNode.Parse(File.ReadAllText(lesson))!["voiceInfo"]!.AsArray())!;
        // The audio lies outside the lesson's folder here, so only the end of its address is
        // compared.
        Assert.EndsWith("s2.flac", segment["audioUrl"]!.GetValue<string>());
    }

    /// <summary>
    /// Runs two sox commands joined by a pipe, which needs a shell. Both texts go into the command
    /// line as they are, so the caller must quote its paths.
    /// </summary>
    private static void Sox(string first, string rest)
    {
        using var sox = Process.Start(new ProcessStartInfo("bash", ["-c", $"sox {first} | sox {rest}"]) { RedirectStandardError = true })!;
        string errors = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, errors);
    }
}
