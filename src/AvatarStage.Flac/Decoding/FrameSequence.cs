namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Decodes frames in stream order and keeps the checks that span frames: sample numbering of
/// variable block size streams, the declared total, and the running MD5.
/// </summary>
internal sealed class FrameSequence
{
    private readonly FlacStreamInfo _info;
    private readonly Md5? _md5;
    private readonly byte[] _md5Buffer;
    private bool _variable;
    private bool _first = true;

    public FrameSequence(FlacStreamInfo info, bool verifyMd5 = true)
    {
        _info = info;
        Frame = new FrameDecoder(info);
        if (verifyMd5 && info.HasMd5)
        {
            _md5 = new Md5();
            _md5Buffer = new byte[info.MaxBlockSize * info.Channels * ((info.BitsPerSample + 7) >> 3)];
        }
        else
        {
            _md5Buffer = [];
        }
    }

    public FrameDecoder Frame { get; }

    /// <summary>Samples per channel decoded so far.</summary>
    public long SamplesDecoded { get; private set; }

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
        if (_info.TotalSamples != 0 && SamplesDecoded + h.BlockSize > _info.TotalSamples)
            Throw.Format($"frame runs past the {_info.TotalSamples} samples STREAMINFO declares", offset);
        SamplesDecoded += h.BlockSize;
        if (_md5 is not null)
            _md5.Append(_md5Buffer.AsSpan(0, Md5Packer.Pack(Frame, _info.BitsPerSample, _md5Buffer)));
        return length;
    }

    /// <summary>Checks the totals and the MD5 once the last frame is in.</summary>
    public void Finish(long offset)
    {
        if (_info.TotalSamples != 0 && SamplesDecoded != _info.TotalSamples)
            Throw.Format($"stream ends after {SamplesDecoded} of the {_info.TotalSamples} samples STREAMINFO declares", offset);
        if (_md5 is not null)
        {
            Span<byte> hash = stackalloc byte[16];
            _md5.Finish(hash);
            if (!hash.SequenceEqual(_info.Md5))
                Throw.Format($"MD5 of decoded audio is {Convert.ToHexStringLower(hash)}, STREAMINFO says {Convert.ToHexStringLower(_info.Md5)}", offset);
        }
    }
}
