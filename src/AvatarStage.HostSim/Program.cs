/*
 * Declares a command line whose subcommands talk to the bridge as its host, or work on request,
 * session and lesson files, and runs the one named in the arguments. Options and arguments are
 * built first, because several commands share an instance, and are then attached to their
 * commands. Each action reads its values from the parse result and hands them to the code that
 * does the work. The actions set here go through Run, which turns expected failures into one error
 * line and an exit code.
 */
using System.CommandLine;
using AvatarStage.HostSim;

// Recursive lets the option be given after a subcommand too. With neither the option nor the
// environment variable the value is an empty string rather than a parse error, so check, report
// and align, whose actions do not ask for a URL, run without one.
var url = new Option<string>("--url")
{
    Description = "The bridge's URL: the line the app printed (\"bridge ws://127.0.0.1:PORT/?token=…\") or just its URL.",
    Recursive = true,
    DefaultValueFactory = _ => Environment.GetEnvironmentVariable("AVATARSTAGE_BRIDGE_URL") ?? "",
};
var timeout = new Option<double>("--timeout") { Description = "Seconds to wait for the end to be reported.", DefaultValueFactory = _ => 300 };
// One instance serves both record and replay, so a new default here changes both.
var linger = new Option<double>("--linger") { Description = "Seconds to keep listening after the last message; replay listens until the stage has been quiet this long past the recording's end.", DefaultValueFactory = _ => 3 };

var obj = new Argument<string>("OBJECT") { Description = "Scene object the message addresses, e.g. Avatar." };
var method = new Argument<string>("METHOD") { Description = "Method to call, e.g. StopAudio." };
var arg = new Argument<string?>("ARG") { Description = "The argument, or @file for a file's text.", Arity = ArgumentArity.ZeroOrOne };
var send = new Command("send", "Send one host message.") { obj, method, arg };

var log = new Option<bool>("--log") { Description = "Also print the stage's log lines." };
var listen = new Command("listen", "Print callbacks as they come, one line each.") { log };

var request = new Argument<string>("REQUEST.json") { Description = "A voice request; relative segment URLs are served from its folder." };
var playRecord = new Option<string?>("--record") { Description = "Keep the session (the request and every callback with its arrival) in this file, for `report`." };
var play = new Command("play", "Send a voice request and show its words as they are spoken, then the result.") { request, timeout, playRecord };

var records = new Argument<string>("RECORDS.json") { Description = "A JSON array of stream records." };
var stream = new Command("stream", "Send streamed speech and show its texts as they are spoken.") { records, timeout };

var sessionFile = new Argument<string>("FILE.jsonl") { Description = "The session file." };
var recordCommand = new Command("record", "Send messages typed on standard input (OBJECT METHOD [ARG|@file], or JSON) and keep them with the callbacks heard.") { sessionFile, linger };
var tolerance = new Option<float>("--tolerance") { Description = "Seconds a float argument may differ by.", DefaultValueFactory = _ => 0.1f };
var replay = new Command("replay", "Send a recorded session again with its timing and print where the callbacks differ.") { sessionFile, linger, tolerance };

var check = new Command("check", "Check a voice request for a lesson author; exits 1 when anything is found.") { request };

// Both arguments are optional so that align --lesson FILE parses on its own. The parser does not
// judge combinations: AlignCommand.Run receives null for whatever was left out.
var audio = new Argument<string?>("AUDIO") { Description = "A FLAC or WAV recording of the text.", Arity = ArgumentArity.ZeroOrOne };
var text = new Argument<string?>("TEXT") { Description = "Its text, words separated by spaces (Chinese or English), or @file for a file's text.", Arity = ArgumentArity.ZeroOrOne };
var lessonFile = new Option<string?>("--lesson") { Description = "Also write the timings into this lesson file, in the segment whose audioUrl is AUDIO; alone, re-time every segment of the lesson." };
var segmentNumber = new Option<int?>("--segment") { Description = "With --lesson: the segment to write into (1-based; one past the last adds one), where no audioUrl or several name AUDIO." };
var align = new Command("align", "Time each word of a recording from its text; prints the segment's wordItems JSON.") { audio, text, lessonFile, segmentNumber };

