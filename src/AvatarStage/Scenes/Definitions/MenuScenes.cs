using System.Numerics;
using AvatarStage.Avatar;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;
using AvatarStage.Diagnostics;
using AvatarStage.Input;

namespace AvatarStage.Scenes.Definitions;

/// <summary>The menu and test scenes: "Fight", "Demo", "1" and "test".</summary>
public static class MenuScenes
{
    /// <summary>The menu with the leave and join buttons.</summary>
    public const string FightName = "Fight";

    /// <summary>The demo menu that "Fight" joins.</summary>
    public const string DemoName = "Demo";

    /// <summary>The scene the back key and Changeman load: the avatar on its own little stage.</summary>
    public const string CharacterName = "1";

    /// <summary>The device-input test scene with the key receiver overlay and the diagnostic overlays.</summary>
    public const string TestName = "test";

    /// <summary>All four definitions, in build order.</summary>
    public static IReadOnlyList<SceneDefinition> Definitions { get; } =
    [
        new(FightName, scene => BuildFight(scene)),
        new(DemoName, scene => BuildDemo(scene)),
        new(CharacterName, scene => BuildCharacter(scene)),
        new(TestName, scene => BuildTest(scene)),
    ];

    /// <summary>"Fight": leave (tells the host) or join the demo; four practice buttons for the scene's own handlers.</summary>
    public static Fight BuildFight(Scene scene)
    {
        Backdrop(scene, new Color(0.62f, 0.83f, 0.98f));
        SceneKit.Text(scene, "Title", "选择你的冒险", new Rect(0, 60, 1280, 70), 52, SceneKit.Ink, alignment: TextAnchor.MiddleCenter);
        var exit = SceneKit.Button(scene, "Exit", "退出", new Rect(440, 220, 400, 64));
        var join = SceneKit.Button(scene, "Join", "进入演示", new Rect(440, 310, 400, 64));
        var practice = new UiButton[4];
        for (int i = 0; i < 4; i++)
            practice[i] = SceneKit.Button(scene, "Shiyan" + (i == 0 ? "" : i.ToString()), "练习 " + (i + 1), new Rect(260 + i * 200, 440, 170, 56));
        var fight = scene.CreateObject("Fight").AddComponent<Fight>(f =>
        {
            f.exit = exit;
            f.join = join;
            (f.shiyan, f.shiyan1, f.shiyan2, f.shiyan3) = (practice[0], practice[1], practice[2], practice[3]);
        });
        practice[0].AddListener(fight.zuoshiyan);
        return fight;
    }

    /// <summary>"Demo": the way back to the avatar.</summary>
    public static void BuildDemo(Scene scene)
    {
        Backdrop(scene, new Color(0.78f, 0.92f, 0.7f));
        SceneKit.Text(scene, "Title", "演示菜单", new Rect(0, 60, 1280, 70), 52, SceneKit.Ink, alignment: TextAnchor.MiddleCenter);
        SceneKit.Button(scene, "ToMain", "和小伙伴说话", new Rect(440, 240, 400, 64), onClick: () => scene.Stage.Scenes.Load(MainScene.Name));
        SceneKit.Button(scene, "ToFight", "返回", new Rect(440, 330, 400, 64), onClick: () => scene.Stage.Scenes.Load(FightName));
        SceneKit.Button(scene, "ToLipSyncProfile", "口型配置", new Rect(440, 420, 400, 64), onClick: () => scene.Stage.Scenes.Load(LipSyncProfileScene.Name));
    }

    /// <summary>"1": the avatar on a small stage, with a way back to the lesson.</summary>
    public static AvatarParts BuildCharacter(Scene scene)
    {
        SceneKit.Camera(scene, new Vector3(0, 1.4f, 4.2f), new Vector3(0, 1f, 0), new Color(0.96f, 0.8f, 0.86f));
        SceneKit.Room(scene, new Color(0.85f, 0.62f, 0.4f), new Color(0.7f, 0.55f, 0.85f));
        var avatar = AvatarFigure.Build(scene);
        avatar.Avatar.AddComponent<BlinkController>(b => b.skinnedMeshRenderer = avatar.Face);
        avatar.Avatar.AddComponent<ceshidongzuo>(j => j.animator = avatar.Animator);
        avatar.Avatar.AddComponent<RotateAndScale>();
        SceneKit.Text(scene, "Title", "我的小伙伴", new Rect(24, 20, 600, 48), 36, SceneKit.Ink);
        SceneKit.Button(scene, "ToMain", "回到课堂", new Rect(1040, 640, 220, 56), onClick: () => scene.Stage.Scenes.Load(MainScene.Name));
        return avatar;
    }

    /// <summary>"test": the key receiver overlay with buttons that feed it as the device would.</summary>
    public static AndroidKeyReceiver BuildTest(Scene scene)
    {
        Backdrop(scene, new Color(0.2f, 0.24f, 0.32f));
        var receiver = scene.CreateObject("AndroidKeyReceiver").AddComponent<AndroidKeyReceiver>(r => r.shownInScene = TestName);
        var sender = scene.CreateObject("TestButtonSender").AddComponent<TestButtonSender>();
        // The receiver's box has the top left; the frame-rate panel takes the top right, which the scene leaves free.
        Overlays.Install(scene).GetComponent<PerformanceMonitor>()!.corner = TextAnchor.UpperRight;
        (string Text, Action Send)[] buttons =
        [
            ("方向 0°", () => sender.SimulateSteeringWheel(0)), ("方向 90°", () => sender.SimulateSteeringWheel(90)),
            ("标签 习题", () => sender.SimulateTopTab(1)), ("标签 背包", () => sender.SimulateTopTab(3)),
            ("确认 125", () => sender.SimulateOtherButton("125")), ("跳跃 126", () => sender.SimulateOtherButton("126")),
        ];
        for (int i = 0; i < buttons.Length; i++)
            SceneKit.Button(scene, "Send" + i, buttons[i].Text, new Rect(20 + (i % 2) * 210, 200 + i / 2 * 70, 190, 56), onClick: buttons[i].Send);
        SceneKit.Button(scene, "ToMain", "回到课堂", new Rect(1040, 640, 220, 56), onClick: () => scene.Stage.Scenes.Load(MainScene.Name));
        return receiver;
    }

    private static void Backdrop(Scene scene, Color sky)
    {
        SceneKit.Camera(scene, new Vector3(0, 1.2f, 5f), new Vector3(0, 1f, 0), sky);
        var ground = Primitive.Create(scene, PrimitiveType.Plane, "Ground");
        ground.GetComponent<MeshRenderer>()!.Material.Color = new Color(sky.R * 0.8f, sky.G * 0.8f, sky.B * 0.8f);
    }
}
