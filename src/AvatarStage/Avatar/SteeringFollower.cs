using System.Numerics;
using AvatarStage.Input;

namespace AvatarStage.Avatar;

/// <summary>
/// Walks the avatar with the device's steering wheel: it turns to face the steering direction and steps that way
/// at the router's speed, within a small circle around where it started, so it never leaves the lesson's stage.
/// </summary>
public sealed class SteeringFollower : Component
{
    /// <summary>Metres per second at the router's speed 1.</summary>
    public float metresPerSpeed = 0.15f;

    /// <summary>How far from its start the avatar may walk, metres.</summary>
    public float radius = 1.2f;

    /// <summary>Degrees per second the avatar turns at most.</summary>
    public float turnSpeed = 360f;

    private Vector3 _home;
    private Quaternion _homeRotation;

    /// <inheritdoc />
    protected override void Start()
    {
        _home = Transform.Position;
        _homeRotation = Transform.Rotation;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (ResourceLoader.Instance(Stage) is not { } router) return;
        var steer = router.SteeringMoveDirection;
        if (steer.LengthSquared() < 1e-4f || router.CurrentSpeed < 1e-3f) return;
        // The wheel's "straight ahead" is away from the viewer: -Z in the scene; its right is +X.
        var heading = new Vector3(steer.X, 0, -steer.Y);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)) * _homeRotation;
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Transform.Rotation, target)), 0, 1)) * 180 / MathF.PI;
        float t = angle < 1e-3f ? 1 : Math.Min(1, turnSpeed * Clock.DeltaTime / angle);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, t);
        var next = Transform.Position + heading * router.CurrentSpeed * metresPerSpeed * Clock.DeltaTime;
        var offset = next - _home;
        offset.Y = 0;
        if (offset.Length() > radius) next = _home + Vector3.Normalize(offset) * radius + new Vector3(0, next.Y - _home.Y, 0);
        Transform.Position = next;
    }
}
