using System.Numerics;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the object's forward axis (−Z rotated).
/// The enabled camera with the highest depth draws the scene. Main thread.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Colour the frame is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Among several enabled cameras, the highest depth is the one that draws.</summary>
    public float Depth { get; set; }

    /// <summary>World position of the eye.</summary>
    public Vector3 EyePosition => Transform.Position;

    /// <summary>World point one unit ahead of the eye.</summary>
    public Vector3 Target => EyePosition + Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);

    /// <summary>World up of the camera.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);

    /// <summary>Turns the camera to face a world point, keeping world up.</summary>
    public void LookAt(Vector3 point)
    {
        var view = Matrix4x4.CreateLookAt(EyePosition, point, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Stage.Rendering.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Stage.Rendering.Remove(this);
}
