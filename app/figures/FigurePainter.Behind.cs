/*
 * Paints the parts of a figure that lie around the head and body: what hangs at its back, its
 * glow, the item in its hand, straw tufts and signal bands. The methods keep no state; place comes
 * from the rig, and movement from the running time and the pose, so the same inputs paint the same
 * frame. Heights grow downward and the floor is at 0, so anything above ground has a negative y.
 * Later shapes cover earlier ones, which makes the order of the pen calls part of the picture.
 * Behind's shapes are meant to be overlapped by the body and by the front hair and hat that Head
 * paints.
 */
using Platform;

namespace Posebox.Figures;

public static partial class FigurePainter
{
    /// <summary>What hangs behind the body: a cape or cloak, a tail, coat tails, the back of the hair or hood.</summary>
    private static void Behind(in Pen pen, CharacterLook look, in FigureRig rig, in FigurePose pose, float facing, float seconds)
    {
        var p = look.Palette;
        var r = rig.HeadR;
        var hx = rig.HeadX;
        var hy = rig.HeadY;
        var t = rig.TorsoLength;

        if (look.Has(Extras.Cape) || look.Top == TopKind.Cloak)
        {
            // Blown out to the side the body leans away from, and wider as the figure moves.
            var flutter = MathF.Sin(seconds * 2.6f) * 1.5f - pose.Lean * 0.35f;
            // A cloak wins over a cape when a look has both, and hangs lower. Floor flattens the
            // hem in a crouch: with the hip at -20 and a length of 21 the hem would fall at 1, and
            // is held at -1.
            var length = look.Top == TopKind.Cloak ? rig.LegLength * 0.85f : rig.LegLength * 0.7f;
            Span<float> cape =
            [
                rig.LeftShoulderX, rig.LeftShoulderY - 1,
                rig.RightShoulderX, rig.RightShoulderY - 1,
                rig.HipX + rig.ShoulderW * 1.35f + flutter, Floor(rig.HipY + length),
                rig.HipX + flutter * 0.5f, Floor(rig.HipY + length + 2),
                rig.HipX - rig.ShoulderW * 1.35f + flutter, Floor(rig.HipY + length),
            ];
            pen.InkedPolygon(cape, look.Top == TopKind.Cloak ? Pen.Shade(p.Top) : p.Trim, 2f);
        }

        if (look.Top is TopKind.Tailcoat or TopKind.Coat)
        {
            var length = look.Top == TopKind.Coat ? rig.LegLength * 0.72f : rig.LegLength * 0.55f;
            // The coat swings against the lean and follows the legs: the knee positions cancel out
            // when they stand evenly either side of 0, and pull the tails along when both go one
            // way.
            var swing = -pose.Lean * 0.3f + (rig.LeftKneeX + rig.RightKneeX) * 0.1f;
            for (var side = -1; side <= 1; side += 2)
            {
                // Multiplying by side mirrors one outline into two tails. A tailcoat's inner
                // corner is cut 5 units higher than its outer one, while a coat's hem is level;
                // the cut is taken before Floor, so a deep crouch flattens it too.
                Span<float> tail =
                [
                    rig.HipX + side * 1f, rig.HipY - 2,
                    rig.HipX + side * (rig.HipW + 2), rig.HipY - 2,
                    rig.HipX + side * (rig.HipW + 3) + swing, Floor(rig.HipY + length),
                    rig.HipX + side * 3 + swing, Floor(rig.HipY + length - (look.Top == TopKind.Tailcoat ? 5 : 0)),
                ];
                pen.InkedPolygon(tail, p.Top, 1.4f);
            }
        }

        if (look.Has(Extras.Tail))
        {
            // A tail curling out behind, swishing.
            var swish = MathF.Sin(seconds * 3.1f) * 0.35f;
            var side = -facing;
            var x0 = rig.HipX + side * 2;
            var y0 = rig.HipY + 1;
            var x1 = x0 + side * 10;
            // The swish of at most 0.35 moves this joint by 1.4 units one way and the tip, which
            // is reckoned from the joint, by 0.7 the other way, so the tail bends instead of
            // swinging stiffly. When Floor holds the joint up, the tip stays above it.
            var y1 = Floor(y0 + 6 - swish * 4);
            var x2 = x1 + side * 8;
            var y2 = y1 - 9 + swish * 6;
            pen.InkedCapsule(x0, y0, 2.2f, x1, y1, 1.8f, p.Skin);
            pen.InkedCapsule(x1, y1, 1.8f, x2, y2, 1.3f, p.Skin);
            pen.Triangle(x2 - 2.5f, y2 + 1, x2 + 2.5f, y2 + 1, x2 + side * 1.5f, y2 - 4.5f, p.Accent);
        }

        if (look.Headwear == Headwear.Hood)
        {
            // Wider than the widest head shape (1.12 r), so a rim of hood shows all round the face
            // once the head is painted over it.
            pen.InkedEllipse(hx, hy - r * 0.05f, r * 1.32f, r * 1.28f, p.Top);
        }

        if (look.Headwear == Headwear.Veil)
        {
            // The round rectangle takes a centre and half sizes, so the veil reaches from r above
            // the middle of the head to 2.5 r below it. The smaller trim-coloured shape on top of
            // it forms the lining.
            pen.InkedRoundRect(hx, hy + r * 0.75f, r * 1.3f, r * 1.75f, r * 0.9f, p.Top);
            pen.RoundRect(hx, hy + r * 0.1f, r * 1.1f, r * 1.05f, r * 0.8f, p.Trim);
        }

        // A hoodie with its hood down shows as a flat roll at the neck; with the hood up, the
        // ellipse above has already drawn it.
        if (look.Top == TopKind.Hoodie && look.Headwear != Headwear.Hood)
        {
            pen.InkedEllipse(rig.NeckX, rig.NeckY + 0.5f, rig.ShoulderW * 0.75f, 4f, Pen.Shade(p.Top));
        }

        var hair = p.Hair;
        // Only a hood or veil hides the back hair. FrontHair has a longer list with the beanie and
        // top hat, since those cover the crown but leave hair showing below.
        var hidden = look.Headwear is Headwear.Hood or Headwear.Veil;
        if (hidden)
        {
            return;
        }

        // Styles without a case here, such as Short, Bun and Mohawk, have no back part and are
        // painted by FrontHair alone.
        switch (look.Hair)
        {
            case HairStyle.Long:
                pen.InkedRoundRect(hx, hy + r * 0.75f, r * 1.15f, r * 1.55f, r * 0.95f, hair);
                break;
            case HairStyle.Messy:
            {
                Span<float> back =
                [
                    hx - r * 1.12f, hy - r * 0.6f,
                    hx, hy - r * 1.12f,
                    hx + r * 1.12f, hy - r * 0.6f,
                    hx + r * 1.3f, hy + r * 1.9f,
                    hx + r * 0.6f, hy + r * 1.5f,
                    hx, hy + r * 2.1f,
                    hx - r * 0.6f, hy + r * 1.5f,
                    hx - r * 1.3f, hy + r * 1.9f,
                ];
                pen.InkedPolygon(back, hair, 2f);
                break;
            }

            case HairStyle.Bob:
                pen.InkedRoundRect(hx, hy + r * 0.05f, r * 1.15f, r * 1.02f, r * 0.6f, hair);
                break;
            case HairStyle.Cloud:
                for (var i = 0; i < 8; i++)
                {
                    // The angle runs from 0.85 to 2.15 pi, and as y grows downward that is an arc
                    // from just below the left side, over the top, to just below the right. Adding
                    // i to the sine's phase keeps neighbouring puffs from swelling together.
                    var a = MathF.PI * (0.85f + 1.3f * i / 7f);
                    var puff = r * (0.5f + 0.08f * MathF.Sin(seconds * 2f + i));
                    pen.InkedCircle(hx + MathF.Cos(a) * r * 1.05f, hy - r * 0.1f + MathF.Sin(a) * r * 1.0f, puff, hair);
                }

                break;
            case HairStyle.Flame:
                for (var i = 0; i < 4; i++)
                {
                    // One flicker serves both triangles of a tongue, so the ink and the smaller
                    // hair shape inside it move as one and the outline keeps its width. The factor
                    // i - 1.5 spreads four tongues evenly about the middle and leans the outer
                    // tips outward.
                    var flicker = 0.2f * MathF.Sin(seconds * 9f + i * 2.1f);
                    var px = hx + (i - 1.5f) * r * 0.6f;
                    pen.Triangle(px - r * 0.45f, hy - r * 0.2f, px + r * 0.45f, hy - r * 0.2f, px + (i - 1.5f) * r * 0.35f, hy - r * (1.9f + flicker), pen.InkColor);
                    pen.Triangle(px - r * 0.38f, hy - r * 0.25f, px + r * 0.38f, hy - r * 0.25f, px + (i - 1.5f) * r * 0.33f, hy - r * (1.75f + flicker), hair);
                }

                break;
            case HairStyle.Spiky:
                pen.InkedCircle(hx, hy - r * 0.15f, r * 1.05f, hair);
                break;
            case HairStyle.Curly:
                pen.InkedEllipse(hx, hy - r * 0.1f, r * 1.2f, r * 1.1f, hair);
                break;
        }
    }

