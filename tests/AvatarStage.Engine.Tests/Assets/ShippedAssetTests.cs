/*
 * Checks that shipped files are found only inside their folder and are read correctly, either at
 * once as text or through a request that a frame task waits for. The constructor writes a small
 * folder tree with one file placed outside the assets folder, and Dispose deletes it again.
 * AppPaths turns a relative path into a full one, and both TextAsset and StreamingAssetRequest
 * refuse the paths that it refuses. Request tests go through Send, completion and then Result,
 * Bytes and Error.
 */
using System.Text;
using AvatarStage.Engine;
using AvatarStage.Engine.Assets;
using AvatarStage.Engine.Net;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Storage;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Tests.Assets;

/// <summary>Text assets and files under the shipped-assets folder, over a small folder made for each test.</summary>
public sealed class ShippedAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own randomly named folder
    /// and parallel runs do not collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shipped-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly AppPaths _paths;

    public ShippedAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "tests"));
        // Starts with the three-byte UTF-8 byte order mark, so the text test can show that it is
        // stripped.
        File.WriteAllBytes(Path.Combine(_root, "assets", "tests", "request.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"text\":\"你好\"}")]);
        File.WriteAllBytes(Path.Combine(_root, "assets", "output.pcm"), [1, 2, 3, 4, 5]);
        // A real file just outside the assets folder: a path that climbed out would find something
        // to open instead of failing as missing.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        _paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "assets"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Covers climbing out directly, climbing out after entering a folder, backslashes, rooted,
    /// network and drive paths, the empty path and an embedded null character. Backslash and drive
    /// forms are refused on every platform the test runs on.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("tests/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:secret.txt")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Paths_that_could_leave_the_folder_are_refused_with_the_path_named(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => _paths.StreamingAssetPath(path));
        Assert.Contains("shipped-asset path", e.Message);
        // The constructor itself throws, so a refused path never gets as far as Send.
        Assert.Throws<ArgumentException>(() => new StreamingAssetRequest(_paths, path));
        Assert.Throws<ArgumentException>(() => TextAsset.FromStreamingAssets(_paths, path));
    }

    /// <summary>
    /// "." and doubled slashes are dropped, and two dots inside a file name are allowed, since only
    /// a whole ".." segment climbs.
    /// </summary>
    [Theory]
    [InlineData("output.pcm", "output.pcm")]
    [InlineData("tests/request.json", "tests/request.json")]
    [InlineData("./tests//request.json", "tests/request.json")]
    [InlineData("odd..name.pcm", "odd..name.pcm")]
    public void Relative_paths_resolve_inside_the_folder(string path, string expected)
    {
        Assert.Equal(Path.Combine(_paths.StreamingAssets, expected), _paths.StreamingAssetPath(path));
    }

    [Fact]
    public void A_text_asset_reads_its_file_as_utf8_without_the_byte_order_mark_and_is_named_after_it()
    {
        var asset = TextAsset.FromStreamingAssets(_paths, "tests/request.json");
        Assert.Equal(("request", "{\"text\":\"你好\"}"), (asset.Name, asset.Text));
        // The bytes are those of the text, so they lack the mark that the file on disk begins
        // with.
        Assert.Equal(Encoding.UTF8.GetBytes(asset.Text), asset.GetBytes());
        var missing = Assert.Throws<FileNotFoundException>(() => TextAsset.FromStreamingAssets(_paths, "tests/none.json"));
        Assert.Contains(Path.Combine(_paths.StreamingAssets, "tests", "none.json"), missing.Message);
    }

    /// <summary>
    /// The limit cases use the five-byte output.pcm: 1 &lt;&lt; 20 (1,048,576) lets it through,
    /// while 4 is one byte too few and must fail without returning any bytes.
    /// </summary>
    public static TheoryData<string, long, DownloadResult, string?> Requests => new()
    {
        // file, size limit, outcome, a fragment of the error
        { "output.pcm", 1 << 20, DownloadResult.Success, null },
        { "missing.pcm", 1 << 20, DownloadResult.ConnectionError, "File not found: " },
        { "output.pcm", 4, DownloadResult.DataProcessingError, "5 bytes is over the 4-byte limit" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_frame_task_waits_for_a_file_request_and_reads_its_outcome(string file, long limit, DownloadResult expected, string? error)
    {
        using var host = new HeadlessHost(paths: _paths);
        var owner = host.Stage.CreateObject("tester").AddComponent<Reader>();
        StreamingAssetRequest? sent = null, seen = null;
        var task = owner.StartTask(Read());
        // The read runs on the thread pool: give each frame a little wall time for it.
        host.RunUntil(() => SpinWait.SpinUntil(() => sent?.IsDone == true, 5), 2000, "the file request");
        // The request being done does not end the task: it needs a frame to resume after its wait
        // and run to the end.
        host.RunFrame();
        Assert.False(task.IsRunning);

        // Read has finished by now and its using has disposed the request, so Result, Bytes and
        // Error must stay readable after disposal.
        Assert.NotNull(seen);
        Assert.Equal(expected, seen.Result);
        if (error is null) Assert.Equal([1, 2, 3, 4, 5], seen.Bytes);
        else
        {
            Assert.Null(seen.Bytes);
            Assert.Contains(error, seen.Error);
        }

        IEnumerator<Wait> Read()
        {
            using var request = new StreamingAssetRequest(host.Stage.Paths, file) { MaxBytes = limit };
            request.Send();
            // Published only after Send, so the polling condition above treats null as not done
            // yet.
            sent = request;
            yield return Wait.For(request);
            seen = request;
        }
    }

    [Fact]
    public void An_aborted_request_is_done_with_an_error_and_cannot_be_sent_again()
    {
        var request = new StreamingAssetRequest(_paths, "output.pcm");
        // Aborted before it was ever sent: it must still count as done, or a task waiting for it
        // would hang.
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal((DownloadResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        // The first Send after an abort is accepted without throwing but reads nothing, as Bytes
        // stays null; the second one throws.
        request.Send();
        Assert.Throws<InvalidOperationException>(request.Send);
        Assert.Null(request.Bytes);

        var disposed = new StreamingAssetRequest(_paths, "output.pcm");
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(disposed.Send);
    }

    /// <summary>
    /// Has no behaviour of its own; it exists because a frame task is started from a component.
    /// </summary>
    private sealed class Reader : Component;
}
