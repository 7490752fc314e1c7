namespace AvatarStage.Engine.Audio;

/// <summary>What the main thread asks a voice to do; applied by the audio thread at a buffer boundary.</summary>
/// <remarks><see cref="VoiceCommandKind.Record"/> hands over a larger output ring and leaves the play state alone.</remarks>
internal enum VoiceCommandKind : byte { SetClip, Play, Pause, UnPause, Stop, Seek, Queue, DropQueue, Record }

/// <param name="Anchor">
/// What the main thread sees while clips wait in the queue, so the command acts on the clip it reports even when the
/// mixer has already moved on to the next one; null when nothing is queued.
/// </param>
internal readonly record struct VoiceCommand(
    MixerVoice Voice, VoiceCommandKind Kind, int Seq, AudioClip? Clip = null, ResampleKernel? Kernel = null,
    StreamWindow? Stream = null, double Position = 0, bool FromStart = false, int Gen = 0, VoiceAnchor? Anchor = null,
    OutputRing? Ring = null);

/// <summary>A clip with what a voice needs to play it.</summary>
/// <param name="Gen">The number the source gave it when setting or queuing it, so the heard state can name it.</param>
internal readonly record struct QueuedClip(AudioClip Clip, ResampleKernel Kernel, StreamWindow? Stream, int Gen);

/// <summary>
/// The clip heard, its heard position and whether it plays, and the clips after it not heard yet. Built on the main
/// thread for a command; the audio thread only copies from it.
/// </summary>
internal sealed record VoiceAnchor(QueuedClip Current, double Position, bool Playing, QueuedClip[] Next);
