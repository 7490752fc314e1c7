using AvatarStage.Diagnostics;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests;

/// <summary>The playback console as a person sees it in the real window when the app runs with --console.</summary>
[Collection("window")]
public sealed class PlaybackConsoleWindowTests(WindowFixture window)
{
    private const string SceneName = "MainScene with the console";

    private void Frames(int n) => window.Run(() => { for (int i = 0; i < n; i++) window.Host.RunFrame(); return 0; });

    private static int Changed(Frame a, Frame b, int x0, int y0, int x1, int y1) => DiagnosticsWindowTests.Changed(a, b, x0, y0, x1, y1);

    [SkippableFact]
    public void The_console_panel_takes_the_top_left_corner_with_its_title_and_four_buttons_and_the_greeting_moves_beside_it()
    {
        Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");
        var stage = window.Host.Stage;
        var plain = window.Shot("console-without");
        try
        {
            window.Run(() =>
            {
                // A content server nobody serves: the trial players' fetches fail at once and only log.
                if (stage.Registry.IndexOf(SceneName) < 0)
                    stage.Registry.Add(SceneName, scene => PlaybackConsole.Install(scene, MainScene.Build(scene), "http://127.0.0.1:9/"));
                stage.Scenes.Load(SceneName);
                return 0;
            });
            Frames(3);
            var shot = window.Shot("console");

            var texts = window.Run(() => stage.Gui.DrawList.Texts.ToList());
            Assert.Equal([RuntimeAudioClipPlayerTester.PanelTitle, "开始测试 (Space)", "暂停测试 (G)", "继续测试(J)", "清理缓存 (X)"],
                texts.SkipWhile(t => t != RuntimeAudioClipPlayerTester.PanelTitle).Take(5));
            var start = window.Run(() => stage.Gui.DrawList.FindText("开始测试")!.Value.Rect);
            Assert.True(start.X >= 10 && start.XMax <= 310 && start.Y >= 10 && start.YMax <= 210, $"the start button lies outside the panel: {start}");
            // The buttons are drawn in the corner; the greeting no longer starts there but right of the panel.
            Assert.True(Changed(plain, shot, 10, 10, 310, 200) > 10_000, $"no panel in the corner ({shot.Path})");
            Assert.True(Changed(plain, shot, 340, 20, 600, 68) > 1_000, $"the greeting did not move beside the panel ({shot.Path})");
        }
        finally
        {
            window.Run(() => { stage.Scenes.Load(MainScene.Name); return 0; });
            Frames(3);
        }
    }
}
