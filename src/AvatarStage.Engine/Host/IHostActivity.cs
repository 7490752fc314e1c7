namespace AvatarStage.Engine.Host;

/// <summary>
/// The host application's current activity: the receiver of host callbacks. A call may throw
/// (<see cref="HostCallException"/> or anything the transport raises); callers decide what a lost report means.
/// Main thread.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls the named method of the activity with Java-typed arguments; the host's return value is not read.</summary>
    void Call(string method, params HostValue[] args);
}

/// <summary>A host callback that did not get through.</summary>
public sealed class HostCallException(string message) : Exception(message);

/// <summary>
/// The host player: holds the host's current activity once the host has filled it in (none until then).
/// One per stage, so independent stages (tests) never see each other's host.
/// </summary>
public sealed class HostPlayer
{
    private volatile IHostActivity? _currentActivity;

    /// <summary>The host's current activity, or null while the host has not set one. Any thread.</summary>
    public IHostActivity? CurrentActivity
    {
        get => _currentActivity;
        set => _currentActivity = value;
    }
}
