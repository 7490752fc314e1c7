namespace AvatarStage.Engine.Audio;

/// <summary>
/// The audio thread's half of an <see cref="AudioSource"/>: play state, read position and the resampler. It applies
/// the source's commands at buffer boundaries, renders its clip into the mix, records in its
/// <see cref="HeardHistory"/> what each buffer held and, once the source is asked for its output, keeps what it put
/// out in an <see cref="OutputRing"/>.
/// Everything it needs is allocated on the main thread when the source is first played.
/// </summary>
internal sealed class MixerVoice
{
    private const int MaxTail = 256; // half the longest filter

    private readonly AudioMixer _mixer;
    private readonly int _channels;
    private readonly HeardHistory _history = new();
    private volatile OutputRing? _ring; // published by the audio thread; none until the source is asked for its output
    private OutputRing? _nextRing;      // audio thread: takes over at the next buffer
    private OutputRing? _askedRing;     // main thread: the largest ring handed over so far

    // Audio thread state.
    private PlayHead _head;
    private int _gen;
    private Motion _motion;
    private int _seq;
    private readonly PendingClips _queue = new();
    // The last input samples of the clip before, when the current one took over its filter history at a join.
    private readonly float[][] _tail = [new float[MaxTail], new float[MaxTail]];
    private long _bufferStart;
    // Pause and Stop fade out before the voice halts, and a resume fades in, so neither cuts the wave with a click.
    // The fade plays on past the halt point; the voice then goes back to it, and reports it throughout.
    private readonly int _rampFrames;
    private int _rampPos; // gain = _rampPos / _rampFrames
    private long _haltFrame;
    private int _haltPhase;
    // A jump (seek, restart, another clip) while audible crossfades: what played fades out as this ghost while the
    // new position plays from the command's buffer, so the heard clock of the new position stays exact.
    private Ghost _ghost;
    private bool _ghostUnheard; // a jump came since the last buffer: what plays now was never heard, so it is no ghost
    // Volume and mute glide to their target over at most a fade, so a change does not step the wave.
    private float _gain;
    private bool _sounding; // the last pass put out anything

    /// <summary>What the voice does with its clip; a halt fades out first, then settles where its name says.</summary>
    private enum Motion : byte
    {
        Stopped,
        Playing,
        Paused,
        Pausing,  // fading out; then back to where the fade began, paused
        Stopping, // fading out; then back to the start, stopped
    }

    /// <summary>A place in a clip and what reads it there: what a render pass reads and moves.</summary>
    private struct PlayHead
    {
        public AudioClip? Clip;
        public ResampleKernel? Kernel;
        public StreamWindow? Stream;
        public long Frame;
        public int Phase;
        public int TailLength; // samples of the clip before in the voice's tail, read where the window reaches before 0
    }

    /// <summary>What a voice played before a jump, while it fades out.</summary>
    private struct Ghost
    {
        public PlayHead Head;
        public int RampPos; // fade gain = RampPos / ramp frames; 0 when no ghost
        public readonly bool Active => RampPos > 0 && Head.Clip is { IsReleased: false };
    }

    public MixerVoice(AudioMixer mixer)
    {
        _mixer = mixer;
        _channels = mixer.Channels;
        _rampFrames = mixer.RampFrames;
        _rampPos = _rampFrames;
    }

    /// <summary>Main thread writes, audio thread reads at each buffer.</summary>
    public volatile float Volume = 1f;
    public volatile bool Loop;
    public volatile bool Mute;

    // ---- audio thread ----

    private bool Halting => _motion is Motion.Pausing or Motion.Stopping;

    /// <summary>Whether the voice moves through its clip: playing, or fading out to a halt.</summary>
    private bool Moving => _motion is Motion.Playing || Halting;

