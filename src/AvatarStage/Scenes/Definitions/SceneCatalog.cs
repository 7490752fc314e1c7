namespace AvatarStage.Scenes.Definitions;

/// <summary>The build list: every scene the app can load, in build order.</summary>
public static class SceneCatalog
{
    /// <summary>Adds the built-in scenes to the stage's registry (once; later calls add nothing).</summary>
    public static void Register(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.Registry.IndexOf(MainScene.Name) >= 0) return;
        stage.Registry.Add(MainScene.Definition);
    }
}
