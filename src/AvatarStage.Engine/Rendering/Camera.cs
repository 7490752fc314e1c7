using System.Numerics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the object's forward axis (−Z rotated).
/// The enabled camera with the highest depth draws the scene. Main thread.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Colour the frame is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Among several enabled cameras, the highest depth is the one that draws.</summary>
    public float Depth { get; set; }

    /// <summary>World position of the eye.</summary>
    public Vector3 EyePosition => Transform.Position;

    /// <summary>World point one unit ahead of the eye.</summary>
    public Vector3 Target => EyePosition + Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);

    /// <summary>World up of the camera.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);

    /// <summary>Nearest distance drawn.</summary>
    public const float NearClip = 0.01f;

    /// <summary>Farthest distance drawn.</summary>
    public const float FarClip = 1000f;

    /// <summary>
    /// The part of the window the view fills, as fractions of the window's width and height from its top left; the
    /// whole window by default. The view keeps its vertical field of view, so a narrower part shows less at the sides
    /// and draws what it shows at the same size, centred in that part.
    /// </summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary><see cref="Viewport"/> in whole pixels of a window of this size.</summary>
    public (int X, int Y, int Width, int Height) PixelViewport(int screenWidth, int screenHeight)
    {
        int x = (int)MathF.Round(Viewport.X * screenWidth), y = (int)MathF.Round(Viewport.Y * screenHeight);
        int w = (int)MathF.Round(Viewport.Width * screenWidth), h = (int)MathF.Round(Viewport.Height * screenHeight);
        return (x, y, Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>World to eye space.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(EyePosition, Target, Up);

    /// <summary>
    /// Where a world point lands in a window of this size: pixels from the top left, and its distance along the view
    /// in Z (negative behind the eye). The same projection the renderer draws with.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var (x, y, w, h) = PixelViewport(screenWidth, screenHeight);
        var eye = Vector3.Transform(world, ViewMatrix);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, (float)w / h, NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(eye, 1), projection);
        if (clip.W == 0) return new Vector3(float.NaN, float.NaN, 0);
        return new Vector3(x + (clip.X / clip.W + 1) * 0.5f * w, y + (1 - clip.Y / clip.W) * 0.5f * h, -eye.Z);
    }

    /// <summary>Turns the camera to face a world point, keeping world up.</summary>
    public void LookAt(Vector3 point)
    {
        var view = Matrix4x4.CreateLookAt(EyePosition, point, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Stage.Rendering.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Stage.Rendering.Remove(this);
}
