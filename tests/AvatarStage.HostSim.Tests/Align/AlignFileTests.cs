/*
 * Tests how the align command treats its files, run against temporary copies of one demo
 * recording. Put, LessonWith and WavHeader build the inputs, Filled counts the words written per
 * segment, and Run calls sox, flac or bash to make audio. The tests then go through
 * AlignCommand.Run for the whole command, or straight to LessonTarget.Find, WriteLesson and
 * ReadMono for a single step. Tests that need an outside tool skip themselves when it is not
 * installed. xUnit builds a new instance per test, so the folder is not shared between them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json.Nodes;
using AvatarStage.HostSim.Align;
using AvatarStage.Testing;

namespace AvatarStage.HostSim.Tests.Align;

/// <summary>
/// What `align` does with its files: which segment of a lesson it writes into, how it writes the lesson, and a
/// recording too long for it, refused from its header before it is decoded.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AlignFileTests : IDisposable
{
    /// <summary>
    /// Made afresh for each test, and deleted with all it holds by Dispose, so tests may reuse
    /// names such as 1.flac.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-align-files-").FullName;
    private static readonly string Sentence = Path.Combine(Lesson.Folder, "s2.flac");
    private const string Text = "天空 是 蓝色 的。";

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Copies the sentence to a name that may hold folders, as in intro/1.flac. The copies have the
    /// same content, so a test that tells them apart must do so by path.
    /// </summary>
    private string Put(string name)
    {
        string path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Sentence, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Gives each URL a segment with an empty word list, so a count above zero in Filled can come
    /// only from a later write.
    /// </summary>
    private string LessonWith(params string[] urls)
    {
        string lesson = Path.Combine(_folder, "lesson.json");
        var segments = new JsonArray([.. urls.Select(u => (JsonNode)new JsonObject { ["audioUrl"] = u, ["wordItems"] = new JsonArray() })]);
        File.WriteAllText(lesson, new JsonObject { ["type"] = "1", ["voiceInfo"] = segments }.ToJsonString());
        return lesson;
    }

    /// <summary>
    /// Word counts in segment order: [0, 0, 4, 0] means that the third segment alone was filled,
    /// with the four words of Text.
    /// </summary>
    private static int[] Filled(string lesson) =>
        [.. JsonNode.Parse(File.ReadAllText(lesson))!["voiceInfo"]!.AsArray().Select(s => s!["wordItems"]!.AsArray().Count)];

    /// <summary>A CDN copy with the same file name, and another folder's recording of that name, are not the file.</summary>
    [SkippableFact]
    public void Words_go_into_the_segment_whose_url_is_the_recording_itself()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        Put("intro/1.flac");
        string outro = Put("outro/1.flac"), beside = Put("1.flac");
        string lesson = LessonWith("http://cdn.example/lessonA/1.flac", "intro/1.flac", "outro/1.flac", "1.flac");
        var errors = new StringWriter();
        Assert.Equal(Commands.Ok, AlignCommand.Run(outro, Text, lesson, new StringWriter(), errors));
        Assert.Equal([0, 0, 4, 0], Filled(lesson));
        Assert.Contains("for segment 3 (outro/1.flac)", errors.ToString());
        // The second run works on the lesson the first one wrote, so the 4 already in segment 3
        // must survive while segment 4 is filled.
        Assert.Equal(Commands.Ok, AlignCommand.Run(beside, Text, lesson, new StringWriter(), new StringWriter()));
        Assert.Equal([0, 0, 4, 4], Filled(lesson));
    }

    /// <summary>
    /// Segment numbers start at 1. With one segment in the lesson, --segment 2 adds the next one,
    /// while 3 would leave a gap and 0 is below the range. The path ./b/../1.flac must match though
    /// no folder b exists, so it is resolved as text and not by walking the disk.
    /// </summary>
    public static TheoryData<string[], int?, string> Choices => new()
    {
        // the lesson's URLs, --segment, and the segment chosen (a number) or what the refusal says
        { ["a.flac", "./b/../1.flac"], null, "2" },
        { ["my%20file.flac", "1.flac"], null, "2" },
        { ["FILE_URL"], null, "1" },
        { ["a.flac", "http://cdn.example/1.flac"], null, "no segment's audioUrl is 1.flac; pick one with --segment N, or add one with --segment 3:\n  1: a.flac\n  2: http://cdn.example/1.flac" },
        { ["1.flac", "./1.flac"], null, "segments 1, 2 all name 1.flac" },
        { ["a.flac", "http://cdn.example/1.flac"], 2, "2" },
        { ["a.flac"], 2, "2" },
        { ["a.flac"], 3, "--segment 3: " },
        { ["a.flac"], 0, "--segment 0: " },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_segment_is_the_one_that_resolves_to_the_recording_or_the_one_named(string[] urls, int? segment, string chosen)
    {
        string audio = Put("1.flac");
        Put("a.flac");
        // FILE_URL is swapped here because the temporary folder's path is not known when the
        // static theory data is built.
        string lesson = LessonWith([.. urls.Select(u => u == "FILE_URL" ? new Uri(audio).AbsoluteUri : u)]);
        // A bare number is the segment expected to be chosen; other text, such as "--segment 3: ",
        // does not parse and is looked for in the refusal's message.
        if (int.TryParse(chosen, out int number))
        {
            var target = LessonTarget.Find(lesson, audio, segment);
            Assert.Equal(number, target.Number);
            // The same object, not an equal one: words put into Segment must show up in Root, or
            // saving Root would lose them.
            Assert.Same(target.Root["voiceInfo"]![number - 1], target.Segment);
        }
        else Assert.Contains(chosen, Assert.Throws<HostSimException>(() => LessonTarget.Find(lesson, audio, segment)).Message);
    }

    [SkippableFact]
    public void A_wav_recording_is_written_with_a_word_that_check_will_flag_it()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed");
        Skip.IfNot(SystemTools.IsInstalled("sox"), "sox is not installed");
        string wav = Path.Combine(_folder, "s2.wav");
        Assert.Equal(0, Run("sox", Sentence, wav));
        // No such lesson exists yet, so this run also covers align creating one, with the
        // recording as its segment 1.
        string lesson = Path.Combine(_folder, "new.json");
        var errors = new StringWriter();
        Assert.Equal(Commands.Ok, AlignCommand.Run(wav, Text, lesson, new StringWriter(), errors));
        Assert.Contains("`check` will flag segment 1 as not FLAC", errors.ToString());
        var found = new StringWriter();
        // Runs the real check on what align wrote, so the warning given above is held to what
        // check then reports.
        Assert.Equal(Commands.Found, new Commands(found, new StringWriter()).CheckAsync(lesson, CancellationToken.None).Result);
        Assert.Contains("segment 1: s2.wav is not valid FLAC", found.ToString());
    }

    [Fact]
    public void A_linked_read_only_lesson_stays_a_link_and_read_only()
    {
        string real = Path.Combine(_folder, "real.json"), link = Path.Combine(_folder, "lesson.json");
        File.WriteAllText(real, "{}");
        File.SetUnixFileMode(real, UnixFileMode.UserRead);
        File.CreateSymbolicLink(link, real);
        // Replacing the file at the link's own path would turn the link into a plain file, and a
        // new file in place of the target could lose its mode. The asserts below cover both, and
        // that the content did change.
        AlignCommand.WriteLesson(link, new JsonObject { ["type"] = "1" });
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(real));
        Assert.Equal("1", JsonNode.Parse(File.ReadAllText(real))!["type"]!.GetValue<string>());
    }

    /// <summary>An hour of silence is a small FLAC and a 2.1 GB WAV is mostly a hole in the disk: their headers refuse them.</summary>
    [SkippableFact]
    public void A_recording_too_long_is_refused_from_its_header()
    {
        Skip.IfNot(SystemTools.IsInstalled("sox") && SystemTools.IsInstalled("flac"), "sox and flac are needed");
        string hour = Path.Combine(_folder, "hour.flac");
        // 3600 s of digital silence. -D turns dither off, which would otherwise add faint noise
        // and spoil the compression.
        Assert.Equal(0, Run("bash", "-c", $"sox -D -n -r 16000 -c 1 -b 16 -t wav - trim 0 3600 | flac -s --best -o '{hour}' -"));
        Assert.Contains("hour.flac: the recording is 60.0 minutes long", Assert.Throws<HostSimException>(() => AlignCommand.ReadMono(hour)).Message);

        string big = Path.Combine(_folder, "big.wav");
        using (var file = new FileStream(big, FileMode.CreateNew))
        {
            // 48000 Hz × 2 channels × 2 bytes is 192,000 bytes a second, so 2,100,000,000 bytes
            // last 10,937.5 s, or 182.3 minutes.
            file.Write(WavHeader(48000, 2, 2_100_000_000));
            file.SetLength(44 + 2_100_000_000L); // sparse: nothing is written
        }
        Assert.Contains("big.wav: the recording is 182.3 minutes long", Assert.Throws<HostSimException>(() => AlignCommand.ReadMono(big)).Message);
    }

    /// <summary>A FLAC whose STREAMINFO does not give its length is decoded no further than the longest recording taken.</summary>
    [SkippableFact]
    public void A_recording_whose_header_does_not_tell_its_length_is_decoded_only_as_far_as_the_limit()
    {
        Skip.IfNot(SystemTools.IsInstalled("sox") && SystemTools.IsInstalled("flac"), "sox and flac are needed");
        string file = Path.Combine(_folder, "long.flac");
        // 960 s is 16 minutes, 7,680,000 samples at 8 kHz: just past the 7,200,000 allowed, so
        // decoding does reach the limit.
        Assert.Equal(0, Run("bash", "-c", $"sox -D -n -r 8000 -c 1 -b 16 -t wav - trim 0 960 | flac -s --best -o '{file}' -"));
        var bytes = File.ReadAllBytes(file);
        // STREAMINFO's total samples: the low 36 bits of the 8 bytes from offset 18.
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(18));
        // Clears the sample count and keeps the upper 28 bits, which hold the rate, channels and
        // sample size. A count of zero means "unknown" in FLAC, so the file stays valid.
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(18), packed & ~0xF_FFFF_FFFFUL);
        File.WriteAllBytes(file, bytes);
        var e = Assert.Throws<HostSimException>(() => AlignCommand.ReadMono(file));
        Assert.StartsWith($"{file}: ", e.Message);
        Assert.Contains("7200000", e.Message); // 15 minutes at 8 kHz
    }

    /// <summary>
    /// The 44-byte header of a 16-bit PCM WAV, numbers little-endian. The RIFF size at offset 4
    /// counts what follows its own field: 36 more header bytes plus the data. Sizes are unsigned,
    /// as the format has them.
    /// </summary>
    private static byte[] WavHeader(int rate, int channels, uint dataBytes)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }

    private static int Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        // Read to the end before waiting: a tool that filled the error pipe would otherwise block
        // and never exit.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failing tool ends the test here with its own error text, so a caller can get back
        // nothing but 0.
        Assert.True(p.ExitCode == 0, errors);
        return p.ExitCode;
    }
}
