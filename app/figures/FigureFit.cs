using Platform;

namespace Posebox.Figures;

/// <summary>
/// One scale for a group of looks drawn in rectangles of one size (the 27 characters share a
/// place on the stage): the largest at which every look of the group, in every key pose, on the
/// way between any two (overshoot and wind-up included) and grooving, stays inside the rectangle,
/// its feet on the ground line a little above the bottom, centred across. Sharing it keeps the
/// cast's heights true to one another: a tall figure stands taller than a small one. The drawing
/// is linear in its scale (outlines are in figure units too), so one measure at scale 1 serves
/// every size; it is taken once per group and kept.
/// </summary>
public sealed class FigureFit
{
    /// <summary>Share of the rectangle's height between its bottom and the ground line.</summary>
    public const float Ground = 0.04f;

    private readonly IReadOnlyList<CharacterLook> _looks;
    private bool _measured;
    private float _left;
    private float _right;
    private float _top;
    private float _bottom;
    private float _width = float.NaN;
    private float _height = float.NaN;
    private float _scale = 1f;

    public FigureFit(IReadOnlyList<CharacterLook> looks)
    {
        ArgumentNullException.ThrowIfNull(looks);
        if (looks.Count == 0)
        {
            throw new ArgumentException("a fit needs at least one look", nameof(looks));
        }

        _looks = looks;
    }

    public IReadOnlyList<CharacterLook> Looks => _looks;

    /// <summary>Canvas units per figure unit for a rectangle of this size; worked out again only when the size changes.</summary>
    public float ScaleFor(float width, float height)
    {
        if (width == _width && height == _height)
        {
            return _scale;
        }

        Measure();
        var scale = Math.Min(width / 2 / HalfWidth, height * (1 - Ground) / Math.Max(1e-3f, -_top));
        if (_bottom > 0)
        {
            scale = Math.Min(scale, height * Ground / _bottom);
        }

        _width = width;
        _height = height;
        _scale = Math.Max(0, scale);
        return _scale;
    }

    /// <summary>The rectangle in which the group fits exactly at <paramref name="scale"/> canvas units per figure unit: its width and height.</summary>
    public (float Width, float Height) SizeAt(float scale)
    {
        Measure();
        var height = Math.Max(-_top / (1 - Ground), _bottom / Ground) * scale;
        return (2 * HalfWidth * scale, height);
    }

    /// <summary>How far the group reaches to either side of its feet, whichever is further, in figure units.</summary>
    public float HalfWidth
    {
        get
        {
            Measure();
            return Math.Max(1e-3f, Math.Max(-_left, _right));
        }
    }

    /// <summary>How far the group reaches above its feet, in figure units.</summary>
    public float Tallest
    {
        get
        {
            Measure();
            return Math.Max(1e-3f, -_top);
        }
    }

    /// <summary>How far the group reaches from its feet, in figure units: left and top negative.</summary>
    public RectF Reach
    {
        get
        {
            Measure();
            return new RectF(_left, _top, _right - _left, _bottom - _top);
        }
    }

    private void Measure()
    {
        if (_measured)
        {
            return;
        }

        RectF reach;
        lock (Measured)
        {
            if (Measured.TryGetValue(_looks, out var kept))
            {
                reach = (RectF)kept;
            }
            else
            {
                reach = MeasureAll(_looks);
                Measured.Add(_looks, reach);
            }
        }

        _left = reach.X;
        _top = reach.Y;
        _right = reach.Right;
        _bottom = reach.Bottom;
        _measured = true;
    }

    // Measuring takes thousands of drawings; the cast is measured once however many stages are built.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<CharacterLook>, object> Measured = new();

