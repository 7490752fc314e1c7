using System.Text;

namespace AvatarStage.Engine.Net;

/// <summary>Fetches a body into memory: <see cref="Bytes"/> and <see cref="Text"/> once done with success. Main thread.</summary>
public sealed class WebGet : WebDownload
{
    /// <summary>Creates a GET of <paramref name="url"/>; call <see cref="WebDownload.Send"/> to start it.</summary>
    public WebGet(string url) : base(url) { }

    /// <summary>The body, or null unless the download succeeded.</summary>
    public byte[]? Bytes => Payload as byte[];

    /// <summary>The body as UTF-8 text (a byte-order mark is skipped), or null unless the download succeeded.</summary>
    public string? Text => Bytes is { } b ? Encoding.UTF8.GetString(b.AsSpan(b.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0)) : null;

    private protected override object? Process(byte[] body, int length, string? contentType, CancellationToken cancel) =>
        length == body.Length ? body : body.AsSpan(0, length).ToArray();
}
