namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Growable output array; ends exactly sized so the common case hands back the array without a copy.
/// Growth stops at <paramref name="maxCount"/>, so doubling never allocates past a decode's limit.
/// </summary>
internal struct SampleBuffer<T>(int capacity, long maxCount = int.MaxValue) where T : unmanaged
{
    private T[] _items = new T[Math.Max(capacity, 16)];
    private int _count;
    private readonly long _maxCount = Math.Min(maxCount, Array.MaxLength);

    public readonly int Count => _count;

    public Span<T> Reserve(int count)
    {
        long needed = (long)_count + count;
        if (needed > _items.Length)
        {
            if (needed > Array.MaxLength)
                throw new FlacFormatException("decoded audio exceeds the largest array", 0);
            long grown = Math.Max(needed, Math.Min((long)_items.Length * 2, _maxCount));
            Array.Resize(ref _items, (int)Math.Min(grown, Array.MaxLength));
        }
        var span = _items.AsSpan(_count, count);
        _count += count;
        return span;
    }

    /// <summary>The backing array, possibly longer than <see cref="Count"/>.</summary>
    public readonly T[] Raw => _items;

    public readonly T[] ToArray() => _count == _items.Length ? _items : _items.AsSpan(0, _count).ToArray();
}