    private static RectF MeasureAll(IReadOnlyList<CharacterLook> looks)
    {
        var list = new DrawList();
        var extent = new Extent();
        Span<FigurePose> keys = stackalloc FigurePose[DancePoses.Count];
        foreach (var look in looks)
        {
            foreach (var style in look.Answers ? DanceStyles.All : [look.Dance])
            {
                foreach (var facingLeft in (ReadOnlySpan<bool>)[false, true])
                {
                    for (var d = 0; d < DancePoses.Count; d++)
                    {
                        keys[d] = DancePoses.For(look, style, d, facingLeft);

                        // Held still, the running details (flames, smoke, swinging hair) go through their range.
                        foreach (var seconds in (ReadOnlySpan<float>)[0f, 0.3f, 0.62f, 0.95f, 1.4f])
                        {
                            Grooved(list, ref extent, look, style, keys[d], facingLeft, seconds);
                        }
                    }

                    for (var a = 0; a < DancePoses.Count; a++)
                    {
                        for (var b = 0; b < DancePoses.Count; b++)
                        {
                            if (a == b)
                            {
                                continue;
                            }

                            // Wound up away from b, half way, and overshooting it.
                            Grooved(list, ref extent, look, style, FigurePose.Lerp(keys[a], keys[b], -style.PullBack), facingLeft, 0);
                            Grooved(list, ref extent, look, style, FigurePose.Lerp(keys[a], keys[b], Overshot(style)), facingLeft, 0);
                            if (a < b)
                            {
                                Grooved(list, ref extent, look, style, FigurePose.Lerp(keys[a], keys[b], 0.5f), facingLeft, 0);
                            }
                        }
                    }
                }
            }
        }

        // A strike's glow stands at most its width round every shape: drawn without it, and the reach grown by it.
        var halo = FigurePainter.HaloWidth;
        return new RectF(extent.Left - halo, extent.Top - halo, extent.Right - extent.Left + 2 * halo, extent.Bottom - extent.Top + 2 * halo);
    }

    /// <summary>The furthest a style's strike swings past its pose, as a share of the way.</summary>
    private static float Overshot(DanceStyle style)
    {
        var most = 1f;
        for (var t = 0f; t < style.WindUp + style.StrikeTime; t += 0.004f)
        {
            most = Math.Max(most, style.Strike(t));
        }

        return most;
    }

    /// <summary>Takes in the pose at the groove's extremes: down on the beat and between, swayed either way, drifted up, breathing in.</summary>
    private static void Grooved(DrawList list, ref Extent extent, CharacterLook look, DanceStyle style, FigurePose pose, bool facingLeft, float seconds)
    {
        foreach (var beats in (ReadOnlySpan<double>)[0.0, 0.5, 1.0, 1.5, 3.0])
        {
            var grooved = pose;
            FigureMotion.Groove(ref grooved, style, beats, 1f, 3.4f * 0.75f, 0);
            list.Clear();
            FigurePainter.Paint(list, look, grooved, 0, 0, 1, new FigureEffects { Facing = facingLeft ? -1 : 1, Seconds = seconds, Glow = 1 });
            foreach (ref readonly var command in list.Commands)
            {
                extent.Add(command);
            }
        }
    }

    private struct Extent
    {
        public float Left;
        public float Right;
        public float Top;
        public float Bottom;

        public void Add(in DrawCommand c)
        {
            switch (c.Kind)
            {
                case DrawKind.Circle:
                    Take(c.X - c.Radius, c.Y - c.Radius, c.X + c.Radius, c.Y + c.Radius);
                    break;
                case DrawKind.Line:
                    var half = c.Thickness / 2;
                    Take(Math.Min(c.X, c.X2) - half, Math.Min(c.Y, c.Y2) - half, Math.Max(c.X, c.X2) + half, Math.Max(c.Y, c.Y2) + half);
                    break;
                case DrawKind.Triangle:
                    Take(Math.Min(c.X, Math.Min(c.X2, c.X3)), Math.Min(c.Y, Math.Min(c.Y2, c.Y3)), Math.Max(c.X, Math.Max(c.X2, c.X3)), Math.Max(c.Y, Math.Max(c.Y2, c.Y3)));
                    break;
                default:
                    Take(c.Bounds.X, c.Bounds.Y, c.Bounds.Right, c.Bounds.Bottom);
                    break;
            }
        }

        private void Take(float left, float top, float right, float bottom)
        {
            Left = Math.Min(Left, left);
            Top = Math.Min(Top, top);
            Right = Math.Max(Right, right);
            Bottom = Math.Max(Bottom, bottom);
        }
    }
}
