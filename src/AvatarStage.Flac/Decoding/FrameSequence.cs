using System.Buffers;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Decodes frames in stream order and keeps the checks that span frames: sample numbering of
/// variable block size streams, the declared total, and the running MD5.
/// </summary>
internal sealed class FrameSequence
{
    private readonly FlacStreamInfo _info;
    private readonly List<string> _warnings;
    private readonly Md5? _md5;
    private byte[] _md5Buffer = [];
    private bool _variable;
    private bool _first = true;
    private bool _warnedBlockSize;
    private bool _warnedOversize;

    public FrameSequence(FlacMetadata metadata)
    {
        _info = metadata.StreamInfo;
        _warnings = metadata.WarningList;
        Frame = new FrameDecoder(_info);
        if (_info.HasMd5)
            _md5 = new Md5();
    }

    public FrameDecoder Frame { get; }

    /// <summary>Samples per channel decoded so far.</summary>
    public long SamplesDecoded { get; private set; }

    /// <summary>
    /// True once the samples STREAMINFO declares are all in. What follows is audio only if it decodes cleanly as a
    /// frame (a total written too small); anything else there is not audio (a tag, say) and ends the stream.
    /// </summary>
    public bool PastDeclared => _info.TotalSamples != 0 && SamplesDecoded >= _info.TotalSamples;

    /// <summary>Decodes and checks the frame at <paramref name="data"/>; returns its length in bytes.</summary>
    public int DecodeNext(ReadOnlySpan<byte> data, long offset)
    {
        int length = Frame.Decode(data, offset);
        // Nothing below runs for a frame that failed, so a streaming caller can retry it with more data.
        var h = Frame.Header;
        if (_first)
        {
            _variable = h.VariableBlockSize;
            _first = false;
        }
        else if (h.VariableBlockSize != _variable)
        {
            Throw.Format("blocking strategy changes mid-stream", offset + 1);
        }
        if (_variable && h.CodedNumber != (ulong)SamplesDecoded)
            Throw.Format($"frame starts at sample {h.CodedNumber}, expected {SamplesDecoded}", offset + 4);
        if (h.BlockSize > _info.MaxBlockSize && _info.MaxBlockSize != 0 && !_warnedBlockSize)
        {
            _warnedBlockSize = true;
            _warnings.Add($"frame of {h.BlockSize} samples is larger than the STREAMINFO maximum of {_info.MaxBlockSize} (at byte {offset})");
        }
        if (h.IsOversizeBlock && !_warnedOversize)
        {
            _warnedOversize = true;
            _warnings.Add($"frame of 65536 samples, a size STREAMINFO cannot state (at byte {offset})");
        }
        SamplesDecoded += h.BlockSize;
        if (_md5 is not null)
        {
            int bytes = h.BlockSize * _info.Channels * ((_info.BitsPerSample + 7) >> 3);
            if (bytes > _md5Buffer.Length)
            {
                ReturnMd5Buffer();
                _md5Buffer = ArrayPool<byte>.Shared.Rent(bytes);
            }
            _md5.Append(_md5Buffer.AsSpan(0, Md5Packer.Pack(Frame, _info.BitsPerSample, _md5Buffer)));
        }
        return length;
    }

    /// <summary>Gives the pooled buffers back; nothing may decode after.</summary>
    public void Release()
    {
        ReturnMd5Buffer();
        Frame.Release();
    }

    private void ReturnMd5Buffer()
    {
        if (_md5Buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(_md5Buffer);
        _md5Buffer = [];
    }

    /// <summary>Checks the totals and the MD5 once the last frame is in.</summary>
    public void Finish(long offset)
    {
        if (_info.TotalSamples != 0 && SamplesDecoded < _info.TotalSamples)
            Throw.Format($"stream ends after {SamplesDecoded} of the {_info.TotalSamples} samples STREAMINFO declares", offset);
        if (_info.TotalSamples != 0 && SamplesDecoded > _info.TotalSamples)
            _warnings.Add($"STREAMINFO declares {_info.TotalSamples} samples, the stream holds {SamplesDecoded} (at byte {offset})");
        if (_md5 is not null)
        {
            Span<byte> hash = stackalloc byte[16];
            _md5.Finish(hash);
            if (!hash.SequenceEqual(_info.Md5))
                Throw.Format($"MD5 of decoded audio is {Convert.ToHexStringLower(hash)}, STREAMINFO says {Convert.ToHexStringLower(_info.Md5)}", offset);
        }
    }
}
