using System.Runtime.InteropServices;

namespace Posebox.Analysis;

/// <summary>
/// What a song's chart is made from, frame by frame (one frame every <see cref="Hop"/> samples at
/// <see cref="SampleRate"/>): how sharply the sound rises (the spectral flux of short frames, for
/// onsets and the beat), how loud the low end rises (kick and bass, for bars), the pitch classes
/// that sound (chroma, for chord changes) and the pitch salience of long frames: for each pitch
/// of the melody's range, how much of the spectrum a note of that pitch would explain, its
/// harmonics summed with falling weights. Frames are worked out in parallel, in chunks.
/// The salience, by far the most of it (612 bytes a frame, 285 MB for 90 minutes), is kept in a
/// temporary file the features delete when disposed, and read back a chunk at a time.
/// </summary>
public sealed class AudioFeatures : IDisposable
{
    public const int SampleRate = 11025;
    public const int Hop = 128;

    /// <summary>The long frame the pitches are read from: 93 ms, bins of 10.8 Hz.</summary>
    public const int PitchFrame = 1024;

    /// <summary>The short frame the onsets are read from: 46 ms, so attacks stay sharp.</summary>
    public const int OnsetFrame = 512;

    /// <summary>The melody's range, MIDI note numbers: from A2 (110 Hz) to C7 (2093 Hz).</summary>
    public const int LowestPitch = 45;
    public const int Pitches = 51;

    /// <summary>Salience bins per semitone.</summary>
    public const int BinsPerSemitone = 3;

    public const int SalienceBins = Pitches * BinsPerSemitone;

    private const int Harmonics = 10;
    private const double HarmonicWeight = 0.8;

    /// <summary>Spectral peaks more than this far under the frame's loudest (dB) are left out of the salience.</summary>
    private const double PeakRange = 40;

    private const double Compression = 1000;
    private const int ChunkFrames = 1024;
    private const double LowBandHz = 160;

    /// <summary>The salience of every frame in order, in the temporary file.</summary>
    private readonly FileStream? _salience;

    /// <summary>The salience a chunk to an array, where there was no room for the temporary file.</summary>
    private readonly List<float[]>? _kept;

    /// <summary>The two chunks of salience read last, so reads that go back and forth across a chunk's edge do not read it again each time.</summary>
    private readonly float[][] _cached = [new float[ChunkFrames * SalienceBins], new float[ChunkFrames * SalienceBins]];
    private readonly int[] _cachedChunk = [-1, -1];
    private int _lastCached;

    private AudioFeatures(int frames, long samples, float peak, float[] flux, float[] lowFlux, float[] chroma, float[] level, FileStream? salience, List<float[]>? kept)
    {
        Frames = frames;
        Samples = samples;
        Peak = peak;
        Flux = flux;
        LowFlux = lowFlux;
        Chroma = chroma;
        Level = level;
        _salience = salience;
        _kept = kept;
    }

    public int Frames { get; }

    /// <summary>The signal's length in samples at <see cref="SampleRate"/>.</summary>
    public long Samples { get; }

    /// <summary>The signal's greatest absolute sample.</summary>
    public float Peak { get; }

    /// <summary>Onset strength: the summed log rise of every bin since the frame before.</summary>
    public float[] Flux { get; }

    /// <summary>The same, of the bins under 160 Hz only.</summary>
    public float[] LowFlux { get; }

    /// <summary>Twelve pitch classes a frame (C first), each the energy of its bins from 110 Hz to 2 kHz.</summary>
    public float[] Chroma { get; }

    /// <summary>The RMS level of each long frame.</summary>
    public float[] Level { get; }

    /// <summary>Seconds from the start to the centre of frame <paramref name="frame"/>.</summary>
    public static double TimeOf(int frame) => (double)frame * Hop / SampleRate;

    public static int FrameAt(double seconds) => (int)Math.Round(seconds * SampleRate / Hop);

    public double Seconds => TimeOf(Frames);

