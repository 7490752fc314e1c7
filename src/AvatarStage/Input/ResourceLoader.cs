using System.Globalization;
using System.Numerics;
using AvatarStage.Common;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Json;
using AvatarStage.Engine.Rendering;
using AvatarStage.HostBridge;

namespace AvatarStage.Input;

/// <summary>
/// The input router: receives the host device's steering wheel, tabs and command buttons, keeps the current tab,
/// dispatches the commands, switches scenes on two commands and sends Escape to the host as a back request. The
/// steering maths is <see cref="SteeringFilter"/>'s, the keyboard stand-in <see cref="KeyboardStandIn"/>'s and the
/// scene-ready notice <see cref="ReadyNotifier"/>'s. One instance for the life of the app. Main thread.
/// </summary>
public sealed class ResourceLoader : Singleton<ResourceLoader>
{
    private const string NothingYet = "尚未收到";

    /// <summary>Length of the simulated resource loading before the host is told a scene is ready, seconds.</summary>
    public float loadSimulationTime;
    /// <summary>Whether info lines also go to the log.</summary>
    public bool showDebugLogs = true;
    /// <summary>Whether the keyboard simulates the device controls.</summary>
    public bool useKeyboardSimulation = true;
    /// <summary>Dead zone at full padding, degrees.</summary>
    public float steeringDeadZoneMin = 2f;
    /// <summary>Dead zone at half padding or less, degrees.</summary>
    public float steeringDeadZoneMax = 5f;
    /// <summary>Speed at padding 1.</summary>
    public float maxMoveSpeed = 8f;
    /// <summary>Smoothing of the direction, seconds.</summary>
    public float directionSmoothTime = 0.05f;
    /// <summary>Smoothing of the direction near straight ahead, seconds.</summary>
    public float zeroAngleSmoothTime = 0.03f;
    /// <summary>Smoothing of the padding, seconds.</summary>
    public float paddingSmoothTime = 0.05f;
    /// <summary>A steering signal older than this is stale, seconds.</summary>
    public float inputTimeout = 0.15f;
    /// <summary>Keyboard simulation: angle smoothing, seconds.</summary>
    public float defaultSimulateAngleSmoothTime = 0.1f;
    /// <summary>Keyboard simulation: angle smoothing when the held key means 0°, seconds.</summary>
    public float zeroSimulateAngleSmoothTime = 0.05f;
    /// <summary>Keyboard simulation: padding smoothing, seconds.</summary>
    public float simulatePaddingSmoothTime = 0.05f;
    /// <summary>Keyboard simulation: padding while a direction key is held.</summary>
    public float simulateMaxPadding = 1f;
    /// <summary>Keyboard simulation: padding while only keypad 5 is held.</summary>
    public float simulateMinPadding = 0.5f;
    /// <summary>Lines kept in the in-memory log.</summary>
    public int maxLogLines = 30;
    /// <summary>Colour stored with info lines.</summary>
    public Color infoColor = new(1, 1, 1, 1);
    /// <summary>Colour stored with error lines.</summary>
    public Color errorColor = new(1, 0, 0, 1);

    /// <summary>Last valid tab received.</summary>
    public TopTab currentTopTab = TopTab.Activity;
    /// <summary>Page number; every tab switch resets it.</summary>
    public int currentPage;
    /// <summary>Page bound; nothing uses it yet.</summary>
    public int maxPage = 5;

    /// <summary>Last status text of each input kind.</summary>
    public string steeringWheelInfo = "方向盘: " + NothingYet, topTabInfo = "顶部标签: " + NothingYet, otherButtonInfo = "按键: " + NothingYet;

    /// <summary>The in-memory log: text and colour per line, oldest first.</summary>
    public readonly List<string> logMessages = [];
    /// <summary>The colour of each line of <see cref="logMessages"/>.</summary>
    public readonly List<Color> logColors = [];

    private readonly SteeringFilter _steering = new();
    private readonly KeyboardStandIn _keyboard = new();
    private readonly ReadyNotifier _ready;
    private bool _primary;
    private bool _connected;
    private float _lastSignalTime;

    /// <summary>Creates the router; the engine does, when it is added to an object.</summary>
    public ResourceLoader() => _ready = new ReadyNotifier(this);

    /// <summary>Smoothed direction: x to the right, y straight ahead.</summary>
    public Vector2 SteeringMoveDirection => _steering.Direction;

