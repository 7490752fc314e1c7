using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim;

/// <summary>
/// Where a replayed session's callbacks differ from the recording. Callbacks are compared in order by method and
/// arguments; floats (playback positions) within a tolerance, since a replay's frames never fall on the same instants.
/// </summary>
internal static class SessionDiff
{
    public static List<string> Compare(IReadOnlyList<(double At, HostCallback Callback)> recorded,
        IReadOnlyList<(double At, HostCallback Callback)> replayed, float tolerance)
    {
        var differences = new List<string>();
        int n = Math.Max(recorded.Count, replayed.Count);
        for (int i = 0; i < n; i++)
        {
            if (i >= replayed.Count)
            {
                differences.Add($"callback {i + 1}: recorded {Show(recorded[i])}, not heard in the replay");
                continue;
            }
            if (i >= recorded.Count)
            {
                differences.Add($"callback {i + 1}: heard {Show(replayed[i])}, not in the recording");
                continue;
            }
            if (!Same(recorded[i].Callback, replayed[i].Callback, tolerance))
                differences.Add($"callback {i + 1}: recorded {Show(recorded[i])}, heard {Show(replayed[i])}");
        }
        return differences;
    }

    private static bool Same(HostCallback a, HostCallback b, float tolerance)
    {
        if (a.Method != b.Method || a.Args.Length != b.Args.Length) return false;
        for (int i = 0; i < a.Args.Length; i++)
        {
            HostValue x = a.Args[i], y = b.Args[i];
            if (x.Type != y.Type) return false;
            if (x.Type == JavaType.Float ? Math.Abs(x.AsFloat - y.AsFloat) > tolerance : x != y) return false;
        }
        return true;
    }

    private static string Show((double At, HostCallback Callback) c) =>
        $"{c.Callback.Method}({string.Join(", ", c.Callback.Args)}) at {c.At:0.000} s";
}
