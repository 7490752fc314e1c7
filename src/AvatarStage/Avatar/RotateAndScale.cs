using System.Numerics;
using AvatarStage.Engine.Input;

namespace AvatarStage.Avatar;

/// <summary>
/// One finger turns the avatar about the vertical axis; two fingers pinch its scale between 1 and 1.8. When first
/// enabled it also sets the rendering quality and frame rate.
/// </summary>
public sealed class RotateAndScale : Component
{
    /// <summary>Touch 0 as the last pinch step saw it.</summary>
    public Touch oldTouch1;

    /// <summary>Touch 1 as the last pinch step saw it.</summary>
    public Touch oldTouch2;

    private bool _configured;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_configured) return;
        _configured = true;
        var settings = Stage.Rendering.Settings;
        settings.AntiAliasing = 4;
        if (Stage.Application.SupportsTextureCopy)
        {
            settings.VSyncCount = 0;
            settings.TargetFrameRate = 30;
            Log.Info("111111111");
        }
        else
        {
            settings.AntiAliasing = 4;
            Log.Warning("设备可能不支持高级抗锯齿，已自动降级。");
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        int count = Input.TouchCount;
        if (count == 0) return;
        if (count == 1)
        {
            float dx = Input.GetTouch(0).DeltaPosition.X;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, dx * MathF.PI / 180f) * Transform.Rotation;
            return;
        }
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t1.Phase == TouchPhase.Began)
        {
            oldTouch1 = t0;
            oldTouch2 = t1;
            return;
        }
        float delta = (Vector2.Distance(t0.Position, t1.Position) - Vector2.Distance(oldTouch1.Position, oldTouch2.Position)) / 200f;
        var scale = Transform.LocalScale + new Vector3(delta);
        if (scale.X >= 1 && scale.Y >= 1 && scale.Z >= 1 && scale.Z <= 1.8f) Transform.LocalScale = scale;
        oldTouch1 = t0;
        oldTouch2 = t1;
    }
}
