using System.Globalization;
using System.Numerics;

namespace AvatarStage.Input;

/// <summary>The steering rules of the input router as pure functions: angle folding, dead zone, smoothing.</summary>
public static class Steering
{
    /// <summary>
    /// One critically damped smoothing step towards <paramref name="target"/> with no speed limit; never overshoots
    /// (an overshoot lands on the target with the velocity cleared).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The vector step's x: the same float operations, so the two overloads cannot drift apart.
        var v = new Vector2(velocity, 0);
        float result = Spring(new Vector2(current, 0), new Vector2(target, 0), ref v, smoothTime, deltaTime).X;
        velocity = v.X;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    /// <summary>The same step on a 2-D vector.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        var result = Spring(current, target, ref velocity, smoothTime, deltaTime);
        if (Vector2.Dot(target - current, result - target) > 0)
        {
            result = target;
            velocity = Vector2.Zero;
        }
        return result;
    }

    // One step of the critically damped spring, its decay 1 / (a cubic close to e^x); overshoot is the callers' to judge.
    private static Vector2 Spring(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - target;
        var temp = (velocity + omega * d) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        return target + (d + temp) * k;
    }

    /// <summary>An angle in degrees brought into 0–360.</summary>
    public static float FoldAngle(float angle) => Math.Clamp(angle - MathF.Floor(angle / 360f) * 360f, 0f, 360f);

    /// <summary>
    /// The target direction of a steering message (x right, y straight ahead), with the padding clamped to 0.5–1
    /// and the folded angle. Inside the dead zone a short vector fades to nothing at the zone's edge; exactly 0°
    /// is full straight ahead.
    /// </summary>
    public static (Vector2 Direction, float Padding, float Angle) Target(float angle, float padding, float deadZoneMin, float deadZoneMax)
    {
        float p = Math.Clamp(padding, 0.5f, 1f);
        float a = FoldAngle(angle);
        float dist = MathF.Min(a, 360f - a);
        float t = Math.Clamp((p - 0.5f) * 2f, 0f, 1f);
        float deadZone = deadZoneMax + (deadZoneMin - deadZoneMax) * t;
        float rad = a * MathF.PI / 180f;
        var unit = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        Vector2 direction;
        if (a != 0 && dist < deadZone) direction = unit * 0.1f * (1f - dist / deadZone);
        else direction = unit.Length() > 1e-5f ? unit : Vector2.Zero;
        return (direction, p, a);
    }

    /// <summary>
    /// Reads a decimal number written as text with the invariant culture; refuses anything non-finite, so one bad
    /// message cannot poison the smoothing state of a router that lives as long as the app.
    /// </summary>
    public static bool TryParseFinite(string? text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        value = 0;
        return false;
    }
}
