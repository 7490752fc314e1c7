/*
 * Runs the main scene on a headless host, stepping frames by hand. Each test calls Load for a host
 * that has already run one frame, together with the parts the scene builder returned. It then acts
 * on one part and watches another: the voice source drives the face, and the animator's trigger
 * drives the rig. The caller owns the host and disposes it, so each test starts from its own
 * scene.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests;

/// <summary>The main scene's wiring, headless: sound on the avatar's source opens its mouth; the jump trigger jumps.</summary>
public sealed class MainSceneTests
{
    private static (HeadlessHost Host, MainSceneParts Parts) Load()
    {
        var host = new HeadlessHost();
        MainSceneParts? parts = null;
        // The closure carries the built parts out of the registry's callback; parts stays null
        // until the scene has been built.
        host.Stage.Registry.Add(MainScene.Name, scene => parts = MainScene.Build(scene));
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrame();
        return (host, parts!);
    }

    [Fact]
    public void A_voice_played_on_the_avatar_opens_its_mouth_and_silence_closes_it()
    {
        var (host, parts) = Load();
        using (host)
        {
            const int rate = 22050;
            var samples = new float[rate / 2]; // half a second of an "a" at 150 Hz
            var a = LipSyncAnalyzer.DefaultProfiles[0];
            // Adds the 33 harmonics of 150 Hz up to 4950 Hz, each weighted by the first profile's
            // formant envelope, so the analyzer's own vowel shape is what it must recognise as
            // "A".
            for (float h = 150; h < 5000; h += 150)
            {
                float amp = 0.08f * LipSyncAnalyzer.FormantEnvelope(a, h);
                for (int i = 0; i < samples.Length; i++) samples[i] += amp * MathF.Sin(2 * MathF.PI * h * i / rate);
            }
            parts.Voice.Clip = AudioClip.FromInterleaved("a", samples, 1, rate);
            parts.Voice.Play();
            var face = parts.Avatar.Face;
            host.RunUntil(() => face.MouthOpenness > 0.4f, 30, "mouth open while the voice plays");
            Assert.Equal("A", parts.SpeechLipSync.Current.Phoneme);
            host.RunUntil(() => !parts.Voice.IsPlaying, 60, "voice ends");
            host.RunUntil(() => face.MouthOpenness < 0.02f, 30, "mouth closed after the voice");
        }
    }

    [Fact]
    public void The_jump_trigger_lifts_the_avatar_and_it_lands_where_it_started()
    {
        var (host, parts) = Load();
        using (host)
        {
            var rig = parts.Avatar.Rig.Transform;
            float rest = rig.LocalPosition.Y;
            parts.Avatar.Animator.SetTrigger("jump");
            float top = rest;
            // The peak is kept over all 60 frames, since the last position alone would only show
            // the landing.
            for (int i = 0; i < 60; i++) { host.RunFrame(); top = Math.Max(top, rig.LocalPosition.Y); }
            Assert.True(top > rest + 0.5f, $"top {top}");
            Assert.Equal(rest, rig.LocalPosition.Y, 3);
        }
    }
}
