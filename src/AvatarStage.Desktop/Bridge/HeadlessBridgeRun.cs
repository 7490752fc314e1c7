using System.Runtime.InteropServices;
using AvatarStage.Engine;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// The stage without a window, for a server or CI to drive over the bridge: frames step with the wall clock at
/// the stage's target frame rate (60 when it sets none), and the sound goes to the headless silent output, which
/// takes one frame's worth per frame and so keeps pace with real time. Main thread.
/// </summary>
public static class HeadlessBridgeRun
{
    private const int DefaultFrameRate = 60;

    /// <summary>
    /// Runs until <paramref name="stop"/> is cancelled: <paramref name="load"/> registers and loads the scenes (false:
    /// it could not, and the run ends with 2 before the bridge starts), then the bridge starts (and announces itself)
    /// before the first frame. Returns 0 once stopped; throws
    /// <see cref="IOException"/> when the bridge cannot listen on the port.
    /// </summary>
    public static int Run(int port, string? token, TextWriter announce, Func<Stage, bool> load, CancellationToken stop, TextWriter? logEcho = null)
    {
        using var host = new HeadlessHost(installActivity: false);
        host.AudioOut.Record = false; // a long run would otherwise keep every sample it mixed
        host.Stage.Log.Echo = logEcho;
        if (!load(host.Stage)) return 2;
        using var bridge = HostBridgeServer.Start(host.Stage, port, token, announce);
        var wall = new WallClock();
        double last = wall.Now, next = double.NaN; // the first frame at once, so the start scene is up for a host's first message
        bool lastEarly = false;
        while (!stop.IsCancellationRequested)
        {
            int rate = host.Stage.Rendering.Settings.TargetFrameRate;
            double period = 1.0 / (rate > 0 ? rate : DefaultFrameRate);
            next = double.IsNaN(next) ? last : next + period;
            double wait = next - wall.Now;
            bool early = false;
            if (wait > 0) early = WaitForFrame(ref next, lastEarly ? last + period / 2 : last, wall, host.Stage.HostMessages, stop);
            else if (wait < -0.25) next = wall.Now; // fell far behind: carry on from now rather than race to catch up
            if (stop.IsCancellationRequested) break;
            double now = wall.Now;
            host.FrameDelta = Math.Clamp(now - last, 1e-4, 0.25);
            last = now;
            lastEarly = early;
            host.RunFrame();
        }
        host.Stage.Log.Info($"Headless bridge run stopped after {host.Stage.Clock.FrameCount} frames");
        return 0;
    }

    // Until the next frame is due, or sooner for a host message: one that finds the stage idle after a frame on time
    // is taken at once, and while messages keep coming the early frames are half a period apart (a flood at most
    // doubles the frame rate). The period then runs from the early frame. True when the frame comes early.
    private static bool WaitForFrame(ref double next, double soonest, WallClock wall, Engine.Host.HostMessageQueue messages, CancellationToken stop)
    {
        WaitHandle[] handles = [stop.WaitHandle, messages.Arrived];
        while (!stop.IsCancellationRequested)
        {
            double now = wall.Now;
            if (now >= next) return false;
            if (messages.Count > 0)
            {
                if (now >= soonest)
                {
                    next = now;
                    return true;
                }
                stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(soonest - now));
                continue;
            }
            WaitHandle.WaitAny(handles, TimeSpan.FromSeconds(next - now));
        }
        return false;
    }

    /// <summary>A token cancelled by SIGINT or SIGTERM (the process then ends normally rather than being killed).</summary>
    public static CancellationTokenSource StopOnSignals(out IDisposable registrations)
    {
        var stop = new CancellationTokenSource();
        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
        }
        var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
        var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        registrations = new Registrations(sigint, sigterm);
        return stop;
    }

    private sealed class Registrations(params IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
