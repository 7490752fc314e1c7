using System.Numerics;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Avatar;

/// <summary>The pieces of a built avatar that scenes and behaviours wire to.</summary>
public sealed record AvatarParts(
    SceneObject Avatar,
    Animator Animator,
    FaceMesh Face,
    SceneObject Rig,
    SceneObject Head,
    SceneObject Mouth,
    SceneObject LeftEyelid,
    SceneObject RightEyelid);

/// <summary>
/// Builds the friendly primitive character: a round body, a big head with eyes, eyelids and a mouth, arms that
/// pivot at the shoulders, feet. The face's blend shapes are, by index: 0 left blink, 1 right blink (the blink
/// behaviour relies on those two indices), then the vowels A, I, U, E, O, then the closed lips M. The avatar faces +Z.
/// </summary>
public static class AvatarFigure
{
    /// <summary>Index of the left eyelid shape.</summary>
    public const int BlinkLeft = 0;
    /// <summary>Index of the right eyelid shape.</summary>
    public const int BlinkRight = 1;
    /// <summary>Name of the animator's integer parameter for the avatar's state.</summary>
    public const string StateParameter = "state";
    /// <summary>Name of the animator's jump trigger.</summary>
    public const string JumpTrigger = "jump";

    private static readonly Color Skin = new(1f, 0.84f, 0.7f);
    private static readonly Color Shirt = new(1f, 0.55f, 0.2f);
    private static readonly Color Trousers = new(0.25f, 0.45f, 0.85f);
    private static readonly Color Hair = new(0.35f, 0.22f, 0.12f);

