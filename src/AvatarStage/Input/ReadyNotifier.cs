using System.Globalization;
using AvatarStage.HostBridge;

namespace AvatarStage.Input;

/// <summary>
/// Tells the host when a scene is ready: after the router's simulated resource loading (one at a time), the host
/// activity hears <c>onStageResourcesLoaded</c>; an activity not known yet is looked up again. Main thread.
/// </summary>
internal sealed class ReadyNotifier(ResourceLoader router)
{
    private const string ReadyPrefix = "场景资源已加载完成：";
    private const string ReadySuffix = "，可以开始互动";

    private HostCallbacks? _host;
    private bool _isLoading;

    /// <summary>Looks the host activity up; when found, starts a simulated loading.</summary>
    public void ConnectToHost()
    {
        router.LogInfo("正在建立与宿主的连接");
        try
        {
            _host = HostCallbacks.Lookup(router.Stage);
            if (_host is null)
            {
                router.LogError("未找到宿主 Activity");
                return;
            }
            router.LogInfo("已获取宿主 Activity");
            StartLoading();
        }
        catch (Exception e)
        {
            router.LogError("获取宿主 Activity 失败: " + e.Message);
        }
    }

    /// <summary>Starts the simulated resource loading; nothing while one runs.</summary>
    public void StartLoading()
    {
        if (_isLoading) return;
        router.StartTask(SimulateResourceLoading());
    }

    private IEnumerator<Wait> SimulateResourceLoading()
    {
        _isLoading = true;
        string scene = router.Stage.Scenes.ActiveScene.Name;
        router.LogInfo("正在加载场景资源: [" + scene + "]");
        for (float elapsed = 0; elapsed < router.loadSimulationTime; elapsed += 0.5f)
        {
            router.LogInfo((elapsed / router.loadSimulationTime * 100).ToString("F1", CultureInfo.InvariantCulture) + "%");
            yield return Wait.Seconds(0.5);
        }
        router.LogInfo("场景资源加载完成: [" + scene + "]");
        // Cleared before notifying: a failed notification looks the host up again and must be able to start a new load.
        _isLoading = false;
        Notify(scene);
    }

    private void Notify(string scene)
    {
        if (_host is null)
        {
            router.LogError("宿主 Activity 未知，无法通知场景就绪，重新连接");
            ConnectToHost();
            return;
        }
        try
        {
            _host.OnStageResourcesLoaded(ReadyPrefix + "[" + scene + "]" + ReadySuffix);
            router.LogInfo("已通知宿主场景就绪: [" + scene + "]");
        }
        catch (Exception e)
        {
            router.LogError("通知宿主失败: " + e.Message);
        }
    }
}
