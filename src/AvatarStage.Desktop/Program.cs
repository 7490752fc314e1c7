using System.CommandLine;
using System.Runtime.InteropServices;
using AvatarStage.Desktop;
using AvatarStage.Engine;
using AvatarStage.Scenes.Definitions;

var frames = new Option<int?>("--frames")
{
    Description = "Exit after this many frames.",
    CustomParser = r =>
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        r.AddError($"--frames needs a whole number of frames, not '{text}'");
        return null;
    },
};
var headless = new Option<bool>("--headless") { Description = "Run without a window, in virtual time (needs --frames)." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG (with --frames)." };
var bridge = new Option<int?>("--bridge") { Description = "Serve the host bridge on 127.0.0.1 (0 or no value: an ephemeral port) instead of the demo.", Arity = ArgumentArity.ZeroOrOne };
var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the start scene; with --bridge, \"MainScene\", which a host addresses at once)." };
var console = new Option<bool>("--console") { Description = "Put the playback test console and the trial players in \"MainScene\", on the demo's content server." };
var root = new RootCommand("AvatarStage: the avatar stage in a window.") { frames, headless, screenshot, scene, bridge, console };
// A bare --bridge reads as set even when it is not given, unless the result says it was explicit.
root.SetAction(parse =>
{
    int? port = parse.GetResult(bridge) is { Implicit: false } ? parse.GetValue(bridge) ?? 0 : null;
    string start = parse.GetValue(scene) ?? (port is null ? SceneCatalog.StartSceneName : MainScene.Name);
    return App.Run(parse.GetValue(frames), parse.GetValue(headless), parse.GetValue(screenshot), start, port, parse.GetValue(console));
});
var parsed = root.Parse(args);
// The library's own code for a parse error is 1, which the app keeps for failures; a usage error is 2.
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("Usage: see --help");
    return App.ExitUsage;
}
return parsed.Invoke();

/// <summary>What the command line runs.</summary>
internal static class App
{
    public const int ExitOk = 0, ExitUsage = 2, ExitNoDisplay = 3, ExitFailed = 1;

