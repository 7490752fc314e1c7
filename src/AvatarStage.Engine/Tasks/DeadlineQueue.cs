namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Tasks sleeping on a timed wait, as a binary min-heap on (deadline, order of sleeping), so equal deadlines
/// resume in the order they began. Each task knows its slot, so a stopped task leaves at once. Main thread.
/// </summary>
internal sealed class DeadlineQueue
{
    private FrameTask[] _heap = new FrameTask[64];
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
        _heap[last] = null!;
        if (i == last) return;
        _heap[i] = moved;
        moved.HeapIndex = i;
        if (i > 0 && Before(moved, _heap[(i - 1) >> 1])) SiftUp(i);
        else SiftDown(i);
    }

    /// <summary>Moves every task whose deadline is at or before <paramref name="now"/> to <paramref name="due"/>, earliest first.</summary>
    public void TakeDue(double now, List<FrameTask> due)
    {
        while (Count > 0 && _heap[0].ResumeAt <= now)
        {
            var top = _heap[0];
            Remove(top);
            due.Add(top);
        }
    }

    private void Insert(FrameTask task)
    {
        if (Count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = Count++;
        _heap[i] = task;
        task.HeapIndex = i;
        SiftUp(i);
    }

    private static bool Before(FrameTask a, FrameTask b) =>
        a.ResumeAt < b.ResumeAt || (a.ResumeAt == b.ResumeAt && a.SleepOrder < b.SleepOrder);

    private void SiftUp(int i)
    {
        var heap = _heap;
        var item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var p = heap[parent];
            if (!Before(item, p)) break;
            heap[i] = p;
            p.HeapIndex = i;
            i = parent;
        }
        heap[i] = item;
        item.HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var heap = _heap;
        int count = Count;
        var item = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(heap[child + 1], heap[child])) child++;
            var c = heap[child];
            if (!Before(c, item)) break;
            heap[i] = c;
            c.HeapIndex = i;
            i = child;
        }
        heap[i] = item;
        item.HeapIndex = i;
    }
}
