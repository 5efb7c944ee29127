/*
 * Turns a character's look and pose into draw commands. Paint solves the joints once into a rig,
 * then hands that rig, the look and a pen to each body part. Later shapes cover earlier ones, so
 * the order of calls is the depth order, and many shapes run under their neighbours to hide the
 * joins. Units are figure units with y growing downwards and the ground near 0, so "above" means a
 * smaller y. Torso shapes are placed through Corner and PointAlong, which measure across and up
 * from the hips so that they follow the body's lean. No state is kept between calls.
 */
using Platform;

namespace Posebox.Figures;

/// <summary>
/// Draws a character in a pose as inked, shaded vector shapes, back to front: its shadow, what
/// hangs behind it (cape, tail, long hair, coat tails), legs and shoes, what it wears on its legs,
/// its body and the cut of its top, neck and head with face, hair and headwear, then its arms,
/// hands and what it carries. Everything is placed from the pose's joints (see
/// <see cref="FigureRig"/>) in figure units and scaled into the draw list by a <see cref="Pen"/>.
/// Allocates nothing.
/// </summary>
public static partial class FigurePainter
{
    /// <summary>Outline thickness in figure units.</summary>
    public const float InkWidth = 1.5f;

    /// <summary>How far the glow of a strike reaches past the outline at its brightest, in figure units.</summary>
    public const float HaloWidth = 2.6f;

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color MouthInside = new(0.36f, 0.06f, 0.12f, 1);
    private static readonly Color Tongue = new(0.93f, 0.42f, 0.5f, 1);
    /// <summary>
    /// Used whatever the palette says: metal shoes, the jacket's zip, studs, bolts, and a casing's
    /// arms, hands and neck all take this colour, so a change here reaches all of them.
    /// </summary>
    private static readonly Color Metal = new(0.72f, 0.75f, 0.82f, 1);
    private static readonly Color Straw = new(0.93f, 0.8f, 0.4f, 1);

    /// <summary>
    /// Paints <paramref name="look"/> in <paramref name="pose"/> with its feet at
    /// (<paramref name="x"/>, <paramref name="y"/>) in canvas units, <paramref name="scale"/>
    /// canvas units to a figure unit.
    /// </summary>
    public static void Paint(DrawList list, CharacterLook look, in FigurePose pose, float x, float y, float scale, in FigureEffects fx)
    {
        var palette = look.Palette;
        var rig = FigureRig.For(look, pose);
        // Reduced to exactly 1 or -1, with 0 counting as right, because Arm compares it with the
        // arm's side for equality to find the hand that holds things.
        var facing = fx.Facing >= 0 ? 1f : -1f;

        // The shadow stays out of Body because Body can run twice; inside it, the shadow would
        // also be painted in the flash colour during a strike.
        Shadow(new Pen(list, x, y, scale, InkWidth, palette.Outline), look, rig);
        if (look.Has(Extras.Aura))
        {
            Aura(new Pen(list, x, y, scale, InkWidth, palette.Outline), look, rig, fx);
        }

        if (fx.Flash > 0)
        {
            // A strike lights the figure from behind: its whole silhouette, a little larger, in
            // the flash colour, so a rim of light stands round the outline and every fill stays.
            var glow = new Pen(list, x, y, scale, InkWidth + HaloWidth * fx.Flash, fx.FlashColor) { Solid = fx.FlashColor };
            // This pass takes the same rig, pose and seconds as the normal pass below, so the two
            // silhouettes line up and only the wider outline shows. At Flash 1 the ink is 1.5 +
            // 2.6 = 4.1 units wide, at 0.5 it is 2.8. FigureFit leaves room for HaloWidth and no
            // more, so Flash has to stay within 0 to 1.
            Body(glow, look, rig, pose, facing, fx.Seconds);
        }

        var pen = new Pen(list, x, y, scale, InkWidth, palette.Outline);
        Body(pen, look, rig, pose, facing, fx.Seconds);
        if (look.Has(Extras.Glitch))
        {
            Glitch(pen, look, rig, fx.Seconds);
        }
    }

    /// <summary>The figure itself, back to front, without its shadow and aura.</summary>
    private static void Body(in Pen pen, CharacterLook look, in FigureRig rig, in FigurePose pose, float facing, float seconds)
    {
        // Lower follows Legs so that the seat or skirt covers the tops of the thighs, and Torso
        // follows Lower to cover the waist edge. Torso also draws the neck, which Head then paints
        // over. Arms come last, so hands and held things pass in front of the body and face.
        Behind(pen, look, rig, pose, facing, seconds);
        Legs(pen, look, rig);
        Lower(pen, look, rig);
        Torso(pen, look, rig);
        Head(pen, look, rig, pose, facing, seconds);
        Arms(pen, look, rig, facing, seconds);
    }

