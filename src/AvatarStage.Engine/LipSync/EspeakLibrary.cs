using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace AvatarStage.Engine.LipSync;

/// <summary>The espeak-ng library is absent or cannot start; the message says what to install.</summary>
public sealed class EspeakUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Speech the library made, with where each given word begins in it.</summary>
/// <param name="Samples">Mono samples in [-1, 1].</param>
/// <param name="WordStarts">Seconds from the start at which each given word begins, one per word, in order.</param>
public sealed record EspeakSpeech(float[] Samples, int SampleRate, double[] WordStarts);

/// <summary>
/// The espeak-ng library (libespeak-ng1), called in process: its phonemiser for the mouth and whole-text synthesis
/// with word positions for the aligner. The library keeps one global state, so every call takes one lock: one use at
/// a time, any thread.
/// </summary>
public static unsafe partial class EspeakLibrary
{
    private const string Library = "libespeak-ng.so.1";
    private static readonly Lock Gate = new();
    private static int _sampleRate;
    private static string? _voice;
    private static List<short>? _samples;
    private static List<(int Char, int Ms)>? _wordEvents;

    /// <summary>Whether the library loads and starts (false when it or its data is not installed). Any thread.</summary>
    public static bool IsAvailable
    {
        get
        {
            lock (Gate)
            {
                try { Start(); return true; }
                catch (EspeakUnavailableException) { return false; }
            }
        }
    }

    /// <summary>
    /// The phonemes of one word in the library's own names, separated by '_' ("b_'u:_t"), as <paramref name="voice"/>
    /// reads it; "" when it reads nothing there (punctuation).
    /// </summary>
    /// <exception cref="EspeakUnavailableException">The library or its data is not installed.</exception>
    /// <exception cref="ArgumentException">The library has no such voice.</exception>
    public static string Phonemes(string word, string voice)
    {
        ArgumentNullException.ThrowIfNull(word);
        byte[] text = Encoding.UTF8.GetBytes(word + "\0");
        var result = new StringBuilder();
        lock (Gate)
        {
            Start();
            UseVoice(voice);
            fixed (byte* start = text)
            {
                // The library reads one clause per call and moves the pointer on; null once the text is used up.
                byte* p = start;
                for (int clause = 0; p != null && clause < 64; clause++)
                {
                    byte* phonemes = espeak_TextToPhonemes(&p, CharsUtf8, '_' << 8);
                    if (phonemes == null) break;
                    if (result.Length > 0) result.Append(' ');
                    result.Append(Marshal.PtrToStringUTF8((nint)phonemes));
                }
            }
        }
        return result.ToString().Trim();
    }

    /// <summary>Speaks <paramref name="words"/> as one text (pausing where its punctuation says to) at a rate in words a minute and a pitch 0–99.</summary>
    /// <exception cref="EspeakUnavailableException">The library or its data is not installed.</exception>
    /// <exception cref="ArgumentException">The library has no such voice.</exception>
    /// <exception cref="InvalidOperationException">The library could not speak the text.</exception>
    public static EspeakSpeech Speak(IReadOnlyList<string> words, string voice, int rate = 175, int pitch = 50)
    {
        if (words.Count == 0) throw new ArgumentOutOfRangeException(nameof(words), "no words to speak");
        // The library reports each word it speaks by its first character's place in the text (in code points);
        // a text word may hold several of its words (each Chinese character is one), so the first one counts.
        var firstChar = new int[words.Count + 1];
        for (int i = 0; i < words.Count; i++) firstChar[i + 1] = firstChar[i] + CodePoints(words[i]) + 1;
        byte[] text = Encoding.UTF8.GetBytes(string.Join(' ', words) + "\0");

        lock (Gate)
        {
            Start();
            // Set anew even when it is the voice already set: setting it restarts its sound generator, which otherwise
            // carries over from the last text, so the same words would sound different after other speech.
            UseVoice(voice, fresh: true);
            espeak_SetParameter(RateParameter, rate, 0);
            espeak_SetParameter(PitchParameter, pitch, 0);
            _samples = new List<short>(1 << 16);
            _wordEvents = [];
            try
            {
                fixed (byte* p = text)
                {
                    int error = espeak_Synth(p, (nuint)text.Length, 0, PositionCharacter, 0, CharsUtf8, null, null);
                    if (error != 0) throw new InvalidOperationException($"espeak-ng could not speak the text (error {error})");
                }
                espeak_Synchronize();
                var samples = new float[_samples.Count];
                for (int i = 0; i < samples.Length; i++) samples[i] = _samples[i] / 32768f;
                var starts = new double[words.Count];
                Array.Fill(starts, double.NaN);
                foreach (var (at, ms) in _wordEvents)
                {
                    int word = Array.BinarySearch(firstChar, at);
                    if (word < 0) word = ~word - 1;
                    if (word >= 0 && word < starts.Length && double.IsNaN(starts[word])) starts[word] = ms / 1000.0;
                }
                // A word the library spoke nothing for (punctuation alone) starts where the next one does.
                for (int i = starts.Length - 1; i >= 0; i--)
                    if (double.IsNaN(starts[i])) starts[i] = i == starts.Length - 1 ? (double)samples.Length / _sampleRate : starts[i + 1];
                for (int i = 1; i < starts.Length; i++) starts[i] = Math.Max(starts[i], starts[i - 1]);
                return new EspeakSpeech(samples, _sampleRate, starts);
            }
            finally
            {
                _samples = null;
                _wordEvents = null;
            }
        }
    }

