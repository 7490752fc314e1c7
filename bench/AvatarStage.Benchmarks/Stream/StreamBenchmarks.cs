using System.Buffers.Binary;
using System.Text;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Stream;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Stream;

/// <summary>Records as a host sends them: 80 ms chunks of 16-bit PCM, a text every 35 to 45 chunks, the last record final and empty.</summary>
internal static class StreamRecords
{
    public static List<string> Build(int id, int chunks, int seed, out int[] clipChunks)
    {
        var rng = new Random(seed);
        var records = new List<string>(chunks + 1);
        var clips = new List<int>();
        int nextText = 1, sinceText = 0;
        var pcm = new byte[StreamRecordReader.ChunkBytes];
        for (int s = 1; s <= chunks; s++)
        {
            // A level per chunk, never near zero, so any gap in the heard output stands out as silence.
            short level = (short)(rng.Next(6000, 10000) * (rng.Next(2) * 2 - 1));
            for (int i = 0; i < pcm.Length; i += 2) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i), level);
            string text = "";
            if (s == nextText)
            {
                if (s > 1) clips.Add(sinceText);
                sinceText = 0;
                text = "第" + s + "句";
                nextText = s + rng.Next(35, 46);
            }
            sinceText++;
            records.Add($$"""{"id":{{id}},"sortId":{{s}},"text":"{{text}}","audioData":"{{Convert.ToBase64String(pcm)}}","isFinal":false}""");
        }
        clips.Add(sinceText);
        records.Add($$"""{"id":{{id}},"sortId":{{chunks + 1}},"text":"","audioData":"","isFinal":true}""");
        clipChunks = [.. clips];
        return records;
    }

    /// <summary>Shuffles the records within windows of <paramref name="window"/>: out of order, never far.</summary>
    public static List<string> Shuffle(List<string> records, int window, int seed)
    {
        var rng = new Random(seed);
        return records.Chunk(window).SelectMany(w => w.OrderBy(_ => rng.Next())).ToList();
    }

    public static string Message(IEnumerable<string> records) => "[" + string.Join(",", records) + "]";
}

/// <summary>
/// Intake on the main thread: 10,000 records (800 s of audio) read, decoded, ordered and cut into clips, as one
/// message or as 100 messages of 100, in order or shuffled within windows of 16. Target ≤ 50 ms.
/// </summary>
[MemoryDiagnoser]
public class StreamIntakeBenchmarks
{
    private HeadlessHost _host = null!;
    private StreamingPlayer _player = null!;
    private string[] _messages = [];

    [Params(1, 100)]
    public int Messages;

    [Params(false, true)]
    public bool Shuffled;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.AudioOut.Record = false;
        var avatar = _host.Stage.CreateObject("Avatar");
        avatar.AddComponent<AudioSource>();
        _player = StreamingPlayer.Install(avatar);
        _host.RunFrame();
        var records = StreamRecords.Build(1, 9999, seed: 5, out _);
        if (Shuffled) records = StreamRecords.Shuffle(records, 16, seed: 6);
        int per = records.Count / Messages;
        _messages = records.Chunk(per).Select(StreamRecords.Message).ToArray();
        // A one-message run calls the reader once, so the first forty or so runs of a process measure the JIT's
        // tiers (90 ms falling to 10-20 ms), not the intake; the warm-up iterations are too few for that.
        for (int i = 0; i < 60; i++)
        {
            Reset();
            Intake();
        }
    }

    [IterationSetup]
    public void Reset() => _player.CancelStream();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Intake()
    {
        foreach (var message in _messages) _player.StartStreamFromAndroid(message);
        if (!_player.streamBuffers.TryGetValue(1, out var buffer) || !buffer.isFinalSegmentReceived)
            throw new InvalidOperationException("the stream was not taken in whole");
        return _player.AudioClipsLength > 0 ? 1 : 0;
    }
}

/// <summary>
/// A 60 s stream of records shuffled within windows of 8, arriving at twice speaking speed, played headless. The
/// set-up plays it once and measures the heard output: silent samples at each clip seam and inside the clips
/// (target 0 everywhere); it fails if there are any. The benchmark is the time to play the whole stream.
/// </summary>
[MemoryDiagnoser]
public class StreamSeamBenchmarks
{
    private List<string> _records = [];
    private int[] _clipChunks = [];

    [GlobalSetup]
    public void Setup()
    {
        _records = StreamRecords.Shuffle(StreamRecords.Build(3, 750, seed: 7, out _clipChunks), 8, seed: 8);
        var (silentAtSeams, silentInside, seams) = Measure();
        Console.WriteLine($"// stream seams: {seams} seams over {_clipChunks.Sum() * 0.08:0.00} s, silent samples at seams: [{string.Join(", ", silentAtSeams)}], inside clips: {silentInside}");
        if (silentAtSeams.Any(n => n != 0) || silentInside != 0) throw new InvalidOperationException("silence in the heard stream");
    }

    private (int[] AtSeams, int Inside, int Seams) Measure()
    {
        using var host = Play(record: true);
        var heard = host.AudioOut.Channel(0);
        int first = Array.FindIndex(heard, v => Math.Abs(v) > 1e-3f);
        int rate = host.AudioOut.SampleRate;
        var silent = new bool[heard.Length];
        for (int i = 0; i < heard.Length; i++) silent[i] = Math.Abs(heard[i]) <= 1e-3f;
        int total = (int)Math.Round(_clipChunks.Sum() * 0.08 * rate);

        // A seam's window: one frame of audio either side of where the clip before ends.
        int window = rate / 60;
        var atSeams = new int[_clipChunks.Length - 1];
        var inSeam = new bool[heard.Length];
        long end = 0;
        for (int k = 0; k < atSeams.Length; k++)
        {
            end += _clipChunks[k];
            int at = first + (int)Math.Round(end * 0.08 * rate);
            for (int i = Math.Max(first, at - window); i < Math.Min(heard.Length, at + window); i++)
            {
                if (silent[i]) atSeams[k]++;
                inSeam[i] = true;
            }
        }
        int inside = 0;
        for (int i = first; i < first + total && i < heard.Length; i++)
        {
            if (silent[i] && !inSeam[i]) inside++;
        }
        if (first + total > heard.Length) inside += first + total - heard.Length; // cut short counts as silence
        return (atSeams, inside, atSeams.Length);
    }

    private HeadlessHost Play(bool record)
    {
        var host = new HeadlessHost();
        host.AudioOut.Record = record;
        var avatar = host.Stage.CreateObject("Avatar");
        avatar.AddComponent<AudioSource>();
        var player = StreamingPlayer.Install(avatar);
        host.RunFrame();
        double due = 0;
        int sent = 0;
        int completed = 0;
        host.Activity.Called += c => { if (c.Args.Length > 2 && c.Args[2].AsInt == (int)StreamState.Completed) completed++; };
        var batch = new List<string>();
        for (int frame = 0; frame < 60 * 120 && completed == 0; frame++)
        {
            due += 2 * host.FrameDelta / 0.08; // records per frame at twice speaking speed
            batch.Clear();
            while (sent < _records.Count && sent < due) batch.Add(_records[sent++]);
            if (batch.Count > 0) player.StartStreamFromAndroid(StreamRecords.Message(batch));
            host.RunFrame();
        }
        if (completed == 0) throw new InvalidOperationException("the stream did not complete");
        return host;
    }

    [Benchmark]
    public void PlaySixtySeconds()
    {
        using var host = Play(record: false);
    }
}
