namespace AvatarStage.Flac.Decoding;

/// <summary>Growable output array; ends exactly sized so the common case hands back the array without a copy.</summary>
internal struct SampleBuffer<T>(int capacity) where T : unmanaged
{
    private T[] _items = new T[Math.Max(capacity, 16)];
    private int _count;

    public readonly int Count => _count;

    public Span<T> Reserve(int count)
    {
        long needed = (long)_count + count;
        if (needed > _items.Length)
        {
            if (needed > Array.MaxLength)
                throw new FlacFormatException("decoded audio exceeds the largest array", 0);
            Array.Resize(ref _items, (int)Math.Min(Math.Max(needed, (long)_items.Length * 2), Array.MaxLength));
        }
        var span = _items.AsSpan(_count, count);
        _count += count;
        return span;
    }

    /// <summary>The backing array, possibly longer than <see cref="Count"/>.</summary>
    public readonly T[] Raw => _items;

    public readonly T[] ToArray() => _count == _items.Length ? _items : _items.AsSpan(0, _count).ToArray();
}