    /// <summary>
    /// The salience of frame <paramref name="frame"/>: <see cref="SalienceBins"/> bins, lowest
    /// pitch first; bin b is MIDI pitch <see cref="LowestPitch"/> + b / <see cref="BinsPerSemitone"/>.
    /// The row is good until the next call; one thread at a time.
    /// </summary>
    public SalienceRow SalienceAt(int frame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(frame, Frames);
        var chunk = frame / ChunkFrames;
        if (_kept != null)
        {
            return new SalienceRow(_kept[chunk].AsSpan(frame % ChunkFrames * SalienceBins, SalienceBins));
        }

        ObjectDisposedException.ThrowIf(_salience == null || !_salience.CanRead, this);
        var slot = Array.IndexOf(_cachedChunk, chunk);
        if (slot < 0)
        {
            slot = 1 - _lastCached;
            var bytes = MemoryMarshal.AsBytes(_cached[slot].AsSpan(0, Math.Min(ChunkFrames, Frames - chunk * ChunkFrames) * SalienceBins));
            _salience.Position = (long)chunk * ChunkFrames * SalienceBins * sizeof(float);
            _salience.ReadExactly(bytes);
            _cachedChunk[slot] = chunk;
        }

        _lastCached = slot;
        return new SalienceRow(_cached[slot].AsSpan(frame % ChunkFrames * SalienceBins, SalienceBins));
    }

    /// <summary>Deletes the salience's temporary file.</summary>
    public void Dispose() => _salience?.Dispose();

    /// <summary>
    /// The features of <paramref name="mono"/> (at <see cref="SampleRate"/>), on up to
    /// <paramref name="workers"/> threads; <paramref name="progress"/> gets 0..1.
    /// </summary>
    public static AudioFeatures Of(float[] mono, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        using var builder = new Builder(workers, cancel);
        builder.Expect(mono.Length);
        var slice = builder.BatchSamples;
        for (var at = 0; at < mono.Length; at += slice)
        {
            builder.Write(mono.AsSpan(at, Math.Min(slice, mono.Length - at)));
            progress?.Invoke((float)Math.Min(at + slice, mono.Length) / mono.Length);
        }

        var features = builder.Finish();
        progress?.Invoke(1f);
        return features;
    }

    /// <summary>One frame's salience, as <see cref="SalienceAt"/> gives it.</summary>
    public readonly ref struct SalienceRow
    {
        private readonly ReadOnlySpan<float> _bins;

        internal SalienceRow(ReadOnlySpan<float> bins) => _bins = bins;

        public int Length => _bins.Length;

        public float this[int bin] => _bins[bin];
    }

    /// <summary>
    /// Works out the features of a signal that arrives a block at a time, as a file is decoded:
    /// it holds only the samples the frames still to come reach back to, and each time a batch of
    /// chunks (one for each worker) has all its samples, works them out in parallel. Whatever the
    /// blocks, the features are those of the whole signal at once. Disposing it before
    /// <see cref="Finish"/> deletes the salience written so far.
    /// </summary>
    public sealed class Builder : IDisposable
    {
        private readonly int _workers;
        private readonly int _batchFrames;
        private readonly CancellationToken _cancel;
        private readonly float[][] _chunkSalience;
        private FileStream? _salience;
        private List<float[]>? _kept;
        private float[] _flux = [];
        private float[] _lowFlux = [];
        private float[] _chroma = [];
        private float[] _level = [];
        private float[] _buffer;
        private long _bufferStart;
        private int _count;
        private long _written;
        private float _peak;
        private int _nextFrame;

        public Builder(int workers, CancellationToken cancel = default)
        {
            _workers = Math.Max(1, workers);
            _batchFrames = _workers * ChunkFrames;
            _cancel = cancel;
            _buffer = new float[BatchSamples + 2 * PitchFrame];
            _chunkSalience = new float[_workers][];
        }

        /// <summary>
        /// Where the salience's temporary file goes: the temp folder unless set. Where no file can
        /// be written there, or the disk fills, the salience is kept in memory instead.
        /// </summary>
        public string? SpillFolder { get; init; }

        /// <summary>Samples a batch of chunks covers: blocks of about this size keep the buffer from growing.</summary>
        public int BatchSamples => _batchFrames * Hop;

        /// <summary>
        /// Makes room for the features of a signal of <paramref name="samples"/> samples, as a
        /// file's header gives its length: when the signal is that long, its features are never
        /// copied into larger arrays.
        /// </summary>
        public void Expect(long samples)
        {
            Reserve((int)Math.Min(int.MaxValue / 12, (samples + Hop - 1) / Hop));
        }

