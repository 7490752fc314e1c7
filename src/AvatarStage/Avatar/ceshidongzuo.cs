using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Input;

namespace AvatarStage.Avatar;

/// <summary>
/// Fires the avatar's jump: on the H key, on the input router's "PlayJumpAnimation" message, or on the host
/// message TriggerJumpFromExternal. Repeats within half a second are dropped.
/// </summary>
#pragma warning disable CS8981 // the type name is part of the host and router contract
public sealed class ceshidongzuo : Component
#pragma warning restore CS8981
{
    /// <summary>The avatar's animator; the object's own when not set.</summary>
    public Animator? animator;

    /// <summary>The trigger parameter that starts the jump.</summary>
    public string jumpTriggerName = "jump";

    /// <summary>Log each jump.</summary>
    public bool debugLogs = true;

    /// <summary>A jump was fired less than 0.5 s ago.</summary>
    public bool isJumping;

    /// <inheritdoc />
    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null) LogError("未找到Animator组件！请检查物体是否挂载了Animator组件");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H)) PlayJumpAnimation();
    }

    /// <summary>Fires the jump unless one was fired less than 0.5 s ago.</summary>
    public void PlayJumpAnimation()
    {
        if (animator is null)
        {
            LogError("无法播放跳跃动画：Animator组件不存在");
            return;
        }
        if (!HasAnimatorParameter(jumpTriggerName, AnimatorParameterType.Trigger))
        {
            LogError("Animator中不存在名为 " + jumpTriggerName + " 的Trigger参数");
            return;
        }
        if (isJumping) return;
        isJumping = true;
        animator.SetTrigger(jumpTriggerName);
        if (debugLogs) Log.Info("触发跳跃动画: " + jumpTriggerName);
        Invoke(nameof(ResetJumpState), 0.5f);
    }

    /// <summary>Host message: the same jump.</summary>
    public void TriggerJumpFromExternal() => PlayJumpAnimation();

    /// <summary>Whether the animator has a parameter of this exact name and kind.</summary>
    public bool HasAnimatorParameter(string parameterName, AnimatorParameterType parameterType)
    {
        if (animator is null) return false;
        foreach (var p in animator.Parameters)
        {
            if (p.Name == parameterName && p.Type == parameterType) return true;
        }
        return false;
    }

    /// <summary>Lets the next jump through.</summary>
    public void ResetJumpState() => isJumping = false;

    private void LogError(string message) => Log.Error(message, SceneObject); // the object tells which avatar it was
}
