using System.Numerics;

namespace AvatarStage.Input;

/// <summary>
/// The router's steering state: the target of the last steering message and the smoothed direction and padding
/// that follow it while the signal is fresh and decay to nothing once it is stale. Pure; the router steps it once a
/// frame with its settings.
/// </summary>
public sealed class SteeringFilter
{
    private Vector2 _targetDirection, _directionVelocity;
    private float _targetPadding, _paddingVelocity;

    /// <summary>Smoothed direction: x to the right, y straight ahead.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>Smoothed padding.</summary>
    public float Padding { get; private set; }

    /// <summary>Takes a steering message's values as the new target; returns the clamped padding and folded angle.</summary>
    public (float Padding, float Angle) Aim(float angle, float padding, float deadZoneMin, float deadZoneMax)
    {
        var (direction, p, a) = Steering.Target(angle, padding, deadZoneMin, deadZoneMax);
        _targetDirection = direction;
        _targetPadding = p;
        return (p, a);
    }

    /// <summary>Follows the target while the signal is fresh; decays to zero over 0.1 s once it is stale.</summary>
    public void Step(bool fresh, float deltaTime, float directionSmoothTime, float zeroAngleSmoothTime, float paddingSmoothTime)
    {
        if (fresh)
        {
            var current = Direction;
            var n = current.Length() > 1e-5f ? Vector2.Normalize(current) : Vector2.Zero;
            float smooth = Vector2.Dot(n, Vector2.UnitY) > 0.9f ? zeroAngleSmoothTime : directionSmoothTime;
            Direction = Steering.SmoothDamp(current, _targetDirection, ref _directionVelocity, smooth, deltaTime);
            Padding = Steering.SmoothDamp(Padding, _targetPadding, ref _paddingVelocity, paddingSmoothTime, deltaTime);
        }
        else
        {
            Direction = Steering.SmoothDamp(Direction, Vector2.Zero, ref _directionVelocity, 0.1f, deltaTime);
            Padding = Steering.SmoothDamp(Padding, 0, ref _paddingVelocity, 0.1f, deltaTime);
        }
    }
}
