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
    private AudioClip? _clip;
    private ResampleKernel? _kernel;
    private StreamWindow? _stream;
    private int _gen;
    private bool _playing;
    private bool _paused;
    private long _frame;
    private int _phase;
    private int _seq;
    private readonly PendingClips _queue = new();
    // The last input samples of the clip before, when the current one took over its filter history at a join.
    private readonly float[][] _tail = [new float[MaxTail], new float[MaxTail]];
    private int _tailLength;
    private long _bufferStart;
    // Pause and Stop fade out before the voice halts, and a resume fades in, so neither cuts the wave with a click.
    // The fade plays on past the halt point; the voice then goes back to it, and reports it throughout.
    private readonly int _rampFrames;
    private int _rampPos; // gain = _rampPos / _rampFrames
    private Halt _halt;
    private long _haltFrame;
    private int _haltPhase;
    // A jump (seek, restart, another clip) while audible crossfades: what played fades out as this ghost while the
    // new position plays from the command's buffer, so the heard clock of the new position stays exact.
    private Ghost _ghost;
    private bool _reseekStream; // the ghost read the stream the voice plays: put the window back before the voice reads
    private bool _ghostUnheard; // a jump came since the last buffer: what plays now was never heard, so it is no ghost
    // Volume and mute glide to their target over at most a fade, so a change does not step the wave.
    private float _gain;
    private bool _sounding; // the last pass put out anything

    private enum Halt : byte { None, Pause, Stop }

    /// <summary>What a voice played before a jump, while it fades out.</summary>
    private struct Ghost
    {
        public AudioClip? Clip;
        public ResampleKernel? Kernel;
        public StreamWindow? Stream;
        public long Frame;
        public int Phase;
        public int TailLength;
        public int RampPos; // fade gain = RampPos / ramp frames; 0 when no ghost
        public readonly bool Active => RampPos > 0 && Clip is { IsReleased: false };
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
        if (_halt != Halt.None && cmd.Kind is not (VoiceCommandKind.Pause or VoiceCommandKind.Stop or VoiceCommandKind.DropQueue))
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
                _clip = cmd.Clip;
                _kernel = cmd.Kernel;
                _stream = cmd.Stream;
                _gen = cmd.Gen;
                _playing = _paused = false;
                _frame = 0;
                _phase = 0;
                _tailLength = 0;
                _stream?.Reset();
                break;
            case VoiceCommandKind.DropQueue:
                _queue.Clear();
                break;
            case VoiceCommandKind.Queue:
                if (!_queue.Add(new QueuedClip(cmd.Clip!, cmd.Kernel!, cmd.Stream, cmd.Gen))) break;
                // Queued after the clip already ended: nothing left to follow, so start it now.
                if (!_playing && !_paused && (_clip is null || _frame >= _clip.Samples) && TakeQueued())
                {
                    _playing = true;
                    _rampPos = _rampFrames;
                }
                break;
            case VoiceCommandKind.Play:
                if (_clip is null) break;
                if (cmd.FromStart || _frame >= _clip.Samples)
                {
                    JumpFade(false);
                    SeekTo(0);
                    _rampPos = _rampFrames; // a clip's own start needs no fade
                }
                else if (!_paused) _rampPos = Position > 0 ? 0 : _rampFrames; // from a sought place, fade in
                _playing = true;
                _paused = false;
                break;
            case VoiceCommandKind.Pause:
                if (!_playing) break;
                _playing = false;
                _paused = true;
                BeginHalt(Halt.Pause);
                break;
            case VoiceCommandKind.UnPause:
                if (_paused) { _playing = true; _paused = false; }
                break;
            case VoiceCommandKind.Stop:
                _queue.Clear();
                bool audible = _playing || _halt != Halt.None;
                _playing = _paused = false;
                if (audible) BeginHalt(Halt.Stop);
                else SeekTo(0);
                break;
            case VoiceCommandKind.Seek:
                JumpFade(cmd.Position > 0);
                SeekTo(cmd.Position);
                break;
        }
    }

    /// <summary>Whether the voice is putting out its clip now, at a gain above silence.</summary>
    private bool Audible => _clip is { IsReleased: false } && (_playing || _halt != Halt.None) && _rampPos > 0;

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
        _ghost = new Ghost
        {
            Clip = _clip, Kernel = _kernel, Stream = _stream, Frame = _frame, Phase = _phase, TailLength = _tailLength,
            RampPos = _rampPos,
        };
    }

    private void BeginHalt(Halt halt)
    {
        if (_halt == Halt.None) (_haltFrame, _haltPhase) = (_frame, _phase);
        _halt = halt;
    }

    /// <summary>Goes back to where the fade began (or to the start for a stop), as the source reported all along.</summary>
    private void FinishHalt()
    {
        var halt = _halt;
        _halt = Halt.None;
        if (halt == Halt.Stop) SeekTo(0);
        else (_frame, _phase) = (_haltFrame, _haltPhase);
    }

    private void Restore(VoiceAnchor a)
    {
        _queue.Clear();
        (_clip, _kernel, _stream, _gen) = a.Current;
        foreach (var q in a.Next) _queue.Add(q); // never more than fit: the source counts them
        _playing = a.Playing;
        _paused = false;
        SeekTo(a.Position);
    }

    /// <summary>Makes the oldest live queued clip current, from its start; false when none is left.</summary>
    private bool TakeQueued()
    {
        while (_queue.Count > 0)
        {
            var q = _queue.Take();
            if (q.Clip.IsReleased) continue;
            (_clip, _kernel, _stream, _gen) = q;
            _frame = 0;
            _phase = 0;
            _tailLength = 0;
            _stream?.Reset();
            return true;
        }
        return false;
    }

    private void SeekTo(double position)
    {
        if (_clip is null) return;
        position = Math.Clamp(position, 0, _clip.Samples);
        _tailLength = 0; // what comes before the clip is silence again
        _frame = (long)Math.Floor(position);
        int phases = _kernel?.Phases ?? 1;
        _phase = (int)Math.Round((position - _frame) * phases);
        if (_phase >= phases) { _frame++; _phase = 0; }
        _stream?.Seek(_frame);
    }

    private double Position => PositionAt(_frame, _phase);

    private double PositionAt(long frame, int phase) =>
        _clip is null ? 0 : frame + (_kernel is { Phases: > 1 } k ? (double)phase / k.Phases : 0);

    private double ReportedPosition()
    {
        double p = _halt switch
        {
            Halt.Pause => PositionAt(_haltFrame, _haltPhase),
            Halt.Stop => 0,
            _ => Position,
        };
        if (_clip is { } c && Loop && p >= c.Samples) p %= c.Samples;
        return p;
    }

    private ClipMark Mark() => new(ReportedPosition(), _playing, _gen, _kernel?.Ratio ?? 0, _clip?.Samples ?? 0);

    public void BeginBuffer(long outStart, int frames)
    {
        if (_ghost.RampPos > 0 && !_ghost.Active) _ghost = default;
        if (_clip is { IsReleased: true })
        {
            _clip = null;
            _kernel = null;
            _stream = null;
            _playing = _paused = false;
            _halt = Halt.None;
            _frame = 0;
            _phase = 0;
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
        int ghostCh = _ghost.Clip is { } gc ? Math.Min(gc.Channels, 2) : 1;
        if (_ghost.RampPos == 0) _ghost = default;
        if (_reseekStream && _stream is { } window)
        {
            window.Seek(_frame);
            _reseekStream = false;
        }

        int done = 0;
        bool halting = _halt != Halt.None;
        while (done < frames && (_playing || _halt != Halt.None) && _clip is { } clip)
        {
            int want = Math.Min(frames - done, rendered[0].Length);
            if (halting)
            {
                if (_rampPos == 0) { FinishHalt(); break; }
                want = Math.Min(want, _rampPos);
            }
            int got = _kernel!.IsIdentity ? CopyPass(clip, want, rendered) : ResamplePass(clip, _kernel, want, staging, rendered);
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
                if (_rampPos == 0 || got == 0 || (!Loop && _frame >= clip.Samples)) { FinishHalt(); break; }
                continue;
            }
            if (got == 0 || (!Loop && _frame >= clip.Samples))
            {
                if (TakeNext(clip))
                {
                    _history.Switch((int)(outFrame - _bufferStart) + done, Position);
                    continue;
                }
                // The clip ended: hold the position at its end, as the listener last heard it.
                _playing = false;
                _frame = clip.Samples;
                _phase = 0;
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
        // The passes read the voice's own play state: lend it the ghost's for the length of its render.
        SwapGhost();
        _renderingGhost = true;
        var clip = _clip!;
        if (_stream is { } window && ReferenceEquals(window, _ghost.Stream)) window.Seek(_frame); // the voice reads elsewhere in it
        int srcCh = Math.Min(clip.Channels, 2);
        int done = 0;
        while (done < frames && _ghost.RampPos > 0)
        {
            int want = Math.Min(Math.Min(frames - done, _ghost.RampPos), scratch[0].Length);
            int got = _kernel!.IsIdentity ? CopyPass(clip, want, scratch) : ResamplePass(clip, _kernel, want, staging, scratch);
            if (got == 0) { _ghost.RampPos = 0; break; }
            MixKernels.Ramp(scratch, srcCh, got, ref _ghost.RampPos, _rampFrames, -1);
            for (int c = 0; c < srcCh; c++) scratch[c].AsSpan(0, got).CopyTo(dest[c].AsSpan(done));
            done += got;
            if (!Loop && _frame >= clip.Samples) _ghost.RampPos = 0;
        }
        _renderingGhost = false;
        _reseekStream |= _stream is not null && ReferenceEquals(_stream, _ghost.Stream);
        SwapGhost();
        return done;
    }

    private bool _renderingGhost;

    private void SwapGhost()
    {
        (_clip, _ghost.Clip) = (_ghost.Clip, _clip);
        (_kernel, _ghost.Kernel) = (_ghost.Kernel, _kernel);
        (_stream, _ghost.Stream) = (_ghost.Stream, _stream);
        (_frame, _ghost.Frame) = (_ghost.Frame, _frame);
        (_phase, _ghost.Phase) = (_ghost.Phase, _phase);
        (_tailLength, _ghost.TailLength) = (_ghost.TailLength, _tailLength);
    }

    /// <summary>At the end of <paramref name="clip"/>, moves on to the next queued clip, on the very next output frame so the two play back to back.</summary>
    private bool TakeNext(AudioClip clip)
    {
        var kernel = _kernel!;
        bool join = _queue.Count > 0 && Joins(clip, kernel, _queue.Next);
        long carryFrame = _frame - clip.Samples;
        int carryPhase = _phase;
        if (join)
        {
            int t = kernel.Half; // all the next clip's window reaches back; the stream window still holds it
            for (int c = 0; c < Math.Min(clip.Channels, 2); c++)
                Fetch(clip, _stream, c, clip.Samples - t, _tail[c].AsSpan(0, t), false);
        }
        if (_queue.Count == 0 || !TakeQueued()) return false;
        if (join)
        {
            // The filter goes on through the join as through one clip, so a steady tone does not dip.
            _frame = carryFrame;
            _phase = carryPhase;
            _tailLength = kernel.Half;
        }
        return true;
    }

    /// <summary>Whether <paramref name="next"/> can take over the resampler's history at the end of <paramref name="clip"/>.</summary>
    private bool Joins(AudioClip clip, ResampleKernel kernel, in QueuedClip next) =>
        !Loop && !kernel.IsIdentity && ReferenceEquals(next.Kernel, kernel) && next.Clip.Channels == clip.Channels
        && !next.Clip.IsReleased;

    private int CopyPass(AudioClip clip, int want, float[][] rendered)
    {
        bool loop = Loop;
        int n = want;
        if (!loop) n = (int)Math.Max(0, Math.Min(want, clip.Samples - _frame));
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, _stream, c, _frame, rendered[c].AsSpan(0, n), loop);
        _frame += n;
        if (loop && !clip.IsStream) _frame %= clip.Samples;
        return n;
    }

    private int ResamplePass(AudioClip clip, ResampleKernel k, int want, float[][] staging, float[][] rendered)
    {
        bool loop = Loop;
        int taps = k.Taps, l = k.Phases;
        // How many outputs fit the staging buffer at this ratio.
        int maxOut = (int)((staging[0].Length - taps - 2) / Math.Max(k.Ratio, 1e-9));
        want = Math.Min(want, Math.Max(1, maxOut));
        if (!loop)
        {
            // Outputs centred before the clip's end, counted up front so the filter loop has no end test.
            long left = clip.Samples - _frame;
            if (left <= 0) return 0;
            want = (int)Math.Min(want, (left * l - _phase + k.Step - 1) / k.Step);
        }
        long first = _frame - k.Half + 1;
        long lastRel = ((long)(want - 1) * k.Step + _phase) / l;
        int count = (int)lastRel + taps;
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, _stream, c, first, staging[c].AsSpan(0, count), loop);
        if (!loop)
        {
            // Across a join the window reads the clip before and the clip after in place of silence.
            if (first < 0 && _tailLength > 0)
            {
                int n = (int)Math.Min(-first, count);
                for (int c = 0; c < srcCh; c++) _tail[c].AsSpan(_tailLength + (int)first, n).CopyTo(staging[c]);
            }
            long over = first + count - clip.Samples;
            if (over > 0 && !_renderingGhost && _queue.Count > 0 && Joins(clip, k, _queue.Next))
            {
                ref readonly var next = ref _queue.Next;
                int at = count - (int)over;
                for (int c = 0; c < srcCh; c++) Fetch(next.Clip, next.Stream, c, 0, staging[c].AsSpan(at, (int)over), false);
            }
        }

        var right = srcCh == 2 ? new ReadOnlySpan<float>(staging[1], 0, count) : default;
        // The clip's own half-band planes, where made from its samples as they are now; a stream has none.
        var halfBand = _stream is null && clip.HalfBand is { } hb && hb.Version == clip.DataVersion ? hb : null;
        int rel = k.Filter(new ReadOnlySpan<float>(staging[0], 0, count), right, rendered[0], rendered[1], want, ref _phase,
            halfBand, first);
        _frame += rel;
        if (loop && !clip.IsStream) _frame %= clip.Samples;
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
