using Platform;
using Posebox.Content;

namespace Posebox.UI;

/// <summary>
/// Draws a character figure from its style in the pose its animator's "direct" asks for: idle,
/// left, down, up, right or the special pose, easing from one pose to the next in about 80 ms.
/// </summary>
public sealed class FigureView : Behaviour, IDrawable
{
    /// <summary>Seconds for the pose to cover most of the way to a new one.</summary>
    public const float EaseTime = 0.08f;

    /// <summary>Share of the rectangle's height between its bottom and the ground the feet stand on.</summary>
    private const float Ground = 0.03f;

    /// <summary>How far the idle figure rises and sinks as it breathes, as a share of its height.</summary>
    private const float Breath = 0.006f;

    /// <summary>Share of the rectangle's shorter side kept clear at its sides and top, for poses the easing passes through.</summary>
    private const float Margin = 0.02f;

    /// <summary>Steps the fit measures on the way between two poses.</summary>
    private const int BetweenSteps = 4;

    // Lean and crouch as shares of the figure's size, head tilt and arm angles in degrees (0 hangs
    // down, 90 points out to the figure's side, 180 straight up), jump as a share of its height.
    private static readonly Pose[] Poses =
    [
        new(0f, 0f, 0f, 15f, -15f, 0f),          // idle
        new(-0.1f, 0.02f, -10f, 25f, -115f, 0f),  // left: lean and point up to the left
        new(0f, 0.14f, 0f, 50f, -50f, 0f),        // down: crouch, arms down and out
        new(0f, -0.05f, -6f, 175f, -20f, 0.02f),  // up: stretch, one arm high
        new(0.1f, 0.02f, 10f, 115f, -25f, 0f),    // right: lean and point up to the right
        new(0f, -0.04f, 0f, 145f, -145f, 0.09f),  // special: arms up in a V, a jump
    ];

    private Pose _shown = Poses[0];
    private float _phase;

    // The fit last worked out, and the style and size it is for.
    private FigureStyle? _fitStyle;
    private float _fitWidth;
    private float _fitHeight;
    private float _fitScale = 1f;

    public Animator? Animator { get; set; }

    public FigureStyle? Style { get; set; }

    /// <summary>At rest the figure looks to the left (the character, looking at the partner).</summary>
    public bool FacingLeft { get; set; }

    /// <summary>The pose drawn now, 0 to 5: the animator's "direct" once the easing has arrived.</summary>
    public int Direct => Animator?.GetInteger("direct") ?? 0;

    /// <summary>How far the drawn pose still is from the asked one (0 once it has arrived).</summary>
    public float Distance => Pose.Distance(_shown, Poses[Math.Clamp(Direct, 0, Poses.Length - 1)]);

    /// <summary>
    /// How much the figure is scaled about its feet so that every pose of its style stays inside a
    /// rectangle of this size; worked out again only when the style or the size changes.
    /// </summary>
    private float FitScale(FigureStyle style, float width, float height)
    {
        if (!ReferenceEquals(style, _fitStyle) || width != _fitWidth || height != _fitHeight)
        {
            _fitScale = Fit(style, width, height);
            _fitStyle = style;
            _fitWidth = width;
            _fitHeight = height;
        }

        return _fitScale;
    }

    protected override void OnFrame()
    {
        var target = Poses[Math.Clamp(Direct, 0, Poses.Length - 1)];
        var dt = Platform.Time.FrameTime;

        // Exponential easing: after EaseTime about 95 % of the way is done.
        var k = 1f - MathF.Exp(-3f * dt / EaseTime);
        _shown = Pose.Lerp(_shown, target, k);
        _phase += dt;
    }

