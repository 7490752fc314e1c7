namespace AvatarStage.Engine.Tasks;

/// <summary>Something a frame task can wait for: a download, a scene load, another task.</summary>
public interface IWaitable
{
    /// <summary>True once the work is over (whatever its outcome). Main thread.</summary>
    bool IsDone { get; }
}

/// <summary>What a frame task waits for before its next step. A value type, so yielding a wait allocates nothing.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, Until, While, For }

    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly Func<bool>? Condition;
    internal readonly IWaitable? Target;

    private Wait(WaitKind kind, double seconds, Func<bool>? condition, IWaitable? target)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Target = target;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of engine time have passed (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, double.IsNaN(seconds) ? 0 : seconds, null, null);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, double.IsNaN(seconds) ? 0 : seconds, null, null);

    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume in the first later frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume in the first later frame in which the download, load or task is done.</summary>
    public static Wait For(IWaitable target) =>
        new(WaitKind.For, 0, null, target ?? throw new ArgumentNullException(nameof(target)));

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        WaitKind.NextFrame => "next frame",
        WaitKind.Seconds => $"{Duration} s",
        WaitKind.RealSeconds => $"{Duration} real s",
        WaitKind.Until => "until",
        WaitKind.While => "while",
        _ => $"for {Target}",
    };
}
