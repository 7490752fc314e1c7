/*
 * Plays a synthetic voice through the avatar's audio source in the shared window and measures on
 * screenshots how far each spectrum bar rises. One shot is taken at rest and one while the clip
 * plays; the bars' world positions are projected to pixel columns, and the pixels that changed in
 * each column give that bar's height. Stage access goes through the fixture's Run, which queues
 * the work to the window's thread and blocks until it is done. The window is shared with other
 * tests, so the finally block stops the voice and removes whatever the test installed.
 */
using System.Numerics;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Scenes;
using AvatarStage.Spectrum;

namespace AvatarStage.Desktop.Tests;

/// <summary>What a person sees of the speech spectrum in the real window: bars before the avatar that rise with its voice.</summary>
[Collection("window")]
public sealed class SpectrumWindowTests(WindowFixture window)
{
    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    /// <summary>
    /// Runs all n frames as a single job, so no other queued work can fall between them.
    /// </summary>
    private void Frames(int n) => window.Run(() => { for (int i = 0; i < n; i++) window.Host.RunFrame(); return 0; });

    /// <summary>A voiced sound: a 180 Hz fundamental with harmonics falling off.</summary>
    private static AudioClip Voice(int rate, double seconds)
    {
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            // Thirty harmonics reach from 180 Hz to 5400 Hz with amplitude 0.4/h, so energy is
            // spread over many bands but falls towards the high ones, which is what makes the bars
            // uneven.
            for (int h = 1; h <= 30; h++) v += 0.4 / h * Math.Sin(2 * Math.PI * 180 * h * t);
            samples[i] = (float)v;
        }
        return AudioClip.FromInterleaved("voice", samples, 1, rate);
    }

    /// <summary>Where a world point lands on the screen through the main camera.</summary>
    private static Vector2 ToScreen(Camera camera, Vector3 p, int width, int height)
    {
        var view = Matrix4x4.CreateLookAt(camera.EyePosition, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180, (float)width / height, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(p, 1), view * projection);
        // Dividing by W gives -1 to 1 on each axis. Y is flipped because screen rows count
        // downwards: 1 lands on row 0 and -1 on row height, while X = 0 lands on width / 2.
        return new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
    }

    [SkippableFact]
    public void The_bars_stand_before_the_avatar_and_rise_unevenly_while_a_clip_plays()
    {
        RequireWindow();
        // Other tests on this window leave the time scale at 0, which would hold the clock still
        // here.
        window.Run(() => window.Host.Stage.Clock.TimeScale = 1);
        var avatar = window.Run(() => window.Host.Stage.Find("Avatar")!);
        var voice = window.Run(() => avatar.GetComponent<AudioSource>()!);
        // Stays null when the scene already has a spectrum, so the cleanup destroys only what this
        // test added.
        SpectrumParts? installed = null;
        try
        {
            // The scene's own spectrum when it has one; else one of the test's, taken away again afterwards.
            var parts = window.Run(() => avatar.GetComponent<SpeechSpectrumDriver>() is { analyser: { } a } d
                ? new SpectrumParts(a.SceneObject, a, d)
                : installed = SpectrumDisplay.Install(avatar, voice));
            Frames(2);
            var rest = window.Shot("spectrum-rest");
            window.Run(() => { voice.Clip = Voice(voice.SampleRate, 4); voice.Play(); return 0; });
            Frames(30);
            var speaking = window.Shot("spectrum-speaking");

            // Pixel height of each bar: the pixels of its column, between the floor and the tallest bar's top, that the voice changed.
            var columns = window.Run(() =>
            {
                var camera = window.Host.Stage.Rendering.MainCamera!;
                var holder = parts.Holder.Transform;
                var floor = ToScreen(camera, holder.Position, rest.Width, rest.Height);
                // The tallest a bar can get: the analyser's maximum height in the holder's own
                // units, scaled to world units.
                var top = ToScreen(camera, holder.Position + new Vector3(0, SpectrumDisplay.HolderScale.Y * parts.Analyser.maxSpectrumHeight, 0), rest.Width, rest.Height);
                var xs = parts.Analyser.spectrumBars!.Select(b => (int)MathF.Round(ToScreen(camera, b.Transform.Position, rest.Width, rest.Height).X)).ToArray();
                return (Floor: (int)floor.Y, Top: (int)top.Y, Xs: xs);
            });
            Assert.InRange(columns.Floor, columns.Top + 40, rest.Height - 1); // on screen, and tall enough to read
            var heights = columns.Xs.Select(x =>
            {
                int n = 0;
                // The scan reaches a few pixels past both ends to allow for rounding, and is
                // clamped so that it never reads a row outside the image.
                for (int y = Math.Max(columns.Top - 4, 0); y <= Math.Min(columns.Floor + 2, rest.Height - 1); y++)
                {
                    Raylib_cs.Color a = rest.At(x, y), b = speaking.At(x, y);
                    // The three channel differences are summed, so a change of 14 in each (42)
                    // counts and one of 13 (39) does not.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) n++;
                }
                return n;
            }).ToArray();
            string seen = $"bar heights in pixels {string.Join(" ", heights)} ({speaking.Path})";
            var standing = heights.Where(h => h >= 4).ToArray();
            // Checked before Max and Min, which throw on an empty array. As bars under 4 pixels
            // are dropped, the next check needs a tallest bar of at least 12.
            Assert.True(standing.Length >= 10, seen);
            Assert.True(standing.Max() >= 3 * standing.Min(), seen);
        }
        finally
        {
            window.Run(() =>
            {
                voice.Stop();
                voice.Clip = null;
                if (installed is not null)
                {
                    window.Host.Stage.Destroy(installed.Holder);
                    window.Host.Stage.Destroy(installed.Driver);
                }
                return 0;
            });
            Frames(2);
        }
    }
}
