/*
 * Runs the lip-sync profile screen as a user would, in its own scene on a headless host, through
 * clicks, key taps and the screen's own methods. The constructor loads the scene and draws it
 * before each test; the tests then follow a learned vowel into the analyser's model, the saved
 * file and the avatar's mouth. Sound and typed text both drive that mouth, so the last test also
 * checks how control passes between them.
 */
using System.Numerics;
using AvatarStage.Diagnostics;
using AvatarStage.Engine;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.LipSync;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Stream;

namespace AvatarStage.Tests.Diagnostics;

public sealed class LipSyncProfileScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled by the scene builder while the constructor loads the scene, so it is set before any
    /// test body runs.
    /// </summary>
    private LipSyncProfileParts _parts = null!;

    public LipSyncProfileScreenTests()
    {
        _host.Stage.Registry.Add(LipSyncProfileScene.Name, scene => _parts = LipSyncProfileScene.Build(scene));
        _host.Stage.Scenes.Load(LipSyncProfileScene.Name);
        // The first test reads the GUI draw list without running a frame of its own, so the screen
        // must have been drawn by now.
        _host.RunFrames(2);
        _host.AudioOut.Record = false;
    }

    public void Dispose()
    {
        // The path is read while the host is still alive, and the folder is deleted only after the
        // host has let go of it. A folder that is still in use is left behind instead of failing
        // the test.
        string data = _host.Stage.Paths.PersistentData;
        _host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private LipSyncProfileScreen Screen => _parts.Screen;

    [Fact]
    public void The_screen_lists_each_vowel_with_its_buttons_and_a_click_learns_the_vowel_from_its_sample()
    {
        var texts = _host.Stage.Gui.DrawList.Texts.ToList();
        Assert.Contains(LipSyncProfileScreen.Title, texts);
        foreach (var v in LipSyncProfiles.Vowels) Assert.Contains(["播放 " + v, "WAV " + v], t => texts.Contains(t));
        // The first argument is the superset: the texts drawn must include these five, and others
        // may appear beside them.
        Assert.Subset(texts.ToHashSet(), new HashSet<string> { "保存配置", "加载配置", "默认配置", "测试片段", "播放文字" });

        var button = _host.Stage.Gui.DrawList.FindText("播放 E")!.Value.Rect;
        Click(button.X + button.Width / 2, button.Y + button.Height / 2);
        Assert.Equal([Phoneme.E], Screen.Learned.Keys);
        Assert.True(_parts.Voice.IsPlaying);
        // Learned templates are appended after the default ones, so the newest is the last in the
        // model.
        Assert.Equal(Screen.Learned[Phoneme.E].Features, _parts.LipSync.Analyzer.Model.Templates[^1].Features); // beside the default's
    }

    [Fact]
    public void With_every_vowel_learned_the_mouth_follows_the_test_clip_through_all_five_vowels()
    {
        // Learning happens inside PlaySample, so the samples need not be heard to the end; the
        // test clip is started last and is what the frames then follow.
        foreach (var v in LipSyncProfiles.Vowels) Screen.PlaySample(v);
        Screen.PlayTestClip();
        var frames = new List<Phoneme>();
        float widest = 0;
        for (int i = 0; i < 200; i++)
        {
            _host.RunFrame();
            frames.Add(_parts.LipSync.Current.Kind);
            widest = Math.Max(widest, _parts.Avatar.Face.MouthOpenness);
        }
        // Each vowel of the clip is a run of sounding frames between pauses (silence, or the closed lips that begin
        // each pause); a frame or two at a vowel's edge may read otherwise, so each run counts as what most of its
        // frames read.
        var runs = new List<List<Phoneme>>();
        foreach (var k in frames)
        {
            // A pause opens a new run only if the last one has frames, so a long pause adds a
            // single empty run: A A, silence, silence, E gives [A A] and [E].
            if (k is Phoneme.Silence or Phoneme.M) { if (runs.Count == 0 || runs[^1].Count > 0) runs.Add([]); }
            else { if (runs.Count == 0) runs.Add([]); runs[^1].Add(k); }
        }
        // Runs under three frames are dropped as noise, and the rest count as their commonest
        // vowel: E A A A is heard as A. The order must match too, since the lists are compared
        // item by item.
        var heard = runs.Where(r => r.Count >= 3).Select(r => r.GroupBy(k => k).MaxBy(g => g.Count())!.Key).ToList();
        Assert.Equal(LipSyncProfiles.Vowels, heard);
        Assert.True(widest > 0.2f, $"the mouth barely opened ({widest})");
    }

    [Fact]
    public void A_saved_profile_loads_back_after_a_reset_and_a_bad_wav_only_sets_the_status()
    {
        Screen.PlaySample(Phoneme.A);
        // The file has its own sample rate and a voice with formants raised by a tenth, so
        // learning goes through the WAV reader and not the built-in sample.
        var wav = WavCodec.Encode(LipSyncProfiles.Synthesize(LipSyncAnalyzer.DefaultProfiles[1], 200f, 0.6f, 22050, 1.1f), 1, 22050);
        File.WriteAllBytes(Screen.WavPath(Phoneme.I), wav);
        Screen.LearnFromWav(Phoneme.I);
        Assert.Equal([Phoneme.A, Phoneme.I], Screen.Learned.Keys.Order());
        // Taken before the reset, so that the loaded features are compared with what was learned
        // and not with themselves.
        var features = Screen.Learned.ToDictionary(p => p.Key, p => p.Value.Features);

        Screen.SaveProfile();
        Screen.ResetProfile();
        Assert.Equal(LipSyncModel.Default.Templates.Count, _parts.LipSync.Analyzer.Model.Templates.Count);
        Screen.LoadProfile();
        // The two learned templates come back beside the default ones, not in their place.
        Assert.Equal(LipSyncModel.Default.Templates.Count + 2, _parts.LipSync.Analyzer.Model.Templates.Count);
        Assert.Equal([Phoneme.A, Phoneme.I], Screen.Learned.Keys.Order());
        Assert.All(features[Phoneme.I].Zip(Screen.Learned[Phoneme.I].Features), p => Assert.Equal(p.First, p.Second, 0.001f)); // saved to four places

        // Neither a file that is no WAV nor a missing one may throw or add a vowel; the two
        // learned earlier stay.
        File.WriteAllBytes(Screen.WavPath(Phoneme.U), "not a wav"u8.ToArray());
        Screen.LearnFromWav(Phoneme.U);
        Screen.LearnFromWav(Phoneme.O); // no file
        Assert.StartsWith("无法读取", Screen.Status);
        Assert.Equal(2, Screen.Learned.Count);
    }

    [Fact]
    public void Typed_text_drives_the_mouth_without_sound_and_hands_it_back_to_the_sound_driver()
    {
        foreach (var k in new[] { Key.M, Key.A, Key.Space, Key.M, Key.U }) Tap(k);
        Assert.Equal("ma mu", Screen.TypedText);
        Tap(Key.Enter);
        Assert.True(_parts.Text.IsPlaying);
        // The sound driver is switched off while text plays, as both write to the same face and
        // would otherwise fight over its weights.
        Assert.False(_parts.Driver.Enabled);
        Assert.False(_parts.Voice.IsPlaying);

        var face = _parts.Avatar.Face;
        int a = face.GetBlendShapeIndex("A"), u = face.GetBlendShapeIndex("U");
        // Gives the mouth a few frames to move, since the weight is checked against a threshold
        // and not at the instant the vowel starts.
        _host.RunFrames(8);
        Assert.Equal(Phoneme.A, _parts.Text.CurrentVowel);
        Assert.True(face.GetBlendShapeWeight(a) > 50, $"A at {face.GetBlendShapeWeight(a)}");
        _host.RunUntil(() => _parts.Text.CurrentVowel == Phoneme.U, 120, "the second syllable");
        _host.RunFrames(8);
        Assert.True(face.GetBlendShapeWeight(u) > face.GetBlendShapeWeight(a));

        // When the text ends the driver must be back on and the mouth closed, or the last typed
        // vowel would stay on the face.
        _host.RunUntil(() => !_parts.Text.IsPlaying, 120, "the text ends");
        Assert.True(_parts.Driver.Enabled);
        Assert.Equal(0, face.GetBlendShapeWeight(a));
    }

    private void Tap(Key key)
    {
        _host.Stage.Input.Tap(key);
        _host.RunFrame();
    }

    /// <summary>
    /// Pointer positions count up from the bottom of the screen and GUI positions down from the
    /// top, so y is flipped: on a screen 720 high, GUI y 100 becomes 620. Press and release get a
    /// frame each so that the GUI sees both.
    /// </summary>
    private void Click(float x, float guiY)
    {
        var at = new Vector2(x, _host.Stage.Gui.ScreenHeight - guiY);
        _host.Stage.Input.SetPointer(0, at, down: true);
        _host.RunFrame();
        _host.Stage.Input.SetPointer(0, at, down: false);
        _host.RunFrame();
    }
}
