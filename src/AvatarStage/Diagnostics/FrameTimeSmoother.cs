namespace AvatarStage.Diagnostics;

/// <summary>
/// The frame-rate overlays' smoothing: each frame the smoothed frame time moves a tenth of the way to the real
/// (unscaled) frame time, so one slow frame barely shows and a steady rate settles geometrically.
/// </summary>
public static class FrameTimeSmoother
{
    /// <summary>Share of the gap closed per frame.</summary>
    public const float Rate = 0.1f;

    /// <summary>The smoothed frame time after a frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public static float Step(float smoothed, float unscaledDelta) => smoothed + (unscaledDelta - smoothed) * Rate;

    /// <summary>Frames per second for a smoothed frame time; 0 before any frame was timed, rather than infinity.</summary>
    public static float Fps(float smoothed) => smoothed > 0f ? 1f / smoothed : 0f;
}
