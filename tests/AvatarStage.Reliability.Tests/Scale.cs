namespace AvatarStage.Reliability.Tests;

/// <summary>
/// How hard the harness pushes. CI runs the quick, seeded default; the long run (RELIABILITY.md) sets
/// AVATARSTAGE_RELIABILITY_LONG=1 for the full counts, and AVATARSTAGE_RELIABILITY_SEED to try other inputs.
/// Every generated input comes from this seed, so a failure names what reproduces it.
/// </summary>
internal static class Scale
{
    public static readonly bool Long = Environment.GetEnvironmentVariable("AVATARSTAGE_RELIABILITY_LONG") == "1";

    public static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("AVATARSTAGE_RELIABILITY_SEED"), out int s) ? s : 27;

    /// <summary><paramref name="quick"/> in CI, <paramref name="full"/> in the long run.</summary>
    public static int Count(int quick, int full) => Long ? full : quick;

    /// <summary>Writes a figure line the long-run script collects into its report.</summary>
    public static void Figure(string name, object value)
    {
        string? file = Environment.GetEnvironmentVariable("AVATARSTAGE_RELIABILITY_FIGURES");
        if (string.IsNullOrEmpty(file)) return;
        lock (typeof(Scale)) File.AppendAllText(file, $"{name}\t{value}\n");
    }
}
