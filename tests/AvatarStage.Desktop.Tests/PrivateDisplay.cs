using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// An Xvfb of the test's own. The server picks a free display number and reports it (-displayfd), so tests run
/// side by side never share one.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name for DISPLAY, e.g. ":7".</summary>
    public string Name { get; }

    /// <summary>Starts a server with these extra arguments; null (with why) when Xvfb is missing or does not start.</summary>
    public static PrivateDisplay? TryStart(string extraArguments, out string why) => TryStart(extraArguments, "640x480x24", out why);

    /// <summary>Starts a server of this screen size (e.g. "1280x720x24"); null (with why) when Xvfb is missing or does not start.</summary>
    public static PrivateDisplay? TryStart(string extraArguments, string screen, out string why)
    {
        why = "";
        if (!AvatarStage.Testing.SystemTools.IsInstalled("Xvfb")) { why = "needs Xvfb (apt-get install xvfb)"; return null; }
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp {extraArguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { }; // drained, so a chatty server never blocks
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int number)) return new PrivateDisplay(server, ":" + number);
        why = "Xvfb did not report a display within 10 s";
        if (!server.HasExited) server.Kill();
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
