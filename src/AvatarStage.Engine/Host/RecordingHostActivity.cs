using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Host;

/// <summary>
/// A host callback as the host received it, with the frame and engine time it was made in; <paramref name="Replay"/>
/// when the bridge sent it again to a client that connected after it was made.
/// </summary>
public sealed record HostCallback(string Method, HostValue[] Args, int Frame, double Time, bool Replay = false)
{
    /// <summary>"onStageResourcesLoaded(String \"MainScene\") @ frame 3".</summary>
    public override string ToString() => $"{Method}({string.Join(", ", Args)}) @ frame {Frame}, t={Time:0.000}";
}

/// <summary>
/// A stand-in host activity that keeps every callback. Tests read <see cref="Calls"/>;
/// <see cref="FailWhen"/> makes chosen calls throw, as a broken Java bridge would. Main thread.
/// </summary>
public sealed class RecordingHostActivity(Clock clock) : IHostActivity
{
    private readonly List<HostCallback> _calls = [];

    /// <summary>Every callback received, in order (failed ones are not kept).</summary>
    public IReadOnlyList<HostCallback> Calls => _calls;

    /// <summary>When set and true for a method name, that call throws <see cref="HostCallException"/>.</summary>
    public Func<string, bool>? FailWhen { get; set; }

    /// <summary>Raised after each received callback.</summary>
    public event Action<HostCallback>? Called;

    /// <summary>The callbacks of one method, in order.</summary>
    public IReadOnlyList<HostCallback> CallsTo(string method) => _calls.FindAll(c => c.Method == method);

    /// <summary>Forgets the calls received so far.</summary>
    public void Clear() => _calls.Clear();

    /// <inheritdoc />
    public void Call(string method, params HostValue[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (FailWhen?.Invoke(method) == true) throw new HostCallException($"host call {method} failed");
        var call = new HostCallback(method, args is null ? [] : (HostValue[])args.Clone(), clock.FrameCount, clock.TimeAsDouble);
        _calls.Add(call);
        Called?.Invoke(call);
    }
}
