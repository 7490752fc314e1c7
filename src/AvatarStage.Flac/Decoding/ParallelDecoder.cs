/*
 * Decodes a whole FLAC file on several threads and joins the results into one sample array. Decode
 * parses the metadata, has FindChunks cut the audio at probable frame starts, and runs DecodeChunk
 * on each piece in the background while the calling thread feeds finished pieces to the MD5 in
 * file order. Each Chunk is filled by one worker and read only after its Done event is set; the
 * SampleBudget is the one object the workers update together. Consistent then checks numbering
 * across the pieces before the samples are copied out.
 */
using System.Security.Cryptography;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Whole-file decode across threads. The audio is cut into byte ranges; each range starts at the
/// first frame whose header checks out, and is decoded by its own worker. A range must end exactly
/// where the next begins, which a false sync inside frame data cannot fake; anything unexpected
/// falls back to the sequential decoder, which also gives the precise error.
/// </summary>
internal static class ParallelDecoder
{
    private const int MinBytesPerChunk = 128 * 1024;

    private sealed class Chunk
    {
        /// <summary>
        /// Start and End are offsets into the whole file, End exclusive; a chunk's End equals the
        /// next chunk's Start.
        /// </summary>
        public int Start;
        public int End;
        /// <summary>
        /// Typed as object because Chunk is not generic; it holds a T[] that may be longer than
        /// SampleCount, so read only that many items.
        /// </summary>
        public object? Samples;
        public int SampleCount;
        public byte[] Md5Bytes = [];
        public int Md5Count;
        public long Frames;
        public long SamplesPerChannel;
        public ulong FirstCodedNumber;
        public bool Variable;
        public bool NumberingOk = true;
        public bool Failed;
        // Set when the worker is through with the chunk, failed or not.
        public readonly ManualResetEventSlim Done = new(false);
    }

    public static FlacAudio<T> Decode<T, TOut>(ReadOnlyMemory<byte> file, int maxThreads, DecodeLimits limits)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        limits.Cancel.ThrowIfCancellationRequested();
        var span = file.Span;
        var metadata = MetadataParser.Read(span, out int audioStart);
        var info = metadata.StreamInfo;
        limits.CheckDeclared(info, audioStart);
        int threads = maxThreads > 0 ? maxThreads : Environment.ProcessorCount;
        int audioBytes = span.Length - audioStart;
        // With 8 threads and 1,000,000 audio bytes this is min(24, 7) = 7. Up to three chunks per
        // thread lets a thread that finishes early take another.
        int chunkCount = Math.Min(threads * 3, audioBytes / MinBytesPerChunk);
        if (threads <= 1 || chunkCount < 2)
            return FlacDecoder.Decode<T, TOut>(span, limits);

