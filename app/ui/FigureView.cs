using Platform;
using Posebox.Figures;

namespace Posebox.UI;

/// <summary>
/// A dancing figure: draws its look in the pose its animator's "direct" asks for (0 rest, 1 left,
/// 2 down, 3 up, 4 right, 5 the special pose), in its dance style. Each time "direct" is set to a
/// pose, even the one it holds, the figure winds up and strikes it as its style does; in the
/// frame its body has come half way, a glow lights it from behind and a burst and an arrow mark
/// the move for about a beat, so the arrow never shows over the pose it is leaving. Set to 0 it
/// glides back to rest. Between notes it grooves on the stage's beat while the song plays; while
/// it is paused the groove dies away and the figure only breathes and blinks, so it is never
/// frozen. Which pose and when is the animator's business alone.
/// <para>
/// Strikes and glides are drawn on every frame; the groove, the fading accents and the running
/// details (flames, smoke) are drawn "on twos", a new drawing <see cref="DrawingsPerSecond"/>
/// times a second as hand-drawn animation often is. On a software rasteriser painting a moving
/// figure costs more than anything else in a frame, so a figure between notes costs half, and a
/// figure at rest takes a new breath only <see cref="RestingDrawingsPerSecond"/> times a second.
/// </para>
/// </summary>
public sealed class FigureView : Behaviour, IDrawable
{
    private const string DirectParameter = "direct";

    /// <summary>New drawings a second between strikes.</summary>
    public const float DrawingsPerSecond = 15;

    /// <summary>Steps of breathing a second at rest, while the music is paused.</summary>
    public const float RestingDrawingsPerSecond = 2;

    /// <summary>How little groove is left when the figure counts as resting.</summary>
    private const float RestingGroove = 0.005f;

    /// <summary>Seconds an accent lasts at most, and at least, whatever the tempo.</summary>
    private const float LongestAccent = 0.7f;
    private const float ShortestAccent = 0.3f;

    private Animator? _animator;
    private readonly Action<Animator, string, int> _onSet;
    private FigurePose _from;
    private FigurePose _body;
    private FigurePose _shown;
    private int _target;
    private float _since = float.PositiveInfinity;
    private bool _relaxing = true;
    private bool _repeat;
    private float _accentAge = float.PositiveInfinity;
    private int _accentDirect;
    private bool _accentDue;
    private float _seconds;
    private float _groove;
    private bool _started;
    private bool _struck;
    private long _drawing = -1;
    private bool _resting;
    private bool _blinking;
    private float _breath;

    // What the last drawing showed: the pose, the accent's age and move, and the running time.
    private float _shownAge = float.PositiveInfinity;
    private int _shownDirect;
    private float _shownSeconds;

    public FigureView()
    {
        _onSet = OnIntegerSet;
    }

    public Animator? Animator
    {
        get => _animator;
        set
        {
            if (ReferenceEquals(value, _animator))
            {
                return;
            }

            if (_animator != null)
            {
                _animator.IntegerSet -= _onSet;
            }

            _animator = value;
            if (_animator != null)
            {
                _animator.IntegerSet += _onSet;
            }
        }
    }

    public CharacterLook? Look { get; set; }

    /// <summary>The scale shared with the figures this one stands among; without one the figure fits its own rectangle alone.</summary>
    public FigureFit? Fit { get; set; }

    /// <summary>The stage's beat the figure grooves to; without one it keeps 120 beats a minute by itself.</summary>
    public StageBeat? Beat { get; set; }

    /// <summary>At rest the figure looks to the left (the character, looking at the partner).</summary>
    public bool FacingLeft { get; set; }

    /// <summary>A number that keeps figures from breathing and blinking in step.</summary>
    public float Seed { get; set; }

    /// <summary>The pose asked for now, 0 to 5.</summary>
    public int Direct => Animator?.GetInteger(DirectParameter) ?? 0;