        /// <summary>Adds the next samples of the signal and works out every batch they complete.</summary>
        public void Write(ReadOnlySpan<float> samples)
        {
            foreach (var sample in samples)
            {
                _peak = Math.Max(_peak, Math.Abs(sample));
            }

            if (_count + samples.Length > _buffer.Length)
            {
                Compact();
                if (_count + samples.Length > _buffer.Length)
                {
                    Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + samples.Length));
                }
            }

            samples.CopyTo(_buffer.AsSpan(_count));
            _count += samples.Length;
            _written += samples.Length;

            // A frame's long window reaches half of it past the frame's centre.
            var ready = (int)Math.Min(int.MaxValue, Math.Max(0, (_written - PitchFrame / 2) / Hop + 1));
            while (ready - _nextFrame >= _batchFrames)
            {
                Run(_nextFrame + _batchFrames);
            }
        }

        /// <summary>Ends the signal (silence after it) and returns the features of the whole of it.</summary>
        public AudioFeatures Finish()
        {
            var frames = (int)((_written + Hop - 1) / Hop);
            while (_nextFrame < frames)
            {
                Run(Math.Min(frames, _nextFrame + _batchFrames));
            }

            if (_flux.Length != frames)
            {
                // The signal was not as long as expected: the arrays are cut to it.
                Array.Resize(ref _flux, frames);
                Array.Resize(ref _lowFlux, frames);
                Array.Resize(ref _chroma, frames * 12);
                Array.Resize(ref _level, frames);
            }

            var features = new AudioFeatures(frames, _written, _peak, _flux, _lowFlux, _chroma, _level, _salience, _kept);
            _salience = null;
            return features;
        }

        public void Dispose() => _salience?.Dispose();

        /// <summary>
        /// A new temporary file for the salience. Where the system allows it, its name goes at
        /// once, so it is gone with the process however that ends; elsewhere it goes when closed.
        /// </summary>
        private static FileStream SpillFile(string folder)
        {
            var path = Path.Combine(folder, "posebox-salience-" + Guid.NewGuid().ToString("N"));

            // Unbuffered: the chunks are large, and a disk that fills says so at the write that fails.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, 0, FileOptions.DeleteOnClose);
            if (!OperatingSystem.IsWindows())
            {
                File.Delete(path);
            }

            return stream;
        }

        /// <summary>Works out the frames from the next one to <paramref name="to"/>, a chunk to a worker.</summary>
        private void Run(int to)
        {
            _cancel.ThrowIfCancellationRequested();
            if (to > _flux.Length)
            {
                Reserve(Math.Max(to, _flux.Length + _flux.Length / 4));
            }

            var chunks = (to - _nextFrame + ChunkFrames - 1) / ChunkFrames;
            for (var c = 0; c < chunks; c++)
            {
                _chunkSalience[c] ??= new float[ChunkFrames * SalienceBins];
            }

            var signal = new Window(_buffer, _bufferStart, _written);
            var from = _nextFrame;
            Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = _workers, CancellationToken = _cancel }, () => new Worker(), (c, _, worker) =>
            {
                var start = from + c * ChunkFrames;
                worker.Run(signal, this, start, Math.Min(to, start + ChunkFrames), _chunkSalience[c]);
                return worker;
            }, _ => { });

            Keep(chunks, to - from);
            _nextFrame = to;
        }

        /// <summary>Puts the salience of the batch's <paramref name="frames"/> frames in the temporary file, or where there is no room for it, in memory.</summary>
        private void Keep(int chunks, int frames)
        {
            if (_kept == null)
            {
                try
                {
                    _salience ??= SpillFile(SpillFolder ?? Path.GetTempPath());
                    for (var c = 0; c < chunks; c++)
                    {
                        _salience.Write(MemoryMarshal.AsBytes(_chunkSalience[c].AsSpan(0, Math.Min(ChunkFrames, frames - c * ChunkFrames) * SalienceBins)));
                    }

                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _kept = ReadBack();
                }
            }

            for (var c = 0; c < chunks; c++)
            {
                _kept.Add(_chunkSalience[c][..(Math.Min(ChunkFrames, frames - c * ChunkFrames) * SalienceBins)]);
            }
        }

        /// <summary>The salience of the batches before this one, from the temporary file, which then goes.</summary>
        private List<float[]> ReadBack()
        {
            var kept = new List<float[]>();
            if (_salience == null)
            {
                return kept;
            }

            using (_salience)
            {
                // Every batch before the last is whole chunks.
                for (var c = 0; c < _nextFrame / ChunkFrames; c++)
                {
                    var chunk = new float[ChunkFrames * SalienceBins];
                    _salience.Position = (long)c * chunk.Length * sizeof(float);
                    _salience.ReadExactly(MemoryMarshal.AsBytes(chunk.AsSpan()));
                    kept.Add(chunk);
                }
            }

            _salience = null;
            return kept;
        }

        private void Reserve(int frames)
        {
            if (frames <= _flux.Length)
            {
                return;
            }

            Array.Resize(ref _flux, frames);
            Array.Resize(ref _lowFlux, frames);
            Array.Resize(ref _chroma, frames * 12);
            Array.Resize(ref _level, frames);
        }

        /// <summary>Drops the samples no frame still to come reaches back to.</summary>
        private void Compact()
        {
            var keepFrom = Math.Max(_bufferStart, (long)_nextFrame * Hop - PitchFrame / 2);
            var drop = (int)(keepFrom - _bufferStart);
            if (drop <= 0)
            {
                return;
            }

            Array.Copy(_buffer, drop, _buffer, 0, _count - drop);
            _count -= drop;
            _bufferStart = keepFrom;
        }

        /// <summary>Where a worker puts frame <paramref name="frame"/>'s features.</summary>
        internal void Store(int frame, float flux, float lowFlux, float level)
        {
            _flux[frame] = flux;
            _lowFlux[frame] = lowFlux;
            _level[frame] = level;
        }

        internal Span<float> ChromaOf(int frame) => _chroma.AsSpan(frame * 12, 12);
    }

    /// <summary>The samples held of a signal <paramref name="Length"/> long, from <paramref name="Start"/>; before the start of the signal and after its end is silence.</summary>
    private readonly record struct Window(float[] Samples, long Start, long Length)
    {
        public float this[long k] => k >= 0 && k < Length ? Samples[k - Start] : 0f;
    }

    /// <summary>The buffers of one thread.</summary>
    private sealed class Worker
    {
        private static readonly double[] LongWindow = Fft.Hann(PitchFrame);
        private static readonly double[] ShortWindow = Fft.Hann(OnsetFrame);
        private static readonly int[] ChromaOfBin = ChromaBins();

        private readonly double[] _re = new double[PitchFrame];
        private readonly double[] _im = new double[PitchFrame];
        private readonly double[] _magnitude = new double[PitchFrame / 2 + 1];
        private double[] _short = new double[OnsetFrame / 2 + 1];
        private double[] _previous = new double[OnsetFrame / 2 + 1];
        private readonly List<(double Frequency, double Amplitude)> _peaks = new();

        /// <summary>Frames <paramref name="from"/> to <paramref name="to"/> into <paramref name="builder"/>, their salience into <paramref name="salience"/>.</summary>
        public void Run(Window signal, Builder builder, int from, int to, float[] salience)
        {
            ShortSpectrum(signal, from - 1, _previous);
            for (var f = from; f < to; f++)
            {
                var i = f - from;
                ShortSpectrum(signal, f, _short);
                var flux = 0.0;
                var low = 0.0;
                var lowBins = (int)(LowBandHz * OnsetFrame / SampleRate);
                for (var b = 1; b < _short.Length; b++)
                {
                    var rise = Math.Log(1 + _short[b]) - Math.Log(1 + _previous[b]);
                    if (rise > 0)
                    {
                        flux += rise;
                        if (b <= lowBins)
                        {
                            low += rise;
                        }
                    }
                }

                (_previous, _short) = (_short, _previous);
                var level = LongSpectrum(signal, f);
                builder.Store(f, (float)flux, (float)low, level);
                Chroma(builder.ChromaOf(f));
                Salience(salience.AsSpan(i * SalienceBins, SalienceBins));
            }
        }

        /// <summary>The compressed magnitudes of the short frame centred on frame <paramref name="frame"/>'s time.</summary>
        private void ShortSpectrum(Window signal, int frame, double[] into)
        {
            Load(signal, (long)frame * Hop - OnsetFrame / 2, OnsetFrame, ShortWindow);
            Fft.Forward(_re.AsSpan(0, OnsetFrame), _im.AsSpan(0, OnsetFrame));
            var scale = 4.0 * Compression / OnsetFrame;
            for (var b = 0; b < into.Length; b++)
            {
                into[b] = scale * Math.Sqrt(_re[b] * _re[b] + _im[b] * _im[b]);
            }
        }

        /// <summary>The magnitudes of the long frame centred on frame <paramref name="frame"/>; returns its RMS level.</summary>
        private float LongSpectrum(Window signal, int frame)
        {
            var start = (long)frame * Hop - PitchFrame / 2;
            var energy = 0.0;
            for (var i = 0; i < PitchFrame; i++)
            {
                var x = signal[start + i];
                energy += x * x;
            }

            Load(signal, start, PitchFrame, LongWindow);
            Fft.Forward(_re, _im);
            var scale = 4.0 / PitchFrame;
            for (var b = 0; b < _magnitude.Length; b++)
            {
                _magnitude[b] = scale * Math.Sqrt(_re[b] * _re[b] + _im[b] * _im[b]);
            }

            return (float)Math.Sqrt(energy / PitchFrame);
        }

        private void Load(Window signal, long start, int size, double[] window)
        {
            for (var i = 0; i < size; i++)
            {
                _re[i] = signal[start + i] * window[i];
                _im[i] = 0;
            }
        }

        private void Chroma(Span<float> chroma)
        {
            chroma.Clear();
            for (var b = 0; b < _magnitude.Length; b++)
            {
                var pitchClass = ChromaOfBin[b];
                if (pitchClass >= 0)
                {
                    chroma[pitchClass] += (float)(_magnitude[b] * _magnitude[b]);
                }
            }
        }

        /// <summary>
        /// Harmonic summation over the frame's spectral peaks: a peak at f adds to the pitches
        /// f / h for the first harmonics h, each weighed down the higher h is, spread over a
        /// semitone either side so a slightly sharp or flat note still counts.
        /// </summary>
        private void Salience(Span<float> salience)
        {
            salience.Clear();
            _peaks.Clear();
            var loudest = 0.0;
            for (var b = 2; b < _magnitude.Length - 1; b++)
            {
                loudest = Math.Max(loudest, _magnitude[b]);
            }

            if (loudest <= 1e-7)
            {
                return;
            }

            var floor = loudest * Math.Pow(10, -PeakRange / 20);
            var top = 5000.0 * PitchFrame / SampleRate;
            for (var b = 2; b < _magnitude.Length - 1 && b < top; b++)
            {
                var m = _magnitude[b];
                if (m < floor || m <= _magnitude[b - 1] || m < _magnitude[b + 1])
                {
                    continue;
                }

                // The peak's true place between bins, from the parabola through the log magnitudes.
                var l = Math.Log(_magnitude[b - 1] + 1e-12);
                var c = Math.Log(m + 1e-12);
                var r = Math.Log(_magnitude[b + 1] + 1e-12);
                var denominator = l - 2 * c + r;
                var shift = denominator < 0 ? 0.5 * (l - r) / denominator : 0;
                var amplitude = Math.Exp(c - 0.25 * (l - r) * shift);
                _peaks.Add(((b + shift) * SampleRate / PitchFrame, amplitude));
            }

            const double spread = BinsPerSemitone;
            foreach (var (frequency, amplitude) in _peaks)
            {
                var weight = amplitude;
                for (var h = 1; h <= Harmonics; h++, weight *= HarmonicWeight)
                {
                    var f0 = frequency / h;
                    var bin = BinsPerSemitone * (12 * Math.Log2(f0 / 440) + 69 - LowestPitch);
                    if (bin < -spread)
                    {
                        break;
                    }

                    if (bin > SalienceBins + spread)
                    {
                        continue;
                    }

                    var from = Math.Max(0, (int)Math.Ceiling(bin - spread));
                    var to = Math.Min(SalienceBins - 1, (int)Math.Floor(bin + spread));
                    for (var i = from; i <= to; i++)
                    {
                        var d = (i - bin) / spread;
                        var g = Math.Cos(0.5 * Math.PI * d);
                        salience[i] += (float)(weight * g * g);
                    }
                }
            }
        }

        private static int[] ChromaBins()
        {
            var bins = new int[PitchFrame / 2 + 1];
            for (var b = 0; b < bins.Length; b++)
            {
                var frequency = (double)b * SampleRate / PitchFrame;
                bins[b] = frequency is < 110 or > 2000 ? -1 : (((int)Math.Round(12 * Math.Log2(frequency / 440) + 69)) % 12 + 12) % 12;
            }

            return bins;
        }
    }
}
