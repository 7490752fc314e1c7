using System.Diagnostics;
using System.Globalization;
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
        usage: flac-cli test IN.flac...          decode, verify CRCs and MD5, print the stream facts of each file
               flac-cli decode IN.flac OUT.wav   write a WAV at the stream's bit depth
        both read and write as they decode, in bounded memory; what was wrong but did not stop decoding is a
        warning on stderr
        exit codes: 0 ok, 1 not valid FLAC, 2 usage or file error, 3 internal error (with several files, the worst)
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            case ["test", .. var rest] when TestArgs(rest) is { } files:
                return Test(files, stdout, stderr);
            case ["decode", var input, var output]:
                return Guarded(input, stderr, () => Decode(input, output, stdout, stderr));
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
            if (a == "--stream") continue; // streaming is how every test runs now; the option stays accepted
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

    // One process checks every file, as a shell glob gives them: a bad file is reported and the rest still run.
    // A single file prints "OK" and its facts on two lines; several print one line each, led by the file's name.
    private static int Test(List<string> files, TextWriter stdout, TextWriter stderr)
    {
        int worst = Ok;
        foreach (string input in files)
        {
            int code = Guarded(input, stderr, () =>
            {
                string facts = TestOne(input, stderr);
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

    // Reads the file as it decodes, and hands no samples out: checking needs no whole-file input or output.
    private static string TestOne(string input, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        using var reader = new FlacStreamReader(OpenInput(input), leaveOpen: false, onlyTag: "");
        var info = reader.StreamInfo;
        reader.DecodeToEnd();
        Warn(input, reader.Metadata, stderr);
        long samples = reader.SamplePosition;
        double seconds = info.SampleRate == 0 ? 0 : (double)samples / info.SampleRate;
        string md5 = info.HasMd5 ? "MD5 " + Convert.ToHexStringLower(info.Md5) + " verified" : "no MD5 recorded";
        // Formatted on the stack: the shared character pool's first use costs a one-clip check more than the line.
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[256],
            $"{info.SampleRate} Hz, {info.Channels} ch, {info.BitsPerSample} bit, {samples} samples ({seconds:0.###} s), {md5}, decoded in {clock.Elapsed.TotalMilliseconds:0.#} ms");
    }

    // The reader buffers on its own, so the file stream does not.
    private static Stream OpenInput(string path) => OperatingSystem.IsLinux()
        ? DescriptorStream.OpenRead(path)
        : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);

    private static void Warn(string input, FlacMetadata metadata, TextWriter stderr)
    {
        foreach (string w in metadata.Warnings)
            stderr.WriteLine($"{input}: warning: {w}");
    }

    private static int Decode(string input, string output, TextWriter stdout, TextWriter stderr)
    {
        long frames;
        using (var reader = new FlacStreamReader(OpenInput(input), leaveOpen: false, onlyTag: WavWriter.ChannelMaskTag))
        {
            using (var file = File.Create(output))
                frames = WavWriter.Write(file, reader);
            Warn(input, reader.Metadata, stderr);
        }
        stdout.WriteLine($"OK {frames} samples -> {output}");
        return Ok;
    }
}