    /// <summary>A soft glow around a figure that shines.</summary>
    private static void Aura(in Pen pen, CharacterLook look, in FigureRig rig, in FigureEffects fx)
    {
        // At no glow the aura still has an opacity of 0.16 and its plain size; at 1 it reaches
        // 0.46 and grows by 0.3. The wide ellipse gets half that opacity, which softens the edge.
        var glow = 0.16f + 0.3f * fx.Glow;
        var cx = rig.NeckX;
        var cy = rig.NeckY + rig.TorsoLength * 0.15f;
        var size = 1 + 0.3f * fx.Glow;

        // Never down into the floor: a crouch squeezes the glow.
        var tall = Math.Min(rig.TorsoLength * 1.35f * size, -1 - cy);
        pen.Ellipse(cx, cy, rig.ShoulderW * 2.3f * size, tall, look.Palette.Accent.WithAlpha(glow * 0.5f));
        pen.Ellipse(cx, cy, rig.ShoulderW * 1.7f * size, tall * 0.78f, look.Palette.Accent.WithAlpha(glow));
    }

    /// <summary>What the front hand carries, held along the forearm's direction (dx, dy).</summary>
    private static void Held(in Pen pen, CharacterLook look, float x, float y, float handR, float dx, float dy, float seconds)
    {
        var p = look.Palette;
        switch (look.Held)
        {
            case HeldItem.Microphone:
                pen.Stroke(x, y, x - dy * 0 + dx * 2, y - 9, 1.6f, pen.InkColor);
                pen.InkedCircle(x + dx * 2, y - 10, 2.6f, Metal);
                break;
            case HeldItem.Lantern:
            {
                // On a cord that shortens as the hand comes down, so the lantern never sinks into the floor.
                var swing = MathF.Sin(seconds * 2.4f) * 1.5f;
                var lx = x + swing;
                // A hand at -30 puts the lantern at -19 on a cord of 6.6 units; a hand at -12
                // gives -7 and a cord of only 0.6. At -7 the halo of radius 6.5 still ends just
                // above the floor.
                var ly = Math.Min(y + 11, -7);
                pen.Line(x, y, lx, ly - 4.4f, 0.8f, pen.InkColor);
                pen.InkedRoundRect(lx, ly, 3.4f, 4.4f, 1.2f, Pen.Shade(p.Trim));
                var glow = 0.7f + 0.3f * MathF.Sin(seconds * 7f);
                pen.Circle(lx, ly, 6.5f, p.Accent.WithAlpha(0.25f * glow));
                pen.Ellipse(lx, ly, 2.2f, 3f, Color.Lerp(p.Accent, White, 0.5f * glow));
                break;
            }

            case HeldItem.Cigar:
                pen.Line(x, y - 1, x + dx * 2 + 4, y - 2.5f, 1.6f, new Color(0.5f, 0.3f, 0.15f, 1));
                pen.Circle(x + dx * 2 + 4.6f, y - 2.6f, 0.9f, new Color(1f, 0.5f, 0.2f, 1));
                for (var i = 0; i < 3; i++)
                {
                    // Puffs rising and fading, one after another.
                    var age = (seconds * 0.6f + i / 3f) % 1f;
                    // A puff climbs 16 units and grows from 1.2 to 3.8 while its opacity falls to
                    // 0, so the jump back to the cigar when age wraps to 0 can't be seen at the
                    // end of its rise.
                    pen.Circle(x + dx * 2 + 5 + age * 4 + MathF.Sin(age * 6) * 1.5f, y - 4 - age * 16, 1.2f + age * 2.6f, new Color(0.85f, 0.85f, 0.9f, 0.55f * (1 - age)));
                }

                break;
            case HeldItem.PaperPlane:
            {
                var bob = MathF.Sin(seconds * 2f) * 1f;
                // The same bob goes into the three corners and the fold line, so the plane floats
                // without changing shape.
                Span<float> plane = [x - 2, y - 3 + bob, x + 11, y - 6 + bob, x + 1, y + 1 + bob];
                pen.InkedPolygon(plane, White, 0.8f);
                pen.Line(x - 1, y - 2.5f + bob, x + 10, y - 5.8f + bob, 0.6f, p.Accent);
                break;
            }

            case HeldItem.Lollipop:
                pen.Line(x, y, x + dx, y - 9, 1f, White);
                pen.InkedCircle(x + dx, y - 12, 4f, p.Accent);
                pen.Circle(x + dx - 1, y - 13, 1.6f, Pen.Light(p.Accent, 0.6f));
                break;
            case HeldItem.Book:
                pen.InkedRoundRect(x + 1.5f, y - 1, 4.5f, 5.5f, 0.6f, p.Accent);
                pen.Line(x + 1.5f, y - 6, x + 1.5f, y + 4, 0.6f, White);
                break;
        }
    }

