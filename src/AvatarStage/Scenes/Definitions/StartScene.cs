using System.Numerics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Scenes.Definitions;

/// <summary>The parts of the start scene that tests and the loader wire to.</summary>
public sealed record StartSceneParts(Mystart Start, EnhancedSceneLoader Loader, UiSlider Bar, UiText Percent, UiText Stage, SceneObject Panel);

/// <summary>
/// "Start": the first scene. A title over a turning intro piece; after a second the progress loader takes over and
/// brings in "MainScene" behind a bar with its percentage and stage text.
/// </summary>
public static class StartScene
{
    /// <summary>The scene's name in the build list.</summary>
    public const string Name = "Start";

    /// <summary>The scene's definition, for the registry.</summary>
    public static SceneDefinition Definition { get; } = new(Name, scene => Build(scene));

    /// <summary>Builds the scene's objects.</summary>
    public static StartSceneParts Build(Scene scene)
    {
        SceneKit.Camera(scene, new Vector3(0, 1.2f, 4f), new Vector3(0, 1f, 0), new Color(0.98f, 0.88f, 0.62f));
        var movie = Primitive.Create(scene, PrimitiveType.Cube, "IntroMovie");
        movie.Transform.Position = new Vector3(0, 1.1f, 0);
        movie.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0.55f, 0.2f);
        movie.AddComponent<Spin>();

        SceneKit.Text(scene, "Title", "小朋友，欢迎来到学习乐园！", new Rect(0, 60, 1280, 70), 52, SceneKit.Ink, alignment: TextAnchor.MiddleCenter);
        var hint = SceneKit.Text(scene, "Text", "马上就好……", new Rect(0, 140, 1280, 40), 28, SceneKit.Ink, alignment: TextAnchor.MiddleCenter);
        var about = SceneKit.Text(scene, "Text1", "AvatarStage：会说话的小伙伴", new Rect(940, 660, 320, 30), 20, SceneKit.Ink);
        var aboutButton = SceneKit.Button(scene, "Button1", "关于", new Rect(1160, 610, 100, 40));

        var panel = scene.CreateObject("LoadingPanel");
        var bar = scene.CreateObject("ProgressBar", panel).AddComponent<UiSlider>(s => s.Rect = new Rect(240, 560, 800, 28));
        var percent = SceneKit.Text(scene, "ProgressText", "0%", new Rect(1050, 556, 120, 36), 28, SceneKit.Ink, panel);
        var stage = SceneKit.Text(scene, "LoadingStateText", "", new Rect(240, 600, 800, 36), 24, SceneKit.Ink, panel, TextAnchor.MiddleCenter);
        panel.SetActive(false);

        var loader = scene.CreateObject("EnhancedSceneLoader").AddComponent<EnhancedSceneLoader>(l =>
        {
            l.progressSlider = bar;
            l.progressText = percent;
            l.loadingStateText = stage;
            l.loadingPanel = panel;
        });
        var start = scene.CreateObject("Mystart").AddComponent<Mystart>(m =>
        {
            m.sceneToLoad = MainScene.Name;
            m.Text = hint.SceneObject;
            m.Text1 = about.SceneObject;
            m.Button1 = aboutButton;
            m.movie = movie;
        });
        return new StartSceneParts(start, loader, bar, percent, stage, panel);
    }

    /// <summary>Turns the intro piece, so the start scene is not a still picture.</summary>
    private sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0.3f, 1f, 0.2f), 60f * Clock.DeltaTime);
    }
}