    /// <summary>
    /// The shadow stays at ground height and moves half as far sideways as the hips. It shrinks as
    /// the figure rises: a lift of 10 gives 1 - 10/40 = 0.75 of its size, and from 24 upwards it
    /// stays at 0.4, so it never vanishes. A negative lift counts as 0.
    /// </summary>
    private static void Shadow(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var width = (rig.HipW * 2 + 16) * look.Height;
        var shrink = 1 - Math.Clamp(rig.Lift / 40f, 0, 0.6f);
        pen.Ellipse(rig.HipX * 0.5f, -0.5f, width * 0.5f * shrink, 3.2f * shrink, new Color(0, 0, 0, 0.32f));
    }

    /// <summary>
    /// Paints legs and shoes for the kind of bottom worn; Lower adds the cloth over them
    /// afterwards. A wisp returns before any leg, straw or shoe is drawn.
    /// </summary>
    private static void Legs(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var p = look.Palette;
        switch (look.Bottom)
        {
            case BottomKind.Wisp:
                Wisp(pen, look, rig);
                return;
            case BottomKind.Robe:
                // Under a robe only the feet show.
                Shoe(pen, look, rig.LeftAnkleX, rig.LeftAnkleY, -1);
                Shoe(pen, look, rig.RightAnkleX, rig.RightAnkleY, 1);
                return;
        }

        var baggy = look.Bottom == BottomKind.Baggy ? 1.35f : 1f;
        // Cloth colour reaches as far as the garment does: trousers and baggy cover thigh and
        // shin, shorts the thigh, and under a skirt or long dress both stay skin. Baggy widens the
        // leg's radii by 1.35 without moving the joints.
        var thigh = look.Bottom is BottomKind.Trousers or BottomKind.Baggy or BottomKind.Shorts ? p.Bottom : p.Skin;
        var shin = look.Bottom is BottomKind.Trousers or BottomKind.Baggy ? p.Bottom : p.Skin;
        Leg(pen, rig.LeftHipX, rig.LeftHipY, rig.LeftKneeX, rig.LeftKneeY, rig.LeftAnkleX, rig.LeftAnkleY, rig.LegR0 * baggy, rig.LegR1 * baggy, thigh, shin);
        Leg(pen, rig.RightHipX, rig.RightHipY, rig.RightKneeX, rig.RightKneeY, rig.RightAnkleX, rig.RightAnkleY, rig.LegR0 * baggy, rig.LegR1 * baggy, thigh, shin);
        if (look.Has(Extras.Straw))
        {
            // Straw goes on before the shoes, so the shoes cover its lower ends.
            StrawTuft(pen, rig.LeftAnkleX, rig.LeftAnkleY - 1.5f, 1);
            StrawTuft(pen, rig.RightAnkleX, rig.RightAnkleY - 1.5f, 1);
        }

        Shoe(pen, look, rig.LeftAnkleX, rig.LeftAnkleY, -1);
        Shoe(pen, look, rig.RightAnkleX, rig.RightAnkleY, 1);
    }

    private static void Leg(in Pen pen, float hx, float hy, float kx, float ky, float ax, float ay, float r0, float r1, Color thigh, Color shin)
    {
        // The knee's radius is the mean of the two ends, so the leg tapers evenly: 5 at the hip
        // and 3 at the ankle give 4 at the knee.
        pen.InkedLimb(hx, hy, r0, kx, ky, (r0 + r1) / 2, ax, ay, r1, thigh, shin);
    }

    /// <summary>
    /// Draws one shoe; side is -1 for the left foot and 1 for the right, and pushes the toe
    /// outwards. Heights are measured up from the sole, which lies AnkleHeight below the ankle.
    /// Each shape's centre is raised by about its own half height so that it rests there: the
    /// boot's shaft is centred 5 above the sole and reaches 5 down.
    /// </summary>
    private static void Shoe(in Pen pen, CharacterLook look, float ax, float ay, float side)
    {
        var p = look.Palette;
        var sole = ay + FigureRig.AnkleHeight;
        switch (look.Shoes)
        {
            case ShoeKind.None:
                return;
            case ShoeKind.Heels:
                pen.InkedEllipse(ax + side * 1.5f, sole - 2.4f, 4.2f, 2.4f, p.Shoes);
                pen.Line(ax + side * 3.8f, sole - 1.5f, ax + side * 4.2f, sole + 0.4f, 1.6f, pen.InkColor);
                return;
            case ShoeKind.Boots:
                pen.InkedRoundRect(ax, sole - 5f, 4.6f, 5f, 2f, p.Shoes);
                pen.InkedRoundRect(ax + side * 1.8f, sole - 1.8f, 5.6f, 1.8f, 1.6f, p.Shoes);
                return;
            case ShoeKind.Clown:
                pen.InkedEllipse(ax + side * 4f, sole - 3f, 8.5f, 3.6f, p.Shoes);
                pen.Circle(ax + side * 6f, sole - 4.2f, 1.4f, Pen.Light(p.Shoes, 0.6f));
                return;
            case ShoeKind.Sandals:
                pen.InkedEllipse(ax + side * 1.5f, sole - 1.6f, 5f, 1.8f, p.Skin);
                pen.Line(ax - 2.5f, sole - 2.5f, ax + 3.5f, sole - 2.5f, 1.2f, p.Shoes);
                return;
            case ShoeKind.Metal:
                pen.InkedRoundRect(ax + side * 1.2f, sole - 2.8f, 5.4f, 2.8f, 1f, Metal);
                return;
            default:
                pen.InkedEllipse(ax + side * 2f, sole - 2.8f, 5.8f, 2.9f, p.Shoes);
                pen.Line(ax + side * 2f - 5f, sole - 0.6f, ax + side * 2f + 5f, sole - 0.6f, 1.2f, White);
                return;
        }
    }