    private static void Start()
    {
        if (_sampleRate > 0) return;
        int rate;
        try { rate = espeak_Initialize(OutputSynchronous, 0, null, DontExit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new EspeakUnavailableException("espeak-ng is not installed (apt-get install espeak-ng)", e);
        }
        if (rate <= 0) throw new EspeakUnavailableException("espeak-ng did not start: its data folder is missing (apt-get install espeak-ng-data)");
        espeak_SetSynthCallback(&Collect);
        _sampleRate = rate;
    }

    private static void UseVoice(string voice, bool fresh = false)
    {
        if (voice == _voice && !fresh) return;
        if (espeak_SetVoiceByName(voice) != 0)
            throw new ArgumentException($"espeak-ng has no voice '{voice}' (is the espeak-ng-data package complete?)", nameof(voice));
        _voice = voice;
    }

    private static int CodePoints(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(short* wav, int count, Event* events)
    {
        if (_samples is null || _wordEvents is null) return 1;
        for (int i = 0; i < count; i++) _samples.Add(wav[i]);
        for (var e = events; e != null && e->Type != EventListTerminated; e++)
        {
            if (e->Type == EventWord && e->Length > 0) _wordEvents.Add((e->TextPosition - 1, e->AudioPosition));
        }
        return 0;
    }

    // DontExit: without it the library ends the whole process when its data is missing.
    private const int OutputSynchronous = 2, PositionCharacter = 1, CharsUtf8 = 1, DontExit = 0x8000;
    private const int RateParameter = 1, PitchParameter = 3;
    private const int EventListTerminated = 0, EventWord = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Event
    {
        public int Type;
        public uint UniqueIdentifier;
        public int TextPosition;
        public int Length;
        public int AudioPosition; // milliseconds from the start of the speech
        public int Sample;
        public nint UserData;
        public nint Id;
    }

    [LibraryImport(Library)] private static partial int espeak_Initialize(int output, int bufferMs, byte* path, int options);
    [LibraryImport(Library)] private static partial void espeak_SetSynthCallback(delegate* unmanaged[Cdecl]<short*, int, Event*, int> callback);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int espeak_SetVoiceByName(string name);
    [LibraryImport(Library)] private static partial int espeak_SetParameter(int parameter, int value, int relative);
    [LibraryImport(Library)] private static partial int espeak_Synth(byte* text, nuint size, uint position, int positionType, uint endPosition, uint flags, uint* id, void* userData);
    [LibraryImport(Library)] private static partial int espeak_Synchronize();
    [LibraryImport(Library)] private static partial byte* espeak_TextToPhonemes(byte** text, int textMode, int phonemeMode);
}
