namespace AvatarStage.Scenes.Definitions;

/// <summary>The build list: every scene the app can load, in build order.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the app opens on: the start scene hands over to "MainScene" behind the progress loader.</summary>
    public const string StartSceneName = StartScene.Name;

    /// <summary>
    /// Adds the built-in scenes to the stage's registry and the start-up hook that stops the splash (once; later
    /// calls add nothing). With <paramref name="console"/>, "MainScene" also carries the playback test console and
    /// the trial players (<see cref="PlaybackConsole"/>).
    /// </summary>
    public static void Register(Stage stage, PlaybackConsoleOptions? console = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.Registry.IndexOf(MainScene.Name) >= 0) return;
        if (!stage.Application.HasStarted) stage.Application.AddStartupHook(NoSplashImage.Run);
        stage.Registry.Add(StartScene.Definition);
        stage.Registry.Add(console is null ? MainScene.Definition
            : new SceneDefinition(MainScene.Name, scene => PlaybackConsole.Install(scene, MainScene.Build(scene), console.ContentUrl)));
        foreach (var definition in MenuScenes.Definitions) stage.Registry.Add(definition);
        stage.Registry.Add(LipSyncProfileScene.Definition);
    }
}

/// <summary>The playback console's settings: the content server its test request's segments are under (none: as written).</summary>
public sealed record PlaybackConsoleOptions(string? ContentUrl);