    /// <summary>A ghost's trail where its legs would be: wide at the hips, thinning to a curled point.</summary>
    private static void Wisp(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var w = rig.HipW + 2;
        // The tip follows half the mean ankle position, so leg poses still sway the trail, and the
        // constant 7 bends it to the right. With ankles at -6 and 10 the shift is 4 * 0.25 + 7 = 8
        // from the hips.
        var tipX = rig.HipX + (rig.LeftAnkleX + rig.RightAnkleX) * 0.25f + 7;
        var tipY = rig.HipY + rig.LegLength * 0.9f;
        // Six x, y pairs in order round the outline: across the top, down the right side to the
        // tip, then back up the left. The top edge starts 2 above the hips, where the torso
        // painted later overlaps it.
        Span<float> points =
        [
            rig.HipX - w, rig.HipY - 2,
            rig.HipX + w, rig.HipY - 2,
            rig.HipX + w * 0.8f, rig.HipY + rig.LegLength * 0.45f,
            tipX, tipY,
            rig.HipX - w * 0.3f, rig.HipY + rig.LegLength * 0.6f,
            rig.HipX - w * 0.95f, rig.HipY + rig.LegLength * 0.25f,
        ];
        pen.InkedPolygon(points, look.Palette.Bottom, 1.6f);
    }

    /// <summary>What covers the hips and legs above the shins: trunks, a skirt, a dress, a robe.</summary>
    private static void Lower(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var p = look.Palette;
        // Room for six corners, though both shapes below use five. They pass the slice [..10],
        // since otherwise the unused last pair would become a stray corner. A wisp matches no case
        // and draws nothing here.
        Span<float> points = stackalloc float[12];
        var t = rig.TorsoLength;
        switch (look.Bottom)
        {
            case BottomKind.Trousers:
            case BottomKind.Baggy:
            case BottomKind.Shorts:
            {
                // The seat of the trousers, joining the two legs at the top.
                var w = rig.HipW + (look.Bottom == BottomKind.Baggy ? 1.5f : 0.4f);
                Corner(rig, -w, 2, points, 0);
                Corner(rig, w, 2, points, 1);
                // The outer corner lies a quarter of the way down the thigh, moved out by 0.9 of
                // the leg's radius, so the seat follows a raised or spread leg. With the hip at 4,
                // the knee at 8 and a radius of 5 it is at 4 + 1 + 4.5 = 9.5.
                points[4] = rig.RightHipX + (rig.RightKneeX - rig.RightHipX) * 0.25f + rig.LegR0 * 0.9f;
                points[5] = rig.RightHipY + (rig.RightKneeY - rig.RightHipY) * 0.25f;
                points[6] = (rig.LeftHipX + rig.RightHipX) / 2;
                points[7] = rig.HipY + rig.LegR0 * 0.6f;
                points[8] = rig.LeftHipX + (rig.LeftKneeX - rig.LeftHipX) * 0.25f - rig.LegR0 * 0.9f;
                points[9] = rig.LeftHipY + (rig.LeftKneeY - rig.LeftHipY) * 0.25f;
                pen.InkedPolygon(points[..10], p.Bottom, 1.2f);
                break;
            }

            case BottomKind.Skirt:
            case BottomKind.LongDress:
            case BottomKind.Robe:
            {
                var down = look.Bottom switch
                {
                    BottomKind.Skirt => 0.5f,
                    BottomKind.LongDress => 0.78f,
                    _ => 1f,
                };
                // The hem hangs from the lower knee, or for a robe just below the lower ankle. A
                // skirt goes 0.95 of the way from hips to knee and a long dress 0.78 / 0.5 * 0.95
                // = 1.48 of it: with hips at -40 and knee at -20 the hems are at -21 and about
                // -10.4.
                var kneesY = look.Bottom == BottomKind.Robe ? MathF.Max(rig.LeftAnkleY, rig.RightAnkleY) + 1.5f
                    : rig.HipY + (Math.Max(rig.LeftKneeY, rig.RightKneeY) - rig.HipY) * (down / 0.5f) * 0.95f;
                // The wider of the ankle and knee gaps, scaled by 0.45 for a skirt, 0.59 for a
                // long dress and 0.5 for a robe. Crossed legs give negative gaps, and the minimum
                // width on the next line then decides.
                var spread = MathF.Max(rig.RightAnkleX - rig.LeftAnkleX, rig.RightKneeX - rig.LeftKneeX) * (look.Bottom == BottomKind.Robe ? 0.5f : 0.5f * down + 0.2f);
                // The hem is never narrower than 1.5 hip widths for a skirt, and opens further for
                // a wide stance. With HipW 8 the least half width is 12; ankles 30 apart need 30 *
                // 0.45 + 3 = 16.5, so that wins.
                var half = MathF.Max(rig.HipW * (1.25f + 0.5f * down), spread + 3);
                var swing = (rig.LeftKneeX + rig.RightKneeX) * 0.08f;
                Corner(rig, -rig.WaistW - 0.5f, t * 0.32f, points, 0);
                Corner(rig, rig.WaistW + 0.5f, t * 0.32f, points, 1);
                points[4] = rig.HipX + half + swing;
                points[5] = kneesY;
                points[6] = rig.HipX + swing;
                points[7] = kneesY + 1.5f;
                points[8] = rig.HipX - half + swing;
                points[9] = kneesY;
                pen.InkedPolygon(points[..10], p.Bottom, 2f);
                // Reuses the hem corners just written at 8 and 4, drawn in by 2 at each end so
                // that the trim stays inside the outline.
                pen.Line(points[8] + 2, kneesY - 1.5f, points[4] - 2, kneesY - 1.5f, 1.4f, Pen.Light(p.Bottom, 0.3f));
                break;
            }
        }
    }

