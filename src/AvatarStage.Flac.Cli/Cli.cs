using System.Diagnostics;
using AvatarStage.Flac;

namespace AvatarStage.Flac.Cli;

/// <summary>The command line: <c>test IN.flac...</c> and <c>decode IN.flac OUT.wav</c>.</summary>
public static class Cli
{
    public const int Ok = 0;
    public const int InvalidFlac = 1;
    public const int Usage = 2;
    public const int InternalError = 3;

    private const string UsageText =
        """
        usage: flac-cli test IN.flac... [--stream]   decode, verify CRCs and MD5, print the stream facts of each file
               flac-cli decode IN.flac OUT.wav       write a WAV at the stream's bit depth
        exit codes: 0 ok, 1 not valid FLAC, 2 usage or file error, 3 internal error (with several files, the worst)
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            case ["test", .. var rest] when TestArgs(rest) is { } files:
                return Test(files, rest.Contains("--stream"), stdout, stderr);
            case ["decode", var input, var output]:
                return Guarded(input, stderr, () => Decode(input, output, stdout));
            case ["--help" or "-h" or "help"]:
                stdout.WriteLine(UsageText.TrimEnd());
                return Ok;
            default:
                return Fail(stderr, UsageText.TrimEnd(), Usage);
        }
    }

    // The files to test, or null when there are none or an option is unknown.
    private static List<string>? TestArgs(string[] rest)
    {
        var files = new List<string>(rest.Length);
        foreach (string a in rest)
        {
            if (a == "--stream") continue;
            if (a.StartsWith("--", StringComparison.Ordinal)) return null;
            files.Add(a);
        }
        return files.Count > 0 ? files : null;
    }

    private static int Guarded(string input, TextWriter stderr, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (FlacFormatException e)
        {
            return Fail(stderr, $"{input}: {e.Message}", InvalidFlac);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, e.Message, Usage);
        }
        catch (Exception e)
        {
            return Fail(stderr, $"internal error: {e.GetType().Name}: {e.Message}", InternalError);
        }
    }

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine(message);
        return code;
    }

    // A file the user names on the command line is trusted with any length one array can hold.
    private const long LocalFileSamples = int.MaxValue;

    // One process checks every file, as a shell glob gives them: a bad file is reported and the rest still run.
    // A single file prints "OK" and its facts on two lines; several print one line each, led by the file's name.
    private static int Test(List<string> files, bool stream, TextWriter stdout, TextWriter stderr)
    {
        int worst = Ok;
        int[] buffer = [];
        foreach (string input in files)
        {
            int code = Guarded(input, stderr, () =>
            {
                string facts = TestOne(input, stream, ref buffer);
                if (files.Count == 1)
                {
                    stdout.WriteLine("OK");
                    stdout.WriteLine(facts);
                }
                else
                {
                    stdout.WriteLine($"{input}: OK, {facts}");
                }
                return Ok;
            });
            worst = Math.Max(worst, code);
        }
        return worst;
    }

    // Decodes into one reused buffer: checking needs no whole-file output.
    private static string TestOne(string input, bool stream, ref int[] buffer)
    {
        var clock = Stopwatch.StartNew();
        using var reader = new FlacStreamReader(stream ? File.OpenRead(input) : new MemoryStream(File.ReadAllBytes(input), writable: false));
        var info = reader.StreamInfo;
        int want = 4096 * info.Channels; // small: a short clip's check should not fault in pages it never needs
        if (buffer.Length < want) buffer = new int[want];
        var span = buffer.AsSpan(0, want);
        while (reader.Read(span) > 0)
        {
        }
        long samples = reader.SamplePosition;
        double seconds = info.SampleRate == 0 ? 0 : (double)samples / info.SampleRate;
        string md5 = info.HasMd5 ? $"MD5 {Convert.ToHexStringLower(info.Md5)} verified" : "no MD5 recorded";
        return $"{info.SampleRate} Hz, {info.Channels} ch, {info.BitsPerSample} bit, {samples} samples ({seconds:0.###} s), {md5}, decoded in {clock.Elapsed.TotalMilliseconds:0.#} ms";
    }

    private static int Decode(string input, string output, TextWriter stdout)
    {
        var audio = FlacDecoder.DecodeInt32(File.ReadAllBytes(input), LocalFileSamples);
        using (var file = File.Create(output))
            WavWriter.Write(file, audio);
        stdout.WriteLine($"OK {audio.SampleFrames} samples -> {output}");
        return Ok;
    }
}
