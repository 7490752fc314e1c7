using System.Globalization;
using System.Numerics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Diagnostics;

/// <summary>
/// Frame time and frame rate as one line of black text; asks for 500 frames a second, turns its own object a
/// degree a frame, and quits the application on Escape. Main thread.
/// </summary>
public sealed class NewBehaviourScript : Component
{
    /// <summary>Where the line is asked to sit; it is kept on screen, as smaller screens would hide it.</summary>
    public static readonly Vector2 TextCorner = new(1000, 1000);

    /// <summary>Seconds between refreshes of the text.</summary>
    public float updateInterval = 0.5f;

    private float _deltaTime, _fps, _msec;
    private GuiStyle? _style;
    private string _text = "";

    /// <summary>The text shown, as of the last refresh.</summary>
    public string Text => _text;

    /// <inheritdoc />
    protected override void Start()
    {
        _style = new GuiStyle { Alignment = TextAnchor.UpperLeft, TextColor = Color.Black, FontSize = Math.Max(1, (int)(Gui.ScreenHeight * 0.02f)) };
        Clock.TargetFrameRate = 500;
        StartTask(Refresh());
    }

    /// <inheritdoc />
    protected override void Update()
    {
        _deltaTime = FrameTimeSmoother.Step(_deltaTime, Clock.UnscaledDeltaTime);
        Transform.Rotate(Vector3.UnitY, -1f);
        if (Input.GetKeyDown(Key.Escape)) Stage.Application.Quit();
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight * 0.02f;
        // The line is short: 12 em keeps it whole at the right edge.
        float x = Math.Min(TextCorner.X, Math.Max(0, w - 12f * (_style?.FontSize ?? 14))), y = Math.Min(TextCorner.Y, Gui.ScreenHeight - h * 1.5f);
        Gui.Label(new Rect(x, y, w, h * 1.5f), _text, _style);
    }

    private IEnumerator<Wait> Refresh()
    {
        while (true)
        {
            yield return Wait.RealSeconds(updateInterval);
            _msec = _deltaTime * 1000f;
            _fps = FrameTimeSmoother.Fps(_deltaTime);
            _text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", _msec, _fps);
        }
    }
}