    /// <summary>Writes the point <paramref name="across"/> right of and <paramref name="up"/> above the hips, along the body, as corner <paramref name="index"/>.</summary>
    private static void Corner(in FigureRig rig, float across, float up, Span<float> into, int index)
    {
        // The same mapping as PointAlong, which must change with it. Each corner takes two floats,
        // so the span needs at least 2 * index + 2 of them or the write throws.
        into[2 * index] = rig.HipX + rig.RightX * across + rig.UpX * up;
        into[2 * index + 1] = rig.HipY + rig.RightY * across + rig.UpY * up;
    }

    /// <summary>
    /// Builds the torso outline, lays the garment's cut over it, then the extras, the neck and a
    /// scarf. Each layer covers the one before, so moving a block changes what hides what.
    /// </summary>
    private static void Torso(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var p = look.Palette;
        var t = rig.TorsoLength;
        var sw = rig.ShoulderW;
        var ww = rig.WaistW;
        var hw = rig.HipW;
        Span<float> body = stackalloc float[16];
        // Eight corners from the lower left round to the left waist, in mirrored pairs: hips,
        // waist at 0.45 of the torso, shoulders at 0.84, and the base of the neck just past its
        // top. The hips start 1.5 low to overlap what Lower painted.
        Corner(rig, -hw, -1.5f, body, 0);
        Corner(rig, hw, -1.5f, body, 1);
        Corner(rig, ww, t * 0.45f, body, 2);
        Corner(rig, sw, t * 0.84f, body, 3);
        Corner(rig, sw * 0.72f, t + 1.2f, body, 4);
        Corner(rig, -sw * 0.72f, t + 1.2f, body, 5);
        Corner(rig, -sw, t * 0.84f, body, 6);
        Corner(rig, -ww, t * 0.45f, body, 7);

        // A casing draws its own box, bolts and neck, and returning here skips all that follows:
        // the extras in this method, the skin-coloured neck and the scarf.
        if (look.Top == TopKind.Casing)
        {
            Casing(pen, look, rig);
            return;
        }

        // For a vest or overalls the torso is first filled as the shirt beneath, in the trim
        // colour, and the garment goes over it in the switch. The belly patch further down is a
        // lighter tint of this same colour.
        var top = look.Top is TopKind.Vest or TopKind.Overalls ? p.Trim : p.Top;
        pen.InkedPolygon(body, top, 2.2f);
        // One buffer shared by every garment piece, each overwriting the last. A piece must pass
        // only the corners it wrote, such as [..6] for a triangle, or old corners would join its
        // shape.
        Span<float> part = stackalloc float[10];
        switch (look.Top)
        {
            case TopKind.Tee:
            case TopKind.Sweater:
            case TopKind.Dress:
                Neckline(pen, rig, p.Skin, 0.32f);
                break;
            case TopKind.Tank:
                Neckline(pen, rig, p.Skin, 0.48f);
                break;
            case TopKind.Suit:
            case TopKind.Uniform:
            case TopKind.Tailcoat:
                // A shirt showing in a V, with lapels either side.
                Corner(rig, -sw * 0.42f, t + 0.8f, part, 0);
                Corner(rig, sw * 0.42f, t + 0.8f, part, 1);
                Corner(rig, 0, t * 0.45f, part, 2);
                pen.Polygon(part[..6], look.Top == TopKind.Tailcoat ? p.Trim : White);
                // The lapels go over the shirt's slanted edges and meet at 0.42 of the torso, a
                // little below the shirt's point at 0.45, so they cover that point.
                Corner(rig, -sw * 0.42f, t + 0.8f, part, 0);
                Corner(rig, -sw * 0.62f, t * 0.7f, part, 1);
                Corner(rig, 0, t * 0.42f, part, 2);
                pen.Polygon(part[..6], Pen.Shade(p.Top));
                Corner(rig, sw * 0.42f, t + 0.8f, part, 0);
                Corner(rig, sw * 0.62f, t * 0.7f, part, 1);
                Corner(rig, 0, t * 0.42f, part, 2);
                pen.Polygon(part[..6], Pen.Shade(p.Top));
                Buttons(pen, rig, t * 0.32f, t * 0.12f, 2, look.Top == TopKind.Uniform ? p.Accent : Pen.Shade(Pen.Shade(p.Top)));
                break;
            case TopKind.Hoodie:
                Neckline(pen, rig, p.Skin, 0.3f);
                PointAlong(rig, 0, t * 0.2f, out var px, out var py);
                pen.RoundRect(px, py, ww * 0.85f, t * 0.13f, 2.5f, Pen.Shade(p.Top));
                PointAlong(rig, -2.5f, t * 0.95f, out var ax, out var ay);
                PointAlong(rig, 2.5f, t * 0.95f, out var bx, out var by);
                // The cords start at points that lean with the body but run straight down the
                // canvas, so they hang plumb when the figure tilts.
                pen.Stroke(ax, ay, ax, ay + t * 0.3f, 0.9f, p.Trim);
                pen.Stroke(bx, by, bx, by + t * 0.3f, 0.9f, p.Trim);
                break;
            case TopKind.Coat:
            case TopKind.Jacket:
            case TopKind.Cloak:
            {
                // Open down the front: the shirt beneath in a strip, a collar at the neck.
                var open = look.Top == TopKind.Cloak ? 0.22f : 0.3f;
                Corner(rig, -sw * open, t + 1, part, 0);
                Corner(rig, sw * open, t + 1, part, 1);
                Corner(rig, ww * open, -1, part, 2);
                Corner(rig, -ww * open, -1, part, 3);
                pen.Polygon(part[..8], p.Trim);
                PointAlong(rig, 0, t + 1, out var cx, out var cy);
                pen.Triangle(cx - sw * 0.55f, cy - 0.5f, cx - sw * 0.1f, cy + t * 0.28f, cx - sw * 0.05f, cy, Pen.Light(p.Top, 0.2f));
                pen.Triangle(cx + sw * 0.55f, cy - 0.5f, cx + sw * 0.1f, cy + t * 0.28f, cx + sw * 0.05f, cy, Pen.Light(p.Top, 0.2f));
                if (look.Top == TopKind.Jacket)
                {
                    PointAlong(rig, ww * open + 0.6f, t * 0.1f, out var zx, out var zy);
                    // Runs along the body's up direction from 0.1 to 0.8 of the torso, just
                    // outside the strip's right edge, so it leans with the jacket.
                    pen.Line(zx, zy, zx + rig.UpX * t * 0.7f, zy + rig.UpY * t * 0.7f, 0.8f, Metal);
                }

                break;
            }

            case TopKind.Vest:
                // Two mirrored panels whose inner edges stop short of the middle, leaving the
                // shirt filled in above to show between them.
                Corner(rig, -sw * 0.95f, t * 0.84f, part, 0);
                Corner(rig, -sw * 0.2f, t + 0.5f, part, 1);
                Corner(rig, -ww * 0.15f, -1, part, 2);
                Corner(rig, -hw, -1.5f, part, 3);
                pen.InkedPolygon(part[..8], p.Top, 1.2f);
                Corner(rig, sw * 0.95f, t * 0.84f, part, 0);
                Corner(rig, sw * 0.2f, t + 0.5f, part, 1);
                Corner(rig, ww * 0.15f, -1, part, 2);
                Corner(rig, hw, -1.5f, part, 3);
                pen.InkedPolygon(part[..8], p.Top, 1.2f);
                break;
            case TopKind.Overalls:
            {
                Corner(rig, -ww * 0.75f, t * 0.62f, part, 0);
                Corner(rig, ww * 0.75f, t * 0.62f, part, 1);
                Corner(rig, hw, -1.5f, part, 2);
                Corner(rig, -hw, -1.5f, part, 3);
                pen.InkedPolygon(part[..8], p.Bottom, 1.2f);
                PointAlong(rig, -ww * 0.6f, t * 0.62f, out var lx, out var ly);
                PointAlong(rig, -sw * 0.6f, t + 0.5f, out var ux, out var uy);
                pen.Line(lx, ly, ux, uy, 2f, p.Bottom);
                PointAlong(rig, ww * 0.6f, t * 0.62f, out lx, out ly);
                PointAlong(rig, sw * 0.6f, t + 0.5f, out ux, out uy);
                pen.Line(lx, ly, ux, uy, 2f, p.Bottom);
                PointAlong(rig, -ww * 0.55f, t * 0.58f, out lx, out ly);
                pen.Circle(lx, ly, 1.1f, p.Accent);
                // The second button is the first moved 1.1 waist widths along the body's right,
                // from -0.55 to 0.55, so the pair stays level with the bib when the body leans.
                pen.Circle(lx + ww * 1.1f * rig.RightX, ly + ww * 1.1f * rig.RightY, 1.1f, p.Accent);
                break;
            }

            case TopKind.Robe:
                Neckline(pen, rig, p.Skin, 0.26f);
                break;
        }

        if (look.Has(Extras.Stripes))
        {
            for (var i = 0; i < 2; i++)
            {
                // The stripes sit at 0.28 and 0.58 of the torso. The belly is painted after them
                // and covers their middle.
                PointAlong(rig, 0, t * (0.28f + 0.3f * i), out var sx, out var sy);
                pen.Line(sx - (ww + 1) * rig.RightX, sy - (ww + 1) * rig.RightY, sx + (ww + 1) * rig.RightX, sy + (ww + 1) * rig.RightY, 2.4f, p.Trim);
            }
        }

        if (look.Has(Extras.Belly))
        {
            PointAlong(rig, 0, t * 0.3f, out var bx, out var by);
            pen.Ellipse(bx, by, ww * 0.95f, t * 0.28f, Pen.Light(top, 0.25f));
        }

        if (look.Has(Extras.Sash))
        {
            PointAlong(rig, -sw * 0.7f, t * 0.85f, out var sx, out var sy);
            PointAlong(rig, ww * 0.9f, t * 0.1f, out var ex, out var ey);
            pen.Line(sx, sy, ex, ey, 3f, p.Accent);
        }

        if (look.Has(Extras.Studs))
        {
            for (var i = 0; i < 3; i++)
            {
                PointAlong(rig, -sw * 0.8f + i * 1.8f, t * 0.8f - i * 0.8f, out var sx, out var sy);
                pen.Circle(sx, sy, 0.8f, Metal);
                PointAlong(rig, sw * 0.8f - i * 1.8f, t * 0.8f - i * 0.8f, out sx, out sy);
                pen.Circle(sx, sy, 0.8f, Metal);
            }
        }

        if (look.Has(Extras.Patches))
        {
            PointAlong(rig, ww * 0.35f, t * 0.25f, out var sx, out var sy);
            pen.Rect(sx - 2, sy - 2, 4, 4, p.Accent);
            pen.Line(sx - 2, sy - 2, sx + 2, sy + 2, 0.6f, pen.InkColor);
        }

        if (look.Has(Extras.Tie))
        {
            PointAlong(rig, 0, t + 0.5f, out var nx, out var ny);
            PointAlong(rig, 0, t * 0.35f, out var tx, out var ty);
            pen.Triangle(nx - 1.3f, ny, nx + 1.3f, ny, nx, ny + 2, p.Accent);
            pen.Triangle(nx - 0.9f, ny + 1.5f, nx + 0.9f, ny + 1.5f, tx, ty, p.Accent);
            pen.Triangle(tx - 1.6f, ty - 2.5f, tx + 1.6f, ty - 2.5f, tx, ty + 0.8f, p.Accent);
        }

        if (look.Has(Extras.BowTie))
        {
            PointAlong(rig, 0, t + 0.2f, out var bx, out var by);
            pen.Triangle(bx, by, bx - 3.4f, by - 1.8f, bx - 3.4f, by + 1.8f, p.Accent);
            pen.Triangle(bx, by, bx + 3.4f, by - 1.8f, bx + 3.4f, by + 1.8f, p.Accent);
            pen.Circle(bx, by, 0.9f, Pen.Shade(p.Accent));
        }

        if (look.Has(Extras.Chain))
        {
            PointAlong(rig, 0, t + 1, out var cx, out var cy);
            for (var i = 0; i < 7; i++)
            {
                // Seven beads from 0.15 to 0.85 of a half turn. Sine is positive throughout and y
                // grows downwards, so the arc hangs below the neck; bead 3, at a quarter turn, is
                // the lowest at 0.3 of the torso, with the pendant just under it.
                var a = MathF.PI * (0.15f + 0.7f * i / 6f);
                pen.Circle(cx + MathF.Cos(a) * sw * 0.5f, cy + MathF.Sin(a) * t * 0.3f, 0.75f, new Color(1f, 0.84f, 0.3f, 1));
            }

            pen.Circle(cx, cy + t * 0.32f, 1.6f, new Color(1f, 0.84f, 0.3f, 1));
        }

        // The neck, and a scarf over it.
        var neckR = MathF.Max(2.4f, rig.HeadR * 0.26f);
        // The neck runs up to a point below the head's centre, where the head is later painted
        // over its end. It is skin unless a robe is worn with a hood, when it takes the robe's
        // colour. The radius is at least 2.4, which counts for head radii under about 9.2.
        pen.Capsule(rig.NeckX, rig.NeckY + 1.2f, neckR, rig.NeckX * 0.5f + rig.HeadX * 0.5f, (rig.NeckY + rig.HeadY) / 2 + rig.HeadR * 0.3f, neckR, look.Top == TopKind.Robe && look.Headwear == Headwear.Hood ? p.Top : p.Skin);
        if (look.Has(Extras.Scarf))
        {
            pen.InkedRoundRect(rig.NeckX, rig.NeckY + 0.5f, sw * 0.62f, 2.8f, 2.6f, p.Accent);
            pen.InkedRoundRect(rig.NeckX + sw * 0.35f, rig.NeckY + 5.5f, 2.2f, 5f, 1.8f, p.Accent);
        }
    }