var reportOut = new Option<string>("-o", "--output") { Description = "The HTML page to write (- for standard output).", Required = true };
var report = new Command("report", "Draw a recorded session (from record or play --record) as one self-contained HTML page.") { sessionFile, reportOut };

var root = new RootCommand("AvatarStage.HostSim: a host for the AvatarStage bridge.") { url, send, listen, play, stream, recordCommand, replay, check, align, report };
root.Add(AvatarStage.HostSim.Mouth.MouthCommandLine.Command(Console.Out, Console.Error));

var commands = new Commands(Console.Out, Console.Error, terminal: !Console.IsOutputRedirected);
// The length test turns away null and an empty string alike. Call this inside the lambda given to
// Run, as below, so that the exception is caught and printed there.
string Url(ParseResult p) => p.GetValue(url) is { Length: > 0 } u ? u : throw new HostSimException("--url is required: pass the line the app printed");

// The inner lambda delays reading the values and starting the work until Run is inside its try
// block. The ! marks rest on the parser: without a required argument the parse fails and the
// action is not run.
send.SetAction((p, ct) => Run(() => commands.SendAsync(Url(p), p.GetValue(obj)!, p.GetValue(method)!, p.GetValue(arg), ct)));
listen.SetAction((p, ct) => Run(() => commands.ListenAsync(Url(p), p.GetValue(log), ct)));
play.SetAction((p, ct) => Run(() => commands.PlayAsync(Url(p), p.GetValue(request)!, p.GetValue(timeout), ct, p.GetValue(playRecord))));
stream.SetAction((p, ct) => Run(() => commands.StreamAsync(Url(p), p.GetValue(records)!, p.GetValue(timeout), ct)));
recordCommand.SetAction((p, ct) => Run(() => commands.RecordAsync(Url(p), p.GetValue(sessionFile)!, Console.In, p.GetValue(linger), ct)));
replay.SetAction((p, ct) => Run(() => commands.ReplayAsync(Url(p), p.GetValue(sessionFile)!, p.GetValue(linger), p.GetValue(tolerance), ct)));
check.SetAction((p, ct) => Run(() => commands.CheckAsync(p.GetValue(request)!, ct)));
// ReportCommand.Run is synchronous, so its exit code is wrapped in a finished task to fit Run; its
// exceptions are still thrown inside the lambda and reach the same handler.
report.SetAction((p, ct) => Run(() => Task.FromResult(AvatarStage.HostSim.Report.ReportCommand.Run(p.GetValue(sessionFile)!, p.GetValue(reportOut)!, Console.Error))));
align.SetAction((p, ct) => Run(() => Task.FromResult(AvatarStage.HostSim.Align.AlignCommand.Run(p.GetValue(audio), p.GetValue(text), p.GetValue(lessonFile), Console.Out, Console.Error, p.GetValue(segmentNumber)))));

// "@file" is our own argument form (a file's text), not a response file of more arguments.
return await root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null }).InvokeAsync();

// Handles only the listed exceptions, those that bad input or a failing file can raise; others,
// such as a cancellation, pass on to the caller.
static async Task<int> Run(Func<Task<int>> command)
{
    try
    {
        // The await must stay: returning the task itself would leave the try block before an
        // asynchronous failure is raised, and the catch would miss it.
        return await command();
    }
    catch (Exception e) when (e is HostSimException or FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
    {
        // Goes to standard error so that output meant for a pipe, such as the JSON from align, is
        // not mixed with messages.
        Console.Error.WriteLine($"hostsim: {e.Message}");
        return Commands.Usage;
    }
}
