using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.Voice;

namespace AvatarStage.Avatar;

/// <summary>
/// Gives the speech lip sync the words of the voice request playing, so the mouth shows what is said, not only what
/// it sounds like. The words of each segment become phonemes when the request arrives, on a pool thread; while a
/// segment's clip is heard, the lip sync follows that segment's words. Streams, segments without words, word lists
/// that do not fit their audio, and a machine without libespeak-ng1 leave the mouth to the sound. Main thread.
/// </summary>
public sealed class MouthWords : Component
{
    /// <summary>Said once when the phonemiser is missing.</summary>
    public const string NoPhonemiserLine = "[LipSync] 没有 libespeak-ng1，口型只跟随声音";

    /// <summary>The voice player whose requests are read; the one on the same object unless set.</summary>
    public RuntimeAudioClipPlayer? player;

    /// <summary>The lip sync that follows the speech; the one on the same object unless set.</summary>
    public LipSync? lipSync;

    /// <summary>Whether the mouth reads the words at all (false: the sound alone, as for a stream).</summary>
    public bool followWords = true;

    private VoiceRequestRun? _run;
    private Task<MouthTrack?[]>? _building;
    private MouthTrack?[]? _tracks;
    private AudioClip? _clip;
    private int _segment = -1;
    private bool _saidMissing;
    private bool _waiting; // a clip began before its words were made
    private Task<MouthTrack>? _hearing;
    private MouthTrack? _heardFrom;

    /// <summary>The words the lip sync follows now, or null.</summary>
    public MouthTrack? Following => lipSync?.Words;

    /// <inheritdoc />
    protected override void Start()
    {
        // The library's start and its voices' load cost the first request some 20 ms: pay them before it comes.
        if (followWords) Task.Run(MouthPhonemes.WarmUp);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        player ??= GetComponent<RuntimeAudioClipPlayer>();
        lipSync ??= GetComponent<LipSync>();
        if (!IsAlive(player) || !IsAlive(lipSync)) return;
        var run = player.Run;
        if (!ReferenceEquals(run, _run))
        {
            _run = run;
            _tracks = null;
            _building = followWords && run.Segments.Count > 0 ? Build(run) : null;
            Follow(null, null, -1);
        }
        var source = lipSync.Source as AudioSource;
        var clip = source?.Clip;
        int segment = run.Url.Length == 0 ? -1 : run.QueuedAhead is { } queued && ReferenceEquals(queued, clip) ? run.Index + 1 : run.Index;
        if (ReferenceEquals(clip, _clip) && segment == _segment && !_waiting)
        {
            // The clip's level, read on the pool, places the closures: the words follow it from the frame it is known.
            if (_hearing is { IsCompleted: true } hearing && ReferenceEquals(lipSync.Words, _heardFrom))
            {
                _hearing = null;
                if (hearing.IsCompletedSuccessfully) lipSync.FollowWords(hearing.Result, clip);
            }
            return;
        }
        _waiting = false;
        var track = segment < 0 || clip is null ? null : Track(segment, clip);
        Follow(clip, track, segment);
        _heardFrom = track;
        _hearing = track is null ? null : Task.Run(() => track.Hear(clip!));
    }

    /// <summary>Whether the phonemes of the request playing, and the level of the clip heard, are made (or none are being made). Any thread.</summary>
    public bool WordsReady => _building is not { IsCompleted: false } && _hearing is not { IsCompleted: false };

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _hearing = null;
        if (IsAlive(lipSync)) lipSync.FollowWords(null, null);
        _clip = null;
        _segment = -1;
    }

    private void Follow(AudioClip? clip, MouthTrack? track, int segment)
    {
        _clip = clip;
        _segment = segment;
        lipSync?.FollowWords(track, clip);
    }

    private MouthTrack? Track(int segment, AudioClip clip)
    {
        if (_tracks is null && _building is { } building)
        {
            // The phonemes take a few ms and the download far longer; until they are made the sound leads, and the
            // words take over in the first frame after.
            if (!building.IsCompleted)
            {
                _waiting = true;
                return null;
            }
            _building = null;
            if (!building.IsCompletedSuccessfully)
            {
                _tracks = [];
                Log.Error("[LipSync] 口型读词失败: " + building.Exception?.GetBaseException().Message);
            }
            else if ((_tracks = building.Result).Length == 0 && !_saidMissing)
            {
                _saidMissing = true;
                Log.Warning(NoPhonemiserLine);
            }
        }
        if (_tracks is not { } tracks || segment >= tracks.Length) return null;
        return tracks[segment] is { } track && track.Fits(clip.Length) ? track : null;
    }

    // Runs on the pool: the words are copied first, so the request stays the main thread's.
    private static Task<MouthTrack?[]> Build(VoiceRequestRun run)
    {
        var segments = run.Segments.Select(s => (s.wordItems ?? []).Where(w => w is not null)
            .Select(w => new TimedWord(w.word ?? "", w.startTime, w.endTime)).ToArray()).ToArray();
        return Task.Run(() => MouthPhonemes.Tracks(segments));
    }
}

/// <summary>Words to mouth tracks through the espeak-ng phonemiser. Any thread.</summary>
public static class MouthPhonemes
{
    /// <summary>Starts the library and loads both voices, so the first request's words are made as fast as the next's.</summary>
    public static void WarmUp()
    {
        if (!EspeakLibrary.IsAvailable) return;
        try
        {
            EspeakLibrary.Phonemes("hello", MouthTrack.English);
            EspeakLibrary.Phonemes("你好", MouthTrack.Mandarin);
        }
        catch (ArgumentException) { } // a voice the data lacks: its words will say so when they come
    }

    /// <summary>One track per segment (null where its words time no mouth); empty when the phonemiser is missing.</summary>
    public static MouthTrack?[] Tracks(IReadOnlyList<TimedWord[]> segments)
    {
        if (!EspeakLibrary.IsAvailable) return [];
        // Each word once, a voice's words together: the library reloads a voice at every switch.
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var byVoice in segments.SelectMany(s => s).Select(w => w.Text).Where(t => t.Length > 0).Distinct(StringComparer.Ordinal).GroupBy(MouthTrack.VoiceFor))
        {
            foreach (string word in byVoice)
            {
                try { known[word] = EspeakLibrary.Phonemes(word, byVoice.Key); }
                catch (ArgumentException) { known[word] = ""; } // a voice the data lacks: this word has no shape of its own
            }
        }
        var tracks = new MouthTrack?[segments.Count];
        for (int i = 0; i < tracks.Length; i++) tracks[i] = MouthTrack.Build(segments[i], w => known.GetValueOrDefault(w, ""));
        return tracks;
    }
}
