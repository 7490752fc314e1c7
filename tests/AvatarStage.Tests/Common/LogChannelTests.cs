/*
 * Runs a LogChannel against a real stage log and checks which lines pass its switch, one row of
 * Cases per combination of switch and error gating.
 */
using AvatarStage.Common;
using AvatarStage.Engine;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Tests.Common;

public sealed class LogChannelTests
{
    // switch on, errors gated, expected lines (level and text)
    public static TheoryData<bool, bool, string[]> Cases => new()
    {
        { true, true, ["Log [A] i", "Error [A ERROR] e"] },
        { false, true, [] },
        { false, false, ["Error [A ERROR] e"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_switch_gates_information_and_gated_errors_and_each_line_keeps_its_prefix(bool on, bool gatesErrors, string[] expected)
    {
        using var host = new HeadlessHost();
        bool enabled = on;
        var channel = new LogChannel(() => host.Stage.Log, () => enabled, "[A] ", "[A ERROR] ", gatesErrors);
        channel.Info("i");
        channel.Error("e");
        // The host may log lines of its own, so only those that start with the channel's prefixes
        // are compared, in order and with their level.
        Assert.Equal(expected, host.LogEntries.Where(e => e.Message.StartsWith("[A")).Select(e => e.Level + " " + e.Message));
    }
}
