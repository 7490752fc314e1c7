using AvatarStage.Engine.Gui;
using AvatarStage.HostBridge;

namespace AvatarStage.Scenes;

/// <summary>A menu scene: one button leaves the 3D part by telling the host, another loads "Demo".</summary>
public sealed class Fight : Component
{
    /// <summary>Leaves the 3D part.</summary>
    public UiButton? exit;
    /// <summary>Loads "Demo".</summary>
    public UiButton? join;
    /// <summary>Further buttons; handlers are the scene's.</summary>
    public UiButton? shiyan, shiyan1, shiyan2, shiyan3;

    private bool _bound;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_bound) return;
        _bound = true;
        exit?.AddListener(quit);
        join?.AddListener(test);
    }

    /// <summary>Loads "Demo" at once.</summary>
    public void test() => Stage.Scenes.Load("Demo");

    /// <summary>Loads "test" at once.</summary>
    public void zuoshiyan() => Stage.Scenes.Load("test");

    /// <summary>Asks the host to go back (TestBackPressed). A failure is logged: the report is lost, the menu goes on.</summary>
    public void quit()
    {
        try
        {
            (HostCallbacks.Lookup(Stage) ?? throw new HostCallException("no host activity")).TestBackPressed();
        }
        catch (Exception e)
        {
            Log.Error("TestBackPressed failed: " + e.Message);
        }
    }

    /// <summary>Logs a short completion message.</summary>
    public void OnLoadComplete() => Log.Info("加载完成");
}
