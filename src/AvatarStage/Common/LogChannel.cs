namespace AvatarStage.Common;

/// <summary>
/// A component's own log lines: a prefix before each line, and the component's switch, read at each line, that
/// gates them (its errors too, unless they always go out). Main thread, like the component that owns it.
/// </summary>
public sealed class LogChannel
{
    private readonly Func<Log> _log;
    private readonly Func<bool> _on;
    private readonly string _infoPrefix;
    private readonly string _errorPrefix;
    private readonly bool _gatesErrors;

    /// <summary>
    /// A channel writing to the log <paramref name="log"/> returns when a line goes out (a component's stage log is
    /// found only once it is on a stage); errors take <paramref name="errorPrefix"/> when it is given.
    /// </summary>
    public LogChannel(Func<Log> log, Func<bool> on, string infoPrefix, string? errorPrefix = null, bool gatesErrors = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(on);
        ArgumentNullException.ThrowIfNull(infoPrefix);
        (_log, _on, _infoPrefix, _errorPrefix, _gatesErrors) = (log, on, infoPrefix, errorPrefix ?? infoPrefix, gatesErrors);
    }

    /// <summary>An information line, while the switch is on.</summary>
    public void Info(string message)
    {
        if (_on()) _log().Info(_infoPrefix + message);
    }

    /// <summary>An error line: while the switch is on, or always for a channel whose errors are not gated.</summary>
    public void Error(string message)
    {
        if (!_gatesErrors || _on()) _log().Error(_errorPrefix + message);
    }
}