    public void Apply(in VoiceCommand cmd)
    {
        if (cmd.Kind == VoiceCommandKind.Record)
        {
            _nextRing = cmd.Ring;
            return;
        }
        _seq = cmd.Seq;
        // A command within a pause or stop fade (the voice player's Stop, Clip = B, Play comes in one buffer) lets the
        // fade play out as a ghost and acts from where the halt goes back to.
        if (Halting && cmd.Kind is not (VoiceCommandKind.Pause or VoiceCommandKind.Stop or VoiceCommandKind.DropQueue))
        {
            BeginGhost();
            FinishHalt();
            _rampPos = 0;
        }
        // The mixer moved on to a queued clip the main thread has not seen heard: go back to the one it has.
        if (cmd.Anchor is { } anchor && _gen != anchor.Current.Gen)
        {
            JumpFade(anchor.Position > 0);
            Restore(anchor);
        }
        switch (cmd.Kind)
        {
            case VoiceCommandKind.SetClip:
                _queue.Clear();
                JumpFade(false);
                _rampPos = _rampFrames;
                _head = new PlayHead { Clip = cmd.Clip, Kernel = cmd.Kernel, Stream = cmd.Stream };
                _gen = cmd.Gen;
                _motion = Motion.Stopped;
                _head.Stream?.Reset();
                break;
            case VoiceCommandKind.DropQueue:
                _queue.Clear();
                break;
            case VoiceCommandKind.Queue:
                if (!_queue.Add(new QueuedClip(cmd.Clip!, cmd.Kernel!, cmd.Stream, cmd.Gen))) break;
                // Queued after the clip already ended: nothing left to follow, so start it now.
                if (_motion == Motion.Stopped && (_head.Clip is null || _head.Frame >= _head.Clip.Samples) && TakeQueued())
                {
                    _motion = Motion.Playing;
                    _rampPos = _rampFrames;
                }
                break;
            case VoiceCommandKind.Play:
                if (_head.Clip is not { } clip) break;
                if (cmd.FromStart || _head.Frame >= clip.Samples)
                {
                    JumpFade(false);
                    SeekTo(0);
                    _rampPos = _rampFrames; // a clip's own start needs no fade
                }
                else if (_motion != Motion.Paused) _rampPos = Position > 0 ? 0 : _rampFrames; // from a sought place, fade in
                _motion = Motion.Playing;
                break;
            case VoiceCommandKind.Pause:
                if (_motion == Motion.Playing) BeginHalt(Motion.Pausing);
                break;
            case VoiceCommandKind.UnPause:
                if (_motion == Motion.Paused) _motion = Motion.Playing;
                break;
            case VoiceCommandKind.Stop:
                _queue.Clear();
                if (Moving) BeginHalt(Motion.Stopping);
                else
                {
                    _motion = Motion.Stopped;
                    SeekTo(0);
                }
                break;
            case VoiceCommandKind.Seek:
                JumpFade(cmd.Position > 0);
                SeekTo(cmd.Position);
                break;
        }
    }

    /// <summary>Whether the voice is putting out its clip now, at a gain above silence.</summary>
    private bool Audible => _head.Clip is { IsReleased: false } && Moving && _rampPos > 0;

    /// <summary>
    /// Before a jump: what plays now goes on as the fading ghost, and the voice fades in from the new position when
    /// <paramref name="fadeIn"/> (a clip's own start needs none).
    /// </summary>
    private void JumpFade(bool fadeIn)
    {
        if (!Audible) return;
        BeginGhost();
        _rampPos = fadeIn ? 0 : _rampFrames;
    }

    /// <summary>
    /// Hands what plays now to the ghost, at its present fade gain. One ghost at a time: a jump within the fade of the
    /// last (buffers shorter than a fade) cuts that one off.
    /// </summary>
    private void BeginGhost()
    {
        if (!Audible || _ghostUnheard) return;
        _ghostUnheard = true;
        _ghost = new Ghost { Head = _head, RampPos = _rampPos };
    }

    private void BeginHalt(Motion halt)
    {
        if (!Halting) (_haltFrame, _haltPhase) = (_head.Frame, _head.Phase);
        _motion = halt;
    }

