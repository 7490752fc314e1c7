/*
 * Runs the built command line in a child process against malformed JSON and checks how it refuses
 * each input. Every row of the case table gives a command with placeholders, the text of the input
 * file and the start of the expected error. The test writes the text to a temporary folder, swaps
 * the placeholders for real paths, and compares the exit code and stderr that the process helper
 * returns.
 */
using System.Diagnostics;
using System.Text.Json;

namespace AvatarStage.HostSim.Tests;

/// <summary>
/// JSON of the wrong shape in each kind of input, through the command line as a user meets it: a line naming the
/// file, the line and what is wrong, exit 2, and no stack trace.
/// </summary>
public sealed class WrongShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so rows never share an input file or a leftover
    /// out.html.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-shape-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The argument is spliced in as raw JSON: a caller wanting a string must serialize it first,
    /// while a bare [1,2] becomes an array.
    /// </summary>
    private static string Sent(string arg) => $$$"""{"t":0,"sent":{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":{{{arg}}}}}""";

    /// <summary>
    /// Only the first argument varies; the other four stay the same, so a row's error points at
    /// argument 1.
    /// </summary>
    private static string Callback(string firstArg) =>
        $$$"""{"t":1,"heard":{"callback":"onAudioProgressUpdated","args":[{{{firstArg}}},{"type":"int","value":1},{"type":"int","value":1},{"type":"String","value":"x"},{"type":"String","value":"a.flac"}],"frame":1,"time":1}}""";

    private const string Good = """{"type":"1","voiceInfo":[{"audioUrl":"a.flac","wordItems":[{"word":"x","startTime":0,"endTime":1}]}]}""";

    public static TheoryData<string, string, string> Cases => new()
    {
        // the command (FILE is the input), the input's text, and what the line says after "hostsim: FILE"
        { "play FILE", """{"type":"1","voiceInfo":[1,2]}""", ":1: $.voiceInfo[0] is a number; expected a segment object" },
        { "play FILE", """{"type":"1","voiceInfo":[{"audioUrl":5}]}""", ":1: $.voiceInfo[0].audioUrl is a number; expected a string" },
        { "play FILE", """{"type":"1","voiceInfo":[{"audioUrl":"a.flac","wordItems":{"word":"x"}}]}""", ":1: $.voiceInfo[0].wordItems is an object; expected an array of words" },
        { "play FILE", "{\"type\":\"1\",\n \"voiceInfo\":[{\"audioUrl\":\"a.flac\",\n  \"wordItems\":[{\"word\":7}]}]}", ":3: $.voiceInfo[0].wordItems[0].word is a number; expected a string" },
        { "play FILE", "{\"type\":\"1\",\n \"voiceInfo\":[],\n \"voiceInfo\":[]}", ":3: \"voiceInfo\" is given twice in one object" },
        { "stream FILE", "[{\"id\":1},\n 2]", ":2: $[1] is a number; expected a record object" },
        { "report FILE -o OUT", Sent("[1,2]"), ":1: \"arg\" must be a string, found an array" },
        { "report FILE -o OUT", Sent(JsonSerializer.Serialize("""{"type":"1","voiceInfo":[1,2]}""")), ":1: the request, line 1: $.voiceInfo[0] is a number; expected a segment object" },
        { "report FILE -o OUT", Sent(JsonSerializer.Serialize(Good)) + "\n" + Callback("""{"type":"String","value":"0.5"}"""), ":2: argument 1 of onAudioProgressUpdated is String; expected float" },
        { "report FILE -o OUT", Sent(JsonSerializer.Serialize(Good)) + "\n" + Callback("""{"type":"float","value":"soon"}"""), ":2: the heard frame is unreadable" },
        { "report FILE -o OUT", """{"t":0,"t":1,"heard":{}}""", ":1: \"t\" is given twice in one object" },
        { "replay FILE", Sent(JsonSerializer.Serialize(Good)) + "\n" + Callback("""{"type":"int","value":1}"""), ":2: argument 1 of onAudioProgressUpdated is int; expected float" },
        { "align AUDIO 天空 --lesson FILE", """{"type":"1","voiceInfo":[{"audioUrl":"a.flac","wordItems":[1]}]}""", ":1: $.voiceInfo[0].wordItems[0] is a number; expected a word object" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_is_told_in_a_line_with_its_place(string command, string text, string message)
    {
        string file = Path.Combine(_folder, "input.json");
        File.WriteAllText(file, text);
        // Placeholders are replaced after the split, so a path with spaces stays one argument.
        string[] args = [.. command.Split(' ').Select(a => a switch
        {
            "FILE" => file,
            "OUT" => Path.Combine(_folder, "out.html"),
            "AUDIO" => Path.Combine(Lesson.Folder, "s2.flac"),
            _ => a,
        }), "--url", "ws://127.0.0.1:9/?token=x"];
        var (code, errors) = HostSimProcess.Run(args);
        Assert.Equal(Commands.Usage, code);
        Assert.StartsWith($"hostsim: {file}{message}", errors);
        // Trim drops the final line break, which would otherwise count as a second, empty line.
        Assert.Single(errors.Trim().Split('\n')); // no stack trace
        // Matters for the report rows, the ones that name an output: bad input must leave no page
        // behind.
        Assert.False(File.Exists(Path.Combine(_folder, "out.html")));
    }
}

/// <summary>The built command line, run as a user runs it.</summary>
internal static class HostSimProcess
{
    public static (int Code, string Errors) Run(params string[] args) => Run(null, args);

    /// <summary>
    /// A given readOutput is the sole reader of stdout; if it stops early, a child blocked on a
    /// full pipe would never exit.
    /// </summary>
    public static (int Code, string Errors) Run(Action<System.IO.Stream>? readOutput, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "AvatarStage.HostSim.dll"), .. args])
            { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(psi)!;
        // Started before stdout is read, so both pipes drain together; otherwise a child filling
        // stderr would stall while this side waits on stdout.
        var errors = process.StandardError.ReadToEndAsync();
        if (readOutput is not null) readOutput(process.StandardOutput.BaseStream);
        else process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }
}