    /// <summary>A robot's box of a body with a panel of lights.</summary>
    private static void Casing(in Pen pen, CharacterLook look, in FigureRig rig)
    {
        var p = look.Palette;
        PointAlong(rig, 0, rig.TorsoLength * 0.52f, out var cx, out var cy);
        // The box is centred at 0.52 of the torso and reaches 0.55 either way, so it slightly
        // overlaps both hips and neck. Its centre follows the body's lean, but the box itself
        // stays upright.
        pen.InkedRoundRect(cx, cy, rig.ShoulderW, rig.TorsoLength * 0.55f, 3f, p.Top);
        pen.RoundRect(cx, cy + 1, rig.ShoulderW * 0.55f, rig.TorsoLength * 0.22f, 1.5f, Pen.Shade(Pen.Shade(p.Top)));
        for (var i = 0; i < 3; i++)
        {
            pen.Circle(cx - rig.ShoulderW * 0.3f + i * rig.ShoulderW * 0.3f, cy + 1, 1.1f, i == 1 ? p.Accent : p.Iris);
        }

        if (look.Has(Extras.Bolts))
        {
            pen.Circle(cx - rig.ShoulderW * 0.8f, cy - rig.TorsoLength * 0.42f, 0.9f, Metal);
            pen.Circle(cx + rig.ShoulderW * 0.8f, cy - rig.TorsoLength * 0.42f, 0.9f, Metal);
        }

        pen.Capsule(rig.NeckX, rig.NeckY, 1.8f, rig.HeadX, rig.HeadY + rig.HeadR * 0.6f, 1.8f, Metal);
    }

