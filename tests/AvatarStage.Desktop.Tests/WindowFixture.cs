using System.Collections.Concurrent;
using AvatarStage.Scenes.Definitions;
using Raylib_cs;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// One hidden window for the whole test run (raylib has one per process), driven from one thread because
/// the GL context belongs to the thread that made it. Tests hand it work with <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;

    public WindowFixture()
    {
        WhyNoWindow = Display.WhyNoWindow;
        if (WhyNoWindow is not null) return;
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        _thread.Start();
        Run(() =>
        {
            // Shown, not hidden: an unmapped window now and then came up with a GL context whose functions did not load,
            // and raylib crashed the test host inside InitWindow. On Xvfb nobody sees it either way.
            Host = new DesktopHost(new DesktopOptions { UseAudioDevice = false, SplashFrames = 0, LogEcho = TextWriter.Null });
            SceneCatalog.Register(Host.Stage);
            Host.Stage.Scenes.Load(MainScene.Name);
            Host.Open();
            Host.RunFrame(); // the load activates at the end of the first frame
            return 0;
        });
    }

    /// <summary>Null when a window could open; else why the window tests are skipped.</summary>
    public string? WhyNoWindow { get; }

    public DesktopHost Host { get; private set; } = null!;

    public string Dir { get; } = Directory.CreateTempSubdirectory("avatarstage-shots-").FullName;

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Renders one frame, saves it and returns its pixels (RGBA, row by row from the top).</summary>
    public unsafe Frame Shot(string name)
    {
        string path = Path.Combine(Dir, name + ".png");
        return Run(() =>
        {
            Host.RequestScreenshot(path);
            Host.RunFrame();
            var image = Raylib.LoadImage(path);
            try
            {
                var colors = Raylib.LoadImageColors(image);
                var pixels = new Color[image.Width * image.Height];
                new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
                Raylib.UnloadImageColors(colors);
                return new Frame(image.Width, image.Height, pixels, path);
            }
            finally { Raylib.UnloadImage(image); }
        });
    }

    public void Dispose()
    {
        if (WhyNoWindow is not null) return;
        Run(() => { Host.Dispose(); return 0; });
        _work.CompleteAdding();
    }
}

public sealed record Frame(int Width, int Height, Color[] Pixels, string Path)
{
    public Color At(int x, int y) => Pixels[y * Width + x];

    public int DistinctColours() => Pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();

    /// <summary>Pixels in a region that differ from a colour by more than a tolerance per channel.</summary>
    public int CountUnlike(Color colour, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = At(x, y);
            if (Math.Abs(c.R - colour.R) > tolerance || Math.Abs(c.G - colour.G) > tolerance || Math.Abs(c.B - colour.B) > tolerance) n++;
        }
        return n;
    }

    /// <summary>The bounding box of the pixels that differ from another frame, and how many.</summary>
    public (int Count, int X0, int Y0, int X1, int Y1) Diff(Frame other, int tolerance = 16)
    {
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            Color a = At(x, y), b = other.At(x, y);
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance) continue;
            n++;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        return (n, x0, y0, x1, y1);
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
