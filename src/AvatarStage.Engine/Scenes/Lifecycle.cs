using AvatarStage.Engine.Logging;

namespace AvatarStage.Engine.Scenes;

/// <summary>
/// The lifecycle calls of components, in the order a scene engine gives them, and deferred destruction.
/// Every call is guarded: a component that throws is logged and the frame goes on. Main thread.
/// </summary>
internal sealed class Lifecycle(Stage stage, Log log)
{
    private readonly List<Component> _components = new(capacity: 1024); // every live component, in creation order
    private readonly List<Component> _unstarted = [];
    private readonly List<Component> _awaitingBuild = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private int _buildDepth;
    private bool _needsCompaction;

    public int ComponentCount => _components.Count;

    public void ComponentAdded(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        if (_buildDepth > 0)
        {
            _awaitingBuild.Add(c); // scene settings first, lifecycle once the scene is built
            return;
        }
        AwakeAndEnable(c);
    }

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        for (int i = 0; i < _awaitingBuild.Count; i++) AwakeAndEnable(_awaitingBuild[i]);
        _awaitingBuild.Clear();
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return; // awakes at first activation
        if (c.Phase == ComponentPhase.Created)
        {
            c.Phase = ComponentPhase.Awake;
            Guard(c, "Awake", static x => x.CallAwake());
        }
        if (c.Enabled && !c.IsDoomed && c.SceneObject.ActiveInHierarchy) Enable(c); // a duplicate that removed itself in Awake never acts
    }

    private void Enable(Component c)
    {
        switch (c.Phase)
        {
            case ComponentPhase.Awake: c.Phase = ComponentPhase.Enabled; break;
            case ComponentPhase.Suspended: c.Phase = ComponentPhase.Started; break;
            default: return; // enabled already, or not awoken (every caller awakes first)
        }
        Guard(c, "OnEnable", static x => x.CallOnEnable());
    }

    private void Disable(Component c)
    {
        switch (c.Phase)
        {
            case ComponentPhase.Enabled: c.Phase = ComponentPhase.Awake; break;
            case ComponentPhase.Started: c.Phase = ComponentPhase.Suspended; break;
            default: return;
        }
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    public void EnabledChanged(Component c)
    {
        if (c.Phase == ComponentPhase.Created || c.IsDestroyed) return;
        if (!c.Enabled || !c.SceneObject.ActiveInHierarchy) Disable(c);
        else if (!c.IsDoomed) Enable(c);
    }

    public void HierarchyActivationChanged(SceneObject obj, bool nowActive)
    {
        if (_buildDepth > 0 && nowActive) return; // the build's end awakes what is active then
        foreach (var c in obj.Components)
        {
            if (nowActive) AwakeAndEnable(c);
            else
            {
                Disable(c);
                stage.Tasks.StopAll(c);
            }
        }
        for (int i = 0; i < obj.ChildList.Count; i++)
        {
            var child = obj.ChildList[i];
            if (child.ActiveSelf) HierarchyActivationChanged(child, nowActive);
        }
    }

    public void RunStartPass()
    {
        var list = _unstarted;
        if (list.Count == 0) return;
        int count = list.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!c.TakesPart) { list[kept++] = c; continue; }
            // Reactivated inside a scene build, a component can take part before its OnEnable: it starts all the same.
            c.Phase = c.Phase == ComponentPhase.Enabled ? ComponentPhase.Started : ComponentPhase.Suspended;
            if (c.Steps.Start) Guard(c, "Start", static x => x.CallStart());
        }
        // Components added by a Start wait for the next frame; keep them after the survivors.
        for (int i = count; i < list.Count; i++) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    public void RunUpdatePass()
    {
        var list = _components;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Steps.Update || c.Phase < ComponentPhase.Started || !c.TakesPart) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { log.Exception(e, $"Update of {c.Describe()} failed"); }
        }
    }

    public void RunGuiPass()
    {
        var list = _components;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Steps.OnGUI || !c.TakesPart) continue;
            try { c.CallOnGUI(); }
            catch (Exception e) { log.Exception(e, $"OnGUI of {c.Describe()} failed"); }
        }
    }

    public void Destroy(EngineObject? target)
    {
        if (target is null || target.Fate != Fate.Alive) return;
        target.Fate = Fate.PendingDestroy;
        _pendingDestroy.Add(target);
    }

    /// <summary>Makes pending destroys take effect, including those that OnDestroy handlers ask for.</summary>
    public void ApplyDestroys()
    {
        for (int round = 0; _pendingDestroy.Count > 0 && round < 64; round++)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject o: DestroyObjectNow(o); break;
                    case Component c: DestroyComponentNow(c, detach: true); break;
                    case Audio.AudioClip clip: clip.Release(); break; // frees the samples; a source playing it goes silent
                }
            }
        }
        if (_needsCompaction)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _needsCompaction = false;
        }
    }

    /// <summary>Destroys an object and its subtree now (scene unload, stage shutdown, end of frame).</summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first go inactive with their parent, then all are destroyed.
        foreach (var c in obj.Components) Disable(c);
        foreach (var child in obj.ChildList.ToArray()) DestroyObjectNow(child);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c, detach: false);
        obj.Fate = Fate.Destroyed;
        if (obj.Parent is { } parent) parent.ChildList.Remove(obj);
        else obj.Scene.RootList.Remove(obj);
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        stage.Tasks.StopAll(c);
        stage.DelayedCalls.Cancel(c, null);
        if (c.Phase != ComponentPhase.Created) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        c.Fate = Fate.Destroyed;
        _needsCompaction = true;
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    private void Guard(Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { log.Exception(e, $"{step} of {c.Describe()} failed"); }
    }
}
