using System.Diagnostics;

namespace AvatarStage.Flac.Tests;

/// <summary>Finds the shared test files beside the repository and runs the reference tools.</summary>
internal static class TestFiles
{
    /// <summary>
    /// Null when the shared files are not found; the skip and the empty name list both depend on
    /// that.
    /// </summary>
    public static string? Shared => AvatarStage.Testing.SharedFlacFiles.Root;

    public static string SubsetDir => AvatarStage.Testing.SharedFlacFiles.Subset;

    public static void SkipIfNoSubset() => Skip.If(Shared is null, AvatarStage.Testing.SharedFlacFiles.Absent);

    /// <summary>
    /// The subset's file names; without the set, one name that is no file, so a theory over them is one skipped case
    /// (an empty theory fails).
    /// </summary>
    public static IEnumerable<string> SubsetNames() =>
        Shared is null ? ["(no subset)"] : Directory.GetFiles(SubsetDir, "*.flac").Select(Path.GetFileName).Order()!;

    /// <summary>Subset file by its number prefix, e.g. "14".</summary>
    public static byte[] Subset(string number)
    {
        SkipIfNoSubset();
        // Single throws unless exactly one file has this number, so a doubled or missing file
        // cannot go unnoticed.
        return File.ReadAllBytes(Directory.GetFiles(SubsetDir, number + " - *.flac").Single());
    }

    public static bool HasTool(string name) => AvatarStage.Testing.SystemTools.IsInstalled(name);

    public static void SkipIfNoTools(params string[] tools)
    {
        foreach (var t in tools)
            Skip.IfNot(HasTool(t), $"the '{t}' tool is not installed (apt-get install flac sox)");
    }

    /// <summary>Runs a tool, returns its stdout bytes; fails the test on a non-zero exit.</summary>
    public static byte[] Run(string tool, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        // Arguments are passed one by one with no shell between, so paths with spaces need no
        // quotes.
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var stdout = new MemoryStream();
        // Started before stderr is read, so both pipes are drained together; a tool that filled an
        // unread pipe would block.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            // Kills the child processes too, since a script starts tools of its own.
            p.Kill(true);
            throw new TimeoutException($"{tool} did not finish");
        }
        // The process can exit before the last bytes are copied, so wait here or the output may be
        // cut short.
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {err}");
        return stdout.ToArray();
    }

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "avatarstage-flac-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Samples as signed little-endian bytes at the stream's width, the layout of `flac -d --force-raw-format`.</summary>
    public static byte[] ToRawBytes(FlacAudio<int> audio)
    {
        // Rounds up to whole bytes: 24 bits take 3 and 12 bits take 2.
        int width = (audio.BitsPerSample + 7) / 8;
        var bytes = new byte[audio.Samples.Length * width];
        for (int i = 0; i < audio.Samples.Length; i++)
        {
            int v = audio.Samples[i];
            // Lowest byte first, and the sign comes along by itself: -2 at 16 bits gives FE FF.
            for (int b = 0; b < width; b++)
                bytes[i * width + b] = (byte)(v >> (8 * b));
        }
        return bytes;
    }
}