    /// <summary>
    /// Shows skin as an ellipse centred on the torso's top edge, so its lower half forms the
    /// neckline. It reaches down by half of depth: 0.32 cuts 0.16 of the torso deep, a tank top's
    /// 0.48 cuts 0.24.
    /// </summary>
    private static void Neckline(in Pen pen, in FigureRig rig, Color skin, float depth)
    {
        PointAlong(rig, 0, rig.TorsoLength + 1.2f, out var x, out var y);
        pen.Ellipse(x, y, rig.ShoulderW * 0.38f, rig.TorsoLength * depth * 0.5f, skin);
    }

    private static void Buttons(in Pen pen, in FigureRig rig, float from, float step, int count, Color color)
    {
        for (var i = 0; i < count; i++)
        {
            PointAlong(rig, 0, from - i * step, out var bx, out var by);
            pen.Circle(bx, by, 0.8f, color);
        }
    }

    /// <summary>The point <paramref name="across"/> right of and <paramref name="up"/> above the hips, along the body.</summary>
    private static void PointAlong(in FigureRig rig, float across, float up, out float x, out float y)
    {
        // With hips at (0, -40), right (1, 0) and up (0, -1), 3 across and 10 up gives (3, -50). A
        // leaning body turns both directions, and whatever is placed this way turns with it.
        x = rig.HipX + rig.RightX * across + rig.UpX * up;
        y = rig.HipY + rig.RightY * across + rig.UpY * up;
    }

