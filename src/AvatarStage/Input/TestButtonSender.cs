using System.Globalization;

namespace AvatarStage.Input;

/// <summary>Feeds the key receiver overlay from on-screen test buttons, without a host.</summary>
public sealed class TestButtonSender : Component
{
    /// <summary>Sends a steering angle.</summary>
    public void SimulateSteeringWheel(float angle) => AndroidKeyReceiver.ReceiveSteeringWheel(angle.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sends a tab index.</summary>
    public void SimulateTopTab(int index) => AndroidKeyReceiver.ReceiveTopTab(index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sends a key text.</summary>
    public void SimulateOtherButton(string key) => AndroidKeyReceiver.ReceiveOtherButton(key);
}
