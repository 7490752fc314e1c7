namespace AvatarStage.Testing;

/// <summary>
/// The conformance FLAC set, which lives beside the repository (<c>../shared/flac-test-files</c>), found by walking up
/// from the running assembly to the folder that holds the solution; <c>AVATARSTAGE_FLAC_TEST_FILES</c> names it
/// elsewhere. Linked into each project that reads it.
/// </summary>
internal static class SharedFlacFiles
{
    /// <summary>The variable that names the set's folder when it is not beside the repository.</summary>
    public const string Variable = "AVATARSTAGE_FLAC_TEST_FILES";

    /// <summary>Why a test that needs the set skips.</summary>
    public const string Absent =
        "the shared FLAC set is not beside the repository (../shared/flac-test-files/subset; or set " + Variable + ")";

    private static readonly Lazy<string?> Folder = new(() =>
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named)
            return Holds(Path.GetFullPath(named));
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AvatarStage.slnx")))
                return Holds(Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "flac-test-files")));
        }
        return null;
    });

    private static string? Holds(string folder) => Directory.Exists(Path.Combine(folder, "subset")) ? folder : null;

    /// <summary>The <c>flac-test-files</c> folder, or null when it is not found.</summary>
    public static string? Root => Folder.Value;

    /// <summary>The <c>subset</c> folder (a path that does not exist when the set is absent).</summary>
    public static string Subset => Path.Combine(Root ?? Path.Combine("..", "shared", "flac-test-files"), "subset");
}
