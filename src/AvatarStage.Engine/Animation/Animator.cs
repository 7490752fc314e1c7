using AvatarStage.Engine.Host;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Animation;

/// <summary>Kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A float.</summary>
    Float,
    /// <summary>An integer.</summary>
    Int,
    /// <summary>A boolean.</summary>
    Bool,
    /// <summary>A trigger: set once, consumed by the transition it fires.</summary>
    Trigger,
}

/// <summary>A parameter's name and kind.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type);

/// <summary>
/// Animation parameters by name and kind, which the avatar's poses read. Setting an unknown parameter, or one of
/// another kind, is a logged warning and changes nothing. Main thread.
/// </summary>
public class Animator : Component
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = [];
    private AvatarStateMachine? _machine;
    private string _stateParameter = "state", _jumpTrigger = "jump";

    /// <summary>The parameters, in the order they were added.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Adds a parameter (once per name) with its starting value.</summary>
    public Animator AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (_values.ContainsKey(name)) throw new ArgumentException($"parameter '{name}' already exists", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type));
        _values[name] = (type, type == AnimatorParameterType.Trigger ? 0 : defaultValue);
        return this;
    }

    /// <summary>The avatar's state machine, once <see cref="UseAvatarStates"/> has bound a rig.</summary>
    public AvatarStateMachine? StateMachine => _machine;

    /// <summary>The rig the state machine poses.</summary>
    public AvatarRig? Rig { get; private set; }

    /// <summary>The state playing (idle without a rig).</summary>
    public AvatarState CurrentState => _machine?.State ?? AvatarState.Idle;

    /// <summary>
    /// Plays the avatar states on a rig: the integer parameter <paramref name="stateParameter"/> picks idle,
    /// speaking (1) or video (3), the trigger <paramref name="jumpTrigger"/> jumps. Adds the two parameters if missing.
    /// </summary>
    public Animator UseAvatarStates(AvatarRig rig, string stateParameter = "state", string jumpTrigger = "jump")
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (!HasParameter(stateParameter)) AddParameter(stateParameter, AnimatorParameterType.Int);
        if (!HasParameter(jumpTrigger)) AddParameter(jumpTrigger, AnimatorParameterType.Trigger);
        (_stateParameter, _jumpTrigger) = (stateParameter, jumpTrigger);
        Rig = rig;
        _machine = new AvatarStateMachine();
        return this;
    }

    /// <summary>Steps the state machine and poses the rig.</summary>
    protected override void Update()
    {
        if (_machine is null || Rig is null) return;
        _machine.Step(Clock.DeltaTime, GetInteger(_stateParameter), ConsumeTrigger(_jumpTrigger));
        Rig.Apply(_machine.Pose);
    }

    /// <summary>Whether a parameter of that name exists.</summary>
    public bool HasParameter(string name) => _values.ContainsKey(name);

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>An integer parameter's value (0 when unknown).</summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    /// <summary>Whether a trigger is set.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>Takes a set trigger (clearing it): true when it was set. For the state machine that fires on it.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!_values.TryGetValue(name, out var v) || v.Type != AnimatorParameterType.Trigger || v.Value == 0) return false;
        _values[name] = (v.Type, 0);
        return true;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!_values.TryGetValue(name, out var v))
        {
            Log.Warning($"Animator on '{Name}': parameter '{LogText.Cut(name)}' does not exist");
            return;
        }
        if (v.Type != type)
        {
            Log.Warning($"Animator on '{Name}': parameter '{LogText.Cut(name)}' is {v.Type}, not {type}");
            return;
        }
        _values[name] = (type, value);
    }

    private float Get(string name, AnimatorParameterType type) =>
        _values.TryGetValue(name, out var v) && v.Type == type ? v.Value : 0;
}
