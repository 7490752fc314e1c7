using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Rendering;

/// <summary>The built-in meshes, each fitting a unit box centred on its object (capsule and cylinder are 2 high).</summary>
public enum PrimitiveType
{
    /// <summary>A 1×1×1 cube.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule of diameter 1 and height 2.</summary>
    Capsule,
    /// <summary>A cylinder of diameter 1 and height 2.</summary>
    Cylinder,
    /// <summary>A 10×10 plane facing up.</summary>
    Plane,
}

/// <summary>
/// Draws a primitive mesh with its own material at the object's transform. Registers with the stage's render
/// world while enabled, so the renderer walks a flat list instead of the scene tree. Main thread.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal int RenderIndex = -1;

    /// <summary>Which mesh to draw.</summary>
    public PrimitiveType Mesh { get; set; } = PrimitiveType.Cube;

    /// <summary>The renderer's own material.</summary>
    public Material Material { get; set; } = new();

    /// <inheritdoc />
    protected override void OnEnable() => Stage.Rendering.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Stage.Rendering.Remove(this);
}

/// <summary>Creates objects that carry a primitive mesh.</summary>
public static class Primitive
{
    /// <summary>Creates an object with a mesh renderer of that kind in the scene, under a parent if given.</summary>
    public static SceneObject Create(Scene scene, PrimitiveType kind, string? name = null, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name ?? kind.ToString(), parent);
        obj.AddComponent<MeshRenderer>(r => r.Mesh = kind);
        return obj;
    }

    /// <summary>Creates a primitive in the stage's active scene.</summary>
    public static SceneObject Create(Stage stage, PrimitiveType kind, string? name = null, SceneObject? parent = null) =>
        Create(parent?.Scene ?? stage.Scenes.ActiveScene, kind, name, parent);
}