    /// <summary>Goes back to where the fade began (or to the start for a stop), as the source reported all along.</summary>
    private void FinishHalt()
    {
        if (_motion == Motion.Stopping)
        {
            _motion = Motion.Stopped;
            SeekTo(0);
            return;
        }
        _motion = Motion.Paused;
        (_head.Frame, _head.Phase) = (_haltFrame, _haltPhase);
    }

    /// <summary>
    /// Back to the clip the main thread reports. The ghost, if the voice was audible, carries on any halt's fade, so a
    /// halt does not outlive the clip it began in.
    /// </summary>
    private void Restore(VoiceAnchor a)
    {
        _queue.Clear();
        var (clip, kernel, stream, gen) = a.Current;
        _head = new PlayHead { Clip = clip, Kernel = kernel, Stream = stream };
        _gen = gen;
        foreach (var q in a.Next) _queue.Add(q); // never more than fit: the source counts them
        _motion = a.Playing ? Motion.Playing : Motion.Stopped;
        SeekTo(a.Position);
    }

    /// <summary>Makes the oldest live queued clip current, from its start; false when none is left.</summary>
    private bool TakeQueued()
    {
        while (_queue.Count > 0)
        {
            var q = _queue.Take();
            if (q.Clip.IsReleased) continue;
            _head = new PlayHead { Clip = q.Clip, Kernel = q.Kernel, Stream = q.Stream };
            _gen = q.Gen;
            _head.Stream?.Reset();
            return true;
        }
        return false;
    }

    private void SeekTo(double position)
    {
        if (_head.Clip is not { } clip) return;
        position = Math.Clamp(position, 0, clip.Samples);
        _head.TailLength = 0; // what comes before the clip is silence again
        _head.Frame = (long)Math.Floor(position);
        int phases = _head.Kernel?.Phases ?? 1;
        _head.Phase = (int)Math.Round((position - _head.Frame) * phases);
        if (_head.Phase >= phases) { _head.Frame++; _head.Phase = 0; }
        _head.Stream?.Seek(_head.Frame);
    }

    private double Position => PositionAt(_head.Frame, _head.Phase);

    private double PositionAt(long frame, int phase) =>
        _head.Clip is null ? 0 : frame + (_head.Kernel is { Phases: > 1 } k ? (double)phase / k.Phases : 0);

    private double ReportedPosition()
    {
        double p = _motion switch
        {
            Motion.Pausing => PositionAt(_haltFrame, _haltPhase),
            Motion.Stopping => 0,
            _ => Position,
        };
        if (_head.Clip is { } c && Loop && p >= c.Samples) p %= c.Samples;
        return p;
    }

    private ClipMark Mark() =>
        new(ReportedPosition(), _motion == Motion.Playing, _gen, _head.Kernel?.Ratio ?? 0, _head.Clip?.Samples ?? 0);

    public void BeginBuffer(long outStart, int frames)
    {
        if (_ghost.RampPos > 0 && !_ghost.Active) _ghost = default;
        if (_head.Clip is { IsReleased: true })
        {
            _head = default;
            _motion = Motion.Stopped;
        }
        if (_nextRing is { } ring)
        {
            ring.Continue(_ring, outStart);
            _ring = ring;
            _nextRing = null;
        }
        _bufferStart = outStart;
        _history.Begin(outStart, frames, Mark());
    }

