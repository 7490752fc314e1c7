namespace AvatarStage.Desktop.Tests;

/// <summary>The repository the tests were built from, found by walking up to the folder that holds the solution.</summary>
internal static class RepoFiles
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "AvatarStage.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no AvatarStage.slnx above " + AppContext.BaseDirectory);
    });

    public static string Root => Folder.Value;

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}
