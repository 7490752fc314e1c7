using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.Testing;
using LipSyncComponent = AvatarStage.Engine.LipSync.LipSync;

namespace AvatarStage.Engine.Tests.LipSync;

public sealed class MouthTrackTests
{
    private const int Rate = 48000;

    // The library's phoneme names as the mouth reads them: shapes in order, consonants other than m, b, p as "-",
    // a vowel said two ways as "O/A".
    [Theory]
    [InlineData("b_'u:_t", "MU-")]               // boot
    [InlineData("S_'0_t", "-A-")]                // shot: American English opens the o of "hot"
    [InlineData("l_'0_k", "-A-")]                // lock: so it does before k
    [InlineData("d_'0_g", "-O/A-")]              // dog: before g, ng, f, th, s it is the vowel of "off"
    [InlineData("'0_f_I_s", "O/A-I-")]           // office
    [InlineData("'O2_n", "O/A-")]                // on: said as in "thought" or as in "father"
    [InlineData("j_U@", "-U/O")]                 // your: as in "put" or as in "more"
    [InlineData("k_'oU_t", "-O-")]               // coat: o rising to u is one shape to the eye
    [InlineData("b_'aI_t", "MAI-")]              // bite: a diphthong shows both shapes
    [InlineData("m_'O@_n_I_N", "MO-I-")]         // morning: a glide to the centre is no second shape
    [InlineData("h_,eI55_@55", "-EA", MouthTrack.Mandarin)] // tones and stress marks go
    [InlineData("m_A55_m_A22", "MAMA", MouthTrack.Mandarin)] // 妈妈
    [InlineData("X_ua44_n", "-UA-", MouthTrack.Mandarin)]   // 欢: the glide, then the vowel
    [InlineData("l_'y51", "-U", MouthTrack.Mandarin)]       // ü is rounded
    [InlineData("(en)_d_'3:_t", "-E-")]          // a language switch is no phoneme
    [InlineData("m_'y_l_a#", "MI-A", MouthTrack.Russian)]   // мыла: ы is spread, not rounded
    [InlineData("p_j_'8_t", "M-O-", MouthTrack.Russian)]    // пьёт: ё after a soft consonant is rounded
    [InlineData("'ja_m_a#", "AMA", MouthTrack.Russian)]     // яма: the glide and the vowel are one phoneme
    [InlineData("@-_r_'A_m_u", "-AMU", MouthTrack.Russian)] // раму: the murmur before r is no vowel
    [InlineData("", "")]
    public void Phonemes_become_the_shapes_of_the_mouth(string phonemes, string shapes, string voice = MouthTrack.English)
    {
        var parts = new List<(Phoneme Shape, float Length, Phoneme Or)>();
        MouthTrack.Parse(phonemes, parts, voice);
        Assert.Equal(shapes, string.Concat(parts.Select(p => Name(p.Shape) + (p.Or == Phoneme.Silence ? "" : "/" + Name(p.Or)))));
        Assert.All(parts, p => Assert.True(p.Length > 0));

        static string Name(Phoneme p) => p == Phoneme.Silence ? "-" : p.ToString();
    }

    [Theory]
    [InlineData("cat", MouthTrack.English)]
    [InlineData("café", MouthTrack.English)]
    [InlineData("妈妈", MouthTrack.Mandarin)]
    [InlineData("мама", MouthTrack.Russian)]
    [InlineData("Ёлка,", MouthTrack.Russian)]
    public void The_script_picks_the_voice(string word, string voice) => Assert.Equal(voice, MouthTrack.VoiceFor(word));

    // A vowel said two ways takes the shape the sound hears, of those two only.
    [Theory]
    [InlineData("d_'0_g", Phoneme.A, Phoneme.A)]
    [InlineData("d_'0_g", Phoneme.O, Phoneme.O)]
    [InlineData("d_'0_g", Phoneme.E, Phoneme.O)]
    [InlineData("S_'0_t", Phoneme.O, Phoneme.A)]
    [InlineData("j_U@", Phoneme.O, Phoneme.O)]
    [InlineData("j_U@", Phoneme.I, Phoneme.U)]
    public void The_sound_chooses_between_the_two_ways_a_vowel_is_said(string phonemes, Phoneme sound, Phoneme shown)
    {
        var track = MouthTrack.Build([new("word", 1.0f, 1.4f)], _ => phonemes)!;
        var vowel = track.Units.Single(u => LipSyncModel.IsVowel(u.Shape));
        Assert.Equal(shown, track.Shape((vowel.Start + vowel.End) / 2, sound, heard: true, closing: false));
    }