    public static int Run(int? frames, bool headless, string? screenshot, string sceneName, int? bridgePort = null, bool console = false)
    {
        if (bridgePort is < 0 or > System.Net.IPEndPoint.MaxPort) return Fail(ExitUsage, $"--bridge needs a port from 0 to {System.Net.IPEndPoint.MaxPort}, not {bridgePort}");
        // The console plays from the demo's content server, which an outside host's run leaves out.
        if (console && bridgePort is not null) return Fail(ExitUsage, "--console and --bridge cannot be combined: the console plays from the demo's content server, which --bridge leaves out");
        StartupWarmUp.StartJitProfile(headless ? bridgePort is null ? "headless" : "headless-bridge" : bridgePort is null ? "window" : "window-bridge");
        if (headless && bridgePort is int port) return RunHeadlessBridge(frames, port, sceneName);
        if (frames is < 0) return Fail(ExitUsage, "--frames must be zero or more");
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail(ExitUsage, "--screenshot needs a .png file name");
        if (headless) return RunHeadless(frames, screenshot, sceneName);

        if (DesktopHost.WhyNoWindow() is { } why) return Fail(ExitNoDisplay, $"Cannot open the window: {why}");
        // The demo's content server starts while the window opens rather than before it.
        var content = bridgePort is null ? AvatarStage.Desktop.Demo.DemoLesson.LoadAsync() : null;
        // With the bridge, standard output carries only its announce line; the log goes to standard error.
        using var host = new DesktopHost(bridgePort is null ? null : new DesktopOptions { LogEcho = Console.Error });
        // The bridge here and the demo once the window is open both install their host activity before the first
        // frame loads the scene: the tracker looks it up once, at start.
        using var server = bridgePort is int p ? StartBridge(host.Stage, p) : null;
        if (bridgePort is not null && server is null) return ExitFailed;
        void DropContent() => content?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Server.Dispose(); }, TaskScheduler.Default);
        // The console is pointed at the content server, so only with --console does the scene wait for it.
        var consoleOptions = console ? new PlaybackConsoleOptions(content?.GetAwaiter().GetResult().Server.BaseUrl.AbsoluteUri) : null;
        if (!Prepare(host.Stage, sceneName, consoleOptions))
        {
            DropContent();
            return ExitUsage;
        }
        using var quitOnSignal = QuitOnSignal(host.Stage);
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            DropContent();
            return Fail(ExitNoDisplay, $"Cannot open the window: {e.Message}");
        }
        using var demo = content is null ? null : AvatarStage.Desktop.Demo.DemoLesson.Install(host.Stage, content.GetAwaiter().GetResult());
        host.Run(frames, screenshot);
        return ExitOk;
    }

    private static int RunHeadlessBridge(int? frames, int port, string sceneName)
    {
        if (frames is not null) return Fail(ExitUsage, "--headless --bridge runs until SIGINT or SIGTERM: leave out --frames");
        var stop = AvatarStage.Desktop.Bridge.HeadlessBridgeRun.StopOnSignals(out var signals);
        using (signals)
        using (stop)
        {
            try { return AvatarStage.Desktop.Bridge.HeadlessBridgeRun.Run(port, null, Console.Out, stage => Prepare(stage, sceneName), stop.Token, Console.Error); }
            catch (IOException e) { return Fail(ExitFailed, $"Cannot serve the bridge on port {port}: {e.Message}"); }
        }
    }

    private static IDisposable? StartBridge(Stage stage, int port)
    {
        try { return AvatarStage.Desktop.Bridge.HostBridgeServer.Start(stage, port, null, Console.Out); }
        catch (IOException e)
        {
            Fail(ExitFailed, $"Cannot serve the bridge on port {port}: {e.Message}");
            return null;
        }
    }

    private static int RunHeadless(int? frames, string? screenshot, string sceneName)
    {
        if (frames is null) return Fail(ExitUsage, "--headless needs --frames N");
        if (screenshot is not null) return Fail(ExitUsage, "--screenshot needs the window: leave out --headless");
        using var host = new HeadlessHost(installActivity: false);
        host.AudioOut.Record = false; // a long run would otherwise keep every sample it mixed
        host.Stage.Log.Echo = Console.Out;
        // No host is the normal case here: an activity that drops its callbacks stands in, so the components do not
        // report a missing host as a fault, and the run says so once.
        var noHost = new NoHostActivity();
        host.Stage.HostPlayer.CurrentActivity = noHost;
        host.Stage.Log.Info("Headless: no host attached; host callbacks are counted and dropped (--headless --bridge serves one)");
        if (!Prepare(host.Stage, sceneName)) return ExitUsage;
        host.RunFrames(frames.Value);
        Console.WriteLine($"Ran {frames.Value} frames headless ({host.Stage.Clock.TimeAsDouble:0.###} s of engine time, {noHost.Dropped} host callbacks dropped)");
        if (host.Stage.Application.QuitRequested) Console.WriteLine($"Quit was asked for in frame {host.Stage.Application.QuitFrame}");
        return ExitOk;
    }

    /// <summary>Ctrl+C and a termination request end the window's loop after the frame, so the app closes cleanly.</summary>
    private static CompositeDisposable QuitOnSignal(Stage stage)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            stage.Application.Quit();
        }
        return new CompositeDisposable(PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit));
    }

    private sealed class NoHostActivity : AvatarStage.Engine.Host.IHostActivity
    {
        public int Dropped { get; private set; }

        public void Call(string method, params AvatarStage.Engine.Host.HostValue[] args) => Dropped++;
    }

    private sealed class CompositeDisposable(params IDisposable[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var p in parts) p.Dispose();
        }
    }

    /// <summary>Registers the built-in scenes and makes the named one the start scene; false (and a message) for an unknown name.</summary>
    public static bool Prepare(Stage stage, string sceneName, PlaybackConsoleOptions? console = null)
    {
        StartupWarmUp.Begin(stage.Log);
        SceneCatalog.Register(stage, console);
        if (stage.Registry.IndexOf(sceneName) < 0)
        {
            Console.Error.WriteLine($"Unknown scene '{sceneName}'; known: {string.Join(", ", stage.Registry.Scenes.Select(s => s.Name))}");
            return false;
        }
        stage.Application.StartScene = sceneName;
        return true;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