    public void EndBuffer() => _history.End(_seq, Loop, Mark());

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into <paramref name="mix"/> (interleaved), starting at output frame <paramref name="outFrame"/>.</summary>
    public void Render(Span<float> mix, int frames, long outFrame, float[][] staging, float[][] rendered, float[][] ghost)
    {
        _ghostUnheard = false;
        float target = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        if (!_sounding) _gain = target; // silent until now: nothing to glide from
        int ghostFrames = _ghost.Active ? RenderGhost(frames, staging, rendered, ghost) : 0;
        int ghostCh = _ghost.Head.Clip is { } gc ? Math.Min(gc.Channels, 2) : 1;
        if (_ghost.RampPos == 0) _ghost = default;

        int done = 0;
        bool halting = Halting;
        while (done < frames && Moving && _head.Clip is { } clip)
        {
            int want = Math.Min(frames - done, rendered[0].Length);
            if (halting)
            {
                if (_rampPos == 0) { FinishHalt(); break; }
                want = Math.Min(want, _rampPos);
            }
            int got = Pass(ref _head, want, staging, rendered, joinAhead: true);
            int srcCh = Math.Min(clip.Channels, 2);
            if (halting || _rampPos < _rampFrames) MixKernels.Ramp(rendered, srcCh, got, ref _rampPos, _rampFrames, halting ? -1 : 1);
            if (done < ghostFrames)
            {
                // The ghost's frames of this run add in before the gain, so the two fade as one signal.
                int n = Math.Min(got, ghostFrames - done);
                if (ghostCh > srcCh) rendered[0].AsSpan(0, got).CopyTo(rendered[1]);
                srcCh = Math.Max(srcCh, ghostCh);
                for (int c = 0; c < srcCh; c++)
                    MixKernels.Add(ghost[Math.Min(c, ghostCh - 1)].AsSpan(done, n), rendered[c].AsSpan(0, n));
            }
            EmitRun(mix, done, got, outFrame + done, srcCh, target, rendered);
            done += got;
            if (halting)
            {
                if (_rampPos == 0 || got == 0 || (!Loop && _head.Frame >= clip.Samples)) { FinishHalt(); break; }
                continue;
            }
            if (got == 0 || (!Loop && _head.Frame >= clip.Samples))
            {
                if (TakeNext(clip))
                {
                    _history.Switch((int)(outFrame - _bufferStart) + done, Position);
                    continue;
                }
                // The clip ended: hold the position at its end, as the listener last heard it.
                _motion = Motion.Stopped;
                _head.Frame = clip.Samples;
                _head.Phase = 0;
            }
        }
        if (!halting) _history.AddActive(done);
        if (done < ghostFrames)
        {
            // The ghost fades on past what the voice played.
            EmitRun(mix, done, ghostFrames - done, outFrame + done, ghostCh, target, ghost, done);
            done = ghostFrames;
        }
        _sounding = done > 0;
        _ring?.Clear(outFrame + done, frames - done);
    }

    /// <summary>Scales a run by the voice's gain, gliding it towards <paramref name="target"/>, and emits it.</summary>
    private void EmitRun(Span<float> mix, int at, int n, long outFrame, int srcCh, float target, float[][] rendered, int from = 0)
    {
        if (from > 0)
            for (int c = 0; c < srcCh; c++) rendered[c].AsSpan(from, n).CopyTo(rendered[c]);
        float gain = _gain;
        if (gain != target)
        {
            MixKernels.Glide(rendered, srcCh, n, ref _gain, target, 1f / _rampFrames);
            gain = 1f;
        }
        OutputRing.Emit(_ring, mix, at, n, outFrame, srcCh, gain, rendered, _channels);
    }

    /// <summary>
    /// Renders the ghost's next frames, fading out, into <paramref name="dest"/> from its start: as many as its fade
    /// has left, up to <paramref name="frames"/>. Returns how many. <paramref name="scratch"/> is free to overwrite.
    /// </summary>
    private int RenderGhost(int frames, float[][] staging, float[][] scratch, float[][] dest)
    {
        ref var head = ref _ghost.Head;
        var clip = head.Clip!;
        // Where the ghost and the voice read one stream, the ghost moves its window and puts it back after.
        var shared = head.Stream is { } window && ReferenceEquals(window, _head.Stream) ? window : null;
        shared?.Seek(head.Frame);
        int srcCh = Math.Min(clip.Channels, 2);
        int done = 0;
        while (done < frames && _ghost.RampPos > 0)
        {
            int want = Math.Min(Math.Min(frames - done, _ghost.RampPos), scratch[0].Length);
            int got = Pass(ref head, want, staging, scratch, joinAhead: false);
            if (got == 0) { _ghost.RampPos = 0; break; }
            MixKernels.Ramp(scratch, srcCh, got, ref _ghost.RampPos, _rampFrames, -1);
            for (int c = 0; c < srcCh; c++) scratch[c].AsSpan(0, got).CopyTo(dest[c].AsSpan(done));
            done += got;
            if (!Loop && head.Frame >= clip.Samples) _ghost.RampPos = 0;
        }
        shared?.Seek(_head.Frame);
        return done;
    }