    /// <summary>The style the figure dances in now: its own, or, for a figure that answers, the stage's.</summary>
    public DanceStyle Style => Look is { Answers: true } && Beat != null ? Beat.Dance : Look?.Dance ?? DanceStyles.Bouncy;

    /// <summary>How far the figure's body still is from the pose asked for, groove aside (0 once it has arrived).</summary>
    public float Distance => Look == null ? 0 : FigurePose.Distance(_body, DancePoses.For(Look, Style, Direct, FacingLeft));

    /// <summary>The pose drawn this frame, groove and all.</summary>
    public FigurePose Shown => _shown;

    /// <summary>Seconds since the last pose's accent started.</summary>
    public float SinceStrike => _accentAge;

    /// <summary>The move whose arrow the last drawing shows, or 0 for none.</summary>
    public int ShownAccent => _shownAge < AccentLife(_shownDirect) ? _shownDirect : 0;

    protected override void OnFrame()
    {
        var look = Look;
        if (look == null)
        {
            return;
        }

        var dt = Platform.Time.FrameTime;
        var style = Style;
        if (!_started)
        {
            _started = true;
            _target = Direct;
            _body = DancePoses.For(look, style, _target, FacingLeft);
            _from = _body;
        }

        _since += dt;
        _accentAge += dt;
        _seconds += dt;
        var target = DancePoses.For(look, style, _target, FacingLeft);
        var moving = style.Moving(_since, _relaxing);
        _body = moving ? FigureMotion.Between(style, _from, target, _since, _relaxing) : target;
        if (moving && _repeat)
        {
            // Struck again where it stands: the wind-up pulls back towards rest and the strike returns.
            _body = FigurePose.Lerp(_body, DancePoses.For(look, style, 0, FacingLeft), 0.3f * style.Loading(_since));
        }

        if (_accentDue && _target != 0 && (!moving || style.Strike(_since) >= 0.5f))
        {
            _accentDue = false;
            _accentAge = 0;
            _accentDirect = _target;
            Beat?.Hit(FacingLeft ? 1 : -1, _target == 5 ? 1f : 0.5f);
        }

        // The groove comes and goes smoothly as the music starts and stops and as poses are held;
        // once the music is paused it dies away, and the figure rests.
        var playing = Beat?.Playing ?? false;
        var wanted = playing ? (_target == 0 ? 1f : 0.6f) : 0f;
        _groove += (wanted - _groove) * (1 - MathF.Exp(-dt / 0.25f));
        var resting = !playing && !moving && !_struck && _groove < RestingGroove && !(_accentAge < AccentLife(_accentDirect));
        if (resting)
        {
            _groove = 0;
            Rest();
            return;
        }

        // A new drawing while the figure strikes or glides, else only on the drawings' beat.
        _resting = false;
        var drawing = (long)(Platform.Time.GameTime * DrawingsPerSecond);
        if (!moving && !_struck && drawing == _drawing)
        {
            return;
        }

        _struck = false;
        _drawing = drawing;
        var beats = Beat?.Beats ?? _seconds * SongTempo.DefaultBpm / 60;
        _shown = _body;
        FigureMotion.Groove(ref _shown, style, beats, _groove, _seconds, Seed);
        _shownAge = _accentAge;
        _shownDirect = _accentDirect;
        _shownSeconds = _seconds;
    }

    /// <summary>
    /// At rest the figure breathes in <see cref="RestingDrawingsPerSecond"/> steps a second, on
    /// one beat for every figure so their steps are painted together, and blinks between them: a
    /// blink changes only the eyes. Between those the drawing stays as it was, so a paused stage
    /// costs the window next to nothing.
    /// </summary>
    private void Rest()
    {
        var step = (long)(Platform.Time.GameTime * RestingDrawingsPerSecond);
        var blinking = FigureMotion.IsBlinking(_seconds, Seed);
        if (_resting && step == _drawing && blinking == _blinking)
        {
            return;
        }

        if (!_resting || step != _drawing)
        {
            _breath = _seconds;
        }

        _resting = true;
        _drawing = step;
        _blinking = blinking;
        _shown = _body;
        FigureMotion.Idle(ref _shown, _breath, _seconds, Seed);
        _shownAge = _accentAge;
        _shownDirect = _accentDirect;
        _shownSeconds = _breath;
    }