    [Fact]
    public void A_word_is_spread_over_its_span_in_proportion_to_its_phonemes_and_bad_lists_make_no_track()
    {
        var track = MouthTrack.Build([new("boot", 1.0f, 1.5f), new(" ", 1.5f, 1.6f), new("see", 2.0f, 2.3f)],
            w => w == "boot" ? "b_'u:_t" : "s_'i:")!;
        Assert.Equal(5, track.Units.Count);
        Assert.Equal(1.0f, track.Units[0].Start);
        Assert.Equal(1.5f, track.Units[2].End, 4);
        Assert.True(track.Units[1].End - track.Units[1].Start > 2 * (track.Units[0].End - track.Units[0].Start)); // a long vowel outlasts a stop
        Assert.Equal(2.3f, track.End);
        Assert.True(track.Fits(2.4) && !track.Fits(1.9));

        Assert.Null(MouthTrack.Build([new("a", 1f, 2f), new("b", 0.5f, 0.8f)], _ => "a")); // backwards
        Assert.Null(MouthTrack.Build([new("a", 1f, float.NaN)], _ => "a"));
        Assert.Null(MouthTrack.Build([new("a", 2f, 1f)], _ => "a"));
        Assert.Null(MouthTrack.Build([new("...", 0f, 1f)], _ => "")); // nothing to say
        Assert.Null(MouthTrack.Build([], _ => "a"));
    }

    [Fact]
    public void The_words_name_the_shape_and_the_sound_decides_silence_and_closure()
    {
        // "tomato": t @ m eI t oU over 1.0–1.6 s.
        var track = MouthTrack.Build([new("tomato", 1.0f, 1.6f)], _ => "t_@_m_'eI_t_oU")!;
        var m = track.Units.Single(u => u.Shape == Phoneme.M);
        double mid(MouthUnit u) => (u.Start + u.End) / 2;
        var eI = track.Units.Single(u => u.Shape == Phoneme.E);
        Assert.Equal(Phoneme.E, track.Shape(mid(eI), Phoneme.I, heard: true, closing: false)); // the sound read it as I
        Assert.Equal(Phoneme.Silence, track.Shape(mid(eI), Phoneme.I, heard: false, closing: false)); // a pause inside the word
        Assert.Equal(Phoneme.M, track.Shape(mid(m), Phoneme.A, heard: true, closing: true));
        Assert.Equal(Phoneme.M, track.Shape(mid(m), Phoneme.A, heard: false, closing: false)); // a silent closure near the b
        Assert.NotEqual(Phoneme.M, track.Shape(mid(m), Phoneme.E, heard: true, closing: false)); // loud: the lips are not shut
        Assert.Equal(Phoneme.A, track.Shape(mid(track.Units[0]), Phoneme.I, heard: true, closing: false)); // t keeps the nearest vowel
        Assert.Equal(Phoneme.Silence, track.Shape(0.5, Phoneme.A, heard: true, closing: false)); // between words
        Assert.Equal(Phoneme.Silence, track.Shape(1.7, Phoneme.M, heard: true, closing: true));
    }

    /// <summary>A clip: the formant vowel A where <paramref name="voiced"/> says, silence elsewhere.</summary>
    private static AudioClip Clip(float seconds, params (float From, float To)[] voiced)
    {
        var samples = new float[(int)(seconds * Rate)];
        var tone = LipSyncTests.Vowel(Phoneme.A, 150, 0.1f, samples.Length);
        foreach (var (from, to) in voiced)
            for (int i = (int)(from * Rate); i < (int)(to * Rate); i++) samples[i] = tone[i];
        var clip = AudioClip.Create("word", samples.Length, 1, Rate, stream: false);
        clip.SetData(samples, 0);
        return clip;
    }

    [Fact]
    public void The_clip_places_a_bilabial_at_its_dip_and_the_vowels_either_side_of_it()
    {
        // "bibi" said over 0.2–1.0 s, but its closure (silence) comes late, at 0.75–0.8 s, not where the usual
        // lengths put it (about 0.6 s).
        var clip = Clip(1.2f, (0.2f, 0.75f), (0.8f, 1.0f));
        var track = MouthTrack.Build([new("bibi", 0.2f, 1.0f)], _ => "b_'i_b_a")!.Hear(clip);
        Assert.Equal(Phoneme.I, track.Shape(0.65, Phoneme.A, heard: true, closing: false)); // still the first vowel
        Assert.Equal(Phoneme.M, track.Shape(0.775, Phoneme.A, heard: false, closing: false));
        Assert.Equal(Phoneme.A, track.Shape(0.9, Phoneme.I, heard: true, closing: false));
        Assert.Equal(Phoneme.I, track.Shape(0.21, Phoneme.A, heard: true, closing: false)); // the first b: the sound shows no closure
    }

