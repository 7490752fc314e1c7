namespace AvatarStage.Scenes;

/// <summary>Sets the application's target frame rate when first enabled.</summary>
public sealed class FrameRateSetter : Component
{
    /// <summary>Frames per second.</summary>
    public int targetFrameRate = 60;

    private bool _done;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        Stage.Rendering.Settings.TargetFrameRate = targetFrameRate;
    }
}
