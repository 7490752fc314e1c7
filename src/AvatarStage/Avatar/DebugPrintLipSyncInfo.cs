using System.Globalization;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Avatar;

/// <summary>Logs the current phoneme and volume while the lip-sync engine hears sound.</summary>
public sealed class DebugPrintLipSyncInfo : Component
{
    /// <summary>Handler for <see cref="LipSync.OnLipSyncUpdate"/>.</summary>
    public void OnLipSyncUpdate(LipSyncInfo info)
    {
        if (!IsActiveAndEnabled || !(info.Volume >= float.Epsilon)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "PHENOME: {0}, VOL: {1} ", info.Phoneme, info.Volume));
    }
}
