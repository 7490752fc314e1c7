using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using AvatarStage.Engine.Host;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// The app as a careless host runs it: <c>--headless --bridge 0</c> in a process of its own, its memory watched.
/// A watchdog kills it past <see cref="KillAboveBytes"/>, so a probe that finds a leak fails instead of taking
/// the machine. Standard error is read into <see cref="Stderr"/> unless the host is one that never reads it.
/// </summary>
internal sealed partial class StageProcess : IDisposable
{
    public const string Token = "reliability0123456789abcdef01234";
    public const long KillAboveBytes = 3L << 30;
    private const int SIGTERM = 15;

    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly Timer _watchdog;
    private long _peakRss;
    private volatile bool _killedForMemory;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private StageProcess(Process process, bool readStderr)
    {
        _process = process;
        if (readStderr)
        {
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
            process.BeginErrorReadLine();
        }
        _watchdog = new Timer(_ => Watch(), null, 0, 50);
    }

    /// <summary>The app's build; AVATARSTAGE_RELIABILITY_APP names another (an older one, to see a fault come back).</summary>
    public static string AppDll => Environment.GetEnvironmentVariable("AVATARSTAGE_RELIABILITY_APP") is { Length: > 0 } other
        ? other
        : Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll");

    public Uri Url { get; private set; } = null!;

    public int Pid => _process.Id;

    /// <summary>What the app wrote to standard error so far (empty for a host that never reads it).</summary>
    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>Peak resident memory, from the kernel's own high-water mark (VmHWM).</summary>
    public long PeakRssBytes => Math.Max(Interlocked.Read(ref _peakRss), ReadStatus("VmHWM:"));

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the app and waits for its announce line.</summary>
    public static async Task<StageProcess> StartAsync(bool readStderr = true)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{AppDll}\" --headless --bridge 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment[HostWire.TokenVariable] = Token;
        var stage = new StageProcess(Process.Start(psi)!, readStderr);
        string? line = await stage._process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line is null || !line.StartsWith(HostWire.AnnouncePrefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"no announce line: '{line}' {stage.Stderr}");
        stage.Url = HostWire.UrlFromAnnounce(line);
        return stage;
    }

    /// <summary>Sends SIGTERM; returns the exit code and the seconds it took, or throws when it is not gone within 20 s.</summary>
    public (int Code, double Seconds) Terminate()
    {
        AssertAlive();
        var watch = Stopwatch.StartNew();
        if (Kill(_process.Id, SIGTERM) != 0) throw new InvalidOperationException("kill failed");
        if (!_process.WaitForExit(20_000)) throw new TimeoutException("still running 20 s after SIGTERM");
        return (_process.ExitCode, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Fails when the app is gone (crashed, or killed for its memory).</summary>
    public void AssertAlive()
    {
        if (_killedForMemory) throw new Xunit.Sdk.XunitException($"killed above {KillAboveBytes >> 20} MiB resident");
        if (_process.HasExited) throw new Xunit.Sdk.XunitException($"the app exited with {_process.ExitCode}: {Tail(Stderr)}");
    }

    private void Watch()
    {
        if (_process.HasExited) return;
        long rss = ReadStatus("VmRSS:");
        if (rss > Interlocked.Read(ref _peakRss)) Interlocked.Exchange(ref _peakRss, rss);
        if (rss > KillAboveBytes)
        {
            _killedForMemory = true;
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    private long ReadStatus(string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];

    public void Dispose()
    {
        _watchdog.Dispose();
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
