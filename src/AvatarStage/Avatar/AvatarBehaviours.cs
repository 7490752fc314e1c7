using AvatarStage.Engine.LipSync;

namespace AvatarStage.Avatar;

/// <summary>The avatar's behaviours beyond lip sync, as one set.</summary>
public sealed record AvatarBehaviourSet(BlinkController Blink, ceshidongzuo Jump, RotateAndScale Turn, DebugPrintLipSyncInfo LipSyncLog, SteeringFollower Walk, MouthWords Words);

/// <summary>Puts the avatar behaviours on a built avatar.</summary>
public static class AvatarBehaviours
{
    /// <summary>
    /// Adds blinking, the jump, touch turning and pinching, walking with the steering wheel, the words the speech mouth reads, and the lip-sync log (bound to the speech lip sync,
    /// off until someone enables it: it writes a line every update while there is sound).
    /// </summary>
    public static AvatarBehaviourSet Install(AvatarParts avatar, LipSync speech)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(speech);
        var obj = avatar.Avatar;
        var blink = obj.AddComponent<BlinkController>(b =>
        {
            b.skinnedMeshRenderer = avatar.Face;
            b.blinkBlendIndex = AvatarFigure.BlinkLeft;
        });
        var jump = obj.AddComponent<ceshidongzuo>(j => j.animator = avatar.Animator);
        var turn = obj.AddComponent<RotateAndScale>();
        var log = obj.AddComponent<DebugPrintLipSyncInfo>();
        log.Enabled = false;
        speech.OnLipSyncUpdate += log.OnLipSyncUpdate;
        var walk = obj.AddComponent<SteeringFollower>();
        var words = obj.AddComponent<MouthWords>(m => m.lipSync = speech);
        return new AvatarBehaviourSet(blink, jump, turn, log, walk, words);
    }
}
