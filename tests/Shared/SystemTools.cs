namespace AvatarStage.Testing;

/// <summary>Whether a system tool that a test drives (flac, sox, pulseaudio) is installed. Linked into each test project that needs it.</summary>
internal static class SystemTools
{
    /// <summary>True when an executable of this name is on the PATH.</summary>
    public static bool IsInstalled(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
}
