namespace AvatarStage.Testing;

/// <summary>
/// The conformance FLAC set, which lives beside the repository (<c>../shared/flac-test-files</c>), found by walking up
/// from the running assembly to the folder that holds the solution. Linked into each project that reads it.
/// </summary>
internal static class SharedFlacFiles
{
    private static readonly Lazy<string?> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "AvatarStage.slnx"))) continue;
            string shared = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "flac-test-files"));
            return Directory.Exists(Path.Combine(shared, "subset")) ? shared : null;
        }
        return null;
    });

    /// <summary>The <c>flac-test-files</c> folder, or null when it is not beside the repository.</summary>
    public static string? Root => Folder.Value;

    /// <summary>The <c>subset</c> folder (a path that does not exist when the set is absent).</summary>
    public static string Subset => Path.Combine(Root ?? Path.Combine("..", "shared", "flac-test-files"), "subset");
}