    /// <summary>
    /// The next frames at <paramref name="head"/>, moving it on. <paramref name="joinAhead"/>: the window may read on
    /// into the next queued clip, which only the voice's own head joins.
    /// </summary>
    private int Pass(ref PlayHead head, int want, float[][] staging, float[][] rendered, bool joinAhead) =>
        head.Kernel!.IsIdentity ? CopyPass(ref head, want, rendered) : ResamplePass(ref head, want, staging, rendered, joinAhead);

    /// <summary>At the end of <paramref name="clip"/>, moves on to the next queued clip, on the very next output frame so the two play back to back.</summary>
    private bool TakeNext(AudioClip clip)
    {
        var kernel = _head.Kernel!;
        bool join = _queue.Count > 0 && Joins(clip, kernel, _queue.Next);
        long carryFrame = _head.Frame - clip.Samples;
        int carryPhase = _head.Phase;
        if (join)
        {
            int t = kernel.Half; // all the next clip's window reaches back; the stream window still holds it
            for (int c = 0; c < Math.Min(clip.Channels, 2); c++)
                Fetch(clip, _head.Stream, c, clip.Samples - t, _tail[c].AsSpan(0, t), false);
        }
        if (_queue.Count == 0 || !TakeQueued()) return false;
        if (join)
        {
            // The filter goes on through the join as through one clip, so a steady tone does not dip.
            _head.Frame = carryFrame;
            _head.Phase = carryPhase;
            _head.TailLength = kernel.Half;
        }
        return true;
    }

    /// <summary>Whether <paramref name="next"/> can take over the resampler's history at the end of <paramref name="clip"/>.</summary>
    private bool Joins(AudioClip clip, ResampleKernel kernel, in QueuedClip next) =>
        !Loop && !kernel.IsIdentity && ReferenceEquals(next.Kernel, kernel) && next.Clip.Channels == clip.Channels
        && !next.Clip.IsReleased;

