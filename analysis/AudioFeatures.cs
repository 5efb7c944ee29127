namespace Posebox.Analysis;

/// <summary>
/// What a song's chart is made from, frame by frame (one frame every <see cref="Hop"/> samples at
/// <see cref="SampleRate"/>): how sharply the sound rises (the spectral flux of short frames, for
/// onsets and the beat), how loud the low end rises (kick and bass, for bars), the pitch classes
/// that sound (chroma, for chord changes) and the pitch salience of long frames: for each pitch
/// of the melody's range, how much of the spectrum a note of that pitch would explain, its
/// harmonics summed with falling weights. Frames are worked out in parallel, in chunks.
/// </summary>
public sealed class AudioFeatures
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
    private const int ChunkFrames = 2048;
    private const double LowBandHz = 160;

    private AudioFeatures(int frames)
    {
        Frames = frames;
        Flux = new float[frames];
        LowFlux = new float[frames];
        Chroma = new float[frames * 12];
        Salience = new float[frames * SalienceBins];
        Level = new float[frames];
    }

    public int Frames { get; }

    /// <summary>Onset strength: the summed log rise of every bin since the frame before.</summary>
    public float[] Flux { get; }

    /// <summary>The same, of the bins under 160 Hz only.</summary>
    public float[] LowFlux { get; }

    /// <summary>Twelve pitch classes a frame (C first), each the energy of its bins from 110 Hz to 2 kHz.</summary>
    public float[] Chroma { get; }

    /// <summary><see cref="SalienceBins"/> a frame, lowest pitch first; bin b is MIDI pitch <see cref="LowestPitch"/> + b / <see cref="BinsPerSemitone"/>.</summary>
    public float[] Salience { get; }

    /// <summary>The RMS level of each long frame.</summary>
    public float[] Level { get; }

    /// <summary>Seconds from the start to the centre of frame <paramref name="frame"/>.</summary>
    public static double TimeOf(int frame) => (double)frame * Hop / SampleRate;

    public static int FrameAt(double seconds) => (int)Math.Round(seconds * SampleRate / Hop);

    public double Seconds => TimeOf(Frames);

    /// <summary>
    /// The features of <paramref name="mono"/> (at <see cref="SampleRate"/>), on up to
    /// <paramref name="workers"/> threads; <paramref name="progress"/> gets 0..1.
    /// </summary>
    public static AudioFeatures Of(float[] mono, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var frames = Math.Max(0, (mono.Length + Hop - 1) / Hop);
        var features = new AudioFeatures(frames);
        var chunks = (frames + ChunkFrames - 1) / ChunkFrames;
        var done = 0;
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers), CancellationToken = cancel }, () => new Worker(), (chunk, _, worker) =>
        {
            var from = chunk * ChunkFrames;
            var to = Math.Min(frames, from + ChunkFrames);
            worker.Run(mono, features, from, to);
            progress?.Invoke((float)Interlocked.Increment(ref done) / chunks);
            return worker;
        }, _ => { });
        return features;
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

        public void Run(float[] mono, AudioFeatures features, int from, int to)
        {
            ShortSpectrum(mono, from - 1, _previous);
            for (var f = from; f < to; f++)
            {
                ShortSpectrum(mono, f, _short);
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

                features.Flux[f] = (float)flux;
                features.LowFlux[f] = (float)low;
                (_previous, _short) = (_short, _previous);

                LongSpectrum(mono, f, features);
                Chroma(features.Chroma.AsSpan(f * 12, 12));
                Salience(features.Salience.AsSpan(f * SalienceBins, SalienceBins));
            }
        }

        /// <summary>The compressed magnitudes of the short frame centred on frame <paramref name="frame"/>'s time.</summary>
        private void ShortSpectrum(float[] mono, int frame, double[] into)
        {
            Load(mono, frame * Hop - OnsetFrame / 2, OnsetFrame, ShortWindow);
            Fft.Forward(_re.AsSpan(0, OnsetFrame), _im.AsSpan(0, OnsetFrame));
            var scale = 4.0 * Compression / OnsetFrame;
            for (var b = 0; b < into.Length; b++)
            {
                into[b] = scale * Math.Sqrt(_re[b] * _re[b] + _im[b] * _im[b]);
            }
        }

        private void LongSpectrum(float[] mono, int frame, AudioFeatures features)
        {
            var start = frame * Hop - PitchFrame / 2;
            var energy = 0.0;
            for (var i = 0; i < PitchFrame; i++)
            {
                var k = start + i;
                var x = k >= 0 && k < mono.Length ? mono[k] : 0f;
                energy += x * x;
            }

            features.Level[frame] = (float)Math.Sqrt(energy / PitchFrame);
            Load(mono, start, PitchFrame, LongWindow);
            Fft.Forward(_re, _im);
            var scale = 4.0 / PitchFrame;
            for (var b = 0; b < _magnitude.Length; b++)
            {
                _magnitude[b] = scale * Math.Sqrt(_re[b] * _re[b] + _im[b] * _im[b]);
            }
        }

        private void Load(float[] mono, int start, int size, double[] window)
        {
            for (var i = 0; i < size; i++)
            {
                var k = start + i;
                _re[i] = k >= 0 && k < mono.Length ? mono[k] * window[i] : 0;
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
