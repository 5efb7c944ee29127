using Platform;

namespace Posebox.Figures;

/// <summary>
/// The stage's sense of the music: where the current song is, in beats, and how hard the last
/// note struck. While the song plays the beat follows the music player's chart clock; while it
/// is paused the beat runs on at the song's tempo by itself, so the figures keep breathing and the
/// lights keep their place, and when the song starts again the beat slides over to the music
/// within half a second instead of jumping. The tempo of each song is worked out once (see
/// <see cref="SongTempo"/>), the first time it is current; every other frame allocates nothing.
/// </summary>
public sealed class StageBeat : Behaviour
{
    /// <summary>Seconds for a slide between the free-running beat and the music's to halve.</summary>
    private const float CatchUp = 0.12f;

    private readonly Dictionary<SongData, SongTempo> _tempos = new(ReferenceEqualityComparer.Instance);
    private SongData? _song;
    private SongTempo _tempo = SongTempo.Default;
    private double _offset;
    private float _hitAge = float.PositiveInfinity;

    /// <summary>The song's position in beats: whole numbers fall on the beat.</summary>
    public double Beats { get; private set; }

    /// <summary>Whether the song is playing (the beat follows the music) or not (it runs on alone).</summary>
    public bool Playing { get; private set; }

    public SongTempo Tempo => _tempo;

    /// <summary>The dance the current character's song calls for, which a figure that answers dances too.</summary>
    public DanceStyle Dance { get; private set; } = DanceStyles.Bouncy;

    /// <summary>How far into the current beat, 0 to 1.</summary>
    public float Phase => (float)(Beats - Math.Floor(Beats));

    /// <summary>1 on the beat, dying away before the next one.</summary>
    public float Pulse => MathF.Exp(-4.5f * Phase);

    /// <summary>Which side of the stage the last note struck on (-1 left, 1 right) and how hard (1 the special pose).</summary>
    public float HitSide { get; private set; }

    public float HitStrength { get; private set; }

    /// <summary>How bright the flare of the last note still is: 1 as it strikes, gone within a beat.</summary>
    public float Flare => HitStrength * MathF.Exp(-_hitAge / (0.3f * (float)(_tempo.BeatMs / 1000)));

    /// <summary>A figure struck a pose on <paramref name="side"/> of the stage.</summary>
    public void Hit(float side, float strength)
    {
        HitSide = side;
        HitStrength = strength;
        _hitAge = 0;
    }

    protected override void OnFrame()
    {
        var dt = Platform.Time.FrameTime;
        _hitAge += dt;
        var player = MusicPlayerState.instance;
        if (player != null && player.charId.Value >= 0)
        {
            Dance = CharacterLooks.For(player.charId.Value % CharacterLooks.Count).Dance;
        }

        var song = Current(player);
        if (!ReferenceEquals(song, _song))
        {
            // A chart still being parsed has no notes to time yet: ask again next frame.
            _song = song is { Parsed: false } ? null : song;
            _tempo = _song == null ? SongTempo.Default : TempoOf(_song);
        }

        var free = Beats + dt * 1000 / _tempo.BeatMs;
        var playing = player != null && song != null && player.IsPlaying;
        if (!playing)
        {
            Playing = false;
            Beats = free;
            return;
        }

        var heard = _tempo.BeatsAt(player!.ChartClock);
        if (!Playing)
        {
            // Slide over from where the beat was running to where the music is, by less than half a beat.
            var gap = free - heard;
            _offset = gap - Math.Round(gap);
        }

        Playing = true;
        _offset *= Math.Pow(0.5, dt / CatchUp);
        Beats = heard + _offset;
    }

    private SongTempo TempoOf(SongData song)
    {
        if (!_tempos.TryGetValue(song, out var tempo))
        {
            tempo = SongTempo.Of(song.data, song.listNotes);
            _tempos[song] = tempo;
        }

        return tempo;
    }

    private static SongData? Current(MusicPlayerState? player)
    {
        if (player == null)
        {
            return null;
        }

        var index = player.charId.Value;
        var songs = player.songDatas;
        return index >= 0 && index < songs.Count ? songs[index] : null;
    }
}
