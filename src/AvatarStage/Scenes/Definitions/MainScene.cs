using System.Numerics;
using AvatarStage.Avatar;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Rendering;
using AvatarStage.Input;
using AvatarStage.Media;
using AvatarStage.Spectrum;
using AvatarStage.Stream;
using AvatarStage.Voice;

namespace AvatarStage.Scenes.Definitions;

/// <summary>The parts of the main scene that later components wire to.</summary>
public sealed record MainSceneParts(
    AvatarParts Avatar,
    AudioSource Voice,
    AudioSource VideoSound,
    LipSync SpeechLipSync,
    LipSync VideoLipSync,
    IReadOnlyList<BlendShapeDriver> Drivers,
    RuntimeAudioClipPlayer Player,
    AudioProgressExposer Tracker,
    StreamingPlayer Streaming,
    AudioController Media,
    AvatarBehaviourSet Behaviours,
    ResourceLoader Router,
    ScenesManager Manager,
    SceneObject VideoAudio,
    Camera Camera,
    SceneObject Ground,
    UiText Title);

/// <summary>
/// "MainScene": the avatar in a room in front of a camera, with a greeting label. The avatar's audio source
/// plays speech; "AudioVideo" plays a video's sound. The two mouth drivers follow them (entry 0 the speech,
/// enabled; entry 1 the video, disabled). The avatar carries voice playback and streamed speech; host messages
/// address it as "Avatar". The input router and the scene manager live here and survive later loads.
/// </summary>
public static class MainScene
{
    /// <summary>The scene's name in the build list.</summary>
    public const string Name = "MainScene";

    /// <summary>The greeting shown at the top left.</summary>
    public const string Greeting = "你好，小朋友！我们一起学习吧。";

    /// <summary>The scene's definition, for the registry.</summary>
    public static SceneDefinition Definition { get; } = new(Name, scene => Build(scene));

    /// <summary>Builds the scene's objects.</summary>
    public static MainSceneParts Build(Scene scene)
    {
        var camera = SceneKit.Camera(scene, new Vector3(0, 1.35f, 4.4f), new Vector3(0, 1.05f, 0), new Color(0.55f, 0.78f, 0.95f));
        var ground = SceneKit.Room(scene, new Color(0.5f, 0.78f, 0.42f), new Color(0.98f, 0.93f, 0.8f));

        var avatar = AvatarFigure.Build(scene);
        var voice = avatar.Avatar.AddComponent<AudioSource>();
        var speech = avatar.Avatar.AddComponent<LipSync>(l => l.Source = voice);
        var videoAudio = scene.CreateObject("AudioVideo");
        var videoSound = videoAudio.AddComponent<AudioSource>();
        var video = videoAudio.AddComponent<LipSync>(l => l.Source = videoSound);
        var speechDriver = avatar.Avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = speech; d.Face = avatar.Face; });
        var videoDriver = avatar.Avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = video; d.Face = avatar.Face; });
        videoDriver.Enabled = false;
        var (player, tracker) = VoicePlayback.Install(avatar.Avatar, voice, avatar.Animator);
        var streaming = StreamingPlayer.Install(avatar.Avatar);
        SpectrumDisplay.Install(avatar.Avatar, voice);
        var media = MediaControl.Install(scene, speechDriver, videoDriver, avatar.Animator, videoSound);
        var behaviours = AvatarBehaviours.Install(avatar, speech);
        var router = scene.CreateObject("ResourceLoader").AddComponent<ResourceLoader>();
        var manager = scene.CreateObject("ScenesManager").AddComponent<ScenesManager>();

        var titleObj = scene.CreateObject("Title");
        var title = titleObj.AddComponent<UiText>(t =>
        {
            t.Text = Greeting;
            t.Rect = new Rect(24, 20, 900, 48);
            t.Style = new GuiStyle { FontSize = 36, TextColor = new Color(0.1f, 0.15f, 0.3f) };
        });
        return new MainSceneParts(avatar, voice, videoSound, speech, video, [speechDriver, videoDriver], player, tracker, streaming, media, behaviours, router, manager, videoAudio, camera, ground, title);
    }
}