    private static void Arms(in Pen pen, CharacterLook look, in FigureRig rig, float facing, float seconds)
    {
        // The arm on the far side from the way the figure faces goes first, the other over it.
        if (facing > 0)
        {
            Arm(pen, look, rig, -1, facing, seconds);
            Arm(pen, look, rig, 1, facing, seconds);
        }
        else
        {
            Arm(pen, look, rig, 1, facing, seconds);
            Arm(pen, look, rig, -1, facing, seconds);
        }
    }

    /// <summary>
    /// Draws one arm from shoulder to hand; side is -1 for the left and 1 for the right, matching
    /// the values of facing.
    /// </summary>
    private static void Arm(in Pen pen, CharacterLook look, in FigureRig rig, float side, float facing, float seconds)
    {
        var p = look.Palette;
        var sx = side < 0 ? rig.LeftShoulderX : rig.RightShoulderX;
        var sy = side < 0 ? rig.LeftShoulderY : rig.RightShoulderY;
        var ex = side < 0 ? rig.LeftElbowX : rig.RightElbowX;
        var ey = side < 0 ? rig.LeftElbowY : rig.RightElbowY;
        var wx = side < 0 ? rig.LeftWristX : rig.RightWristX;
        var wy = side < 0 ? rig.LeftWristY : rig.RightWristY;
        var sleeve = look.Top switch
        {
            TopKind.Vest => p.Trim,
            TopKind.Overalls => p.Top,
            TopKind.Casing => Metal,
            _ => p.Top,
        };
        // Sleeves.None leaves both halves skin, Long covers both, and other lengths cover the
        // upper arm alone.
        var upper = look.Sleeves == Sleeves.None ? p.Skin : sleeve;
        var lower = look.Sleeves == Sleeves.Long ? sleeve : p.Skin;
        var elbowR = (rig.ArmR0 + rig.ArmR1) / 2;

        // Hands in pockets: the forearm goes into the trousers and no hand shows.
        var pocketed = look.Stance == Stance.Pockets && wy > rig.HipY - 5 && MathF.Abs(wx - rig.HipX) < rig.HipW + 5;
        // The stance alone does not hide the hand: the wrist must also be lower than 5 above the
        // hips and within HipW + 5 of them sideways. With hips at (0, -40) and HipW 8, a wrist at
        // (10, -42) is pocketed, while one at (10, -60) in a raised pose keeps its hand. The
        // forearm is then cut to three quarters.
        if (pocketed)
        {
            wx = ex + (wx - ex) * 0.75f;
            wy = ey + (wy - ey) * 0.75f;
        }

        pen.InkedLimb(sx, sy, rig.ArmR0, ex, ey, elbowR, wx, wy, rig.ArmR1, upper, lower);

        if (look.Sleeves == Sleeves.Short)
        {
            // The sleeve's hem, part way down the upper arm.
            var hx = sx + (ex - sx) * 0.7f;
            var hy = sy + (ey - sy) * 0.7f;
            // A shaded disc at 0.7 of the upper arm, then the sleeve over it ending at 0.65 with
            // the same radius, leaves a thin dark crescent as the hem. Swapped, the disc would
            // cover the sleeve's end.
            pen.Circle(hx, hy, rig.ArmR0 * 1.05f, Pen.Shade(sleeve));
            pen.Capsule(sx, sy, rig.ArmR0 * 1.05f, hx - (ex - sx) * 0.05f, hy - (ey - sy) * 0.05f, rig.ArmR0 * 1.05f, sleeve);
        }

        if (pocketed)
        {
            return;
        }

        // The hand a little beyond the wrist.
        var dx = wx - ex;
        var dy = wy - ey;
        // The floor avoids dividing by zero when wrist and elbow meet; the direction is then zero
        // and the hand sits on the wrist.
        var length = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        var hxp = wx + dx / length * rig.HandR * 0.5f;
        var hyp = wy + dy / length * rig.HandR * 0.5f;
        // An exact comparison works because both values are only ever 1 or -1. Turning the figure
        // round therefore moves the held item to its other hand.
        var front = side == facing;
        if (look.Has(Extras.Gloves))
        {
            // A glove replaces the hand at 1.6 times its radius, and claws are skipped because
            // they belong to the bare hand.
            pen.InkedCircle(hxp, hyp, rig.HandR * 1.6f, p.Accent);
            pen.Circle(hxp - rig.HandR * 0.5f, hyp - rig.HandR * 0.5f, rig.HandR * 0.4f, Pen.Light(p.Accent, 0.5f));
        }
        else
        {
            var glove = look.Top == TopKind.Casing ? Metal : p.Skin;
            pen.InkedCircle(hxp, hyp, rig.HandR, glove);
            if (look.Has(Extras.Claws))
            {
                for (var i = -1; i <= 1; i++)
                {
                    // Three claws side by side, 0.55 of the hand's radius apart, starting near its
                    // edge and pointing 3 units along the forearm. For a radius of 4 they stand at
                    // -2.2, 0 and 2.2 across.
                    var ax = hxp + dx / length * rig.HandR * 0.8f + i * rig.HandR * 0.55f;
                    var ay = hyp + dy / length * rig.HandR * 0.8f;
                    pen.Triangle(ax - 0.8f, ay, ax + 0.8f, ay, ax + dx / length * 3f, ay + dy / length * 3f, White);
                }
            }
        }

        if (front && look.Held != HeldItem.None)
        {
            // Painted after the hand, so the item lies over it; it gets the hand's centre and the
            // forearm's direction to line up with. A pocketed arm has already returned, so it
            // holds nothing.
            Held(pen, look, hxp, hyp, rig.HandR, dx / length, dy / length, seconds);
        }
    }
}