    [Fact]
    public void A_word_s_last_bilabial_holds_its_murmur_not_only_the_fade_after_it()
    {
        // "lamb" over 0.2–0.6 s: the vowel to 0.5 s, then the m's murmur 10 dB under it to 0.58 s, then silence.
        var samples = LipSyncTests.Vowel(Phoneme.A, 150, 0.1f, Rate);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            if (t is < 0.2 or > 0.58) samples[i] = 0;
            else if (t > 0.5) samples[i] *= 0.3f;
        }
        var clip = AudioClip.Create("lamb", samples.Length, 1, Rate, stream: false);
        clip.SetData(samples, 0);
        var track = MouthTrack.Build([new("lamb", 0.2f, 0.6f)], _ => "l_'a_m")!.Hear(clip);
        Assert.Equal(Phoneme.A, track.Shape(0.45, Phoneme.A, heard: true, closing: false));
        Assert.Equal(Phoneme.M, track.Shape(0.53, Phoneme.A, heard: true, closing: false));
    }

    [Fact]
    public void The_lips_go_to_the_next_vowel_ahead_of_its_sound()
    {
        // "kita" over 0.2–0.8 s, its t quiet at 0.5–0.55 s: the a shows from a little before the quiet.
        var track = MouthTrack.Build([new("kita", 0.2f, 0.8f)], _ => "k_'i_t_a")!.Hear(Clip(1f, (0.2f, 0.5f), (0.55f, 0.8f)));
        Assert.Equal(Phoneme.I, track.Shape(0.45, Phoneme.I, heard: true, closing: false));
        Assert.Equal(Phoneme.A, track.Shape(0.49, Phoneme.I, heard: true, closing: false));
        Assert.Equal(Phoneme.A, track.Shape(0.6, Phoneme.I, heard: true, closing: false));
    }

    [Fact]
    public void A_word_s_first_bilabial_is_found_inside_it_when_the_word_before_runs_into_it()
    {
        // "loo moon": the first word's vowel sounds on past the second word's start (0.5 s); the m's murmur (a tenth
        // of the level) comes at 0.53–0.59 s.
        var samples = LipSyncTests.Vowel(Phoneme.A, 150, 0.1f, (int)(1.0f * Rate));
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            if (t < 0.2 || t > 0.9) samples[i] = 0;
            else if (t is > 0.53 and < 0.59) samples[i] *= 0.1f;
        }
        var clip = AudioClip.Create("loo moon", samples.Length, 1, Rate, stream: false);
        clip.SetData(samples, 0);
        var track = MouthTrack.Build([new("loo", 0.2f, 0.5f), new("moon", 0.5f, 0.9f)], w => w == "loo" ? "l_'u:" : "m_'u:_n")!.Hear(clip);
        Assert.Equal(Phoneme.M, track.Shape(0.56, Phoneme.U, heard: true, closing: false));
        Assert.Equal(Phoneme.U, track.Shape(0.51, Phoneme.U, heard: true, closing: false)); // still the vowel before
        Assert.Equal(Phoneme.U, track.Shape(0.7, Phoneme.A, heard: true, closing: false));
    }

    [Fact]
    public void A_lip_sync_follows_the_words_only_while_their_clip_plays_and_is_heard()
    {
        using var host = new HeadlessHost();
        var obj = host.Stage.CreateObject("Avatar");
        var source = obj.AddComponent<AudioSource>();
        var lipSync = obj.AddComponent<LipSyncComponent>(l => l.Source = source);
        var clip = Clip(1.2f, (0.0f, 0.5f), (0.7f, 1.2f));
        var words = MouthTrack.Build([new("see", 0.0f, 0.5f), new("tea", 0.7f, 1.2f)], _ => "s_'i:")!;
        var seen = new List<(float Time, Phoneme Kind)>();
        lipSync.OnLipSyncUpdate += info => seen.Add((source.Time, info.Kind));
        lipSync.FollowWords(words, clip);
        source.Clip = clip;
        source.Play();
        host.RunFrames(70);
        var voiced = seen.Where(s => s.Time is > 0.1f and < 0.45f or > 0.8f and < 1.15f).ToList();
        Assert.NotEmpty(voiced);
        Assert.All(voiced, s => Assert.Equal(Phoneme.I, s.Kind)); // the sound alone reads this tone as A
        Assert.All(seen.Where(s => s.Time is > 0.56f and < 0.64f), s => Assert.Equal(Phoneme.Silence, s.Kind));

        var other = Clip(1.2f, (0.0f, 1.2f));
        source.Clip = other;
        source.Play();
        seen.Clear();
        host.RunFrames(20);
        Assert.Contains(seen, s => s.Kind == Phoneme.A); // another clip: the sound alone
        Assert.DoesNotContain(seen, s => s.Kind == Phoneme.I);
    }

    [SkippableFact]
    public void The_phonemiser_reads_English_Mandarin_and_Russian_in_process()
    {
        Skip.IfNot(EspeakLibrary.IsAvailable, "libespeak-ng1 is not installed");
        Assert.Equal("b_'u:_t", EspeakLibrary.Phonemes("boot", MouthTrack.English));
        string mama = EspeakLibrary.Phonemes("妈妈", MouthTrack.VoiceFor("妈妈"));
        var parts = new List<(Phoneme Shape, float Length, Phoneme Or)>();
        MouthTrack.Parse(mama, parts, MouthTrack.Mandarin);
        Assert.Equal("MAMA", string.Concat(parts.Select(p => p.Shape.ToString())));
        parts.Clear();
        MouthTrack.Parse(EspeakLibrary.Phonemes("мама", MouthTrack.VoiceFor("мама")), parts, MouthTrack.Russian);
        Assert.Equal("MAMA", string.Concat(parts.Select(p => p.Shape.ToString())));
        Assert.Equal("", EspeakLibrary.Phonemes("", MouthTrack.English));
        Assert.Throws<ArgumentException>(() => EspeakLibrary.Phonemes("a", "no-such-voice"));
    }
}