    private int CopyPass(ref PlayHead head, int want, float[][] rendered)
    {
        var clip = head.Clip!;
        bool loop = Loop;
        int n = want;
        if (!loop) n = (int)Math.Max(0, Math.Min(want, clip.Samples - head.Frame));
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, head.Stream, c, head.Frame, rendered[c].AsSpan(0, n), loop);
        head.Frame += n;
        if (loop && !clip.IsStream) head.Frame %= clip.Samples;
        return n;
    }

    private int ResamplePass(ref PlayHead head, int want, float[][] staging, float[][] rendered, bool joinAhead)
    {
        var clip = head.Clip!;
        var k = head.Kernel!;
        bool loop = Loop;
        int taps = k.Taps, l = k.Phases;
        // How many outputs fit the staging buffer at this ratio.
        int maxOut = (int)((staging[0].Length - taps - 2) / Math.Max(k.Ratio, 1e-9));
        want = Math.Min(want, Math.Max(1, maxOut));
        if (!loop)
        {
            // Outputs centred before the clip's end, counted up front so the filter loop has no end test.
            long left = clip.Samples - head.Frame;
            if (left <= 0) return 0;
            want = (int)Math.Min(want, (left * l - head.Phase + k.Step - 1) / k.Step);
        }
        long first = head.Frame - k.Half + 1;
        long lastRel = ((long)(want - 1) * k.Step + head.Phase) / l;
        int count = (int)lastRel + taps;
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, head.Stream, c, first, staging[c].AsSpan(0, count), loop);
        if (!loop)
        {
            // Across a join the window reads the clip before and the clip after in place of silence.
            if (first < 0 && head.TailLength > 0)
            {
                int n = (int)Math.Min(-first, count);
                for (int c = 0; c < srcCh; c++) _tail[c].AsSpan(head.TailLength + (int)first, n).CopyTo(staging[c]);
            }
            long over = first + count - clip.Samples;
            if (over > 0 && joinAhead && _queue.Count > 0 && Joins(clip, k, _queue.Next))
            {
                ref readonly var next = ref _queue.Next;
                int at = count - (int)over;
                for (int c = 0; c < srcCh; c++) Fetch(next.Clip, next.Stream, c, 0, staging[c].AsSpan(at, (int)over), false);
            }
        }

        var right = srcCh == 2 ? new ReadOnlySpan<float>(staging[1], 0, count) : default;
        // The clip's own half-band planes, where made from its samples as they are now; a stream has none.
        var halfBand = head.Stream is null && clip.HalfBand is { } hb && hb.Version == clip.DataVersion ? hb : null;
        int rel = k.Filter(new ReadOnlySpan<float>(staging[0], 0, count), right, rendered[0], rendered[1], want, ref head.Phase,
            halfBand, first);
        head.Frame += rel;
        if (loop && !clip.IsStream) head.Frame %= clip.Samples;
        return want;
    }

    /// <summary>Copies clip frames [from, from + dest.Length) of one channel: zeros outside the clip, or wrapped when looping.</summary>
    private static void Fetch(AudioClip clip, StreamWindow? window, int channel, long from, Span<float> dest, bool loop)
    {
        if (window is { } stream)
        {
            stream.Copy(clip, channel, from, dest, loop);
            return;
        }
        var plane = clip.Planes[channel];
        long samples = plane.Length;
        int i = 0;
        while (i < dest.Length)
        {
            long idx = from + i;
            if (samples == 0) { dest[i..].Clear(); return; }
            if (loop) idx = ((idx % samples) + samples) % samples;
            else if (idx < 0)
            {
                int z = (int)Math.Min(-idx, dest.Length - i);
                dest.Slice(i, z).Clear();
                i += z;
                continue;
            }
            else if (idx >= samples) { dest[i..].Clear(); return; }
            int run = (int)Math.Min(dest.Length - i, samples - idx);
            plane.AsSpan((int)idx, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }

    // ---- main thread ----

    /// <summary>The state at output frame <paramref name="heardFrame"/>; Seq −1 when no buffer has covered it yet.</summary>
    public HeardState Heard(long heardFrame) => _history.Find(heardFrame);

    /// <summary>
    /// Makes the voice keep at least the last <paramref name="samples"/> heard samples from the next buffer on: its
    /// output ring grows to that, the latency and a margin for the buffer being mixed.
    /// </summary>
    public void Ask(int samples)
    {
        int need = _mixer.OutputLatencyFrames + samples + _mixer.ReadMargin;
        if (_askedRing is { } asked && asked.Frames >= need) return;
        _askedRing = new OutputRing(_channels, OutputRing.SizeFor(need));
        _mixer.Post(new VoiceCommand(this, VoiceCommandKind.Record, 0, Ring: _askedRing));
    }

    /// <summary>
    /// Copies the last <c>dest.Length</c> samples of output channel <paramref name="channel"/> before
    /// <paramref name="endFrame"/>. What was put out before the first ask of this length reads as silence.
    /// </summary>
    public void CopyOutput(Span<float> dest, int channel, long endFrame)
    {
        Ask(dest.Length);
        if (_ring is not { } ring)
        {
            dest.Clear();
            return;
        }
        ring.CopyTo(dest, channel, endFrame, _mixer.FramesDelivered + _mixer.ReadMargin - ring.Frames);
    }
}
