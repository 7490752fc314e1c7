using System.Numerics;
using AvatarStage.Avatar;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Scenes.Definitions;

/// <summary>The parts of the lip-sync profile scene that tests and later components wire to.</summary>
public sealed record LipSyncProfileParts(AvatarParts Avatar, AudioSource Voice, LipSync LipSync, BlendShapeDriver Driver, TextLipSync Text, LipSyncProfileScreen Screen);

/// <summary>
/// "LipSyncProfile": the vowel calibration screen beside the avatar, whose mouth follows what the screen plays
/// through the profile it learns, or the typed text; a button goes back to the demo menu.
/// </summary>
public static class LipSyncProfileScene
{
    /// <summary>The scene's name in the build list.</summary>
    public const string Name = "LipSyncProfile";

    /// <summary>The scene's definition, for the registry.</summary>
    public static SceneDefinition Definition { get; } = new(Name, scene => Build(scene));

    /// <summary>Builds the scene's objects.</summary>
    public static LipSyncProfileParts Build(Scene scene)
    {
        SceneKit.Camera(scene, new Vector3(-0.9f, 1.45f, 3.4f), new Vector3(-0.9f, 1.35f, 0), new Color(0.78f, 0.86f, 0.96f));
        SceneKit.Room(scene, new Color(0.55f, 0.7f, 0.5f), new Color(0.95f, 0.92f, 0.85f));
        var avatar = AvatarFigure.Build(scene);
        var voice = avatar.Avatar.AddComponent<AudioSource>();
        var lipSync = avatar.Avatar.AddComponent<LipSync>(l => l.Source = voice);
        var driver = avatar.Avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = lipSync; d.Face = avatar.Face; });
        var text = avatar.Avatar.AddComponent<TextLipSync>(t => { t.face = avatar.Face; t.audioDriver = driver; });
        var screen = avatar.Avatar.AddComponent<LipSyncProfileScreen>();
        avatar.Avatar.AddComponent<BlinkController>(b => b.skinnedMeshRenderer = avatar.Face);
        SceneKit.Button(scene, "ToDemo", "返回", new Rect(1140, 20, 120, 52), onClick: () => scene.Stage.Scenes.Load(MenuScenes.DemoName));
        return new LipSyncProfileParts(avatar, voice, lipSync, driver, text, screen);
    }
}