        var chunks = FindChunks(span, audioStart, chunkCount, info);
        if (chunks is null)
            return FlacDecoder.Decode<T, TOut>(span, limits);

        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        var budget = new SampleBudget(limits);
        // Runs in the background so this thread can hash meanwhile. The lambda captures the
        // ReadOnlyMemory, since a span cannot be captured.
        var work = Task.Run(() => Parallel.For(0, chunks.Length, options, i => DecodeChunk<T, TOut>(file, chunks[i], info, budget)));
        // Hash each chunk's bytes as soon as it and all before it are done, while later chunks
        // still decode: the MD5 is one serial pass and would otherwise run after every worker.
        using var md5 = info.HasMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        bool hashed = true;
        foreach (var c in chunks)
        {
            c.Done.Wait();
            if (c.Failed)
            {
                hashed = false;
                break;
            }
            md5?.AppendData(c.Md5Bytes, 0, c.Md5Count);
            c.Md5Bytes = [];
        }
        // Wait even after a failed chunk: later workers may still be running and would set a
        // disposed event. An unexpected worker exception also surfaces here.
        work.Wait();
        foreach (var c in chunks)
            c.Done.Dispose();
        // Cancelled workers mark their chunks failed, so this must come before the fallback, or a
        // sequential decode would start for a cancelled call.
        limits.Cancel.ThrowIfCancellationRequested();
        if (!hashed)
            return FlacDecoder.Decode<T, TOut>(span, limits);
        if (!Consistent(chunks, info))
            return FlacDecoder.Decode<T, TOut>(span, limits);
        long total = 0;
        foreach (var c in chunks)
            total += c.SampleCount;
        var samples = new T[total];
        int at = 0;
        foreach (var c in chunks)
        {
            ((T[])c.Samples!).AsSpan(0, c.SampleCount).CopyTo(samples.AsSpan(at));
            at += c.SampleCount;
        }
        if (md5 is not null)
        {
            Span<byte> hash = stackalloc byte[16];
            md5.GetHashAndReset(hash);
            if (!hash.SequenceEqual(info.Md5))
                return FlacDecoder.Decode<T, TOut>(span, limits); // reports the mismatch with its usual message
        }
        return new FlacAudio<T>(metadata, samples, total / info.Channels);
    }

    private static Chunk[]? FindChunks(ReadOnlySpan<byte> span, int audioStart, int count, FlacStreamInfo info)
    {
        var starts = new List<int> { audioStart };
        int step = (span.Length - audioStart) / count;
        for (int i = 1; i < count; i++)
        {
            // A search can run past the next nominal cut. With audioStart 100, step 1000 and a
            // last start of 2500, cut 2 begins at max(2100, 2501) = 2501.
            int from = Math.Max(audioStart + i * step, starts[^1] + 1);
            int found = NextFrameStart(span, from, info);
            if (found < 0)
                break;
            if (found > starts[^1])
                starts.Add(found);
        }
        if (starts.Count < 2)
            return null;
        var chunks = new Chunk[starts.Count];
        for (int i = 0; i < chunks.Length; i++)
            chunks[i] = new Chunk { Start = starts[i], End = i + 1 < starts.Count ? starts[i + 1] : span.Length };
        return chunks;
    }

    private static int NextFrameStart(ReadOnlySpan<byte> span, int from, FlacStreamInfo info)
    {
        for (int p = from; p + 1 < span.Length; p++)
        {
            // Jumps to the next 0xFF, the first byte of a frame sync code, rather than testing
            // each position.
            int hit = span[p..].IndexOf((byte)0xFF);
            if (hit < 0)
                return -1;
            p += hit;
            if (!FrameHeader.IsSync(span[p..]))
                continue;
            try
            {
                // Called only for its checks; returning without an exception makes p a candidate
                // start.
                FrameHeader.Parse(span[p..], p, info);
                return p;
            }
            catch (FlacFormatException)
            {
                // Sync-like bytes inside frame data; the header CRC-8 rejects almost all of them.
            }
        }
        return -1;
    }

    /// <summary>Decoded samples of all chunks together, so the workers stop once the whole would pass the limit.</summary>
    private sealed class SampleBudget(DecodeLimits limits)
    {
        private long _used;

        public CancellationToken Cancel => limits.Cancel;

        public long MaxSamples => limits.MaxSamples;

        /// <summary>
        /// The amount stays added even when refused, so later calls fail too: with a limit of 1000
        /// and 900 used, taking 200 leaves 1100.
        /// </summary>
        public bool TryTake(int samples) => Interlocked.Add(ref _used, samples) <= limits.MaxSamples;
    }

    private static void DecodeChunk<T, TOut>(ReadOnlyMemory<byte> file, Chunk chunk, FlacStreamInfo info, SampleBudget budget)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        try
        {
            var span = file.Span;
            var frame = new FrameDecoder(info);
            int channels = info.Channels;
            int bytes = chunk.End - chunk.Start;
            var output = new SampleBuffer<T>(FlacDecoder.InitialCapacity(info, bytes, budget.MaxSamples) / 2, budget.MaxSamples);
            var md5 = new SampleBuffer<byte>(info.HasMd5 ? bytes * 2 : 0);
            // Whole bytes per sample, rounded up: 16 bits give 2, 20 bits give 3.
            int width = (info.BitsPerSample + 7) >> 3;
            int pos = chunk.Start;
            ulong expected = 0;
            bool stopped = false;
            while (pos < chunk.End)
            {
                // The slice runs to the end of the file, not of the chunk, so a frame may overrun
                // End; the check after the loop catches that.
                pos += frame.Decode(span[pos..], pos);
                var h = frame.Header;
                // Over the limit, the sequential decoder reports it at the right frame.
                stopped = budget.Cancel.IsCancellationRequested || !budget.TryTake(h.BlockSize * channels);
                if (stopped)
                    break;
                if (chunk.Frames == 0)
                {
                    chunk.FirstCodedNumber = h.CodedNumber;
                    chunk.Variable = h.VariableBlockSize;
                }
                else if (h.VariableBlockSize != chunk.Variable || (chunk.Variable && h.CodedNumber != expected))
                {
                    chunk.NumberingOk = false;
                }
                // Used for variable block sizes, where the coded number is the first sample's
                // index: 8192 plus a block of 4096 expects 12288 next.
                expected = h.CodedNumber + (ulong)h.BlockSize;
                chunk.Frames++;
                chunk.SamplesPerChannel += h.BlockSize;
                TOut.Write(frame, output.Reserve(h.BlockSize * channels), 0, h.BlockSize);
                if (info.HasMd5)
                    Md5Packer.Pack(frame, info.BitsPerSample, md5.Reserve(h.BlockSize * channels * width));
            }
            chunk.Failed = stopped || pos != chunk.End;
            chunk.Samples = output.Raw;
            chunk.SampleCount = output.Count;
            chunk.Md5Bytes = md5.Raw;
            chunk.Md5Count = md5.Count;
        }
        catch (FlacFormatException)
        {
            chunk.Failed = true;
        }
        finally
        {
            // In finally, so Decode's wait on this chunk ends however the worker leaves.
            chunk.Done.Set();
        }
    }

    private static bool Consistent(Chunk[] chunks, FlacStreamInfo info)
    {
        long samples = 0;
        foreach (var c in chunks)
        {
            if (!c.NumberingOk || c.Variable != chunks[0].Variable)
                return false;
            // Chunks are in file order, so samples is the count per channel before this one; a
            // missing or repeated stretch shows up here.
            if (c.Variable && c.FirstCodedNumber != (ulong)samples)
                return false;
            samples += c.SamplesPerChannel;
        }
        // Zero in STREAMINFO means the total is unknown, so there is nothing to compare.
        return info.TotalSamples == 0 || samples == info.TotalSamples;
    }
}
