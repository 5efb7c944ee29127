namespace Platform;

/// <summary>
/// Plays one clip at a time through the world's mixer, plus any number of one-shot sounds. Its
/// position is the mixer's count of frames actually delivered, not a guess from the clock.
/// The mixer may run on the audio device's thread: what changes the clip, the position, the playing
/// state or the one-shots holds the mixer's gate, so each block is mixed from one state of them.
/// Decoding never happens in the mixer: a clip played from its file is decoded by its own
/// background thread into a ring the mixer reads, a one-shot is decoded whole before it starts. The
/// settings (volume, pitch, pan, mute, loop) are single values the mixer reads as they are.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A source outside any mixer is only touched by the main thread; the gate is then a formality.
    private static readonly Lock Unmixed = new();

    private readonly List<Voice> _oneShots = new();
    private Mixer? _mixer;
    private AudioClip? _clip;
    private double _position;
    private bool _playing;
    private bool _paused;

    // A clip that played to its end: where the mixer's timeline passed its last frame, so the end
    // can be told when that frame is heard rather than when it was mixed.
    private bool _ended;
    private double _endedAt;
    private long _oneShotFramesMixed;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            AudioClip? old;
            bool release;
            lock (Gate)
            {
                old = _clip;
                _clip = value;
                _playing = false;
                _paused = false;
                _ended = false;
                _position = 0;

                // Another source may still be playing the same clip; its samples stay until none holds it.
                release = old is { IsDeferred: true } && !(_mixer?.Holds(old) ?? false);
            }

            if (release)
            {
                old!.Unload();
            }
        }
    }

    public AudioMixerGroup? Output { get; set; }

    public bool Mute { get; set; }

    public bool BypassEffects { get; set; }

    public bool BypassListenerEffects { get; set; }

    public bool BypassReverbZones { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; }

    public int Priority { get; set; } = 128;

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public float StereoPan { get; set; }

    public float SpatialBlend { get; set; }

    public float ReverbZoneMix { get; set; } = 1f;

    public bool IsPlaying
    {
        get
        {
            lock (Gate)
            {
                return _playing && !_paused;
            }
        }
    }

    public bool IsPaused => _paused;

    /// <summary>
    /// The position the listener hears now, in seconds: the mixed position less the output's
    /// latency while the source plays, so below the start (negative) until its first frame is
    /// heard, and after the clip's end has been mixed, its length less what of it is still on the
    /// way to the speaker. Paused, the position it holds.
    /// </summary>
    public float HeardTime
    {
        get
        {
            var mixer = Owner?.World?.Mixer;
            lock (Gate)
            {
                if (_clip == null)
                {
                    return 0f;
                }

                if (_ended)
                {
                    var unheard = mixer == null ? 0 : Math.Max(0, _endedAt - mixer.HeardFrame) / mixer.SampleRate;
                    return (float)((double)_clip.Frames / _clip.SampleRate - unheard);
                }

                var time = _position / _clip.SampleRate;
                var latency = _playing && !_paused ? mixer?.OutputLatency ?? 0 : 0;
                return (float)(time - latency);
            }
        }
    }

    /// <summary>Whether the clip played to its end (its last frame mixed, heard or not); false again once it plays, stops or changes.</summary>
    public bool HasEnded
    {
        get
        {
            lock (Gate)
            {
                return _ended;
            }
        }
    }

    /// <summary>
    /// Whether the clip played to its end and its last frame has been heard: the moment a song is
    /// over. False again once it plays, stops or changes.
    /// </summary>
    public bool EndHeard
    {
        get
        {
            var mixer = Owner?.World?.Mixer;
            lock (Gate)
            {
                return _ended && (mixer == null || mixer.HeardFrame >= _endedAt);
            }
        }
    }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get
        {
            lock (Gate)
            {
                return _clip == null ? 0f : (float)(_position / _clip.SampleRate);
            }
        }
        set
        {
            lock (Gate)
            {
                _position = _clip == null ? 0 : Math.Clamp(value, 0, _clip.Length) * (double)_clip.SampleRate;
                _ended = false;
            }
        }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public double FramePosition
    {
        get
        {
            lock (Gate)
            {
                return _position;
            }
        }
    }

    /// <summary>Frames of one-shot sounds mixed since creation; tests read it to know a sound was heard.</summary>
    public long OneShotFramesMixed
    {
        get
        {
            lock (Gate)
            {
                return _oneShotFramesMixed;
            }
        }
    }

    public int OneShotsPlaying
    {
        get
        {
            lock (Gate)
            {
                return _oneShots.Count;
            }
        }
    }

    /// <summary>Raised when a one-shot sound starts: (its clip, its volume scale). For traces and tests.</summary>
    public event Action<AudioClip, float>? OneShotStarted;

    /// <summary>
    /// Resumes a paused source at its position; otherwise starts the clip from its position, which
    /// is its beginning unless <see cref="Time"/> was set since it stopped (a seek before play).
    /// </summary>
    public void Play()
    {
        var clip = _clip;
        if (clip == null)
        {
            return;
        }

        // Starts the clip's decoder, never waiting for it: until the first frames are in, the mixer
        // plays silence and holds the position.
        clip.Prepare();
        lock (Gate)
        {
            _ended = false;

            _paused = false;
            _playing = true;
        }
    }

    /// <summary>Holds the position; <see cref="Play"/> resumes from it.</summary>
    public void Pause()
    {
        lock (Gate)
        {
            if (_playing)
            {
                _paused = true;
            }
        }
    }

    public void UnPause()
    {
        lock (Gate)
        {
            _paused = false;
        }
    }

    public void Stop()
    {
        lock (Gate)
        {
            _playing = false;
            _paused = false;
            _ended = false;
            _position = 0;
        }
    }

    /// <summary>Plays a clip once over whatever plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }

        _ = clip.Samples;
        lock (Gate)
        {
            _oneShots.Add(new Voice(clip, 0, volumeScale));
        }

        OneShotStarted?.Invoke(clip, volumeScale);
    }

    protected internal override void OnCreate()
    {
        _mixer = Owner.World?.Mixer;
        _mixer?.Add(this);
    }

    protected internal override void OnDestroyed() => _mixer?.Remove(this);

    private Lock Gate => _mixer?.Gate ?? Unmixed;

    /// <summary>Whether this source holds <paramref name="clip"/>; the mixer calls it with its gate held.</summary>
    internal bool Uses(AudioClip clip)
    {
        if (ReferenceEquals(_clip, clip))
        {
            return true;
        }

        for (var i = 0; i < _oneShots.Count; i++)
        {
            if (ReferenceEquals(_oneShots[i].Clip, clip))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds this source's sound for the next frames of the mixer's buffer (interleaved stereo). The
    /// mixer calls it with its gate held, possibly on the audio device's thread.
    /// </summary>
    internal void MixInto(Span<float> stereo, int outputRate, long blockStart)
    {
        var frames = stereo.Length / 2;
        if (_playing && !_paused && _clip != null)
        {
            var step = (double)_clip.SampleRate / outputRate * Math.Max(0f, Pitch);
            var gain = Mute || !Enabled ? 0f : Volume * (Output?.Volume ?? 1f);
            var from = _position;
            var advanced = Render(_clip, stereo, frames, _position, step, gain, Loop, out var ended);
            if (ended)
            {
                // The last frame went into this block, as many output frames in as the clip had left.
                _endedAt = blockStart + (step > 0 ? Math.Min(frames, Math.Max(0, (_clip.Frames - from) / step)) : frames);
                _ended = true;
                _playing = false;
                _position = 0;
            }
            else
            {
                _position = advanced;
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var voice = _oneShots[i];
            var step = (double)voice.Clip.SampleRate / outputRate * Math.Max(0f, Pitch);
            var gain = Mute || !Enabled ? 0f : Volume * voice.Scale * (Output?.Volume ?? 1f);
            var position = Render(voice.Clip, stereo, frames, voice.Position, step, gain, false, out var ended);
            _oneShotFramesMixed += gain > 0 ? frames : 0;
            if (ended)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = voice with { Position = position };
            }
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames of <paramref name="clip"/> from <paramref name="position"/>
    /// into <paramref name="stereo"/>, whether its samples are whole in memory or come from the ring
    /// its decoder fills (see <see cref="ClipFrames"/>). Never decodes: this may be the device's
    /// thread. A frame not decoded yet ends the block there, in silence, at the same position: a
    /// clip filling in the background waits for it, a ring either waits for its decoder or restarts
    /// it at that frame.
    /// </summary>
    private double Render(AudioClip clip, Span<float> stereo, int frames, double position, double step, float gain, bool loop, out bool ended)
    {
        ended = false;
        var source = ClipFrames.Of(clip);
        if (!source.IsReady)
        {
            return position;
        }

        var samples = source.Samples;
        var channels = clip.Channels;
        var length = clip.Frames;
        var left = gain * Math.Clamp(1f - StereoPan, 0f, 1f);
        var right = gain * Math.Clamp(1f + StereoPan, 0f, 1f);
        for (var f = 0; f < frames; f++)
        {
            if (!WrapOrEnd(ref position, length, loop))
            {
                ended = true;
                source.Done();
                return position;
            }

            var index = (int)position;
            var next = index + 1 < length ? index + 1 : index;
            if (!source.TryLocate(index, out var at) || !source.TryLocate(next, out var atNext))
            {
                source.Lacks(index);
                break;
            }

            var frac = (float)(position - index);
            float l, r;
            if (channels == 1)
            {
                l = r = samples[at] + (samples[atNext] - samples[at]) * frac;
            }
            else
            {
                l = samples[at * 2] + (samples[atNext * 2] - samples[at * 2]) * frac;
                r = samples[at * 2 + 1] + (samples[atNext * 2 + 1] - samples[at * 2 + 1]) * frac;
            }

            stereo[f * 2] += l * left;
            stereo[f * 2 + 1] += r * right;
            position += step;
        }

        source.Done();
        if (position >= length && !loop)
        {
            ended = true;
        }

        return position;
    }

    /// <summary>Past the clip's end a looping source goes round; false when it has ended instead.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool WrapOrEnd(ref double position, int length, bool loop)
    {
        if (position < length)
        {
            return true;
        }

        if (loop && length > 0)
        {
            position -= length;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The one reader the mixing loop reads a clip's frames through: the whole samples of a loaded
    /// clip (of which a clip filling in the background has only its decoded start), or the ring of
    /// one playing from its file, read within the window its decoder has filled.
    /// </summary>
    private ref struct ClipFrames
    {
        private readonly ClipStream? _stream;
        private readonly int _ready;
        private readonly int _length;
        private readonly long _start;
        private readonly long _end;
        private long _kept;

        private ClipFrames(float[]? samples, ClipStream? stream, int ready, int length, long start, long end)
        {
            Samples = samples!;
            _stream = stream;
            _ready = ready;
            _length = length;
            _start = start;
            _end = end;
            _kept = -1;
            IsReady = samples != null;
        }

        public float[] Samples { get; }

        /// <summary>Whether any frame can be read now: a clip unloaded meanwhile, or a ring restarting, has none.</summary>
        public bool IsReady { get; }

        public static ClipFrames Of(AudioClip clip)
        {
            if (clip.LoadedSamples is { } samples)
            {
                return new ClipFrames(samples, null, clip.ReadyFrames, clip.Frames, 0, 0);
            }

            if (clip.Stream is { } stream && stream.Window(out var start, out var end))
            {
                return new ClipFrames(stream.Ring, stream, 0, clip.Frames, start, end);
            }

            return new ClipFrames(null, null, 0, clip.Frames, 0, 0);
        }

        /// <summary>The slot of clip frame <paramref name="frame"/> in <see cref="Samples"/>, if it is decoded.</summary>
        public bool TryLocate(int frame, out int slot)
        {
            if (_stream == null)
            {
                slot = frame;
                return _ready >= _length || frame < _ready;
            }

            if (!_stream.Locate(frame, _start, _end, out slot, out var unwrapped))
            {
                return false;
            }

            _kept = Math.Max(_kept, unwrapped);
            return true;
        }

        /// <summary>The block stopped short at <paramref name="frame"/>: a ring either waits for its decoder or restarts it there.</summary>
        public readonly void Lacks(int frame) => _stream?.Miss(frame, _start);

        /// <summary>The block is mixed: a ring may reuse the slots behind what was played.</summary>
        public readonly void Done()
        {
            if (_stream != null && _kept >= 0)
            {
                _stream.Release(_kept);
            }
        }
    }

    private readonly record struct Voice(AudioClip Clip, double Position, float Scale);
}
