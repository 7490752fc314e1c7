namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Tasks sleeping on a timed wait, as a four-way min-heap on (deadline, order of sleeping), so equal deadlines
/// resume in the order they began. Keys sit in the heap's own entries and a node's children share a cache line or
/// two, so a heap of a million costs a few misses per level, not a trip to every task it compares. Each task
/// knows its slot, so a stopped task leaves at once. Main thread.
/// </summary>
internal sealed class DeadlineQueue
{
    private struct Entry
    {
        public double At;
        public long Order;
        public FrameTask Task;
    }

    private Entry[] _heap = new Entry[64];
    private long _nextOrder;

    public int Count { get; private set; }

    public void Add(FrameTask task)
    {
        task.SleepOrder = _nextOrder++;
        Insert(task);
    }

    /// <summary>Puts back a task taken out by <see cref="TakeDue"/>, in its old place among equal deadlines.</summary>
    public void Restore(FrameTask task) => Insert(task);

    public void Remove(FrameTask task)
    {
        int i = task.HeapIndex;
        if (i < 0) return;
        task.HeapIndex = -1;
        int last = --Count;
        var moved = _heap[last];
        _heap[last] = default;
        if (i == last) return;
        if (i > 0 && Before(moved, _heap[(i - 1) >> 2])) SiftUp(i, moved);
        else SiftDown(i, moved);
    }

    /// <summary>Moves every task whose deadline is at or before <paramref name="now"/> to <paramref name="due"/>, earliest first.</summary>
    public void TakeDue(double now, List<FrameTask> due)
    {
        while (Count > 0 && _heap[0].At <= now)
        {
            var top = _heap[0].Task;
            Remove(top);
            due.Add(top);
        }
    }

    private void Insert(FrameTask task)
    {
        if (Count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        SiftUp(Count++, new Entry { At = task.ResumeAt, Order = task.SleepOrder, Task = task });
    }

    private static bool Before(in Entry a, in Entry b) => a.At < b.At || (a.At == b.At && a.Order < b.Order);

    /// <summary>Fills the hole at <paramref name="i"/> with <paramref name="item"/>, moving parents down past it.</summary>
    private void SiftUp(int i, Entry item)
    {
        var heap = _heap;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (!Before(item, heap[parent])) break;
            heap[i] = heap[parent];
            heap[i].Task.HeapIndex = i;
            i = parent;
        }
        heap[i] = item;
        item.Task.HeapIndex = i;
    }

    /// <summary>Fills the hole at <paramref name="i"/> with <paramref name="item"/>, moving the least child up past it.</summary>
    private void SiftDown(int i, Entry item)
    {
        var heap = _heap;
        int count = Count;
        while (true)
        {
            int first = (i << 2) + 1;
            if (first >= count) break;
            int best = first;
            int end = Math.Min(first + 4, count);
            for (int c = first + 1; c < end; c++)
            {
                if (Before(heap[c], heap[best])) best = c;
            }
            if (!Before(heap[best], item)) break;
            heap[i] = heap[best];
            heap[i].Task.HeapIndex = i;
            i = best;
        }
        heap[i] = item;
        item.Task.HeapIndex = i;
    }
}
