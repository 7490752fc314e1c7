using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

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
/// The espeak-ng library, called in process: one synthesis of the whole text, continuous as a reader speaks it,
/// gives each word's position (the library reports every word as it speaks it), where the command line gives none.
/// The library keeps one global state: one synthesis at a time, any thread.
/// </summary>
internal static unsafe class Espeak
{
    private const string Library = "libespeak-ng.so.1";
    private static readonly Lock Gate = new();
    private static int _sampleRate;
    private static List<short>? _samples;
    private static List<(int Char, int Ms)>? _wordEvents;

    /// <summary>Speaks <paramref name="words"/> as one text, pausing where its punctuation says to.</summary>
    public static Synthesis Speak(IReadOnlyList<string> words, EspeakVoice voice)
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
            if (espeak_SetVoiceByName(voice.Name) != 0)
                throw new HostSimException($"espeak-ng has no voice '{voice.Name}' (is the espeak-ng-data package complete?)");
            espeak_SetParameter(Rate, voice.Rate, 0);
            espeak_SetParameter(Pitch, voice.Pitch, 0);
            _samples = new List<short>(1 << 16);
            _wordEvents = [];
            try
            {
                fixed (byte* p = text)
                {
                    int error = espeak_Synth(p, (nuint)text.Length, 0, PositionCharacter, 0, CharsUtf8, null, null);
                    if (error != 0) throw new HostSimException($"espeak-ng could not speak the text (error {error})");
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
                return new Synthesis(samples, _sampleRate, starts);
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
            throw new HostSimException("espeak-ng is not installed: align needs its library (apt-get install espeak-ng)");
        }
        if (rate <= 0) throw new HostSimException("espeak-ng did not start: its data folder is missing (apt-get install espeak-ng-data)");
        espeak_SetSynthCallback(&Collect);
        _sampleRate = rate;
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
    private const int Rate = 1, Pitch = 3;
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

    [DllImport(Library)] private static extern int espeak_Initialize(int output, int bufferMs, byte* path, int options);
    [DllImport(Library)] private static extern void espeak_SetSynthCallback(delegate* unmanaged[Cdecl]<short*, int, Event*, int> callback);
    [DllImport(Library)] private static extern int espeak_SetVoiceByName([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library)] private static extern int espeak_SetParameter(int parameter, int value, int relative);
    [DllImport(Library)] private static extern int espeak_Synth(byte* text, nuint size, uint position, int positionType, uint endPosition, uint flags, uint* id, void* userData);
    [DllImport(Library)] private static extern int espeak_Synchronize();
}
