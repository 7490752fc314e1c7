using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Calls of a component's parameterless method by name after a delay of engine time.
/// Calls made due during a pass wait for the next one. A destroyed component's calls are dropped. Main thread.
/// </summary>
internal sealed class DelayedCalls(Clock clock, Log log)
{
    private sealed class Entry
    {
        public required Component Owner;
        public required Action<Component> Call;
        public required string Name;
        public double Due;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];

    public void Schedule(Component owner, string methodName, double delay)
    {
        var method = owner.Methods.FindParameterless(methodName);
        if (method is null)
        {
            log.Error($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Call = method,
            Name = methodName,
            Due = clock.TimeAsDouble + Math.Max(0, delay),
        });
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName)) e.Cancelled = true;
        }
    }

    public void RunPass()
    {
        if (_entries.Count == 0) return; // nothing scheduled: no work at all
        double now = clock.TimeAsDouble;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDoomed) { e.Cancelled = true; continue; }
            if (now < e.Due) continue;
            e.Cancelled = true;
            try { e.Call(e.Owner); }
            catch (Exception x) { log.Exception(x, $"Invoke of {e.Owner.Describe()}.{e.Name} failed"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
