using System.Diagnostics;
using AvatarStage.Desktop.Demo;
using Raylib_cs;

namespace AvatarStage.Desktop.Tests.Demo;

/// <summary>The app's default run as a user sees it: the avatar speaking the lesson, the spoken word highlighted.</summary>
[Collection("window")] // the app's window takes its turn on the display, and its screenshot is read on the window's thread
public sealed class DemoWindowTests(WindowFixture window)
{
    [SkippableFact]
    public void The_default_run_shows_the_avatar_and_a_highlighted_word_of_the_lesson()
    {
        Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");
        string shot = Path.Combine(Path.GetTempPath(), $"avatarstage-demo-{Environment.ProcessId}.png");
        File.Delete(shot);
        // The start scene hands over in about 3 s, the lesson begins 1 s after the avatar appears and lasts 11.6 s;
        // 480 frames land inside it whether the main scene runs at 60 or at 30 frames a second.
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" --frames 480 --screenshot \"{shot}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var app = Process.Start(psi)!;
        var stderr = app.StandardError.ReadToEndAsync();
        string output = app.StandardOutput.ReadToEnd();
        Assert.True(app.WaitForExit(120_000), "the demo did not end");
        string said = output + stderr.Result;
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {said}");
        Assert.Contains("Demo: lesson of", said);

        var (jumper, highlight) = window.Run(() => Measure(shot));
        Assert.True(jumper > 2000, $"no avatar in the middle ({jumper} jumper pixels) in {shot}");
        Assert.True(highlight > 500, $"no highlighted word on the panel ({highlight} pixels) in {shot}");
    }

    private static unsafe (int Jumper, int Highlight) Measure(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            int W = image.Width, H = image.Height;
            Color At(int x, int y) => colors[y * W + x];
            // The avatar in the middle of the part the panel (460 pixels wide here) leaves free: its orange jumper below the face.
            int free = (W - 460) / 2;
            int jumper = Count(free - W / 10, H * 50 / 100, free + W / 10, H * 68 / 100, c => c.R > 200 && c.G is > 100 and < 170 && c.B < 90);
            // The panel on the right: a word behind the highlight colour.
            var h = DemoPanel.Highlight;
            int highlight = Count(W * 60 / 100, 0, W, H * 60 / 100, c =>
                Math.Abs(c.R - h.R * 255) < 12 && Math.Abs(c.G - h.G * 255) < 12 && Math.Abs(c.B - h.B * 255) < 12);
            Raylib.UnloadImageColors(colors);
            return (jumper, highlight);

            int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (match(At(x, y))) n++;
                }
                return n;
            }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
