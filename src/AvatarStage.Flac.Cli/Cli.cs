using System.Diagnostics;
using AvatarStage.Flac;

namespace AvatarStage.Flac.Cli;

/// <summary>The command line: <c>test IN.flac</c> and <c>decode IN.flac OUT.wav</c>.</summary>
public static class Cli
{
    public const int Ok = 0;
    public const int InvalidFlac = 1;
    public const int Usage = 2;
    public const int InternalError = 3;

    private const string UsageText =
        """
        usage: flac-cli test IN.flac [--parallel | --stream]   decode, verify CRCs and MD5, print the stream facts
               flac-cli decode IN.flac OUT.wav                 write a WAV at the stream's bit depth
        exit codes: 0 ok, 1 not valid FLAC, 2 usage or file error, 3 internal error
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return args switch
            {
                ["test", var input] => Test(input, Mode.Whole, stdout),
                ["test", var input, "--parallel"] => Test(input, Mode.Parallel, stdout),
                ["test", var input, "--stream"] => Test(input, Mode.Stream, stdout),
                ["decode", var input, var output] => Decode(input, output, stdout),
                ["--help" or "-h" or "help"] => Help(stdout),
                _ => Fail(stderr, UsageText.TrimEnd(), Usage),
            };
        }
        catch (FlacFormatException e)
        {
            return Fail(stderr, $"{InputName(args)}: {e.Message}", InvalidFlac);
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

    private enum Mode { Whole, Parallel, Stream }

    private static int Help(TextWriter stdout)
    {
        stdout.WriteLine(UsageText.TrimEnd());
        return Ok;
    }

    private static string InputName(string[] args) => args.Length > 1 ? args[1] : "input";

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine(message);
        return code;
    }

    // A file the user names on the command line is trusted with any length one array can hold.
    private const long LocalFileSamples = int.MaxValue;

    private static int Test(string input, Mode mode, TextWriter stdout)
    {
        var clock = Stopwatch.StartNew();
        FlacStreamInfo info;
        long samples;
        switch (mode)
        {
            case Mode.Stream:
            {
                using var reader = new FlacStreamReader(File.OpenRead(input));
                var buffer = new int[8192 * reader.StreamInfo.Channels];
                while (reader.Read(buffer) > 0)
                {
                }
                info = reader.StreamInfo;
                samples = reader.SamplePosition;
                break;
            }
            case Mode.Parallel:
            {
                var audio = FlacDecoder.DecodeInt32Parallel(File.ReadAllBytes(input), maxSamples: LocalFileSamples);
                (info, samples) = (audio.StreamInfo, audio.SampleFrames);
                break;
            }
            default:
            {
                // Decodes the in-memory file into one reused buffer: checking needs no whole-file output.
                using var reader = new FlacStreamReader(new MemoryStream(File.ReadAllBytes(input), writable: false));
                var buffer = new int[65536 * reader.StreamInfo.Channels];
                while (reader.Read(buffer) > 0)
                {
                }
                info = reader.StreamInfo;
                samples = reader.SamplePosition;
                break;
            }
        }
        double seconds = info.SampleRate == 0 ? 0 : (double)samples / info.SampleRate;
        string md5 = info.HasMd5 ? $"MD5 {Convert.ToHexStringLower(info.Md5)} verified" : "no MD5 recorded";
        stdout.WriteLine("OK");
        stdout.WriteLine($"{info.SampleRate} Hz, {info.Channels} ch, {info.BitsPerSample} bit, {samples} samples ({seconds:0.###} s), {md5}, decoded in {clock.Elapsed.TotalMilliseconds:0.#} ms");
        return Ok;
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
