using System.Globalization;
using AvatarStage.Engine.Input;

namespace AvatarStage.Input;

/// <summary>
/// The keyboard standing in for the host device: each frame it turns held and pressed keys into the router's three
/// device inputs, in the order the device would send them, within the same frame. Main thread.
/// </summary>
internal sealed class KeyboardStandIn
{
    // Examined in this order: the first held key wins, so W and D together steer straight ahead.
    private static readonly (Key Key, float Angle)[] DirectionAngles =
    [
        (Key.W, 0), (Key.S, 180), (Key.A, 270), (Key.D, 90),
        (Key.Keypad8, 0), (Key.Keypad2, 180), (Key.Keypad4, 270), (Key.Keypad6, 90),
    ];

    private static readonly (Key Key, string Code)[] CommandKeys =
    [
        (Key.Escape, "122"), (Key.Backspace, "123"), (Key.Enter, "125"), (Key.Space, "126"), (Key.Left, "127"), (Key.Right, "128"),
    ];

    private static readonly (Key Key, string Tab)[] TabKeys = [(Key.Alpha0, "0"), (Key.Alpha1, "1"), (Key.Alpha2, "2"), (Key.Alpha3, "3")];

    private float _currentAngle, _targetAngle, _currentPadding, _targetPadding;
    private float _angleVelocity, _paddingVelocity;

    /// <summary>One frame of the stand-in, with the router's simulation settings.</summary>
    public void Step(ResourceLoader router, InputState input, float deltaTime)
    {
        _targetAngle = _currentAngle;
        _targetPadding = 0;
        float angleSmooth = router.defaultSimulateAngleSmoothTime;
        bool active = false;
        foreach (var (key, angle) in DirectionAngles)
        {
            if (!input.GetKey(key)) continue;
            _targetAngle = angle;
            _targetPadding = router.simulateMaxPadding;
            if (angle == 0) angleSmooth = router.zeroSimulateAngleSmoothTime;
            active = true;
            break;
        }
        if (!active && input.GetKey(Key.Keypad5))
        {
            _targetPadding = router.simulateMinPadding;
            active = true;
        }

        foreach (var (key, code) in CommandKeys)
        {
            if (input.GetKeyDown(key)) router.ReceiveOtherButton(code);
        }
        foreach (var (key, tab) in TabKeys)
        {
            if (input.GetKeyDown(key)) router.ReceiveTopTab(tab);
        }

        float delta = Steering.FoldAngle(_targetAngle - _currentAngle);
        if (delta > 180) delta -= 360; // the shorter way round
        _currentAngle = Steering.SmoothDamp(_currentAngle, _currentAngle + delta, ref _angleVelocity, angleSmooth, deltaTime);
        _currentPadding = Steering.SmoothDamp(_currentPadding, _targetPadding, ref _paddingVelocity, router.simulatePaddingSmoothTime, deltaTime);
        _currentAngle = Steering.FoldAngle(_currentAngle);

        // No key held, no message: the steering goes stale as it would with the device let go.
        if (active) router.ReceiveSteering(SteeringMessage.Of(_currentAngle, _currentPadding));
    }
}

/// <summary>
/// A steering message as the device writes it (angle with one decimal, padding with two), held as its values so
/// that the router needs no JSON written and read back again each frame.
/// </summary>
public readonly record struct SteeringMessage(float Angle, float Padding)
{
    /// <summary>The message for these values: each rounded as its text in the message rounds it.</summary>
    public static SteeringMessage Of(float angle, float padding) => new(AsWritten(angle, 1), AsWritten(padding, 2));

    /// <summary>The message's JSON text, as the device sends it.</summary>
    public string ToJson() => string.Format(CultureInfo.InvariantCulture, "{{\"angle\":\"{0:F1}\",\"padding\":\"{1:F2}\"}}", Angle, Padding);

    // A float times 10 or 100 is exact in a double, so this rounds half to even on the exact value as the "F1"/"F2"
    // text does, and the cast then gives the float that reading the text back would give.
    private static float AsWritten(float value, int decimals) => (float)Math.Round(value, decimals, MidpointRounding.ToEven);
}