    /// <summary>Builds the avatar under a new object of that name.</summary>
    public static AvatarParts Build(Scene scene, string name = "Avatar", SceneObject? parent = null)
    {
        var avatar = scene.CreateObject(name, parent);
        var rig = scene.CreateObject("Rig", avatar);

        var body = Part(scene, PrimitiveType.Capsule, "Body", rig, new(0, 0.72f, 0), new(0.78f, 0.42f, 0.62f), Shirt);
        Part(scene, PrimitiveType.Sphere, "Belly", body, new(0, -0.05f, 0.36f), new(0.55f, 0.9f, 0.35f), new Color(1f, 0.75f, 0.45f));
        Part(scene, PrimitiveType.Cylinder, "LeftLeg", rig, new(-0.19f, 0.28f, 0), new(0.2f, 0.14f, 0.2f), Trousers);
        Part(scene, PrimitiveType.Cylinder, "RightLeg", rig, new(0.19f, 0.28f, 0), new(0.2f, 0.14f, 0.2f), Trousers);
        Part(scene, PrimitiveType.Sphere, "LeftFoot", rig, new(-0.2f, 0.1f, 0.08f), new(0.26f, 0.18f, 0.36f), Trousers);
        Part(scene, PrimitiveType.Sphere, "RightFoot", rig, new(0.2f, 0.1f, 0.08f), new(0.26f, 0.18f, 0.36f), Trousers);

        var leftArm = scene.CreateObject("LeftArm", rig);
        leftArm.Transform.LocalPosition = new(-0.4f, 1.05f, 0);
        Part(scene, PrimitiveType.Capsule, "LeftArmMesh", leftArm, new(-0.06f, -0.28f, 0), new(0.17f, 0.28f, 0.17f), Shirt);
        Part(scene, PrimitiveType.Sphere, "LeftHand", leftArm, new(-0.08f, -0.58f, 0), new(0.18f, 0.18f, 0.18f), Skin);
        var rightArm = scene.CreateObject("RightArm", rig);
        rightArm.Transform.LocalPosition = new(0.4f, 1.05f, 0);
        Part(scene, PrimitiveType.Capsule, "RightArmMesh", rightArm, new(0.06f, -0.28f, 0), new(0.17f, 0.28f, 0.17f), Shirt);
        Part(scene, PrimitiveType.Sphere, "RightHand", rightArm, new(0.08f, -0.58f, 0), new(0.18f, 0.18f, 0.18f), Skin);

        var head = scene.CreateObject("Head", rig);
        head.Transform.LocalPosition = new(0, 1.55f, 0);
        Part(scene, PrimitiveType.Sphere, "Skull", head, Vector3.Zero, new(0.95f, 0.9f, 0.9f), Skin);
        Part(scene, PrimitiveType.Sphere, "Hair", head, new(0, 0.2f, -0.06f), new(0.98f, 0.62f, 0.9f), Hair);
        Part(scene, PrimitiveType.Sphere, "LeftEar", head, new(-0.47f, 0, 0), new(0.16f, 0.22f, 0.12f), Skin);
        Part(scene, PrimitiveType.Sphere, "RightEar", head, new(0.47f, 0, 0), new(0.16f, 0.22f, 0.12f), Skin);
        Part(scene, PrimitiveType.Sphere, "LeftCheek", head, new(-0.27f, -0.1f, 0.34f), new(0.14f, 0.09f, 0.05f), new Color(1f, 0.55f, 0.55f));
        Part(scene, PrimitiveType.Sphere, "RightCheek", head, new(0.27f, -0.1f, 0.34f), new(0.14f, 0.09f, 0.05f), new Color(1f, 0.55f, 0.55f));
        foreach (var (side, x) in new[] { ("Left", -0.16f), ("Right", 0.16f) })
        {
            var eye = Part(scene, PrimitiveType.Sphere, side + "Eye", head, new(x, 0.04f, 0.36f), new(0.2f, 0.24f, 0.12f), Color.White, unlit: true);
            Part(scene, PrimitiveType.Sphere, side + "Pupil", eye, new(0, -0.05f, 0.45f), new(0.55f, 0.55f, 0.4f), new Color(0.12f, 0.1f, 0.1f), unlit: true);
        }
        // Lids are caps a little in front of the eyes: scaled to nothing when open, to full height when closed.
        var leftLid = Part(scene, PrimitiveType.Sphere, "LeftEyelid", head, new(-0.16f, 0.04f, 0.39f), new(0.23f, 0.27f, 0.12f), Skin);
        var rightLid = Part(scene, PrimitiveType.Sphere, "RightEyelid", head, new(0.16f, 0.04f, 0.39f), new(0.23f, 0.27f, 0.12f), Skin);
        var mouth = Part(scene, PrimitiveType.Sphere, "Mouth", head, new(0, -0.2f, 0.39f), new(0.24f, 0.16f, 0.08f), new Color(0.55f, 0.08f, 0.12f), unlit: true);

        var face = avatar.AddComponent<FaceMesh>();
        face.AddBlendShape(new BlendShape("BlinkLeft", BlendShapeEffect.EyelidLeft));
        face.AddBlendShape(new BlendShape("BlinkRight", BlendShapeEffect.EyelidRight));
        face.AddBlendShape(new BlendShape("A", BlendShapeEffect.Mouth, MouthWidth: 1.15f, MouthOpen: 1.0f));
        face.AddBlendShape(new BlendShape("I", BlendShapeEffect.Mouth, MouthWidth: 1.4f, MouthOpen: 0.35f));
        face.AddBlendShape(new BlendShape("U", BlendShapeEffect.Mouth, MouthWidth: 0.6f, MouthOpen: 0.5f));
        face.AddBlendShape(new BlendShape("E", BlendShapeEffect.Mouth, MouthWidth: 1.25f, MouthOpen: 0.6f));
        face.AddBlendShape(new BlendShape("O", BlendShapeEffect.Mouth, MouthWidth: 0.8f, MouthOpen: 0.85f));
        // Lips pressed together for m, b, p: thinner than the mouth at rest, a little narrower.
        face.AddBlendShape(new BlendShape("M", BlendShapeEffect.Mouth, MouthWidth: 0.9f, MouthOpen: -0.1f));
        face.Bind(mouth, leftLid, rightLid);

        var animator = avatar.AddComponent<Animator>();
        animator.UseAvatarStates(new AvatarRig(rig, body, head, leftArm, rightArm), StateParameter, JumpTrigger);
        return new AvatarParts(avatar, animator, face, rig, head, mouth, leftLid, rightLid);
    }

    private static SceneObject Part(Scene scene, PrimitiveType kind, string name, SceneObject parent, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        var obj = Primitive.Create(scene, kind, name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var material = obj.GetComponent<MeshRenderer>()!.Material;
        material.Color = color;
        material.Unlit = unlit;
        return obj;
    }
}
