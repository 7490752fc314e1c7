using System.Diagnostics;
using AvatarStage.Engine.Audio;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace AvatarStage.Benchmarks.Flac;

/// <summary>
/// The first decode of a 2 s voice segment (22,050 Hz stereo FLAC, cut from a conformance file with the
/// <c>flac</c> tool) into a clip, each in a fresh process: as it comes, and after the start-up warm-up has run.
/// Target: 10 ms or less after the warm-up.
/// Run: dotnet run -c Release --project bench/AvatarStage.Benchmarks -- --filter '*FirstDecode*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
[MinColumn, MaxColumn, MedianColumn]
public class FirstDecodeBenchmarks
{
    private byte[] _segment = [];

    [Params(false, true)]
    public bool WarmedUp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _segment = File.ReadAllBytes(Segment());
        if (WarmedUp)
            AudioFileDecoder.WarmUp(); // what the app runs on a worker at start-up, long before the first voice segment
    }

    [Benchmark]
    public int FirstDecode()
    {
        var clip = AudioFileDecoder.Decode(_segment, "voice");
        int samples = clip.Samples;
        clip.Release();
        return samples;
    }

    private static string Segment()
    {
        string path = Path.Combine(Path.GetTempPath(), "avatarstage-voice-2s.flac");
        if (File.Exists(path)) return path;
        if (AvatarStage.Testing.SharedFlacFiles.Root is null)
            throw new DirectoryNotFoundException("run from inside the repository, with ../shared beside it");
        string source = Path.Combine(AvatarStage.Testing.SharedFlacFiles.Subset, "21 - samplerate 22050Hz.flac");
        string partial = path + "." + Environment.ProcessId;
        var psi = new ProcessStartInfo("flac") { RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-f", "--until=0:02.0", "-o", partial, source }) psi.ArgumentList.Add(a);
        Process flac;
        try { flac = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("the flac tool is needed (apt-get install flac)", e); }
        using (flac)
        {
            flac.StandardError.ReadToEnd();
            flac.WaitForExit();
            if (flac.ExitCode != 0) throw new InvalidOperationException($"flac exited with {flac.ExitCode}");
        }
        File.Move(partial, path, overwrite: true);
        return path;
    }
}
