using AvatarStage.Engine.LipSync;

namespace AvatarStage.HostSim.Align;

/// <summary>Speech made by the synthesiser, with where each word begins in it.</summary>
/// <param name="Samples">Mono samples in [-1, 1].</param>
/// <param name="WordStarts">Seconds from the start at which each given word begins, one per word, in order.</param>
internal sealed record Synthesis(float[] Samples, int SampleRate, double[] WordStarts)
{
    public double Length => (double)Samples.Length / SampleRate;
}

/// <summary>How the synthesiser is to speak: a voice name (with an optional "+variant"), words a minute, pitch 0–99.</summary>
internal readonly record struct EspeakVoice(string Name, int Rate = 175, int Pitch = 50);

/// <summary>
/// The espeak-ng library, called in process through the engine's loader (which the mouth shares): one synthesis of
/// the whole text, continuous as a reader speaks it, gives each word's position, where the command line gives none.
/// One synthesis at a time, any thread.
/// </summary>
internal static class Espeak
{
    /// <summary>Speaks <paramref name="words"/> as one text, pausing where its punctuation says to.</summary>
    public static Synthesis Speak(IReadOnlyList<string> words, EspeakVoice voice)
    {
        try
        {
            var s = EspeakLibrary.Speak(words, voice.Name, voice.Rate, voice.Pitch);
            return new Synthesis(s.Samples, s.SampleRate, s.WordStarts);
        }
        catch (EspeakUnavailableException e)
        {
            throw new HostSimException(e.Message.StartsWith("espeak-ng is not installed", StringComparison.Ordinal)
                ? "espeak-ng is not installed: align needs its library (apt-get install espeak-ng)"
                : e.Message);
        }
        catch (Exception e) when (e is ArgumentException { ParamName: "voice" } or InvalidOperationException)
        {
            throw new HostSimException(e is ArgumentException a ? a.Message.Replace(" (Parameter 'voice')", "", StringComparison.Ordinal) : e.Message);
        }
    }
}
