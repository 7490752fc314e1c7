/*
 * Tests the lip-sync chain with synthesised sound, from the analyser alone up to a face mesh in a
 * running stage. Vowel builds the voice, and ToneModel measures templates from it so that most
 * expectations rest on known sounds and not on the default model. The analyser remembers earlier
 * windows, so the order of Analyze calls matters: tests of closures and hisses first feed vowels
 * to set the context. Rig wires two sources, two lip-sync components and two drivers to one face,
 * and ToneInput derives its sound from the stage clock, so sound advances only as the host runs
 * frames.
 */
using AvatarStage.Engine.LipSync;
using LipSyncComponent = AvatarStage.Engine.LipSync.LipSync;

namespace AvatarStage.Engine.Tests.LipSync;

public sealed class LipSyncTests
{
    /// <summary>
    /// Samples per second, used both to build the sounds and to analyse them; if the two differed,
    /// pitch and formants would shift.
    /// </summary>
    private const int Rate = 48000;

    /// <summary>A voiced vowel: harmonics of f0 shaped by the vowel's formants, at an RMS level.</summary>
    internal static float[] Vowel(Phoneme vowel, float f0, float rms, int count = 1024, int offset = 0, float tiltPerOctave = 0)
    {
        var profile = LipSyncAnalyzer.DefaultProfiles.Single(p => p.Phoneme == vowel);
        var s = new float[count];
        // Harmonics stop below 5000 Hz. The pitch f0 must be above 0, or h would never advance and
        // the loop would not end.
        for (float h = f0; h < 5000; h += f0)
        {
            // The tilt is in dB per octave, and 6.02 dB is a factor of 2. With -3, a harmonic one
            // octave above f0 is scaled by 2^(-0.5), about 0.71, and one two octaves above by
            // about 0.5.
            float a = LipSyncAnalyzer.FormantEnvelope(profile, h) * MathF.Pow(2, tiltPerOctave / 6.02f * MathF.Log2(h / f0));
            // Adding offset to the sample index keeps the phase running, so a block made with
            // offset 512 continues one that ended at sample 512.
            for (int i = 0; i < count; i++) s[i] += a * MathF.Sin(2 * MathF.PI * h * (i + offset) / Rate);
        }
        // The sum is scaled to the wanted RMS only at the end, so level is independent of vowel,
        // pitch and tilt.
        float now = MathF.Sqrt(s.Average(x => x * x));
        for (int i = 0; i < count; i++) s[i] *= rms / now;
        return s;
    }

    private static readonly Phoneme[] Five = [Phoneme.A, Phoneme.I, Phoneme.U, Phoneme.E, Phoneme.O];

    /// <summary>A model of one template per vowel, measured from the formant voice at a pitch.</summary>
    private static LipSyncModel ToneModel(float f0 = 150) => new(Five.Select(v =>
    {
        var features = new float[LipSyncModel.FeatureCount];
        // Measuring needs no templates, hence the null model. The assert stops the test here if
        // the sound gave no features, before an unfilled array could become a template.
        Assert.True(new LipSyncAnalyzer(model: null).MeasureFeatures(Vowel(v, f0, 0.1f), Rate, features));
        return new VowelTemplate(v, features);
    }));

