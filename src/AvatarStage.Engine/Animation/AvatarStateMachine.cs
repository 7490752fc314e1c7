using System.Numerics;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Animation;

/// <summary>The states the avatar plays.</summary>
public enum AvatarState
{
    /// <summary>Standing, breathing.</summary>
    Idle,
    /// <summary>Talking: nods and gestures (animator integer "state" 1).</summary>
    Speaking,
    /// <summary>A jump, started by the trigger; returns to the state the integer asks for when it lands.</summary>
    Jump,
    /// <summary>Swaying to a video's sound (animator integer "state" 3).</summary>
    Video,
}

/// <summary>Offsets from the rest pose, one per rig part; what the state machine outputs for a frame.</summary>
public struct AvatarPose
{
    /// <summary>Root lift in world units (the jump).</summary>
    public float RootHeight;
    /// <summary>Root turn about the vertical axis, degrees.</summary>
    public float RootYaw;
    /// <summary>Body scale factors (breathing, crouch): x/z widen, y heightens.</summary>
    public float BodyStretch;
    /// <summary>Head pitch (nod) and roll (tilt), degrees.</summary>
    public float HeadPitch, HeadRoll;
    /// <summary>Arm swing about the forward axis, degrees, outward positive.</summary>
    public float LeftArm, RightArm;

    /// <summary>Linear blend of two poses.</summary>
    public static AvatarPose Lerp(in AvatarPose a, in AvatarPose b, float t) => new()
    {
        RootHeight = a.RootHeight + (b.RootHeight - a.RootHeight) * t,
        RootYaw = a.RootYaw + (b.RootYaw - a.RootYaw) * t,
        BodyStretch = a.BodyStretch + (b.BodyStretch - a.BodyStretch) * t,
        HeadPitch = a.HeadPitch + (b.HeadPitch - a.HeadPitch) * t,
        HeadRoll = a.HeadRoll + (b.HeadRoll - a.HeadRoll) * t,
        LeftArm = a.LeftArm + (b.LeftArm - a.LeftArm) * t,
        RightArm = a.RightArm + (b.RightArm - a.RightArm) * t,
    };
}

/// <summary>
/// The parts of a primitive-built avatar that the animator moves, with their rest transforms taken at binding.
/// The root carries the jump and the turn; touch gestures that rotate or scale the avatar's own object are not
/// overwritten because the root is a child of it.
/// </summary>
public sealed class AvatarRig
{
    private readonly (Vector3 Pos, Quaternion Rot, Vector3 Scale)[] _rest = new (Vector3, Quaternion, Vector3)[5];

