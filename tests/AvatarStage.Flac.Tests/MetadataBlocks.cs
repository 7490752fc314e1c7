namespace AvatarStage.Flac.Tests;

/// <summary>One metadata block of a FLAC file: its kind and its body, without the header.</summary>
internal sealed record Block(int Type, byte[] Body);

/// <summary>A FLAC file taken apart into its metadata blocks and its audio, and put together again, for fixtures that patch the metadata.</summary>
internal static class MetadataBlocks
{
    public static (List<Block> Blocks, byte[] Audio) Split(byte[] file)
    {
        var blocks = new List<Block>();
        int pos = 4;
        while (true)
        {
            int length = (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            blocks.Add(new Block(file[pos] & 0x7F, file[(pos + 4)..(pos + 4 + length)]));
            bool last = (file[pos] & 0x80) != 0;
            pos += 4 + length;
            if (last)
                return (blocks, file[pos..]);
        }
    }

    /// <summary>The blocks in order, the last one marked last, then the audio; <paramref name="marker"/> puts "fLaC" first.</summary>
    public static byte[] Join(IEnumerable<Block> blocks, byte[] audio, bool marker = true)
    {
        var list = blocks.ToList();
        var w = new List<byte>();
        if (marker)
            w.AddRange("fLaC"u8);
        for (int i = 0; i < list.Count; i++)
        {
            int n = list[i].Body.Length;
            w.AddRange([(byte)((i == list.Count - 1 ? 0x80 : 0) | list[i].Type), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            w.AddRange(list[i].Body);
        }
        w.AddRange(audio);
        return [.. w];
    }

    /// <summary>The file with <paramref name="added"/> put right after its STREAMINFO, before its other blocks.</summary>
    public static byte[] AfterStreamInfo(byte[] file, params Block[] added)
    {
        var (blocks, audio) = Split(file);
        return Join([blocks[0], .. added, .. blocks.Skip(1)], audio);
    }
}