    /// <summary>Smoothed padding.</summary>
    public float CurrentPadding => _steering.Padding;

    /// <summary><see cref="CurrentPadding"/> × <see cref="maxMoveSpeed"/>.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Raised with the raw JSON of each well-formed steering message.</summary>
    public event SteeringWheelInputHandler? OnSteeringWheelInput;

    /// <summary>Raised with the raw text of each numeric button message.</summary>
    public event ButtonInputHandler? OnButtonInput;

    /// <inheritdoc />
    protected override void OnSingletonInitialized()
    {
        _primary = true;
        Stage.DontDestroyOnLoad(SceneObject);
        LogInfo("输入路由已启动");
        Stage.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!_primary || _connected) return; // a duplicate goes at the end of this frame and does nothing before
        _connected = true;
        _ready.ConnectToHost();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_primary) Stage.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, Engine.Scenes.LoadSceneMode mode)
    {
        LogInfo("场景已加载: [" + scene.Name + "]");
        _ready.StartLoading();
    }

    /// <summary>Starts the simulated resource loading again (nothing while one runs).</summary>
    public void ReloadResources() => _ready.StartLoading();

    // ---- host messages ----

    /// <summary>Host message: a steering JSON object {"angle":"…","padding":"…"}.</summary>
    public void ReceiveSteeringWheel(string jsonStr)
    {
        _lastSignalTime = Clock.Time;
        float angle, padding;
        try
        {
            var message = JsonRecords.FromJson<SteeringParams>(jsonStr, Common.SystemJson.Records) ?? throw new FormatException("不是 JSON 对象");
            if (!Steering.TryParseFinite(message.angle, out angle)) throw new FormatException("angle 不是有限的数: " + LogText.Cut(message.angle));
            if (!Steering.TryParseFinite(message.padding, out padding)) throw new FormatException("padding 不是有限的数: " + LogText.Cut(message.padding));
        }
        catch (Exception e)
        {
            steeringWheelInfo = $"[{Stamp()}] 方向盘数据无效: {LogText.Cut(jsonStr)}";
            LogError(steeringWheelInfo + " | " + e.Message);
            return;
        }
        Steer(angle, padding, jsonStr);
    }

    /// <summary>The keyboard stand-in's steering message: as <see cref="ReceiveSteeringWheel"/>, with its values in hand.</summary>
    internal void ReceiveSteering(SteeringMessage message)
    {
        _lastSignalTime = Clock.Time;
        Steer(message.Angle, message.Padding, OnSteeringWheelInput is null ? null : message.ToJson());
    }

    private void Steer(float angle, float padding, string? jsonStr)
    {
        var (p, a) = _steering.Aim(angle, padding, steeringDeadZoneMin, steeringDeadZoneMax);
        steeringWheelInfo = string.Format(CultureInfo.InvariantCulture, "[{0}] 方向盘: 角度 {1:F2}°, 力度 {2:F2}", Stamp(), a, p);
        LogInfo(steeringWheelInfo);
        if (jsonStr is not null) OnSteeringWheelInput?.Invoke(jsonStr);
    }

    /// <summary>Host message: a tab index "0" to "3".</summary>
    public void ReceiveTopTab(string tabIndexStr)
    {
        _lastSignalTime = Clock.Time;
        if (!int.TryParse(tabIndexStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            topTabInfo = $"[{Stamp()}] 标签索引不是数字: {LogText.Cut(tabIndexStr)}";
            LogError(topTabInfo);
            return;
        }
        if (index is < 0 or > 3)
        {
            topTabInfo = $"[{Stamp()}] 标签索引超出范围: {LogText.Cut(tabIndexStr)}";
            LogError(topTabInfo);
            return;
        }
        currentTopTab = (TopTab)index;
        topTabInfo = $"[{Stamp()}] 顶部标签: {TabName(currentTopTab)} ({index})";
        LogInfo(topTabInfo);
        LogInfo("切换到标签 " + index.ToString(CultureInfo.InvariantCulture));
        currentPage = 0;
    }

    /// <summary>Host message: a command code "122" to "128".</summary>
    public void ReceiveOtherButton(string key)
    {
        _lastSignalTime = Clock.Time;
        if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
        {
            otherButtonInfo = $"[{Stamp()}] 按键代码不是数字: {LogText.Cut(key)}";
            LogError(otherButtonInfo);
            return;
        }
        string name = Enum.IsDefined(typeof(KeyCommand), code) ? ((KeyCommand)code).ToString() : "未知按键";
        otherButtonInfo = $"[{Stamp()}] 按键: {code} ({name})";
        LogInfo(otherButtonInfo);
        OnButtonInput?.Invoke(key);
        switch ((KeyCommand)code)
        {
            case KeyCommand.EXIT_GAME: LogInfo("退出游戏"); break;
            case KeyCommand.GAME_BACK_PREVIOUS_LEVEL: LogInfo("返回上一级"); break;
            case KeyCommand.GAME_OK: LogInfo("确认, 当前标签: " + currentTopTab); break;
            case KeyCommand.GAME_JUMP:
                LogInfo("跳跃");
                if (Stage.FindObjectOfType("ceshidongzuo") is { } jumper)
                {
                    jumper.SceneObject.SendMessage("PlayJumpAnimation");
                    LogInfo("已触发跳跃动画");
                }
                else
                {
                    LogError("场景中没有 ceshidongzuo 组件，无法跳跃");
                }
                break;
            case KeyCommand.GAME_PREVIOUS_PAGE: LogInfo("上一页, 当前页: " + currentPage.ToString(CultureInfo.InvariantCulture)); break;
            case KeyCommand.GAME_NEXT_PAGE: LogInfo("下一页, 当前页: " + currentPage.ToString(CultureInfo.InvariantCulture)); break;
            default: LogInfo("未知命令: " + code.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Host message: switch to "MainScene".</summary>
    public void Changegame()
    {
        LogInfo("切换到 MainScene");
        StartTask(SwitchScene("MainScene"));
    }

    /// <summary>Host message: switch to scene "1".</summary>
    public void Changeman()
    {
        LogInfo("切换到场景 1");
        StartTask(SwitchScene("1"));
    }

    private IEnumerator<Wait> SwitchScene(string name)
    {
        var load = Stage.Scenes.LoadAsync(name);
        if (load is null)
        {
            LogError("场景不存在: " + name);
            yield break;
        }
        while (!load.IsDone)
        {
            LogInfo("加载进度: " + (load.Progress * 100).ToString("F1", CultureInfo.InvariantCulture) + "%");
            yield return Wait.NextFrame;
        }
        LogInfo("场景加载完成: " + name);
    }

    // ---- each frame ----

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_primary) return;
        if (Input.GetKeyDown(Key.Alpha9)) Changegame();
        if (useKeyboardSimulation) _keyboard.Step(this, Input, Clock.DeltaTime);

        bool fresh = Clock.Time - _lastSignalTime < inputTimeout;
        _steering.Step(fresh, Clock.DeltaTime, directionSmoothTime, zeroAngleSmoothTime, paddingSmoothTime);
        CurrentSpeed = CurrentPadding * maxMoveSpeed;

        if (Input.GetKeyDown(Key.Escape)) BackRequest();
    }

    private void BackRequest()
    {
        LogInfo("返回键按下");
        Stage.Scenes.Load("1");
        try
        {
            var host = HostCallbacks.Lookup(Stage) ?? throw new HostCallException("未找到宿主 Activity");
            host.TestBackPressed();
            LogInfo("已发送返回请求");
        }
        catch (Exception e)
        {
            LogError("发送返回请求失败: " + e.Message);
        }
    }

    // ---- log ----

    private static string TabName(TopTab tab) => tab switch
    {
        TopTab.Activity => "活动",
        TopTab.Exercise => "习题",
        TopTab.Watch => "手表",
        _ => "背包",
    };

    internal void LogInfo(string text)
    {
        string line = Line(text);
        if (showDebugLogs) Log.Info(line);
        Keep(line, infoColor);
    }

    internal void LogError(string text)
    {
        string line = Line(text);
        Log.Error(line);
        Keep(line, errorColor);
    }

    private void Keep(string line, Color color)
    {
        logMessages.Add(line);
        logColors.Add(color);
        if (logMessages.Count <= maxLogLines) return;
        logMessages.RemoveAt(0);
        logColors.RemoveAt(0);
    }

    private string Line(string text) => string.Format(CultureInfo.InvariantCulture, "[{0:HH:mm:ss}] [ResourceLoader] {1}", LocalNow(), text);

    private string Stamp() => LocalNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    private DateTime LocalNow() => Log.LocalTime;
}
