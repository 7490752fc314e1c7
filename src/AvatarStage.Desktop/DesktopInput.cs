using System.Numerics;
using AvatarStage.Engine.Input;
using Raylib_cs;
using Key = AvatarStage.Engine.Input.Key;

namespace AvatarStage.Desktop;

/// <summary>
/// Feeds raylib's keyboard, mouse and touch screen into the stage's input: keys one to one, the left mouse
/// button as finger 0, and a two-finger pinch while Left Ctrl is held: pressing puts fingers 0 and 1 together at
/// the press point, and dragging moves finger 0 with the mouse and finger 1 mirrored about the press point.
/// Positions are turned to bottom-left origin. A key or click pressed and let go between two frames still counts.
/// Main thread, once per frame before the frame runs.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>The key that turns a mouse drag into a pinch.</summary>
    public const KeyboardKey PinchModifier = KeyboardKey.LeftControl;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyLookup = KeyMap.ToDictionary(k => k.Raylib, k => k.Engine);
    private readonly bool[] _fingerDown = new bool[10];
    private bool _pinching;
    private Vector2 _pinchCentre;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        ]);
        return [.. map];
    }

    public void Feed(InputState input, int screenHeight)
    {
        // raylib's key state is what holds after the frame's events, so a key tapped between two frames reads as up;
        // its queue of presses still has it, and the press and release then reach the stage in that order.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyLookup.TryGetValue((KeyboardKey)k, out var pressed)) input.KeyDown(pressed);
        foreach (var (rl, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) input.KeyDown(key);
            else input.KeyUp(key);
        }
        int clicks = MouseButtonEvents.TakeLeftPresses();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        int touches = Raylib.GetTouchPointCount();
        if (touches > 1) // a real touch screen: report its fingers as they are
        {
            for (int i = 0; i < _fingerDown.Length; i++)
            {
                bool down = i < touches;
                if (down || _fingerDown[i])
                {
                    var p = down ? Raylib.GetTouchPosition(i) : Vector2.Zero;
                    input.SetPointer(i, Flip(p, screenHeight), down);
                }
                _fingerDown[i] = down;
            }
            return;
        }

        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.IsKeyDown(PinchModifier))
        {
            _pinching = true;
            _pinchCentre = mouse;
        }
        if (_pinching)
        {
            var mirrored = 2 * _pinchCentre - mouse;
            input.SetPointer(0, Flip(mouse, screenHeight), held);
            input.SetPointer(1, Flip(mirrored, screenHeight), held);
            _fingerDown[0] = _fingerDown[1] = held;
            if (!held) _pinching = false;
            return;
        }
        if (clicks > 0 && !held && !_fingerDown[0])
        {
            // Pressed and let go since the last frame: the stage still sees the finger go down, then up.
            input.SetPointer(0, Flip(mouse, screenHeight), true);
            input.SetPointer(0, Flip(mouse, screenHeight), false);
        }
        else if (held || _fingerDown[0]) input.SetPointer(0, Flip(mouse, screenHeight), held);
        _fingerDown[0] = held;
    }

    private static Vector2 Flip(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}
