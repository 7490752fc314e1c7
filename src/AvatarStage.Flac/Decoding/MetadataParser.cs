/*
 * Turns the bytes ahead of the first audio frame into a FlacMetadata. Read drives the whole path
 * for a file in memory: it steps over an ID3v2 tag, then either notes a bare stream or checks the
 * marker and loops over the blocks, and ends with Build. The steps are callable one by one as
 * well, and their order matters, because ReadHeader and Build judge by what ParseBody has stored
 * so far. A bad STREAMINFO or a broken block structure ends the parse, while a format error inside
 * another block becomes a warning. The offsets handed around are stream positions used in
 * messages.
 */
using System.Buffers.Binary;
using System.Text;

namespace AvatarStage.Flac.Decoding;

/// <summary>Reads the ID3v2 prefix, the fLaC marker and the metadata blocks (RFC 9639 §8).</summary>
internal sealed class MetadataParser
{
    public const int StreamInfoType = 0;
    public const int PaddingType = 1;
    public const int ApplicationType = 2;
    public const int SeekTableType = 3;
    public const int VorbisCommentType = 4;
    public const int CueSheetType = 5;
    /// <summary>
    /// Must stay the highest of these codes: IsSkipped takes every larger type for an unknown block
    /// and passes over it.
    /// </summary>
    public const int PictureType = 6;

    /// <summary>
    /// Null until a STREAMINFO body has been parsed. ReadHeader uses that to spot blocks that come
    /// too early and a second STREAMINFO, and Build to decide whether the first frame must supply
    /// the facts.
    /// </summary>
    private FlacStreamInfo? _streamInfo;
    /// <summary>
    /// Non-null also means that a VORBIS_COMMENT block was read to its end, which makes another one
    /// an error.
    /// </summary>
    private string? _vendor;
    private readonly List<KeyValuePair<string, string>> _tags = [];
    private readonly List<FlacPicture> _pictures = [];
    private readonly List<FlacSeekPoint> _seekPoints = [];
    private readonly List<FlacApplication> _applications = [];
    private FlacCueSheet? _cueSheet;
    /// <summary>
    /// Set before the table's length is checked, so a table refused for its length still makes the
    /// next one count as the second.
    /// </summary>
    private bool _seenSeekTable;
    /// <summary>
    /// Keeps the warning about blocks ahead of STREAMINFO to one, however many there are.
    /// </summary>
    private bool _outOfOrder;
    /// <summary>
    /// Set by NoMetadata so that Build does not warn a second time about the missing STREAMINFO.
    /// </summary>
    private bool _bare;
    private readonly List<string> _warnings = [];

