using System.Numerics;

namespace AvatarStage.Engine.Input;

/// <summary>Keyboard keys the engine knows.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>Numeric keypad digits, apart from the digit row: a keyboard stands in for a device's direction pad with them.</summary>
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away.</summary>
    Canceled,
}

/// <summary>One touch of this frame. Positions are in pixels, origin at the bottom left, as touch screens report them.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Keys and touches as the frame sees them. The host reports raw events at any time on the main thread
/// (<see cref="KeyDown"/>, <see cref="KeyUp"/>, <see cref="SetPointer"/>); each frame's start turns them into
/// held, pressed-this-frame and released-this-frame states and touch phases. A press and release inside one
/// frame still counts: a key as pressed (and released) in that frame, a finger as a touch that begins in that
/// frame and ends in the next.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _heldRaw = new bool[KeyCount];
    private readonly bool[] _downEvent = new bool[KeyCount];
    private readonly bool[] _upEvent = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    private readonly Dictionary<int, (Vector2 Position, bool Down)> _pointersRaw = [];
    private readonly Dictionary<int, Vector2> _lastPositions = [];
    private readonly HashSet<int> _liftAfterNextFrame = [];
    private float _scrollRaw;
    private readonly List<Touch> _touches = [];
    private readonly List<int> _scratch = [];

    /// <summary>The host reports a key going down.</summary>
    public void KeyDown(Key key)
    {
        int k = (int)key;
        if (!_heldRaw[k]) _downEvent[k] = true;
        _heldRaw[k] = true;
    }

    /// <summary>The host reports a key going up.</summary>
    public void KeyUp(Key key)
    {
        int k = (int)key;
        if (_heldRaw[k]) _upEvent[k] = true;
        _heldRaw[k] = false;
    }

    /// <summary>A key pressed and released before the next frame (a tap, for tests and key stand-ins).</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The host reports where a finger (or the mouse, as finger 0) is and whether it is down.</summary>
    public void SetPointer(int fingerId, Vector2 position, bool down)
    {
        // A finger put down and lifted before any frame saw it is still a tap: it is held down for one frame and
        // lifted in the next, so what waits for a press and then its release sees both.
        if (!down && _pointersRaw.TryGetValue(fingerId, out var raw) && raw.Down && !_lastPositions.ContainsKey(fingerId))
        {
            _liftAfterNextFrame.Add(fingerId);
            return;
        }
        _liftAfterNextFrame.Remove(fingerId);
        _pointersRaw[fingerId] = (position, down);
    }

    /// <summary>The host reports a turn of the scroll wheel: positive away from the user (scroll up), in notches.</summary>
    public void Scroll(float notches) => _scrollRaw += notches;

    /// <summary>Scroll-wheel notches turned since the last frame; positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => _released[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touches of this frame, in finger order.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The touch at an index of this frame.</summary>
    public Touch GetTouch(int index) => _touches[index];

    internal void BeginFrame()
    {
        bool any = false;
        for (int k = 0; k < KeyCount; k++)
        {
            _pressed[k] = _downEvent[k];
            _released[k] = _upEvent[k];
            _held[k] = _heldRaw[k] || _downEvent[k];
            any |= _downEvent[k];
            _downEvent[k] = false;
            _upEvent[k] = false;
        }
        AnyKeyDown = any;
        (ScrollDelta, _scrollRaw) = (_scrollRaw, 0);
        if (_pointersRaw.Count == 0 && _touches.Count == 0) return;
        UpdateTouches();
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        _scratch.Clear();
        foreach (var (id, (pos, down)) in _pointersRaw)
        {
            bool wasDown = _lastPositions.TryGetValue(id, out var last);
            if (down)
            {
                var phase = !wasDown ? TouchPhase.Began : pos != last ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches.Add(new Touch(id, pos, wasDown ? pos - last : Vector2.Zero, phase));
                _lastPositions[id] = pos;
            }
            else
            {
                if (wasDown) _touches.Add(new Touch(id, pos, pos - last, TouchPhase.Ended));
                _lastPositions.Remove(id);
                _scratch.Add(id);
            }
        }
        foreach (var id in _scratch) _pointersRaw.Remove(id);
        foreach (var id in _liftAfterNextFrame) _pointersRaw[id] = (_lastPositions[id], false);
        _liftAfterNextFrame.Clear();
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }
}
