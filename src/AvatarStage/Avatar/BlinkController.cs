using AvatarStage.Engine.LipSync;

namespace AvatarStage.Avatar;

/// <summary>Makes the avatar blink every <see cref="blinkInterval"/> seconds by animating its two eyelid shapes (0–100, 100 closed).</summary>
public sealed class BlinkController : Component
{
    /// <summary>The face mesh.</summary>
    public FaceMesh? skinnedMeshRenderer;

    /// <summary>Blend-shape index of the first eyelid; the second eye's shape is always index 1.</summary>
    public int blinkBlendIndex;

    /// <summary>Resting weight of both shapes (eyes open).</summary>
    public float blinkWeight;

    /// <summary>Length of each half of a blink, seconds.</summary>
    public float blinkDuration = 0.2f;

    /// <summary>Time between the starts of two blinks, seconds.</summary>
    public float blinkInterval = 3f;

    /// <summary>Time since the last blink started, seconds.</summary>
    public float blinkTimer;

    /// <inheritdoc />
    protected override void OnEnable() => SetBoth(blinkWeight);

    /// <inheritdoc />
    protected override void Update()
    {
        blinkTimer += Clock.DeltaTime;
        if (blinkTimer < blinkInterval) return;
        StartTask(Blink());
        blinkTimer = 0;
    }

    private IEnumerator<Wait> Blink()
    {
        for (float t = 0; t < blinkDuration; t += Clock.DeltaTime)
        {
            SetBoth(blinkWeight + Math.Clamp(t / blinkDuration, 0, 1) * (100 - blinkWeight));
            yield return Wait.NextFrame;
        }
        for (float t = 0; t < blinkDuration; t += Clock.DeltaTime)
        {
            SetBoth(100 + Math.Clamp(t / blinkDuration, 0, 1) * (blinkWeight - 100));
            yield return Wait.NextFrame;
        }
        SetBoth(blinkWeight);
    }

    private void SetBoth(float weight)
    {
        if (skinnedMeshRenderer is null) return;
        skinnedMeshRenderer.SetBlendShapeWeight(blinkBlendIndex, weight);
        skinnedMeshRenderer.SetBlendShapeWeight(1, weight);
    }
}