    /// <summary>Length of an ID3v2 tag starting at <paramref name="head"/> (10 bytes), or 0 when there is none.</summary>
    public static long Id3Length(ReadOnlySpan<byte> head)
    {
        // Fewer than 10 bytes cannot hold a tag header, so they count as no tag.
        if (head.Length < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3')
            return 0;
        // Four bytes of 7 bits each, most significant first: 00 00 02 01 gives 2 * 128 + 1 = 257.
        // The largest value has 28 bits, so an int holds it.
        int size = 0;
        for (int i = 6; i < 10; i++)
        {
            if ((head[i] & 0x80) != 0)
                Throw.Format("ID3v2 tag size is not syncsafe", i);
            size = (size << 7) | head[i];
        }
        // The stated size leaves out the 10-byte header and the optional 10-byte footer; a size of
        // 257 with a footer gives 277 bytes to step over.
        bool footer = (head[5] & 0x10) != 0;
        return 10L + size + (footer ? 10 : 0);
    }

    /// <summary>Checks the 4-byte marker at <paramref name="offset"/>.</summary>
    public static void CheckMarker(ReadOnlySpan<byte> marker, long offset)
    {
        if (marker.Length < 4)
            Throw.Truncated("the fLaC marker", offset + marker.Length);
        if (!marker[..4].SequenceEqual("fLaC"u8))
        {
            // NUL bytes become dots so that the message stays readable.
            string found = Encoding.ASCII.GetString(marker[..4]).Replace('\0', '.');
            Throw.Format($"not FLAC: found '{found}' where 'fLaC' belongs", offset);
        }
    }

    /// <summary>
    /// A stream with no marker and no metadata: it starts straight at a frame, as a cut-out piece of a stream does.
    /// The first frame's header then gives the stream's facts.
    /// </summary>
    public static bool StartsAtFrame(ReadOnlySpan<byte> data) => FrameHeader.IsSync(data);

    /// <summary>Block header fields; throws on the forbidden type 127 and on a second STREAMINFO.</summary>
    public (bool Last, int Type, int Length) ReadHeader(ReadOnlySpan<byte> header, long offset)
    {
        // One flag bit, 7 bits of type and a 24-bit big-endian length: 84 00 01 00 is the last
        // block, type 4, with 256 bytes of body. The span must hold all four bytes.
        bool last = (header[0] & 0x80) != 0;
        int type = header[0] & 0x7F;
        int length = (header[1] << 16) | (header[2] << 8) | header[3];
        if (type == 127)
            Throw.Format("metadata block type 127 is forbidden", offset);
        if (_streamInfo is null && type != StreamInfoType && !_outOfOrder)
        {
            _outOfOrder = true;
            _warnings.Add($"metadata block type {type} comes before STREAMINFO (at byte {offset})");
        }
        // Works only if the body of the first STREAMINFO went through ParseBody before this header
        // is read.
        if (_streamInfo is not null && type == StreamInfoType)
            Throw.Format("second STREAMINFO block", offset);
        return (last, type, length);
    }

    /// <summary>
    /// To be called before Build, which then takes the stream's facts from the first frame without
    /// a warning of its own.
    /// </summary>
    public void NoMetadata(long offset)
    {
        _bare = true;
        _warnings.Add($"no fLaC marker or metadata: the stream starts at a frame (at byte {offset})");
    }

    /// <summary>
    /// Set, only STREAMINFO is read, and VORBIS_COMMENT only for the tag of this name (empty: not at all); every other
    /// block is skipped unread. A check of the audio needs no more, and its memory then stays bounded whatever the
    /// file's tags and pictures weigh.
    /// </summary>
    public string? OnlyTag { get; init; }

    /// <summary>True for block kinds whose body is skipped without being read.</summary>
    public bool IsSkipped(int type) =>
        type == PaddingType || type > PictureType
        || (OnlyTag is not null && type != StreamInfoType && (type != VorbisCommentType || OnlyTag.Length == 0));

    /// <summary>
    /// Expects exactly one block's body, with offset the stream position of its first byte. Callers
    /// ask IsSkipped first, as Read does.
    /// </summary>
    public void ParseBody(int type, ReadOnlySpan<byte> body, long offset)
    {
        if (type == StreamInfoType)
        {
            // Stands outside the try below on purpose of effect: an unreadable STREAMINFO must
            // reach the caller, because the frames depend on it.
            _streamInfo = ParseStreamInfo(body, offset);
            return;
        }
        // Tags, pictures and the rest say nothing the frames need: a block that cannot be read costs only itself.
        try
        {
            ParseOther(type, body, offset);
        }
        catch (FlacFormatException e)
        {
            _warnings.Add($"{BlockName(type)} block unreadable and ignored: {e.Message}");
        }
    }

    private static string BlockName(int type) => type switch
    {
        ApplicationType => "APPLICATION",
        SeekTableType => "SEEKTABLE",
        VorbisCommentType => "VORBIS_COMMENT",
        CueSheetType => "CUESHEET",
        PictureType => "PICTURE",
        _ => $"type {type}",
    };

    private void ParseOther(int type, ReadOnlySpan<byte> body, long offset)
    {
        switch (type)
        {
            case ApplicationType:
                // Exactly four bytes are allowed and give an application block with empty data.
                if (body.Length < 4)
                    Throw.Format("APPLICATION block shorter than its id", offset);
                // The data is copied because the span belongs to the caller's buffer.
                _applications.Add(new FlacApplication(BinaryPrimitives.ReadUInt32BigEndian(body), body[4..].ToArray()));
                break;
            case SeekTableType: ParseSeekTable(body, offset); break;
            case VorbisCommentType: ParseVorbisComment(body, offset); break;
            case CueSheetType: ParseCueSheet(body, offset); break;
            case PictureType: ParsePicture(body, offset); break;
        }
    }

    /// <summary>
    /// Ends the metadata; <paramref name="audio"/> holds the stream's first bytes of audio (at least a frame header's
    /// worth when the stream has that many), from which facts STREAMINFO lacks are taken.
    /// </summary>
    public FlacMetadata Build(ReadOnlySpan<byte> audio, long offset)
    {
        var info = _streamInfo;
        if (info is null)
        {
            // With no STREAMINFO the first frame header has to parse; an error here goes to the
            // caller, with the text passed in to give the reason.
            var h = FrameHeader.ParseStandalone(audio, offset, "no STREAMINFO block, and ");
            // A bit depth of 0 means the header refers to STREAMINFO for it, and here there is
            // none to refer to.
            if (h.BitsPerSample == 0)
                Throw.Format("no STREAMINFO block, and the first frame leaves its bit depth to it", offset + 3);
            if (!_bare)
                _warnings.Add($"no STREAMINFO block: the stream's facts are taken from the first frame (at byte {offset})");
            // Zero stands for unknown: with no total, FrameSequence skips its checks of the sample
            // count, and with no maximum block size it does not warn about large frames.
            info = new FlacStreamInfo(0, 0, 0, 0, h.SampleRate, h.Channels, h.BitsPerSample, 0, new byte[16]);
        }
        else if (info.SampleRate == 0 && TryFirstFrame(audio, offset) is { SampleRate: > 0 } first)
        {
            // Reached only when the first frame parses and states a rate above 0; otherwise the
            // rate stays 0 and nothing is reported here.
            _warnings.Add($"STREAMINFO sample rate is 0: {first.SampleRate} Hz is taken from the first frame (at byte {offset})");
            info = info.WithSampleRate(first.SampleRate);
        }
        return new FlacMetadata(info, _warnings)
        {
            Vendor = _vendor,
            Tags = _tags.ToArray(),
            Pictures = _pictures.ToArray(),
            SeekPoints = _seekPoints.ToArray(),
            Applications = _applications.ToArray(),
            CueSheet = _cueSheet,
        };
    }

    /// <summary>
    /// Used when STREAMINFO exists and only its rate is missing, so a bad frame header gives null
    /// instead of ending the metadata parse.
    /// </summary>
    private static FrameHeader? TryFirstFrame(ReadOnlySpan<byte> audio, long offset)
    {
        try
        {
            return FrameHeader.ParseStandalone(audio, offset, "");
        }
        catch (FlacFormatException)
        {
            return null; // the decode reports it, where it belongs
        }
    }

    /// <summary>Parses everything before the first frame of an in-memory file.</summary>
    public static FlacMetadata Read(ReadOnlySpan<byte> file, out int audioStart)
    {
        long pos = Id3Length(file);
        // Checked before any slicing, since the size in the tag can reach past the end of the
        // file.
        if (pos > file.Length)
            Throw.Truncated("the ID3v2 tag", file.Length);
        var parser = new MetadataParser();
        // Has to come before CheckMarker, which throws on anything but the marker.
        if (StartsAtFrame(file[(int)pos..]))
        {
            parser.NoMetadata(pos);
            audioStart = (int)pos;
            return parser.Build(file[(int)pos..], pos);
        }
        CheckMarker(file[(int)pos..], pos);
        pos += 4;
        while (true)
        {
            if (pos + 4 > file.Length)
                Throw.Truncated("a metadata block header", file.Length);
            var (last, type, length) = parser.ReadHeader(file.Slice((int)pos, 4), pos);
            // For a file without a tag, the first header is at 4 and its body at 8; a STREAMINFO
            // of 34 bytes puts the next header at 42.
            long bodyAt = pos + 4;
            // Applies to skipped blocks too, so pos never passes the end of the file and the
            // slices that follow stay in range.
            if (bodyAt + length > file.Length)
                Throw.Truncated($"metadata block type {type} of {length} bytes", file.Length);
            if (!parser.IsSkipped(type))
                parser.ParseBody(type, file.Slice((int)bodyAt, length), bodyAt);
            pos = bodyAt + length;
            // The flag in the block header is the only way out of the loop short of an exception.
            if (last)
                break;
        }
        audioStart = (int)pos;
        // The audio span is empty when the file ends with its metadata.
        return parser.Build(file[(int)pos..], pos);
    }

    /// <summary>
    /// The layout is fixed: two 2-byte block sizes, two 3-byte frame sizes, 8 packed bytes and a
    /// 16-byte MD5, 34 in all. Only the length and the bit depth can make it throw.
    /// </summary>
    private FlacStreamInfo ParseStreamInfo(ReadOnlySpan<byte> b, long offset)
    {
        if (b.Length != 34)
            Throw.Format($"STREAMINFO is {b.Length} bytes, not 34", offset);
        int minBlock = BinaryPrimitives.ReadUInt16BigEndian(b);
        int maxBlock = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
        int minFrame = (b[4] << 16) | (b[5] << 8) | b[6];
        int maxFrame = (b[7] << 16) | (b[8] << 8) | b[9];
        // From the top: 20 bits of sample rate, 3 of channels less one, 5 of bit depth less one
        // and 36 of total samples. 16-bit stereo at 44100 Hz is stored as 44100, 1 and 15.
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(b[10..]);
        int sampleRate = (int)(packed >> 44);
        int channels = (int)((packed >> 41) & 7) + 1;
        int bits = (int)((packed >> 36) & 31) + 1;
        long total = (long)(packed & 0xF_FFFF_FFFF);
        // The field can state 1 to 32 bits. The offset points at byte 12, which holds the field's
        // top bit.
        if (bits < 4)
            Throw.Format($"STREAMINFO bit depth {bits} is below 4", offset + 12);
        // Sizes are hints for buffers, which grow to the frames as they come; wrong ones are noted, not fatal.
        if (maxBlock == 0 || minBlock > maxBlock)
            _warnings.Add($"STREAMINFO block sizes {minBlock}..{maxBlock} are impossible (at byte {offset})");
        // A maximum of 0 means the size is not known, so there is nothing to compare with.
        if (maxFrame != 0 && minFrame > maxFrame)
            _warnings.Add($"STREAMINFO frame sizes {minFrame}..{maxFrame} are impossible (at byte {offset + 4})");
        return new FlacStreamInfo(minBlock, maxBlock, minFrame, maxFrame, sampleRate, channels, bits, total, b[18..34].ToArray());
    }

    private void ParseSeekTable(ReadOnlySpan<byte> b, long offset)
    {
        if (_seenSeekTable)
            Throw.Format("second SEEKTABLE block", offset);
        _seenSeekTable = true;
        // Each point takes 18 bytes (8 + 8 + 2). Checking the length first means that every read
        // in the loop finds a whole point; an empty table is valid and adds none.
        if (b.Length % 18 != 0)
            Throw.Format($"SEEKTABLE length {b.Length} is not a multiple of 18", offset);
        for (int i = 0; i < b.Length; i += 18)
        {
            _seekPoints.Add(new FlacSeekPoint(
                BinaryPrimitives.ReadUInt64BigEndian(b[i..]),
                BinaryPrimitives.ReadUInt64BigEndian(b[(i + 8)..]),
                BinaryPrimitives.ReadUInt16BigEndian(b[(i + 16)..])));
        }
    }

    /// <summary>
    /// Vorbis comments store their numbers little-endian, unlike the other blocks here, so each
    /// read asks for that order.
    /// </summary>
    private void ParseVorbisComment(ReadOnlySpan<byte> b, long offset)
    {
        if (_vendor is not null)
            Throw.Format("second VORBIS_COMMENT block", offset);
        int pos = 0;
        string vendor = ReadLengthPrefixedUtf8(b, ref pos, littleEndian: true, offset, "vendor string");
        uint count = ReadUInt32(b, ref pos, littleEndian: true, offset, "comment count");
        // Each field needs at least its 4-byte length, so a larger count is a lie about the block.
        if (count > (uint)(b.Length - pos) / 4)
            Throw.Format($"VORBIS_COMMENT declares {count} fields in {b.Length} bytes", offset + pos - 4);
        // Collected apart and added to _tags only at the end, so a block that fails halfway leaves
        // no tags behind and does not set _vendor.
        var tags = new List<KeyValuePair<string, string>>();
        for (uint i = 0; i < count; i++)
        {
            // Position of the field's length, kept because pos has moved on by the time an error
            // is reported.
            long at = offset + pos;
            // Unwanted fields are stepped over without building a string; their length is still
            // checked, since the next field's position depends on it.
            if (OnlyTag is not null && !FieldIs(b, pos, OnlyTag))
            {
                uint length = ReadUInt32(b, ref pos, littleEndian: true, offset, "comment");
                if (length > (uint)(b.Length - pos))
                    Throw.Format($"comment of {length} bytes overruns its metadata block", at);
                pos += (int)length;
                continue;
            }
            string field = ReadLengthPrefixedUtf8(b, ref pos, littleEndian: true, offset, "comment");
            // Splits at the first '=', so a value may contain more of them: A=b=c gives the name A
            // and the value b=c.
            int eq = field.IndexOf('=');
            if (eq < 0)
                Throw.Format("VORBIS_COMMENT field without '='", at);
            tags.Add(new(field[..eq], field[(eq + 1)..]));
        }
        _vendor = vendor;
        _tags.AddRange(tags);
    }

    // Whether the length-prefixed field at pos is NAME=..., the name compared ignoring ASCII case.
    private static bool FieldIs(ReadOnlySpan<byte> b, int pos, string name)
    {
        // Needs the 4-byte length, the name and the '='. Near the end of the block the answer is
        // false, which leaves reporting an overrun to the caller's own length check.
        if (pos + 4 + name.Length + 1 > b.Length)
            return false;
        var field = b.Slice(pos + 4, name.Length + 1);
        if (field[^1] != '=')
            return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.ToUpperInvariant((char)field[i]) != char.ToUpperInvariant(name[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The fields have no positions of their own: each read moves pos to the next, so the order of
    /// these statements is the block's layout.
    /// </summary>
    private void ParsePicture(ReadOnlySpan<byte> b, long offset)
    {
        int pos = 0;
        int type = (int)ReadUInt32(b, ref pos, false, offset, "picture type");
        string media = ReadLengthPrefixedUtf8(b, ref pos, false, offset, "picture media type");
        string description = ReadLengthPrefixedUtf8(b, ref pos, false, offset, "picture description");
        int width = (int)ReadUInt32(b, ref pos, false, offset, "picture width");
        int height = (int)ReadUInt32(b, ref pos, false, offset, "picture height");
        int depth = (int)ReadUInt32(b, ref pos, false, offset, "picture color depth");
        int colors = (int)ReadUInt32(b, ref pos, false, offset, "picture color count");
        uint length = ReadUInt32(b, ref pos, false, offset, "picture data length");
        // Compared unsigned, so a huge length cannot pass as a negative one. The reads keep pos
        // within the block, so the difference is never below 0.
        if (length > (uint)(b.Length - pos))
            Throw.Format($"picture data of {length} bytes overruns its block", offset + pos - 4);
        _pictures.Add(new FlacPicture(type, media, description, width, height, depth, colors, b.Slice(pos, (int)length).ToArray()));
    }

    private void ParseCueSheet(ReadOnlySpan<byte> b, long offset)
    {
        // 396 bytes come before the first track: a 128-byte catalog number, 8 bytes of lead-in, a
        // flag byte, 258 bytes that are not read and the track count.
        if (b.Length < 396)
            Throw.Format("CUESHEET block too short", offset);
        string catalog = Encoding.ASCII.GetString(b[..128]).TrimEnd('\0');
        ulong leadIn = BinaryPrimitives.ReadUInt64BigEndian(b[128..]);
        bool isCd = (b[136] & 0x80) != 0;
        int trackCount = b[395];
        if (trackCount == 0)
            Throw.Format("CUESHEET has no lead-out track", offset + 395);
        int pos = 396;
        var tracks = new List<FlacCueTrack>(trackCount);
        for (int t = 0; t < trackCount; t++)
        {
            // A track's fixed part is 36 bytes: offset at 0, number at 8, ISRC at 9, flags at 21
            // and the index count at 35.
            if (pos + 36 > b.Length)
                Throw.Format("CUESHEET track overruns its block", offset + pos);
            ulong trackOffset = BinaryPrimitives.ReadUInt64BigEndian(b[pos..]);
            int number = b[pos + 8];
            if (number == 0)
                Throw.Format("CUESHEET track number 0", offset + pos + 8);
            string isrc = Encoding.ASCII.GetString(b.Slice(pos + 9, 12)).TrimEnd('\0');
            // The bit marks a track that is not audio, hence the test for 0.
            bool isAudio = (b[pos + 21] & 0x80) == 0;
            bool preEmphasis = (b[pos + 21] & 0x40) != 0;
            int indexCount = b[pos + 35];
            pos += 36;
            // One check covers all of the track's index points, 12 bytes each. The loop then moves
            // pos along with i and leaves it at the next track.
            if (pos + indexCount * 12 > b.Length)
                Throw.Format("CUESHEET index points overrun their block", offset + pos);
            var indexes = new FlacCueIndex[indexCount];
            for (int i = 0; i < indexCount; i++, pos += 12)
                indexes[i] = new FlacCueIndex(BinaryPrimitives.ReadUInt64BigEndian(b[pos..]), b[pos + 8]);
            tracks.Add(new FlacCueTrack(trackOffset, number, isrc, isAudio, preEmphasis, indexes));
        }
        // Set only after every track has parsed, so a damaged block never leaves a partial cue
        // sheet.
        _cueSheet = new FlacCueSheet(catalog, leadIn, isCd, tracks);
    }

    /// <summary>
    /// Moves pos on only when the four bytes are there; the error gives the position where the
    /// value should have started.
    /// </summary>
    private static uint ReadUInt32(ReadOnlySpan<byte> b, ref int pos, bool littleEndian, long offset, string what)
    {
        if (pos + 4 > b.Length)
            Throw.Format($"{what} overruns its metadata block", offset + pos);
        uint v = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(b[pos..]) : BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
        pos += 4;
        return v;
    }

    /// <summary>
    /// A length of 0 gives an empty string. Bytes that are not valid UTF-8 become replacement
    /// characters instead of an error.
    /// </summary>
    private static string ReadLengthPrefixedUtf8(ReadOnlySpan<byte> b, ref int pos, bool littleEndian, long offset, string what)
    {
        uint length = ReadUInt32(b, ref pos, littleEndian, offset, what);
        if (length > (uint)(b.Length - pos))
            Throw.Format($"{what} of {length} bytes overruns its metadata block", offset + pos - 4);
        string s = Encoding.UTF8.GetString(b.Slice(pos, (int)length));
        pos += (int)length;
        return s;
    }
}