    public void Draw(DrawList list, RectF bounds)
    {
        var look = Look;
        if (look == null || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        var fit = Fit ??= new FigureFit([look]);
        var scale = fit.ScaleFor(bounds.Width, bounds.Height);
        var x = bounds.X + bounds.Width / 2;
        var y = bounds.Bottom - bounds.Height * FigureFit.Ground;
        var life = AccentLife(_shownDirect);
        var age = _shownAge / life;
        var direct = _shownDirect;
        var accent = look.Palette.Accent;
        var fx = new FigureEffects
        {
            Facing = FacingLeft ? -1 : 1,
            Seconds = _shownSeconds,
            Flash = age < 0.6f ? (1 - age / 0.6f) * (1 - age / 0.6f) : 0,
            FlashColor = Color.Lerp(accent, new Color(1, 1, 1, 1), 0.55f),
            Glow = direct == 5 && age < 2 ? 1 - age / 2 : 0,
        };

        if (age < 1)
        {
            var rig = FigureRig.For(look, _shown);
            var (hx, hy) = Lead(rig, direct);
            var reach = rig.HeadR * (direct == 5 ? 2.2f : 1.2f) * scale;
            PoseAccent.Burst(list, bounds, x + hx * scale, y + hy * scale, reach, direct, age, accent);
        }

        FigurePainter.Paint(list, look, _shown, x, y, scale, fx);

        if (age < 1)
        {
            var rig = FigureRig.For(look, _shown);
            var side = direct switch { 1 => -1f, 4 => 1f, _ => 0f };
            var size = rig.HeadR * 0.55f * scale;
            var ax = x + (rig.HeadX + side * rig.HeadR * 1.9f) * scale;
            var ay = y + (rig.HeadY - rig.HeadR * (side == 0 ? 2.1f : 1.2f)) * scale;
            PoseAccent.Arrow(list, bounds, ax, ay, size, direct, age, accent, look.Palette.Outline);
        }
    }

    /// <summary>A beat of the song, within limits: how long the accent of move <paramref name="direct"/> shows.</summary>
    private float AccentLife(int direct)
    {
        var beat = (float)((Beat?.Tempo.BeatMs ?? 500) / 1000);
        return Math.Clamp(beat, ShortestAccent, LongestAccent) * (direct == 5 ? 2 : 1);
    }

    /// <summary>Where the move leads from: the hand that points, both fists, or the chest.</summary>
    private static (float X, float Y) Lead(in FigureRig rig, int direct) => direct switch
    {
        1 => (rig.LeftWristX, rig.LeftWristY),
        4 => (rig.RightWristX, rig.RightWristY),
        3 => rig.LeftWristY < rig.RightWristY ? (rig.LeftWristX, rig.LeftWristY) : (rig.RightWristX, rig.RightWristY),
        2 => ((rig.LeftWristX + rig.RightWristX) / 2, (rig.LeftWristY + rig.RightWristY) / 2 + 2),
        _ => (rig.NeckX, rig.NeckY + rig.TorsoLength * 0.3f),
    };

    private void OnIntegerSet(Animator animator, string parameter, int value)
    {
        if (parameter != DirectParameter || Look == null)
        {
            return;
        }

        _repeat = value == _target && value != 0;
        _from = _body;
        _target = Math.Clamp(value, 0, DancePoses.Count - 1);
        _since = 0;
        _relaxing = _target == 0;
        _started = true;
        _struck = true;
        if (_target != 0)
        {
            // The last move's accent goes; this one's waits for the body to get there.
            _accentAge = float.PositiveInfinity;
            _accentDue = true;
        }
    }

    protected override void OnDestroyed() => Animator = null;
}
