/*
 * Gives the alignment corpus speech whose word starts are known from the synthesizer itself. For
 * each voice in the table, a Scheme script is written to the work folder and run by one festival
 * process, which saves one wave file per text and prints the start of each token to standard
 * output. Those printed starts are parsed, matched by position to the space-separated words of the
 * text, and joined with the samples that the wave reader loads. A failed voice or a text with a
 * different token count is reported on the console and skipped, so callers may get fewer sentences
 * than the tables hold.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace AvatarStage.Benchmarks.Align;

/// <summary>A sentence as a voice built from a real person's recordings says it, with where each word begins.</summary>
internal sealed record Spoken(string Voice, string Reference, string[] Words, float[] Samples, int Rate, double[] Starts);

/// <summary>
/// Sentences spoken by festival's voices, one festival process per voice. Each word's start is exact: the first
/// segment of its first syllable, from the utterance structure, so the truth is what the voice did, not a guess.
/// </summary>
internal static class FestivalVoices
{
    /// <summary>A festival voice, the text encoding its lexicon reads, the reference voice for its language, and its texts.</summary>
    private sealed record Voice(string Name, string Encoding, string Reference, string[] Texts);

    public static readonly string[] EnglishTexts =
    [
        "The quick brown fox jumps over the lazy dog.",
        "Good morning, children. Today we will learn about the colours of the rainbow.",
        "Please open your books at page twelve and read the first story aloud.",
        "When the sun goes down, the stars come out and the moon shines over the sea.",
        "My friend has a small garden with tomatoes, beans and three tall sunflowers.",
        "Can you tell me the way to the library? It is next to the old museum.",
        "After lunch the whole class went outside to play football in the park.",
        "Listen carefully, repeat after me, and then write the word in your notebook.",
    ];

    private static readonly string[] Italian =
    [
        "Buongiorno bambini, oggi impariamo i colori dell'arcobaleno.",
        "Il gatto dorme sotto il tavolo della cucina.",
        "Apriamo il libro alla pagina dodici e leggiamo insieme.",
        "La mamma compra una mela rossa al mercato.",
    ];

    /// <summary>
    /// A text must be writable in its voice's encoding, since the script is saved as those bytes: ř
    /// and č exist in iso-8859-2 but not in iso-8859-1, where encoding would replace them.
    /// </summary>
    private static readonly string[] Czech =
    [
        "Dobrý den, děti. Dnes se naučíme barvy duhy.",
        "Kočka spí pod stolem v kuchyni.",
        "Otevřete knihy na straně dvanáct a čtěte nahlas.",
        "Maminka koupila na trhu červené jablko.",
    ];

    private static readonly string[] Finnish =
    [
        "Hyvää huomenta, lapset. Tänään opimme sateenkaaren värit.",
        "Kissa nukkuu keittiön pöydän alla.",
        "Avatkaa kirjat sivulta kaksitoista ja lukekaa ääneen.",
        "Äiti osti torilta punaisen omenan.",
    ];

    private static readonly string[] Catalan =
    [
        "Bon dia, nens. Avui aprendrem els colors de l'arc de Sant Martí.",
        "El gat dorm sota la taula de la cuina.",
        "Obriu els llibres a la pàgina dotze i llegiu en veu alta.",
        "La mare ha comprat una poma vermella al mercat.",
    ];

    private static readonly string[] Russian =
    [
        "Доброе утро, дети. Сегодня мы узнаем цвета радуги.",
        "Кошка спит под столом на кухне.",
        "Откройте книги на странице двенадцать и читайте вслух.",
        "Мама купила на рынке красное яблоко.",
    ];

    // Two US English speakers; Italian, Czech (krb is a child), Finnish, Catalan and Russian speakers.
    private static readonly Voice[] Voices =
    [
        new("kal_diphone", "us-ascii", "en", EnglishTexts),
        new("ked_diphone", "us-ascii", "en", EnglishTexts),
        new("lp_diphone", "iso-8859-1", "it", Italian),
        new("pc_diphone", "iso-8859-1", "it", Italian),
        new("czech_dita", "iso-8859-2", "cs", Czech),
        new("czech_krb", "iso-8859-2", "cs", Czech),
        new("czech_machac", "iso-8859-2", "cs", Czech),
        new("suo_fi_lj_diphone", "iso-8859-1", "fi", Finnish),
        new("hy_fi_mv_diphone", "iso-8859-1", "fi", Finnish),
        new("upc_ca_ona_hts", "iso-8859-1", "ca", Catalan),
        new("msu_ru_nsh_clunits", "utf-8", "ru", Russian),
    ];

    /// <summary>
    /// AlignCorpus asks this first and runs without the festival cases when neither path exists.
    /// </summary>
    public static bool Installed => File.Exists("/usr/bin/festival") || File.Exists("/usr/local/bin/festival");

    /// <summary>Every installed voice's sentences; a voice that is absent or speaks a text as other words is left out, and said so.</summary>
    public static List<Spoken> Speak(string work)
    {
        var result = new List<Spoken>();
        foreach (var voice in Voices)
        {
            // The inner overload returns its list only when the whole voice is done, so an
            // exception partway drops that voice's earlier sentences too, while the other voices
            // still run.
            try { result.AddRange(Speak(voice, work)); }
            catch (InvalidOperationException e) { Console.WriteLine($"  festival voice {voice.Name} left out: {e.Message}"); }
        }
        return result;
    }

    private static List<Spoken> Speak(Voice voice, string work)
    {
        // .NET has no iso-8859-2 without this provider, and GetEncoding would throw for the Czech
        // voices. Registering it again for each voice changes nothing.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var encoding = Encoding.GetEncoding(voice.Encoding);
        var script = new StringBuilder();
        // Top-level tokens only (the relation's items include their words), each with its first word's start.
        script.Append("""
            (define (dump n)
              (utt.save.wave utt (format nil "%s/%s-%d.wav" dir voice n) 'riff)
              (format t "utterance %d\n" n)
              (mapcar (lambda (tok)
                 (if (and (not (item.parent tok)) (item.daughters tok))
                   (format t "%s\t%f\n" (item.name tok) (item.feat (car (item.daughters tok)) 'word_start))))
               (utt.relation.items utt 'Token)))

            """);
        // dump reads the globals dir and voice when it is called, so both are set before the first
        // utterance. The last call selects the voice that synthesizes everything after it.
        script.Append($"(set! dir \"{work}\")\n(set! voice \"{voice.Name}\")\n(voice_{voice.Name})\n");
        // The text goes unescaped into a Scheme string literal, so it must hold no double quote or
        // backslash. The index i ties together the wave file's name, the printed header and the
        // slot in starts.
        for (int i = 0; i < voice.Texts.Length; i++)
            script.Append($"(set! utt (utt.synth (Utterance Text \"{voice.Texts[i]}\")))\n(dump {i})\n");
        string file = Path.Combine(work, voice.Name + ".scm");
        File.WriteAllBytes(file, encoding.GetBytes(script.ToString()));
        using var festival = Process.Start(new ProcessStartInfo("festival", ["-b", file]) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = encoding })
            ?? throw new InvalidOperationException("festival did not start");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could block both processes once the unread pipe fills.
        var errors = festival.StandardError.ReadToEndAsync();
        string output = festival.StandardOutput.ReadToEnd();
        festival.WaitForExit();
        if (festival.ExitCode != 0 || output.Length == 0) throw new InvalidOperationException($"festival failed: {errors.Result.Trim()}");

        // A slot stays null until its utterance prints a token, which the check below counts as
        // zero tokens.
        var starts = new List<double>[voice.Texts.Length];
        // Until the first header arrives, tabbed lines belong to no utterance and are ignored.
        int current = -1;
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The prefix is 10 characters long, so "utterance 3" leaves "3".
            if (line.StartsWith("utterance ", StringComparison.Ordinal)) current = int.Parse(line[10..], CultureInfo.InvariantCulture);
            else if (current >= 0 && line.Split('\t') is [_, var start]) (starts[current] ??= []).Add(double.Parse(start, CultureInfo.InvariantCulture));
        }
        var result = new List<Spoken>();
        for (int i = 0; i < voice.Texts.Length; i++)
        {
            string[] words = voice.Texts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Starts pair with words by position alone, so one token too many or too few would
            // give later words the wrong truth. "Il gatto dorme sotto il tavolo della cucina."
            // needs exactly 8 starts.
            if (starts[i] is not { } s || s.Count != words.Length)
            {
                Console.WriteLine($"  {voice.Name} text {i} left out: festival spoke {starts[i]?.Count ?? 0} tokens for {words.Length} words");
                continue;
            }
            var (samples, rate) = Wav.Read(Path.Combine(work, $"{voice.Name}-{i}.wav"));
            result.Add(new Spoken(voice.Name, voice.Reference, words, samples, rate, [.. s]));
        }
        return result;
    }
}

/// <summary>16-bit mono RIFF files as festival writes them.</summary>
internal static class Wav
{
    public static (float[] Samples, int Rate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The rate is at byte 24 only when the fmt chunk comes first: 12 bytes of RIFF header, 8
        // of chunk header, then 4 for format and channel count.
        int rate = BitConverter.ToInt32(bytes, 24), at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                // A declared size beyond the end of the file is cut to the bytes present.
                size = Math.Min(size, bytes.Length - at - 8);
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, at + 8 + i * 2) / 32768f;
                return (samples, rate);
            }
            // RIFF chunks are padded to even length: a 16-byte fmt chunk at 12 leads to 36, and a
            // 5-byte chunk takes 14 bytes in all.
            at += 8 + size + (size & 1);
        }
        throw new InvalidOperationException($"{path}: no data chunk");
    }
}
