namespace AvatarStage.Spectrum;

/// <summary>
/// Feeds the avatar's speech to the mel analyser: one real-time pass a frame while the avatar's audio source plays
/// (a voice clip or streamed speech, which share that source), and the bars back to rest when it falls silent.
/// <see cref="showSpectrum"/> switches the bars off and on. Main thread.
/// </summary>
public sealed class SpeechSpectrumDriver : Component
{
    /// <summary>The analyser to drive.</summary>
    public AnalyseMelSpectrum? analyser;

    /// <summary>Show the bars and analyse the speech; off removes the bars and leaves the analyser idle.</summary>
    public bool showSpectrum = true;

    private bool _shown;
    private bool _wasSpeaking;

    /// <summary>Takes over whatever the analyser built at its creation.</summary>
    protected override void Start() => _shown = IsAlive(analyser) && analyser.visualizeSpectrum;

    /// <summary>Applies a change of <see cref="showSpectrum"/>, then runs the frame's pass.</summary>
    protected override void Update()
    {
        if (!IsAlive(analyser)) return;
        if (showSpectrum != _shown) Show(showSpectrum);
        if (!showSpectrum) return;
        var source = analyser.audioSource;
        bool speaking = IsAlive(source) && source.IsPlaying;
        if (speaking) analyser.ProcessRealTimeAudio();
        else if (_wasSpeaking) Rest();
        _wasSpeaking = speaking;
    }

    private void Show(bool show)
    {
        _shown = show;
        _wasSpeaking = false;
        analyser!.visualizeSpectrum = show;
        if (!show) analyser.CleanupSpectrumVisualization();
        else if (analyser.enableMelAnalysis) analyser.CreateSpectrumVisualization();
    }

    // A row keeps the heights of its last pass; once the voice stops, the bars should not stand frozen mid-word.
    private void Rest()
    {
        Array.Clear(analyser!.melSpectrum);
        analyser.UpdateSpectrumVisualization();
    }
}
