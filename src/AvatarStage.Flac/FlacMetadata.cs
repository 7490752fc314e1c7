namespace AvatarStage.Flac;

/// <summary>Everything the metadata blocks before the first frame said about the stream.</summary>
public sealed class FlacMetadata
{
    internal FlacMetadata(FlacStreamInfo streamInfo, List<string> warnings)
    {
        StreamInfo = streamInfo;
        WarningList = warnings;
        Warnings = warnings.AsReadOnly();
    }

    internal List<string> WarningList { get; }

    /// <summary>The STREAMINFO block.</summary>
    public FlacStreamInfo StreamInfo { get; }

    /// <summary>Vendor string of the VORBIS_COMMENT block, or null when there is none.</summary>
    public string? Vendor { get; internal set; }

    /// <summary>VORBIS_COMMENT fields in file order; names keep their case, duplicates are kept.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Tags { get; internal set; } = [];

    /// <summary>PICTURE blocks in file order.</summary>
    public IReadOnlyList<FlacPicture> Pictures { get; internal set; } = [];

    /// <summary>SEEKTABLE points, empty when the stream has none.</summary>
    public IReadOnlyList<FlacSeekPoint> SeekPoints { get; internal set; } = [];

    /// <summary>APPLICATION blocks in file order.</summary>
    public IReadOnlyList<FlacApplication> Applications { get; internal set; } = [];

    /// <summary>The CUESHEET block, or null.</summary>
    public FlacCueSheet? CueSheet { get; internal set; }

    /// <summary>
    /// What was wrong with the stream but did not stop it from decoding (a block that could not be read and was
    /// ignored, STREAMINFO facts the frames contradicted), one line each, with the byte it was found at. Those found
    /// in the frames are added as they decode, so the list is complete once the decode has ended.
    /// </summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>First value of the tag <paramref name="name"/> (compared ignoring ASCII case), or null.</summary>
    public string? GetTag(string name)
    {
        foreach (var (key, value) in Tags)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }
}

/// <summary>A PICTURE block. <see cref="MediaType"/> "-->" means <see cref="Data"/> holds a URI.</summary>
public sealed record FlacPicture(int PictureType, string MediaType, string Description,
    int Width, int Height, int ColorDepth, int IndexedColors, ReadOnlyMemory<byte> Data);

/// <summary>A SEEKTABLE point; <see cref="IsPlaceholder"/> ones carry no position.</summary>
public readonly record struct FlacSeekPoint(ulong SampleNumber, ulong ByteOffset, int SampleCount)
{
    /// <summary>True for a placeholder point (sample number all ones).</summary>
    public bool IsPlaceholder => SampleNumber == ulong.MaxValue;
}

/// <summary>An APPLICATION block: a registered 32-bit id and its payload.</summary>
public sealed record FlacApplication(uint Id, ReadOnlyMemory<byte> Data);

/// <summary>A CUESHEET block.</summary>
public sealed record FlacCueSheet(string CatalogNumber, ulong LeadInSamples, bool IsCompactDisc, IReadOnlyList<FlacCueTrack> Tracks);

/// <summary>A CUESHEET track; the last one is the lead-out.</summary>
public sealed record FlacCueTrack(ulong Offset, int Number, string Isrc, bool IsAudio, bool PreEmphasis, IReadOnlyList<FlacCueIndex> Indexes);

/// <summary>An index point of a CUESHEET track, relative to the track's offset.</summary>
public readonly record struct FlacCueIndex(ulong Offset, int Number);