    /// <summary>Keeps what hangs from a figure off the floor.</summary>
    private static float Floor(float y) => Math.Min(y, -1);

    /// <summary>
    /// Paints three blades of straw hanging from y, with tips 4 to 4.5 units lower. The height
    /// isn't passed through Floor, so the caller's y decides how near the ground they come; side
    /// steers only the last blade's tip.
    /// </summary>
    private static void StrawTuft(in Pen pen, float x, float y, float side)
    {
        pen.Triangle(x - 3, y, x - 1, y, x - 3.5f, y + 4, Straw);
        pen.Triangle(x - 0.5f, y, x + 1.5f, y, x + 0.5f, y + 4.5f, Straw);
        pen.Triangle(x + 1, y, x + 3, y, x + 3.5f * side, y + 4, Straw);
    }

    /// <summary>Bands of a broken signal flickering across the figure.</summary>
    private static void Glitch(in Pen pen, CharacterLook look, in FigureRig rig, float seconds)
    {
        // The time is cut into twelfths of a second, so the bands hold still for one tick and then
        // jump.
        var tick = (int)(seconds * 12);
        for (var i = 0; i < 3; i++)
        {
            // A hash of tick and band number stands in for a random generator: no state is kept,
            // and a tick gives the same bands however many frames it spans. The cast keeps the low
            // 32 bits, and the shift folds high bits into the low ones used below.
            var hash = (uint)(tick * 2654435761u + (uint)i * 40503u);
            hash ^= hash >> 13;
            // About one band in four is dropped. At tick 0, band 0 hashes to 0 and is skipped,
            // while band 1 hashes to 40499 and is drawn near the hip, 1 unit to the right, in red.
            if ((hash & 3) == 0)
            {
                continue;
            }

            var y = rig.HeadY - rig.HeadR + (hash % 100) / 100f * (rig.HipY - rig.HeadY + rig.HeadR);
            var shift = ((hash >> 8) % 9) - 4f;
            var width = rig.ShoulderW * 1.4f + (hash >> 12) % 6;
            var color = (hash & 4) == 0 ? new Color(1f, 0.15f, 0.3f, 0.55f) : new Color(0.2f, 1f, 0.9f, 0.45f);
            pen.Rect(rig.HipX - width + shift, y, width * 2, 1.2f + (hash >> 16) % 3, color);
        }
    }
}
