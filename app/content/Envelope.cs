namespace Posebox.Content;

/// <summary>
/// Attack, decay, sustain, release, stepped once per sample: a linear rise, an exponential fall
/// towards the sustain level while the note is held, an exponential release after it.
/// </summary>
internal struct Envelope
{
    private readonly int _attack;
    private readonly int _gate;
    private readonly float _attackStep;
    private readonly float _decay;
    private readonly float _sustain;
    private readonly float _release;
    private float _level;
    private float _fall;
    private int _frame;

    public Envelope(int sampleRate, double attack, double decay, float sustain, double release, int gate)
    {
        _attack = Math.Max(1, (int)(attack * sampleRate));
        _gate = Math.Max(1, gate);
        _attackStep = 1f / _attack;
        _decay = Synth.Decay(decay, sampleRate);
        _sustain = sustain;
        _release = Synth.Decay(release, sampleRate);
        _level = 0f;
        _fall = 1f;
        _frame = 0;
        Frames = _gate + Synth.FramesToSilence(_release);
    }

    /// <summary>How many frames the note sounds, release included.</summary>
    public int Frames { get; }

    public float Next()
    {
        var i = _frame++;
        if (i < _gate)
        {
            if (i < _attack)
            {
                _level = (i + 1) * _attackStep;
            }
            else
            {
                _fall *= _decay;
                _level = _sustain + (1f - _sustain) * _fall;
            }
        }
        else
        {
            _level *= _release;
        }

        return _level;
    }
}