    /// <summary>Binds the parts; any may be null.</summary>
    public AvatarRig(SceneObject? root, SceneObject? body, SceneObject? head, SceneObject? leftArm, SceneObject? rightArm)
    {
        Root = root;
        Body = body;
        Head = head;
        LeftArm = leftArm;
        RightArm = rightArm;
        SceneObject?[] parts = [root, body, head, leftArm, rightArm];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is { } p) _rest[i] = (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale);
        }
    }

    /// <summary>The moved root (under the avatar's object).</summary>
    public SceneObject? Root { get; }
    /// <summary>The body.</summary>
    public SceneObject? Body { get; }
    /// <summary>The head.</summary>
    public SceneObject? Head { get; }
    /// <summary>The left arm (pivot at the shoulder).</summary>
    public SceneObject? LeftArm { get; }
    /// <summary>The right arm (pivot at the shoulder).</summary>
    public SceneObject? RightArm { get; }

    /// <summary>Puts the parts in the pose.</summary>
    public void Apply(in AvatarPose pose)
    {
        const float Deg = MathF.PI / 180f;
        if (Live(Root))
        {
            var r = _rest[0];
            Root!.Transform.LocalPosition = r.Pos + new Vector3(0, pose.RootHeight, 0);
            Root.Transform.LocalRotation = r.Rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.RootYaw * Deg);
        }
        if (Live(Body))
        {
            var r = _rest[1];
            float s = pose.BodyStretch;
            Body!.Transform.LocalScale = new Vector3(r.Scale.X * (1 - s * 0.5f), r.Scale.Y * (1 + s), r.Scale.Z * (1 - s * 0.5f));
        }
        if (Live(Head))
        {
            var r = _rest[2];
            Head!.Transform.LocalRotation = r.Rot * Quaternion.CreateFromYawPitchRoll(0, pose.HeadPitch * Deg, pose.HeadRoll * Deg);
        }
        if (Live(LeftArm)) LeftArm!.Transform.LocalRotation = _rest[3].Rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -pose.LeftArm * Deg);
        if (Live(RightArm)) RightArm!.Transform.LocalRotation = _rest[4].Rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.RightArm * Deg);
    }

    private static bool Live(SceneObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>
/// The avatar's state machine: the integer parameter picks idle (0), speaking (1) or video (3); the trigger
/// starts a jump from any state, which plays out whole and then returns to what the integer asks for. State
/// changes cross-fade. Pure: driven by <see cref="Step"/>, so tests run it without a window.
/// </summary>
public sealed class AvatarStateMachine
{
    /// <summary>Seconds of the whole jump: crouch, flight, landing.</summary>
    public const float JumpDuration = 0.9f;
    /// <summary>Seconds of crouch before take-off.</summary>
    public const float CrouchDuration = 0.15f;
    /// <summary>Seconds in the air.</summary>
    public const float FlightDuration = 0.6f;
    /// <summary>Highest lift of the jump, in world units.</summary>
    public const float JumpHeight = 0.6f;
    private const float FadeSeconds = 0.25f;

    private AvatarPose _from, _pose;
    private float _fade = 1f;

    /// <summary>The state playing.</summary>
    public AvatarState State { get; private set; } = AvatarState.Idle;

    /// <summary>Seconds since the state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Seconds since the machine started (drives the cycles of breathing and nodding).</summary>
    public float Time { get; private set; }

    /// <summary>This frame's pose.</summary>
    public AvatarPose Pose => _pose;

    /// <summary>Advances by dt seconds with the integer parameter's value and whether the jump trigger fired.</summary>
    public void Step(float dt, int stateValue, bool jump)
    {
        if (!(dt >= 0)) dt = 0;
        Time += dt;
        StateTime += dt;
        var wanted = stateValue switch { 1 => AvatarState.Speaking, 3 => AvatarState.Video, _ => AvatarState.Idle };
        if (jump && State != AvatarState.Jump) Enter(AvatarState.Jump);
        else if (State == AvatarState.Jump ? StateTime >= JumpDuration - 1e-4f : State != wanted) Enter(wanted);
        _fade = Math.Min(1f, _fade + dt / FadeSeconds);
        var target = Evaluate(State, StateTime, Time);
        // The jump's own curve starts from rest, so it needs no fade in; fading it would flatten the arc.
        _pose = State == AvatarState.Jump ? target : AvatarPose.Lerp(_from, target, Smooth(_fade));
    }

    private void Enter(AvatarState state)
    {
        _from = _pose;
        _fade = 0f;
        State = state;
        StateTime = 0f;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>The pose of a state at a time in it (and the machine's running time for the cycles).</summary>
    public static AvatarPose Evaluate(AvatarState state, float stateTime, float time)
    {
        const float Tau = MathF.PI * 2;
        float breath = MathF.Sin(Tau * time / 3.2f);
        var p = new AvatarPose { BodyStretch = 0.02f * breath, LeftArm = 6 + 2 * breath, RightArm = 6 + 2 * breath };
        switch (state)
        {
            case AvatarState.Speaking:
                p.HeadPitch = 5f * MathF.Sin(Tau * 1.7f * time);
                p.HeadRoll = 3f * MathF.Sin(Tau * 0.45f * time);
                p.RightArm = 22f + 12f * MathF.Sin(Tau * 0.9f * time);
                p.LeftArm = 10f + 4f * MathF.Sin(Tau * 0.6f * time + 1f);
                break;
            case AvatarState.Video:
                p.RootYaw = 12f * MathF.Sin(Tau * 0.5f * time);
                p.HeadRoll = 6f * MathF.Sin(Tau * 1f * time);
                p.LeftArm = 55f + 20f * MathF.Sin(Tau * 1f * time);
                p.RightArm = 55f - 20f * MathF.Sin(Tau * 1f * time);
                p.RootHeight = 0.04f * MathF.Abs(MathF.Sin(Tau * 1f * time));
                break;
            case AvatarState.Jump:
                p = JumpPose(stateTime);
                break;
        }
        return p;
    }

    private static AvatarPose JumpPose(float t)
    {
        var p = new AvatarPose();
        if (t < CrouchDuration)
        {
            float c = MathF.Sin(MathF.PI * 0.5f * t / CrouchDuration);
            p.BodyStretch = -0.12f * c;
            p.RootHeight = -0.05f * c;
            p.LeftArm = p.RightArm = 6 - 10 * c;
        }
        else if (t < CrouchDuration + FlightDuration)
        {
            float u = (t - CrouchDuration) / FlightDuration;
            p.RootHeight = 4f * JumpHeight * u * (1 - u); // a ballistic arc: up fast, slowing at the top, down
            p.BodyStretch = 0.08f * (1 - u);
            p.LeftArm = p.RightArm = 70f * MathF.Sin(MathF.PI * u);
        }
        else
        {
            float u = Math.Min(1f, (t - CrouchDuration - FlightDuration) / (JumpDuration - CrouchDuration - FlightDuration));
            p.BodyStretch = -0.1f * MathF.Sin(MathF.PI * u);
            p.LeftArm = p.RightArm = 6f * u;
        }
        return p;
    }
}
