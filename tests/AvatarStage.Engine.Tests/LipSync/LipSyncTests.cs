using AvatarStage.Engine.LipSync;
using LipSyncComponent = AvatarStage.Engine.LipSync.LipSync;

namespace AvatarStage.Engine.Tests.LipSync;

public sealed class LipSyncTests
{
    private const int Rate = 48000;

    /// <summary>A voiced vowel: harmonics of f0 shaped by the vowel's formants, at an RMS level.</summary>
    private static float[] Vowel(Phoneme vowel, float f0, float rms, int count = 1024, int offset = 0, float tiltPerOctave = 0)
    {
        var profile = LipSyncAnalyzer.DefaultProfiles.Single(p => p.Phoneme == vowel);
        var s = new float[count];
        for (float h = f0; h < 5000; h += f0)
        {
            float a = LipSyncAnalyzer.FormantEnvelope(profile, h) * MathF.Pow(2, tiltPerOctave / 6.02f * MathF.Log2(h / f0));
            for (int i = 0; i < count; i++) s[i] += a * MathF.Sin(2 * MathF.PI * h * (i + offset) / Rate);
        }
        float now = MathF.Sqrt(s.Average(x => x * x));
        for (int i = 0; i < count; i++) s[i] *= rms / now;
        return s;
    }

