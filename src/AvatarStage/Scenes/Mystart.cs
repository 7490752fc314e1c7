using AvatarStage.Engine.Gui;

namespace AvatarStage.Scenes;

/// <summary>The start scene: after a short delay hands the next scene to the progress loader; hides the intro after 8 s.</summary>
public sealed class Mystart : Component
{
    /// <summary>Scene loaded after the delay.</summary>
    public string sceneToLoad = "Fight";
    /// <summary>Delay before the load starts, seconds.</summary>
    public float sceneToLoadtime = 1f;
    /// <summary>Hidden when the load starts.</summary>
    public SceneObject? Text;
    /// <summary>Toggles <see cref="Text1"/>.</summary>
    public UiButton? Button1;
    /// <summary>Shown or hidden by <see cref="Button1"/>.</summary>
    public SceneObject? Text1;
    /// <summary>Intro movie, hidden 8 s after start.</summary>
    public SceneObject? movie;

    private bool _scheduled;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_scheduled) return;
        _scheduled = true;
        Invoke(nameof(test), sceneToLoadtime);
        Button1?.AddListener(show);
        Invoke(nameof(stopmovie), 8f);
    }

    /// <summary>Hands <see cref="sceneToLoad"/> to the progress loader and hides <see cref="Text"/>.</summary>
    public void test()
    {
        EnhancedSceneLoader.Instance(Stage).PreloadScene(sceneToLoad, OnLoadComplete);
        Text?.SetActive(false);
    }

    /// <summary>Toggles <see cref="Text1"/>.</summary>
    public void show() => Text1?.SetActive(!Text1.ActiveInHierarchy);

    /// <summary>Hides the intro movie.</summary>
    public void stopmovie() => movie?.SetActive(false);

    /// <summary>Called by the loader at the end of the load.</summary>
    public void OnLoadComplete() => Log.Info("场景加载完成!");
}
