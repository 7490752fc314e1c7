using System.Globalization;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Diagnostics;

/// <summary>
/// Frame rate, frame time and four memory figures on a dark translucent panel at the top left, refreshed twice a
/// second. It lifts any cap on the frame rate, so what it shows is what the machine can do. Main thread.
/// </summary>
public sealed class PerformanceMonitor : Component
{
    private const float Megabyte = 1024f * 1024f;
    private const int TextLines = 7;

    /// <summary>Seconds between refreshes of the text.</summary>
    public float updateInterval = 0.5f;

    /// <summary>
    /// The screen corner the panel sits in, 10 pixels in: the top left unless a scene has something of its own there
    /// (<see cref="TextAnchor.UpperRight"/> takes the top right).
    /// </summary>
    public TextAnchor corner = TextAnchor.UpperLeft;

    private float _deltaTime, _fps, _msec;
    private float _totalMemory, _systemMemory, _monoMemory, _gfxMemory;
    private GuiStyle? _style;
    private string _text = "";
    private Rect _displayRect;
    private readonly Color _background = new(0f, 0f, 0f, 0.7f);

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => _deltaTime;

    /// <summary>The text shown, as of the last refresh.</summary>
    public string Text => _text;

    /// <inheritdoc />
    protected override void Start()
    {
        int h = Gui.ScreenHeight, w = Gui.ScreenWidth;
        _style = new GuiStyle
        {
            Alignment = TextAnchor.UpperLeft,
            TextColor = Color.White,
            FontSize = Math.Max(1, (int)(h * 0.02f)),
            Padding = new RectOffset(5, 5, 2, 2),
        };
        // 15 % of the height leaves the last of the seven lines below the panel on a short screen.
        float needed = TextLines * _style.FontSize * 1.25f + _style.Padding.Top + _style.Padding.Bottom;
        float width = w * 0.25f;
        _displayRect = new Rect(corner == TextAnchor.UpperRight ? w - 10 - width : 10, 10, width, Math.Max(h * 0.15f, needed));
        Clock.TargetFrameRate = -1;
        StartTask(Refresh());
    }

    /// <inheritdoc />
    protected override void Update() => _deltaTime = FrameTimeSmoother.Step(_deltaTime, Clock.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void OnGUI()
    {
        Gui.DrawRect(_displayRect, _background);
        Gui.Label(_displayRect, _text, _style);
    }

    private IEnumerator<Wait> Refresh()
    {
        while (true)
        {
            // Real seconds: a paused game (time scale 0) must not freeze the figures that say how it runs.
            yield return Wait.RealSeconds(updateInterval);
            _fps = FrameTimeSmoother.Fps(_deltaTime);
            _msec = _deltaTime * 1000f;
            var m = Stage.Device.ReadMemory();
            _totalMemory = m.WorkingSetBytes / Megabyte;
            _systemMemory = m.ManagedHeapTotalBytes / Megabyte;
            _monoMemory = m.ManagedHeapBytes / Megabyte;
            _gfxMemory = m.GraphicsMemoryBytes / Megabyte;
            _text = string.Format(CultureInfo.InvariantCulture,
                "FPS: {0:0.}\nFrame: {1:0.0} ms\n\nTotal Memory: {2:0.0} MB\nSystem Memory: {3:0.0} MB\nMono Heap: {4:0.0} MB\nGPU Memory: {5:0.0} MB",
                _fps, _msec, _totalMemory, _systemMemory, _monoMemory, _gfxMemory);
        }
    }
}
