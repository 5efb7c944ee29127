using System.Runtime.CompilerServices;
using Posebox.Content.Sound;

namespace Posebox.Content.Music;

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

    /// <param name="peak">How loud the note is at its peak against a full one; a quieter note falls silent sooner.</param>
    public Envelope(int sampleRate, double attack, double decay, float sustain, double release, int gate, float peak = 1f)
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
        Frames = AudibleFrames(sampleRate, attack, decay, sustain, release, _gate, Silence / Math.Max(peak, Silence));
    }

    /// <summary>A level this far under a full note's peak (-50 dB, and a note is itself well under the mix) is no longer heard.</summary>
    public const double Silence = 3e-3;

    /// <summary>
    /// How many frames the note is heard: until its decay falls under <see cref="Silence"/> of a
    /// full note while it is held, or else until its release, from wherever the decay had reached, does.
    /// </summary>
    public int Frames { get; }

    private static int AudibleFrames(int sampleRate, double attack, double decay, float sustain, double release, int gate, double silence)
    {
        var attackFrames = Math.Max(1, (int)(attack * sampleRate));
        if (gate <= attackFrames)
        {
            return gate + ReleaseFrames((double)gate / attackFrames, release, sampleRate, silence);
        }

        var decayFrames = decay * sampleRate;
        if (sustain < silence)
        {
            var fading = attackFrames + (int)Math.Ceiling(decayFrames * Math.Log((1 - sustain) / (silence - sustain)));
            if (fading < gate)
            {
                return fading;
            }
        }

        var held = sustain + (1 - sustain) * Math.Exp(-(gate - attackFrames) / decayFrames);
        return gate + ReleaseFrames(held, release, sampleRate, silence);
    }

    private static int ReleaseFrames(double level, double release, int sampleRate, double silence) =>
        level <= silence ? 0 : (int)Math.Ceiling(release * sampleRate * Math.Log(level / silence));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
