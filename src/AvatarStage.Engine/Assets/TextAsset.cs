using System.Text;
using AvatarStage.Engine.Storage;

namespace AvatarStage.Engine.Assets;

/// <summary>
/// A text file that a scene holds in a component's field, read whole when the scene is built: test requests,
/// base64 data, prepared records. Immutable, so any thread may read it.
/// </summary>
public sealed class TextAsset
{
    /// <summary>A text asset with the given name and text.</summary>
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        Text = text;
    }

    /// <summary>The asset's name: its file name without the extension.</summary>
    public string Name { get; }

    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <summary>The text as UTF-8 bytes (a new array each call).</summary>
    public byte[] GetBytes() => Encoding.UTF8.GetBytes(Text);

    /// <summary>Reads a UTF-8 text file (a byte-order mark is dropped); the name is the file's name without its extension.</summary>
    /// <exception cref="FileNotFoundException">There is no such file; the message names the path.</exception>
    public static TextAsset FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"text asset not found: {path}", path);
        return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>Reads a text file under the shipped-assets folder, given relative to it.</summary>
    /// <exception cref="ArgumentException">The path would lead out of the folder.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static TextAsset FromStreamingAssets(AppPaths paths, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return FromFile(paths.StreamingAssetPath(relativePath));
    }

    /// <inheritdoc />
    public override string ToString() => $"text asset '{Name}' ({Text.Length} characters)";
}
