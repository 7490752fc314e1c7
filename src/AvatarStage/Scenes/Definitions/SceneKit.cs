/*
 * Creates the common furniture of a scene through static helpers, each of which adds named objects
 * to the scene it is given and sets up their components. The helpers keep no state between calls
 * and return what they built, so the caller does the later wiring, as the start scene does when it
 * passes its texts and button to Mystart.
 */
using System.Numerics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Scenes.Definitions;

/// <summary>Small builders the scene definitions share: a camera, a lit room, titles, buttons.</summary>
internal static class SceneKit
{
    public static readonly Color Ink = new(0.1f, 0.15f, 0.3f);

    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color background)
    {
        var obj = scene.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        // The position is set before LookAt, because the direction to the target depends on where
        // the camera stands.
        obj.Transform.Position = position;
        camera.LookAt(lookAt);
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A floor and a back wall, so the avatar stands in a room rather than in the sky.</summary>
    public static SceneObject Room(Scene scene, Color floor, Color wall)
    {
        var ground = Primitive.Create(scene, PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f); // reaches the wall and past the view's sides
        ground.GetComponent<MeshRenderer>()!.Material.Color = floor;
        var back = Primitive.Create(scene, PrimitiveType.Cube, "BackWall");
        back.Transform.Position = new Vector3(0, 4f, -3f);
        // Centred at y 4 with height 8, the wall spans y 0 to 8, so it stands on the floor; a new
        // height needs a centre at half of it.
        back.Transform.LocalScale = new Vector3(30f, 8f, 0.2f);
        back.GetComponent<MeshRenderer>()!.Material.Color = wall;
        return ground;
    }

    public static UiText Text(Scene scene, string name, string text, Rect rect, int fontSize, Color color, SceneObject? parent = null, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var obj = scene.CreateObject(name, parent);
        return obj.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.Rect = rect;
            t.Style = new GuiStyle { FontSize = fontSize, TextColor = color, Alignment = alignment };
        });
    }

    public static UiButton Button(Scene scene, string name, string text, Rect rect, SceneObject? parent = null, Action? onClick = null)
    {
        var obj = scene.CreateObject(name, parent);
        var button = obj.AddComponent<UiButton>(b =>
        {
            b.Text = text;
            b.Rect = rect;
            // Starts from the stock button style and overrides only the font size.
            b.Style = new GuiStyle(GuiStyle.Button()) { FontSize = 26 };
        });
        // Without a handler the button is still created, and the caller can add a listener later.
        if (onClick is not null) button.AddListener(onClick);
        return button;
    }
}
