namespace AvatarStage.Diagnostics;

/// <summary>Which overlays <see cref="Overlays.Install"/> adds.</summary>
[Flags]
public enum DiagnosticOverlays
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>Frame rate and memory at the top left (lifts the frame-rate cap).</summary>
    Performance = 1,
    /// <summary>The collected log lines at the bottom left.</summary>
    Log = 2,
    /// <summary>The one-line frame-rate text (asks for 500 fps, quits on Escape).</summary>
    FrameRateLine = 4,
}

/// <summary>Puts the diagnostic overlays into a scene.</summary>
public static class Overlays
{
    /// <summary>Name of the object that carries the overlays.</summary>
    public const string ObjectName = "Diagnostics";

    /// <summary>
    /// Adds the chosen overlays on a new object "Diagnostics" of the scene. The frame-rate line goes on an object of
    /// its own, since it turns the object it is on.
    /// </summary>
    public static SceneObject Install(Scene scene, DiagnosticOverlays overlays = DiagnosticOverlays.Performance | DiagnosticOverlays.Log)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(ObjectName);
        if (overlays.HasFlag(DiagnosticOverlays.Log)) obj.AddComponent<DebugGUI>();
        if (overlays.HasFlag(DiagnosticOverlays.Performance)) obj.AddComponent<PerformanceMonitor>();
        if (overlays.HasFlag(DiagnosticOverlays.FrameRateLine)) scene.CreateObject("FrameRateLine", obj).AddComponent<NewBehaviourScript>();
        return obj;
    }
}