    // The cepstrum leaves loudness and most of the pitch out: one take per vowel at 150 Hz is enough for others.
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(240f, -3f)]
    public void Templates_from_one_pitch_tell_the_five_vowels_apart_at_others(float f0, float tilt)
    {
        var analyser = new LipSyncAnalyzer(model: ToneModel());
        foreach (var vowel in Five)
        {
            // One analyser hears all five vowels in turn, one window each, so every change of
            // vowel must be recognised in its first window.
            var info = analyser.Analyze(Vowel(vowel, f0, 0.1f, tiltPerOctave: tilt), Rate);
            Assert.Equal(vowel.ToString(), info.Phoneme);
            Assert.Equal(0.1f, info.RawVolume, 3);
        }
    }

    [Fact]
    public void Silence_and_sound_below_the_threshold_read_as_silence_and_louder_sound_reads_louder()
    {
        var a = new LipSyncAnalyzer();
        // RMS 0.003 lies under the silence threshold: the shown volume is 0, while RawVolume still
        // reports the measured level.
        var quiet = a.Analyze(Vowel(Phoneme.A, 150, 0.003f), Rate);
        Assert.Equal((Phoneme.Silence, "sil", 0f), (quiet.Kind, quiet.Phoneme, quiet.Volume));
        Assert.Equal(0.003f, quiet.RawVolume, 4);
        Assert.Equal(0f, a.Analyze(new float[1024], Rate).RawVolume);
        float soft = a.Analyze(Vowel(Phoneme.A, 150, 0.02f), Rate).Volume;
        float loud = a.Analyze(Vowel(Phoneme.A, 150, 0.2f), Rate).Volume;
        Assert.InRange(soft, 0.01f, 0.6f);
        Assert.True(loud > soft + 0.3f);
        // Volume is capped at 1, however loud the sound.
        Assert.Equal(1f, a.Analyze(Vowel(Phoneme.A, 150, 0.9f), Rate).Volume);
    }

    [Fact]
    public void A_model_keeps_its_own_copy_of_its_templates_and_refuses_what_is_not_a_vowel_template()
    {
        var features = new float[LipSyncModel.FeatureCount];
        var model = new LipSyncModel([new VowelTemplate(Phoneme.A, features)]);
        // Changing the caller's array after construction must not reach the model, which still
        // reads 0.
        features[0] = 99;
        Assert.Equal(0f, model.Templates[0].Features[0]);
        Assert.Throws<ArgumentException>(() => new LipSyncModel([]));
        Assert.Throws<ArgumentException>(() => new LipSyncModel([new VowelTemplate(Phoneme.Silence, features)]));
        Assert.Throws<ArgumentException>(() => new LipSyncModel([new VowelTemplate(Phoneme.A, new float[3])]));
        // The weights have the right count but are all zero, so it is their value that is refused:
        // a weight must be positive.
        Assert.Throws<ArgumentException>(() => new LipSyncModel([new VowelTemplate(Phoneme.A, features)], [.. Enumerable.Repeat(0f, LipSyncModel.FeatureCount)]));
    }

    /// <summary>
    /// Each text is wrong in one respect, and the message must name it. The weights case carries a
    /// full template of twelve numbers, so only its weights can be at fault. Text cut off in the
    /// middle also ends in a FormatException and not in a bare JSON error.
    /// </summary>
    [Theory]
    [InlineData("""{"version":3,"vowels":[]}""", "version 3")]
    [InlineData("""{"version":2,"vowels":[]}""", "no vowels")]
    [InlineData("""{"version":2,"vowels":[{"phoneme":"sil","templates":[]}]}""", "'sil' is not one of")]
    [InlineData("""{"version":2,"vowels":[{"phoneme":"E","templates":[[1,2]]}]}""", "needs 12 finite numbers")]
    [InlineData("""{"version":2,"weights":[1],"vowels":[{"phoneme":"E","templates":[[1,2,3,4,5,6,7,8,9,10,11,12]]}]}""", "12 finite positive weights")]
    [InlineData("""{"version":2,"vowels":""", "not a lip-sync profile")]
    public void A_model_file_that_is_not_right_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => LipSyncModel.FromJson(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_default_model_round_trips_and_a_file_without_weights_adds_its_templates_to_the_default()
    {
        var d = LipSyncModel.Default;
        Assert.All(new[] { Phoneme.A, Phoneme.I, Phoneme.U, Phoneme.E, Phoneme.O, Phoneme.M }, p => Assert.Contains(d.Templates, t => t.Phoneme == p));
        // ToJson writes the weights by default, and a file with weights stands on its own: the
        // template count comes back unchanged and is not added to the default's.
        var back = LipSyncModel.FromJson(d.ToJson());
        Assert.Equal(d.Weights, back.Weights);
        Assert.Equal(d.Templates.Count, back.Templates.Count);
        // Without weights the one U template is added to the default ones, which gives Count + 1,
        // and the default weights stay in force.
        var mine = LipSyncModel.FromJson(new LipSyncModel([new VowelTemplate(Phoneme.U, new float[LipSyncModel.FeatureCount])]).ToJson(withWeights: false));
        Assert.Equal(d.Templates.Count + 1, mine.Templates.Count);
        Assert.Equal(d.Weights, mine.Weights);
    }

    // Lips close for the near-silence of a p between two vowels, at once, and open again for the vowel after it;
    // a long pause reads as silence, which closes the mouth smoothly and judges no later sound a closure.
    [Fact]
    public void A_near_silence_between_two_vowels_closes_the_lips_at_once()
    {
        var analyser = new LipSyncAnalyzer(model: ToneModel());
        var vowel = Vowel(Phoneme.A, 150, 0.2f);
        // Ten loud windows give the analyser a recent speech level to judge the next window
        // against.
        for (int i = 0; i < 10; i++) Assert.Equal(Phoneme.A, analyser.Analyze(vowel, Rate).Kind);
        var closure = Vowel(Phoneme.A, 150, 0.0055f); // just above the silence threshold, 31 dB under the vowel
        Assert.Equal(Phoneme.M, analyser.Analyze(closure, Rate).Kind);
        Assert.Equal(Phoneme.A, analyser.Analyze(vowel, Rate).Kind);
        // Twenty silent windows are a long pause; after them the very same closure sound is judged
        // by its vowel shape and reads as A.
        for (int i = 0; i < 20; i++) analyser.Analyze(new float[1024], Rate);
        Assert.Equal(Phoneme.A, analyser.Analyze(closure, Rate).Kind); // a soft start after a pause opens the mouth

        // With detection off, the sequence that gave M above gives A, so the M came from the
        // closure rule and not from the templates.
        analyser.DetectsClosures = false;
        for (int i = 0; i < 10; i++) analyser.Analyze(vowel, Rate);
        Assert.Equal(Phoneme.A, analyser.Analyze(closure, Rate).Kind);
    }

    // An m shows in the newest part of the window first, while the vowel before it still fills the older half:
    // a quiet low murmur there closes the lips; a vowel as quiet keeps its higher formants and stays open.
    [Theory]
    [InlineData(null, true)]
    [InlineData(Phoneme.I, false)]
    [InlineData(Phoneme.A, false)]
    public void A_murmur_after_a_vowel_closes_the_lips_before_it_fills_the_window(Phoneme? quiet, bool closes)
    {
        var analyser = new LipSyncAnalyzer(model: ToneModel());
        var vowel = Vowel(Phoneme.A, 150, 0.2f);
        for (int i = 0; i < 10; i++) analyser.Analyze(vowel, Rate);
        // The tail starts at sample 512 so that its phase carries on from the older half. The
        // quiet vowels have RMS 0.03 and the murmur 0.04 / √2, about 0.028, so the levels nearly
        // match and the spectrum has to decide.
        var tail = quiet is { } v ? Vowel(v, 150, 0.03f, 512, 512) : new float[512];
        if (quiet is null)
        {
            for (int i = 0; i < 512; i++) tail[i] = 0.04f * MathF.Sin(2 * MathF.PI * 150 * (i + 512) / Rate); // 17 dB under, all at 150 Hz
        }
        var window = vowel[..512].Concat(tail).ToArray();
        Assert.Equal(closes, analyser.Analyze(window, Rate).Kind == Phoneme.M);
    }

    // A recorded voice's m is nearly as loud as its vowels, often louder: a dull murmur (its RMS frequency near
    // its pitch) closes the lips under the syllable and at its level alike; an u as loud, which keeps its second
    // formant, stays open.
    [Theory]
    [InlineData(0.12f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, false)]
    public void A_dull_murmur_after_a_vowel_closes_the_lips_at_any_level_and_an_u_as_loud_stays_open(float level, bool murmur)
    {
        // This test uses the default model, not ToneModel.
        var analyser = new LipSyncAnalyzer();
        var vowel = Vowel(Phoneme.A, 150, 0.2f);
        for (int i = 0; i < 10; i++) analyser.Analyze(vowel, Rate);
        float[] sound;
        if (murmur)
        {
            sound = new float[1024];
            for (int i = 0; i < sound.Length; i++)
                sound[i] = MathF.Sin(2 * MathF.PI * 150 * i / Rate) + 0.3f * MathF.Sin(2 * MathF.PI * 300 * i / Rate) + 0.03f * MathF.Sin(2 * MathF.PI * 1350 * i / Rate);
            float rms = MathF.Sqrt(sound.Average(x => x * x));
            // Scaling to the wanted level puts the murmur from about 4 dB under the vowel's 0.2
            // (at 0.12) to 3.5 dB over it (at 0.3), so loudness alone cannot tell it apart.
            for (int i = 0; i < sound.Length; i++) sound[i] *= level / rms;
        }
        else sound = Vowel(Phoneme.U, 150, level);
        Assert.Equal(murmur ? Phoneme.M : Phoneme.U, analyser.Analyze(sound, Rate).Kind);
    }

    // A hiss comes from the tongue and teeth: after a vowel (the s of "casa") the mouth keeps the vowel; alone, as
    // steady noise above the silence threshold, it leaves the mouth shut.
    [Fact]
    public void A_hiss_keeps_the_vowel_before_it_and_noise_alone_keeps_the_mouth_shut()
    {
        // The fixed seed makes the noise the same on each run. Even noise within ±0.05 has RMS
        // 0.05 / √3, about 0.029.
        var random = new Random(5);
        var hiss = new float[1024];
        for (int i = 0; i < hiss.Length; i++) hiss[i] = (float)(random.NextDouble() * 2 - 1) * 0.05f; // RMS 0.029, white
        var analyser = new LipSyncAnalyzer(model: ToneModel());
        // The hiss must be analysed before any vowel: this analyser has no vowel to hold yet, so
        // the mouth stays shut although RawVolume shows sound.
        var noise = analyser.Analyze(hiss, Rate);
        Assert.Equal((Phoneme.Silence, 0f), (noise.Kind, noise.Volume));
        Assert.Equal(0.029f, noise.RawVolume, 3);
        for (int i = 0; i < 5; i++) analyser.Analyze(Vowel(Phoneme.O, 150, 0.1f), Rate);
        Assert.Equal(Phoneme.O, analyser.Analyze(hiss, Rate).Kind);
    }

    /// <summary>A source that starts a vowel at a given frame and hands out its latest output, as a playing source would.</summary>
    private sealed class ToneInput(Stage stage, Phoneme vowel) : ILipSyncInput
    {
        /// <summary>
        /// Times in seconds on the stage clock. A test starts the tone by setting StartsAt and cuts
        /// it off by setting EndsAt.
        /// </summary>
        public double StartsAt = double.MaxValue, EndsAt = double.MaxValue;
        public int SampleRate => Rate;

        public void ReadOutput(float[] buffer)
        {
            // Samples played since the start. 10 ms in, this is 480, so a 1024-sample buffer gets
            // 544 zeros followed by 480 samples of tone; from 1024 on, the whole buffer is tone.
            long played = (long)((stage.Clock.TimeAsDouble - StartsAt) * Rate);
            Array.Clear(buffer);
            // From EndsAt on the whole buffer is silent at once, with no tail of older tone, which
            // is what makes the sound stop short.
            if (played <= 0 || stage.Clock.TimeAsDouble >= EndsAt) return;
            var tone = Vowel(vowel, 150, 0.15f, buffer.Length, offset: (int)played);
            int n = (int)Math.Min(played, buffer.Length);
            // The newest sample sits at the end of the buffer, so a tone that has just begun fills
            // it from the back.
            Array.Copy(tone, buffer.Length - n, buffer, buffer.Length - n, n);
        }
    }

    private static (HeadlessHost, FaceMesh, LipSyncComponent, LipSyncComponent, BlendShapeDriver, BlendShapeDriver, ToneInput, ToneInput) Rig()
    {
        var host = new HeadlessHost();
        var avatar = host.Stage.CreateObject("Avatar");
        var face = avatar.AddComponent<FaceMesh>();
        // The eyelids are added first and take the first indices, which is why a test can read
        // BlinkLeft as weight 0.
        face.AddBlendShape(new("BlinkLeft", BlendShapeEffect.EyelidLeft));
        face.AddBlendShape(new("BlinkRight", BlendShapeEffect.EyelidRight));
        foreach (var v in "AIUEO") face.AddBlendShape(new(v.ToString(), BlendShapeEffect.Mouth, 1, 1));
        face.AddBlendShape(new("M", BlendShapeEffect.Mouth, 0.9f, -0.1f));
        var speechIn = new ToneInput(host.Stage, Phoneme.A);
        var videoIn = new ToneInput(host.Stage, Phoneme.O);
        var speech = avatar.AddComponent<LipSyncComponent>(l => { l.Source = speechIn; l.Analyzer.Model = ToneModel(); });
        var video = host.Stage.CreateObject("AudioVideo").AddComponent<LipSyncComponent>(l => { l.Source = videoIn; l.Analyzer.Model = ToneModel(); });
        var d0 = avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = speech; d.Face = face; });
        var d1 = avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = video; d.Face = face; });
        // Both drivers share one face, so only one may be enabled at a time; the speech driver has
        // the mouth at the start.
        d1.Enabled = false;
        return (host, face, speech, video, d0, d1, speechIn, videoIn);
    }

    [Fact]
    public void Only_the_enabled_driver_moves_the_mouth_and_switching_drivers_hands_the_mouth_over()
    {
        var (host, face, _, _, d0, d1, speechIn, videoIn) = Rig();
        using (host)
        {
            int a = face.GetBlendShapeIndex("A"), o = face.GetBlendShapeIndex("O");
            // Both sources sound from the start, so O stays at 0 only because the video driver is
            // disabled, not for lack of sound.
            speechIn.StartsAt = videoIn.StartsAt = 0;
            host.RunFrames(20);
            Assert.True(face.GetBlendShapeWeight(a) > 50, $"A at {face.GetBlendShapeWeight(a)}");
            Assert.Equal(0f, face.GetBlendShapeWeight(o));

            d0.Enabled = false; // the video plays: its driver takes the mouth
            d1.Enabled = true;
            // No frame has run since the switch: the handover itself clears the old driver's
            // shape, so A and O are never mixed by a leftover weight.
            Assert.Equal(0f, face.GetBlendShapeWeight(a));
            host.RunFrames(20);
            Assert.Equal(0f, face.GetBlendShapeWeight(a));
            Assert.True(face.GetBlendShapeWeight(o) > 50);
            Assert.Equal(0f, face.GetBlendShapeWeight(0)); // the eyelids are not the drivers' business
        }
    }

    [Fact]
    public void A_disabled_lip_sync_raises_nothing_and_its_driver_closes_the_mouth()
    {
        var (host, face, speech, _, _, _, speechIn, _) = Rig();
        using (host)
        {
            int updates = 0;
            speech.OnLipSyncUpdate += info => updates++;
            speechIn.StartsAt = 0;
            host.RunFrames(10);
            // One update is raised per frame, so the count equals the frames run and must stand
            // still once the component is disabled.
            Assert.Equal(10, updates);
            Assert.True(face.MouthOpenness > 0.5f);
            speech.Enabled = false;
            host.RunFrames(20);
            Assert.Equal(10, updates);
            // The driver is still enabled and lets the mouth close over the following frames,
            // although no more updates reach it.
            Assert.True(face.MouthOpenness < 0.01f, $"openness {face.MouthOpenness}");
        }
    }

    [Fact]
    public void When_the_sound_stops_short_the_lips_close_at_once_and_rest_after_a_pause()
    {
        var (host, face, speech, _, _, _, speechIn, _) = Rig();
        using (host)
        {
            int a = face.GetBlendShapeIndex("A"), m = face.GetBlendShapeIndex("M");
            speechIn.StartsAt = 0;
            host.RunFrames(20);
            Assert.True(face.MouthOpenness > 0.5f);
            // Setting the end to the current time makes the next frame's buffer wholly silent.
            speechIn.EndsAt = host.Stage.Clock.TimeAsDouble;
            host.RunFrame();
            Assert.Equal("M", speech.Current.Phoneme);
            // M is at its full 100 and A at 0 after a single frame, so the closure skips the
            // smoothing. Openness reads 0 and not less, although M is added with -0.1.
            Assert.Equal((0f, 100f, 0f), (face.GetBlendShapeWeight(a), face.GetBlendShapeWeight(m), face.MouthOpenness));
            host.RunUntil(() => speech.Current.Kind == Phoneme.Silence, 60, "the pause reads as silence");
            // Once the pause reads as Silence, the M shape is released too and the lips return to
            // rest; 30 frames leave room for the smoothing.
            host.RunFrames(30);
            Assert.Equal(0f, face.GetBlendShapeWeight(m));
        }
    }

    [Fact]
    public void The_mouth_is_half_open_within_three_frames_of_the_sound_starting()
    {
        // Latency from sound to mouth: the analysis window fills (21 ms at 1024 samples), then the smoothing.
        var (host, face, _, _, _, _, speechIn, _) = Rig();
        using (host)
        {
            // Silent frames first, so that the count starts from a resting mouth in a stage that
            // is already running.
            host.RunFrames(5);
            speechIn.StartsAt = host.Stage.Clock.TimeAsDouble;
            // The limit of 30 only ends the wait if the mouth stays shut; the range below is the
            // real demand.
            int frames = host.RunUntil(() => face.GetBlendShapeWeight(face.GetBlendShapeIndex("A")) >= 50, 30, "mouth half open");
            Assert.InRange(frames, 1, 3);
        }
    }

    [Fact]
    public void Face_weights_clamp_to_0_100_and_move_the_bound_mouth_and_eyelids()
    {
        using var host = new HeadlessHost();
        var mouth = host.Stage.CreateObject("Mouth");
        mouth.Transform.LocalScale = new(0.2f, 0.1f, 0.1f);
        var lid = host.Stage.CreateObject("Lid");
        var face = host.Stage.CreateObject("Avatar").AddComponent<FaceMesh>();
        face.AddBlendShape(new("BlinkLeft", BlendShapeEffect.EyelidLeft));
        int a = face.AddBlendShape(new("A", BlendShapeEffect.Mouth, MouthWidth: 1.5f, MouthOpen: 1f));
        face.Bind(mouth, lid, null);
        // Bind applies the weights at once: with all at 0, the mouth takes its closed height, a
        // fraction of its own scale of 0.1, and the lid has no height. The third object may be
        // null.
        Assert.Equal(0.1f * face.ClosedMouthHeight, mouth.Transform.LocalScale.Y, 5);
        Assert.Equal(0f, lid.Transform.LocalScale.Y);

        face.SetBlendShapeWeight(a, 250);
        face.SetBlendShapeWeight(0, 100);
        Assert.Equal(100f, face.GetBlendShapeWeight(a));
        // At full A the height is 0.1 × 1 and the width 0.2 × 1.5 = 0.3. Both start from the scale
        // the mouth had before Bind, not from the closed height.
        Assert.Equal(0.1f, mouth.Transform.LocalScale.Y, 5);
        Assert.Equal(0.3f, mouth.Transform.LocalScale.X, 5);
        Assert.Equal(1f, lid.Transform.LocalScale.Y);
        Assert.Throws<ArgumentOutOfRangeException>(() => face.SetBlendShapeWeight(5, 1));
        // A name may be used only once per face, even with a different effect, since shapes are
        // looked up by name.
        Assert.Throws<ArgumentException>(() => face.AddBlendShape(new("A", BlendShapeEffect.None)));
    }
}
