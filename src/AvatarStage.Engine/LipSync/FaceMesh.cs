using System.Numerics;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.LipSync;

/// <summary>What a blend shape does to the primitive face when its weight rises.</summary>
public enum BlendShapeEffect
{
    /// <summary>Nothing visible (a shape kept for its weight only).</summary>
    None,
    /// <summary>Closes the left eyelid.</summary>
    EyelidLeft,
    /// <summary>Closes the right eyelid.</summary>
    EyelidRight,
    /// <summary>Opens and shapes the mouth.</summary>
    Mouth,
}

/// <summary>
/// A named blend shape: its effect, and for mouth shapes the mouth's width and height at full weight (a negative
/// height presses the lips thinner than at rest).
/// </summary>
public readonly record struct BlendShape(string Name, BlendShapeEffect Effect, float MouthWidth = 1f, float MouthOpen = 0f);

/// <summary>
/// The face of a primitive-built character: named blend shapes with weights 0–100 (100 fully applied) that
/// move the mouth and eyelid objects bound to it. Applying happens on each weight change, so headless tests see
/// the same transforms the renderer draws. Main thread.
/// </summary>
public sealed class FaceMesh : Component
{
    private readonly List<BlendShape> _shapes = [];
    private readonly List<float> _weights = [];
    private SceneObject? _mouth, _leftLid, _rightLid;
    private Vector3 _mouthRest, _leftLidRest, _rightLidRest;

    /// <summary>How thin the mouth is with every mouth shape at 0, as a share of its rest height.</summary>
    public float ClosedMouthHeight { get; set; } = 0.18f;

    /// <summary>Number of blend shapes.</summary>
    public int BlendShapeCount => _shapes.Count;

    /// <summary>The blend shapes, in index order.</summary>
    public IReadOnlyList<BlendShape> BlendShapes => _shapes;

    /// <summary>Adds a shape at the next index; returns that index.</summary>
    public int AddBlendShape(BlendShape shape)
    {
        if (GetBlendShapeIndex(shape.Name) >= 0) throw new ArgumentException($"blend shape '{shape.Name}' already exists", nameof(shape));
        _shapes.Add(shape);
        _weights.Add(0f);
        return _shapes.Count - 1;
    }

    /// <summary>The name of the shape at an index.</summary>
    public string GetBlendShapeName(int index) => _shapes[CheckIndex(index)].Name;

    /// <summary>The index of a shape by exact name, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _shapes.Count; i++)
        {
            if (_shapes[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>The weight of a shape, 0–100.</summary>
    public float GetBlendShapeWeight(int index) => _weights[CheckIndex(index)];

    /// <summary>Sets the weight of a shape; clamped to 0–100 and shown at once.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckIndex(index);
        weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        Apply();
    }

    /// <summary>Binds the objects the shapes move; their current scales are the rest (open eyes, closed mouth) pose.</summary>
    public void Bind(SceneObject? mouth, SceneObject? leftEyelid, SceneObject? rightEyelid)
    {
        _mouth = mouth;
        _leftLid = leftEyelid;
        _rightLid = rightEyelid;
        if (mouth is not null) _mouthRest = mouth.Transform.LocalScale;
        if (leftEyelid is not null) _leftLidRest = leftEyelid.Transform.LocalScale;
        if (rightEyelid is not null) _rightLidRest = rightEyelid.Transform.LocalScale;
        Apply();
    }

    /// <summary>How far the mouth is open, 0 (closed line) to about 1 (wide open), from the mouth shapes' weights.</summary>
    public float MouthOpenness { get; private set; }

    private void Apply()
    {
        float open = 0f, width = 0f, left = 0f, right = 0f;
        for (int i = 0; i < _shapes.Count; i++)
        {
            float w = _weights[i] / 100f;
            if (w == 0f) continue;
            var s = _shapes[i];
            switch (s.Effect)
            {
                case BlendShapeEffect.Mouth:
                    open += w * s.MouthOpen;
                    width += w * (s.MouthWidth - 1f);
                    break;
                case BlendShapeEffect.EyelidLeft: left = Math.Max(left, w); break;
                case BlendShapeEffect.EyelidRight: right = Math.Max(right, w); break;
            }
        }
        open = Math.Min(open, 1.2f); // several vowels at once still look like one open mouth
        MouthOpenness = Math.Max(0f, open);
        if (_mouth is not null && !_mouth.IsDestroyed)
        {
            float h = Math.Max(0.05f, ClosedMouthHeight + (1f - ClosedMouthHeight) * open); // pressed lips stay a line
            _mouth.Transform.LocalScale = new Vector3(_mouthRest.X * Math.Clamp(1f + width, 0.4f, 1.8f), _mouthRest.Y * h, _mouthRest.Z);
        }
        SetLid(_leftLid, _leftLidRest, left);
        SetLid(_rightLid, _rightLidRest, right);
    }

    // An eyelid is a skin-coloured cap over the eye: it grows from nothing (open) to its rest size (closed).
    private static void SetLid(SceneObject? lid, Vector3 rest, float closed)
    {
        if (lid is null || lid.IsDestroyed) return;
        lid.Transform.LocalScale = new Vector3(rest.X, rest.Y * closed, rest.Z);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_shapes.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{_shapes.Count} blend shapes");
        return index;
    }
}
