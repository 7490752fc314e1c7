/*
 * Turns method names into reflected calls kept in one list until engine time reaches their due
 * time. Schedule appends entries, Cancel only flags them, and RunPass invokes the due ones in the
 * order they were scheduled, not by due time. Flagged entries leave the list in the sweep that
 * ends a pass.
 */
using System.Reflection;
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
        public required MethodInfo Method;
        public double Due;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];

    public void Schedule(Component owner, string methodName, double delay)
    {
        var method = MethodCache.FindParameterless(owner.GetType(), methodName);
        if (method is null)
        {
            log.Error($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        // A negative delay counts as zero: at time 5.0, a delay of -1 gives Due 5.0.
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Due = clock.TimeAsDouble + Math.Max(0, delay),
        });
    }

    /// <summary>
    /// A null name cancels all the owner's pending calls. Flagging keeps indexes stable when an
    /// invoked method cancels others mid-pass.
    /// </summary>
    public void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Method.Name == methodName)) e.Cancelled = true;
        }
    }

    public void RunPass()
    {
        if (_entries.Count == 0) return; // nothing scheduled: no work at all
        double now = clock.TimeAsDouble;
        // Fixed before the loop: with 3 entries, one scheduled by an invoked method lands at index
        // 3, beyond this pass.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDoomed) { e.Cancelled = true; continue; }
            if (now < e.Due) continue;
            // Flagged before invoking, so a throwing method is not retried.
            e.Cancelled = true;
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException t) when (t.InnerException is not null)
            {
                // Reflection wraps the method's own exception; the inner one is logged.
                log.Exception(t.InnerException, $"Invoke of {e.Owner.Describe()}.{e.Method.Name} failed");
            }
            catch (Exception x) { log.Exception(x, $"Invoke of {e.Owner.Describe()}.{e.Method.Name} failed"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
