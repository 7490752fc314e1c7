using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Scenes;
using AvatarStage.Spectrum;

namespace AvatarStage.Tests.Spectrum;

/// <summary>A headless stage with one object carrying an audio source and the analyser, built and one frame on.</summary>
public sealed class SpectrumRig : IDisposable
{
    public SpectrumRig(Action<AnalyseMelSpectrum>? configure = null)
    {
        Host = new HeadlessHost();
        Host.AudioOut.Record = false;
        Obj = Host.Stage.CreateObject("Avatar");
        Source = Obj.AddComponent<AudioSource>();
        Analyser = Obj.AddComponent(configure);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Obj { get; }

    public AudioSource Source { get; }

    public AnalyseMelSpectrum Analyser { get; }

    /// <summary>Live bars under the object (those not already on their way out), in any order.</summary>
    public List<SceneObject> Bars => Descendants(Obj).Where(o => o.Name.StartsWith("MelBar_", StringComparison.Ordinal) && !o.IsPendingDestroy && !o.IsDestroyed).ToList();

    public static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    public static float Height(SceneObject bar) => bar.Transform.LocalScale.Y;

    public static Material MaterialOf(SceneObject bar) => bar.GetComponent<MeshRenderer>()!.Material;

    /// <summary>Plays a looping sum of sines (hertz, amplitude) at the output rate on the source and lets it be heard.</summary>
    public void Play(params (double Hz, double Amplitude)[] partials)
    {
        int rate = Source.SampleRate;
        var samples = new float[rate];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (float)partials.Sum(p => p.Amplitude * Math.Sin(2 * Math.PI * p.Hz * i / rate));
        Source.Clip = AudioClip.FromInterleaved("tone", samples, 1, rate);
        Source.Loop = true;
        // A source keeps its output from the first ask on; ask once so the frames below are kept.
        Source.GetSpectrumData(new float[Analyser.fftWindowSize], 0, Engine.Audio.FftWindow.Rectangular);
        Source.Play();
        Host.RunFrames(4); // more than the 2,048 samples the spectrum reads
    }

    public List<string> LinesMatching(string start) => Host.LogLines.Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();

    public void Dispose() => Host.Dispose();
}