    public void Draw(DrawList list, RectF bounds)
    {
        var style = Style;
        if (style == null || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        // Scaled about the feet: the ground line and the middle of the rectangle stay put.
        var scale = FitScale(style, bounds.Width, bounds.Height);
        var ground = bounds.Bottom - bounds.Height * Ground;
        var w = bounds.Width * scale;
        var h = bounds.Height * scale;
        var box = new RectF(bounds.X + (bounds.Width - w) / 2, ground - h * (1f - Ground), w, h);
        var breath = Direct == 0 ? MathF.Sin(_phase * 3.2f) * Breath : 0f;
        Paint(list, style, box, _shown, breath, Direct, FacingLeft ? -1f : 1f);
    }

    /// <summary>
    /// The largest scale about the feet at which the figure, in every pose and on the way between
    /// any two of them, stays inside a rectangle of this size, a margin clear of its sides and top
    /// (the feet never leave the ground line, so the bottom needs none). Measured by drawing.
    /// </summary>
    private static float Fit(FigureStyle style, float width, float height)
    {
        var margin = Margin * Math.Min(width, height);
        var footX = width / 2;
        var footY = height * (1f - Ground);
        var scratch = new DrawList();
        var scale = 1f;

        // The outlines are never thinner than a few units, so the drawing is not quite linear in
        // its size: measure again at the new scale until it settles.
        for (var pass = 0; pass < 6; pass++)
        {
            var w = width * scale;
            var h = height * scale;
            var box = new RectF(footX - w / 2, footY - h * (1f - Ground), w, h);
            var reach = Reach(scratch, style, box);
            var room = Room(footX - margin, footX - reach.X);
            room = MathF.Min(room, Room(width - margin - footX, reach.Right - footX));
            room = MathF.Min(room, Room(footY - margin, footY - reach.Y));
            room = MathF.Min(room, Room(height - footY, reach.Bottom - footY));
            scale *= room;
            if (MathF.Abs(room - 1f) < 1e-4f)
            {
                break;
            }
        }

        return scale;
    }

    /// <summary>How many times the reach from the feet on one side may grow (or must shrink) to fit the room there.</summary>
    private static float Room(float room, float reach) => reach > 0 ? MathF.Max(0f, room) / reach : float.PositiveInfinity;

    /// <summary>What the figure covers in its six poses and at steps between every two, breathing in.</summary>
    private static RectF Reach(DrawList scratch, FigureStyle style, RectF box)
    {
        var reach = new RectF(box.X + box.Width / 2, box.Bottom - box.Height * Ground, 0, 0);
        for (var a = 0; a < Poses.Length; a++)
        {
            reach = Cover(reach, scratch, style, box, Poses[a]);
            for (var b = a + 1; b < Poses.Length; b++)
            {
                for (var step = 1; step < BetweenSteps; step++)
                {
                    reach = Cover(reach, scratch, style, box, Pose.Lerp(Poses[a], Poses[b], step / (float)BetweenSteps));
                }
            }
        }

        return reach;
    }

    /// <summary><paramref name="reach"/> grown to take in the figure drawn in one pose.</summary>
    private static RectF Cover(RectF reach, DrawList scratch, FigureStyle style, RectF box, Pose pose)
    {
        scratch.Clear();
        Paint(scratch, style, box, pose, -Breath, 0, 1f);
        var minX = reach.X;
        var minY = reach.Y;
        var maxX = reach.Right;
        var maxY = reach.Bottom;
        foreach (ref readonly var command in scratch.Commands)
        {
            var extent = Extent(command);
            minX = MathF.Min(minX, extent.X);
            minY = MathF.Min(minY, extent.Y);
            maxX = MathF.Max(maxX, extent.Right);
            maxY = MathF.Max(maxY, extent.Bottom);
        }

        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>What one command paints over, lines and outlines with their whole thickness.</summary>
    private static RectF Extent(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Circle:
                return new RectF(c.X - c.Radius, c.Y - c.Radius, c.Radius * 2, c.Radius * 2);
            case DrawKind.Line:
                var half = c.Thickness / 2;
                var x = MathF.Min(c.X, c.X2);
                var y = MathF.Min(c.Y, c.Y2);
                return new RectF(x - half, y - half, MathF.Abs(c.X2 - c.X) + c.Thickness, MathF.Abs(c.Y2 - c.Y) + c.Thickness);
            case DrawKind.Triangle:
                var left = MathF.Min(c.X, MathF.Min(c.X2, c.X3));
                var top = MathF.Min(c.Y, MathF.Min(c.Y2, c.Y3));
                return new RectF(left, top, MathF.Max(c.X, MathF.Max(c.X2, c.X3)) - left, MathF.Max(c.Y, MathF.Max(c.Y2, c.Y3)) - top);
            case DrawKind.RectOutline:
                return new RectF(c.Bounds.X - c.Thickness / 2, c.Bounds.Y - c.Thickness / 2, c.Bounds.Width + c.Thickness, c.Bounds.Height + c.Thickness);
            default:
                return c.Bounds;
        }
    }

    /// <summary>
    /// The figure in pose <paramref name="p"/> inside <paramref name="bounds"/>, its feet on the
    /// ground near the bottom and its body moved down by <paramref name="breath"/> of its height
    /// (up when negative); <paramref name="direct"/> sets the face, a <paramref name="mirror"/> of
    /// -1 looks left.
    /// </summary>
    private static void Paint(DrawList list, FigureStyle style, RectF bounds, Pose p, float breath, int direct, float mirror)
    {
        var w = bounds.Width;
        var h = bounds.Height;
        var cx = bounds.X + w / 2 + p.Lean * w;
        var ground = bounds.Bottom - h * Ground;
        var breathe = breath * h;

        var legLength = h * 0.26f * style.LegLength;
        var bodyHeight = h * 0.28f;
        var bodyWidth = w * 0.36f * style.BodyWidth;
        var headRadius = h * 0.105f * style.HeadSize;
        var hip = ground - legLength * (1f - p.Crouch) - p.Jump * h + breathe;
        var shoulder = hip - bodyHeight;
        var neck = shoulder - headRadius * 0.15f;
        var headX = cx + MathF.Sin(p.HeadTilt * MathF.PI / 180f) * headRadius * 0.6f;
        var headY = neck - headRadius * 0.95f;
        var outline = (Color)ToColor(style.Outline);
        var line = Math.Max(3f, w * 0.014f);

        // Shadow on the floor, smaller as the figure jumps.
        var shadow = w * (0.42f - p.Jump);
        list.Ellipse(new RectF(bounds.X + w / 2 - shadow / 2, ground - h * 0.02f, shadow, h * 0.04f), new Color(0, 0, 0, 0.35f));

        // Legs.
        var spread = bodyWidth * (0.28f + p.Crouch * 0.9f);
        var legThickness = bodyWidth * 0.3f;
        var legColour = ToColor(style.Accent) * new Color(0.7f, 0.7f, 0.75f, 1f);
        foreach (var side in Sides)
        {
            var footX = cx + side * spread;
            var kneeX = cx + side * (spread * 0.7f + p.Crouch * bodyWidth * 0.5f);
            var kneeY = (hip + ground) / 2 - p.Crouch * legLength * 0.15f;
            Limb(list, cx + side * bodyWidth * 0.22f, hip, kneeX, kneeY, legThickness + line * 2, outline);
            Limb(list, kneeX, kneeY, footX, ground - legThickness * 0.3f, legThickness + line * 2, outline);
            Limb(list, cx + side * bodyWidth * 0.22f, hip, kneeX, kneeY, legThickness, legColour);
            Limb(list, kneeX, kneeY, footX, ground - legThickness * 0.3f, legThickness, legColour);
            list.Ellipse(new RectF(footX - legThickness * 0.9f + side * legThickness * 0.3f, ground - legThickness * 0.6f, legThickness * 1.8f, legThickness * 0.75f), outline);
        }

        // Arms behind the torso's outline, then the torso, then the arms' colour on top.
        var armLength = h * 0.23f;
        var armThickness = bodyWidth * 0.24f;
        var leftArm = Arm(cx - bodyWidth * 0.45f, shoulder + armThickness * 0.6f, p.LeftArm, armLength);
        var rightArm = Arm(cx + bodyWidth * 0.45f, shoulder + armThickness * 0.6f, p.RightArm, armLength);
        Limb(list, leftArm.X0, leftArm.Y0, leftArm.X1, leftArm.Y1, armThickness + line * 2, outline);
        Limb(list, rightArm.X0, rightArm.Y0, rightArm.X1, rightArm.Y1, armThickness + line * 2, outline);

        var torso = new RectF(cx - bodyWidth / 2, shoulder, bodyWidth, bodyHeight);
        list.RoundedRect(new RectF(torso.X - line, torso.Y - line, torso.Width + line * 2, torso.Height + line * 2), bodyWidth * 0.3f, outline);
        list.RoundedRect(torso, bodyWidth * 0.28f, ToColor(style.Body));
        list.RoundedRect(new RectF(torso.X + bodyWidth * 0.18f, torso.Y + bodyHeight * 0.3f, bodyWidth * 0.64f, bodyHeight * 0.16f), bodyHeight * 0.08f, ToColor(style.Accent));

        var skin = ToColor(style.Skin);
        Limb(list, leftArm.X0, leftArm.Y0, leftArm.X1, leftArm.Y1, armThickness, ToColor(style.Body));
        Limb(list, rightArm.X0, rightArm.Y0, rightArm.X1, rightArm.Y1, armThickness, ToColor(style.Body));
        list.Circle(leftArm.X1, leftArm.Y1, armThickness * 0.62f + line, outline);
        list.Circle(rightArm.X1, rightArm.Y1, armThickness * 0.62f + line, outline);
        list.Circle(leftArm.X1, leftArm.Y1, armThickness * 0.62f, skin);
        list.Circle(rightArm.X1, rightArm.Y1, armThickness * 0.62f, skin);

        // Head.
        var hair = ToColor(style.Hair);
        list.Circle(headX, headY, headRadius + line, outline);
        list.Circle(headX, headY, headRadius, skin);
        list.Ellipse(new RectF(headX - headRadius, headY - headRadius * 1.05f, headRadius * 2, headRadius * 0.95f), hair);
        // Eyes look the way the pose points, else towards the other figure.
        var look = (direct is 1 ? -1f : direct is 4 ? 1f : mirror) * headRadius * 0.15f;
        var eyeY = headY + headRadius * 0.12f + (direct == 2 ? headRadius * 0.1f : direct == 3 ? -headRadius * 0.08f : 0f);
        list.Circle(headX - headRadius * 0.36f + look, eyeY, headRadius * 0.13f, outline);
        list.Circle(headX + headRadius * 0.36f + look, eyeY, headRadius * 0.13f, outline);
        var singing = direct != 0;
        var mouth = new RectF(headX - headRadius * 0.2f + look, headY + headRadius * 0.45f, headRadius * 0.4f, singing ? headRadius * 0.3f : headRadius * 0.1f);
        list.RoundedRect(mouth, mouth.Height / 2, singing ? new Color(0.55f, 0.1f, 0.2f, 1f) : outline);
        Accessory(list, style, headX, headY, headRadius, line, outline);
    }

    private static readonly float[] Sides = [-1f, 1f];

    private static void Limb(DrawList list, float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        list.Line(x0, y0, x1, y1, thickness, color);
        list.Circle(x0, y0, thickness / 2, color);
        list.Circle(x1, y1, thickness / 2, color);
    }

    /// <summary>An arm from the shoulder at an angle: 0 hangs down, 90 points to the figure's right, 180 straight up.</summary>
    private static (float X0, float Y0, float X1, float Y1) Arm(float x, float y, float degrees, float length)
    {
        var radians = degrees * MathF.PI / 180f;
        return (x, y, x + MathF.Sin(radians) * length, y + MathF.Cos(radians) * length);
    }

    private static void Accessory(DrawList list, FigureStyle style, float x, float y, float r, float line, Color outline)
    {
        var accent = ToColor(style.Accent);
        var hair = ToColor(style.Hair);
        switch (style.Accessory)
        {
            case Content.Accessory.Cap:
                list.Ellipse(new RectF(x - r * 1.05f, y - r * 1.15f, r * 2.1f, r * 1.0f), accent);
                list.RoundedRect(new RectF(x - r * 0.1f, y - r * 0.55f, r * 1.5f, r * 0.28f), r * 0.14f, accent);
                break;
            case Content.Accessory.Headphones:
                list.Line(x - r * 1.0f, y, x - r * 0.7f, y - r * 1.0f, line * 1.5f, outline);
                list.Line(x - r * 0.7f, y - r * 1.0f, x + r * 0.7f, y - r * 1.0f, line * 1.5f, outline);
                list.Line(x + r * 0.7f, y - r * 1.0f, x + r * 1.0f, y, line * 1.5f, outline);
                list.RoundedRect(new RectF(x - r * 1.2f, y - r * 0.3f, r * 0.4f, r * 0.7f), r * 0.15f, accent);
                list.RoundedRect(new RectF(x + r * 0.8f, y - r * 0.3f, r * 0.4f, r * 0.7f), r * 0.15f, accent);
                break;
            case Content.Accessory.Bow:
                list.Triangle(x + r * 0.3f, y - r * 0.9f, x + r * 0.9f, y - r * 1.3f, x + r * 0.9f, y - r * 0.5f, accent);
                list.Triangle(x + r * 0.3f, y - r * 0.9f, x - r * 0.3f, y - r * 1.3f, x - r * 0.3f, y - r * 0.5f, accent);
                list.Circle(x + r * 0.3f, y - r * 0.9f, r * 0.16f, outline);
                break;
            case Content.Accessory.Crown:
                list.Rect(new RectF(x - r * 0.6f, y - r * 1.2f, r * 1.2f, r * 0.3f), new Color(1f, 0.82f, 0.2f, 1f));
                for (var i = 0; i < 3; i++)
                {
                    var px = x - r * 0.6f + i * r * 0.6f;
                    list.Triangle(px, y - r * 1.2f, px + r * 0.3f, y - r * 1.6f, px + r * 0.6f, y - r * 1.2f, new Color(1f, 0.82f, 0.2f, 1f));
                }

                break;
            case Content.Accessory.Horns:
                list.Triangle(x - r * 0.7f, y - r * 0.7f, x - r * 0.3f, y - r * 0.9f, x - r * 0.9f, y - r * 1.5f, accent);
                list.Triangle(x + r * 0.7f, y - r * 0.7f, x + r * 0.3f, y - r * 0.9f, x + r * 0.9f, y - r * 1.5f, accent);
                break;
            case Content.Accessory.Glasses:
                list.RectOutline(new RectF(x - r * 0.62f, y - r * 0.05f, r * 0.5f, r * 0.36f), line, outline);
                list.RectOutline(new RectF(x + r * 0.12f, y - r * 0.05f, r * 0.5f, r * 0.36f), line, outline);
                list.Line(x - r * 0.12f, y + r * 0.1f, x + r * 0.12f, y + r * 0.1f, line, outline);
                break;
            case Content.Accessory.Scarf:
                list.RoundedRect(new RectF(x - r * 0.8f, y + r * 0.85f, r * 1.6f, r * 0.4f), r * 0.2f, accent);
                list.RoundedRect(new RectF(x + r * 0.3f, y + r * 1.0f, r * 0.35f, r * 0.8f), r * 0.15f, accent);
                break;
            case Content.Accessory.Mohawk:
                for (var i = 0; i < 4; i++)
                {
                    var px = x - r * 0.45f + i * r * 0.3f;
                    list.Triangle(px, y - r * 0.9f, px + r * 0.3f, y - r * 0.9f, px + r * 0.15f, y - r * 1.6f, accent);
                }

                break;
            case Content.Accessory.Halo:
                list.Ellipse(new RectF(x - r * 0.75f, y - r * 1.55f, r * 1.5f, r * 0.4f), new Color(1f, 0.92f, 0.45f, 1f));
                list.Ellipse(new RectF(x - r * 0.5f, y - r * 1.47f, r * 1.0f, r * 0.22f), new Color(1f, 0.96f, 0.8f, 0.6f));
                break;
            case Content.Accessory.Beanie:
                list.Ellipse(new RectF(x - r * 1.05f, y - r * 1.25f, r * 2.1f, r * 1.2f), accent);
                list.Rect(new RectF(x - r * 1.05f, y - r * 0.55f, r * 2.1f, r * 0.25f), hair);
                list.Circle(x, y - r * 1.3f, r * 0.2f, hair);
                break;
            case Content.Accessory.Antenna:
                list.Line(x, y - r, x + r * 0.4f, y - r * 1.7f, line, outline);
                list.Circle(x + r * 0.4f, y - r * 1.7f, r * 0.18f, accent);
                break;
            case Content.Accessory.Ponytail:
                list.Ellipse(new RectF(x + r * 0.7f, y - r * 0.6f, r * 0.7f, r * 1.4f), hair);
                list.Circle(x + r * 0.85f, y - r * 0.55f, r * 0.14f, accent);
                break;
        }
    }

    private static Color ToColor(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private readonly record struct Pose(float Lean, float Crouch, float HeadTilt, float RightArm, float LeftArm, float Jump)
    {
        public static Pose Lerp(Pose a, Pose b, float t) => new(
            a.Lean + (b.Lean - a.Lean) * t,
            a.Crouch + (b.Crouch - a.Crouch) * t,
            a.HeadTilt + (b.HeadTilt - a.HeadTilt) * t,
            a.RightArm + (b.RightArm - a.RightArm) * t,
            a.LeftArm + (b.LeftArm - a.LeftArm) * t,
            a.Jump + (b.Jump - a.Jump) * t);

        public static float Distance(Pose a, Pose b) =>
            Math.Abs(a.Lean - b.Lean) + Math.Abs(a.Crouch - b.Crouch) + Math.Abs(a.Jump - b.Jump) + (Math.Abs(a.RightArm - b.RightArm) + Math.Abs(a.LeftArm - b.LeftArm)) / 180f;
    }
}
