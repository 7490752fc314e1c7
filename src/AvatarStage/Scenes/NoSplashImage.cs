namespace AvatarStage.Scenes;

/// <summary>The start-up hook: stops the splash screen at once, before the first scene.</summary>
public static class NoSplashImage
{
    /// <summary>
    /// Stops the splash on the calling (main) thread: from a pool thread the stop would race the first frames.
    /// </summary>
    public static void Run(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        stage.Rendering.Splash.Stop();
    }
}
