using AvatarStage.Engine;

namespace AvatarStage.Desktop.Demo;

/// <summary>
/// The built-in demo: the lesson's content server, the demo host in the stage's host slot and its panel on an
/// object that outlives scene loads. Install on the main thread before the first frame, so the scene's
/// components find the host when they start; dispose after the last frame.
/// </summary>
public sealed class DemoLesson : IDisposable
{
    /// <summary>The request file in the lesson folder; its segment URLs are relative to the folder.</summary>
    public const string RequestFile = "lesson.json";

    /// <summary>The streamed passage's records in the lesson folder (optional).</summary>
    public const string StreamFile = "stream.json";

    private readonly LessonServer _server;

    private DemoLesson(LessonServer server, DemoHost host, DemoPanel panel)
    {
        _server = server;
        Host = host;
        Panel = panel;
    }

    /// <summary>The demo host.</summary>
    public DemoHost Host { get; }

    /// <summary>The host panel component.</summary>
    public DemoPanel Panel { get; }

    /// <summary>Where the lesson's files are served from.</summary>
    public Uri ContentUrl => _server.BaseUrl;

    /// <summary>
    /// Starts the content server on <paramref name="lessonFolder"/> (the shipped assets/lesson when null), puts the
    /// demo host in the stage's host slot and its panel on a "DemoHost" object kept across scene loads.
    /// </summary>
    public static DemoLesson Install(Stage stage, string? lessonFolder = null) => Install(stage, DemoContent.Load(lessonFolder));

    /// <summary>
    /// Starts the content server on a worker (reading the lesson and starting the server takes about as long as
    /// opening the window), for <see cref="Install(Stage, DemoContent)"/> once the window is open.
    /// </summary>
    public static Task<DemoContent> LoadAsync(string? lessonFolder = null) => Task.Run(() => DemoContent.Load(lessonFolder));

    /// <summary>Puts the demo host in the stage's host slot and its panel on a "DemoHost" object; main thread, before the first frame.</summary>
    public static DemoLesson Install(Stage stage, DemoContent content)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(content);
        try
        {
            var lesson = LessonScript.Parse(content.RequestJson, content.Server.BaseUrl);
            var host = new DemoHost(stage, lesson, content.StreamRecords);
            var panelObject = stage.Scenes.DontDestroyOnLoadScene.CreateObject("DemoHost");
            var panel = panelObject.AddComponent<DemoPanel>(p => p.Host = host);
            stage.HostPlayer.CurrentActivity = host;
            stage.Log.Info($"Demo: lesson of {lesson.Sentences.Count} sentences served from {content.Server.BaseUrl}");
            return new DemoLesson(content.Server, host, panel);
        }
        catch
        {
            content.Server.Dispose();
            throw;
        }
    }

    /// <summary>assets/lesson beside the app, else in the nearest folder above it (a run from the source tree).</summary>
    public static string FindLessonFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "lesson");
            if (File.Exists(Path.Combine(candidate, RequestFile))) return candidate;
        }
        throw new DirectoryNotFoundException($"assets/lesson/{RequestFile} not found beside {AppContext.BaseDirectory} or above it");
    }

    /// <inheritdoc />
    public void Dispose() => _server.Dispose();
}

/// <summary>The lesson's files as read and the content server serving them: what the demo needs before it is installed.</summary>
public sealed record DemoContent(string RequestJson, string? StreamRecords, LessonServer Server)
{
    /// <summary>Reads the lesson in <paramref name="lessonFolder"/> (the shipped one when null) and starts serving it. Any thread.</summary>
    public static DemoContent Load(string? lessonFolder = null)
    {
        string folder = lessonFolder ?? DemoLesson.FindLessonFolder();
        string requestJson = File.ReadAllText(Path.Combine(folder, DemoLesson.RequestFile));
        string streamPath = Path.Combine(folder, DemoLesson.StreamFile);
        string? records = File.Exists(streamPath) ? File.ReadAllText(streamPath) : null;
        return new DemoContent(requestJson, records, LessonServer.Start(folder));
    }
}
