using System.Diagnostics;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>Runs this benchmark program again in a fresh process, for figures that only a fresh process gives.</summary>
internal static class FreshProcess
{
    /// <summary>Runs <c>dotnet AvatarStage.Benchmarks.dll ARGS</c> and returns the last line it printed; throws if it failed.</summary>
    public static string Run(string arguments)
    {
        string self = typeof(FreshProcess).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" {arguments}") { RedirectStandardOutput = true };
        using var child = Process.Start(psi)!;
        string output = child.StandardOutput.ReadToEnd().Trim();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"`{arguments}` failed ({child.ExitCode}): {output}");
        return output.Split('\n')[^1];
    }
}
