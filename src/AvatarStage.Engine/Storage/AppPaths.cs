namespace AvatarStage.Engine.Storage;

/// <summary>The folders the system reads and writes: persistent data, and the assets shipped with the application.</summary>
public sealed class AppPaths
{
    /// <summary>Uses the given folders; the persistent one is created if missing.</summary>
    public AppPaths(string persistentData, string streamingAssets)
    {
        PersistentData = Path.GetFullPath(persistentData);
        StreamingAssets = Path.GetFullPath(streamingAssets);
        Directory.CreateDirectory(PersistentData);
    }

    /// <summary>Writable folder that survives restarts.</summary>
    public string PersistentData { get; }

    /// <summary>Read-only folder of assets shipped with the application.</summary>
    public string StreamingAssets { get; }

    /// <summary>
    /// Full path of a file under <see cref="StreamingAssets"/>, from a path relative to it ('/' between folders).
    /// A path that could lead out of the folder (rooted, or with a '..' part) is refused, since such paths may come
    /// from scene settings or host data.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty, rooted, has a '..' part or a NUL character.</exception>
    public string StreamingAssetPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0) throw new ArgumentException("the shipped-asset path is empty", nameof(relativePath));
        if (relativePath.Contains('\0'))
            throw new ArgumentException($"the shipped-asset path '{relativePath.Replace("\0", "\\0")}' holds a NUL character", nameof(relativePath));
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('\\') || (relativePath.Length > 1 && relativePath[1] == ':'))
            throw new ArgumentException($"the shipped-asset path '{relativePath}' is rooted; give it relative to the shipped-assets folder", nameof(relativePath));
        // Backslashes count as separators too, so a path written on another system cannot climb out either.
        foreach (var part in relativePath.Split('/', '\\'))
        {
            if (part == "..") throw new ArgumentException($"the shipped-asset path '{relativePath}' leads out of the shipped-assets folder", nameof(relativePath));
        }
        return Path.GetFullPath(Path.Combine(StreamingAssets, relativePath));
    }

    /// <summary>The desktop's folders: the user's data folder, and <c>assets/</c> beside the program or in the repository.</summary>
    public static AppPaths ForDesktop()
    {
        string data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "AvatarStage");
        return new AppPaths(data, FindAssets() ?? Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    /// <summary>
    /// A fresh temporary persistent folder (headless runs and tests), with the shipped assets found as on the
    /// desktop. Whoever creates it removes it with <see cref="DeleteTemporary"/>.
    /// </summary>
    public static AppPaths CreateTemporary()
    {
        string data = Path.Combine(Path.GetTempPath(), "avatarstage-" + Guid.NewGuid().ToString("N")[..12]);
        return new AppPaths(data, FindAssets() ?? Path.Combine(AppContext.BaseDirectory, "assets")) { IsTemporary = true };
    }

    /// <summary>True for the folder of <see cref="CreateTemporary"/>.</summary>
    public bool IsTemporary { get; private init; }

    /// <summary>
    /// Removes a temporary persistent folder with what was written into it; does nothing for any other folder.
    /// A file still held open elsewhere leaves what cannot be removed, since a run's end must not fail for it.
    /// </summary>
    public void DeleteTemporary()
    {
        if (!IsTemporary) return;
        try { Directory.Delete(PersistentData, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The <c>assets/</c> folder beside the program, or in the nearest folder above it that holds one.</summary>
    public static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
