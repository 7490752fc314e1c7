using System.Numerics;
using AvatarStage.Engine.Audio;
using AvatarStage.Stream;

namespace AvatarStage.Spectrum;

/// <summary>The spectrum's parts in a scene: the object the bars hang under, the analyser and its driver.</summary>
public sealed record SpectrumParts(SceneObject Holder, AnalyseMelSpectrum Analyser, SpeechSpectrumDriver Driver);

/// <summary>Puts the speech spectrum on an avatar.</summary>
public static class SpectrumDisplay
{
    /// <summary>Name of the object under the avatar that carries the analyser and its bars.</summary>
    public const string HolderName = "Spectrum";

    /// <summary>Where the row stands: on the floor, a little in front of the avatar's feet.</summary>
    public static readonly Vector3 HolderPosition = new(0f, 0.005f, 0.6f);

    /// <summary>
    /// The bars' units are generous (up to 10 high, rows 3 to 6 wide); this brings the default row to about twice the
    /// avatar's width and a full bar to a fifth of its height, in whatever mode the analyser is.
    /// </summary>
    public static readonly Vector3 HolderScale = new(0.55f, 0.04f, 0.55f);

    /// <summary>
    /// Adds the analyser on a child of <paramref name="avatar"/> reading <paramref name="voice"/>, and the driver on
    /// the avatar itself. With <paramref name="show"/> off no bars are built until the driver's setting turns them on.
    /// </summary>
    public static SpectrumParts Install(SceneObject avatar, AudioSource voice, bool show = true)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(voice);
        var holder = avatar.Scene.CreateObject(HolderName, avatar);
        holder.Transform.LocalPosition = HolderPosition;
        holder.Transform.LocalScale = HolderScale;
        var analyser = holder.AddComponent<AnalyseMelSpectrum>(a =>
        {
            a.audioSource = voice;
            a.streamingPlayer = avatar.GetComponent<StreamingPlayer>();
            a.visualizeSpectrum = show;
            a.sampleRate = RealTimeSampleRate(voice);
        });
        var driver = avatar.AddComponent<SpeechSpectrumDriver>(d =>
        {
            d.analyser = analyser;
            d.showSpectrum = show;
        });
        return new SpectrumParts(holder, analyser, driver);
    }

    /// <summary>
    /// The rate to assume for a source's real-time spectrum. The engine's N bins span half the output rate, so the
    /// N/2 entries the bands read span a quarter of it: the mapping must take half the output rate as its rate.
    /// </summary>
    public static int RealTimeSampleRate(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.SampleRate / 2;
    }
}
