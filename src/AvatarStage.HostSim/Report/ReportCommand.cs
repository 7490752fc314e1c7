/*
 * Turns a recorded session file into one HTML page. Run checks the output name, reads the log,
 * builds the report model with the audio it can find, adds the mouth rows kept beside the session,
 * and renders the whole page in memory before writing it. Progress and missing waveforms are told
 * on the error writer.
 */
using AvatarStage.Engine.Storage;
using AvatarStage.HostSim.Align;
using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim.Report;

/// <summary>`report SESSION -o report.html`: a picture of a recorded session in one page.</summary>
internal static class ReportCommand
{
    public const string FontFile = "fonts/NotoSansSC-Subset.otf";

    /// <summary>Writes the page to <paramref name="outputFile"/>, or for "-" to <paramref name="standardOutput"/> (the process's when null).</summary>
    public static int Run(string sessionFile, string outputFile, TextWriter errors, Stream? standardOutput = null)
    {
        // Both checks on the output name come before any reading, so a wrong name fails at once.
        if (outputFile.Length == 0) throw new HostSimException("-o: an empty file name: give the page's file, or - for standard output");
        if (outputFile != "-" && FileStat.Of(outputFile, follow: true).Kind == FileKind.Directory) throw new HostSimException($"-o {outputFile}: a folder; give the page's file name");
        var log = SessionLog.Read(sessionFile);
        // Either one is enough: a log with callbacks but no request passes, while one holding
        // only, say, a sent StopAudio is refused.
        if (!log.Sent.Any(s => s.Message.Method == "StartCoroutineFromAndroid") && !log.Heard.Any())
            throw new HostSimException($"{sessionFile}: neither a voice request nor a callback in it");
        // GetFullPath comes first because a bare name such as a.jsonl has an empty directory part.
        string folder = Path.GetDirectoryName(Path.GetFullPath(sessionFile))!;
        var report = SessionReport.From(log, folder, file => AlignCommand.ReadMono(file), sessionFile);
        var mouth = MouthLane.Read(MouthLane.FileFor(sessionFile));
        string page = ReportPage.Render(report, $"Session {Path.GetFileName(sessionFile)}", NeedsFont(report) ? Font() : null, mouth);
        SafeFile.WriteText(outputFile, page, standardOutput, [sessionFile, .. report.Segments.Select(s => s.AudioFile).OfType<string>()]);
        foreach (var s in report.Segments.Where(s => s.AudioNote is not null)) errors.WriteLine($"segment {s.Number}: no waveform: {s.AudioNote}");
        // Kept off standard output, which holds the page itself when the output is "-".
        errors.WriteLine($"report of {report.Segments.Count} segment(s) written to {(outputFile == "-" ? "standard output" : outputFile)}");
        return Commands.Ok;
    }

    /// <summary>
    /// Any character above 0x7F in a word or stream text counts, so 你 and é both bring in the font,
    /// while plain English leaves the page small.
    /// </summary>
    private static bool NeedsFont(SessionReport report) =>
        report.Segments.Any(s => s.Words.Any(w => w.Word.Any(c => c > 0x7F))) || report.StreamTexts.Any(t => t.Text.Any(c => c > 0x7F));

    /// <summary>The bundled CJK subset, when this program runs from the repository or beside its assets.</summary>
    private static string? Font() => AppPaths.FindAssets() is string assets && File.Exists(Path.Combine(assets, FontFile)) ? Path.Combine(assets, FontFile) : null;
}