    public static TheoryData<Phoneme, float, float> Voices => new()
    {
        { Phoneme.A, 120, 0 }, { Phoneme.I, 120, 0 }, { Phoneme.U, 120, 0 }, { Phoneme.E, 120, 0 }, { Phoneme.O, 120, 0 },
        { Phoneme.A, 240, -6 }, { Phoneme.I, 240, -6 }, { Phoneme.U, 240, -6 }, { Phoneme.E, 240, -6 }, { Phoneme.O, 240, -6 },
        { Phoneme.A, 300, -12 }, { Phoneme.I, 300, -12 }, { Phoneme.U, 300, -12 }, { Phoneme.E, 300, -12 }, { Phoneme.O, 300, -12 },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void The_analyser_tells_the_five_vowels_apart_across_pitch_and_spectral_tilt(Phoneme vowel, float f0, float tilt)
    {
        var info = new LipSyncAnalyzer().Analyze(Vowel(vowel, f0, 0.1f, tiltPerOctave: tilt), Rate);
        Assert.Equal(vowel, info.Kind);
        Assert.Equal(vowel.ToString(), info.Phoneme);
        Assert.Equal(0.1f, info.RawVolume, 3);
    }

    [Fact]
    public void Silence_and_sound_below_the_threshold_read_as_silence_and_louder_sound_reads_louder()
    {
        var a = new LipSyncAnalyzer();
        var quiet = a.Analyze(Vowel(Phoneme.A, 150, 0.003f), Rate);
        Assert.Equal((Phoneme.Silence, "sil", 0f), (quiet.Kind, quiet.Phoneme, quiet.Volume));
        Assert.Equal(0.003f, quiet.RawVolume, 4);
        Assert.Equal(0f, a.Analyze(new float[1024], Rate).RawVolume);
        float soft = a.Analyze(Vowel(Phoneme.A, 150, 0.02f), Rate).Volume;
        float loud = a.Analyze(Vowel(Phoneme.A, 150, 0.2f), Rate).Volume;
        Assert.InRange(soft, 0.01f, 0.6f);
        Assert.True(loud > soft + 0.3f);
        Assert.Equal(1f, a.Analyze(Vowel(Phoneme.A, 150, 0.9f), Rate).Volume);
    }

    [Fact]
    public void An_analyser_keeps_its_own_copy_of_the_profiles_it_was_given()
    {
        VowelProfile[] mine = [.. LipSyncAnalyzer.DefaultProfiles];
        var analyser = new LipSyncAnalyzer(profiles: mine);
        mine[0] = mine[0] with { Phoneme = Phoneme.O }; // before the first analysis, which reads the profiles
        Assert.Equal(Phoneme.A, analyser.Analyze(Vowel(Phoneme.A, 120, 0.1f), Rate).Kind);
        Assert.Throws<ArgumentException>(() => new LipSyncAnalyzer(profiles: []));
    }

    /// <summary>A source that starts a vowel at a given frame and hands out its latest output, as a playing source would.</summary>
    private sealed class ToneInput(Stage stage, Phoneme vowel) : ILipSyncInput
    {
        public double StartsAt = double.MaxValue;
        public int SampleRate => Rate;

        public void ReadOutput(float[] buffer)
        {
            long played = (long)((stage.Clock.TimeAsDouble - StartsAt) * Rate);
            Array.Clear(buffer);
            if (played <= 0) return;
            var tone = Vowel(vowel, 150, 0.15f, buffer.Length, offset: (int)played);
            int n = (int)Math.Min(played, buffer.Length);
            Array.Copy(tone, buffer.Length - n, buffer, buffer.Length - n, n);
        }
    }

    private static (HeadlessHost, FaceMesh, LipSyncComponent, LipSyncComponent, BlendShapeDriver, BlendShapeDriver, ToneInput, ToneInput) Rig()
    {
        var host = new HeadlessHost();
        var avatar = host.Stage.CreateObject("Avatar");
        var face = avatar.AddComponent<FaceMesh>();
        face.AddBlendShape(new("BlinkLeft", BlendShapeEffect.EyelidLeft));
        face.AddBlendShape(new("BlinkRight", BlendShapeEffect.EyelidRight));
        foreach (var v in "AIUEO") face.AddBlendShape(new(v.ToString(), BlendShapeEffect.Mouth, 1, 1));
        var speechIn = new ToneInput(host.Stage, Phoneme.A);
        var videoIn = new ToneInput(host.Stage, Phoneme.O);
        var speech = avatar.AddComponent<LipSyncComponent>(l => l.Source = speechIn);
        var video = host.Stage.CreateObject("AudioVideo").AddComponent<LipSyncComponent>(l => l.Source = videoIn);
        var d0 = avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = speech; d.Face = face; });
        var d1 = avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = video; d.Face = face; });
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
            speechIn.StartsAt = videoIn.StartsAt = 0;
            host.RunFrames(20);
            Assert.True(face.GetBlendShapeWeight(a) > 50, $"A at {face.GetBlendShapeWeight(a)}");
            Assert.Equal(0f, face.GetBlendShapeWeight(o));

            d0.Enabled = false; // the video plays: its driver takes the mouth
            d1.Enabled = true;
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
            Assert.Equal(10, updates);
            Assert.True(face.MouthOpenness > 0.5f);
            speech.Enabled = false;
            host.RunFrames(20);
            Assert.Equal(10, updates);
            Assert.True(face.MouthOpenness < 0.01f, $"openness {face.MouthOpenness}");
        }
    }

    [Fact]
    public void The_mouth_is_half_open_within_three_frames_of_the_sound_starting()
    {
        // Latency from sound to mouth: the analysis window fills (21 ms at 1024 samples), then the smoothing.
        var (host, face, _, _, _, _, speechIn, _) = Rig();
        using (host)
        {
            host.RunFrames(5);
            speechIn.StartsAt = host.Stage.Clock.TimeAsDouble;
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
        Assert.Equal(0.1f * face.ClosedMouthHeight, mouth.Transform.LocalScale.Y, 5);
        Assert.Equal(0f, lid.Transform.LocalScale.Y);

        face.SetBlendShapeWeight(a, 250);
        face.SetBlendShapeWeight(0, 100);
        Assert.Equal(100f, face.GetBlendShapeWeight(a));
        Assert.Equal(0.1f, mouth.Transform.LocalScale.Y, 5);
        Assert.Equal(0.3f, mouth.Transform.LocalScale.X, 5);
        Assert.Equal(1f, lid.Transform.LocalScale.Y);
        Assert.Throws<ArgumentOutOfRangeException>(() => face.SetBlendShapeWeight(5, 1));
        Assert.Throws<ArgumentException>(() => face.AddBlendShape(new("A", BlendShapeEffect.None)));
    }
}
