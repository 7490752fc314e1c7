using System.Globalization;
using System.Numerics;
using AvatarStage.Common;
using AvatarStage.Engine.Gui;

namespace AvatarStage.Input;

/// <summary>
/// A diagnostic overlay of the device controls: takes a bare steering angle, a tab index and a key text, keeps the
/// last of each as a readable line, shows the three lines in a box, and keeps a steering direction of its own.
/// One overlay lives for the life of the app. Main thread.
/// </summary>
public sealed class AndroidKeyReceiver : Singleton<AndroidKeyReceiver>
{
    /// <summary>Last steering line.</summary>
    public string steeringWheelInfo = "方向盘: 未收到数据";

    /// <summary>Last tab line.</summary>
    public string topTabInfo = "顶部标签: 未收到数据";

    /// <summary>Last button line.</summary>
    public string otherButtonInfo = "其他按钮: 未收到数据";

    /// <summary>The box and label style: font size 24, white, padding 10.</summary>
    public GuiStyle style = new();

    /// <summary>
    /// The scene whose screen the box belongs to: it is drawn only while that scene is the active one, so the overlay
    /// that outlives its scene (to keep hearing the device) does not cover the top left of the scenes after it.
    /// Null draws it in every scene.
    /// </summary>
    public string? shownInScene;

    private Vector2 _direction;

    /// <summary>The overlay's direction from the last steering angles (x right, y straight ahead) on the running stage.</summary>
    public static Vector2 SteeringMoveDirection => Live()?._direction ?? Vector2.Zero;

    /// <summary>Applies the single-instance rule, keeps the overlay across scene loads, and builds the style.</summary>
    protected override void Awake()
    {
        base.Awake();
        style = new GuiStyle { FontSize = 24, TextColor = new Engine.Rendering.Color(1, 1, 1, 1), Padding = RectOffset.All(10) };
    }

    /// <inheritdoc />
    protected override void OnSingletonInitialized() => Stage.DontDestroyOnLoad(SceneObject);

    // ---- static receivers: host messages, and the test buttons ----

    /// <summary>Host message: a steering angle in degrees. Ignored when it is not a number or no overlay lives.</summary>
    public static void ReceiveSteeringWheel(string angleStr)
    {
        if (Live() is { } overlay && float.TryParse(angleStr, NumberStyles.Float, CultureInfo.InvariantCulture, out float angle) && float.IsFinite(angle))
            overlay.OnSteeringWheelAngle(angle);
    }

    /// <summary>Host message: a tab index. Ignored when it is not an integer or no overlay lives.</summary>
    public static void ReceiveTopTab(string tabIndexStr)
    {
        if (Live() is { } overlay && int.TryParse(tabIndexStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            overlay.OnTopTab(index);
    }

    /// <summary>Host message: a key text. Ignored when no overlay lives.</summary>
    public static void ReceiveOtherButton(string key)
    {
        if (Live() is { } overlay) overlay.OnOtherButton(key);
    }

    private static AndroidKeyReceiver? Live() => Stage.Running is { } stage ? Instance(stage) : null;

    // ---- handlers ----

    /// <summary>Shows the angle and moves the direction a frame's share of the way towards it.</summary>
    public void OnSteeringWheelAngle(float angle)
    {
        string line = "方向盘: " + angle.ToString(CultureInfo.InvariantCulture) + "°";
        Log.Info(line);
        steeringWheelInfo = line;
        float rad = angle * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        d = d.Length() > 1e-5f ? Vector2.Normalize(d) : Vector2.Zero;
        _direction += (d - _direction) * Math.Clamp(Clock.DeltaTime * 10f, 0f, 1f);
    }

    /// <summary>Shows the tab by name and index.</summary>
    public void OnTopTab(int tabIndex)
    {
        string name = tabIndex switch { 0 => "活动", 1 => "习题", 2 => "手表", 3 => "背包", _ => "未知标签" };
        string line = string.Format(CultureInfo.InvariantCulture, "顶部标签: {0} (索引: {1})", name, tabIndex);
        Log.Info(line);
        topTabInfo = line;
    }

    /// <summary>Shows the key text.</summary>
    public void OnOtherButton(string key)
    {
        string line = "其他按钮: " + key;
        Log.Info(line);
        otherButtonInfo = line;
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (shownInScene is not null && Stage.Scenes.ActiveScene.Name != shownInScene) return;
        Gui.Box(new Rect(20, 20, 400, 150), "接收到的按键信息", style);
        Gui.Label(new Rect(40, 60, 380, 30), steeringWheelInfo, style);
        Gui.Label(new Rect(40, 90, 380, 30), topTabInfo, style);
        Gui.Label(new Rect(40, 120, 380, 30), otherButtonInfo, style);
    }
}
