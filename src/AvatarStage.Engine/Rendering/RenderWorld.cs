using System.Numerics;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Rendering;

/// <summary>
/// What the renderer draws: the enabled mesh renderers and cameras, the light, the quality settings and the
/// splash. Kept as flat lists so a frame walks them without allocating. Main thread.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    internal RenderWorld(Clock clock)
    {
        Settings = new RenderSettings(clock);
    }

    /// <summary>Quality and frame-rate settings.</summary>
    public RenderSettings Settings { get; }

    /// <summary>The start-up splash screen.</summary>
    public Splash Splash { get; } = new();

    /// <summary>Enabled mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Direction the main light shines in (towards the scene), world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    /// <summary>Colour of the main light.</summary>
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Light that reaches every surface.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>The enabled camera of highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.RenderIndex >= 0) return;
        r.RenderIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RenderIndex;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RenderIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RenderIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
}

/// <summary>
/// Quality and frame-rate settings the host applies to its window: multisample anti-aliasing, vertical sync and
/// the target frame rate (the clock's). Main thread.
/// </summary>
public sealed class RenderSettings
{
    private readonly Clock _clock;
    private int _antiAliasing;
    private int _vSyncCount = 1;

    internal RenderSettings(Clock clock) => _clock = clock;

    /// <summary>Multisample count: 0 (off), 2, 4 or 8; other values round down to the nearest of those.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    /// <summary>Vertical blanks per frame: 0 turns vsync off (the target frame rate rules), 1 or more syncs.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>The clock's target frame rate; −1 leaves it to the host.</summary>
    public int TargetFrameRate
    {
        get => _clock.TargetFrameRate;
        set => _clock.TargetFrameRate = value;
    }

    /// <summary>Changes whenever a setting the window applies changes, so the host re-applies only then.</summary>
    public int Version => HashCode.Combine(_antiAliasing, _vSyncCount, _clock.TargetFrameRate);
}

/// <summary>The start-up splash screen: shown until stopped. The stop may come from any thread.</summary>
public sealed class Splash
{
    private volatile bool _stopped;

    /// <summary>Whether the splash is still showing.</summary>
    public bool IsShowing => !_stopped;

    /// <summary>Stops the splash at once (no fade). Any thread.</summary>
    public void Stop() => _stopped = true;
}
